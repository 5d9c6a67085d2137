using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Rendering;
using Gravewick.Game.Content.Data;

namespace Gravewick.Game.Content;

/// <summary>
/// The looks of the hospital's places, by the name a level file gives in <c>environment.grade</c>:
/// the wards' tired green fluorescents, the morgue's cold blue, the car park's sodium amber, the
/// roof's night sky, the courtyard's moonlight and the menu's ward. A scene without a name takes
/// the look of its kind.
/// </summary>
public static class ColorGrades
{
    public const string NeutralName = "neutral";

    public static readonly IReadOnlyDictionary<string, ColorGrade> ByName = new Dictionary<string, ColorGrade>(StringComparer.Ordinal)
    {
        [NeutralName] = ColorGrade.Neutral,
        ["menu"] = new(1.08f, new Vector3(0.008f, 0.014f, 0.024f), new Vector3(1.02f, 1.03f, 1.05f), new Vector3(1f, 0.97f, 0.93f), 0.88f),
        ["ward"] = new(1.06f, new Vector3(0.006f, 0.014f, 0.012f), new Vector3(1f, 1.04f, 1.01f), new Vector3(0.98f, 1f, 0.94f), 0.84f),
        ["morgue"] = new(1.04f, new Vector3(0.002f, 0.012f, 0.03f), new Vector3(0.98f, 1.02f, 1.06f), new Vector3(0.9f, 0.98f, 1.06f), 0.7f),
        ["carPark"] = new(1.08f, new Vector3(0.016f, 0.01f, 0.002f), new Vector3(1.05f, 1.02f, 0.96f), new Vector3(1.06f, 0.98f, 0.84f), 0.9f),
        ["roof"] = new(1.12f, new Vector3(0.004f, 0.01f, 0.028f), new Vector3(1f, 1.03f, 1.08f), new Vector3(0.92f, 0.96f, 1.05f), 0.8f),
        ["courtyard"] = new(1.08f, new Vector3(0.002f, 0.012f, 0.022f), new Vector3(1f, 1.03f, 1.05f), new Vector3(1.02f, 0.98f, 0.95f), 0.88f),
    };

    /// <summary>The grade names a level file may use, in a stable order for messages.</summary>
    public static IReadOnlyList<string> Names { get; } = [.. ByName.Keys];

    /// <summary>The look of a scene of a kind when its file names none: the story in the wards' light, try-out halls as drawn.</summary>
    public static string NameFor(SceneKind kind) => kind switch
    {
        SceneKind.Menu => "menu",
        SceneKind.Survival => "courtyard",
        SceneKind.Story or SceneKind.Tutorial or SceneKind.CutScene => "ward",
        _ => NeutralName,
    };

    /// <summary>Puts the named grade on the scene; false for a name that is not one of <see cref="Names"/>.</summary>
    public static bool Apply(Scene scene, string name)
    {
        if (!ByName.TryGetValue(name, out var grade))
        {
            return false;
        }

        scene.Environment.Grade = grade;
        return true;
    }
}
