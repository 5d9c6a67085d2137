using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Physics;
using Gravewick.Game.Content;
using Gravewick.Game.Enemies;
using Gravewick.Game.Player;

namespace Gravewick.Game.Tests.Content;

/// <summary>
/// Whether the arena is a fair first fight: a player who keeps shooting from the start wins the
/// fight with the group seen over the desk, and going on to one side of the hall brings that
/// side's zombies, not the whole hall.
/// </summary>
public class ArenaBalanceTests
{
    private static HeadlessHost Load(string name)
    {
        var host = new HeadlessHost();
        GameScenes.Register(host.Runtime.Scenes);
        host.Runtime.Scenes.LoadNow(host.Runtime.Scenes.IndexOf(name));
        return host;
    }

    /// <summary>The zombies that see the player's start: inside their own sight range and cone.</summary>
    private static List<ZombieAI> SeeingTheStart(Scene scene)
    {
        var start = TestHallScene.PlayerStart;
        return [.. scene.FindAll<ZombieAI>().Where(z =>
        {
            var to = start - z.Transform.Position;
            to.Y = 0;
            return to.Length() < z.detectionDistance && ZombieAI.AngleTo(z.Transform.Forward, to) < z.detectionAngle;
        })];
    }

    [Fact]
    public void A_marksman_standing_at_the_start_beats_the_first_group_with_health_to_spare()
    {
        using var host = Load("ArenaFiring");
        var scene = host.Scene!;
        host.Step();
        var first = SeeingTheStart(scene);
        Assert.InRange(first.Count, 2, 4);
        var health = scene.FindFirst<PlayerHealthManager>()!;
        bool cleared = host.RunUntil(() => !health.isAlive || first.All(z => z.GetComponent<EnemyHealthManager>() is { isAlive: false }), 30f);
        Assert.True(cleared, "the first group still stands after 30 s");
        Assert.True(health.isAlive, "the marksman fell to the first group");
        Assert.True(health.health >= health.totalHealth / 2, $"only {health.health} of {health.totalHealth} health left after the first group");
    }

    /// <summary>Spots a player walks to from the start, and the side of the hall (sign of x) whose zombies that may wake.</summary>
    public static TheoryData<Vector3, int> Advances => new()
    {
        { new Vector3(-7f, 0.05f, -1f), -1 },
        { new Vector3(-7f, 0.05f, 3f), -1 },
        { new Vector3(8f, 0.05f, -2f), 1 },
        { new Vector3(9f, 0.05f, 3f), 1 },
    };

    [Theory]
    [MemberData(nameof(Advances))]
    public void Walking_to_one_side_of_the_hall_wakes_that_side_only(Vector3 spot, int side)
    {
        using var host = Load("Arena");
        var scene = host.Scene!;
        host.Step();
        var first = SeeingTheStart(scene);
        var player = scene.FindWithTag("Player")!;
        var mover = player.GetComponent<CharacterController>()!;
        // Walk there at a player's pace; the group over the desk follows, as it would.
        Assert.True(host.RunUntil(() =>
        {
            var to = spot - player.Transform.Position;
            to.Y = 0f;
            mover.Move((to.Length() > 0.2f ? Vector3.Normalize(to) * 0.16f : Vector3.Zero) + new Vector3(0, -0.05f, 0));
            return to.Length() <= 0.2f;
        }, 12f), $"the player never reached {spot}");
        host.RunFor(3f);
        var woken = scene.FindAll<ZombieAI>().Where(z => z.isAlert).Except(first).ToList();
        Assert.NotEmpty(woken);
        var wrongSide = woken.Where(z => MathF.Sign(z.Transform.Position.X) != side && MathF.Abs(z.Transform.Position.X) > 3f).Select(z => $"{z.Name} at {z.Transform.Position}").ToList();
        Assert.True(wrongSide.Count == 0, "woken on the far side: " + string.Join(", ", wrongSide));
    }
}
