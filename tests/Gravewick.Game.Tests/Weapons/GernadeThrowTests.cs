/*
 * Follows a carried grenade weapon from the button press to the launched grenade, and checks the
 * count, the locks and the carried list along the way. Armed builds a GunRig with the grenade
 * weapon and a rifle, and attaches the hook that ties the launch to the animator's Throw state. A
 * press starts the swing, and the grenade appears when that state ends, so the tests step
 * SwingFrames before they look at the result. Thrown gathers the launched grenades from the scene.
 */
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Animation;
using Gravewick.Engine.Physics;
using Gravewick.Game.Content.Animations;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Tests.Weapons;

public class GernadeThrowTests
{
    /// <summary>Frames from the press until the 1 s throw state and its 0.1 s blend out are over, with a margin.</summary>
    private const int SwingFrames = 32;

    /// <summary>A grenade of <paramref name="type"/> with a long fuse, a 0.4 kg body and no gravity, so its launch speed stays readable.</summary>
    private static Template GrenadeTemplate(Gernade.GernadeType type)
    {
        var t = new Template(type + "Grenade");
        var g = t.Root.AddComponent<Gernade>();
        g.gernadeType = type;
        // Fuse and smoke delay are both far longer than any test here runs, so a thrown grenade is
        // still there to be counted.
        g.blastTimer = 100f;
        g.timeToStartSmoke = 100f;
        t.Root.AddComponent<SphereCollider>().Radius = 0.04f;
        var body = t.Root.AddComponent<Rigidbody>();
        body.Mass = 0.4f;
        body.UseGravity = false;
        return t;
    }

    /// <summary>
    /// The gun rig with a carried grenade weapon (hands controller with the throw hook), a rifle
    /// to switch to and the equip component; the grenade weapon is drawn.
    /// </summary>
    private static (GunRig Rig, GernadeThrow Thrower) Armed(int remaining, Template? blast, Template? smoke, GernadeThrow.GernadeType type = GernadeThrow.GernadeType.Blast)
    {
        // The rig runs its callback during construction, which is why the thrower can be returned
        // as non-null below.
        GernadeThrow? thrower = null;
        var rig = new GunRig((r, s) =>
        {
            var equip = r.Holder.SceneObject.AddComponent<EquippingAndUnequipping>();
            equip.rangeOfDetection = 3f;
            var obj = s.CreateObject("BlastGrenade", r.Holder);
            obj.Transform.LocalPosition = new Vector3(0.15f, -0.15f, 0.4f);
            // The test checks need no visible shape, so the model is an empty child object.
            s.CreateObject("Model", obj.Transform);
            thrower = obj.AddComponent<GernadeThrow>();
            thrower.remaining = remaining;
            thrower.damage = 33;
            thrower.throwForce = 12f;
            thrower.gernadeType = type;
            thrower.blastGernadePrefab = blast;
            thrower.smokeGernadePrefab = smoke;
            thrower.throwAnimationName = "Throw";
            var controller = FirstPersonAnimations.GrenadeHands();
            // The hook sits on the Throw state, so the launch and the locks follow the animation
            // and not the button.
            controller.FindState("Throw")!.AddHook(new GernadeStateBehaviour());
            thrower.animator = obj.AddComponent<Animator>();
            thrower.animator.Controller = controller;
            var rifle = r.AddGun("Rifle");
            // The grenade weapon is added before the rifle, so the rifle moves up to the front
            // once the grenade weapon is taken out.
            r.Manager!.equippedWeapons.Add(obj);
            r.Manager.equippedWeapons.Add(rifle.SceneObject);
        });
        // These frames let the components start and the weapon be drawn before a test presses
        // anything.
        rig.Step(2);
        return (rig, thrower!);
    }

    private static List<Gernade> Thrown(GunRig rig) => rig.Scene.FindAll<Gernade>();

    [Fact]
    public void Looking_straight_ahead_the_grenade_leaves_forward_and_27_degrees_up_with_1_118_times_the_force()
    {
        var (rig, thrower) = Armed(3, GrenadeTemplate(Gernade.GernadeType.Blast), null);
        using var _ = rig;
        rig.Press("Fire1");
        // The frame of the press must not launch anything; the swing comes first.
        Assert.Empty(Thrown(rig));
        // The run stops in the frame the grenade appears, so its position can still be compared
        // with the hand exactly, before it has moved.
        Assert.True(rig.Host.RunUntil(() => Thrown(rig).Count > 0, 2f), "no grenade left the hand");
        // It leaves from the hand, not the eye.
        Assert.Equal(thrower.Transform.Position, Thrown(rig)[0].Transform.Position);
        // One more frame turns the push into a velocity that can be read from the body.
        rig.Step();
        var grenade = Assert.Single(Thrown(rig));
        var v = grenade.GetComponent<Rigidbody>()!.Velocity;

        Assert.Equal(33, grenade.damage);
        Assert.Equal(2, thrower.remaining);
        // The factor is the length of one part forward plus half a part up: sqrt(1 + 0.25) =
        // 1.118. With 12 on 0.4 kg the speed is about 33.5 m/s.
        Assert.Equal(12f * 1.118f / 0.4f, v.Length(), 0.5f);
        // Half a part up for one part forward is an angle of atan(0.5) = 26.57 degrees.
        Assert.Equal(26.57f, MathF.Atan2(v.Y, v.Z) * Mathx.Rad2Deg, 0.5f);
        Assert.Equal(0f, v.X, 0.01f);
    }

