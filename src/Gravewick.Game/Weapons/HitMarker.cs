using Gravewick.Engine;
using Gravewick.Engine.UI;

namespace Gravewick.Game.Weapons;

/// <summary>
/// The short mark on the crosshair that tells the player a bullet hurt something. Bullets call
/// <see cref="Show"/>; the mark fades out over <see cref="seconds"/> of real time, so it reads the
/// same under bullet time.
/// </summary>
public sealed class HitMarker : Component
{
    /// <summary>Seconds the mark stays after a hit.</summary>
    public float seconds = 0.18f;

    /// <summary>The drawn mark; hidden while no hit is fresh.</summary>
    public Graphic? mark;

    [NonSerialized] private float left;

    /// <summary>True while a hit is being shown.</summary>
    public bool IsShowing => left > 0f;

    /// <summary>Shows the mark afresh; called by a bullet that damaged something.</summary>
    public void Show()
    {
        left = seconds;
        Apply();
    }

    protected override void OnStart() => Apply();

    protected override void OnUpdate()
    {
        if (left > 0f)
        {
            left -= Time.UnscaledDeltaTime;
            Apply();
        }
    }

    private void Apply()
    {
        if (mark is null)
        {
            return;
        }

        mark.Enabled = left > 0f;
        mark.Alpha = seconds > 0f ? Mathx.Clamp01(left / seconds * 1.5f) : 0f;
    }
}
