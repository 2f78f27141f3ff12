namespace Corvanta.Engine;

/// <summary>Where a text block sits in its rect.</summary>
public enum TextAlignment
{
    /// <summary>Top edge, left.</summary>
    TopLeft = 0,

    /// <summary>Top edge, centred.</summary>
    TopCenter = 1,

    /// <summary>Top edge, right.</summary>
    TopRight = 2,

    /// <summary>Middle, left.</summary>
    MiddleLeft = 3,

    /// <summary>Middle, centred.</summary>
    MiddleCenter = 4,

    /// <summary>Middle, right.</summary>
    MiddleRight = 5,

    /// <summary>Bottom edge, left.</summary>
    BottomLeft = 6,

    /// <summary>Bottom edge, centred.</summary>
    BottomCenter = 7,

    /// <summary>Bottom edge, right.</summary>
    BottomRight = 8,
}

/// <summary>What happens to lines wider than the rect.</summary>
public enum HorizontalOverflow
{
    /// <summary>Lines wrap at the rect's width.</summary>
    Wrap = 0,

    /// <summary>Lines run past the rect; only line breaks in the text start new lines.</summary>
    Overflow = 1,
}

/// <summary>What happens to lines below the rect's bottom.</summary>
public enum VerticalOverflow
{
    /// <summary>Lines that do not fit wholly are not shown.</summary>
    Truncate = 0,

    /// <summary>All lines are shown, running past the rect.</summary>
    Overflow = 1,
}

/// <summary>One laid-out line: its characters [Start, End) and metrics.</summary>
internal struct LineInfo
{
    public int Start;
    public int End;
    public float Width;
    public float Ascent;
    public float Descent;
    public float Gap;
    public float Baseline;
    public float X;
    public bool Visible;
}

/// <summary>
/// Breaks a text's characters into lines and places them. Lines break after spaces (the spaces hang past the
/// line's end and do not count for its width), between any two CJK characters (except before closing and after
/// opening punctuation), next to a reserved quad, and between Thai characters except before a combining mark or a
/// following vowel and after a leading vowel; a run with no break that is wider than the line breaks between
/// clusters, never separating a letter from its combining marks. Positions are in canvas units relative to the
/// rect's pivot, y up.
/// </summary>
internal sealed class TextLayout
{
    private const float Epsilon = 0.001f;

    public readonly List<CharInfo> Chars = [];
    public readonly List<LineInfo> Lines = [];
    private readonly TextMarkup _markup = new();

    /// <summary>Widest line (trailing spaces excluded).</summary>
    public float Width { get; private set; }

    /// <summary>Height of all lines, first ascent to last descent.</summary>
    public float Height { get; private set; }

    /// <summary>Height of the lines shown.</summary>
    public float VisibleHeight { get; private set; }

    public void Build(string text, Font font, in TextSettings s, Rect rect, bool wrap, bool truncate)
    {
        _markup.Read(text, font, s.FontSize, s.Style, s.Color, s.RichText, Chars);
        BreakLines(wrap ? rect.width : float.PositiveInfinity);
        Measure(font, s);
        Place(font, s, rect, truncate);
    }

    private void BreakLines(float maxWidth)
    {
        Lines.Clear();
        var chars = Chars;
        var lineStart = 0;
        var firstVisible = -1;
        var prevVisible = -1;
        var lastBreak = -1;
        var pen = 0f;
        for (var i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            if (c.Kind == CharKind.LineBreak)
            {
                AddLine(lineStart, i + 1);
                lineStart = i + 1;
                firstVisible = prevVisible = lastBreak = -1;
                pen = 0f;
                continue;
            }

            if (c.Kind is CharKind.Markup or CharKind.Trail or CharKind.Control)
            {
                continue;
            }

            if (prevVisible >= 0 && CanBreakBetween(chars[prevVisible], c))
            {
                lastBreak = i;
            }

            if (c.Kind == CharKind.Space)
            {
                pen += c.Advance;
                prevVisible = i;
                if (firstVisible < 0)
                {
                    firstVisible = i;
                }

                continue;
            }

            if (firstVisible >= 0 && i > firstVisible && pen + c.Advance > maxWidth + Epsilon)
            {
                var breakAt = lastBreak > firstVisible ? lastBreak : ClusterBreak(i, firstVisible);
                if (breakAt > firstVisible)
                {
                    AddLine(lineStart, breakAt);
                    lineStart = breakAt;
                    firstVisible = prevVisible = lastBreak = -1;
                    pen = 0f;
                    i = breakAt - 1; // lay the carried-over characters out again on the new line
                    continue;
                }
            }

            pen += c.Advance;
            prevVisible = i;
            if (firstVisible < 0)
            {
                firstVisible = i;
            }
        }

        AddLine(lineStart, chars.Count);
    }

