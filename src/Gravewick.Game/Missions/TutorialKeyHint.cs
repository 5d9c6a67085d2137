using Gravewick.Engine;
using Gravewick.Engine.UI;
using Gravewick.Game.Player;

namespace Gravewick.Game.Missions;

/// <summary>
/// Beside the tutorial's lit indicator, the key or button bound to that control on the device the
/// player used last, read from the player's bindings (so a changed binding shows). The pick-up
/// messages get the pick-up key under the message. Without bindings (the on-screen controls alone)
/// nothing shows.
/// </summary>
public sealed class TutorialKeyHint : Component
{
    /// <summary>Stands for the four move actions together.</summary>
    public const string MoveControl = "Move";

    /// <summary>Stands for the look, the mouse or the right stick.</summary>
    public const string LookControl = "Look";

    /// <summary>The action each indicator of the tutorial stands for, in its order.</summary>
    public static readonly IReadOnlyList<string> ControlOf = [MoveControl, LookControl, "BulletTime", "NextWeapon", "Fire", "Reload", "Aim"];

    /// <summary>The action that picks a weapon up.</summary>
    public const string PickUpControl = "PickUp";

    private static readonly string[] MoveActions = ["MoveForward", "MoveLeft", "MoveBack", "MoveRight"];

    public HowToPlay? tutorial;
    public Text? hint;

    /// <summary>Canvas units between an indicator's edge and the hint.</summary>
    public float gap = 12f;

    /// <summary>The control the hint names now, or null when it is hidden.</summary>
    public string? Control { get; private set; }

    protected override void OnLateUpdate()
    {
        if (!tutorial.Exists() || !hint.Exists())
        {
            return;
        }

        string? control = null;
        Rect? beside = null;
        if (tutorial.ShownIndicator is { } lit && (int)lit < ControlOf.Count)
        {
            control = ControlOf[(int)lit];
            beside = tutorial.inputIndicators[(int)lit].GetComponent<Widget>()?.CanvasRect;
        }
        else if (tutorial.message.Exists() && tutorial.message.Value is HowToPlay.PickUpText or HowToPlay.EquipHintText)
        {
            control = PickUpControl;
            beside = tutorial.message.CanvasRect;
        }

        string? name = control is null || Input.Bindings is null ? null : NameOf(control);
        Control = name is null ? null : control;
        hint.Enabled = name is not null;
        if (name is null)
        {
            return;
        }

        hint.Value = name;
        var r = beside ?? new Rect(CanvasMapping.Width / 2f, CanvasMapping.Height / 2f, 0, 0);
        float width = Math.Max(70f, (name.Length * 11f) + 24f);
        float x = r.X + r.Width + gap;
        if (x + width > CanvasMapping.Width - 4f)
        {
            // No room to the right: the left side of the indicator.
            x = r.X - gap - width;
        }

        float y = control == PickUpControl ? r.Y + r.Height + gap : r.Y + (r.Height / 2f) - 17f;
        hint.Rect = new Rect(Math.Clamp(x, 4f, CanvasMapping.Width - width - 4f), Math.Clamp(y, 4f, CanvasMapping.Height - 38f), width, 34f);
    }

    /// <summary>The name the hint shows for a control on the device used last.</summary>
    private string NameOf(string control)
    {
        bool pad = Input.LastUsed == BindingSet.Pad;
        return control switch
        {
            MoveControl => pad ? "Left stick" : string.Join(" ", MoveActions.Select(a => PlayerControls.Hint(Runtime, a, BindingSet.KeyboardMouse))),
            LookControl => pad ? "Right stick" : "Mouse",
            _ => PlayerControls.Hint(Runtime, control),
        };
    }
}
