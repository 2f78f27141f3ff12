using System.Globalization;

namespace Corvanta.Engine;

/// <summary>A colour with float channels, normally 0..1 (values outside are allowed, e.g. for tints).</summary>
public struct Color : IEquatable<Color>, IFormattable
{
    /// <summary>Red.</summary>
    public float r;

    /// <summary>Green.</summary>
    public float g;

    /// <summary>Blue.</summary>
    public float b;

    /// <summary>Alpha (1 is opaque).</summary>
    public float a;

    /// <summary>Creates a colour.</summary>
    public Color(float r, float g, float b, float a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    /// <summary>Creates an opaque colour.</summary>
    public Color(float r, float g, float b)
        : this(r, g, b, 1f)
    {
    }

    /// <summary>Opaque white.</summary>
    public static Color white => new(1f, 1f, 1f, 1f);

    /// <summary>Opaque black.</summary>
    public static Color black => new(0f, 0f, 0f, 1f);

    /// <summary>Fully transparent black.</summary>
    public static Color clear => new(0f, 0f, 0f, 0f);

    /// <summary>Opaque red.</summary>
    public static Color red => new(1f, 0f, 0f, 1f);

    /// <summary>Opaque green.</summary>
    public static Color green => new(0f, 1f, 0f, 1f);

    /// <summary>Opaque blue.</summary>
    public static Color blue => new(0f, 0f, 1f, 1f);

    /// <summary>Opaque yellow (1, 0.92, 0.016).</summary>
    public static Color yellow => new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>Opaque cyan.</summary>
    public static Color cyan => new(0f, 1f, 1f, 1f);

    /// <summary>Opaque magenta.</summary>
    public static Color magenta => new(1f, 0f, 1f, 1f);

    /// <summary>Opaque mid grey.</summary>
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Opaque mid grey.</summary>
    public static Color grey => gray;

    /// <summary>Channel by index (0..3 = r, g, b, a).</summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => r,
            1 => g,
            2 => b,
            3 => a,
            _ => throw new IndexOutOfRangeException("Color index must be 0 to 3."),
        };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException("Color index must be 0 to 3.");
            }
        }
    }

    /// <summary>Perceived brightness (Rec. 601 weights).</summary>
    public readonly float grayscale => (0.299f * r) + (0.587f * g) + (0.114f * b);

    /// <summary>Largest of r, g and b.</summary>
    public readonly float maxColorComponent => MathF.Max(MathF.Max(r, g), b);

    /// <summary>Interpolation, t clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Interpolation without clamping.</summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.r + ((b.r - a.r) * t), a.g + ((b.g - a.g) * t), a.b + ((b.b - a.b) * t), a.a + ((b.a - a.a) * t));

    /// <summary>Converts hue, saturation and value (0..1 each) to an opaque colour.</summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        if (s <= 0f)
        {
            return new Color(v, v, v);
        }

        h = Mathf.Repeat(h, 1f) * 6f;
        var sector = (int)MathF.Floor(h) % 6;
        var f = h - MathF.Floor(h);
        var p = v * (1f - s);
        var q = v * (1f - (s * f));
        var t = v * (1f - (s * (1f - f)));
        return sector switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    /// <summary>Converts to hue, saturation and value (0..1 each).</summary>
    public static void RGBToHSV(Color rgb, out float h, out float s, out float v)
    {
        var max = rgb.maxColorComponent;
        var min = MathF.Min(MathF.Min(rgb.r, rgb.g), rgb.b);
        v = max;
        var delta = max - min;
        s = max > 0f ? delta / max : 0f;
        if (delta <= 0f)
        {
            h = 0f;
            return;
        }

        if (max == rgb.r)
        {
            h = (rgb.g - rgb.b) / delta;
        }
        else if (max == rgb.g)
        {
            h = 2f + ((rgb.b - rgb.r) / delta);
        }
        else
        {
            h = 4f + ((rgb.r - rgb.g) / delta);
        }

        h = Mathf.Repeat(h / 6f, 1f);
    }

    /// <summary>Channel-wise sum.</summary>
    public static Color operator +(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);

    /// <summary>Channel-wise difference.</summary>
    public static Color operator -(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);

    /// <summary>Channel-wise product (tinting).</summary>
    public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    /// <summary>Scaling of every channel.</summary>
    public static Color operator *(Color a, float f) => new(a.r * f, a.g * f, a.b * f, a.a * f);

    /// <summary>Scaling of every channel.</summary>
    public static Color operator *(float f, Color a) => a * f;

    /// <summary>Division of every channel.</summary>
    public static Color operator /(Color a, float f) => new(a.r / f, a.g / f, a.b / f, a.a / f);

    /// <summary>True when the channels are (almost) equal.</summary>
    public static bool operator ==(Color lhs, Color rhs) => (Vector4)lhs == (Vector4)rhs;

    /// <summary>Negation of <c>==</c>.</summary>
    public static bool operator !=(Color lhs, Color rhs) => !(lhs == rhs);

    /// <summary>r, g, b, a as x, y, z, w.</summary>
    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);

    /// <summary>x, y, z, w as r, g, b, a.</summary>
    public static implicit operator Color(Vector4 v) => new(v.x, v.y, v.z, v.w);

    /// <inheritdoc />
    public readonly bool Equals(Color other) => r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);

    /// <inheritdoc />
    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);

    /// <inheritdoc />
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    /// <inheritdoc />
    public override readonly string ToString() => ToString("F3", CultureInfo.InvariantCulture);

    /// <inheritdoc />
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        formatProvider ??= CultureInfo.InvariantCulture;
        format ??= "F3";
        return "RGBA(" + r.ToString(format, formatProvider) + ", " + g.ToString(format, formatProvider) + ", " + b.ToString(format, formatProvider) + ", " + a.ToString(format, formatProvider) + ")";
    }
}

/// <summary>A colour with one byte per channel (pixel data, vertex colours).</summary>
public struct Color32 : IEquatable<Color32>
{
    /// <summary>Red.</summary>
    public byte r;

    /// <summary>Green.</summary>
    public byte g;

    /// <summary>Blue.</summary>
    public byte b;

    /// <summary>Alpha (255 is opaque).</summary>
    public byte a;

    /// <summary>Creates a colour.</summary>
    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    /// <summary>Interpolation, t clamped to 0..1.</summary>
    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        t = Mathf.Clamp01(t);
        return new Color32(
            (byte)(a.r + ((b.r - a.r) * t)),
            (byte)(a.g + ((b.g - a.g) * t)),
            (byte)(a.b + ((b.b - a.b) * t)),
            (byte)(a.a + ((b.a - a.a) * t)));
    }

    /// <summary>Rounds each channel (clamped to 0..1) to a byte.</summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>Each byte divided by 255.</summary>
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    /// <summary>Exact channel equality.</summary>
    public static bool operator ==(Color32 lhs, Color32 rhs) => lhs.Equals(rhs);

    /// <summary>Negation of <c>==</c>.</summary>
    public static bool operator !=(Color32 lhs, Color32 rhs) => !lhs.Equals(rhs);

    private static byte ToByte(float f) => (byte)MathF.Round(Mathf.Clamp01(f) * 255f);

    /// <inheritdoc />
    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;

    /// <inheritdoc />
    public override readonly bool Equals(object? obj) => obj is Color32 other && Equals(other);

    /// <inheritdoc />
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    /// <inheritdoc />
    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({r}, {g}, {b}, {a})");
}
