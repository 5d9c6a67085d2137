using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.UI;
using Gravewick.Game.Enemies;
using Gravewick.Game.Player;

namespace Gravewick.Game.Missions;

/// <summary>
/// What every level script leans on: showing and hiding scene objects, writing the message label,
/// the zombie roll call taken at the scene's start, and a wiring report when a level lacks a part.
/// Everything here tolerates a missing part, so a badly wired level logs its fault once and goes on.
/// </summary>
internal static class LevelScript
{
    /// <summary>Shows or hides a scene object; a missing one is left alone.</summary>
    public static void Show(SceneObject? target, bool value)
    {
        if (target.Exists())
        {
            target.SetActive(value);
        }
    }

    /// <summary>Writes a briefing into the message label; a missing label is left alone.</summary>
    public static void Write(Text? label, string text)
    {
        if (label.Exists())
        {
            label.Value = text;
        }
    }

    /// <summary>
    /// Whether a zombie of the roll call is up: alive, or not started yet (its health comes alive at its
    /// own start, which may follow the level script's in the scene's first frame).
    /// </summary>
    public static bool IsUp(EnemyHealthManager enemy) => enemy.Exists() && (enemy.isAlive || !enemy.HasStarted);

    /// <summary>True when no zombie of the roll call is alive; an empty roll call counts as all dead.</summary>
    public static bool AllDead(List<EnemyHealthManager> enemies)
    {
        foreach (var enemy in enemies)
        {
            // A zombie whose body was removed is no longer walking about.
            if (IsUp(enemy))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Where the living zombie of the roll call nearest to <paramref name="from"/> stands; false when none lives.</summary>
    public static bool NearestAlive(List<EnemyHealthManager> enemies, Vector3 from, out Vector3 position)
    {
        position = default;
        float best = float.MaxValue;
        foreach (var enemy in enemies)
        {
            if (!IsUp(enemy))
            {
                continue;
            }

            var at = enemy.Transform.Position;
            float d = Vector3.DistanceSquared(at, from);
            if (d < best)
            {
                best = d;
                position = at;
            }
        }

        return best < float.MaxValue;
    }

    /// <summary>Where a scene object stands, when it still exists and shows.</summary>
    public static bool TryShownAt(SceneObject? target, out Vector3 position)
    {
        if (target.Exists() && target.ActiveInHierarchy)
        {
            position = target.Transform.Position;
            return true;
        }

        position = default;
        return false;
    }

    /// <summary>The player's position, or the origin when the level has no player.</summary>
    public static Vector3 PlayerAt(PlayerHealthManager? player) => player.Exists() ? player.Transform.Position : Vector3.Zero;

    /// <summary>Logs one error naming the parts a level script was not given; true when everything is there.</summary>
    public static bool CheckWiring(Component script, params (string Name, bool Present)[] parts)
    {
        var missing = parts.Where(p => !p.Present).Select(p => p.Name).ToList();
        if (missing.Count == 0)
        {
            return true;
        }

        script.Log.Error($"{script.GetType().Name} on {script.Name}: not wired: {string.Join(", ", missing)}; those steps of the level are skipped");
        return false;
    }
}
