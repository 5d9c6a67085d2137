using Gravewick.Engine;
using Gravewick.Engine.Audio;
using Gravewick.Engine.UI;
using Gravewick.Game.Content.Sounds;

namespace Gravewick.Game.Missions;

/// <summary>
/// A short two-note chime whenever the message label is given a new briefing, so a change of
/// objective is heard as well as read. The text the label starts the level with, a cleared label
/// and the countdown's once-a-second rewrites (same start, new seconds) ring nothing.
/// </summary>
public sealed class BriefingChime : Component
{
    private static readonly Lazy<AudioClip> Clip = new(BuildClip);

    public Text? label;
    public float volume = 0.55f;

    /// <summary>Texts that begin with one of these are counted as the same briefing as they tick on.</summary>
    public List<string> tickingPrefixes = [HospitalLevel3.CountdownText];

    [NonSerialized] private string? last;
    [NonSerialized] private AudioSource? source;

    /// <summary>How many times the chime has rung in this scene.</summary>
    public int Rings { get; private set; }

    /// <summary>The chime's sound: two soft bell notes a fifth apart.</summary>
    public static AudioClip Sound => Clip.Value;

    protected override void OnStart()
    {
        label ??= GetComponent<Text>();
        source = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        source.SpatialBlend = 0f;
        last = label.Exists() ? label.Value : null;
    }

    protected override void OnLateUpdate()
    {
        if (!label.Exists())
        {
            return;
        }

        string now = label.Value;
        if (now == last)
        {
            return;
        }

        bool sameTicker = last is not null && tickingPrefixes.Any(p => p.Length > 0 && now.StartsWith(p, StringComparison.Ordinal) && last.StartsWith(p, StringComparison.Ordinal));
        last = now;
        if (now.Length == 0 || sameTicker)
        {
            return;
        }

        Rings++;
        source?.PlayOneShot(Sound, volume);
    }

    private static AudioClip BuildClip()
    {
        var s = Synth.Buffer(0.6f);
        Synth.AddRing(s, 0f, 0.35f, 0.18f, 880f, 1760f);
        Synth.AddRing(s, 0.11f, 0.35f, 0.26f, 1318.5f, 2637f);
        return new AudioClip("BriefingChime", Synth.Finish(s, 0.6f), Synth.Rate);
    }
}
