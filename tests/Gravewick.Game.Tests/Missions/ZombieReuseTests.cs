using System.Globalization;
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Animation;
using Gravewick.Engine.Audio;
using Gravewick.Engine.Navigation;
using Gravewick.Engine.Physics;
using Gravewick.Game.Content;
using Gravewick.Game.Enemies;
using Gravewick.Game.Flow;
using Gravewick.Game.Missions;

namespace Gravewick.Game.Tests.Missions;

/// <summary>The survival spawner switches fallen zombies off and makes them fresh for later spawns.</summary>
public class ZombieReuseTests
{
    private static (HeadlessHost Host, Scene Scene, WaveManager Spawner, SurvivalMode Survival) Courtyard(Template? only = null)
    {
        var host = new HeadlessHost();
        GameScenes.Register(host.Runtime.Scenes);
        var scene = host.Runtime.Scenes.LoadNow(host.Runtime.Scenes.IndexOf(SurvivalCourtyardScene.Name));
        var survival = scene.FindFirst<SurvivalMode>()!;
        var spawner = survival.GetComponent<WaveManager>()!;
        if (only is not null)
        {
            spawner.spawnObjects = [only];
        }

        return (host, scene, spawner, survival);
    }

    /// <summary>Everything a zombie carries that a fight changes, as text, so a fresh and a reused one compare field by field.</summary>
    private static SortedDictionary<string, string> StateOf(SceneObject z)
    {
        static string F(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);
        var health = z.GetComponent<EnemyHealthManager>()!;
        var ai = z.GetComponent<ZombieAI>()!;
        var agent = z.GetComponent<NavigationAgent>()!;
        var animator = z.GetComponent<Animator>()!;
        var fall = z.Transform.Find("Body")!.SceneObject.GetComponent<Animator>()!;
        var reaction = z.GetComponent<HitReaction>()!;
        var body = z.GetComponent<Rigidbody>()!;
        var state = new SortedDictionary<string, string>
        {
            ["active"] = z.ActiveInHierarchy.ToString(),
            ["children"] = z.Transform.ChildCount.ToString(CultureInfo.InvariantCulture),
            ["health alive"] = health.isAlive.ToString(),
            ["health left"] = health.CurrentHealth.ToString(CultureInfo.InvariantCulture),
            ["health died"] = health.HasDied.ToString(),
            ["health removes the body"] = health.destroyOnDie.ToString(),
            ["ai alert"] = ai.isAlert.ToString(),
            ["ai chasing"] = ai.IsChasing.ToString(),
            ["ai attacking"] = ai.IsAttacking.ToString(),
            ["ai cone"] = F(ai.currentDetectionAngle),
            ["ai range"] = F(ai.currentDetectionDistance),
            ["ai listed for alerts"] = ai.listed.ToString(),
            ["agent enabled"] = agent.Enabled.ToString(),
            ["agent speed"] = F(agent.Speed),
            ["agent has a destination"] = agent.HasPath.ToString(),
            ["collider enabled"] = z.GetComponent<CapsuleCollider>()!.Enabled.ToString(),
            ["body kinematic"] = body.IsKinematic.ToString(),
            ["body in the world"] = z.GetComponent<CapsuleCollider>()!.IsInWorld.ToString(),
            ["animator enabled"] = animator.Enabled.ToString(),
            ["animator state"] = animator.GetCurrentStateInfo().Name,
            ["animator time"] = F(animator.GetCurrentStateInfo().NormalizedTime),
            ["animator alive"] = animator.GetBool("isAlive").ToString(),
            ["fall enabled"] = fall.Enabled.ToString(),
            ["fallen"] = z.GetComponent<ZombieDeathFall>()!.HasFallen.ToString(),
            ["hit zone"] = reaction.LastZone?.ToString() ?? "none",
            ["hit staggering"] = reaction.Staggering.ToString(),
            ["voice playing"] = z.GetComponent<AudioSource>()!.IsPlaying.ToString(),
        };
        foreach (var bone in new[] { HumanBodyBones.Head, HumanBodyBones.Chest, HumanBodyBones.Spine, HumanBodyBones.LeftUpperArm, HumanBodyBones.RightUpperLeg })
        {
            state["bone " + bone] = HumanoidRig.Find(z.Transform, bone)!.LocalRotation.ToString();
        }

        return state;
    }

