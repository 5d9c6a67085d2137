using Gravewick.Engine;
using Gravewick.Engine.Animation;
using Gravewick.Engine.Navigation;
using Gravewick.Game.Content;
using Gravewick.Game.Content.Data;
using Gravewick.Game.Enemies;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Tests.Content;

/// <summary>The tuning file: reading it, the problems a broken one reports, and the zombies and guns that take their numbers from it.</summary>
public class TuningTests
{
    private const string Source = "tuning.json";

    /// <summary>The shipped file with one piece of text replaced, so that a case names only what it breaks.</summary>
    private static string Shipped(string from = "", string to = "")
    {
        var text = File.ReadAllText(DataFile.ShippedPath(Tuning.FileName));
        if (from.Length > 0)
        {
            Assert.Contains(from, text);
            text = text.Replace(from, to);
        }

        return text;
    }

    [Fact]
    public void The_shipped_tuning_reads_with_every_zombie_kind_and_gun_and_the_built_in_copy_is_the_same_file()
    {
        var tuning = Tuning.Load(DataFile.ShippedPath(Tuning.FileName));
        Assert.Equal(Tuning.ZombieKinds.Order(), tuning.Zombies.Keys.Order());
        Assert.Equal(Tuning.GunNames.Order(), tuning.Guns.Keys.Order());
        Assert.Equal(new ZombieTuning(60, 1.6f, 12f, 70f, 1.6f, 2, 2.1f), tuning.Zombies["walker"]);
        Assert.Equal(Gun.ShootingMode.Auto, tuning.GunOf("AssaultRifle").Mode);
        Assert.Equal(Shipped(), DataFile.BuiltIn(Tuning.FileName));
    }

