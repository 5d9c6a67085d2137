using System.Numerics;

namespace Gravewick.Engine.Rendering;

/// <summary>
/// A cone of light from its object along the object's forward axis, full inside
/// <see cref="InnerAngle"/>, fading softly to nothing at <see cref="OuterAngle"/> and with
/// distance to <see cref="Range"/>. The renderer lights the frame with the spot light on the
/// camera's own object (a hand torch), on top of the lamps every surface already takes.
/// </summary>
public sealed class SpotLight : Component
{
    public Color Color { get; set; } = new(1f, 0.95f, 0.85f);

    /// <summary>Multiplier on the colour.</summary>
    public float Intensity
    {
        get;
        set => field = float.IsFinite(value) ? Math.Max(value, 0f) : field;
    } = 1f;

    /// <summary>Distance in world units at which the light has faded to nothing.</summary>
    public float Range
    {
        get;
        set => field = float.IsFinite(value) ? Math.Max(value, 0f) : field;
    } = 15f;

    /// <summary>Half-angle of the fully lit core, in degrees (0 .. <see cref="OuterAngle"/>).</summary>
    public float InnerAngle
    {
        get;
        set => field = float.IsFinite(value) ? Math.Clamp(value, 0f, 89f) : field;
    } = 12f;

    /// <summary>Half-angle at which the light's edge has faded out, in degrees (at least <see cref="InnerAngle"/>, at most 89).</summary>
    public float OuterAngle
    {
        get;
        set => field = float.IsFinite(value) ? Math.Clamp(value, 0f, 89f) : field;
    } = 28f;

    /// <summary>Where the light sits, in the object's own space (a torch held low beside the eye).</summary>
    public Vector3 Offset { get; set; }

    /// <summary>The light as the shaders take it this frame, or <see cref="SpotSample.Off"/> when disabled or too weak to show.</summary>
    public SpotSample Sample()
    {
        if (!IsActiveAndEnabled || Intensity <= 0f || Range <= 0f)
        {
            return SpotSample.Off;
        }

        var t = Transform;
        var position = t.Position + Vector3.Transform(Offset, t.Rotation);
        float outer = MathF.Max(OuterAngle, InnerAngle + 0.5f) * Mathx.Deg2Rad;
        float inner = InnerAngle * Mathx.Deg2Rad;
        return new SpotSample(position, t.Forward, Color * Intensity, Range, MathF.Cos(inner), MathF.Cos(outer));
    }
}

/// <summary>
/// A spot light for one frame: position, unit direction, colour (intensity included), reach and
/// the cosines of its core and edge half-angles. The shaders' term is (N·L) × cone × falloff, the
/// cone a smooth step from the edge's cosine to the core's and the falloff the point lights' own.
/// </summary>
public readonly record struct SpotSample(Vector3 Position, Vector3 Direction, Color Color, float Range, float CosInner, float CosOuter)
{
    public static readonly SpotSample Off = default;

    public bool IsOn => Range > 0f && (Color.R + Color.G + Color.B) > 0f;

    /// <summary>The light reaching a point (before the surface's own turn to it): cone times falloff, 0 .. 1.</summary>
    public float Reach(Vector3 point)
    {
        if (!IsOn)
        {
            return 0f;
        }

        var toPoint = point - Position;
        float d = toPoint.Length();
        if (d >= Range)
        {
            return 0f;
        }

        float cos = d > 1e-4f ? Vector3.Dot(toPoint / d, Direction) : 1f;
        float cone = Math.Clamp((cos - CosOuter) / MathF.Max(CosInner - CosOuter, 1e-4f), 0f, 1f);
        cone *= cone * (3f - (2f * cone));
        float att = 1f - (d / Range);
        return cone * att * att;
    }
}
