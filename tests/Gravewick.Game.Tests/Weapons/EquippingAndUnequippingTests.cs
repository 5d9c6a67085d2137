using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Physics;
using Gravewick.Engine.UI;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Tests.Weapons;

public class EquippingAndUnequippingTests
{
    /// <summary>Layer of world weapons in these tests; the detection ray sees it and the default layer (walls).</summary>
    private const int WeaponLayer = 23;

    /// <summary>Straight ahead of the eye, 2 m out.</summary>
    private static readonly Vector3 InSight = new(0, 1.6f, 2f);

    /// <summary>A world gun or stack lying where it is put; templates get a body so dropped copies fall out of the way.</summary>
    private static SceneObject World(SceneObject obj, string name, int mag, int reserve, bool stack, bool body)
    {
        // The detection mask in Holder includes this layer; on a layer outside the mask the item
        // could not be found.
        obj.Layer = WeaponLayer;
        obj.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.2f, 0.6f);
        if (stack)
        {
            // A stack has one count, so mag becomes remaining and reserve is not used.
            var melee = obj.AddComponent<IdentifiableMelee>();
            (melee.weaponName, melee.remaining) = (name, mag);
        }
        else
        {
            var gun = obj.AddComponent<IdentifiableGun>();
            (gun.weaponName, gun.bulletsInCurrentMag, gun.totalBullets) = (name, mag, reserve);
        }

        if (body)
        {
            obj.AddComponent<Rigidbody>().Mass = 2f;
        }

