using Gravewick.Engine;
using Gravewick.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Gravewick.Desktop;

/// <summary>
/// Keyboard, mouse and gamepad bound to the virtual axes and buttons. Keys go by physical
/// position (W A S D on any layout). With the cursor captured the mouse looks around; with
/// the cursor free the left button works the on-screen controls as a pointer.
/// </summary>
internal sealed class DesktopInput(CanvasMapping canvas) : IInputSource
{
    /// <summary>
    /// The interface's own keys, fixed so a menu always answers: arrows and the d-pad move the focus,
    /// Enter and A press, Esc, Backspace and B go back, Page Up/Down and the shoulders turn option
    /// pages, and 1–7 open a page. The game's actions go through the player's bindings instead.
    /// </summary>
    private static readonly (string Name, KeyboardKey[] Keys, GamepadButton[] Pad)[] Buttons =
    [
        (FocusNavigator.UpButton, [KeyboardKey.Up], [GamepadButton.LeftFaceUp]),
        (FocusNavigator.DownButton, [KeyboardKey.Down], [GamepadButton.LeftFaceDown]),
        (FocusNavigator.LeftButton, [KeyboardKey.Left], [GamepadButton.LeftFaceLeft]),
        (FocusNavigator.RightButton, [KeyboardKey.Right], [GamepadButton.LeftFaceRight]),
        (FocusNavigator.SubmitButton, [KeyboardKey.Enter, KeyboardKey.KpEnter], [GamepadButton.RightFaceDown]),
        (FocusNavigator.CancelButton, [KeyboardKey.Escape, KeyboardKey.Backspace], [GamepadButton.RightFaceRight]),
        // The designer's reload of a level file in place; not a game action, so not rebindable.
        (Game.Content.Levels.LevelLoader.ReloadButton, [KeyboardKey.F5], []),
        ("UiPagePrevious", [KeyboardKey.PageUp], [GamepadButton.LeftTrigger1]),
        ("UiPageNext", [KeyboardKey.PageDown], [GamepadButton.RightTrigger1]),
        ("UiPage1", [KeyboardKey.One], []),
        ("UiPage2", [KeyboardKey.Two], []),
        ("UiPage3", [KeyboardKey.Three], []),
        ("UiPage4", [KeyboardKey.Four], []),
        ("UiPage5", [KeyboardKey.Five], []),
        ("UiPage6", [KeyboardKey.Six], []),
        ("UiPage7", [KeyboardKey.Seven], []),
    ];

    /// <summary>The pad's buttons by the engine's names for them.</summary>
    private static readonly (PadControl Control, GamepadButton Button)[] PadButtons =
    [
        (PadControl.A, GamepadButton.RightFaceDown),
        (PadControl.B, GamepadButton.RightFaceRight),
        (PadControl.X, GamepadButton.RightFaceLeft),
        (PadControl.Y, GamepadButton.RightFaceUp),
        (PadControl.LeftShoulder, GamepadButton.LeftTrigger1),
        (PadControl.RightShoulder, GamepadButton.RightTrigger1),
        (PadControl.LeftTrigger, GamepadButton.LeftTrigger2),
        (PadControl.RightTrigger, GamepadButton.RightTrigger2),
        (PadControl.Back, GamepadButton.MiddleLeft),
        (PadControl.Start, GamepadButton.MiddleRight),
        (PadControl.LeftStickPress, GamepadButton.LeftThumb),
        (PadControl.RightStickPress, GamepadButton.RightThumb),
        (PadControl.DpadUp, GamepadButton.LeftFaceUp),
        (PadControl.DpadDown, GamepadButton.LeftFaceDown),
        (PadControl.DpadLeft, GamepadButton.LeftFaceLeft),
        (PadControl.DpadRight, GamepadButton.LeftFaceRight),
    ];

