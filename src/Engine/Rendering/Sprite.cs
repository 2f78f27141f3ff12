namespace Corvanta.Engine;

/// <summary>
/// A rectangle of a texture drawn as a picture: <see cref="rect"/> in texture pixels (origin bottom-left),
/// a pivot, a size in world units through <see cref="pixelsPerUnit"/>, and 9-slice borders for sliced images.
/// </summary>
public sealed class Sprite : Object
{
    private static Sprite? _transparent;

    private Sprite(Texture2D? texture, Rect rect, Vector2 normalizedPivot, float pixelsPerUnit, Vector4 border, string name)
    {
        this.texture = texture;
        this.rect = rect;
        this.normalizedPivot = normalizedPivot;
        this.pixelsPerUnit = pixelsPerUnit > 0f ? pixelsPerUnit : 100f;
        this.border = border;
        this.name = name;
    }

    /// <summary>A fully transparent 4 x 4 sprite, for slots that must show nothing.</summary>
    public static Sprite transparent
    {
        get
        {
            if (_transparent is null || _transparent.IsDestroyed)
            {
                var tex = new Texture2D(4, 4) { name = "transparent" };
                _transparent = new Sprite(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 100f, default, "transparent");
            }

            return _transparent;
        }
    }

    /// <summary>The texture the sprite is cut from.</summary>
    public Texture2D? texture { get; }

    /// <summary>The atlas the sprite belongs to, or null for a loose sprite; files name it "atlas/name".</summary>
    public string? atlasName { get; internal set; }

    /// <summary>The sprite's pixels in its texture, origin bottom-left.</summary>
    public Rect rect { get; }

    /// <summary>Same as <see cref="rect"/>: the sprite's area of the texture.</summary>
    public Rect textureRect => rect;

    /// <summary>Pivot as a fraction of the rect, (0, 0) = bottom-left.</summary>
    public Vector2 normalizedPivot { get; }

    /// <summary>Pivot in pixels from the rect's bottom-left corner.</summary>
    public Vector2 pivot => new(normalizedPivot.x * rect.width, normalizedPivot.y * rect.height);

    /// <summary>Texture pixels per world unit.</summary>
    public float pixelsPerUnit { get; }

    /// <summary>9-slice insets in pixels: x left, y bottom, z right, w top.</summary>
    public Vector4 border { get; }

    /// <summary>Drawn size in world units.</summary>
    public Vector2 worldSize => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    /// <summary>Bounds in the sprite's local space (world units, pivot at the origin, z flat).</summary>
    public Bounds bounds
    {
        get
        {
            var s = worldSize;
            var center = new Vector3((0.5f - normalizedPivot.x) * s.x, (0.5f - normalizedPivot.y) * s.y, 0f);
            return new Bounds(center, new Vector3(s.x, s.y, 0f));
        }
    }

    /// <summary>The rect in 0..1 texture coordinates.</summary>
    public Rect uvRect
    {
        get
        {
            if (texture is null || texture.width == 0 || texture.height == 0)
            {
                return new Rect(0, 0, 1, 1);
            }

            return new Rect(rect.x / texture.width, rect.y / texture.height, rect.width / texture.width, rect.height / texture.height);
        }
    }

    /// <summary>
    /// Cuts a sprite from a texture. The rect is in texture pixels (origin bottom-left) and is clamped to the texture;
    /// the pivot is normalised (0.5, 0.5 = centre).
    /// </summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var clamped = Rect.MinMaxRect(
            Math.Clamp(rect.xMin, 0, texture.width),
            Math.Clamp(rect.yMin, 0, texture.height),
            Math.Clamp(rect.xMax, 0, texture.width),
            Math.Clamp(rect.yMax, 0, texture.height));
        if (clamped != rect)
        {
            Log.Warning("[Sprite]rect of " + (name ?? texture.name) + " reaches outside its texture; clamped");
        }

        return new Sprite(texture, clamped, pivot, pixelsPerUnit, border, name ?? texture.name);
    }

    /// <summary>A sprite covering a whole texture, pivot at the centre.</summary>
    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100f) =>
        Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), pixelsPerUnit);
}
