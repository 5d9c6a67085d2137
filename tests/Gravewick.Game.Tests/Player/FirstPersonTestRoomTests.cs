using Gravewick.Engine;
using Gravewick.Engine.Physics;
using Gravewick.Game.Content;
using Gravewick.Game.Player;

namespace Gravewick.Game.Tests.Player;

public class FirstPersonTestRoomTests
{
    [Fact]
    public void In_the_test_room_the_player_lands_walks_north_and_shoves_a_crate_without_errors()
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.Runtime.Scenes);
        var scene = host.Runtime.Scenes.LoadNow(host.Runtime.Scenes.IndexOf("TestRoom"));
        var player = scene.FindWithTag("Player")!;
        var mover = player.GetComponent<CharacterController>()!;
        Assert.NotNull(player.GetComponent<FirstPersonController>());
        Assert.True(host.RunUntil(() => mover.IsGrounded, 1f));
        var crates = scene.FindAll<Rigidbody>();
        host.RunFor(2f);
        var before = crates.Select(c => c.Transform.Position.Z).ToArray();
        host.Input.SetAxis("Vertical", 1f);
        host.RunFor(3f);
        Assert.True(player.Transform.Position.Z > 0f, $"{player.Transform.Position}");
        Assert.Contains(crates.Select((c, i) => c.Transform.Position.Z - before[i]), dz => dz > 0.3f);
        Assert.True(mover.IsGrounded);
        Assert.DoesNotContain(host.Runtime.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
