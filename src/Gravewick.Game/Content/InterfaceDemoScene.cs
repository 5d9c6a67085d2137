/*
 * Puts a sample of the interface widgets and touch controls on top of the sandbox room and
 * connects them to one InterfaceDemo component. Build creates that component first, then fills its
 * fields as the widgets appear and points the button clicks and the slider at its methods. Those
 * methods answer through the message label, the volume label, a click sound and the log. When the
 * component is destroyed it logs the last message and slider value.
 */
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Audio;
using Gravewick.Engine.Rendering;
using Gravewick.Engine.UI;
using Gravewick.Game.Content.Sounds;

namespace Gravewick.Game.Content;

/// <summary>
/// Every interface element over the sandbox room, laid out like the game's screen: health bar,
/// message label, a menu panel with a slider and buttons, and the touch controls.
/// </summary>
public static class InterfaceDemoScene
{
    public static void Build(Scene scene)
    {
        SandboxScene.Build(scene);
        // The sandbox has to be built before this lookup. If it holds no object of that name, the
        // listener is simply left out.
        scene.FindByName("Camera")?.AddComponent<AudioListener>();
        var demo = scene.CreateObject("Interface Demo").AddComponent<InterfaceDemo>();
        demo.clickSource = demo.SceneObject.AddComponent<AudioSource>();

        var canvas = Ui.Canvas(scene);
        var blood = Ui.RawImage(canvas, "Blood Screen", new Rect(0, 0, CanvasMapping.Width, CanvasMapping.Height),
            UiTexture.RadialGradient(256, 144, new Color(0.55f, 0f, 0f, 0f), new Color(0.55f, 0f, 0f, 1f), 0.4f), Color.White.WithAlpha(0.45f));
        demo.bloodScreen = blood;

        // The bar's 0.7 and the text \"70\" are two separate starting values, so change them
        // together.
        var health = Ui.Slider(canvas, "Health Bar", new Rect(20, 20, 220, 16), 0f, 1f, 0.7f, handle: false);
        Ui.Text(canvas, "Health Value", new Rect(248, 12, 80, 32), "70", 22f, TextAlignment.MiddleLeft);
        demo.healthBar = health;

        demo.messageText = Ui.Text(canvas, "Message", new Rect(184, 30, 600, 30), "Find the health box", 24f);

        // Widgets parented to the menu are placed from its top left corner: the title's 0 to 340
        // spans the panel's full width.
        var menu = Ui.Panel(canvas, "Menu", new Rect(314, 110, 340, 300));
        menu.BorderColor = Ui.Accent;
        Ui.Text(menu, "Title", new Rect(0, 10, 340, 40), "OPTIONS", 30f);
        Ui.Text(menu, "Volume Label", new Rect(20, 62, 140, 24), "Volume", 18f, TextAlignment.MiddleLeft);
        var volume = Ui.Slider(menu, "Volume Slider", new Rect(20, 92, 300, 14), 0f, 1f, 0.8f);
        // The text is written by hand to match the slider's start at 0.8, because the handler is
        // attached only afterwards and answers later changes.
        demo.volumeText = Ui.Text(menu, "Volume Value", new Rect(220, 62, 100, 24), "80 %", 18f, TextAlignment.MiddleRight);
        volume.ValueChanged += v => demo.OnVolumeChanged(v);
        demo.volumeSlider = volume;

        var play = Ui.Button(menu, "Chapter 1", new Rect(20, 130, 145, 46), "Chapter 1");
        // The last argument travels with the click, so this button ends in OnChapterClick(1) and
        // the message \"Chapter 1 chosen\".
        play.OnClick.Add(UiCall.To(demo, nameof(InterfaceDemo.OnChapterClick), 1));
        var save = Ui.Button(menu, "Save", new Rect(175, 130, 145, 46), "Save");
        save.OnClick.Add(UiCall.To(demo, nameof(InterfaceDemo.Say), "Options saved"));
        var locked = Ui.Button(menu, "Chapter 2", new Rect(20, 186, 300, 46), "Chapter 2 (locked)");
        // Gets no click handler either, since it exists to show the disabled look.
        locked.Interactable = false;
        Ui.Text(menu, "Hint", new Rect(20, 240, 300, 52), "Drag the slider and press the buttons: the message at the top tells what was pressed", 15f);

        var stick = scene.CreateObject("Joystick").AddComponent<TouchJoystick>();
        // With a radius of 80 the stick covers x 50 to 210 and y 320 to 480, in the lower left of
        // the screen.
        stick.Center = new Vector2(130, 400);
        stick.Radius = 80f;
        scene.CreateObject("Look Panel").AddComponent<TouchLookPanel>();
        AddButton(scene, "Fire1", "FIRE", new Vector2(870, 400), 58f);
        AddButton(scene, "Aim", "AIM", new Vector2(760, 455), 36f);
        AddButton(scene, "Reload", "R", new Vector2(885, 280), 36f);
        AddButton(scene, "Jump", "JUMP", new Vector2(770, 340), 36f);
        AddButton(scene, "Switch", "SWAP", new Vector2(900, 170), 34f);
        AddButton(scene, "Action", "Action", new Vector2(770, 240), 36f);
        AddButton(scene, "TimeController", "SLOW", new Vector2(60, 250), 36f);
        Ui.Text(canvas, "Ammo", new Rect(790, 320, 160, 30), "12 / 48", 22f, TextAlignment.MiddleRight);
        // Its centre is (484.5, 270), the middle of a 969 by 540 screen, and the corner radius of
        // half its size turns the square into a dot.
        var crosshair = Ui.Image(canvas, "Crosshair", new Rect(480.5f, 266, 8, 8), Color.White.WithAlpha(0.85f));
        crosshair.CornerRadius = 4f;
    }

