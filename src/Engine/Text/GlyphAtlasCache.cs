namespace Corvanta.Engine;

/// <summary>A glyph bitmap: coverage 0..255, one byte per pixel, rows from the top.</summary>
/// <param name="Codepoint">The character.</param>
/// <param name="Width">Bitmap width (0 for blank glyphs such as spaces).</param>
/// <param name="Height">Bitmap height.</param>
/// <param name="OffsetX">Left edge relative to the pen, in pixels.</param>
/// <param name="OffsetY">Top edge relative to the baseline in pixels, measured downwards (negative is above the baseline).</param>
/// <param name="Coverage">Width * height bytes.</param>
public readonly record struct RasterGlyph(int Codepoint, int Width, int Height, int OffsetX, int OffsetY, byte[] Coverage);

/// <summary>Turns glyph outlines into bitmaps; the window backend provides one, headless runs go without.</summary>
public interface IGlyphRasterizer
{
    /// <summary>Rasterises the code points of a face at a size in pixels per em; one result per code point, in order.</summary>
    RasterGlyph[] Rasterize(FontFace face, int pixelSize, ReadOnlySpan<int> codepoints);
}

/// <summary>
/// Glyph atlases per face and pixel size on a render backend: glyphs are rasterised the first time
/// a run needs them and shelf-packed into an RGBA page (white, coverage in alpha, so the quad colour
/// tints it) that doubles in height when full. Runs become ordinary textured quads, drawn at the size
/// they were rasterised at and snapped to whole pixels so text stays sharp.
/// </summary>
public sealed class GlyphAtlasCache : IDisposable
{
    private readonly IRenderBackend _render;
    private readonly IGlyphRasterizer _rasterizer;
    private readonly Dictionary<(FontFace Face, int Size), Page> _pages = [];
    private readonly List<TextureHandle> _retired = [];

    /// <summary>Makes a cache drawing through a backend with a rasteriser.</summary>
    public GlyphAtlasCache(IRenderBackend render, IGlyphRasterizer rasterizer)
    {
        _render = render ?? throw new ArgumentNullException(nameof(render));
        _rasterizer = rasterizer ?? throw new ArgumentNullException(nameof(rasterizer));
    }

    /// <summary>Raised after a page was re-allocated larger (its texture changed); text meshes built earlier must be rebuilt.</summary>
    public event Action<FontFace, int>? AtlasRebuilt;

    /// <summary>Number of pages (face and size pairs) alive.</summary>
    public int PageCount => _pages.Count;

    /// <summary>Bytes of the atlas pages' pixels kept on the CPU side (RGBA, the uploaded texture is as large again).</summary>
    public long PixelBytes => _pages.Values.Sum(p => (long)Page.Width * p.Height * 4);

    /// <summary>Frees textures that pages outgrew; call at the start of a frame, when no queued quad still uses them.</summary>
    public void ReleaseRetired()
    {
        foreach (var t in _retired)
        {
            _render.DestroyTexture(t);
        }

        _retired.Clear();
    }

