using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Physics;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Tests.Weapons;

/// <summary>A shot counts as struck once, whatever its pellets hit; the tally's accuracy never passes the shots fired.</summary>
public class ShotTallyTests
{
    private sealed class Target : Component, IDamageable
    {
        public int hits;

        public Template? damageEffect
        {
            get => null;
            set { }
        }

        public void GetDamage(int _damage) => hits++;
    }

    /// <summary>A straight-shooting gun with <paramref name="muzzles"/> pellets side by side (3 cm apart about x = 0.2) and boxes 10 m ahead spanning the x ranges given.</summary>
    private static (GunRig Rig, List<Target> Targets) Range(int muzzles, (float From, float To)[] boxes)
    {
        var targets = new List<Target>();
        var rig = new GunRig((r, s) =>
        {
            var gun = r.AddGun("Shotgun", muzzles: muzzles, fireRate: 0.5f);
            (gun.hipSpread, gun.aimSpread, gun.spreadPerShot, gun.correctAiming) = (0f, 0f, 0f, false);
            foreach (var (from, to) in boxes)
            {
                var box = s.CreateObject("Zombie");
                box.Transform.Position = new Vector3((from + to) / 2f, 1.4f, 10f);
                box.AddComponent<BoxCollider>().Size = new Vector3(to - from, 3f, 0.4f);
                targets.Add(box.AddComponent<Target>());
            }
        }, manager: false);
        rig.Step(40);
        return (rig, targets);
    }

    public static TheoryData<string, int, (float, float)[], int, int[]> Shots => new()
    {
        // what the pellets meet, muzzles, boxes, shots struck, hits on each box
        { "two pellets into two zombies side by side", 2, [(-2f, 0.2f), (0.2f, 2.4f)], 1, [1, 1] },
        { "eight pellets into one zombie", 8, [(-2f, 2.4f)], 1, [8] },
        { "one pellet into a zombie and one past it", 2, [(-2f, 0.2f)], 1, [1] },
        { "a round into nothing", 1, [], 0, [] },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void A_shot_is_struck_once_however_many_things_its_pellets_hurt(string what, int muzzles, (float, float)[] boxes, int struck, int[] hits)
    {
        var (rig, targets) = Range(muzzles, boxes);
        using var _ = rig;
        rig.Press("Fire1");
        rig.Step(30);
        var tally = ShotTally.Of(rig.Scene);
        Assert.True(hits.SequenceEqual(targets.Select(t => t.hits)), $"{what}: hits {string.Join(",", targets.Select(t => t.hits))}");
        Assert.Equal((1, struck), (tally.Fired, tally.Struck));

        // A second shot counts afresh.
        rig.Press("Fire1");
        rig.Step(30);
        Assert.Equal((2, 2 * struck), (tally.Fired, tally.Struck));
    }
}
