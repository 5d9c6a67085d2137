using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Rendering;
using Gravewick.Game.Content.Kit;

namespace Gravewick.Game.Content;

/// <summary>A small lit room of boxes seen from a fixed camera: the smoke test of the window.</summary>
public static class SandboxScene
{
    public static void Build(Scene scene)
    {
        scene.Environment.Ambient = new Color(0.25f, 0.27f, 0.3f);
        var floor = new Material("floor", Color.FromBytes(120, 130, 120));
        var wall = new Material("wall", Color.FromBytes(70, 110, 105));
        var crate = new Material("crate", Color.FromBytes(150, 110, 60));
        var red = new Material("sign", Color.FromBytes(200, 30, 30)) { Emission = Color.FromBytes(120, 10, 10) };

        SceneKit.Box(scene, "Floor", new Vector3(0, -0.05f, 0), new Vector3(12, 0.1f, 12), floor);
        SceneKit.Box(scene, "BackWall", new Vector3(0, 1.5f, 6), new Vector3(12, 3, 0.2f), wall);
        SceneKit.Box(scene, "LeftWall", new Vector3(-6, 1.5f, 0), new Vector3(0.2f, 3, 12), wall);
        SceneKit.Box(scene, "RightWall", new Vector3(6, 1.5f, 0), new Vector3(0.2f, 3, 12), wall);
        for (int i = 0; i < 4; i++)
        {
            var box = SceneKit.Box(scene, $"Crate{i}", new Vector3(-2.5f + (i * 1.6f), 0.4f, 2.5f + (i % 2)), new Vector3(0.8f, 0.8f, 0.8f), crate);
            box.AddComponent<Spinner>().degreesPerSecond = 20f + (i * 15f);
        }

        SceneKit.Box(scene, "ExitSign", new Vector3(0, 2.5f, 5.85f), new Vector3(1.2f, 0.4f, 0.05f), red);

        var lamp = scene.CreateObject("Lamp");
        lamp.Transform.Position = new Vector3(0, 2.8f, 2);
        var light = lamp.AddComponent<Light>();
        light.Color = new Color(0.85f, 1f, 0.9f);
        light.Range = 10f;
        light.Intensity = 1.4f;

        var eye = scene.CreateObject("Camera");
        eye.Transform.Position = new Vector3(0, 1.7f, -4);
        eye.Transform.LookAt(new Vector3(0, 0.8f, 3));
        eye.AddComponent<Camera>();
    }

}
