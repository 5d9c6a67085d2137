using Gravewick.Engine;
using Gravewick.Engine.UI;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Tests.Weapons;

public class WeaaponUITests
{
    private static (GunRig Rig, Gun Gun, WeaaponUI Hud) Held()
    {
        Gun? gun = null;
        WeaaponUI? hud = null;
        var rig = new GunRig(
            (r, scene) =>
            {
                gun = r.AddGun("Pistol", mag: 12, reserve: 48, fireRate: 0.25f);
                // Parented to the gun, since the display looks for its weapon among the objects it
                // hangs under.
                var canvas = scene.CreateObject("Hud", gun.Transform).AddComponent<Canvas>();
                hud = canvas.SceneObject.AddComponent<WeaaponUI>();
                hud.currentBulletsText = Ui.Text(canvas, "Mag", new Rect(0, 0, 80, 30), "");
                hud.totalBulletsText = Ui.Text(canvas, "Reserve", new Rect(0, 30, 80, 30), "");
                hud.crosshairUI = Ui.Image(canvas, "Crosshair", new Rect(480, 265, 10, 10), Engine.Rendering.Color.White).SceneObject;
            },
            manager: false);
        // Lets the gun and the display start and settle, so a test can fire or aim at once.
        rig.Step(30);
        return (rig, gun!, hud!);
    }

    [Fact]
    public void The_counts_follow_the_gun_and_the_crosshair_hides_while_aiming()
    {
        var (rig, gun, hud) = Held();
        using var _ = rig;
        // Written straight into the gun, without any event, so the display has to read the counts
        // anew while running.
        gun.bulletsInCurrentMag = 7;
        gun.totalBullets = 60;
        rig.Step();
        Assert.Equal(("7", "60"), (hud.currentBulletsText!.Value, hud.totalBulletsText!.Value));
        rig.Press("Fire1");
        // A further step after the shot lets the display catch up, whichever of the two updates
        // first.
        rig.Step();
        Assert.Equal(("6", "60"), (hud.currentBulletsText.Value, hud.totalBulletsText.Value));

        // Aim works as a toggle here: the first press hides the crosshair and the second brings it
        // back.
        rig.Press("Aim");
        rig.Step();
        Assert.False(hud.crosshairUI!.ActiveSelf);
        rig.Press("Aim");
        rig.Step();
        Assert.True(hud.crosshairUI.ActiveSelf);

        // A gun that overdraws its magazine goes below zero, and the display shows that number as
        // it is rather than clamping it to 0.
        gun.bulletsInCurrentMag = -7;
        rig.Step();
        Assert.Equal("-7", hud.currentBulletsText.Value);
    }

    [Theory]
    [InlineData(64, 128, "8", "16")]
    [InlineData(56, 128, "7", "16")]
    [InlineData(3, 5, "1", "1")]
    [InlineData(0, 0, "0", "0")]
    [InlineData(-7, 64, "0", "8")]
    [InlineData(-9, 64, "-1", "8")]
    public void A_gun_that_spends_eight_rounds_a_shot_counts_in_shells(int magazine, int reserve, string shownMagazine, string shownReserve)
    {
        var (rig, gun, hud) = Held();
        using var _ = rig;
        hud.roundsPerCount = 8;
        (gun.bulletsInCurrentMag, gun.totalBullets) = (magazine, reserve);
        rig.Step();
        Assert.Equal((shownMagazine, shownReserve), (hud.currentBulletsText!.Value, hud.totalBulletsText!.Value));
    }

    [Fact]
    public void The_range_shotgun_counts_its_shells_one_a_shot()
    {
        using var host = new HeadlessHost();
        Gravewick.Game.Content.GameScenes.Register(host.Runtime.Scenes);
        var scene = host.Runtime.Scenes.LoadNow(host.Runtime.Scenes.IndexOf("Guns"));
        host.Step(40);
        host.Input.Tap("Weapon3");
        host.RunFor(1f);
        var shotgun = scene.FindFirst<Gun>()!;
        Assert.Equal("Shotgun", shotgun.Name);
        var hud = shotgun.GetComponentInChildren<WeaaponUI>()!;
        Assert.Equal(("8", "16"), (hud.currentBulletsText!.Value, hud.totalBulletsText!.Value));
        host.Input.Tap("Fire1");
        host.Step(2);
        Assert.Equal(("7", "16"), (hud.currentBulletsText.Value, hud.totalBulletsText.Value));
    }

