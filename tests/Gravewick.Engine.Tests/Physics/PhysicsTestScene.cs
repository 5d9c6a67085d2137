using System.Numerics;
using Gravewick.Engine.Physics;

namespace Gravewick.Engine.Tests.Physics;

/// <summary>A headless runtime with one scene, and builders for the shapes physics tests need.</summary>
internal sealed class PhysicsTestScene : IDisposable
{
    public PhysicsTestScene(Action<PhysicsTestScene>? build = null)
    {
        Host = new HeadlessHost();
        Scene = Host.NewScene(s =>
        {
            Scene = s;
            build?.Invoke(this);
        });
    }

    public HeadlessHost Host { get; }

    public Scene Scene { get; private set; } = null!;

    public PhysicsWorld Physics => Scene.Physics;

    public Log Log => Host.Runtime.Log;

    /// <summary>A static box of full size <paramref name="size"/> centred at <paramref name="position"/>.</summary>
    public BoxCollider StaticBox(string name, Vector3 position, Vector3 size, int layer = 0, Quaternion? rotation = null)
    {
        var obj = Scene.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = position;
        if (rotation is { } r)
        {
            obj.Transform.Rotation = r;
        }

        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>The 20 × 20 floor whose top is at y = 0.</summary>
    public BoxCollider Floor(int layer = 0) => StaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), layer);

    /// <summary>A dynamic box with a rigid body.</summary>
    public Rigidbody DynamicBox(string name, Vector3 position, Vector3? size = null, float mass = 1f, int layer = 0)
    {
        var obj = Scene.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        var rb = obj.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>A dynamic sphere with a rigid body.</summary>
    public Rigidbody DynamicSphere(string name, Vector3 position, float radius, float mass = 1f, int layer = 0)
    {
        var obj = Scene.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = position;
        obj.AddComponent<SphereCollider>().Radius = radius;
        var rb = obj.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void RunFor(float seconds) => Host.RunFor(seconds);

    public void Dispose() => Host.Dispose();
}

/// <summary>Records every report it gets.</summary>
internal sealed class ReportRecorder : Component, ICollisionListener, ITriggerListener
{
    public List<Collision> Enters { get; } = [];

    public List<Collision> Exits { get; } = [];

    public List<Collider> TriggerEnters { get; } = [];

    public List<Collider> TriggerExits { get; } = [];

    /// <summary>True if a report arrived while the runtime was inside a fixed step before the physics step ended.</summary>
    public List<long> StepsAtReport { get; } = [];

    public void OnCollisionEnter(Collision collision)
    {
        Enters.Add(collision);
        StepsAtReport.Add(Scene.Physics.StepCount);
    }

    public void OnCollisionExit(Collision collision) => Exits.Add(collision);

    public void OnTriggerEnter(Collider other) => TriggerEnters.Add(other);

    public void OnTriggerExit(Collider other) => TriggerExits.Add(other);
}
