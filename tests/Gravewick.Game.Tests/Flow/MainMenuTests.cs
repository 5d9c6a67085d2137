using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Audio;
using Gravewick.Engine.UI;
using Gravewick.Game.Ads;
using Gravewick.Game.Content;
using Gravewick.Game.Content.Animations;
using Gravewick.Game.Content.Data;
using Gravewick.Game.Flow;

namespace Gravewick.Game.Tests.Flow;

public class MainMenuTests
{
    [Fact]
    public void A_fresh_store_is_initialised_and_shown_home_with_only_the_first_level_open()
    {
        using var f = new MenuFixture();

        // Nothing is stored yet, so the values checked here were written by the menu as it
        // started, and the texts and sliders must agree with them.
        Assert.Equal("Health : 15", f.Menu.healthText!.Value);
        Assert.Equal(15, f.Settings.GetInt("MaxHealth"));
        Assert.Equal(1, f.Settings.GetInt("First"));
        Assert.Equal(0.7f, f.Settings.GetFloat("TouchSensitivity"));
        Assert.Equal(1.0f, f.Settings.GetFloat("Volume"));
        Assert.Equal(f.Menu.sensitivitySlider!.Value, f.Settings.GetFloat("TouchSensitivity"));
        Assert.Equal(f.Menu.volumeSlider!.Value, f.Settings.GetFloat("Volume"));
        Assert.Equal(0, f.Settings.GetInt("LevelsCompleted"));
        Assert.Equal("100000", f.ShownViews);
        Assert.Equal("10|100,000", Pattern(f.Menu));
        Assert.Empty(f.Errors);

        f.Menu.OnPlayClick();
        // The record texts are read once the survival panel is open, here with no record stored,
        // so both show zero.
        f.Menu.OnSurvivalClick();
        Assert.Equal("Best Survival Time 00:00:00", f.Menu.bestTimeText!.Value);
        Assert.Equal("Zombies Killed : 0", f.Menu.bestKillsText!.Value);
    }

    [Theory]
    [InlineData(0, "00:00:00")]
    [InlineData(59, "00:00:59")]
    [InlineData(60, "00:01:00")]
    [InlineData(3599, "00:59:59")]
    [InlineData(3725, "01:02:05")]
    [InlineData(360000, "100:00:00")]
    [InlineData(-30, "00:00:00")]
    public void SecondsToHours_writes_hours_minutes_and_seconds_with_two_digits_at_least(int seconds, string shown)
    {
        // 3725 s is 1 hour, 2 minutes and 5 seconds. Hours are not wrapped into days and may grow
        // to three digits, as 360000 s gives 100, and a negative time is shown as zero.
        Assert.Equal(shown, MainMenu.SecondsToHours(seconds));
    }

    [Theory]
    [InlineData(3725, 12, "Best Survival Time 01:02:05", "Zombies Killed : 12")]
    [InlineData(360000, 4321, "Best Survival Time 100:00:00", "Zombies Killed : 4321")]
    public void The_survival_panel_shows_the_stored_record(int best, int kills, string time, string killed)
    {
        using var f = new MenuFixture(s =>
        {
            s.SetInt("BestTime", best);
            s.SetInt("MaxKills", kills);
        });
        f.Menu.OnPlayClick();
        f.Menu.OnSurvivalClick();
        Assert.Equal((time, killed), (f.Menu.bestTimeText!.Value, f.Menu.bestKillsText!.Value));
    }

    [Theory]
    [InlineData(0, 15)]
    [InlineData(-20, 15)]
    [InlineData(14, 15)]
    [InlineData(15, 15)]
    [InlineData(16, 16)]
    [InlineData(40, 40)]
    public void Stored_health_below_15_is_raised_to_15_and_more_is_kept(int stored, int after)
    {
        using var f = new MenuFixture(s => s.SetInt("MaxHealth", stored));
        // 15 is the floor: a stored 14 becomes 15 in the settings as well as in the text, while 16
        // is left as it is.
        Assert.Equal(after, f.Settings.GetInt("MaxHealth"));
        Assert.Equal($"Health : {after}", f.Menu.healthText!.Value);
    }

