using Gravewick.Engine;
using Gravewick.Engine.UI;

namespace Gravewick.Game.Content.Menu;

/// <summary>Shows a "locked" mark on every chapter and level button that cannot be pressed, so a dimmed button reads as locked, not broken.</summary>
public sealed class MenuLockMarks : Component
{
    /// <summary>Each button with the mark drawn over it while it is locked.</summary>
    public List<(Button Button, Text Mark)> marks = [];

    protected override void OnLateUpdate()
    {
        foreach (var (button, mark) in marks)
        {
            if (button.Exists() && mark.Exists())
            {
                mark.Enabled = !button.Interactable;
            }
        }
    }
}