    private static readonly (MouseControl Control, MouseButton Button)[] MouseButtons =
    [
        (MouseControl.Left, MouseButton.Left),
        (MouseControl.Right, MouseButton.Right),
        (MouseControl.Middle, MouseButton.Middle),
        (MouseControl.Side, MouseButton.Side),
        (MouseControl.Extra, MouseButton.Extra),
    ];

    private static readonly int[] AllKeys = [.. KeyCodes.All];

    private readonly HashSet<KeyboardKey> pressedThisFrame = [];
    private readonly List<KeyboardKey> queuedThisFrame = [];
    private readonly KeyTapQueue<KeyboardKey> taps = new();
    private readonly HashSet<KeyboardKey> pressedWithAlt = [];
    private readonly HashSet<MouseButton> clickedThisFrame = [];
    private readonly List<int> rawPresses = [];
    private MouseButtonQueue? mouseQueue;
    private bool mouseQueueTried;
    private bool altHeldLastFrame;

    /// <summary>True while the mouse drives the look (cursor captured).</summary>
    public bool MouseLook { get; set; }

    /// <summary>The first mouse delta after capturing jumps; skip it.</summary>
    public bool SkipNextDelta { get; set; } = true;

    /// <summary>
    /// Empties raylib's key queue and the mouse-button queue into this frame's presses; call once
    /// at the start of every frame, with the window open.
    /// </summary>
    public void DrainKeyQueue()
    {
        // Presses shorter than a frame only show in the key queue. A key counts as pressed with
        // Alt when Alt was held at the last frame, is held now, or went down before it in the queue:
        // a quick Alt+Enter has let go of both by the time the frame looks.
        pressedThisFrame.Clear();
        pressedWithAlt.Clear();
        queuedThisFrame.Clear();
        bool alt = altHeldLastFrame;
        for (int k = GetKeyPressed(); k != 0; k = GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            pressedThisFrame.Add(key);
            queuedThisFrame.Add(key);
            if (key is KeyboardKey.LeftAlt or KeyboardKey.RightAlt)
            {
                alt = true;
            }
            else if (alt)
            {
                pressedWithAlt.Add(key);
            }
        }

        // The same key twice in one frame: the second press is the game's in a later frame.
        taps.BeginFrame(queuedThisFrame);
        altHeldLastFrame = IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt);
        if (altHeldLastFrame)
        {
            pressedWithAlt.UnionWith(pressedThisFrame);
        }

        // Likewise for clicks: raylib's button state misses a press released within the frame.
        clickedThisFrame.Clear();
        if (!mouseQueueTried)
        {
            mouseQueueTried = true;
            mouseQueue = MouseButtonQueue.Open();
        }

        rawPresses.Clear();
        mouseQueue?.Drain(rawPresses);
        bool over = IsCursorOnScreen();
        foreach (int b in rawPresses)
        {
            if (over && b is >= 1 and <= 3)
            {
                clickedThisFrame.Add(b switch { 1 => MouseButton.Left, 2 => MouseButton.Middle, _ => MouseButton.Right });
            }
        }

