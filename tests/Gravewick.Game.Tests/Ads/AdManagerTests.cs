using Gravewick.Engine;
using Gravewick.Game.Ads;

namespace Gravewick.Game.Tests.Ads;

public class AdManagerTests
{
    /// <summary>
    /// Both networks on and every id distinct, so a journal entry shows which field it came from.
    /// </summary>
    private const string Both = "p0*pApp*pBan*pInt*pRew*0>s0*sApp*sBan*sInt*sRew*0";

    // Scene values that a body must either replace whole or leave whole.
    private static void SceneValues(AdManager m)
    {
        // The "scene-" prefix keeps these values apart from anything a body delivers, so a partial
        // assignment would show up in Fields.
        m.enablePrimaryAds = true;
        m.enableSecondaryAds = true;
        m.primaryAppID = "scene-pApp";
        m.primaryBannerID = "scene-pBan";
        m.primaryInterstitialID = "scene-pInt";
        m.primaryRewardedID = "scene-pRew";
        m.secondaryAppID = "scene-sApp";
        m.secondaryBannerID = "scene-sBan";
        m.secondaryInterstitialID = "scene-sInt";
        m.secondaryRewardedID = "scene-sRew";
    }

    /// <summary>
    /// The order matches the field arrays in AppliedBodies: the primary's flag and four ids, then
    /// the secondary's.
    /// </summary>
    private static string[] Fields(AdManager m) =>
    [
        m.enablePrimaryAds.ToString(), m.primaryAppID, m.primaryBannerID, m.primaryInterstitialID, m.primaryRewardedID,
        m.enableSecondaryAds.ToString(), m.secondaryAppID, m.secondaryBannerID, m.secondaryInterstitialID, m.secondaryRewardedID,
    ];

    /// <summary>
    /// Each row holds the body, the resulting fields and the set-up calls. With both networks on,
    /// the secondary is initialised first although its record comes second; the primary follows
    /// with banner, interstitial and rewarded video.
    /// </summary>
    public static TheoryData<string, string[], string[]> AppliedBodies => new()
    {
        // Record 0 flag "0" turns the primary on, record 1 flag "1" turns the secondary off.
        {
            "p0*pApp*pBan*pInt*pRew*0>s0*sApp*sBan*sInt*sRew*1",
            ["True", "pApp", "pBan", "pInt", "pRew", "False", "sApp", "sBan", "sInt", "sRew"],
            ["primary.init(pApp)", "banner.create(pBan,Bottom)", "banner.load", "interstitial.create(pInt)", "interstitial.load", "rewarded.load(pRew)"]
        },
        // Field 0 holds anything, or nothing: never read.
        {
            "*pApp*pBan*pInt*pRew*0>0*sApp*sBan*sInt*sRew*0",
            ["True", "pApp", "pBan", "pInt", "pRew", "True", "sApp", "sBan", "sInt", "sRew"],
            ["secondary.init(sApp)", "primary.init(pApp)", "banner.create(pBan,Bottom)", "banner.load", "interstitial.create(pInt)", "interstitial.load", "rewarded.load(pRew)"]
        },
        // A trailing line break belongs to the secondary flag, which is then no longer exactly "0".
        {
            Both + "\n",
            ["True", "pApp", "pBan", "pInt", "pRew", "False", "sApp", "sBan", "sInt", "sRew"],
            ["primary.init(pApp)", "banner.create(pBan,Bottom)", "banner.load", "interstitial.create(pInt)", "interstitial.load", "rewarded.load(pRew)"]
        },
        // A seventh field and a third record change nothing.
        {
            "p0*pApp*pBan*pInt*pRew*0*1>s0*sApp*sBan*sInt*sRew*0*1\n>x*y*z*w*v*1",
            ["True", "pApp", "pBan", "pInt", "pRew", "True", "sApp", "sBan", "sInt", "sRew"],
            ["secondary.init(sApp)", "primary.init(pApp)", "banner.create(pBan,Bottom)", "banner.load", "interstitial.create(pInt)", "interstitial.load", "rewarded.load(pRew)"]
        },
        // Nothing trimmed: a space beside the flag turns the network off, spaces in ids are kept.
        {
            "p0* pApp*pBan *pInt*pRew* 0>s0*sApp*sBan*sInt*sRew*0",
            ["False", " pApp", "pBan ", "pInt", "pRew", "True", "sApp", "sBan", "sInt", "sRew"],
            ["secondary.init(sApp)"]
        },
        // "0" as the banner id: no banner, but interstitials and rewarded videos still load.
        {
            "p0*pApp*0*pInt*pRew*0>s0*sApp*sBan*sInt*sRew*1",
            ["True", "pApp", "0", "pInt", "pRew", "False", "sApp", "sBan", "sInt", "sRew"],
            ["primary.init(pApp)", "interstitial.create(pInt)", "interstitial.load", "rewarded.load(pRew)"]
        },
        // Empty ids are ids like any other.
        {
            "*****0>*****1",
            ["True", "", "", "", "", "False", "", "", "", ""],
            ["primary.init()", "banner.create(,Bottom)", "banner.load", "interstitial.create()", "interstitial.load", "rewarded.load()"]
        },
    };

