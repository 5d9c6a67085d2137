using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Physics;
using Gravewick.Engine.Rendering;
using Gravewick.Game.Content.Kit;
using static Gravewick.Game.Content.Models.ModelParts;

namespace Gravewick.Game.Weapons;

/// <summary>
/// The chunks an explosion throws: small loose bodies that appear around the effect's centre when
/// it starts and are flung out by an explosion impulse, then lie about until the whole effect
/// removes itself after <see cref="lifetime"/> seconds.
/// </summary>
public sealed class ExplosionDebris : Component
{
    /// <summary>How many chunks fly.</summary>
    public int pieces = 10;

    /// <summary>Explosion impulse on each chunk, N·s before falloff.</summary>
    public float force = 9f;

    /// <summary>Radius of the push, metres.</summary>
    public float radius = 3f;

    /// <summary>Seconds until the effect, its chunks and its smoke are gone.</summary>
    public float lifetime = 9f;

    private static readonly Material Charred = new("charred debris", Color.FromBytes(34, 30, 26)) { Emission = Color.FromBytes(40, 14, 4) };

    protected override void OnStart()
    {
        var centre = Transform.Position;
        var random = Scene.CosmeticRandom;
        for (int i = 0; i < pieces; i++)
        {
            var chunk = Scene.CreateObject("Debris", Transform);
            // Cosmetic bits share the shells' layer: they never knock the player about.
            chunk.Layer = CollisionLayers.Shell;
            var offset = new Vector3(random.Range(-0.25f, 0.25f), random.Range(0.05f, 0.3f), random.Range(-0.25f, 0.25f));
            float size = random.Range(0.04f, 0.1f);
            chunk.Transform.SetPositionAndRotation(centre + offset, Mathx.Euler(random.Range(0f, 360f), random.Range(0f, 360f), 0f));
            Part(chunk, "Chunk", Charred, Key("debris", size), b => b.AddBox(Vector3.Zero, new Vector3(size, size * 0.6f, size * 1.4f)));
            chunk.AddComponent<BoxCollider>().Size = new Vector3(size, size * 0.6f, size * 1.4f);
            var body = chunk.AddComponent<Rigidbody>();
            body.Mass = 0.15f;
            body.AngularDrag = 0.8f;
            body.AddExplosionForce(force, centre - new Vector3(0, 0.1f, 0), radius, 0.6f, ForceMode.Impulse);
            body.AddTorque(new Vector3(random.Range(-0.02f, 0.02f), random.Range(-0.02f, 0.02f), random.Range(-0.02f, 0.02f)), ForceMode.Impulse);
        }

        Destroy(SceneObject, lifetime);
    }
}
