using Gravewick.Engine;
using Gravewick.Engine.Rendering;
using Gravewick.Engine.UI;
using Gravewick.Game.Player;

namespace Gravewick.Game.Flow;

/// <summary>
/// Every option on seven pages: the keyboard-and-mouse controls, the pad's controls, aiming,
/// view, sound, game and display. Shown over the main menu and over the pause screen; works with
/// keys only (arrows, Enter, Esc; 1–7 or Page Up/Down turn the pages), the mouse only (tabs,
/// sliders, buttons) and the pad only (d-pad, A, B, the shoulders turn the pages). Every change
/// is stored under its own key at once and applies at once. A control's button waits for the
/// next key, mouse button or pad control (Esc cancels, as does the pad's Back, or waiting
/// <see cref="CaptureSeconds"/>); a control another action had is swapped, and the line at the
/// bottom says so.
/// </summary>
public sealed class OptionsScreen : Component
{
    /// <summary>Virtual buttons that turn the pages (Page Up/Down and the pad's shoulders on the desktop) and open page 1..7 (the digits).</summary>
    public const string PreviousPageButton = "UiPagePrevious";

    public const string NextPageButton = "UiPageNext";

    public const string PageButtonPrefix = "UiPage";

    /// <summary>Real seconds a control's button waits for a press before giving up.</summary>
    public const float CaptureSeconds = 8f;

    public static readonly string[] PageTitles = ["Keys", "Pad", "Aiming", "View", "Sound", "Game", "Display"];

    public SceneObject? root;
    public List<Button> tabs = [];
    public List<SceneObject> pages = [];
    public Button? backButton;
    public Button? resetButton;
    public Text? statusText;

    /// <summary>The slider of each option by its settings key.</summary>
    public Dictionary<string, Slider> sliders = [];

    /// <summary>The button of each action's control, keyboard-and-mouse and pad apart.</summary>
    public Dictionary<string, Button> keyButtons = [];
    public Dictionary<string, Button> padButtons = [];

    [NonSerialized] private readonly Dictionary<string, Text> valueTexts = [];
    [NonSerialized] private bool reading;
    [NonSerialized] private (BindingSet Set, string Action)? capturing;
    [NonSerialized] private long captureFrame;
    [NonSerialized] private float captureLeft;
    [NonSerialized] private long closedFrame = -1;
    [NonSerialized] private bool restorePressable;

    public OptionsScreen() => UpdateMode = UpdateMode.WhilePaused;

    /// <summary>Raised when the screen closes (Back, Esc, the pad's B), so the screen under it can show the stored values.</summary>
    public event Action? Closed;

    public bool IsOpen => root is { ActiveSelf: true };

    /// <summary>The page on show.</summary>
    public OptionPage Page { get; private set; }

    /// <summary>True while a control's button waits for a press.</summary>
    public bool IsCapturing => capturing is not null;

    /// <summary>True while open and in the frame it closed: the screens under it leave that frame's keys alone.</summary>
    public bool HasInput => IsOpen || closedFrame == Time.FrameCount;

    /// <summary>The scene's options screen, if it has one.</summary>
    public static OptionsScreen? Of(Scene _scene) => _scene.FindAllIncludingInactive<OptionsScreen>().FirstOrDefault();

