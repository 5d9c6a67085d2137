using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Physics;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Tests.Weapons;

public class BulletTests
{
    /// <summary>Records the damage it takes; its effect is optional.</summary>
    private sealed class Target : Component, IDamageable
    {
        public Template? effect;
        public readonly List<int> hits = [];

        public Template? damageEffect
        {
            get => effect;
            // Drops what it is given, so the effect a test chose through the field stays in place.
            set { }
        }

        public void GetDamage(int _damage) => hits.Add(_damage);
    }

    /// <summary>
    /// The two effects are told apart by these names, which Count looks up among the scene's
    /// objects.
    /// </summary>
    private static readonly Template Impact = new("Impact");
    private static readonly Template Blood = new("Blood");

    private sealed class Range : IDisposable
    {
        /// <summary>
        /// The wall is centred at z = 10, so a thickness of 0.3 puts its near face at 9.85 and 0.05
        /// puts it at 9.975.
        /// </summary>
        public Range(float wallThickness = 0.3f, bool damageable = false, bool effect = false, bool loose = false, bool partWithoutBody = false)
        {
            Host = new HeadlessHost();
            Host.NewScene(scene =>
            {
                Scene = scene;
                var wall = scene.CreateObject("Wall");
                wall.Transform.Position = new Vector3(0, 1, 10);
                var size = new Vector3(4, 4, wallThickness);
                if (partWithoutBody)
                {
                    // A damageable root whose struck part is a plain collider child.
                    var part = scene.CreateObject("Part", wall.Transform);
                    part.AddComponent<BoxCollider>().Size = size;
                }
                else
                {
                    wall.AddComponent<BoxCollider>().Size = size;
                }

                if (loose)
                {
                    Body = wall.AddComponent<Rigidbody>();
                    Body.Mass = 5f;
                    // Without gravity the wall stays in the line of fire, and the velocity read
                    // later comes from the shot.
                    Body.UseGravity = false;
                }

                if (damageable)
                {
                    TargetHealth = wall.AddComponent<Target>();
                    TargetHealth.effect = effect ? Blood : null;
                }
            });
            // One frame lets the components start and the colliders join the world before the
            // first shot.
            Host.Step();
        }

        public HeadlessHost Host { get; }

        public Scene Scene { get; private set; } = null!;

        public Target? TargetHealth { get; private set; }

        public Rigidbody? Body { get; private set; }

        public Bullet Fire(float speed, int damage = 12, float force = 20f)
        {
            var copy = Scene.Spawn(GunRig.BulletTemplate(Impact), new Vector3(0, 1, 0), Quaternion.Identity);
            var bullet = copy.GetComponent<Bullet>()!;
            bullet.damage = damage;
            bullet.force = force;
            var body = copy.GetComponent<Rigidbody>()!;
            // An impulse of speed times mass gives the bullet exactly that speed, whatever the
            // template's mass is.
            body.AddForce(Vector3.UnitZ * speed * body.Mass, ForceMode.Impulse);
            return bullet;
        }

        /// <summary>
        /// Destroyed objects are left out, so an effect that has run its time counts as gone.
        /// </summary>
        public int Count(string name) => Scene.Objects.Count(o => o.Name == name && !o.IsDestroyed);

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(false, false, 0, 1, 0)]
    [InlineData(true, false, 1, 1, 0)]
    [InlineData(true, true, 1, 0, 1)]
    public void A_hit_damages_through_the_contract_and_shows_one_effect(bool damageable, bool effect, int hits, int impacts, int bloods)
    {
        using var range = new Range(damageable: damageable, effect: effect);
        var bullet = range.Fire(200f, damage: 14);
        range.Host.Step(5);
        Assert.True(bullet.IsDestroyed);
        // A wall without the contract has no Target at all, which reads as 0 hits.
        Assert.Equal(hits, range.TargetHealth?.hits.Count ?? 0);
        if (hits > 0)
        {
            Assert.Equal(14, range.TargetHealth!.hits[0]);
        }

        Assert.Equal(impacts, range.Count("Impact"));
        Assert.Equal(bloods, range.Count("Blood"));
        // Single also fails if both effects appear, or neither.
        var shown = range.Scene.Objects.Single(o => (o.Name == "Impact" || o.Name == "Blood") && !o.IsDestroyed);
        // On the wall's near face, facing back out toward the shooter.
        Assert.InRange(shown.Transform.Position.Z, 9.8f, 9.9f);
        Assert.True(Vector3.Dot(shown.Transform.Forward, -Vector3.UnitZ) > 0.99f);
        range.Host.RunFor(2.1f);
        Assert.Equal(0, range.Count("Impact") + range.Count("Blood"));
    }

    /// <summary>
    /// The upper bound for the unpushed wall follows from momentum: 0.002 kg at 200 m/s is 0.4 N·s,
    /// or 0.08 m/s on 5 kg, and at most twice that, 0.16, if the bullet bounces straight back.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Only_a_damageable_body_is_pushed_along_the_flight(bool damageable, bool pushed)
    {
        using var range = new Range(damageable: damageable, loose: true);
        range.Fire(200f, force: 20f);
        range.Host.Step(3);
        var v = range.Body!.Velocity;
        if (pushed)
        {
            // 20 N·s on 5 kg, along +z (the flight), not back along the rebound.
            Assert.InRange(v.Z, 3.5f, 4.5f);
        }
        else
        {
            // Only the bullet's own 2 g contact nudges it.
            Assert.InRange(v.Length(), 0f, 0.2f);
        }
    }

