using Gravewick.Engine.Navigation;

namespace Gravewick.Engine;

public sealed partial class Scene
{
    /// <summary>The scene's navigation: its walkable surface and the agents walking it. Created on first use.</summary>
    public NavigationSystem Navigation => GetOrAddSystem(static s => new NavigationSystem(s));
}