    [Fact]
    public void The_grenade_leaves_the_hand_when_the_throw_state_ends_and_until_then_switching_and_pick_up_are_locked()
    {
        var (rig, _) = Armed(3, GrenadeTemplate(Gernade.GernadeType.Blast), null);
        using var __ = rig;
        var equip = rig.Scene.FindFirst<EquippingAndUnequipping>()!;
        rig.Press("Fire1");
        rig.Step(10);
        Assert.False(rig.Manager!.canSwitch);
        Assert.False(equip.canEquip);
        // The wheel is turned in the middle of the swing, and the held weapon must stay the same
        // because switching is locked.
        rig.Input.SetAxis("Mouse ScrollWheel", 1f);
        rig.Step(5);
        Assert.Equal("BlastGrenade", rig.Manager.equippedWeapons[rig.Manager.index].Name);
        Assert.Empty(Thrown(rig));

        // One press frame, 10 and 5 frames have passed; the remaining 17 carry the run past the
        // 1.1 s, or 28 frames, of throw and blend.
        rig.Step(SwingFrames - 15);
        rig.Input.SetAxis("Mouse ScrollWheel", 0f);
        Assert.Single(Thrown(rig));
        Assert.True(equip.canEquip);
        // The same turn of the wheel that was ignored during the swing now reaches the rifle.
        rig.Input.SetAxis("Mouse ScrollWheel", 1f);
        rig.Step(2);
        Assert.Equal("Rifle", rig.Manager.equippedWeapons[rig.Manager.index].Name);
    }

    [Fact]
    public void Pressing_again_while_the_arm_swings_throws_no_second_grenade()
    {
        var (rig, thrower) = Armed(3, GrenadeTemplate(Gernade.GernadeType.Blast), null);
        using var _ = rig;
        // Eight rounds of one press frame and two idle frames make 24 frames or 0.96 s, so the
        // presses all fall within the 1.1 s swing.
        for (int i = 0; i < 8; i++)
        {
            rig.Press("Fire1");
            rig.Step(2);
        }

        rig.Step(SwingFrames);
        Assert.Single(Thrown(rig));
        Assert.Equal(2, thrower.remaining);
    }

    [Fact]
    public void The_last_grenade_takes_the_weapon_out_of_the_carried_list_and_the_first_entry_is_held()
    {
        var (rig, thrower) = Armed(2, GrenadeTemplate(Gernade.GernadeType.Blast), null);
        using var _ = rig;
        // Each round waits for a whole swing, since a press during one is ignored; the count goes
        // from 2 to 1 to 0.
        for (int i = 0; i < 2; i++)
        {
            rig.Press("Fire1");
            rig.Step(SwingFrames);
        }

        Assert.Equal(2, Thrown(rig).Count);
        Assert.Equal(0, thrower.remaining);
        // The weapon object is switched off, not destroyed, so it can still be asked for its state
        // here.
        Assert.False(thrower.SceneObject.ActiveSelf);
        Assert.DoesNotContain(thrower.SceneObject, rig.Manager!.equippedWeapons);
        Assert.Equal(0, rig.Manager.index);
        Assert.True(rig.Manager.equippedWeapons[0].ActiveSelf);
        Assert.Equal("Rifle", rig.Manager.equippedWeapons[0].Name);
    }

    [Fact]
    public void A_thrower_carried_with_none_left_still_throws_one_and_is_then_put_away()
    {
        var (rig, thrower) = Armed(0, GrenadeTemplate(Gernade.GernadeType.Blast), null);
        using var _ = rig;
        rig.Press("Fire1");
        rig.Step(SwingFrames);
        Assert.Single(Thrown(rig));
        // The count is not held at zero: it drops from 0 to -1, and the weapon must be put away at
        // that value too.
        Assert.Equal(-1, thrower.remaining);
        Assert.DoesNotContain(thrower.SceneObject, rig.Manager!.equippedWeapons);
    }

    /// <summary>
    /// The first two rows offer one template and choose the other kind, so the template decides;
    /// the last two offer both, so the choice decides.
    /// </summary>
    [Theory]
    [InlineData(true, false, GernadeThrow.GernadeType.Smoke, Gernade.GernadeType.Blast)]
    [InlineData(false, true, GernadeThrow.GernadeType.Blast, Gernade.GernadeType.Smoke)]
    [InlineData(true, true, GernadeThrow.GernadeType.Smoke, Gernade.GernadeType.Smoke)]
    [InlineData(true, true, GernadeThrow.GernadeType.Blast, Gernade.GernadeType.Blast)]
    public void With_one_template_its_kind_is_thrown_whatever_the_scene_chose_and_with_both_the_chosen_kind(bool blast, bool smoke, GernadeThrow.GernadeType chosen, Gernade.GernadeType thrown)
    {
        var (rig, _) = Armed(3, blast ? GrenadeTemplate(Gernade.GernadeType.Blast) : null, smoke ? GrenadeTemplate(Gernade.GernadeType.Smoke) : null, chosen);
        using var __ = rig;
        rig.Press("Fire1");
        rig.Step(SwingFrames);
        Assert.Equal(thrown, Assert.Single(Thrown(rig)).gernadeType);
    }

    [Fact]
    public void Without_any_template_the_error_line_is_written_when_the_weapon_starts()
    {
        var (rig, _) = Armed(3, null, null);
        using var __ = rig;
        // No button is pressed: the two frames run by Armed are enough for the line to appear. The
        // text is compared exactly, spelling included.
        Assert.Contains(rig.Host.Runtime.Log.Lines, l => l.Level == LogLevel.Error && l.Text == "Atleast one gernade prefab is required!");
    }
}
