namespace Gravewick.Engine;

/// <summary>
/// The components of a running scene that sit on active objects, kept per queried type so that
/// <see cref="Scene.FindAll{T}()"/> and <see cref="Scene.FindFirst{T}"/> walk only what they return.
/// A registry for a type is made the first time the type is asked for (one walk of the scene) and is
/// kept up to date from then on as objects activate and deactivate and components come and go. Entries
/// stay in creation order (object, then component on it). Removal is lazy: a leaving component's
/// entry goes stale and is swept out once stale entries are many.
/// </summary>
internal sealed class ComponentRegistries(Scene scene)
{
    private readonly Dictionary<Type, Registry> byQuery = [];
    private readonly Dictionary<Type, Registry[]> byConcrete = [];

    /// <summary>Records a component whose object is now active in the running scene.</summary>
    public void Add(Component c)
    {
        if (c.listed)
        {
            return;
        }

        c.listed = true;
        c.listStamp++;
        var entry = new Entry(c, c.listStamp, c.OrderKey);
        foreach (var r in MatchesOf(c.GetType()))
        {
            r.Insert(entry);
        }
    }

    /// <summary>The component's object went inactive, or the component is destroyed.</summary>
    public void Remove(Component c)
    {
        if (!c.listed)
        {
            return;
        }

        c.listed = false;
        foreach (var r in MatchesOf(c.GetType()))
        {
            r.Stale++;
            r.Changed();
        }
    }

    public void Clear()
    {
        byQuery.Clear();
        byConcrete.Clear();
    }

    public T? First<T>() where T : class
    {
        var r = For(typeof(T));
        foreach (var e in r.Entries)
        {
            if (e.IsLive)
            {
                return (T)(object)e.Component;
            }
        }

        return null;
    }

    /// <summary>A number that differs from any earlier one whenever a T joins or leaves the registry.</summary>
    public long VersionOf<T>() where T : class => For(typeof(T)).Version;

    public void All<T>(List<T> results) where T : class
    {
        var r = For(typeof(T));
        r.SweepIfWorthIt();
        if (results.Capacity < r.Entries.Count - r.Stale)
        {
            results.Capacity = r.Entries.Count - r.Stale;
        }

        foreach (var e in r.Entries)
        {
            if (e.IsLive)
            {
                results.Add((T)(object)e.Component);
            }
        }
    }

    private Registry For(Type query)
    {
        if (byQuery.TryGetValue(query, out var r))
        {
            return r;
        }

        r = new Registry(query);
        byQuery[query] = r;
        // A new query type changes which registries each concrete type feeds.
        byConcrete.Clear();
        foreach (var obj in scene.Objects)
        {
            if (!obj.ActiveInHierarchy || obj.IsDestroyed)
            {
                continue;
            }

            foreach (var c in obj.components)
            {
                if (c.listed && query.IsInstanceOfType(c))
                {
                    r.Entries.Add(new Entry(c, c.listStamp, c.OrderKey));
                }
            }
        }

        r.Entries.Sort(static (a, b) => a.Key.CompareTo(b.Key));
        return r;
    }

    private Registry[] MatchesOf(Type concrete)
    {
        if (byConcrete.TryGetValue(concrete, out var m))
        {
            return m;
        }

        var list = new List<Registry>();
        foreach (var (query, r) in byQuery)
        {
            if (query.IsAssignableFrom(concrete))
            {
                list.Add(r);
            }
        }

        m = [.. list];
        byConcrete[concrete] = m;
        return m;
    }

    private readonly record struct Entry(Component Component, int Stamp, long Key)
    {
        public bool IsLive => Component.listed && Component.listStamp == Stamp;
    }

    private sealed class Registry(Type query)
    {
        // Shared by every registry of every scene, so a registry made again never repeats a number.
        private static long versions;

        public readonly List<Entry> Entries = [];
        public int Stale;

        public long Version { get; private set; } = Interlocked.Increment(ref versions);

        public void Changed() => Version = Interlocked.Increment(ref versions);

        public Type Query { get; } = query;

        public void Insert(Entry entry)
        {
            // New objects come last, so this is nearly always an append.
            int i = Entries.Count;
            while (i > 0 && Entries[i - 1].Key > entry.Key)
            {
                i--;
                if (Entries.Count - i > 64)
                {
                    i = BinarySearch(entry.Key);
                    break;
                }
            }

            Entries.Insert(i, entry);
            Changed();
            SweepIfWorthIt();
        }

        public void SweepIfWorthIt()
        {
            if (Stale > 16 && Stale * 2 > Entries.Count)
            {
                Entries.RemoveAll(static e => !e.IsLive);
                Stale = 0;
            }
        }

        private int BinarySearch(long key)
        {
            int lo = 0, hi = Entries.Count;
            while (lo < hi)
            {
                int mid = (lo + hi) >>> 1;
                if (Entries[mid].Key <= key)
                {
                    lo = mid + 1;
                }
                else
                {
                    hi = mid;
                }
            }

            return lo;
        }
    }
}