    [Theory]
    [MemberData(nameof(AppliedBodies))]
    public void AWellFormedBodyIsAssignedThenSetUpInOrder(string body, string[] fields, string[] setUpCalls)
    {
        using var rig = new AdRig(body, SceneValues);
        rig.Host.Step(2);
        Assert.Equal(fields, Fields(rig.Manager));
        // Readiness questions belong to the button's poll, not to set-up, and are left out of the
        // comparison.
        Assert.Equal(setUpCalls, rig.Journal.FindAll(e => !e.EndsWith("isReady(sRew)", StringComparison.Ordinal) && !e.EndsWith("isLoaded", StringComparison.Ordinal)));
        Assert.True(rig.Manager.IsSetUp);
        // Every load got a fresh, untouched request.
        Assert.Equal(rig.Primary.requests.Count, rig.Primary.requests.Distinct().Count());
        Assert.All(rig.Primary.requests, r => Assert.Empty(r.Keywords));
    }

    /// <summary>
    /// Two records of at least six fields are required. A line break does not end a record, so the
    /// fourth row still has only one, and the last row fails on a second record of five fields.
    /// </summary>
    [Theory]
    [InlineData(null)] // the fetch failed: the client hands over an empty body
    [InlineData("")]
    [InlineData("p0*pApp*pBan*pInt*pRew*0")]
    [InlineData("p0*pApp*pBan*pInt*pRew*0\n")]
    [InlineData("p0*pApp*pBan*pInt*0>s0*sApp*sBan*sInt*sRew*0")]
    [InlineData("p0*pApp*pBan*pInt*pRew*0>s0*sApp*sBan*sInt*0")]
    [InlineData(">")]
    [InlineData("*****>****")]
    public void ABodyThatIsNotWellFormedAssignsNothingAndStartsNoNetwork(string? body)
    {
        using var rig = new AdRig(body, SceneValues);
        // Taken before any frame is run here, so it holds the scene values.
        var before = Fields(rig.Manager);
        rig.Host.RunFor(1f);
        Assert.Equal(before, Fields(rig.Manager));
        Assert.False(rig.Manager.IsSetUp);
        // "load(" catches a rewarded load, which carries its id; banner and interstitial loads
        // have no bracket and are covered by the "create" that precedes them.
        Assert.DoesNotContain(rig.Journal, e => e.Contains("init", StringComparison.Ordinal) || e.Contains("create", StringComparison.Ordinal) || e.Contains("load(", StringComparison.Ordinal));

        // Later operations go on with the scene values; with no set-up there is no rewarded object to load.
        rig.Manager.RequestBanner();
        rig.Manager.RequestRewarded();
        Assert.Contains("banner.create(scene-pBan,Bottom)", rig.Journal);
        Assert.DoesNotContain(rig.Journal, e => e.StartsWith("rewarded.load", StringComparison.Ordinal));
    }

    [Fact]
    public void TheWholeBodyIsLoggedOnOneLineAndTheFetchHappensOnce()
    {
        // The first line break falls inside a secondary id and the last ones inside its flag, so
        // the body is still well formed and is applied.
        string body = "p0*a*b*c*d*0>s0*e\nf*g*h*i*1\r\n";
        using var rig = new AdRig(body);
        rig.Host.RunFor(2f);
        var line = Assert.Single(rig.Host.Runtime.Log.Lines, l => l.Text.Contains("p0*a", StringComparison.Ordinal));
        // The expected text contains backslash letters, not real line breaks.
        Assert.Equal("p0*a*b*c*d*0>s0*e\\nf*g*h*i*1\\r\\n", line.Text);
        // A second fetch would have initialised the primary again within the two seconds.
        Assert.Single(rig.Journal, e => e.StartsWith("primary.init", StringComparison.Ordinal));
    }

