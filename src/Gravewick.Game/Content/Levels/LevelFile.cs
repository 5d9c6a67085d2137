using System.Text.Json;
using System.Text.Json.Serialization;

namespace Gravewick.Game.Content.Levels;

/// <summary>
/// A level as a designer writes it: a JSON file read through <see cref="LevelJson"/>. Positions are
/// <c>[x, y, z]</c> in metres, turns are degrees about the vertical (yaw), colours <c>[r, g, b]</c> from
/// 0 to 1. Anything that other parts of the file or a script refer to carries an <c>id</c>; a script field
/// names it as <c>"#id"</c>. See <c>Levels/README.md</c> for the whole format.
/// </summary>
public sealed class LevelFile
{
    /// <summary>The newest format this game reads.</summary>
    public const int CurrentFormat = 1;

    /// <summary>The format the file is written in; a newer one than <see cref="CurrentFormat"/> is refused.</summary>
    public int? Format { get; set; }

    /// <summary>What the level is called in the log and in problems.</summary>
    public string? Name { get; set; }

    /// <summary>Whether the game manager gets its ad manager (game-over and level-end adverts); off only for try-out halls.</summary>
    public bool Adverts { get; set; } = true;

    /// <summary>The end screen's line when the player dies here; the game's own line when left out.</summary>
    public string? GameOverMessage { get; set; }

    public LevelEnvironment? Environment { get; set; }

    public LevelPlayer? Player { get; set; }

    public List<LevelRoom> Rooms { get; set; } = [];

    public List<LevelWall> Walls { get; set; } = [];

    public List<LevelProp> Props { get; set; } = [];

    public List<LevelLight> Lights { get; set; } = [];

    public List<LevelZombie> Zombies { get; set; } = [];

    public List<LevelPickup> Pickups { get; set; } = [];

    public List<LevelWorldWeapon> WorldWeapons { get; set; } = [];

    public List<LevelMine> Mines { get; set; } = [];

    public List<LevelAmmoCrate> AmmoCrates { get; set; } = [];

    public List<LevelTrigger> Triggers { get; set; } = [];

    public List<LevelDoor> Doors { get; set; } = [];

    public List<LevelSpawnPoint> SpawnPoints { get; set; } = [];

    public List<LevelTemplate> Templates { get; set; } = [];

    public List<LevelScript> Scripts { get; set; } = [];

    public List<LevelAmbush> Ambushes { get; set; } = [];

    public List<LevelSound> Sounds { get; set; } = [];
}

/// <summary>The scene's light and air, its colour grade, and the ambient drone's loudness.</summary>
public sealed class LevelEnvironment
{
    public float[]? Ambient { get; set; }

    public float[]? FogColor { get; set; }

    public float FogDensity { get; set; }

    /// <summary>The edge light bodies' outlines catch (see <c>SceneEnvironment.RimLight</c>); the engine's own when left out.</summary>
    public float[]? RimLight { get; set; }

    public float AmbienceVolume { get; set; } = 1f;

    /// <summary>The colour grade's name (one of <see cref="ColorGrades.Names"/>); absent, the scene kind's.</summary>
    public string? Grade { get; set; }
}

/// <summary>Where the player starts, what they carry and which of it is drawn, and the objective line.</summary>
public sealed class LevelPlayer
{
    public float[]? At { get; set; }

    public float Yaw { get; set; }

    public List<string> Carried { get; set; } = [];

    public int Held { get; set; }

    public string Objective { get; set; } = "";
}

/// <summary>
/// A room or corridor: a floor of <see cref="Size"/> (width along x, depth along z) centred at
/// <see cref="Centre"/>, a ceiling at <see cref="Height"/>, and the walls named in <see cref="Walls"/>
/// (any of "north", "south", "east", "west") with their doorways. Every zombie, pickup and start must
/// stand inside some room.
/// </summary>
public sealed class LevelRoom
{
    public string? Id { get; set; }

    /// <summary>Put before the names of the room's objects ("Floor", "Ceiling", "WallNorth", …).</summary>
    public string Prefix { get; set; } = "";

    public float[]? Centre { get; set; }

    public float[]? Size { get; set; }

    public float Height { get; set; } = 3f;

    public bool Floor { get; set; } = true;

    public bool Ceiling { get; set; } = true;

    public string Material { get; set; } = "linoleum";

    public List<string> Walls { get; set; } = [];

    public List<LevelDoorway> Doorways { get; set; } = [];
}

/// <summary>
/// A straight wall from <see cref="From"/> to <see cref="To"/> (<c>[x, z]</c>, running along x or along z),
/// turned <see cref="Yaw"/>; doorways cut it into pieces named <c>Name0</c>, <c>Name1</c>, … with a lintel over each.
/// </summary>
public sealed class LevelWall
{
    public string? Id { get; set; }

