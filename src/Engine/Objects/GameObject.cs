namespace Corvanta.Engine;

/// <summary>
/// An object in a scene: a name, a transform, components, an active flag, a layer and a tag.
/// New objects join the active scene. A template (see <see cref="CreateTemplate"/>) belongs to no
/// scene, is never active and never runs hooks; it exists to be copied with Instantiate.
/// </summary>
public sealed class GameObject : Object
{
    internal readonly List<Component> Components = new(4);
    private Transform _transform;
    private int _layer;
    private string _tag = Tags.Untagged;

    /// <summary>Creates an active object named "New Object" in the active scene.</summary>
    public GameObject()
        : this("New Object")
    {
    }

    /// <summary>Creates an active object in the active scene.</summary>
    public GameObject(string name)
        : this(name, rect: false, template: false)
    {
        World.AddRoot(this, SceneManager.GetActiveScene());
    }

    /// <summary>Creates an active object in the active scene and adds components of the given types.</summary>
    public GameObject(string name, params Type[] components)
        : this(name, rect: components is not null && Array.IndexOf(components, typeof(RectTransform)) >= 0, template: false)
    {
        World.AddRoot(this, SceneManager.GetActiveScene());
        if (components is null)
        {
            return;
        }

        foreach (var type in components)
        {
            if (type != typeof(RectTransform) && type != typeof(Transform))
            {
                AddComponent(type);
            }
        }
    }

    /// <summary>
    /// Creates an object directly as the last child of parent, without passing through the scene root
    /// (under a template it is part of the template and runs no hooks). Local placement is the identity.
    /// </summary>
    public GameObject(string name, Transform parent, bool rectTransform = false)
        : this(name, rectTransform, template: false)
    {
        ArgumentNullException.ThrowIfNull(parent);
        World.AttachNew(this, parent);
    }

    private GameObject(string name, bool rect, bool template)
    {
        base.name = name ?? string.Empty;
        IsTemplate = template;
        _transform = rect ? new RectTransform() : new Transform();
        _transform.Owner = this;
        Components.Add(_transform);
    }

    /// <summary>Creates a template root: part of no scene, never active, copied with Instantiate.</summary>
    public static GameObject CreateTemplate(string name, bool rectTransform = false) => new(name, rectTransform, template: true);

    /// <summary>Creates an object for internal copying: no scene, no hooks until placed.</summary>
    internal static GameObject CreateDetached(string name, bool rect) => new(name, rect, template: true);

    internal Scene? SceneRef { get; set; }

    internal bool IsTemplate { get; set; }

    internal bool ActiveSelfFlag { get; set; } = true;

    internal bool ActiveInHierarchyFlag { get; set; }

    internal bool Destroying { get; set; }

    internal bool DestroyQueued { get; set; }

    /// <summary>
    /// True once the object is destroyed, or a destroy of it or of one of its ancestors was asked for and is waiting
    /// for the end of the frame: whoever keeps objects for later use (a pool) must let it go.
    /// </summary>
    public bool isBeingDestroyed
    {
        get
        {
            if (IsDestroyed)
            {
                return true;
            }

            for (var t = transform; t is not null; t = t.parent)
            {
                if (t.gameObject.DestroyQueued || t.gameObject.IsDestroyed)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>The transform (a <see cref="RectTransform"/> for UI objects).</summary>
    public Transform transform => _transform;

    /// <summary>Own active flag.</summary>
    public bool activeSelf => ActiveSelfFlag;

    /// <summary>True when this object and all its ancestors are active (and it is not a template).</summary>
    public bool activeInHierarchy => ActiveInHierarchyFlag;

    /// <summary>The scene this object belongs to; null for templates.</summary>
    public Scene? scene => SceneRef;

    /// <summary>Layer number 0..31 (see <see cref="LayerMask"/> for the names).</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
            {
                Log.Error("[GameObject]layer must be 0 to 31, got " + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + " on " + name);
                return;
            }

            _layer = value;
        }
    }

    /// <summary>Tag ("Untagged" by default).</summary>
    public string tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? Tags.Untagged : value;
    }

    /// <summary>This object itself (lets code written against components read the same way).</summary>
    public GameObject gameObject => this;

    /// <summary>True when the tag matches.</summary>
    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    /// <summary>
    /// Activates or deactivates the object. Activating runs Awake (first time) and OnEnable of the components of
    /// every object that becomes active in the hierarchy; deactivating runs OnDisable and stops their routines.
    /// </summary>
    public void SetActive(bool value)
    {
        if (ActiveSelfFlag == value || IsDestroyed)
        {
            return;
        }

        ActiveSelfFlag = value;
        World.RefreshActive(this);
    }

