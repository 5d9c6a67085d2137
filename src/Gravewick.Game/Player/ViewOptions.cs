using Gravewick.Engine;
using Gravewick.Engine.Rendering;
using Gravewick.Game.Flow;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Player;

/// <summary>
/// Puts the player's field of view on the camera: the option is the hip view's width at 16:9,
/// the camera takes the matching tall angle, and every gun's aimed view keeps the ratio to it
/// that the scene gave it against <see cref="designHipFieldOfView"/>. Follows the option as it changes.
/// </summary>
public sealed class ViewOptions : Component
{
    public Camera? view;

    /// <summary>The tall hip view the rig and its guns were made with, in degrees.</summary>
    public float designHipFieldOfView = 65f;

    [NonSerialized] private float applied = float.NaN;

    /// <summary>The tall hip view the option asks for now; the rig's own until the player sets one.</summary>
    public float HipFieldOfView => float.IsNaN(Settings.GetFloat(PlayerOptions.FieldOfViewKey, float.NaN))
        ? designHipFieldOfView
        : PlayerOptions.VerticalFromHorizontal(PlayerOptions.Get(Settings, PlayerOptions.FieldOfViewKey));

    protected override void OnStart() => Apply();

    protected override void OnUpdate()
    {
        if (PlayerOptions.Get(Settings, PlayerOptions.FieldOfViewKey) != applied)
        {
            Apply();
        }
    }

    private void Apply()
    {
        applied = PlayerOptions.Get(Settings, PlayerOptions.FieldOfViewKey);
        float hip = HipFieldOfView;
        bool aiming = false;
        foreach (var gun in Scene.FindAllIncludingInactive<Gun>())
        {
            gun.SetFieldsOfView(hip, designHipFieldOfView);
            aiming |= gun.isAiming && gun.IsActiveAndEnabled;
        }

        // An aiming gun eases the camera to its new aimed view by itself.
        if (view.Exists() && !aiming)
        {
            view!.FieldOfView = hip;
        }
    }
}
