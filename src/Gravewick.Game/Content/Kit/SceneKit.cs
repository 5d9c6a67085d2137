using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Audio;
using Gravewick.Engine.Physics;
using Gravewick.Engine.Rendering;
using Gravewick.Game.Content.Models;
using Gravewick.Game.Content.Sounds;
using Gravewick.Game.Enemies;
using static Gravewick.Game.Content.Models.ModelParts;

namespace Gravewick.Game.Content.Kit;

/// <summary>
/// The building blocks of the scenes built in code: plain and solid boxes, hospital walls with
/// or without doorways, a room of floor, ceiling and four walls, furniture standing on its solid
/// box, lamps, looping sounds and the touch controls of a level.
/// </summary>
public static class SceneKit
{
    /// <summary>Storey height of the hospital's halls and courtyards: walls and pillars go up to it.</summary>
    public const float StoreyHeight = 3.4f;

    /// <summary>Height of a doorway's opening; the lintel fills the wall above it.</summary>
    public const float DoorwayHeight = 2.45f;

    /// <summary>Thickness of a hospital wall's solid box.</summary>
    public const float WallThickness = 0.2f;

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
        r.Mesh = Gravewick.Engine.Rendering.Mesh.Box(size);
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

    /// <summary>A static box collider on the ground layer standing on the object's floor, <paramref name="offset"/> from its middle.</summary>
    public static void Solid(SceneObject obj, Vector3 size, Vector3 offset = default)
    {
        obj.Layer = CollisionLayers.Ground;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = offset + new Vector3(0, size.Y / 2f, 0);
    }

    /// <summary>A solid hospital wall <paramref name="length"/> metres long and <paramref name="height"/> high, turned <paramref name="yaw"/> degrees.</summary>
    public static void Wall(Scene scene, string name, Vector3 at, float yaw, float length, float height = StoreyHeight)
    {
        var wall = HospitalProps.Wall(Root(scene, name, at, yaw), length, height);
        Solid(wall, new Vector3(length, height, WallThickness));
    }

    /// <summary>
    /// A straight wall through <paramref name="centre"/> along <paramref name="along"/> (a unit axis),
    /// <paramref name="halfLength"/> to either side, broken by doorways <paramref name="doorWidth"/>
    /// wide whose middles lie at the distances <paramref name="doorways"/> from the centre (in
    /// increasing order). The pieces between them are named by <paramref name="pieceName"/> from 0.
    /// </summary>
    public static void WallWithDoorways(Scene scene, Func<int, string> pieceName, Vector3 centre, Vector3 along, float halfLength, float yaw, IEnumerable<float> doorways, float doorWidth, float height = StoreyHeight)
    {
        float from = -halfLength;
        int piece = 0;
        foreach (float door in doorways)
        {
            float to = door - (doorWidth / 2f);
            Wall(scene, pieceName(piece++), centre + (along * ((from + to) / 2f)), yaw, to - from, height);
            from = door + (doorWidth / 2f);
        }

        Wall(scene, pieceName(piece), centre + (along * ((from + halfLength) / 2f)), yaw, halfLength - from, height);
    }

    /// <summary>The plaster over a doorway <paramref name="width"/> wide, from the top of the opening to a wall <paramref name="wallHeight"/> high.</summary>
    public static SceneObject Lintel(Scene scene, string name, Vector3 at, float yaw, float width, float wallHeight = StoreyHeight)
    {
        float depth = wallHeight - DoorwayHeight;
        var lintel = Root(scene, name, at, yaw);
        Part(lintel, "Plaster", ModelMaterials.WallPaint, Key("lintel", width, depth),
            b => b.AddBox(new Vector3(0, DoorwayHeight + (depth / 2f), 0), new Vector3(width, depth, WallThickness)));
        return lintel;
    }

