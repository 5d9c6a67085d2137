using Gravewick.Engine;
using Gravewick.Engine.UI;
using Gravewick.Game.Flow;

namespace Gravewick.Game.Player;

/// <summary>
/// Fades the layer that holds the damage flashes, the blood screen and the blow arc to the
/// player's damage-overlay intensity (0 % hides them; the health logic under them runs as ever).
/// </summary>
public sealed class OverlayIntensity : Component
{
    public Panel? layer;

    protected override void OnLateUpdate()
    {
        if (layer is not null)
        {
            layer.Alpha = PlayerOptions.Get(Settings, PlayerOptions.DamageOverlayKey);
        }
    }
}
