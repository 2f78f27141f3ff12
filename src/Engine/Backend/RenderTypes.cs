namespace Corvanta.Engine;

/// <summary>A texture owned by the render backend. <see cref="None"/> draws untextured (solid white times the colour).</summary>
public readonly record struct TextureHandle(int Value)
{
    /// <summary>No texture.</summary>
    public static TextureHandle None => default;

    /// <summary>True for a real texture.</summary>
    public bool IsValid => Value != 0;
}

/// <summary>How texture coordinates outside 0..1 are treated.</summary>
public enum TextureWrap
{
    /// <summary>Edge pixels are stretched.</summary>
    Clamp = 0,

    /// <summary>The texture tiles.</summary>
    Repeat = 1,
}

/// <summary>How texels are sampled.</summary>
public enum TextureFilter
{
    /// <summary>Bilinear filtering.</summary>
    Bilinear = 0,

    /// <summary>Nearest texel.</summary>
    Point = 1,
}

/// <summary>How a quad is blended with what is already drawn.</summary>
public enum BlendMode
{
    /// <summary>Ordinary alpha blending (straight, not premultiplied, alpha).</summary>
    Alpha = 0,

    /// <summary>Adds the colour weighted by alpha (glows, light effects).</summary>
    Additive = 1,
}

/// <summary>
/// One textured quad in screen pixels, origin bottom-left. Corners go 0 = bottom-left, 1 = top-left,
/// 2 = top-right, 3 = bottom-right of the source image; z is the depth the draw pass sorted by (0 near, 1 far)
/// and is informational: backends draw quads in submission order. UVs have (0, 0) at the bottom-left of the
/// image. Glyph runs are quads like any other, textured with a glyph atlas page.
/// </summary>
public struct QuadDraw
{
    /// <summary>Texture, or <see cref="TextureHandle.None"/> for a solid quad.</summary>
    public TextureHandle texture;

    /// <summary>Bottom-left corner.</summary>
    public Vector3 p0;

    /// <summary>Top-left corner.</summary>
    public Vector3 p1;

    /// <summary>Top-right corner.</summary>
    public Vector3 p2;

    /// <summary>Bottom-right corner.</summary>
    public Vector3 p3;

    /// <summary>UV of corner 0.</summary>
    public Vector2 uv0;

    /// <summary>UV of corner 1.</summary>
    public Vector2 uv1;

    /// <summary>UV of corner 2.</summary>
    public Vector2 uv2;

    /// <summary>UV of corner 3.</summary>
    public Vector2 uv3;

    /// <summary>Colour of corner 0 (multiplied with the texture).</summary>
    public Color32 c0;

    /// <summary>Colour of corner 1.</summary>
    public Color32 c1;

    /// <summary>Colour of corner 2.</summary>
    public Color32 c2;

    /// <summary>Colour of corner 3.</summary>
    public Color32 c3;

    /// <summary>When true, only the part inside <see cref="clipRect"/> is drawn.</summary>
    public bool clip;

    /// <summary>Clip rectangle in screen pixels, origin bottom-left.</summary>
    public Rect clipRect;

    /// <summary>Blending.</summary>
    public BlendMode blend;

    /// <summary>Sets all four corner colours.</summary>
    public void SetColor(Color32 color)
    {
        c0 = color;
        c1 = color;
        c2 = color;
        c3 = color;
    }

    /// <summary>Sets the UVs from a rectangle in 0..1 texture space.</summary>
    public void SetUv(Rect uv)
    {
        uv0 = new Vector2(uv.xMin, uv.yMin);
        uv1 = new Vector2(uv.xMin, uv.yMax);
        uv2 = new Vector2(uv.xMax, uv.yMax);
        uv3 = new Vector2(uv.xMax, uv.yMin);
    }
}
