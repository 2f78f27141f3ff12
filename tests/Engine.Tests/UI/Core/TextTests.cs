/*
 * Lays out labels in Latin, Chinese and Thai fonts and checks wrapping, rich text, alignment, mesh
 * modifiers and atlas growth. MakeText puts a label on a canvas of its own, a canvas update or
 * BuildQuads produces its mesh, and Lines turns that mesh back into strings. Expected widths come
 * from Advance, which uses the same font as the label, so no glyph measurements are written into
 * the tests. The mesh checks rest on one layout rule: character i owns vertices 4i to 4i + 3, even
 * when it is not drawn.
 */
using System.Globalization;
using Corvanta.Engine.Tests.Core;
using UiText = Corvanta.Engine.Text;

namespace Corvanta.Engine.Tests.UI.Core;

[Collection(EngineCollection.Name)]
public sealed class TextTests : UiTestBase
{
    private UiText MakeText(string content, Font font, Vector2 size, int fontSize = 20)
    {
        var canvas = MakeCanvas();
        var text = Add<UiText>(MakeRect("Label", canvas.transform, size));
        text.font = font;
        text.fontSize = fontSize;
        text.text = content;
        return text;
    }

    /// <summary>The text of each shown line, read back from the mesh: characters whose boxes share a bottom edge.</summary>
    private static List<string> Lines(UiText text)
    {
        var lines = new List<(float Y, string S)>();
        // Only the mesh is read, so a canvas update or BuildQuads must have run since the text
        // last changed.
        var v = text.mesh.vertices;
        for (var i = 0; i < text.text.Length; i++)
        {
            var q = v.Slice(i * 4, 4);
            // Vertices 0 and 1 are the bottom and top of the box's left edge, so equal positions
            // mean a box without height.
            if (q[0].position == q[1].position)
            {
                continue; // zero-size: markup, line break, truncated
            }

            // Rounding to two decimals keeps float noise from splitting a line. Only the last line
            // found is compared, which works because characters are visited in text order.
            var y = MathF.Round(q[0].position.y, 2);
            if (lines.Count == 0 || lines[^1].Y != y)
            {
                lines.Add((y, string.Empty));
            }

            lines[^1] = (y, lines[^1].S + text.text[i]);
        }

        return lines.Select(l => l.S).ToList();
    }

    /// <summary>
    /// Sums plain advances per code point, with nothing added between pairs. The tests that compare
    /// it with preferredWidth therefore also require that a label adds no pair adjustment.
    /// </summary>
    private static float Advance(Font font, string s, int size) =>
        s.EnumerateRunes().Sum(r => font.GetAdvance(r.Value, size));

    [Fact]
    public void Mixed_chinese_and_latin_wraps_between_ideographs_and_at_spaces_only()
    {
        var font = ChineseFont;
        const string content = "Hello 你好世界欢迎 world";
        // One extra unit keeps rounding from pushing the second ideograph off the first line, and
        // is too little to admit a third.
        var widthForHelloAndTwo = Advance(font, "Hello 你好", 20) + 1f;
        var text = MakeText(content, font, new Vector2(widthForHelloAndTwo, 400f));

        Canvas.ForceUpdateCanvases();

        var lines = Lines(text);
        Assert.Equal(["Hello 你好", "世界欢迎 ", "world"], lines.Select(l => l.Replace(" ", " ", StringComparison.Ordinal)).ToList());
        // The preferred width is that of the whole text on one line, although the narrow rect
        // wraps it.
        Assert.Equal(Advance(font, content, 20), text.preferredWidth, 2);
        var lineHeight = font.GetLineHeight(20);
        // The preferred height does follow the wrapping: three line heights, less the scaled gap
        // that would come after the last line.
        Assert.Equal((3 * lineHeight) - font.Primary.LineGap * font.Primary.GetScale(20), text.preferredHeight, 2);
        Assert.Equal(3, text.lineCount);
    }

    [Fact]
    public void A_word_longer_than_the_line_breaks_between_letters_and_latin_words_stay_whole()
    {
        // The rect holds exactly "extra". The long word starts on a fresh line instead of filling
        // up the one with "ab ", and is then cut wherever the next letter would overflow.
        var font = LatinFont;
        var text = MakeText("ab extraordinary", font, new Vector2(Advance(font, "extra", 20) + 0.5f, 400f));

        Canvas.ForceUpdateCanvases();

        Assert.Equal(["ab ", "extra", "ordin", "ary"], Lines(text));
    }