    [Fact]
    public void TerminalCommandsInTheBodyReachTheLogEscaped()
    {
        // Clear the screen, set the window title, a NEL and a line separator: none may reach the terminal.
        string body = "\u001b[2Jp0*a*b*c*d*0>s0*\u001b]0;owned\u0007e\u0085f\u2028g*h*i*1";
        using var rig = new AdRig(body);
        rig.Host.RunFor(2f);
        var line = Assert.Single(rig.Host.Runtime.Log.Lines, l => l.Text.Contains("p0*a", StringComparison.Ordinal));
        Assert.Equal("\\u001B[2Jp0*a*b*c*d*0>s0*\\u001B]0;owned\\u0007e\\u0085f\\u2028g*h*i*1", line.Text);
    }

    [Fact]
    public void ABannerIdOfZeroKeepsEveryLaterBannerRequestEmptyToo()
    {
        using var rig = new AdRig("p0*pApp*0*pInt*pRew*0>s*a*b*c*d*1");
        rig.Host.Step(2);
        // Set-up has already passed over the banner once; these two requests must do the same.
        rig.Manager.RequestBanner();
        rig.Manager.RequestBanner();
        Assert.Null(rig.Manager.BannerView);
        Assert.DoesNotContain(rig.Journal, e => e.StartsWith("banner", StringComparison.Ordinal));
    }

    [Fact]
    public void EachBannerRequestMakesANewBannerWithoutHidingTheOldOne()
    {
        using var rig = new AdRig(Both);
        rig.Host.Step(2);
        // Set-up made this one, which is why the count below is two after a single explicit
        // request.
        var first = rig.Manager.BannerView;
        rig.Manager.RequestBanner();
        Assert.NotSame(first, rig.Manager.BannerView);
        Assert.Equal(2, rig.Journal.Count(e => e.StartsWith("banner.create", StringComparison.Ordinal)));
        Assert.DoesNotContain(rig.Journal, e => e is "banner.hide" or "banner.destroy");
        rig.Manager.DestroyBanner();
        // DestroyBanner leaves a hide as its last entry in the journal.
        Assert.Equal("banner.hide", rig.Journal[^1]);
    }

    /// <summary>
    /// A flag of "0" means on. In the first row both networks are off, so being ready counts for
    /// nothing; in the fourth the secondary alone is enough. The last body has only five fields in
    /// its second record, so it is refused and set-up never happens.
    /// </summary>
    public static TheoryData<string, string[], string, bool> PollCases => new()
    {
        // body, ready secondary placements, primary rewarded loaded → interactable
        { "p*a*b*c*r*1>s*a*b*c*sRew*1", ["sRew"], "loaded", false },
        { "p*a*b*c*r*0>s*a*b*c*sRew*1", [], "loaded", true },
        { "p*a*b*c*r*0>s*a*b*c*sRew*1", [], "", false },
        { "p*a*b*c*r*1>s*a*b*c*sRew*0", ["sRew"], "", true },
        // The "0" id convention is not consulted by the poll.
        { "p*a*b*c*r*1>s*a*b*c*0*0", ["0"], "", true },
        // A primary network that is on but never set up has no rewarded object: not loaded.
        { "p*a*b*c*r*0>s*a*b*c*sRew", [], "loaded", false },
    };

    [Theory]
    [MemberData(nameof(PollCases))]
    public void TheRewardButtonIsInteractableOnlyWhileARewardedVideoCanBeShown(string body, string[] ready, string primaryLoaded, bool interactable)
    {
        using var rig = new AdRig(body);
        rig.Secondary.ready.UnionWith(ready);
        rig.Primary.rewardedLoaded = primaryLoaded == "loaded";
        // Starting from the opposite state means the assertion can pass only if the poll has
        // written the button.
        rig.Button!.Interactable = !interactable;
        rig.Host.RunFor(0.4f);
        Assert.Equal(interactable, rig.Button.Interactable);
    }

