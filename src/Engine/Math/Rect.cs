using System.Globalization;

namespace Corvanta.Engine;

/// <summary>An axis-aligned 2-D rectangle given by its minimum corner and size (y grows upward).</summary>
public struct Rect : IEquatable<Rect>
{
    private float _x;
    private float _y;
    private float _width;
    private float _height;

    /// <summary>Creates a rectangle from its minimum corner and size.</summary>
    public Rect(float x, float y, float width, float height)
    {
        _x = x;
        _y = y;
        _width = width;
        _height = height;
    }

    /// <summary>Creates a rectangle from its minimum corner and size.</summary>
    public Rect(Vector2 position, Vector2 size)
        : this(position.x, position.y, size.x, size.y)
    {
    }

    /// <summary>The empty rectangle at the origin.</summary>
    public static Rect zero => default;

    /// <summary>Minimum x.</summary>
    public float x
    {
        readonly get => _x;
        set => _x = value;
    }

    /// <summary>Minimum y.</summary>
    public float y
    {
        readonly get => _y;
        set => _y = value;
    }

    /// <summary>Extent along x from <c>x</c>, in the rectangle's units.</summary>
    public float width
    {
        readonly get => _width;
        set => _width = value;
    }

    /// <summary>Extent along y from <c>y</c>, in the rectangle's units.</summary>
    public float height
    {
        readonly get => _height;
        set => _height = value;
    }

    /// <summary>Minimum corner.</summary>
    public Vector2 position
    {
        readonly get => new(_x, _y);
        set
        {
            _x = value.x;
            _y = value.y;
        }
    }

    /// <summary>Width and height.</summary>
    public Vector2 size
    {
        readonly get => new(_width, _height);
        set
        {
            _width = value.x;
            _height = value.y;
        }
    }

    /// <summary>Centre point; setting moves the rectangle.</summary>
    public Vector2 center
    {
        readonly get => new(_x + (_width / 2f), _y + (_height / 2f));
        set
        {
            _x = value.x - (_width / 2f);
            _y = value.y - (_height / 2f);
        }
    }

    /// <summary>Minimum corner; setting keeps the maximum corner.</summary>
    public Vector2 min
    {
        readonly get => new(xMin, yMin);
        set
        {
            xMin = value.x;
            yMin = value.y;
        }
    }

    /// <summary>Maximum corner; setting keeps the minimum corner.</summary>
    public Vector2 max
    {
        readonly get => new(xMax, yMax);
        set
        {
            xMax = value.x;
            yMax = value.y;
        }
    }

    /// <summary>Left edge; setting keeps the right edge.</summary>
    public float xMin
    {
        readonly get => MathF.Min(_x, _x + _width);
        set
        {
            var oldMax = xMax;
            _x = value;
            _width = oldMax - _x;
        }
    }

    /// <summary>Bottom edge; setting keeps the top edge.</summary>
    public float yMin
    {
        readonly get => MathF.Min(_y, _y + _height);
        set
        {
            var oldMax = yMax;
            _y = value;
            _height = oldMax - _y;
        }
    }

    /// <summary>Right edge; setting keeps the left edge.</summary>
    public float xMax
    {
        readonly get => MathF.Max(_x, _x + _width);
        set => _width = value - _x;
    }

    /// <summary>Top edge; setting keeps the bottom edge.</summary>
    public float yMax
    {
        readonly get => MathF.Max(_y, _y + _height);
        set => _height = value - _y;
    }

    /// <summary>The rectangle spanning the given edges.</summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    /// <summary>Sets position and size.</summary>
    public void Set(float newX, float newY, float newWidth, float newHeight)
    {
        _x = newX;
        _y = newY;
        _width = newWidth;
        _height = newHeight;
    }

    /// <summary>True when the point lies inside; the minimum edges are inclusive, the maximum edges exclusive.</summary>
    public readonly bool Contains(Vector2 point) => point.x >= xMin && point.x < xMax && point.y >= yMin && point.y < yMax;

    /// <summary>True when the point's x and y lie inside (z ignored).</summary>
    public readonly bool Contains(Vector3 point) => Contains(new Vector2(point.x, point.y));

    /// <summary>True when the rectangles overlap with some area.</summary>
    public readonly bool Overlaps(Rect other) => other.xMax > xMin && other.xMin < xMax && other.yMax > yMin && other.yMin < yMax;

    /// <summary>The point at normalised coordinates (0..1 per axis) inside the rectangle.</summary>
    public static Vector2 NormalizedToPoint(Rect rectangle, Vector2 normalizedRectCoordinates) =>
        new(Mathf.Lerp(rectangle.x, rectangle.xMax, normalizedRectCoordinates.x), Mathf.Lerp(rectangle.y, rectangle.yMax, normalizedRectCoordinates.y));

    /// <summary>Normalised coordinates (0..1 per axis, clamped) of a point.</summary>
    public static Vector2 PointToNormalized(Rect rectangle, Vector2 point) =>
        new(Mathf.InverseLerp(rectangle.x, rectangle.xMax, point.x), Mathf.InverseLerp(rectangle.y, rectangle.yMax, point.y));

    /// <summary>Exact equality.</summary>
    public static bool operator ==(Rect lhs, Rect rhs) => lhs.Equals(rhs);

    /// <summary>Negation of <c>==</c>.</summary>
    public static bool operator !=(Rect lhs, Rect rhs) => !lhs.Equals(rhs);

    /// <inheritdoc />
    public readonly bool Equals(Rect other) => _x.Equals(other._x) && _y.Equals(other._y) && _width.Equals(other._width) && _height.Equals(other._height);

    /// <inheritdoc />
    public override readonly bool Equals(object? obj) => obj is Rect other && Equals(other);

    /// <inheritdoc />
    public override readonly int GetHashCode() => HashCode.Combine(_x, _y, _width, _height);

    /// <inheritdoc />
    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"(x:{_x:F2}, y:{_y:F2}, width:{_width:F2}, height:{_height:F2})");
}
