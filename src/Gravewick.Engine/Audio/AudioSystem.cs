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
        float master = Mathx.Clamp01(Scene.Runtime.Settings.GetFloat(VolumeKey, 1f));
        for (int i = 0; i < sources.Count; i++)
        {
            sources[i].Advance(dt, listener, Backend, Scene.Runtime.IsPaused, master);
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
