/*
 * Checks the Planter from aiming to explosion: where its marker shows, when a mine may be placed,
 * how the stock runs out and what sets the planted mine off. Planting builds a blast rig whose
 * camera looks 45° down at FloorSpot, with a carried planter under a WeaponManager, and steps once
 * so the marker is already placed. Press then gives one frame of fire, and Mines finds whatever
 * landed in the scene. The planter supplies the damage, while the template supplies the blast
 * range and force.
 */
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Physics;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Tests.Weapons;

public class PlanterTests
{
    /// <summary>Where the camera's ray meets the level floor: 1.6 m ahead of an eye 1.6 m up looking 45° down.</summary>
    private static readonly Vector3 FloorSpot = new(0, 0, 1.6f);

    /// <summary>
    /// Damage is left unset on the template: the mine gets the planter's 70 when it is planted, and
    /// a test checks this.
    /// </summary>
    private static Template MineTemplate(float blastRange = 2f)
    {
        var t = new Template("Mine");
        var mine = t.Root.AddComponent<Landmine>();
        mine.blastRange = blastRange;
        mine.blastForce = 5f;
        return t;
    }

    /// <summary>
    /// The blast rig with the camera at the eye looking 45° down, a holder under it with empty
    /// hands and a carried planter drawn, its marker at the scene root, and a ramp of
    /// <paramref name="tilt"/> degrees under the spot when the tilt is not 0.
    /// </summary>
    private static (BlastRig Rig, Planter Planter, WeaponManager Manager) Planting(int remaining, float tilt = 0f, Template? mine = null, bool withTemplate = true)
    {
        Planter? planter = null;
        WeaponManager? manager = null;
        var rig = new BlastRig(new Vector3(0, 0.05f, -3f), new Vector3(0, 1.6f, 0), (r, s) =>
        {
            r.Camera.Transform.Rotation = Mathx.Euler(45, 0, 0);
            if (tilt != 0f)
            {
                var ramp = s.CreateObject("Ramp");
                ramp.Transform.SetPositionAndRotation(FloorSpot + new Vector3(0, 0.5f, 0), Mathx.Euler(-tilt, 0, 0));
                var box = ramp.AddComponent<BoxCollider>();
                box.Size = new Vector3(4, 0.2f, 4);
                // Moves the box down by half its thickness, so that its top face passes through
                // the ramp's origin and tilts about that point.
                box.Center = new Vector3(0, -0.1f, 0);
            }

            var holder = s.CreateObject("WeaponHolder", r.Camera.Transform);
            manager = holder.AddComponent<WeaponManager>();
            s.CreateObject("Empty", holder.Transform);
            var obj = s.CreateObject("Landmine", holder.Transform);
            planter = obj.AddComponent<Planter>();
            planter.remaining = remaining;
            planter.damage = 70;
            // The ray to the level floor is 1.6 × √2, about 2.26 m long, so the spot is well
            // within this range.
            planter.rangeOfPlanting = 4f;
            planter.plantableMinePrefab = withTemplate ? mine ?? MineTemplate() : null;
            // At the scene root the marker does not go inactive along with the planter, so the
            // planter has to hide it itself when it is put away or used up.
            planter.planterIndicator = s.CreateObject("Marker");
            manager.equippedWeapons.Add(obj);
        });
        rig.Step();
        return (rig, planter!, manager!);
    }

    private static List<Landmine> Mines(BlastRig rig) => rig.Scene.FindAll<Landmine>();

    /// <summary>
    /// Fire is down for exactly one frame and no frame follows the release, so callers see the
    /// world just as the planting frame left it. The release takes effect with their next step.
    /// </summary>
    private static void Press(BlastRig rig)
    {
        rig.Host.Input.Hold("Fire1");
        rig.Step();
        rig.Host.Input.Release("Fire1");
    }

    [Fact]
    public void On_a_level_floor_the_marker_shows_a_tenth_above_the_spot_and_the_mine_goes_exactly_there()
    {
        var (rig, planter, _) = Planting(3);
        using var _ = rig;
        var marker = planter.planterIndicator!;
        Assert.True(marker.ActiveSelf);
        Assert.Equal(FloorSpot.Z, marker.Transform.Position.Z, 0.01f);
        Assert.Equal(0.1f, marker.Transform.Position.Y, 0.001f);
        Assert.Equal(1f, marker.Transform.Up.Y, 0.0001f);

        Press(rig);
        var mine = Assert.Single(Mines(rig));
        // The mine lies on the target itself; the tenth of a metre of lift belongs to the marker
        // alone.
        Assert.Equal(planter.targetPosition, mine.Transform.Position);
        Assert.Equal(0f, mine.Transform.Position.Y, 0.001f);
        Assert.Equal(70, mine.damage);
        Assert.Equal(2, planter.remaining);
        // On level ground the mine must not take the floor for a victim, so it is still there
        // after five frames.
        rig.Step(5);
        Assert.False(mine.IsDestroyed);
    }