    [Fact]
    public void Thai_breaks_between_clusters_never_before_a_combining_mark()
    {
        var font = ThaiFont;
        const string content = "สวัสดีครับยินดีต้อนรับ"; // no spaces; several consonants carry marks above or below
        var text = MakeText(content, font, new Vector2(Advance(font, "สวัส", 24) + 0.5f, 800f), fontSize: 24);

        Canvas.ForceUpdateCanvases();

        var lines = Lines(text);
        Assert.True(lines.Count > 2, "the narrow rect must force several breaks");
        // Joining the lines must give back the whole text. Lines skips boxes without height, so
        // combining marks need a box of their own for this to hold.
        Assert.Equal(content, string.Concat(lines));
        foreach (var line in lines)
        {
            var first = CharUnicodeInfo.GetUnicodeCategory(line[0]);
            Assert.NotEqual(UnicodeCategory.NonSpacingMark, first);
            // These vowels and the leading ones below are letters in Unicode, not non-spacing
            // marks, so the category check above cannot catch them. Leading vowels are written
            // before their consonant and must not be left behind at a line end.
            Assert.False(line[0] is 'ะ' or 'า' or 'ำ', $"line '{line}' starts with a following vowel");
            Assert.False(line[^1] is >= 'เ' and <= 'ไ', $"line '{line}' ends with a leading vowel");
        }
    }

    [Fact]
    public void Rich_text_line_has_four_vertices_per_character_with_zero_size_markup_and_a_reserved_quad()
    {
        var font = LatinFont;
        const string content = "A<color=#ff000080>B</color><quad size=20 width=1.5>C";
        var text = MakeText(content, font, new Vector2(500f, 100f));

        var quads = BuildQuads();

        Assert.Equal(4 * content.Length, text.mesh.vertexCount);
        var v = text.mesh.vertices;
        int Start(string s) => content.IndexOf(s, StringComparison.Ordinal);
        // In this string B is character 18, after "A" and a 17-character tag, the quad tag starts
        // at 27 and C is character 51. The mesh therefore has 52 * 4 = 208 vertices.
        var b = Start(">B") + 1;
        var quad = Start("<quad");
        var c = content.Length - 1;
        Assert.Equal(new Color32(255, 0, 0, 128), v[b * 4].color);
        Assert.Equal(new Color32(255, 255, 255, 255), v[c * 4].color);
        for (var i = 1; i < b; i++)
        {
            Assert.Equal(v[i * 4].position, v[(i * 4) + 2].position); // markup: zero size
        }

        // The reserved box is size * width = 20 * 1.5 = 30 wide and 20 high.
        Assert.Equal(30f, v[(quad * 4) + 2].position.x - v[quad * 4].position.x, 3);
        Assert.Equal(20f, v[(quad * 4) + 1].position.y - v[quad * 4].position.y, 3);
        Assert.Equal(v[(quad * 4) + 4].position, v[(quad * 4) + 4 + 2].position); // the quad tag's other characters: zero size
        Assert.Equal(v[(quad * 4) + 2].position.x, v[c * 4].position.x, 3); // C follows the reserved room
        Assert.Equal(v[(b * 4) + 2].position.x, v[quad * 4].position.x, 3);
        Assert.Equal(3, quads.Count); // glyph pictures for A, B and C; markup and the quad draw nothing
        // Quads come in text order, so index 1 is B, and the hex alpha 80 in its tag is 128.
        Assert.Equal(128, quads[1].c0.a);
    }

    [Fact]
    public void Glyph_pictures_follow_a_modifier_that_spaces_characters()
    {
        var font = LatinFont;
        var text = MakeText("HHHH", font, new Vector2(500f, 100f));
        var before = BuildQuads().Select(q => q.p0.x).ToList();

        text.gameObject.AddComponent<Spacing>();
        // Asks for the mesh to be built again, because a modifier acts only while ModifyMesh is
        // being called.
        text.SetVerticesDirty();
        Canvas.ForceUpdateCanvases();
        var after = BuildQuads().Select(q => q.p0.x).ToList();

        Assert.Equal(4, after.Count);
        for (var k = 0; k < 4; k++)
        {
            // Character k moves by 3k units, so the first stays in place and the last moves by 9.
            Assert.Equal(before[k] + (k * 3f), after[k], 3);
        }
    }

