using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Particles;
using Gravewick.Engine.Rendering;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Content.Models;

/// <summary>
/// Object templates of the particle effects: muzzle flash, bullet impact dust, blood spray,
/// explosion, the smoke column an explosion leaves and the smoke of a smoke grenade. Each
/// emits along its object's forward; its <see cref="ParticleEmitter.Duration"/> is the effect's
/// duration, read by the weapons through <see cref="ParticleEmitter.DurationOf"/>.
/// </summary>
public static class EffectTemplates
{
    // Glowing white-hot to orange: the lamps add nothing to it, the fog still veils it far off.
    private static readonly Material BurstMaterial = new("muzzle burst", new Color(0.2f, 0.12f, 0.05f)) { Emission = new Color(1f, 0.78f, 0.38f) };

    /// <summary>A star-shaped burst of fire with sparks and a light of its own on the surroundings, gone in a tenth of a second.</summary>
    public static Template MuzzleFlash()
    {
        var t = new Template("MuzzleFlash");
        var e = t.Root.AddComponent<ParticleEmitter>();
        e.Duration = 0.05f;
        e.Burst = 6;
        e.Rate = 0;
        e.LifetimeMin = 0.04f;
        e.LifetimeMax = 0.08f;
        e.SpeedMin = 0.5f;
        e.SpeedMax = 2.5f;
        e.Spread = 25f;
        e.StartSize = 0.18f;
        e.EndSize = 0.06f;
        e.StartColor = new Color(1f, 0.85f, 0.4f, 1f);
        e.EndColor = new Color(1f, 0.45f, 0.1f, 0f);
        e.Additive = true;
        e.DestroyWhenDone = true;
        var light = t.Root.AddComponent<Light>();
        light.Color = new Color(1f, 0.8f, 0.45f);
        light.Intensity = 2.5f;
        light.Range = 4f;
        t.Root.AddComponent<LightFade>().Seconds = 0.08f;
        var burst = t.AddChild("Burst", t.Root);
        var shape = burst.AddComponent<MeshRenderer>();
        shape.Mesh = MuzzleBurst.Shape;
        shape.Material = BurstMaterial;
        burst.AddComponent<MuzzleBurst>();
        return t;
    }

    /// <summary>Grey dust and a few sparks where a bullet strikes.</summary>
    public static Template BulletImpact()
    {
        var t = new Template("BulletImpact");
        var e = t.Root.AddComponent<ParticleEmitter>();
        e.Duration = 0.1f;
        e.Burst = 10;
        e.Rate = 0;
        e.LifetimeMin = 0.3f;
        e.LifetimeMax = 0.7f;
        e.SpeedMin = 0.8f;
        e.SpeedMax = 2.5f;
        e.Spread = 45f;
        e.Gravity = new Vector3(0, -3f, 0);
        e.Drag = 2.5f;
        e.StartSize = 0.05f;
        e.EndSize = 0.16f;
        e.StartColor = new Color(0.6f, 0.6f, 0.58f, 0.8f);
        e.EndColor = new Color(0.5f, 0.5f, 0.48f, 0f);
        e.DestroyWhenDone = true;
        return t;
    }

    /// <summary>A dark red spray that falls, for zombies hit.</summary>
    public static Template Blood()
    {
        var t = new Template("Blood");
        var e = t.Root.AddComponent<ParticleEmitter>();
        e.Duration = 0.15f;
        e.Burst = 14;
        e.Rate = 30;
        e.LifetimeMin = 0.35f;
        e.LifetimeMax = 0.8f;
        e.SpeedMin = 1f;
        e.SpeedMax = 3f;
        e.Spread = 35f;
        e.Gravity = new Vector3(0, -9f, 0);
        e.Drag = 0.5f;
        e.StartSize = 0.06f;
        e.EndSize = 0.12f;
        e.StartColor = new Color(0.45f, 0.02f, 0.03f, 0.95f);
        e.EndColor = new Color(0.25f, 0.01f, 0.01f, 0f);
        e.DestroyWhenDone = true;
        return t;
    }

    /// <summary>
    /// An orange fireball that blackens, with a flash of light, charred debris flung out by an
    /// explosion impulse and a smoke column that lingers a few seconds; the whole effect removes
    /// itself after nine seconds.
    /// </summary>
    public static Template Explosion()
    {
        var t = new Template("Explosion");
        var fire = t.Root.AddComponent<ParticleEmitter>();
        fire.Duration = 0.3f;
        fire.Burst = 60;
        fire.Rate = 80;
        fire.LifetimeMin = 0.4f;
        fire.LifetimeMax = 0.9f;
        fire.SpeedMin = 2f;
        fire.SpeedMax = 7f;
        fire.Spread = 180f;
        fire.EmitRadius = 0.3f;
        fire.Drag = 3f;
        fire.Gravity = new Vector3(0, 2f, 0);
        fire.StartSize = 0.8f;
        fire.EndSize = 1.8f;
        fire.StartColor = new Color(1f, 0.6f, 0.15f, 1f);
        fire.EndColor = new Color(0.3f, 0.05f, 0f, 0f);
        fire.Additive = true;
        var light = t.Root.AddComponent<Light>();
        light.Color = new Color(1f, 0.55f, 0.2f);
        light.Intensity = 3f;
        light.Range = 9f;
        light.Flicker = 0.4f;
        light.FlickerRate = 20f;
        t.Root.AddComponent<LightFade>().Seconds = 0.9f;
        var smoke = t.AddChild("Smoke");
        smoke.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        AddSmoke(smoke, duration: 2.2f, new Color(0.12f, 0.11f, 0.1f, 0.7f), rise: 1.2f, lifetime: 3f);
        t.Root.AddComponent<ExplosionDebris>();
        return t;
    }

    /// <summary>Grey-green smoke of a smoke grenade; it billows for <paramref name="duration"/> seconds.</summary>
    public static Template Smoke(float duration = 10f)
    {
        var t = new Template("Smoke");
        t.Root.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        AddSmoke(t.Root, duration, new Color(0.42f, 0.46f, 0.4f, 0.55f), rise: 0.4f, lifetime: 4.5f);
        return t;
    }

    private static void AddSmoke(SceneObject obj, float duration, Color color, float rise, float lifetime)
    {
        var e = obj.AddComponent<ParticleEmitter>();
        e.Duration = duration;
        e.Rate = 14;
        e.Burst = 6;
        // Every puff is gone within five seconds of the end, when the weapons destroy the effect.
        e.LifetimeMin = lifetime * 0.6f;
        e.LifetimeMax = lifetime;
        e.SpeedMin = 0.3f;
        e.SpeedMax = 0.9f;
        e.Spread = 40f;
        e.EmitRadius = 0.4f;
        e.Drag = 0.6f;
        e.Gravity = new Vector3(0, rise * 0.2f, 0);
        e.StartSize = 0.6f;
        e.EndSize = 2.4f;
        e.SpinMax = 25f;
        e.StartColor = color;
        e.EndColor = color.WithAlpha(0f);
    }
}
