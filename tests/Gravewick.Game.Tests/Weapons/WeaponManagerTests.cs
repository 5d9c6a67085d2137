/*
 * Checks how the weapon holder builds its carried list, moves through it and drops spent guns. The
 * manager keeps two lists, totalWeapons for all children and equippedWeapons for those carried,
 * with index pointing into the second. Tests change the selection either through the scroll axis,
 * which canSwitch and switchRate hold back, or by setting index and calling Switch directly.
 * Holder prepares the scene, and Held confirms that the active object and index agree.
 */
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Tests.Weapons;

public class WeaponManagerTests
{
    /// <summary>The holder with "Empty" first in child order, then guns named A, B, C…, none listed unless asked.</summary>
    private static (GunRig Rig, List<Gun> Guns) Holder(int guns, bool carryAll, int startIndex = 0)
    {
        var made = new List<Gun>();
        var rig = new GunRig((r, _) =>
        {
            // The guns join the carried list during setup, before the manager starts and adds the
            // empty hands behind them. With two guns the list is A, B, Empty at indices 0 to 2.
            for (int i = 0; i < guns; i++)
            {
                var g = r.AddGun(((char)('A' + i)).ToString());
                made.Add(g);
                if (carryAll)
                {
                    r.Manager!.equippedWeapons.Add(g.SceneObject);
                }
            }

            r.Manager!.index = startIndex;
        });
        rig.Step();
        return (rig, made);
    }

    /// <summary>
    /// Returns the name of the held weapon after asserting that exactly one carried entry is active
    /// and that index points to it. Some tests call it for these checks alone and ignore the
    /// result.
    /// </summary>
    private static string Held(GunRig rig)
    {
        var active = rig.Manager!.equippedWeapons.Where(w => w.ActiveSelf).Select(w => w.Name).ToList();
        Assert.Single(active);
        Assert.Equal(active[0], rig.Manager.equippedWeapons[rig.Manager.index].Name);
        return active[0];
    }

    [Fact]
    public void At_start_every_child_is_known_only_empty_hands_are_carried_and_switching_opens()
    {
        var (rig, guns) = Holder(2, carryAll: false);
        using var _ = rig;
        var m = rig.Manager!;
        // The full list follows child order, so Empty leads here, whereas it comes last among the
        // carried weapons when guns are listed.
        Assert.Equal(["Empty", "A", "B"], m.totalWeapons.Select(w => w.Name));
        Assert.Equal(["Empty"], m.equippedWeapons.Select(w => w.Name));
        Assert.True(m.equippedWeapons[0].ActiveSelf);
        Assert.All(guns, g => Assert.False(g.SceneObject.ActiveSelf));
        Assert.True(m.canSwitch);
    }

    [Fact]
    public void Listed_weapons_come_first_and_the_first_is_held_with_empty_hands_after_them()
    {
        var (rig, _) = Holder(2, carryAll: true);
        using var __ = rig;
        Assert.Equal(["A", "B", "Empty"], rig.Manager!.equippedWeapons.Select(w => w.Name));
        Assert.Equal("A", Held(rig));
    }

    /// <summary>
    /// Three entries are carried, so stepping up from 2 wraps to 0 and stepping down from 0 wraps
    /// to 2. The rows with 0.1 show that just the sign of the axis counts, and 0 moves nothing.
    /// </summary>
    [Theory]
    [InlineData(2, 1f, 0)]
    [InlineData(0, -1f, 2)]
    [InlineData(1, 0.1f, 2)]
    [InlineData(1, -0.1f, 0)]
    [InlineData(1, 0f, 1)]
    public void The_axis_steps_through_the_carried_list_and_wraps(int from, float axis, int to)
    {
        var (rig, _) = Holder(2, carryAll: true, startIndex: from);
        using var __ = rig;
        rig.Manager!.canSwitch = true;
        rig.Step(10);
        rig.Input.SetAxis("Mouse ScrollWheel", axis);
        rig.Step();
        Assert.Equal(to, rig.Manager.index);
        Held(rig);
    }

    [Fact]
    public void A_held_axis_switches_once_per_switch_rate()
    {
        var (rig, _) = Holder(3, carryAll: true);
        using var __ = rig;
        var m = rig.Manager!;
        m.canSwitch = true;
        m.switchRate = 0.3f;
        rig.Step(10);
        rig.Input.SetAxis("Mouse ScrollWheel", 1f);
        rig.Step();
        Assert.Equal(1, m.index);
        // 0.28 s later: still within the rate.
        for (int i = 0; i < 7; i++)
        {
            // Raised by hand before every step, so that the switch rate alone decides whether the
            // held axis takes effect.
            m.canSwitch = true;
            rig.Step();
        }

        Assert.Equal(1, m.index);
        // Steps last 0.04 s, so this eighth one reaches 0.32 s, past the rate of 0.3, and the
        // switch goes through.
        m.canSwitch = true;
        rig.Step();
        Assert.Equal(2, m.index);
    }

