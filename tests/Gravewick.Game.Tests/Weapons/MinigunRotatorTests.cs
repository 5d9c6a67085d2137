/*
 * Checks how MinigunRotator gates a Gun: holding fire winds up the barrels, the gun is enabled
 * only from two thirds of full spin, and release disables it while the barrels and their sound run
 * down. Minigun builds the rig and steps it past startup; the tests then count frames, because the
 * spin changes by a fixed 2 per frame under these settings.
 */
using Gravewick.Engine;
using Gravewick.Engine.Audio;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Tests.Weapons;

public class MinigunRotatorTests
{
    /// <summary>
    /// The samples are all zero, so the clip is silent; the tests only ask whether its source is
    /// playing.
    /// </summary>
    private static readonly AudioClip Whine = new("whine", new float[44100]);

    /// <summary>
    /// The gun and rotator are created inside the rig's build callback and captured by the locals,
    /// which is why they are non-null by the return. Passing audio as false leaves the clip null
    /// but changes nothing else.
    /// </summary>
    private static (GunRig Rig, Gun Gun, MinigunRotator Spin) Minigun(float rotationSpeed, bool audio = true)
    {
        Gun? gun = null;
        MinigunRotator? spin = null;
        var rig = new GunRig(
            (r, scene) =>
            {
                gun = r.AddGun("Minigun", Gun.ShootingMode.Auto, mag: 200, reserve: 400, fireRate: 0.05f);
                spin = gun.SceneObject.AddComponent<MinigunRotator>();
                spin.rotator = scene.CreateObject("Barrels", gun.Transform).Transform;
                spin.rotateOn = MinigunRotator.RotationAxis.Z_Axis;
                spin.rotationSpeed = rotationSpeed;
                spin.speedMultiplier = 50f;
                spin.rotatorAudio = audio ? Whine : null;
                spin.fullRotationPitch = 1.2f;
                spin.pitchChangeSpeed = 2f;
            },
            manager: false);
        rig.Step(30);
        return (rig, gun!, spin!);
    }

    [Fact]
    public void Holding_fire_enables_the_gun_at_two_thirds_of_full_spin_and_letting_go_stops_it_at_once()
    {
        var (rig, gun, spin) = Minigun(30f);
        using var _ = rig;
        Assert.False(gun.Enabled);
        rig.Input.Hold("Fire1");
        int frames = 0;
        while (!gun.Enabled && frames < 50)
        {
            rig.Step();
            frames++;
        }

        // Two per frame at 50 a second over 0.04 s frames: 20 after ten frames, 0.4 s.
        Assert.Equal(10, frames);
        Assert.Equal(20f, spin.currentRotationSpeed, 0.01f);
        Assert.Equal(200, gun.bulletsInCurrentMag);
        // Five more frames at 2 each take the spin from 20 to its cap of 30, while the enabled gun
        // begins to use up its magazine.
        rig.Step(5);
        Assert.Equal(30f, spin.currentRotationSpeed, 0.01f);
        Assert.True(gun.bulletsInCurrentMag < 200);
        Assert.True(spin.rotatorAudioSource!.IsPlaying);

        rig.Input.Release("Fire1");
        rig.Step();
        Assert.False(gun.Enabled);
        int fired = gun.bulletsInCurrentMag;
        int quietAfter = 0;
        while (spin.rotatorAudioSource.IsPlaying && quietAfter < 50)
        {
            rig.Step();
            quietAfter++;
        }

        Assert.Equal(fired, gun.bulletsInCurrentMag);
        // From 28 down by 2 a frame: at 4 (≤ 5) the whine is cut, 12 frames after the first.
        Assert.Equal(12, quietAfter);
        Assert.True(spin.currentRotationSpeed <= 5f);
    }

    [Fact]
    public void A_slow_full_spin_cuts_the_sound_in_the_first_frame_after_release()
    {
        // With a top speed of 6, one frame of slowing gives 4, already under the cut-off of 5, so
        // the sound has no tail.
        var (rig, _, spin) = Minigun(6f);
        using var __ = rig;
        rig.Input.Hold("Fire1");
        rig.Step(10);
        Assert.True(spin.rotatorAudioSource!.IsPlaying);
        rig.Input.Release("Fire1");
        rig.Step();
        Assert.False(spin.rotatorAudioSource.IsPlaying);
    }

    [Fact]
    public void A_tap_shorter_than_the_spin_up_never_fires_and_silence_gates_the_same()
    {
        var (rig, gun, spin) = Minigun(30f, audio: false);
        using var _ = rig;
        rig.Input.Hold("Fire1");
        // Nine frames reach only 18, one frame short of the 20 that enables the gun.
        rig.Step(9);
        rig.Input.Release("Fire1");
        rig.Step(20);
        Assert.Equal(200, gun.bulletsInCurrentMag);
        Assert.False(spin.rotatorAudioSource!.IsPlaying);
    }

    [Fact]
    public void At_full_spin_the_barrels_turn_the_full_rate_every_frame_about_their_axis()
    {
        var (rig, _, spin) = Minigun(30f);
        using var __ = rig;
        rig.Input.Hold("Fire1");
        // Full spin takes 15 frames, so the frame measured next runs at the constant rate.
        rig.Step(20);
        var before = spin.rotator!.LocalRotation;
        rig.Step();
        // Removing the earlier rotation leaves the turn of this one frame in the barrels' own
        // space. For 30° its W is cos 15°, about 0.966.
        var turn = System.Numerics.Quaternion.Conjugate(before) * spin.rotator.LocalRotation;
        float degrees = 2f * MathF.Acos(Math.Clamp(MathF.Abs(turn.W), 0f, 1f)) * Mathx.Rad2Deg;
        Assert.Equal(30f, degrees, 0.05f);
        // The vector part of a unit quaternion has length sqrt(1 - W²), so Z holding over 99% of
        // it means the turn is about the Z axis.
        Assert.True(MathF.Abs(turn.Z) > 0.99f * MathF.Sqrt(1f - (turn.W * turn.W)));
    }
}
