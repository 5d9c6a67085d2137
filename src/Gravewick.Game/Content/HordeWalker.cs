using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Audio;
using Gravewick.Game.Content.Sounds;

namespace Gravewick.Game.Content;

/// <summary>
/// Walks a showcase zombie straight along its lane at walking pace and starts it over at the far
/// end, so a crowd keeps streaming through the ward without navigation. Its walk cycle's groan
/// cue is voiced through <see cref="voice"/> when it has one (a few walkers do, so the horde is
/// heard without three hundred voices at once).
/// </summary>
public sealed class HordeWalker : Component
{
    /// <summary>Where the lane starts (world position, metres).</summary>
    public Vector3 laneStart;

    /// <summary>Direction and length of the lane: the zombie walks from the start to start + lane, then starts over.</summary>
    public Vector3 lane = new(0, 0, -8f);

    /// <summary>Walking speed, metres per second.</summary>
    public float speed = 0.9f;

    /// <summary>Metres already walked at the scene's start, so a crowd does not move in step.</summary>
    public float offset;

    /// <summary>Where this walker groans, or null for a silent one.</summary>
    public AudioSource? voice;

    /// <summary>Animation event of the walk cycle: a groan, clip <paramref name="_index"/> of the zombie groans or a random one for −1.</summary>
    public void PlayAlertAudio(int _index)
    {
        var groans = SoundLibrary.Shared.ZombieGroans;
        if (voice is null || voice.IsPlaying || groans.Count == 0)
        {
            return;
        }

        voice.Clip = groans[_index >= 0 ? _index % groans.Count : Scene.CosmeticRandom.Range(0, groans.Count)];
        voice.Play();
    }

    protected override void OnUpdate()
    {
        float length = lane.Length();
        if (length <= 0f || !float.IsFinite(length))
        {
            return;
        }

        float along = (float)(((Time.TimeAsDouble * speed) + offset) % length);
        Transform.Position = laneStart + (lane * (along / length));
    }
}
