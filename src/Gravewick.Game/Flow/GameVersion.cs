namespace Gravewick.Game.Flow;

/// <summary>
/// The game's version as recorded runs carry it. Raise it whenever a change alters how the same inputs
/// play out (a speed, a damage, a level's layout): a run recorded by another version is refused rather
/// than replayed into a different ending.
/// </summary>
public static class GameVersion
{
    public const string Current = "0.24.0";
}
