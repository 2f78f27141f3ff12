namespace Corvanta.Engine;

/// <summary>
/// Re-usable temporary lists for the engine UI's own per-frame work (raycast hits, handler lookups, layout passes), so a
/// frame does not allocate. <see cref="Get"/> hands out an empty list; <see cref="Release"/> clears it and keeps it
/// for the next caller. Main thread only. Releasing a list twice is logged and ignored rather than letting two
/// callers share one list later.
/// </summary>
/// <typeparam name="T">Element type.</typeparam>
public static class UiListPool<T>
{
    static UiListPool()
    {
        PoolCounters.Track(() => [new PoolCount("UiListPool<" + typeof(T).Name + ">", CountAll, CountActive, CountInactive)]);
    }

    private const int MaxKept = 64;
    private static readonly Stack<List<T>> Free = new();
    private static readonly HashSet<List<T>> FreeSet = new(ReferenceEqualityComparer.Instance);

    /// <summary>Lists created by the pool so far.</summary>
    public static int CountAll { get; private set; }

    /// <summary>Lists handed out and not yet released.</summary>
    public static int CountActive { get; private set; }

    /// <summary>Lists waiting in the pool.</summary>
    public static int CountInactive => Free.Count;

    /// <summary>An empty list, from the pool when it has one.</summary>
    public static List<T> Get()
    {
        CountActive++;
        if (Free.TryPop(out var list))
        {
            FreeSet.Remove(list);
            return list;
        }

        CountAll++;
        return [];
    }

    /// <summary>Clears the list and returns it to the pool; a null list is ignored.</summary>
    public static void Release(List<T>? list)
    {
        if (list is null)
        {
            return;
        }

        if (FreeSet.Contains(list))
        {
            Log.Error("[UiListPool]list of " + typeof(T).Name + " released twice; ignored");
            return;
        }

        list.Clear();
        CountActive = System.Math.Max(0, CountActive - 1);
        if (Free.Count < MaxKept)
        {
            Free.Push(list);
            FreeSet.Add(list);
        }
    }
}
