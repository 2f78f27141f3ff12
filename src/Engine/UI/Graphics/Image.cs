namespace Corvanta.Engine;

/// <summary>How an <see cref="Image"/> draws its sprite.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rect.</summary>
    Simple = 0,

    /// <summary>Nine-slice: corners keep their size, edges stretch along one axis, the centre along both.</summary>
    Sliced = 1,

    /// <summary>Only a part of the sprite, by <see cref="Image.fillAmount"/> (progress bars, cool-downs).</summary>
    Filled = 2,
}

/// <summary>How a filled image grows with its fill amount.</summary>
public enum FillMethod
{
    /// <summary>From the left (origin 0) or right (origin 1) edge.</summary>
    Horizontal = 0,

    /// <summary>From the bottom (origin 0) or top (origin 1) edge.</summary>
    Vertical = 1,

    /// <summary>A quarter sweep around a corner: origin 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right.</summary>
    Radial90 = 2,

    /// <summary>A half sweep around an edge's middle: origin 0 bottom, 1 left, 2 top, 3 right.</summary>
    Radial180 = 3,

    /// <summary>A full sweep around the centre starting from an edge: origin 0 bottom, 1 right, 2 top, 3 left.</summary>
    Radial360 = 4,
}

/// <summary>Something that tells layout how big it would like to be, in canvas units.</summary>
public interface IPreferredSize
{
    /// <summary>Width it would like.</summary>
    float preferredWidth { get; }

    /// <summary>Height it would like.</summary>
    float preferredHeight { get; }
}

/// <summary>
/// Draws a sprite in its rect: simple, nine-sliced from the sprite's border, or filled. An
/// <see cref="overrideSprite"/> temporarily replaces the sprite (a placeholder while a picture loads).
/// Without a sprite it draws a solid quad in its colour.
/// </summary>
public class Image : Graphic, IPreferredSize
{
    private Sprite? _sprite;
    private Sprite? _overrideSprite;
    private ImageType _type;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private float _fillAmount = 1f;
    private int _fillOrigin;
    private bool _fillClockwise = true;
    private bool _fillCenter = true;
    private bool _preserveAspect;