        foreach (var b in (ReadOnlySpan<MouseButton>)[MouseButton.Left, MouseButton.Middle, MouseButton.Right])
        {
            if (IsMouseButtonPressed(b))
            {
                clickedThisFrame.Add(b);
            }
        }
    }

    /// <summary>True when the key went down this frame, however briefly.</summary>
    public bool WasPressed(KeyboardKey key) => IsKeyPressed(key) || pressedThisFrame.Contains(key);

    /// <summary>True when the key went down this frame with Alt held, however briefly both were down.</summary>
    public bool WasPressedWithAlt(KeyboardKey key) =>
        pressedWithAlt.Contains(key) || (IsKeyPressed(key) && (IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt)));

    /// <summary>True when the mouse button went down this frame, however briefly.</summary>
    public bool WasClicked(MouseButton button) => clickedThisFrame.Contains(button);

    public void Sample(InputFrame frame)
    {
        // Every key, button and stick direction as it is; the player's bindings make actions of them.
        foreach (int k in AllKeys)
        {
            var key = (KeyboardKey)k;
            var control = InputControl.Key(k);
            if (IsKeyDown(key))
            {
                frame.HoldControl(control);
            }

            if (pressedThisFrame.Contains(key) || IsKeyPressed(key))
            {
                frame.PressControl(control);
            }
        }

        frame.MouseDrivesActions = MouseLook;
        foreach (var (control, button) in MouseButtons)
        {
            if (MouseLook && IsMouseButtonDown(button))
            {
                frame.HoldControl(InputControl.Mouse(control));
            }

            if (clickedThisFrame.Contains(button) || IsMouseButtonPressed(button))
            {
                frame.PressControl(InputControl.Mouse(control));
            }
        }

        bool pad = IsGamepadAvailable(0);
        if (pad)
        {
            foreach (var (control, button) in PadButtons)
            {
                if (IsGamepadButtonDown(0, button))
                {
                    frame.HoldControl(InputControl.Pad(control));
                }

                if (IsGamepadButtonPressed(0, button))
                {
                    frame.PressControl(InputControl.Pad(control));
                }
            }

            Stick(frame, GetGamepadAxisMovement(0, GamepadAxis.LeftX), GetGamepadAxisMovement(0, GamepadAxis.LeftY), PadControl.LeftStickUp);
            Stick(frame, GetGamepadAxisMovement(0, GamepadAxis.RightX), GetGamepadAxisMovement(0, GamepadAxis.RightY), PadControl.RightStickUp);
        }

        if (MouseLook)
        {
            var d = GetMouseDelta();
            if (SkipNextDelta)
            {
                SkipNextDelta = false;
            }
            else
            {
                frame.AddMouseMotion(d);
            }
        }

        frame.AddAxis("Mouse ScrollWheel", GetMouseWheelMove() * 0.1f);

        foreach (var (name, keys, padButtons) in Buttons)
        {
            bool down = false;
            bool tapped = false;
            bool letGo = false;
            foreach (var k in keys)
            {
                down |= IsKeyDown(k);
                tapped |= taps.Tapped(k);
                letGo |= taps.LetGo(k);
            }

            if (pad)
            {
                foreach (var b in padButtons)
                {
                    down |= IsGamepadButtonDown(0, b);
                }
            }

            if (letGo && !tapped)
            {
                // Up for a frame between two presses that came within one frame.
                continue;
            }

            if (down)
            {
                frame.HoldButton(name);
            }
            else if (tapped)
            {
                frame.TapButton(name);
            }
        }

        // Fingers, and the free mouse as pointer −1, work the on-screen controls.
        int touches = GetTouchPointCount();
        for (int i = 0; i < touches; i++)
        {
            frame.AddPointer(GetTouchPointId(i), canvas.ToCanvas(GetTouchPosition(i)));
        }

        // A free cursor over the window rests somewhere on the canvas: the menus follow it.
        if (!MouseLook && IsCursorOnScreen())
        {
            frame.HoverAt(canvas.ToCanvas(GetMousePosition()));
        }

        // A click that came and went within the frame holds the pointer down for this one frame.
        if (touches == 0 && !MouseLook && (IsMouseButtonDown(MouseButton.Left) || clickedThisFrame.Contains(MouseButton.Left)))
        {
            frame.AddPointer(-1, canvas.ToCanvas(GetMousePosition()));
        }
    }

    /// <summary>A stick as four directions, each 0..1 (the pad reports down as +y).</summary>
    private static void Stick(InputFrame frame, float x, float y, PadControl up)
    {
        frame.HoldControl(InputControl.Pad(up), -y);
        frame.HoldControl(InputControl.Pad(up + 1), y);
        frame.HoldControl(InputControl.Pad(up + 2), -x);
        frame.HoldControl(InputControl.Pad(up + 3), x);
    }
}
