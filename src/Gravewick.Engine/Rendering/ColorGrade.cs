using System.Numerics;

namespace Gravewick.Engine.Rendering;

/// <summary>
/// The finished picture's look, worked on the whole frame in the screen pass: an exposure, a
/// filmic curve (a slight toe in the blacks, highlights rolled off toward white instead of
/// clipping), then lift (raises the blacks toward a colour), gain (scales the whites), gamma
/// (bends the midtones) and saturation. <see cref="Neutral"/> leaves the picture as drawn.
/// </summary>
public sealed record ColorGrade(float Exposure, Vector3 Lift, Vector3 Gamma, Vector3 Gain, float Saturation, bool Filmic = true)
{
    /// <summary>Where the filmic shoulder starts: below it the curve leaves the picture (but for the toe) as drawn.</summary>
    public const float Shoulder = 0.62f;

    /// <summary>The toe's softness: how much the deepest blacks are pressed down.</summary>
    public const float Toe = 0.004f;

    public static readonly ColorGrade Neutral = new(1f, Vector3.Zero, Vector3.One, Vector3.One, 1f, Filmic: false);

    /// <summary>True when the grade changes nothing, so the screen pass may be skipped for it.</summary>
    public bool IsNeutral => Equals(Neutral);

    /// <summary>
    /// The filmic curve for one channel, as the screen pass draws it: x² / (x + toe) below the
    /// shoulder, then an exponential approach to 1 that meets it with the same slope.
    /// </summary>
    public static float Curve(float x)
    {
        x = MathF.Max(x, 0f);
        x = x * x / (x + Toe);
        return x < Shoulder ? x : Shoulder + ((1f - Shoulder) * (1f - MathF.Exp(-(x - Shoulder) / (1f - Shoulder))));
    }
}