    /// <summary>
    /// Appends the quads of a run whose pen starts at <paramref name="baseline"/> (screen pixels, origin
    /// bottom-left, y up), scaled by <paramref name="scale"/> (glyphs are rasterised at the scaled size).
    /// </summary>
    public void AppendQuads(GlyphRun run, Vector2 baseline, float scale, Color32 color, List<QuadDraw> output, Rect? clip = null)
    {
        ArgumentNullException.ThrowIfNull(run);
        ArgumentNullException.ThrowIfNull(output);
        if (run.Glyphs.Count == 0 || !(scale > 0f))
        {
            return;
        }

        var size = Math.Clamp((int)MathF.Round(run.PixelSize * scale), 1, 512);
        var drawScale = size / run.PixelSize;
        foreach (var group in run.Glyphs.GroupBy(g => g.Face))
        {
            GetPage(group.Key, size).Ensure(group.Select(g => g.Codepoint));
        }

        var boldSteps = (int)Font.GetBoldOffset(size);
        var ox = MathF.Round(baseline.x);
        var oy = MathF.Round(baseline.y);
        foreach (var g in run.Glyphs)
        {
            var page = GetPage(g.Face, size);
            page.Flush();
            if (!page.Slots.TryGetValue(g.Codepoint, out var slot) || slot.W == 0)
            {
                continue;
            }

            var left = ox + MathF.Round(g.X * drawScale) + slot.OffsetX;
            var top = oy - slot.OffsetY;
            var uv = new Rect((float)slot.X / Page.Width, 1f - ((float)(slot.Y + slot.H) / page.Height), (float)slot.W / Page.Width, (float)slot.H / page.Height);
            var copies = g.SyntheticBold ? boldSteps : 0;
            for (var step = 0; step <= copies; step++)
            {
                var x = left + step;
                var q = new QuadDraw
                {
                    texture = page.Texture,
                    p0 = new Vector3(x, top - slot.H, 0),
                    p1 = new Vector3(x, top, 0),
                    p2 = new Vector3(x + slot.W, top, 0),
                    p3 = new Vector3(x + slot.W, top - slot.H, 0),
                    clip = clip.HasValue,
                    clipRect = clip ?? default,
                };
                q.SetUv(uv);
                q.SetColor(color);
                output.Add(q);
            }
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        ReleaseRetired();
        foreach (var page in _pages.Values)
        {
            _render.DestroyTexture(page.Texture);
        }

        _pages.Clear();
    }

    private Page GetPage(FontFace face, int size)
    {
        if (!_pages.TryGetValue((face, size), out var page))
        {
            page = new Page(this, face, size);
            _pages[(face, size)] = page;
        }

        return page;
    }

    private readonly record struct Slot(int X, int Y, int W, int H, int OffsetX, int OffsetY);

    private sealed class Page
    {
        public const int Width = 1024;
        private const int StartHeight = 128;
        private const int MaxHeight = 4096;
        private const int Padding = 1;

        private readonly GlyphAtlasCache _owner;
        private readonly FontFace _face;
        private readonly int _size;
        private byte[] _pixels;
        private int _shelfX;
        private int _shelfY;
        private int _shelfHeight;
        private bool _dirty;
        private bool _fullReported;

        public Page(GlyphAtlasCache owner, FontFace face, int size)
        {
            _owner = owner;
            _face = face;
            _size = size;
            Height = StartHeight;
            _pixels = new byte[Width * Height * 4];
            Texture = owner._render.CreateTexture(Width, Height, _pixels);
        }

        public Dictionary<int, Slot> Slots { get; } = [];

        public int Height { get; private set; }

        public TextureHandle Texture { get; private set; }

        public void Ensure(IEnumerable<int> codepoints)
        {
            var missing = codepoints.Where(cp => !Slots.ContainsKey(cp)).Distinct().ToArray();
            if (missing.Length == 0)
            {
                return;
            }

            RasterGlyph[] glyphs;
            try
            {
                glyphs = _owner._rasterizer.Rasterize(_face, _size, missing);
            }
            catch (Exception ex)
            {
                Log.Error($"[Font]rasterising {missing.Length} glyphs of '{_face.Name}' at {_size}px failed", ex);
                glyphs = [];
            }

            foreach (var cp in missing)
            {
                Slots[cp] = default;
            }

            foreach (var g in glyphs)
            {
                if (Slots.TryGetValue(g.Codepoint, out var existing) && existing.W == 0)
                {
                    Slots[g.Codepoint] = Pack(g);
                }
            }
        }

        /// <summary>Uploads new glyphs once, before their quads go out.</summary>
        public void Flush()
        {
            if (_dirty)
            {
                _owner._render.UpdateTexture(Texture, _pixels);
                _dirty = false;
            }
        }

        private Slot Pack(RasterGlyph g)
        {
            var w = g.Width;
            var h = g.Height;
            if (w <= 0 || h <= 0 || g.Coverage == null || g.Coverage.Length < w * h)
            {
                return default;
            }

            if (!TryPlace(w, h, out var x, out var y))
            {
                if (!_fullReported)
                {
                    _fullReported = true;
                    Log.Warning($"[Font]glyph atlas of '{_face.Name}' at {_size}px is full; further new glyphs are left out");
                }

                return default;
            }

            for (var row = 0; row < h; row++)
            {
                for (var col = 0; col < w; col++)
                {
                    var at = (((y + row) * Width) + x + col) * 4;
                    _pixels[at] = _pixels[at + 1] = _pixels[at + 2] = 255;
                    _pixels[at + 3] = g.Coverage[(row * w) + col];
                }
            }

            _dirty = true;
            return new Slot(x, y, w, h, g.OffsetX, g.OffsetY);
        }

        private bool TryPlace(int w, int h, out int x, out int y)
        {
            x = y = 0;
            if (w + Padding > Width)
            {
                return false;
            }

            if (_shelfX + w + Padding > Width)
            {
                _shelfY += _shelfHeight;
                _shelfX = 0;
                _shelfHeight = 0;
            }

            while (_shelfY + Math.Max(_shelfHeight, h + Padding) > Height)
            {
                if (!Grow())
                {
                    return false;
                }
            }

            x = _shelfX;
            y = _shelfY;
            _shelfX += w + Padding;
            _shelfHeight = Math.Max(_shelfHeight, h + Padding);
            return true;
        }

        private bool Grow()
        {
            if (Height >= MaxHeight)
            {
                return false;
            }

            // Shelves only grow downwards, so every glyph keeps its pixel place in the taller page.
            var height = Height * 2;
            var pixels = new byte[Width * height * 4];
            _pixels.CopyTo(pixels, 0);
            var texture = _owner._render.CreateTexture(Width, height, pixels);
            if (!texture.IsValid)
            {
                return false;
            }

            _owner._retired.Add(Texture);
            Texture = texture;
            _pixels = pixels;
            Height = height;
            _dirty = false;
            Log.Debug($"[Font]glyph atlas of '{_face.Name}' at {_size}px grown to {Width}x{height}");
            _owner.AtlasRebuilt?.Invoke(_face, _size);
            return true;
        }
    }
}
