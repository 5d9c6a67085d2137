using Gravewick.Engine;
using Gravewick.Engine.Audio;
using Gravewick.Engine.Rendering;
using Gravewick.Engine.UI;
using Gravewick.Game.Ads;

namespace Gravewick.Game.Content;

/// <summary>
/// The adverts on their own, laid out like the main menu's home view: the stored maximum health,
/// a button for each kind of full-screen advert, and the banner the ad manager requests at the
/// bottom once its configuration has arrived.
/// </summary>
public static class AdsDemoScene
{
    public static void Build(Scene scene)
    {
        SandboxScene.Build(scene);
        scene.FindByName("Camera")?.AddComponent<AudioListener>();
        var obj = scene.CreateObject("Ads Demo");
        var ads = obj.AddComponent<AdManager>();
        var demo = obj.AddComponent<AdsDemo>();
        demo.adManager = ads;

        var canvas = Ui.Canvas(scene);
        var menu = Ui.Panel(canvas, "Home", new Rect(304, 60, 360, 360));
        menu.BorderColor = Ui.Accent;
        Ui.Text(menu, "Title", new Rect(0, 14, 360, 50), "GRAVEWICK", 40f).Color = Ui.Accent;
        demo.healthText = Ui.Text(menu, "Health", new Rect(0, 66, 360, 36), "", 26f);

        var interstitial = Ui.Button(menu, "Interstitial", new Rect(40, 120, 280, 56), "Interstitial");
        interstitial.OnClick.Add(UiCall.To(ads, nameof(AdManager.ShowInterstitial)));
        var video = Ui.Button(menu, "Video", new Rect(40, 192, 280, 56), "Video");
        video.OnClick.Add(UiCall.To(ads, nameof(AdManager.ShowSecondarySkipableAd)));
        var rewarded = Ui.Button(menu, "Rewarded", new Rect(40, 264, 280, 56), "Watch a video: +5 health");
        rewarded.OnClick.Add(UiCall.To(ads, nameof(AdManager.ShowVideos)));
        ads.rewardButton = rewarded;
        rewarded.Interactable = false;
        canvas.DefaultFocus = interstitial;
        Ui.Text(canvas, "Hint", new Rect(184, 428, 600, 40), "The reward comes 5 s of play after the video, as in the menu", 16f).Color = new Color(0.85f, 0.85f, 0.85f, 1f);
    }
}
