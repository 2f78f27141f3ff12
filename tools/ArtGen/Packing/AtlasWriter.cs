/*
 * Turns an atlas definition into a PNG page and a matching JSON table. Names are checked first,
 * then ShelfPacker fixes the page size and one placement per sprite, in the order of the sprite
 * list; drawing and table building both rely on that shared index. The sprites are painted
 * separately, copied to the page and extruded there, and only then are the files written. An
 * exception before that point leaves files already on disk untouched.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using SkiaSharp;

namespace Corvanta.ArtGen.Packing;

/// <summary>
/// Draws an atlas's sprites, packs them onto one page, extrudes every sprite's edge pixels into
/// its padding ring (so bilinear sampling at the rim never picks up a neighbour) and writes the
/// PNG page and the JSON sprite table. Output depends only on the definitions: no time stamps,
/// stable ordering, fixed number formatting.
/// </summary>
public static class AtlasWriter
{
    /// <summary>Transparent ring around each sprite, filled with copies of its edge pixels.</summary>
    public const int Padding = 2;

    /// <summary>
    /// AtlasValidator compares the table with this same constant, so after a change, atlases
    /// written earlier fail validation until they are written again.
    /// </summary>
    public const int PixelsPerUnit = 100;

    public static void Write(AtlasDef atlas, string outDir)
    {
        // Names and aliases share one set because each becomes a table row of its own, looked up
        // by name alone.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in atlas.Sprites)
        {
            foreach (var n in s.Aliases.Prepend(s.Name))
            {
                if (!names.Add(n))
                {
                    throw new InvalidOperationException($"atlas {atlas.Name}: sprite name '{n}' is used twice");
                }
            }
        }

        var (placements, pageW, pageH) = ShelfPacker.Pack(
            atlas.Sprites.Select(s => (s.Name, s.Width, s.Height)).ToList(), Padding);

        var info = new SKImageInfo(pageW, pageH, SKColorType.Rgba8888,
            atlas.Opaque ? SKAlphaType.Opaque : SKAlphaType.Premul);
        using var page = new SKBitmap(info);
        page.Erase(SKColors.Transparent);
        using (var pageCanvas = new SKCanvas(page))
        {
            // Src replaces the page pixels instead of blending with them, so the sprite's
            // transparent and half-transparent pixels arrive unchanged.
            using var copy = new SKPaint { BlendMode = SKBlendMode.Src, IsAntialias = false };
            for (var i = 0; i < atlas.Sprites.Count; i++)
            {
                var def = atlas.Sprites[i];
                var p = placements[i];
                using var sprite = Render(def, atlas.Opaque);
                pageCanvas.DrawBitmap(sprite, p.X, p.Y, copy);
            }
        }

        // The canvas is closed before this step writes to the page memory directly. Each ring lies
        // in its sprite's own cell, so the order of the placements does not matter.
        foreach (var p in placements)
        {
            Extrude(page, p, Padding);
        }

        Directory.CreateDirectory(outDir);
        using (var data = page.Encode(SKEncodedImageFormat.Png, 100))
        using (var file = File.Create(Path.Combine(outDir, atlas.Name + ".png")))
        {
            data.SaveTo(file);
        }

        // Written without a byte order mark, because the validator hands the raw bytes to
        // JsonDocument.Parse, which rejects one.
        File.WriteAllText(Path.Combine(outDir, atlas.Name + ".atlas.json"),
            TableJson(atlas, placements, pageW, pageH), new UTF8Encoding(false));
    }

    /// <summary>
    /// Painting into a bitmap of the sprite's own size clips whatever the routine draws beyond its
    /// bounds, so it cannot reach a neighbour. For opaque atlases, areas left unpainted come out
    /// black. The caller disposes the result.
    /// </summary>
    private static SKBitmap Render(SpriteDef def, bool opaque)
    {
        var bmp = new SKBitmap(new SKImageInfo(def.Width, def.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        bmp.Erase(opaque ? SKColors.Black : SKColors.Transparent);
        using var canvas = new SKCanvas(bmp);
        def.Draw(canvas);
        canvas.Flush();
        return bmp;
    }

    /// <summary>Copies the outermost row/column of the sprite outward through the padding ring.</summary>
    private static unsafe void Extrude(SKBitmap page, Placement p, int ring)
    {
        // One uint is one pixel, which holds only for 4-byte formats such as the page's Rgba8888.
        // The pointer writes have no bounds check; they stay inside the page because the packer
        // offsets each placement by the same padding.
        var px = (uint*)page.GetPixels();
        var stride = page.RowBytes / 4;
        int x0 = p.X, y0 = p.Y, x1 = p.X + p.Width - 1, y1 = p.Y + p.Height - 1;
        for (var d = 1; d <= ring; d++)
        {
            for (var x = x0; x <= x1; x++)
            {
                px[((y0 - d) * stride) + x] = px[(y0 * stride) + x];
                px[((y1 + d) * stride) + x] = px[(y1 * stride) + x];
            }
        }

        // Must follow the first pass: it also covers the ring rows just filled, which is how the
        // corners get their pixels. For a 10x10 sprite at (2,2), rows 0 to 13 are widened, and
        // pixel (0,0) ends up as a copy of (2,2).
        for (var y = y0 - ring; y <= y1 + ring; y++)
        {
            var row = px + (y * stride);
            for (var d = 1; d <= ring; d++)
            {
                row[x0 - d] = row[x0];
                row[x1 + d] = row[x1];
            }
        }

        page.NotifyPixelsChanged();
    }

    private static string TableJson(AtlasDef atlas, IReadOnlyList<Placement> placements, int pageW, int pageH)
    {
        var rows = new List<(string Name, string Json)>();
        for (var i = 0; i < atlas.Sprites.Count; i++)
        {
            var def = atlas.Sprites[i];
            var p = placements[i];
            foreach (var n in def.Aliases.Prepend(def.Name))
            {
                rows.Add((n, string.Create(CultureInfo.InvariantCulture,
                    $"{{\"name\":{JsonSerializer.Serialize(n)},\"x\":{p.X},\"y\":{p.Y},\"w\":{p.Width},\"h\":{p.Height},\"pivotX\":{Num(def.PivotX)},\"pivotY\":{Num(def.PivotY)},\"border\":[{def.Border.Left},{def.Border.Bottom},{def.Border.Right},{def.Border.Top}]}}")));
            }
        }

        // Names are unique by now, so the order is fully determined and does not depend on the
        // order of the definitions.
        rows.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append(CultureInfo.InvariantCulture, $"  \"name\": {JsonSerializer.Serialize(atlas.Name)},\n");
        sb.Append(CultureInfo.InvariantCulture, $"  \"texture\": {JsonSerializer.Serialize(atlas.Name + ".png")},\n");
        sb.Append(CultureInfo.InvariantCulture, $"  \"width\": {pageW},\n");
        sb.Append(CultureInfo.InvariantCulture, $"  \"height\": {pageH},\n");
        sb.Append(CultureInfo.InvariantCulture, $"  \"pixelsPerUnit\": {PixelsPerUnit},\n");
        sb.Append("  \"sprites\": [\n");
        for (var i = 0; i < rows.Count; i++)
        {
            sb.Append("    ").Append(rows[i].Json).Append(i + 1 < rows.Count ? ",\n" : "\n");
        }

        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    /// <summary>
    /// Keeps at most four decimals and drops trailing zeros: a third becomes 0.3333 and a half 0.5.
    /// </summary>
    private static string Num(float v) => Math.Round(v, 4).ToString("0.####", CultureInfo.InvariantCulture);
}
