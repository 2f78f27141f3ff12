using SkiaSharp;

namespace Corvanta.ArtGen.Packing;

/// <summary>
/// One picture to be drawn into an atlas: its size in pixels, pivot, 9-slice border and the
/// routine that paints it into a canvas of exactly that size (origin top-left).
/// </summary>
public sealed class SpriteDef
{
    public SpriteDef(string name, int width, int height, Action<SKCanvas> draw)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Name = name;
        Width = width;
        Height = height;
        Draw = draw;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public Action<SKCanvas> Draw { get; }

    /// <summary>Normalised pivot; (0, 0) is the bottom-left corner of the sprite, y grows upward.</summary>
    public float PivotX { get; init; } = 0.5f;

    /// <inheritdoc cref="PivotX"/>
    public float PivotY { get; init; } = 0.5f;

    /// <summary>9-slice border in pixels: left, bottom, right, top. All zero for plain sprites.</summary>
    public SpriteBorder Border { get; init; }

    /// <summary>Further names that share this sprite's rectangle (for callers that use legacy names).</summary>
    public IReadOnlyList<string> Aliases { get; init; } = [];

    public SpriteDef WithPivot(float x, float y) =>
        new(Name, Width, Height, Draw) { PivotX = x, PivotY = y, Border = Border, Aliases = Aliases };

    public SpriteDef WithBorder(int left, int bottom, int right, int top) =>
        new(Name, Width, Height, Draw) { PivotX = PivotX, PivotY = PivotY, Border = new SpriteBorder(left, bottom, right, top), Aliases = Aliases };

    public SpriteDef WithAliases(params string[] aliases) =>
        new(Name, Width, Height, Draw) { PivotX = PivotX, PivotY = PivotY, Border = Border, Aliases = aliases };
}

/// <summary>Pixel insets of a 9-slice sprite, in the order the tables store them.</summary>
public readonly record struct SpriteBorder(int Left, int Bottom, int Right, int Top)
{
    public bool IsZero => Left == 0 && Bottom == 0 && Right == 0 && Top == 0;
}

/// <summary>A named group of sprites written as one PNG page and one sprite table.</summary>
public sealed class AtlasDef
{
    public AtlasDef(string name, string group, IReadOnlyList<SpriteDef> sprites)
    {
        Name = name;
        Group = group;
        Sprites = sprites;
    }

    public string Name { get; }

    /// <summary>The generator family that produced it; <c>--only</c> accepts either name.</summary>
    public string Group { get; }

    public IReadOnlyList<SpriteDef> Sprites { get; }

    /// <summary>Opaque pages (full-screen backgrounds) are stored without an alpha channel.</summary>
    public bool Opaque { get; init; }
}
