using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Gravewick.Engine.Physics;

/// <summary>
/// Decides which shape pairs may collide: triggers never do, layer pairs switched off in the
/// matrix never do, nor pairs set to ignore each other. The library calls it on worker threads
/// when stepping multi-threaded, so it only reads.
/// </summary>
internal sealed class LayerFilter(PhysicsWorld world) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb)
        {
            return false;
        }

        var ca = world.ColliderOf(sa);
        var cb = world.ColliderOf(sb);
        if (ca is null || cb is null)
        {
            return true;
        }

        return !ca.IsTrigger && !cb.IsTrigger && world.PairAllowed(ca, cb);
    }
}
