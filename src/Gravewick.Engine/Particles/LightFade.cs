using Gravewick.Engine.Rendering;

namespace Gravewick.Engine.Particles;

/// <summary>
/// Fades the light on the same object from its intensity to dark over <see cref="Seconds"/> of
/// scaled time after the object becomes active: the flash of a shot or a blast.
/// </summary>
public sealed class LightFade : Component
{
    [NonSerialized] private float start = -1f;
    [NonSerialized] private float elapsed;

    /// <summary>Seconds from full intensity to dark.</summary>
    public float Seconds { get; set; } = 0.2f;

    protected internal override void OnEnable()
    {
        elapsed = 0f;
        if (GetComponent<Light>() is { } light && start < 0f)
        {
            start = light.Intensity;
        }
    }

    protected internal override void OnUpdate()
    {
        if (GetComponent<Light>() is not { } light || start < 0f)
        {
            return;
        }

        elapsed += Time.DeltaTime;
        float t = Seconds > 0f ? Mathx.Clamp01(elapsed / Seconds) : 1f;
        light.Intensity = start * (1f - t) * (1f - t);
        light.Enabled = t < 1f;
    }
}
