using Gravewick.Engine.Rendering;

namespace Gravewick.Engine;

public sealed partial class Scene
{
    /// <summary>Ambient light, fog and clear colour of this scene.</summary>
    public SceneEnvironment Environment { get; } = new();
}