    [Fact]
    public void A_second_start_keeps_the_options_the_player_changed()
    {
        using var f = new MenuFixture(s =>
        {
            // First set to 1 marks the store as already initialised, so the menu must not write
            // its defaults over the two options below.
            s.SetInt("First", 1);
            s.SetFloat("Volume", 0.3f);
            s.SetFloat("TouchSensitivity", 1.4f);
        });
        Assert.Equal(0.3f, f.Menu.volumeSlider!.Value);
        Assert.Equal(0.3f, f.Settings.GetFloat("Volume"));
        Assert.Equal(1.4f, f.Settings.GetFloat("TouchSensitivity"));
    }

    [Fact]
    public void Stored_options_outside_the_sliders_are_stored_back_as_the_sliders_hold_them()
    {
        using var f = new MenuFixture(s =>
        {
            s.SetInt("First", 1);
            s.SetFloat("Volume", 3f);
            s.SetFloat("TouchSensitivity", 0f);
        });
        // The sliders hold values within their own range, and the menu stores back what they hold:
        // a volume of 3 becomes the slider's maximum and a sensitivity of 0 its minimum.
        Assert.Equal(f.Menu.volumeSlider!.MaxValue, f.Settings.GetFloat("Volume"));
        Assert.Equal(f.Menu.sensitivitySlider!.MinValue, f.Settings.GetFloat("TouchSensitivity"));
    }

    // Chapters are "chapter buttons|levels of chapter 1,levels of chapter 2", 1 for pressable.
    [Theory]
    [InlineData(0, "10|100,000")]
    [InlineData(1, "10|110,000")]
    [InlineData(2, "10|111,000")]
    [InlineData(3, "11|111,100")]
    [InlineData(4, "11|111,110")]
    [InlineData(5, "11|111,111")]
    [InlineData(6, "11|111,111")]
    [InlineData(250, "11|111,111")]
    [InlineData(-3, "10|100,000")]
    public void Progress_unlocks_chapters_and_levels_counted_across_the_chapters(int progress, string pattern)
    {
        // Two chapters of three levels count as levels 0 to 5, and a level is open when its number
        // is not above the progress. Progress 3 finishes the first chapter and opens the first
        // level of the second, which gives "11|111,100". The first level stays open even for a
        // negative number.
        using var f = new MenuFixture(s => s.SetInt("LevelsCompleted", progress));
        Assert.Equal(pattern, Pattern(f.Menu));
        // The index keeps the stored number as it is, even when it lies outside the levels there
        // are.
        Assert.Equal(progress, f.Menu.CurrentLevelIndex);
    }

    [Theory]
    [InlineData(2, false, false)]
    [InlineData(3, true, false)]
    [InlineData(6, true, true)]
    public void Chapters_behind_the_player_are_marked_completed(int progress, bool first, bool second)
    {
        // A chapter is completed once the progress reaches the number of levels up to its end, 3
        // for the first and 6 for the second; being open is not enough.
        using var f = new MenuFixture(s => s.SetInt("LevelsCompleted", progress));
        Assert.Equal((first, second), (f.Menu.chapters[0].completed, f.Menu.chapters[1].completed));
    }

    [Theory]
    [InlineData(0, 0, "TheOutbreak")]
    [InlineData(0, 1, "Laboratory")]
    [InlineData(0, 2, "MainLobby")]
    [InlineData(1, 0, "TheWayDown")]
    [InlineData(1, 1, "Morgue")]
    [InlineData(1, 2, "Roof")]
    public void A_chapter_opens_with_its_cut_scene_and_its_later_levels_load_straight(int chapter, int level, string loaded)
    {
        using var f = new MenuFixture(s => s.SetInt("LevelsCompleted", 6));
        f.Menu.OnPlayClick();
        f.Menu.OnStoryClick();
        f.Menu.OnChapterClick(chapter);
        f.Menu.chapters[chapter].levels[level].Click();
        f.Host.RunFor(3f);
        Assert.Equal(loaded, f.Host.Runtime.Scenes.Current?.Name);
    }

