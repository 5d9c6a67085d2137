using System.Numerics;
using Gravewick.Engine;
using Gravewick.Game.Content.Kit;
using Gravewick.Game.Player;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Content;

/// <summary>
/// Explosives and world weapons for the gun range and the arena, and the showcase variants that
/// use them on their own: a grenade thrown among the arena's first zombies, the mine marker on
/// the range floor and a rocket down the range.
/// </summary>
public static class ExplosivesScenes
{
    /// <summary>Where the range's weapon table stands, right of the firing bench.</summary>
    public static readonly Vector3 RangeTable = new(2.95f, 0f, -12.4f);

    /// <summary>Mines lying armed in the arena's south corners, off the zombies' first paths: lure them over.</summary>
    public static readonly IReadOnlyList<Vector3> ArenaMines = [new(-13f, 0f, -10.1f), new(13f, 0f, -10.1f)];

    /// <summary>Lays out a world weapon of every kind: the guns on a table by the firing line, the explosives on the bench.</summary>
    public static void StockRange(Scene scene)
    {
        var table = SceneKit.Box(scene, "WeaponTable", RangeTable + new Vector3(0, 0.4f, 0), new Vector3(1.4f, 0.8f, 2.4f), Models.ModelMaterials.Wood);
        table.AddComponent<Engine.Physics.BoxCollider>().Size = new Vector3(1.4f, 0.8f, 2.4f);
        float top = 0.81f;
        Lay(scene, "RocketLauncher", RangeTable + new Vector3(-0.35f, top, 0.1f), 0f);
        Lay(scene, "Minigun", RangeTable + new Vector3(0.35f, top, 0.2f), 0f);
        Lay(scene, "Shotgun", RangeTable + new Vector3(0.1f, top, -0.75f), 90f);
        Lay(scene, "Pistol", RangeTable + new Vector3(-0.3f, top, -0.35f), 70f);
        Lay(scene, "AssaultRifle", RangeTable + new Vector3(0.15f, top, 0.95f), 100f);
        Lay(scene, "BlastGrenade", new Vector3(-1.9f, 0.91f, -10.95f), 0f);
        Lay(scene, "SmokeGrenade", new Vector3(-1.3f, 0.91f, -10.95f), 0f);
        Lay(scene, "Landmine", new Vector3(1.6f, 0.91f, -10.95f), 0f);
    }

    /// <summary>A launcher on the table, grenade and mine stacks by the desk, and two mines already lying in the hall.</summary>
    public static void StockArena(Scene scene)
    {
        Lay(scene, "RocketLauncher", new Vector3(6.4f, 0.92f, -8.5f), 15f);
        Lay(scene, "BlastGrenade", new Vector3(-1.6f, 0.01f, -6.4f), 10f);
        Lay(scene, "SmokeGrenade", new Vector3(-2.1f, 0.01f, -6.9f), -20f);
        Lay(scene, "Landmine", new Vector3(1.7f, 0.01f, -6.6f), 0f);
        foreach (var at in ArenaMines)
        {
            var mine = scene.Spawn(ExplosiveTemplates.Landmine, at, Quaternion.Identity);
            mine.GetComponent<Landmine>()!.damage = 100;
        }
    }

    /// <summary>The arena with the blast grenade drawn and a throw at the first group half a second in.</summary>
    public static void ArenaGrenade(Scene scene)
    {
        TestHallScene.Build(scene);
        // Only the thrown grenade goes off in this one: the hall's mines are cleared away.
        foreach (var mine in scene.Objects.Where(o => o.GetComponent<Landmine>() is not null).ToList())
        {
            scene.Destroy(mine);
        }

        Hold(scene, "BlastGrenade");
        Look(scene, pitch: 20f);
        Press(scene, 0.3f, 0.5f);
    }

    /// <summary>The range with the mine planter drawn, looking down at the floor beyond the bench.</summary>
    public static void GunsMine(Scene scene)
    {
        GunsScene.Build(scene);
        Hold(scene, "Landmine");
        // Beyond the bench: 3.4 m out, inside the planter's 4 m reach.
        Look(scene, pitch: 26f);
    }

    /// <summary>The range with the rocket launcher drawn, firing down the lane as soon as its cooldown allows.</summary>
    public static void GunsRocket(Scene scene)
    {
        GunsScene.Build(scene);
        Hold(scene, "RocketLauncher");
        Look(scene, pitch: -1f, yaw: 4f);
        Press(scene, 1.3f, 1.4f);
    }

    /// <summary>The range looking down at the weapon table: the world weapons and the action button's hand.</summary>
    public static void GunsTable(Scene scene)
    {
        GunsScene.Build(scene);
        Look(scene, pitch: 17f, yaw: 96f);
    }

    private static void Lay(Scene scene, string name, Vector3 at, float yaw) =>
        scene.Spawn(ExplosiveTemplates.WorldWeapon(name), at, Mathx.Euler(0, yaw, 0)).Name = "World" + name;

    /// <summary>Puts <paramref name="name"/> first in the carried list, so it is drawn at the start, with its stack.</summary>
    private static void Hold(Scene scene, string name)
    {
        var manager = scene.Objects.Select(o => o.GetComponent<WeaponManager>()).First(m => m is not null)!;
        var weapon = manager.Transform.Children.Select(c => c.SceneObject).First(o => o.Name == name);
        manager.equippedWeapons.Remove(weapon);
        manager.equippedWeapons.Insert(0, weapon);
        manager.index = 0;
        ExplosiveWeapons.StartingStack(weapon);
    }

    private static void Look(Scene scene, float pitch, float yaw = 0f)
    {
        var controller = scene.Objects.Select(o => o.GetComponent<FirstPersonController>()).First(c => c is not null)!;
        controller.cameraRotation = pitch;
        controller.finalCameraRotation = pitch;
        controller.yRotation = yaw;
        controller.finalYRotation = yaw;
        controller.Transform.Rotation = Mathx.Euler(0, yaw, 0);
        controller.cameraHolder!.LocalEulerAngles = new Vector3(pitch, 0, 0);
    }

    private static void Press(Scene scene, float from, float until)
    {
        var trigger = scene.CreateObject("ShowcaseTrigger").AddComponent<ScriptedTrigger>();
        (trigger.button, trigger.from, trigger.until) = ("Fire1", from, until);
    }
}
