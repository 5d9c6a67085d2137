using System.Numerics;
using Gravewick.Engine.Animation;

namespace Gravewick.Game.Content.Animations;

/// <summary>Small pieces the procedural clips are written with: waves over the phase and keyed poses.</summary>
internal static class ClipKit
{
    public const float Tau = MathF.PI * 2f;

    /// <summary>sin(2π(p + shift)): one full wave per cycle.</summary>
    public static float Wave(float p, float shift = 0f) => MathF.Sin(Tau * (p + shift));

    /// <summary>cos(2π(p + shift)).</summary>
    public static float CosWave(float p, float shift = 0f) => MathF.Cos(Tau * (p + shift));

    /// <summary>The positive half of a wave, 0 the rest of the cycle (a knee lifting during its swing).</summary>
    public static float Lift(float p, float shift = 0f) => MathF.Max(0f, MathF.Cos(Tau * (p + shift)));

    /// <summary>A smooth curve from time, value pairs.</summary>
    public static Curve K(params float[] pairs) => Curve.Keys(pairs);

    /// <summary>Euler degrees from three keyed curves (a missing one stays 0).</summary>
    public static Func<float, Vector3> Euler(Curve? pitch, Curve? yaw = null, Curve? roll = null) =>
        p => new Vector3(pitch?.Evaluate(p) ?? 0f, yaw?.Evaluate(p) ?? 0f, roll?.Evaluate(p) ?? 0f);

    /// <summary>A constant pose.</summary>
    public static Func<float, Vector3> Hold(float pitch, float yaw = 0f, float roll = 0f)
    {
        var v = new Vector3(pitch, yaw, roll);
        return _ => v;
    }

    /// <summary>Offsets from three keyed curves.</summary>
    public static Func<float, Vector3> Offset(Curve? x, Curve? y, Curve? z) =>
        p => new Vector3(x?.Evaluate(p) ?? 0f, y?.Evaluate(p) ?? 0f, z?.Evaluate(p) ?? 0f);
}
