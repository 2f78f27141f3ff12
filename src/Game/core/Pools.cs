using System.Text;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// A pool of reusable objects: hands out idle ones (or new ones) and takes them back. An object already
/// waiting in the pool is refused a second time, wherever it sits in the stack.
/// </summary>
/// <typeparam name="T">The element type.</typeparam>
public sealed class ObjectPool<T>
    where T : class, new()
{
    private readonly Stack<T> m_Stack = new();
    private readonly HashSet<T> m_Idle = new(ReferenceEqualityComparer.Instance);
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;

    /// <summary>An empty pool with optional get and release actions.</summary>
    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
        : this("ObjectPool<" + typeof(T).Name + ">", actionOnGet, actionOnRelease)
    {
    }

    /// <summary>An empty pool that the pool counters show under <paramref name="name"/>.</summary>
    internal ObjectPool(string name, Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
        PoolCounters.Track(this, p =>
        {
            var pool = (ObjectPool<T>)p;
            return new PoolCount(name, pool.countAll, pool.countActive, pool.countInactive);
        });
    }

    /// <summary>Elements this pool created.</summary>
    public int countAll { get; private set; }

    /// <summary>Elements handed out and not returned.</summary>
    public int countActive => countAll - countInactive;

    /// <summary>Elements waiting in the pool.</summary>
    public int countInactive => m_Stack.Count;

    /// <summary>An idle element, or a new one.</summary>
    public T Get()
    {
        T element;
        if (m_Stack.Count == 0)
        {
            element = new T();
            countAll++;
        }
        else
        {
            element = m_Stack.Pop();
            m_Idle.Remove(element);
        }

        m_ActionOnGet?.Invoke(element);
        return element;
    }

    /// <summary>Returns an element; one already in the pool is refused with an error.</summary>
    public void Release(T element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (m_Idle.Contains(element))
        {
            Log.Error("Internal error. Trying to destroy object that is already released to pool.");
            return;
        }

        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
        m_Idle.Add(element);
    }
}

/// <summary>A shared pool of lists of T; returned lists are emptied.</summary>
/// <typeparam name="T">The list element type.</typeparam>
public static class ListPool<T>
{
    private static readonly ObjectPool<List<T>> s_ListPool = new("ListPool<" + typeof(T).Name + ">", null, l => l.Clear());

    /// <summary>An empty list.</summary>
    public static List<T> Get() => s_ListPool.Get();

    /// <summary>Empties the list and returns it.</summary>
    public static void Release(List<T> toRelease) => s_ListPool.Release(toRelease);
}

/// <summary>A coloured text.</summary>
public sealed class GameActionDescription
{
    /// <summary>The text and its colour.</summary>
    public GameActionDescription(string t, float c_r, float c_g, float c_b, float c_a)
    {
        text = t;
        color = new Color(c_r, c_g, c_b, c_a);
    }

    /// <summary>The words shown.</summary>
    public string text;

    /// <summary>The colour.</summary>
    public Color color;
}

/// <summary>The roles configuration that scripts hand over and read back, kept in memory and in "rolesConfig.json".</summary>
public sealed class CharactorConfig : JsonModel
{
    /// <summary>Set by the hot-fix module to run after the empty document's constructor; null runs nothing more.</summary>
    public static HotfixPatch? __Hotfix_ctor_0;

    /// <summary>Set by the hot-fix module to run after the constructor over a JSON object; null runs nothing more.</summary>
    public static HotfixPatch? __Hotfix_ctor_1;

    /// <summary>Set by the hot-fix module to run in place of <c>UpdateConfig</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_UpdateConfig;

    /// <summary>The file in the persistent-data folder.</summary>
    public const string CharactorConfigFileName = "rolesConfig.json";

    private static CharactorConfig? s_Loaded;
    private int _version = 1;

    /// <summary>An empty document of version 1.</summary>
    public CharactorConfig()
        : base(null)
    {
        if (__Hotfix_ctor_0 is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>Wraps <paramref name="json"/>; its "ver" becomes the version when above 1.</summary>
    public CharactorConfig(JsonObject? json)
        : base(json)
    {
        if (json != null)
        {
            Version = json["ver"] is JsonValue v && v.TryGetValue<int>(out var n) ? n : 0;
        }

        if (__Hotfix_ctor_1 is { } p)
        {
            p.Invoke(this, json);
        }
    }

    /// <summary>The document's version, never below 1 (smaller values are ignored).</summary>
    public int Version
    {
        get => _version;
        set
        {
            if (value > 1)
            {
                _version = value;
            }
        }
    }

    /// <summary>The document in use, read from the file on first access.</summary>
    public static CharactorConfig configLoaded => s_Loaded ??= Load();

    /// <summary>Holds a new document and writes it to the file.</summary>
    public static void UpdateConfig(JsonObject? newCfgJson)
    {
        if (__Hotfix_UpdateConfig is { } p)
        {
            p.Invoke(null, newCfgJson);
            return;
        }

        if (newCfgJson == null)
        {
            return;
        }

        s_Loaded = new CharactorConfig(newCfgJson);
        Util.SaveFile(CharactorConfigFileName, Encoding.UTF8.GetBytes(newCfgJson.ToJsonString()));
    }

    /// <summary>The document in the file: an object gives a document, other JSON one without JSON, anything else an empty one.</summary>
    public static CharactorConfig Load()
    {
        var bytes = Util.ReadFile(CharactorConfigFileName);
        if (bytes == null || bytes.Length == 0)
        {
            return new CharactorConfig();
        }

        try
        {
            return JsonNode.Parse(Encoding.UTF8.GetString(bytes)) is JsonObject obj ? new CharactorConfig(obj) : new CharactorConfig(null);
        }
        catch (System.Text.Json.JsonException ex)
        {
            Log.Warning("[CharactorConfig]" + CharactorConfigFileName + " is not JSON: " + ex.Message);
            return new CharactorConfig();
        }
    }

    /// <summary>Forgets the held document (tests).</summary>
    internal static void ResetForTests() => s_Loaded = null;
}
