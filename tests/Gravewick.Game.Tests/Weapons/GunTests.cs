/*
 * Tests the gun itself: firing modes, cooldown, ammunition, dry fire, reloading, aiming and what a
 * shot spawns. Held returns a rig with one rested gun and no weapon manager; a test then changes
 * fields, holds or presses buttons for a number of 0.04 s frames, and reads the counts and scene
 * objects. The magazine count serves as the measure of shots, one round per muzzle. Reload
 * arithmetic is tested on a bare Gun without a scene.
 */
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Audio;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Tests.Weapons;

public class GunTests
{
    private static readonly AudioClip Click = new("click", new float[4410]);

    /// <summary>
    /// The muzzle, magazine and reserve values go straight to AddGun, where mag sets both the limit
    /// and the rounds loaded.
    /// </summary>
    private static (GunRig Rig, Gun Gun) Held(Gun.ShootingMode mode = Gun.ShootingMode.Semi, int muzzles = 1, int mag = 30, int reserve = 90, float fireRate = 0.1f)
    {
        Gun? gun = null;
        var rig = new GunRig((r, _) => gun = r.AddGun("Rifle", mode, muzzles, mag, reserve, fireRate), manager: false);
        // Long enough for any cooldown to run out and the hands to settle at the hip.
        rig.Step(30);
        return (rig, gun!);
    }

    [Fact]
    public void Semi_fires_once_per_press_however_long_the_button_is_held()
    {
        var (rig, gun) = Held(Gun.ShootingMode.Semi, fireRate: 0.25f);
        using var _ = rig;
        rig.Input.Hold("Fire1");
        // The button stays down for 0.8 s, more than three cooldowns of 0.25 s, and still costs a
        // single round.
        rig.Step(20);
        Assert.Equal(29, gun.bulletsInCurrentMag);

        rig.Input.Release("Fire1");
        rig.Step();
        rig.Press("Fire1");
        Assert.Equal(28, gun.bulletsInCurrentMag);

        // A new press inside the cooldown is lost, not queued.
        rig.Step();
        rig.Press("Fire1");
        // The lost press came two frames, 0.08 s, after the last shot; these 0.4 s outlast the
        // cooldown, so a queued shot would appear by now.
        rig.Step(10);
        Assert.Equal(28, gun.bulletsInCurrentMag);
    }

