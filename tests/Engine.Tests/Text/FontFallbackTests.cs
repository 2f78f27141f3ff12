/*
 * Checks which face supplies each character when a font has fallbacks, and how mixed runs are
 * measured. The tests get fonts by name from one lazily loaded FontLibrary holding the three
 * shipped faces. Shape then yields glyphs with their face, pen position and advance, which are
 * compared with the metrics of the single faces.
 */
namespace Corvanta.Engine.Tests.Text;

public class FontFallbackTests
{
    /// <summary>
    /// Loaded once on first use and shared by the tests. If the count of 3 is wrong, Lazy keeps the
    /// exception, so each later use fails with the same message.
    /// </summary>
    private static readonly Lazy<FontLibrary> Library = new(() =>
    {
        var library = new FontLibrary();
        Assert.Equal(3, library.AddDirectory(ShippedFonts.Directory));
        return library;
    });

    /// <summary>
    /// Throws with the font's name, so a missing face is not mistaken for a fallback fault.
    /// </summary>
    private static Font Get(string name) => Library.Value.GetFont(name) ?? throw new InvalidOperationException(name);

    [Theory]
    [InlineData("Lang_Chinese", 0x6B22, "Lang_Chinese")]
    [InlineData("Lang_Chinese", 'W', "Lang_ASCII")]
    [InlineData("Lang_Chinese", '5', "Lang_ASCII")]
    [InlineData("Lang_Chinese", 0x0E22, "Lang_Thai")]
    [InlineData("Lang_Thai", 'W', "Lang_Thai")] // the Thai face brings its own Latin
    [InlineData("Lang_Thai", 0x6B22, "Lang_Chinese")]
    [InlineData("Lang_ASCII", 0x6B22, "Lang_Chinese")]
    [InlineData("Lang_ASCII", 0x0E34, "Lang_Thai")]
    [InlineData("Lang_ASCII", 0xE000, "Lang_ASCII")] // nobody has it: the primary's missing-glyph box
    public void Each_character_comes_from_the_first_face_of_the_chain_that_has_it(string font, int codepoint, string expectedFace)
    {
        Assert.Equal(expectedFace, Get(font).GetFace(codepoint).Name);
    }

    [Fact]
    public void Chains_follow_the_documented_order_and_skip_faces_not_loaded()
    {
        Assert.Equal(["Lang_Chinese", "Lang_ASCII", "Lang_Thai"], Get("Lang_Chinese").Faces.Select(f => f.Name));
        Assert.Equal(["Lang_Thai", "Lang_ASCII", "Lang_Chinese"], Get("Lang_Thai").Faces.Select(f => f.Name));

        var partial = new FontLibrary();
        Assert.True(partial.AddFace("Lang_Chinese", ShippedFonts.Bytes("Lang_Chinese")));
        var alone = partial.GetFont("Lang_Chinese")!;
        Assert.Single(alone.Faces);
        // With the Latin face not loaded, the one remaining face answers for 'A' and gives glyph
        // 0, its missing glyph.
        Assert.Equal(0, alone.GetFace('A').GetGlyphIndex('A'));
    }

    [Fact]
    public void Latin_inside_chinese_text_is_measured_with_the_latin_face()
    {
        var font = Get("Lang_Chinese");
        var latin = Library.Value.GetFace("Lang_ASCII")!;
        var chinese = Library.Value.GetFace("Lang_Chinese")!;

        var run = font.Shape("欢12", 24);

        Assert.Equal(["Lang_Chinese", "Lang_ASCII", "Lang_ASCII"], run.Glyphs.Select(g => g.Face.Name));
        // The ideograph is one em wide, 24 px. '1' advances 1303 / 2048 * 24, about 15.27 px, so
        // the pens stand at 0, 24 and about 39.27.
        Assert.Equal([0f, 24f, 24f + latin.GetAdvance('1', 24)], run.Glyphs.Select(g => g.X));
        Assert.Equal(24f + (2 * latin.GetAdvance('1', 24)), run.Width, 4);
        Assert.Equal(chinese.GetLineHeight(24), font.GetLineHeight(24)); // the line keeps the primary's metrics
    }

    [Fact]
    public void Thai_marks_sit_at_the_pen_without_advancing_it()
    {
        var thai = Library.Value.GetFace("Lang_Thai")!;
        var run = Get("Lang_Thai").Shape("ยินดี", 30);

        // Three consonants and two vowel marks. The width below sums just the consonants, as both
        // marks advance by zero.
        Assert.Equal(5, run.Glyphs.Count);
        var yo = run.Glyphs[0];
        var sara = run.Glyphs[1];
        Assert.Equal(0x0E34, sara.Codepoint);
        Assert.Equal(0f, sara.Advance);
        Assert.Equal(yo.X + yo.Advance, sara.X); // same pen as the next letter...
        Assert.Equal(sara.X, run.Glyphs[2].X);
        Assert.True(thai.GetGlyphLeftSideBearingUnits(sara.GlyphIndex) < 0); // ...and its outline reaches back over ย
        Assert.Equal(thai.GetAdvance(0x0E22, 30) + thai.GetAdvance(0x0E19, 30) + thai.GetAdvance(0x0E14, 30), run.Width, 3);
    }

    [Fact]
    public void Bold_widens_advancing_glyphs_only_and_control_characters_take_no_room()
    {
        var font = Get("Lang_Thai");
        var offset = Font.GetBoldOffset(30);
        Assert.True(offset >= 1f);

        Assert.Equal(font.GetAdvance('A', 30) + offset, font.GetAdvance('A', 30, FontStyle.Bold));
        Assert.Equal(0f, font.GetAdvance(0x0E34, 30, FontStyle.Bold));
        Assert.Equal(0f, font.GetAdvance('\n', 30));

        var plain = font.Shape("ยิน\nA", 30);
        var bold = font.Shape("ยิน\nA", 30, FontStyle.Bold);
        Assert.Equal(4, plain.Glyphs.Count);
        // The newline yields no glyph, and of the four that remain the vowel mark does not
        // advance, so bold widens the run three times.
        Assert.Equal(plain.Width + (3 * offset), bold.Width, 3);
        Assert.All(bold.Glyphs, g => Assert.True(g.SyntheticBold));
    }

    [Fact]
    public void Surrogate_pairs_are_read_as_one_character()
    {
        var run = Get("Lang_Chinese").Shape("\U00010400", 24);
        var g = Assert.Single(run.Glyphs);
        // The string holds two UTF-16 units; reading them separately would give two glyphs with
        // surrogate values.
        Assert.Equal(0x10400, g.Codepoint);
        Assert.Equal(33132, g.GlyphIndex);
    }
}
