using System.Collections;

namespace Gravewick.Engine;

/// <summary>
/// A timed routine: an iterator that runs across frames. Yield null to wait one frame,
/// <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>, <see cref="WaitUntil"/>,
/// an <see cref="IAsyncOperation"/> or another <see cref="Routine"/> to wait for it, or a nested
/// iterator to run it in place. Every wait resumes in a later frame, never the same one.
/// </summary>
public sealed class Routine : IAsyncOperation
{
    private readonly Stack<IEnumerator> stack = new();
    private object? wait;
    private long waitFrame;
    private double resumeTime;
    private bool realTimeWait;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    /// <summary>The component that runs the routine; the routine ends with its object.</summary>
    public Component Owner { get; }

    /// <summary>True until the routine has finished or was stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    bool IAsyncOperation.IsDone => !IsRunning;

    float IAsyncOperation.Progress => IsRunning ? 0f : 1f;

    /// <summary>Ends the routine for good.</summary>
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
    private readonly List<Routine> routines = [];

    public int Count => routines.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy || !scene.IsRunning)
        {
            scene.Runtime.Log.Error($"{owner}: cannot start a routine while the object is inactive");
            routine.Stop();
            return routine;
        }

        routine.Advance(scene.Runtime.Time, scene.Runtime.Log);
        if (routine.IsRunning)
        {
            routines.Add(routine);
        }

        return routine;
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
            routines.RemoveAll(static r => !r.IsRunning);
        }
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
            r.Stop();
        }

        routines.Clear();
    }
}
