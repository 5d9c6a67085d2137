using Gravewick.Engine;

namespace Gravewick.Game.Content.Models;

/// <summary>
/// Gives a zombie copied from a shared template a look of its own when it first wakes: its build,
/// hair, torn sleeve, lost forearm and wound come from a number made of where and on which frame it
/// appeared, so the same run shows the same crowd again. The skin the template was made with stays,
/// as a level chose it. Only what is drawn changes: bones, colliders and behaviour are the template's.
/// </summary>
public sealed class BodyVariety : Component
{
    /// <summary>The outfit the body was built with.</summary>
    public HumanoidBodyBuilder.Outfit outfit;

    /// <summary>The template's skin (0..2), kept by every look this body may take.</summary>
    public int skin;

    /// <summary>The variant the body took, or −1 before it woke.</summary>
    public int Variant { get; private set; } = -1;

    /// <summary>The variant for a body appearing at (<paramref name="x"/>, <paramref name="z"/>) on frame <paramref name="frame"/>: one of many, with the template's skin.</summary>
    public static int VariantFor(int skin, float x, float z, long frame)
    {
        uint h = (uint)MathF.Round(x * 100f) * 0x9E3779B1u;
        h ^= (uint)MathF.Round(z * 100f) * 0x85EBCA77u;
        h ^= (uint)frame * 0xC2B2AE3Du;
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        // The skin goes round with the variant in fours, so stepping by four keeps it.
        return (((skin % 4) + 4) % 4) + (4 * (int)(h & 0xFFFF));
    }

    protected override void OnStart()
    {
        var p = Transform.Position;
        Variant = VariantFor(skin, p.X, p.Z, Time.FrameCount);
        HumanoidBodyBuilder.Restyle(SceneObject, outfit, Variant);
    }
}
