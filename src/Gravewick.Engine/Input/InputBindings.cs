using System.Numerics;

namespace Gravewick.Engine;

/// <summary>Which set of bindings: keyboard and mouse, or the gamepad. Each action has one control in each.</summary>
public enum BindingSet
{
    KeyboardMouse = 0,
    Pad = 1,
}

/// <summary>What an action feeds: a virtual button, a movement axis, or a look axis turned at a rate.</summary>
public enum ActionKind
{
    Button,
    Move,
    Look,
}

/// <summary>
/// A bindable action: its settings name, the label the options show, the virtual button or axis
/// it feeds (with the axis direction) and its controls out of the box.
/// </summary>
public sealed record InputAction(string Id, string Label, ActionKind Kind, string Target, float Sign, InputControl DefaultKey, InputControl DefaultPad)
{
    public InputControl Default(BindingSet set) => set == BindingSet.Pad ? DefaultPad : DefaultKey;
}

/// <summary>What a rebinding did: the action that gave its control up in a swap (null when none did).</summary>
public readonly record struct BindResult(bool Changed, InputAction? SwappedWith, InputControl Previous);

/// <summary>Gives the label the player's keyboard layout prints on the key at a position, or null when unknown.</summary>
public interface IKeyLabels
{
    string? LabelOf(int keyCode);
}

/// <summary>
/// The player's controls: every action bound to one keyboard-or-mouse control and one pad
/// control, kept in the settings store under "Bind.Keys.&lt;action&gt;" and "Bind.Pad.&lt;action&gt;"
/// as <see cref="InputControl.Encode"/> integers. Turns what the input sources report of the
/// physical controls into the virtual buttons and axes, applying the look options read from the
/// store every frame: mouse and pad sensitivity, vertical invert for each, the pad's dead zone
/// and response curve.
/// </summary>
public sealed class InputBindings
{
    public const string MouseSensitivityKey = "MouseSensitivity";
    public const string PadSensitivityKey = "PadSensitivity";
    public const string InvertMouseKey = "InvertMouseY";
    public const string InvertPadKey = "InvertPadY";
    public const string PadDeadZoneKey = "PadDeadZone";
    public const string PadCurveKey = "PadCurve";

    /// <summary>Virtual units of "Mouse X"/"Mouse Y" per pixel of mouse travel at sensitivity 1.</summary>
    public const float MouseScale = 0.1f;

    /// <summary>Look speed of a fully deflected stick at sensitivity 1, in "Mouse X" units per second.</summary>
    public const float StickLookRate = 60f;

    public const float DefaultDeadZone = 0.15f;

    /// <summary>Response curves of the pad's sticks: the deflection past the dead zone raised to this power.</summary>
    public static readonly float[] CurveExponents = [1f, 2f, 3f];

    private readonly List<InputAction> actions = [];
    private readonly Dictionary<string, InputControl>[] bound = [new(StringComparer.Ordinal), new(StringComparer.Ordinal)];
    private SettingsStore? settings;

    public InputBindings(IEnumerable<InputAction> actions)
    {
        this.actions.AddRange(actions);
        foreach (var a in this.actions)
        {
            bound[0][a.Id] = a.DefaultKey;
            bound[1][a.Id] = a.DefaultPad;
        }
    }

    public IReadOnlyList<InputAction> Actions => actions;

    /// <summary>The layout's key labels (the desktop's), or null for the US names.</summary>
    public IKeyLabels? KeyLabels { get; set; }

    /// <summary>Raised after any binding changed (a rebinding, a reset, a load).</summary>
    public event Action? Changed;

    /// <summary>Grows by one at every change, so a reader can tell cheaply whether to look again.</summary>
    public int Version { get; private set; }

    public static string StoreKey(BindingSet set, string actionId) => (set == BindingSet.Pad ? "Bind.Pad." : "Bind.Keys.") + actionId;

    /// <summary>True when the control can sit in the set: keys and mouse buttons on the keyboard side, pad controls on the pad's.</summary>
    public static bool Fits(BindingSet set, InputControl control) =>
        control.IsNone || (set == BindingSet.Pad ? control.Device == InputDevice.Pad : control.Device is InputDevice.Key or InputDevice.Mouse);

