namespace Gravewick.Engine.Ads;

/// <summary>
/// The primary advertising network: banners, interstitials and one shared rewarded video.
/// Every call is made on the main thread; loads finish later by themselves.
/// </summary>
public interface IPrimaryAdNetwork
{
    /// <summary>Starts the network for this application id; adverts load only after it.</summary>
    void Initialize(string appId);

    /// <summary>A new banner view for the unit id at a screen position; it shows itself once loaded.</summary>
    IBannerView CreateBannerView(string unitId, AdSize size, AdPosition position);

    /// <summary>A new interstitial for the unit id, not loaded yet.</summary>
    IInterstitialAd CreateInterstitial(string unitId);

    /// <summary>The network's single shared rewarded-video object.</summary>
    IRewardedVideoAd RewardedVideo { get; }
}

/// <summary>A banner strip.</summary>
public interface IBannerView
{
    /// <summary>Starts loading; the banner appears once loaded.</summary>
    void LoadAd(AdRequest request);

    /// <summary>True once loaded and not destroyed.</summary>
    bool IsLoaded { get; }

    /// <summary>Hides the banner without forgetting it.</summary>
    void Hide();

    /// <summary>Removes the banner for good.</summary>
    void Destroy();
}

/// <summary>A full-screen advert shown between moments of play.</summary>
public interface IInterstitialAd
{
    /// <summary>Starts loading.</summary>
    void LoadAd(AdRequest request);

    /// <summary>True once loaded and not yet shown.</summary>
    bool IsLoaded();

    /// <summary>Covers the screen with the advert when loaded; does nothing otherwise.</summary>
    void Show();
}

/// <summary>The full-screen video advert that is watched for a reward.</summary>
public interface IRewardedVideoAd
{
    /// <summary>Starts loading a video of this unit id.</summary>
    void LoadAd(AdRequest request, string unitId);

    /// <summary>True once a video is loaded and not yet shown.</summary>
    bool IsLoaded();

    /// <summary>Covers the screen with the video when loaded; does nothing otherwise.</summary>
    void Show();
}
