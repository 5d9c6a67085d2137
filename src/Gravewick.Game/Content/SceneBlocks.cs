using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Audio;
using Gravewick.Engine.Physics;
using Gravewick.Engine.Rendering;
using Gravewick.Game.Content.Sounds;
using Gravewick.Game.Enemies;

namespace Gravewick.Game.Content;

/// <summary>Small building blocks shared by the scenes built in code.</summary>
public static class SceneBlocks
{
    /// <summary>A visible box of full side lengths <paramref name="size"/> centred at <paramref name="position"/>.</summary>
    public static SceneObject Box(Scene scene, string name, Vector3 position, Vector3 size, Material material, Quaternion? rotation = null)
    {
        var obj = scene.CreateObject(name);
        obj.Transform.Position = position;
        if (rotation is { } turn)
        {
            obj.Transform.Rotation = turn;
        }

        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(size);
        r.Material = material;
        return obj;
    }

    /// <summary>A visible box that also stops bodies and rays: <see cref="Box"/> with a box collider of the same size.</summary>
    public static SceneObject Solid(Scene scene, string name, Vector3 position, Vector3 size, Material material, Quaternion? rotation = null)
    {
        var obj = Box(scene, name, position, size, material, rotation);
        obj.AddComponent<BoxCollider>().Size = size;
        return obj;
    }

    /// <summary>A point light at <paramref name="position"/> reaching <paramref name="range"/> metres.</summary>
    public static Light Lamp(Scene scene, string name, Vector3 position, Color color, float range, float intensity)
    {
        var lamp = scene.CreateObject(name);
        lamp.Transform.Position = position;
        var light = lamp.AddComponent<Light>();
        light.Color = color;
        light.Range = range;
        light.Intensity = intensity;
        return light;
    }

    /// <summary>A source on <paramref name="on"/> that loops <paramref name="clip"/> from the moment it is enabled.</summary>
    public static AudioSource LoopingSound(SceneObject on, AudioClip clip, float volume = 1f)
    {
        var source = on.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        source.Volume = volume;
        source.PlayOnEnable = true;
        return source;
    }

    /// <summary>The scene's "Ambience" object humming the ambient drone.</summary>
    public static AudioSource Ambience(Scene scene, float volume = 1f)
    {
        var source = LoopingSound(scene.CreateObject("Ambience"), SoundLibrary.Shared.AmbientDrone, volume);
        source.IsMusic = true;
        return source;
    }

    /// <summary>Groans and alert calls on a zombie of a set piece, played by the events of its own clips.</summary>
    public static ZombieSFX GroaningVoice(SceneObject zombie)
    {
        var source = zombie.AddComponent<AudioSource>();
        source.SpatialBlend = 1f;
        source.MaxDistance = 18f;
        var voice = zombie.AddComponent<ZombieSFX>();
        voice.idleClips = [.. SoundLibrary.Shared.ZombieGroans];
        voice.alertClips = [.. SoundLibrary.Shared.ZombieGroans];
        return voice;
    }
}
