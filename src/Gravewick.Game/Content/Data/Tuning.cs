using System.Text.Json.Serialization;
using Gravewick.Engine;
using ShootingMode = Gravewick.Game.Weapons.Gun.ShootingMode;

namespace Gravewick.Game.Content.Data;

/// <summary>A zombie kind's numbers: health, chase speed, sight, reach and its blow.</summary>
public sealed record ZombieTuning(int Health, float Speed, float SightDistance, float SightAngle, float Reach, int BlowDamage, float AttackLength);

/// <summary>
/// A gun's numbers: firing mode, damage per hit, push on what it hits, seconds between shots, the
/// magazine (full at the start) and the reserve, the bullet's impulse (N·s) and lifetime (s), the
/// reload's length (s), the aimed field of view (degrees), the camera shake of a shot, and how it
/// scatters and kicks (degrees and metres; a gun without them fires dead straight and still).
/// </summary>
public sealed record GunTuning(ShootingMode Mode, int Damage, float Force, float FireRate, int Magazine, int Reserve,
    float BulletImpulse, float BulletLifetime, float ReloadLength, float AimFieldOfView, float ShakeFrequency, float ShakeAmplitude,
    GunHandling Handling);

/// <summary>
/// How a gun scatters and kicks: the half-angle in degrees of the cone its shots leave in from the
/// hip and aimed, the degrees each shot adds while firing, the most firing adds, the degrees a
/// second it settles back by, and each shot's kick of the muzzle (degrees up) and of the gun
/// (metres back toward the eye).
/// </summary>
public sealed record GunHandling(float HipSpread, float AimSpread, float SpreadPerShot, float MaxSpreadGrowth, float SpreadRecovery, float RecoilKick, float RecoilBack);

/// <summary>
/// The tables that belong to design rather than code: the zombie kinds and the guns, read from
/// Data/tuning.json beside the game, so that each number lives in one place. A file with problems
/// is refused with every problem listed; the game then plays with the copy built into it.
/// </summary>
public sealed class Tuning
{
    public const int CurrentFormat = 1;

    public const string FileName = "tuning.json";

    /// <summary>The zombie kinds the file must hold, as it writes them.</summary>
    public static readonly IReadOnlyList<string> ZombieKinds = ["walker", "runner", "crawler"];

    /// <summary>The guns the file must hold, by the names of the weapons they are.</summary>
    public static readonly IReadOnlyList<string> GunNames = ["Pistol", "AssaultRifle", "Shotgun", "Minigun", "RocketLauncher"];

    /// <summary>The firing modes as the file writes them.</summary>
    public static readonly IReadOnlyDictionary<string, ShootingMode> ModeNames = new Dictionary<string, ShootingMode>
    {
        ["semi"] = ShootingMode.Semi,
        ["auto"] = ShootingMode.Auto,
    };

    private static readonly Lazy<(Tuning Tuning, IReadOnlyList<string> Problems)> ShippedCopy = new(() => LoadShipped(DataFile.ShippedPath(FileName)));

    private Tuning(IReadOnlyDictionary<string, ZombieTuning> zombies, IReadOnlyDictionary<string, GunTuning> guns)
    {
        Zombies = zombies;
        Guns = guns;
    }

    /// <summary>Zombie kinds by the file's name for them.</summary>
    public IReadOnlyDictionary<string, ZombieTuning> Zombies { get; }

    /// <summary>Guns by weapon name.</summary>
    public IReadOnlyDictionary<string, GunTuning> Guns { get; }

    /// <summary>The tuning the game plays with; templates, built once for every scene, read it.</summary>
    public static Tuning Shipped => ShippedCopy.Value.Tuning;

    /// <summary>Writes what was wrong with the shipped file, if anything, as error lines.</summary>
    public static void ReportProblems(Log log) => DataFile.Report(log, "tuning", ShippedCopy.Value.Problems);

    /// <summary>The gun of this weapon name; every weapon the game carries as a gun is in the file.</summary>
    public GunTuning GunOf(string name) => Guns[name];

    /// <summary>The tuning at <paramref name="path"/>, else the built-in copy with what was wrong with the file.</summary>
    internal static (Tuning Tuning, IReadOnlyList<string> Problems) LoadShipped(string path)
    {
        try
        {
            return (Load(path), []);
        }
        catch (DataFileException e)
        {
            return (Parse(DataFile.BuiltIn(FileName), "built-in " + FileName), [.. e.Problems, $"playing with the tuning built into the game instead of {path}"]);
        }
    }

