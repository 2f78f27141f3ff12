namespace Corvanta.Engine;

/// <summary>
/// Base of everything a canvas draws. A graphic lives on an object with a <see cref="RectTransform"/> below a
/// <see cref="Canvas"/>; it builds a mesh of quads in its rect's local space (<see cref="OnPopulateMesh"/>), lets
/// the <see cref="IMeshModifier"/> components of its object edit that mesh, and is drawn by its canvas in
/// hierarchy order (<see cref="depth"/>). The mesh is rebuilt only when marked dirty or when the rect changes,
/// so a still UI costs no mesh work. Colour is baked into the vertices; canvas-group alpha and mask clipping are
/// applied when drawing.
/// </summary>
public abstract class Graphic : Behaviour
{
    private VertexStream _mesh = new();
    private Color _color = Color.white;
    private Material? _material;
    private bool _verticesDirty = true;
    private bool _layoutDirty = true;
    private bool _materialDirty = true;
    private bool _built;
    private Rect _builtRect;
    private float _builtScale;

    internal Canvas? DrawingCanvas;
    internal int DepthIndex = -1;
    internal float GroupAlpha = 1f;
    internal bool GroupBlocksRaycasts = true;
    internal bool HasClip;
    internal Rect ClipRect;
    internal bool Culled;

    /// <summary>Raised after the graphic's mesh was rebuilt (after the mesh modifiers ran).</summary>
    public event Action<Graphic>? meshRebuilt;

