using System.Numerics;
using Gravewick.Engine;
using Gravewick.Game.Player;

namespace Gravewick.Game.Weapons;

/// <summary>
/// Makes the held model lag behind the look: at the hip it shifts against the turn, in the sights
/// it tilts with it, and either way it settles back on a critically damped spring. It sits on the
/// model inside the gun, which switches <see cref="swayMode"/> every frame.
/// </summary>
public sealed class WeaponSway : Component
{
    public enum SwayMode
    {
        Positional = 0,
        Rotational = 1,
    }

    public SwayMode swayMode;

    /// <summary>Gain from look input to offset.</summary>
    public float swayAmount = 2f;

    /// <summary>Smoothing time in seconds.</summary>
    public float swaySmoothness = 0.2f;
    private Vector3 swaySmoothVelocity;

    /// <summary>Largest positional offset per axis, in local units.</summary>
    public float positionalSwayLimit = 0.05f;

    /// <summary>Largest rotational offset per axis, in degrees.</summary>
    public float rotationalSwayLimit = 3f;
    private Vector3 originalPosition;
    private Vector3 finalPosition;
    private Vector3 originalRotation;
    private Vector3 finalRotation;

    [NonSerialized] private FirstPersonInputManager? input;

    /// <summary>
    /// One step of a critically damped spring from <paramref name="current"/> toward
    /// <paramref name="target"/> with a smoothing time in seconds; it never overshoots.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        float omega = 2f / MathF.Max(0.0001f, smoothTime);
        float x = omega * deltaTime;
        float decay = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var temp = (velocity + (omega * change)) * deltaTime;
        velocity = (velocity - (omega * temp)) * decay;
        var result = target + ((change + temp) * decay);
        if (Vector3.Dot(target - current, result - target) > 0f)
        {
            result = target;
            velocity = Vector3.Zero;
        }

        return result;
    }

    protected override void OnStart()
    {
        originalPosition = Transform.LocalPosition;
        originalRotation = Transform.LocalEulerAngles;
        input = GetComponentInParent<FirstPersonInputManager>();
    }

    protected override void OnUpdate()
    {
        switch (swayMode)
        {
            case SwayMode.Positional:
                Positional();
                break;
            case SwayMode.Rotational:
                Rotational();
                break;
        }
    }

    private void Positional()
    {
        input ??= GetComponentInParent<FirstPersonInputManager>();
        if (input is null)
        {
            return;
        }

        float dt = Time.DeltaTime;
        float ox = -Math.Clamp(input.mouseX * swayAmount * dt, -positionalSwayLimit, positionalSwayLimit);
        float oy = -Math.Clamp(input.mouseY * swayAmount * dt, -positionalSwayLimit, positionalSwayLimit);
        finalPosition = SmoothDamp(finalPosition, originalPosition + new Vector3(ox, oy, 0f), ref swaySmoothVelocity, swaySmoothness, dt);
        Transform.LocalPosition = finalPosition;
        Transform.LocalEulerAngles = originalRotation;
    }

    private void Rotational()
    {
        float ax = Input.GetAxis("Mouse X");
        float ay = Input.GetAxis("Mouse Y");
        float rx = Math.Clamp(ay * swayAmount, -rotationalSwayLimit, rotationalSwayLimit);
        float ry = Math.Clamp(ax * swayAmount, -rotationalSwayLimit, rotationalSwayLimit);
        // The three angles are smoothed as plain numbers, never across the 0/360 seam.
        finalRotation = SmoothDamp(finalRotation, originalRotation + new Vector3(rx, ry, 0f), ref swaySmoothVelocity, swaySmoothness, Time.DeltaTime);
        Transform.LocalEulerAngles = finalRotation;
        Transform.LocalPosition = originalPosition;
    }
}
