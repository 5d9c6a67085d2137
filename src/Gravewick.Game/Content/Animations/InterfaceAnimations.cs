using Gravewick.Engine.Animation;
using static Gravewick.Game.Content.Animations.ClipKit;

namespace Gravewick.Game.Content.Animations;

/// <summary>Clips that animate interface elements.</summary>
public static class InterfaceAnimations
{
    private static readonly Lazy<AnimatorController> Flash = new(() =>
    {
        var c = new AnimatorController("Damage Flash");
        c.AddState("Flash", DamageFlash());
        return c;
    });

    /// <summary>One state, "Flash": a damage overlay flares up and fades out by itself.</summary>
    public static AnimatorController DamageFlashController => Flash.Value;

    /// <summary>The overlay's alpha jumps to 0.8 and fades to nothing in 0.9 s.</summary>
    public static AnimationClip DamageFlash() => new AnimationClip("DamageFlash", 0.9f, false)
        .Property("", "Alpha", K(0, 0.8f, 0.2f, 0.65f, 0.6f, 0.22f, 1, 0));
}
