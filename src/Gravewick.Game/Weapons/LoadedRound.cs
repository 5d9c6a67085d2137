using Gravewick.Engine;
using Gravewick.Engine.Animation;
using Gravewick.Engine.Rendering;

namespace Gravewick.Game.Weapons;

/// <summary>
/// Shows the round seen loaded in a gun (the launcher's rocket in the mouth of its tube) only while
/// the gun holds one or its reload is bringing the next: fired, the tube stands empty. Looks only.
/// </summary>
public sealed class LoadedRound : Component
{
    public Gun? gun;
    public MeshRenderer? round;
    public Animator? animator;
    public string reloadState = "Reload";

    protected override void OnLateUpdate()
    {
        if (gun is null || !round.Exists())
        {
            return;
        }

        round!.Enabled = gun.bulletsInCurrentMag > 0 || (animator.Exists() && animator!.GetCurrentStateInfo().IsName(reloadState));
    }
}
