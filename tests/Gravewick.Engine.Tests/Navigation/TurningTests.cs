/*
 * Measures an agent's heading frame by frame while it turns to a goal behind it, and checks the
 * fastest turn against its angular speed from both sides. Yaw reads the heading and Between
 * compares two of them across the ±180° seam.
 */
using System.Numerics;

namespace Gravewick.Engine.Tests.Navigation;

public class TurningTests
{
    private static float Yaw(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * 180f / MathF.PI;

    /// <summary>
    /// Smallest angle between two headings: 179 and -179 differ by 358, which becomes 2.
    /// </summary>
    private static float Between(float a, float b)
    {
        float d = MathF.Abs(a - b) % 360f;
        return d > 180f ? 360f - d : d;
    }

    [Theory]
    // Walking to a goal behind it.
    [InlineData(90f, 0f, -6f)]
    [InlineData(720f, 0f, -6f)]
    // Already within its stopping distance: it stays put and only turns to face the goal.
    [InlineData(90f, 3f, -2f)]
    [InlineData(720f, 3f, -2f)]
    public void An_agent_turns_no_faster_than_its_angular_speed_towards_where_it_goes(float angularSpeed, float stopping, float goalZ)
    {
        using var t = new NavTestScene(t => t.Floor());
        var agent = t.Agent("Turner", Vector3.Zero);
        agent.AngularSpeed = angularSpeed;
        agent.StoppingDistance = stopping;
        // The slight x offset keeps the goal from lying exactly behind the agent, where both
        // turning directions would be equally short.
        agent.Destination = new Vector3(0.01f, 0, goalZ);
        Assert.Equal(0f, Yaw(agent.Transform), 2);
        float fastest = 0f;
        float last = Yaw(agent.Transform);
        for (int i = 0; i < 100; i++)
        {
            t.Step();
            float now = Yaw(agent.Transform);
            fastest = MathF.Max(fastest, Between(now, last) / 0.04f);
            last = now;
        }

        Assert.True(fastest <= angularSpeed * 1.01f, $"turned at {fastest}°/s");
        // A frame can show at most a half turn, so the expected rate is capped at 180 / 0.04 =
        // 4500°/s. Both rows are below that: 720°/s is 28.8° per frame.
        Assert.True(fastest >= MathF.Min(angularSpeed, 180f / 0.04f) * 0.9f, $"turned at only {fastest}°/s");
        // Facing the goal in the end (-z is a yaw of 180°).
        Assert.True(Between(Yaw(agent.Transform), 180f) < 2f, $"faces {Yaw(agent.Transform)}°");
        if (stopping > 0f)
        {
            Assert.True(NavTestScene.Flat(agent.Transform.Position, Vector3.Zero) < 1e-3f, "moved though already close enough");
        }
    }
}
