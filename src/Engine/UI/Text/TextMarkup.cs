/*
 * Turns a string into a list of CharInfo records, one per UTF-16 unit, so an index into the string
 * is also an index into the list. Read walks the text and offers each '<' to TryTag, which either
 * appends the whole tag's records and updates the open-tag state, or changes nothing and lets the
 * '<' go on as an ordinary character. Other characters take their style from that state, and
 * drawable ones get face, glyph and width from Shape. The placement fields stay at their defaults
 * here. The open-tag state lives in the instance and is reset by each Read, so one instance must
 * not run two reads at once.
 */
using System.Globalization;

namespace Corvanta.Engine;

/// <summary>What a character of a text's string is to layout.</summary>
internal enum CharKind : byte
{
    /// <summary>Part of a rich-text tag: no room, not drawn.</summary>
    Markup,

    /// <summary>A drawn character.</summary>
    Glyph,

    /// <summary>A space: takes room, may end a line, hangs past the line's end.</summary>
    Space,

    /// <summary>The first character of a quad tag: carries the reserved room.</summary>
    Quad,

    /// <summary>A line break.</summary>
    LineBreak,

    /// <summary>The second half of a surrogate pair (the first half carries the glyph).</summary>
    Trail,

    /// <summary>Any other control or zero-width character.</summary>
    Control,
}

/// <summary>One character of a text (one UTF-16 unit) with its style and, after layout, its place.</summary>
internal struct CharInfo
{
    /// <summary>
    /// The full code point on the first half of a surrogate pair, -1 on its Trail record, and the
    /// plain UTF-16 unit elsewhere, tag characters included.
    /// </summary>
    public int Codepoint;
    public CharKind Kind;
    public bool Mark;
    /// <summary>
    /// Set only by an open i tag; the caller's base style travels in Style instead.
    /// </summary>
    public bool Italic;
    public float Size;
    public FontStyle Style;
    public Color32 Color;
    public float Advance;
    /// <summary>
    /// Filled in by Shape alone, so it stays null on tag characters, quads, line breaks, controls
    /// and trails. Check it before drawing.
    /// </summary>
    public FontFace? Face;
    public int GlyphIndex;
    public bool SyntheticBold;
    public float QuadHeight;

    // Placement.
    public int Line;
    public bool Visible;
    public float X;
    public float Baseline;
    public float Bottom;
    public float Top;
}

