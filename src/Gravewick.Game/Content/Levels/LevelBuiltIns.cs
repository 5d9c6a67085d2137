using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Rendering;
using Gravewick.Engine.UI;

namespace Gravewick.Game.Content.Levels;

/// <summary>
/// The heads-up pieces a level's scripts may name without the file making them: <c>#arrow</c> (the
/// arrow that sends the player on), <c>#touchLook</c> (a tint over the look area) and <c>#indicators</c>
/// (the seven rings that point out the on-screen controls, in the tutorial's order) and <c>#keyHint</c>
/// (the line naming the bound key beside the lit ring). Each is made
/// only in a level whose scripts name it, on the player's heads-up display.
/// </summary>
internal static class LevelBuiltIns
{
    public const string Arrow = "arrow";
    public const string TouchLook = "touchLook";
    public const string Indicators = "indicators";
    public const string KeyHint = "keyHint";
    public const int IndicatorCount = 7;

    /// <summary>Where each indicator rings its control on the canvas: joystick, look area, bullet time, switch, fire, reload, aim.</summary>
    private static readonly (string Name, Vector2 Centre, float Radius)[] Rings =
    [
        ("Joystick", new(130, 400), 86f),
        ("TouchLook", new(726, 270), 96f),
        ("BulletTime", new(60, 250), 42f),
        ("WeaponSwitch", new(900, 170), 40f),
        ("Fire", new(870, 400), 62f),
        ("Reload", new(885, 280), 40f),
        ("Aim", new(760, 455), 44f),
    ];

    private static readonly Color Highlight = new(1f, 0.85f, 0.3f, 0.45f);

    /// <summary>The heads-up arrow that points at the level's goal with its distance, and the chime of the message label.</summary>
    public static SceneObject MakeArrow(PlayerRig.Parts rig)
    {
        var arrow = StoryPieces.Arrow(rig);
        arrow.SetActive(false);
        return arrow;
    }

    /// <summary>The line beside the lit control that names its bound key or button.</summary>
    public static SceneObject MakeKeyHint(PlayerRig.Parts rig)
    {
        var hint = Ui.Text(rig.Hud, "Key Hint", new Rect(0, 0, 80, 34), "", 22f);
        hint.Color = new Color(1f, 0.88f, 0.25f);
        hint.OutlineWidth = 2.5f;
        return hint.SceneObject;
    }

    public static SceneObject MakeTouchLook(PlayerRig.Parts rig)
    {
        var tint = Ui.Image(rig.Hud, "Touch Look Tint", new Rect(484.5f, 0, 484.5f, CanvasMapping.Height), new Color(1f, 1f, 1f, 0f));
        tint.RaycastTarget = false;
        return tint.SceneObject;
    }

    public static List<SceneObject> MakeIndicators(PlayerRig.Parts rig)
    {
        var made = new List<SceneObject>();
        foreach (var (name, centre, radius) in Rings)
        {
            var ring = Ui.Image(rig.Hud, $"Indicator {name}", new Rect(centre.X - radius, centre.Y - radius, radius * 2f, radius * 2f), Highlight);
            ring.CornerRadius = radius;
            ring.RaycastTarget = false;
            ring.SceneObject.SetActive(false);
            made.Add(ring.SceneObject);
        }

        return made;
    }
}
