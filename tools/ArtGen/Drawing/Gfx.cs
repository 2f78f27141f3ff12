/*
 * Builds colours, paints and paths with SkiaSharp and combines them into ready-made shapes: glossy
 * rectangles, centred text, coins, gems and glints. The small factories return new paints and
 * paths that the caller must dispose, while the composite painters draw straight onto the canvas
 * they are given and dispose what they create. Those painters work back to front, so the order of
 * their draw calls is part of the result. Gradients are laid out in canvas coordinates, so a paint
 * suits only the area it was built for. Rng is separate from the drawing and holds the only
 * mutable state here, a 32-bit word advanced on each draw.
 */
using SkiaSharp;

namespace Corvanta.ArtGen.Drawing;

/// <summary>Small drawing vocabulary shared by the atlas painters.</summary>
public static class Gfx
{
    public static SKColor Hex(string rgb) => SKColor.Parse(rgb);

    /// <summary>
    /// White is fully opaque, so a translucent colour also gains alpha: at t 0.5, alpha 100 becomes
    /// 178. Darken does the same with black.
    /// </summary>
    public static SKColor Lighten(SKColor c, float t) => Mix(c, SKColors.White, t);

    public static SKColor Darken(SKColor c, float t) => Mix(c, SKColors.Black, t);

    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        // Keeps each channel between its two endpoints, so the byte casts below can't overflow.
        t = Math.Clamp(t, 0, 1);
        return new(
        (byte)Math.Round(a.Red + ((b.Red - a.Red) * t)),
        (byte)Math.Round(a.Green + ((b.Green - a.Green) * t)),
        (byte)Math.Round(a.Blue + ((b.Blue - a.Blue) * t)),
        (byte)Math.Round(a.Alpha + ((b.Alpha - a.Alpha) * t)));
    }

    /// <summary>A horizontal light-in-the-middle shading that makes a rectangle read as a cylinder.</summary>
    public static SKPaint Cylinder(SKRect r, SKColor light, SKColor dark) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(r.Left, r.MidY), new SKPoint(r.Right, r.MidY),
            [dark, light, Mix(light, dark, 0.4f), dark], [0f, 0.35f, 0.6f, 1f], SKShaderTileMode.Clamp),
    };

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// The stroke is centred on the path, so half the width falls outside the shape.
    /// </summary>
    public static SKPaint Stroke(SKColor c, float width) =>
        new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    public static SKPaint Vertical(SKRect r, SKColor top, SKColor bottom) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(r.MidX, r.Top), new SKPoint(r.MidX, r.Bottom), [top, bottom], SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// Both arrays must have the same length, with stops rising within 0 to 1.
    /// </summary>
    public static SKPaint VerticalStops(SKRect r, SKColor[] colors, float[] stops) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(r.MidX, r.Top), new SKPoint(r.MidX, r.Bottom), colors, stops, SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// The radius is floored at 0.5 so that a tiny or zero size still gives a usable gradient.
    /// </summary>
    public static SKPaint Radial(SKPoint c, float radius, SKColor inner, SKColor outer) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(c, Math.Max(radius, 0.5f), [inner, outer], SKShaderTileMode.Clamp),
    };

    /// <summary>A glossy rounded body: dark rim, vertical gradient face and a soft highlight on the upper half.</summary>
    public static void GlossyRect(SKCanvas c, SKRect r, float radius, SKColor rim, SKColor top, SKColor bottom, float rimWidth = 3, float gloss = 0.35f)
    {
        // The rim is a full filled body, not a stroke; the smaller face drawn next covers all but
        // its border.
        using (var p = Fill(rim))
        {
            c.DrawRoundRect(r, radius, radius, p);
        }

        var inner = Inset(r, rimWidth);
        // Reducing the corner radius by the rim width keeps the border even round the corners:
        // radius 12 with rim 3 gives 9.
        var ir = Math.Max(radius - rimWidth, 1);
        using (var p = Vertical(inner, top, bottom))
        {
            c.DrawRoundRect(inner, ir, ir, p);
        }

        if (gloss > 0)
        {
            var g = new SKRect(inner.Left + 3, inner.Top + 2, inner.Right - 3, inner.MidY);
            // Gloss is expected in 0 to 1, as the cast to byte doesn't clamp; 0.35 gives alpha 89,
            // fading to nothing at mid-height.
            using var p = Vertical(g, SKColors.White.WithAlpha((byte)(255 * gloss)), SKColors.White.WithAlpha(0));
            c.DrawRoundRect(g, ir * 0.8f, ir * 0.8f, p);
        }
    }

    /// <summary>
    /// A negative d grows the rectangle; a d above half a side makes its edges cross.
    /// </summary>
    public static SKRect Inset(SKRect r, float d) => new(r.Left + d, r.Top + d, r.Right - d, r.Bottom - d);

    /// <summary>Draws text centred on (cx, cy) by its ink bounds, with an optional outline.</summary>
    public static void Text(SKCanvas c, string text, float cx, float cy, float size, SKTypeface face, SKColor fill,
        SKColor? outline = null, float outlineWidth = 0, SKShader? shader = null)
    {
        using var font = new SKFont(face, size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        font.MeasureText(text, out var bounds);
        // Bounds are relative to the baseline origin, with y pointing down. Ink from -20 to 0 has
        // MidY -10, so for cy 50 the baseline lands at 60.
        var x = cx - bounds.MidX;
        var y = cy - bounds.MidY;
        // The outline goes first so the fill hides its inner half, leaving about half of
        // outlineWidth visible.
        if (outline is { } o && outlineWidth > 0)
        {
            using var sp = Stroke(o, outlineWidth);
            c.DrawText(text, x, y, SKTextAlign.Left, font, sp);
        }

        using var fp = Fill(fill);
        // The shader replaces the fill's colour, though the fill's alpha still applies. It stays
        // the caller's to dispose.
        if (shader is not null)
        {
            fp.Shader = shader;
        }

        c.DrawText(text, x, y, SKTextAlign.Left, font, fp);
    }

    /// <summary>Width of the text's ink at the size.</summary>
    public static float TextWidth(string text, float size, SKTypeface face)
    {
        using var font = new SKFont(face, size);
        font.MeasureText(text, out var bounds);
        return bounds.Width;
    }

    public static SKPath Star(float cx, float cy, float outer, float inner, int points, float rotationDeg = -90)
    {
        var path = new SKPath();
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            // Vertices alternate outer and inner, 180/points degrees apart: five points give ten
            // vertices at 36 degree steps. With y down, -90 puts the first tip at the top.
            var a = (rotationDeg + (i * 180f / points)) * MathF.PI / 180f;
            var p = new SKPoint(cx + (r * MathF.Cos(a)), cy + (r * MathF.Sin(a)));
            if (i == 0)
            {
                path.MoveTo(p);
            }
            else
            {
                path.LineTo(p);
            }
        }

        path.Close();
        return path;
    }

    public static SKPath Polygon(params SKPoint[] pts)
    {
        var path = new SKPath();
        path.AddPoly(pts, true);
        return path;
    }

    /// <summary>A gold coin seen at an angle: <paramref name="squash"/> 1 is face-on, near 0 is edge-on.</summary>
    public static void Coin(SKCanvas c, float cx, float cy, float r, float squash, SKColor light, SKColor mid, SKColor dark, string mark)
    {
        // The floor keeps an edge-on coin visible as a sliver 8% of its height.
        var rx = Math.Max(r * squash, r * 0.08f);
        var edge = new SKRect(cx - rx, cy - r, cx + rx, cy + r);
        // The dark oval shifts right to show the coin's thickness: r 50 and squash 0.4 give 4.2,
        // while face-on gives 0.
        var thick = r * 0.14f * (1 - squash);
        using (var p = Fill(dark))
        {
            c.DrawOval(new SKRect(edge.Left + thick, edge.Top, edge.Right + thick, edge.Bottom), p);
        }

        using (var p = Radial(new SKPoint(cx - (rx * 0.3f), cy - (r * 0.35f)), r * 1.3f, light, mid))
        {
            c.DrawOval(edge, p);
        }

        using (var p = Stroke(dark, Math.Max(1.5f, r * 0.08f)))
        {
            c.DrawOval(Inset(edge, r * 0.08f), p);
            var inner = new SKRect(cx - (rx * 0.72f), cy - (r * 0.72f), cx + (rx * 0.72f), cy + (r * 0.72f));
            p.StrokeWidth = Math.Max(1, r * 0.05f);
            p.Color = dark.WithAlpha(150);
            c.DrawOval(inner, p);
        }

        if (squash > 0.45f && mark.Length > 0)
        {
            c.Save();
            // Scaling about the coin's centre narrows the mark with the face without moving it;
            // Save and Restore confine this to the mark.
            c.Scale(squash, 1, cx, cy);
            Text(c, mark, cx, cy, r * 1.0f, Fonts.SansBold, Lighten(light, 0.3f), dark, Math.Max(1, r * 0.08f));
            c.Restore();
        }
    }

    /// <summary>A faceted gem in the given hue.</summary>
    public static void Gem(SKCanvas c, float cx, float cy, float r, SKColor baseColor, float sparkle = 0)
    {
        var top = cy - (r * 0.55f);
        var mid = cy - (r * 0.15f);
        var bottom = cy + (r * 0.9f);
        var crown = Polygon(new(cx - (r * 0.55f), top), new(cx + (r * 0.55f), top), new(cx + r, mid), new(cx, bottom), new(cx - r, mid));
        // This dark base shows at the sides and tip, where the facets stop short of the outline.
        using (var p = Fill(Darken(baseColor, 0.45f)))
        {
            c.DrawPath(crown, p);
        }

        var faces = new (SKPoint[] Pts, float Light)[]
        {
            ([new(cx - (r * 0.55f), top), new(cx - (r * 0.2f), top), new(cx - (r * 0.35f), mid), new(cx - (r * 0.92f), mid)], 0.45f),
            ([new(cx - (r * 0.2f), top), new(cx + (r * 0.2f), top), new(cx + (r * 0.35f), mid), new(cx - (r * 0.35f), mid)], 0.65f),
            ([new(cx + (r * 0.2f), top), new(cx + (r * 0.55f), top), new(cx + (r * 0.92f), mid), new(cx + (r * 0.35f), mid)], 0.3f),
            ([new(cx - (r * 0.92f), mid), new(cx - (r * 0.35f), mid), new(cx, bottom - (r * 0.05f))], 0.15f),
            ([new(cx - (r * 0.35f), mid), new(cx + (r * 0.35f), mid), new(cx, bottom - (r * 0.05f))], 0.0f),
            ([new(cx + (r * 0.35f), mid), new(cx + (r * 0.92f), mid), new(cx, bottom - (r * 0.05f))], -0.25f),
        };
        foreach (var (pts, light) in faces)
        {
            using var path = Polygon(pts);
            // The sign picks the direction: 0.45 mixes 45% towards white, -0.25 mixes 25% towards
            // black.
            using var p = Fill(light >= 0 ? Lighten(baseColor, light) : Darken(baseColor, -light));
            c.DrawPath(path, p);
        }

        using (var p = Stroke(Darken(baseColor, 0.6f), Math.Max(1, r * 0.06f)))
        {
            c.DrawPath(crown, p);
        }

        // The outline path serves both the base fill and the final stroke, so it can be released
        // only here.
        crown.Dispose();
        if (sparkle > 0)
        {
            Sparkle(c, cx - (r * 0.35f), top + (r * 0.15f), r * 0.5f * sparkle, SKColors.White);
        }
    }

    /// <summary>A four-pointed glint.</summary>
    public static void Sparkle(SKCanvas c, float cx, float cy, float r, SKColor color)
    {
        // Four points with no rotation put the long arms on the axes, and the small inner radius
        // keeps them thin.
        using var path = Star(cx, cy, r, r * 0.18f, 4, 0);
        using var glow = Radial(new SKPoint(cx, cy), r * 0.6f, color.WithAlpha(160), color.WithAlpha(0));
        c.DrawCircle(cx, cy, r * 0.6f, glow);
        using var p = Fill(color);
        c.DrawPath(path, p);
    }

    /// <summary>A soft round glow that fades to transparent at the rim.</summary>
    public static void Glow(SKCanvas c, float cx, float cy, float r, SKColor color)
    {
        // The colour's own alpha sets the strength: 200 at the centre falls to 100 at 40% of the
        // radius, then to 0.
        using var p = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r,
                [color, color.WithAlpha((byte)(color.Alpha / 2)), color.WithAlpha(0)], [0f, 0.4f, 1f], SKShaderTileMode.Clamp),
        };
        c.DrawCircle(cx, cy, r, p);
    }
}

/// <summary>Tiny fixed-seed generator so scattered details (bubbles, sand, stars) are the same every run.</summary>
public sealed class Rng(uint seed)
{
    /// <summary>
    /// Zero would stay zero through every shift and xor below, so it is swapped for a non-zero
    /// constant.
    /// </summary>
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>
    /// A xorshift step: the sequence depends only on the seed and the number of draws so far, so
    /// adding or removing a call changes every later value.
    /// </summary>
    public uint NextUInt()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next() => (NextUInt() >> 8) / 16777216f;

    /// <summary>
    /// Uses one draw, scaled from min towards max; equal bounds return min but still advance the
    /// state.
    /// </summary>
    public float Range(float min, float max) => min + ((max - min) * Next());
}
