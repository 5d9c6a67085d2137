using Gravewick.Engine;

namespace Gravewick.Game.Content.Models;

/// <summary>
/// Gives a zombie copied from a shared template one of its outfit's looks when it first wakes
/// (<see cref="BodyLook.Of"/>: skin, build, hair, torn sleeve, lost forearm, wound), chosen by a
/// number made of where and on which frame it appeared, so the same run shows the same crowd again.
/// Only what is drawn changes: bones, colliders and behaviour are the template's.
/// </summary>
public sealed class BodyVariety : Component
{
    /// <summary>The outfit the body was built with.</summary>
    public HumanoidBodyBuilder.Outfit outfit;

    /// <summary>The variant the body took, or −1 before it woke.</summary>
    public int Variant { get; private set; } = -1;

    /// <summary>The variant for a body appearing at (<paramref name="x"/>, <paramref name="z"/>) on frame <paramref name="frame"/>.</summary>
    public static int VariantFor(float x, float z, long frame)
    {
        uint h = (uint)MathF.Round(x * 100f) * 0x9E3779B1u;
        h ^= (uint)MathF.Round(z * 100f) * 0x85EBCA77u;
        h ^= (uint)frame * 0xC2B2AE3Du;
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        return (int)(h % BodyLook.Count);
    }

    protected override void OnStart()
    {
        var p = Transform.Position;
        Variant = VariantFor(p.X, p.Z, Time.FrameCount);
        HumanoidBodyBuilder.Restyle(SceneObject, outfit, Variant);
    }
}
