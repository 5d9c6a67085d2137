/*
 * Ties a timed load to a strip in the scene: LoadAd sets the ready time and creates the strip,
 * which then polls IsLoaded to decide whether to draw.
 */
using Gravewick.Engine;
using Gravewick.Engine.Ads;

namespace Gravewick.Game.Ads;

/// <summary>A banner of the house primary network: a strip drawn in the scene that was running when it was loaded.</summary>
internal sealed class HouseBannerView(HousePrimaryAdNetwork _network, string _unitId, AdSize _size, AdPosition _position) : IBannerView
{
    private double? readyAt;
    private HouseBanner? strip;
    private bool destroyed;

    /// <summary>
    /// The 1e-6 absorbs rounding: with a ready time of 11, a clock at 10.9999995 already counts.
    /// </summary>
    public bool IsLoaded => !destroyed && readyAt is { } t && _network.Now + 1e-6 >= t;

    public void LoadAd(AdRequest request)
    {
        if (destroyed)
        {
            return;
        }

        readyAt = _network.LoadReadyAt(_unitId, HousePrimaryAdNetwork.BannerUnit);
        // An uninitialised network or a foreign unit id leaves readyAt null, so no strip is made;
        // one that still exists is kept.
        if (readyAt is not null && !strip.Exists() && _network.Runtime.CurrentScene is { IsRunning: true } scene)
        {
            strip = HouseBanner.Create(scene, this, _size, _position);
        }
    }

    public void Hide()
    {
        if (strip.Exists())
        {
            strip!.SceneObject.SetActive(false);
        }
    }

    public void Destroy()
    {
        // Final: later LoadAd calls return early and IsLoaded stays false.
        destroyed = true;
        if (strip.Exists())
        {
            strip!.Scene.Destroy(strip.SceneObject);
        }

        strip = null;
    }
}
