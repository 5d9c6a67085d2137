using System.Globalization;
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Rendering;
using Gravewick.Engine.UI;

namespace Gravewick.Game.Content;

/// <summary>
/// A target for the gun range that takes damage through the contract like a zombie would: it
/// counts the hits and the damage, flashes and rocks back when hit and shows its tally on its
/// label. It never dies.
/// </summary>
public sealed class ShootingDummy : Component, IDamageable
{
    /// <summary>Spawned by bullets where they strike; the dummy's own splinters.</summary>
    public Template? hitEffect;

    /// <summary>The body whose material flashes.</summary>
    public MeshRenderer? body;

    /// <summary>Shows "name: hits · damage"; optional.</summary>
    public Text? label;

    /// <summary>How the dummy is called on its label.</summary>
    public string displayName = "Dummy";

    public int hits;
    public int totalDamage;
    public int lastDamage;

    [NonSerialized] private Material? flashMaterial;
    [NonSerialized] private Color restEmission;
    [NonSerialized] private Quaternion restRotation;
    [NonSerialized] private float flash;

    public Template? damageEffect
    {
        get => hitEffect;
        set { }
    }

    public void GetDamage(int _damage)
    {
        hits++;
        lastDamage = _damage;
        totalDamage += _damage;
        flash = 1f;
        if (label is not null)
        {
            label.Value = string.Create(CultureInfo.InvariantCulture, $"{displayName}: {hits} hits · {totalDamage}");
        }
    }

    protected override void OnStart()
    {
        restRotation = Transform.LocalRotation;
        if (body is not null && body.Material is { } shared)
        {
            // Its own copy, so one dummy's flash leaves the others alone.
            flashMaterial = new Material(shared.Name + " (dummy)", shared.Color) { Texture = shared.Texture, TextureScale = shared.TextureScale, Shininess = shared.Shininess, Emission = shared.Emission, Rim = shared.Rim };
            restEmission = shared.Emission;
            body.Material = flashMaterial;
        }

        if (label is not null)
        {
            label.Value = $"{displayName}: no hits";
        }
    }

    protected override void OnUpdate()
    {
        if (flash <= 0f)
        {
            return;
        }

        flash = MathF.Max(0f, flash - (Time.DeltaTime * 6f));
        if (flashMaterial is not null)
        {
            flashMaterial.Emission = restEmission.Lerp(new Color(0.9f, 0.25f, 0.1f), flash);
        }

        Transform.LocalRotation = restRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.12f * flash);
    }
}