    [Fact]
    public void The_axis_is_ignored_while_a_reload_plays_and_works_again_after()
    {
        var (rig, guns) = Holder(2, carryAll: true);
        using var __ = rig;
        var m = rig.Manager!;
        guns[0].bulletsInCurrentMag = 5;
        rig.Press("Reload");
        rig.Step();
        Assert.False(m.canSwitch);
        // The axis stays at 1 from here on, so the switch happens as soon as the reload lets go of
        // canSwitch.
        rig.Input.SetAxis("Mouse ScrollWheel", 1f);
        rig.Step(10);
        Assert.Equal(0, m.index);
        rig.Host.RunUntil(() => m.index != 0, 2f);
        // A full magazine shows that the reload ran to its end and was not cut short by the
        // waiting switch.
        Assert.Equal(30, guns[0].bulletsInCurrentMag);
        Assert.Equal(1, m.index);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-7, 0)]
    [InlineData(-1, 0)]
    public void Spent_guns_next_to_each_other_both_leave_the_list_and_the_player_holds_entry_0(int mag, int reserve)
    {
        var (rig, guns) = Holder(3, carryAll: true);
        using var __ = rig;
        var m = rig.Manager!;
        // A and B are neighbours on purpose: removing A moves B into its slot, so a walk that then
        // simply advanced would skip B.
        foreach (var g in guns.Take(2))
        {
            g.bulletsInCurrentMag = mag;
            g.totalBullets = reserve;
        }

        // Asked for C, which is still loaded: the walk drops A and B and lands on entry 0.
        m.index = 2;
        m.Switch();
        Assert.Equal(["C", "Empty"], m.equippedWeapons.Select(w => w.Name));
        Assert.Equal(0, m.index);
        Assert.Equal("C", Held(rig));
        // Dropped guns leave just the carried list; Empty, A, B and C are all still known to the
        // holder.
        Assert.Equal(4, m.totalWeapons.Count);
        Assert.All(guns.Take(2), g => Assert.False(g.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// One positive count is enough to keep the gun, even when the magazine is overdrawn to -7 but
    /// 64 rounds are in reserve.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    [InlineData(-7, 64)]
    public void A_gun_with_rounds_left_somewhere_stays_carried(int mag, int reserve)
    {
        var (rig, guns) = Holder(1, carryAll: true);
        using var __ = rig;
        guns[0].bulletsInCurrentMag = mag;
        guns[0].totalBullets = reserve;
        rig.Manager!.Switch();
        Assert.Equal(["A", "Empty"], rig.Manager.equippedWeapons.Select(w => w.Name));
    }

    [Fact]
    public void A_shotgun_that_overdraws_its_last_round_is_dropped_by_the_next_switch()
    {
        Gun? shotgun = null;
        using var rig = new GunRig((r, _) =>
        {
            shotgun = r.AddGun("Shotgun", muzzles: 8, mag: 64, reserve: 0, fireRate: 0.8f);
            r.Manager!.equippedWeapons.Add(shotgun.SceneObject);
        });
        rig.Step(30);
        shotgun!.bulletsInCurrentMag = 1;
        rig.Press("Fire1");
        // Eight muzzles each take a round, so one loaded round leaves 1 - 8 = -7.
        Assert.Equal(-7, shotgun.bulletsInCurrentMag);
        // Longer than the fire rate of 0.8 s, so the shot is over before the switch.
        rig.Host.RunFor(1f);
        rig.Manager!.index = 0;
        rig.Manager.Switch();
        Assert.Equal(["Empty"], rig.Manager.equippedWeapons.Select(w => w.Name));
        // Dropping the gun does not tidy its count back to 0.
        Assert.Equal(-7, shotgun.bulletsInCurrentMag);
    }

    [Fact]
    public void Switching_away_while_aimed_gives_the_hip_view_back_and_the_next_gun_keeps_it()
    {
        var (rig, guns) = Holder(2, carryAll: true);
        using var __ = rig;
        var m = rig.Manager!;
        rig.Step(20);
        rig.Press("Aim");
        rig.Step(30);
        Assert.InRange(rig.Camera.FieldOfView, 44f, 46f);

        // Forced to empty hands, as a death or a drop does.
        m.index = m.equippedWeapons.FindIndex(w => w.Name == "Empty");
        m.Switch();
        rig.Step();
        // Checked one step after the switch with a tight tolerance: the hip view must return at
        // once, not glide back.
        Assert.Equal(GunRig.HipFieldOfView, rig.Camera.FieldOfView, 0.01f);
        Assert.False(guns[0].isAiming);

        // B is drawn for the first time now and must take the hip view as its own.
        m.index = 1;
        m.Switch();
        rig.Step(30);
        Assert.Equal(GunRig.HipFieldOfView, rig.Camera.FieldOfView, 0.01f);
        // Aiming and releasing makes B return to the view it stored when drawn. Had it stored A's
        // aimed view of about 45, it would end there instead of at the hip value.
        rig.Press("Aim");
        rig.Step(30);
        rig.Press("Aim");
        rig.Step(40);
        Assert.Equal(GunRig.HipFieldOfView, rig.Camera.FieldOfView, 0.1f);
    }

    [Fact]
    public void An_index_outside_the_list_is_reported_and_the_first_entry_held()
    {
        var (rig, _) = Holder(1, carryAll: true);
        using var __ = rig;
        // Only A and Empty are carried, so 7 lies outside the list; Held then also confirms that
        // index was put back to A's entry.
        rig.Manager!.index = 7;
        rig.Manager.Switch();
        Assert.True(rig.Host.Runtime.Log.HasError("index 7"));
        Assert.Equal("A", Held(rig));
    }
}