    /// <summary>Sets the layer of this object and every descendant, inactive ones included.</summary>
    public void SetLayerRecursively(int layer)
    {
        if (layer is < 0 or > 31)
        {
            Log.Error("[GameObject]layer must be 0 to 31, got " + layer.ToString(System.Globalization.CultureInfo.InvariantCulture) + " on " + name);
            return;
        }

        _layer = layer;
        var children = _transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].gameObject.SetLayerRecursively(layer);
        }
    }

    /// <summary>
    /// Adds a component. On an active object its Awake and (when enabled) OnEnable run inside this call;
    /// on an inactive one they wait until the object becomes active. Adding a RectTransform to an object with a
    /// plain Transform replaces it (placement and children kept). Returns null and logs when the type cannot be made.
    /// </summary>
    public T AddComponent<T>()
        where T : Component => (T)AddComponent(typeof(T))!;

    /// <summary>Adds a component of the given type (see <see cref="AddComponent{T}"/>).</summary>
    public Component? AddComponent(Type componentType)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        if (IsDestroyed)
        {
            Log.Error("[GameObject]cannot add " + componentType.Name + " to destroyed object " + name);
            return null;
        }

        if (!typeof(Component).IsAssignableFrom(componentType) || componentType.IsAbstract)
        {
            Log.Error("[GameObject]" + componentType.FullName + " is not a concrete component type");
            return null;
        }

        if (typeof(Transform).IsAssignableFrom(componentType))
        {
            if (componentType == typeof(RectTransform) && _transform is not RectTransform)
            {
                _transform = RectTransform.ReplaceTransform(_transform);
                Components[0] = _transform;
            }

            return _transform;
        }

        Component component;
        try
        {
            component = (Component)Activator.CreateInstance(componentType, nonPublic: true)!;
        }
        catch (Exception ex)
        {
            Log.Error("[GameObject]could not create " + componentType.Name + " on " + name, ex is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : ex);
            return null;
        }

        component.Owner = this;
        Components.Add(component);
        if (component is Behaviour behaviour)
        {
            World.Register(behaviour);
            World.Sync(behaviour);
        }

        return component;
    }

    /// <summary>The existing T on this object, or a new one.</summary>
    public T GetOrAddComponent<T>()
        where T : Component => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>The first component of type T on this object, or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        for (var i = 0; i < Components.Count; i++)
        {
            if (Components[i] is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>The first component of the type on this object, or null.</summary>
    public Component? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        for (var i = 0; i < Components.Count; i++)
        {
            if (type.IsInstanceOfType(Components[i]))
            {
                return Components[i];
            }
        }

        return null;
    }

    /// <summary>True and the component when this object has one of type T.</summary>
    public bool TryGetComponent<T>(out T? component)
        where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    /// <summary>All components of type T on this object.</summary>
    public T[] GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return [.. list];
    }

    /// <summary>Puts the components of type T on this object into results (cleared first).</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        AppendComponents(results);
    }

    internal void AppendComponents<T>(List<T> results)
        where T : class
    {
        for (var i = 0; i < Components.Count; i++)
        {
            if (Components[i] is T t)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>The first T on this object or its nearest ancestor that has one; inactive objects are skipped unless asked.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        for (var t = _transform; t is not null; t = t.ParentInternal)
        {
            var go = t.gameObject;
            if (!includeInactive && !go.activeInHierarchy)
            {
                continue;
            }

            var c = go.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Every T on this object and its ancestors, nearest first.</summary>
    public T[] GetComponentsInParent<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        for (var t = _transform; t is not null; t = t.ParentInternal)
        {
            if (includeInactive || t.gameObject.activeInHierarchy)
            {
                t.gameObject.AppendComponents(list);
            }
        }

        return [.. list];
    }

    /// <summary>The first T on this object or a descendant in hierarchy order; inactive objects are skipped unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        var children = _transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every T on this object and its descendants in hierarchy order (depth first, siblings in order).</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return [.. list];
    }

    /// <summary>Every T on this object and its descendants in hierarchy order, into results (cleared first).</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        AppendInChildren(includeInactive, results);
    }

    internal void AppendInChildren<T>(bool includeInactive, List<T> results)
        where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return;
        }

        AppendComponents(results);
        var children = _transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].gameObject.AppendInChildren(includeInactive, results);
        }
    }

    /// <summary>
    /// Finds an active object. A plain name matches any active object in the loaded scenes (first in hierarchy
    /// order); a path "A/B/C" (optionally with a leading '/') starts at a scene root named A and walks down.
    /// </summary>
    public static GameObject? Find(string name) => World.FindObject(name);

    /// <summary>The first active object with the tag, or null.</summary>
    public static GameObject? FindWithTag(string tag) => World.FindWithTag(tag);

    /// <summary>All active objects with the tag.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) => World.FindAllWithTag(tag);

    internal void RemoveComponentInternal(Component component) => Components.Remove(component);
}

/// <summary>Tags the engine itself knows.</summary>
public static class Tags
{
    /// <summary>The default tag.</summary>
    public const string Untagged = "Untagged";

    /// <summary>Tag of the camera that <c>Camera.main</c> returns.</summary>
    public const string MainCamera = "MainCamera";
}
