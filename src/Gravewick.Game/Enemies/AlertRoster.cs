using Gravewick.Engine;

namespace Gravewick.Game.Enemies;

/// <summary>
/// The zombies of a scene that an alert could still wake: every zombie until it is alert, dropped
/// once it is alert, inactive or destroyed. An alert zombie tests its alert sphere against these
/// only, so a hall full of zombies that are all alert already costs nothing per frame, where a
/// physics overlap would find every capsule in range, every frame, to wake none of them.
/// </summary>
internal sealed class AlertRoster(Scene scene) : SceneSystem(scene)
{
    private readonly List<ZombieAI> listening = [];

    /// <summary>Zombies still on the roster (some may have turned alert since the last sweep).</summary>
    public int Count => listening.Count;

    public static AlertRoster Of(Scene scene) => scene.GetOrAddSystem(static s => new AlertRoster(s));

    public void Add(ZombieAI zombie)
    {
        if (!zombie.listed)
        {
            zombie.listed = true;
            listening.Add(zombie);
        }
    }

    /// <summary>
    /// Calls <paramref name="wake"/> for every zombie still listening, from the last to the first,
    /// dropping those that no longer can be woken; a zombie that turns alert in the call is dropped too.
    /// </summary>
    public void Sweep(ZombieAI caller, Action<ZombieAI, ZombieAI> wake)
    {
        for (int i = listening.Count - 1; i >= 0; i--)
        {
            var z = listening[i];
            if (!z.isAlert && !z.IsDestroyed && z.SceneObject.ActiveInHierarchy)
            {
                wake(caller, z);
                if (!z.isAlert)
                {
                    continue;
                }
            }

            z.listed = false;
            int last = listening.Count - 1;
            listening[i] = listening[last];
            listening.RemoveAt(last);
        }
    }
}
