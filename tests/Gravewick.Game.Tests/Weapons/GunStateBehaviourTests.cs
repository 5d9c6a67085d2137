/*
 * Checks the hook that links the gun's Fire and Reload animation states to sounds, the switching
 * lock, the reload mark and the refill. Most tests let the rig's animator run the hook through
 * Reloading, which adds a sound window to the hook already on the state. The window test calls the
 * hook by hand with chosen state times instead, so it can try different frame phases. Window
 * limits are fractions of the state, which equal seconds for the 1 s reload.
 */
using Gravewick.Engine.Animation;
using Gravewick.Engine.Audio;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Tests.Weapons;

public class GunStateBehaviourTests
{
    private static readonly AudioClip MagIn = new("mag in", new float[441]);

    /// <summary>A held gun whose 1 s reload state carries a hook with one sound window.</summary>
    private static (GunRig Rig, Gun Gun, GunStateBehaviour Hook) Reloading(float start, float end)
    {
        Gun? gun = null;
        GunStateBehaviour? hook = null;
        var rig = new GunRig((r, _) =>
        {
            gun = r.AddGun("Rifle", mag: 30, reserve: 60);
            // This is the hook AddGun put on the state, so the window added next is the one the
            // running animator uses.
            hook = (GunStateBehaviour)gun.animator!.Controller!.FindState("Reload")!.Hooks[0];
            hook.audioSettings.Add(new GunStateBehaviour.AudioHandler { reloadAudio = MagIn, startTime = start, endTime = end });
            r.Manager!.equippedWeapons.Add(gun.SceneObject);
        });
        // The 30 frames, 1.2 s, let the gun settle before a test starts a reload.
        rig.Step(30);
        return (rig, gun!, hook!);
    }

    /// <summary>
    /// The phases spread over one 0.04 frame. The window is 0.05 wide, so at least one sample falls
    /// inside and no more than two fit: phase 0.02 hits it at 0.22 alone, while phase 0 lands near
    /// 0.20 and 0.24.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.01f)]
    [InlineData(0.02f)]
    [InlineData(0.03f)]
    [InlineData(0.039f)]
    public void A_window_of_a_twentieth_on_a_one_second_state_plays_once_or_twice_at_25_frames_a_second(float phase)
    {
        var hook = new GunStateBehaviour();
        hook.audioSettings.Add(new GunStateBehaviour.AudioHandler { reloadAudio = MagIn, startTime = 0.2f, endTime = 0.25f });
        Gun? gun = null;
        using var rig = new GunRig((r, _) => gun = r.AddGun("Rifle"), manager: false);
        rig.Step(2);
        var source = gun!.GetComponent<AudioSource>()!;
        int plays = 0;
        // Normalised times a 1 s state reaches at 0.04 s frames, starting at any phase; the loop
        // past 1 must not play the window again.
        for (float t = phase; t < 2.2f; t += 0.04f)
        {
            // No frame runs inside this loop, so no voice can end and the rise in the count equals
            // the sounds started by this call.
            int before = source.VoiceCount;
            hook.OnStateUpdate(gun.animator!, new AnimatorStateInfo("Reload", t, 1f, 1f, true), 0);
            plays += source.VoiceCount - before;
        }

        Assert.InRange(plays, 1, 2);
    }

    [Fact]
    public void A_reload_locks_switching_marks_the_gun_plays_its_sound_and_refills_on_leaving()
    {
        var (rig, gun, _) = Reloading(0.2f, 0.25f);
        using var _ = rig;
        var manager = rig.Manager!;
        // Set by hand so that the false seen below must come from the reload state.
        manager.canSwitch = true;
        gun.bulletsInCurrentMag = 3;
        var source = gun.GetComponent<AudioSource>()!;
        rig.Press("Reload");
        rig.Step();
        Assert.True(gun.isReloading);
        Assert.False(manager.canSwitch);

        int maxVoices = 0;
        float hookReleased = -1f;
        // Stops at the refill, or after 30 frames (1.2 s) if it never comes, so a broken refill
        // fails an assertion and does not hang the test.
        for (int frame = 0; frame < 30 && gun.bulletsInCurrentMag == 3; frame++)
        {
            rig.Step();
            maxVoices = Math.Max(maxVoices, source.VoiceCount);
            var info = gun.animator!.GetCurrentStateInfo();
            // Catches the first frame in which the mark is gone while the magazine is still
            // untouched; this is the gap between release and refill.
            if (hookReleased < 0f && !gun.isReloading && gun.bulletsInCurrentMag == 3)
            {
                hookReleased = info.NormalizedTime;
            }
        }

        Assert.True(maxVoices >= 1);
        // The gun is given back past 0.9 of the state, before the refill on leaving it.
        Assert.InRange(hookReleased, 0.9f, 1.04f);
        // Filling from 3 to 30 takes 27 rounds, and 60 - 27 leaves 33.
        Assert.Equal((30, 33), (gun.bulletsInCurrentMag, gun.totalBullets));
        Assert.True(manager.canSwitch);
    }

    [Fact]
    public void A_reload_state_left_early_still_clears_the_mark_and_refills()
    {
        var (rig, gun, _) = Reloading(0.2f, 0.25f);
        using var _ = rig;
        // An empty magazine with reserve starts the reload without a button press.
        gun.bulletsInCurrentMag = 0;
        rig.Step(2);
        rig.Step(8);
        Assert.True(gun.isReloading);
        Assert.InRange(gun.animator!.GetCurrentStateInfo().NormalizedTime, 0.2f, 0.6f);

        // Jumping to Idle leaves the state well before 0.9, so the normal release point is never
        // reached and leaving alone must do the clearing and the refill.
        gun.animator.Play("Idle");
        rig.Step();
        Assert.False(gun.isReloading);
        Assert.Equal((30, 30), (gun.bulletsInCurrentMag, gun.totalBullets));
    }

    [Fact]
    public void A_fire_state_locks_switching_only_while_it_plays_and_never_marks_a_reload()
    {
        var (rig, gun, _) = Reloading(0.2f, 0.25f);
        using var _ = rig;
        rig.Press("Fire1");
        rig.Step();
        // The fire hook locks switching like a reload does, but must leave isReloading alone.
        Assert.False(rig.Manager!.canSwitch);
        Assert.False(gun.isReloading);
        rig.Host.RunFor(0.5f);
        Assert.True(rig.Manager.canSwitch);
        Assert.Equal(29, gun.bulletsInCurrentMag);
    }
}
