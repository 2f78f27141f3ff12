using System.Globalization;

namespace Corvanta.Engine;

/// <summary>Where a <see cref="TextMesh3D"/>'s block of text sits relative to its object's origin.</summary>
public enum TextBlockAnchor
{
    /// <summary>Top-left corner at the origin.</summary>
    UpperLeft,

    /// <summary>Top edge centre.</summary>
    UpperCenter,

    /// <summary>Top-right corner.</summary>
    UpperRight,

    /// <summary>Left edge middle.</summary>
    MiddleLeft,

    /// <summary>Centre.</summary>
    MiddleCenter,

    /// <summary>Right edge middle.</summary>
    MiddleRight,

    /// <summary>Bottom-left corner.</summary>
    LowerLeft,

    /// <summary>Bottom edge centre.</summary>
    LowerCenter,

    /// <summary>Bottom-right corner.</summary>
    LowerRight,
}

/// <summary>
/// Text placed in the world: lines of glyph quads from the font system, laid out in glyph pixels at
/// <see cref="fontSize"/> and scaled to world units by <see cref="characterSize"/>, then drawn with the object's full
/// 3-D placement. Understands colour markup (&lt;color=#rrggbb&gt; or #rrggbbaa, closed by &lt;/color&gt;); other text
/// is drawn as written. Draws nothing until a font and the renderer's glyph cache are available.
/// </summary>
public sealed class TextMesh3D : Renderer
{
    private readonly List<QuadDraw> _quads = [];
    private string _text = string.Empty;
    private Font? _font;
    private int _fontSize = 32;
    private TextBlockAnchor _anchor = TextBlockAnchor.MiddleCenter;
    private float _lineSpacing = 1f;
    private bool _dirty = true;
    private int _glyphVersion = -1;
    private GlyphAtlasCache? _builtWith;

    /// <summary>The text, with optional colour markup; lines split at '\n'.</summary>
    [Serialized]
    public string text
    {
        get => _text;
        set => Set(ref _text, value ?? string.Empty);
    }

    /// <summary>The font (any face chain from the font library).</summary>
    [Serialized]
    public Font? font
    {
        get => _font;
        set
        {
            _font = value;
            _dirty = true;
        }
    }

