/*
 * Builds the banner strip on its own canvas and keeps it in step with the view behind it: Create
 * lays the strip out disabled, then OnUpdate copies the view's loaded state onto it.
 */
using Gravewick.Engine;
using Gravewick.Engine.Ads;
using Gravewick.Engine.Rendering;
using Gravewick.Engine.UI;

namespace Gravewick.Game.Ads;

/// <summary>The strip of a house banner: hidden while it loads, then shown at its place on the screen.</summary>
public sealed class HouseBanner : Component
{
    [NonSerialized] private IBannerView? view;
    [NonSerialized] private Panel? strip;

    /// <summary>True while the strip is drawn.</summary>
    public bool IsVisible => strip is not null && strip.SceneObject.ActiveInHierarchy && strip.Enabled;

    internal static HouseBanner Create(Scene _scene, IBannerView _view, AdSize _size, AdPosition _position)
    {
        // Order 900 keeps the strip beneath the full-screen adverts, whose canvas uses 1000.
        var canvas = Ui.Canvas(_scene, "Advert Banner", sortOrder: 900);
        var banner = canvas.SceneObject.AddComponent<HouseBanner>();
        banner.view = _view;
        // Y counts down from the top, so a strip 50 high at the bottom starts at the canvas height
        // minus 50; any other position gets 0, the top edge.
        float y = _position == AdPosition.Bottom ? CanvasMapping.Height - _size.Height : 0f;
        var strip = Ui.Panel(canvas, "Banner", new Rect((CanvasMapping.Width - _size.Width) / 2f, y, _size.Width, _size.Height), new Color(0.1f, 0.02f, 0.03f, 0.96f));
        strip.BorderColor = Ui.Accent;
        strip.CornerRadius = 4f;
        Ui.Text(strip, "Tag", new Rect(6, 4, 34, 18), "AD", 13f).Color = new Color(1f, 0.85f, 0.3f, 1f);
        Ui.Text(strip, "Headline", new Rect(40, 4, _size.Width - 80, 30), "SURVIVAL MODE: how long will you last?", 18f);
        Ui.Text(strip, "Line", new Rect(44, 32, _size.Width - 88, 24), "Endless waves in the courtyard. Beat your best time.", 14f).Color = new Color(0.85f, 0.85f, 0.85f, 1f);
        strip.Enabled = false;
        banner.strip = strip;
        return banner;
    }

    protected override void OnUpdate()
    {
        if (strip is not null && view is not null)
        {
            // Polled because a load finishes by the clock, without a callback; loading again turns
            // the strip off until the new ready time.
            strip.Enabled = view.IsLoaded;
        }
    }
}
