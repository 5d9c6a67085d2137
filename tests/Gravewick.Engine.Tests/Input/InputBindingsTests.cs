using System.Numerics;
using static Gravewick.Engine.InputControl;

namespace Gravewick.Engine.Tests.Input;

public sealed class InputBindingsTests : IDisposable
{
    private static readonly InputAction[] Actions =
    [
        new("Fire", "Fire", ActionKind.Button, "Fire1", 0f, Mouse(MouseControl.Left), Pad(PadControl.RightTrigger)),
        new("Reload", "Reload", ActionKind.Button, "Reload", 0f, Key(KeyCodes.R), Pad(PadControl.X)),
        new("Jump", "Jump", ActionKind.Button, "Jump", 0f, Key(KeyCodes.Space), Pad(PadControl.A)),
        new("MoveForward", "Move forward", ActionKind.Move, "Vertical", 1f, Key(KeyCodes.W), Pad(PadControl.LeftStickUp)),
        new("LookRight", "Look right", ActionKind.Look, "Mouse X", 1f, None, Pad(PadControl.RightStickRight)),
        new("LookUp", "Look up", ActionKind.Look, "Mouse Y", 1f, None, Pad(PadControl.RightStickUp)),
    ];

    private readonly string dir = Path.Combine(Path.GetTempPath(), $"gw-bindings-{Guid.NewGuid():N}");

    private string FilePath => Path.Combine(dir, "settings.json");

    public void Dispose()
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static (InputBindings Bindings, SettingsStore Store, Log Log) Fresh()
    {
        var log = new Log();
        var store = SettingsStore.InMemory(log);
        var bindings = new InputBindings(Actions);
        bindings.Load(store, log);
        return (bindings, store, log);
    }

    private static Dictionary<string, InputControl> Snapshot(InputBindings b, BindingSet set) =>
        b.Actions.ToDictionary(a => a.Id, a => b.Get(set, a.Id));

    [Fact]
    public void A_rebinding_moves_that_action_and_leaves_every_other_binding_of_both_sets_alone()
    {
        var (b, store, _) = Fresh();
        var keysBefore = Snapshot(b, BindingSet.KeyboardMouse);
        var padBefore = Snapshot(b, BindingSet.Pad);

        var result = b.Bind(BindingSet.KeyboardMouse, "Fire", Key(KeyCodes.F));

        Assert.True(result.Changed);
        Assert.Null(result.SwappedWith);
        Assert.Equal(Key(KeyCodes.F), b.Get(BindingSet.KeyboardMouse, "Fire"));
        Assert.Equal(Key(KeyCodes.F).Encode(), store.GetInt("Bind.Keys.Fire"));
        foreach (var a in Actions.Where(a => a.Id != "Fire"))
        {
            Assert.Equal(keysBefore[a.Id], b.Get(BindingSet.KeyboardMouse, a.Id));
        }

        Assert.Equal(padBefore, Snapshot(b, BindingSet.Pad));
    }

    [Theory]
    [InlineData(BindingSet.KeyboardMouse, "Fire", KeyCodes.R, "Reload")]
    [InlineData(BindingSet.KeyboardMouse, "Reload", KeyCodes.Space, "Jump")]
    public void Binding_a_control_another_action_holds_swaps_the_two(BindingSet set, string action, int key, string holder)
    {
        var (b, _, _) = Fresh();
        var old = b.Get(set, action);

        var result = b.Bind(set, action, Key(key));

        Assert.Equal(holder, result.SwappedWith?.Id);
        Assert.Equal(Key(key), b.Get(set, action));
        Assert.Equal(old, b.Get(set, holder));
    }

    [Fact]
    public void A_pad_conflict_swaps_within_the_pad_set_only()
    {
        var (b, _, _) = Fresh();
        var result = b.Bind(BindingSet.Pad, "Jump", Pad(PadControl.X));
        Assert.Equal("Reload", result.SwappedWith?.Id);
        Assert.Equal(Pad(PadControl.A), b.Get(BindingSet.Pad, "Reload"));
        Assert.Equal(Key(KeyCodes.R), b.Get(BindingSet.KeyboardMouse, "Reload"));
    }

