using Gravewick.Engine;

namespace Gravewick.Game.Weapons;

/// <summary>
/// Turns the switch button and the weapon-slot keys into the weapon manager's switch axis, so
/// every way of switching goes through the same gate (its rate and the animation locks). Held
/// "Switch" steps forward; "Weapon1".."Weapon6" steer the axis toward that carried slot until
/// the manager holds it. It sits on the weapon holder next to the manager.
/// </summary>
public sealed class WeaponSwitchInput : Component, IInputSource
{
    /// <summary>Virtual button that steps to the next carried weapon while held.</summary>
    public string nextButton = "Switch";

    /// <summary>Held, steps back through the carried weapons like the wheel turned down.</summary>
    public string previousButton = "SwitchPrevious";

    /// <summary>Virtual buttons selecting carried slots 1, 2, 3…</summary>
    public List<string> slotButtons = ["Weapon1", "Weapon2", "Weapon3", "Weapon4", "Weapon5", "Weapon6"];

    /// <summary>Seconds a slot request waits for the manager (a reload may hold it) before it is dropped.</summary>
    public float patience = 3f;

    [NonSerialized] private WeaponManager? manager;
    [NonSerialized] private float pending;
    [NonSerialized] private int targetSlot = -1;
    [NonSerialized] private float waited;

    /// <summary>Adds this frame's switching to the manager's axis; the input system calls it at the start of each frame.</summary>
    public void Sample(InputFrame frame)
    {
        if (pending != 0f && manager is not null)
        {
            frame.SetAxis(manager.switchAxisName, pending);
        }
    }

    protected override void OnEnable()
    {
        manager = GetComponent<WeaponManager>();
        Input.AddSource(this);
    }

    protected override void OnDisable()
    {
        Input.RemoveSource(this);
        pending = 0f;
        targetSlot = -1;
    }

    protected override void OnUpdate()
    {
        pending = 0f;
        if (manager is null)
        {
            return;
        }

        for (int i = 0; i < slotButtons.Count; i++)
        {
            if (Input.GetButtonDown(slotButtons[i]) && i < manager.equippedWeapons.Count)
            {
                targetSlot = i;
                waited = 0f;
            }
        }

        if (targetSlot >= 0)
        {
            waited += Time.UnscaledDeltaTime;
            if (targetSlot == manager.index || targetSlot >= manager.equippedWeapons.Count || waited > patience)
            {
                targetSlot = -1;
            }
            else
            {
                pending = targetSlot > manager.index ? 1f : -1f;
            }
        }

        if (Input.GetButton(nextButton))
        {
            pending = 1f;
        }
        else if (Input.GetButton(previousButton))
        {
            pending = -1f;
        }
    }
}
