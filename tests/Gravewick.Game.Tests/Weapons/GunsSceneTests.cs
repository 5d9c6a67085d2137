using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Rendering;
using Gravewick.Game.Content;
using Gravewick.Game.Content.Data;
using Gravewick.Game.Player;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Tests.Weapons;

/// <summary>The gun range of the build list, played headless through the virtual inputs.</summary>
public class GunsSceneTests
{
    /// <summary>
    /// Stands in as a damage receiver on the player: it counts calls to GetDamage, ignores the
    /// amount and offers no damage effect, so a single self-inflicted hit shows up as a count above
    /// 0.
    /// </summary>
    private sealed class Hurt : Component, IDamageable
    {
        public int hits;

        public Template? damageEffect
        {
            get => null;
            set { }
        }

        public void GetDamage(int _damage) => hits++;
    }

    private sealed class Range : IDisposable
    {
        public Range()
        {
            // The order matters: scenes must be registered before IndexOf can find "Guns" by name,
            // and the 40 frames run before the manager is looked up, so the tests begin with the
            // opening weapon already drawn.
            Host = new HeadlessHost();
            GameScenes.Register(Host.Runtime.Scenes);
            Scene = Host.Runtime.Scenes.LoadNow(Host.Runtime.Scenes.IndexOf("Guns"));
            Host.Step(40);
            Manager = Scene.FindFirst<WeaponManager>()!;
        }

        public HeadlessHost Host { get; }

        public Scene Scene { get; }

        public WeaponManager Manager { get; }

        /// <summary>
        /// Searches the scene again on each read, so a test that follows one gun stores the result
        /// after the switch rather than before it.
        /// </summary>
        public Gun Held => Scene.FindFirst<Gun>()!;

        public string HeldName => Manager.equippedWeapons[Manager.index].Name;

        public ShootingDummy Dummy(string name) => Scene.FindByName(name)!.GetComponent<ShootingDummy>()!;

        /// <summary>
        /// Spends two frames, one with the button down and one with it up, so two taps in a row
        /// count as separate presses.
        /// </summary>
        public void Tap(string button)
        {
            Host.Input.Hold(button);
            Host.Step();
            Host.Input.Release(button);
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_rifle_is_drawn_empties_its_magazine_at_the_far_dummy_scattering_from_the_hip_and_reloads_by_itself()
    {
        using var range = new Range();
        Assert.Equal("AssaultRifle", range.HeldName);
        var rifle = range.Held;
        var far = range.Dummy("Dummy20m");
        range.Host.Input.Hold("Fire1");
        range.Host.RunFor(3.5f);
        range.Host.Input.Release("Fire1");
        // Held down from the hip the cone opens with every round: some strike the dummy, many miss.
        Assert.InRange(far.hits, 3, 22);
        Assert.Equal(14 * far.hits, far.totalDamage);
        Assert.True(range.Host.RunUntil(() => rifle.bulletsInCurrentMag == 30, 3f), $"magazine {rifle.bulletsInCurrentMag}, reserve {rifle.totalBullets}");
        Assert.Equal(90, rifle.totalBullets);
    }

    [Fact]
    public void Aimed_single_rounds_at_the_far_dummy_land_where_rounds_held_down_from_the_hip_scatter()
    {
        using var range = new Range();
        var rifle = range.Held;
        var far = range.Dummy("Dummy20m");
        range.Tap("Aim");
        range.Host.RunFor(1f);
        Assert.True(rifle.isAiming);
        for (int i = 0; i < 10; i++)
        {
            // One round at a time, the cone settled between them.
            range.Host.Input.Hold("Fire1");
            range.Host.Step();
            range.Host.Input.Release("Fire1");
            range.Host.RunFor(0.6f);
        }

        Assert.True(far.hits >= 9, $"{far.hits} of 10 aimed rounds struck the dummy");
    }

    [Fact]
    public void Turned_toward_the_thin_wall_no_bullet_reaches_the_dummy_behind_it()
    {
        using var range = new Range();
        var player = range.Scene.FindWithTag("Player")!;
        var wall = range.Scene.FindByName("ThinWall")!.Transform.Position;
        var eye = player.Transform.Find("CameraHolder")!.Position;
        var to = wall + new Vector3(0, 0.4f, 0) - eye;
        // The controller is switched off so that its own look handling cannot turn the player away
        // from the wall.
        player.GetComponent<FirstPersonController>()!.Enabled = false;
        // Taking X before Z measures yaw from +Z: a wall straight along +Z gives 0°, one along +X
        // gives 90°.
        player.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(to.X, to.Z));
        range.Host.Step();
        foreach (var name in new[] { "Weapon2", "Weapon4" })
        {
            range.Tap(name);
            range.Host.Input.Hold("Fire1");
            range.Host.RunFor(2f);
            range.Host.Input.Release("Fire1");
            range.Host.Step(10);
        }

        Assert.Equal(0, range.Dummy("DummyBehindWall").hits);
        // Without this check the zero hits above would also pass if neither gun had fired.
        Assert.True(range.Scene.Objects.Count(o => o.Name == "BulletImpact" && !o.IsDestroyed) > 0);
    }

