using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Animation;
using Gravewick.Engine.Navigation;
using Gravewick.Engine.Physics;
using Gravewick.Game.Content;
using Gravewick.Game.Content.Models;
using Gravewick.Game.Enemies;
using Gravewick.Game.Flow;
using Gravewick.Game.Player;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Tests.Content;

public class TestHallSceneTests
{
    private static HeadlessHost Load(string name)
    {
        var host = new HeadlessHost();
        GameScenes.Register(host.Runtime.Scenes);
        host.Runtime.Scenes.LoadNow(host.Runtime.Scenes.IndexOf(name));
        return host;
    }

    private static List<ZombieAI> Zombies(Scene scene) => scene.FindAll<ZombieAI>();

    [Fact]
    public void The_arena_holds_the_player_rig_zombies_in_groups_and_health_boxes_and_runs_cleanly()
    {
        using var host = Load("Arena");
        host.RunFor(1f);
        var scene = host.Scene!;
        var player = scene.FindWithTag("Player")!;
        var health = player.GetComponent<PlayerHealthManager>()!;
        Assert.Equal(FightDirector.MaxHealthFloor, health.totalHealth);
        // What must outlive the player's death sits beside its root, not under it.
        Assert.False(scene.FindFirst<TimeController>()!.Transform.IsChildOf(player.Transform));
        Assert.False(health.deathCamera!.Transform.IsChildOf(player.Transform));
        Assert.NotNull(scene.FindFirst<GameManager>());
        Assert.Equal(10, Zombies(scene).Count);
        Assert.Contains(Zombies(scene), z => !z.canBeAlerted);
        Assert.Equal(3, scene.FindAll<Pickup>().Count);
        Assert.True(scene.Navigation.HasSurface);
        Assert.DoesNotContain(host.Runtime.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_group_behind_the_desk_sees_the_player_walks_round_the_desk_and_attacks()
    {
        using var host = Load("Arena");
        var scene = host.Scene!;
        var player = scene.FindWithTag("Player")!;
        host.Step();
        var group = Zombies(scene).Where(z => MathF.Abs(z.Transform.Position.X) < 2f && z.Transform.Position.Z > TestHallScene.Desk.Centre.Z && z.Transform.Position.Z < TestHallScene.PartitionZ).ToList();
        Assert.Equal(3, group.Count);
        host.RunFor(0.5f);
        Assert.All(group, z => Assert.True(z.IsChasing));

        var deskHalf = TestHallScene.Desk.Size.X / 2f;
        var wentRound = new HashSet<ZombieAI>();
        bool attacked = host.RunUntil(() =>
        {
            foreach (var z in group)
            {
                var p = z.Transform.Position;
                // Level with the desk, a zombie must be past one of its ends.
                if (MathF.Abs(p.Z - TestHallScene.Desk.Centre.Z) < (TestHallScene.Desk.Size.Z / 2f) + 0.1f)
                {
                    Assert.True(MathF.Abs(p.X) > deskHalf, $"{z.Name} walked through the desk at {p}");
                    wentRound.Add(z);
                }
            }

            return group.Any(z => z.IsAttacking);
        }, 20f);
        Assert.True(attacked, "no zombie of the group reached the player");
        Assert.NotEmpty(wentRound);
        var attacker = group.First(z => z.IsAttacking);
        Assert.True(Vector3.Distance(attacker.Transform.Position, player.Transform.Position) <= attacker.stoppingDistance + 0.05f);

        // The blows land through the attack clip, and the arc shows where they came from.
        int before = scene.FindFirst<PlayerHealthManager>()!.health;
        Assert.True(host.RunUntil(() => scene.FindFirst<PlayerHealthManager>()?.health < before, 4f), "no blow landed");
        var indicator = scene.FindFirst<DamageDirectionIndicator>()!;
        Assert.True(indicator.arc!.Alpha > 0.1f);
        Assert.DoesNotContain(host.Runtime.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_player_who_only_stands_at_the_start_has_seconds_before_the_first_blow()
    {
        using var host = Load("Arena");
        var health = host.Scene!.FindFirst<PlayerHealthManager>()!;
        int start = health.health;
        float t0 = host.Runtime.Time.Time;
        Assert.True(host.RunUntil(() => health.health < start, 30f), "nothing ever reached the player");
        float firstBlow = host.Runtime.Time.Time - t0;
        Assert.True(firstBlow >= 8f, $"the first blow landed after {firstBlow:0.00} s");

        // Only the group over the desk came: none of them woke anyone else on the way.
        host.RunFor(6f);
        var woken = Zombies(host.Scene).Where(z => z.isAlert && !(MathF.Abs(z.Transform.Position.X) < 3f && z.Transform.Position.Z < TestHallScene.Desk.Centre.Z)).ToList();
        Assert.True(woken.Count == 0, "woken away from the player: " + string.Join(", ", woken.Select(z => $"{z.Name} at {z.Transform.Position}")));
    }

    [Fact]
    public void A_steady_marksman_at_the_start_with_the_rifle_outlasts_the_rush()
    {
        using var host = Load("ArenaFiring");
        var scene = host.Scene!;
        var health = scene.FindFirst<PlayerHealthManager>()!;
        var zombies = Zombies(scene);
        // Long enough for everything woken to come and fall, short of the bodies being cleared away.
        host.RunFor(15f);
        int down = zombies.Count(z => z.GetComponent<EnemyHealthManager>() is { isAlive: false });
        Assert.True(health.isAlive, $"the marksman fell with {down} of {zombies.Count} zombies down");
        // Everything that was woken came and fell: at least the group over the desk.
        Assert.True(down >= 3, $"only {down} zombies down");
        var standing = zombies.Where(z => z.isAlert && z.GetComponent<EnemyHealthManager>() is { isAlive: true }).Select(z => z.Name).ToList();
        Assert.True(standing.Count == 0, "woken but still standing: " + string.Join(", ", standing));
    }

    [Fact]
    public void A_zombie_killed_in_the_arena_stops_falls_and_bleeds_into_a_pool()
    {
        using var host = Load("Arena");
        var scene = host.Scene!;
        host.RunFor(0.5f);
        var zombie = Zombies(scene).First(z => z.Transform.Position.X > 10f);
        var health = zombie.GetComponent<EnemyHealthManager>()!;
        Assert.NotNull(health.damageEffect);
        health.GetDamage(1000);
        host.Step();
        float diedAt = host.Runtime.Time.Time;
        var at = zombie.Transform.Position;
        var fall = zombie.GetComponent<ZombieDeathFall>()!;
        Assert.True(fall.HasFallen);
        Assert.False(zombie.GetComponent<Animator>()!.Enabled);
        Assert.False(zombie.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.False(zombie.GetComponent<NavigationAgent>()!.Enabled);
        host.RunFor(1.5f);
        Assert.Equal(at, zombie.Transform.Position);
        Assert.Equal("Death", fall.fall!.GetCurrentStateInfo().Name);
        // The hips come down near the floor as the body lies down.
        var hips = HumanoidBodyBuilder.FindBone(zombie.SceneObject, "Hips")!;
        Assert.True(hips.Position.Y < 0.45f, $"hips still at {hips.Position.Y:0.00}");
        Assert.NotNull(zombie.Transform.Find("BloodPool"));
        // The body stays for 20 s of game time (the player's death may slow the clock meanwhile).
        Assert.True(host.RunUntil(() => !zombie.SceneObject.Exists(), 40f));
        Assert.InRange(host.Runtime.Time.Time - diedAt, 19.9f, 20.1f);
    }

    [Fact]
    public void The_doomed_variant_dies_in_slow_motion_seen_from_the_death_camera_and_the_game_is_over()
    {
        using var host = Load("ArenaDeath");
        var scene = host.Scene!;
        var health = scene.FindFirst<PlayerHealthManager>()!;
        var root = health.SceneObject;
        var time = scene.FindFirst<TimeController>()!;
        var weapons = scene.FindFirst<WeaponManager>()!;
        Assert.Equal(1, weapons.index);
        host.RunFor(0.4f);
        // The weapons went back to the first carried entry, the pistol, before the root went dark.
        Assert.Equal(0, weapons.index);
        Assert.True(weapons.equippedWeapons[0].ActiveSelf);
        Assert.Equal("Pistol", weapons.equippedWeapons[0].Name);
        Assert.All(weapons.equippedWeapons.Skip(1), w => Assert.False(w.ActiveSelf));
        Assert.False(health.isAlive);
        Assert.False(root.ActiveInHierarchy);
        Assert.True(health.deathCamera!.ActiveInHierarchy);
        Assert.Null(health.characterObject!.Transform.Parent);
        Assert.True(time.isSlow);
        Assert.True(scene.FindFirst<GameManager>()!.GameIsOver);
        host.RunFor(1f);
        Assert.True(host.Runtime.Time.TimeScale < 0.9f, "bullet time did not slow the clock");
        // The game manager lets go of bullet time 1.5 s of game time later.
        Assert.True(host.RunUntil(() => !time.isSlow, 8f));
        Assert.DoesNotContain(host.Runtime.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_wounded_variant_shows_the_blood_screen_and_a_health_box_heals()
    {
        using var host = Load("ArenaWounded");
        var scene = host.Scene!;
        var health = scene.FindFirst<PlayerHealthManager>()!;
        host.RunFor(0.4f);
        Assert.Equal(3, health.health);
        Assert.True(health.bloodScreen!.ActiveSelf);
        Assert.Equal(1f - (3f / 15f), health.bloodScreen.GetComponent<Engine.UI.RawImage>()!.Color.A, 3);

        // Walk the player onto the nearest health box.
        var box = scene.FindAll<Pickup>().OrderBy(p => Vector3.Distance(p.Transform.Position, health.Transform.Position)).First();
        var mover = health.GetComponent<CharacterController>()!;
        bool collected = host.RunUntil(() =>
        {
            var to = box.Transform.Position - health.Transform.Position;
            to.Y = 0f;
            mover.Move((to.Length() > 0.1f ? Vector3.Normalize(to) * 0.12f : Vector3.Zero) + new Vector3(0, -0.05f, 0));
            return !box.SceneObject.Exists();
        }, 12f);
        Assert.True(collected);
        Assert.Equal(13, health.health);
    }

    [Fact]
    public void The_marksman_s_rifle_bullets_hurt_a_zombie_and_each_hit_sprays_blood()
    {
        using var host = Load("ArenaFiring");
        var scene = host.Scene!;
        int sprays = 0;
        bool hurt = host.RunUntil(() =>
        {
            sprays += scene.Objects.Count(o => o.Name == "ZombieBlood" && o.Transform.Parent is null && !o.DestroyPending) > 0 ? 1 : 0;
            return scene.FindAll<EnemyHealthManager>().Any(h => h.CurrentHealth < h.maxHealth) && sprays > 0;
        }, 6f);
        Assert.True(hurt, "no zombie bled from a bullet");
        var director = scene.FindFirst<FightDirector>()!;
        Assert.NotNull(director.Target);
        Assert.True(director.Target!.isAlert);
        Assert.True(host.RunUntil(() => scene.FindAll<EnemyHealthManager>().Any(h => !h.isAlive), 10f), "the rifle killed nobody");
        Assert.DoesNotContain(host.Runtime.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