    /// <summary>Builds the screen, hidden, on a canvas above the pause screen.</summary>
    public static OptionsScreen Build(Scene _scene)
    {
        PlayerControls.Install(_scene.Runtime);
        var screen = _scene.CreateObject("Options Screen").AddComponent<OptionsScreen>();
        var canvas = Ui.Canvas(_scene, "Options Canvas", sortOrder: 600);
        canvas.Transform.SetParent(screen.Transform, false);
        screen.root = canvas.SceneObject;
        // Opaque: the words of the menu or pause screen under it must not show through between the pages' controls.
        Ui.Panel(canvas, "Backdrop", new Rect(0, 0, CanvasMapping.Width, CanvasMapping.Height), new Color(0.02f, 0.025f, 0.03f, 1f));
        var title = Ui.Text(canvas, "Title", new Rect(24, 14, 400, 40), "OPTIONS", 34f, TextAlignment.MiddleLeft);
        title.Color = Ui.Accent;

        for (int i = 0; i < PageTitles.Length; i++)
        {
            var tab = Ui.Button(canvas, $"Tab {PageTitles[i]}", new Rect(24 + (i * 132), 60, 124, 34), $"{i + 1}  {PageTitles[i]}", 17f);
            tab.OnClick.Add(UiCall.To(screen, nameof(ShowPage), i));
            screen.tabs.Add(tab);
            var page = Ui.Panel(canvas, $"Page {PageTitles[i]}", new Rect(0, 0, CanvasMapping.Width, CanvasMapping.Height), Color.Clear);
            page.RaycastTarget = false;
            screen.pages.Add(page.SceneObject);
        }

        screen.BuildBindingPage(screen.pages[(int)OptionPage.Keys].GetComponent<Panel>()!, BindingSet.KeyboardMouse, screen.keyButtons);
        screen.BuildBindingPage(screen.pages[(int)OptionPage.Pad].GetComponent<Panel>()!, BindingSet.Pad, screen.padButtons);
        foreach (OptionPage p in Enum.GetValues<OptionPage>())
        {
            if (p is not OptionPage.Keys and not OptionPage.Pad)
            {
                screen.BuildSettingsPage(screen.pages[(int)p].GetComponent<Panel>()!, p);
            }
        }

        screen.statusText = Ui.Text(canvas, "Status", new Rect(24, 462, 921, 24), "", 17f, TextAlignment.MiddleLeft);
        screen.statusText.Color = new Color(1f, 0.85f, 0.5f, 1f);
        screen.resetButton = Ui.Button(canvas, "Reset", new Rect(24, 492, 240, 38), "Reset to defaults", 19f);
        screen.resetButton.OnClick.Add(UiCall.To(screen, nameof(ResetBindings)));
        screen.backButton = Ui.Button(canvas, "Back", new Rect(785, 492, 160, 38), "Back", 20f);
        screen.backButton.OnClick.Add(UiCall.To(screen, nameof(Close)));
        canvas.CancelButton = null; // Esc is read here, so a rebinding can take it as "cancel" first
        canvas.SceneObject.SetActive(false);
        return screen;
    }

    /// <summary>Shows the screen on a page, with the values as stored.</summary>
    public void Open(int _page = 0)
    {
        if (root is null)
        {
            return;
        }

        root.SetActive(true);
        ShowPage(_page);
    }

