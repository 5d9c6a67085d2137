using Gravewick.Engine.Rendering;

namespace Gravewick.Game.Content.Models;

/// <summary>
/// What sets one body apart from the next of the same outfit, all drawn from its variant number so
/// the same number always gives the same body: the skin, a lean, average or heavy build, hair or a
/// bald head, a sleeve torn away, a forearm gone at the elbow and an open wound on the face.
/// </summary>
/// <param name="Tone">Which of the four dead skins (0..3); the player's own skin otherwise.</param>
/// <param name="Build">0 lean, 1 average, 2 heavy.</param>
/// <param name="Hair">A head of hair rather than a bald one.</param>
/// <param name="TornSleeve">The right sleeve torn off above the elbow.</param>
/// <param name="MissingForearm">The left forearm and hand gone, the arm ending in a raw stump.</param>
/// <param name="Wound">An open wound torn in the cheek.</param>
public readonly record struct BodyLook(int Tone, int Build, bool Hair, bool TornSleeve, bool MissingForearm, bool Wound)
{
    /// <summary>The living player: their own skin, an average build, no damage.</summary>
    public static BodyLook Living => new(-1, 1, true, false, false, false);

    /// <summary>
    /// The look of variant <paramref name="variant"/> of <paramref name="outfit"/>. The skin goes
    /// round with the variant (so neighbouring variants never share it); the rest comes from a hash
    /// of outfit and variant: about one body in four is bald, one in five has a torn sleeve, one in
    /// eight has lost a forearm and one in three a cheek.
    /// </summary>
    public static BodyLook Of(HumanoidBodyBuilder.Outfit outfit, int variant)
    {
        if (outfit == HumanoidBodyBuilder.Outfit.Player)
        {
            return Living;
        }

        uint h = Mix((uint)variant, (uint)outfit);
        int tone = ((variant % 4) + 4) % 4;
        int build = (int)(h % 3);
        bool hair = (h >> 4) % 4 != 0;
        bool torn = (h >> 8) % 5 == 0;
        bool missing = (h >> 12) % 8 == 0;
        bool wound = (h >> 16) % 3 == 0;
        return new BodyLook(tone, build, hair, torn, missing, wound);
    }

    /// <summary>The skin's material.</summary>
    public Material Skin => Tone switch
    {
        0 => ModelMaterials.ZombieSkinA,
        1 => ModelMaterials.ZombieSkinB,
        2 => ModelMaterials.ZombieSkinC,
        3 => ModelMaterials.ZombieSkinD,
        _ => ModelMaterials.PlayerSkin,
    };

    /// <summary>How wide and deep the trunk is against an average one.</summary>
    public float Girth => Build switch
    {
        0 => 0.9f,
        2 => 1.12f,
        _ => 1f,
    };

    // A small integer hash (the low bits of each input reach every bit of the result).
    private static uint Mix(uint a, uint b)
    {
        uint h = (a * 0x9E3779B1u) ^ (b * 0x85EBCA77u) ^ 0x27D4EB2Fu;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return h;
    }
}
