namespace Halvane.Framework.Events;

/// <summary>A pooled object: <see cref="Clear"/> runs when it goes back to its pool.</summary>
public interface IReference
{
    void Clear();
}

/// <summary>
/// Pools of reusable records (event records above all), one pool per type. The pools belong to the
/// thread that uses them (the game's main thread; each test thread gets its own), so no lock is
/// taken. Counters let soak tests show that pools stay flat.
/// </summary>
public static class ReferencePool
{
    [ThreadStatic]
    private static Dictionary<Type, Pool>? s_pools;

    private static Dictionary<Type, Pool> Pools => s_pools ??= [];

    /// <summary>A record from the pool, or a new one when the pool is empty.</summary>
    public static T Acquire<T>()
        where T : class, IReference, new()
    {
        var pool = GetPool(typeof(T));
        pool.AcquireCount++;
        if (pool.Free.Count > 0)
        {
            return (T)pool.Free.Pop();
        }

        pool.CreatedCount++;
        return new T();
    }

    /// <summary>Returns a record to its pool; it is cleared first. Releasing one twice is an error.</summary>
    public static void Release(IReference reference)
    {
        ArgumentNullException.ThrowIfNull(reference);
        var pool = GetPool(reference.GetType());
        if (pool.Free.Contains(reference))
        {
            throw new InvalidOperationException($"The {reference.GetType().Name} record is already in its pool.");
        }

        reference.Clear();
        pool.ReleaseCount++;
        pool.Free.Push(reference);
    }

    /// <summary>How many records of the type the pool holds unused right now.</summary>
    public static int UnusedCount(Type type) => GetPool(type).Free.Count;

    /// <summary>How many records of the type were ever created (not taken from the pool).</summary>
    public static int CreatedCount(Type type) => GetPool(type).CreatedCount;

    /// <summary>Records acquired and not yet released.</summary>
    public static int UsingCount(Type type)
    {
        var pool = GetPool(type);
        return pool.AcquireCount - pool.ReleaseCount;
    }

    /// <summary>
    /// Every pool of this thread as (record type name, records ever created, records unused now),
    /// in name order: what a soak test compares between two points of a long run.
    /// </summary>
    public static IReadOnlyList<(string Type, int Created, int Unused)> Snapshot()
    {
        var rows = new List<(string, int, int)>(Pools.Count);
        foreach (var (type, pool) in Pools)
        {
            rows.Add((type.FullName ?? type.Name, pool.CreatedCount, pool.Free.Count));
        }

        rows.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return rows;
    }

    /// <summary>Empties every pool of this thread (a new host starts clean).</summary>
    public static void ClearAll() => Pools.Clear();

    private static Pool GetPool(Type type)
    {
        var pools = Pools;
        if (!pools.TryGetValue(type, out var pool))
        {
            pool = new Pool();
            pools.Add(type, pool);
        }

        return pool;
    }

    private sealed class Pool
    {
        public readonly Stack<IReference> Free = new();
        public int CreatedCount;
        public int AcquireCount;
        public int ReleaseCount;
    }
}