    [Theory]
    [InlineData(BindingSet.KeyboardMouse, InputDevice.Pad, (int)PadControl.A)]
    [InlineData(BindingSet.Pad, InputDevice.Key, KeyCodes.F)]
    [InlineData(BindingSet.Pad, InputDevice.Mouse, (int)MouseControl.Left)]
    public void A_control_of_the_other_device_is_refused(BindingSet set, InputDevice device, int code)
    {
        var (b, _, _) = Fresh();
        var before = Snapshot(b, set);
        Assert.False(b.Bind(set, "Jump", new InputControl(device, code)).Changed);
        Assert.Equal(before, Snapshot(b, set));
    }

    [Fact]
    public void Reset_puts_one_set_back_on_its_defaults_and_leaves_the_other()
    {
        var (b, store, _) = Fresh();
        b.Bind(BindingSet.KeyboardMouse, "Fire", Key(KeyCodes.F));
        b.Bind(BindingSet.KeyboardMouse, "Jump", Key(KeyCodes.R));
        b.Bind(BindingSet.Pad, "Jump", Pad(PadControl.Y));

        b.Reset(BindingSet.KeyboardMouse);

        foreach (var a in Actions)
        {
            Assert.Equal(a.DefaultKey, b.Get(BindingSet.KeyboardMouse, a.Id));
            Assert.Equal(a.DefaultKey.Encode(), store.GetInt("Bind.Keys." + a.Id, -1));
        }

        Assert.Equal(Pad(PadControl.Y), b.Get(BindingSet.Pad, "Jump"));
    }

    [Fact]
    public void Bindings_survive_a_restart_through_the_settings_file()
    {
        var log = new Log();
        var store = SettingsStore.Open(FilePath, log);
        var b = new InputBindings(Actions);
        b.Load(store, log);
        b.Bind(BindingSet.KeyboardMouse, "Fire", Key(KeyCodes.F));
        b.Bind(BindingSet.Pad, "Reload", Pad(PadControl.Y));
        Assert.True(store.Save());

        var again = new InputBindings(Actions);
        again.Load(SettingsStore.Open(FilePath, log), log);

        Assert.Equal(Key(KeyCodes.F), again.Get(BindingSet.KeyboardMouse, "Fire"));
        Assert.Equal(Pad(PadControl.Y), again.Get(BindingSet.Pad, "Reload"));
        Assert.Equal(Key(KeyCodes.Space), again.Get(BindingSet.KeyboardMouse, "Jump"));
        Assert.Empty(log.Lines);
    }

    public static TheoryData<string, Action<SettingsStore>> DamagedEntries => new()
    {
        { "a code no key has", s => s.SetInt("Bind.Keys.Reload", (1 << 16) | 9999) },
        { "a device that does not exist", s => s.SetInt("Bind.Keys.Reload", 7 << 16) },
        { "a pad control on the keyboard side", s => s.SetInt("Bind.Keys.Reload", Pad(PadControl.A).Encode()) },
        { "a float", s => s.SetFloat("Bind.Keys.Reload", 82f) },
        { "a negative number", s => s.SetInt("Bind.Keys.Reload", -5) },
    };

    [Theory]
    [MemberData(nameof(DamagedEntries))]
    public void A_damaged_entry_falls_back_to_its_default_with_one_error_line(string what, Action<SettingsStore> damage)
    {
        var log = new Log();
        var store = SettingsStore.InMemory(log);
        store.SetInt("Bind.Keys.Fire", Key(KeyCodes.F).Encode());
        damage(store);
        var b = new InputBindings(Actions);

        b.Load(store, log);

        Assert.Equal(Key(KeyCodes.R), b.Get(BindingSet.KeyboardMouse, "Reload"));
        Assert.Equal(Key(KeyCodes.F), b.Get(BindingSet.KeyboardMouse, "Fire"));
        var error = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("Bind.Keys.Reload", error.Text, StringComparison.Ordinal);
        _ = what; // names the case in the test list
    }

