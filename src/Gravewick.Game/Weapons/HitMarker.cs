using Gravewick.Engine;

namespace Gravewick.Game.Weapons;

/// <summary>
/// The short mark on the crosshair that tells the player a bullet hurt something. Bullets call
/// <see cref="Show"/>; the mark stays for <see cref="seconds"/> of real time, so it reads the same
/// under bullet time.
/// </summary>
public sealed class HitMarker : Component
{
    /// <summary>Seconds the mark stays after a hit.</summary>
    public float seconds = 0.15f;

    /// <summary>The drawn mark, active only while a hit is fresh.</summary>
    public SceneObject? mark;

    [NonSerialized] private float left;

    /// <summary>Hits shown since the scene started (the bot watches them as a player watches the crosshair).</summary>
    public int Count { get; private set; }

    /// <summary>True while a hit is being shown.</summary>
    public bool IsShowing => left > 0f;

    /// <summary>Shows the mark afresh; called by a bullet that damaged something.</summary>
    public void Show()
    {
        left = seconds;
        Count++;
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
        if (mark.Exists() && mark!.ActiveSelf != left > 0f)
        {
            mark.SetActive(left > 0f);
        }
    }
}
