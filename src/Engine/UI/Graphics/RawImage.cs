namespace Corvanta.Engine;

/// <summary>Draws a whole texture (or the part given by <see cref="uvRect"/>) over its rect: downloaded pictures, render results.</summary>
public sealed class RawImage : Graphic, IPreferredSize
{
    private Texture2D? _texture;
    private Rect _uvRect = new(0f, 0f, 1f, 1f);

    /// <summary>The texture; none draws a solid quad in the colour.</summary>
    [Serialized]
    public Texture2D? texture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(_texture, value))
            {
                return;
            }

            _texture = value;
            SetAllDirty();
        }
    }

    /// <summary>The part of the texture shown, in 0..1 texture coordinates (values outside tile on a repeating texture).</summary>
    [Serialized]
    public Rect uvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect == value)
            {
                return;
            }

            _uvRect = value;
            SetVerticesDirty();
        }
    }

    /// <inheritdoc />
    public override Texture2D? mainTexture => _texture is { IsDestroyed: false } t ? t : null;

    /// <inheritdoc />
    public float preferredWidth => mainTexture is { } t ? t.width * _uvRect.width : 0f;

    /// <inheritdoc />
    public float preferredHeight => mainTexture is { } t ? t.height * _uvRect.height : 0f;

    /// <summary>Sizes the rect to the shown part of the texture in pixels.</summary>
    public void SetNativeSize()
    {
        if (mainTexture is null)
        {
            return;
        }

        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(preferredWidth, preferredHeight);
    }

    /// <inheritdoc />
    protected override void OnPopulateMesh(VertexStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.AddQuad(GetPixelAdjustedRect(), _uvRect, color);
    }
}

/// <summary>
/// A graphic that draws nothing but takes pointer rays over its rect: invisible click areas over other pictures
/// and text. Pair it with an <see cref="IRaycastFilter"/> such as <see cref="PolygonRaycastFilter"/> for an area
/// that is not a rectangle.
/// </summary>
public class EmptyGraphic : Graphic
{
    /// <inheritdoc />
    protected override void OnPopulateMesh(VertexStream stream)
    {
    }
}

/// <summary>
/// Accepts pointer hits only inside a polygon given in the local space of the object's rect (pivot at the
/// origin, canvas units), so a button can have a round or irregular shape. Fewer than three points accept nothing.
/// </summary>
public sealed class PolygonRaycastFilter : Behaviour, IRaycastFilter
{
    private Vector2[] _points = [];

    /// <summary>The outline, in order (either winding).</summary>
    [Serialized]
    public Vector2[] points
    {
        get => _points;
        set => _points = value ?? [];
    }

    /// <inheritdoc />
    public bool IsRaycastLocationValid(Vector2 screenPoint, IScreenProjector? eventCamera)
    {
        if (transform is not RectTransform rt || !rt.TryScreenToLocalPoint(screenPoint, eventCamera, out var local))
        {
            return false;
        }

        return ContainsPoint(_points, local);
    }

    /// <summary>Even-odd point-in-polygon test (points on an edge may go either way).</summary>
    public static bool ContainsPoint(ReadOnlySpan<Vector2> polygon, Vector2 point)
    {
        if (polygon.Length < 3)
        {
            return false;
        }

        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.y > point.y) != (b.y > point.y))
            {
                var x = a.x + ((point.y - a.y) / (b.y - a.y) * (b.x - a.x));
                if (point.x < x)
                {
                    inside = !inside;
                }
            }
        }

        return inside;
    }
}
