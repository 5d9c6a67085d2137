using Gravewick.Engine.Audio;
using Gravewick.Game.Content.Sounds;

namespace Gravewick.Game.Content.Levels;

/// <summary>The sounds a level may place, by the kind its file names.</summary>
public static class LevelSounds
{
    /// <summary>Every kind a level file may name, in the order the checker lists them.</summary>
    public static IReadOnlyList<string> Names { get; } = ["Hum", "Drip", "Groan"];

    /// <summary>The looping clip of a kind from <see cref="Names"/>.</summary>
    public static AudioClip Clip(string kind) => kind switch
    {
        "Hum" => SoundLibrary.Shared.LampHum,
        "Drip" => SoundLibrary.Shared.WaterDrip,
        "Groan" => SoundLibrary.Shared.FarGroans,
        _ => throw new ArgumentException($"unknown placed sound '{kind}' (valid: {string.Join(", ", Names)})", nameof(kind)),
    };
}

/// <summary>
/// Keeps a level's own loudness for one of its sounds: the game manager gives every source present at
/// start-up the stored volume, and this, starting after it, scales that by <see cref="share"/>.
/// </summary>
public sealed class SoundShare : Engine.Component
{
    /// <summary>The level's loudness for the sound, 0..1.</summary>
    public float share = 1f;

    protected override void OnStart()
    {
        if (GetComponent<AudioSource>() is { } source)
        {
            source.Volume *= share;
        }
    }
}
