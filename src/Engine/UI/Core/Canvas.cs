namespace Corvanta.Engine;

/// <summary>How a root canvas is placed and projected.</summary>
public enum CanvasRenderMode
{
    /// <summary>Drawn over everything in screen pixels, after all cameras.</summary>
    ScreenOverlay = 0,

    /// <summary>
    /// Placed in the world in front of <see cref="Canvas.worldCamera"/> at <see cref="Canvas.planeDistance"/>, filling
    /// its view; drawn by that camera among its sprites (sorting order, then depth). Without a camera it falls back to
    /// the overlay.
    /// </summary>
    CameraPlane = 1,
}

/// <summary>
/// The root of a tree of UI. A root canvas sizes its rect to the screen divided by <see cref="scaleFactor"/> (set
/// by a <see cref="CanvasScaler"/> on the same object), so children are laid out in canvas units. Its graphics are
/// drawn in hierarchy order; a nested canvas with <see cref="overrideSorting"/> draws its own branch as a separate
/// batch ordered by its own <see cref="sortingOrder"/>. Whether pointer rays hit a canvas is decided by a raycaster
/// component on it, which reads <see cref="graphics"/> (in draw order, each with its <see cref="Graphic.depth"/>).
/// </summary>
public sealed partial class Canvas : Behaviour
{
    internal static readonly List<Canvas> Enabled = [];

    private readonly List<Graphic> _graphics = [];
    private float _scaleFactor = 1f;
    private float _planeDistance = 100f;
    private EngineHost? _host;

    /// <summary>Placement and projection of a root canvas.</summary>
    [Serialized]
    public CanvasRenderMode renderMode { get; set; }

    /// <summary>Distance from the camera to the canvas plane in world units, for <see cref="CanvasRenderMode.CameraPlane"/>.</summary>
    [Serialized]
    public float planeDistance
    {
        get => _planeDistance;
        set => _planeDistance = value > 0f ? value : 0.01f;
    }

    /// <summary>Order among canvases and sprites (higher draws later, on top). A nested canvas uses it only with <see cref="overrideSorting"/>.</summary>
    [Serialized]
    public int sortingOrder { get; set; }

    /// <summary>For a nested canvas: draw this branch as its own batch with its own <see cref="sortingOrder"/>.</summary>
    [Serialized]
    public bool overrideSorting { get; set; }

    /// <summary>Screen pixels per canvas unit (set by a <see cref="CanvasScaler"/>); a nested canvas reports its root's.</summary>
    public float scaleFactor
    {
        get => isRootCanvas ? _scaleFactor : rootCanvas._scaleFactor;
        set
        {
            if (value > 0f && !float.IsInfinity(value))
            {
                _scaleFactor = value;
            }
            else
            {
                Log.Warning($"[UI]canvas '{name}' ignored scale factor {value}");
            }
        }
    }

    /// <summary>Canvas units per world unit that sprites are authored at (native sizes of images).</summary>
    [Serialized]
    public float referencePixelsPerUnit { get; set; } = 100f;

    /// <summary>The nearest enabled canvas above this one, or null for a root.</summary>
    public Canvas? parentCanvas
    {
        get
        {
            for (var t = Owner?.transform.ParentInternal; t is not null; t = t.ParentInternal)
            {
                if (Find(t) is { } c)
                {
                    return c;
                }
            }

            return null;
        }
    }

    /// <summary>True when no enabled canvas is above this one.</summary>
    public bool isRootCanvas => parentCanvas is null;

    /// <summary>The topmost canvas of this tree (this one for a root).</summary>
    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            while (c.parentCanvas is { } p)
            {
                c = p;
            }

            return c;
        }
    }

    /// <summary>True when this canvas draws its own batch: a root, or a nested canvas with <see cref="overrideSorting"/>.</summary>
    public bool drawsOwnBatch => overrideSorting || isRootCanvas;

    /// <summary>The sorting order the canvas's batch is drawn with (a nested canvas without override uses its parent's).</summary>
    public int renderOrder
    {
        get
        {
            var c = this;
            while (!c.drawsOwnBatch && c.parentCanvas is { } p)
            {
                c = p;
            }

            return c.sortingOrder;
        }
    }

    /// <summary>
    /// The graphics this canvas's batch drew at the last canvas update, in draw order (index = <see cref="Graphic.depth"/>).
    /// Graphics of nested canvases without their own batch are included; those of override canvases are in theirs.
    /// </summary>
    public IReadOnlyList<Graphic> graphics => _graphics;

    /// <summary>The screen area the canvas covers, in pixels.</summary>
    public Rect pixelRect => new(0f, 0f, Screen.width, Screen.height);

    /// <summary>The screen's safe area (notches and rounded corners excluded) in this canvas's units, origin at the canvas's lower-left corner.</summary>
    public Rect safeArea
    {
        get
        {
            var s = scaleFactor;
            var a = Screen.safeArea;
            return new Rect(a.x / s, a.y / s, a.width / s, a.height / s);
        }
    }

    /// <summary>
    /// Brings every canvas up to date now: root placement and scaling, layout, the hierarchy walk (draw order, canvas
    /// groups, masks) and the meshes of dirty graphics. After it, text sizes and layout results can be read.
    /// </summary>
    public static void ForceUpdateCanvases() => CanvasSystem.Update();

    internal List<Graphic> GraphicList => _graphics;

    internal EngineHost? Host => _host;

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        _host = EngineHost.Current;
        if (!Enabled.Contains(this))
        {
            Enabled.Add(this);
        }

        DrawRegistry.Register(this);
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        Enabled.Remove(this);
        DrawRegistry.Unregister(this);
        BatchStamp = -1;
        foreach (var g in _graphics)
        {
            if (ReferenceEquals(g.DrawingCanvas, this))
            {
                g.DepthIndex = -1;
                g.DrawingCanvas = null;
            }
        }

        _graphics.Clear();
    }

    /// <summary>The enabled canvas on a node, without allocating.</summary>
    internal static Canvas? Find(Transform t)
    {
        var go = t.gameObject;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Canvas { EnabledFlag: true, IsDestroyed: false } c)
            {
                return c;
            }
        }

        return null;
    }
}
