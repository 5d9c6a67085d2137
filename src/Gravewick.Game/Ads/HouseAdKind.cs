namespace Gravewick.Game.Ads;

/// <summary>The full-screen adverts the game's own networks show.</summary>
public enum HouseAdKind
{
    /// <summary>A still advert with a close button.</summary>
    Interstitial,

    /// <summary>A video that can be skipped after <see cref="HouseAdOverlay.SkipAfter"/> seconds.</summary>
    SkippableVideo,

    /// <summary>A video that must play to its end before it can be closed.</summary>
    RewardedVideo,
}
