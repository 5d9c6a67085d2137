using System.Numerics;
using Gravewick.Engine;
using Gravewick.Game.Content.Data;
using Gravewick.Game.Content.Levels;
using Gravewick.Game.Missions;

namespace Gravewick.Game.Content;

/// <summary>
/// The survival courtyard with a crowd already alive, as the frame benches measure it (built from its level file, as the game plays it): a player who
/// walks a loop round the drop point at a walking pace, and zombies of the arena's own wave
/// templates spread over the yard and the walk (away from the middle and the lying mines), so every
/// one of them hunts a target that moves every frame.
/// </summary>
public static class SurvivalCrowd
{
    /// <summary>Builds the courtyard into <paramref name="scene"/>, adds the player's loop and spawns <paramref name="zombies"/> zombies, seeded.</summary>
    public static void Build(Scene scene, int zombies, int seed = 11)
    {
        // The courtyard as players get it: from its shipped level file.
        if (!LevelLoader.Load(scene, DataFile.ShippedPath(GameScenes.SurvivalCourtyardFile)))
        {
            throw new InvalidOperationException($"The survival courtyard's level file {GameScenes.SurvivalCourtyardFile} did not load.");
        }

        scene.CreateObject("PlayerLoop").AddComponent<PlayerLoop>();
        scene.Runtime.Scenes.SetCurrent(scene);
        var spawner = scene.FindFirst<WaveManager>()!;
        var nav = scene.Navigation;
        nav.Build();
        var random = new Random(seed);
        int placed = 0;
        while (placed < zombies)
        {
            var at = new Vector3(
                ((float)random.NextDouble() * 2f - 1f) * (SurvivalCourtyardScene.HalfWidth - 0.6f),
                0,
                ((float)random.NextDouble() * 2f - 1f) * (SurvivalCourtyardScene.HalfDepth - 0.6f));
            // Keep the middle free for the player's loop to start in, and the crowd off the walk's lying mines.
            if (at.Length() < 5f || SurvivalCourtyardScene.LyingMines.Any(m => Vector3.Distance(m, at) < 5f) || !nav.SamplePosition(at, 0.35f, out var free))
            {
                continue;
            }

            var template = spawner.spawnObjects[placed % spawner.spawnObjects.Count];
            scene.Spawn(template, free, Mathx.Euler(0, (float)random.NextDouble() * 360f, 0));
            placed++;
        }
    }

    /// <summary>Walks the player round the drop point at a walking pace, looking where it goes.</summary>
    private sealed class PlayerLoop : Component
    {
        private static readonly Vector3[] Route = [new(-3.5f, 0.05f, -3f), new(3.5f, 0.05f, -3f), new(3.5f, 0.05f, 3f), new(-3.5f, 0.05f, 3f)];
        private int next = 1;
        private Transform? player;

        protected override void OnStart()
        {
            player = FindWithTag("Player")?.Transform;
            if (player is not null)
            {
                player.Position = Route[0];
            }
        }

        protected override void OnUpdate()
        {
            if (player is null)
            {
                return;
            }

            var to = Route[next] - player.Position;
            float step = 3.5f * Time.DeltaTime;
            if (to.Length() <= step)
            {
                player.Position = Route[next];
                next = (next + 1) % Route.Length;
                return;
            }

            var way = Vector3.Normalize(to);
            player.SetPositionAndRotation(player.Position + (way * step), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(way.X, way.Z)));
        }
    }
}