    /// <summary>Reads the tuning file at <paramref name="path"/>.</summary>
    public static Tuning Load(string path)
    {
        var problems = new List<string>();
        var text = DataFile.ReadText(path, problems) ?? throw new DataFileException(path, problems);
        return Parse(text, path);
    }

    /// <summary>Reads a tuning from its text; throws <see cref="DataFileException"/> listing every problem.</summary>
    public static Tuning Parse(string json, string source)
    {
        var problems = new List<string>();
        var file = DataFile.Deserialize(json, source, TuningJson.Default.TuningFile, problems);
        if (file is null)
        {
            throw new DataFileException(source, problems);
        }

        if (file.Format is not { } format)
        {
            problems.Add($"{source}: \"format\" is missing (this game reads format {CurrentFormat})");
        }
        else if (format > CurrentFormat)
        {
            problems.Add($"{source}: format {format} is newer than this game reads ({CurrentFormat}); update the game");
        }

        var zombies = Table(file.Zombies, ZombieKinds, "zombies", "zombie kind", source, problems, (row, at) => ReadZombie(row, at, problems));
        var guns = Table(file.Guns, GunNames, "guns", "gun", source, problems, (row, at) => ReadGun(row, at, problems));
        return problems.Count == 0 ? new Tuning(zombies, guns) : throw new DataFileException(source, problems);
    }

    private static Dictionary<string, T> Table<TRow, T>(Dictionary<string, TRow>? rows, IReadOnlyList<string> names, string key, string what, string source, List<string> problems, Func<TRow, string, T?> read)
        where TRow : class where T : class
    {
        var table = new Dictionary<string, T>();
        if (rows is null)
        {
            problems.Add($"{source}: \"{key}\" is missing");
            return table;
        }

        foreach (var (name, row) in rows)
        {
            if (!names.Contains(name))
            {
                problems.Add($"{source}: {key}.{name}: unknown {what} \"{name}\" (valid: {string.Join(", ", names)})");
            }
            else if (read(row, $"{source}: {key}.{name}") is { } value)
            {
                table[name] = value;
            }
        }

        foreach (var name in names.Where(n => !rows.ContainsKey(n)))
        {
            problems.Add($"{source}: {key}.{name} is missing");
        }

        return table;
    }

    private static ZombieTuning? ReadZombie(ZombieRow z, string at, List<string> problems)
    {
        int before = problems.Count;
        int health = Need(z.Health, "health", at, problems, min: 1);
        float speed = Need(z.Speed, "speed", at, problems, min: 0f);
        float sight = Need(z.SightDistance, "sightDistance", at, problems, min: 0f);
        float angle = Need(z.SightAngle, "sightAngle", at, problems, min: 0f, max: 360f);
        float reach = Need(z.Reach, "reach", at, problems, min: 0f);
        int blow = Need(z.BlowDamage, "blowDamage", at, problems, min: 0);
        float length = Need(z.AttackLength, "attackLength", at, problems, min: 0.05f);
        return problems.Count == before ? new ZombieTuning(health, speed, sight, angle, reach, blow, length) : null;
    }

