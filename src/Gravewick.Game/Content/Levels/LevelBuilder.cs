using System.Numerics;
using System.Text.Json;
using Gravewick.Engine;
using Gravewick.Engine.Navigation;
using Gravewick.Engine.Physics;
using Gravewick.Engine.Rendering;
using Gravewick.Game.Ads;
using Gravewick.Game.Content.Kit;
using Gravewick.Game.Content.Models;
using Gravewick.Game.Flow;
using Gravewick.Game.Weapons;
using static Gravewick.Game.Content.Models.ModelParts;
using Outfit = Gravewick.Game.Content.Models.HumanoidBodyBuilder.Outfit;

namespace Gravewick.Game.Content.Levels;

/// <summary>Where a level not in the catalogue sits in the game: its place in the story (0 outside it) and what the end screen's Next loads (−1: none).</summary>
public sealed record LevelContext(int CurrentLevelIndex = 0, int NextSceneIndex = -1);

/// <summary>
/// Builds a checked level into a scene, adding what every playable scene needs in the order it
/// needs it: the early script objects, the rooms, walls, props and lights, one object with the
/// game manager and the ad manager, the player rig with its weapons, zombies, pickups, world
/// weapons and mines, triggers, doors and spawn points, the other script objects with their fields,
/// the touch controls, the pause screen and the ambience.
/// </summary>
internal sealed class LevelBuilder(Scene scene, LevelFile level, LevelContext? context)
{
    private readonly Dictionary<string, SceneObject> objects = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<SceneObject>> groups = new(StringComparer.Ordinal);
    private readonly List<(LevelScript Data, SceneObject Object)> scripts = [];

    // The level's fixed pieces and steady lamps, merged and baked once they are all built.
    private readonly List<SceneObject> fixedPieces = [];
    private readonly List<Light> steadyLamps = [];
    private HashSet<string>? named;
    private PlayerRig.Parts? rig;

    private static Vector3 V(float[] v) => LevelGeometry.Vec3(v);

    private static Color C(float[] v) => new(v[0], v[1], v[2]);

    /// <summary>
    /// Marks a piece of the level that never moves, to be merged with the others of its material,
    /// unless a script names it (a barricade a blast clears, a wall a script opens).
    /// </summary>
    private void Fixed(string? id, SceneObject obj)
    {
        if (!NamedByScripts(id))
        {
            fixedPieces.Add(obj);
        }
    }

    private bool NamedByScripts(string? id)
    {
        if (id is null)
        {
            return false;
        }

        if (named is null)
        {
            named = new HashSet<string>(StringComparer.Ordinal);
            foreach (var s in level.Scripts)
            {
                foreach (var c in s.Components)
                {
                    foreach (var value in c.Fields.Values)
                    {
                        Names(value, named);
                    }
                }
            }
        }

        return named.Contains(id);
    }

