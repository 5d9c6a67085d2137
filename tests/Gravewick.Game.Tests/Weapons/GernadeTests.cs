/*
 * Checks grenades that already lie in the scene, without a thrower, for both the blast and the
 * smoke kind. Each test builds a BlastRig whose callback places a grenade and sets its fields,
 * then lets time run and compares the state just before and just after a deadline. Smoke damage is
 * read from the hit logs of targets placed inside and outside the range. The object variables are
 * filled by the callback, so they are usable once the rig has been constructed.
 */
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Particles;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Tests.Weapons;

public class GernadeTests
{
    /// <summary>
    /// The tilt of -90 degrees gives the template a rotation that differs from the default, so a
    /// copy spawned without it would be noticed.
    /// </summary>
    private static Template Effect(string name, float duration)
    {
        var t = new Template(name);
        t.Root.AddComponent<ParticleEmitter>().Duration = duration;
        t.Root.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        return t;
    }

    private static Gernade Grenade(Scene scene, Vector3 at, Gernade.GernadeType type)
    {
        var obj = scene.CreateObject("Grenade");
        obj.Transform.Position = at;
        var g = obj.AddComponent<Gernade>();
        g.gernadeType = type;
        return g;
    }

    [Fact]
    public void A_blast_grenade_goes_off_when_its_fuse_runs_out_and_leaves_its_effect_in_place()
    {
        Gernade? grenade = null;
        var effect = Effect("Boom", 0.5f);
        using var rig = new BlastRig(new Vector3(-20, 0, -20), new Vector3(0, 30, 0), (_, s) =>
        {
            grenade = Grenade(s, new Vector3(2, 0.1f, 3), Gernade.GernadeType.Blast);
            (grenade.blastTimer, grenade.blastRange, grenade.explosionPrefab) = (2f, 3f, effect);
        });
        // The two runs bracket the 2 s fuse: at 1.9 s the grenade must still be whole, at 2.1 s it
        // must be gone.
        rig.RunFor(1.9f);
        Assert.False(grenade!.IsDestroyed);
        Assert.Null(rig.Scene.FindByName("Boom"));
        rig.RunFor(0.2f);
        Assert.True(grenade.IsDestroyed);
        var boom = rig.Scene.FindByName("Boom");
        Assert.NotNull(boom);
        Assert.Equal(new Vector3(2, 0.1f, 3), boom.Transform.Position);
        Assert.Equal(effect.Root.Transform.Rotation, boom.Transform.Rotation);

        // The effect copy is the template's to remove, not the grenade's.
        rig.RunFor(20f);
        Assert.False(boom.IsDestroyed);
    }

    [Fact]
    public void Smoke_starts_after_its_delay_and_hurts_what_stands_in_it_about_every_half_second_while_it_lasts()
    {
        Gernade? grenade = null;
        HitLog? inside = null, outside = null;
        using var rig = new BlastRig(new Vector3(-20, 0, -20), new Vector3(0, 30, 0), (r, s) =>
        {
            grenade = Grenade(s, new Vector3(0, 0.1f, 0), Gernade.GernadeType.Smoke);
            (grenade.damage, grenade.timeToStartSmoke, grenade.smokeRange, grenade.smokePrefab) = (4, 1f, 3f, Effect("Cloud", 10f));
            // With a range of 3 m, this target stands about 2 m from the grenade and the other
            // about 3.6 m.
            inside = r.Target(new Vector3(2f, 0.5f, 0));
            outside = r.Target(new Vector3(3.6f, 0.5f, 0));
        });
        // Hit times are made relative to this moment, since the clock may already have moved while
        // the rig was built.
        double started = rig.Host.Runtime.Time.TimeAsDouble;
        rig.RunFor(0.9f);
        Assert.Null(grenade!.tempSmoke);
        rig.RunFor(0.2f);
        var cloud = grenade.tempSmoke;
        Assert.NotNull(cloud);
        // This brings the total to 18.1 s, past the expected end at 1 + 10 + 5 = 16 s, so late
        // hits would show up in the log.
        rig.RunFor(17f);

        var times = inside!.Hits.Select(h => h.At - started).ToList();
        Assert.All(inside.Hits, h => Assert.Equal(4, h.Damage));
        Assert.Empty(outside!.Hits);
        // The first tick half a second (plus a frame) after the smoke, then one every 14 frames.
        Assert.InRange(times[0], 1.5, 1.65);
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToList();
        Assert.All(gaps, g => Assert.Equal(0.56, g, 0.005));
        // The smoke lasts its duration and five seconds more; the grenade goes with it.
        Assert.InRange(times[^1], 15.4, 16.05);
        // From the first hit near 1.5 s to the end at 16 s there is room for about 26 gaps of 0.56
        // s.
        Assert.InRange(times.Count, 25, 27);
        Assert.True(cloud.IsDestroyed);
        Assert.True(grenade.IsDestroyed);
    }

    [Fact]
    public void Smoke_follows_the_grenade_when_it_rolls_away_from_where_the_cloud_was_released()
    {
        Gernade? grenade = null;
        HitLog? first = null, second = null;
        using var rig = new BlastRig(new Vector3(-20, 0, -20), new Vector3(0, 30, 0), (r, s) =>
        {
            grenade = Grenade(s, new Vector3(0, 0.1f, 0), Gernade.GernadeType.Smoke);
            (grenade.damage, grenade.timeToStartSmoke, grenade.smokeRange, grenade.smokePrefab) = (1, 0.2f, 1f, Effect("Cloud", 10f));
            // The targets are 6 m apart and the range is 1 m, so the cloud can reach just one of
            // them at a time.
            first = r.Target(new Vector3(0.5f, 0.3f, 0));
            second = r.Target(new Vector3(6.5f, 0.3f, 0));
        });
        rig.RunFor(2f);
        Assert.NotEmpty(first!.Hits);
        Assert.Empty(second!.Hits);
        grenade!.Transform.Position = new Vector3(6f, 0.1f, 0);
        // The count is taken before another frame runs, so a single hit at the old place after the
        // move would fail the test.
        int before = first.Hits.Count;
        rig.RunFor(2f);
        Assert.Equal(before, first.Hits.Count);
        Assert.NotEmpty(second.Hits);
    }
}
