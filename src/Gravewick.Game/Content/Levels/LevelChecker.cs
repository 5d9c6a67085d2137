using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Gravewick.Engine;
using Gravewick.Engine.Navigation;
using Gravewick.Engine.Physics;
using Gravewick.Engine.Rendering;
using Gravewick.Engine.UI;
using Gravewick.Game.Content.Models;
using Gravewick.Game.Enemies;
using Gravewick.Game.Player;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Content.Levels;

/// <summary>The outcome of checking a level file: the level as read when it has no problems, and every problem found.</summary>
public sealed class LevelCheck(string file, LevelFile? level, IReadOnlyList<LevelProblem> problems)
{
    public string File { get; } = file;

    /// <summary>The level, only when nothing is wrong with it.</summary>
    public LevelFile? Level { get; } = problems.Count == 0 ? level : null;

    public IReadOnlyList<LevelProblem> Problems { get; } = problems;

    public bool Ok => Level is not null;
}

/// <summary>
/// Checks a level file completely before anything of it is built, and collects every problem rather
/// than stopping at the first: the JSON and its keys and value types, the format, every kind and name,
/// ids (none twice, every <c>"#id"</c> naming something), each script's fields and the wiring it needs,
/// things outside every room or inside a wall, and pickups, exits and spawn points that the player
/// could not walk to on the level's floor.
/// </summary>
public static class LevelChecker
{
    /// <summary>Radius of the player's mover, for the walk to every pickup and exit.</summary>
    public const float PlayerRadius = 0.35f;

    /// <summary>Cell of the floor plan the walks are checked on.</summary>
    public const float PlanCell = 0.25f;

    /// <summary>Largest side of a level, metres: beyond it the floor plan would not fit in memory.</summary>
    public const float MaxSide = 400f;

    private static readonly string[] DoorKinds = ["Door", "Drawer"];
    private static readonly string[] PickupKinds = ["HealthBox", "DnaSample", "VaccineCase", "Key", "KeyCard", "Bomb", "Keys"];
    private static readonly string[] FloorMaterials = ["linoleum"];