    private static GunTuning? ReadGun(GunRow g, string at, List<string> problems)
    {
        int before = problems.Count;
        var mode = ShootingMode.Semi;
        if (g.Mode is null)
        {
            problems.Add($"{at}: \"mode\" is missing ({string.Join(" or ", ModeNames.Keys)})");
        }
        else if (!ModeNames.TryGetValue(g.Mode, out mode))
        {
            problems.Add($"{at}: unknown mode \"{g.Mode}\" (valid: {string.Join(", ", ModeNames.Keys)})");
        }

        var tuning = new GunTuning(
            mode,
            Need(g.Damage, "damage", at, problems, min: 0),
            Need(g.Force, "force", at, problems, min: 0f),
            Need(g.FireRate, "fireRate", at, problems, min: 0.01f),
            Need(g.Magazine, "magazine", at, problems, min: 1),
            Need(g.Reserve, "reserve", at, problems, min: 0),
            Need(g.BulletImpulse, "bulletImpulse", at, problems, min: 0f),
            Need(g.BulletLifetime, "bulletLifetime", at, problems, min: 0.01f),
            Need(g.ReloadLength, "reloadLength", at, problems, min: 0.05f),
            Need(g.AimFieldOfView, "aimFieldOfView", at, problems, min: 1f, max: 179f),
            Need(g.ShakeFrequency, "shakeFrequency", at, problems, min: 0f),
            Need(g.ShakeAmplitude, "shakeAmplitude", at, problems, min: 0f),
            new GunHandling(
                Optional(g.HipSpread, "hipSpread", at, problems, max: 45f),
                Optional(g.AimSpread, "aimSpread", at, problems, max: 45f),
                Optional(g.SpreadPerShot, "spreadPerShot", at, problems, max: 45f),
                Optional(g.MaxSpreadGrowth, "maxSpreadGrowth", at, problems, max: 45f),
                Optional(g.SpreadRecovery, "spreadRecovery", at, problems, max: 1000f),
                Optional(g.RecoilKick, "recoilKick", at, problems, max: 45f),
                Optional(g.RecoilBack, "recoilBack", at, problems, max: 1f)));
        return problems.Count == before ? tuning : null;
    }

    /// <summary>A number a row may leave out (0 then), checked like the others when it is there.</summary>
    private static float Optional(float? value, string key, string at, List<string> problems, float max) =>
        value is null ? 0f : Need(value, key, at, problems, min: 0f, max: max);

    private static int Need(int? value, string key, string at, List<string> problems, int min)
    {
        if (value is not { } v)
        {
            problems.Add($"{at}: \"{key}\" is missing");
            return 0;
        }

        if (v < min)
        {
            problems.Add($"{at}: \"{key}\" is {v}, below its least value {min}");
        }

        return v;
    }

    private static float Need(float? value, string key, string at, List<string> problems, float min, float max = float.MaxValue)
    {
        if (value is not { } v)
        {
            problems.Add($"{at}: \"{key}\" is missing");
            return 0f;
        }

        if (!float.IsFinite(v) || v < min || v > max)
        {
            string range = max == float.MaxValue ? $"at least {min.ToString(System.Globalization.CultureInfo.InvariantCulture)}" : $"{min.ToString(System.Globalization.CultureInfo.InvariantCulture)} to {max.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
            problems.Add($"{at}: \"{key}\" is {v.ToString(System.Globalization.CultureInfo.InvariantCulture)}, outside {range}");
        }

        return v;
    }
}

/// <summary>The tuning file as written.</summary>
internal sealed class TuningFile
{
    public int? Format { get; set; }

    public Dictionary<string, ZombieRow>? Zombies { get; set; }

    public Dictionary<string, GunRow>? Guns { get; set; }
}

internal sealed class ZombieRow
{
    public int? Health { get; set; }

    public float? Speed { get; set; }

    public float? SightDistance { get; set; }

    public float? SightAngle { get; set; }

    public float? Reach { get; set; }

    public int? BlowDamage { get; set; }

    public float? AttackLength { get; set; }
}

/// <summary>A gun as written; a new number for guns is a property here, a field of <see cref="GunTuning"/> and its check in <c>Tuning.ReadGun</c>.</summary>
internal sealed class GunRow
{
    public string? Mode { get; set; }

    public int? Damage { get; set; }

    public float? Force { get; set; }

    public float? FireRate { get; set; }

    public int? Magazine { get; set; }

    public int? Reserve { get; set; }

    public float? BulletImpulse { get; set; }

    public float? BulletLifetime { get; set; }

    public float? ReloadLength { get; set; }

    public float? AimFieldOfView { get; set; }

    public float? ShakeFrequency { get; set; }

    public float? ShakeAmplitude { get; set; }

    public float? HipSpread { get; set; }

    public float? AimSpread { get; set; }

    public float? SpreadPerShot { get; set; }

    public float? MaxSpreadGrowth { get; set; }

    public float? SpreadRecovery { get; set; }

    public float? RecoilKick { get; set; }

    public float? RecoilBack { get; set; }
}

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
    AllowTrailingCommas = true)]
[JsonSerializable(typeof(TuningFile))]
internal sealed partial class TuningJson : JsonSerializerContext;