    /// <summary>What the image draws; none draws its colour as a plain rectangle.</summary>
    [Serialized]
    public Sprite? sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value))
            {
                return;
            }

            _sprite = value;
            SetAllDirty();
        }
    }

    /// <summary>Drawn instead of <see cref="sprite"/> while set.</summary>
    public Sprite? overrideSprite
    {
        get => _overrideSprite;
        set
        {
            if (ReferenceEquals(_overrideSprite, value))
            {
                return;
            }

            _overrideSprite = value;
            SetAllDirty();
        }
    }

    /// <summary>The sprite that is drawn: the override when set, else the sprite.</summary>
    public Sprite? activeSprite => _overrideSprite is { IsDestroyed: false } o ? o : _sprite is { IsDestroyed: false } s ? s : null;

    /// <summary>Simple, sliced or filled.</summary>
    [Serialized]
    public ImageType type
    {
        get => _type;
        set => Set(ref _type, value);
    }

    /// <summary>How a filled image grows.</summary>
    [Serialized]
    public FillMethod fillMethod
    {
        get => _fillMethod;
        set => Set(ref _fillMethod, value);
    }

    /// <summary>Shown fraction of a filled image, 0..1.</summary>
    [Serialized]
    public float fillAmount
    {
        get => _fillAmount;
        set => Set(ref _fillAmount, Mathf.Clamp01(float.IsNaN(value) ? 0f : value));
    }

    /// <summary>Where the fill starts (see <see cref="FillMethod"/> for each method's origins).</summary>
    [Serialized]
    public int fillOrigin
    {
        get => _fillOrigin;
        set => Set(ref _fillOrigin, value & 3);
    }

    /// <summary>Radial fills sweep clockwise when true.</summary>
    [Serialized]
    public bool fillClockwise
    {
        get => _fillClockwise;
        set => Set(ref _fillClockwise, value);
    }

    /// <summary>A sliced image draws its centre when true.</summary>
    [Serialized]
    public bool fillCenter
    {
        get => _fillCenter;
        set => Set(ref _fillCenter, value);
    }

    /// <summary>Simple and filled images keep the sprite's proportions inside the rect (placed by the pivot).</summary>
    [Serialized]
    public bool preserveAspect
    {
        get => _preserveAspect;
        set => Set(ref _preserveAspect, value);
    }

    /// <inheritdoc />
    public override Texture2D? mainTexture => activeSprite?.texture;

    /// <summary>Canvas units per sprite pixel: the canvas's reference pixels per unit over the sprite's.</summary>
    public float pixelsPerUnit
    {
        get
        {
            var s = activeSprite;
            if (s is null)
            {
                return 1f;
            }

            var reference = canvas is { } c ? c.referencePixelsPerUnit : 100f;
            return s.pixelsPerUnit / reference;
        }
    }

    /// <inheritdoc />
    public float preferredWidth => activeSprite is { } s ? s.rect.width / pixelsPerUnit : 0f;

    /// <inheritdoc />
    public float preferredHeight => activeSprite is { } s ? s.rect.height / pixelsPerUnit : 0f;

    /// <summary>Sizes the rect to the sprite's pixel size (at the canvas's reference pixels per unit).</summary>
    public void SetNativeSize()
    {
        if (activeSprite is null)
        {
            return;
        }

        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(preferredWidth, preferredHeight);
        SetAllDirty();
    }

    /// <inheritdoc />
    protected override void OnPopulateMesh(VertexStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var s = activeSprite;
        var rect = GetPixelAdjustedRect();
        Color32 c = color;
        if (s is null)
        {
            if (_type == ImageType.Filled)
            {
                BuildFilled(stream, rect, new Rect(0f, 0f, 1f, 1f), c);
            }
            else
            {
                stream.AddQuad(rect, new Rect(0f, 0f, 1f, 1f), c);
            }

            return;
        }

        switch (_type)
        {
            case ImageType.Sliced when s.border != default:
                BuildSliced(stream, s, rect, c);
                break;
            case ImageType.Filled:
                BuildFilled(stream, AspectRect(s, rect), s.uvRect, c);
                break;
            default:
                stream.AddQuad(AspectRect(s, rect), s.uvRect, c);
                break;
        }
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        SetVerticesDirty();
    }

    private Rect AspectRect(Sprite s, Rect rect)
    {
        if (!_preserveAspect || s.rect.width <= 0f || s.rect.height <= 0f || rect.width <= 0f || rect.height <= 0f)
        {
            return rect;
        }

        var spriteAspect = s.rect.width / s.rect.height;
        var rectAspect = rect.width / rect.height;
        var pivot = rectTransform.pivot;
        if (spriteAspect > rectAspect)
        {
            var h = rect.width / spriteAspect;
            return new Rect(rect.x, rect.y + ((rect.height - h) * pivot.y), rect.width, h);
        }

        var w = rect.height * spriteAspect;
        return new Rect(rect.x + ((rect.width - w) * pivot.x), rect.y, w, rect.height);
    }

    private void BuildSliced(VertexStream stream, Sprite s, Rect rect, Color32 c)
    {
        // Border in canvas units; when the rect is smaller than two borders they shrink proportionally.
        var ppu = pixelsPerUnit;
        var b = s.border;
        var left = b.x / ppu;
        var bottom = b.y / ppu;
        var right = b.z / ppu;
        var top = b.w / ppu;
        if (left + right > rect.width && left + right > 0f)
        {
            var k = rect.width / (left + right);
            left *= k;
            right *= k;
        }

        if (bottom + top > rect.height && bottom + top > 0f)
        {
            var k = rect.height / (bottom + top);
            bottom *= k;
            top *= k;
        }

        Span<float> xs = [rect.xMin, rect.xMin + left, rect.xMax - right, rect.xMax];
        Span<float> ys = [rect.yMin, rect.yMin + bottom, rect.yMax - top, rect.yMax];
        var tex = s.texture;
        var tw = tex is { width: > 0 } ? tex.width : s.rect.width;
        var th = tex is { height: > 0 } ? tex.height : s.rect.height;
        var sr = s.rect;
        Span<float> us = [sr.xMin / tw, (sr.xMin + b.x) / tw, (sr.xMax - b.z) / tw, sr.xMax / tw];
        Span<float> vs = [sr.yMin / th, (sr.yMin + b.y) / th, (sr.yMax - b.w) / th, sr.yMax / th];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !_fillCenter)
                {
                    continue;
                }

                var x0 = xs[col];
                var x1 = xs[col + 1];
                var y0 = ys[row];
                var y1 = ys[row + 1];
                if (x1 - x0 <= 0f || y1 - y0 <= 0f)
                {
                    continue;
                }

                stream.AddQuad(Rect.MinMaxRect(x0, y0, x1, y1), Rect.MinMaxRect(us[col], vs[row], us[col + 1], vs[row + 1]), c);
            }
        }
    }

    private void BuildFilled(VertexStream stream, Rect rect, Rect uv, Color32 c)
    {
        var amount = _fillAmount;
        if (amount <= 0f || rect.width <= 0f || rect.height <= 0f)
        {
            return;
        }

        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
                {
                    var w = rect.width * amount;
                    var uw = uv.width * amount;
                    if (_fillOrigin == 1)
                    {
                        stream.AddQuad(Rect.MinMaxRect(rect.xMax - w, rect.yMin, rect.xMax, rect.yMax), Rect.MinMaxRect(uv.xMax - uw, uv.yMin, uv.xMax, uv.yMax), c);
                    }
                    else
                    {
                        stream.AddQuad(new Rect(rect.x, rect.y, w, rect.height), new Rect(uv.x, uv.y, uw, uv.height), c);
                    }

                    return;
                }

            case FillMethod.Vertical:
                {
                    var h = rect.height * amount;
                    var uh = uv.height * amount;
                    if (_fillOrigin == 1)
                    {
                        stream.AddQuad(Rect.MinMaxRect(rect.xMin, rect.yMax - h, rect.xMax, rect.yMax), Rect.MinMaxRect(uv.xMin, uv.yMax - uh, uv.xMax, uv.yMax), c);
                    }
                    else
                    {
                        stream.AddQuad(new Rect(rect.x, rect.y, rect.width, h), new Rect(uv.x, uv.y, uv.width, uh), c);
                    }

                    return;
                }

            default:
                RadialFill.Build(stream, rect, uv, c, _fillMethod, _fillOrigin, _fillClockwise, amount);
                return;
        }
    }
}

