using System.Numerics;
using Gravewick.Engine;
using Gravewick.Game.Bot;
using Gravewick.Game.Content;
using Gravewick.Game.Content.Kit;
using Gravewick.Game.Missions;

namespace Gravewick.Game.Tests.Bot;

/// <summary>The bot sent on an errand by a level's objective, in a room split by a wall with a gap at one end.</summary>
public class BotObjectiveTests
{
    /// <summary>A level script of two steps: reach the far side of the wall, then the exit back by the start.</summary>
    private sealed class Errand : Component, ILevelObjective
    {
        public static readonly Vector3 FarSide = new(4f, 0f, -6f);
        public static readonly Vector3 Exit = new(-5f, 0f, 6f);

        public Transform? player;
        public int step;

        public bool TryGetObjective(out Objective objective)
        {
            objective = step switch
            {
                0 => new Objective(ObjectiveKind.Place, FarSide),
                1 => new Objective(ObjectiveKind.Exit, Exit),
                _ => default,
            };
            return step < 2;
        }

        protected override void OnUpdate()
        {
            if (player is null)
            {
                return;
            }

            var goal = step == 0 ? FarSide : Exit;
            var to = player.Position - goal;
            to.Y = 0f;
            if (step < 2 && to.Length() < 1f)
            {
                step++;
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void The_bot_walks_round_the_wall_to_each_objective_in_turn(int seed)
    {
        using var host = new HeadlessHost(settings: RecordedRuns.FreshSettings(), seed: seed);
        var errand = (Errand?)null;
        float closestToWall = float.PositiveInfinity;
        host.NewScene(s =>
        {
            SceneKit.Room(s, Vector3.Zero, 14f, 16f);
            // The wall along x = 0 leaves a gap at its north end only.
            SceneKit.Wall(s, "Split", new Vector3(0f, 0f, -2f), 90f, 12f);
            var rig = PlayerRig.Build(s, new Vector3(-4f, 0.05f, -6f));
            errand = s.CreateObject("Level").AddComponent<Errand>();
            errand.player = rig.Root.Transform;
        });
        var bot = new GameBot(host.Runtime, seed);
        host.Runtime.Input.AddSource(bot);
        var player = host.Scene!.FindWithTag("Player")!.Transform;
        bool reached = host.RunUntil(() =>
        {
            if (player.Position.Z < 4f)
            {
                closestToWall = MathF.Min(closestToWall, MathF.Abs(player.Position.X));
            }

            return errand!.step == 2;
        }, 40f);
        Assert.True(reached, $"stopped at step {errand!.step}, at {player.Position}");
        // The wall is 0.2 thick: walking through it would have brought the player within its radius of its middle.
        Assert.True(closestToWall > 0.3f, $"came within {closestToWall} m of the wall's middle");
    }
}
