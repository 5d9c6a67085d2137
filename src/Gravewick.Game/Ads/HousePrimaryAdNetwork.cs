using Gravewick.Engine;
using Gravewick.Engine.Ads;

namespace Gravewick.Game.Ads;

/// <summary>
/// The game's own primary network: it advertises the game's modes. Only its own application and
/// unit ids load; anything else, "0" included, never does. A load is ready
/// <see cref="LoadSeconds"/> of real time after it was asked for, and each load shows once.
/// </summary>
public sealed class HousePrimaryAdNetwork : IPrimaryAdNetwork
{
    public const string AppId = "gravewick-house";
    public const string BannerUnit = "house-banner";
    public const string InterstitialUnit = "house-interstitial";
    public const string RewardedUnit = "house-rewarded";

    /// <summary>Real seconds a load takes.</summary>
    public const float LoadSeconds = 1f;

    private readonly GameRuntime runtime;
    private readonly HouseRewardedVideo rewarded;

    public HousePrimaryAdNetwork(GameRuntime _runtime)
    {
        runtime = _runtime;
        rewarded = new HouseRewardedVideo(this);
    }

    /// <summary>True once started with <see cref="AppId"/>.</summary>
    public bool IsInitialized { get; private set; }

    public IRewardedVideoAd RewardedVideo => rewarded;

    internal double Now => runtime.Time.UnscaledTimeAsDouble;

    internal GameRuntime Runtime => runtime;

    public void Initialize(string appId) => IsInitialized |= appId == AppId;

    public IBannerView CreateBannerView(string unitId, AdSize size, AdPosition position) => new HouseBannerView(this, unitId, size, position);

    public IInterstitialAd CreateInterstitial(string unitId) => new HouseInterstitial(this, unitId);

    /// <summary>The moment a load for this unit would be ready, or null when it never loads.</summary>
    internal double? LoadReadyAt(string _unitId, string _servedUnit) =>
        IsInitialized && _unitId == _servedUnit ? Now + LoadSeconds : null;

    private sealed class HouseInterstitial(HousePrimaryAdNetwork _network, string _unitId) : IInterstitialAd
    {
        private double? readyAt;

        public void LoadAd(AdRequest request) => readyAt = _network.LoadReadyAt(_unitId, InterstitialUnit);

        public bool IsLoaded() => readyAt is { } t && _network.Now + 1e-6 >= t;

        public void Show()
        {
            if (IsLoaded() && HouseAdOverlay.Present(_network.Runtime, HouseAdKind.Interstitial))
            {
                readyAt = null;
            }
        }
    }

    private sealed class HouseRewardedVideo(HousePrimaryAdNetwork _network) : IRewardedVideoAd
    {
        private double? readyAt;

        public void LoadAd(AdRequest request, string unitId) => readyAt = _network.LoadReadyAt(unitId, RewardedUnit);

        public bool IsLoaded() => readyAt is { } t && _network.Now + 1e-6 >= t;

        public void Show()
        {
            if (IsLoaded() && HouseAdOverlay.Present(_network.Runtime, HouseAdKind.RewardedVideo))
            {
                readyAt = null;
            }
        }
    }
}
