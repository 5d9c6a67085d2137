using Gravewick.Engine;
using Gravewick.Engine.Audio;
using Gravewick.Engine.Rendering;

namespace Gravewick.Game.Player;

/// <summary>
/// The player's torch: the bound button (F and the d-pad's up out of the box) switches the
/// camera's spot light on and off with a click. It starts off in every level; turning it on in
/// the dark is the player's call.
/// </summary>
public sealed class Flashlight : Component
{
    public string button = PlayerControls.FlashlightButton;
    public SpotLight? beam;
    public AudioSource? clickSource;
    public AudioClip? clickClip;
    public bool isOn;

    protected override void OnStart()
    {
        if (beam is null)
        {
            Log.Error($"Flashlight on {Name} has no spot light to switch");
            return;
        }

        beam.Enabled = isOn;
    }

    protected override void OnUpdate()
    {
        if (Input.GetButtonDown(button))
        {
            Toggle();
        }
    }

    /// <summary>Switches the torch over and clicks.</summary>
    public void Toggle()
    {
        if (beam is null)
        {
            return;
        }

        isOn = !isOn;
        beam.Enabled = isOn;
        if (clickSource is not null && clickClip is not null && clickSource.IsActiveAndEnabled)
        {
            clickSource.PlayOneShot(clickClip);
        }
    }
}