    /// <summary>
    /// The collider sits on a child while the Target sits on the root, so the hit must be carried
    /// from the struck part up to its parent. There is no Rigidbody to push, and the missing body
    /// must not stop the damage.
    /// </summary>
    [Fact]
    public void A_damageable_object_hit_on_a_part_without_a_body_is_hurt_but_not_pushed()
    {
        using var range = new Range(damageable: true, partWithoutBody: true);
        range.Fire(200f);
        range.Host.Step(3);
        Assert.Single(range.TargetHealth!.hits);
    }

    [Theory]
    [InlineData(100f, 1f)]
    [InlineData(300f, 1f)]
    [InlineData(600f, 1f)]
    [InlineData(1200f, 1f)]
    [InlineData(600f, 0.2f)]
    [InlineData(1200f, 0.05f)]
    public void No_bullet_passes_a_five_centimetre_wall_at_any_speed_or_time_scale(float speed, float timeScale)
    {
        using var range = new Range(wallThickness: 0.05f, damageable: true);
        range.Host.Runtime.Time.TimeScale = timeScale;
        // The physics step shrinks with the time scale. At 1200 m/s and full speed one step of
        // 0.02 s covers 24 m, far more than the wall's 0.05 m, so checking positions at step ends
        // would miss it.
        range.Host.Runtime.Time.FixedDeltaTime = 0.02f * timeScale;
        for (int i = 0; i < 5; i++)
        {
            var bullet = range.Fire(speed);
            // 12 m is a little more than the way to the wall, and dividing by the time scale
            // lengthens the run as game time slows. For 1200 m/s at 0.05 that gives 0.2 s, the
            // same as the minimum.
            range.Host.RunFor(Math.Max(0.2f, 12f / speed / timeScale));
            Assert.True(bullet.IsDestroyed);
            // The count grows by one per shot, so a bullet that hit twice would fail here as
            // surely as one that passed through.
            Assert.Equal(i + 1, range.TargetHealth!.hits.Count);
        }
    }

    [Fact]
    public void The_rotation_of_an_effect_turns_forward_onto_the_normal_by_the_shortest_arc()
    {
        Vector3[] normals = [Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitY, new(1, 1, 0), new(-0.3f, 0.2f, -0.9f)];
        foreach (var n in normals)
        {
            var q = Bullet.FacingOutOf(n);
            var f = Vector3.Transform(Vector3.UnitZ, q);
            Assert.True(Vector3.Distance(Vector3.Normalize(n), f) < 1e-4f, $"{n} gave {f}");
        }

        // The shortest arc adds no roll: a turn onto +y keeps x where it was.
        var up = Bullet.FacingOutOf(Vector3.UnitY);
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, up)) < 1e-4f);
    }
    [Theory]
    [InlineData(false, false, 1)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 0)]
    public void A_hole_is_left_only_on_a_fixed_surface_that_takes_no_damage(bool loose, bool damageable, int holes)
    {
        using var range = new Range(loose: loose, damageable: damageable);
        range.Fire(300f);
        range.Host.RunFor(0.3f);

        var marks = Engine.Rendering.Decals.Of(range.Scene);
        Assert.Equal(holes, marks.Count);
        if (holes > 0)
        {
            var hole = marks.Items[0];
            Assert.Equal(Engine.Rendering.DecalKind.Hole, hole.Kind);
            // On the wall's near face, facing the gun.
            Assert.Equal(9.85f, hole.Position.Z, 1);
            Assert.True(hole.Normal.Z < -0.99f, $"faces {hole.Normal}");
        }
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void A_shot_through_a_zombie_marks_the_wall_behind_and_the_floor_below_with_blood(bool wallBehind, int splashes)
    {
        using var rig = new Enemies.ZombieRig(new Vector3(0, 0, -30), extra: s =>
        {
            if (wallBehind)
            {
                Enemies.ZombieRig.Wall(s, new Vector3(0, 1.5f, 7f), new Vector3(6, 3, 0.3f));
            }
        });
        rig.Zombie(new Vector3(0, 0, 5), yaw: 180f, detectionDistance: 2f);
        rig.Step(2);
        var copy = rig.Scene.Spawn(GunRig.BulletTemplate(), new Vector3(0, 1.2f, 0), Quaternion.Identity);
        var body = copy.GetComponent<Rigidbody>()!;
        copy.GetComponent<Bullet>()!.damage = 10;
        body.AddForce(Vector3.UnitZ * 300f * body.Mass, ForceMode.Impulse);
        rig.Host.RunFor(0.3f);

        var marks = Engine.Rendering.Decals.Of(rig.Scene).Items.ToArray();
        Assert.Equal(splashes, marks.Length);
        Assert.All(marks, m => Assert.Equal(Engine.Rendering.DecalKind.Blood, m.Kind));
        Assert.Contains(marks, m => m.Normal.Y > 0.99f && MathF.Abs(m.Position.Y) < 0.01f);
        if (wallBehind)
        {
            Assert.Contains(marks, m => m.Normal.Z < -0.99f && MathF.Abs(m.Position.Z - 6.85f) < 0.05f);
        }
    }
}
