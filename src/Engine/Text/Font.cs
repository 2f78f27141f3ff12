using System.Globalization;
using System.Text;

namespace Corvanta.Engine;

/// <summary>Style of a run of text. Bold is drawn by the renderer (synthetic emboldening) when the face has no bold of its own.</summary>
[Flags]
public enum FontStyle
{
    /// <summary>Regular weight.</summary>
    Normal = 0,
    /// <summary>Bold: a wider stroke and a slightly wider advance.</summary>
    Bold = 1,
}

/// <summary>
/// A font asset: a name and an ordered chain of faces. Each character is taken from the first
/// face of the chain that has it, so Latin digits inside Chinese text come from the Latin face.
/// Line metrics (line height, ascent, descent) are the primary face's, so mixing scripts on a
/// line does not make it jump.
/// </summary>
public sealed class Font
{
    private readonly FontFace[] _faces;

    /// <summary>Makes a font from a primary face and its fallbacks, tried in order.</summary>
    public Font(string name, FontFace primary, params IEnumerable<FontFace> fallbacks)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(primary);
        Name = name;
        _faces = [primary, .. fallbacks.Where(f => f != null && !ReferenceEquals(f, primary)).Distinct()];
    }

    /// <summary>The asset name ("Lang_Chinese", ...).</summary>
    public string Name { get; }

    /// <summary>The face the font is named after; its metrics set the line.</summary>
    public FontFace Primary => _faces[0];

    /// <summary>The primary face followed by the fallbacks, in look-up order.</summary>
    public IReadOnlyList<FontFace> Faces => _faces;

    /// <summary>
    /// Extra pixels a synthetic-bold glyph is widened by at a pixel size; renderers smear the glyph
    /// over this distance and layout adds it to every advancing glyph, so both agree.
    /// </summary>
    public static float GetBoldOffset(float pixelSize) => MathF.Max(1f, MathF.Round(pixelSize / 24f));

    /// <summary>The face that draws a code point: the first in the chain that has it, else the primary (its missing-glyph box).</summary>
    public FontFace GetFace(int codepoint)
    {
        foreach (var face in _faces)
        {
            if (face.HasGlyph(codepoint))
            {
                return face;
            }
        }

        return _faces[0];
    }

    /// <summary>True when some face of the chain has the code point.</summary>
    public bool HasGlyph(int codepoint) => _faces.Any(f => f.HasGlyph(codepoint));

    /// <summary>Advance of a code point in pixels at a size and style (control characters advance 0).</summary>
    public float GetAdvance(int codepoint, float pixelSize, FontStyle style = FontStyle.Normal)
    {
        if (IsControl(codepoint))
        {
            return 0f;
        }

        var face = GetFace(codepoint);
        var advance = face.GetAdvance(codepoint, pixelSize);
        return advance > 0f && NeedsSyntheticBold(face, style) ? advance + GetBoldOffset(pixelSize) : advance;
    }

    /// <summary>Baseline-to-baseline distance in pixels.</summary>
    public float GetLineHeight(float pixelSize) => Primary.GetLineHeight(pixelSize);

    /// <summary>Height above the baseline in pixels.</summary>
    public float GetAscent(float pixelSize) => Primary.GetAscent(pixelSize);

    /// <summary>Depth below the baseline in pixels (positive).</summary>
    public float GetDescent(float pixelSize) => Primary.GetDescent(pixelSize);

    /// <summary>True when the renderer has to embolden glyphs of this face for the style.</summary>
    public static bool NeedsSyntheticBold(FontFace face, FontStyle style) => (style & FontStyle.Bold) != 0 && !face.IsBoldFace;

    /// <summary>
    /// Places the characters of one line on a pen that starts at x = 0 on the baseline.
    /// Zero-advance marks stay at the pen position, where their outlines reach back over the
    /// letter before them; a mark is taken from its base letter's face when that face has it,
    /// so a cluster is never split across faces. Line breaks and other control characters are skipped.
    /// </summary>
    public GlyphRun Shape(string text, float pixelSize, FontStyle style = FontStyle.Normal)
    {
        ArgumentNullException.ThrowIfNull(text);
        var glyphs = new List<PlacedGlyph>(text.Length);
        var pen = 0f;
        FontFace? baseFace = null;
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (IsControl(cp))
            {
                continue;
            }

            var face = GetFace(cp);
            var isMark = Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;
            if (isMark && baseFace != null && baseFace.HasGlyph(cp))
            {
                face = baseFace;
            }
            else if (!isMark)
            {
                baseFace = face;
            }

            var glyph = face.GetGlyphIndex(cp);
            var advance = face.GetGlyphAdvanceUnits(glyph) * face.GetScale(pixelSize);
            var bold = NeedsSyntheticBold(face, style);
            if (advance > 0f && bold)
            {
                advance += GetBoldOffset(pixelSize);
            }

            glyphs.Add(new PlacedGlyph(face, cp, glyph, pen, advance, bold));
            pen += advance;
        }

        return new GlyphRun(this, pixelSize, style, glyphs.ToArray(), pen);
    }

    /// <summary>Width in pixels of one line of text.</summary>
    public float MeasureWidth(string text, float pixelSize, FontStyle style = FontStyle.Normal) => Shape(text, pixelSize, style).Width;

    /// <inheritdoc />
    public override string ToString() => $"{Name} [{string.Join(", ", _faces.Select(f => f.Name))}]";

    private static bool IsControl(int codepoint) => codepoint < 0x20 || codepoint is >= 0x7F and < 0xA0 || codepoint is 0x200B or 0xFEFF;
}

/// <summary>One glyph placed on a line: which face and glyph, and where the pen was.</summary>
/// <param name="Face">The face that draws it.</param>
/// <param name="Codepoint">The character.</param>
/// <param name="GlyphIndex">Its glyph in <paramref name="Face"/> (0: the missing-glyph box).</param>
/// <param name="X">Pen position in pixels from the start of the line, on the baseline.</param>
/// <param name="Advance">How far the pen moved after it (0 for a combining mark).</param>
/// <param name="SyntheticBold">True when the renderer must embolden it.</param>
public readonly record struct PlacedGlyph(FontFace Face, int Codepoint, int GlyphIndex, float X, float Advance, bool SyntheticBold);

/// <summary>A shaped line of text, ready for a renderer: glyphs with pen positions, at one pixel size.</summary>
/// <param name="Font">The font it was shaped with.</param>
/// <param name="PixelSize">Pixels per em.</param>
/// <param name="Style">The style it was shaped with.</param>
/// <param name="Glyphs">The glyphs in logical order.</param>
/// <param name="Width">Total advance in pixels.</param>
public sealed record GlyphRun(Font Font, float PixelSize, FontStyle Style, IReadOnlyList<PlacedGlyph> Glyphs, float Width);
