using System.Numerics;
using Gravewick.Engine;
using Gravewick.Game.Content;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Tests.Weapons;

/// <summary>Shots leave in a cone: wider from the hip, tighter aimed, growing under fire and settling back; the gun kicks and comes back.</summary>
public class GunSpreadTests
{
    private const int Shots = 1000;

    /// <summary>Degrees between each direction and straight ahead, and the mean sideways and upward lean.</summary>
    private static (double Mean, double Max, double Lean) Angles(IReadOnlyList<Vector3> ways, Vector3 ahead)
    {
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, ahead));
        var up = Vector3.Cross(ahead, side);
        var angles = ways.Select(w => Math.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(w), ahead), -1f, 1f)) * 180 / Math.PI).ToList();
        double leanSide = ways.Average(w => Vector3.Dot(Vector3.Normalize(w), side));
        double leanUp = ways.Average(w => Vector3.Dot(Vector3.Normalize(w), up));
        double lean = Math.Atan(Math.Sqrt((leanSide * leanSide) + (leanUp * leanUp))) * 180 / Math.PI;
        return (angles.Average(), angles.Max(), lean);
    }

    public static TheoryData<string> Guns => ["Pistol", "AssaultRifle", "Shotgun", "Minigun", "RocketLauncher"];

    [Theory]
    [MemberData(nameof(Guns))]
    public void Every_gun_of_the_rig_scatters_over_its_cone_and_tighter_aimed(string name)
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.Runtime.Scenes);
        var scene = host.Runtime.Scenes.LoadNow(host.Runtime.Scenes.IndexOf("Guns"));
        host.Step(5);
        var gun = scene.FindAllIncludingInactive<Gun>().Single(g => g.Name == name);
        Assert.True(gun.aimSpread > 0f && gun.hipSpread > gun.aimSpread, $"{name}: hip {gun.hipSpread}°, aimed {gun.aimSpread}°");

        var ahead = Vector3.Normalize(new Vector3(0.3f, -0.1f, 1f));
        foreach (float cone in new[] { gun.hipSpread, gun.aimSpread })
        {
            var ways = Enumerable.Range(0, Shots).Select(_ => gun.Scatter(ahead * 5f, cone)).ToList();
            var (mean, max, lean) = Angles(ways, ahead);
            // Even over the cone's disc, two thirds of the edge on average; nothing outside; no lean.
            Assert.InRange(max, cone * 0.9, cone * 1.001);
            Assert.InRange(mean, cone * 0.6, cone * 0.73);
            Assert.True(lean < cone * 0.1, $"{name}: {cone}° cone leans {lean:0.000}°");
            Assert.All(ways, w => Assert.Equal(5f, w.Length(), 3));
        }
    }

    /// <summary>A gun that fires every frame, with the given cone and no growth unless asked.</summary>
    private static (GunRig Rig, Gun Gun) Rig(float hip = 2f, float aimed = 0.5f, float perShot = 0f, float growth = 0f, float recovery = 0f, int muzzles = 1)
    {
        Gun? gun = null;
        var rig = new GunRig((r, _) =>
        {
            gun = r.AddGun("Rifle", Gun.ShootingMode.Auto, muzzles, mag: 5000, reserve: 0, fireRate: 0f);
            gun.bulletDestroyTime = 0.1f;
            (gun.hipSpread, gun.aimSpread, gun.spreadPerShot, gun.maxSpreadGrowth, gun.spreadRecovery) = (hip, aimed, perShot, growth, recovery);
        }, manager: false);

        // Long enough for the gun to glide from the holder to the hip.
        rig.Step(40);
        return (rig, gun!);
    }

    /// <summary>Holds the trigger for <paramref name="frames"/> frames and returns the way every bullet left.</summary>
    private static List<Vector3> Fire(GunRig rig, int frames)
    {
        var seen = new HashSet<Bullet>();
        var ways = new List<Vector3>();
        rig.Input.Hold("Fire1");
        for (int i = 0; i < frames; i++)
        {
            rig.Step();
            foreach (var b in rig.Scene.FindAll<Bullet>())
            {
                if (seen.Add(b))
                {
                    ways.Add(b.Transform.Forward);
                }
            }
        }

        rig.Input.Release("Fire1");
        return ways;
    }

    [Fact]
    public void A_thousand_rounds_from_the_hip_fill_the_hip_cone_and_a_thousand_aimed_fill_the_tighter_one()
    {
        var (rig, gun) = Rig();
        using var _ = rig;
        var hip = Fire(rig, Shots);
        var ahead = Vector3.Normalize(rig.Scene.FindWithTag("AimCorrector")!.Transform.Position - gun.shootPoints[0].Position);
        var (hipMean, hipMax, hipLean) = Angles(hip, ahead);

        gun.isAiming = true;
        rig.Step(30);
        ahead = Vector3.Normalize(rig.Scene.FindWithTag("AimCorrector")!.Transform.Position - gun.shootPoints[0].Position);
        var aimed = Fire(rig, Shots);
        var (aimMean, aimMax, _) = Angles(aimed, ahead);

        Assert.Equal(Shots, hip.Count);
        Assert.Equal(Shots, aimed.Count);
        Assert.InRange(hipMax, 1.8, 2.01);
        Assert.InRange(hipMean, 1.2, 1.46);
        Assert.True(hipLean < 0.2, $"hip shots lean {hipLean:0.000}°");
        Assert.InRange(aimMax, 0.45, 0.51);
        Assert.InRange(aimMean, 0.3, 0.37);
        Assert.Equal(1000, hip.Select(w => (w.X, w.Y)).Distinct().Count());
    }

    [Fact]
    public void The_cone_grows_shot_by_shot_to_its_limit_and_settles_back_once_the_trigger_is_let_go()
    {
        var (rig, gun) = Rig(hip: 1f, perShot: 0.5f, growth: 2f, recovery: 4f);
        using var _ = rig;
        Assert.Equal(1f, gun.CurrentSpread, 3);
        Fire(rig, 2);
        float afterTwo = gun.CurrentSpread;
        Assert.InRange(afterTwo, 1.7f, 2.0f);
        Fire(rig, 20);
        Assert.Equal(3f, gun.CurrentSpread, 2);

        // Let go: 4° a second takes the 2° added off within half a second, and no further.
        rig.Host.RunFor(0.25f);
        Assert.InRange(gun.CurrentSpread, 1.8f, 2.2f);
        rig.Host.RunFor(0.5f);
        Assert.Equal(1f, gun.CurrentSpread, 3);
    }

    [Fact]
    public void Each_pellet_of_one_shot_takes_its_own_way()
    {
        var (rig, gun) = Rig(hip: 3f, muzzles: 8);
        using var _ = rig;
        var ways = Fire(rig, 1);
        Assert.Equal(8, ways.Count);
        Assert.Equal(8, ways.Select(w => (MathF.Round(w.X, 4), MathF.Round(w.Y, 4))).Distinct().Count());
    }

    [Fact]
    public void A_shot_kicks_the_gun_up_and_back_and_it_comes_back_to_where_it_was()
    {
        var (rig, gun) = Rig();
        using var _ = rig;
        (gun.recoilKick, gun.recoilBack) = (4f, 0.03f);
        rig.Step();
        var rest = gun.Transform.LocalPosition;
        Assert.Equal(Quaternion.Identity, gun.Transform.LocalRotation);

        Fire(rig, 1);
        var kicked = gun.Transform.LocalRotation;
        // The muzzle tips up (local forward gains height) and the gun comes back toward the eye.
        Assert.True(Vector3.Transform(Vector3.UnitZ, kicked).Y > 0.05f, $"forward after the kick {Vector3.Transform(Vector3.UnitZ, kicked)}");
        Assert.True(gun.Transform.LocalPosition.Z < rest.Z - 0.02f, $"at {gun.Transform.LocalPosition} against {rest}");

        rig.Host.RunFor(1f);
        Assert.Equal(0f, gun.CurrentKick);
        Assert.True(Vector3.Distance(rest, gun.Transform.LocalPosition) < 1e-3f);
        Assert.True(Quaternion.Dot(Quaternion.Identity, gun.Transform.LocalRotation) > 0.99999f);
    }
}
