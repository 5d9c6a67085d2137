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

        /// <summary>The last of the view's widgets the focus was on; the focus comes back to it when the view does.</summary>
        [NonSerialized] public Widget? left;
    }

    public Canvas? canvas;
    public List<View> views = [];
    [NonSerialized] private int current = -1;

    protected override void OnLateUpdate()
    {
        if (canvas is null)
        {
            return;
        }

        var focused = FocusNavigator.Of(Scene).Focused;
        for (int i = 0; i < views.Count; i++)
        {
            var view = views[i];
            if (view.shown is not { ActiveInHierarchy: true })
            {
                continue;
            }

            // The views are listed from home outward: a view reached going outward starts at its
            // first widget, one come back to (Back, Save, Cancel) has the focus where it left it.
            if (i != current)
            {
                if (i > current)
                {
                    view.left = null;
                }

                current = i;
            }

            if (focused is not null && focused.Transform.IsChildOf(view.shown.Transform))
            {
                view.left = focused;
            }

            canvas.DefaultFocus = view.left is { } left && left.Exists() && left.IsActiveAndEnabled ? left : view.first;
            canvas.CancelButton = view.back;
            return;
        }

        canvas.DefaultFocus = null;
        canvas.CancelButton = null;
    }
}