    [Fact]
    public void ThePollStartsAFifthOfASecondInAndAsksThePrimaryOnlyWhenTheSecondaryIsNotReady()
    {
        using var rig = new AdRig(Both);
        rig.Secondary.ready.Add("sRew");
        rig.Host.Step(4); // 0.16 s
        Assert.DoesNotContain("secondary.isReady(sRew)", rig.Journal);
        rig.Host.Step(2); // 0.24 s
        // One poll has run by now. The secondary was ready, so the primary was not asked.
        Assert.Single(rig.Journal, e => e == "secondary.isReady(sRew)");
        Assert.DoesNotContain("rewarded.isLoaded", rig.Journal);

        // With nothing ready on the secondary, each poll from here on has to go on to the primary.
        rig.Secondary.ready.Clear();
        rig.Journal.Clear();
        rig.Host.RunFor(1f);
        int asked = rig.Journal.Count(e => e == "secondary.isReady(sRew)");
        // A poll every 0.2 s gives five in a second; one either way allows for where the 0.04 s
        // frames fall.
        Assert.InRange(asked, 4, 6);
        Assert.Equal(asked, rig.Journal.Count(e => e == "rewarded.isLoaded"));
    }

    [Fact]
    public void ThePollGoesOnWithoutAButtonAndPicksOneUpLater()
    {
        using var rig = new AdRig(Both, withButton: false);
        rig.Primary.rewardedLoaded = true;
        // Several polls pass with no button assigned and must not end the polling.
        rig.Host.RunFor(1f);
        var canvas = Engine.UI.Ui.Canvas(rig.Host.Scene!);
        var button = Engine.UI.Ui.Button(canvas, "Late", new Rect(0, 0, 10, 10), "Late");
        // Set to false so that only a later poll can make it true.
        button.Interactable = false;
        rig.Manager.rewardButton = button;
        rig.Host.RunFor(0.3f);
        Assert.True(button.Interactable);
    }

    [Fact]
    public void TwoRewardsWithinFiveSecondsRaiseMaxHealthByTenEvenWithNothingToShow()
    {
        using var rig = new AdRig(Both);
        // Each reward adds 5, so two of them take 15 to 25.
        rig.Host.Runtime.Settings.SetInt("MaxHealth", 15);
        rig.Host.Step(2);
        rig.Manager.ShowVideos();
        rig.Host.RunFor(2f);
        rig.Manager.ShowVideos();
        // 4.9 s after the first call, just short of its five seconds. The next run reaches 5.1 s
        // and pays the first reward; the one after it reaches 7.2 s, past the second reward's due
        // time of 7 s.
        rig.Host.RunFor(2.9f);
        Assert.Equal(15, rig.MaxHealth);
        Assert.Equal(0, rig.Menu!.homeClicks);
        rig.Host.RunFor(0.2f);
        Assert.Equal(20, rig.MaxHealth);
        Assert.Equal(1, rig.Menu.homeClicks);
        rig.Host.RunFor(2.1f);
        Assert.Equal(25, rig.MaxHealth);
        Assert.Equal(2, rig.Menu.homeClicks);
        // Neither network had anything ready: nothing was shown, the rewards came anyway.
        Assert.Empty(rig.Shows());
    }

    [Fact]
    public void TheRewardWaitsInScaledTimeAndIsLostWithItsScene()
    {
        using var rig = new AdRig(Both, withMenu: false);
        rig.Host.Step(2);
        // At half speed the five seconds take ten real ones: 6 s of running is 3 s scaled, and
        // 10.2 s is 5.1 s scaled.
        rig.Host.Runtime.Time.TimeScale = 0.5f;
        rig.Manager.ShowVideos();
        rig.Host.RunFor(6f);
        // No MaxHealth was stored in this test, so it reads as 0 and the first reward makes it 5.
        Assert.Equal(0, rig.MaxHealth);
        rig.Host.RunFor(4.2f);
        Assert.Equal(5, rig.MaxHealth);

        rig.Manager.ShowVideos();
        rig.Host.RunFor(1f);
        // Only the manager's object is destroyed, with 0.5 s of the wait elapsed. The following 12
        // s are 6 s scaled, enough for the reward to have come if the wait had survived.
        rig.Host.Scene!.Destroy(rig.Manager.SceneObject);
        rig.Host.RunFor(12f);
        Assert.Equal(5, rig.MaxHealth);
    }

