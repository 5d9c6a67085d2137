namespace Gravewick.Engine.Audio;

/// <summary>
/// The ears of the scene, usually on the camera. Positional sources are attenuated by their
/// distance to the first enabled listener and panned by its right direction.
/// </summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnable() => Scene.Audio.Remember(this);
}
