using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Particles;
using Gravewick.Engine.Rendering;
using Gravewick.Engine.Tests.Rendering;
using Gravewick.Game.Content;
using Gravewick.Game.Content.Models;

namespace Gravewick.Game.Tests.Content;

public class ModelTests
{
    /// <summary>
    /// Lambdas fix the sizes and options that some builders take besides the root. The names are
    /// also lookup keys for the gun test, so renaming a gun row means renaming its InlineData.
    /// </summary>
    public static TheoryData<string, Func<SceneObject, SceneObject>> Models => new()
    {
        { "wall", r => HospitalProps.Wall(r, 6f) },
        { "low wall", r => HospitalProps.Wall(r, 2f, 1f) },
        { "floor", r => HospitalProps.Floor(r, 8, 10) },
        { "ceiling", r => HospitalProps.Ceiling(r, 8, 10) },
        { "door", HospitalProps.Door },
        { "bed", HospitalProps.Bed },
        { "cabinet", HospitalProps.Cabinet },
        { "crate", r => HospitalProps.Crate(r, 0.8f) },
        { "cardboard", r => HospitalProps.CardboardBox(r, new Vector3(0.5f, 0.3f, 0.4f)) },
        { "table", HospitalProps.Table },
        { "ceiling lamp", HospitalProps.CeilingLamp },
        { "emergency lamp", HospitalProps.EmergencyLamp },
        { "exit sign", HospitalProps.ExitSign },
        { "window", r => HospitalProps.Window(r) },
        { "blood pool", r => HospitalProps.BloodPool(r) },
        { "papers", r => HospitalProps.Papers(r) },
        { "pistol", WeaponModels.Pistol },
        { "rifle", WeaponModels.AssaultRifle },
        { "shotgun", WeaponModels.Shotgun },
        { "minigun", WeaponModels.Minigun },
        { "rocket launcher", WeaponModels.RocketLauncher },
        { "rocket", WeaponModels.RocketProjectile },
        { "grenade", r => WeaponModels.Grenade(r) },
        { "smoke grenade", r => WeaponModels.Grenade(r, smoke: true) },
        { "landmine", WeaponModels.Landmine },
        { "health box", WeaponModels.HealthBox },
        { "dna sample", WeaponModels.DnaSample },
        { "key", WeaponModels.Key },
        { "bomb", WeaponModels.Bomb },
    };

    [Theory]
    [MemberData(nameof(Models))]
    public void Every_model_is_made_of_closed_outward_facing_meshes(string name, Func<SceneObject, SceneObject> build)
    {
        // The object belongs to no scene, so a builder must not rely on one.
        var root = build(new SceneObject(name));
        var renderers = root.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        // Without this a builder that made nothing would pass, since the loop would have nothing
        // to check.
        Assert.NotEmpty(renderers);
        foreach (var r in renderers)
        {
            Assert.NotNull(r.Material);
            MeshChecks.AssertClosedAndConsistent(r.Mesh!);
            MeshChecks.AssertFacesOutward(r.Mesh!);
            MeshChecks.AssertBoundsTight(r.Mesh!);
        }
    }

    [Theory]
    [InlineData("pistol", 0.1f, 0.3f, 0.05f)]
    [InlineData("rifle", 0.5f, 1.1f, 0.05f)]
    [InlineData("shotgun", 0.6f, 1.2f, 0.05f)]
    [InlineData("minigun", 0.6f, 1.2f, 0.05f)]
    [InlineData("rocket launcher", 0.9f, 1.4f, 0.2f)] // the loaded rocket sticks out of the tube
    public void Guns_point_their_muzzle_forward_at_a_believable_length(string name, float minLength, float maxLength, float muzzleSlack)
    {
        var build = (Func<SceneObject, SceneObject>)Models.First(row => (string)row[0] == name)[1];
        var root = build(new SceneObject(name));
        var muzzle = root.Transform.Find("Muzzle");
        Assert.NotNull(muzzle);
        float back = float.MaxValue, front = float.MinValue;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            foreach (var p in r.Mesh!.Positions)
            {
                float z = r.Transform.TransformPoint(p).Z;
                back = MathF.Min(back, z);
                front = MathF.Max(front, z);
            }
        }

