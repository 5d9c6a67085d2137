using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Physics;
using Gravewick.Engine.Rendering;
using Gravewick.Game.Player;
using static Gravewick.Game.Content.Kit.SceneKit;

namespace Gravewick.Game.Content;

/// <summary>
/// A walled room for trying the player on the ground: a ramp, a low step the player climbs and
/// a high one it does not, a slope too steep to walk, loose crates to push, and a platform
/// with a ledge to fall off. The player starts at the south wall looking north (+z).
/// </summary>
public static class TestRoomScene
{
    /// <summary>Player values from the design notes.</summary>
    public const float CapsuleRadius = 0.35f;
    public const float CapsuleHeight = 1.8f;
    public const float StepHeight = 0.35f;
    public const float SlopeLimit = 45f;
    public const float EyeHeight = 1.6f;

    /// <summary>Where the player's feet start.</summary>
    public static readonly Vector3 PlayerStart = new(0f, 0.05f, -8f);

    public static void Build(Scene scene)
    {
        scene.Environment.Ambient = new Color(0.3f, 0.32f, 0.34f);
        var floor = new Material("lino", Color.FromBytes(150, 155, 140));
        var wall = new Material("wall", Color.FromBytes(70, 115, 108));
        var block = new Material("block", Color.FromBytes(120, 120, 130));
        var low = new Material("low step", Color.FromBytes(90, 150, 90));
        var high = new Material("high step", Color.FromBytes(170, 80, 70));
        var steep = new Material("steep", Color.FromBytes(180, 120, 60));
        var crate = new Material("crate", Color.FromBytes(150, 110, 60));

        Solid(scene, "Floor", new Vector3(0, -0.25f, 0), new Vector3(24, 0.5f, 24), floor);
        Solid(scene, "NorthWall", new Vector3(0, 1.5f, 12.25f), new Vector3(24, 3, 0.5f), wall);
        Solid(scene, "SouthWall", new Vector3(0, 1.5f, -12.25f), new Vector3(24, 3, 0.5f), wall);
        Solid(scene, "WestWall", new Vector3(-12.25f, 1.5f, 0), new Vector3(0.5f, 3, 24), wall);
        Solid(scene, "EastWall", new Vector3(12.25f, 1.5f, 0), new Vector3(0.5f, 3, 24), wall);

        // Steps, left of the start: the green one is under the step height, the red one over it.
        Solid(scene, "LowStep", new Vector3(-4, 0.1f, -3), new Vector3(2, 0.2f, 2), low);
        Solid(scene, "HighStep", new Vector3(-7, 0.25f, -3), new Vector3(2, 0.5f, 2), high);

        // A 20° ramp up to a platform 1.2 high, whose far edge is a ledge to fall off.
        float rampAngle = 20f * Mathx.Deg2Rad;
        float rampLength = 1.2f / MathF.Sin(rampAngle);
        var rampCentre = new Vector3(4f, (0.6f) - (0.1f * MathF.Cos(rampAngle)), -2f + (rampLength * MathF.Cos(rampAngle) / 2f));
        Solid(scene, "Ramp", rampCentre, new Vector3(2.5f, 0.2f, rampLength), block, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -rampAngle));
        float platformStart = -2f + (rampLength * MathF.Cos(rampAngle));
        Solid(scene, "Platform", new Vector3(4f, 0.6f, platformStart + 2f), new Vector3(2.5f, 1.2f, 4f), block);

        // A 55° slope against the west wall: too steep to walk up.
        float steepAngle = 55f * Mathx.Deg2Rad;
        Solid(scene, "SteepSlope", new Vector3(-8f, 1f, 5f), new Vector3(2.5f, 0.3f, 3f), steep, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -steepAngle));

        for (int i = 0; i < 5; i++)
        {
            var c = Solid(scene, $"Crate{i}", new Vector3(-1.5f + (i * 0.9f), 0.4f + (i % 2 * 0.9f), 2f + (i % 2 * 0.2f)), new Vector3(0.8f, 0.8f, 0.8f), crate);
            c.AddComponent<Rigidbody>().Mass = 2f;
        }

        Lamp(scene, "LampNorth", new Vector3(0, 2.8f, 4), new Color(0.85f, 1f, 0.9f), 14f, 1.5f);
        Lamp(scene, "LampSouth", new Vector3(-3, 2.8f, -6), new Color(1f, 0.95f, 0.85f), 12f, 1.1f);

        BuildPlayer(scene, PlayerStart);

        var stick = scene.CreateObject("Joystick");
        stick.AddComponent<TouchJoystick>();
    }

    /// <summary>
    /// The player rig: capsule mover, input mapping, controller, and the camera holder at eye
    /// height with the camera on its child "Camera", which the camera shake jitters about the
    /// holder's origin.
    /// </summary>
    public static SceneObject BuildPlayer(Scene scene, Vector3 feet)
    {
        var player = scene.CreateObject("Player");
        player.Tag = "Player";
        player.Transform.Position = feet;
        var mover = player.AddComponent<CharacterController>();
        mover.Radius = CapsuleRadius;
        mover.Height = CapsuleHeight;
        mover.Center = new Vector3(0, CapsuleHeight / 2f, 0);
        mover.StepOffset = StepHeight;
        mover.SlopeLimit = SlopeLimit;
        player.AddComponent<FirstPersonInputManager>();
        var controller = player.AddComponent<FirstPersonController>();

        var holder = scene.CreateObject("CameraHolder", player.Transform);
        holder.Transform.LocalPosition = new Vector3(0, EyeHeight, 0);
        var camera = scene.CreateObject("Camera", holder.Transform);
        camera.Tag = "MainCamera";
        camera.AddComponent<Camera>();
        camera.AddComponent<CameraShake>();
        controller.cameraHolder = holder.Transform;

        var look = scene.CreateObject("TouchLook", player.Transform);
        look.AddComponent<TouchLookPanel>();
        return player;
    }
}