    /// <summary>Glyph size in pixels per em that glyphs are rasterised at.</summary>
    [Serialized]
    public int fontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, Math.Clamp(value, 1, 512));
    }

    /// <summary>World units per glyph pixel (0.01 makes 100 glyph pixels one unit, like sprites).</summary>
    [Serialized]
    public float characterSize { get; set; } = 0.01f;

    /// <summary>Where the text block sits relative to the origin.</summary>
    [Serialized]
    public TextBlockAnchor anchor
    {
        get => _anchor;
        set => Set(ref _anchor, value);
    }

    /// <summary>Line height factor.</summary>
    [Serialized]
    public float lineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    /// <summary>Tint multiplied with every glyph (markup colours included).</summary>
    [Serialized]
    public Color color { get; set; } = Color.white;

    /// <summary>Size of the laid-out block in glyph pixels (valid after the first draw or <see cref="Rebuild"/>).</summary>
    public Vector2 blockSize { get; private set; }

    /// <inheritdoc />
    public override Bounds bounds
    {
        get
        {
            var s = blockSize * characterSize;
            return new Bounds(transform.position, new Vector3(s.x, s.y, 0f));
        }
    }

    /// <inheritdoc />
    public override bool IsDrawnBy(Camera? camera) => _text.Length > 0 && _font is not null && base.IsDrawnBy(camera);

    /// <summary>Lays the text out again now (the draw pass does this by itself when something changed).</summary>
    public void Rebuild()
    {
        _quads.Clear();
        blockSize = Vector2.zero;
        var cache = RenderingSystem.glyphCache;
        _builtWith = cache;
        _glyphVersion = RenderingSystem.GlyphVersion;
        _dirty = false;
        if (_font is null || cache is null || _text.Length == 0)
        {
            return;
        }

        var lines = _text.Split('\n');
        var lineHeight = _font.GetLineHeight(_fontSize) * _lineSpacing;
        var ascent = _font.GetAscent(_fontSize);
        var widths = new float[lines.Length];
        var starts = new int[lines.Length + 1];
        var colors = new Stack<Color32>();
        var maxWidth = 0f;
        for (var li = 0; li < lines.Length; li++)
        {
            starts[li] = _quads.Count;
            var pen = 0f;
            var baseline = -ascent - (li * lineHeight);
            foreach (var (segment, segColor) in Segments(lines[li].TrimEnd('\r'), colors))
            {
                var run = _font.Shape(segment, _fontSize);
                cache.AppendQuads(run, new Vector2(pen, baseline), 1f, segColor, _quads);
                pen += run.Width;
            }

            widths[li] = pen;
            maxWidth = MathF.Max(maxWidth, pen);
        }

        starts[lines.Length] = _quads.Count;
        var height = lines.Length * lineHeight;
        blockSize = new Vector2(maxWidth, height);

        // Anchor: horizontal alignment per line, vertical for the block.
        var h = (int)_anchor % 3;
        var v = (int)_anchor / 3;
        var dy = v switch { 0 => 0f, 1 => height * 0.5f, _ => height };
        for (var li = 0; li < lines.Length; li++)
        {
            var dx = h switch { 0 => 0f, 1 => -widths[li] * 0.5f, _ => -widths[li] };
            for (var i = starts[li]; i < starts[li + 1]; i++)
            {
                var q = _quads[i];
                var d = new Vector3(dx, dy, 0f);
                q.p0 += d;
                q.p1 += d;
                q.p2 += d;
                q.p3 += d;
                _quads[i] = q;
            }
        }
    }

    /// <inheritdoc />
    public override void Emit(DrawList output)
    {
        if (_dirty || _glyphVersion != RenderingSystem.GlyphVersion || !ReferenceEquals(_builtWith, RenderingSystem.glyphCache))
        {
            Rebuild();
        }

        var m = transform.localToWorldMatrix * Matrix4x4.Scale(new Vector3(characterSize, characterSize, characterSize));
        Color tintF = EffectMaterial is null ? color : color * EffectMaterial.color;
        for (var i = 0; i < _quads.Count; i++)
        {
            var q = _quads[i];
            var uv = Rect.MinMaxRect(q.uv0.x, q.uv0.y, q.uv2.x, q.uv2.y);
            Color glyph = q.c0;
            Color32 tint = glyph * tintF;
            output.AddWorldQuad(m.MultiplyPoint3x4(q.p0), m.MultiplyPoint3x4(q.p1), m.MultiplyPoint3x4(q.p2), m.MultiplyPoint3x4(q.p3), uv, tint, q.texture, EffectMaterial);
        }
    }

    private static IEnumerable<(string Text, Color32 Color)> Segments(string line, Stack<Color32> colors)
    {
        var current = colors.Count > 0 ? colors.Peek() : new Color32(255, 255, 255, 255);
        var sb = new System.Text.StringBuilder();
        var i = 0;
        while (i < line.Length)
        {
            if (line[i] == '<')
            {
                var close = line.IndexOf('>', i);
                if (close > i)
                {
                    var tag = line.Substring(i + 1, close - i - 1);
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryParseColor(tag[6..].Trim('"', '\''), out var c))
                    {
                        if (sb.Length > 0)
                        {
                            yield return (sb.ToString(), current);
                            sb.Clear();
                        }

                        colors.Push(c);
                        current = c;
                        i = close + 1;
                        continue;
                    }

                    if (string.Equals(tag, "/color", StringComparison.OrdinalIgnoreCase))
                    {
                        if (sb.Length > 0)
                        {
                            yield return (sb.ToString(), current);
                            sb.Clear();
                        }

                        if (colors.Count > 0)
                        {
                            colors.Pop();
                        }

                        current = colors.Count > 0 ? colors.Peek() : new Color32(255, 255, 255, 255);
                        i = close + 1;
                        continue;
                    }
                }
            }

            sb.Append(line[i]);
            i++;
        }

        if (sb.Length > 0)
        {
            yield return (sb.ToString(), current);
        }
    }

    private static bool TryParseColor(string s, out Color32 color)
    {
        color = default;
        if (!s.StartsWith('#') || (s.Length != 7 && s.Length != 9)
            || !uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }

        if (s.Length == 7)
        {
            v = (v << 8) | 0xFF;
        }

        color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            _dirty = true;
        }
    }
}
