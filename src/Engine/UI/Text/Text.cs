namespace Corvanta.Engine;

/// <summary>
/// A label: a string laid out in the rect with a <see cref="Font"/> (each character from the first face of the
/// font's chain that has it), size, style, alignment, wrapping and optional rich-text tags. Its mesh has four
/// vertices per character of <see cref="text"/>, tags included: drawn characters get their advance box (pen to
/// pen + advance, descent to ascent), a <c>&lt;quad&gt;</c> tag's first character gets the reserved box, and every
/// other character a zero-size quad at its pen position. Mesh modifiers can move and recolour those boxes; the
/// glyph pictures drawn from the font atlas follow them. Glyphs are rasterised at the size they appear on screen
/// (font size times the canvas scale).
/// </summary>
public class Text : Graphic, IPreferredSize
{
    private static readonly List<Text> Live = [];
    private static readonly Action<FontFace, int> OnAtlasRebuiltHandler = OnAtlasRebuilt;
    private static GlyphAtlasCache? _injectedAtlas;
    private static GlyphAtlasCache? _ownAtlas;
    private static GlyphAtlasCache? _sharedSubscribed;
    private static IRenderBackend? _ownBackend;
    private static int _atlasGeneration;
    private static readonly Dictionary<GlyphKey, GlyphPicture[]> Pictures = [];

    private TextLayout _layout = new();
    private TextLayout _measure = new();
    private readonly List<GlyphPiece> _pieces = [];
    private readonly List<QuadDraw> _scratch = [];
    private Font? _font;
    private string _text = string.Empty;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private TextAlignment _alignment;
    private HorizontalOverflow _horizontalOverflow;
    private VerticalOverflow _verticalOverflow;
    private float _lineSpacing = 1f;
    private bool _alignByGeometry;
    private bool _supportRichText = true;
    private int _layoutVersion;
    private int _preferredWidthVersion = -1;
    private float _preferredWidth;
    private int _preferredHeightVersion = -1;
    private float _preferredHeightWidth;
    private float _preferredHeight;
    private bool _building;

    /// <summary>
    /// Raised when a glyph atlas page was re-allocated (its texture and the glyphs' texture coordinates changed).
    /// Every live text rebuilds its mesh before its next draw; code that keeps its own glyph quads listens here.
    /// </summary>
    public static event Action<FontFace, int>? fontAtlasRebuilt;

    /// <summary>
    /// The glyph atlas texts draw from. When none is set, the rendering system's glyph cache is used (the window
    /// sets it with the real rasteriser); without either, a headless atlas on the current host's render backend
    /// draws every glyph as a block.
    /// </summary>
    public static GlyphAtlasCache? glyphAtlas
    {
        get => _injectedAtlas;
        set
        {
            if (ReferenceEquals(_injectedAtlas, value))
            {
                return;
            }

            if (_injectedAtlas is not null)
            {
                _injectedAtlas.AtlasRebuilt -= OnAtlasRebuiltHandler;
            }

            _injectedAtlas = value;
            if (value is not null)
            {
                value.AtlasRebuilt += OnAtlasRebuiltHandler;
            }

            MarkAllDirty();
        }
    }

    /// <summary>The font; changing it on a live text lays it out again.</summary>
    [Serialized]
    public Font? font
    {
        get => _font;
        set
        {
            if (ReferenceEquals(_font, value))
            {
                return;
            }

            _font = value;
            SetAllDirty();
        }
    }

    /// <summary>The string, with rich-text tags when <see cref="supportRichText"/> is on.</summary>
    [Serialized]
    public virtual string text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (string.Equals(_text, value, StringComparison.Ordinal))
            {
                return;
            }

