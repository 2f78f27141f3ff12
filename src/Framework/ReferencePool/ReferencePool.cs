using Corvanta.Engine;

namespace Corvanta.Framework;

/// <summary>An object that the reference pool hands out and takes back; <see cref="Clear"/> resets it for reuse.</summary>
public interface IReference
{
    /// <summary>Drops every value so the object can be reused.</summary>
    void Clear();
}

/// <summary>The counters of one type's pool.</summary>
public readonly record struct ReferencePoolInfo(
    Type Type,
    int UnusedReferenceCount,
    int UsingReferenceCount,
    int AcquireReferenceCount,
    int ReleaseReferenceCount,
    int AddReferenceCount,
    int RemoveReferenceCount);

/// <summary>
/// Pools of reusable objects, one per type. Acquiring takes an unused object (or makes a new
/// one); releasing clears it and puts it back. Releasing an object that is already back in the
/// pool is refused with an exception, since two later acquires would otherwise share it.
/// Main-thread only by contract, but guarded with a lock so a stray call cannot corrupt a pool.
/// </summary>
public static class ReferencePool
{
    private static readonly Dictionary<Type, Collection> Collections = [];

    static ReferencePool()
    {
        PoolCounters.Track(() => GetAllReferencePoolInfos().Select(i =>
            new PoolCount("ReferencePool<" + i.Type.Name + ">", i.UsingReferenceCount + i.UnusedReferenceCount, i.UsingReferenceCount, i.UnusedReferenceCount)));
    }

    /// <summary>Number of types that have a pool.</summary>
    public static int Count
    {
        get
        {
            lock (Collections)
            {
                return Collections.Count;
            }
        }
    }

    /// <summary>The counters of every pool.</summary>
    public static ReferencePoolInfo[] GetAllReferencePoolInfos()
    {
        lock (Collections)
        {
            return Collections.Values.Select(c => c.Info).ToArray();
        }
    }

    /// <summary>The counters of T's pool (all zero when there is none).</summary>
    public static ReferencePoolInfo GetInfo<T>()
        where T : class, IReference
    {
        lock (Collections)
        {
            return Collections.TryGetValue(typeof(T), out var c) ? c.Info : new ReferencePoolInfo(typeof(T), 0, 0, 0, 0, 0, 0);
        }
    }

    /// <summary>An unused T, or a new one.</summary>
    public static T Acquire<T>()
        where T : class, IReference, new()
    {
        var collection = GetCollection(typeof(T));
        lock (collection)
        {
            return (T?)collection.TryTake() ?? collection.Made(new T());
        }
    }

    /// <summary>An unused object of the type, or a new one made by its parameterless constructor.</summary>
    public static IReference Acquire(Type referenceType)
    {
        Check(referenceType);
        var collection = GetCollection(referenceType);
        lock (collection)
        {
            return collection.TryTake() ?? collection.Made((IReference)Activator.CreateInstance(referenceType)!);
        }
    }

    /// <summary>Clears the object and puts it back into its type's pool.</summary>
    public static void Release(IReference reference)
    {
        ArgumentNullException.ThrowIfNull(reference);
        var collection = GetCollection(reference.GetType());
        lock (collection)
        {
            collection.Put(reference);
        }
    }

    /// <summary>Makes count unused T ahead of time.</summary>
    public static void Add<T>(int count)
        where T : class, IReference, new()
    {
        var collection = GetCollection(typeof(T));
        lock (collection)
        {
            for (var i = 0; i < count; i++)
            {
                collection.AddUnused(new T());
            }
        }
    }

    /// <summary>Forgets up to count unused T.</summary>
    public static void Remove<T>(int count)
        where T : class, IReference
    {
        var collection = GetCollection(typeof(T));
        lock (collection)
        {
            collection.RemoveUnused(count);
        }
    }

    /// <summary>Forgets every pool.</summary>
    public static void ClearAll()
    {
        lock (Collections)
        {
            Collections.Clear();
        }
    }

    private static void Check(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!type.IsClass || type.IsAbstract || !typeof(IReference).IsAssignableFrom(type))
        {
            throw new FrameworkException(Utility.Text.Format("Reference type '{0}' is not a concrete reference class.", type.FullName));
        }
    }

    private static Collection GetCollection(Type type)
    {
        lock (Collections)
        {
            if (!Collections.TryGetValue(type, out var c))
            {
                c = new Collection(type);
                Collections.Add(type, c);
            }

            return c;
        }
    }

    private sealed class Collection(Type type)
    {
        private readonly Stack<IReference> _unused = new();
        private readonly HashSet<IReference> _unusedSet = new(ReferenceEqualityComparer.Instance);
        private int _using;
        private int _acquire;
        private int _release;
        private int _add;
        private int _remove;

        public ReferencePoolInfo Info
        {
            get
            {
                lock (this)
                {
                    return new ReferencePoolInfo(type, _unused.Count, _using, _acquire, _release, _add, _remove);
                }
            }
        }

        public IReference? TryTake()
        {
            if (_unused.Count == 0)
            {
                return null;
            }

            var r = _unused.Pop();
            _unusedSet.Remove(r);
            _using++;
            _acquire++;
            return r;
        }

        public T Made<T>(T reference)
            where T : IReference
        {
            _using++;
            _acquire++;
            _add++;
            return reference;
        }

        public void Put(IReference reference)
        {
            if (_unusedSet.Contains(reference))
            {
                throw new FrameworkException(Utility.Text.Format("The reference of type '{0}' has been released already.", type.FullName));
            }

            reference.Clear();
            _unused.Push(reference);
            _unusedSet.Add(reference);
            _release++;
            _using--;
        }

        public void AddUnused(IReference reference)
        {
            _unused.Push(reference);
            _unusedSet.Add(reference);
            _add++;
        }

        public void RemoveUnused(int count)
        {
            for (var i = 0; i < count && _unused.Count > 0; i++)
            {
                _unusedSet.Remove(_unused.Pop());
                _remove++;
            }
        }
    }
}
