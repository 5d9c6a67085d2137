using Gravewick.Engine;

namespace Gravewick.Game.Weapons;

/// <summary>
/// A stack of grenades or mines lying in the level: its name, matched against the names of the
/// weapon holder's children by containment, and how many it holds.
/// </summary>
public sealed class IdentifiableMelee : Component
{
    public string weaponName = "";

    /// <summary>Grenades or mines in the stack.</summary>
    public int remaining;
}
