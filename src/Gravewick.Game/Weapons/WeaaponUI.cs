using System.Globalization;
using Gravewick.Engine;
using Gravewick.Engine.UI;

namespace Gravewick.Game.Weapons;

/// <summary>
/// A weapon's own heads-up display: the magazine and reserve counts of its gun (or the mines or
/// grenades left) and the crosshair, hidden while the gun aims down its sights. It sits on the
/// weapon or under it, so it is shown and hidden with the weapon.
/// </summary>
public sealed class WeaaponUI : Component
{
    public Gun? gunscript;
    public Planter? mineScript;
    public GernadeThrow? gernadeScript;

    /// <summary>Shows the gun's reserve rounds; optional.</summary>
    public Text? totalBulletsText;

    /// <summary>Shows the rounds in the magazine; optional.</summary>
    public Text? currentBulletsText;

    /// <summary>The crosshair; optional.</summary>
    public SceneObject? crosshairUI;

    /// <summary>
    /// Rounds one shown count stands for: a shotgun whose shot spends a round per pellet shows
    /// its counts in shells, one a shot, with 8 here. A part-spent shell counts as one.
    /// </summary>
    public int roundsPerCount = 1;

    // The text of the last number written to each label, so an unchanged count makes no new
    // string. The label itself is compared every frame: another weapon's display may share it.
    [NonSerialized] private int shownTotal = int.MinValue;
    [NonSerialized] private string shownTotalText = "";
    [NonSerialized] private int shownCurrent = int.MinValue;
    [NonSerialized] private string shownCurrentText = "";

    protected override void OnStart()
    {
        gunscript = GetComponentInParent<Gun>();
        if (gunscript is null)
        {
            mineScript = GetComponentInParent<Planter>();
        }

        if (gunscript is null && mineScript is null)
        {
            gernadeScript = GetComponentInParent<GernadeThrow>();
        }

        if (gunscript is null && mineScript is null && gernadeScript is null)
        {
            Enabled = false;
        }
    }

    protected override void OnUpdate()
    {
        if (totalBulletsText is not null && gunscript is not null)
        {
            Write(totalBulletsText, InCounts(gunscript.totalBullets), ref shownTotal, ref shownTotalText);
        }

        if (currentBulletsText is not null)
        {
            int? current = gunscript is not null ? InCounts(gunscript.bulletsInCurrentMag) : mineScript?.remaining ?? gernadeScript?.remaining;
            if (current is { } count)
            {
                Write(currentBulletsText, count, ref shownCurrent, ref shownCurrentText);
            }
        }

        if (crosshairUI is not null)
        {
            bool show = gunscript is null || !gunscript.isAiming;
            if (crosshairUI.ActiveSelf != show)
            {
                crosshairUI.SetActive(show);
            }
        }
    }

    /// <summary>Rounds as shown counts, rounding a part-spent one up; an overdrawn magazine shows its debt in whole counts.</summary>
    private int InCounts(int rounds)
    {
        int per = Math.Max(1, roundsPerCount);
        return rounds > 0 ? ((rounds - 1) / per) + 1 : rounds / per;
    }

    private static void Write(Text label, int value, ref int shown, ref string shownText)
    {
        if (shown != value)
        {
            shown = value;
            shownText = value.ToString(CultureInfo.InvariantCulture);
        }

        if (!string.Equals(label.Value, shownText, StringComparison.Ordinal))
        {
            label.Value = shownText;
        }
    }
}
