using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Physics;
using Gravewick.Game.Flow;

namespace Gravewick.Game.Player;

/// <summary>
/// The eye's sway with the steps: while the player walks on the ground the camera holder rises
/// and falls twice a stride and drifts side to side once, scaled by the player's head-bob
/// intensity (0 % leaves it at rest), and settles back when the player stops.
/// </summary>
public sealed class HeadBob : Component
{
    public CharacterController? mover;

    /// <summary>Largest rise of the eye in metres at 100 %.</summary>
    public float height = 0.03f;

    /// <summary>Stride phase gained per metre walked, in radians.</summary>
    public float stride = 2.2f;

    [NonSerialized] private Vector3 rest;
    [NonSerialized] private float phase;
    [NonSerialized] private float weight;

    protected override void OnStart() => rest = Transform.LocalPosition;

    protected override void OnLateUpdate()
    {
        float share = PlayerOptions.Get(Settings, PlayerOptions.HeadBobKey);
        float dt = Time.DeltaTime;
        var v = mover.Exists() ? mover!.Velocity : Vector3.Zero;
        float speed = new Vector2(v.X, v.Z).Length();
        bool walking = mover.Exists() && mover!.IsGrounded && speed > 0.3f;
        weight += ((walking ? 1f : 0f) - weight) * Mathx.Clamp01(8f * dt);
        phase = (phase + (speed * stride * dt)) % (MathF.PI * 4f);
        float a = height * share * weight;
        Transform.LocalPosition = rest + new Vector3(MathF.Cos(phase) * a * 0.5f, MathF.Abs(MathF.Sin(phase)) * a, 0f);
    }
}
