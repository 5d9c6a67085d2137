using Gravewick.Engine;
using Gravewick.Engine.Physics;

namespace Gravewick.Game.Content.Kit;

/// <summary>
/// The game's collision layers, numbered once for every scene, template and test: what each layer
/// holds, its number and the name the scenes give it.
/// </summary>
public static class CollisionLayers
{
    /// <summary>Floors and obstacles: the body's footstep ray and the navigation see it.</summary>
    public const int Ground = 8;

    /// <summary>Zombie capsules; the alert sphere searches it.</summary>
    public const int Enemy = 9;

    /// <summary>Bullets: they never meet each other or shells.</summary>
    public const int Bullet = 20;

    /// <summary>Ejected shells.</summary>
    public const int Shell = 21;

    /// <summary>The player's own body when it carries the weapon set.</summary>
    public const int Player = 22;

    /// <summary>Weapons lying in the level: the pick-up ray sees them, the player walks through them.</summary>
    public const int WorldWeapon = 23;

    /// <summary>Thrown grenades: they leave the hand without bumping the thrower.</summary>
    public const int Grenade = 24;

    /// <summary>Rockets in flight: bullets, shells and grenades do not set them off.</summary>
    public const int Rocket = 25;

    /// <summary>Name the scenes give <see cref="Ground"/>.</summary>
    public const string GroundName = "Ground";

    /// <summary>Name the scenes give <see cref="Enemy"/>.</summary>
    public const string EnemyName = "Enemy";

    /// <summary>The layers the weapon set brings, with their names.</summary>
    public static readonly IReadOnlyList<(int Layer, string Name)> WeaponLayers =
    [
        (Bullet, "Bullet"), (Shell, "Shell"), (Player, "Player"), (WorldWeapon, "WorldWeapon"), (Grenade, "Grenade"), (Rocket, "Rocket"),
    ];

    /// <summary>Names the ground and enemy layers of a level scene.</summary>
    public static void NameLevelLayers(Scene scene)
    {
        var settings = PhysicsSettings.Of(scene.Runtime);
        settings.SetLayerName(Ground, GroundName);
        settings.SetLayerName(Enemy, EnemyName);
    }
}
