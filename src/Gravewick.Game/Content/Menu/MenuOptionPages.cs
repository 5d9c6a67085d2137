using Gravewick.Engine;
using Gravewick.Game.Flow;

namespace Gravewick.Game.Content.Menu;

/// <summary>In the menu's options view, the digits 1–7 open the options screen straight at that page.</summary>
public sealed class MenuOptionPages : Component
{
    public OptionsScreen? screen;
    public SceneObject? optionsView;

    protected override void OnUpdate()
    {
        if (screen is null || screen.HasInput || optionsView is not { ActiveInHierarchy: true })
        {
            return;
        }

        for (int i = 0; i < OptionsScreen.PageTitles.Length; i++)
        {
            if (Input.GetButtonDown(OptionsScreen.PageButtonPrefix + (i + 1)))
            {
                screen.Open(i);
                return;
            }
        }
    }
}
