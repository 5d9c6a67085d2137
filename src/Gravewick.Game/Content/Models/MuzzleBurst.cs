using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Rendering;

namespace Gravewick.Game.Content.Models;

/// <summary>
/// The shape of a muzzle flash: petals of fire opening round the muzzle, a few long tongues thrown
/// forward along the shot, all glowing. Each flash is turned and sized a little differently from the
/// last, so a burst of fire never repeats one picture; it shrinks away over its short life.
/// </summary>
public sealed class MuzzleBurst : Component
{
    /// <summary>Seconds the burst takes to shrink to nothing.</summary>
    public float seconds = 0.06f;

    // Turns each flash by the golden angle from the last: no random numbers, so play is unchanged.
    private static int shots;
    [NonSerialized] private float age;
    [NonSerialized] private Vector3 startScale;

    /// <summary>The star of petals, built once: double-sided, facing along +z.</summary>
    public static Mesh Shape { get; } = Build();

    protected override void OnStart()
    {
        int n = Interlocked.Increment(ref shots);
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, n * 2.39996f);
        float size = 0.8f + (0.35f * ((n * 7 % 11) / 10f));
        startScale = Transform.LocalScale * size;
        Transform.LocalScale = startScale;
    }

    protected override void OnUpdate()
    {
        age += Time.DeltaTime;
        float left = seconds > 0f ? Math.Clamp(1f - (age / seconds), 0f, 1f) : 0f;
        Transform.LocalScale = startScale * (0.35f + (0.65f * left));
        if (left <= 0f)
        {
            SceneObject.SetActive(false);
        }
    }

    private static Mesh Build()
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<ushort>();
        void Petal(Vector3 root, Vector3 side, Vector3 tip, Vector3 normal)
        {
            // A diamond from the root to the tip, widest a third of the way, seen from both sides.
            var mid = root + ((tip - root) * 0.35f);
            Vector3[] quad = [root, mid + side, tip, mid - side];
            foreach (var face in new[] { normal, -normal })
            {
                int start = positions.Count;
                foreach (var p in quad)
                {
                    positions.Add(p);
                    normals.Add(face);
                    uvs.Add(new Vector2(p.X, p.Y));
                }

                bool front = face == normal;
                ushort s = (ushort)start;
                indices.AddRange(front ? [s, (ushort)(s + 1), (ushort)(s + 2), s, (ushort)(s + 2), (ushort)(s + 3)]
                    : [s, (ushort)(s + 2), (ushort)(s + 1), s, (ushort)(s + 3), (ushort)(s + 2)]);
            }
        }

        // Petals round the muzzle, uneven in length like a real flash.
        float[] lengths = [0.13f, 0.09f, 0.15f, 0.1f, 0.14f, 0.08f, 0.12f];
        for (int i = 0; i < lengths.Length; i++)
        {
            float a = i * MathF.Tau / lengths.Length;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            var across = new Vector3(-dir.Y, dir.X, 0f);
            Petal(Vector3.Zero, across * (lengths[i] * 0.28f), dir * lengths[i], Vector3.UnitZ);
        }

        // Tongues forward, in three planes through the shot's line.
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.PI / 3f;
            var side = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            var normal = new Vector3(-side.Y, side.X, 0f);
            Petal(Vector3.Zero, side * 0.035f, new Vector3(0, 0, 0.22f + (0.04f * i)), normal);
        }

        return new Mesh("muzzle burst", [.. positions], [.. normals], [.. uvs], [.. indices]);
    }
}
