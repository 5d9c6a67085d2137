using Gravewick.Engine;
using Gravewick.Engine.UI;

namespace Gravewick.Game.Flow;

/// <summary>
/// The loading screen's own look: the percentage under the bar follows the bar, and a pulse
/// on the title shows the game is alive even when a build step takes a while. Runs in real time,
/// so it moves whatever the time scale the old scene was left in.
/// </summary>
public sealed class LoadingScreen : Component
{
    public Slider? bar;
    public Text? percentText;
    public Text? title;
    public Text? tipText;

    /// <summary>One of these is shown under the bar on each load.</summary>
    public string[] tips =
    [
        "Aim for the head: zombies drop faster and waste fewer rounds.",
        "Bullet time slows the world, not you. Use it when they swarm.",
        "Zombies that hear a fight call the others. Move before they arrive.",
        "Grenades and mines hurt you too. Throw them far.",
        "Health boxes restore what the ward has taken. Look for the red cross.",
    ];

    [NonSerialized] private float clock;

    protected override void OnEnable()
    {
        clock = 0f;
        if (tipText is not null && tips.Length > 0)
        {
            tipText.Value = tips[Scene.CosmeticRandom.Range(0, tips.Length)];
        }

        Refresh();
    }

    // After the routines, so the words show the bar the loading routine set this frame.
    protected override void OnLateUpdate()
    {
        clock += Time.UnscaledDeltaTime;
        Refresh();
    }

    private void Refresh()
    {
        if (bar is not null && percentText is not null)
        {
            percentText.Value = $"{MathF.Round(bar.NormalizedValue * 100f)} %";
        }

        if (title is not null)
        {
            float pulse = 0.75f + (0.25f * MathF.Cos(clock * 4f));
            title.Color = title.Color.WithAlpha(pulse);
        }
    }
}