    /// <summary>Hides the screen (a rebinding in progress is cancelled).</summary>
    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }

        EndCapture("");
        root!.SetActive(false);
        closedFrame = Time.FrameCount;
        Closed?.Invoke();
    }

    /// <summary>Shows page <paramref name="_page"/> (0-based, wrapping round) with the focus on its first control.</summary>
    public void ShowPage(int _page)
    {
        EndCapture("");
        int count = pages.Count;
        Page = (OptionPage)(((_page % count) + count) % count);
        for (int i = 0; i < count; i++)
        {
            pages[i].SetActive(i == (int)Page);
            tabs[i].Color = i == (int)Page ? new Color(0.45f, 0.06f, 0.07f, 0.95f) : new Color(0.09f, 0.09f, 0.1f, 0.88f);
        }

        resetButton?.SceneObject.SetActive(Page is OptionPage.Keys or OptionPage.Pad);
        ReadAll();
        statusText?.Value = Page switch
        {
            OptionPage.Keys => "Keys go by their place on the keyboard; the names are your layout's. Enter or a click, then the new key.",
            OptionPage.Pad => "Press A on a control, then the pad button or stick direction to use.",
            OptionPage.Sound => "In the background: when the game's window loses the focus. Changes apply and are kept at once.",
            OptionPage.Game => "Difficulty sets zombies' health, their blows and the health boxes from the next level on; survival keeps a record for each.",
            _ => "Changes apply and are kept at once.",
        };
        if (Scene.GetSystem<FocusNavigator>() is { } focus)
        {
            focus.Focus(FirstControlOf(Page));
        }
    }

    /// <summary>Waits for the next press to bind to an action in a set.</summary>
    public void BeginCapture(BindingSet _set, string _actionId)
    {
        if (Input.Bindings?.Find(_actionId) is not { } action)
        {
            return;
        }

        capturing = (_set, _actionId);
        captureFrame = Time.FrameCount;
        captureLeft = CaptureSeconds;
        FocusNavigator.Of(Scene).Suspended = true;
        // A click that binds a mouse button must not also press what lies under the cursor.
        SetPressable(false);
        statusText?.Value = _set == BindingSet.Pad
            ? $"Press a pad button or move a stick for \"{action.Label}\" (Esc or Back cancels)"
            : $"Press a key or mouse button for \"{action.Label}\" (Esc cancels)";
        ButtonFor(_set, _actionId)?.Label?.Value = "…";
    }

    /// <summary>Puts the controls of the page on show (keyboard and mouse, or pad) back on their defaults.</summary>
    public void ResetBindings()
    {
        if (Input.Bindings is not { } bindings || Page is not (OptionPage.Keys or OptionPage.Pad))
        {
            return;
        }

        var set = Page == OptionPage.Pad ? BindingSet.Pad : BindingSet.KeyboardMouse;
        bindings.Reset(set);
        ReadAll();
        statusText?.Value = set == BindingSet.Pad ? "The pad's controls are back to their defaults." : "The keys and mouse are back to their defaults.";
    }

    protected override void OnUpdate()
    {
        if (restorePressable && capturing is null && Input.Pointers.Count == 0)
        {
            restorePressable = false;
            SetPressable(true);
        }

        if (!IsOpen)
        {
            return;
        }

        if (capturing is { } c)
        {
            Capture(c.Set, c.Action);
            return;
        }

        for (int i = 0; i < pages.Count; i++)
        {
            if (Input.GetButtonDown(PageButtonPrefix + (i + 1)))
            {
                ShowPage(i);
                return;
            }
        }

        if (Input.GetButtonDown(PreviousPageButton))
        {
            ShowPage((int)Page - 1);
        }
        else if (Input.GetButtonDown(NextPageButton))
        {
            ShowPage((int)Page + 1);
        }
        else if (Input.GetButtonDown(FocusNavigator.CancelButton))
        {
            Close();
        }
    }

    private void Capture(BindingSet set, string actionId)
    {
        captureLeft -= Time.UnscaledDeltaTime;
        if (captureLeft <= 0f)
        {
            EndCapture("Nothing was pressed: the control stays as it was.");
            return;
        }

        // The press that opened the wait (Enter, A, a click) is not the new control.
        if (Time.FrameCount <= captureFrame)
        {
            return;
        }

        foreach (var control in Input.ControlsPressed)
        {
            if (control == InputControl.Key(KeyCodes.Escape) || control == InputControl.Pad(PadControl.Back))
            {
                EndCapture("Cancelled: the control stays as it was.");
                return;
            }

            if (!InputBindings.Fits(set, control) || Input.Bindings is not { } bindings)
            {
                continue;
            }

            var action = bindings.Find(actionId)!;
            var result = bindings.Bind(set, actionId, control);
            string name = bindings.NameOf(control);
            string said = result.SwappedWith is { } other
                ? $"{name} was on \"{other.Label}\": swapped, \"{other.Label}\" now takes {bindings.NameOf(result.Previous)}."
                : $"\"{action.Label}\" is on {name}.";
            EndCapture(said);
            return;
        }
    }

    private void EndCapture(string _said)
    {
        if (capturing is null)
        {
            return;
        }

        var (set, action) = capturing.Value;
        capturing = null;
        // Pressable again once every pointer is up, so the click that was bound lets go of nothing.
        restorePressable = true;
        // The navigator takes the keys again from the next frame, so the press just bound clicks nothing now.
        FocusNavigator.Of(Scene).Suspended = false;
        ReadAll();
        if (_said.Length > 0)
        {
            statusText?.Value = _said;
        }

        if (ButtonFor(set, action) is { } button)
        {
            FocusNavigator.Of(Scene).Focus(button);
        }
    }

    private void SetPressable(bool _value)
    {
        foreach (var b in tabs.Concat(keyButtons.Values).Concat(padButtons.Values))
        {
            b.Interactable = _value;
        }

        backButton?.Interactable = _value;
        resetButton?.Interactable = _value;
        foreach (var slider in sliders.Values)
        {
            slider.Interactable = _value;
        }
    }

    private Button? ButtonFor(BindingSet set, string actionId) =>
        (set == BindingSet.Pad ? padButtons : keyButtons).GetValueOrDefault(actionId);

    private Widget? FirstControlOf(OptionPage page) => page switch
    {
        OptionPage.Keys => keyButtons.Values.FirstOrDefault(),
        OptionPage.Pad => padButtons.Values.FirstOrDefault(),
        _ => PlayerOptions.All.Where(o => o.Page == page).Select(o => sliders[o.Key]).FirstOrDefault(),
    };

    /// <summary>Puts every stored value and binding on the controls.</summary>
    private void ReadAll()
    {
        reading = true;
        try
        {
            foreach (var o in PlayerOptions.All)
            {
                if (sliders.TryGetValue(o.Key, out var slider))
                {
                    slider.Value = o.ReadPosition(Settings);
                    valueTexts[o.Key].Value = o.Show(slider.Value);
                }
            }
        }
        finally
        {
            reading = false;
        }

        if (Input.Bindings is { } bindings)
        {
            foreach (var (id, button) in keyButtons)
            {
                button.Label?.Value = bindings.NameOf(BindingSet.KeyboardMouse, id);
            }

            foreach (var (id, button) in padButtons)
            {
                button.Label?.Value = bindings.NameOf(BindingSet.Pad, id);
            }
        }
    }

    private void OnSliderMoved(OptionDefinition option, float value)
    {
        valueTexts[option.Key].Value = option.Show(value);
        if (reading)
        {
            return;
        }

        option.Write(Settings, value);
        if (option.Key == PlayerOptions.TouchSensitivityKey)
        {
            // The controller reads the stored value when it starts; a change made now applies at once.
            foreach (var controller in Scene.FindAllIncludingInactive<FirstPersonController>())
            {
                controller.rotationMultiplier = Settings.GetFloat(option.Key);
            }
        }
    }

    private void BuildSettingsPage(Panel page, OptionPage which)
    {
        var options = PlayerOptions.All.Where(o => o.Page == which).ToList();
        int perColumn = options.Count <= 6 ? options.Count : (options.Count + 1) / 2;
        for (int i = 0; i < options.Count; i++)
        {
            var o = options[i];
            float x = i < perColumn ? 24f : 505f;
            float y = 112f + ((i % perColumn) * 56f);
            Ui.Text(page, o.Key + " Label", new Rect(x, y, 300, 24), o.Label, 18f, TextAlignment.MiddleLeft);
            var value = Ui.Text(page, o.Key + " Value", new Rect(x + 300, y, 140, 24), "", 18f, TextAlignment.MiddleRight);
            valueTexts[o.Key] = value;
            float min = o.IsChoice ? 0f : o.Min;
            float max = o.IsChoice ? o.Choices!.Length - 1 : o.Max;
            var slider = Ui.Slider(page, o.Key + " Slider", new Rect(x + 4, y + 30, 432, 12), min, max, o.IsChoice ? 0f : o.Default);
            slider.Step = o.IsChoice ? 1f : o.Step;
            var option = o;
            slider.ValueChanged += v => OnSliderMoved(option, v);
            sliders[o.Key] = slider;
        }
    }

    private void BuildBindingPage(Panel page, BindingSet set, Dictionary<string, Button> buttons)
    {
        var actions = PlayerControls.Actions;
        int perColumn = (actions.Count + 1) / 2;
        for (int i = 0; i < actions.Count; i++)
        {
            var a = actions[i];
            float x = i < perColumn ? 24f : 505f;
            float y = 104f + ((i % perColumn) * 29.5f);
            Ui.Text(page, a.Id + " Label", new Rect(x, y, 200, 26), a.Label, 17f, TextAlignment.MiddleLeft);
            var button = Ui.Button(page, a.Id + " Control", new Rect(x + 210, y, 230, 26), "", 16f);
            string id = a.Id;
            button.OnClick.Add(UiCall.Of(() => BeginCapture(set, id)));
            buttons[a.Id] = button;
        }
    }
}
