using System.Numerics;
using Gravewick.Engine.Physics;

namespace Gravewick.Engine.Tests.Physics;

/// <summary>A headless runtime with one scene, and builders for the shapes physics tests need.</summary>
internal sealed class PhysicsTestScene(Action<PhysicsTestScene>? build = null) : HeadlessSceneFixture<PhysicsTestScene>(build)
{
    public PhysicsWorld Physics => Scene.Physics;

    /// <summary>A static box of full size <paramref name="size"/> centred at <paramref name="position"/>.</summary>
    public BoxCollider StaticBox(string name, Vector3 position, Vector3 size, int layer = 0, Quaternion? rotation = null) =>
        AddStaticBox(name, position, size, layer, rotation);

    /// <summary>The 20 × 20 floor whose top is at y = 0.</summary>
    public BoxCollider Floor(int layer = 0) => StaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), layer);

    /// <summary>A dynamic box with a rigid body.</summary>
    public Rigidbody DynamicBox(string name, Vector3 position, Vector3? size = null, float mass = 1f, int layer = 0) =>
        Dynamic(name, position, mass, layer, obj => obj.AddComponent<BoxCollider>().Size = size ?? Vector3.One);

    /// <summary>A dynamic sphere with a rigid body.</summary>
    public Rigidbody DynamicSphere(string name, Vector3 position, float radius, float mass = 1f, int layer = 0) =>
        Dynamic(name, position, mass, layer, obj => obj.AddComponent<SphereCollider>().Radius = radius);

    private Rigidbody Dynamic(string name, Vector3 position, float mass, int layer, Action<SceneObject> addShape)
    {
        var obj = Scene.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = position;
        addShape(obj);
        var rb = obj.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }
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
