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
    private Vector3 originalPosition;
    private float timeCounter;

    protected override void OnStart() => originalPosition = Transform.LocalPosition;

    /// <summary>
    /// A timed routine that does nothing until started: for <paramref name="_frequency"/> seconds of
    /// scaled game time it moves the object every frame to a fresh local position (rx, ry, 0), rx and
    /// ry each in [−<paramref name="_amplitude"/>, <paramref name="_amplitude"/>], then restores the rest position.
    /// </summary>
    public IEnumerator ShakeCamera(float _frequency, float _amplitude)
    {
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
