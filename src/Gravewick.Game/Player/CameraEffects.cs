using Gravewick.Engine;
using Gravewick.Engine.Rendering;
using Gravewick.Game.Flow;

namespace Gravewick.Game.Player;

/// <summary>
/// Eases the camera's post effect (vignette and chromatic aberration) a tenth of the way toward
/// a target per call; bullet time calls it once a frame on the way in and out.
/// </summary>
public sealed class CameraEffects : Component
{
    /// <summary>The post effect driven; may be left empty.</summary>
    public PostEffect? vignetteAndChromaticAberration;

    [NonSerialized] private bool reportedMissing;

    protected override void OnStart()
    {
        if (vignetteAndChromaticAberration.Exists())
        {
            vignetteAndChromaticAberration.VignetteIntensity = 0f;
            vignetteAndChromaticAberration.ChromaticAberration = 0f;
        }
    }

    /// <summary>One easing step of the vignette intensity toward <paramref name="_value"/>.</summary>
    public void TriggerVignette(float _value)
    {
        if (Effect() is { } effect)
        {
            // The player's bullet-time effects intensity scales the goal: at 0 % the picture stays as it is.
            _value *= PlayerOptions.Get(Settings, PlayerOptions.BulletTimeEffectsKey);
            effect.VignetteIntensity += (_value - effect.VignetteIntensity) * 0.1f;
        }
    }

    /// <summary>One easing step of the chromatic aberration amount toward <paramref name="_value"/>.</summary>
    public void TriggerChromaticAberration(float _value)
    {
        if (Effect() is { } effect)
        {
            _value *= PlayerOptions.Get(Settings, PlayerOptions.BulletTimeEffectsKey);
            effect.ChromaticAberration += (_value - effect.ChromaticAberration) * 0.1f;
        }
    }

    private PostEffect? Effect()
    {
        if (vignetteAndChromaticAberration.Exists())
        {
            return vignetteAndChromaticAberration;
        }

        // Called every frame during bullet time: say it once, not 25 times a second.
        if (!reportedMissing)
        {
            reportedMissing = true;
            Log.Error($"CameraEffects on {Name}: vignetteAndChromaticAberration is not set");
        }

        return null;
    }
}