    private static void Names(JsonElement value, HashSet<string> into)
    {
        if (value.ValueKind == JsonValueKind.String && value.GetString() is ['#', .. var id])
        {
            into.Add(id);
        }
        else if (value.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in value.EnumerateArray())
            {
                Names(item, into);
            }
        }
    }

    private void Keep(string? id, SceneObject obj)
    {
        if (id is not null)
        {
            objects[id] = obj;
        }
    }

    public PlayerRig.Parts Build()
    {
        if (level.Environment is { } env)
        {
            if (env.Ambient is { } ambient)
            {
                scene.Environment.Ambient = C(ambient);
            }

            if (env.FogColor is { } fog)
            {
                scene.Environment.FogColor = C(fog);
            }

            scene.Environment.FogDensity = env.FogDensity;
            if (env.RimLight is { } rim)
            {
                scene.Environment.RimLight = C(rim);
            }

            if (env.Grade is { } grade)
            {
                ColorGrades.Apply(scene, grade);
            }
        }

        CollisionLayers.NameLevelLayers(scene);
        WeaponSet.SetUpLayers(scene);

        // Early script objects first, so that their creation comes before the player's health reads the settings.
        foreach (var s in level.Scripts.Where(s => s.Early))
        {
            ScriptObject(s);
        }

        foreach (var room in level.Rooms)
        {
            Room(room);
        }

        foreach (var wall in level.Walls)
        {
            Wall(wall, 3f, 0f);
        }

        foreach (var prop in level.Props)
        {
            Prop(prop);
        }

        foreach (var light in level.Lights)
        {
            Light(light);
        }

        long mergeStart = System.Diagnostics.Stopwatch.GetTimestamp();
        var merge = StaticMeshes.Merge(scene, fixedPieces, steadyLamps);
        scene.Runtime.Log.Info($"{level.Name ?? scene.Name}: {merge.Replaced} fixed pieces merged into {merge.Merged.Count} meshes ({merge.Merged.Sum(r => r.Mesh!.TriangleCount)} triangles), {merge.BakedLamps} steady lamps baked, in {System.Diagnostics.Stopwatch.GetElapsedTime(mergeStart).TotalMilliseconds:F0} ms");

        // The game manager goes on the script object that asks for it, else on an object of its own.
        var holder = level.Scripts.FirstOrDefault(s => s.GameManager);
        if (holder is { Early: false })
        {
            ScriptObject(holder);
        }

        var manager = holder is not null ? scripts.First(x => x.Data == holder).Object : scene.CreateObject("GameManager");
        if (level.Adverts)
        {
            manager.AddComponent<AdManager>();
        }
        var game = context is null
            // A catalogued level: its place in the story and its next scene come from its row.
            ? FlowScreens.AddGameManager(scene, manager)
            : FlowScreens.AddGameManager(scene, context.CurrentLevelIndex, context.NextSceneIndex, manager);
        if (level.GameOverMessage is { } line && game.levelEndScreen?.GetComponent<EndScreen>() is { } end)
        {
            end.gameOverMessage = line;
        }

        var player = level.Player!;
        var rig = PlayerRig.Build(scene, V(player.At!), player.Yaw, player.Objective, 1 << CollisionLayers.Ground);
        this.rig = rig;
        objects["player"] = rig.Root;
        objects["message"] = rig.Objective.SceneObject;
        WeaponSet.Equip(scene, rig.Camera.Transform, player.Carried, player.Held);

        foreach (var z in level.Zombies)
        {
            var kind = Enum.Parse<ZombieTemplates.Kind>(z.Kind!);
            var outfit = Enum.Parse<Outfit>(z.Outfit);
            var obj = scene.Spawn(ZombieTemplates.Zombie(kind, outfit, z.Skin, !z.Sleeping), V(z.At!), Mathx.Euler(0, z.Yaw, 0));
            obj.Name = z.Name ?? $"Zombie {kind} {outfit}";
            Keep(z.Id, obj);
            if (z.Group is { } group)
            {
                if (!groups.TryGetValue(group, out var members))
                {
                    groups[group] = members = [];
                }

                members.Add(obj);
            }
        }

        foreach (var p in level.Pickups)
        {
            var obj = scene.Spawn(p.Kind == "HealthBox" ? ZombieTemplates.HealthBox(p.Value) : LevelCollectables.Template(p.Kind!), V(p.At!), Mathx.Euler(0, p.Yaw, 0));
            obj.Name = p.Name ?? p.Kind!;
            obj.SetActive(!p.Hidden);
            Keep(p.Id, obj);
        }

        foreach (var w in level.WorldWeapons)
        {
            var obj = scene.Spawn(ExplosiveTemplates.WorldWeapon(w.Weapon!), V(w.At!), Mathx.Euler(0, w.Yaw, 0));
            obj.Name = w.Name ?? "World" + w.Weapon;
            Keep(w.Id, obj);
        }

        foreach (var c in level.AmmoCrates)
        {
            var obj = scene.Spawn(ExplosiveTemplates.AmmoCrate, V(c.At!), Mathx.Euler(0, c.Yaw, 0));
            obj.Name = c.Name ?? "AmmoCrate";
            var crate = obj.GetComponent<AmmoCrate>()!;
            (crate.magazines, crate.mostMagazines, crate.respawnSeconds) = (c.Magazines, c.MostMagazines, c.Respawn);
            Keep(c.Id, obj);
        }

        foreach (var m in level.Mines)
        {
            var mine = scene.Spawn(ExplosiveTemplates.Landmine, V(m.At!), Quaternion.Identity);
            // What a planted mine would carry from its planter.
            mine.GetComponent<Landmine>()!.damage = m.Damage;
            Keep(m.Id, mine);
        }

        foreach (var t in level.Triggers)
        {
            var obj = scene.CreateObject(t.Name ?? t.Id ?? "Trigger");
            obj.Transform.Position = V(t.At!);
            TriggerBox(obj, t, V(t.At!));
            Keep(t.Id, obj);
        }

        foreach (var d in level.Doors)
        {
            Door(d);
        }

        foreach (var t in level.Templates)
        {
            templates[t.Id!] = t.Zombie is { } z
                ? ZombieTemplates.Zombie(Enum.Parse<ZombieTemplates.Kind>(z.Kind!), Enum.Parse<Outfit>(z.Outfit), z.Skin, !z.Sleeping)
                : ZombieTemplates.HealthBox(t.HealthBox!.Value);
        }

        foreach (var s in level.Scripts.Where(s => !s.Early && !s.GameManager))
        {
            ScriptObject(s);
        }

        int n = 0;
        foreach (var p in level.SpawnPoints)
        {
            var parent = p.Parent is { } id ? objects[id].Transform : null;
            var point = scene.CreateObject(p.Name ?? $"SpawnPoint{n}", parent);
            n++;
            point.Transform.Position = V(p.At!);
            Keep(p.Id, point);
        }

        foreach (var (data, obj) in scripts)
        {
            AddScripts(data, obj);
        }

        for (int i = 0; i < level.Ambushes.Count; i++)
        {
            // Skins taken in turn, so that two ambushes of one kind do not bring twins.
            Ambush(level.Ambushes[i], i % 3);
        }

        foreach (var s in level.Sounds)
        {
            Sound(s);
        }

        SceneKit.TouchControls(scene);
        PauseMenu.Build(scene);
        SceneKit.Ambience(scene, level.Environment?.AmbienceVolume ?? 1f);
        return rig;
    }

    private void ScriptObject(LevelScript s)
    {
        var obj = scene.CreateObject(s.Name ?? s.Id ?? "Level Script");
        var at = s.At is { } a ? V(a) : Vector3.Zero;
        obj.Transform.Position = at;
        if (s.Trigger is { } t)
        {
            TriggerBox(obj, t, at);
        }

        Keep(s.Id, obj);
        scripts.Add((s, obj));
        if (s.Early)
        {
            // Early scripts exist before the rest; their fields are set once everything they name is built.
            foreach (var c in s.Components)
            {
                LevelScripts.TryGet(c.Type!, out var type);
                obj.AddComponent((Component)Activator.CreateInstance(type.Type)!);
            }
        }
    }

    private void AddScripts(LevelScript data, SceneObject obj)
    {
        foreach (var c in data.Components)
        {
            LevelScripts.TryGet(c.Type!, out var type);
            var component = data.Early
                ? obj.Components.First(x => x.GetType() == type.Type)
                : obj.AddComponent((Component)Activator.CreateInstance(type.Type)!);
            foreach (var (name, value) in c.Fields)
            {
                var field = type.Fields[name];
                field.SetValue(component, Convert(value, field.FieldType));
            }
        }
    }

    private object? Convert(JsonElement value, Type type)
    {
        if (LevelChecker.ListElement(type) is { } element)
        {
            var items = value.ValueKind == JsonValueKind.String
                ? Group(value.GetString()![1..]).Select(z => Reference(z, element)).ToList()
                : value.EnumerateArray().Select(item => Convert(item, element)).ToList();
            if (type.IsArray)
            {
                var array = Array.CreateInstance(element, items.Count);
                for (int i = 0; i < items.Count; i++)
                {
                    array.SetValue(items[i], i);
                }

                return array;
            }

            var list = (System.Collections.IList)Activator.CreateInstance(type)!;
            foreach (var item in items)
            {
                list.Add(item);
            }

            return list;
        }

        if (type == typeof(string))
        {
            return value.GetString();
        }

        if (type == typeof(bool))
        {
            return value.GetBoolean();
        }

        if (type == typeof(int))
        {
            return value.GetInt32();
        }

        if (type == typeof(float))
        {
            return value.GetSingle();
        }

        if (type.IsEnum)
        {
            return Enum.Parse(type, value.GetString()!);
        }

        if (type == typeof(Vector3))
        {
            var v = value.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            return new Vector3(v[0], v[1], v[2]);
        }

        string id = value.GetString()![1..];
        return type == typeof(Template) ? templates[id] : Reference(Object(id), type);
    }

    /// <summary>The object of an id; the heads-up pieces of <see cref="LevelBuiltIns"/> are made the first time they are named.</summary>
    private SceneObject Object(string id)
    {
        if (!objects.TryGetValue(id, out var obj))
        {
            objects[id] = obj = id switch
            {
                LevelBuiltIns.Arrow => LevelBuiltIns.MakeArrow(rig!),
                LevelBuiltIns.TouchLook => LevelBuiltIns.MakeTouchLook(rig!),
                LevelBuiltIns.KeyHint => LevelBuiltIns.MakeKeyHint(rig!),
                _ => throw new KeyNotFoundException($"'#{id}' names nothing in the level"),
            };
        }

        return obj;
    }

    private List<SceneObject> Group(string name)
    {
        if (!groups.TryGetValue(name, out var members) && name == LevelBuiltIns.Indicators)
        {
            groups[name] = members = LevelBuiltIns.MakeIndicators(rig!);
        }

        return members!;
    }

    private static object? Reference(SceneObject obj, Type type) =>
        type == typeof(SceneObject) ? obj
        : type == typeof(Transform) ? obj.Transform
        : obj.Components.FirstOrDefault(type.IsInstanceOfType)
            ?? obj.GetComponentsInChildren<Component>(includeInactive: true).FirstOrDefault(type.IsInstanceOfType);

    private static void TriggerBox(SceneObject obj, LevelTrigger t, Vector3 objectAt)
    {
        var size = V(t.Size!);
        var box = obj.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        box.Center = V(t.At!) - objectAt + new Vector3(0, size.Y / 2f, 0);
    }

    private void Room(LevelRoom room)
    {
        var c = V(room.Centre!);
        float w = room.Size![0], d = room.Size[1];
        if (room.Floor)
        {
            var floor = HospitalProps.Floor(Root(scene, room.Prefix + "Floor", c), w, d);
            floor.Layer = CollisionLayers.Ground;
            var collider = floor.AddComponent<BoxCollider>();
            collider.Size = new Vector3(w, 0.2f, d);
            collider.Center = new Vector3(0, -0.1f, 0);
            Keep(room.Id, floor);
            Fixed(room.Id, floor);
        }

        if (room.Ceiling)
        {
            Fixed(room.Id, HospitalProps.Ceiling(Root(scene, room.Prefix + "Ceiling", c + new Vector3(0, room.Height, 0)), w, d));
        }

        foreach (var wall in LevelGeometry.RoomWalls(room))
        {
            Wall(wall, room.Height, c.Y, room.Id);
        }
    }

    private void Wall(LevelWall wall, float defaultHeight, float y, string? roomId = null)
    {
        string? id = wall.Id ?? roomId;
        var (pieces, openings) = LevelGeometry.Split(wall, defaultHeight, y);
        SceneObject? first = null;
        foreach (var piece in pieces)
        {
            var obj = HospitalProps.Wall(Root(scene, piece.Name, piece.At, piece.Yaw), piece.Length, piece.Height);
            LevelProps.SolidOn(obj, new Vector3(piece.Length, piece.Height, LevelGeometry.WallThickness));
            first ??= obj;
            Fixed(id, obj);
        }

        foreach (var o in openings)
        {
            float above = o.WallHeight - o.DoorHeight;
            if (above > 0.001f)
            {
                var lintel = Root(scene, $"Lintel{o.Name}", o.At, o.AlongX ? 0f : 90f);
                Part(lintel, "Plaster", ModelMaterials.WallPaint, Key("lintel", o.Width, above),
                    b => b.AddBox(new Vector3(0, o.DoorHeight + (above / 2f), 0), new Vector3(o.Width, above, LevelGeometry.WallThickness)));
                Fixed(id, lintel);
            }

            if (o.Sign)
            {
                var turn = Mathx.Euler(0, o.WallYaw, 0);
                Fixed(id, HospitalProps.ExitSign(Root(scene, $"Sign{o.Name}", o.At + Vector3.Transform(new Vector3(0, o.DoorHeight + 0.25f, 0.14f), turn), o.WallYaw)));
            }
        }

        if (first is not null)
        {
            Keep(wall.Id, first);
        }
    }

    private void Prop(LevelProp prop)
    {
        LevelProps.TryGet(prop.Kind!, out var kind);
        var obj = kind.Build(scene, prop.Name ?? prop.Kind!, V(prop.At!), prop.Yaw, prop, prop.Size ?? kind.DefaultSize);
        Keep(prop.Id, obj);
        Fixed(prop.Id, obj);
    }

    private void Door(LevelDoor d)
    {
        SceneObject door;
        if (d.Kind == "Drawer")
        {
            door = MorgueKinds.Drawer(Root(scene, d.Name ?? d.Id ?? "Drawer", V(d.At!), d.Yaw));
        }
        else
        {
            door = HospitalProps.Door(Root(scene, d.Name ?? d.Id ?? "Door", V(d.At!), d.Yaw));
            door.Layer = CollisionLayers.Ground;
            var box = door.AddComponent<BoxCollider>();
            box.Size = new Vector3(1.2f, 2.25f, 0.26f);
            box.Center = new Vector3(0, 1.125f, 0);
            door.AddComponent<NavigationObstacle>();
        }

        if (d.OpensAfter is not null || d.OpensOn is not null)
        {
            var opening = door.AddComponent<Missions.OpeningDoor>();
            opening.after = d.OpensAfter is { } after ? objects[after] : null;
            if (d.OpensOn is { } on && level.Triggers.First(t => t.Id == on) is { } t)
            {
                opening.opensOnEntry = true;
                opening.volumeAt = V(t.At!);
                opening.volumeSize = V(t.Size!);
            }

            bool drawer = d.Kind == "Drawer";
            opening.moving = door.Transform.Children.First(c => c.SceneObject.Name == (drawer ? "Tray" : "Leaf"));
            opening.motion = drawer ? Missions.OpeningDoor.Motion.Slide : Missions.OpeningDoor.Motion.Swing;
            opening.amount = drawer ? MorgueKinds.DrawerSlide : 100f;
            opening.openSeconds = drawer ? 0.35f : 0.6f;
            opening.clip = Sounds.SoundLibrary.Shared.SlideRack;
        }

        Keep(d.Id, door);
    }

    private void Ambush(LevelAmbush a, int skin)
    {
        var obj = scene.CreateObject(a.Name ?? a.Id ?? "Ambush");
        obj.Transform.Position = V(a.Trigger!.At!);
        var ambush = obj.AddComponent<Missions.Ambush>();
        ambush.size = V(a.Trigger.Size!);
        ambush.after = a.After is { } after ? objects[after] : null;
        ambush.zombie = ZombieTemplates.Zombie(Enum.Parse<ZombieTemplates.Kind>(a.Kind!), Enum.Parse<Outfit>(a.Outfit), skin, true);
        ambush.count = a.Count;
        ambush.points = [.. a.Points.Select(id => objects[id].Transform)];
        ambush.minDistance = a.MinDistance;
        Keep(a.Id, obj);
    }

    private void Sound(LevelSound s)
    {
        var obj = Root(scene, s.Name ?? s.Id ?? "Sound " + s.Kind, V(s.At!));
        var source = SceneKit.LoopingSound(obj, LevelSounds.Clip(s.Kind!));
        obj.AddComponent<SoundShare>().share = s.Volume;
        source.SpatialBlend = 1f;
        source.MinDistance = MathF.Min(1f, s.Range / 2f);
        source.MaxDistance = s.Range;
        Keep(s.Id, obj);
    }

    private void Light(LevelLight l)
    {
        var obj = Root(scene, l.Name ?? l.Id ?? "Light", V(l.At!));
        var light = obj.AddComponent<Light>();
        light.Color = l.Color is { } c ? C(c) : new Color(1f, 1f, 1f);
        light.Intensity = l.Intensity;
        light.Range = l.Range;
        light.Flicker = l.Flicker;
        light.FlickerRate = l.FlickerRate;
        light.FlickerSeed = l.FlickerSeed;
        Keep(l.Id, obj);
        // A steady lamp no script switches lights the fixed geometry once, at load.
        if (l.Flicker <= 0f && !NamedByScripts(l.Id))
        {
            steadyLamps.Add(light);
        }
    }
}

