namespace Gravewick.Engine.Rendering;

/// <summary>
/// Screen effect of the camera on the same object: darkened corners and colour fringes toward
/// the edges, drawn as one pass over the finished frame.
/// </summary>
public sealed class PostEffect : Component
{
    /// <summary>Vignette strength, 0 (none) .. 1 (corners black).</summary>
    public float VignetteIntensity
    {
        get;
        set => field = float.IsFinite(value) ? Mathx.Clamp01(value) : field;
    }

    /// <summary>Chromatic aberration: how far red and blue split at the screen edge, in canvas pixels (0 .. 20).</summary>
    public float ChromaticAberration
    {
        get;
        set => field = float.IsFinite(value) ? Math.Clamp(value, 0f, 20f) : field;
    }

    /// <summary>True when the pass would change the picture.</summary>
    public bool IsVisible => VignetteIntensity > 1e-4f || ChromaticAberration > 1e-3f;
}
