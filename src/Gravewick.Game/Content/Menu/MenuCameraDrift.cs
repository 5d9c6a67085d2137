using System.Numerics;
using Gravewick.Engine;

namespace Gravewick.Game.Content.Menu;

/// <summary>Sways the menu's camera slowly about where it was placed, always looking at one point, so the backdrop breathes.</summary>
public sealed class MenuCameraDrift : Component
{
    /// <summary>The point it keeps looking at, world metres.</summary>
    public Vector3 lookAt;

    /// <summary>Half the sway along each axis, metres.</summary>
    public Vector3 amplitude = new(0.35f, 0.08f, 0.2f);

    /// <summary>Seconds for one full sway.</summary>
    public float period = 24f;

    private Vector3 origin;
    private float clock;

    protected override void OnStart() => origin = Transform.Position;

    protected override void OnUpdate()
    {
        clock += Time.UnscaledDeltaTime;
        float p = 2f * MathF.PI * clock / MathF.Max(period, 1f);
        Transform.Position = origin + new Vector3(amplitude.X * MathF.Sin(p), amplitude.Y * MathF.Sin(2f * p), amplitude.Z * MathF.Cos(p));
        Transform.LookAt(lookAt);
    }
}