/// <summary>
/// Reads a text with optional rich-text tags into per-character records. Tags: <c>&lt;color=#rrggbb&gt;</c>,
/// <c>&lt;color=#rrggbbaa&gt;</c>, <c>&lt;color=name&gt;</c>, <c>&lt;size=n&gt;</c>, <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>
/// with their closing forms, and the self-closing <c>&lt;quad size=n width=w&gt;</c> that reserves w x n units
/// of room. Tag names and attribute names ignore case; a tag that does not parse, or a closing tag without its
/// opening one, is shown as plain text.
/// </summary>
internal sealed class TextMarkup
{
    /// <summary>
    /// TryColor looks names up by span, which works only while the comparer supports span lookups,
    /// as the ordinal string comparers do. A custom comparer without that support would make
    /// GetAlternateLookup throw.
    /// </summary>
    private static readonly Dictionary<string, Color32> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new(0, 0, 0, 255),
        ["white"] = new(255, 255, 255, 255),
        ["red"] = new(255, 0, 0, 255),
        ["green"] = new(0, 128, 0, 255),
        ["lime"] = new(0, 255, 0, 255),
        ["blue"] = new(0, 0, 255, 255),
        ["yellow"] = new(255, 255, 0, 255),
        ["cyan"] = new(0, 255, 255, 255),
        ["aqua"] = new(0, 255, 255, 255),
        ["magenta"] = new(255, 0, 255, 255),
        ["fuchsia"] = new(255, 0, 255, 255),
        ["grey"] = new(128, 128, 128, 255),
        ["gray"] = new(128, 128, 128, 255),
        ["silver"] = new(192, 192, 192, 255),
        ["orange"] = new(255, 165, 0, 255),
        ["purple"] = new(128, 0, 128, 255),
        ["brown"] = new(165, 42, 42, 255),
        ["maroon"] = new(128, 0, 0, 255),
        ["navy"] = new(0, 0, 128, 255),
        ["olive"] = new(128, 128, 0, 255),
        ["teal"] = new(0, 128, 128, 255),
        ["darkblue"] = new(0, 0, 160, 255),
        ["lightblue"] = new(173, 216, 230, 255),
    };

    /// <summary>
    /// Used as a stack: the last entry is the innermost open tag, and a closing tag uncovers the
    /// one before it. Alphas are kept as written in the tag.
    /// </summary>
    private readonly List<Color32> _colors = [];
    private readonly List<float> _sizes = [];
    /// <summary>
    /// A nesting depth, not a flag: in &lt;b&gt;&lt;b&gt;x&lt;/b&gt;y the y is still bold, because
    /// the depth only falls from 2 to 1.
    /// </summary>
    private int _bold;
    private int _italic;

    /// <summary>Fills <paramref name="chars"/> (cleared first) with one record per UTF-16 unit of the text.</summary>
    public void Read(string text, Font font, float baseSize, FontStyle baseStyle, Color32 baseColor, bool richText, List<CharInfo> chars)
    {
        // Tags may be left unclosed, so without this reset their styles would leak into the next
        // text.
        chars.Clear();
        _colors.Clear();
        _sizes.Clear();
        _bold = 0;
        _italic = 0;
        // Face of the latest non-mark character, handed to Shape by reference so that a following
        // combining mark can use the same face, even across a tag.
        FontFace? baseFace = null;
        var i = 0;
        while (i < text.Length)
        {
            // When the tag is refused, only this '<' becomes text and the scan resumes at the next
            // character. In <<b> the first '<' is therefore shown and the second still opens a
            // bold tag.
            if (richText && text[i] == '<' && TryTag(text, i, baseSize, baseColor, chars, out var consumed))
            {
                i += consumed;
                continue;
            }

            var size = _sizes.Count > 0 ? _sizes[^1] : baseSize;
            var style = _bold > 0 ? baseStyle | FontStyle.Bold : baseStyle;
            // Only tag colors are scaled by the base alpha; the base color already contains it.
            var color = _colors.Count > 0 ? WithAlpha(_colors[^1], baseColor.a) : baseColor;
            var info = new CharInfo { Size = size, Style = style, Italic = _italic > 0, Color = color };
            var ch = text[i];
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                info.Codepoint = char.ConvertToUtf32(ch, text[i + 1]);
                Shape(ref info, font, ref baseFace);
                chars.Add(info);
                // Keeps the list in step with the string. Its advance stays zero, so the pair's
                // width is counted once.
                chars.Add(new CharInfo { Kind = CharKind.Trail, Size = size, Style = style, Color = color, Codepoint = -1 });
                i += 2;
                continue;
            }

            info.Codepoint = ch;
            if (ch == '\n')
            {
                info.Kind = CharKind.LineBreak;
            }
            else if (ch == '\r' || char.IsSurrogate(ch) || ch < 0x20 || ch is '\u200B' or '\uFEFF' or '\u200C' or '\u200D')
            {
                // Unpaired surrogates end up here too, since valid pairs were consumed above.
                // These records are not shaped, so they have no face and zero advance.
                info.Kind = CharKind.Control;
            }
            else
            {
                Shape(ref info, font, ref baseFace);
                // Must follow Shape, which sets Kind to Glyph. A space is still shaped because its
                // advance comes from the font.
                if (ch is ' ' or '\t' or '\u3000')
                {
                    info.Kind = CharKind.Space;
                }
            }

            chars.Add(info);
            i++;
        }
    }

    internal static bool IsMark(int codepoint)
    {
        // Combining marks start at U+0300, so common Latin text skips the category lookup.
        if (codepoint < 0x300)
        {
            return false;
        }

        var category = CharUnicodeInfo.GetUnicodeCategory(codepoint);
        return category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
    }

    private static Color32 WithAlpha(Color32 tag, byte baseAlpha)
    {
        // Multiplies the two opacities on a 0 to 255 scale, rounding down: 128 with 128 gives
        // 16384 / 255 = 64, while 255 leaves the other value unchanged.
        tag.a = (byte)((tag.a * baseAlpha) / 255);
        return tag;
    }

    private static void Shape(ref CharInfo info, Font font, ref FontFace? baseFace)
    {
        var cp = info.Codepoint;
        info.Kind = CharKind.Glyph;
        info.Mark = IsMark(cp);
        var face = font.GetFace(cp);
        // A mark prefers its base character's face and falls back to its own when that face lacks
        // the glyph. Marks never replace baseFace, so several in a row all refer to the same base.
        if (info.Mark && baseFace is not null && baseFace.HasGlyph(cp))
        {
            face = baseFace;
        }
        else if (!info.Mark)
        {
            baseFace = face;
        }

        info.Face = face;
        info.GlyphIndex = face.GetGlyphIndex(cp);
        var advance = face.GetGlyphAdvanceUnits(info.GlyphIndex) * face.GetScale(info.Size);
        info.SyntheticBold = Font.NeedsSyntheticBold(face, info.Style);
        // Glyphs without width stay without width; only those that already advance are widened for
        // synthetic bold.
        if (advance > 0f && info.SyntheticBold)
        {
            advance += Font.GetBoldOffset(info.Size);
        }

        // A mark takes no room, so the character after it starts where it would have without the
        // mark.
        info.Advance = info.Mark ? 0f : advance;
    }

    /// <summary>
    /// Every check comes before the matching state change, and records are added only at the end.
    /// Keep that order: after a false result Read treats the '&lt;' as text and relies on the
    /// stacks and the list being untouched.
    /// </summary>
    private bool TryTag(string text, int start, float baseSize, Color32 baseColor, List<CharInfo> chars, out int consumed)
    {
        consumed = 0;
        var end = text.IndexOf('>', start + 1);
        if (end < 0)
        {
            return false;
        }

        var inner = text.AsSpan(start + 1, end - start - 1);
        // A second '<' before the '>' means this one opens no tag; the inner one gets its own try
        // later.
        if (inner.Length == 0 || inner.IndexOf('<') >= 0)
        {
            return false;
        }

        var kind = CharKind.Markup;
        float quadSize = 0f;
        float quadWidth = 0f;
        if (inner[0] == '/')
        {
            var name = inner[1..].Trim();
            // Each kind of tag closes independently, so <b><color=red></b></color> is accepted
            // although the tags overlap.
            if (name.Equals("color", StringComparison.OrdinalIgnoreCase) && _colors.Count > 0)
            {
                _colors.RemoveAt(_colors.Count - 1);
            }
            else if (name.Equals("size", StringComparison.OrdinalIgnoreCase) && _sizes.Count > 0)
            {
                _sizes.RemoveAt(_sizes.Count - 1);
            }
            else if (name.Equals("b", StringComparison.OrdinalIgnoreCase) && _bold > 0)
            {
                _bold--;
            }
            else if (name.Equals("i", StringComparison.OrdinalIgnoreCase) && _italic > 0)
            {
                _italic--;
            }
            else
            {
                return false;
            }
        }
        else if (inner.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            _bold++;
        }
        else if (inner.Equals("i", StringComparison.OrdinalIgnoreCase))
        {
            _italic++;
        }
        else if (StartsWithName(inner, "color", out var colorValue))
        {
            if (!TryColor(Unquote(colorValue), out var c))
            {
                return false;
            }

            _colors.Add(c);
        }
        else if (StartsWithName(inner, "size", out var sizeValue))
        {
            // The size is absolute, not relative to the enclosing one. Zero and negative sizes
            // make the tag plain text.
            if (!TryNumber(Unquote(sizeValue), out var size) || size <= 0f)
            {
                return false;
            }

            _sizes.Add(size);
        }
        else if (inner.Length >= 4 && inner[..4].Equals("quad", StringComparison.OrdinalIgnoreCase) && (inner.Length == 4 || char.IsWhiteSpace(inner[4])))
        {
            // A quad without a size attribute takes the size in force at that point, and its width
            // factor defaults to 1.
            var current = _sizes.Count > 0 ? _sizes[^1] : baseSize;
            quadSize = ReadAttribute(inner[4..], "size", current);
            quadWidth = ReadAttribute(inner[4..], "width", 1f);
            // The negated comparisons also refuse NaN, which could arrive through baseSize. A
            // width of zero is allowed, a size of zero is not.
            if (!(quadSize > 0f) || !(quadWidth >= 0f))
            {
                return false;
            }

            kind = CharKind.Quad;
        }
        else
        {
            return false;
        }

        var style = _bold > 0 ? FontStyle.Bold : FontStyle.Normal;
        var color = _colors.Count > 0 ? _colors[^1] : baseColor;
        var length = end - start + 1;
        for (var k = 0; k < length; k++)
        {
            var info = new CharInfo
            {
                Kind = CharKind.Markup,
                Codepoint = text[start + k],
                Size = _sizes.Count > 0 ? _sizes[^1] : baseSize,
                Style = style,
                Color = color,
            };
            // Only the first character carries the room: <quad size=20 width=1.5> gets advance 30
            // and height 20 there, and its other characters are zero-width Markup. The quad takes
            // the base color, not that of an open color tag.
            if (k == 0 && kind == CharKind.Quad)
            {
                info.Kind = CharKind.Quad;
                info.Size = quadSize;
                info.Advance = quadSize * quadWidth;
                info.QuadHeight = quadSize;
                info.Color = baseColor;
            }

            chars.Add(info);
        }

        consumed = length;
        return true;
    }

    private static bool StartsWithName(ReadOnlySpan<char> inner, string name, out ReadOnlySpan<char> value)
    {
        value = default;
        // Demanding more than the bare name rules out a tag without a value. The '=' test below
        // rejects longer names such as "colors=red", while "color = red" yields "red".
        if (inner.Length <= name.Length || !inner[..name.Length].Equals(name, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        var rest = inner[name.Length..].TrimStart();
        if (rest.Length == 0 || rest[0] != '=')
        {
            return false;
        }

        value = rest[1..].Trim();
        return true;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value)
    {
        // Needs two characters, because slicing a lone quote would throw. Unmatched quotes are
        // left in place, so the value then fails to parse.
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0])
        {
            return value[1..^1];
        }

        return value;
    }

    /// <summary>Reads "name=value" from a quad tag's attributes; commas and quotes around values are tolerated.</summary>
    private static float ReadAttribute(ReadOnlySpan<char> attributes, string name, float fallback)
    {
        var i = 0;
        while (i < attributes.Length)
        {
            while (i < attributes.Length && (char.IsWhiteSpace(attributes[i]) || attributes[i] == ','))
            {
                i++;
            }

            var keyStart = i;
            while (i < attributes.Length && attributes[i] != '=' && !char.IsWhiteSpace(attributes[i]) && attributes[i] != ',')
            {
                i++;
            }

            var key = attributes[keyStart..i];
            while (i < attributes.Length && char.IsWhiteSpace(attributes[i]))
            {
                i++;
            }

            // A word without '=' is skipped. The loop still advances, since an empty key before
            // the end can only mean that an '=' was reached.
            if (i >= attributes.Length || attributes[i] != '=')
            {
                continue;
            }

            i++;
            while (i < attributes.Length && char.IsWhiteSpace(attributes[i]))
            {
                i++;
            }

            var valueStart = i;
            // A comma ends the value, even inside quotes: width=1,5 reads as 1, and the 5 is then
            // skipped as a word without '='.
            while (i < attributes.Length && !char.IsWhiteSpace(attributes[i]) && attributes[i] != ',')
            {
                i++;
            }

            // A value that does not parse is passed over, so size=x size=12 gives 12; otherwise
            // the first match wins.
            if (key.Equals(name, StringComparison.OrdinalIgnoreCase) && TryNumber(Unquote(attributes[valueStart..i]), out var v))
            {
                return v;
            }
        }

        return fallback;
    }

    /// <summary>
    /// Invariant culture keeps the dot as decimal separator on every machine. The finite check
    /// rejects NaN, infinity and numbers too large for a float.
    /// </summary>
    private static bool TryNumber(ReadOnlySpan<char> s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    internal static bool TryColor(ReadOnlySpan<char> s, out Color32 color)
    {
        color = default;
        if (s.Length > 0 && s[0] == '#')
        {
            var hex = s[1..];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            {
                return false;
            }

            if (hex.Length == 6)
            {
                // Appends full opacity so both lengths unpack alike: #ff8000 becomes 0xFF8000FF,
                // read as 255, 128, 0, 255.
                v = (v << 8) | 0xFF;
            }

            color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }

        return Named.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(s, out color);
    }
}
