/*
 * Follows a player's death at a zombie's hands through bullet time to the end screen, or to
 * another scene. Build sets up the zombie, the player, a TimeController and a GameManager in one
 * scene; the tests run until the manager reports game over, then compare the time scale and the
 * controller's state with the game clock. Delays are measured in game time, which runs slower than
 * frame time during the slow motion.
 */
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Audio;
using Gravewick.Game.Content;
using Gravewick.Game.Content.Sounds;
using Gravewick.Game.Flow;
using Gravewick.Game.Player;
using Gravewick.Game.Tests.Enemies;

namespace Gravewick.Game.Tests.Flow;

/// <summary>A zombie kills the player; the bullet-time controller sits on a rig object outside the player's root.</summary>
public class DeathInBulletTimeTests
{
    private const int NextScene = 4;

    private static (ZombieRig Rig, TimeController Controller, GameManager Manager) Build(float frameTime)
    {
        TimeController? controller = null;
        GameManager? manager = null;
        // The callback runs while ZombieRig builds its scene, so controller and manager are set
        // once the constructor returns. The player stands within the zombie's reach and has 4
        // health, which two blows of 2 use up.
        var rig = new ZombieRig(new Vector3(0, 0, 1.2f), playerHealth: 4, extra: s =>
        {
            var timeRig = s.CreateObject("BulletTimeRig");
            timeRig.AddComponent<AudioSource>();
            controller = timeRig.AddComponent<TimeController>();
            controller.heartBeatClip = SoundLibrary.Shared.Heartbeat;
            manager = FlowScreens.AddGameManager(s, currentLevelIndex: 2);
        });
        rig.Host.FrameTime = frameTime;
        // The next scene has a game manager of its own, as the scene being left does.
        rig.Host.Runtime.Scenes.Register(NextScene, SceneDefinition.Of("Next", s => FlowScreens.AddGameManager(s)));
        rig.Zombie(Vector3.Zero);
        return (rig, controller!, manager!);
    }

    [Theory]
    [InlineData(0.04f)]
    [InlineData(0.0167f)]
    public void The_death_plays_in_slow_motion_and_the_end_screen_comes_three_seconds_of_game_time_after_game_over(float frameTime)
    {
        var (rig, controller, manager) = Build(frameTime);
        using var _ = rig;
        Assert.True(rig.Host.RunUntil(() => manager.GameIsOver, 20f), "the zombie never killed the player");
        // The player's root is switched off at death, so a controller placed under it would stop
        // updating and leave the slow motion stuck.
        Assert.False(rig.Player.ActiveSelf);
        Assert.True(controller.isSlow);
        double gameOverAt = rig.Host.Runtime.Time.TimeAsDouble;
        float slowest = 1f;
        while (!manager.levelEndScreen!.ActiveSelf)
        {
            rig.Step();
            slowest = MathF.Min(slowest, rig.Host.Runtime.Time.TimeScale);
            double elapsed = rig.Host.Runtime.Time.TimeAsDouble - gameOverAt;
            Assert.True(elapsed < 3.0 + frameTime, $"no end screen {elapsed} s after game over");
            // Bullet time must hold until 1.5 s and be off one frame later. In the frame between,
            // either state passes, because the release lands on a frame boundary; 1e-5 absorbs
            // rounding.
            if (elapsed < 1.5 - 1e-5)
            {
                Assert.True(controller.isSlow, $"bullet time released after only {elapsed} s");
            }
            else if (elapsed >= 1.5 + frameTime)
            {
                Assert.False(controller.isSlow, $"bullet time still on {elapsed} s after game over");
            }
        }

        Assert.InRange(rig.Host.Runtime.Time.TimeAsDouble - gameOverAt, 3.0 - 1e-5, 3.0 + frameTime);
        // The controller outside the dead player's root kept running: the clock really slowed.
        Assert.True(slowest < 0.5f, $"slowest time scale {slowest}");
        Assert.False(manager.LevelWasCompleted);
        // Leaves time for the clock to climb back to full speed behind the end screen.
        rig.Host.RunFor(3f);
        Assert.Equal(1f, rig.Host.Runtime.Time.TimeScale);
    }

    [Fact]
    public void Leaving_during_the_slow_motion_death_starts_the_next_scene_at_full_speed()
    {
        var (rig, _, manager) = Build(0.04f);
        using var _ = rig;
        Assert.True(rig.Host.RunUntil(() => manager.GameIsOver, 20f));
        rig.Host.RunFor(1f);
        // Confirms that the scene is left while time is still slowed; otherwise the final check
        // would prove nothing.
        Assert.True(rig.Host.Runtime.Time.TimeScale < 0.6f);
        manager.LoadScene(NextScene);
        Assert.True(rig.Host.RunUntil(() => rig.Host.Scene!.BuildIndex == NextScene, 2f));
        rig.Step();
        // The fixed step is checked along with the scale, because a value carried over from slow
        // motion would change how often physics runs in the new scene.
        Assert.Equal((1f, 0.02f), (rig.Host.Runtime.Time.TimeScale, rig.Host.Runtime.Time.FixedDeltaTime));
    }
}
