using System.Reflection;
using Gravewick.Engine;
using Gravewick.Game.Missions;
using StoredHealthFloor = Gravewick.Game.Content.StoryPieces.StoredHealthFloor;

namespace Gravewick.Game.Content.Levels;

/// <summary>
/// What a level script needs from the scene around it: fields that must be set, an exit trigger on
/// its own object, other components that must sit on that object, lists that must hold an exact
/// number of entries (a tutorial's seven indicators), and the game manager on its own object.
/// </summary>
public sealed record LevelScriptType(
    Type Type,
    IReadOnlyList<string> Required,
    bool NeedsExitTrigger = false,
    IReadOnlyList<Type>? Companions = null,
    IReadOnlyDictionary<string, int>? Counts = null,
    bool NeedsGameManager = false)
{
    /// <summary>The fields a level file may set: the public, stored instance fields of the type.</summary>
    public IReadOnlyDictionary<string, FieldInfo> Fields { get; } = Type
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => !f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute), false))
        .ToDictionary(f => f.Name, StringComparer.Ordinal);
}

/// <summary>
/// The allow-list of components a level file may put on its script objects, by type name. Scripts
/// written later register themselves here (<see cref="Register"/>) before any level loads.
/// </summary>
public static class LevelScripts
{
    private static readonly Dictionary<string, LevelScriptType> Types = new(StringComparer.Ordinal);

    static LevelScripts()
    {
        Register(new LevelScriptType(typeof(WaveManager), ["spawnPoints", "spawnObjects"]));
        Register(new LevelScriptType(typeof(SurvivalMode), ["healthBox", "messageUI"], Companions: [typeof(WaveManager)]));
        Register(new LevelScriptType(typeof(FightDirector), []));
        Register(new LevelScriptType(typeof(WaveHunt), []));
        Register(new LevelScriptType(typeof(WaveChase), [], Companions: [typeof(WaveManager)]));
        Register(new LevelScriptType(typeof(StoredHealthFloor), []));
        Register(new LevelScriptType(typeof(HospitalLevel1), ["messageUI", "healthBox", "arrowUI"], NeedsExitTrigger: true));
        Register(new LevelScriptType(typeof(HospitalLevel2), ["messageUI", "dnaSample", "key", "arrowUI"], NeedsExitTrigger: true));
        Register(new LevelScriptType(typeof(HospitalLevel3), ["messageUI", "bombObject", "plantedBombObject", "exploder", "timeInSeconds", "doorBlockerObject", "arrowUI"], NeedsExitTrigger: true, Companions: [typeof(WaveManager)]));
        Register(new LevelScriptType(typeof(HospitalLevel4), ["messageUI", "bombObject", "plantedBombObject", "exploder", "blocker", "keys", "arrowUI"], NeedsExitTrigger: true));
        Register(new LevelScriptType(typeof(Hospital_Level6), ["messageUI", "arrowUI"], NeedsExitTrigger: true));
        Register(new LevelScriptType(typeof(HowToPlay), ["inputIndicators", "touchPanelImg", "message"], Counts: new Dictionary<string, int> { ["inputIndicators"] = 7 }, NeedsGameManager: true));
        Register(new LevelScriptType(typeof(TutorialKeyHint), ["tutorial", "hint"]));
    }

    /// <summary>Every allowed type name, sorted, for the list a problem offers.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (Types)
            {
                return [.. Types.Keys.Order(StringComparer.Ordinal)];
            }
        }
    }

    /// <summary>Allows a component type in level files (again: replaces what was known of it).</summary>
    public static void Register(LevelScriptType type)
    {
        if (!typeof(Component).IsAssignableFrom(type.Type) || type.Type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new ArgumentException($"{type.Type.Name} is not a component with a constructor without arguments", nameof(type));
        }

        lock (Types)
        {
            Types[type.Type.Name] = type;
        }
    }

    public static bool TryGet(string name, out LevelScriptType type)
    {
        lock (Types)
        {
            return Types.TryGetValue(name, out type!);
        }
    }
}