    [Fact]
    public void Under_an_object_without_a_weapon_it_switches_itself_off_and_changes_nothing()
    {
        using var host = new HeadlessHost();
        WeaaponUI? hud = null;
        host.NewScene(scene =>
        {
            // No weapon sits on or above this object, and the reserve text and crosshair stay
            // null, so the display must cope with those too.
            var canvas = scene.CreateObject("Hud").AddComponent<Canvas>();
            hud = canvas.SceneObject.AddComponent<WeaaponUI>();
            hud.currentBulletsText = Ui.Text(canvas, "Mag", new Rect(0, 0, 80, 30), "scene text");
        });
        host.Step(3);
        Assert.False(hud!.Enabled);
        // The text keeps what the scene gave it, so nothing was written before the display turned
        // itself off.
        Assert.Equal("scene text", hud.currentBulletsText!.Value);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_the_thrower_or_the_planter_it_shows_how_many_are_left_keeps_the_reserve_text_and_always_the_crosshair(bool planter)
    {
        using var host = new HeadlessHost();
        WeaaponUI? hud = null;
        Component? weapon = null;
        host.NewScene(scene =>
        {
            var obj = scene.CreateObject(planter ? "Landmine" : "BlastGrenade");
            weapon = planter
                ? obj.AddComponent<Planter>()
                : obj.AddComponent<GernadeThrow>();
            if (weapon is Planter p)
            {
                p.plantableMinePrefab = new Template("Mine");
                p.remaining = 3;
            }
            else if (weapon is GernadeThrow g)
            {
                g.blastGernadePrefab = new Template("Grenade");
                g.remaining = 3;
            }

            var canvas = scene.CreateObject("Hud", obj.Transform).AddComponent<Canvas>();
            hud = canvas.SceneObject.AddComponent<WeaaponUI>();
            hud.currentBulletsText = Ui.Text(canvas, "Count", new Rect(0, 0, 80, 30), "");
            hud.totalBulletsText = Ui.Text(canvas, "Reserve", new Rect(0, 30, 80, 30), "scene text");
            hud.crosshairUI = Ui.Image(canvas, "Crosshair", new Rect(480, 265, 10, 10), Engine.Rendering.Color.White).SceneObject;
            // Starts hidden, so finding it active later proves that the display turned it on.
            hud.crosshairUI.SetActive(false);
        });
        host.Step(2);
        Assert.Equal("3", hud!.currentBulletsText!.Value);
        // These weapons have a single count, remaining, so the reserve text must be left alone.
        Assert.Equal("scene text", hud.totalBulletsText!.Value);
        Assert.True(hud.crosshairUI!.ActiveSelf);
        // The test never assigns either reference; the display fills in the one that matches the
        // weapon and leaves the other null.
        Assert.Equal(planter, hud.mineScript is not null);
        Assert.Equal(!planter, hud.gernadeScript is not null);

        if (weapon is Planter pl)
        {
            // A second value shows that the count is followed and not just read once at start.
            pl.remaining = 1;
        }
        else
        {
            ((GernadeThrow)weapon!).remaining = 1;
        }

        host.Step();
        Assert.Equal("1", hud.currentBulletsText.Value);
    }

    [Fact]
    public void Guns_that_share_labels_each_show_their_own_counts_after_every_switch()
    {
        Gun pistol = null!, rifle = null!;
        Text mag = null!, reserve = null!;
        var rig = new GunRig(
            (r, scene) =>
            {
                var canvas = scene.CreateObject("SharedHud").AddComponent<Canvas>();
                mag = Ui.Text(canvas, "Mag", new Rect(0, 0, 80, 30), "");
                reserve = Ui.Text(canvas, "Reserve", new Rect(0, 30, 80, 30), "");
                pistol = r.AddGun("Pistol", mag: 12, reserve: 48);
                rifle = r.AddGun("Rifle", mag: 30, reserve: 90);
                foreach (var gun in new[] { pistol, rifle })
                {
                    var hud = scene.CreateObject("Hud", gun.Transform).AddComponent<WeaaponUI>();
                    hud.currentBulletsText = mag;
                    hud.totalBulletsText = reserve;
                }

                rifle.SceneObject.SetActive(false);
            },
            manager: false);
        using var _ = rig;
        rig.Step(3);
        Assert.Equal(("12", "48"), (mag.Value, reserve.Value));

        foreach (var (held, other, shown) in new[] { (rifle, pistol, ("30", "90")), (pistol, rifle, ("12", "48")), (rifle, pistol, ("30", "90")), (pistol, rifle, ("12", "48")) })
        {
            other.SceneObject.SetActive(false);
            held.SceneObject.SetActive(true);
            rig.Step();
            Assert.Equal(shown, (mag.Value, reserve.Value));
        }

        // Something else writing the label is overwritten in the next frame too.
        mag.Value = "99";
        rig.Step();
        Assert.Equal("12", mag.Value);
    }
}
