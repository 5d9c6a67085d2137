using Gravewick.Engine;
using Gravewick.Engine.Ads;

namespace Gravewick.Game.Ads;

/// <summary>
/// The game's own secondary network: three placements that get ready
/// <see cref="HousePrimaryAdNetwork.LoadSeconds"/> of real time after the network starts with
/// <see cref="GameId"/>, and again that long after each show. Unknown placements are never ready.
/// </summary>
public sealed class HouseSecondaryAdNetwork(GameRuntime _runtime) : ISecondaryAdNetwork
{
    public const string GameId = "gravewick-house-2";
    public const string InterstitialPlacement = "house-interstitial-2";
    public const string RewardedPlacement = "house-rewarded-2";

    private readonly Dictionary<string, (double ReadyAt, HouseAdKind Kind)> placements = [];

    public bool IsInitialized { get; private set; }

    private double Now => _runtime.Time.UnscaledTimeAsDouble;

    public void Initialize(string gameId)
    {
        if (IsInitialized || gameId != GameId)
        {
            return;
        }

        IsInitialized = true;
        double ready = Now + HousePrimaryAdNetwork.LoadSeconds;
        placements[AdManager.SkippableVideoPlacement] = (ready, HouseAdKind.SkippableVideo);
        placements[InterstitialPlacement] = (ready, HouseAdKind.Interstitial);
        placements[RewardedPlacement] = (ready, HouseAdKind.RewardedVideo);
    }

    public bool IsReady(string placementId) =>
        placements.TryGetValue(placementId, out var p) && Now + 1e-6 >= p.ReadyAt;

    public void Show(string placementId)
    {
        if (IsReady(placementId) && HouseAdOverlay.Present(_runtime, placements[placementId].Kind))
        {
            placements[placementId] = (Now + HousePrimaryAdNetwork.LoadSeconds, placements[placementId].Kind);
        }
    }
}
