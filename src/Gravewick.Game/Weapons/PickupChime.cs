using Gravewick.Engine;
using Gravewick.Engine.Audio;
using Gravewick.Engine.Physics;

namespace Gravewick.Game.Weapons;

/// <summary>
/// The chime of a pickup being collected: when the player's own mover enters the pickup's trigger
/// (the same touch that collects it), the clip plays from a short-lived object left where the
/// pickup was, since the pickup itself is gone at the end of the frame.
/// </summary>
public sealed class PickupChime : Component, ITriggerListener
{
    public AudioClip? clip;
    public float volume = 0.8f;
    private SceneObject? player;
    private bool played;

    public void OnTriggerEnter(Collider other)
    {
        if (played || clip is null || !player.Exists() || other.SceneObject != player)
        {
            return;
        }

        played = true;
        var sound = Scene.CreateObject("PickupChime");
        sound.Transform.Position = Transform.Position;
        var source = sound.AddComponent<AudioSource>();
        source.SpatialBlend = 0.6f;
        source.Volume = volume;
        source.Clip = clip;
        source.Play();
        Scene.Destroy(sound, clip.Length + 0.2f);
    }

    protected override void OnStart() => player = FindFirst<CharacterController>()?.SceneObject;
}
