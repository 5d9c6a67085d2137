using System.Collections;
using System.Numerics;
using Gravewick.Engine;

namespace Gravewick.Game.Player;

/// <summary>
/// Jitters its own object (the camera or the object that carries it) for a while and then puts
/// it back where it rested when the scene started. Guns, explosives and player damage start
/// <see cref="ShakeCamera"/>; every shake running at the same time shares one time counter.
/// The random offsets come from the scene's cosmetic random source, so shaking never changes
/// the game's own random decisions.
/// </summary>
public sealed class CameraShake : Component
{
    /// <summary>Longest shake, in seconds of game time; a longer (or endless) one is cut to this.</summary>
    public const float MaximumDuration = 10f;

    /// <summary>Widest shake, in world units; a wider one is cut to this.</summary>
    public const float MaximumAmplitude = 5f;

    private Vector3 originalPosition;
    private float timeCounter;

    protected override void OnStart() => originalPosition = Transform.LocalPosition;

    /// <summary>
    /// A timed routine that does nothing until started: for <paramref name="_frequency"/> seconds of
    /// scaled game time it moves the object every frame to a fresh local position (rx, ry, 0), rx and
    /// ry each in [−<paramref name="_amplitude"/>, <paramref name="_amplitude"/>], then restores the rest position.
    /// A duration or amplitude that is not a number shakes nothing; one beyond
    /// <see cref="MaximumDuration"/> or <see cref="MaximumAmplitude"/> (infinity too) is cut to it.
    /// Either comes with one error line.
    /// </summary>
    public IEnumerator ShakeCamera(float _frequency, float _amplitude)
    {
        if (float.IsNaN(_frequency) || float.IsNaN(_amplitude))
        {
            Log.Error($"{SceneObject.Name}: refused camera shake of {_frequency} s at amplitude {_amplitude}");
            yield break;
        }

        if (_frequency > MaximumDuration || MathF.Abs(_amplitude) > MaximumAmplitude)
        {
            Log.Error($"{SceneObject.Name}: camera shake of {_frequency} s at amplitude {_amplitude} cut to at most {MaximumDuration} s and {MaximumAmplitude}");
            _frequency = MathF.Min(_frequency, MaximumDuration);
            _amplitude = Math.Clamp(_amplitude, -MaximumAmplitude, MaximumAmplitude);
        }

        timeCounter = 0f;
        while (timeCounter < _frequency)
        {
            // The frame time even when a contact callback inside a physics step starts the shake.
            timeCounter += Time.FrameDeltaTime;
            float rx = Scene.CosmeticRandom.Range(-_amplitude, _amplitude);
            float ry = Scene.CosmeticRandom.Range(-_amplitude, _amplitude);
            // Absolute within the parent, not an offset from the rest position: the camera jumps around the parent's origin.
            Transform.LocalPosition = new Vector3(rx, ry, 0f);
            yield return null;
        }

        Transform.LocalPosition = originalPosition;
    }
}