    /// <summary>Base colour; changing it rebuilds the mesh.</summary>
    [Serialized]
    public virtual Color color
    {
        get => _color;
        set
        {
            if (_color == value)
            {
                return;
            }

            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Material the graphic is drawn with (blend mode, the left-border fade); null draws plainly.</summary>
    [Serialized]
    public Material? material
    {
        get => _material;
        set
        {
            if (ReferenceEquals(_material, value))
            {
                return;
            }

            _material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>When true, pointer rays that land on the graphic hit it (see <see cref="Raycast"/>).</summary>
    [Serialized]
    public bool raycastTarget { get; set; } = true;

    /// <summary>The canvas that drew this graphic in the last canvas update, else the nearest canvas above it.</summary>
    public Canvas? canvas => DrawingCanvas is { IsDestroyed: false } c ? c : Owner is null ? null : GetComponentInParent<Canvas>();

    /// <summary>Draw order inside its canvas (0 first, in hierarchy order); -1 when it was not drawn in the last canvas update.</summary>
    public int depth => DepthIndex;

    /// <summary>The graphic's rect transform.</summary>
    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"graphic '{name}' needs a RectTransform (create its object with rectTransform: true)");

    /// <summary>Texture the mesh samples; none draws the mesh in its vertex colours.</summary>
    public virtual Texture2D? mainTexture => null;

    /// <summary>The last built mesh (after modifiers), in local space.</summary>
    public VertexStream mesh => _mesh;

    /// <summary>A copy builds its own mesh: sharing the template's vertices would draw the template's quads.</summary>
    protected internal override void OnCloned(Component original, CloneMap map)
    {
        base.OnCloned(original, map);
        _mesh = new VertexStream();
        _verticesDirty = true;
        _layoutDirty = true;
        _materialDirty = true;
        _built = false;
        DrawingCanvas = null;
        DepthIndex = -1;
    }

    /// <summary>Canvas-group alpha applied at the last canvas update.</summary>
    public float inheritedAlpha => GroupAlpha;

    /// <summary>True when a mask clipped the graphic at the last canvas update.</summary>
    public bool isClipped => HasClip;

    /// <summary>The clip rectangle in screen pixels from the masks above (only meaningful when <see cref="isClipped"/>).</summary>
    public Rect clipRect => ClipRect;

    /// <summary>True while the mesh waits to be rebuilt.</summary>
    public bool isVerticesDirty => _verticesDirty;

    /// <summary>True while layout sizes derived from this graphic wait to be recomputed.</summary>
    public bool isLayoutDirty => _layoutDirty;

    /// <summary>True while the material change has not been drawn yet.</summary>
    public bool isMaterialDirty => _materialDirty;

    /// <summary>
    /// Canvas pixels per canvas unit at the last build (the canvas scale factor); glyphs and pixel snapping use it.
    /// </summary>
    protected float pixelScale { get; private set; } = 1f;

    /// <summary>Marks mesh, layout and material dirty.</summary>
    public void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>The mesh is rebuilt before the next draw.</summary>
    public virtual void SetVerticesDirty()
    {
        CanvasSystem.NoteWrite(this, "changed its look");
        _verticesDirty = true;
    }

    /// <summary>Sizes this graphic reports to layout are recomputed before the next layout pass.</summary>
    public virtual void SetLayoutDirty()
    {
        CanvasSystem.NoteWrite(this, "changed its layout");
        _layoutDirty = true;
    }

    /// <summary>The material changed; the next draw picks it up.</summary>
    public virtual void SetMaterialDirty()
    {
        CanvasSystem.NoteWrite(this, "changed its material");
        _materialDirty = true;
    }

    /// <summary>Rebuilds the mesh now if it is dirty or the rect changed (the canvas update calls this).</summary>
    public void Rebuild() => EnsureMesh(DrawingCanvas is { } c ? c.scaleFactor : pixelScale);

    /// <summary>
    /// True when a screen point hits this graphic: it is active and was drawn, its canvas groups block rays, the
    /// point lies inside its rect and inside the mask clip, and every enabled <see cref="IRaycastFilter"/> on its
    /// object accepts it. <see cref="raycastTarget"/> is the raycaster's concern and is not checked here.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, IScreenProjector? eventCamera)
    {
        if (!isActiveAndEnabled || DepthIndex < 0 || !GroupBlocksRaycasts)
        {
            return false;
        }

        if (HasClip && !ClipContains(ClipRect, screenPoint))
        {
            return false;
        }

        if (!rectTransform.ContainsScreenPoint(screenPoint, eventCamera))
        {
            return false;
        }

        var components = gameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IRaycastFilter filter && (components[i] is not Behaviour b || b.isActiveAndEnabled))
            {
                try
                {
                    if (!filter.IsRaycastLocationValid(screenPoint, eventCamera))
                    {
                        return false;
                    }
                }
                catch (Exception ex)
                {
                    Log.Error($"[UI]raycast filter on '{name}' failed", ex);
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>The rect the mesh covers, in local space.</summary>
    public Rect GetPixelAdjustedRect() => rectTransform.rect;

    /// <summary>Fills the mesh in local space. The default is one quad over the rect in <see cref="color"/>.</summary>
    protected virtual void OnPopulateMesh(VertexStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.AddQuad(GetPixelAdjustedRect(), new Rect(0f, 0f, 1f, 1f), color);
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => SetAllDirty();

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        DepthIndex = -1;
        DrawingCanvas = null;
    }

    /// <summary>Rebuilds when dirty, when the rect moved or resized, or when the canvas scale changed.</summary>
    internal void EnsureMesh(float scale)
    {
        var rect = Owner is not null && transform is RectTransform rt ? rt.rect : default;
        if (_built && !_verticesDirty && rect == _builtRect && scale == _builtScale)
        {
            return;
        }

        _built = true;
        _verticesDirty = false;
        _builtRect = rect;
        _builtScale = scale;
        pixelScale = scale > 0f ? scale : 1f;
        _mesh.Clear();
        try
        {
            OnPopulateMesh(_mesh);
        }
        catch (Exception ex)
        {
            Log.Error($"[UI]building the mesh of '{name}' failed", ex);
            _mesh.Clear();
        }

        var components = gameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IMeshModifier modifier && (components[i] is not Behaviour b || b.isActiveAndEnabled))
            {
                try
                {
                    modifier.ModifyMesh(_mesh);
                }
                catch (Exception ex)
                {
                    Log.Error($"[UI]mesh modifier {components[i].GetType().Name} on '{name}' failed", ex);
                }
            }
        }

        OnMeshBuilt();
        meshRebuilt?.Invoke(this);
    }

    /// <summary>Called after the modifiers ran on a rebuilt mesh.</summary>
    private protected virtual void OnMeshBuilt()
    {
    }

    internal void ClearLayoutDirty() => _layoutDirty = false;

    internal void ClearMaterialDirty() => _materialDirty = false;

    /// <summary>Appends the graphic's quads in screen pixels (the canvas draw calls this for graphics that were walked).</summary>
    internal virtual void AppendQuads(in UiDrawContext context, List<QuadDraw> output)
    {
        var camera = context.Camera;
        var tex = mainTexture is { } t && context.Backend is { } backend ? t.GetHandle(backend) : TextureHandle.None;
        var count = _mesh.vertexCount;
        if (count < 4)
        {
            return;
        }

        var m = transform.localToWorldMatrix;
        var v = _mesh.vertices;
        for (var i = 0; i + 3 < count; i += 4)
        {
            var q = new QuadDraw
            {
                texture = tex,
                p0 = UiProjection.ToScreen(m.MultiplyPoint3x4(v[i].position), camera),
                p1 = UiProjection.ToScreen(m.MultiplyPoint3x4(v[i + 1].position), camera),
                p2 = UiProjection.ToScreen(m.MultiplyPoint3x4(v[i + 2].position), camera),
                p3 = UiProjection.ToScreen(m.MultiplyPoint3x4(v[i + 3].position), camera),
                uv0 = v[i].uv,
                uv1 = v[i + 1].uv,
                uv2 = v[i + 2].uv,
                uv3 = v[i + 3].uv,
                c0 = UiProjection.Fade(v[i].color, GroupAlpha),
                c1 = UiProjection.Fade(v[i + 1].color, GroupAlpha),
                c2 = UiProjection.Fade(v[i + 2].color, GroupAlpha),
                c3 = UiProjection.Fade(v[i + 3].color, GroupAlpha),
                clip = HasClip,
                clipRect = ClipRect,
            };
            if (!HasClip || !UiProjection.OutsideClip(q))
            {
                output.Add(q);
            }
        }
    }

    private static bool ClipContains(Rect r, Vector2 p) => p.x >= r.xMin && p.x <= r.xMax && p.y >= r.yMin && p.y <= r.yMax;
}

/// <summary>What drawing a canvas needs: the camera that projects it (null on an overlay canvas) and the backend textures live on.</summary>
internal readonly record struct UiDrawContext(IScreenProjector? Camera, IRenderBackend? Backend);

/// <summary>Turning canvas-space points into screen pixels.</summary>
internal static class UiProjection
{
    /// <summary>World point to screen pixels: on an overlay canvas the world is the screen.</summary>
    public static Vector3 ToScreen(Vector3 world, IScreenProjector? camera)
    {
        if (camera is null)
        {
            return new Vector3(world.x, world.y, 0f);
        }

        return camera.WorldToScreenPoint(world);
    }

    /// <summary>True when a clipped quad lies wholly outside its clip rect (it would draw nothing).</summary>
    public static bool OutsideClip(in QuadDraw q)
    {
        var r = q.clipRect;
        var minX = MathF.Min(MathF.Min(q.p0.x, q.p1.x), MathF.Min(q.p2.x, q.p3.x));
        var maxX = MathF.Max(MathF.Max(q.p0.x, q.p1.x), MathF.Max(q.p2.x, q.p3.x));
        var minY = MathF.Min(MathF.Min(q.p0.y, q.p1.y), MathF.Min(q.p2.y, q.p3.y));
        var maxY = MathF.Max(MathF.Max(q.p0.y, q.p1.y), MathF.Max(q.p2.y, q.p3.y));
        return maxX <= r.xMin || minX >= r.xMax || maxY <= r.yMin || minY >= r.yMax;
    }

    public static Color32 Fade(Color32 c, float alpha)
    {
        if (alpha >= 1f)
        {
            return c;
        }

        c.a = (byte)MathF.Round(c.a * Mathf.Clamp01(alpha));
        return c;
    }
}
