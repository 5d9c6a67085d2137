/*
 * Runs the house ad networks and their full-screen overlay in a headless scene, and checks loading
 * delays, closing rules, pausing and keyboard focus. Stage builds a scene with a frame counter and
 * a game button, then creates both networks on the same runtime. A test presents an advert
 * directly or through a network, advances the host, and reads the overlay. The counter and
 * BelowClicks show whether time or input leaked through to the game underneath. Timing matters
 * throughout, because Click and Press each advance the host by two frames.
 */
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Ads;
using Gravewick.Engine.UI;
using Gravewick.Game.Ads;

namespace Gravewick.Game.Tests.Ads;

public class HouseAdNetworkTests
{
    /// <summary>
    /// Counts updates, so an unchanged value proves that the game did not run while an advert was
    /// up.
    /// </summary>
    private sealed class FrameCounter : Component
    {
        public int frames;

        protected override void OnUpdate() => frames++;
    }

    /// <summary>A scene with a counting component and a button under where adverts appear.</summary>
    private sealed class Stage : IDisposable
    {
        public Stage()
        {
            Host.NewScene(scene =>
            {
                Counter = scene.CreateObject("Game").AddComponent<FrameCounter>();
                var canvas = Ui.Canvas(scene);
                Menu = canvas;
                Below = Ui.Button(canvas, "Below", new Rect(400, 250, 160, 50), "Play");
                Below.Clicked += () => BelowClicks++;
            });
            // The networks are created directly on the runtime and not registered as services. The
            // reward test, which needs an AdManager, registers its own set.
            Primary = new HousePrimaryAdNetwork(Host.Runtime);
            Secondary = new HouseSecondaryAdNetwork(Host.Runtime);
            Host.Step();
        }

        public HeadlessHost Host { get; } = new();

        public FrameCounter Counter { get; private set; } = null!;

        public Canvas Menu { get; private set; } = null!;

        public Button Below { get; private set; } = null!;

        public int BelowClicks { get; set; }

        public HousePrimaryAdNetwork Primary { get; }

        public HouseSecondaryAdNetwork Secondary { get; }

        /// <summary>
        /// Looked up afresh on each read and possibly null, so a test that may have shown no advert
        /// reads it with a null check.
        /// </summary>
        public HouseAdOverlay? Overlay => HouseAdOverlay.Find(Host.Runtime);

        /// <summary>
        /// Down and lift go to separate frames and must use the same pointer id, or the press would
        /// never end. A click therefore costs two frames, which matters to tests that count them.
        /// </summary>
        public void Click(Vector2 point)
        {
            Host.Input.Pointer(7, point);
            Host.Step();
            Host.Input.LiftPointer(7);
            Host.Step();
        }