    public InputAction? Find(string actionId) => actions.Find(a => a.Id == actionId);

    public InputControl Get(BindingSet set, string actionId) =>
        bound[(int)set].TryGetValue(actionId, out var c) ? c : InputControl.None;

    /// <summary>
    /// Reads every binding from the store and writes through it from now on. An absent entry is the
    /// default; an entry that is not an integer naming a control of its set falls back to the default
    /// with one error line naming it.
    /// </summary>
    public void Load(SettingsStore store, Log log)
    {
        settings = store;
        foreach (var set in (ReadOnlySpan<BindingSet>)[BindingSet.KeyboardMouse, BindingSet.Pad])
        {
            foreach (var a in actions)
            {
                string key = StoreKey(set, a.Id);
                var control = a.Default(set);
                int stored = store.GetInt(key, int.MinValue);
                if (stored != int.MinValue)
                {
                    if (InputControl.Decode(stored) is { } c && Fits(set, c))
                    {
                        control = c;
                    }
                    else
                    {
                        log.Error($"Controls: \"{key}\" holds {stored}, which names no control for it; using {a.Default(set).DefaultName}");
                    }
                }
                else if (!float.IsNaN(store.GetFloat(key, float.NaN)))
                {
                    log.Error($"Controls: \"{key}\" holds a number that is not a control; using {a.Default(set).DefaultName}");
                }

                bound[(int)set][a.Id] = control;
            }
        }

        Version++;
        Changed?.Invoke();
    }

    /// <summary>
    /// Binds a control to an action in its set. A control already bound to another action of the
    /// same set moves here and that action takes this one's old control (a swap), so no action is
    /// left without a control and no control drives two actions.
    /// </summary>
    public BindResult Bind(BindingSet set, string actionId, InputControl control)
    {
        if (Find(actionId) is null || !Fits(set, control))
        {
            return new BindResult(false, null, InputControl.None);
        }

        var map = bound[(int)set];
        var previous = map[actionId];
        if (previous == control)
        {
            return new BindResult(false, null, previous);
        }

        InputAction? other = null;
        if (!control.IsNone)
        {
            foreach (var a in actions)
            {
                if (a.Id != actionId && map[a.Id] == control)
                {
                    other = a;
                    break;
                }
            }
        }

        map[actionId] = control;
        Store(set, actionId, control);
        if (other is not null)
        {
            map[other.Id] = previous;
            Store(set, other.Id, previous);
        }

        Version++;
        Changed?.Invoke();
        return new BindResult(true, other, previous);
    }

    /// <summary>Puts every action of the set back on its default control.</summary>
    public void Reset(BindingSet set)
    {
        foreach (var a in actions)
        {
            bound[(int)set][a.Id] = a.Default(set);
            Store(set, a.Id, a.Default(set));
        }

        Version++;
        Changed?.Invoke();
    }

    /// <summary>The control's name as the player sees it: for a printing key, what the layout prints on it.</summary>
    public string NameOf(InputControl control)
    {
        if (control.Device == InputDevice.Key && KeyCodes.IsPrintable(control.Code) && KeyLabels?.LabelOf(control.Code) is { Length: > 0 } label)
        {
            return label.ToUpperInvariant();
        }

        return control.DefaultName;
    }

    /// <summary>The name for a tight hint: the mouse's buttons as LMB, RMB, MMB, Mouse 4 and Mouse 5, the rest as <see cref="NameOf(InputControl)"/>.</summary>
    public string ShortNameOf(InputControl control) => control.Device != InputDevice.Mouse ? NameOf(control) : (MouseControl)control.Code switch
    {
        MouseControl.Left => "LMB",
        MouseControl.Right => "RMB",
        MouseControl.Middle => "MMB",
        MouseControl.Side => "Mouse 4",
        _ => "Mouse 5",
    };

    /// <summary>The name of the control bound to an action in a set.</summary>
    public string NameOf(BindingSet set, string actionId) => NameOf(Get(set, actionId));

