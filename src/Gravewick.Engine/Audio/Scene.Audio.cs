using Gravewick.Engine.Audio;

namespace Gravewick.Engine;

public sealed partial class Scene
{
    /// <summary>The scene's audio: its playing voices and the device they go to.</summary>
    public AudioSystem Audio => GetOrAddSystem(static s => new AudioSystem(s));
}
