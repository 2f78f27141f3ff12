/*
 * Checks how GlyphAtlasCache turns shaped runs into textured quads, how its page grows and what
 * happens when rasterising fails. BoxRasterizer delivers boxes of known size, so positions can be
 * worked out by hand, and RecordingRenderBackend keeps the textures so that pixels can be read
 * back.
 */
namespace Corvanta.Engine.Tests.Text;

public sealed class GlyphAtlasCacheTests : IDisposable
{
    private readonly MemoryLogSink _log = new();

    /// <summary>
    /// Log is shared by the whole process, so the sink added for a test is taken out again in
    /// Dispose.
    /// </summary>
    public GlyphAtlasCacheTests() => Log.AddSink(_log);

    public void Dispose() => Log.RemoveSink(_log);

    /// <summary>Square bitmaps of a fixed size hanging above the baseline; spaces come back blank.</summary>
    private sealed class BoxRasterizer(int side) : IGlyphRasterizer
    {
        /// <summary>
        /// Counts batches, not glyphs, and includes calls that throw.
        /// </summary>
        public int Calls { get; private set; }

        public bool Throw { get; set; }

        public RasterGlyph[] Rasterize(FontFace face, int pixelSize, ReadOnlySpan<int> codepoints)
        {
            Calls++;
            if (Throw)
            {
                throw new InvalidOperationException("rasteriser broke");
            }

            var result = new RasterGlyph[codepoints.Length];
            for (var i = 0; i < codepoints.Length; i++)
            {
                var cp = codepoints[i];
                // The box starts 2 px right of the pen, and its top lies side pixels above the
                // baseline, so its lower edge rests on it. A space has no size and no pixels.
                result[i] = cp == ' '
                    ? new RasterGlyph(cp, 0, 0, 0, 0, [])
                    : new RasterGlyph(cp, side, side, 2, -side, Enumerable.Repeat((byte)200, side * side).ToArray());
            }

            return result;
        }
    }

    private static Font ThaiFont() => new("Lang_Thai", ShippedFonts.Face("Lang_Thai"));

    [Fact]
    public void Places_snapped_glyph_quads_on_the_baseline_and_samples_their_atlas_cell()
    {
        var render = new RecordingRenderBackend();
        var raster = new BoxRasterizer(10);
        using var cache = new GlyphAtlasCache(render, raster);
        var run = ThaiFont().Shape("A A", 20);
        var quads = new List<QuadDraw>();

        // The fractions are deliberate: 100.4 must snap to 100 and 50.6 to 51.
        cache.AppendQuads(run, new Vector2(100.4f, 50.6f), 1f, new Color32(1, 2, 3, 4), quads);

        Assert.Equal(2, quads.Count); // the space is blank
        var first = quads[0];
        Assert.Equal(new Vector3(102, 61, 0), first.p1); // pen 100 + offset 2; top 10 above baseline 51
        Assert.Equal(new Vector3(112, 51, 0), first.p3);
        Assert.Equal(MathF.Round(run.Glyphs[2].X) + 102, quads[1].p0.x);
        Assert.Equal(new Color32(1, 2, 3, 4), first.c2);

        // The UV rectangle (origin bottom-left) must land on the glyph's pixels in the page.
        var page = render.GetTexture(first.texture)!;
        var px = (int)(first.uv1.x * page.Width);
        // V runs upwards while rows are stored from the top, hence 1 - v. Each pixel takes four
        // bytes: offset 3 is alpha, which carries the rasteriser's coverage of 200, and offset 0
        // is red, which stays 255.
        var row = (int)MathF.Round((1f - first.uv1.y) * page.Height);
        Assert.Equal(200, page.Pixels[(((row * page.Width) + px) * 4) + 3]);
        Assert.Equal(255, page.Pixels[(((row * page.Width) + px) * 4) + 0]);

        // A second run of the same characters reuses the cells.
        cache.AppendQuads(run, Vector2.zero, 1f, new Color32(255, 255, 255, 255), quads);
        // Still one call after two runs: the first asked for its characters in one batch and the
        // second found them cached.
        Assert.Equal(1, raster.Calls);
        Assert.Equal(1, cache.PageCount);
    }

    [Fact]
    public void A_full_page_grows_keeping_its_glyphs_and_retires_the_old_texture()
    {
        var render = new RecordingRenderBackend();
        using var cache = new GlyphAtlasCache(render, new BoxRasterizer(100));
        var rebuilt = 0;
        cache.AtlasRebuilt += (_, _) => rebuilt++;
        var font = ThaiFont();
        var quads = new List<QuadDraw>();

        cache.AppendQuads(font.Shape("ABCDEFGHIJ", 20), Vector2.zero, 1f, default, quads); // ten 101 px cells fill the first shelf
        var before = quads[0].texture;
        quads.Clear();
        // 'A' is cached already, but K to N need a second shelf, which makes the page grow in the
        // middle of this run.
        cache.AppendQuads(font.Shape("AKLMN", 20), Vector2.zero, 1f, default, quads);

        Assert.True(rebuilt >= 1);
        Assert.NotEqual(before, quads[0].texture);
        // The quad for 'A' must also name the new texture, although its cell existed before the
        // growth.
        Assert.All(quads, q => Assert.Equal(quads[0].texture, q.texture));
        Assert.NotNull(render.GetTexture(before)); // still alive for quads queued this frame...
        cache.ReleaseRetired();
        Assert.Null(render.GetTexture(before)); // ...freed once the frame is over
        var page = render.GetTexture(quads[0].texture)!;
        // Two shelves of 101 px need 202 rows, more than 128.
        Assert.True(page.Height > 128);
        var row = (int)MathF.Round((1f - quads[0].uv1.y) * page.Height);
        Assert.Equal(0, row); // 'A' kept its first-row cell in the taller page
    }

    [Fact]
    public void Bold_draws_extra_copies_and_a_failing_rasteriser_is_logged_without_quads()
    {
        var render = new RecordingRenderBackend();
        var raster = new BoxRasterizer(8);
        using var cache = new GlyphAtlasCache(render, raster);
        var quads = new List<QuadDraw>();

        cache.AppendQuads(ThaiFont().Shape("A", 48, FontStyle.Bold), Vector2.zero, 1f, default, quads);
        // One quad for the glyph plus one for each whole pixel of the bold offset, each shifted 1
        // px further right.
        Assert.Equal(1 + (int)Font.GetBoldOffset(48), quads.Count);
        Assert.Equal(quads[0].p0.x + 1, quads[1].p0.x);

        quads.Clear();
        raster.Throw = true;
        // 'B' is not cached yet, so the rasteriser has to be called. Its exception must end in the
        // log and not reach the caller.
        cache.AppendQuads(ThaiFont().Shape("B", 20), Vector2.zero, 1f, default, quads);
        Assert.Empty(quads);
        Assert.True(_log.Contains(LogLevel.Error, "rasterising"));
    }
}
