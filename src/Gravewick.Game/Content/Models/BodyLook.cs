using Gravewick.Engine.Rendering;

namespace Gravewick.Game.Content.Models;

/// <summary>
/// What sets one body apart from the next of the same outfit, all drawn from its variant number so
/// the same number always gives the same body: the skin, a lean, average or heavy build, hair or a
/// bald head, a sleeve torn away, a forearm gone at the elbow and an open wound on the face.
/// </summary>
/// <param name="Tone">Which of the three dead skins (0..2); the player's own skin otherwise.</param>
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
    /// The look of variant <paramref name="variant"/> of <paramref name="outfit"/>: one of
    /// <see cref="Count"/> looks an outfit comes in, going round with the variant. Each has its own
    /// skin (so neighbouring variants never share one) and its own mix of build, hair and damage; a
    /// crowd of a few looks per outfit still draws in few batches.
    /// </summary>
    public static BodyLook Of(HumanoidBodyBuilder.Outfit outfit, int variant)
    {
        if (outfit == HumanoidBodyBuilder.Outfit.Player)
        {
            return Living;
        }

        int i = ((variant % Count) + Count) % Count;
        var (build, hair, torn, lost, wound) = outfit switch
        {
            HumanoidBodyBuilder.Outfit.Patient => Patients[i],
            HumanoidBodyBuilder.Outfit.Doctor => Doctors[i],
            _ => Nurses[i],
        };
        return new BodyLook(i, build, hair, torn, lost, wound);
    }

    /// <summary>Looks an outfit comes in.</summary>
    public const int Count = 3;

    // Build, hair, torn sleeve, lost forearm, wound: every outfit has each build, a bald head, a torn
    // sleeve and a lost forearm among its looks.
    private static readonly (int, bool, bool, bool, bool)[] Patients = [(1, false, false, false, true), (0, true, true, false, false), (2, true, false, true, true)];
    private static readonly (int, bool, bool, bool, bool)[] Doctors = [(2, true, false, false, false), (1, false, true, false, true), (0, true, false, true, false)];
    private static readonly (int, bool, bool, bool, bool)[] Nurses = [(0, true, false, true, false), (2, true, false, false, true), (1, false, true, false, false)];

    /// <summary>The skin's material.</summary>
    public Material Skin => Tone switch
    {
        0 => ModelMaterials.ZombieSkinA,
        1 => ModelMaterials.ZombieSkinB,
        2 => ModelMaterials.ZombieSkinC,
        _ => ModelMaterials.PlayerSkin,
    };

    /// <summary>How wide and deep the trunk is against an average one.</summary>
    public float Girth => Build switch
    {
        0 => 0.9f,
        2 => 1.12f,
        _ => 1f,
    };
}
