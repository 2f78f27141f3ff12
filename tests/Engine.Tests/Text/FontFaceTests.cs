namespace Corvanta.Engine.Tests.Text;

// Expected numbers were read once from the raw tables with an independent script and the
// 'A' entry of the Latin face's hmtx checked by hand in a hex dump (0x0579 0x0010).
public class FontFaceTests
{
    [Theory]
    [InlineData("Lang_ASCII", 2048, 1901, -483, 0, 6253)]
    [InlineData("Lang_Chinese", 256, 267, -68, 0, 49775)]
    [InlineData("Lang_Thai", 2048, 2353, -902, 0, 369)]
    public void Reads_line_metrics_of_the_shipped_faces(string name, int upem, int ascender, int descender, int gap, int glyphs)
    {
        var face = ShippedFonts.Face(name);
        Assert.Equal(upem, face.UnitsPerEm);
        Assert.Equal(ascender, face.Ascender);
        Assert.Equal(descender, face.Descender);
        Assert.Equal(gap, face.LineGap);
        Assert.Equal(glyphs, face.GlyphCount);
        Assert.False(face.IsBoldFace);
    }

    [Theory]
    [InlineData("Lang_ASCII", 'A', 36, 1401, 16)]
    [InlineData("Lang_ASCII", 'a', 68, 1255, 123)]
    [InlineData("Lang_ASCII", ' ', 3, 651, 0)]
    [InlineData("Lang_ASCII", ',', 15, 651, 158)]
    [InlineData("Lang_ASCII", '1', 20, 1303, 225)]
    [InlineData("Lang_Chinese", 0x6B22, 7999, 256, 13)] // 欢 through the full-repertoire (format 12) map
    [InlineData("Lang_Chinese", 0x8FCE, 17387, 256, 12)] // 迎
    [InlineData("Lang_Chinese", 0x10400, 33132, 163, 12)] // outside the basic plane: only format 12 has it
    [InlineData("Lang_Thai", 0x0E22, 239, 1200, 176)] // ย (segment map, format 4)
    [InlineData("Lang_Thai", 0x0E34, 257, 0, -1124)] // sara i: zero advance, drawn back over the letter before
    [InlineData("Lang_Thai", 0x0E48, 273, 0, -333)] // mai ek
    [InlineData("Lang_Thai", 'A', 36, 1366, 1)]
    public void Maps_code_points_to_glyphs_and_metrics(string name, int codepoint, int glyph, int advance, int bearing)
    {
        var face = ShippedFonts.Face(name);
        Assert.True(face.HasGlyph(codepoint));
        Assert.Equal(glyph, face.GetGlyphIndex(codepoint));
        Assert.Equal(advance, face.GetGlyphAdvanceUnits(glyph));
        Assert.Equal(bearing, face.GetGlyphLeftSideBearingUnits(glyph));
    }

    [Theory]
    [InlineData("Lang_Chinese", 'A')]
    [InlineData("Lang_Chinese", 0x0E22)]
    [InlineData("Lang_ASCII", 0x6B22)]
    [InlineData("Lang_Thai", 0x6B22)]
    [InlineData("Lang_ASCII", 0xE000)] // private use
    [InlineData("Lang_ASCII", -1)]
    [InlineData("Lang_ASCII", 0x110000)]
    public void Unmapped_code_points_give_the_missing_glyph(string name, int codepoint)
    {
        var face = ShippedFonts.Face(name);
        Assert.False(face.HasGlyph(codepoint));
        Assert.Equal(0, face.GetGlyphIndex(codepoint));
    }

    [Fact]
    public void Glyphs_past_the_long_metrics_share_the_last_advance_and_keep_their_bearing()
    {
        // The Latin face has 6238 long metrics for 6253 glyphs.
        var face = ShippedFonts.Face("Lang_ASCII");
        Assert.Equal(1508, face.GetGlyphAdvanceUnits(6237));
        Assert.Equal(1508, face.GetGlyphAdvanceUnits(6252));
        Assert.Equal(151, face.GetGlyphLeftSideBearingUnits(6252));
        Assert.Equal(0, face.GetGlyphAdvanceUnits(6253));
        Assert.Equal(0, face.GetGlyphAdvanceUnits(-1));
    }

    [Fact]
    public void Converts_units_to_pixels_per_em()
    {
        var latin = ShippedFonts.Face("Lang_ASCII");
        Assert.Equal(1401f * 20 / 2048, latin.GetAdvance('A', 20), 4);
        Assert.Equal(1901f * 32 / 2048, latin.GetAscent(32), 4);
        Assert.Equal(483f * 32 / 2048, latin.GetDescent(32), 4);
        Assert.Equal((1901f + 483) * 32 / 2048, latin.GetLineHeight(32), 4);

        var chinese = ShippedFonts.Face("Lang_Chinese");
        Assert.Equal(24f, chinese.GetAdvance(0x6B22, 24), 4); // a full-width ideograph is one em
        Assert.Equal((267f + 68) * 24 / 256, chinese.GetLineHeight(24), 4);
    }
}