    public string? Name { get; set; }

    public float[]? From { get; set; }

    public float[]? To { get; set; }

    public float Yaw { get; set; }

    public float? Height { get; set; }

    public List<LevelDoorway> Doorways { get; set; } = [];
}

/// <summary>An opening in a wall: its middle along the wall's run (x for a wall along x, z otherwise), width and height.</summary>
public sealed class LevelDoorway
{
    /// <summary>For a room's doorway: the wall it is cut in ("north", …).</summary>
    public string? Wall { get; set; }

    public float At { get; set; }

    public float Width { get; set; } = 1.6f;

    public float Height { get; set; } = 2.45f;

    /// <summary>An exit sign over the doorway, on the wall's front.</summary>
    public bool Sign { get; set; }
}

/// <summary>A prop of one of the game's prop kinds (<see cref="LevelProps"/>), standing on its floor.</summary>
public sealed class LevelProp
{
    public string? Id { get; set; }

    public string? Kind { get; set; }

    public string? Name { get; set; }

    public float[]? At { get; set; }

    public float Yaw { get; set; }

    /// <summary>The kind's size: a crate's side, a pool's radius, a desk's [x, y, z], a window's [width, height].</summary>
    public float[]? Size { get; set; }

    /// <summary>The scatter of a heap of papers.</summary>
    public int Seed { get; set; } = 1;
}

/// <summary>A point light.</summary>
public sealed class LevelLight
{
    public string? Id { get; set; }

    public string? Name { get; set; }

    public float[]? At { get; set; }

    public float[]? Color { get; set; }

    public float Intensity { get; set; } = 1f;

    public float Range { get; set; } = 8f;

    public float Flicker { get; set; }

    public float FlickerRate { get; set; } = 8f;

    public int FlickerSeed { get; set; }
}

/// <summary>A zombie: kind (Walker, Runner, Crawler), outfit, skin 0..2; a sleeper wakes only by sight or a hit.</summary>
public sealed class LevelZombie
{
    public string? Id { get; set; }

    public string? Name { get; set; }

    public string? Kind { get; set; }

    public string Outfit { get; set; } = "Patient";

    public int Skin { get; set; }

    public float[]? At { get; set; }

    public float Yaw { get; set; }

    public bool Sleeping { get; set; }

    /// <summary>A group name: a script field set to <c>"#group"</c> gets every zombie of the group.</summary>
    public string? Group { get; set; }
}

/// <summary>A pickup: "HealthBox" (adds <see cref="Value"/> health), "DnaSample", "VaccineCase", "Key", "KeyCard", "Bomb" or "Keys".</summary>
public sealed class LevelPickup
{
    public string? Id { get; set; }

    public string? Kind { get; set; }

    public string? Name { get; set; }

    public float[]? At { get; set; }

    public float Yaw { get; set; }

    public int Value { get; set; } = 10;

    /// <summary>Starts switched off, for a script to show later.</summary>
    public bool Hidden { get; set; }
}

/// <summary>
/// A crate of rounds: walking into it adds <see cref="Magazines"/> magazines to the reserve of every
/// gun the player carries, up to <see cref="MostMagazines"/>, and it comes back <see cref="Respawn"/>
/// seconds after it was emptied.
/// </summary>
public sealed class LevelAmmoCrate
{
    public string? Id { get; set; }

    public string? Name { get; set; }

    public float[]? At { get; set; }

    public float Yaw { get; set; }

    public int Magazines { get; set; } = 3;

    public int MostMagazines { get; set; } = 6;

    public float Respawn { get; set; } = 60f;
}

/// <summary>A weapon or explosive stack lying in the world for the player to pick up.</summary>
public sealed class LevelWorldWeapon
{
    public string? Id { get; set; }

    public string? Weapon { get; set; }

    public string? Name { get; set; }

    public float[]? At { get; set; }

    public float Yaw { get; set; }
}

/// <summary>An armed landmine lying in the level.</summary>
public sealed class LevelMine
{
    public string? Id { get; set; }

    public float[]? At { get; set; }

    public int Damage { get; set; } = 100;
}

/// <summary>A trigger volume: a box of <see cref="Size"/> with its bottom at <see cref="At"/>.</summary>
public sealed class LevelTrigger
{
    public string? Id { get; set; }

    public string? Name { get; set; }

    public float[]? At { get; set; }

    public float[]? Size { get; set; }
}

/// <summary>A door: drawn, solid, and carved out of the navigation surface while it is active.</summary>
public sealed class LevelDoor
{
    public string? Id { get; set; }