            _text = value;
            SetAllDirty();
        }
    }

    /// <summary>Font size in canvas units per em.</summary>
    [Serialized]
    public int fontSize
    {
        get => _fontSize;
        set => SetLayout(ref _fontSize, Math.Max(0, value));
    }

    /// <summary>Normal or bold.</summary>
    [Serialized]
    public FontStyle fontStyle
    {
        get => _fontStyle;
        set => SetLayout(ref _fontStyle, value);
    }

    /// <summary>Where the block of lines sits in the rect.</summary>
    [Serialized]
    public TextAlignment alignment
    {
        get => _alignment;
        set => SetLayout(ref _alignment, value);
    }

    /// <summary>Wrap at the rect's width or run past it.</summary>
    [Serialized]
    public HorizontalOverflow horizontalOverflow
    {
        get => _horizontalOverflow;
        set => SetLayout(ref _horizontalOverflow, value);
    }

    /// <summary>Drop lines below the rect or show them.</summary>
    [Serialized]
    public VerticalOverflow verticalOverflow
    {
        get => _verticalOverflow;
        set => SetLayout(ref _verticalOverflow, value);
    }

    /// <summary>Multiplier of the distance between lines.</summary>
    [Serialized]
    public float lineSpacing
    {
        get => _lineSpacing;
        set => SetLayout(ref _lineSpacing, float.IsFinite(value) ? value : 1f);
    }

    /// <summary>Align lines by the ink of their first glyph rather than by the pen (tighter left edges).</summary>
    [Serialized]
    public bool alignByGeometry
    {
        get => _alignByGeometry;
        set => SetLayout(ref _alignByGeometry, value);
    }

    /// <summary>Read rich-text tags; when off, tags are shown as typed.</summary>
    [Serialized]
    public bool supportRichText
    {
        get => _supportRichText;
        set => SetLayout(ref _supportRichText, value);
    }

    /// <summary>Width of the widest line with no wrapping (line breaks in the text still count).</summary>
    public float preferredWidth
    {
        get
        {
            if (_font is null)
            {
                return 0f;
            }

            if (_preferredWidthVersion != _layoutVersion)
            {
                _measure.Build(_text, _font, Settings(), new Rect(0f, 0f, float.PositiveInfinity, float.PositiveInfinity), wrap: false, truncate: false);
                _preferredWidth = _measure.Width;
                _preferredWidthVersion = _layoutVersion;
            }

            return _preferredWidth;
        }
    }

    /// <summary>Height of all lines when wrapped at the current rect width (no truncation).</summary>
    public float preferredHeight
    {
        get
        {
            if (_font is null)
            {
                return 0f;
            }

            var width = Owner is not null && transform is RectTransform rt ? rt.rect.width : 0f;
            if (_preferredHeightVersion != _layoutVersion || _preferredHeightWidth != width)
            {
                var wrap = _horizontalOverflow == HorizontalOverflow.Wrap;
                _measure.Build(_text, _font, Settings(), new Rect(0f, 0f, width, float.PositiveInfinity), wrap, truncate: false);
                _preferredHeight = _measure.Height;
                _preferredHeightVersion = _layoutVersion;
                _preferredHeightWidth = width;
            }

            return _preferredHeight;
        }
    }

    /// <summary>Characters in the last built mesh (one per UTF-16 unit of <see cref="text"/>).</summary>
    public int characterCount => _layout.Chars.Count;

    /// <summary>A copy lays out its own text; the template's layout would go stale under it.</summary>
    protected internal override void OnCloned(Component original, CloneMap map)
    {
        base.OnCloned(original, map);
        _layout = new TextLayout();
        _measure = new TextLayout();
        _pieces.Clear();
        _scratch.Clear();
        _preferredWidthVersion = -1;
        _preferredHeightVersion = -1;
        _building = false;
        _layoutVersion++;
    }

    /// <summary>Lines shown in the last built mesh.</summary>
    public int lineCount
    {
        get
        {
            var n = 0;
            foreach (var line in _layout.Lines)
            {
                n += line.Visible ? 1 : 0;
            }

            return n;
        }
    }

    /// <summary>Glyph pictures drawn for the last built mesh.</summary>
    internal int GlyphPieceCount => _pieces.Count;

    /// <summary>How far the pen moves after a character at a size and style (0 for control characters and combining marks).</summary>
    public static float GetCharacterAdvance(Font font, int codepoint, float size, FontStyle style = FontStyle.Normal)
    {
        ArgumentNullException.ThrowIfNull(font);
        return font.GetAdvance(codepoint, size, style);
    }

    /// <summary>How far the pen moves after a character at this text's size and style.</summary>
    public float GetCharacterAdvance(int codepoint) => _font is null ? 0f : _font.GetAdvance(codepoint, _fontSize, _fontStyle);

    /// <inheritdoc />
    public override void SetLayoutDirty()
    {
        base.SetLayoutDirty();
        _layoutVersion++;
    }

    /// <summary>The atlas to draw with: the window's, else a headless one on the current backend.</summary>
    internal static GlyphAtlasCache? ResolveAtlas()
    {
        if (_injectedAtlas is not null)
        {
            return _injectedAtlas;
        }

        if (RenderingSystem.glyphCache is { } shared)
        {
            if (!ReferenceEquals(_sharedSubscribed, shared))
            {
                if (_sharedSubscribed is not null)
                {
                    _sharedSubscribed.AtlasRebuilt -= OnAtlasRebuiltHandler;
                }

                shared.AtlasRebuilt += OnAtlasRebuiltHandler;
                _sharedSubscribed = shared;
            }

            return shared;
        }

        var backend = EngineHost.Current?.Backends.Render;
        if (backend is null)
        {
            return null;
        }

        if (_ownAtlas is null || !ReferenceEquals(_ownBackend, backend))
        {
            if (_ownAtlas is not null)
            {
                _ownAtlas.AtlasRebuilt -= OnAtlasRebuiltHandler;
            }

            Pictures.Clear();
            _ownAtlas = new GlyphAtlasCache(backend, new BlockGlyphRasterizer());
            _ownAtlas.AtlasRebuilt += OnAtlasRebuiltHandler;
            _ownBackend = backend;
        }

        return _ownAtlas;
    }

    /// <summary>Frees page textures the headless atlas outgrew (the canvas update calls it before anything is drawn).</summary>
    internal static void ReleaseRetiredOwnPages() => _ownAtlas?.ReleaseRetired();

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (!Live.Contains(this))
        {
            Live.Add(this);
        }
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        base.OnDisable();
        Live.Remove(this);
    }

    /// <inheritdoc />
    protected override void OnPopulateMesh(VertexStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        _pieces.Clear();
        if (_font is null)
        {
            _layout.Chars.Clear();
            _layout.Lines.Clear();
            return;
        }

        var rect = GetPixelAdjustedRect();
        _layout.Build(_text, _font, Settings(), rect, _horizontalOverflow == HorizontalOverflow.Wrap, _verticalOverflow == VerticalOverflow.Truncate);
        var chars = _layout.Chars;
        for (var i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            if (c.Visible && c.Kind is CharKind.Glyph or CharKind.Space or CharKind.Quad)
            {
                var x1 = c.X + c.Advance;
                stream.AddQuad(
                    new MeshVertex(new Vector3(c.X, c.Bottom, 0f), c.Color, new Vector2(0f, 0f)),
                    new MeshVertex(new Vector3(c.X, c.Top, 0f), c.Color, new Vector2(0f, 1f)),
                    new MeshVertex(new Vector3(x1, c.Top, 0f), c.Color, new Vector2(1f, 1f)),
                    new MeshVertex(new Vector3(x1, c.Bottom, 0f), c.Color, new Vector2(1f, 0f)));
            }
            else
            {
                var v = new MeshVertex(new Vector3(c.X, c.Baseline, 0f), c.Color, default);
                stream.AddQuad(v, v, v, v);
            }
        }

        BuildPieces();
    }

    internal override void AppendQuads(in UiDrawContext context, List<QuadDraw> output)
    {
        var chars = _layout.Chars;
        var n = chars.Count;
        var quads = mesh.quadCount;
        if (n == 0 || quads < n || _pieces.Count == 0)
        {
            return;
        }

        // A modifier may have appended copies of the characters (shadows, outlines): each copy draws the glyphs.
        var copies = quads / n;
        var m = transform.localToWorldMatrix;
        var v = mesh.vertices;
        var camera = context.Camera;
        for (var copy = 0; copy < copies; copy++)
        {
            for (var p = 0; p < _pieces.Count; p++)
            {
                var piece = _pieces[p];
                var c = chars[piece.Char];
                var at = ((copy * n) + piece.Char) * 4;
                var v0 = v[at];
                var v1 = v[at + 1];
                var v2 = v[at + 2];
                var v3 = v[at + 3];
                var cellW = c.Advance;
                var cellH = c.Top - c.Bottom;
                Vector3 a;
                Vector3 b;
                Vector3 d;
                Vector3 e;
                Color32 ca;
                Color32 cb;
                Color32 cd;
                Color32 ce;
                if (cellW > 1e-4f && cellH > 1e-4f)
                {
                    var fx0 = (piece.X0 - c.X) / cellW;
                    var fx1 = (piece.X1 - c.X) / cellW;
                    var fy0 = (piece.Y0 - c.Bottom) / cellH;
                    var fy1 = (piece.Y1 - c.Bottom) / cellH;
                    a = Bilinear(v0.position, v1.position, v2.position, v3.position, fx0, fy0);
                    b = Bilinear(v0.position, v1.position, v2.position, v3.position, fx0, fy1);
                    d = Bilinear(v0.position, v1.position, v2.position, v3.position, fx1, fy1);
                    e = Bilinear(v0.position, v1.position, v2.position, v3.position, fx1, fy0);
                    if (v0.color == v1.color && v1.color == v2.color && v2.color == v3.color)
                    {
                        ca = cb = cd = ce = v0.color;
                    }
                    else
                    {
                        ca = BilinearColor(v0.color, v1.color, v2.color, v3.color, fx0, fy0);
                        cb = BilinearColor(v0.color, v1.color, v2.color, v3.color, fx0, fy1);
                        cd = BilinearColor(v0.color, v1.color, v2.color, v3.color, fx1, fy1);
                        ce = BilinearColor(v0.color, v1.color, v2.color, v3.color, fx1, fy0);
                    }
                }
                else
                {
                    var delta = v0.position - new Vector3(c.X, c.Bottom, 0f);
                    a = new Vector3(piece.X0, piece.Y0, 0f) + delta;
                    b = new Vector3(piece.X0, piece.Y1, 0f) + delta;
                    d = new Vector3(piece.X1, piece.Y1, 0f) + delta;
                    e = new Vector3(piece.X1, piece.Y0, 0f) + delta;
                    ca = cb = cd = ce = v0.color;
                }

                var q = new QuadDraw
                {
                    texture = piece.Texture,
                    p0 = UiProjection.ToScreen(m.MultiplyPoint3x4(a), camera),
                    p1 = UiProjection.ToScreen(m.MultiplyPoint3x4(b), camera),
                    p2 = UiProjection.ToScreen(m.MultiplyPoint3x4(d), camera),
                    p3 = UiProjection.ToScreen(m.MultiplyPoint3x4(e), camera),
                    uv0 = new Vector2(piece.Uv.xMin, piece.Uv.yMin),
                    uv1 = new Vector2(piece.Uv.xMin, piece.Uv.yMax),
                    uv2 = new Vector2(piece.Uv.xMax, piece.Uv.yMax),
                    uv3 = new Vector2(piece.Uv.xMax, piece.Uv.yMin),
                    c0 = UiProjection.Fade(ca, GroupAlpha),
                    c1 = UiProjection.Fade(cb, GroupAlpha),
                    c2 = UiProjection.Fade(cd, GroupAlpha),
                    c3 = UiProjection.Fade(ce, GroupAlpha),
                    clip = HasClip,
                    clipRect = ClipRect,
                };
                if (!HasClip || !UiProjection.OutsideClip(q))
                {
                    output.Add(q);
                }
            }
        }
    }

    private static void MarkAllDirty()
    {
        foreach (var t in Live)
        {
            if (!t._building)
            {
                t.SetVerticesDirty();
            }
        }
    }

    private static void OnAtlasRebuilt(FontFace face, int pixelSize)
    {
        _atlasGeneration++;
        Pictures.Clear();
        try
        {
            fontAtlasRebuilt?.Invoke(face, pixelSize);
        }
        catch (Exception ex)
        {
            Log.Error("[UI]a font-atlas listener failed", ex);
        }

        MarkAllDirty();
    }

    private static Vector3 Bilinear(Vector3 v0, Vector3 v1, Vector3 v2, Vector3 v3, float fx, float fy)
    {
        var bottom = v0 + ((v3 - v0) * fx);
        var top = v1 + ((v2 - v1) * fx);
        return bottom + ((top - bottom) * fy);
    }

    private static Color32 BilinearColor(Color32 v0, Color32 v1, Color32 v2, Color32 v3, float fx, float fy)
    {
        fx = Mathf.Clamp01(fx);
        fy = Mathf.Clamp01(fy);
        var bottom = Color32.Lerp(v0, v3, fx);
        var top = Color32.Lerp(v1, v2, fx);
        return Color32.Lerp(bottom, top, fy);
    }

    private TextSettings Settings() => new(_fontSize, _fontStyle, color, _supportRichText, _alignment, _lineSpacing, _alignByGeometry);

    private void SetLayout<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        SetAllDirty();
    }

    private void BuildPieces()
    {
        var atlas = ResolveAtlas();
        if (atlas is null || _font is null)
        {
            return;
        }

        _building = true;
        try
        {
            // A page that grows while this text's glyphs are added moves the glyphs placed before: place them again.
            for (var attempt = 0; attempt < 3; attempt++)
            {
                var generation = _atlasGeneration;
                _pieces.Clear();
                AddPieces(atlas, _font);
                if (generation == _atlasGeneration)
                {
                    break;
                }
            }
        }
        finally
        {
            _building = false;
        }
    }

    private void AddPieces(GlyphAtlasCache atlas, Font font)
    {
        var scale = pixelScale;
        var chars = _layout.Chars;
        for (var i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            if (c.Kind != CharKind.Glyph || !c.Visible || c.Face is null || c.Size <= 0f)
            {
                continue;
            }

            var pictures = GetPictures(atlas, font, c, scale);
            foreach (var q in pictures)
            {
                _pieces.Add(new GlyphPiece(i, c.X + (q.X0 / scale), c.Baseline + (q.Y0 / scale), c.X + (q.X1 / scale), c.Baseline + (q.Y1 / scale), q.Uv, q.Texture));
            }
        }
    }

    /// <summary>
    /// The atlas quads of a glyph at a pixel size, relative to its pen on the baseline, in pixels. They are kept per
    /// glyph and size so rebuilding a text that shows known glyphs asks nothing of the atlas; the store is emptied
    /// whenever a page is re-allocated.
    /// </summary>
    private GlyphPicture[] GetPictures(GlyphAtlasCache atlas, Font font, in CharInfo c, float scale)
    {
        var pixelSize = Math.Clamp((int)MathF.Round(c.Size * scale), 1, 512);
        var key = new GlyphKey(c.Face!, c.Codepoint, pixelSize, c.SyntheticBold, atlas);
        if (Pictures.TryGetValue(key, out var cached))
        {
            return cached;
        }

        var run = new GlyphRun(font, c.Size, c.Style, [new PlacedGlyph(c.Face!, c.Codepoint, c.GlyphIndex, 0f, c.Advance, c.SyntheticBold)], c.Advance);
        _scratch.Clear();
        var generation = _atlasGeneration;
        atlas.AppendQuads(run, Vector2.zero, scale, new Color32(255, 255, 255, 255), _scratch);
        var result = new GlyphPicture[_scratch.Count];
        for (var k = 0; k < result.Length; k++)
        {
            var q = _scratch[k];
            result[k] = new GlyphPicture(q.p0.x, q.p0.y, q.p2.x, q.p2.y, Rect.MinMaxRect(q.uv0.x, q.uv0.y, q.uv2.x, q.uv2.y), q.texture);
        }

        if (generation == _atlasGeneration)
        {
            Pictures[key] = result;
        }

        return result;
    }

    private readonly record struct GlyphKey(FontFace Face, int Codepoint, int PixelSize, bool Bold, GlyphAtlasCache Atlas);

    private readonly record struct GlyphPicture(float X0, float Y0, float X1, float Y1, Rect Uv, TextureHandle Texture);

    /// <summary>One glyph picture of a character: where it lies (local units), where it is in the atlas.</summary>
    private readonly record struct GlyphPiece(int Char, float X0, float Y0, float X1, float Y1, Rect Uv, TextureHandle Texture);
}