    private int ClusterBreak(int i, int firstVisible)
    {
        var at = i;
        while (at > firstVisible && (Chars[at].Mark || Chars[at].Kind == CharKind.Trail))
        {
            at--;
        }

        return at;
    }

    private void AddLine(int start, int end) => Lines.Add(new LineInfo { Start = start, End = end });

    private void Measure(Font font, in TextSettings s)
    {
        var width = 0f;
        for (var l = 0; l < Lines.Count; l++)
        {
            var line = Lines[l];
            var pen = 0f;
            var trimmed = 0f;
            var maxSize = 0f;
            var quadTop = 0f;
            var quadBottom = 0f;
            for (var i = line.Start; i < line.End; i++)
            {
                var c = Chars[i];
                switch (c.Kind)
                {
                    case CharKind.Glyph:
                        pen += c.Advance;
                        trimmed = pen;
                        maxSize = MathF.Max(maxSize, c.Size);
                        break;
                    case CharKind.Quad:
                        pen += c.Advance;
                        trimmed = pen;
                        quadBottom = MathF.Max(quadBottom, font.GetDescent(c.QuadHeight));
                        quadTop = MathF.Max(quadTop, c.QuadHeight - font.GetDescent(c.QuadHeight));
                        break;
                    case CharKind.Space:
                        pen += c.Advance;
                        maxSize = MathF.Max(maxSize, c.Size);
                        break;
                }
            }

            if (maxSize <= 0f)
            {
                maxSize = quadTop > 0f ? 0f : s.FontSize;
            }

            var ascent = maxSize > 0f ? font.GetAscent(maxSize) : 0f;
            var descent = maxSize > 0f ? font.GetDescent(maxSize) : 0f;
            var gap = maxSize > 0f ? MathF.Max(0f, font.GetLineHeight(maxSize) - ascent - descent) : 0f;
            line.Ascent = MathF.Max(ascent, quadTop);
            line.Descent = MathF.Max(descent, quadBottom);
            line.Gap = gap;
            line.Width = trimmed;
            if (s.AlignByGeometry)
            {
                line.Width -= LeadingBearing(line);
            }

            width = MathF.Max(width, line.Width);
            Lines[l] = line;
        }

        Width = width;
    }

    private void Place(Font font, in TextSettings s, Rect rect, bool truncate)
    {
        // Baselines relative to the top of the block, then the block is aligned in the rect.
        var offset = 0f;
        var visibleHeight = 0f;
        var total = 0f;
        var visibleCount = 0;
        for (var l = 0; l < Lines.Count; l++)
        {
            var line = Lines[l];
            if (l == 0)
            {
                offset = line.Ascent;
            }
            else
            {
                var prev = Lines[l - 1];
                offset += (prev.Descent + prev.Gap + line.Ascent) * s.LineSpacing;
            }

            line.Baseline = -offset;
            var bottom = offset + line.Descent;
            total = bottom;
            line.Visible = !truncate || bottom <= rect.height + Epsilon;
            if (line.Visible && (visibleCount == l))
            {
                visibleCount++;
                visibleHeight = bottom;
            }
            else
            {
                line.Visible = false;
            }

            Lines[l] = line;
        }

        Height = total;
        VisibleHeight = visibleHeight;
        var vertical = (int)s.Alignment / 3;
        var horizontal = (int)s.Alignment % 3;
        var top = vertical switch
        {
            0 => rect.yMax,
            1 => rect.center.y + (visibleHeight * 0.5f),
            _ => rect.yMin + visibleHeight,
        };

        for (var l = 0; l < Lines.Count; l++)
        {
            var line = Lines[l];
            line.Baseline += top;
            var x = horizontal switch
            {
                0 => rect.xMin,
                1 => rect.center.x - (line.Width * 0.5f),
                _ => rect.xMax - line.Width,
            };
            if (s.AlignByGeometry)
            {
                x -= LeadingBearing(line);
            }

            line.X = x;
            Lines[l] = line;
            var pen = x;
            for (var i = line.Start; i < line.End; i++)
            {
                var c = Chars[i];
                c.Line = l;
                c.X = pen;
                c.Baseline = line.Baseline;
                c.Visible = line.Visible && c.Kind is CharKind.Glyph or CharKind.Space or CharKind.Quad;
                if (c.Kind == CharKind.Quad)
                {
                    c.Bottom = line.Baseline - font.GetDescent(c.QuadHeight);
                    c.Top = c.Bottom + c.QuadHeight;
                }
                else if (c.Kind is CharKind.Glyph or CharKind.Space)
                {
                    c.Bottom = line.Baseline - font.GetDescent(c.Size);
                    c.Top = line.Baseline + font.GetAscent(c.Size);
                }
                else
                {
                    c.Bottom = c.Top = line.Baseline;
                }

                if (c.Kind is CharKind.Glyph or CharKind.Space or CharKind.Quad)
                {
                    pen += c.Advance;
                }

                Chars[i] = c;
            }
        }
    }

