using Gravewick.Engine;

namespace Gravewick.Game.Content;

/// <summary>Turns its object about the world up axis; set dressing for test scenes.</summary>
public sealed class Spinner : Component
{
    public float degreesPerSecond = 30f;

    protected override void OnUpdate() =>
        Transform.Rotate(new System.Numerics.Vector3(0, degreesPerSecond * Time.DeltaTime, 0), Space.World);
}
