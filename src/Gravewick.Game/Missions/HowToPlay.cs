using System.Collections;
using Gravewick.Engine;
using Gravewick.Engine.Rendering;
using Gravewick.Engine.UI;
using Gravewick.Game.Flow;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Missions;

/// <summary>
/// The tutorial: a timed run of messages, each with one indicator lighting up the control it is
/// about (joystick, look area, bullet time, switch, fire, reload, aim). After the first three it
/// waits for the player to hold a weapon, asks for a switch while the first slot is selected, and
/// at the end loads the main menu through the game manager on this object. Steps advance on time
/// alone; only holding a weapon is checked, every 0.5 s.
/// </summary>
public sealed class HowToPlay : Component, ILevelObjective
{
    /// <summary>Seconds of scaled game time between two looks at the weapons carried.</summary>
    public const float WeaponCheckInterval = 0.5f;

    /// <summary>The look area's alpha while the look step shows it.</summary>
    public const float LookAreaAlpha = 0.2f;

    /// <summary>Build index of the scene the tutorial ends in.</summary>
    public const int MenuSceneIndex = 0;

    /// <summary>The indicators by control, as <see cref="inputIndicators"/> holds them.</summary>
    public enum Indicator
    {
        Joystick = 0,
        TouchLook = 1,
        BulletTime = 2,
        WeaponSwitch = 3,
        Fire = 4,
        Reload = 5,
        Aim = 6,
    }

    public const string Welcome = "How To Play!";
    public const string MoveText = "Move the joystick to walk around!";
    public const string LookText = "Move your thumb on this area to look around!";
    public const string BulletTimeText = "Press the button to trigger bullet time effect!";
    public const string PickUpText = "Pick up a weapon!";
    public const string EquipHintText = "To equip a weapon just point towards weapon and press the button with 'Hand' icon!";
    public const string SwitchText = "Press the button to switch to weapon!";
    public const string FireText = "Press the button to fire!";
    public const string ReloadText = "Press the button to reload manually!";
    public const string AimText = "Press the button to aim!";

    public List<SceneObject> inputIndicators = [];
    public Graphic? touchPanelImg;
    private Color color;
    public Text? message;
    public float averageTime = 5f;
    public bool playerHasWeapon;
    [NonSerialized] private WeaponManager? weaponManager;

    /// <summary>The indicator shown now, or null when none is.</summary>
    public Indicator? ShownIndicator
    {
        get
        {
            for (int i = 0; i < inputIndicators.Count; i++)
            {
                if (inputIndicators[i].Exists() && inputIndicators[i].ActiveSelf)
                {
                    return (Indicator)i;
                }
            }

            return null;
        }
    }

    protected override void OnStart()
    {
        weaponManager = FindFirst<WeaponManager>();
        LevelScript.CheckWiring(
            this,
            ("seven indicators", inputIndicators.Count >= 7),
            ("a weapon manager", weaponManager is not null),
            ("a game manager on this object", GetComponent<GameManager>() is not null),
            (nameof(touchPanelImg), touchPanelImg is not null),
            (nameof(message), message is not null));
        if (touchPanelImg.Exists())
        {
            color = touchPanelImg.Color;
        }

        playerHasWeapon = false;
        HideAll();
        StartRoutine(BasicTutorial());
        StartRoutine(CheckForWeapon());
    }

    /// <summary>One look at the weapons carried: more than one equipped means a weapon was picked up.</summary>
    private IEnumerator CheckForWeapon()
    {
        if (!weaponManager.Exists())
        {
            weaponManager = FindFirst<WeaponManager>();
        }

        playerHasWeapon = weaponManager.Exists() && weaponManager.equippedWeapons.Count > 1;
        yield return new WaitForSeconds(WeaponCheckInterval);
        StartRoutine(CheckForWeapon());
    }

    private IEnumerator BasicTutorial()
    {
        Write(Welcome);
        yield return new WaitForSeconds(averageTime);

        Write(MoveText);
        Show(Indicator.Joystick);
        yield return new WaitForSeconds(averageTime);

        HideAll();
        Write(LookText);
        TintLookArea(LookAreaAlpha);
        Show(Indicator.TouchLook);
        yield return new WaitForSeconds(averageTime);

        HideAll();
        // From here on the look area is clear, whatever alpha the scene gave it.
        TintLookArea(0f);
        Write(BulletTimeText);
        Show(Indicator.BulletTime);
        yield return new WaitForSeconds(averageTime);

        HideAll();
        StartRoutine(WeaponInteractionTutorial());
    }

    private IEnumerator WeaponInteractionTutorial()
    {
        while (!playerHasWeapon)
        {
            Write(PickUpText);
            yield return new WaitForSeconds(averageTime * 0.5f);
            Write(EquipHintText);
            yield return new WaitForSeconds(averageTime * 0.7f);
        }

        while (playerHasWeapon && weaponManager.Exists() && weaponManager.index <= 0)
        {
            Write(SwitchText);
            HideAll();
            Show(Indicator.WeaponSwitch);
            yield return new WaitForSeconds(averageTime * 0.5f);
        }

        HideAll();
        Write(FireText);
        Show(Indicator.Fire);
        yield return new WaitForSeconds(averageTime);

        HideAll();
        Write(ReloadText);
        Show(Indicator.Reload);
        yield return new WaitForSeconds(averageTime);

        HideAll();
        Write(AimText);
        Show(Indicator.Aim);
        yield return new WaitForSeconds(averageTime);

        HideAll();
        if (GetComponent<GameManager>() is { } gameManager)
        {
            gameManager.LoadScene(MenuSceneIndex);
        }
        else
        {
            Log.Error($"HowToPlay on {Name}: no game manager on this object; the tutorial ends here");
        }
    }

    private void Write(string text) => LevelScript.Write(message, text);

    private void Show(Indicator indicator)
    {
        int i = (int)indicator;
        if (i < inputIndicators.Count)
        {
            LevelScript.Show(inputIndicators[i], true);
        }
    }

    private void HideAll()
    {
        foreach (var indicator in inputIndicators)
        {
            LevelScript.Show(indicator, false);
        }
    }

    private void TintLookArea(float alpha)
    {
        if (touchPanelImg.Exists())
        {
            touchPanelImg.Color = color.WithAlpha(alpha);
        }
    }

    /// <summary>While no weapon is held, the nearest weapon lying about; otherwise nothing to head for.</summary>
    public bool TryGetObjective(out Objective objective)
    {
        if (!playerHasWeapon && weaponManager.Exists())
        {
            var from = weaponManager.Transform.Position;
            var best = float.MaxValue;
            objective = default;
            foreach (var lying in FindAll<IdentifiableGun>().Select(g => g.Transform).Concat(FindAll<IdentifiableMelee>().Select(m => m.Transform)))
            {
                float d = System.Numerics.Vector3.DistanceSquared(lying.Position, from);
                if (d < best)
                {
                    best = d;
                    objective = new Objective(ObjectiveKind.Pickup, lying.Position);
                }
            }

            if (best < float.MaxValue)
            {
                return true;
            }
        }

        objective = new Objective(ObjectiveKind.None, Transform.Position);
        return false;
    }
}
