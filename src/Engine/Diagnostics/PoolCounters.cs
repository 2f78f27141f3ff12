using System.Globalization;
using System.Text;

namespace Corvanta.Engine;

/// <summary>The counters of one pool at one moment.</summary>
/// <param name="Name">The pool, as the log shows it (kind, element type, name).</param>
/// <param name="All">Objects the pool holds track of: handed out plus waiting.</param>
/// <param name="Active">Objects handed out and not yet returned.</param>
/// <param name="Inactive">Objects waiting in the pool.</param>
public readonly record struct PoolCount(string Name, int All, int Active, int Inactive);

/// <summary>
/// Every pool of every layer reports here, so one line (<see cref="Describe"/>, logged when the host shuts down)
/// shows all their counters: a pool whose handed-out count only grows is a leak. Pools that live for the run are
/// held; pool objects that may be dropped are held weakly and leave the list with their pool.
/// </summary>
public static class PoolCounters
{
    private static readonly object Gate = new();
    private static readonly List<Func<IEnumerable<PoolCount>>> Lasting = [];
    private static readonly List<(WeakReference<object> Pool, Func<object, PoolCount> Read)> Dropped = [];

    /// <summary>Adds a pool that lives for the run (a static pool) or a source of several pools' counters.</summary>
    public static void Track(Func<IEnumerable<PoolCount>> counters)
    {
        ArgumentNullException.ThrowIfNull(counters);
        lock (Gate)
        {
            Lasting.Add(counters);
        }
    }

    /// <summary>Adds a pool object, held weakly; <paramref name="read"/> gets the pool back to read its counters.</summary>
    public static void Track(object pool, Func<object, PoolCount> read)
    {
        ArgumentNullException.ThrowIfNull(pool);
        ArgumentNullException.ThrowIfNull(read);
        lock (Gate)
        {
            Dropped.RemoveAll(e => !e.Pool.TryGetTarget(out _));
            Dropped.Add((new WeakReference<object>(pool), read));
        }
    }

    /// <summary>The counters of every pool still alive, sorted by name.</summary>
    public static IReadOnlyList<PoolCount> Snapshot()
    {
        var counts = new List<PoolCount>();
        lock (Gate)
        {
            foreach (var source in Lasting)
            {
                counts.AddRange(source());
            }

            foreach (var (pool, read) in Dropped)
            {
                if (pool.TryGetTarget(out var target))
                {
                    counts.Add(read(target));
                }
            }
        }

        counts.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return counts;
    }

    /// <summary>One log line with every pool's counters: "name all/active/inactive" per pool.</summary>
    public static string Describe()
    {
        var text = new StringBuilder("[Pools]made/in use/idle:");
        var counts = Snapshot();
        if (counts.Count == 0)
        {
            text.Append(" none");
        }

        foreach (var c in counts)
        {
            text.Append(' ').Append(c.Name).Append(' ')
                .Append(c.All.ToString(CultureInfo.InvariantCulture)).Append('/')
                .Append(c.Active.ToString(CultureInfo.InvariantCulture)).Append('/')
                .Append(c.Inactive.ToString(CultureInfo.InvariantCulture)).Append(';');
        }

        return text.ToString();
    }
}
