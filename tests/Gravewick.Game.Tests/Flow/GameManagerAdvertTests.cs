/*
 * Checks which adverts each game moment asks for, in what order, and that the moment still does
 * its own work. The first test puts the game manager on the ad manager's own object, makes the
 * adverts ready and compares the recorded show calls; the second runs the same moments in a
 * FlowRig without an ad manager.
 */
using Gravewick.Game.Content;
using Gravewick.Game.Flow;
using Gravewick.Game.Tests.Ads;

namespace Gravewick.Game.Tests.Flow;

public class GameManagerAdvertTests
{
    private const string BothNetworks = "p0*pApp*pBan*pInt*pRew*0>s0*sApp*sBan*sInt*sRew*0";

    public static TheoryData<string, string[]> Moments => new()
    {
        { nameof(GameManager.OnGameOver), ["secondary.show(video)", "rewarded.show"] },
        { nameof(GameManager.OnLevelCompleted), ["secondary.show(video)", "interstitial.show", "secondary.show(sInt)"] },
        { nameof(GameManager.Quit), ["interstitial.show", "secondary.show(sInt)", "secondary.show(video)"] },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void Each_moment_calls_the_ad_manager_on_the_same_object_in_order_and_still_does_its_own_work(string moment, string[] shows)
    {
        GameManager? manager = null;
        using var rig = new AdRig(BothNetworks, ads =>
            manager = FlowScreens.AddGameManager(ads.SceneObject.Scene!, currentLevelIndex: 2, on: ads.SceneObject));
        rig.Host.Step(2);
        rig.Primary.interstitialsLoaded = true;
        rig.Primary.rewardedLoaded = true;
        rig.Secondary.ready.UnionWith(["video", "sInt", "sRew"]);
        // Drops what start-up recorded, so the calls compared below come from the moment alone.
        rig.Journal.Clear();
        // Found by name, so the three methods must stay public and take no arguments.
        typeof(GameManager).GetMethod(moment)!.Invoke(manager, null);
        Assert.Equal(shows, rig.Shows());
        rig.Host.RunFor(3.1f);
        Assert.Equal(moment != nameof(GameManager.Quit), manager!.levelEndScreen!.ActiveSelf);
        Assert.Equal(moment == nameof(GameManager.Quit), rig.Host.Runtime.Application.QuitRequested);
        // The level index is 2 and nothing was stored before, so completing stores 2 and the other
        // moments leave the key unset, which reads as 0.
        Assert.Equal(moment == nameof(GameManager.OnLevelCompleted) ? 2 : 0, rig.Host.Runtime.Settings.GetInt("LevelsCompleted"));
    }

    [Fact]
    public void Without_an_ad_manager_every_moment_still_runs()
    {
        using var rig = new FlowRig();
        var manager = rig.Start(FlowRig.Level);
        manager.OnGameOver();
        rig.Host.RunFor(3.1f);
        Assert.True(rig.EndScreenShown);
        manager.OnLevelCompleted();
        // FlowRig gives its level scene the index 3, and completing it stores that number.
        Assert.Equal(3, rig.Settings.GetInt("LevelsCompleted"));
        manager.Quit();
        Assert.True(rig.Host.Runtime.Application.QuitRequested);
        Assert.DoesNotContain(rig.Log.Lines, l => l.Level == Engine.LogLevel.Error);
    }
}
