using System.Globalization;
using Gravewick.Engine;
using Gravewick.Engine.Audio;
using Gravewick.Engine.Rendering;
using Gravewick.Engine.UI;
using Gravewick.Game.Player;

namespace Gravewick.Game.Flow;

/// <summary>
/// The pause screen: the "Pause" button (Esc, P, the pad's Start) freezes the game and shows
/// Resume, Options and Quit to menu; Options holds the look sensitivity and volume sliders,
/// saved to the settings store as they move. "Pause" again, or "Cancel" (Esc, the pad's B),
/// goes back one step. It runs while the game is paused, so mouse, keys and pad all work it.
/// </summary>
public sealed class PauseMenu : Component
{
    /// <summary>Settings key of the look sensitivity the player controller reads.</summary>
    public const string SensitivityKey = "TouchSensitivity";

    /// <summary>What the controller uses when nothing was stored.</summary>
    public const float DefaultSensitivity = 0.5f;

    public SceneObject? menuRoot;
    public SceneObject? mainPanel;
    public SceneObject? optionsPanel;
    public Button? resumeButton;
    public Button? optionsButton;
    public Button? quitButton;

    /// <summary>Opens the options screen with every option, page by page.</summary>
    public Button? allOptionsButton;
    public OptionsScreen? optionsScreen;
    public Button? backButton;
    public Slider? sensitivitySlider;
    public Slider? volumeSlider;

    /// <summary>The numbers at the right end of the slider labels, so a step of the arrow keys shows what it changed.</summary>
    public Text? sensitivityValueText;
    public Text? volumeValueText;

    [NonSerialized] private bool quitting;
    [NonSerialized] private bool reading;

    public PauseMenu() => UpdateMode = UpdateMode.WhilePaused;

    /// <summary>True while the pause screen is shown.</summary>
    public bool IsOpen => menuRoot is { ActiveSelf: true };

    /// <summary>True while the options page is shown.</summary>
    public bool InOptions => IsOpen && optionsPanel is { ActiveSelf: true };

    /// <summary>Adds a pause screen to a scene of the build list unless its entry says it cannot pause or it has one.</summary>
    public static void AttachTo(Scene _scene)
    {
        bool pausable = _scene.Runtime.Scenes.Definition(_scene.BuildIndex) is not { Pausable: false };
        if (pausable && _scene.FindAllIncludingInactive<PauseMenu>().Count == 0)
        {
            Build(_scene);
        }
    }

    /// <summary>Builds the pause screen, hidden, on its own canvas above every other interface.</summary>
    public static PauseMenu Build(Scene _scene)
    {
        var menu = _scene.CreateObject("Pause Menu").AddComponent<PauseMenu>();
        var canvas = Ui.Canvas(_scene, "Pause Canvas", sortOrder: 500);
        canvas.Transform.SetParent(menu.Transform, false);
        menu.menuRoot = canvas.SceneObject;

        // The dim backdrop takes every pointer, so nothing under the pause screen can be pressed.
        Ui.Panel(canvas, "Backdrop", new Rect(0, 0, CanvasMapping.Width, CanvasMapping.Height), new Color(0f, 0f, 0f, 0.62f));
        var title = Ui.Text(canvas, "Title", new Rect(0, 70, CanvasMapping.Width, 64), "PAUSED", 52f);
        title.Color = Ui.Accent;

        var main = Ui.Panel(canvas, "Main", new Rect(334, 150, 300, 316));
        main.BorderColor = Ui.Accent;
        menu.mainPanel = main.SceneObject;
        menu.resumeButton = Ui.Button(main, "Resume", new Rect(30, 22, 240, 52), "Resume", 24f);
        menu.optionsButton = Ui.Button(main, "Options", new Rect(30, 90, 240, 52), "Options", 24f);
        menu.allOptionsButton = Ui.Button(main, "All Options", new Rect(30, 158, 240, 52), "All options", 24f);
        menu.quitButton = Ui.Button(main, "Quit", new Rect(30, 226, 240, 52), "Quit to menu", 24f);
        Ui.Text(main, "Pages Hint", new Rect(0, 284, 300, 24), "1–7: straight to an options page", 14f).Color = new Color(0.75f, 0.75f, 0.72f, 1f);
        menu.resumeButton.OnClick.Add(UiCall.To(menu, nameof(Resume)));
        menu.optionsButton.OnClick.Add(UiCall.To(menu, nameof(ShowOptions)));
        menu.allOptionsButton.OnClick.Add(UiCall.To(menu, nameof(ShowAllOptions), 0));
        menu.quitButton.OnClick.Add(UiCall.To(menu, nameof(QuitToMenu)));
        menu.optionsScreen = OptionsScreen.Build(_scene);
        menu.optionsScreen.Transform.SetParent(menu.Transform, false);

        var options = Ui.Panel(canvas, "Options", new Rect(284, 160, 400, 270));
        options.BorderColor = Ui.Accent;
        menu.optionsPanel = options.SceneObject;
        Ui.Text(options, "Sensitivity Label", new Rect(30, 20, 340, 28), "Look sensitivity", 20f, TextAlignment.MiddleLeft);
        menu.sensitivitySlider = Ui.Slider(options, "Sensitivity", new Rect(30, 58, 340, 14), 0.1f, 2f, DefaultSensitivity);
        menu.sensitivitySlider.Step = 0.1f;
        Ui.Text(options, "Volume Label", new Rect(30, 100, 340, 28), "Volume", 20f, TextAlignment.MiddleLeft);
        menu.volumeSlider = Ui.Slider(options, "Volume", new Rect(30, 138, 340, 14), 0f, 1f, 1f);
        menu.volumeSlider.Step = 0.1f;
        menu.sensitivityValueText = Ui.Text(options, "Sensitivity Value", new Rect(30, 20, 340, 28), "", 20f, TextAlignment.MiddleRight);
        menu.volumeValueText = Ui.Text(options, "Volume Value", new Rect(30, 100, 340, 28), "", 20f, TextAlignment.MiddleRight);
        menu.ShowValues();
        menu.backButton = Ui.Button(options, "Back", new Rect(80, 190, 240, 52), "Back", 24f);
        menu.backButton.OnClick.Add(UiCall.To(menu, nameof(ShowMain)));
        canvas.CancelButton = null; // "Cancel" is read here, together with "Pause", so one press goes back once
        canvas.SceneObject.SetActive(false);
        return menu;
    }