/// <summary>
/// Radial fills: the part of the rect inside a sector around a centre point (a corner, an edge's middle or the
/// centre). The sector meets the rect in a shape that is star-shaped around the centre, so it is drawn exactly as a
/// fan of triangles from the centre through the rect's boundary points (where the sector's two rays leave the rect,
/// and the corners between them), two triangles per quad.
/// </summary>
internal static class RadialFill
{
    public static void Build(VertexStream stream, Rect rect, Rect uv, Color32 color, FillMethod method, int origin, bool clockwise, float amount)
    {
        Vector2 center;
        float startDegrees;
        float range;
        switch (method)
        {
            case FillMethod.Radial90:
                {
                    // Corner and the angle range of the rect seen from it.
                    (center, var min) = origin switch
                    {
                        1 => (new Vector2(rect.xMin, rect.yMax), -90f),
                        2 => (new Vector2(rect.xMax, rect.yMax), 180f),
                        3 => (new Vector2(rect.xMax, rect.yMin), 90f),
                        _ => (new Vector2(rect.xMin, rect.yMin), 0f),
                    };
                    range = 90f;
                    startDegrees = clockwise ? min + 90f : min;
                    break;
                }

            case FillMethod.Radial180:
                {
                    (center, var inward) = origin switch
                    {
                        1 => (new Vector2(rect.xMin, rect.center.y), 0f),
                        2 => (new Vector2(rect.center.x, rect.yMax), -90f),
                        3 => (new Vector2(rect.xMax, rect.center.y), 180f),
                        _ => (new Vector2(rect.center.x, rect.yMin), 90f),
                    };
                    range = 180f;
                    startDegrees = clockwise ? inward + 90f : inward - 90f;
                    break;
                }

            default:
                center = rect.center;
                range = 360f;
                startDegrees = origin switch
                {
                    1 => 0f,
                    2 => 90f,
                    3 => 180f,
                    _ => -90f,
                };
                break;
        }

        var sweep = range * Mathf.Clamp01(amount);
        var sign = clockwise ? -1f : 1f;
        Span<Vector2> points = stackalloc Vector2[8];
        Span<float> at = stackalloc float[8];
        var n = 0;
        points[n] = RayExit(rect, center, startDegrees);
        at[n++] = 0f;
        Span<Vector2> corners = [new(rect.xMin, rect.yMin), new(rect.xMin, rect.yMax), new(rect.xMax, rect.yMax), new(rect.xMax, rect.yMin)];
        foreach (var k in corners)
        {
            var d = k - center;
            if (d.sqrMagnitude < 1e-8f)
            {
                continue;
            }

            var angle = MathF.Atan2(d.y, d.x) * Mathf.Rad2Deg;
            var s = Wrap360(sign * (angle - startDegrees));
            if (s > 1e-4f && s < sweep - 1e-4f)
            {
                // Insertion by sweep distance keeps the fan ordered.
                var i = n++;
                while (i > 1 && at[i - 1] > s)
                {
                    points[i] = points[i - 1];
                    at[i] = at[i - 1];
                    i--;
                }

                points[i] = k;
                at[i] = s;
            }
        }

        points[n] = RayExit(rect, center, startDegrees + (sign * sweep));
        at[n++] = sweep;

        // Fan triangles (center, p[i], p[i+1]); a quad (center, p[i], p[i+1], p[i+2]) draws two of them.
        var centerVertex = Vertex(center, rect, uv, color);
        var t = 0;
        while (t < n - 1)
        {
            var a = Vertex(points[t], rect, uv, color);
            var b = Vertex(points[t + 1], rect, uv, color);
            var c = t + 2 < n ? Vertex(points[t + 2], rect, uv, color) : b;
            stream.AddQuad(centerVertex, a, b, c);
            t += 2;
        }
    }

