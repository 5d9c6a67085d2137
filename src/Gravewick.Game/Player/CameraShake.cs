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
    [NonSerialized] private readonly Stack<Shake> spareShakes = new();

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
        // Every blow starts a shake: ended shakes are reused instead of allocating one per blow.
        if (!spareShakes.TryPop(out var shake))
        {
            shake = new Shake(this);
        }

        shake.Begin(_frequency, _amplitude);
        return shake;
    }

    /// <summary>
    /// One shake as a routine step by step: the first step checks the values and shakes once, each
    /// later step shakes again until the shared counter reaches the duration, the last puts the
    /// object back. Once it has ended it waits among the spare shakes of its owner.
    /// </summary>
    private sealed class Shake(CameraShake owner) : IEnumerator
    {
        private float duration;
        private float amplitude;
        private int step;

        public object? Current => null;

        public void Begin(float _frequency, float _amplitude)
        {
            duration = _frequency;
            amplitude = _amplitude;
            step = 0;
        }

        public bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    if (float.IsNaN(duration) || float.IsNaN(amplitude))
                    {
                        owner.Log.Error($"{owner.SceneObject.Name}: refused camera shake of {duration} s at amplitude {amplitude}");
                        return End(restore: false);
                    }

                    if (duration > MaximumDuration || MathF.Abs(amplitude) > MaximumAmplitude)
                    {
                        owner.Log.Error($"{owner.SceneObject.Name}: camera shake of {duration} s at amplitude {amplitude} cut to at most {MaximumDuration} s and {MaximumAmplitude}");
                        duration = MathF.Min(duration, MaximumDuration);
                        amplitude = Math.Clamp(amplitude, -MaximumAmplitude, MaximumAmplitude);
                    }

                    owner.timeCounter = 0f;
                    step = 1;
                    return Jitter();
                case 1:
                    return Jitter();
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException();

        private bool Jitter()
        {
            if (!(owner.timeCounter < duration))
            {
                return End(restore: true);
            }

            // The frame time even when a contact callback inside a physics step starts the shake.
            owner.timeCounter += owner.Time.FrameDeltaTime;
            float rx = owner.Scene.CosmeticRandom.Range(-amplitude, amplitude);
            float ry = owner.Scene.CosmeticRandom.Range(-amplitude, amplitude);
            // Absolute within the parent, not an offset from the rest position: the camera jumps around the parent's origin.
            // The player's shake intensity takes it that share of the way from the rest position, so 0 % keeps it still.
            float share = Flow.PlayerOptions.Get(owner.Settings, Flow.PlayerOptions.CameraShakeKey);
            var rest = owner.originalPosition;
            owner.Transform.LocalPosition = rest + ((new Vector3(rx, ry, 0f) - rest) * share);
            return true;
        }

        private bool End(bool restore)
        {
            step = 2;
            if (restore)
            {
                owner.Transform.LocalPosition = owner.originalPosition;
            }

            owner.spareShakes.Push(this);
            return false;
        }
    }
}
