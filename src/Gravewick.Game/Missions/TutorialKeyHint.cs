using Gravewick.Engine;
using Gravewick.Engine.UI;

namespace Gravewick.Game.Missions;

/// <summary>
/// Beside the tutorial's lit indicator, the key or button bound to that control on the device the
/// player used last, read from the platform's bindings (so a changed binding shows). The pick-up
/// messages get the action key under the message. With only the on-screen controls nothing shows.
/// </summary>
public sealed class TutorialKeyHint : Component
{
    /// <summary>The virtual button or axis each indicator of the tutorial stands for, in its order.</summary>
    public static readonly IReadOnlyList<string> ControlOf = ["Horizontal", "Mouse X", "TimeController", "Switch", "Fire1", "Reload", "Aim"];

    /// <summary>The virtual button that picks a weapon up.</summary>
    public const string PickUpControl = "Action";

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

        string? name = control is null ? null : Input.BindingName(control);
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
}