    private static MeshVertex Vertex(Vector2 p, Rect rect, Rect uv, Color32 color)
    {
        var fx = rect.width > 0f ? (p.x - rect.xMin) / rect.width : 0f;
        var fy = rect.height > 0f ? (p.y - rect.yMin) / rect.height : 0f;
        return new MeshVertex(new Vector3(p.x, p.y, 0f), color, new Vector2(uv.xMin + (fx * uv.width), uv.yMin + (fy * uv.height)));
    }

    private static float Wrap360(float degrees)
    {
        var d = degrees % 360f;
        return d < 0f ? d + 360f : d;
    }

    /// <summary>Where a ray from a point inside (or on the edge of) the rect leaves it.</summary>
    private static Vector2 RayExit(Rect rect, Vector2 from, float degrees)
    {
        var (dx, dy) = Direction(degrees);
        var tx = dx > 1e-6f ? (rect.xMax - from.x) / dx : dx < -1e-6f ? (rect.xMin - from.x) / dx : float.PositiveInfinity;
        var ty = dy > 1e-6f ? (rect.yMax - from.y) / dy : dy < -1e-6f ? (rect.yMin - from.y) / dy : float.PositiveInfinity;
        var t = MathF.Max(0f, MathF.Min(tx, ty));
        if (float.IsInfinity(t))
        {
            t = 0f;
        }

        return new Vector2(Math.Clamp(from.x + (dx * t), rect.xMin, rect.xMax), Math.Clamp(from.y + (dy * t), rect.yMin, rect.yMax));
    }

    /// <summary>Unit direction; exact on the axes so edge rays do not wobble off the rect.</summary>
    private static (float X, float Y) Direction(float degrees)
    {
        var d = Wrap360(degrees);
        if (MathF.Abs(d % 90f) < 1e-4f || MathF.Abs((d % 90f) - 90f) < 1e-4f)
        {
            return ((int)MathF.Round(d / 90f) % 4) switch
            {
                0 => (1f, 0f),
                1 => (0f, 1f),
                2 => (-1f, 0f),
                _ => (0f, -1f),
            };
        }

        var r = d * Mathf.Deg2Rad;
        return (MathF.Cos(r), MathF.Sin(r));
    }
}
