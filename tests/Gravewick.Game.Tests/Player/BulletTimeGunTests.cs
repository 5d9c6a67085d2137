/*
 * Checks how a time controller lowers the held gun's bullet speed to a third while isSlow is set
 * and gives it back afterwards. Rig puts a rifle (300) and a pistol (240) on a weapon manager and
 * takes up the rifle before the test begins. A test flips isSlow, steps once so the controller
 * sees it, then reads bulletSpeed or fires a real bullet with Fire and measures it.
 */
using Gravewick.Engine;
using Gravewick.Engine.Audio;
using Gravewick.Engine.Physics;
using Gravewick.Game.Player;
using Gravewick.Game.Tests.Weapons;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Tests.Player;

public class BulletTimeGunTests
{
    private sealed class Rig : IDisposable
    {
        public Rig(float frameTime)
        {
            Guns = new GunRig((r, s) =>
            {
                Rifle = r.AddGun("Rifle", bullet: HeavyBullet());
                Rifle.bulletSpeed = 300f;
                Pistol = r.AddGun("Pistol", bullet: HeavyBullet());
                Pistol.bulletSpeed = 240f;
                r.Manager!.equippedWeapons.AddRange([Rifle.SceneObject, Pistol.SceneObject]);
                var timeRig = s.CreateObject("TimeRig");
                timeRig.AddComponent<AudioSource>();
                Controller = timeRig.AddComponent<TimeController>();
            });
            Guns.Host.FrameTime = frameTime;
            // Switch takes up the weapon at index, so index is set first. The 1.2 s pass before a
            // test may fire.
            Guns.Manager!.index = 0;
            Guns.Manager.Switch();
            Guns.Host.RunFor(1.2f);
        }

        public GunRig Guns { get; }

        public Gun Rifle { get; private set; } = null!;

        public Gun Pistol { get; private set; } = null!;

        public TimeController Controller { get; private set; } = null!;

        /// <summary>Fires the held gun once and gives the new bullet's launch speed, which on 1 kg is its impulse.</summary>
        public float Fire()
        {
            // Bullets of earlier shots may still be in the scene, so the new one is found as the
            // one absent before the press; a shot giving none or two fails here. Its speed is read
            // before time runs on, and the half second keeps the next shot apart from this one.
            var before = Guns.Scene.FindAll<Bullet>().ToHashSet();
            Guns.Press("Fire1");
            var bullet = Assert.Single(Guns.Scene.FindAll<Bullet>(), b => !before.Contains(b));
            float speed = bullet.GetComponent<Rigidbody>()!.Velocity.Length();
            Guns.Host.RunFor(0.5f);
            return speed;
        }

        public void Dispose() => Guns.Dispose();

        private static Template HeavyBullet()
        {
            var t = GunRig.BulletTemplate();
            t.Root.GetComponent<Rigidbody>()!.Mass = 1f;
            t.Root.GetComponent<Rigidbody>()!.UseGravity = false;
            return t;
        }
    }

    [Theory]
    [InlineData(0.04f)]
    [InlineData(0.0167f)]
    public void Bullets_leave_at_a_third_of_their_speed_in_bullet_time_and_at_full_speed_after(float frameTime)
    {
        using var rig = new Rig(frameTime);
        Assert.Equal(300f, rig.Fire(), 1);

        rig.Controller.isSlow = true;
        rig.Guns.Step();
        Assert.Same(rig.Rifle, rig.Controller.LoweredGun);
        Assert.Equal(100f, rig.Rifle.bulletSpeed);
        Assert.Equal(100f, rig.Fire(), 1);
        // Lowered every frame from the saved speed, never compounding.
        rig.Guns.Host.RunFor(1f);
        // A second cut from the lowered value would show as about 33.
        Assert.Equal(100f, rig.Rifle.bulletSpeed);

        rig.Controller.isSlow = false;
        rig.Guns.Step();
        Assert.Equal(300f, rig.Rifle.bulletSpeed);
        Assert.Null(rig.Controller.LoweredGun);
        Assert.Equal(300f, rig.Fire(), 1);
    }

    [Fact]
    public void A_switch_in_bullet_time_leaves_the_first_gun_lowered_and_the_new_one_at_full_speed()
    {
        using var rig = new Rig(0.04f);
        rig.Controller.isSlow = true;
        rig.Guns.Step();
        rig.Guns.Manager!.index = 1;
        rig.Guns.Manager.Switch();
        rig.Guns.Host.RunFor(1f);
        Assert.False(rig.Rifle.SceneObject.ActiveSelf);
        // The rifle stays at 100 while it is put away, and the pistol keeps 240 instead of 80,
        // since only the gun lowered at the start of this bullet time is affected. The end of
        // bullet time restores the rifle although it is inactive.
        Assert.Equal(100f, rig.Rifle.bulletSpeed);
        Assert.Equal(240f, rig.Pistol.bulletSpeed);
        Assert.Equal(240f, rig.Fire(), 1);

        rig.Controller.isSlow = false;
        rig.Guns.Step();
        Assert.Equal(300f, rig.Rifle.bulletSpeed);
        Assert.Equal(240f, rig.Pistol.bulletSpeed);
    }

    [Fact]
    public void A_lowered_gun_destroyed_in_bullet_time_is_forgotten_and_the_next_bullet_time_lowers_the_gun_in_hand()
    {
        using var rig = new Rig(0.04f);
        rig.Controller.isSlow = true;
        rig.Guns.Step();
        rig.Guns.Scene.Destroy(rig.Rifle.SceneObject);
        rig.Guns.Step();
        // With the rifle gone, index 0 gives the pistol, as the last assertions show.
        rig.Guns.Manager!.index = 0;
        rig.Guns.Manager.Switch();
        rig.Guns.Step();
        rig.Controller.isSlow = false;
        rig.Guns.Step();
        Assert.Null(rig.Controller.LoweredGun);
        Assert.DoesNotContain(rig.Guns.Host.Runtime.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("TimeController"));

        rig.Guns.Host.RunFor(1f);
        rig.Controller.isSlow = true;
        rig.Guns.Step();
        Assert.Same(rig.Pistol, rig.Controller.LoweredGun);
        // 240 / 3: the pistol had kept its full speed until now.
        Assert.Equal(80f, rig.Pistol.bulletSpeed);
    }
}