    public string? Name { get; set; }

    /// <summary>"Door" (a solid door cut out of the navigation while shut) or "Drawer" (a morgue drawer's front, walked past).</summary>
    public string Kind { get; set; } = "Door";

    public float[]? At { get; set; }

    public float Yaw { get; set; }

    /// <summary>The id of a pickup: the door opens once it is taken.</summary>
    public string? OpensAfter { get; set; }

    /// <summary>The id of a trigger box: the door opens when the player first stands in it.</summary>
    public string? OpensOn { get; set; }
}

/// <summary>A point for a wave spawner to spawn at.</summary>
public sealed class LevelSpawnPoint
{
    public string? Id { get; set; }

    public string? Name { get; set; }

    public float[]? At { get; set; }

    /// <summary>The id of an object to hang the point under (a script's object), or none for the scene's root.</summary>
    public string? Parent { get; set; }
}

/// <summary>
/// Zombies waiting out of sight: the first time the player walks into <see cref="Trigger"/> (once the
/// pickup named by <see cref="After"/> is taken, when one is named), <see cref="Count"/> of
/// <see cref="Kind"/> come out at the spawn points named in <see cref="Points"/>, never where the
/// player can see them nor nearer than <see cref="MinDistance"/>, and come for the player.
/// </summary>
public sealed class LevelAmbush
{
    public string? Id { get; set; }

    public string? Name { get; set; }

    public LevelTrigger? Trigger { get; set; }

    /// <summary>The id of a pickup: the ambush waits until it is taken.</summary>
    public string? After { get; set; }

    public string? Kind { get; set; }

    public string Outfit { get; set; } = "Patient";

    public int Count { get; set; } = 1;

    /// <summary>Ids of spawn points, taken in turn.</summary>
    public List<string> Points { get; set; } = [];

    public float MinDistance { get; set; } = 6f;
}

/// <summary>A sound looping at a point: "Hum" (a failing strip light), "Drip" (water) or "Groan" (moans behind the walls), heard up to <see cref="Range"/> metres away.</summary>
public sealed class LevelSound
{
    public string? Id { get; set; }

    public string? Name { get; set; }

    public string? Kind { get; set; }

    public float[]? At { get; set; }

    public float Volume { get; set; } = 1f;

    public float Range { get; set; } = 12f;
}

/// <summary>A template a script copies: a zombie (<see cref="Zombie"/> set) or a health box (<see cref="HealthBox"/> set).</summary>
public sealed class LevelTemplate
{
    public string? Id { get; set; }

    public LevelZombie? Zombie { get; set; }

    public int? HealthBox { get; set; }
}

/// <summary>
/// A scene object holding level scripts. An early object is made before anything else in the scene
/// (a script that must act before the player's health reads the settings); the others after
/// everything, their fields set before they wake. An exit trigger goes on the object when
/// <see cref="Trigger"/> is given.
/// </summary>
public sealed class LevelScript
{
    public string? Id { get; set; }

    public string? Name { get; set; }

    public float[]? At { get; set; }

    public bool Early { get; set; }

    /// <summary>The level's game manager and ad manager go on this object (a script that ends the level through its own object's manager).</summary>
    public bool GameManager { get; set; }

    public LevelTrigger? Trigger { get; set; }

    public List<LevelComponent> Components { get; set; } = [];
}

/// <summary>One script component by its type name, with fields set by name.</summary>
public sealed class LevelComponent
{
    public string? Type { get; set; }

    public Dictionary<string, JsonElement> Fields { get; set; } = [];
}

/// <summary>The reader of level files: camel-case keys, comments and trailing commas allowed, unknown keys refused.</summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    WriteIndented = true,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(LevelFile))]
public sealed partial class LevelJson : JsonSerializerContext;

/// <summary>Changes made in code to a read level: the variants of a shipped level.</summary>
public static class LevelVariants
{
    /// <summary>Sets <paramref name="field"/> of every <paramref name="scriptType"/> component in the level to <paramref name="value"/>.</summary>
    public static void SetField<T>(LevelFile level, string scriptType, string field, T value)
    {
        var element = JsonSerializer.SerializeToElement(value, (System.Text.Json.Serialization.Metadata.JsonTypeInfo<T>)VariantJson.Default.GetTypeInfo(typeof(T))!);
        foreach (var component in level.Scripts.SelectMany(s => s.Components).Where(c => c.Type == scriptType))
        {
            component.Fields[field] = element;
        }
    }
}

/// <summary>The values a variant may set.</summary>
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(string))]
internal sealed partial class VariantJson : JsonSerializerContext;