    [Fact]
    public void A_locked_level_button_stays_visible_and_a_click_on_it_does_nothing()
    {
        using var f = new MenuFixture();
        f.Menu.OnPlayClick();
        f.Menu.OnStoryClick();
        f.Menu.OnChapterClick(0);
        var locked = f.Menu.chapters[0].levels[1];
        int clicks = 0;
        locked.Clicked += () => clicks++;
        Assert.True(locked.SceneObject.ActiveInHierarchy);
        // The lock has to hold for a click made from code as well as for the pointer press that
        // follows.
        locked.Click();
        f.Host.Input.Pointer(1, locked.CanvasRect.Center);
        f.Host.Step(2);
        f.Host.Input.LiftPointer(1);
        f.Host.Step(2);
        Assert.Equal(0, clicks);

        // The same press on the open level beside it does click.
        var open = f.Menu.chapters[0].levels[0];
        open.Clicked += () => clicks++;
        f.Host.Input.Pointer(1, open.CanvasRect.Center);
        f.Host.Step(2);
        f.Host.Input.LiftPointer(1);
        f.Host.Step(2);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Saving_in_the_menu_scene_stores_the_sliders_and_returns_home()
    {
        using var f = new MenuFixture();
        f.Button("Options").Click();
        Assert.Equal("000010", f.ShownViews);
        f.Menu.volumeSlider!.Value = 0.25f;
        f.Menu.sensitivitySlider!.Value = 1.5f;
        f.Button("Save").Click();
        // Save has to store both sliders and go home; moving a slider alone stores nothing.
        f.Host.Step();

        Assert.Equal("100000", f.ShownViews);
        Assert.Equal(0.25f, f.Settings.GetFloat("Volume"));
        Assert.Equal(1.5f, f.Settings.GetFloat("TouchSensitivity"));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_menu_with_no_game_manager_no_ad_manager_and_no_animator_saves_and_changes_views_without_error()
    {
        // Builds the menu by hand instead of using MenuFixture, to leave out the game manager, the
        // ad manager and the animator. The fields the menu works with are filled, so an error here
        // would come from one of those three being absent.
        using var host = new HeadlessHost();
        MainMenu menu = null!;
        host.NewScene(scene =>
        {
            var canvas = Ui.Canvas(scene);
            menu = canvas.SceneObject.AddComponent<MainMenu>();
            menu.menuButtons = scene.CreateObject("home");
            menu.modeSelection = scene.CreateObject("modes");
            menu.storyMode = scene.CreateObject("story");
            menu.survivalMode = scene.CreateObject("survival");
            menu.optionMenu = scene.CreateObject("options");
            menu.storyChapterMenu = scene.CreateObject("chapters");
            menu.chapterMenuList.Add(scene.CreateObject("chapter 1"));
            menu.sensitivitySlider = Ui.Slider(canvas, "sensitivity", new Rect(0, 0, 100, 10), 0.1f, 2f);
            menu.volumeSlider = Ui.Slider(canvas, "volume", new Rect(0, 20, 100, 10));
            menu.healthText = Ui.Text(canvas, "health", new Rect(0, 40, 100, 20), "");
            menu.bestTimeText = Ui.Text(canvas, "time", new Rect(0, 60, 100, 20), "");
            menu.bestKillsText = Ui.Text(canvas, "kills", new Rect(0, 80, 100, 20), "");
            menu.chapters.Add(new MainMenu.Chapter { chapterButton = Ui.Button(canvas, "c1", new Rect(0, 100, 100, 20), "1"), levels = [Ui.Button(canvas, "l1", new Rect(0, 120, 100, 20), "1")] });
            // A state name is set although no animator exists to play it, so the change of view
            // has to cope with that.
            menu.menuButtonAnimationName = "Home";
        });
        host.Step();
        // Walks through the options, a chapter, home and survival, so the handlers that would use
        // an absent partner are run.
        menu.OnOptionClick();
        menu.volumeSlider!.Value = 0.5f;
        menu.sensitivitySlider!.Value = 0.3f;
        menu.OnSaveClick();
        menu.OnPlayClick();
        menu.OnStoryClick();
        menu.OnChapterClick(0);
        menu.OnHomeClick();
        menu.OnPlayClick();
        menu.OnSurvivalClick();
        host.Step();

        var settings = host.Runtime.Settings;
        Assert.Equal((0.5f, 0.3f), (settings.GetFloat("Volume"), settings.GetFloat("TouchSensitivity")));
        Assert.Equal("Health : 15", menu.healthText!.Value);
        Assert.Equal("Zombies Killed : 0", menu.bestKillsText!.Value);
        Assert.True(menu.survivalMode!.ActiveSelf && !menu.menuButtons!.ActiveSelf);
        Assert.DoesNotContain(host.Runtime.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Cancelling_the_options_puts_the_stored_values_back_on_the_sliders()
    {
        using var f = new MenuFixture();
        f.Button("Options").Click();
        // The change lives only on the slider until it is saved, so cancelling can bring back the
        // stored 1.
        f.Menu.volumeSlider!.Value = 0.1f;
        f.Button("Cancel").Click();
        Assert.Equal("100000", f.ShownViews);
        Assert.Equal(1f, f.Menu.volumeSlider.Value);
        Assert.Equal(1f, f.Settings.GetFloat("Volume"));
    }

    [Fact]
    public void Returning_home_shows_health_raised_since_the_menu_started()
    {
        using var f = new MenuFixture();
        f.Menu.OnOptionClick();
        // The settings are raised behind the menu's back from 15 to 20, so the text is right only
        // if going home reads them again.
        f.Settings.SetInt("MaxHealth", f.Settings.GetInt("MaxHealth") + 5);
        f.Menu.OnHomeClick();
        Assert.Equal("100000", f.ShownViews);
        Assert.Equal("Health : 20", f.Menu.healthText!.Value);
    }

    /// <summary>
    /// Each row gives the clicks in order, the ShownViews pattern they must end on, and the
    /// animator state that fades that view in.
    /// </summary>
    public static TheoryData<string, string, string> Views => new()
    {
        { "play", "010000", MenuAnimations.ModeSelection },
        { "play story", "001000", MenuAnimations.StoryMode },
        { "play survival", "000100", MenuAnimations.SurvivalMode },
        { "play story chapter0", "000001", MenuAnimations.StoryChapterMenu },
        { "options", "000010", MenuAnimations.OptionMenu },
        { "play story chapter0 home", "100000", MenuAnimations.MenuButtons },
        { "options save", "100000", MenuAnimations.MenuButtons },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Each_view_shows_its_panel_alone_and_fades_it_in_with_its_named_state(string clicks, string shown, string state)
    {
        using var f = new MenuFixture();
        foreach (var click in clicks.Split(' '))
        {
            // Words select the menu's handlers; "home" has no arm of its own and falls to the last
            // one.
            Action act = click switch
            {
                "play" => f.Menu.OnPlayClick,
                "story" => f.Menu.OnStoryClick,
                "survival" => f.Menu.OnSurvivalClick,
                "chapter0" => () => f.Menu.OnChapterClick(0),
                "options" => f.Menu.OnOptionClick,
                "save" => f.Menu.OnSaveClick,
                _ => f.Menu.OnHomeClick,
            };
            act();
            // Gives the fade time to finish before the next click, since the checks after the loop
            // expect a settled view.
            f.Host.Step(20);
        }

        Assert.Equal(shown, f.ShownViews);
        // The place of the 1 in the pattern is also the index into the fixture's views.
        var view = f.Views[shown.IndexOf('1', StringComparison.Ordinal)]!.GetComponent<Panel>()!;
        var animator = f.Menu.GetComponent<Engine.Animation.Animator>()!;
        Assert.Equal(state, animator.GetCurrentStateInfo().Name);
        Assert.Equal(1f, view.Alpha, 3);
        Assert.Equal(0f, view.PositionX, 2);

        // Coming in again starts faded and to the side, and settles within the state's length.
        animator.Play(state);
        // One frame into the replayed state the view must still be faint and off to the side,
        // which proves that the animation drives the panel and that the settled values above were
        // not just its defaults.
        f.Host.Step();
        Assert.True(view.Alpha < 0.6f && MathF.Abs(view.PositionX) > 5f, $"alpha {view.Alpha}, x {view.PositionX}");
        f.Host.RunFor(MenuAnimations.Length + 0.05f);
        Assert.Equal((1f, 0f), (MathF.Round(view.Alpha, 3), MathF.Round(view.PositionX, 2)));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_chapter_shows_only_its_own_level_panel()
    {
        // With progress 3 the second chapter is open, so both level panels can be visited.
        using var f = new MenuFixture(s => s.SetInt("LevelsCompleted", 3));
        f.Menu.OnPlayClick();
        f.Menu.OnStoryClick();
        f.Menu.OnChapterClick(1);
        Assert.Equal([false, true], f.Menu.chapterMenuList.Select(p => p.ActiveSelf));
        // Going back to the first chapter must also hide the panel opened before it.
        f.Menu.OnChapterClick(0);
        Assert.Equal([true, false], f.Menu.chapterMenuList.Select(p => p.ActiveSelf));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void A_chapter_index_with_no_level_panel_is_reported_and_changes_nothing(int index)
    {
        using var f = new MenuFixture();
        f.Menu.OnPlayClick();
        f.Menu.OnStoryClick();
        // There are two level panels, so -1 and 2 are the nearest indices outside them. The story
        // view has to stay up and the log has to name the index.
        f.Menu.OnChapterClick(index);
        Assert.Equal("001000", f.ShownViews);
        Assert.Contains(f.Errors, e => e.Text.Contains($"chapter {index}", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://gravewick.example/")]
    [InlineData("gravewick.example/news")]
    [InlineData("")]
    [InlineData(null)]
    public void Redirect_refuses_anything_but_a_web_address(string? url)
    {
        using var f = new MenuFixture();
        f.Menu.Redirect(url!);
        // The cases cover other schemes, an address without a scheme, an empty text and null. None
        // may reach the platform, and each must leave an error saying what is accepted.
        Assert.Empty(f.Host.Platform.OpenedUrls);
        Assert.Contains(f.Errors, e => e.Text.Contains("only http and https", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("https://gravewick.example/")]
    [InlineData("http://gravewick.example/news?x=1&y=2")]
    public void Redirect_opens_a_web_address_through_the_application(string url)
    {
        using var f = new MenuFixture();
        f.Menu.Redirect(url);
        Assert.Equal([new Uri(url)], f.Host.Platform.OpenedUrls);
    }

    [Fact]
    public void The_link_buttons_open_the_addresses_of_the_links_setting()
    {
        using var f = new MenuFixture();
        var links = Gravewick.Game.Content.Menu.MenuLinks.Load(f.Host.Runtime.Log);
        // With an empty list the loop and the final comparison would pass without testing
        // anything.
        Assert.NotEmpty(links);
        foreach (var (label, _) in links)
        {
            f.Button("Link " + label).Click();
        }

        // Compared as a sequence, so each button must open its own address, once and in the order
        // clicked.
        Assert.Equal(links.Select(l => new Uri(l.Url)), f.Host.Platform.OpenedUrls);
    }

    [Fact]
    public void The_reward_button_plays_a_video_then_returns_home_with_five_more_health()
    {
        using var f = new MenuFixture();
        var reward = f.Button("Reward");
        Assert.True(f.Host.RunUntil(() => reward.Interactable, 5f), "no rewarded video became ready");
        f.Menu.OnOptionClick();
        f.Menu.OnHomeClick();
        f.Menu.OnOptionClick();
        // The button is on the home view; the reward comes back to it from wherever the player went.
        f.Menu.OnHomeClick();
        reward.Click();
        f.Menu.OnOptionClick();
        var said = f.Scene.FindFirst<AdManager>()!.rewardText!;
        Assert.False(said.Enabled);
        Assert.True(f.Host.RunUntil(() => HouseAdOverlay.Find(f.Host.Runtime)?.CanClose == true, 20f), "the video never finished");
        HouseAdOverlay.Find(f.Host.Runtime)!.Close();
        Assert.True(f.Host.RunUntil(() => f.Settings.GetInt("MaxHealth") == 20, AdManager.RewardDelay + 1f));
        f.Host.Step();
        Assert.Equal("100000", f.ShownViews);
        Assert.Equal("Health : 20", f.Menu.healthText!.Value);

        // The reward says what it gave as it arrives, and the word goes after a while.
        Assert.True(said.Enabled && said.SceneObject.ActiveInHierarchy);
        Assert.Equal("+5 max health", said.Value);
        f.Host.RunFor(AdManager.RewardMessageSeconds + 0.2f);
        Assert.False(said.Enabled);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Home_asks_for_a_banner_and_story_and_survival_hide_it()
    {
        using var f = new MenuFixture();
        var ads = f.Scene.FindFirst<AdManager>()!;
        // A banner needs time to load, and both conditions matter: it must be loaded in the ad
        // manager and visible in the scene.
        Assert.True(f.Host.RunUntil(() => ads.BannerView?.IsLoaded == true && Banners(f).Any(b => b.IsVisible), 5f), "no banner on the home view");

        f.Menu.OnPlayClick();
        f.Menu.OnStoryClick();
        f.Host.Step();
        Assert.DoesNotContain(Banners(f), b => b.IsVisible);

        // Hiding must not be final: coming home has to show a banner again before the survival
        // panel is tried.
        f.Menu.OnHomeClick();
        Assert.True(f.Host.RunUntil(() => Banners(f).Any(b => b.IsVisible), 5f), "no banner after coming home");
        f.Menu.OnPlayClick();
        f.Menu.OnSurvivalClick();
        f.Host.Step();
        Assert.DoesNotContain(Banners(f), b => b.IsVisible);
    }

    [Fact]
    public void Keys_alone_go_from_home_to_the_survival_panel_and_back_past_locked_levels()
    {
        using var f = new MenuFixture();
        var focus = FocusNavigator.Of(f.Scene);
        // Taps one button and runs three frames, so a change of view and the focus that follows it
        // are done before the next check.
        void Press(string button)
        {
            f.Host.Input.Tap(button);
            f.Host.Step(3);
        }

        // The first press only makes the focus visible on the first button; it does not move it on
        // to the second.
        Press(FocusNavigator.DownButton);
        Assert.True(focus.FocusVisible);
        Assert.Equal("Play", focus.Focused?.Name);
        Press(FocusNavigator.SubmitButton);
        Assert.Equal("010000", f.ShownViews);
        Assert.Equal("Story", focus.Focused?.Name);
        Press(FocusNavigator.DownButton);
        Assert.Equal("Survival", focus.Focused?.Name);
        Press(FocusNavigator.SubmitButton);
        Assert.Equal("000100", f.ShownViews);
        Assert.Equal("Start", focus.Focused?.Name);
        // Cancel goes back one view at a time, first to the mode selection and then home.
        Press(FocusNavigator.CancelButton);
        Assert.Equal("010000", f.ShownViews);
        Press(FocusNavigator.CancelButton);
        Assert.Equal("100000", f.ShownViews);
        Assert.Equal("Play", focus.Focused?.Name);

        // Down the first chapter: the locked levels are passed over on the way to its back button.
        Press(FocusNavigator.SubmitButton);
        Press(FocusNavigator.SubmitButton);
        Assert.Equal("001000", f.ShownViews);
        Press(FocusNavigator.SubmitButton);
        Assert.Equal("000001", f.ShownViews);
        Assert.Equal("Level 1", focus.Focused?.Name);
        // A fresh store has levels 2 and 3 locked, so a single press goes from Level 1 to the back
        // button.
        Press(FocusNavigator.DownButton);
        Assert.Equal("Back", focus.Focused?.Name);
        Press(FocusNavigator.CancelButton);
        Assert.Equal("001000", f.ShownViews);
        // The second chapter is locked as well, so here too one press down reaches the back
        // button.
        Press(FocusNavigator.DownButton);
        Assert.Equal("Back", focus.Focused?.Name);
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData("Save")]
    [InlineData("Cancel")]
    public void Back_from_the_options_by_keys_the_focus_is_on_options_again(string leave)
    {
        using var f = new MenuFixture();
        var focus = FocusNavigator.Of(f.Scene);
        void Press(string button)
        {
            f.Host.Input.Tap(button);
            f.Host.Step(3);
        }

        // Walks the arrows until the button is focused, whatever the view's layout.
        void MoveTo(string name)
        {
            foreach (var direction in new[] { FocusNavigator.DownButton, FocusNavigator.UpButton, FocusNavigator.RightButton, FocusNavigator.LeftButton })
            {
                for (int i = 0; i < 6 && focus.Focused?.Name != name; i++)
                {
                    Press(direction);
                }
            }

            Assert.Equal(name, focus.Focused?.Name);
        }

        MoveTo("Options");
        Press(FocusNavigator.SubmitButton);
        Assert.Equal("000010", f.ShownViews);
        // Straight to the button that leaves; the keys then press it.
        focus.Focus(f.Button(leave));
        Press(FocusNavigator.SubmitButton);
        Assert.Equal("100000", f.ShownViews);
        Assert.Equal("Options", focus.Focused?.Name);
        Assert.True(focus.FocusVisible);
    }

    [Fact]
    public void The_focus_follows_a_free_mouse_over_the_buttons_and_the_keys_go_on_from_there()
    {
        using var f = new MenuFixture();
        var focus = FocusNavigator.Of(f.Scene);
        Vector2 Centre(string name)
        {
            var r = f.Button(name).CanvasRect;
            return new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));
        }

        // A cursor resting over a button since the window opened takes nothing: the keys start at the top.
        f.Host.Input.HoverAt(Centre("Quit"));
        f.Host.Step(3);
        Assert.False(focus.FocusVisible);
        f.Host.Input.Tap(FocusNavigator.DownButton);
        f.Host.Step(3);
        Assert.Equal("Play", focus.Focused?.Name);

        f.Host.Input.HoverAt(Centre("Options"));
        f.Host.Step(2);
        Assert.True(focus.FocusVisible);
        Assert.Equal("Options", focus.Focused?.Name);

        // Resting over the gap between two buttons moves nothing; over Tutorial, the focus goes there.
        var between = (Centre("Options") + Centre("Tutorial")) / 2f;
        f.Host.Input.HoverAt(between);
        f.Host.Step(2);
        Assert.Equal("Options", focus.Focused?.Name);
        f.Host.Input.HoverAt(Centre("Tutorial"));
        f.Host.Step(2);
        Assert.Equal("Tutorial", focus.Focused?.Name);

        // The keys take over where the mouse left the focus, while the cursor rests.
        f.Host.Input.Tap(FocusNavigator.UpButton);
        f.Host.Step(3);
        Assert.Equal("Play", focus.Focused?.Name);
        f.Host.Input.Tap(FocusNavigator.SubmitButton);
        f.Host.Step(3);
        Assert.Equal("010000", f.ShownViews);
    }

    [Fact]
    public void In_the_options_the_arrows_move_the_sliders_and_cancel_keeps_the_stored_values()
    {
        using var f = new MenuFixture();
        var focus = FocusNavigator.Of(f.Scene);
        f.Menu.OnOptionClick();
        f.Host.Step(3);
        // The first arrow press only shows the focus on the sensitivity slider and leaves its
        // value alone.
        f.Host.Input.Tap(FocusNavigator.LeftButton);
        f.Host.Step(2);
        Assert.Equal(f.Menu.sensitivitySlider, focus.Focused);
        f.Host.Input.Tap(FocusNavigator.LeftButton);
        f.Host.Step(2);
        // The second press moves the slider by one step of 0.05, from the stored 0.7 to 0.65.
        Assert.Equal(0.65f, f.Menu.sensitivitySlider!.Value, 3);
        // Cancel must drop that step, so both the settings and the slider are back at 0.7.
        f.Host.Input.Tap(FocusNavigator.CancelButton);
        f.Host.Step(2);
        Assert.Equal("100000", f.ShownViews);
        Assert.Equal(0.7f, f.Settings.GetFloat("TouchSensitivity"));
        Assert.Equal(0.7f, f.Menu.sensitivitySlider.Value);
    }

    [Theory]
    [InlineData("Level 1", 2)]
    [InlineData("Tutorial", 1)]
    [InlineData("Start", 10)]
    public void Start_buttons_load_their_scene_or_its_stand_in_behind_the_loading_screen(string button, int planned)
    {
        using var f = new MenuFixture(s => s.SetInt("LevelsCompleted", 0));
        var scenes = f.Host.Runtime.Scenes;
        var catalogue = SceneCatalogue.Of(f.Host.Runtime);
        Assert.Equal(planned, button switch { "Level 1" => catalogue.StartOf(catalogue.StoryLevels.First()).Index, "Tutorial" => catalogue.Tutorial!.Index, _ => catalogue.Survival!.Index });
        int expected = MainMenuScene.BuildIndexFor(scenes, planned);
        Assert.True(expected > 0, "neither the scene nor a stand-in is in the build");
        var game = f.Scene.FindFirst<GameManager>()!;
        f.Menu.OnPlayClick();
        if (button == "Level 1")
        {
            f.Menu.OnStoryClick();
            f.Menu.OnChapterClick(0);
        }
        else if (button == "Start")
        {
            f.Menu.OnSurvivalClick();
        }
        else
        {
            f.Menu.OnHomeClick();
        }

        f.Button(button).Click();
        Assert.True(game.loadingScreenUI!.ActiveSelf);
        var menuScene = f.Scene;
        Assert.True(f.Host.RunUntil(() => f.Host.Scene != menuScene, 5f));
        Assert.Equal(expected, scenes.CurrentBuildIndex);
    }

    [Theory]
    [InlineData(true, false, 3)]
    [InlineData(false, true, 20)]
    [InlineData(false, false, 11)]
    public void A_scene_not_built_yet_is_stood_in_for_by_the_arena_else_the_test_room(bool planned, bool arena, int expected)
    {
        using var host = new HeadlessHost();
        var scenes = host.Runtime.Scenes;
        // The test room is registered in each case, as the last choice. Index 3 is used when it
        // exists, otherwise the arena at 20, and the test room at 11 when neither is there.
        scenes.Register(11, SceneDefinition.Of("TestRoom", _ => { }));
        if (planned)
        {
            scenes.Register(3, SceneDefinition.Of("Level 1", _ => { }));
        }

        if (arena)
        {
            scenes.Register(20, SceneDefinition.Of("Arena", _ => { }));
        }

        Assert.Equal(expected, MainMenuScene.BuildIndexFor(scenes, 3));
    }

    [Fact]
    public void Saving_with_a_game_manager_gives_the_scene_sounds_the_new_volume()
    {
        using var f = new MenuFixture();
        var drone = f.Scene.FindByName("Camera")!.GetComponent<AudioSource>()!;
        Assert.Equal(1f, drone.Volume);
        f.Menu.OnOptionClick();
        f.Menu.volumeSlider!.Value = 0.4f;
        // Moving the slider alone must not be heard; the scene's sources change when the options
        // are saved.
        Assert.Equal(1f, drone.Volume);
        f.Button("Save").Click();
        Assert.Equal(0.4f, drone.Volume, 4);
        // The camera's source is only one of them, so the rest found in the scene must have the
        // new volume too.
        Assert.All(f.Scene.FindAll<AudioSource>(), s => Assert.Equal(0.4f, s.Volume, 4));
    }

    [Fact]
    public void Quit_goes_through_the_game_manager_and_ends_the_game()
    {
        using var f = new MenuFixture();
        f.Button("Quit").Click();
        Assert.True(f.Host.Runtime.Application.QuitRequested);
    }

    /// <summary>
    /// Includes inactive objects, so a hidden banner is still listed and its IsVisible can be
    /// asked.
    /// </summary>
    private static List<HouseBanner> Banners(MenuFixture f) => f.Scene.FindAllIncludingInactive<HouseBanner>();

    /// <summary>
    /// Writes the locks as text: one digit per chapter button, a bar, then the levels of each
    /// chapter with a comma between chapters. A fresh store gives "10|100,000".
    /// </summary>
    private static string Pattern(MainMenu menu)
    {
        // Reads Interactable and not visibility, because a locked button stays on the screen.
        static char On(Button? b) => b!.Interactable ? '1' : '0';
        return string.Concat(menu.chapters.Select(c => On(c.chapterButton))) + "|" +
            string.Join(",", menu.chapters.Select(c => string.Concat(c.levels.Select(On))));
    }
}
