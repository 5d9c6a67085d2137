/*
 * Drives each component through create, enable, start, per-frame calls, disable and destroy, with
 * flags on the component recording how far it has come. Activation runs OnCreate and OnEnable at
 * once and queues the start call, which FlushStarts makes later. Run then calls only components
 * that have started and are still enabled. Destruction marks a component but leaves it in the
 * per-frame lists until Compact, which Scene.ProcessDestroys calls once its queues are drained.
 */
using System.Reflection;

namespace Gravewick.Engine;

/// <summary>
/// Calls the components' lifecycle methods. Only components whose type overrides a
/// per-frame method are kept in that method's list, so idle components cost nothing.
/// A call that throws is logged as an error and the frame goes on.
/// </summary>
internal sealed class Lifecycle(Scene scene)
{
    private static readonly Dictionary<Type, Overrides> OverrideCache = [];
    private readonly List<Component> startQueue = [];
    private readonly List<Component> updaters = [];
    private readonly List<Component> lateUpdaters = [];
    private readonly List<Component> fixedUpdaters = [];
    private bool needsCompact;

    [Flags]
    private enum Overrides
    {
        None = 0,
        Update = 1,
        LateUpdate = 2,
        FixedUpdate = 4,
    }

    /// <summary>Creation and enabling of every component of a newly active object.</summary>
    public void CreateAndEnable(SceneObject obj)
    {
        // Components only leave the list at the end of the frame; ones added by a callback join this walk.
        for (int i = 0; i < obj.components.Count; i++)
        {
            // Checked again before each component, because an OnCreate or OnEnable just run may
            // have deactivated the object; the rest then wait for its next activation.
            if (!obj.ActiveInHierarchy)
            {
                return;
            }

            Activate(obj.components[i]);
        }
    }

    public void Activate(Component c)
    {
        if (c.destroyed)
        {
            return;
        }

        if (c.SceneObject.ActiveInHierarchy)
        {
            // Registered ahead of OnCreate, so look-ups made inside that callback already find c.
            scene.Registries.Add(c);
        }

        if (!c.created)
        {
            // Set before the call, so an OnCreate that throws or leads back here is not run a
            // second time.
            c.created = true;
            Call(c, static x => x.OnCreate(), "OnCreate");
        }

        // Read after OnCreate, which may have disabled or destroyed c or deactivated its object.
        if (c.Enabled && !c.enabledCalled && c.SceneObject.ActiveInHierarchy && !c.destroyed)
        {
            Enable(c);
        }
    }

    public void ObjectActivated(SceneObject obj) => CreateAndEnable(obj);

    public void ObjectDeactivated(SceneObject obj)
    {
        scene.Routines.StopOwnedBy(obj);
        for (int i = 0; i < obj.components.Count; i++)
        {
            var c = obj.components[i];
            scene.Registries.Remove(c);
            Disable(c);
        }
    }

    public void Enable(Component c)
    {
        if (c.enabledCalled || c.destroyed)
        {
            return;
        }

        c.enabledCalled = true;
        // Disable leaves this flag set and c in the lists, where Run skips it. Without the flag,
        // disabling and enabling again would list c twice and double its OnUpdate calls.
        if (!c.registered)
        {
            c.registered = true;
            var o = OverridesOf(c.GetType());
            if ((o & Overrides.Update) != 0)
            {
                updaters.Add(c);
            }

            if ((o & Overrides.LateUpdate) != 0)
            {
                lateUpdaters.Add(c);
            }

            if ((o & Overrides.FixedUpdate) != 0)
            {
                fixedUpdaters.Add(c);
            }
        }

        Call(c, static x => x.OnEnable(), "OnEnable");
        // Disabling and enabling before the flush queues c twice; the started check in FlushStarts
        // passes over the second entry.
        if (!c.started)
        {
            startQueue.Add(c);
        }
    }

    public void Disable(Component c)
    {
        if (!c.enabledCalled)
        {
            return;
        }

        // Cleared first, so an OnDisable that leads back here returns early.
        c.enabledCalled = false;
        Call(c, static x => x.OnDisable(), "OnDisable");
    }

