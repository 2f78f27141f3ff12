namespace Corvanta.Engine;

/// <summary>
/// Base of the components that draw their object: registered with the draw pass while active and enabled, drawn
/// by every camera whose culling mask has the object's layer, ordered by sorting layer, sorting order and depth.
/// </summary>
public abstract class Renderer : Behaviour, IDrawSource
{
    private Material? _shared;
    private Material? _instance;
    private string _sortingLayerName = "Default";
    private Transform? _transform;

    /// <summary>Order within the sorting layer (higher draws on top).</summary>
    [Serialized]
    public int sortingOrder { get; set; }

    /// <summary>The sorting layer by name ("Default" unless set).</summary>
    [Serialized]
    public string sortingLayerName
    {
        get => _sortingLayerName;
        set => _sortingLayerName = string.IsNullOrEmpty(value) ? "Default" : value;
    }

    /// <summary>The material asset, shared with every renderer that uses it.</summary>
    [Serialized]
    public Material? sharedMaterial
    {
        get => _shared;
        set
        {
            _shared = value;
            _instance = null;
        }
    }

    /// <summary>
    /// This renderer's own material: a copy of the shared one made on first use (a fresh default material when there
    /// is none), so changing it changes only this renderer. Setting it makes the given material this renderer's own.
    /// </summary>
    public Material material
    {
        get
        {
            if (_instance is null || _instance.IsDestroyed)
            {
                _instance = _shared is null ? new Material() : new Material(_shared);
                _shared = _instance;
            }

            return _instance;
        }
        set
        {
            _shared = value;
            _instance = value;
        }
    }

    /// <summary>The world-space box around what is drawn.</summary>
    public abstract Bounds bounds { get; }

    int IDrawSource.SortingLayerValue => SortingLayers.GetValue(_sortingLayerName);

    int IDrawSource.SortingOrder => sortingOrder;

    /// <inheritdoc />
    public virtual bool IsDrawnBy(Camera? camera) => camera is not null && camera.DrawsLayer(gameObject.layer);

    /// <inheritdoc />
    public virtual float GetSortDepth(Camera camera) => camera.DepthOf(CachedTransform.position);

    /// <summary>The object's transform, looked up once (it changes only when a transform is swapped for a rect transform).</summary>
    private protected Transform CachedTransform
    {
        get
        {
            // A swapped-out transform is marked destroyed, so the check costs no extra lookup.
            if (_transform is null || _transform.IsDestroyed)
            {
                _transform = gameObject.transform;
            }

            return _transform;
        }
    }

    /// <inheritdoc />
    public abstract void Emit(DrawList output);

    /// <inheritdoc />
    protected internal sealed override void OnEnable() => DrawRegistry.Register(this);

    /// <inheritdoc />
    protected internal sealed override void OnDisable() => DrawRegistry.Unregister(this);

    /// <inheritdoc />
    protected internal override void OnCloned(Component original, CloneMap map)
    {
        // A copy keeps the template's material asset but not its private copy.
        _transform = null;
        if (original is Renderer r && r._instance is not null)
        {
            _shared = r._instance;
            _instance = null;
        }
    }

    /// <summary>The colour times the material's "_Color".</summary>
    protected Color32 Tint(Color color) => _shared is null ? color : color * _shared.color;

    /// <summary>The material's "_MainTex" when set, else the given texture.</summary>
    protected Texture2D? TextureOf(Texture2D? own) => _shared?.mainTexture ?? own;

    /// <summary>The material used for effects and blending (null when none).</summary>
    protected Material? EffectMaterial => _shared;

    /// <summary>The world box around corner points.</summary>
    protected static Bounds BoundsOf(ReadOnlySpan<Vector3> points)
    {
        if (points.IsEmpty)
        {
            return default;
        }

        Vector3 min = points[0], max = points[0];
        for (var i = 1; i < points.Length; i++)
        {
            min = Vector3.Min(min, points[i]);
            max = Vector3.Max(max, points[i]);
        }

        return new Bounds((min + max) * 0.5f, max - min);
    }
}

/// <summary>
/// Draws a sprite on its object's plane: sized by the sprite's pixels per unit, placed by its pivot, tinted,
/// optionally mirrored about the pivot.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private Sprite? _sprite;
    private bool _flipX;
    private bool _flipY;
    private Texture2D? _texture;

    // Local corner extents and UVs of the current sprite, kept so a frame reads only this object.
    private float _xl, _xr, _yb, _yt;
    private Rect _uv;

    /// <summary>The sprite drawn (nothing when null).</summary>
    [Serialized]
    public Sprite? sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            Refresh();
        }
    }

    /// <summary>Tint multiplied with the sprite's pixels.</summary>
    [Serialized]
    public Color color { get; set; } = Color.white;

    /// <summary>Mirrors left to right about the pivot.</summary>
    [Serialized]
    public bool flipX
    {
        get => _flipX;
        set
        {
            _flipX = value;
            Refresh();
        }
    }

    /// <summary>Mirrors top to bottom about the pivot.</summary>
    [Serialized]
    public bool flipY
    {
        get => _flipY;
        set
        {
            _flipY = value;
            Refresh();
        }
    }

    /// <summary>Drawn size in local units (the sprite's size in world units; zero without a sprite).</summary>
    public Vector2 size => _sprite is null ? Vector2.zero : _sprite.worldSize;

    /// <inheritdoc />
    public override Bounds bounds
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            if (!Corners(c))
            {
                return new Bounds(transform.position, Vector3.zero);
            }

            return BoundsOf(c);
        }
    }

    /// <inheritdoc />
    public override bool IsDrawnBy(Camera? camera) => _sprite is not null && color.a > 0f && base.IsDrawnBy(camera);

    /// <inheritdoc />
    public override void Emit(DrawList output)
    {
        if (_sprite is null)
        {
            return;
        }

        Span<Vector3> c = stackalloc Vector3[4];
        Corners(c);
        var texture = output.Resolve(TextureOf(_texture));
        output.AddWorldQuad(c[0], c[1], c[2], c[3], _uv, Tint(color), texture, EffectMaterial);
    }

    /// <summary>Re-reads the sprite's geometry (after its texture was reloaded at another size).</summary>
    public void Refresh()
    {
        var s = _sprite;
        if (s is null)
        {
            _texture = null;
            return;
        }

        var size = s.worldSize;
        _xl = -s.normalizedPivot.x * size.x;
        _xr = _xl + size.x;
        _yb = -s.normalizedPivot.y * size.y;
        _yt = _yb + size.y;
        if (_flipX)
        {
            _xl = -_xl;
            _xr = -_xr;
        }

        if (_flipY)
        {
            _yb = -_yb;
            _yt = -_yt;
        }

        _uv = s.uvRect;
        _texture = s.texture;
    }

    private bool Corners(Span<Vector3> c)
    {
        if (_sprite is null)
        {
            return false;
        }

        var m = CachedTransform.localToWorldMatrix;
        c[0] = m.MultiplyPoint3x4(new Vector3(_xl, _yb, 0f));
        c[1] = m.MultiplyPoint3x4(new Vector3(_xl, _yt, 0f));
        c[2] = m.MultiplyPoint3x4(new Vector3(_xr, _yt, 0f));
        c[3] = m.MultiplyPoint3x4(new Vector3(_xr, _yb, 0f));
        return true;
    }
}