        /// <summary>One press: a frame down, then a frame up, so two presses in a row count twice.</summary>
        public void Press(string button)
        {
            Host.Input.Tap(button);
            Host.Step(2);
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Only the first row pairs the network's own app id with its own interstitial unit. The other
    /// rows break one half of the pair at a time, so a failure shows which check was lost.
    /// </summary>
    public static TheoryData<string, string, bool> PrimaryUnits => new()
    {
        { HousePrimaryAdNetwork.AppId, HousePrimaryAdNetwork.InterstitialUnit, true },
        { HousePrimaryAdNetwork.AppId, "0", false },
        { HousePrimaryAdNetwork.AppId, "someone-elses-unit", false },
        { HousePrimaryAdNetwork.AppId, HousePrimaryAdNetwork.RewardedUnit, false }, // a unit of another kind
        { "0", HousePrimaryAdNetwork.InterstitialUnit, false },
        { "another-app", HousePrimaryAdNetwork.InterstitialUnit, false },
    };

    [Theory]
    [MemberData(nameof(PrimaryUnits))]
    public void AnInterstitialLoadsAMomentLaterAndOnlyForTheNetworksOwnIds(string appId, string unitId, bool loads)
    {
        using var stage = new Stage();
        stage.Primary.Initialize(appId);
        var ad = stage.Primary.CreateInterstitial(unitId);
        ad.LoadAd(new AdRequest());
        Assert.False(ad.IsLoaded());
        // The two runs bracket the delay: 0.8 of LoadSeconds is too early, and 0.8 + 0.3 = 1.1 of
        // it is late enough.
        stage.Host.RunFor(HousePrimaryAdNetwork.LoadSeconds * 0.8f);
        Assert.False(ad.IsLoaded());
        stage.Host.RunFor(HousePrimaryAdNetwork.LoadSeconds * 0.3f);
        Assert.Equal(loads, ad.IsLoaded());
        // The long wait shows that a refused unit does not load late and that a loaded advert
        // stays loaded.
        stage.Host.RunFor(5f);
        Assert.Equal(loads, ad.IsLoaded());
    }

    [Fact]
    public void ABannerStripAppearsAtTheBottomOnceLoadedAndHides()
    {
        using var stage = new Stage();
        stage.Primary.Initialize(HousePrimaryAdNetwork.AppId);
        var view = stage.Primary.CreateBannerView(HousePrimaryAdNetwork.BannerUnit, AdSize.Banner, AdPosition.Bottom);
        view.LoadAd(new AdRequest());
        stage.Host.Step();
        var banner = stage.Host.Scene!.FindFirst<HouseBanner>()!;
        // The banner component exists as soon as loading has begun, but stays invisible until the
        // load delay has passed.
        Assert.False(banner.IsVisible);
        stage.Host.RunFor(HousePrimaryAdNetwork.LoadSeconds + 0.1f);
        Assert.True(banner.IsVisible);
        var strip = stage.Host.Scene.FindByName("Banner")!.GetComponent<Panel>()!;
        // Canvas Y grows downwards, so the strip touches the bottom when Y plus its height equals
        // the canvas height. The next check compares the horizontal centres in the same way.
        Assert.Equal(CanvasMapping.Height, strip.CanvasRect.Y + strip.CanvasRect.Height, 3);
        Assert.Equal(CanvasMapping.Width / 2f, strip.CanvasRect.X + (strip.CanvasRect.Width / 2f), 3);
        view.Hide();
        stage.Host.Step();
        Assert.False(banner.IsVisible);

        var never = stage.Primary.CreateBannerView("0", AdSize.Banner, AdPosition.Bottom);
        never.LoadAd(new AdRequest());
        stage.Host.RunFor(2f);
        Assert.False(never.IsLoaded);
        // The single match is the first banner, which is hidden by now. The search includes
        // inactive objects so that a strip made for the refused unit could not go unnoticed.
        Assert.Single(stage.Host.Scene.FindAllIncludingInactive<HouseBanner>());
    }

    [Theory]
    [InlineData(HouseSecondaryAdNetwork.GameId, AdManager.SkippableVideoPlacement, true)]
    [InlineData(HouseSecondaryAdNetwork.GameId, HouseSecondaryAdNetwork.RewardedPlacement, true)]
    [InlineData(HouseSecondaryAdNetwork.GameId, "0", false)]
    [InlineData(HouseSecondaryAdNetwork.GameId, "unknown", false)]
    [InlineData("0", AdManager.SkippableVideoPlacement, false)]
    [InlineData("another-game", AdManager.SkippableVideoPlacement, false)]
    public void SecondaryPlacementsGetReadyAMomentAfterStartingWithTheGamesOwnId(string gameId, string placement, bool ready)
    {
        using var stage = new Stage();
        stage.Secondary.Initialize(gameId);
        Assert.False(stage.Secondary.IsReady(placement));
        // The secondary network is held to the primary's LoadSeconds; the extra 0.1 s keeps the
        // check clear of the exact boundary.
        stage.Host.RunFor(HousePrimaryAdNetwork.LoadSeconds + 0.1f);
        Assert.Equal(ready, stage.Secondary.IsReady(placement));
        // Show is called even when the placement is not ready, to prove that it then opens
        // nothing. The check below covers both a missing overlay and one with no current advert.
        stage.Secondary.Show(placement);
        Assert.Equal(ready, stage.Overlay?.Current is not null);
    }

    /// <summary>
    /// Pairs each kind with the time on show after which its button may close it. A new kind needs
    /// a row here to be covered by the test below.
    /// </summary>
    public static TheoryData<HouseAdKind, float> CloseTimes => new()
    {
        { HouseAdKind.Interstitial, HouseAdOverlay.CloseAfter },
        { HouseAdKind.SkippableVideo, HouseAdOverlay.SkipAfter },
        { HouseAdKind.RewardedVideo, HouseAdOverlay.VideoLength },
    };

    [Theory]
    [MemberData(nameof(CloseTimes))]
    public void AnAdvertFreezesTheGameUnderItUntilItsButtonClosesIt(HouseAdKind kind, float closable)
    {
        using var stage = new Stage();
        stage.Host.Step(5);
        // Taken before the advert is presented, so the later comparison also catches a frame that
        // slips through while it opens.
        int before = stage.Counter.frames;
        Assert.True(HouseAdOverlay.Present(stage.Host.Runtime, kind));
        var overlay = stage.Overlay!;
        Assert.True(stage.Host.Runtime.IsPaused);

        // Neither a press of the close button too early, nor a click or keys aimed at the game's button, gets through.
        stage.Click(overlay.CloseButton!.CanvasRect.Center);
        stage.Click(stage.Below.CanvasRect.Center);
        stage.Press(FocusNavigator.DownButton);
        stage.Press(FocusNavigator.SubmitButton);
        stage.Press(FocusNavigator.CancelButton);
        Assert.Equal(kind, overlay.Current);
        // Nothing under the advert, nor its playback bar, takes the keyboard focus.
        Assert.Null(FocusNavigator.Of(stage.Host.Scene!).Focused);
        // The two clicks and three presses above have already used ten frames, so this waits on
        // the overlay's own clock instead of running a fixed time. It stops about 0.1 s before
        // closing is allowed.
        Assert.True(stage.Host.RunUntil(() => overlay.ShownFor >= closable - 0.1f, closable));
        Assert.False(overlay.CanClose);
        Assert.False(overlay.CloseButton.Interactable);
        Assert.Equal(0, stage.BelowClicks);
        Assert.Equal(before, stage.Counter.frames);
        Assert.False(stage.Menu.Interactive);

        // Moves from about 0.1 s before the limit to about 0.1 s after it.
        stage.Host.RunFor(0.2f);
        Assert.True(overlay.CanClose);
        stage.Click(overlay.CloseButton.CanvasRect.Center);
        Assert.Null(overlay.Current);
        Assert.False(stage.Host.Runtime.IsPaused);
        Assert.True(stage.Menu.Interactive);
        stage.Host.Step(3);
        // The closing click adds nothing to the count, so the advert must close on the lift, the
        // second of the click's frames. Had it closed on the first, the total would be before + 4.
        Assert.Equal(before + 3, stage.Counter.frames);
        // The same click that was swallowed earlier now counts, which shows that the button itself
        // worked all along.
        stage.Click(stage.Below.CanvasRect.Center);
        Assert.Equal(1, stage.BelowClicks);
    }

    [Fact]
    public void AdvertsAskedForTogetherPlayOneAfterTheOtherAndTheGameStaysFrozenBetween()
    {
        using var stage = new Stage();
        HouseAdOverlay.Present(stage.Host.Runtime, HouseAdKind.SkippableVideo);
        HouseAdOverlay.Present(stage.Host.Runtime, HouseAdKind.Interstitial);
        var overlay = stage.Overlay!;
        // Waiting leaves out the advert on show: two were presented, one is playing and one is
        // queued.
        Assert.Equal(1, overlay.Waiting);
        int frozen = stage.Counter.frames;
        stage.Host.RunFor(HouseAdOverlay.SkipAfter + 0.1f);
        Assert.Equal("Skip", overlay.CloseButton!.Label!.Value);
        stage.Press(FocusNavigator.CancelButton); // Esc skips once skipping is allowed
        // Closing the first advert brings up the queued one within the same press, and the pause
        // must hold across the change.
        Assert.Equal(HouseAdKind.Interstitial, overlay.Current);
        Assert.True(stage.Host.Runtime.IsPaused);
        // The second advert has its own waiting time, counted from when it came up and not from
        // when it was queued.
        stage.Host.RunFor(HouseAdOverlay.CloseAfter + 0.1f);
        stage.Press(FocusNavigator.SubmitButton); // shows the focus on Close
        stage.Press(FocusNavigator.SubmitButton);
        Assert.Null(overlay.Current);
        Assert.False(stage.Host.Runtime.IsPaused);
        Assert.Equal(frozen, stage.Counter.frames - 1); // only the frame that took the last press ran on
    }

    [Fact]
    public void EscapeThatSkipsAVideoDoesNotAlsoOpenThePauseScreen()
    {
        using var stage = new Stage();
        var pause = Gravewick.Game.Flow.PauseMenu.Build(stage.Host.Scene!);
        stage.Host.Step();
        HouseAdOverlay.Present(stage.Host.Runtime, HouseAdKind.SkippableVideo);
        stage.Host.RunFor(HouseAdOverlay.SkipAfter + 0.1f);
        // Both taps are queued before the same step, as happens when one key drives both buttons.
        // The overlay must use up the press so that the pause menu does not react to it as well.
        stage.Host.Input.Tap(FocusNavigator.CancelButton);
        stage.Host.Input.Tap(InputSystem.PauseButton);
        stage.Host.Step(2);
        Assert.Null(stage.Overlay!.Current);
        Assert.False(pause.IsOpen);
        Assert.False(stage.Host.Runtime.IsPaused);
        // Control check: with no advert up, the same button does open the menu, so the earlier
        // result was not due to a menu that never opens.
        stage.Press(InputSystem.PauseButton);
        Assert.True(pause.IsOpen);
    }

    [Fact]
    public void TheKeyboardFocusComesBackToTheButtonThatHadIt()
    {
        using var stage = new Stage();
        var focus = FocusNavigator.Of(stage.Host.Scene!);
        // Focus has to be on the game's button before the advert appears, because that is the
        // state the overlay must remember and give back.
        focus.Focus(stage.Below);
        stage.Host.Step();
        HouseAdOverlay.Present(stage.Host.Runtime, HouseAdKind.Interstitial);
        stage.Host.RunFor(HouseAdOverlay.CloseAfter + 0.1f);
        // The focus was showing, so it moved onto Close and one press closes.
        Assert.Same(stage.Overlay!.CloseButton, focus.Focused);
        stage.Press(FocusNavigator.SubmitButton);
        Assert.Null(stage.Overlay.Current);
        // The submit that closed the advert must not also reach the button that is about to regain
        // focus.
        Assert.Equal(0, stage.BelowClicks);
        stage.Host.Step();
        Assert.Same(stage.Below, focus.Focused);
        Assert.True(focus.FocusVisible);
    }

    [Fact]
    public void AGamePausedBeforeTheAdvertIsStillPausedAfterIt()
    {
        using var stage = new Stage();
        // Both values are set against their usual state first. An overlay that simply unpaused and
        // re-enabled the menu on closing, instead of restoring what it found, would fail here.
        stage.Host.Runtime.IsPaused = true;
        stage.Menu.Interactive = false;
        HouseAdOverlay.Present(stage.Host.Runtime, HouseAdKind.Interstitial);
        stage.Host.RunFor(1f);
        stage.Overlay!.Close();
        stage.Host.Step();
        Assert.True(stage.Host.Runtime.IsPaused);
        Assert.False(stage.Menu.Interactive);
    }

    [Fact]
    public void TheRewardedVideoRaisesMaxHealthFiveSecondsOfPlayAfterItEnds()
    {
        using var stage = new Stage();
        var services = AdServices.CreateDefault(stage.Host.Runtime, AdServerAddress.Default, null);
        // Registered before the scene is created, so the manager uses these services and they
        // share this stage's runtime and overlay.
        stage.Host.Runtime.Services.Set(services);
        stage.Host.NewScene(s => s.CreateObject("Ads").AddComponent<AdManager>());
        var manager = stage.Host.Scene!.FindFirst<AdManager>()!;
        // A known starting value, so the reward shows as a rise from 15 to 20.
        stage.Host.Runtime.Settings.SetInt("MaxHealth", 15);
        stage.Host.RunFor(HousePrimaryAdNetwork.LoadSeconds + 0.2f);
        manager.ShowVideos();
        var overlay = stage.Overlay!;
        Assert.Equal(HouseAdKind.RewardedVideo, overlay.Current);
        Assert.Equal(0, overlay.Waiting); // the bundled configuration keeps the secondary rewarded placement off
        stage.Host.RunFor(HouseAdOverlay.VideoLength - 0.5f);
        // Half a second before the end Close must do nothing. The next run passes the end by 0.1
        // s, and the same call then succeeds.
        overlay.Close();
        Assert.NotNull(overlay.Current);
        stage.Host.RunFor(0.6f);
        overlay.Close();
        Assert.Null(overlay.Current);
        stage.Host.Step();
        Assert.False(stage.Host.Runtime.IsPaused);
        // The video took 8 s of real time, but no game time: the reward is still 5 s of play away.
        stage.Host.RunFor(4.8f);
        Assert.Equal(15, stage.Host.Runtime.Settings.GetInt("MaxHealth"));
        // 4.8 + 0.3 = 5.1 s of play, just past the five-second delay.
        stage.Host.RunFor(0.3f);
        Assert.Equal(20, stage.Host.Runtime.Settings.GetInt("MaxHealth"));
        services.Dispose();
    }
}