    /// <summary>
    /// Everything is made ready in the test, so each list is the full order in which that moment
    /// tries its adverts.
    /// </summary>
    public static TheoryData<string, string[]> ShowOrders => new()
    {
        { nameof(AdManager.ShowVideos), ["rewarded.show", "secondary.show(sRew)"] },
        { nameof(AdManager.ShowGameOverAds), ["secondary.show(video)", "rewarded.show"] },
        { nameof(AdManager.ShowLevelCompletedAds), ["secondary.show(video)", "interstitial.show", "secondary.show(sInt)"] },
        { nameof(AdManager.ShowQuitAds), ["interstitial.show", "secondary.show(sInt)", "secondary.show(video)"] },
    };

    [Theory]
    [MemberData(nameof(ShowOrders))]
    public void EachMomentShowsItsAdvertsInItsOrder(string moment, string[] shows)
    {
        using var rig = new AdRig(Both);
        rig.Host.Step(2);
        rig.Primary.interstitialsLoaded = true;
        rig.Primary.rewardedLoaded = true;
        // "video" is a fixed placement name, while the other two come from the secondary record of
        // the body.
        rig.Secondary.ready.UnionWith(["video", "sInt", "sRew"]);
        rig.Journal.Clear();
        // The row carries the method's name, taken with nameof so that a rename breaks the build,
        // not the test run. GetMethod finds it only while it is public.
        typeof(AdManager).GetMethod(moment)!.Invoke(rig.Manager, null);
        Assert.Equal(shows, rig.Shows());
        // A primary show is always followed by a fresh load of the same kind.
        if (shows.Contains("interstitial.show"))
        {
            // The very next entry must be the new create, so nothing may come between a show and
            // its replacement.
            Assert.Equal("interstitial.create(pInt)", rig.Journal[rig.Journal.IndexOf("interstitial.show") + 1]);
        }

        if (shows.Contains("rewarded.show"))
        {
            Assert.Equal("rewarded.load(pRew)", rig.Journal[rig.Journal.IndexOf("rewarded.show") + 1]);
        }
    }

    public static TheoryData<string, string[]> OffCases => new()
    {
        // Both networks off: no show of any kind, nothing loaded.
        { "p*a*b*pInt*pRew*1>s*a*b*sInt*sRew*1", [] },
        // Ids of "0": the networks are on, but those kinds are off; the fixed "video" placement still shows.
        { "p*a*b*0*0*0>s*a*b*0*0*0", ["secondary.show(video)"] },
    };

    [Theory]
    [MemberData(nameof(OffCases))]
    public void NetworksAndIdsThatAreOffShowNothingEvenWhenReady(string body, string[] shows)
    {
        using var rig = new AdRig(body);
        rig.Host.Step(2);
        rig.Primary.interstitialsLoaded = true;
        rig.Primary.rewardedLoaded = true;
        // "0" is marked ready as well, so an id of "0" passed on to the network would be shown and
        // caught.
        rig.Secondary.ready.UnionWith(["video", "sInt", "sRew", "0"]);
        rig.Journal.Clear();
        rig.Manager.ShowInterstitial();
        rig.Manager.ShowRewarded();
        rig.Manager.ShowSecondaryRewardedAd();
        rig.Manager.ShowSecondarySkipableAd();
        // Explicit requests are held to the same rule: a network that is off or an id of "0" must
        // leave no load in the journal.
        rig.Manager.RequestInterstitial();
        rig.Manager.RequestRewarded();
        Assert.Equal(shows, rig.Shows());
        Assert.DoesNotContain(rig.Journal, e => e.Contains("load", StringComparison.Ordinal) && !e.Contains("isLoaded", StringComparison.Ordinal));
    }

    [Fact]
    public void AnAdvertNotLoadedIsNotShownButIsLoadedAnew()
    {
        using var rig = new AdRig(Both);
        rig.Host.Step(2);
        rig.Journal.Clear();
        rig.Manager.ShowInterstitial();
        rig.Manager.ShowRewarded();
        Assert.Empty(rig.Shows());
        // No frame runs after the journal is cleared, so the poll adds nothing and the list is
        // exact. The interstitial is replaced before the secondary is asked for its own, and
        // ShowRewarded does not turn to the secondary at all.
        Assert.Equal(
            ["interstitial.isLoaded", "interstitial.create(pInt)", "interstitial.load", "secondary.isReady(sInt)", "rewarded.isLoaded", "rewarded.load(pRew)"],
            rig.Journal);
    }
}