    public void DestroyComponent(Component c)
    {
        if (c.destroyed)
        {
            return;
        }

        scene.Registries.Remove(c);
        Disable(c);
        // OnDestroy pairs with OnCreate: a component that was never created gets neither.
        if (c.created)
        {
            Call(c, static x => x.OnDestroy(), "OnDestroy");
        }

        c.destroyed = true;
        needsCompact = true;
    }

    /// <summary>Runs the queued start calls; in a paused frame only those of components that run while paused, the rest wait.</summary>
    public void FlushStarts(bool paused)
    {
        // Start calls may enable further components; they join the end of the queue.
        int kept = 0;
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            if (paused && c.UpdateMode != UpdateMode.WhilePaused)
            {
                // Moves waiting entries to the front in order; kept never passes i, so no unread
                // entry is overwritten.
                startQueue[kept++] = c;
                continue;
            }

            // A component disabled since it was queued is dropped here; Enable queues it again.
            if (!c.started && c.IsActiveAndEnabled && c.enabledCalled)
            {
                c.started = true;
                Call(c, static x => x.OnStart(), "OnStart");
            }
        }

        // Paused with [A, B, C] where only B runs while paused: A goes to 0, C to 1, kept is 2,
        // and cutting one entry from index 2 leaves [A, C].
        startQueue.RemoveRange(kept, startQueue.Count - kept);
    }

    public void Update(bool paused) => Run(updaters, static c => c.OnUpdate(), "OnUpdate", paused);

    public void LateUpdate(bool paused) => Run(lateUpdaters, static c => c.OnLateUpdate(), "OnLateUpdate", paused);

    public void FixedUpdate() => Run(fixedUpdaters, static c => c.OnFixedUpdate(), "OnFixedUpdate", false);

    public void Compact()
    {
        if (!needsCompact)
        {
            return;
        }

        needsCompact = false;
        updaters.RemoveAll(static c => c.destroyed);
        lateUpdaters.RemoveAll(static c => c.destroyed);
        fixedUpdaters.RemoveAll(static c => c.destroyed);
    }

    private static Overrides OverridesOf(Type type)
    {
        // The cache is static and so shared by the Lifecycle of every scene, hence the lock.
        lock (OverrideCache)
        {
            if (OverrideCache.TryGetValue(type, out var o))
            {
                return o;
            }

            o = Overrides.None;
            if (IsOverridden(type, nameof(Component.OnUpdate)))
            {
                o |= Overrides.Update;
            }

            if (IsOverridden(type, nameof(Component.OnLateUpdate)))
            {
                o |= Overrides.LateUpdate;
            }

            if (IsOverridden(type, nameof(Component.OnFixedUpdate)))
            {
                o |= Overrides.FixedUpdate;
            }

            OverrideCache[type] = o;
            return o;
        }
    }

    private static bool IsOverridden(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        // GetBaseDefinition leads back to the first virtual declaration. If a type or one of its
        // bases overrides OnUpdate, the declaring types differ; if not, both are Component.
        return m is not null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }

    private void Run(List<Component> list, Action<Component> call, string what, bool paused)
    {
        // Components added during the loop join the end; they have not started, so they wait for next frame.
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var c = list[i];
            // Tested at each entry's turn, so a component disabled by an earlier one in this pass
            // is skipped.
            if (c.started && c.enabledCalled && !c.destroyed && c.IsActiveAndEnabled && (!paused || c.UpdateMode == UpdateMode.WhilePaused))
            {
                Call(c, call, what);
            }
        }
    }

    /// <summary>
    /// A per-frame method that throws stays listed, so it is called, and logged if it fails, again
    /// next frame.
    /// </summary>
    private void Call(Component c, Action<Component> call, string what)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            scene.Runtime.Log.Error($"{c} {what} failed: {e.GetType().Name}: {e.Message}");
        }
    }
}