    [Fact]
    public void A_bound_key_drives_its_virtual_button_and_the_old_control_no_longer_does()
    {
        using var host = new HeadlessHost();
        var b = new InputBindings(Actions);
        b.Load(host.Runtime.Settings, host.Runtime.Log);
        host.Runtime.Input.Bindings = b;
        host.NewScene();
        b.Bind(BindingSet.KeyboardMouse, "Fire", Key(KeyCodes.F));

        host.Input.HoldControl(Mouse(MouseControl.Left));
        host.Step();
        Assert.False(host.Runtime.Input.GetButton("Fire1"));
        host.Input.ReleaseControl(Mouse(MouseControl.Left));

        host.Input.HoldControl(Key(KeyCodes.F));
        host.Step();
        Assert.True(host.Runtime.Input.GetButtonDown("Fire1"));
        host.Step();
        Assert.True(host.Runtime.Input.GetButton("Fire1"));
        Assert.False(host.Runtime.Input.GetButtonDown("Fire1"));
        host.Input.ReleaseControl(Key(KeyCodes.F));
        host.Step();
        Assert.True(host.Runtime.Input.GetButtonUp("Fire1"));

        // A press that comes and goes within a frame still fires once.
        host.Input.TapControl(Key(KeyCodes.F));
        host.Step();
        Assert.True(host.Runtime.Input.GetButtonDown("Fire1"));
    }

    public static TheoryData<string, Action<SettingsStore>, Vector2, Vector2> LookCases => new()
    {
        // Setting, mouse travel in pixels, expected ("Mouse X", "Mouse Y").
        { "defaults", _ => { }, new Vector2(10, 20), new Vector2(1f, -2f) },
        { "mouse sensitivity 2", s => s.SetFloat(InputBindings.MouseSensitivityKey, 2f), new Vector2(10, 20), new Vector2(2f, -4f) },
        { "mouse inverted", s => s.SetInt(InputBindings.InvertMouseKey, 1), new Vector2(10, 20), new Vector2(1f, 2f) },
        { "pad inverted leaves the mouse", s => s.SetInt(InputBindings.InvertPadKey, 1), new Vector2(10, 20), new Vector2(1f, -2f) },
        { "pad sensitivity leaves the mouse", s => s.SetFloat(InputBindings.PadSensitivityKey, 3f), new Vector2(10, 20), new Vector2(1f, -2f) },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void Mouse_look_follows_the_mouse_sensitivity_and_invert(string what, Action<SettingsStore> set, Vector2 pixels, Vector2 expected)
    {
        using var host = new HeadlessHost();
        var b = new InputBindings(Actions);
        b.Load(host.Runtime.Settings, host.Runtime.Log);
        host.Runtime.Input.Bindings = b;
        set(host.Runtime.Settings);
        host.NewScene();
        host.Input.MoveMouse(pixels);
        host.Step();
        Assert.Equal(expected.X, host.Runtime.Input.GetAxis("Mouse X"), 4);
        Assert.Equal(expected.Y, host.Runtime.Input.GetAxis("Mouse Y"), 4);
        _ = what; // names the case in the test list
    }

    public static TheoryData<string, Action<SettingsStore>, float, float> PadLookCases => new()
    {
        // Setting; stick deflection (right and up); expected "Mouse X" per second and "Mouse Y" per second, a rate of 60 at full tilt.
        { "defaults", _ => { }, 1f, 60f },
        { "pad sensitivity 0.5", s => s.SetFloat(InputBindings.PadSensitivityKey, 0.5f), 1f, 30f },
        { "pad inverted", s => s.SetInt(InputBindings.InvertPadKey, 1), 1f, 60f },
        { "mouse settings leave the pad", s => { s.SetFloat(InputBindings.MouseSensitivityKey, 4f); s.SetInt(InputBindings.InvertMouseKey, 1); }, 1f, 60f },
        { "inside the dead zone", s => s.SetFloat(InputBindings.PadDeadZoneKey, 0.3f), 0.25f, 0f },
    };

    [Theory]
    [MemberData(nameof(PadLookCases))]
    public void Pad_look_follows_the_pad_sensitivity_invert_and_dead_zone(string what, Action<SettingsStore> set, float tilt, float rate)
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var b = new InputBindings(Actions);
        b.Load(host.Runtime.Settings, host.Runtime.Log);
        host.Runtime.Input.Bindings = b;
        set(host.Runtime.Settings);
        host.NewScene();
        host.Input.HoldControl(Pad(PadControl.RightStickRight), tilt);
        host.Input.HoldControl(Pad(PadControl.RightStickUp), tilt);
        host.Step();
        bool inverted = host.Runtime.Settings.GetInt(InputBindings.InvertPadKey) == 1;
        Assert.Equal(rate * 0.05f, host.Runtime.Input.GetAxis("Mouse X"), 3);
        Assert.Equal((inverted ? -rate : rate) * 0.05f, host.Runtime.Input.GetAxis("Mouse Y"), 3);
        _ = what; // names the case in the test list
    }