    private static void AddButton(Scene scene, string name, string label, Vector2 centre, float radius)
    {
        // Only the object's name gets the suffix; ButtonName keeps the bare action name, such as
        // \"Fire1\".
        var b = scene.CreateObject(name + " Button").AddComponent<TouchButton>();
        b.ButtonName = name;
        b.Label = label;
        b.Center = centre;
        b.Radius = radius;
    }
}

/// <summary>Answers the demo's controls: the message label shows what was pressed.</summary>
public sealed class InterfaceDemo : Component
{
    /// <summary>
    /// Build fills these after the component is added, so they can still be null when a method
    /// runs, and the methods check the ones they use.
    /// </summary>
    public Text? messageText;
    public Text? volumeText;
    public Slider? volumeSlider;
    public Slider? healthBar;
    public RawImage? bloodScreen;
    public AudioSource? clickSource;

    public void OnChapterClick(int _index)
    {
        Say($"Chapter {_index} chosen");
    }

    /// <summary>Reports the final state on the log, so a run driven from outside can be checked.</summary>
    protected override void OnDestroy()
    {
        // A missing label or slider leaves a blank in the line instead of throwing during
        // teardown.
        Log.Info($"interface demo: message \"{messageText?.Value}\", volume {volumeSlider?.Value:0.000}");
    }

    public void Say(string _text)
    {
        // Logged before the checks, so the message is recorded even with no label or sound source.
        Log.Info($"interface demo: says \"{_text}\"");
        if (messageText is not null)
        {
            messageText.Value = _text;
        }

        // A source that is switched off is skipped, while the text above still changes.
        if (clickSource is not null && clickSource.IsActiveAndEnabled)
        {
            clickSource.PlayOneShot(SoundLibrary.Shared.UiClick);
        }
    }

    public void OnVolumeChanged(float _value)
    {
        if (volumeText is not null)
        {
            // Turns the 0 to 1 value into a whole percentage. MathF.Round sends halves to the even
            // number, so 0.625 shows as 62 %.
            volumeText.Value = $"{MathF.Round(_value * 100f)} %";
        }
    }
}
