namespace Gravewick.Game.Flow;

/// <summary>
/// The version of the game's rules that recorded runs carry (the release number and commit are in
/// <see cref="Gravewick.Engine.GameVersion"/>). Raise it whenever a change alters how the same inputs
/// play out (a speed, a damage, a level's layout): a run recorded by another version is refused rather
/// than replayed into a different ending.
/// </summary>
public static class RulesVersion
{
    public const string Current = "0.28.0";
}
