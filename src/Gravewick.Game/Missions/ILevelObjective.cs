using System.Numerics;

namespace Gravewick.Game.Missions;

/// <summary>What sort of place or task the player is being sent to.</summary>
public enum ObjectiveKind
{
    /// <summary>Nothing to head for right now (a briefing is showing, or the level is over).</summary>
    None,

    /// <summary>An item to walk into: a health box, a sample, a key, a bomb.</summary>
    Pickup,

    /// <summary>The level's way out: walk into its trigger.</summary>
    Exit,

    /// <summary>A door or place to reach that is not the exit (the main door to try, a spot to plant at).</summary>
    Place,

    /// <summary>Kill the zombies left; the position is the nearest one the level knows of, or the level's middle.</summary>
    ClearZombies,

    /// <summary>Hold out where you are until a countdown or the waves end.</summary>
    Survive,
}

/// <summary>The current goal: where it is and what it is. A level knows it; the heads-up arrow and the bot read it.</summary>
public readonly record struct Objective(ObjectiveKind Kind, Vector3 Position);

/// <summary>
/// A level script that can say where the player should head next. The arrow on the heads-up display points at
/// <see cref="Objective.Position"/> while it is shown, and the bot walks there; neither learns more about the level
/// than a player reading the message label would.
/// </summary>
public interface ILevelObjective
{
    /// <summary>The goal now, or false when there is none (the objective's kind is then <see cref="ObjectiveKind.None"/>).</summary>
    bool TryGetObjective(out Objective objective);
}