    /// <summary>A floor slab <paramref name="width"/> × <paramref name="depth"/> on the ground layer, its top at the object's height.</summary>
    public static SceneObject Floor(Scene scene, string name, float width, float depth, Vector3 at = default)
    {
        var floor = HospitalProps.Floor(Root(scene, name, at), width, depth);
        floor.Layer = CollisionLayers.Ground;
        var collider = floor.AddComponent<BoxCollider>();
        collider.Size = new Vector3(width, 0.2f, depth);
        collider.Center = new Vector3(0, -0.1f, 0);
        return floor;
    }

    /// <summary>
    /// A closed room <paramref name="width"/> (x) × <paramref name="depth"/> (z) round
    /// <paramref name="centre"/>: "Floor", "Ceiling" at <paramref name="height"/> and the walls
    /// "WallSouth", "WallNorth", "WallWest" and "WallEast", each name after <paramref name="prefix"/>.
    /// </summary>
    public static void Room(Scene scene, Vector3 centre, float width, float depth, float height = StoreyHeight, string prefix = "")
    {
        float hw = width / 2f, hd = depth / 2f;
        Floor(scene, prefix + "Floor", width, depth, centre);
        HospitalProps.Ceiling(Root(scene, prefix + "Ceiling", centre + new Vector3(0, height, 0)), width, depth);
        Wall(scene, prefix + "WallSouth", centre + new Vector3(0, 0, -hd), 180f, width, height);
        Wall(scene, prefix + "WallNorth", centre + new Vector3(0, 0, hd), 0f, width, height);
        Wall(scene, prefix + "WallWest", centre + new Vector3(-hw, 0, 0), -90f, depth, height);
        Wall(scene, prefix + "WallEast", centre + new Vector3(hw, 0, 0), 90f, depth, height);
    }

    /// <summary>A prop built by <paramref name="build"/> with a solid box of <paramref name="size"/> standing on its floor.</summary>
    public static void Furniture(Scene scene, string name, Vector3 at, float yaw, Func<SceneObject, SceneObject> build, Vector3 size)
    {
        var obj = build(Root(scene, name, at, yaw));
        Solid(obj, size);
    }

    /// <summary>A tiled, plastered pillar up to <paramref name="height"/>, solid on the ground layer.</summary>
    public static SceneObject Pillar(Scene scene, string name, Vector3 at, float height = StoreyHeight)
    {
        var pillar = Root(scene, name, at);
        Part(pillar, "Tiles", ModelMaterials.WallTiles, "pillar tiles", b => b.AddBox(new Vector3(0, HospitalProps.TileBandHeight / 2f, 0), new Vector3(0.62f, HospitalProps.TileBandHeight, 0.62f)));
        Part(pillar, "Plaster", ModelMaterials.WallPaint, Key("pillar plaster", height), b => b.AddBox(new Vector3(0, (height + HospitalProps.TileBandHeight) / 2f, 0), new Vector3(0.6f, height - HospitalProps.TileBandHeight, 0.6f)));
        Solid(pillar, new Vector3(0.62f, height, 0.62f));
        return pillar;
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

    /// <summary>The on-screen joystick and the jump and bullet-time buttons of a level.</summary>
    public static void TouchControls(Scene scene)
    {
        var stick = scene.CreateObject("Joystick").AddComponent<TouchJoystick>();
        stick.Center = new Vector2(130, 400);
        stick.Radius = 80f;
        OnScreenButton(scene, "Jump", "JUMP", new Vector2(770, 340), 36f);
        OnScreenButton(scene, "TimeController", "SLOW", new Vector2(60, 250), 36f);
    }

    /// <summary>A round on-screen button "<paramref name="name"/> Button" feeding the virtual button <paramref name="name"/>.</summary>
    public static TouchButton OnScreenButton(Scene scene, string name, string label, Vector2 centre, float radius)
    {
        var b = scene.CreateObject(name + " Button").AddComponent<TouchButton>();
        b.ButtonName = name;
        b.Label = label;
        b.Center = centre;
        b.Radius = radius;
        return b;
    }
}
