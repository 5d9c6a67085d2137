using System.Numerics;

namespace Gravewick.Engine;

/// <summary>A finger or the mouse held down on the canvas, in canvas units.</summary>
public readonly record struct PointerSample(int Id, Vector2 Position);

/// <summary>Feeds virtual axes, buttons and pointers once per frame (keyboard, gamepad, scripts).</summary>
public interface IInputSource
{
    void Sample(InputFrame frame);
}

/// <summary>An on-screen control that takes pointers: joystick, look panel, buttons.</summary>
public interface ITouchControl
{
    /// <summary>Controls with a higher order get a new pointer first (buttons above the look panel).</summary>
    int TouchOrder { get; }

    /// <summary>True when a pointer going down at this canvas point belongs to the control.</summary>
    bool HitTest(Vector2 point);

    void PointerDown(int id, Vector2 point);

    void PointerMove(int id, Vector2 point);

    void PointerUp(int id);

    /// <summary>Called once per frame after the pointers were handed out: the control adds its buttons and axes.</summary>
    void Contribute(InputFrame frame);
}

/// <summary>What the sources report for one frame.</summary>
public sealed class InputFrame
{
    internal readonly Dictionary<string, float> Axes = new(StringComparer.Ordinal);
    internal readonly HashSet<string> Held = new(StringComparer.Ordinal);
    internal readonly HashSet<string> Tapped = new(StringComparer.Ordinal);
    internal readonly List<PointerSample> Pointers = [];
    internal readonly Dictionary<InputControl, float> Controls = [];
    internal readonly HashSet<InputControl> Presses = [];

    /// <summary>
    /// False while the mouse works the interface as a pointer: its buttons then drive no action
    /// (they still show in <see cref="InputSystem.ControlsPressed"/>, so a rebinding can take them).
    /// </summary>
    public bool MouseDrivesActions { get; set; } = true;

    /// <summary>True once the player's bindings made this frame's buttons and axes of its controls (a recorder does it early).</summary>
    public bool ControlsResolved { get; internal set; }

    /// <summary>Mouse travel of this frame in pixels (x right, y down), while the mouse looks around.</summary>
    public Vector2 MouseMotion { get; private set; }

    internal Vector2? Hover;

    /// <summary>Sets an axis; when several sources set one, the largest magnitude wins.</summary>
    public void SetAxis(string name, float value)
    {
        if (!float.IsFinite(value))
        {
            return;
        }

        if (!Axes.TryGetValue(name, out var old) || MathF.Abs(value) > MathF.Abs(old))
        {
            Axes[name] = value;
        }
    }

    /// <summary>Adds to an axis (mouse movement and drags sum up).</summary>
    public void AddAxis(string name, float value)
    {
        if (!float.IsFinite(value))
        {
            return;
        }

        Axes[name] = Axes.GetValueOrDefault(name) + value;
    }

    /// <summary>The button is held during this frame.</summary>
    public void HoldButton(string name) => Held.Add(name);

    /// <summary>The button went down and up within this frame: it reads as pressed now and released next frame.</summary>
    public void TapButton(string name) => Tapped.Add(name);

    /// <summary>A physical control held this frame at a value in 0..1 (keys and buttons 1, triggers and stick directions as far as they go).</summary>
    public void HoldControl(InputControl control, float value = 1f)
    {
        if (control.IsNone || !float.IsFinite(value) || value <= 0f)
        {
            return;
        }

        Controls[control] = MathF.Max(Controls.GetValueOrDefault(control), MathF.Min(value, 1f));
    }

    /// <summary>A physical control went down this frame, however briefly (it may be up again already).</summary>
    public void PressControl(InputControl control)
    {
        if (!control.IsNone)
        {
            Presses.Add(control);
        }
    }

    /// <summary>Adds mouse travel in pixels.</summary>
    public void AddMouseMotion(Vector2 pixels)
    {
        if (float.IsFinite(pixels.X) && float.IsFinite(pixels.Y))
        {
            MouseMotion += pixels;
        }
    }

    /// <summary>How far a control is held this frame, 0 when not.</summary>
    public float ControlValue(InputControl control) => Controls.GetValueOrDefault(control);

