using Gravewick.Engine;

namespace Gravewick.Game;

/// <summary>
/// Anything that bullets, grenades, landmines and rockets can hurt. Launchers look it up on the
/// object they hit or overlap and call <see cref="GetDamage"/> with the damage they carry.
/// </summary>
public interface IDamageable
{
    /// <summary>
    /// The effect spawned where a bullet or rocket hits, or null for none. Implementations return
    /// their own effect and ignore writes.
    /// </summary>
    Template? damageEffect { get; set; }

    /// <summary>Takes <paramref name="_damage"/> points of damage.</summary>
    void GetDamage(int _damage);
}