    public static TheoryData<string, string, string> Broken() => new()
    {
        { "\"runner\":", "\"sprinter\":", "tuning.json: zombies.sprinter: unknown zombie kind \"sprinter\" (valid: walker, runner, crawler)" },
        { "\"runner\":", "\"sprinter\":", "tuning.json: zombies.runner is missing" },
        { "\"Minigun\":", "\"Flamer\":", "tuning.json: guns.Flamer: unknown gun \"Flamer\" (valid: Pistol, AssaultRifle, Shotgun, Minigun, RocketLauncher)" },
        { "\"mode\": \"auto\", \"damage\": 14", "\"mode\": \"burst\", \"damage\": 14", "tuning.json: guns.AssaultRifle: unknown mode \"burst\" (valid: semi, auto)" },
        { "\"health\": 45, ", "", "tuning.json: zombies.runner: \"health\" is missing" },
        { "\"health\": 30", "\"health\": 0", "tuning.json: zombies.crawler: \"health\" is 0, below its least value 1" },
        { "\"fireRate\": 0.25", "\"fireRate\": 0", "tuning.json: guns.Pistol: \"fireRate\" is 0, outside at least 0.01" },
        { "\"aimFieldOfView\": 50", "\"aimFieldOfView\": 200", "tuning.json: guns.RocketLauncher: \"aimFieldOfView\" is 200, outside 1 to 179" },
        { "\"format\": 1", "\"format\": 3", "tuning.json: format 3 is newer than this game reads (1); update the game" },
        { "\"damage\": 20", "\"damage\": \"high\"", "tuning.json:9:49 at $.guns.Pistol.damage: The JSON value could not be converted to System.Nullable`1[System.Int32]." },
        { "\"reach\": 1.6,", "\"reach\": 1.6, \"armour\": 2,", "tuning.json:4:107 at $.zombies.walker.armour: The JSON property 'armour' could not be mapped to any .NET member contained in type 'Gravewick.Game.Content.Data.ZombieRow'." },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_tuning_is_refused_with_the_problem_it_has(string from, string to, string problem)
    {
        var problems = Assert.Throws<DataFileException>(() => Tuning.Parse(Shipped(from, to), Source)).Problems;
        Assert.Contains(problem, problems);
    }

    public static TheoryData<ZombieTemplates.Kind> Kinds() => [ZombieTemplates.Kind.Walker, ZombieTemplates.Kind.Runner, ZombieTemplates.Kind.Crawler];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_zombie_of_each_kind_takes_its_numbers_from_the_tuning(ZombieTemplates.Kind kind)
    {
        var tuning = Tuning.Shipped.Zombies[ZombieTemplates.TuningName(kind)];
        var root = ZombieTemplates.Zombie(kind).Root;
        Assert.Equal(tuning.Health, root.GetComponent<EnemyHealthManager>()!.maxHealth);
        var ai = root.GetComponent<ZombieAI>()!;
        Assert.Equal((tuning.Speed, tuning.SightDistance, tuning.SightAngle, tuning.Reach), (ai.chaseSpeed, ai.detectionDistance, ai.detectionAngle, ai.stoppingDistance));
        Assert.Equal(tuning.Speed, root.GetComponent<NavigationAgent>()!.Speed);

        var attack = (AnimationClip)root.GetComponent<Animator>()!.Controller!.FindState("Attack")!.Motion!;
        Assert.Equal(tuning.AttackLength, attack.Length);
        var blow = Assert.Single(attack.Events, e => e.FunctionName == nameof(ZombieAI.ApplyDamage));
        Assert.Equal(tuning.BlowDamage, blow.IntParameter);
    }

    [Fact]
    public void Every_gun_in_the_hands_and_lying_in_the_world_takes_its_numbers_from_the_tuning()
    {
        using var host = new HeadlessHost();
        var scene = new Scene(host.Runtime, "guns", -1, 1);
        host.Runtime.Scenes.SetCurrent(scene);
        var camera = scene.CreateObject("Camera");
        WeaponSet.Equip(scene, camera.Transform, Tuning.GunNames);
        var guns = scene.FindAllIncludingInactive<Gun>().ToDictionary(g => g.Name);
        Assert.Equal(Tuning.GunNames.Order(), guns.Keys.Order());
        foreach (var (name, t) in Tuning.Shipped.Guns)
        {
            var gun = guns[name];
            Assert.Equal(
                (t.Mode, t.Damage, t.Force, t.FireRate, t.Magazine, t.Magazine, t.Reserve, t.BulletImpulse, t.BulletLifetime, t.AimFieldOfView, t.ShakeFrequency, t.ShakeAmplitude),
                (gun.shootingMode, gun.damage, gun.force, gun.fireRate, gun.magLimit, gun.bulletsInCurrentMag, gun.totalBullets, gun.bulletSpeed, gun.bulletDestroyTime, gun.aimFieldOfView, gun.frequency, gun.amplitude));
            var reload = (AnimationClip)gun.animator!.Controller!.FindState("Reload")!.Motion!;
            Assert.Equal(t.ReloadLength, reload.Length);

            var lying = ExplosiveTemplates.WorldWeapon(name).Root.GetComponent<IdentifiableGun>()!;
            Assert.Equal((t.Magazine, t.Reserve), (lying.bulletsInCurrentMag, lying.totalBullets));
        }
    }

    [Fact]
    public void A_missing_tuning_file_is_reported_by_its_path()
    {
        var path = Path.Combine(Path.GetTempPath(), "no-such-folder-" + Guid.NewGuid().ToString("N"), Tuning.FileName);
        Assert.Equal([$"{path}: no such file"], Assert.Throws<DataFileException>(() => Tuning.Load(path)).Problems);
    }

    [Fact]
    public void A_broken_shipped_tuning_gives_way_to_the_built_in_copy_with_its_problems_listed()
    {
        var folder = Directory.CreateTempSubdirectory("tuning").FullName;
        try
        {
            var path = Path.Combine(folder, Tuning.FileName);
            File.WriteAllText(path, Shipped("\"health\": 60", "\"health\": -5"));
            var (tuning, problems) = Tuning.LoadShipped(path);
            Assert.Equal(60, tuning.Zombies["walker"].Health);
            Assert.Equal([$"{path}: zombies.walker: \"health\" is -5, below its least value 1", $"playing with the tuning built into the game instead of {path}"], problems);

            File.WriteAllText(path, Shipped("\"health\": 60", "\"health\": 70"));
            Assert.Equal((70, 0), (Tuning.LoadShipped(path).Tuning.Zombies["walker"].Health, Tuning.LoadShipped(path).Problems.Count));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