    [Fact]
    public void Changing_the_font_or_size_of_a_live_text_lays_it_out_again()
    {
        var text = MakeText("Hello 你好", LatinFont, new Vector2(1000f, 100f));
        Canvas.ForceUpdateCanvases();
        var latinWidth = text.preferredWidth;
        // Vertex 2 lies on the right edge of the first character's box, so its x depends on both
        // the font and the size.
        var firstRight = text.mesh[2].position.x;

        text.font = ChineseFont;
        text.fontSize = 40;
        Canvas.ForceUpdateCanvases();

        Assert.Equal(Advance(ChineseFont, "Hello 你好", 40), text.preferredWidth, 2);
        Assert.NotEqual(latinWidth, text.preferredWidth);
        Assert.NotEqual(firstRight, text.mesh[2].position.x);
        Assert.Equal(ChineseFont.GetAdvance('H', 40, FontStyle.Bold), UiText.GetCharacterAdvance(ChineseFont, 'H', 40, FontStyle.Bold));
    }

    [Fact]
    public void Alignment_and_vertical_truncation_place_the_visible_lines()
    {
        var font = LatinFont;
        var lineHeight = font.GetLineHeight(20);
        // There is room for two lines and one unit more, so the third line is dropped whole rather
        // than cut.
        var text = MakeText("one\ntwo\nthree", font, new Vector2(300f, (lineHeight * 2f) + 1f));
        text.alignment = TextAlignment.BottomRight;

        Canvas.ForceUpdateCanvases();

        Assert.Equal(["one", "two"], Lines(text)); // "three" does not fit wholly
        var v = text.mesh.vertices;
        // The last letter of "two" is character 6, so its box starts at vertex 24. Vertex 26 gives
        // its right edge and vertex 24 its bottom edge, measured from the centre of a rect 300
        // wide.
        var lastOfTwo = ("one\ntwo".Length - 1) * 4;
        Assert.Equal(150f, v[lastOfTwo + 2].position.x, 2); // right edge of "two" at the rect's right edge
        Assert.Equal(-text.rectTransform.rect.height / 2f, v[lastOfTwo].position.y, 2);

        text.verticalOverflow = VerticalOverflow.Overflow;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(["one", "two", "three"], Lines(text));
    }

    [Fact]
    public void A_growing_font_atlas_notifies_texts_and_they_draw_from_the_new_page()
    {
        var font = ChineseFont;
        var raised = 0;
        // Kept in a variable so that the same delegate can be removed in the finally block. The
        // event is static and would otherwise go on calling this handler in later tests.
        Action<FontFace, int> onRebuilt = (_, _) => raised++;
        UiText.fontAtlasRebuilt += onRebuilt;
        try
        {
            // Many distinct large glyphs overflow the first 128-pixel-high page.
            var content = new string([.. Enumerable.Range(0x4E00, 60).Select(i => (char)i)]);
            var text = MakeText(content, font, new Vector2(8000f, 400f), fontSize: 100);

            var quads = BuildQuads();

            Assert.True(raised > 0);
            Assert.Equal(60, quads.Count);
            // Growth may happen in the middle of the text, so glyphs placed before it must also
            // point to the final page. One distinct texture over all 60 quads shows that.
            Assert.Single(quads.Select(q => q.texture).Distinct());
            var page = Recorder.GetTexture(quads[0].texture);
            Assert.NotNull(page);
            Assert.True(page.Height > 128);
        }
        finally
        {
            UiText.fontAtlasRebuilt -= onRebuilt;
        }
    }

    private sealed class Spacing : Behaviour, IMeshModifier
    {
        public void ModifyMesh(VertexStream stream)
        {
            var triangles = new List<MeshVertex>();
            stream.GetTriangleList(triangles);
            // Each character has two triangles, so six entries, and i / 6 is its index: entry 13
            // belongs to character 2 and moves by 6. Starting at 6 skips character 0, whose shift
            // would be zero.
            for (var i = 6; i < triangles.Count; i++)
            {
                var t = triangles[i];
                t.position.x += 3f * (i / 6);
                triangles[i] = t;
            }

            stream.SetFromTriangleList(triangles);
        }
    }
}
