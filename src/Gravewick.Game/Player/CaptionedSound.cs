using Gravewick.Engine;

namespace Gravewick.Game.Player;

/// <summary>
/// A steady danger sound that gets a caption for as long as its object is active: the planted
/// bomb's tick. It tells the scene's captions once at once and then every <see cref="every"/>
/// seconds of game time, so the caption stays up while the sound goes on and goes once it stops.
/// </summary>
public sealed class CaptionedSound : Component
{
    /// <summary>The sound heard.</summary>
    public DangerSound sound = DangerSound.BombTick;

    /// <summary>Seconds of game time between two reports.</summary>
    public float every = 1f;

    [NonSerialized] private float untilNext;

    protected override void OnEnable() => untilNext = 0f;

    protected override void OnUpdate()
    {
        untilNext -= Time.DeltaTime;
        if (untilNext > 0f)
        {
            return;
        }

        untilNext += MathF.Max(every, 0.05f);
        DangerCaptions.Report(Scene, sound, Transform.Position);
    }
}