    /// <summary>True when the control went down this frame.</summary>
    public bool WasPressed(InputControl control) => Presses.Contains(control);

    /// <summary>A pointer that is down at a canvas position.</summary>
    public void AddPointer(int id, Vector2 position)
    {
        if (Mathx.IsFinite(new Vector3(position, 0)))
        {
            Pointers.Add(new PointerSample(id, position));
        }
    }

    /// <summary>Where a free mouse cursor rests over the canvas, pressed or not (a finger never hovers).</summary>
    public void HoverAt(Vector2 position)
    {
        if (Mathx.IsFinite(new Vector3(position, 0)))
        {
            Hover = position;
        }
    }

    internal void Clear()
    {
        Hover = null;
        Axes.Clear();
        Held.Clear();
        Tapped.Clear();
        Pointers.Clear();
        Controls.Clear();
        Presses.Clear();
        MouseMotion = Vector2.Zero;
        MouseDrivesActions = true;
        ControlsResolved = false;
    }

    /// <summary>Copies the physical controls and the mouse travel of another frame into this one.</summary>
    internal void CopyControlsFrom(InputFrame other)
    {
        foreach (var (c, v) in other.Controls)
        {
            HoldControl(c, v);
        }

        Presses.UnionWith(other.Presses);
        AddMouseMotion(other.MouseMotion);
        MouseDrivesActions &= other.MouseDrivesActions;
    }
}

/// <summary>
/// Virtual input: named axes and buttons read as held, pressed this frame or released this
/// frame, fed by the sources and by the on-screen touch controls. Sampled once at the start
/// of each frame.
/// </summary>
public sealed class InputSystem
{
    /// <summary>
    /// The virtual button that asks for the pause screen (Esc, P and the pad's Start on the desktop).
    /// The engine only reports it; the game's pause screen decides what it does.
    /// </summary>
    public const string PauseButton = "Pause";

    private readonly List<IInputSource> sources = [];
    private readonly List<ITouchControl> controls = [];
    private readonly InputFrame frame = new();
    private readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
    private readonly Dictionary<int, (Vector2 Position, ITouchControl? Owner)> pointers = [];
    private readonly List<PointerSample> pressedPointers = [];
    private readonly List<PointerSample> releasedPointers = [];
    private readonly List<PointerSample> currentPointers = [];
    private readonly List<ITouchControl> scratchControls = [];
    private readonly List<int> scratchIds = [];
    private readonly HashSet<InputControl> heldControls = [];
    private readonly HashSet<InputControl> heldBefore = [];
    private readonly List<InputControl> controlsPressed = [];
    private HashSet<string> held = new(StringComparer.Ordinal);
    private HashSet<string> previous = new(StringComparer.Ordinal);

    /// <summary>The player's controls: maps the physical controls the sources report to the virtual buttons and axes.</summary>
    public InputBindings? Bindings { get; set; }

    /// <summary>The device the player touched last (a key, a click or mouse travel; a pad button or stick).</summary>
    public BindingSet LastUsed { get; private set; }

    /// <summary>Physical controls that went down this frame (what a rebinding waits for).</summary>
    public IReadOnlyList<InputControl> ControlsPressed => controlsPressed;

    /// <summary>Stick travel below this does not count as using the pad.</summary>
    public const float PadUseThreshold = 0.5f;

    public IReadOnlyList<IInputSource> Sources => sources;

    /// <summary>Pointers down this frame, in canvas units.</summary>
    public IReadOnlyList<PointerSample> Pointers => currentPointers;

    /// <summary>Where the free mouse cursor is over the canvas this frame, if a source reports one.</summary>
    public Vector2? HoverPosition { get; private set; }

    /// <summary>Pointers that went down this frame.</summary>
    public IReadOnlyList<PointerSample> PointersPressed => pressedPointers;

    /// <summary>Pointers that went up this frame, at their last position.</summary>
    public IReadOnlyList<PointerSample> PointersReleased => releasedPointers;

    public void AddSource(IInputSource source)
    {
        if (!sources.Contains(source))
        {
            sources.Add(source);
        }
    }

    public void RemoveSource(IInputSource source) => sources.Remove(source);

    public void AddControl(ITouchControl control)
    {
        if (!controls.Contains(control))
        {
            controls.Add(control);
            controls.Sort((a, b) => b.TouchOrder.CompareTo(a.TouchOrder));
        }
    }