    [Fact]
    public void Slot_keys_and_the_switch_button_walk_the_carried_list_through_the_switch_axis()
    {
        using var range = new Range();
        range.Tap("Weapon3");
        // The result of the wait is not checked here; on a timeout the next assertion fails and
        // names the weapon actually held.
        range.Host.RunUntil(() => range.HeldName == "Shotgun", 1f);
        Assert.Equal("Shotgun", range.HeldName);
        range.Tap("Weapon1");
        range.Host.RunUntil(() => range.HeldName == "Pistol", 1.5f);
        Assert.Equal("Pistol", range.HeldName);
        // A slot beyond the carried list asks for nothing.
        range.Tap("Weapon6");
        range.Host.Step(20);
        Assert.Equal("Pistol", range.HeldName);
        range.Tap("Switch");
        range.Host.Step(10);
        Assert.Equal("AssaultRifle", range.HeldName);
    }

    [Fact]
    public void Aiming_the_rifle_narrows_the_view_and_hides_its_crosshair_and_a_hit_shows_the_marker()
    {
        using var range = new Range();
        var camera = range.Scene.FindWithTag("MainCamera")!.GetComponent<Camera>()!;
        var crosshair = range.Held.Transform.Find("HUD/Crosshair")!.SceneObject;
        Assert.Equal(WeaponSet.HipFieldOfView, camera.FieldOfView, 0.1f);
        Assert.True(crosshair.ActiveInHierarchy);
        range.Tap("Aim");
        range.Host.RunFor(1f);
        Assert.Equal(Tuning.Shipped.GunOf("AssaultRifle").AimFieldOfView, camera.FieldOfView, 0.2f);
        Assert.False(crosshair.ActiveInHierarchy);

        var marker = range.Scene.FindFirst<HitMarker>()!;
        Assert.False(marker.IsShowing);
        range.Tap("Fire1");
        Assert.True(range.Host.RunUntil(() => marker.IsShowing, 0.5f));
        range.Host.RunFor(0.5f);
        Assert.False(marker.IsShowing);
    }

    [Theory]
    [InlineData("Weapon1")]
    [InlineData("Weapon2")]
    [InlineData("Weapon3")]
    [InlineData("Weapon4")]
    public void Every_gun_kicks_its_model_in_hands_on_a_shot_and_tips_it_through_a_reload(string slot)
    {
        using var range = new Range();
        range.Tap(slot);
        range.Host.Step(20);
        var gun = range.Held;
        var model = gun.Transform.Find("Sway/Model")!;
        // Taken before the first shot, as both the kick and the reload tilt are measured as angles
        // from this pose.
        var rest = model.LocalRotation;
        // The minigun must spin up before it fires.
        range.Host.Input.Hold("Fire1");
        Assert.True(range.Host.RunUntil(() => gun.bulletsInCurrentMag < gun.magLimit, 1f));
        range.Host.Input.Release("Fire1");
        range.Host.Step();
        Assert.True(Angle(rest, model.LocalRotation) > 1f, $"{gun.Name} did not kick");
        // Lets the kick die down, so that the tilt measured later comes from the reload.
        range.Host.RunFor(0.5f);
        if (slot == "Weapon4")
        {
            // Off between bursts the minigun reads no input at all: it reloads while spun up.
            range.Host.Input.Hold("Fire1");
            Assert.True(range.Host.RunUntil(() => gun.Enabled, 1f));
        }

        range.Tap("Reload");
        // Matters for the minigun, whose trigger was held through the Reload tap; for the other
        // slots Fire1 is already up.
        range.Host.Input.Release("Fire1");
        Assert.True(gun.isReloading);
        range.Host.RunFor(0.4f);
        Assert.True(Angle(rest, model.LocalRotation) > 10f, $"{gun.Name} did not tip for the reload");
        Assert.True(range.Host.RunUntil(() => gun.bulletsInCurrentMag == gun.magLimit, 4f));
    }

    /// <summary>
    /// Gives the angle between two rotations in degrees. The absolute value treats q and -q as the
    /// same rotation, and the clamp keeps a dot product rounded slightly above 1 from turning Acos
    /// into NaN. A dot of 0.9962 is a half angle of 5°, so the result is 10°.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * Mathx.Rad2Deg;

    [Theory]
    [InlineData("Weapon1")]
    [InlineData("Weapon3")]
    public void Shooting_at_ones_own_feet_never_hits_the_player_and_strikes_the_floor(string slot)
    {
        using var range = new Range();
        var player = range.Scene.FindWithTag("Player")!;
        var hurt = player.AddComponent<Hurt>();
        player.GetComponent<FirstPersonController>()!.Enabled = false;
        // Pitches the view 80° down, so the shots start close to the player's own body and end on
        // the floor near the feet.
        player.Transform.Find("CameraHolder")!.LocalEulerAngles = new Vector3(80f, 0, 0);
        range.Tap(slot);
        range.Host.Step(30);
        for (int i = 0; i < 3; i++)
        {
            range.Tap("Fire1");
            Assert.True(range.Host.RunUntil(() => range.Scene.Objects.Any(o => o.Name == "BulletImpact" && !o.IsDestroyed), 0.3f), $"shot {i} struck nothing");
            range.Host.RunFor(1.5f);
        }

        Assert.Equal(0, hurt.hits);
    }
}
