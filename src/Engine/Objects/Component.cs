namespace Corvanta.Engine;

/// <summary>
/// Something attached to a <see cref="GameObject"/>. Copies made by <see cref="Object.Instantiate{T}(T)"/> start as a
/// member-wise copy; references to objects and components inside the copied tree, and arrays and
/// <see cref="List{T}"/> fields, are copied and remapped automatically. Override <see cref="OnCloned"/> for
/// anything else that must not be shared with the template (dictionaries, nested mutable objects).
/// </summary>
public abstract class Component : Object
{
    internal GameObject? Owner;

    /// <summary>The object this component is attached to.</summary>
    public GameObject gameObject => Owner ?? throw new InvalidOperationException("component is not attached to an object");

    /// <summary>The transform of the game object this component is on.</summary>
    public Transform transform => gameObject.transform;

    /// <summary>The game object's name, shared by all its components.</summary>
    public override string name
    {
        get => Owner?.name ?? base.name;
        set
        {
            if (Owner is not null)
            {
                Owner.name = value;
            }
            else
            {
                base.name = value;
            }
        }
    }

    /// <summary>The game object's tag, shared by all its components.</summary>
    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    /// <summary>True when the object's tag is the given one.</summary>
    public bool CompareTag(string tag) => gameObject.CompareTag(tag);

    /// <summary>The first component of type T on this object, or null.</summary>
    public T? GetComponent<T>()
        where T : class => gameObject.GetComponent<T>();

    /// <summary>The first component of the type on this object, or null.</summary>
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);

    /// <summary>True and the component when this object has one of type T.</summary>
    public bool TryGetComponent<T>(out T? component)
        where T : class => gameObject.TryGetComponent(out component);

    /// <summary>All components of type T on this object.</summary>
    public T[] GetComponents<T>()
        where T : class => gameObject.GetComponents<T>();

    /// <summary>Adds the components of type T on this object to results (cleared first).</summary>
    public void GetComponents<T>(List<T> results)
        where T : class => gameObject.GetComponents(results);

    /// <summary>The first T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => gameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>The first T on this object or a descendant, in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Every T on this object and its descendants, in hierarchy order.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Every T on this object and its descendants, in hierarchy order, into results (cleared first).</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results)
        where T : class => gameObject.GetComponentsInChildren(includeInactive, results);

    /// <summary>Every T on this object and its ancestors, nearest first.</summary>
    public T[] GetComponentsInParent<T>(bool includeInactive = false)
        where T : class => gameObject.GetComponentsInParent<T>(includeInactive);

    /// <summary>
    /// Called on a fresh copy after the automatic copy and remap, before any hook of the copy runs.
    /// <paramref name="original"/> is the template's component; <paramref name="map"/> turns references into the
    /// template's tree into references into the copy.
    /// </summary>
    protected internal virtual void OnCloned(Component original, CloneMap map)
    {
    }

    /// <summary>A member-wise copy with the engine's own state reset, not yet attached.</summary>
    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy.AssignNewInstanceId();
        copy.IsDestroyed = false;
        copy.Owner = null;
        if (copy is Behaviour b)
        {
            b.ResetLifecycle();
        }

        return copy;
    }

    /// <summary>Called when the component is removed or its object destroyed, after OnDestroy; engine types release resources here.</summary>
    internal virtual void OnRemovedInternal()
    {
    }

    /// <inheritdoc />
    public override string ToString() => name + " (" + GetType().Name + ")";
}
