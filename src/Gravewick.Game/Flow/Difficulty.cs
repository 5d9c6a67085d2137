using Gravewick.Engine;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Flow;

/// <summary>
/// The difficulty the player chose ("Difficulty" in the settings: 0 easy, 1 normal, 2 hard) and
/// what it changes: zombies' health and the blows they land are multiplied, a share of each
/// level's health boxes is kept (at least one), and survival keeps a record per difficulty.
/// Normal is the game as made: its records are the stored "BestTime" and "MaxKills".
/// </summary>
public static class Difficulty
{
    /// <summary>One row of the table: its name, the multipliers and the share of health boxes kept.</summary>
    public sealed record Level(string Name, float ZombieHealth, float BlowDamage, float HealthBoxShare, string BestTimeKey, string MaxKillsKey);

    public static readonly IReadOnlyList<Level> Table =
    [
        new("Easy", 0.6f, 0.5f, 1f, "BestTime.Easy", "MaxKills.Easy"),
        new("Normal", 1f, 1f, 1f, "BestTime", "MaxKills"),
        new("Hard", 1.5f, 1.5f, 0.5f, "BestTime.Hard", "MaxKills.Hard"),
    ];

    public static Level Current(SettingsStore _settings) =>
        Table[Math.Clamp((int)PlayerOptions.Get(_settings, PlayerOptions.DifficultyKey), 0, Table.Count - 1)];

    /// <summary>A zombie's starting health under the difficulty: at least 1 when the scene gave it any.</summary>
    public static int ZombieHealth(SettingsStore _settings, int _health) =>
        _health <= 0 ? _health : Math.Max(1, (int)MathF.Round(_health * Current(_settings).ZombieHealth));

    /// <summary>A zombie's blow under the difficulty: at least 1 when the blow hurts at all.</summary>
    public static int Blow(SettingsStore _settings, int _damage) =>
        _damage <= 0 ? _damage : Math.Max(1, (int)MathF.Round(_damage * Current(_settings).BlowDamage));

    /// <summary>The settings keys of the survival record on the current difficulty.</summary>
    public static string BestTimeKey(SettingsStore _settings) => Current(_settings).BestTimeKey;

    public static string MaxKillsKey(SettingsStore _settings) => Current(_settings).MaxKillsKey;

    /// <summary>How many of a level's <paramref name="_count"/> health boxes the difficulty keeps.</summary>
    public static int HealthBoxesKept(SettingsStore _settings, int _count) =>
        _count <= 0 ? 0 : Math.Clamp((int)MathF.Ceiling(_count * Current(_settings).HealthBoxShare), 1, _count);

    /// <summary>Takes the surplus health boxes out of a scene as it starts: the first ones made stay.</summary>
    public static void ThinHealthBoxes(Scene _scene)
    {
        var boxes = _scene.FindAllIncludingInactive<Pickup>().Where(p => p.type == Pickup.Type.Health).ToList();
        int keep = HealthBoxesKept(_scene.Runtime.Settings, boxes.Count);
        for (int i = keep; i < boxes.Count; i++)
        {
            _scene.Destroy(boxes[i].SceneObject);
        }
    }
}
