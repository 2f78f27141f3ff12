namespace Corvanta.Engine;

/// <summary>
/// Base of everything the engine owns (objects, components, assets). A destroyed object compares equal
/// to null with <c>==</c> and converts to false, so scripts can test "is it still there" the short way;
/// use <c>is null</c> for a plain reference test.
/// </summary>
public abstract class Object
{
    private static int _nextInstanceId;
    private int _instanceId = Interlocked.Increment(ref _nextInstanceId);
    private string _name = string.Empty;

    /// <summary>A new engine object; made on the main thread only (checked in debug builds).</summary>
    protected Object()
    {
        MainThread.AssertMainThread(GetType().Name);
    }

    /// <summary>Name; GameObject and its components share one name.</summary>
    public virtual string name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>True once the object has been destroyed.</summary>
    internal bool IsDestroyed { get; set; }

    /// <summary>Unique id of this object for the life of the process.</summary>
    public int GetInstanceID() => _instanceId;

    /// <summary>
    /// Destroys an object. A GameObject goes at the end of the frame (it, its children and their
    /// components; OnDisable then OnDestroy); a component is removed at once (OnDisable then OnDestroy,
    /// gone from queries immediately). With a delay, either goes at the end of the first frame whose
    /// scaled time has passed it.
    /// </summary>
    public static void Destroy(Object? obj, float delay = 0f)
    {
        MainThread.AssertMainThread();
        World.Destroy(obj, delay);
    }

    /// <summary>Destroys an object now, whatever the frame is doing.</summary>
    public static void DestroyImmediate(Object? obj)
    {
        MainThread.AssertMainThread();
        World.DestroyNow(obj);
    }

    /// <summary>Keeps a root object (or the root of the given object) alive across scene unloads.</summary>
    public static void DontDestroyOnLoad(Object? target) => World.KeepAcrossScenes(target);

    /// <summary>Copies an object; for a GameObject or component the whole object tree is copied (see <see cref="GameObject"/>).</summary>
    public static T Instantiate<T>(T original)
        where T : Object => Cloner.Instantiate(original, null, false, null, null);

    /// <summary>Copies under a parent, keeping the template's local placement relative to the new parent.</summary>
    public static T Instantiate<T>(T original, Transform? parent)
        where T : Object => Cloner.Instantiate(original, parent, false, null, null);

    /// <summary>
    /// Copies under a parent; with worldPositionStays the copy keeps the template's world placement,
    /// otherwise its local placement relative to the new parent.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays)
        where T : Object => Cloner.Instantiate(original, parent, worldPositionStays, null, null);

    /// <summary>Copies at a world position and rotation, with no parent.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation)
        where T : Object => Cloner.Instantiate(original, null, false, position, rotation);

    /// <summary>Copies under a parent at a world position and rotation.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent)
        where T : Object => Cloner.Instantiate(original, parent, false, position, rotation);

    /// <summary>The first component of type T on an active object in the loaded scenes (hierarchy order), or null.</summary>
    public static T? FindFirst<T>(bool includeInactive = false)
        where T : class => World.FindFirst<T>(includeInactive);

    /// <summary>All components of type T on active objects in the loaded scenes, in hierarchy order.</summary>
    public static List<T> FindAll<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        World.FindAll(result, includeInactive);
        return result;
    }

    /// <summary>
    /// Makes the copy of a non-scene object (assets such as materials). The default is a member-wise
    /// copy; types that hold mutable state of their own override this.
    /// </summary>
    protected internal virtual Object CreateCopy()
    {
        var copy = (Object)MemberwiseClone();
        copy._instanceId = Interlocked.Increment(ref _nextInstanceId);
        copy.IsDestroyed = false;
        return copy;
    }

    /// <summary>Called when an object that is neither a GameObject nor a component is destroyed; assets free their resources here.</summary>
    protected internal virtual void OnObjectDestroyed()
    {
    }

    /// <summary>Gives a member-wise copy its own id (used when components are copied).</summary>
    internal void AssignNewInstanceId() => _instanceId = Interlocked.Increment(ref _nextInstanceId);

    /// <summary>True when both are missing (null or destroyed) or both are the same live object.</summary>
    public static bool operator ==(Object? x, Object? y)
    {
        var xGone = x is null || x.IsDestroyed;
        var yGone = y is null || y.IsDestroyed;
        if (xGone || yGone)
        {
            return xGone && yGone;
        }

        return ReferenceEquals(x, y);
    }

    /// <summary>Negation of <c>==</c>.</summary>
    public static bool operator !=(Object? x, Object? y) => !(x == y);

    /// <summary>True for a live object.</summary>
    public static implicit operator bool(Object? exists) => exists is not null && !exists.IsDestroyed;

    /// <summary>Reference identity (collections keep working for destroyed objects).</summary>
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    /// <inheritdoc />
    public override int GetHashCode() => _instanceId;

    /// <inheritdoc />
    public override string ToString() => _name + " (" + GetType().Name + ")";
}