    [Fact]
    public void Auto_at_a_tenth_of_a_second_fires_every_third_frame_of_0_04_s()
    {
        var (rig, gun) = Held(Gun.ShootingMode.Auto, fireRate: 0.1f);
        using var _ = rig;
        rig.Input.Hold("Fire1");
        var shotFrames = new List<int>();
        int before = gun.bulletsInCurrentMag;
        for (int frame = 0; frame < 13; frame++)
        {
            rig.Step();
            // Shots are read from the drop in the magazine since the last frame, which works
            // because the gun has one muzzle and never reloads in 13 frames.
            int fired = before - gun.bulletsInCurrentMag;
            Assert.InRange(fired, 0, 1);
            if (fired == 1)
            {
                shotFrames.Add(frame);
            }

            before = gun.bulletsInCurrentMag;
        }

        // The cooldown had long run out, so the first frame fires; then 0.04, 0.08, 0.12 ≥ 0.1.
        Assert.Equal([0, 3, 6, 9, 12], shotFrames);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Firing_an_empty_magazine_clicks_and_drops_the_aim_only_with_a_dry_fire_clip(bool withClip)
    {
        var (rig, gun) = Held(Gun.ShootingMode.Auto, mag: 5, reserve: 0);
        using var _ = rig;
        // With no reserve either, the automatic reload cannot start and drop the aim in place of
        // the click.
        gun.bulletsInCurrentMag = 0;
        gun.dryFireClip = withClip ? Click : null;
        var source = gun.GetComponent<AudioSource>()!;
        // The gun is aimed first, so that losing the aim can be seen as an effect of the click.
        rig.Press("Aim");
        rig.Step(3);
        Assert.True(gun.isAiming);

        // Auto clicks in every frame the button is held; each click is 0.1 s long, so they pile up.
        rig.Input.Hold("Fire1");
        rig.Step();
        Assert.Equal(withClip ? 1 : 0, source.VoiceCount);
        rig.Step();
        Assert.Equal(withClip ? 2 : 0, source.VoiceCount);
        // Without a clip the empty trigger has no effect on the aim.
        Assert.Equal(!withClip, gun.isAiming);
        Assert.Equal(0, gun.bulletsInCurrentMag);
        Assert.Empty(rig.Scene.FindAll<Bullet>());
    }

    [Fact]
    public void An_empty_magazine_with_reserve_starts_reloading_in_the_same_frame_and_refills_when_the_state_ends()
    {
        var (rig, gun) = Held(mag: 30, reserve: 40);
        using var _ = rig;
        gun.bulletsInCurrentMag = 0;
        // The start takes two steps: this frame sets the animator's request, and the next one
        // enters the state, whose hook marks the gun as reloading.
        rig.Step();
        Assert.True(gun.animator!.GetBool("reload"));
        rig.Step();
        Assert.True(gun.isReloading);
        // The hook's mark clears the request on the gun's next frame.
        rig.Step();
        Assert.False(gun.animator.GetBool("reload"));
        rig.Host.RunUntil(() => gun.bulletsInCurrentMag > 0, 2f);
        Assert.Equal(30, gun.bulletsInCurrentMag);
        // All 30 rounds come out of the 40 in reserve.
        Assert.Equal(10, gun.totalBullets);
        Assert.False(gun.isReloading);
    }

    /// <summary>
    /// The rows fit moving the smallest of the free space, the limit and the reserve. With limit
    /// 64, magazine -7 and reserve 128 the space is 71, but 64 rounds move, giving 57 and 64. With
    /// 5 in reserve the magazine may stay negative, at -2.
    /// </summary>
    [Theory]
    [InlineData(30, 12, 10, 22, 0)]
    [InlineData(30, 12, 100, 30, 82)]
    [InlineData(30, 29, 1, 30, 0)]
    [InlineData(30, 0, 30, 30, 0)]
    [InlineData(30, 0, 7, 7, 0)]
    [InlineData(64, -7, 128, 57, 64)]
    [InlineData(64, -7, 5, -2, 0)]
    [InlineData(64, -7, 0, -7, 0)]
    [InlineData(30, 0, 0, 0, 0)]
    public void Reload_moves_rounds_from_reserve_to_magazine(int limit, int mag, int reserve, int expectedMag, int expectedReserve)
    {
        // No scene or animator is needed, as the call is tested purely on its three numbers.
        var gun = new Gun { magLimit = limit, bulletsInCurrentMag = mag, totalBullets = reserve };
        gun.Reload();
        Assert.Equal((expectedMag, expectedReserve), (gun.bulletsInCurrentMag, gun.totalBullets));
    }

    [Fact]
    public void Eight_muzzles_with_one_round_fire_eight_bullets_leave_minus_seven_and_the_next_reload_refills_from_there()
    {
        // The 8 muzzles fire together and each costs a round, so 1 - 8 gives -7.
        var (rig, gun) = Held(muzzles: 8, mag: 64, reserve: 128, fireRate: 0.8f);
        using var _ = rig;
        gun.bulletsInCurrentMag = 1;
        rig.Press("Fire1");
        Assert.Equal(-7, gun.bulletsInCurrentMag);
        Assert.Equal(8, rig.Scene.FindAll<Bullet>().Count);
        // One shake per shot, not per muzzle.
        Assert.Equal(1, rig.Scene.RoutineCount);

        // No reload button is pressed: a count below zero must start the automatic reload just as
        // zero does.
        Assert.True(rig.Host.RunUntil(() => gun.bulletsInCurrentMag > 0, 3f));
        // At most one full magazine of 64 is moved, so -7 ends at 57 and not at the limit.
        Assert.Equal(57, gun.bulletsInCurrentMag);
        Assert.Equal(64, gun.totalBullets);
    }

    /// <summary>
    /// The first row has a full magazine with rounds in reserve, the second a part-empty one with
    /// no reserve, so each reason is tested alone.
    /// </summary>
    [Theory]
    [InlineData(30, 50)]
    [InlineData(12, 0)]
    public void Pressing_reload_with_a_full_magazine_or_no_reserve_starts_nothing(int mag, int reserve)
    {
        var (rig, gun) = Held(mag: 30, reserve: reserve);
        using var _ = rig;
        // The rig was built with a limit of 30, so lowering the count here makes room without
        // changing the limit.
        gun.bulletsInCurrentMag = mag;
        rig.Press("Reload");
        rig.Step(3);
        Assert.False(gun.isReloading);
        Assert.False(gun.animator!.GetBool("reload"));
        Assert.Equal((mag, reserve), (gun.bulletsInCurrentMag, gun.totalBullets));
    }

    [Fact]
    public void Aiming_glides_the_gun_and_narrows_the_view_and_reloading_forces_the_hip()
    {
        var (rig, gun) = Held(mag: 30, reserve: 30);
        using var _ = rig;
        // Kept before aiming, because the check at the end compares against the resting place.
        var hip = gun.Transform.LocalPosition;
        rig.Press("Aim");
        rig.Step(30);
        Assert.True(gun.isAiming);
        Assert.InRange(rig.Camera.FieldOfView, 44.9f, 45.1f);
        Assert.True(Vector3.Distance(gun.Transform.LocalPosition, gun.aimPosition) < 0.01f);

        // With 20 rounds missing and 30 in reserve the reload is allowed to start.
        gun.bulletsInCurrentMag = 10;
        rig.Press("Reload");
        rig.Step();
        // Pressing aim during the reload has no lasting effect.
        rig.Press("Aim");
        // About 13 frames, 0.52 s, have passed since the reload press, so the 1 s state is still
        // running when the checks are made.
        rig.Step(10);
        Assert.True(gun.isReloading);
        Assert.False(gun.isAiming);
        // The view is on its way back from 45 to 65 degrees; the check leaves room for the glide
        // not being complete.
        Assert.True(rig.Camera.FieldOfView > 60f);
        Assert.True(Vector3.Distance(gun.Transform.LocalPosition, hip) < 0.05f);
    }

    [Fact]
    public void A_shot_spawns_a_flash_and_shells_per_muzzle_and_pushes_the_bullet_along_the_muzzle()
    {
        var flash = new Template("Flash");
        var shell = new Template("Shell");
        shell.Root.AddComponent<Engine.Physics.SphereCollider>().Radius = 0.005f;
        shell.Root.AddComponent<Engine.Physics.Rigidbody>().Mass = 0.01f;
        var (rig, gun) = Held(muzzles: 2, fireRate: 0.1f);
        using var _ = rig;
        gun.muzzleFlash = flash;
        gun.flashPositionCorrector = new Vector3(0, 0, 0.02f);
        gun.flashDestroyTime = 0.1f;
        gun.shellPrefab = shell;
        var exit = rig.Scene.CreateObject("ShellExit", gun.Transform);
        // There is one exit and there are two muzzles, so the two shells expected below show that
        // shells are thrown per muzzle.
        gun.shellExitPoints.Add(exit.Transform);
        gun.shellDestroyTime = 1f;
        gun.bulletSpeed = 0.5f;
        rig.Press("Fire1");

        var flashes = rig.Scene.Objects.Where(o => o.Name == "Flash" && !o.IsDestroyed).ToList();
        Assert.Equal(2, flashes.Count);
        // Each flash hangs under a muzzle, which is why its local position must equal the
        // corrector.
        Assert.All(flashes, f => Assert.Contains(f.Transform.Parent, gun.shootPoints));
        Assert.All(flashes, f => Assert.Equal(new Vector3(0, 0, 0.02f), f.Transform.LocalPosition));
        Assert.Equal(2, rig.Scene.Objects.Count(o => o.Name == "Shell" && !o.IsDestroyed));

        // 0.5 N·s on 2 g is 250 m/s toward the aim corrector.
        var bullet = rig.Scene.FindAll<Bullet>()[0];
        var v = bullet.GetComponent<Engine.Physics.Rigidbody>()!.Velocity;
        Assert.InRange(v.Length(), 240f, 260f);
        var toCorrector = Vector3.Normalize(rig.Scene.FindWithTag("AimCorrector")!.Transform.Position - gun.shootPoints[0].Position);
        Assert.True(Vector3.Dot(Vector3.Normalize(v), toCorrector) > 0.99f);
        // Damage is passed on unchanged, while the gun's force of 2 arrives at the bullet as 20,
        // ten times as much.
        Assert.Equal((10, 20f), (bullet.damage, bullet.force));

        // Twice the flash's 0.1 s lifetime, so both copies must have been removed.
        rig.Host.RunFor(0.2f);
        Assert.Equal(0, rig.Scene.Objects.Count(o => o.Name == "Flash" && !o.IsDestroyed));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Without_a_bullet_template_or_muzzle_the_gun_logs_and_never_fires(bool template, bool muzzle)
    {
        Gun? gun = null;
        using var rig = new GunRig(
            (r, _) =>
            {
                gun = r.AddGun("Broken");
                // The part is taken away inside the callback, before the gun has run a frame, so
                // the gun already lacks it when it starts.
                if (!template)
                {
                    gun.bulletPrefab = null;
                }

                if (!muzzle)
                {
                    gun.shootPoints.Clear();
                }
            },
            manager: false);
        rig.Step(5);
        rig.Press("Fire1");
        Assert.True(rig.Host.Runtime.Log.HasError("No Bullet or ShootPoint found!"));
        // The magazine stays at 30, so the press must not cost ammunition even though no bullet
        // could be made.
        Assert.Equal(30, gun!.bulletsInCurrentMag);
    }
}