        Assert.InRange(front - back, minLength, maxLength);
        // The slack applies behind the front only. With the front at Z = 1, a pistol's muzzle may
        // lie from 0.95 to 1.05 and the rocket launcher's from 0.8 to 1.05.
        Assert.InRange(muzzle.Position.Z, front - muzzleSlack, front + 0.05f);
    }

    public static TheoryData<string> Effects => ["MuzzleFlash", "BulletImpact", "Blood", "Explosion", "Smoke"];

    /// <summary>
    /// A name without an arm of its own gets the smoke, so a name added to Effects needs an arm
    /// here too.
    /// </summary>
    private static Template Effect(string name) => name switch
    {
        "MuzzleFlash" => EffectTemplates.MuzzleFlash(),
        "BulletImpact" => EffectTemplates.BulletImpact(),
        "Blood" => EffectTemplates.Blood(),
        "Explosion" => EffectTemplates.Explosion(),
        _ => EffectTemplates.Smoke(3f),
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effects_spawn_show_particles_and_are_gone_after_their_duration_plus_five(string name)
    {
        using var host = new HeadlessHost();
        var scene = host.NewScene();
        host.Step();
        var template = Effect(name);
        float duration = ParticleEmitter.DurationOf(template);
        Assert.True(duration > 0f);
        var copy = scene.Spawn(template, new Vector3(0, 1, 0), Quaternion.Identity);
        // The weapons destroy their effects the duration plus five seconds later.
        scene.Destroy(copy, duration + 5f);
        host.Step();
        var emitters = copy.GetComponentsInChildren<ParticleEmitter>();
        Assert.True(emitters.Sum(e => e.Particles.Count) > 0, "no particles in the first frame");
        host.RunFor(1f);
        // Assert.All passes on an empty list, so effects without a light are fine here.
        Assert.All(copy.GetComponentsInChildren<Light>(), l => Assert.False(l.Enabled, "the flash still shines after a second"));
        // Together with the second above this comes to just under the removal time. For a duration
        // of 2 the copy is due to go at 7; the particles are checked at about 1 + 5.9 = 6.9 and
        // the copy at about 7.1.
        host.RunFor(duration + 3.9f);
        Assert.True(emitters.All(e => e.Particles.Count == 0 || !e.SceneObject.Exists()), "particles outlived the effect");
        host.RunFor(0.2f);
        Assert.False(copy.Exists());
    }

    [Fact]
    public void The_showcase_ward_has_its_lights_props_and_zombies_in_view()
    {
        using var host = new HeadlessHost();
        var scene = host.NewScene(ShowcaseScene.Build);
        host.Step(3);
        var queue = new RenderQueue();
        queue.Collect(scene, 969f / 540f);
        Assert.NotNull(queue.Camera);
        Assert.Equal(0f, queue.Camera!.GetComponent<PostEffect>()!.VignetteIntensity);
        Assert.InRange(queue.Lights.Count, 4, RenderQueue.MaxLights);
        Assert.Contains(queue.Lights, l => l.Color.R > l.Color.G * 3);
        Assert.Contains(queue.Lights, l => l.Color.B > l.Color.R * 2);
        var visibleMaterials = queue.Batches.Select(b => b.Material).ToHashSet();
        Assert.Contains(ModelMaterials.Gown, visibleMaterials);
        Assert.Contains(GunMaterials.BluedSteel, visibleMaterials);
        Assert.Contains(ModelMaterials.FloorLinoleum, visibleMaterials);
        Assert.Contains(ModelMaterials.Mattress, visibleMaterials);
    }
}
