using Gravewick.Engine.Animation;

namespace Gravewick.Game.Weapons;

/// <summary>
/// Hook on the grenade's throw state: while the arm swings the player can neither switch nor
/// pick up weapons, and the grenade leaves the hand when the state is left. One instance
/// belongs to the controller asset, so it looks everything up on every call.
/// </summary>
public sealed class GernadeStateBehaviour : StateHook
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Lock(animator, true);

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        Lock(animator, false);
        animator.GetComponentInParent<GernadeThrow>()?.Throw();
    }

    private static void Lock(Animator animator, bool locked)
    {
        if (animator.FindFirst<WeaponManager>() is { } manager)
        {
            manager.canSwitch = !locked;
        }

        if (animator.FindFirst<EquippingAndUnequipping>() is { } equip)
        {
            equip.canEquip = !locked;
        }
    }
}