        return obj;
    }

    private static Template WorldTemplate(string name, bool stack = false)
    {
        var t = new Template("World" + name);
        // The counts start at 0, so any rounds found on a dropped copy must have come from the
        // weapon that was dropped.
        World(t.Root, name, 0, 0, stack, body: true);
        return t;
    }

    /// <summary>
    /// Has no body, so it stays at the given height in the line of sight instead of falling to the
    /// floor.
    /// </summary>
    private static SceneObject Lying(Scene scene, string name, Vector3 at, int mag, int reserve = 0, bool stack = false)
    {
        var obj = World(scene.CreateObject("World" + name), name, mag, reserve, stack, body: false);
        obj.Transform.Position = at;
        return obj;
    }

    /// <summary>
    /// The gun rig on a floor with the equip component beside the manager: children "Empty" then
    /// guns named <paramref name="guns"/>, those in <paramref name="carried"/> listed by the scene,
    /// a thrower "BlastGrenade", an action button with its hand, and a world template for each.
    /// </summary>
    private static (GunRig Rig, EquippingAndUnequipping Equip) Holder(string[] guns, string[] carried, int max = 3, Action<GunRig, Scene>? extra = null)
    {
        EquippingAndUnequipping? equip = null;
        var rig = new GunRig((r, s) =>
        {
            TestWorld.Floor(s, 40);
            equip = r.Holder.SceneObject.AddComponent<EquippingAndUnequipping>();
            equip.maxEquippedWeapon = max;
            equip.rangeOfDetection = 3f;
            equip.detectableLayers = (1 << WeaponLayer) | 1;
            foreach (var name in guns)
            {
                var gun = r.AddGun(name, mag: 30, reserve: 90);
                if (carried.Contains(name))
                {
                    r.Manager!.equippedWeapons.Add(gun.SceneObject);
                }

                equip.unequipableWeapons.Add(WorldTemplate(name));
            }

            var thrower = s.CreateObject("BlastGrenade", r.Holder).AddComponent<GernadeThrow>();
            thrower.blastGernadePrefab = new Template("Grenade");
            equip.unequipableWeapons.Add(WorldTemplate("BlastGrenade", stack: true));

            var canvas = s.CreateObject("Controls").AddComponent<Canvas>();
            var button = Ui.RawImage(canvas, "ActionButton", new Rect(740, 210, 60, 60), null, Engine.Rendering.Color.White);
            Ui.RawImage(button, "Hand", new Rect(750, 220, 40, 40), null, Engine.Rendering.Color.White);
            equip.interactorButtonUI = button.SceneObject;
            equip.promptText = Ui.Text(canvas, "PickUpName", new Rect(500, 226, 220, 28), "");
            equip.messageText = Ui.Text(canvas, "PickUpMessage", new Rect(184, 380, 600, 30), "");
            extra?.Invoke(r, s);
        });
        rig.Step();
        return (rig, equip!);
    }

    /// <summary>
    /// The step between holding and releasing matters: the button has to be seen down in one frame
    /// for the next one to see it let go. The pick-up or drop happens in the second step.
    /// </summary>
    private static void Release(GunRig rig, string button = "Action")
    {
        rig.Input.Hold(button);
        rig.Step();
        rig.Input.Release(button);
        rig.Step();
    }

    /// <summary>
    /// Names in list order, so tests can check where an entry ended up as well as whether it is
    /// there.
    /// </summary>
    private static List<string> Carried(GunRig rig) => rig.Manager!.equippedWeapons.Select(w => w.Name).ToList();

    /// <summary>
    /// Fails unless exactly one weapon is active, so it also catches a second weapon left drawn
    /// beside the held one.
    /// </summary>
    private static string Held(GunRig rig)
    {
        var active = rig.Manager!.totalWeapons.Where(w => w.ActiveSelf).Select(w => w.Name).ToList();
        return Assert.Single(active);
    }

    private static (bool Button, bool Hand) Icon(EquippingAndUnequipping equip) =>
        (equip.interactorButtonUI!.GetComponent<RawImage>()!.Enabled, equip.interactorButtonUI.Transform.GetChild(0).SceneObject.GetComponent<RawImage>()!.Enabled);

    [Fact]
    public void The_hand_shows_one_frame_after_a_world_gun_comes_into_sight_and_goes_one_frame_after_it_leaves()
    {
        var (rig, equip) = Holder(["Pistol"], [], extra: (_, s) => Lying(s, "Pistol", InSight, 12));
        using var _ = rig;
        // A quarter turn to the side takes the gun off the ray, so the test begins with nothing
        // found.
        rig.Camera.Transform.Rotation = Mathx.Euler(0, 90, 0);
        rig.Step(2);
        Assert.Equal((false, false), Icon(equip));

        rig.Camera.Transform.Rotation = Quaternion.Identity;
        rig.Step();
        // Detection sets the flag in this frame, while the icon still shows the state of the frame
        // before. The same lag appears below when the gun leaves sight.
        Assert.True(equip.equipableFound);
        Assert.Equal((false, false), Icon(equip));
        rig.Step();
        Assert.Equal((true, true), Icon(equip));

        rig.Camera.Transform.Rotation = Mathx.Euler(0, 90, 0);
        rig.Step();
        Assert.False(equip.equipableFound);
        Assert.Equal((true, true), Icon(equip));
        rig.Step();
        Assert.Equal((false, false), Icon(equip));
    }

    [Theory]
    [InlineData(2.9f, true)]
    [InlineData(3.2f, false)]
    public void Only_a_world_weapon_within_the_detection_range_is_seen(float distance, bool seen)
    {
        // The box is 0.6 deep, so its near face lies 0.3 before its centre. Adding 0.3 puts the
        // face itself at distance: 2.9 is inside the range of 3 and 3.2 is outside.
        var (rig, equip) = Holder(["Pistol"], [], extra: (_, s) => Lying(s, "Pistol", new Vector3(0, 1.6f, distance + 0.3f), 12));
        using var _ = rig;
        rig.Step();
        Assert.Equal(seen, equip.equipableFound);
    }

    [Fact]
    public void Pressing_and_holding_the_action_button_does_nothing_and_the_pick_up_comes_with_its_release()
    {
        SceneObject? world = null;
        var (rig, _) = Holder(["Pistol"], [], extra: (_, s) => world = Lying(s, "Pistol", InSight, 12, 40));
        using var __ = rig;
        rig.Input.Hold("Action");
        // Several frames with the button down show that neither the press nor a long hold takes
        // the gun.
        rig.Step(6);
        Assert.Equal(["Empty"], Carried(rig));
        Assert.False(world!.IsDestroyed);

        rig.Input.Release("Action");
        rig.Step();
        Assert.Equal(["Empty", "Pistol"], Carried(rig));
        Assert.True(world.IsDestroyed);
        var pistol = rig.Manager!.equippedWeapons[1].GetComponent<Gun>()!;
        // The world gun's rounds replace the 30 and 90 the carried gun was made with.
        Assert.Equal((12, 40), (pistol.bulletsInCurrentMag, pistol.totalBullets));
        // Taken, not drawn: the held weapon stays.
        Assert.Equal("Empty", Held(rig));
    }

    [Fact]
    public void During_a_reload_the_hand_is_hidden_and_the_button_does_nothing()
    {
        SceneObject? world = null;
        var (rig, equip) = Holder(["Pistol", "Rifle"], ["Rifle"], extra: (_, s) => world = Lying(s, "Pistol", InSight, 12));
        using var _ = rig;
        var rifle = rig.Manager!.equippedWeapons[0].GetComponent<Gun>()!;
        // Leaves room in the magazine of 30, so the reload has something to do.
        rifle.bulletsInCurrentMag = 5;
        rig.Step(3);
        Assert.Equal((true, true), Icon(equip));
        rig.Press("Reload");
        rig.Step(3);
        Assert.True(rifle.isReloading);
        Assert.Equal((false, false), Icon(equip));
        // A full press and release in the middle of the reload must leave the world gun lying.
        Release(rig);
        Assert.False(world!.IsDestroyed);

        // Waits for both conditions, since the end of the reload alone does not say that equipping
        // is allowed again.
        Assert.True(rig.Host.RunUntil(() => !rifle.isReloading && equip.canEquip, 3f));
        rig.Step(2);
        Release(rig);
        Assert.True(world.IsDestroyed);
        Assert.Contains("Pistol", Carried(rig));
    }

    public static TheoryData<string[], string[], int, string, string> PickUps => new()
    {
        { ["Pistol"], [], 3, "PISTOL", "Took the PISTOL" },
        { ["Pistol"], ["Pistol"], 3, "PISTOL", "Swapped your PISTOL for the one found" },
        { ["AssaultRifle"], [], 3, "ASSAULT RIFLE", "Took the ASSAULT RIFLE" },
        // One entry over the limit: the first carried gun goes and the one in sight waits.
        { ["Shotgun", "AssaultRifle", "Pistol"], ["Shotgun", "AssaultRifle"], 2, "PISTOL", "Hands full: dropped the SHOTGUN. Pick up again to take the PISTOL" },
    };

    [Theory]
    [MemberData(nameof(PickUps))]
    public void The_weapon_in_sight_is_named_beside_the_hand_and_a_pick_up_says_what_it_took_and_dropped(string[] guns, string[] carried, int max, string prompt, string said)
    {
        var (rig, equip) = Holder(guns, carried, max, (_, s) => Lying(s, guns[^1], InSight, 12));
        using var _ = rig;
        rig.Step(2);
        Assert.True(equip.promptText!.Enabled);
        Assert.Equal(prompt, equip.promptText.Value);
        Assert.False(equip.messageText!.Enabled);

        Release(rig);
        Assert.True(equip.messageText.Enabled);
        Assert.Equal(said, equip.messageText.Value);
        Assert.Contains(rig.Host.Runtime.Log.Lines, l => l.Text == said);

        // Looking away takes the name down; the message goes once its time is up.
        rig.Camera.Transform.Rotation = Mathx.Euler(0, 90, 0);
        rig.Step(2);
        Assert.False(equip.promptText.Enabled);
        rig.Host.RunFor(equip.messageSeconds + 0.1f);
        Assert.False(equip.messageText.Enabled);
    }

    [Fact]
    public void Over_the_limit_the_first_carried_weapon_in_holder_order_is_dropped_and_the_world_gun_waits_for_the_next_release()
    {
        SceneObject? pistol = null, rifle = null, shotgun = null;
        var (rig, equip) = Holder(["Pistol", "Rifle", "Shotgun"], [], max: 2, extra: (_, s) =>
        {
            pistol = Lying(s, "Pistol", InSight, 12);
            // Moved 1.5 m sideways, the item is 2.5 m from the eye (the root of 2² + 1.5²), still
            // within the range of 3, but the camera has to be turned to it.
            rifle = Lying(s, "Rifle", InSight + new Vector3(1.5f, 0, 0), 30);
            shotgun = Lying(s, "Shotgun", InSight + new Vector3(-1.5f, 0, 0), 64);
        });
        using var _ = rig;
        Release(rig);
        rig.Camera.Transform.LookAt(rifle!.Transform.Position);
        rig.Step();
        Release(rig);
        Assert.Equal(["Empty", "Pistol", "Rifle"], Carried(rig));
        // Draws the rifle, so the weapon dropped next is not the one in hand. Afterwards the first
        // entry is held again.
        rig.Manager!.index = 2;
        rig.Manager.Switch();

        rig.Camera.Transform.LookAt(shotgun!.Transform.Position);
        rig.Step();
        Release(rig);
        // "Empty" does not count toward the limit: with max 2, the pistol and the rifle fill it.
        // This release is spent on the drop, so the shotgun still lies there.
        Assert.Equal(["Empty", "Rifle"], Carried(rig));
        Assert.Equal("Empty", Held(rig));
        Assert.False(shotgun.IsDestroyed);
        var dropped = Assert.Single(rig.Scene.FindAll<IdentifiableGun>(), g => g.weaponName == "Pistol");
        // The copy carries the 12 rounds the pistol was picked up with, not the 0 of its template.
        Assert.Equal(12, dropped.bulletsInCurrentMag);

        // The dropped copy falls out of the line of sight; the next release takes the shotgun.
        rig.Host.RunFor(1f);
        Release(rig);
        Assert.True(shotgun.IsDestroyed);
        Assert.Equal(["Empty", "Rifle", "Shotgun"], Carried(rig));
        Assert.True(equip.canEquip);
    }

    /// <summary>
    /// With pistolFirst the scene lists the pistol, which makes it entry 0 and the weapon in hand.
    /// Otherwise it is added behind "Empty" and is carried but not drawn. Both orders must end the
    /// same way.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Taking_a_gun_already_carried_swaps_the_rounds_and_leaves_the_old_ones_lying_one_unit_ahead(bool pistolFirst)
    {
        SceneObject? world = null;
        var (rig, _) = Holder(["Pistol"], pistolFirst ? ["Pistol"] : [], extra: (_, s) => world = Lying(s, "Pistol", InSight, 12, 40));
        using var __ = rig;
        var m = rig.Manager!;
        if (!pistolFirst)
        {
            m.equippedWeapons.Add(m.totalWeapons.Single(w => w.Name == "Pistol"));
        }

        // Differs from the world gun's 12 and 40 in both counts, so a swap that moved just one of
        // them would show.
        var pistol = m.totalWeapons.Single(w => w.Name == "Pistol").GetComponent<Gun>()!;
        (pistol.bulletsInCurrentMag, pistol.totalBullets) = (3, 0);
        m.index = 0;
        m.Switch();
        rig.Step();
        Release(rig);

        Assert.Equal((12, 40), (pistol.bulletsInCurrentMag, pistol.totalBullets));
        Assert.True(world!.IsDestroyed);
        // A single world gun remains: the one that lay there is gone and the copy of the old
        // rounds has taken its place.
        var copy = Assert.Single(rig.Scene.FindAll<IdentifiableGun>());
        Assert.Equal((3, 0), (copy.bulletsInCurrentMag, copy.totalBullets));
        Assert.Equal(Quaternion.Identity, copy.Transform.Rotation);
        var ahead = rig.Holder.Position + rig.Holder.Forward;
        // The 5 cm of tolerance allow for the copy's body, which may already have begun to fall.
        Assert.True(Vector3.Distance(ahead, copy.Transform.Position) < 0.05f, $"copy at {copy.Transform.Position}, expected {ahead}");

        // The pistol is carried again at the end; the first entry is held, and a pistol that was
        // entry 0 is not left drawn beside it.
        Assert.Equal(["Empty", "Pistol"], Carried(rig));
        Assert.Equal(0, m.index);
        Assert.Equal("Empty", Held(rig));
        Assert.False(pistol.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Pistol and rifle fill the limit of 2, so the release drops the pistol even though the gun in
    /// sight is a rifle that is already carried. The limit comes before the swap, and the world
    /// rifle stays where it is.
    /// </summary>
    [Fact]
    public void Dropping_the_weapon_at_entry_0_holds_the_next_entry_and_the_dropped_one_can_no_longer_fire()
    {
        SceneObject? world = null;
        var (rig, _) = Holder(["Pistol", "Rifle"], ["Pistol", "Rifle"], max: 2, extra: (_, s) => world = Lying(s, "Rifle", InSight, 30));
        using var __ = rig;
        var pistol = rig.Manager!.totalWeapons.Single(w => w.Name == "Pistol");
        Assert.Equal("Pistol", Held(rig));
        Release(rig);

        Assert.Equal(["Rifle", "Empty"], Carried(rig));
        Assert.Equal("Rifle", Held(rig));
        Assert.False(pistol.ActiveSelf);
        rig.Step(3);
        rig.Press("Fire1");
        Assert.False(world!.IsDestroyed);
        // One shot takes the rifle from 30 to 29, while the pistol below keeps its 30, so the
        // trigger reaches just the weapon now held.
        Assert.Equal(29, rig.Manager.equippedWeapons[0].GetComponent<Gun>()!.bulletsInCurrentMag);
        Assert.Equal(30, pistol.GetComponent<Gun>()!.bulletsInCurrentMag);
    }

    [Fact]
    public void A_stack_fills_the_thrower_and_dropping_the_thrower_leaves_a_stack_of_its_own_count()
    {
        SceneObject? second = null;
        var (rig, _) = Holder([], [], extra: (_, s) =>
        {
            Lying(s, "BlastGrenade", InSight, 3, stack: true);
            second = Lying(s, "BlastGrenade", InSight + new Vector3(1.5f, 0, 0), 4, stack: true);
        });
        using var __ = rig;
        Release(rig);
        // The thrower was taken but not drawn, so it is inactive and a plain search would not be
        // enough.
        var thrower = rig.Scene.FindAllIncludingInactive<GernadeThrow>().Single();
        Assert.Equal(3, thrower.remaining);
        Assert.Contains("BlastGrenade", Carried(rig));

        // Changes the count from the 3 just picked up, so the stack left behind must take the
        // thrower's current count and not the one it came with.
        thrower.remaining = 1;
        rig.Camera.Transform.LookAt(second!.Transform.Position);
        rig.Step();
        Release(rig);
        Assert.Equal(4, thrower.remaining);
        // Leaves out the second stack itself, so what remains is the copy made by the drop.
        var left = Assert.Single(rig.Scene.FindAll<IdentifiableMelee>(), m => !m.IsDestroyed && m.SceneObject != second);
        Assert.Equal(1, left.remaining);
    }

    /// <summary>
    /// "Rifle" is part of both "Rifle" and "RifleGold", so one pick-up adds two weapons, in holder
    /// order; "Gold" fits the second alone. "Cannon" fits no child, so nothing is added and the
    /// world gun stays.
    /// </summary>
    [Theory]
    [InlineData("Rifle", new[] { "Empty", "Rifle", "RifleGold" })]
    [InlineData("Gold", new[] { "Empty", "RifleGold" })]
    [InlineData("Cannon", new[] { "Empty" })]
    [InlineData("", new[] { "Empty" })]
    public void The_world_name_takes_every_child_whose_name_contains_it_and_a_name_matching_none_leaves_the_weapon_lying(string worldName, string[] carried)
    {
        SceneObject? world = null;
        var (rig, _) = Holder(["Rifle", "RifleGold"], [], extra: (_, s) => world = Lying(s, worldName, InSight, 30));
        using var __ = rig;
        Release(rig);
        Assert.Equal(carried, Carried(rig));
        // More than one expected entry means something was taken besides "Empty", and just then is
        // the world gun used up.
        Assert.Equal(carried.Length > 1, world!.IsDestroyed);
    }

    [Fact]
    public void With_dropping_switched_off_a_swapped_weapon_vanishes_without_a_copy()
    {
        var (rig, equip) = Holder(["Pistol"], ["Pistol"], extra: (_, s) => Lying(s, "Pistol", InSight, 12));
        using var __ = rig;
        equip.canUnequip = false;
        Release(rig);
        Assert.Empty(rig.Scene.FindAll<IdentifiableGun>());
        // The swap still takes place: the pistol leaves entry 0 and comes back behind "Empty".
        Assert.Equal(["Empty", "Pistol"], Carried(rig));
    }

    [Fact]
    public void A_planter_that_removed_itself_is_skipped_by_switching_and_not_counted_by_the_limit()
    {
        SceneObject? world = null;
        var (rig, _) = Holder(["Pistol"], [], max: 1, extra: (r, s) =>
        {
            var planter = s.CreateObject("Landmine", r.Holder).AddComponent<Planter>();
            // Listed like a carried weapon, so when the planter destroys itself a dead entry is
            // left for the manager and the limit to deal with.
            r.Manager!.equippedWeapons.Add(planter.SceneObject);
            world = Lying(s, "Pistol", InSight, 12);
        });
        using var __ = rig;
        rig.Step();
        Assert.Equal("Empty", Held(rig));
        Assert.DoesNotContain("Landmine", rig.Manager!.totalWeapons.Where(w => !w.IsDestroyed).Select(w => w.Name));

        Release(rig);
        // With a limit of 1, counting the destroyed planter would have spent this release on a
        // drop instead of the pick-up.
        Assert.True(world!.IsDestroyed);
        Assert.Equal(["Empty", "Pistol"], Carried(rig));
        rig.Host.RunFor(0.4f);
        rig.Input.SetAxis("Mouse ScrollWheel", 1f);
        rig.Step();
        // Set back to 0 so that the one scroll is not read again in a later frame.
        rig.Input.SetAxis("Mouse ScrollWheel", 0f);
        Assert.Equal("Pistol", Held(rig));
        // An exception from touching the destroyed entry might leave the right weapon in hand, so
        // the log is checked as well.
        Assert.DoesNotContain(rig.Host.Runtime.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("WeaponManager", StringComparison.Ordinal));
    }
}
