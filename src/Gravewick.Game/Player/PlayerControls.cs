using Gravewick.Engine;
using static Gravewick.Engine.InputControl;

namespace Gravewick.Game.Player;

/// <summary>
/// The actions the player can rebind, with their controls out of the box: keys by position
/// (W A S D wherever the layout puts its letters), the mouse, and the pad. Installed on the
/// runtime's input once, when the build list is registered; the options screen rebinds them and
/// every key hint reads them through <see cref="Hint(GameRuntime, string)"/>.
/// </summary>
public static class PlayerControls
{
    /// <summary>The virtual button that frees the mouse for the on-screen controls (the desktop reads it).</summary>
    public const string FreeMouseButton = "FreeMouse";

    /// <summary>The virtual button that switches the torch on and off.</summary>
    public const string FlashlightButton = "Flashlight";

    /// <summary>The virtual button that switches to the previous weapon.</summary>
    public const string PreviousWeaponButton = "SwitchPrevious";

    public static readonly IReadOnlyList<InputAction> Actions =
    [
        new("MoveForward", "Move forward", ActionKind.Move, "Vertical", 1f, Key(KeyCodes.W), Pad(PadControl.LeftStickUp)),
        new("MoveBack", "Move back", ActionKind.Move, "Vertical", -1f, Key(KeyCodes.S), Pad(PadControl.LeftStickDown)),
        new("MoveLeft", "Move left", ActionKind.Move, "Horizontal", -1f, Key(KeyCodes.A), Pad(PadControl.LeftStickLeft)),
        new("MoveRight", "Move right", ActionKind.Move, "Horizontal", 1f, Key(KeyCodes.D), Pad(PadControl.LeftStickRight)),
        new("LookUp", "Look up", ActionKind.Look, "Mouse Y", 1f, None, Pad(PadControl.RightStickUp)),
        new("LookDown", "Look down", ActionKind.Look, "Mouse Y", -1f, None, Pad(PadControl.RightStickDown)),
        new("LookLeft", "Look left", ActionKind.Look, "Mouse X", -1f, None, Pad(PadControl.RightStickLeft)),
        new("LookRight", "Look right", ActionKind.Look, "Mouse X", 1f, None, Pad(PadControl.RightStickRight)),
        new("Jump", "Jump", ActionKind.Button, "Jump", 0f, Key(KeyCodes.Space), Pad(PadControl.A)),
        new("Fire", "Fire", ActionKind.Button, "Fire1", 0f, Mouse(MouseControl.Left), Pad(PadControl.RightTrigger)),
        new("Aim", "Aim", ActionKind.Button, "Aim", 0f, Mouse(MouseControl.Right), Pad(PadControl.LeftTrigger)),
        new("Reload", "Reload", ActionKind.Button, "Reload", 0f, Key(KeyCodes.R), Pad(PadControl.X)),
        new("PickUp", "Pick up", ActionKind.Button, "Action", 0f, Key(KeyCodes.E), Pad(PadControl.B)),
        new("BulletTime", "Bullet time", ActionKind.Button, "TimeController", 0f, Key(KeyCodes.Q), Pad(PadControl.LeftShoulder)),
        new("Flashlight", "Flashlight", ActionKind.Button, FlashlightButton, 0f, Key(KeyCodes.F), Pad(PadControl.DpadUp)),
        new("NextWeapon", "Next weapon", ActionKind.Button, "Switch", 0f, Key(KeyCodes.Tab), Pad(PadControl.Y)),
        new("PreviousWeapon", "Previous weapon", ActionKind.Button, PreviousWeaponButton, 0f, None, Pad(PadControl.RightShoulder)),
        new("Weapon1", "Weapon 1", ActionKind.Button, "Weapon1", 0f, Key(KeyCodes.Digit1), None),
        new("Weapon2", "Weapon 2", ActionKind.Button, "Weapon2", 0f, Key(KeyCodes.Digit1 + 1), None),
        new("Weapon3", "Weapon 3", ActionKind.Button, "Weapon3", 0f, Key(KeyCodes.Digit1 + 2), None),
        new("Weapon4", "Weapon 4", ActionKind.Button, "Weapon4", 0f, Key(KeyCodes.Digit1 + 3), None),
        new("Weapon5", "Weapon 5", ActionKind.Button, "Weapon5", 0f, Key(KeyCodes.Digit1 + 4), None),
        new("Weapon6", "Weapon 6", ActionKind.Button, "Weapon6", 0f, Key(KeyCodes.Digit1 + 5), None),
        new("Pause", "Pause", ActionKind.Button, InputSystem.PauseButton, 0f, Key(KeyCodes.Escape), Pad(PadControl.Start)),
        new("FreeMouse", "Free the mouse", ActionKind.Button, FreeMouseButton, 0f, Key(KeyCodes.F2), None),
    ];

    /// <summary>Puts the player's controls, as stored, on the runtime's input (once; later calls keep them).</summary>
    public static InputBindings Install(GameRuntime _runtime)
    {
        if (_runtime.Input.Bindings is { } existing)
        {
            return existing;
        }

        var bindings = new InputBindings(Actions);
        bindings.Load(_runtime.Settings, _runtime.Log);
        _runtime.Input.Bindings = bindings;
        return bindings;
    }

    /// <summary>
    /// The name of the key or button bound to an action on the device the player used last, for
    /// hints such as "Press E to pick up": "E" (or what the layout prints there), "RT", "Left button".
    /// The action's id from <see cref="Actions"/> ("PickUp", "Fire"); "—" when nothing is bound.
    /// </summary>
    public static string Hint(GameRuntime _runtime, string _actionId) => Hint(_runtime, _actionId, _runtime.Input.LastUsed);

    /// <summary>The name of the control bound to an action on a given device (the other device's when that one has none).</summary>
    public static string Hint(GameRuntime _runtime, string _actionId, BindingSet _device)
    {
        var bindings = _runtime.Input.Bindings ?? Install(_runtime);
        return bindings.HintFor(_actionId, _device);
    }
}
