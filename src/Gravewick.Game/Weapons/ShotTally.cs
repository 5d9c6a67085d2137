using Gravewick.Engine;

namespace Gravewick.Game.Weapons;

/// <summary>
/// The shots the guns of a scene have fired and how many of them struck something: a shot is one
/// firing of a gun (a shotgun's pellets and a rocket's blast are one shot), and it counts as struck
/// once, however many things it hurts. The bot's report reads its accuracy from here.
/// </summary>
public sealed class ShotTally(Scene scene) : SceneSystem(scene)
{
    /// <summary>Shots fired in the scene.</summary>
    public int Fired { get; private set; }

    /// <summary>Shots of which at least one projectile hurt something other than the player.</summary>
    public int Struck { get; private set; }

    public static ShotTally Of(Scene scene) => scene.GetOrAddSystem(static s => new ShotTally(s));

    /// <summary>Counts a shot leaving a gun; its projectiles report what they hurt to the returned shot.</summary>
    public Shot Fire()
    {
        Fired++;
        return new Shot(this);
    }

    internal void CountStruck() => Struck++;
}

/// <summary>One firing of a gun, shared by the projectiles it sent out.</summary>
public sealed class Shot(ShotTally tally)
{
    /// <summary>True once something other than the player was hurt by the shot.</summary>
    public bool HasStruck { get; private set; }

    /// <summary>A projectile of this shot hurt <paramref name="target"/>.</summary>
    public void Struck(IDamageable target)
    {
        if (HasStruck || target is Player.PlayerHealthManager)
        {
            return;
        }

        HasStruck = true;
        tally.CountStruck();
    }
}