    [Theory]
    [InlineData(0.1f, 0.15f, 0, 0f)]
    [InlineData(0.15f, 0.15f, 0, 0f)]
    [InlineData(1f, 0.15f, 0, 1f)]
    [InlineData(0.575f, 0.15f, 0, 0.5f)]
    [InlineData(0.575f, 0.15f, 1, 0.25f)]
    [InlineData(0.575f, 0.15f, 2, 0.125f)]
    [InlineData(-0.575f, 0.15f, 1, -0.25f)]
    [InlineData(0.5f, 0f, 0, 0.5f)]
    public void The_pad_response_removes_the_dead_zone_and_bends_the_rest(float value, float deadZone, int curve, float expected) =>
        Assert.Equal(expected, InputBindings.PadResponse(value, deadZone, curve), 4);

    [Fact]
    public void The_hint_names_the_control_on_the_device_used_last_as_the_layout_labels_it()
    {
        using var host = new HeadlessHost();
        var b = new InputBindings(Actions) { KeyLabels = new FrenchLabels() };
        b.Load(host.Runtime.Settings, host.Runtime.Log);
        host.Runtime.Input.Bindings = b;
        host.NewScene();

        host.Input.TapControl(Key(KeyCodes.W));
        host.Step();
        Assert.Equal(BindingSet.KeyboardMouse, host.Runtime.Input.LastUsed);
        // The key at W's place prints Z on this layout; keys that print nothing keep their names.
        Assert.Equal("Z", b.HintFor("MoveForward", host.Runtime.Input.LastUsed));
        Assert.Equal("Space", b.HintFor("Jump", host.Runtime.Input.LastUsed));
        Assert.Equal("Left button", b.HintFor("Fire", host.Runtime.Input.LastUsed));
        // No key for looking: the pad's control stands in.
        Assert.Equal("Right stick right", b.HintFor("LookRight", host.Runtime.Input.LastUsed));

        host.Input.TapControl(Pad(PadControl.A));
        host.Step();
        Assert.Equal(BindingSet.Pad, host.Runtime.Input.LastUsed);
        Assert.Equal("RT", b.HintFor("Fire", host.Runtime.Input.LastUsed));
    }

    [Fact]
    public void A_recording_writes_down_the_buttons_the_bindings_made_so_a_later_rebinding_does_not_change_the_replay()
    {
        using var host = new HeadlessHost();
        var b = new InputBindings(Actions);
        b.Load(host.Runtime.Settings, host.Runtime.Log);
        b.Bind(BindingSet.KeyboardMouse, "Fire", Key(KeyCodes.F));
        host.Runtime.Input.Bindings = b;
        var player = new ScriptedInput();
        var recorder = new RecordingInput(player, host.Runtime.Time, () => host.Runtime.Input.Bindings);
        host.Runtime.Input.AddSource(recorder);
        host.NewScene();

        player.HoldControl(Key(KeyCodes.F));
        player.MoveMouse(new Vector2(10, 0));
        host.Step();
        Assert.True(host.Runtime.Input.GetButtonDown("Fire1"));
        Assert.Contains(Key(KeyCodes.F), host.Runtime.Input.ControlsPressed);
        var written = recorder.Frames[^1];
        Assert.Contains("Fire1", written.Held);
        Assert.Contains(("Mouse X", 1f), written.Axes);

        // Played back after Fire moved elsewhere, the tape still fires: it holds the button, not the key.
        b.Bind(BindingSet.KeyboardMouse, "Fire", Key(KeyCodes.E));
        var replay = new InputFrame();
        written.ApplyTo(replay);
        Assert.Contains("Fire1", replay.Held);
    }

    [Theory]
    [InlineData(InputDevice.Key, KeyCodes.W)]
    [InlineData(InputDevice.Key, KeyCodes.Escape)]
    [InlineData(InputDevice.Mouse, (int)MouseControl.Extra)]
    [InlineData(InputDevice.Pad, (int)PadControl.RightStickRight)]
    [InlineData(InputDevice.None, 0)]
    public void A_control_round_trips_through_its_stored_number(InputDevice device, int code)
    {
        var control = new InputControl(device, code);
        Assert.Equal(control, InputControl.Decode(control.Encode()));
    }

    private sealed class FrenchLabels : IKeyLabels
    {
        public string? LabelOf(int keyCode) => keyCode switch
        {
            KeyCodes.W => "z",
            KeyCodes.A => "q",
            _ => null,
        };
    }
}
