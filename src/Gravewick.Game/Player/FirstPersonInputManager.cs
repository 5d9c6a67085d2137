using Gravewick.Engine;

namespace Gravewick.Game.Player;

/// <summary>
/// Turns the virtual axes and buttons, the on-screen joystick and the touch-look panel into the
/// five values that drive the player, every frame, and hands them to the first-person controller
/// on the same object.
/// </summary>
public sealed class FirstPersonInputManager : Component
{
    public string verticalAxisName = "Vertical";
    public string horizontalAxisName = "Horizontal";
    public string jumpButtonName = "Jump";
    public string mouseXName = "Mouse X";
    public string mouseYName = "Mouse Y";
    public float vertical;
    public float horizontal;
    internal bool jump;
    public float mouseX;
    public float mouseY;
    internal FirstPersonController? firstPersonController;
    internal TouchJoystick? joystickScript;
    internal TouchLookPanel? touchField;
    [NonSerialized] private Weapons.WeaponManager? weapons;
    [NonSerialized] private bool reportedMissingController;

    protected override void OnStart()
    {
        Application.TargetFrameRate = 25;
        firstPersonController = GetComponent<FirstPersonController>();
        joystickScript = FindFirst<TouchJoystick>();
        touchField = GetComponentInChildren<TouchLookPanel>();
        weapons = GetComponentInChildren<Weapons.WeaponManager>();
    }

    /// <summary>True while the weapon in hand looks down its sights (the look then takes the aimed sensitivity).</summary>
    private bool Aiming()
    {
        if (!weapons.Exists() || weapons!.index < 0 || weapons.index >= weapons.equippedWeapons.Count)
        {
            return false;
        }

        var held = weapons.equippedWeapons[weapons.index];
        return held.Exists() && held.GetComponent<Weapons.Gun>() is { isAiming: true };
    }

    protected override void OnUpdate()
    {
        vertical = Input.GetAxis(verticalAxisName) + (joystickScript.Exists() ? joystickScript.Vertical : 0f);
        horizontal = Input.GetAxis(horizontalAxisName) + (joystickScript.Exists() ? joystickScript.Horizontal : 0f);
        jump = Input.GetButtonDown(jumpButtonName);
        mouseX = Input.GetAxis(mouseXName) + (touchField.Exists() ? 0.5f * touchField.Drag.X : 0f);
        mouseY = Input.GetAxis(mouseYName) + (touchField.Exists() ? 0.5f * touchField.Drag.Y : 0f);
        if (Aiming())
        {
            float share = Flow.PlayerOptions.Get(Settings, Flow.PlayerOptions.AimSensitivityKey);
            mouseX *= share;
            mouseY *= share;
        }

        if (firstPersonController.Exists())
        {
            firstPersonController.SetInputs(vertical, horizontal, jump, mouseX, mouseY);
        }
        else if (!reportedMissingController)
        {
            reportedMissingController = true;
            Log.Error($"{SceneObject.Name}: FirstPersonInputManager needs a FirstPersonController on the same object");
        }
    }
}
