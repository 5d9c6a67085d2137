namespace Gravewick.Engine.Rendering;

/// <summary>
/// A view into the scene from its object's world pose (looking along +z). Of the active,
/// enabled cameras, the one with the highest <see cref="Depth"/> is drawn; a death camera
/// with a higher depth takes over as soon as it is activated.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees; may change every frame (aiming zooms).</summary>
    public float FieldOfView
    {
        get;
        set => field = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : field;
    } = 65f;

    /// <summary>Near clip distance in world units.</summary>
    public float Near { get; set; } = 0.05f;

    /// <summary>Far clip distance in world units.</summary>
    public float Far { get; set; } = 200f;

    /// <summary>Priority among active cameras; the highest is drawn.</summary>
    public int Depth { get; set; }
}
