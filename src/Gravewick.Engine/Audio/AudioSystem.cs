namespace Gravewick.Engine.Audio;

/// <summary>
/// The scene's audio: at the end of every frame each enabled source's voices advance by the
/// real frame time × their pitch, and the device gets their volume, pan and pitch. The device
/// is the runtime's <see cref="IAudioBackend"/> service (no device: <see cref="NullAudioBackend"/>).
/// </summary>
public sealed class AudioSystem : SceneSystem
{
    /// <summary>Settings key of the master volume, 0..1 (1 when absent), read every frame.</summary>
    public const string VolumeKey = "Volume";

    /// <summary>Settings keys of the music-and-ambience and the effects volumes, 0..1 (1 when absent), under the master.</summary>
    public const string MusicVolumeKey = "MusicVolume";

    public const string EffectsVolumeKey = "EffectsVolume";

    /// <summary>Settings key: 1 silences everything while the window is in the background.</summary>
    public const string MuteInBackgroundKey = "MuteOnFocusLoss";

    private readonly List<AudioSource> sources = [];
    private readonly List<AudioListener> listeners = [];

    public AudioSystem(Scene scene) : base(scene) =>
        Backend = scene.Runtime.Services.GetOrAdd<IAudioBackend>(static () => new NullAudioBackend());

    public IAudioBackend Backend { get; }

    /// <summary>After other end-of-frame systems, so it hears the final poses of this frame.</summary>
    public override int Order => 100;

    /// <summary>Enabled sources on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>The listener positional sources are heard from: the first enabled one, or null.</summary>
    public AudioListener? Listener
    {
        get
        {
            listeners.RemoveAll(static l => !l.IsActiveAndEnabled);
            return listeners.Count > 0 ? listeners[0] : null;
        }
    }

    internal void Register(AudioSource source)
    {
        if (!sources.Contains(source))
        {
            sources.Add(source);
        }
    }

    internal void Unregister(AudioSource source) => sources.Remove(source);

    /// <summary>Listeners register themselves when enabled, so the per-frame lookup stays cheap.</summary>
    internal void Remember(AudioListener listener)
    {
        if (!listeners.Contains(listener))
        {
            listeners.Add(listener);
        }
    }

    protected internal override void EndOfFrame()
    {
        var listener = Listener;
        float dt = Scene.Runtime.Time.UnscaledDeltaTime;
        var settings = Scene.Runtime.Settings;
        float master = Mathx.Clamp01(settings.GetFloat(VolumeKey, 1f));
        if (!Scene.Runtime.Application.HasFocus && settings.GetInt(MuteInBackgroundKey) == 1)
        {
            master = 0f;
        }

        float music = master * Mathx.Clamp01(settings.GetFloat(MusicVolumeKey, 1f));
        float effects = master * Mathx.Clamp01(settings.GetFloat(EffectsVolumeKey, 1f));
        for (int i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            source.Advance(dt, listener, Backend, Scene.Runtime.IsPaused, source.IsMusic ? music : effects);
        }
    }

    protected internal override void Shutdown()
    {
        foreach (var s in sources.ToArray())
        {
            s.StopAllForShutdown();
        }

        sources.Clear();
    }
}