    /// <summary>
    /// The rows close in on the tilt limit from both sides: 25° is still accepted and 30° is
    /// refused, and a refusal costs no mine from the stock.
    /// </summary>
    [Theory]
    [InlineData(20f, true, true)]
    [InlineData(25f, true, true)]
    [InlineData(30f, false, false)]
    [InlineData(45f, false, false)]
    public void On_a_slope_the_marker_and_the_mine_follow_the_tilt_limit_and_a_planted_mine_sets_itself_off(float tilt, bool accepted, bool blowsAtOnce)
    {
        var (rig, planter, _) = Planting(3, tilt);
        using var _ = rig;
        Assert.Equal(accepted, planter.planterIndicator!.ActiveSelf);
        Press(rig);
        Assert.Equal(accepted ? 1 : 0, Mines(rig).Count);
        Assert.Equal(accepted ? 2 : 3, planter.remaining);
        if (accepted)
        {
            var mine = Mines(rig)[0];
            // A mine lying flush with the slope has an up vector whose height is the cosine of the
            // tilt, about 0.906 at 25°.
            Assert.Equal(MathF.Cos(tilt * Mathx.Deg2Rad), mine.Transform.Up.Y, 0.001f);
            rig.Step();
            // The box stays level while the ground under it rises: it is inside at once.
            Assert.Equal(blowsAtOnce, mine.IsDestroyed);
        }
    }

    [Fact]
    public void Looking_at_nothing_in_range_hides_the_marker_and_the_fire_button_plants_nothing()
    {
        var (rig, planter, _) = Planting(3);
        using var _ = rig;
        // At 10° down the ray would need 1.6 / sin 10°, about 9.2 m, to meet the floor, far beyond
        // the planting range of 4 m.
        rig.Camera.Transform.Rotation = Mathx.Euler(10, 0, 0);
        rig.Step();
        Assert.False(planter.planterIndicator!.ActiveSelf);
        Press(rig);
        Assert.Empty(Mines(rig));
        Assert.Equal(3, planter.remaining);
    }

    [Fact]
    public void The_last_mine_takes_the_planter_out_of_the_carried_list_and_the_first_entry_is_held()
    {
        var (rig, planter, manager) = Planting(1);
        using var _ = rig;
        Press(rig);
        Assert.Single(Mines(rig));
        Assert.False(planter.SceneObject.ActiveSelf);
        // Using the last mine changes three things in the same frame: the planter goes inactive,
        // it leaves the list, and the entry that is now first becomes active.
        Assert.Equal(["Empty"], manager.equippedWeapons.Select(w => w.Name));
        Assert.True(manager.equippedWeapons[0].ActiveSelf);
        Assert.False(planter.planterIndicator!.ActiveSelf);
    }

    [Fact]
    public void Putting_the_planter_away_hides_the_marker()
    {
        var (rig, planter, manager) = Planting(3);
        using var _ = rig;
        Assert.True(planter.planterIndicator!.ActiveSelf);
        // The index is chosen first and Switch then acts on it; the frame after that lets the
        // marker follow.
        manager.index = 1;
        manager.Switch();
        rig.Step();
        Assert.False(planter.planterIndicator.ActiveSelf);
    }

    /// <summary>
    /// The offsets are distances between centres along X, so the trigger distance lies between 0.55
    /// m and 0.65 m.
    /// </summary>
    [Theory]
    [InlineData(1.0f, false)]
    [InlineData(0.65f, false)]
    [InlineData(0.55f, true)]
    public void A_zombie_sets_the_mine_off_once_its_capsule_reaches_into_the_box_and_each_damaged_collider_is_logged(float offset, bool blows)
    {
        var (rig, _, _) = Planting(3, mine: MineTemplate(blastRange: 5f));
        using var _ = rig;
        Press(rig);
        var mine = Mines(rig)[0];
        // The zombie starts 8 m off, outside the 5 m blast, and gets two frames to settle before
        // it is moved next to the mine.
        var zombie = rig.Zombie(mine.Transform.Position + new Vector3(8f, 0, 0), health: 200);
        rig.Step(2);
        zombie.Transform.Position = mine.Transform.Position + new Vector3(offset, 0, 0);
        rig.Step(3);

        Assert.Equal(blows, mine.IsDestroyed);
        Assert.Equal(blows ? 130 : 200, zombie.CurrentHealth);
        // The player stands 4.6 m away, inside the 5 m blast: hurt too, and logged too.
        Assert.Equal(blows ? BlastRig.PlayerHealth - 70 : BlastRig.PlayerHealth, rig.Health.health);
        // One line comes from the zombie and one from the player; without a blast there is none.
        Assert.Equal(blows ? 2 : 0, rig.Lines.Count(l => l == "damageable found"));
    }

    [Fact]
    public void The_player_walking_onto_their_own_mine_sets_it_off()
    {
        var (rig, _, _) = Planting(3, mine: MineTemplate(blastRange: 2f));
        using var _ = rig;
        Press(rig);
        var mine = Mines(rig)[0];
        var walker = rig.Player.GetComponent<Gravewick.Game.Player.FirstPersonController>()!;
        for (int i = 0; i < 100 && !mine.IsDestroyed; i++)
        {
            // The input is given again before each frame, and the loop stops at the blast or after
            // 100 frames, when the message below tells how far the player got.
            walker.SetInputs(1f, 0f, false, 0f, 0f);
            rig.Step();
        }

        Assert.True(mine.IsDestroyed, $"player at {rig.Player.Transform.Position}, mine at {mine.Transform.Position}");
        Assert.Equal(BlastRig.PlayerHealth - 70, rig.Health.health);
    }
}
