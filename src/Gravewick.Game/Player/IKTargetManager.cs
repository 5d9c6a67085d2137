using Gravewick.Engine;

namespace Gravewick.Game.Player;

/// <summary>
/// Marks the grip points of a held object for the body's hands: set in the scene, or the
/// object's first child (right hand) and second child (left hand).
/// </summary>
public sealed class IKTargetManager : Component
{
    public Transform? leftHandTarget;
    public Transform? rightHandTarget;

    protected override void OnStart()
    {
        if (!rightHandTarget.Exists() && Transform.ChildCount >= 1)
        {
            rightHandTarget = Transform.GetChild(0);
        }

        if (!leftHandTarget.Exists() && Transform.ChildCount >= 2)
        {
            leftHandTarget = Transform.GetChild(1);
        }
    }
}