    public void RemoveControl(ITouchControl control)
    {
        controls.Remove(control);
        foreach (var id in pointers.Keys.ToArray())
        {
            if (pointers[id].Owner == control)
            {
                pointers[id] = (pointers[id].Position, null);
            }
        }
    }

    /// <summary>Value of an axis this frame; 0 for a name nothing feeds.</summary>
    public float GetAxis(string name) => axes.GetValueOrDefault(name);

    /// <summary>True while the button is held.</summary>
    public bool GetButton(string name) => held.Contains(name);

    /// <summary>True only in the frame the button went down.</summary>
    public bool GetButtonDown(string name) => held.Contains(name) && !previous.Contains(name);

    /// <summary>True only in the frame the button went up.</summary>
    public bool GetButtonUp(string name) => !held.Contains(name) && previous.Contains(name);

    /// <summary>The control that holds a pointer, if any.</summary>
    public ITouchControl? OwnerOf(int pointerId) => pointers.TryGetValue(pointerId, out var p) ? p.Owner : null;

    internal void BeginFrame(float unscaledDelta = 0f)
    {
        frame.Clear();
        foreach (var s in sources)
        {
            s.Sample(frame);
        }

        TrackControls();
        if (!frame.ControlsResolved)
        {
            Bindings?.Apply(frame, unscaledDelta);
        }


        DispatchPointers();
        // A control may hide itself (and leave the list) while contributing: walk a copy.
        scratchControls.Clear();
        scratchControls.AddRange(controls);
        foreach (var c in scratchControls)
        {
            c.Contribute(frame);
        }

        HoverPosition = frame.Hover;
        (previous, held) = (held, previous);
        held.Clear();
        held.UnionWith(frame.Held);
        held.UnionWith(frame.Tapped);
        axes.Clear();
        foreach (var (k, v) in frame.Axes)
        {
            axes[k] = v;
        }
    }

    private void TrackControls()
    {
        controlsPressed.Clear();
        foreach (var c in frame.Presses)
        {
            controlsPressed.Add(c);
        }

        heldBefore.Clear();
        heldBefore.UnionWith(heldControls);
        heldControls.Clear();
        foreach (var (c, v) in frame.Controls)
        {
            if (v < PadUseThreshold)
            {
                continue;
            }

            heldControls.Add(c);
            if (!heldBefore.Contains(c) && !frame.Presses.Contains(c))
            {
                controlsPressed.Add(c);
            }
        }

        foreach (var c in controlsPressed)
        {
            LastUsed = c.Device == InputDevice.Pad ? BindingSet.Pad : BindingSet.KeyboardMouse;
        }

        if (frame.MouseMotion.LengthSquared() > 4f)
        {
            LastUsed = BindingSet.KeyboardMouse;
        }
    }

    private static bool HasPointer(List<PointerSample> samples, int id)
    {
        foreach (var p in samples)
        {
            if (p.Id == id)
            {
                return true;
            }
        }

        return false;
    }

    private void DispatchPointers()
    {
        pressedPointers.Clear();
        releasedPointers.Clear();
        currentPointers.Clear();
        currentPointers.AddRange(frame.Pointers);
        scratchIds.Clear();
        scratchIds.AddRange(pointers.Keys);
        foreach (var id in scratchIds)
        {
            if (!HasPointer(frame.Pointers, id))
            {
                var (position, owner) = pointers[id];
                pointers.Remove(id);
                releasedPointers.Add(new PointerSample(id, position));
                owner?.PointerUp(id);
            }
        }

        foreach (var p in frame.Pointers)
        {
            if (pointers.TryGetValue(p.Id, out var known))
            {
                pointers[p.Id] = (p.Position, known.Owner);
                known.Owner?.PointerMove(p.Id, p.Position);
                continue;
            }

            pressedPointers.Add(p);
            ITouchControl? owner = null;
            foreach (var c in controls)
            {
                if (c.HitTest(p.Position))
                {
                    owner = c;
                    break;
                }
            }

            pointers[p.Id] = (p.Position, owner);
            owner?.PointerDown(p.Id, p.Position);
        }
    }
}
