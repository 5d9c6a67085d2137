using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Audio;

namespace Gravewick.Game.Weapons;

/// <summary>
/// Spins the minigun's barrels up while "Fire1" is held and down when it is let go, with a
/// looping whine whose pitch follows, and keeps the gun beside it switched off until the barrels
/// turn at two thirds of full rate.
/// </summary>
public sealed class MinigunRotator : Component
{
    public enum RotationAxis
    {
        X_Axis = 0,
        Y_Axis = 1,
        Z_Axis = 2,
    }

    /// <summary>The fire button is held; rewritten every frame.</summary>
    public bool enable;

    /// <summary>The barrel cluster that spins.</summary>
    public Transform? rotator;
    public RotationAxis rotateOn = RotationAxis.X_Axis;
    public Vector3 finalRotationAxis;

    /// <summary>Full spin rate, degrees per frame.</summary>
    public float rotationSpeed = 30f;

    /// <summary>Change of the spin rate per second while spinning up or down.</summary>
    public float speedMultiplier = 50f;

    /// <summary>Current spin rate, degrees per frame, within 0..<see cref="rotationSpeed"/>.</summary>
    public float currentRotationSpeed;
    public Gun? gunScript;
    public AudioClip? rotatorAudio;
    public float fullRotationPitch = 1f;

    /// <summary>Share of the pitch gap closed per second.</summary>
    public float pitchChangeSpeed = 2f;
    public float finalPitch;
    public AudioSource? rotatorAudioSource;

    protected override void OnStart()
    {
        SetupRotationAxis();
        gunScript = GetComponent<Gun>();
        if (gunScript is not null)
        {
            gunScript.Enabled = false;
        }

        rotatorAudioSource = SceneObject.AddComponent<AudioSource>();
        rotatorAudioSource.Loop = true;
    }

    protected override void OnLateUpdate()
    {
        enable = Input.GetButton("Fire1");
        RotateTheRotator();
        CheckFiring();
    }

    protected override void OnDisable()
    {
        // Put away while spun up and aimed: the gun is already off, so it never saw its object go.
        if (!SceneObject.ActiveInHierarchy && gunScript is { Enabled: false } gun)
        {
            gun.LeaveSights();
        }
    }

    private void SetupRotationAxis() => finalRotationAxis = rotateOn switch
    {
        RotationAxis.Y_Axis => Vector3.UnitY,
        RotationAxis.Z_Axis => Vector3.UnitZ,
        _ => Vector3.UnitX,
    };

    private void RotateTheRotator()
    {
        float dt = Time.DeltaTime;
        float t = Mathx.Clamp01(pitchChangeSpeed * dt);
        if (enable)
        {
            currentRotationSpeed += dt * speedMultiplier;
            finalPitch += (fullRotationPitch - finalPitch) * t;
            if (rotatorAudioSource is { IsPlaying: false })
            {
                PlayRotatorAudio();
            }
        }
        else
        {
            currentRotationSpeed -= dt * speedMultiplier;
            finalPitch += (0f - finalPitch) * t;
        }

        currentRotationSpeed = Math.Clamp(currentRotationSpeed, 0f, MathF.Max(0f, rotationSpeed));
        // Degrees per frame, not per second: the barrels' look follows the frame rate.
        rotator?.Rotate(finalRotationAxis * currentRotationSpeed);
        if (rotatorAudioSource is not null)
        {
            rotatorAudioSource.Pitch = finalPitch;
        }
    }

    private void PlayRotatorAudio()
    {
        if (rotatorAudio is not null && rotatorAudioSource is not null)
        {
            rotatorAudioSource.Clip = rotatorAudio;
            rotatorAudioSource.Play();
        }
    }

    private void CheckFiring()
    {
        if (gunScript is null)
        {
            return;
        }

        if (currentRotationSpeed >= rotationSpeed / 1.5f)
        {
            gunScript.Enabled = true;
        }

        if (!enable)
        {
            gunScript.Enabled = false;
            if (currentRotationSpeed <= 5f)
            {
                rotatorAudioSource?.Stop();
            }
        }
    }
}
