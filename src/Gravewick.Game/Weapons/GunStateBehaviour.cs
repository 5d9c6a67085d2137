using Gravewick.Engine.Animation;
using Gravewick.Engine.Audio;

namespace Gravewick.Game.Weapons;

/// <summary>
/// Hook on a weapon's fire or reload animation state. While the state plays the player cannot
/// switch or pick up weapons; a reload state marks the gun as reloading, plays its sounds at moments of the
/// animation and refills the magazine through <see cref="Gun.Reload"/> when it is left. One
/// instance belongs to the controller asset, so it looks everything up on every call.
/// </summary>
public sealed class GunStateBehaviour : StateHook
{
    /// <summary>Which kind of state the hook sits on.</summary>
    public enum StateMode
    {
        Fire = 0,
        Reload = 1,
    }

    /// <summary>A sound played in every frame whose normalised state time lies in [startTime, endTime).</summary>
    [Serializable]
    public sealed class AudioHandler
    {
        public AudioClip? reloadAudio;
        public float startTime;
        public float endTime;
    }

    public StateMode stateMode;
    public List<AudioHandler> audioSettings = [];

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        Lock(animator, true);
        if (stateMode == StateMode.Reload && GunOf(animator) is { } gun)
        {
            gun.isReloading = true;
        }
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        Lock(animator, true);
        var gun = GunOf(animator);
        float t = stateInfo.NormalizedTime;
        if (gun is not null && audioSettings is not null)
        {
            foreach (var handler in audioSettings)
            {
                if (handler is not null && handler.startTime <= t && t < handler.endTime)
                {
                    gun.PlayReloadAudio(handler.reloadAudio);
                }
            }
        }

        // The last tenth of a reload gives the gun back: it may fire what it still holds.
        if (stateMode == StateMode.Reload && t > 0.9f && gun is not null)
        {
            gun.isReloading = false;
        }
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        Lock(animator, false);
        if (stateMode == StateMode.Reload && GunOf(animator) is { } gun)
        {
            gun.isReloading = false;
            gun.Reload();
        }
    }

    private static Gun? GunOf(Animator animator) => animator.GetComponentInParent<Gun>();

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
