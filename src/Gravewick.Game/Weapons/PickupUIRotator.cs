using Gravewick.Engine;

namespace Gravewick.Game.Weapons;

/// <summary>
/// Keeps an object turning about the vertical axis: <see cref="rotationSpeed"/> degrees each
/// frame, so the turning speed follows the frame rate.
/// </summary>
public sealed class PickupUIRotator : Component
{
    public Transform? rotator;
    public float rotationSpeed;

    protected override void OnUpdate()
    {
        if (!rotator.Exists())
        {
            return;
        }

        var angles = rotator!.EulerAngles;
        angles.Y += rotationSpeed;
        rotator.EulerAngles = angles;
    }
}