/// <summary>
/// The story's collectables that are not health: a sample, a vaccine case, a key, a key card, a bomb,
/// car keys; each stands on a plinth under a breathing light of its own colour, turns, and vanishes with
/// a chime when the player walks into it.
/// </summary>
internal static class LevelCollectables
{
    /// <summary>Height of the plinth an item stands on; the item turns just above it.</summary>
    public const float StandHeight = 0.5f;

    private static readonly Dictionary<string, Template> Made = [];

    /// <summary>Each kind's look: its material, its size and the colour it glows.</summary>
    public static (Material Material, Vector3 Size, Color Glow) Look(string kind) => kind switch
    {
        "DnaSample" => (ModelMaterials.SampleGlow, new Vector3(0.08f, 0.22f, 0.08f), new Color(0.35f, 1f, 0.5f)),
        "VaccineCase" => (ModelMaterials.HealthWhite, new Vector3(0.36f, 0.2f, 0.26f), new Color(0.4f, 0.8f, 1f)),
        "Bomb" => (ModelMaterials.BombCase, new Vector3(0.4f, 0.25f, 0.3f), new Color(1f, 0.25f, 0.12f)),
        "KeyCard" => (ModelMaterials.LedGreen, new Vector3(0.1f, 0.16f, 0.012f), new Color(0.3f, 1f, 0.55f)),
        _ => (ModelMaterials.KeyGold, new Vector3(0.14f, 0.03f, 0.06f), new Color(1f, 0.7f, 0.2f)),
    };

