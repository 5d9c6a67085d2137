namespace Gravewick.Engine.Navigation;

/// <summary>
/// Marks an object whose colliders block the walkable surface only while the obstacle is active
/// and enabled: a door, a gate, a barricade. Its colliders (on its object and children) are left
/// out of the baked surface and carved into it instead; activating, deactivating or moving the
/// object updates the surface at the agents' next move, and agents re-plan round it.
/// </summary>
public sealed class NavigationObstacle : Component
{
    [NonSerialized] internal int seenVersion = -1;
    [NonSerialized] private NavigationSystem? system;

    protected internal override void OnEnable()
    {
        system = Scene.Navigation;
        system.AddObstacle(this);
    }

    protected internal override void OnDisable() => system?.RemoveObstacle(this);
}
