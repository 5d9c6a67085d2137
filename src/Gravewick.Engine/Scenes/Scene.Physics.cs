using Gravewick.Engine.Physics;

namespace Gravewick.Engine;

public sealed partial class Scene
{
    /// <summary>The scene's physics world: bodies, colliders, triggers, queries. Created on first use.</summary>
    public PhysicsWorld Physics => GetOrAddSystem(static s => new PhysicsWorld(s));
}
