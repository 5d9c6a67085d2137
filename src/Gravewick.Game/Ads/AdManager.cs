using System.Collections;
using Gravewick.Engine;
using Gravewick.Engine.Ads;
using Gravewick.Engine.UI;

namespace Gravewick.Game.Ads;

/// <summary>
/// The one way the game talks to the two advertising networks. When its scene starts it fetches
/// the remote configuration, applies it and only then starts the networks and loads the first
/// adverts; it keeps the reward button interactable while a rewarded video can be shown and
/// grants five more points of stored maximum health 5 s after the button is pressed.
/// </summary>
public sealed class AdManager : Component
{
    /// <summary>The text of an id that switches that kind of advert off.</summary>
    public const string Off = "0";

    /// <summary>The secondary network's skippable video placement.</summary>
    public const string SkippableVideoPlacement = "video";

    /// <summary>Settings key raised by the reward.</summary>
    public const string MaxHealthKey = "MaxHealth";

    /// <summary>Health points granted per reward.</summary>
    public const int Reward = 5;

    /// <summary>Scaled seconds between pressing the reward button and the reward.</summary>
    public const float RewardDelay = 5f;

    /// <summary>Scaled seconds between two checks of the reward button.</summary>
    public const float PollInterval = 0.2f;

    /// <summary>What the reward says when it arrives.</summary>
    public const string RewardMessage = "+5 max health";

    /// <summary>Scaled seconds the reward's message stays.</summary>
    public const float RewardMessageSeconds = 3f;

    public Button? rewardButton;

    /// <summary>Shows <see cref="RewardMessage"/> for a while once the reward arrives; optional.</summary>
    public Text? rewardText;
    public bool enableSecondaryAds;
    public bool enablePrimaryAds;
    public string secondaryAppID = Off;
    public string secondaryBannerID = Off;
    public string secondaryInterstitialID = Off;
    public string secondaryRewardedID = Off;
    public string primaryAppID = Off;
    public string primaryBannerID = Off;
    public string primaryInterstitialID = Off;
    public string primaryRewardedID = Off;

    [NonSerialized] private IBannerView? bannerView;
    [NonSerialized] private IInterstitialAd? interstitial;
    [NonSerialized] private IRewardedVideoAd? rewardBasedVideo;
    [NonSerialized] private AdServices? services;
    [NonSerialized] private bool setUp;

    /// <summary>The banner most recently requested, or null.</summary>
    public IBannerView? BannerView => bannerView;

    /// <summary>True once a well-formed configuration was applied and the networks started.</summary>
    public bool IsSetUp => setUp;

    private AdServices Services => services ??= AdServices.For(Runtime);

    private IPrimaryAdNetwork Primary => Services.Primary;

    private ISecondaryAdNetwork Secondary => Services.Secondary;

    protected override void OnStart()
    {
        StartRoutine(RequestData());
        StartRoutine(CheckAdState());
    }

    /// <summary>The reward button: the rewarded adverts of the enabled networks, then the reward in 5 s whatever was shown.</summary>
    public void ShowVideos()
    {
        if (enablePrimaryAds)
        {
            ShowRewarded();
        }

        if (enableSecondaryAds)
        {
            ShowSecondaryRewardedAd();
        }

        StartRoutine(GiveReward());
    }

    /// <summary>Shows the primary rewarded video if loaded, then loads a new one. Grants nothing.</summary>
    public void ShowRewarded()
    {
        if (!enablePrimaryAds || primaryRewardedID == Off)
        {
            return;
        }

        if (rewardBasedVideo is not null && rewardBasedVideo.IsLoaded())
        {
            rewardBasedVideo.Show();
        }

        RequestRewarded();
    }

    public void ShowSecondaryRewardedAd()
    {
        if (enableSecondaryAds && secondaryRewardedID != Off && Secondary.IsReady(secondaryRewardedID))
        {
            Secondary.Show(secondaryRewardedID);
        }
    }

    public void ShowSecondarySkipableAd()
    {
        if (enableSecondaryAds && Secondary.IsReady(SkippableVideoPlacement))
        {
            Secondary.Show(SkippableVideoPlacement);
        }
    }

    /// <summary>A new primary banner at the bottom of the screen with the ids in force now.</summary>
    public void RequestBanner()
    {
        if (!enablePrimaryAds || primaryBannerID == Off)
        {
            return;
        }

        // The earlier banner is only forgotten, as the networks expect: it stays where it is.
        bannerView = Primary.CreateBannerView(primaryBannerID, AdSize.Banner, AdPosition.Bottom);
        bannerView.LoadAd(new AdRequest());
    }

