using System.Runtime.CompilerServices;

namespace Gravewick.Engine.Navigation;

/// <summary>
/// The per-cell arrays of a scene's navigation (fields, search buffers, views), handed back when the
/// scene ends and taken again by the next scene of the same runtime whose surface has the same number
/// of cells. Reloading a level then builds its navigation into the arrays the last run left, instead
/// of leaving a few megabytes of long-lived arrays behind as garbage for every run (which only a full
/// collection gives back). An array taken is always cleared, so it holds what a new one would.
/// </summary>
internal sealed class CellArrays
{
    /// <summary>Most arrays kept of one type and length; a scene needs about thirty.</summary>
    internal const int KeptPerSize = 64;

    private static readonly ConditionalWeakTable<GameRuntime, CellArrays> ByRuntime = [];
    private readonly Dictionary<(Type Type, int Length), Stack<Array>> kept = [];
    private readonly Lock gate = new();

    /// <summary>The arrays kept for one runtime's scenes.</summary>
    public static CellArrays For(GameRuntime runtime) => ByRuntime.GetValue(runtime, _ => new CellArrays());

    /// <summary>Arrays waiting to be taken, of every type and length.</summary>
    public int KeptCount
    {
        get
        {
            lock (gate)
            {
                return kept.Values.Sum(s => s.Count);
            }
        }
    }

    /// <summary>A cleared array of <paramref name="length"/>: one handed back earlier, or a new one.</summary>
    public T[] Take<T>(int length)
    {
        lock (gate)
        {
            if (kept.TryGetValue((typeof(T), length), out var stack) && stack.TryPop(out var array))
            {
                var typed = (T[])array;
                Array.Clear(typed);
                return typed;
            }
        }

        return new T[length];
    }

    /// <summary>Keeps <paramref name="array"/> for a later <see cref="Take{T}"/>; null, empty or past the cap it is left to the collector.</summary>
    public void Give<T>(T[]? array)
    {
        if (array is null || array.Length == 0)
        {
            return;
        }

        lock (gate)
        {
            var key = (typeof(T), array.Length);
            if (!kept.TryGetValue(key, out var stack))
            {
                stack = new Stack<Array>();
                kept[key] = stack;
            }

            if (stack.Count < KeptPerSize && !stack.Contains(array))
            {
                stack.Push(array);
            }
        }
    }

    /// <summary>Drops the arrays kept of every length but <paramref name="length"/>: a level of another size will not use them.</summary>
    public void KeepOnly(int length)
    {
        lock (gate)
        {
            foreach (var key in kept.Keys.Where(k => k.Length != length).ToList())
            {
                kept.Remove(key);
            }
        }
    }
}
