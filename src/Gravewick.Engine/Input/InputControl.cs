namespace Gravewick.Engine;

/// <summary>What a physical control belongs to.</summary>
public enum InputDevice
{
    None = 0,
    Key = 1,
    Mouse = 2,
    Pad = 3,
}

/// <summary>The mouse buttons a binding can name.</summary>
public enum MouseControl
{
    Left = 0,
    Right = 1,
    Middle = 2,
    Side = 3,
    Extra = 4,
}

/// <summary>The gamepad's buttons, triggers and stick directions (each direction reads 0..1).</summary>
public enum PadControl
{
    A = 0,
    B,
    X,
    Y,
    LeftShoulder,
    RightShoulder,
    LeftTrigger,
    RightTrigger,
    Back,
    Start,
    LeftStickPress,
    RightStickPress,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
    LeftStickUp,
    LeftStickDown,
    LeftStickLeft,
    LeftStickRight,
    RightStickUp,
    RightStickDown,
    RightStickLeft,
    RightStickRight,
}

/// <summary>
/// One physical control: a key by its position on the keyboard (the code of the key at that
/// place on a US layout, whatever the layout prints on it), a mouse button or a pad control.
/// </summary>
public readonly record struct InputControl(InputDevice Device, int Code)
{
    public static readonly InputControl None = default;

    public bool IsNone => Device == InputDevice.None;

    public static InputControl Key(int code) => new(InputDevice.Key, code);

    public static InputControl Mouse(MouseControl button) => new(InputDevice.Mouse, (int)button);

    public static InputControl Pad(PadControl control) => new(InputDevice.Pad, (int)control);

    /// <summary>True for a key that exists, a mouse button or a pad control the engine knows.</summary>
    public bool IsKnown => Device switch
    {
        InputDevice.Key => KeyCodes.IsKnown(Code),
        InputDevice.Mouse => Enum.IsDefined((MouseControl)Code),
        InputDevice.Pad => Enum.IsDefined((PadControl)Code),
        _ => false,
    };

    /// <summary>The control as one integer for the settings store (0 is no control).</summary>
    public int Encode() => IsNone ? 0 : ((int)Device << 16) | (Code & 0xFFFF);

    /// <summary>The control an integer from the settings store names; null when it names none the engine knows.</summary>
    public static InputControl? Decode(int value)
    {
        if (value == 0)
        {
            return None;
        }

        var control = new InputControl((InputDevice)(value >> 16), value & 0xFFFF);
        return control.Device is InputDevice.Key or InputDevice.Mouse or InputDevice.Pad && control.IsKnown ? control : null;
    }

    /// <summary>The name in English: key names by US position, "Left button", "RT".</summary>
    public string DefaultName => Device switch
    {
        InputDevice.Key => KeyCodes.Name(Code),
        InputDevice.Mouse => (MouseControl)Code switch
        {
            MouseControl.Left => "Left button",
            MouseControl.Right => "Right button",
            MouseControl.Middle => "Middle button",
            MouseControl.Side => "Side button",
            _ => "Extra button",
        },
        InputDevice.Pad => PadName((PadControl)Code),
        _ => "—",
    };

    private static string PadName(PadControl c) => c switch
    {
        PadControl.LeftShoulder => "LB",
        PadControl.RightShoulder => "RB",
        PadControl.LeftTrigger => "LT",
        PadControl.RightTrigger => "RT",
        PadControl.LeftStickPress => "L3",
        PadControl.RightStickPress => "R3",
        PadControl.DpadUp => "D-pad up",
        PadControl.DpadDown => "D-pad down",
        PadControl.DpadLeft => "D-pad left",
        PadControl.DpadRight => "D-pad right",
        PadControl.LeftStickUp => "Left stick up",
        PadControl.LeftStickDown => "Left stick down",
        PadControl.LeftStickLeft => "Left stick left",
        PadControl.LeftStickRight => "Left stick right",
        PadControl.RightStickUp => "Right stick up",
        PadControl.RightStickDown => "Right stick down",
        PadControl.RightStickLeft => "Right stick left",
        PadControl.RightStickRight => "Right stick right",
        _ => c.ToString(),
    };
}

/// <summary>
/// Keyboard keys by position: the codes of the keys at those places on a US layout (the same
/// numbers the desktop's window library uses), and their US names.
/// </summary>
public static class KeyCodes
{
    public const int Space = 32;
    public const int A = 65;
    public const int D = 68;
    public const int E = 69;
    public const int F = 70;
    public const int P = 80;
    public const int Q = 81;
    public const int R = 82;
    public const int S = 83;
    public const int W = 87;
    public const int Digit1 = 49;
    public const int Escape = 256;
    public const int Enter = 257;
    public const int Tab = 258;
    public const int Backspace = 259;
    public const int Right = 262;
    public const int Left = 263;
    public const int Down = 264;
    public const int Up = 265;
    public const int PageUp = 266;
    public const int PageDown = 267;
    public const int F1 = 290;
    public const int F2 = 291;
    public const int LeftShift = 340;
    public const int LeftControl = 341;

    private static readonly Dictionary<int, string> Names = Build();

    /// <summary>Every key code the engine knows, in code order.</summary>
    public static IReadOnlyCollection<int> All => Names.Keys;

    public static bool IsKnown(int code) => Names.ContainsKey(code);

    /// <summary>True for the keys that print a character, whose label follows the keyboard layout.</summary>
    public static bool IsPrintable(int code) => code is >= 39 and <= 96 && Names.ContainsKey(code);

    public static string Name(int code) => Names.TryGetValue(code, out var n) ? n : $"Key {code}";

    private static Dictionary<int, string> Build()
    {
        var n = new Dictionary<int, string>
        {
            [Space] = "Space",
            [39] = "'",
            [44] = ",",
            [45] = "-",
            [46] = ".",
            [47] = "/",
            [59] = ";",
            [61] = "=",
            [91] = "[",
            [92] = "\\",
            [93] = "]",
            [96] = "`",
            [Escape] = "Esc",
            [Enter] = "Enter",
            [Tab] = "Tab",
            [Backspace] = "Backspace",
            [260] = "Insert",
            [261] = "Delete",
            [Right] = "Right",
            [Left] = "Left",
            [Down] = "Down",
            [Up] = "Up",
            [PageUp] = "Page Up",
            [PageDown] = "Page Down",
            [268] = "Home",
            [269] = "End",
            [280] = "Caps Lock",
            [281] = "Scroll Lock",
            [282] = "Num Lock",
            [283] = "Print Screen",
            [284] = "Pause",
            [330] = "Num .",
            [331] = "Num /",
            [332] = "Num *",
            [333] = "Num -",
            [334] = "Num +",
            [335] = "Num Enter",
            [336] = "Num =",
            [LeftShift] = "Left Shift",
            [LeftControl] = "Left Ctrl",
            [342] = "Left Alt",
            [343] = "Left Super",
            [344] = "Right Shift",
            [345] = "Right Ctrl",
            [346] = "Right Alt",
            [347] = "Right Super",
            [348] = "Menu",
        };
        for (int c = 'A'; c <= 'Z'; c++)
        {
            n[c] = ((char)c).ToString();
        }

        for (int c = '0'; c <= '9'; c++)
        {
            n[c] = ((char)c).ToString();
            n[320 + (c - '0')] = $"Num {(char)c}";
        }

        for (int f = 1; f <= 12; f++)
        {
            n[F1 + f - 1] = $"F{f}";
        }

        return n.OrderBy(p => p.Key).ToDictionary(p => p.Key, p => p.Value);
    }
}
