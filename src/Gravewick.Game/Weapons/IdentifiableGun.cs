using Gravewick.Engine;

namespace Gravewick.Game.Weapons;

/// <summary>
/// A gun lying in the level: its name, matched against the names of the weapon holder's children
/// by containment, and the rounds it holds. Picking it up copies the rounds into the carried gun.
/// </summary>
public sealed class IdentifiableGun : Component
{
    public string weaponName = "";

    /// <summary>Reserve rounds outside the magazine.</summary>
    public int totalBullets;

    /// <summary>Rounds in the magazine.</summary>
    public int bulletsInCurrentMag;
}
