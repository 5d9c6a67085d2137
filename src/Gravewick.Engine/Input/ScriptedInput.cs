using System.Numerics;

namespace Gravewick.Engine;

/// <summary>An input source driven by code: tests and bots hold buttons, tilt axes and move pointers.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> oneFrameAxes = new(StringComparer.Ordinal);
    private readonly HashSet<string> held = new(StringComparer.Ordinal);
    private readonly HashSet<string> taps = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Vector2> pointers = [];
    private Vector2? hover;
    private readonly Dictionary<InputControl, float> controls = [];
    private readonly HashSet<InputControl> controlTaps = [];
    private Vector2 mouseMotion;

    /// <summary>Keeps an axis at a value until changed.</summary>
    public void SetAxis(string name, float value) => axes[name] = value;

    /// <summary>Feeds an axis for the next frame only (a mouse movement).</summary>
    public void Nudge(string name, float value) => oneFrameAxes[name] = oneFrameAxes.GetValueOrDefault(name) + value;

    public void Hold(string button) => held.Add(button);

    public void Release(string button) => held.Remove(button);

    /// <summary>Presses and releases within the next frame.</summary>
    public void Tap(string button) => taps.Add(button);

    /// <summary>Puts a pointer down, or moves it, at a canvas position.</summary>
    public void Pointer(int id, Vector2 position) => pointers[id] = position;

    public void LiftPointer(int id) => pointers.Remove(id);

    /// <summary>Rests a free mouse cursor at a canvas position (null: off the canvas).</summary>
    public void HoverAt(Vector2? position) => hover = position;
    /// <summary>Holds a physical control (a key, a mouse button, a pad control) until released; a new hold also counts as its press.</summary>
    public void HoldControl(InputControl control, float value = 1f)
    {
        if (!controls.ContainsKey(control))
        {
            controlTaps.Add(control);
        }

        controls[control] = value;
    }

    public void ReleaseControl(InputControl control) => controls.Remove(control);

    /// <summary>Presses and releases a physical control within the next frame.</summary>
    public void TapControl(InputControl control) => controlTaps.Add(control);

    /// <summary>Moves the mouse by pixels in the next frame.</summary>
    public void MoveMouse(Vector2 pixels) => mouseMotion += pixels;

    /// <summary>Lets go of everything.</summary>
    public void Reset()
    {
        axes.Clear();
        oneFrameAxes.Clear();
        held.Clear();
        taps.Clear();
        pointers.Clear();
        hover = null;
        controls.Clear();
        controlTaps.Clear();
        mouseMotion = Vector2.Zero;
    }

    public void Sample(InputFrame frame)
    {
        foreach (var (k, v) in axes)
        {
            frame.SetAxis(k, v);
        }

        foreach (var (k, v) in oneFrameAxes)
        {
            frame.AddAxis(k, v);
        }

        oneFrameAxes.Clear();
        foreach (var b in held)
        {
            frame.HoldButton(b);
        }

        foreach (var b in taps)
        {
            frame.TapButton(b);
        }

        taps.Clear();
        foreach (var (c, v) in controls)
        {
            frame.HoldControl(c, v);
        }

        foreach (var c in controlTaps)
        {
            frame.PressControl(c);
        }

        controlTaps.Clear();
        frame.AddMouseMotion(mouseMotion);
        mouseMotion = Vector2.Zero;
        foreach (var (id, p) in pointers)
        {
            frame.AddPointer(id, p);
        }

        if (hover is { } h)
        {
            frame.HoverAt(h);
        }
    }
}