    /// <summary>The ink's distance from the pen at the line's first glyph (its left side bearing).</summary>
    private float LeadingBearing(in LineInfo line)
    {
        for (var i = line.Start; i < line.End; i++)
        {
            var c = Chars[i];
            if (c.Kind == CharKind.Glyph && c.Face is { } face)
            {
                return face.GetGlyphLeftSideBearingUnits(c.GlyphIndex) * face.GetScale(c.Size);
            }

            if (c.Kind is CharKind.Space or CharKind.Quad)
            {
                return 0f;
            }
        }

        return 0f;
    }

    internal static bool CanBreakBetween(in CharInfo a, in CharInfo b)
    {
        if (b.Mark || b.Kind == CharKind.Trail)
        {
            return false;
        }

        if (b.Kind == CharKind.Space)
        {
            return false;
        }

        if (a.Kind == CharKind.Space)
        {
            return true;
        }

        if (a.Kind == CharKind.Quad || b.Kind == CharKind.Quad)
        {
            return true;
        }

        var pa = a.Codepoint;
        var pb = b.Codepoint;
        if (IsCjk(pa) || IsCjk(pb))
        {
            return !NoBreakBefore(pb) && !NoBreakAfter(pa);
        }

        if (IsThai(pa) && IsThai(pb))
        {
            return !IsThaiLeadingVowel(pa) && !IsThaiFollowingVowel(pb);
        }

        return pa == '-' && char.IsLetterOrDigit((char)pb);
    }

    internal static bool IsCjk(int cp) =>
        cp is (>= 0x2E80 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF) or (>= 0xF900 and <= 0xFAFF)
            or (>= 0xFE30 and <= 0xFE4F) or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x3FFFF);

    private static bool IsThai(int cp) => cp is >= 0x0E00 and <= 0x0E7F;

    private static bool IsThaiLeadingVowel(int cp) => cp is >= 0x0E40 and <= 0x0E44;

    private static bool IsThaiFollowingVowel(int cp) => cp is 0x0E30 or 0x0E32 or 0x0E33 or 0x0E45 or 0x0E46;

    private static bool NoBreakBefore(int cp) => cp switch
    {
        '、' or '。' or '，' or '．' or '！' or '？' or '：' or '；' or '）' or '」' or '』' or '】' or '》' or '〉' or '’' or '”' or '…' or 'ー' or '々' => true,
        ',' or '.' or '!' or '?' or ':' or ';' or ')' or ']' or '}' or '%' => true,
        _ => false,
    };

    private static bool NoBreakAfter(int cp) => cp switch
    {
        '（' or '「' or '『' or '【' or '《' or '〈' or '‘' or '“' or '(' or '[' or '{' => true,
        _ => false,
    };
}

/// <summary>The settings a text is laid out with.</summary>
internal readonly record struct TextSettings(float FontSize, FontStyle Style, Color32 Color, bool RichText, TextAlignment Alignment, float LineSpacing, bool AlignByGeometry);
