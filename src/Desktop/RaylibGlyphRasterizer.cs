/*
 * Turns the glyphs of a font face into one-byte-per-pixel coverage bitmaps at a given em size.
 * Rasterize converts the size, lets Raylib draw the code points in one call, copies each bitmap
 * into managed memory and frees the native glyphs.
 */
using Corvanta.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Image = Raylib_cs.Image;

namespace Corvanta.Desktop;

/// <summary>
/// Rasterises glyphs with the native library's TrueType rasteriser. It sizes a face by its
/// ascender-to-descender height while the engine sizes by the em, so the size is converted here
/// and offsets are made relative to the baseline.
/// </summary>
internal sealed unsafe class RaylibGlyphRasterizer : IGlyphRasterizer
{
    /// <summary>
    /// The result has one entry per code point, in the same order, or is empty when none were asked
    /// for or the font could not be loaded.
    /// </summary>
    public RasterGlyph[] Rasterize(FontFace face, int pixelSize, ReadOnlySpan<int> codepoints)
    {
        if (codepoints.IsEmpty)
        {
            return [];
        }

        var lineUnits = Math.Max(1, face.Ascender - face.Descender);
        // With ascender 1536, descender -512 and 1024 units per em, the line is 2048 units, so 16
        // px per em becomes a native size of 32.
        var nativeSize = Math.Max(1, (int)MathF.Round(pixelSize * lineUnits / (float)face.UnitsPerEm));
        // Distance from the top of the line to the baseline. In the same example it is 1536 * 32 /
        // 2048 = 24, so a native offset of 10 becomes -14, or 14 px above the baseline.
        var baseline = (int)(face.Ascender * (nativeSize / (float)lineUnits));
        var data = face.Data;
        GlyphInfo* infos;
        fixed (byte* file = data)
        fixed (int* cps = codepoints)
        {
            infos = LoadFontData(file, data.Length, nativeSize, cps, codepoints.Length, FontType.Default);
        }

        if (infos == null)
        {
            Log.Error($"[Font]could not rasterise {codepoints.Length} glyphs of '{face.Name}' at {pixelSize}px");
            return [];
        }

        try
        {
            var result = new RasterGlyph[codepoints.Length];
            for (var i = 0; i < codepoints.Length; i++)
            {
                var info = infos[i];
                var image = info.Image;
                var offsetY = info.OffsetY - baseline;
                // A glyph without a usable bitmap still gets an entry of zero size, so the result
                // stays in step with the code points.
                if (image.Data == null || image.Width <= 0 || image.Height <= 0 || image.Format != PixelFormat.UncompressedGrayscale)
                {
                    result[i] = new RasterGlyph(codepoints[i], 0, 0, info.OffsetX, offsetY, []);
                    continue;
                }

                var coverage = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height).ToArray();
                result[i] = new RasterGlyph(codepoints[i], image.Width, image.Height, info.OffsetX, offsetY, coverage);
            }

            return result;
        }
        finally
        {
            // The count must match the one loaded, as it tells Raylib how many glyph images to
            // free.
            UnloadFontData(infos, codepoints.Length);
        }
    }
}
