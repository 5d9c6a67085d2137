using Gravewick.Engine;

namespace Gravewick.Game.Flow;

/// <summary>Loads the menu (build index 0) as soon as its scene starts: the way out of a scene that has nothing to play.</summary>
public sealed class ReturnToMenu : Component
{
    public int menuIndex;

    protected override void OnStart() => Scenes.LoadAsync(menuIndex);
}
