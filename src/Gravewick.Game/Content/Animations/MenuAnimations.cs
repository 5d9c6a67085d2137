using System.Numerics;
using Gravewick.Engine.Animation;

namespace Gravewick.Game.Content.Animations;

/// <summary>
/// The main menu's controller: one state per view, each fading its view's group in while
/// sliding it sideways into place. A state drives only its own group, so the others keep
/// the look they were left with while they are switched off.
/// </summary>
public static class MenuAnimations
{
    public const string MenuButtons = "MenuButtonsIn";
    public const string ModeSelection = "ModeSelectionIn";
    public const string StoryMode = "StoryModeIn";
    public const string SurvivalMode = "SurvivalModeIn";
    public const string OptionMenu = "OptionMenuIn";
    public const string StoryChapterMenu = "StoryChapterMenuIn";

    /// <summary>Seconds a view takes to come in.</summary>
    public const float Length = 0.35f;

    /// <summary>
    /// The controller for views whose groups are children of the animated object with the given
    /// names; each view's From is the sideways start of its slide in canvas units.
    /// </summary>
    public static AnimatorController Build(IReadOnlyList<(string State, string Group, float From)> views)
    {
        var controller = new AnimatorController("Main Menu");
        foreach (var (state, group, from) in views)
        {
            var clip = new AnimationClip(state, Length, false)
                .Property(group, "Alpha", Curve.Keys(0f, 0f, 0.7f, 1f, 1f, 1f))
                .Property(group, "PositionX", t => new Vector4(from * Ease(t), 0f, 0f, 0f));
            controller.AddState(state, clip);
        }

        return controller;
    }

    /// <summary>A backdrop zombie's controller: its walk (or crawl) clip looped, and nothing else to do.</summary>
    public static AnimatorController Shamble(string name, AnimationClip walk)
    {
        var controller = new AnimatorController(name);
        controller.AddState("Move", walk);
        return controller;
    }

    /// <summary>1 at the start, 0 at the end, slowing as it arrives.</summary>
    private static float Ease(float t)
    {
        float u = 1f - Math.Clamp(t, 0f, 1f);
        return u * u * u;
    }
}
