using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Physics;
using Gravewick.Engine.Rendering;
using static Gravewick.Game.Content.Kit.SceneKit;

namespace Gravewick.Game.Content;

/// <summary>
/// The repeatability check of the physics: 600 crates dropped in a walled pit, a sweeper arm on
/// a scripted path, seeded knocks and a trigger that kicks whatever enters it (so the order of
/// its reports shapes the pile). The world's pose digest is logged every 60 frames; two runs with
/// the same seed must log the same digests.
/// </summary>
public static class PhysicsPileScene
{
    /// <summary>Crates in the pile.</summary>
    public const int Crates = 600;

    public static void Build(Scene scene)
    {
        scene.Environment.Ambient = new Color(0.45f, 0.45f, 0.48f);
        var floorMaterial = new Material("floor", Color.FromBytes(110, 115, 110));
        var wallMaterial = new Material("wall", Color.FromBytes(70, 100, 110));
        var crateMaterial = new Material("crate", Color.FromBytes(150, 110, 60));
        var armMaterial = new Material("arm", Color.FromBytes(180, 40, 40));

        Solid(scene, "Floor", new Vector3(0, -0.5f, 0), new Vector3(16, 1, 16), floorMaterial);
        Solid(scene, "NorthWall", new Vector3(0, 2, 8), new Vector3(16, 4, 0.5f), wallMaterial);
        Solid(scene, "SouthWall", new Vector3(0, 2, -8), new Vector3(16, 4, 0.5f), wallMaterial);
        Solid(scene, "EastWall", new Vector3(8, 2, 0), new Vector3(0.5f, 4, 16), wallMaterial);
        Solid(scene, "WestWall", new Vector3(-8, 2, 0), new Vector3(0.5f, 4, 16), wallMaterial);

        var random = scene.Random;
        var bodies = new Rigidbody[Crates];
        var mesh = Mesh.Box(new Vector3(0.6f));
        for (int i = 0; i < Crates; i++)
        {
            int x = i % 10, z = i / 10 % 10, y = i / 100;
            var crate = scene.CreateObject($"Crate{i}");
            crate.Transform.Position = new Vector3(-4.5f + x + random.Range(-0.1f, 0.1f), 0.5f + (y * 0.9f), -4.5f + z + random.Range(-0.1f, 0.1f));
            crate.Transform.LocalEulerAngles = new Vector3(0, random.Range(0f, 90f), 0);
            var r = crate.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = crateMaterial;
            crate.AddComponent<BoxCollider>().Size = new Vector3(0.6f);
            bodies[i] = crate.AddComponent<Rigidbody>();
            bodies[i].Mass = 1f + random.Range(0f, 1f);
        }

        var arm = Solid(scene, "SweeperArm", new Vector3(0, 0.5f, -5f), new Vector3(5, 1, 0.4f), armMaterial);
        var armBody = arm.AddComponent<Rigidbody>();
        armBody.IsKinematic = true;
        arm.AddComponent<Sweeper>();

        var kicker = scene.CreateObject("Kicker");
        kicker.Transform.Position = new Vector3(4, 0.5f, 4);
        var zone = kicker.AddComponent<BoxCollider>();
        zone.Size = new Vector3(2.5f, 1, 2.5f);
        zone.IsTrigger = true;
        kicker.AddComponent<Kicker>();

        var director = scene.CreateObject("PileDirector");
        director.AddComponent<PileDirector>().crates = bodies;

        var lamp = scene.CreateObject("Lamp");
        lamp.Transform.Position = new Vector3(0, 9, 0);
        var light = lamp.AddComponent<Light>();
        light.Range = 25f;
        light.Intensity = 1.5f;

        var eye = scene.CreateObject("Camera");
        eye.Transform.Position = new Vector3(0, 12, -14);
        eye.Transform.LookAt(new Vector3(0, 0, 0));
        eye.AddComponent<Camera>();
    }

    /// <summary>Moves the arm back and forth across the pit on a path fixed by the step count.</summary>
    private sealed class Sweeper : Component
    {
        private int steps;

        protected override void OnFixedUpdate()
        {
            steps++;
            // Turning, its ends stay 2.5 m from its centre: the path keeps them inside the walls.
            float z = -5f + (4.5f * (1f - MathF.Cos(steps * 0.02f)));
            Transform.Position = new Vector3(MathF.Sin(steps * 0.013f) * 2.5f, 0.5f, z);
            Transform.LocalEulerAngles = new Vector3(0, steps * 0.4f, 0);
        }
    }

    /// <summary>Kicks each body that enters, harder for each one already kicked in the same step.</summary>
    private sealed class Kicker : Component, ITriggerListener
    {
        private long step = -1;
        private int kickedThisStep;

        public void OnTriggerEnter(Collider other)
        {
            if (Scene.Physics.StepCount != step)
            {
                step = Scene.Physics.StepCount;
                kickedThisStep = 0;
            }

            other.AttachedRigidbody?.ApplyImpulse(new Vector3(-1f - kickedThisStep, 4f, -1f) * 0.5f);
            kickedThisStep++;
        }
    }

    /// <summary>Knocks a seeded crate every 30 frames and logs the pose digest every 60.</summary>
    private sealed class PileDirector : Component
    {
        public Rigidbody[] crates = [];
        private int frames;

        protected override void OnUpdate()
        {
            frames++;
            if (frames % 30 == 0)
            {
                crates[Scene.Random.Range(0, crates.Length)].ApplyImpulse(new Vector3(Scene.Random.Range(-3f, 3f), 6f, Scene.Random.Range(-3f, 3f)));
            }

            if (frames % 60 == 0)
            {
                Log.Info($"pose digest at frame {frames}: {Scene.Physics.PoseHash():x16}");
            }
        }
    }
}