    public static Template Template(string kind)
    {
        lock (Made)
        {
            if (!Made.TryGetValue(kind, out var t))
            {
                Made[kind] = t = Build(kind);
            }

            return t;
        }
    }

    private static Template Build(string kind)
    {
        var t = new Template(kind);
        var trigger = t.Root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(0.9f, 1f, 0.9f);
        trigger.Center = new Vector3(0, 0.5f, 0);
        t.Root.AddComponent<Pickup>().type = Pickup.Type.Other;
        t.Root.AddComponent<PickupChime>().clip = Sounds.SoundLibrary.Shared.PickupChime;
        var (material, size, glow) = Look(kind);
        var model = t.AddChild("Model");
        model.Transform.LocalPosition = new Vector3(0, StandHeight + 0.1f + (size.Y / 2f), 0);
        var r = model.AddComponent<MeshRenderer>();
        r.Mesh = Mesh(Key("collectable " + kind, size.X, size.Y, size.Z), b => b.AddBox(Vector3.Zero, size));
        r.Material = material;
        model.AddComponent<Spinner>().degreesPerSecond = 90f;
        CollectableLook.Stand(t.Root, StandHeight, glow);
        CollectableLook.Glow(t.Root, StandHeight + 0.7f, glow);
        return t;
    }
}
