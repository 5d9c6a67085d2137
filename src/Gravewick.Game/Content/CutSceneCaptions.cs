using Gravewick.Engine;
using Gravewick.Engine.UI;

namespace Gravewick.Game.Content;

/// <summary>
/// The words of a cut scene: each line fades in at its time, holds and fades out, in game time.
/// The skip hint stays faintly in a corner.
/// </summary>
public sealed class CutSceneCaptions : Component
{
    /// <summary>One caption: a label shown from <see cref="From"/> to <see cref="Until"/> seconds.</summary>
    public sealed record Line(Text Label, float From, float Until);

    /// <summary>Seconds a caption takes to fade in or out.</summary>
    public const float Fade = 0.8f;

    public List<Line> lines = [];

    [NonSerialized] private float elapsed;

    protected override void OnStart() => Apply();

    protected override void OnUpdate()
    {
        elapsed += Time.DeltaTime;
        Apply();
    }

    /// <summary>Opacity of a caption shown from <paramref name="from"/> to <paramref name="until"/> at <paramref name="time"/> seconds.</summary>
    public static float AlphaAt(float time, float from, float until)
    {
        float fadeIn = Mathx.Clamp01((time - from) / Fade);
        float fadeOut = Mathx.Clamp01((until - time) / Fade);
        return MathF.Min(fadeIn, fadeOut);
    }

    private void Apply()
    {
        foreach (var line in lines)
        {
            line.Label.Color = line.Label.Color.WithAlpha(AlphaAt(elapsed, line.From, line.Until));
            line.Label.OutlineColor = line.Label.OutlineColor.WithAlpha(0.95f * AlphaAt(elapsed, line.From, line.Until));
        }
    }
}