    private static List<string> Differences(SortedDictionary<string, string> fresh, SortedDictionary<string, string> reused) =>
        [.. fresh.Where(f => reused[f.Key] != f.Value).Select(f => $"{f.Key}: fresh {f.Value}, reused {reused[f.Key]}")];

    [Fact]
    public void A_zombie_reused_after_a_fight_and_its_fall_is_in_every_field_a_fresh_one()
    {
        var template = ZombieTemplates.Zombie(ZombieTemplates.Kind.Walker);
        var (host, scene, spawner, survival) = Courtyard(template);
        using var _ = host;
        spawner.totalWaves = 1;
        spawner.spawnIncrement = 0;
        spawner.StartRoutine(spawner.StartWave());
        host.Step();
        var first = spawner.ParentObject!.Transform.GetChild(0).SceneObject;
        var health = first.GetComponent<EnemyHealthManager>()!;
        host.RunFor(1f);

        // The fight: a heavy hit that knocks and staggers it and sends it after the player, then the kill.
        first.GetComponent<HitReaction>()!.Hit(first.Transform.Position + new Vector3(0, 1.6f, 0), Vector3.UnitZ, 40);
        health.GetDamage(40);
        host.RunFor(2f);
        first.GetComponent<HitReaction>()!.Hit(first.Transform.Position + new Vector3(0, 1.2f, 0), Vector3.UnitX, 40);
        health.GetDamage(1000);
        host.RunFor(3f);
        Assert.True(first.GetComponent<ZombieDeathFall>()!.HasFallen);
        Assert.True(first.Transform.ChildCount > 2, "the fallen zombie lies in its blood pool");

        // It lies for the template's time, then is switched off and kept.
        host.RunFor(template.Root.GetComponent<EnemyHealthManager>()!.destroyWait - 3f + 0.2f);
        Assert.False(first.ActiveSelf);
        Assert.Equal(1, spawner.Idle);

        spawner.StartRoutine(spawner.StartWave());
        var fresh = scene.Spawn(template, first.Transform.Position, Quaternion.Identity);
        host.Step();
        Assert.Same(first, spawner.ParentObject!.Transform.GetChild(0).SceneObject);
        Assert.True(first.ActiveInHierarchy);
        Assert.Equal(1, spawner.Reused);
        fresh.GetComponent<EnemyHealthManager>()!.destroyOnDie = false;

        Assert.Empty(Differences(StateOf(fresh), StateOf(first)));
        Assert.Equal(fresh.Transform.Rotation, first.Transform.Rotation);
        // A second on, side by side (where each stands depends on the other), they still agree.
        host.RunFor(1f);
        Assert.Empty(Differences(StateOf(fresh), StateOf(first)));
        Assert.Equal(1, survival.zombiesKilled);
        Assert.DoesNotContain(host.Runtime.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Over_many_waves_reuse_keeps_the_cap_the_kill_count_and_the_record()
    {
        var (host, scene, spawner, survival) = Courtyard();
        using var _ = host;
        spawner.maxAlive = 4;
        spawner.timeBetweenWaves = 2f;
        spawner.StartRoutine(spawner.StartWave());
        int killed = 0;
        int mostAlive = 0;
        var made = new HashSet<SceneObject>();
        for (float t = 0; t < 120f; t += host.FrameTime)
        {
            host.Step();
            var alive = scene.FindAll<EnemyHealthManager>().Where(h => h.isAlive).ToList();
            mostAlive = Math.Max(mostAlive, alive.Count);
            foreach (var h in alive)
            {
                made.Add(h.SceneObject);
                if (h.HasStarted && (int)(t / host.FrameTime) % 40 == 0)
                {
                    h.GetDamage(10000);
                    killed++;
                }
            }
        }

        host.Step();
        Assert.True(spawner.Reused > 10, $"{spawner.Reused} reused spawns");
        Assert.True(mostAlive <= 4, $"{mostAlive} alive at once over a cap of 4");
        Assert.Equal(killed, survival.zombiesKilled);
        Assert.Equal(killed, host.Runtime.Settings.GetInt(Difficulty.MaxKillsKey(host.Runtime.Settings)));
        // Only as many bodies were ever made as could be alive or lying dead at once.
        Assert.True(made.Count < killed / 2, $"{made.Count} zombies made for {killed} kills");
        Assert.Equal(made.Count, scene.FindAllIncludingInactive<EnemyHealthManager>().Count);
        Assert.DoesNotContain(host.Runtime.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
