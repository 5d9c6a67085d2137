/*
 * Runs the registered TestRoom scene end to end, with the real player and level objects in place
 * of the small test rig. Both tests register the game scenes, load the room by name, wait for the
 * player to land, and then steer with axis input alone while watching positions. The limits given
 * to RunUntil are upper bounds, so a blocked player fails the test and does not hang it.
 */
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
        // Scenes must be registered first, since the lookup by name below depends on it.
        GameScenes.Register(host.Runtime.Scenes);
        var scene = host.Runtime.Scenes.LoadNow(host.Runtime.Scenes.IndexOf("TestRoom"));
        var player = scene.FindWithTag("Player")!;
        var mover = player.GetComponent<CharacterController>()!;
        Assert.NotNull(player.GetComponent<FirstPersonController>());
        Assert.True(host.RunUntil(() => mover.IsGrounded, 1f));
        var crates = scene.FindAll<Rigidbody>();
        // Gives the crates time to come to rest, so the positions recorded next are not changed by
        // settling.
        host.RunFor(2f);
        var before = crates.Select(c => c.Transform.Position.Z).ToArray();
        host.Input.SetAxis("Vertical", 1f);
        host.RunFor(3f);
        Assert.True(player.Transform.Position.Z > 0f, $"{player.Transform.Position}");
        // Pairs each crate with its own earlier position by index. One crate moved north by more
        // than 0.3 m is enough; which one does not matter.
        Assert.Contains(crates.Select((c, i) => c.Transform.Position.Z - before[i]), dz => dz > 0.3f);
        Assert.True(mover.IsGrounded);
        Assert.DoesNotContain(host.Runtime.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void In_the_test_room_the_player_walks_up_the_ramp_onto_the_platform_and_drops_off_its_ledge()
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.Runtime.Scenes);
        var scene = host.Runtime.Scenes.LoadNow(host.Runtime.Scenes.IndexOf("TestRoom"));
        var player = scene.FindWithTag("Player")!;
        var mover = player.GetComponent<CharacterController>()!;
        Assert.True(host.RunUntil(() => mover.IsGrounded, 1f));
        host.Input.SetAxis("Horizontal", 1f);
        // Sidesteps until the player is in line with the ramp. At 4.5 m/s this takes about a
        // second, well inside the limit.
        Assert.True(host.RunUntil(() => player.Transform.Position.X >= 3.6f, 3f));
        host.Input.SetAxis("Horizontal", 0f);
        // The walk decays smoothly after the axis is released, so this pause removes the sideways
        // drift before the climb.
        host.RunFor(1f);
        host.Input.SetAxis("Vertical", 1f);
        Assert.True(host.RunUntil(() => player.Transform.Position.Z >= 3f, 5f), $"{player.Transform.Position}");
        // The height at z = 3 shows that the player stands on the platform, about 1.2 m up, and
        // has not passed beside it.
        Assert.InRange(player.Transform.Position.Y, 1.15f, 1.3f);
        Assert.True(mover.IsGrounded);
        // Forward is still held, so the player walks on over the far edge and falls to floor
        // level.
        Assert.True(host.RunUntil(() => player.Transform.Position.Y < 0.1f, 3f), $"{player.Transform.Position}");
        host.Input.SetAxis("Vertical", 0f);
        host.RunFor(0.5f);
        Assert.True(mover.IsGrounded);
        // Tells a drop over the ledge from a slide back down the ramp, which would end at a
        // smaller z.
        Assert.True(player.Transform.Position.Z > 5.3f);
    }
}