    protected override void OnStart()
    {
        ReadSettings();
        sensitivitySlider?.ValueChanged += OnSensitivityChanged;
        volumeSlider?.ValueChanged += OnVolumeChanged;
        optionsScreen?.Closed += OnAllOptionsClosed;
    }

    protected override void OnUpdate()
    {
        // The options screen on top takes the keys, also in the frame it closes.
        if (optionsScreen is { HasInput: true })
        {
            return;
        }

        if (!IsOpen && !Runtime.IsPaused && !Application.HasFocus && PlayerOptions.IsOn(Settings, PlayerOptions.PauseOnFocusLossKey))
        {
            Open();
            return;
        }

        if (IsOpen)
        {
            for (int i = 0; i < OptionsScreen.PageTitles.Length; i++)
            {
                if (Input.GetButtonDown(OptionsScreen.PageButtonPrefix + (i + 1)))
                {
                    ShowAllOptions(i);
                    return;
                }
            }
        }

        bool pause = Input.GetButtonDown(InputSystem.PauseButton);
        bool cancel = Input.GetButtonDown(FocusNavigator.CancelButton);
        if (!IsOpen)
        {
            if (pause && !Runtime.IsPaused)
            {
                Open();
            }

            return;
        }

        if (pause || cancel)
        {
            if (InOptions)
            {
                ShowMain();
            }
            else
            {
                Resume();
            }
        }
    }

    /// <summary>Freezes the game and shows the main page with the focus on Resume.</summary>
    public void Open()
    {
        if (menuRoot is null || quitting)
        {
            return;
        }

        Runtime.IsPaused = true;
        // Another screen (the main menu's options) may have changed the values since.
        ReadSettings();
        menuRoot.SetActive(true);
        ShowMain();
    }

    /// <summary>Hides the pause screen and lets the game go on.</summary>
    public void Resume()
    {
        optionsScreen?.Close();
        menuRoot?.SetActive(false);
        Runtime.IsPaused = false;
    }

    public void ShowOptions()
    {
        mainPanel?.SetActive(false);
        optionsPanel?.SetActive(true);
        FocusNavigator.Of(Scene).Focus(sensitivitySlider);
    }

    /// <summary>Opens the options screen at page <paramref name="_page"/> (0-based) over the pause screen.</summary>
    public void ShowAllOptions(int _page)
    {
        if (optionsScreen is null || !IsOpen)
        {
            return;
        }

        mainPanel?.SetActive(false);
        optionsPanel?.SetActive(false);
        optionsScreen.Open(_page);
    }

    private void OnAllOptionsClosed()
    {
        ReadSettings();
        mainPanel?.SetActive(true);
        FocusNavigator.Of(Scene).Focus(allOptionsButton);
    }

    public void ShowMain()
    {
        optionsPanel?.SetActive(false);
        mainPanel?.SetActive(true);
        FocusNavigator.Of(Scene).Focus(resumeButton);
    }

    /// <summary>Loads the main menu (build index 0); the new scene starts unpaused.</summary>
    public void QuitToMenu()
    {
        if (quitting)
        {
            return;
        }

        quitting = Scenes.LoadAsync(0) is not null;
    }

    private void ReadSettings()
    {
        reading = true;
        try
        {
            float stored = Settings.GetFloat(SensitivityKey);
            sensitivitySlider?.Value = stored > 0f ? stored : DefaultSensitivity;
            volumeSlider?.Value = Settings.GetFloat(AudioSystem.VolumeKey, 1f);
        }
        finally
        {
            reading = false;
        }

        ShowValues();
    }

    /// <summary>Writes the sliders' values beside their labels, in the main menu's forms: "0.70" and "100 %".</summary>
    private void ShowValues()
    {
        if (sensitivitySlider is not null && sensitivityValueText is not null)
        {
            sensitivityValueText.Value = sensitivitySlider.Value.ToString("0.00", CultureInfo.InvariantCulture);
        }

        if (volumeSlider is not null && volumeValueText is not null)
        {
            volumeValueText.Value = $"{MathF.Round(volumeSlider.Value * 100f).ToString(CultureInfo.InvariantCulture)} %";
        }
    }

    private void OnSensitivityChanged(float _value)
    {
        ShowValues();
        if (reading)
        {
            return;
        }

        Settings.SetFloat(SensitivityKey, _value);
        // The controller reads the stored value when it starts; a change made now applies at once.
        foreach (var controller in Scene.FindAllIncludingInactive<FirstPersonController>())
        {
            controller.rotationMultiplier = _value;
        }
    }

    private void OnVolumeChanged(float _value)
    {
        ShowValues();
        if (!reading)
        {
            Settings.SetFloat(AudioSystem.VolumeKey, _value);
        }
    }
}