    /// <summary>Hides the current banner while story or survival mode is open; the next request brings a new one.</summary>
    public void DestroyBanner() => bannerView?.Hide();

    public void RequestInterstitial()
    {
        if (!enablePrimaryAds || primaryInterstitialID == Off)
        {
            return;
        }

        interstitial = Primary.CreateInterstitial(primaryInterstitialID);
        interstitial.LoadAd(new AdRequest());
    }

    /// <summary>The primary interstitial if loaded (then a fresh one is loaded), then the secondary interstitial placement if ready.</summary>
    public void ShowInterstitial()
    {
        if (enablePrimaryAds && primaryInterstitialID != Off)
        {
            if (interstitial is not null && interstitial.IsLoaded())
            {
                interstitial.Show();
            }

            RequestInterstitial();
        }

        if (enableSecondaryAds && secondaryInterstitialID != Off && Secondary.IsReady(secondaryInterstitialID))
        {
            Secondary.Show(secondaryInterstitialID);
        }
    }

    public void RequestRewarded()
    {
        if (!enablePrimaryAds || primaryRewardedID == Off || rewardBasedVideo is null)
        {
            return;
        }

        rewardBasedVideo.LoadAd(new AdRequest(), primaryRewardedID);
    }

    /// <summary>The adverts of a game over, in their order: the secondary video, then the primary rewarded video (no reward).</summary>
    public void ShowGameOverAds()
    {
        ShowSecondarySkipableAd();
        ShowRewarded();
    }

    /// <summary>The adverts of a completed level, in their order: the secondary video, then the interstitials.</summary>
    public void ShowLevelCompletedAds()
    {
        ShowSecondarySkipableAd();
        ShowInterstitial();
    }

    /// <summary>The adverts made on quitting, in their order: the interstitials, then the secondary video. The caller quits right after.</summary>
    public void ShowQuitAds()
    {
        ShowInterstitial();
        ShowSecondarySkipableAd();
    }

    private IEnumerator RequestData()
    {
        var request = Services.Http.Get(Services.ConfigurationAddress);
        yield return request;
        string body = request.Body;
        Log.Info(LogText.Escape(body));
        var configuration = AdConfiguration.Parse(body);
        if (configuration is null)
        {
            yield break;
        }

        enablePrimaryAds = configuration.Primary.Enabled;
        primaryAppID = configuration.Primary.AppId;
        primaryBannerID = configuration.Primary.BannerId;
        primaryInterstitialID = configuration.Primary.InterstitialId;
        primaryRewardedID = configuration.Primary.RewardedId;
        enableSecondaryAds = configuration.Secondary.Enabled;
        secondaryAppID = configuration.Secondary.AppId;
        secondaryBannerID = configuration.Secondary.BannerId;
        secondaryInterstitialID = configuration.Secondary.InterstitialId;
        secondaryRewardedID = configuration.Secondary.RewardedId;
        SetupAds();
    }

    private void SetupAds()
    {
        if (setUp)
        {
            return;
        }

        setUp = true;
        if (enableSecondaryAds)
        {
            Secondary.Initialize(secondaryAppID);
        }

        if (enablePrimaryAds)
        {
            Primary.Initialize(primaryAppID);
            RequestBanner();
            RequestInterstitial();
            rewardBasedVideo = Primary.RewardedVideo;
            RequestRewarded();
        }
    }

    private IEnumerator CheckAdState()
    {
        yield return new WaitForSeconds(PollInterval);
        if (rewardButton.Exists())
        {
            // The primary network is asked only when the secondary placement is not ready.
            rewardButton!.Interactable = (enablePrimaryAds || enableSecondaryAds)
                && (Secondary.IsReady(secondaryRewardedID) || (rewardBasedVideo is not null && rewardBasedVideo.IsLoaded()));
        }

        StartRoutine(CheckAdState());
    }

    private IEnumerator GiveReward()
    {
        yield return new WaitForSeconds(RewardDelay);
        Settings.SetInt(MaxHealthKey, Settings.GetInt(MaxHealthKey) + Reward);
        Log.Info($"reward: {RewardMessage}, now {Settings.GetInt(MaxHealthKey)}");
        FindFirst<IMainMenuHome>()?.OnHomeClick();
        if (rewardText.Exists())
        {
            rewardText!.Value = RewardMessage;
            rewardText.Enabled = true;
            yield return new WaitForSeconds(RewardMessageSeconds);
            if (rewardText.Exists())
            {
                rewardText.Enabled = false;
            }
        }
    }
}
