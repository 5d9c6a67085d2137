namespace Gravewick.Engine.Ads;

/// <summary>The secondary advertising network: full-screen placements named by id. Main thread only.</summary>
public interface ISecondaryAdNetwork
{
    /// <summary>Starts the network for this game id; placements get ready only after it.</summary>
    void Initialize(string gameId);

    /// <summary>True when the placement has an advert ready to show.</summary>
    bool IsReady(string placementId);

    /// <summary>Covers the screen with the placement's advert when ready; does nothing otherwise.</summary>
    void Show(string placementId);
}
