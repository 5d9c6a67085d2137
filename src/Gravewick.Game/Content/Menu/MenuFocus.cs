using Gravewick.Engine;
using Gravewick.Engine.UI;

namespace Gravewick.Game.Content.Menu;

/// <summary>
/// Points the keyboard and gamepad at the view on the screen: the focus lands on the view's
/// first button and the cancel key (Esc, the pad's B) presses its way back. Runs after the views
/// changed in a frame, so the next frame's navigation already sees the new view.
/// </summary>
public sealed class MenuFocus : Component
{
    /// <summary>One view of the menu: the object shown with it, where the focus starts, and its way back.</summary>
    [Serializable]
    public sealed class View
    {
        public SceneObject? shown;
        public Widget? first;
        public Button? back;
    }

    public Canvas? canvas;
    public List<View> views = [];

    protected override void OnLateUpdate()
    {
        if (canvas is null)
        {
            return;
        }

        foreach (var view in views)
        {
            if (view.shown is { ActiveInHierarchy: true })
            {
                canvas.DefaultFocus = view.first;
                canvas.CancelButton = view.back;
                return;
            }
        }

        canvas.DefaultFocus = null;
        canvas.CancelButton = null;
    }
}
