using System.Collections;

namespace Gravewick.Engine;

/// <summary>
/// A timed routine: an iterator that runs across frames. Yield null to wait one frame,
/// <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>, <see cref="WaitUntil"/>,
/// an <see cref="IAsyncOperation"/> or another <see cref="Routine"/> to wait for it, or a nested
/// iterator to run it in place. Every wait resumes in a later frame, never the same one.
/// This is a handle: the scene reuses the state of ended routines for later ones (a camera shake
/// per blow must cost nothing), and a handle of an ended routine stays ended for good.
/// The default handle is an ended routine.
/// </summary>
public readonly struct Routine : IAsyncOperation
{
    private readonly RoutineState? state;
    private readonly int generation;

    internal Routine(RoutineState state)
    {
        this.state = state;
        generation = state.Generation;
        Owner = state.Owner;
    }

    /// <summary>The component that runs the routine; the routine ends with its object. Null on the default handle.</summary>
    public Component? Owner { get; }

    /// <summary>True until the routine has finished or was stopped.</summary>
    public bool IsRunning => state is not null && state.Generation == generation && state.IsRunning;

    bool IAsyncOperation.IsDone => !IsRunning;

    float IAsyncOperation.Progress => IsRunning ? 0f : 1f;

    /// <summary>Ends the routine for good; nothing when it has already ended.</summary>
    public void Stop()
    {
        if (IsRunning)
        {
            state!.Stop();
        }
    }
}

/// <summary>The running state behind a <see cref="Routine"/> handle; reused once the routine has left the scheduler.</summary>
internal sealed class RoutineState
{
    private readonly Stack<IEnumerator> stack = new();
    private object? wait;
    private long waitFrame;
    private double resumeTime;
    private bool realTimeWait;

    public Component Owner { get; private set; } = null!;

    /// <summary>Counts the uses of this state, so handles of earlier uses see their routine as ended.</summary>
    public int Generation { get; private set; }

    public bool IsRunning { get; private set; }

    public void Begin(Component owner, IEnumerator body)
    {
        Owner = owner;
        IsRunning = true;
        wait = null;
        waitFrame = 0;
        resumeTime = 0;
        realTimeWait = false;
        stack.Clear();
        stack.Push(body);
    }

    /// <summary>Ends this use: the state no longer answers for its old handles.</summary>
    public void Retire()
    {
        Stop();
        Owner = null!;
        Generation++;
    }

    public void Stop()
    {
        IsRunning = false;
        stack.Clear();
        wait = null;
    }

    internal bool IsReady(GameTime time)
    {
        if (time.FrameCount <= waitFrame)
        {
            return false;
        }

        return wait switch
        {
            null => true,
            WaitForSeconds => (realTimeWait ? time.UnscaledTimeAsDouble : time.TimeAsDouble) + 1e-6 >= resumeTime,
            WaitForSecondsRealtime => time.UnscaledTimeAsDouble + 1e-6 >= resumeTime,
            WaitUntil w => w.Condition(),
            IAsyncOperation op => op.IsDone,
            _ => true,
        };
    }

    /// <summary>Runs until the next wait; false once finished.</summary>
    internal void Advance(GameTime time, Log log)
    {
        while (IsRunning && stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                log.Error($"{Owner} routine failed: {e.GetType().Name}: {e.Message}");
                Stop();
                return;
            }

            if (!IsRunning)
            {
                return;
            }

            if (!more)
            {
                stack.Pop();
                continue;
            }

            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }

            wait = yielded;
            waitFrame = time.FrameCount;
            // A routine of a component that runs while paused counts its waits in real time.
            realTimeWait = Owner.UpdateMode == UpdateMode.WhilePaused;
            resumeTime = yielded switch
            {
                WaitForSeconds s => (realTimeWait ? time.UnscaledTimeAsDouble : time.TimeAsDouble) + s.Seconds,
                WaitForSecondsRealtime r => time.UnscaledTimeAsDouble + r.Seconds,
                _ => 0,
            };
            return;
        }

        IsRunning = false;
    }
}

/// <summary>Runs the scene's routines once per frame, after the frame updates; in a paused frame only those of components that run while paused.</summary>
internal sealed class RoutineScheduler(Scene scene)
{
    private readonly List<RoutineState> routines = [];
    private readonly Stack<RoutineState> spare = new();

    public int Count => routines.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        if (!spare.TryPop(out var routine))
        {
            routine = new RoutineState();
        }

        routine.Begin(owner, body);
        var handle = new Routine(routine);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy || !scene.IsRunning)
        {
            scene.Runtime.Log.Error($"{owner}: cannot start a routine while the object is inactive");
            Recycle(routine);
            return handle;
        }

        routine.Advance(scene.Runtime.Time, scene.Runtime.Log);
        if (routine.IsRunning)
        {
            routines.Add(routine);
        }
        else
        {
            Recycle(routine);
        }

        return handle;
    }

    public void Step(bool paused)
    {
        var time = scene.Runtime.Time;
        var log = scene.Runtime.Log;
        int count = routines.Count;
        bool anyDone = false;
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (!r.IsRunning)
            {
                anyDone = true;
                continue;
            }

            if (r.Owner.IsDestroyed || !r.Owner.SceneObject.ActiveInHierarchy)
            {
                r.Stop();
                anyDone = true;
                continue;
            }

            if (paused && r.Owner.UpdateMode != UpdateMode.WhilePaused)
            {
                continue;
            }

            if (r.IsReady(time))
            {
                r.Advance(time, log);
                anyDone |= !r.IsRunning;
            }
        }

        if (anyDone)
        {
            // Compact in place, keeping the order, and keep the ended states for later routines.
            int kept = 0;
            for (int i = 0; i < routines.Count; i++)
            {
                var r = routines[i];
                if (r.IsRunning)
                {
                    routines[kept++] = r;
                }
                else
                {
                    Recycle(r);
                }
            }

            routines.RemoveRange(kept, routines.Count - kept);
        }
    }

    private void Recycle(RoutineState r)
    {
        r.Retire();
        spare.Push(r);
    }

    public void StopAll(Component owner)
    {
        foreach (var r in routines)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }
    }

    public void StopOwnedBy(SceneObject obj)
    {
        foreach (var r in routines)
        {
            if (r.Owner.SceneObjectOrNull == obj)
            {
                r.Stop();
            }
        }
    }

    public void StopEverything()
    {
        foreach (var r in routines)
        {
            r.Retire();
        }

        routines.Clear();
    }
}
