namespace Gravewick.Engine.Ads;

/// <summary>The options of one advert load. The game builds a fresh one, with nothing set, for every load.</summary>
public sealed class AdRequest
{
    /// <summary>Targeting keywords; empty unless a caller adds some.</summary>
    public IList<string> Keywords { get; } = [];
}