    /// <summary>Reads and checks the file at <paramref name="path"/>; a file that cannot be read is one problem.</summary>
    public static LevelCheck CheckFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new LevelCheck(path, null, [new LevelProblem(path, 1, 1, "$", $"cannot read the level file ({e.Message})")]);
        }

        return Check(path, bytes);
    }

    /// <summary>Checks the level in <paramref name="utf8"/>, naming it <paramref name="file"/> in problems.</summary>
    public static LevelCheck Check(string file, byte[] utf8)
    {
        var source = LevelSource.Read(file, utf8, out var syntax);
        if (syntax is not null)
        {
            return new LevelCheck(file, null, [syntax]);
        }

        var problems = new List<LevelProblem>();
        using (var document = JsonDocument.Parse(source.Bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 }))
        {
            if (document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty("format", out var format)
                && format.ValueKind == JsonValueKind.Number && format.TryGetInt32(out int f) && f > LevelFile.CurrentFormat)
            {
                // A newer file may use anything; nothing else in it can be judged.
                return new LevelCheck(file, null, [source.Problem("$.format", $"format {f} is newer than this game reads (up to {LevelFile.CurrentFormat}); update the game to play this level")]);
            }

            new Shape(source, problems).Walk(document.RootElement, LevelJson.Default.LevelFile, "$");
        }

        if (problems.Count > 0)
        {
            return new LevelCheck(file, null, problems);
        }

        LevelFile? level;
        try
        {
            level = JsonSerializer.Deserialize(source.Bytes, LevelJson.Default.LevelFile);
        }
        catch (JsonException e)
        {
            // The walk above should have found it; the reader's own words are the next best thing.
            return new LevelCheck(file, null, [new LevelProblem(file, (int)(e.LineNumber ?? 0) + 1, (int)(e.BytePositionInLine ?? 0) + 1, e.Path ?? "$", e.Message)]);
        }

        if (level is null)
        {
            return new LevelCheck(file, null, [source.Problem("$", "the level is empty (null)")]);
        }

        new Meaning(source, level, problems).Run();
        return new LevelCheck(file, level, problems);
    }

    /// <summary>The keys and value types against the reader's own description of the level classes.</summary>
    private sealed class Shape(LevelSource source, List<LevelProblem> problems)
    {
        public void Walk(JsonElement e, JsonTypeInfo info, string path)
        {
            var type = info.Type;
            if (type == typeof(JsonElement))
            {
                return;
            }

            var underlying = Nullable.GetUnderlyingType(type);
            if (e.ValueKind == JsonValueKind.Null)
            {
                if (underlying is null && type.IsValueType)
                {
                    problems.Add(source.Problem(path, $"expected {Describe(type)}, found null"));
                }

                return;
            }

            if (underlying is not null)
            {
                Walk(e, LevelJson.Default.GetTypeInfo(underlying)!, path);
                return;
            }

            switch (info.Kind)
            {
                case JsonTypeInfoKind.Object:
                    if (e.ValueKind != JsonValueKind.Object)
                    {
                        problems.Add(source.Problem(path, $"expected an object, found {Found(e)}"));
                        return;
                    }

                    var seen = new HashSet<string>(StringComparer.Ordinal);
                    foreach (var member in e.EnumerateObject())
                    {
                        string at = $"{path}.{member.Name}";
                        var property = info.Properties.FirstOrDefault(p => p.Name == member.Name);
                        if (property is null)
                        {
                            problems.Add(source.Problem(at, $"unknown key '{member.Name}' (valid: {string.Join(", ", info.Properties.Select(p => p.Name))})"));
                        }
                        else if (!seen.Add(member.Name))
                        {
                            problems.Add(source.Problem(at, $"key '{member.Name}' is given twice"));
                        }
                        else
                        {
                            Walk(member.Value, LevelJson.Default.GetTypeInfo(property.PropertyType)!, at);
                        }
                    }

                    break;
                case JsonTypeInfoKind.Enumerable:
                    if (e.ValueKind != JsonValueKind.Array)
                    {
                        problems.Add(source.Problem(path, $"expected a list, found {Found(e)}"));
                        return;
                    }

                    int i = 0;
                    foreach (var item in e.EnumerateArray())
                    {
                        Walk(item, LevelJson.Default.GetTypeInfo(info.ElementType!)!, $"{path}[{i++}]");
                    }

                    break;
                case JsonTypeInfoKind.Dictionary:
                    if (e.ValueKind != JsonValueKind.Object)
                    {
                        problems.Add(source.Problem(path, $"expected an object, found {Found(e)}"));
                        return;
                    }

                    foreach (var member in e.EnumerateObject())
                    {
                        Walk(member.Value, LevelJson.Default.GetTypeInfo(info.ElementType!)!, $"{path}.{member.Name}");
                    }

                    break;
                default:
                    if (!Fits(e, type))
                    {
                        problems.Add(source.Problem(path, $"expected {Describe(type)}, found {Found(e)}"));
                    }

                    break;
            }
        }

        private static bool Fits(JsonElement e, Type type) =>
            type == typeof(string) ? e.ValueKind == JsonValueKind.String
            : type == typeof(bool) ? e.ValueKind is JsonValueKind.True or JsonValueKind.False
            : type == typeof(int) ? e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out _)
            : type == typeof(float) ? e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float f) && float.IsFinite(f)
            : false;
    }

    internal static string Describe(Type type) =>
        type == typeof(string) ? "a text"
        : type == typeof(bool) ? "true or false"
        : type == typeof(int) ? "a whole number"
        : type == typeof(float) ? "a number"
        : type.IsEnum ? $"one of {string.Join(", ", Enum.GetNames(type))}"
        : type == typeof(Vector3) ? "a position [x, y, z]"
        : type == typeof(Template) ? "\"#id\" of a template"
        : type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) ? $"\"#id\" of something with a {type.Name}"
        : ListElement(type) is { } element ? $"a list of {Describe(element)}"
        : type.Name;

    internal static string Found(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{Clip(e.GetString()!)}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "null",
    };

    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "…";

    /// <summary>The element type of a list or array field, or null.</summary>
    internal static Type? ListElement(Type type) =>
        type.IsArray ? type.GetElementType()
        : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0]
        : null;

    /// <summary>What an id names: its kind, where it is defined, and the components a field may take from it.</summary>
    internal sealed record Entity(string Kind, string Path, IReadOnlyList<Type> Provides, Vector3? At = null);

    /// <summary>The checks on what the read level says.</summary>
    private sealed class Meaning(LevelSource source, LevelFile level, List<LevelProblem> problems)
    {
        private readonly Dictionary<string, Entity> ids = new(StringComparer.Ordinal);
        private readonly Dictionary<string, List<string>> groups = new(StringComparer.Ordinal);
        private readonly List<LevelGeometry.Solid> solids = [];
        private readonly List<LevelGeometry.Solid> wallSolids = [];
        private readonly List<(LevelRoom Room, string Path)> rooms = [];

        private void Add(string path, string message) => problems.Add(source.Problem(path, message));

        public void Run()
        {
            if (level.Format is null)
            {
                Add("$", $"the level has no \"format\" (this game writes {LevelFile.CurrentFormat})");
            }
            else if (level.Format < 1)
            {
                Add("$.format", $"format {level.Format} is not a format of level files (1 to {LevelFile.CurrentFormat})");
            }

            ids["player"] = new Entity("the player", "$.player", [typeof(PlayerHealthManager), typeof(FirstPersonController), typeof(CharacterController), typeof(WeaponManager)]);
            ids["message"] = new Entity("the message label", "$.player", [typeof(Text)]);
            ids["arrow"] = new Entity("the heads-up arrow", "$.player", []);
            ids["touchLook"] = new Entity("the look area's tint", "$.player", [typeof(Image), typeof(Graphic)]);
            ids[LevelBuiltIns.KeyHint] = new Entity("the tutorial's key hint", "$.player", [typeof(Text)]);
            groups[LevelBuiltIns.Indicators] = [.. Enumerable.Repeat("$.player", LevelBuiltIns.IndicatorCount)];
            CheckEnvironment();
            CheckRooms();
            CheckWalls();
            CheckProps();
            CheckLights();
            CheckPlayer();
            CheckZombies();
            CheckPickups();
            CheckWorldWeapons();
            CheckMines();
            CheckAmmoCrates();
            CheckTriggers();
            CheckDoors();
            CheckTemplates();
            CheckScriptObjects();
            CheckSpawnPoints();
            CheckAmbushes();
            CheckSounds();
            CheckScripts();
            if (problems.Count == 0)
            {
                CheckPlacement();
            }
        }

        private void Id(string? id, string path, Entity entity)
        {
            if (id is null)
            {
                return;
            }

            if (id.Length == 0 || id.StartsWith('#'))
            {
                Add($"{path}.id", $"id '{id}' must be a name without a leading '#'");
                return;
            }

            if (ids.TryGetValue(id, out var first))
            {
                string where = first.Path == "$.player" ? "the game's own name" : $"first at line {source.Where(first.Path).Line}";
                Add($"{path}.id", $"duplicate id '{id}' ({where})");
                return;
            }

            ids[id] = entity;
        }

        private bool Vector(float[]? v, string path, string key, int length = 3, bool required = true, bool positive = false)
        {
            if (v is null)
            {
                if (required)
                {
                    Add(path, $"\"{key}\" is missing ({length} numbers)");
                }

                return false;
            }

            if (v.Length != length)
            {
                Add($"{path}.{key}", $"\"{key}\" needs {length} numbers, found {v.Length}");
                return false;
            }

            if (positive && v.Any(x => !(x > 0f)))
            {
                Add($"{path}.{key}", $"\"{key}\" needs sizes above 0");
                return false;
            }

            return true;
        }

        private void Kind(string? value, string path, string key, string what, IReadOnlyList<string> valid)
        {
            if (value is null)
            {
                Add(path, $"\"{key}\" is missing (valid: {string.Join(", ", valid)})");
            }
            else if (!valid.Contains(value))
            {
                Add($"{path}.{key}", $"unknown {what} '{value}' (valid: {string.Join(", ", valid)})");
            }
        }

        private void CheckEnvironment()
        {
            if (level.Environment is { } env)
            {
                Vector(env.Ambient, "$.environment", "ambient", required: false);
                Vector(env.FogColor, "$.environment", "fogColor", required: false);
                if (Vector(env.RimLight, "$.environment", "rimLight", required: false) && env.RimLight!.Any(x => !(x >= 0f)))
                {
                    Add("$.environment.rimLight", "\"rimLight\" cannot be below 0");
                }
                if (env.FogDensity < 0f)
                {
                    Add("$.environment.fogDensity", "\"fogDensity\" cannot be below 0");
                }

                if (env.Grade is not null)
                {
                    Kind(env.Grade, "$.environment", "grade", "colour grade", ColorGrades.Names);
                }
            }
        }

        private void CheckRooms()
        {
            if (level.Rooms.Count == 0)
            {
                Add("$", "the level has no rooms: everything must stand inside one");
            }

            for (int i = 0; i < level.Rooms.Count; i++)
            {
                var room = level.Rooms[i];
                string path = $"$.rooms[{i}]";
                Id(room.Id, path, new Entity("room", path, []));
                bool ok = Vector(room.Centre, path, "centre") & Vector(room.Size, path, "size", 2, positive: true);
                if (!(room.Height > 0f))
                {
                    Add($"{path}.height", "\"height\" must be above 0");
                    ok = false;
                }

                if (!FloorMaterials.Contains(room.Material))
                {
                    Add($"{path}.material", $"unknown floor material '{room.Material}' (valid: {string.Join(", ", FloorMaterials)})");
                }

                for (int w = 0; w < room.Walls.Count; w++)
                {
                    if (!LevelGeometry.Sides.Contains(room.Walls[w]))
                    {
                        Add($"{path}.walls[{w}]", $"unknown wall side '{room.Walls[w]}' (valid: {string.Join(", ", LevelGeometry.Sides)})");
                        ok = false;
                    }
                }

                for (int d = 0; d < room.Doorways.Count; d++)
                {
                    string at = $"{path}.doorways[{d}]";
                    if (room.Doorways[d].Wall is not { } side || !room.Walls.Contains(side))
                    {
                        Add(at, $"a room's doorway needs \"wall\": one of the room's walls ({string.Join(", ", room.Walls)})");
                        ok = false;
                    }

                    ok &= Doorway(room.Doorways[d], at, room.Height);
                }

                if (!ok)
                {
                    continue;
                }

                rooms.Add((room, path));
                if (room.Size!.Max() > MaxSide)
                {
                    Add($"{path}.size", $"a room may be at most {MaxSide} m a side");
                    continue;
                }

                var centre = LevelGeometry.Vec3(room.Centre!);
                foreach (var wall in LevelGeometry.RoomWalls(room))
                {
                    var pieces = LevelGeometry.Split(wall, room.Height, centre.Y).Pieces.Select(LevelGeometry.Of).ToList();
                    solids.AddRange(pieces);
                    wallSolids.AddRange(pieces);
                }
            }
        }

        private bool Doorway(LevelDoorway door, string path, float wallHeight)
        {
            if (!(door.Width > 0f) || !(door.Height > 0f) || door.Height > wallHeight)
            {
                Add(path, $"a doorway needs a width above 0 and a height above 0 and at most the wall's {wallHeight} m");
                return false;
            }

            return true;
        }

        private void CheckWalls()
        {
            for (int i = 0; i < level.Walls.Count; i++)
            {
                var wall = level.Walls[i];
                string path = $"$.walls[{i}]";
                Id(wall.Id, path, new Entity("wall", path, []));
                bool ok = Vector(wall.From, path, "from", 2) & Vector(wall.To, path, "to", 2);
                float height = wall.Height ?? 3f;
                if (!(height > 0f))
                {
                    Add($"{path}.height", "\"height\" must be above 0");
                    ok = false;
                }

                if (!ok)
                {
                    continue;
                }

                float dx = MathF.Abs(wall.To![0] - wall.From![0]), dz = MathF.Abs(wall.To[1] - wall.From[1]);
                if (MathF.Min(dx, dz) > 0.001f || MathF.Max(dx, dz) < 0.01f)
                {
                    Add(path, "a wall runs straight along x or along z, from one end to the other");
                    continue;
                }

                float turn = ((wall.Yaw % 180f) + 180f) % 180f;
                bool alongX = dx >= dz;
                if (MathF.Abs(turn - (alongX ? 0f : 90f)) > 0.01f)
                {
                    Add($"{path}.yaw", $"a wall along {(alongX ? "x" : "z")} is turned {(alongX ? "0 or 180" : "90 or -90")} degrees, not {wall.Yaw}");
                    continue;
                }

                for (int d = 0; d < wall.Doorways.Count; d++)
                {
                    ok &= Doorway(wall.Doorways[d], $"{path}.doorways[{d}]", height);
                }

                if (ok)
                {
                    var pieces = LevelGeometry.Split(wall, 3f).Pieces.Select(LevelGeometry.Of).ToList();
                    solids.AddRange(pieces);
                    wallSolids.AddRange(pieces);
                }
            }
        }

        private void CheckProps()
        {
            for (int i = 0; i < level.Props.Count; i++)
            {
                var prop = level.Props[i];
                string path = $"$.props[{i}]";
                Id(prop.Id, path, new Entity("prop", path, []));
                Kind(prop.Kind, path, "kind", "prop kind", LevelProps.Names);
                bool at = Vector(prop.At, path, "at");
                if (prop.Kind is null || !LevelProps.TryGet(prop.Kind, out var kind))
                {
                    continue;
                }

                if (prop.Size is not null && kind.SizeLength == 0)
                {
                    Add($"{path}.size", $"a {prop.Kind} takes no size");
                }
                else if (prop.Size is not null && Vector(prop.Size, path, "size", kind.SizeLength, positive: true) && at && kind.Solid(prop.Size) is { } box)
                {
                    solids.Add(new LevelGeometry.Solid(prop.Name ?? prop.Kind, LevelGeometry.Vec3(prop.At!), prop.Yaw, box));
                }
                else if (prop.Size is null && at && kind.Solid(kind.DefaultSize) is { } standard)
                {
                    solids.Add(new LevelGeometry.Solid(prop.Name ?? prop.Kind, LevelGeometry.Vec3(prop.At!), prop.Yaw, standard));
                }
            }
        }

        private void CheckLights()
        {
            for (int i = 0; i < level.Lights.Count; i++)
            {
                var light = level.Lights[i];
                string path = $"$.lights[{i}]";
                Id(light.Id, path, new Entity("light", path, [typeof(Light)]));
                Vector(light.At, path, "at");
                Vector(light.Color, path, "color", required: false);
                if (!(light.Range > 0f) || light.Intensity < 0f || light.Flicker is < 0f or > 1f)
                {
                    Add(path, "a light needs a range above 0, an intensity of 0 or more and a flicker from 0 to 1");
                }
            }
        }

        private void CheckPlayer()
        {
            if (level.Player is not { } player)
            {
                Add("$", "the level has no \"player\" (where the player starts)");
                return;
            }

            Vector(player.At, "$.player", "at");
            var valid = WeaponSet.WeaponNames.Where(n => n != "Empty").ToList();
            for (int i = 0; i < player.Carried.Count; i++)
            {
                if (!valid.Contains(player.Carried[i]))
                {
                    Add($"$.player.carried[{i}]", $"unknown weapon '{player.Carried[i]}' (valid: {string.Join(", ", valid)})");
                }
            }

            if (player.Held < 0 || player.Held > player.Carried.Count)
            {
                Add("$.player.held", $"\"held\" is a place in \"carried\" from 0 to {player.Carried.Count}, not {player.Held}");
            }
        }

        private void CheckZombies()
        {
            var kinds = Enum.GetNames<ZombieTemplates.Kind>();
            var outfits = Enum.GetNames<HumanoidBodyBuilder.Outfit>().Where(o => o != nameof(HumanoidBodyBuilder.Outfit.Player)).ToList();
            for (int i = 0; i < level.Zombies.Count; i++)
            {
                var z = level.Zombies[i];
                string path = $"$.zombies[{i}]";
                Kind(z.Kind, path, "kind", "zombie kind", kinds);
                if (!outfits.Contains(z.Outfit))
                {
                    Add($"{path}.outfit", $"unknown outfit '{z.Outfit}' (valid: {string.Join(", ", outfits)})");
                }

                bool at = Vector(z.At, path, "at");
                Id(z.Id, path, new Entity("zombie", path, [typeof(EnemyHealthManager), typeof(ZombieAI)], at ? LevelGeometry.Vec3(z.At!) : null));
                if (z.Group == LevelBuiltIns.Indicators)
                {
                    Add($"{path}.group", $"'{LevelBuiltIns.Indicators}' is the game's own name for the tutorial's indicators");
                }
                else if (z.Group is { } group)
                {
                    if (!groups.TryGetValue(group, out var members))
                    {
                        groups[group] = members = [];
                    }

                    members.Add(path);
                }
            }

            foreach (var group in groups.Keys.Where(g => g != LevelBuiltIns.Indicators))
            {
                if (ids.TryGetValue(group, out var other))
                {
                    Add($"{groups[group][0]}.group", $"group '{group}' has the name of an id (line {source.Where(other.Path).Line})");
                }
            }
        }

        private void CheckPickups()
        {
            for (int i = 0; i < level.Pickups.Count; i++)
            {
                var p = level.Pickups[i];
                string path = $"$.pickups[{i}]";
                Kind(p.Kind, path, "kind", "pickup kind", PickupKinds);
                bool at = Vector(p.At, path, "at");
                Id(p.Id, path, new Entity("pickup", path, [typeof(Pickup)], at ? LevelGeometry.Vec3(p.At!) : null));
                if (p.Kind == "HealthBox" && p.Value <= 0)
                {
                    Add($"{path}.value", "a health box adds a \"value\" above 0");
                }
            }
        }

        private void CheckWorldWeapons()
        {
            var valid = ExplosiveTemplates.WorldWeaponNames;
            for (int i = 0; i < level.WorldWeapons.Count; i++)
            {
                var w = level.WorldWeapons[i];
                string path = $"$.worldWeapons[{i}]";
                Kind(w.Weapon, path, "weapon", "world weapon", valid);
                Vector(w.At, path, "at");
                Id(w.Id, path, new Entity("world weapon", path, []));
            }
        }

        private void CheckMines()
        {
            for (int i = 0; i < level.Mines.Count; i++)
            {
                string path = $"$.mines[{i}]";
                Vector(level.Mines[i].At, path, "at");
                Id(level.Mines[i].Id, path, new Entity("mine", path, [typeof(Landmine)]));
            }
        }

        private void CheckAmmoCrates()
        {
            for (int i = 0; i < level.AmmoCrates.Count; i++)
            {
                var c = level.AmmoCrates[i];
                string path = $"$.ammoCrates[{i}]";
                Vector(c.At, path, "at");
                Id(c.Id, path, new Entity("ammo crate", path, [typeof(AmmoCrate)]));
                if (c.Magazines < 1)
                {
                    Add($"{path}.magazines", "an ammo crate gives at least 1 magazine");
                }

                if (c.MostMagazines < c.Magazines)
                {
                    Add($"{path}.mostMagazines", $"the reserve an ammo crate fills up to ({c.MostMagazines} magazines) is below what it gives ({c.Magazines})");
                }

                if (!(c.Respawn > 0f) || !float.IsFinite(c.Respawn))
                {
                    Add($"{path}.respawn", "an ammo crate comes back after a number of seconds above 0");
                }
            }
        }

        private void CheckTriggers()
        {
            for (int i = 0; i < level.Triggers.Count; i++)
            {
                string path = $"$.triggers[{i}]";
                Trigger(level.Triggers[i], path);
                Id(level.Triggers[i].Id, path, new Entity("trigger", path, [typeof(BoxCollider)]));
            }
        }

        private bool Trigger(LevelTrigger t, string path) => Vector(t.At, path, "at") & Vector(t.Size, path, "size", positive: true);

        private void CheckDoors()
        {
            for (int i = 0; i < level.Doors.Count; i++)
            {
                var door = level.Doors[i];
                string path = $"$.doors[{i}]";
                Vector(door.At, path, "at");
                Kind(door.Kind, path, "kind", "door kind", DoorKinds);
                Id(door.Id, path, new Entity("door", path, door.Kind == "Drawer" ? [typeof(Missions.OpeningDoor)] : [typeof(NavigationObstacle)]));
                if (door.OpensAfter is { } after && (!ids.TryGetValue(after, out var pickup) || pickup.Kind != "pickup"))
                {
                    Add($"{path}.opensAfter", $"'{after}' names no pickup of the level");
                }

                if (door.OpensOn is { } on && (!ids.TryGetValue(on, out var trigger) || trigger.Kind != "trigger"))
                {
                    Add($"{path}.opensOn", $"'{on}' names no trigger of the level");
                }

                if (door.Kind == "Drawer" && door.OpensAfter is null && door.OpensOn is null)
                {
                    Add(path, "a drawer only ever opens: give it \"opensAfter\" (a pickup's id) or \"opensOn\" (a trigger's id)");
                }
            }
        }

        private void CheckTemplates()
        {
            var kinds = Enum.GetNames<ZombieTemplates.Kind>();
            for (int i = 0; i < level.Templates.Count; i++)
            {
                var t = level.Templates[i];
                string path = $"$.templates[{i}]";
                Id(t.Id, path, new Entity("template", path, [typeof(Template)]));
                if (t.Id is null)
                {
                    Add(path, "a template needs an \"id\" for scripts to name it by");
                }

                if ((t.Zombie is null) == (t.HealthBox is null))
                {
                    Add(path, "a template is either a \"zombie\" or a \"healthBox\"");
                }
                else if (t.Zombie is { } z)
                {
                    Kind(z.Kind, $"{path}.zombie", "kind", "zombie kind", kinds);
                }
                else if (t.HealthBox <= 0)
                {
                    Add($"{path}.healthBox", "a health box adds a value above 0");
                }
            }
        }

        private void CheckScriptObjects()
        {
            if (level.Scripts.Count(s => s.GameManager) > 1)
            {
                Add($"$.scripts[{level.Scripts.FindLastIndex(s => s.GameManager)}].gameManager", "only one script object can hold the game manager");
            }

            for (int i = 0; i < level.Scripts.Count; i++)
            {
                var s = level.Scripts[i];
                string path = $"$.scripts[{i}]";
                Vector(s.At, path, "at", required: false);
                if (s.Trigger is { } t)
                {
                    Trigger(t, $"{path}.trigger");
                }

                var provides = new List<Type>();
                for (int c = 0; c < s.Components.Count; c++)
                {
                    string at = $"{path}.components[{c}]";
                    Kind(s.Components[c].Type, at, "type", "script type", LevelScripts.Names);
                    if (s.Components[c].Type is { } name && LevelScripts.TryGet(name, out var type))
                    {
                        provides.Add(type.Type);
                    }
                }

                if (s.Trigger is not null)
                {
                    provides.Add(typeof(BoxCollider));
                }

                Id(s.Id, path, new Entity("script object", path, provides));
            }
        }

        private void CheckSpawnPoints()
        {
            for (int i = 0; i < level.SpawnPoints.Count; i++)
            {
                var p = level.SpawnPoints[i];
                string path = $"$.spawnPoints[{i}]";
                bool at = Vector(p.At, path, "at");
                Id(p.Id, path, new Entity("spawn point", path, [], at ? LevelGeometry.Vec3(p.At!) : null));
                if (p.Parent is { } parent && (!ids.TryGetValue(parent, out var e) || e.Kind != "script object"))
                {
                    Add($"{path}.parent", $"'{parent}' names no script object of the level");
                }
            }
        }

        private void CheckAmbushes()
        {
            var kinds = Enum.GetNames<ZombieTemplates.Kind>();
            var outfits = Enum.GetNames<HumanoidBodyBuilder.Outfit>().Where(o => o != nameof(HumanoidBodyBuilder.Outfit.Player)).ToList();
            for (int i = 0; i < level.Ambushes.Count; i++)
            {
                var a = level.Ambushes[i];
                string path = $"$.ambushes[{i}]";
                Id(a.Id, path, new Entity("ambush", path, []));
                if (a.Trigger is not { } t)
                {
                    Add(path, "an ambush needs a \"trigger\": the volume the player walks into");
                }
                else
                {
                    Trigger(t, $"{path}.trigger");
                }

                Kind(a.Kind, path, "kind", "zombie kind", kinds);
                if (!outfits.Contains(a.Outfit))
                {
                    Add($"{path}.outfit", $"unknown outfit '{a.Outfit}' (valid: {string.Join(", ", outfits)})");
                }

                if (a.Count < 1)
                {
                    Add($"{path}.count", "an ambush brings at least 1 zombie");
                }

                if (!(a.MinDistance >= 0f))
                {
                    Add($"{path}.minDistance", "\"minDistance\" cannot be below 0");
                }

                if (a.Points.Count == 0)
                {
                    Add(path, "an ambush needs \"points\": the ids of spawn points it comes out at");
                }

                for (int p = 0; p < a.Points.Count; p++)
                {
                    if (!ids.TryGetValue(a.Points[p], out var point) || point.Kind != "spawn point")
                    {
                        Add($"{path}.points[{p}]", $"'{a.Points[p]}' names no spawn point of the level");
                    }
                }

                if (a.After is { } after && (!ids.TryGetValue(after, out var pickup) || pickup.Kind != "pickup"))
                {
                    Add($"{path}.after", $"'{after}' names no pickup of the level");
                }
            }
        }

        private void CheckSounds()
        {
            for (int i = 0; i < level.Sounds.Count; i++)
            {
                var sound = level.Sounds[i];
                string path = $"$.sounds[{i}]";
                Id(sound.Id, path, new Entity("sound", path, []));
                Kind(sound.Kind, path, "kind", "placed sound", LevelSounds.Names);
                Vector(sound.At, path, "at");
                if (!(sound.Volume > 0f && sound.Volume <= 1f))
                {
                    Add($"{path}.volume", "a placed sound's \"volume\" is above 0 and at most 1");
                }

                if (!(sound.Range > 0f))
                {
                    Add($"{path}.range", "a placed sound's \"range\" must be above 0");
                }
            }
        }

        private void CheckScripts()
        {
            for (int i = 0; i < level.Scripts.Count; i++)
            {
                var s = level.Scripts[i];
                var types = s.Components.Select(c => c.Type).OfType<string>().ToList();
                for (int c = 0; c < s.Components.Count; c++)
                {
                    string path = $"$.scripts[{i}].components[{c}]";
                    var component = s.Components[c];
                    if (component.Type is not { } name || !LevelScripts.TryGet(name, out var type))
                    {
                        continue;
                    }

                    if (types.Count(t => t == name) > 1 && types.IndexOf(name) != c)
                    {
                        Add($"{path}.type", $"{name} is on this script object twice");
                    }

                    foreach (var (field, value) in component.Fields)
                    {
                        string at = $"{path}.fields.{field}";
                        if (!type.Fields.TryGetValue(field, out var info))
                        {
                            Add(at, $"{name} has no field '{field}' a level can set (valid: {string.Join(", ", type.Fields.Keys)})");
                            continue;
                        }

                        Value(value, info.FieldType, at, name, field, type.Counts);
                    }

                    foreach (var required in type.Required)
                    {
                        if (!component.Fields.ContainsKey(required))
                        {
                            Add($"{path}.fields", $"{name} needs its field '{required}' set ({Describe(type.Fields[required].FieldType)})");
                        }
                    }

                    if (type.Counts is { } counts)
                    {
                        foreach (var (field, count) in counts)
                        {
                            if (!component.Fields.ContainsKey(field))
                            {
                                Add($"{path}.fields", $"{name} needs {count} entries in '{field}'");
                            }
                        }
                    }

                    if (type.NeedsGameManager && !s.GameManager)
                    {
                        Add($"$.scripts[{i}]", $"{name} needs the game manager on its object: set \"gameManager\": true on the script object");
                    }

                    if (type.NeedsExitTrigger && s.Trigger is null)
                    {
                        Add($"$.scripts[{i}]", $"{name} needs an exit trigger on its object: give the script object a \"trigger\"");
                    }

                    foreach (var companion in type.Companions ?? [])
                    {
                        if (!types.Contains(companion.Name))
                        {
                            Add($"$.scripts[{i}]", $"{name} needs a {companion.Name} on the same script object");
                        }
                    }
                }
            }
        }

        private void Value(JsonElement value, Type type, string path, string script, string field, IReadOnlyDictionary<string, int>? counts)
        {
            if (ListElement(type) is { } element)
            {
                if (value.ValueKind == JsonValueKind.String && value.GetString() is { } g && g.StartsWith('#') && groups.TryGetValue(g[1..], out var members))
                {
                    bool indicators = g[1..] == LevelBuiltIns.Indicators;
                    if (indicators ? element != typeof(SceneObject) : element != typeof(SceneObject) && element != typeof(Transform) && !element.IsAssignableFrom(typeof(EnemyHealthManager)) && !element.IsAssignableFrom(typeof(ZombieAI)))
                    {
                        Add(path, $"{script}.{field} is {Describe(type)}; {(indicators ? "the indicators are scene objects" : "a group gives zombies")}");
                    }

                    Count(members.Count, path, field, counts);
                    return;
                }

                if (value.ValueKind != JsonValueKind.Array)
                {
                    Add(path, $"{script}.{field} is {Describe(type)}, found {Found(value)}");
                    return;
                }

                int i = 0;
                foreach (var item in value.EnumerateArray())
                {
                    Value(item, element, $"{path}[{i++}]", script, field, null);
                }

                Count(i, path, field, counts);
                return;
            }

            bool fits = type == typeof(string) ? value.ValueKind == JsonValueKind.String
                : type == typeof(bool) ? value.ValueKind is JsonValueKind.True or JsonValueKind.False
                : type == typeof(int) ? value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out _)
                : type == typeof(float) ? value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float f) && float.IsFinite(f)
                : type.IsEnum ? value.ValueKind == JsonValueKind.String && Enum.GetNames(type).Contains(value.GetString())
                : type == typeof(Vector3) ? value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 3 && value.EnumerateArray().All(n => n.ValueKind == JsonValueKind.Number && n.TryGetSingle(out float x) && float.IsFinite(x))
                : Reference(value, type, path, script, field);
            if (!fits && !IsReferenceType(type))
            {
                Add(path, $"{script}.{field} is {Describe(type)}, found {Found(value)}");
            }
        }

        private void Count(int count, string path, string field, IReadOnlyDictionary<string, int>? counts)
        {
            if (counts is not null && counts.TryGetValue(field, out int wanted) && wanted != count)
            {
                Add(path, $"'{field}' needs {wanted} entries, found {count}");
            }
        }

        private static bool IsReferenceType(Type type) =>
            type == typeof(Template) || type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type);

        /// <summary>Checks a <c>"#id"</c>; reports its own problems, so the caller adds none.</summary>
        private bool Reference(JsonElement value, Type type, string path, string script, string field)
        {
            if (!IsReferenceType(type))
            {
                Add(path, $"{script}.{field} is of a kind a level file cannot set ({type.Name})");
                return true;
            }

            if (value.ValueKind != JsonValueKind.String || value.GetString() is not { } text || !text.StartsWith('#'))
            {
                Add(path, $"{script}.{field} is {Describe(type)}, found {Found(value)}");
                return true;
            }

            if (!ids.TryGetValue(text[1..], out var entity))
            {
                Add(path, $"'{text}' names nothing in the level");
                return true;
            }

            bool ok = type == typeof(Template) ? entity.Kind == "template"
                : entity.Kind == "template" ? false
                : type == typeof(SceneObject) || type == typeof(Transform) || entity.Provides.Any(type.IsAssignableFrom);
            if (!ok)
            {
                Add(path, $"{script}.{field} needs {Describe(type)}, but '{text}' is a {entity.Kind}");
            }

            return true;
        }

        /// <summary>Things outside every room or inside a wall, and what the player cannot walk to.</summary>
        private void CheckPlacement()
        {
            var player = LevelGeometry.Vec3(level.Player!.At!);
            Place(player, "$.player", "the player's start");
            for (int i = 0; i < level.Zombies.Count; i++)
            {
                Place(LevelGeometry.Vec3(level.Zombies[i].At!), $"$.zombies[{i}]", Named("zombie", level.Zombies[i].Id));
            }

            for (int i = 0; i < level.Pickups.Count; i++)
            {
                Place(LevelGeometry.Vec3(level.Pickups[i].At!), $"$.pickups[{i}]", Named("pickup", level.Pickups[i].Id));
            }

            for (int i = 0; i < level.WorldWeapons.Count; i++)
            {
                // A weapon may lie on a bench or a table, so only walls count against it.
                Place(LevelGeometry.Vec3(level.WorldWeapons[i].At!), $"$.worldWeapons[{i}]", Named("world weapon", level.WorldWeapons[i].Id), wallsOnly: true);
            }

            for (int i = 0; i < level.Mines.Count; i++)
            {
                Place(LevelGeometry.Vec3(level.Mines[i].At!), $"$.mines[{i}]", Named("mine", level.Mines[i].Id));
            }

            for (int i = 0; i < level.AmmoCrates.Count; i++)
            {
                Place(LevelGeometry.Vec3(level.AmmoCrates[i].At!), $"$.ammoCrates[{i}]", Named("ammo crate", level.AmmoCrates[i].Id));
            }

            for (int i = 0; i < level.SpawnPoints.Count; i++)
            {
                Place(LevelGeometry.Vec3(level.SpawnPoints[i].At!), $"$.spawnPoints[{i}]", Named("spawn point", level.SpawnPoints[i].Id));
            }

            for (int i = 0; i < level.Sounds.Count; i++)
            {
                Place(LevelGeometry.Vec3(level.Sounds[i].At!), $"$.sounds[{i}]", Named("sound", level.Sounds[i].Id), inWalls: false);
            }

            for (int i = 0; i < level.Ambushes.Count; i++)
            {
                var a = level.Ambushes[i];
                var volume = LevelGeometry.Vec3(a.Trigger!.At!);
                Place(volume, $"$.ambushes[{i}].trigger", $"the volume of {Named("ambush", a.Id)}", inWalls: false);
                // Out of the volume the player stands in, at least one point must be far enough to spring at.
                float farthest = a.Points.Max(id => Outside(ids[id].At!.Value, volume, a.Trigger.Size!));
                if (farthest < a.MinDistance)
                {
                    Add($"$.ambushes[{i}].points", $"every point of {Named("ambush", a.Id)} is within {a.MinDistance:0.##} m of its volume (the farthest {farthest:0.##} m), so it could never come out while the player is in it");
                }
            }

            for (int i = 0; i < level.Props.Count; i++)
            {
                if (!LevelProps.TryGet(level.Props[i].Kind!, out var kind) || !kind.InTheSky)
                {
                    Place(LevelGeometry.Vec3(level.Props[i].At!), $"$.props[{i}]", Named("prop", level.Props[i].Id), inWalls: false);
                }
            }

            if (problems.Count > 0)
            {
                return;
            }

            var plan = Plan();
            if (plan is null)
            {
                return;
            }

            if (!plan.Standable(player, PlayerRadius, 0.5f))
            {
                Add("$.player", "the player's start has no room to stand");
                return;
            }

            for (int i = 0; i < level.Pickups.Count; i++)
            {
                Reach(plan, player, LevelGeometry.Vec3(level.Pickups[i].At!), $"$.pickups[{i}]", Named("pickup", level.Pickups[i].Id));
            }

            for (int i = 0; i < level.AmmoCrates.Count; i++)
            {
                Reach(plan, player, LevelGeometry.Vec3(level.AmmoCrates[i].At!), $"$.ammoCrates[{i}]", Named("ammo crate", level.AmmoCrates[i].Id));
            }

            for (int i = 0; i < level.Scripts.Count; i++)
            {
                if (level.Scripts[i].Trigger is { } t)
                {
                    Reach(plan, player, LevelGeometry.Vec3(t.At!), $"$.scripts[{i}].trigger", "the exit trigger", Math.Max(t.Size![0], t.Size[2]) / 2f);
                }
            }

            for (int i = 0; i < level.SpawnPoints.Count; i++)
            {
                Reach(plan, player, LevelGeometry.Vec3(level.SpawnPoints[i].At!), $"$.spawnPoints[{i}]", Named("spawn point", level.SpawnPoints[i].Id));
            }

            for (int i = 0; i < level.Ambushes.Count; i++)
            {
                var t = level.Ambushes[i].Trigger!;
                Reach(plan, player, LevelGeometry.Vec3(t.At!), $"$.ambushes[{i}].trigger", $"the volume of {Named("ambush", level.Ambushes[i].Id)}", Math.Max(t.Size![0], t.Size[2]) / 2f);
            }
        }

        /// <summary>How far <paramref name="at"/> lies outside the box of <paramref name="size"/> standing at <paramref name="bottom"/>, on the floor.</summary>
        private static float Outside(Vector3 at, Vector3 bottom, float[] size)
        {
            float dx = MathF.Max(0f, MathF.Abs(at.X - bottom.X) - (size[0] / 2f));
            float dz = MathF.Max(0f, MathF.Abs(at.Z - bottom.Z) - (size[2] / 2f));
            return MathF.Sqrt((dx * dx) + (dz * dz));
        }

        private static string Named(string what, string? id) => id is null ? what : $"{what} '{id}'";

        private void Place(Vector3 at, string path, string what, bool inWalls = true, bool wallsOnly = false)
        {
            if (!rooms.Any(r => Inside(r.Room, at)))
            {
                Add(path, $"{what} at ({at.X:0.##}, {at.Y:0.##}, {at.Z:0.##}) is outside every room");
                return;
            }

            if (inWalls && (wallsOnly ? wallSolids : solids).FirstOrDefault(s => s.Contains(at + new Vector3(0, 0.05f, 0))) is { Name: not null } solid)
            {
                Add(path, $"{what} at ({at.X:0.##}, {at.Y:0.##}, {at.Z:0.##}) is inside {solid.Name}");
            }
        }

        private static bool Inside(LevelRoom room, Vector3 at)
        {
            var c = LevelGeometry.Vec3(room.Centre!);
            return MathF.Abs(at.X - c.X) <= room.Size![0] / 2f && MathF.Abs(at.Z - c.Z) <= room.Size[1] / 2f && at.Y >= c.Y - 0.5f && at.Y <= c.Y + room.Height;
        }

        private void Reach(FloorPlan plan, Vector3 player, Vector3 target, string path, string what, float tolerance = 0.75f)
        {
            if (!plan.Connected(player, target, PlayerRadius, MathF.Max(0.75f, tolerance)))
            {
                Add(path, $"{what} cannot be reached on foot from the player's start");
            }
        }

        /// <summary>The rooms' floors with every wall and solid prop taken out, as the navigation would bake them.</summary>
        private FloorPlan? Plan()
        {
            float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
            foreach (var (room, _) in rooms)
            {
                var c = LevelGeometry.Vec3(room.Centre!);
                minX = MathF.Min(minX, c.X - (room.Size![0] / 2f));
                maxX = MathF.Max(maxX, c.X + (room.Size[0] / 2f));
                minZ = MathF.Min(minZ, c.Z - (room.Size[1] / 2f));
                maxZ = MathF.Max(maxZ, c.Z + (room.Size[1] / 2f));
            }

            if (maxX - minX > MaxSide || maxZ - minZ > MaxSide)
            {
                Add("$.rooms", $"the rooms span {maxX - minX:0} × {maxZ - minZ:0} m; a level may be at most {MaxSide} m a side");
                return null;
            }

            int width = (int)MathF.Ceiling((maxX - minX) / PlanCell) + 2, depth = (int)MathF.Ceiling((maxZ - minZ) / PlanCell) + 2;
            var plan = new FloorPlan(minX - PlanCell, minZ - PlanCell, width, depth, PlanCell);
            for (int z = 0; z < depth; z++)
            {
                for (int x = 0; x < width; x++)
                {
                    var cell = plan.Centre(x, z);
                    foreach (var (room, _) in rooms)
                    {
                        var c = LevelGeometry.Vec3(room.Centre!);
                        if (MathF.Abs(cell.X - c.X) <= room.Size![0] / 2f && MathF.Abs(cell.Z - c.Z) <= room.Size[1] / 2f)
                        {
                            plan.SetFloor(x, z, c.Y);
                            if (solids.Any(s => s.Size.Y > FloorPlan.StepHeight && s.At.Y < c.Y + 1.8f && s.Covers(cell, PlanCell / 2f)))
                            {
                                plan.Block(x, z);
                            }

                            break;
                        }
                    }
                }
            }

            return plan;
        }
    }
}
