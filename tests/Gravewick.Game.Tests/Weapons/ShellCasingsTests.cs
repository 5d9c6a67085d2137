using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Rendering;
using Gravewick.Game.Content;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Tests.Weapons;

/// <summary>The casings the guns throw out: one per shot, tumbling to the floor, from a pool that never grows.</summary>
public class ShellCasingsTests : IDisposable
{
    private readonly HeadlessHost host = new(0.02f);
    private readonly Scene scene;
    private readonly ShellCasings casings;

    public ShellCasingsTests()
    {
        GameScenes.Register(host.Runtime.Scenes);
        scene = host.Runtime.Scenes.LoadNow(host.Runtime.Scenes.IndexOf("Guns"));
        host.Step(10);
        casings = scene.FindFirst<ShellCasings>()!;
    }

    public void Dispose() => host.Dispose();

    private List<Transform> Shown(string name) =>
        [.. scene.FindByName("ShellCasings")!.Transform.Children.Where(c => c.SceneObject.Name == name && c.SceneObject.GetComponentsInChildren<MeshRenderer>().Any(r => r.Enabled))];

    private void Draw(string slot)
    {
        host.Input.Hold(slot);
        host.Step();
        host.Input.Release(slot);
        host.Step(60);
    }

    public static TheoryData<string, string, int> Shots => new()
    {
        // Slot, the casing it throws, shots fired (a shotgun shot is eight pellets and one hull).
        { "Weapon1", "PistolCasing", 3 },
        { "Weapon2", "RifleCasing", 5 },
        { "Weapon3", "ShotgunHull", 1 },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void Each_shot_throws_one_casing_that_tumbles_out_to_the_right_lands_at_the_feet_lies_still_and_goes(string slot, string casing, int shots)
    {
        Draw(slot);
        var gun = scene.FindFirst<Gun>()!;
        var feet = scene.FindWithTag("Player")!.Transform.Position;
        void Shoot()
        {
            int before = gun.bulletsInCurrentMag;
            host.Input.Hold("Fire1");
            Assert.True(host.RunUntil(() => gun.bulletsInCurrentMag < before, 2f), "the shot never left");
            host.Input.Release("Fire1");
        }

        Shoot();
        var first = Shown(casing).Single();
        var seen = new List<(Vector3 Position, Quaternion Rotation)>();
        for (int i = 0; i < 60; i++)
        {
            seen.Add((first.Position, first.Rotation));
            host.Step();
        }

        // Out of the port to the gun's right, turning over in the air, then lying on the floor still.
        var right = gun.Transform.Right;
        Assert.True(Vector3.Dot(seen[8].Position - seen[0].Position, right) > 0.05f, "the casing did not leave to the right");
        Assert.True(MathF.Abs(Quaternion.Dot(seen[0].Rotation, seen[5].Rotation)) < 0.99f, "the casing does not tumble");
        var (lying, turned) = seen[^1];
        Assert.InRange(lying.Y, feet.Y, feet.Y + 0.02f);
        host.Step(5);
        Assert.Equal(lying, first.Position);
        Assert.Equal(turned, first.Rotation);

        for (int fired = 1; fired < shots; fired++)
        {
            // Past the slowest of these guns' cooldowns, so a fresh press fires.
            host.Step(15);
            Shoot();
        }

        host.Step();
        Assert.Equal(shots, Shown(casing).Count);
        Assert.Equal(shots, casings.ShownCount);

        host.RunFor(casings.lieSeconds + 2f);
        Assert.Empty(Shown(casing));
        Assert.Equal(0, casings.ShownCount);
    }

    [Fact]
    public void A_long_burst_shows_no_more_casings_than_the_pool_holds_and_makes_no_new_objects()
    {
        Draw("Weapon4");
        var gun = scene.FindFirst<Gun>()!;
        int objects = scene.Objects.Count(o => o.Name is "PistolCasing" or "RifleCasing" or "ShotgunHull");
        Assert.Equal(3 * WeaponSet.CasingsPerKind, objects);
        Assert.Equal(objects, casings.PoolSize);

        host.Input.Hold("Fire1");
        int most = 0, start = gun.bulletsInCurrentMag;
        for (int i = 0; i < 250; i++)
        {
            host.Step();
            most = Math.Max(most, Shown("RifleCasing").Count);
        }

        host.Input.Release("Fire1");
        Assert.True(start - gun.bulletsInCurrentMag > WeaponSet.CasingsPerKind * 2, $"only {start - gun.bulletsInCurrentMag} rounds fired");
        Assert.Equal(WeaponSet.CasingsPerKind, most);
        Assert.Equal(objects, scene.Objects.Count(o => o.Name is "PistolCasing" or "RifleCasing" or "ShotgunHull"));
    }
}
