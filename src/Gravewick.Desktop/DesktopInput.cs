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
    /// <summary>Virtual units of "Mouse X"/"Mouse Y" per pixel of mouse travel.</summary>
    public const float MouseScale = 0.1f;

    /// <summary>Look speed of a fully deflected right stick, in "Mouse X" units per second.</summary>
    public const float StickLookRate = 60f;

    private static readonly (string Name, KeyboardKey[] Keys, MouseButton[] Mouse, GamepadButton[] Pad)[] Buttons =
    [
        ("Jump", [KeyboardKey.Space], [], [GamepadButton.RightFaceDown]),
        ("Fire1", [], [MouseButton.Left], [GamepadButton.RightTrigger2]),
        ("Aim", [], [MouseButton.Right], [GamepadButton.LeftTrigger2]),
        ("Reload", [KeyboardKey.R], [], [GamepadButton.RightFaceLeft]),
        ("Action", [KeyboardKey.E], [], [GamepadButton.RightFaceRight]),
        ("TimeController", [KeyboardKey.Q], [], [GamepadButton.LeftTrigger1]),
        ("Switch", [KeyboardKey.Tab], [], [GamepadButton.RightFaceUp, GamepadButton.RightTrigger1]),
        ("Weapon1", [KeyboardKey.One], [], []),
        ("Weapon2", [KeyboardKey.Two], [], []),
        ("Weapon3", [KeyboardKey.Three], [], []),
        ("Weapon4", [KeyboardKey.Four], [], []),
        ("Weapon5", [KeyboardKey.Five], [], []),
        ("Weapon6", [KeyboardKey.Six], [], []),
        (InputSystem.PauseButton, [KeyboardKey.Escape, KeyboardKey.P], [], [GamepadButton.MiddleRight]),
        (FocusNavigator.UpButton, [KeyboardKey.Up], [], [GamepadButton.LeftFaceUp]),
        (FocusNavigator.DownButton, [KeyboardKey.Down], [], [GamepadButton.LeftFaceDown]),
        (FocusNavigator.LeftButton, [KeyboardKey.Left], [], [GamepadButton.LeftFaceLeft]),
        (FocusNavigator.RightButton, [KeyboardKey.Right], [], [GamepadButton.LeftFaceRight]),
        (FocusNavigator.SubmitButton, [KeyboardKey.Enter, KeyboardKey.KpEnter], [], [GamepadButton.RightFaceDown]),
        (FocusNavigator.CancelButton, [KeyboardKey.Escape, KeyboardKey.Backspace], [], [GamepadButton.RightFaceRight]),
    ];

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

        frame.SetAxis("Horizontal", Axis(KeyboardKey.D, KeyboardKey.A, KeyboardKey.Right, KeyboardKey.Left));
        frame.SetAxis("Vertical", Axis(KeyboardKey.W, KeyboardKey.S, KeyboardKey.Up, KeyboardKey.Down));
        bool pad = IsGamepadAvailable(0);
        if (pad)
        {
            frame.SetAxis("Horizontal", DeadZone(GetGamepadAxisMovement(0, GamepadAxis.LeftX)));
            frame.SetAxis("Vertical", -DeadZone(GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
            float dt = GetFrameTime();
            frame.AddAxis("Mouse X", DeadZone(GetGamepadAxisMovement(0, GamepadAxis.RightX)) * StickLookRate * dt);
            frame.AddAxis("Mouse Y", -DeadZone(GetGamepadAxisMovement(0, GamepadAxis.RightY)) * StickLookRate * dt);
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
                frame.AddAxis("Mouse X", d.X * MouseScale);
                frame.AddAxis("Mouse Y", -d.Y * MouseScale);
            }
        }

        frame.AddAxis("Mouse ScrollWheel", GetMouseWheelMove() * 0.1f);

        foreach (var (name, keys, mouse, padButtons) in Buttons)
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

            if (MouseLook)
            {
                foreach (var m in mouse)
                {
                    down |= IsMouseButtonDown(m);
                    tapped |= clickedThisFrame.Contains(m);
                }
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

    private static float Axis(KeyboardKey plus, KeyboardKey minus, KeyboardKey plus2, KeyboardKey minus2)
    {
        float v = 0f;
        if (IsKeyDown(plus) || IsKeyDown(plus2))
        {
            v += 1f;
        }

        if (IsKeyDown(minus) || IsKeyDown(minus2))
        {
            v -= 1f;
        }

        return v;
    }

    private static float DeadZone(float v) => MathF.Abs(v) < 0.15f ? 0f : v;
}
