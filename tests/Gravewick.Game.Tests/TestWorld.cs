using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Physics;

namespace Gravewick.Game.Tests;

/// <summary>The pieces most headless game fixtures start from: stored health, a floor and the player's mover.</summary>
internal static class TestWorld
{
    /// <summary>A headless host whose in-memory settings hold the player's stored "MaxHealth".</summary>
    public static HeadlessHost HostWithMaxHealth(int maxHealth)
    {
        var settings = SettingsStore.InMemory(new Log());
        settings.SetInt("MaxHealth", maxHealth);
        return new HeadlessHost(settings: settings);
    }

    /// <summary>A static floor of <paramref name="side"/> × <paramref name="side"/> metres centred on the origin, its top at y = 0.</summary>
    public static SceneObject Floor(Scene scene, float side)
    {
        var floor = scene.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(side, 1, side);
        return floor;
    }

    /// <summary>An object "Player", tagged so, standing at <paramref name="feet"/> with the player's 0.35 × 1.8 m capsule mover.</summary>
    public static CharacterController Player(Scene scene, Vector3 feet)
    {
        var player = scene.CreateObject("Player");
        player.Tag = "Player";
        player.Transform.Position = feet;
        var mover = player.AddComponent<CharacterController>();
        mover.Radius = 0.35f;
        mover.Height = 1.8f;
        mover.Center = new Vector3(0, 0.9f, 0);
        return mover;
    }
}
