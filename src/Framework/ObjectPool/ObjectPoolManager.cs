using Corvanta.Engine;

namespace Corvanta.Framework;

/// <summary>
/// A named pool of reusable objects with a capacity, made by <see cref="ObjectPoolComponent"/>: <see cref="Register"/> adds an object
/// (spawned or not), <see cref="Spawn"/> takes an unused one (the oldest first), <see cref="Unspawn"/>
/// gives it back; unused objects beyond the capacity are released (the release callback runs).
/// </summary>
public sealed class NamedObjectPool<T>
    where T : class
{
    private readonly LinkedList<T> _unused = new();
    private readonly HashSet<T> _spawned = new(ReferenceEqualityComparer.Instance);
    private readonly Action<T>? _release;
    private int _capacity;

    internal NamedObjectPool(string name, int capacity, Action<T>? release)
    {
        Name = name;
        _capacity = capacity;
        _release = release;
        PoolCounters.Track(this, static p =>
        {
            var pool = (NamedObjectPool<T>)p;
            return new PoolCount("NamedObjectPool<" + typeof(T).Name + ">'" + pool.Name + "'", pool.SpawnedCount + pool.UnusedCount, pool.SpawnedCount, pool.UnusedCount);
        });
    }

    /// <summary>The name the pool was made under; unique per object type.</summary>
    public string Name { get; }

    /// <summary>Unused objects kept at most.</summary>
    public int Capacity
    {
        get => _capacity;
        set
        {
            _capacity = Math.Max(0, value);
            Trim();
        }
    }

    /// <summary>Objects in use.</summary>
    public int SpawnedCount => _spawned.Count;

    /// <summary>Objects waiting for use.</summary>
    public int UnusedCount => _unused.Count;

    /// <summary>Adds an object.</summary>
    public void Register(T obj, bool spawned)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (spawned)
        {
            _spawned.Add(obj);
        }
        else
        {
            _unused.AddLast(obj);
            Trim();
        }
    }

    /// <summary>True when an unused object waits.</summary>
    public bool CanSpawn() => _unused.Count > 0;

    /// <summary>The oldest unused object, or null.</summary>
    public T? Spawn()
    {
        if (_unused.First is not { } node)
        {
            return null;
        }

        _unused.RemoveFirst();
        _spawned.Add(node.Value);
        return node.Value;
    }

    /// <summary>Gives an object back; an object that is not in use is refused.</summary>
    public bool Unspawn(T obj)
    {
        if (!_spawned.Remove(obj))
        {
            FrameworkLog.Warning("[ObjectPool]pool '{0}' refused an object that is not spawned from it.", Name);
            return false;
        }

        _unused.AddLast(obj);
        Trim();
        return true;
    }

    /// <summary>Releases every unused object.</summary>
    public void ReleaseAllUnused()
    {
        while (_unused.Count > 0)
        {
            ReleaseFirst();
        }
    }

    private void Trim()
    {
        while (_unused.Count > _capacity)
        {
            ReleaseFirst();
        }
    }

    private void ReleaseFirst()
    {
        var obj = _unused.First!.Value;
        _unused.RemoveFirst();
        try
        {
            _release?.Invoke(obj);
        }
        catch (Exception ex)
        {
            FrameworkLog.Error(ex, "[ObjectPool]releasing an object of pool '{0}' failed: {1}", Name, ex.Message);
        }
    }
}

/// <summary>The object-pool component: named pools by object type.</summary>
public sealed class ObjectPoolComponent : FrameworkComponent
{
    private readonly Dictionary<(Type, string), object> _pools = [];

    /// <summary>Number of pools.</summary>
    public int Count => _pools.Count;

    /// <summary>Creates a pool; the name must be unique per object type.</summary>
    public NamedObjectPool<T> CreateObjectPool<T>(string name, int capacity = int.MaxValue, Action<T>? release = null)
        where T : class
    {
        var key = (typeof(T), name ?? string.Empty);
        if (_pools.ContainsKey(key))
        {
            throw new FrameworkException(Utility.Text.Format("Already exist object pool '{0}'.", key.Item2));
        }

        var pool = new NamedObjectPool<T>(key.Item2, capacity, release);
        _pools.Add(key, pool);
        return pool;
    }

    /// <summary>The pool, or null.</summary>
    public NamedObjectPool<T>? GetObjectPool<T>(string name)
        where T : class => _pools.GetValueOrDefault((typeof(T), name ?? string.Empty)) as NamedObjectPool<T>;

    /// <summary>True when the pool exists.</summary>
    public bool HasObjectPool<T>(string name)
        where T : class => _pools.ContainsKey((typeof(T), name ?? string.Empty));

    /// <summary>Destroys a pool, releasing its unused objects.</summary>
    public bool DestroyObjectPool<T>(string name)
        where T : class
    {
        if (!_pools.Remove((typeof(T), name ?? string.Empty), out var pool))
        {
            return false;
        }

        ((NamedObjectPool<T>)pool).ReleaseAllUnused();
        return true;
    }
}