    /// <summary>
    /// What a hint shows for an action: the control bound to it on the device the player used last,
    /// or on the other device when that one has none; "—" when nothing is bound.
    /// </summary>
    public string HintFor(string actionId, BindingSet lastUsed, bool tight = false)
    {
        var control = Get(lastUsed, actionId);
        if (control.IsNone)
        {
            control = Get(lastUsed == BindingSet.Pad ? BindingSet.KeyboardMouse : BindingSet.Pad, actionId);
        }

        return tight ? ShortNameOf(control) : NameOf(control);
    }

    /// <summary>
    /// A stick's deflection after the dead zone and the response curve: 0 inside the dead zone, then
    /// rising from 0 to 1 across the rest of the travel, raised to the curve's power; the sign is kept.
    /// </summary>
    public static float PadResponse(float value, float deadZone, int curve)
    {
        float a = MathF.Abs(value);
        deadZone = Math.Clamp(deadZone, 0f, 0.9f);
        if (!(a > deadZone))
        {
            return 0f;
        }

        float t = MathF.Min((a - deadZone) / (1f - deadZone), 1f);
        float power = CurveExponents[Math.Clamp(curve, 0, CurveExponents.Length - 1)];
        return MathF.CopySign(MathF.Pow(t, power), value);
    }

    /// <summary>
    /// Makes the frame's virtual buttons and axes of its physical controls now, so what a source fed
    /// can be written down as the buttons and axes the game sees (the input system then leaves the frame as it is).
    /// </summary>
    public void Resolve(InputFrame frame, float dt)
    {
        if (!frame.ControlsResolved)
        {
            Apply(frame, dt);
            frame.ControlsResolved = true;
        }
    }

    /// <summary>Feeds the virtual buttons and axes from this frame's controls (called by the input system).</summary>
    internal void Apply(InputFrame frame, float dt)
    {
        float mouseSensitivity = Setting(MouseSensitivityKey, 1f);
        float padSensitivity = Setting(PadSensitivityKey, 1f);
        bool invertMouse = settings?.GetInt(InvertMouseKey) == 1;
        bool invertPad = settings?.GetInt(InvertPadKey) == 1;
        float deadZone = Setting(PadDeadZoneKey, DefaultDeadZone);
        int curve = settings?.GetInt(PadCurveKey) ?? 0;

        var motion = frame.MouseMotion;
        if (motion != Vector2.Zero)
        {
            frame.AddAxis("Mouse X", motion.X * MouseScale * mouseSensitivity);
            frame.AddAxis("Mouse Y", -motion.Y * MouseScale * mouseSensitivity * (invertMouse ? -1f : 1f));
        }

        foreach (var a in actions)
        {
            for (int s = 0; s < 2; s++)
            {
                var control = bound[s][a.Id];
                if (control.IsNone || (control.Device == InputDevice.Mouse && !frame.MouseDrivesActions))
                {
                    continue;
                }

                float value = frame.ControlValue(control);
                bool tapped = frame.WasPressed(control);
                bool stick = control.Device == InputDevice.Pad && control.Code >= (int)PadControl.LeftStickUp;
                switch (a.Kind)
                {
                    case ActionKind.Button:
                        if (value >= 0.5f)
                        {
                            frame.HoldButton(a.Target);
                        }
                        else if (tapped)
                        {
                            frame.TapButton(a.Target);
                        }

                        break;
                    case ActionKind.Move:
                        float move = stick ? PadResponse(value, deadZone, 0) : value;
                        if (move != 0f)
                        {
                            frame.SetAxis(a.Target, a.Sign * move);
                        }

                        break;
                    case ActionKind.Look:
                        float look = control.Device == InputDevice.Pad ? PadResponse(value, deadZone, curve) : value;
                        if (look != 0f)
                        {
                            bool pad = control.Device == InputDevice.Pad;
                            float invert = a.Target == "Mouse Y" && (pad ? invertPad : invertMouse) ? -1f : 1f;
                            frame.AddAxis(a.Target, a.Sign * look * StickLookRate * dt * (pad ? padSensitivity : mouseSensitivity) * invert);
                        }

                        break;
                }
            }
        }
    }

    private float Setting(string key, float fallback)
    {
        float v = settings?.GetFloat(key, fallback) ?? fallback;
        return float.IsFinite(v) ? v : fallback;
    }

    private void Store(BindingSet set, string actionId, InputControl control) =>
        settings?.SetInt(StoreKey(set, actionId), control.Encode());
}
