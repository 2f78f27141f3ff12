namespace Corvanta.Engine;

/// <summary>
/// The glyph rasteriser of headless runs: every drawn character becomes a solid block inside its advance box, so
/// recorded frames show where text is without a font rasteriser. Spaces and zero-advance glyphs are blank.
/// </summary>
internal sealed class BlockGlyphRasterizer : IGlyphRasterizer
{
    public RasterGlyph[] Rasterize(FontFace face, int pixelSize, ReadOnlySpan<int> codepoints)
    {
        var result = new RasterGlyph[codepoints.Length];
        var ascent = face.GetAscent(pixelSize);
        for (var i = 0; i < codepoints.Length; i++)
        {
            var cp = codepoints[i];
            var advance = face.GetAdvance(cp, pixelSize);
            var w = (int)MathF.Round(advance * 0.8f);
            var h = (int)MathF.Round(ascent * 0.7f);
            if (cp <= 0x20 || cp == 0x3000 || w <= 0 || h <= 0)
            {
                result[i] = new RasterGlyph(cp, 0, 0, 0, 0, []);
                continue;
            }

            var coverage = new byte[w * h];
            Array.Fill(coverage, (byte)255);
            result[i] = new RasterGlyph(cp, w, h, (int)MathF.Round(advance * 0.1f), -h, coverage);
        }

        return result;
    }
}
