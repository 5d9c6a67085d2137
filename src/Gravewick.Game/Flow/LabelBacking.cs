using Gravewick.Engine.UI;

namespace Gravewick.Game.Flow;

/// <summary>
/// Gives a label its dark backing only while it has something to say: the briefing strip at the top
/// of a level stays clear until a script writes to it, and clears again when the text is taken away.
/// </summary>
public sealed class LabelBacking : Engine.Component
{
    public Text? label;
    public Panel? panel;

    /// <summary>Opacity of the backing behind text.</summary>
    public float alpha = 0.55f;

    protected override void OnLateUpdate()
    {
        if (label is null || panel is null)
        {
            return;
        }

        float want = string.IsNullOrEmpty(label.Value) ? 0f : alpha;
        if (panel.Color.A != want)
        {
            panel.Color = panel.Color.WithAlpha(want);
        }
    }
}
