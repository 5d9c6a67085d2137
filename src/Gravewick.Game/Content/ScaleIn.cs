using System.Numerics;
using Gravewick.Engine;

namespace Gravewick.Game.Content;

/// <summary>Grows its object from a fraction of its size to full size when it appears (a spreading pool of blood).</summary>
public sealed class ScaleIn : Component
{
    public float seconds = 2.5f;
    public float startFraction = 0.15f;
    private Vector3 full;
    private float age;

    protected override void OnStart()
    {
        full = Transform.LocalScale;
        Transform.LocalScale = full * startFraction;
    }

    protected override void OnUpdate()
    {
        if (age >= seconds)
        {
            return;
        }

        age += Time.DeltaTime;
        float t = Mathx.Clamp01(age / MathF.Max(seconds, 1e-3f));
        float eased = 1f - ((1f - t) * (1f - t));
        Transform.LocalScale = full * (startFraction + ((1f - startFraction) * eased));
    }
}
