/*
 * Steps particle emitters in a headless host and checks emission, ageing, motion, repeatability
 * and shutdown by reading the live particle list. The Emitter helper places an object and
 * configures its emitter before the test steps the host, so the settings hold from the first
 * frame. Many tests choose a lifetime longer than the run, or a burst with no rate, so that the
 * particle count depends on one cause only.
 */
using System.Numerics;
using Gravewick.Engine.Particles;

namespace Gravewick.Engine.Tests.Particles;

public class ParticleEmitterTests
{
    private static ParticleEmitter Emitter(Scene scene, Action<ParticleEmitter> set, Vector3 at = default, float yaw = 0f)
    {
        var obj = scene.CreateObject("Effect");
        obj.Transform.Position = at;
        obj.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var e = obj.AddComponent<ParticleEmitter>();
        set(e);
        return e;
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.5f)]
    [InlineData(1.3f)]
    public void Particles_die_when_their_age_reaches_their_lifetime(float lifetime)
    {
        using var host = new HeadlessHost();
        var scene = host.NewScene();
        var e = Emitter(scene, e =>
        {
            // Shorter than a frame and with no rate, so the burst is the only source and all seven
            // particles are born in the same step.
            e.Duration = 0.01f;
            e.Rate = 0f;
            e.Burst = 7;
            e.LifetimeMin = e.LifetimeMax = lifetime;
        });
        host.Step();
        Assert.Equal(7, e.Particles.Count);
        int frames = 0;
        // The cap turns particles that never die into a failed range check instead of an endless
        // loop.
        while (e.Particles.Count > 0 && frames < 1000)
        {
            Assert.All(e.Particles, p => Assert.True(p.Age < lifetime));
            host.Step();
            frames++;
        }

        // Whole frames needed to reach the lifetime: 0.5 / 0.04 = 12.5 gives 13. The small
        // subtraction keeps a quotient such as 5.0000005 from being rounded up to 6.
        int expected = (int)MathF.Ceiling((lifetime / host.FrameTime) - 1e-3f);
        Assert.InRange(frames, expected, expected + 1);
    }

    [Fact]
    public void Emission_stops_at_the_duration_and_the_object_goes_once_the_last_particle_died()
    {
        using var host = new HeadlessHost();
        var scene = host.NewScene();
        var e = Emitter(scene, e =>
        {
            e.Duration = 0.4f;
            e.Rate = 50f;
            e.LifetimeMin = 0.3f;
            e.LifetimeMax = 0.6f;
            e.DestroyWhenDone = true;
        });
        float seconds = 0f;
        while (e.SceneObject.Exists() && seconds < 5f)
        {
            host.Step();
            seconds += host.FrameTime;
            // The step may have destroyed the object, so existence is checked again before reading
            // particles. The first frame past 0.45 is at 0.48 s, when a particle born by 0.4 is
            // already at least 0.08 old; a younger one was born too late.
            if (e.SceneObject.Exists() && seconds > 0.45f)
            {
                Assert.All(e.Particles, p => Assert.True(p.Age > 0.04f, "a particle was born after the duration"));
            }
        }

        Assert.False(e.SceneObject.Exists());
        // The last particle is born before 0.4 s and lives at most 0.6 s.
        Assert.InRange(seconds, 0.6f, e.TotalLifetime + (2 * host.FrameTime));
    }

    [Fact]
    public void The_rate_gives_that_many_particles_per_second_of_duration()
    {
        using var host = new HeadlessHost();
        var scene = host.NewScene();
        var e = Emitter(scene, e =>
        {
            e.Duration = 0.4f;
            e.Rate = 50f;
            e.Burst = 3;
            // Outlives the 1.2 s of the run, so the count at the end is the number ever emitted:
            // the burst of 3 plus 50 × 0.4 = 20.
            e.LifetimeMin = e.LifetimeMax = 10f;
        });
        host.Step(30);
        Assert.Equal(3 + 20, e.Particles.Count);
        // Emitting and being alive are separate: emission ended with the duration, but the
        // remaining particles keep the effect alive.
        Assert.False(e.IsEmitting);
        Assert.True(e.IsAlive);
    }

    [Fact]
    public void Particles_leave_along_the_emitters_forward_and_fall_with_gravity()
    {
        using var host = new HeadlessHost();
        var scene = host.NewScene();
        var e = Emitter(scene, e =>
        {
            e.Duration = 0.01f;
            e.Rate = 0f;
            e.Burst = 20;
            // No spread and a single speed make all particles fly alike, so one pair of ranges
            // fits each of them.
            e.Spread = 0f;
            e.SpeedMin = e.SpeedMax = 2f;
            e.Gravity = new Vector3(0, -10f, 0);
            e.LifetimeMin = e.LifetimeMax = 2f;
        }, at: new Vector3(1, 3, 0), yaw: 90f);
        host.Step();
        host.Step(10);
        foreach (var p in e.Particles)
        {
            // Yaw 90 turns forward to +x; after 0.4 s the drop is about ½ g t².
            Assert.InRange(p.Position.X, 1.75f, 1.85f);
            // The exact drop is 0.5 × 10 × 0.4² = 0.8. Summing over ten frames gives 0.72 or 0.88,
            // depending on whether position or velocity is updated first, and the range admits
            // both.
            Assert.InRange(p.Position.Y, 3f - 1.0f, 3f - 0.6f);
            Assert.Equal(0f, p.Position.Z, 3);
        }
    }

    [Fact]
    public void Runs_with_the_same_seed_repeat_exactly_and_other_seeds_differ()
    {
        static List<Vector3> Run(int seed)
        {
            using var host = new HeadlessHost(seed: seed);
            var scene = host.NewScene();
            var e = Emitter(scene, e =>
            {
                e.Duration = 1f;
                e.Rate = 30f;
                // Spread and radius bring chance into direction and birthplace, so the seed has
                // something to change.
                e.Spread = 180f;
                e.EmitRadius = 0.5f;
            });
            host.Step(20);
            // The positions are copied into a list before the host is disposed on return.
            return e.Particles.Select(p => p.Position).ToList();
        }

        // Compares element by element in order, without tolerance, so even a changed order of
        // particles would fail.
        Assert.Equal(Run(4), Run(4));
        Assert.NotEqual(Run(4), Run(5));
    }

    [Fact]
    public void A_templates_duration_is_read_from_its_first_particle_effect()
    {
        var template = new Template("Explosion");
        Assert.Equal(0f, ParticleEmitter.DurationOf(template));
        var smoke = template.AddChild("Smoke");
        smoke.AddComponent<ParticleEmitter>().Duration = 10f;
        Assert.Equal(10f, ParticleEmitter.DurationOf(template));
        // The root's emitter wins although the child's was added earlier and lasts longer, so
        // neither the order of adding nor the length decides.
        template.Root.AddComponent<ParticleEmitter>().Duration = 0.3f;
        Assert.Equal(0.3f, ParticleEmitter.DurationOf(template));
    }

    [Fact]
    public void A_deactivated_emitter_freezes_and_resumes_when_active_again()
    {
        using var host = new HeadlessHost();
        var scene = host.NewScene();
        var e = Emitter(scene, e =>
        {
            // Looping emission and a 5 s lifetime mean that nothing ends or dies during the 0.6 s
            // of stepping; the count stands still only if the emitter is frozen.
            e.Loop = true;
            e.Rate = 25f;
            e.LifetimeMin = e.LifetimeMax = 5f;
        });
        host.Step(5);
        int count = e.Particles.Count;
        e.SceneObject.SetActive(false);
        host.Step(5);
        Assert.Equal(count, e.Particles.Count);
        e.SceneObject.SetActive(true);
        host.Step(5);
        Assert.True(e.Particles.Count > count);
    }
}
