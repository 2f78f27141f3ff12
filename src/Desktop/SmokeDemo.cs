/*
 * Draws a fixed test scene with a set of window backends, one call to Frame per rendered frame.
 * The constructor makes what lasts: seeded sprites, a checker texture, a tone and the voice that
 * plays it. Frame stores the window size, refills one shared quad list through the Add methods and
 * then submits that list in order, so a later quad covers an earlier one. Layout is written in
 * pixels from the top left, while quads have y growing upwards, so helpers subtract from the
 * stored height, which must be set first. Dispose releases the voice, clip and texture while the
 * backends are still open.
 */
using Corvanta.Engine;
using N = System.Numerics;

namespace Corvanta.Desktop;

/// <summary>
/// A fixed little scene that exercises every path of the window backends through the engine's
/// interfaces: moving, rotated, tinted and overlapping quads drawn in sorting order, a clipped
/// panel, a decoded texture, two cards turned in perspective (projected and depth-sorted), text in
/// the three shipped scripts at two sizes plus a bold line, and one short sound.
/// </summary>
internal sealed class SmokeDemo : IDisposable
{
    private static readonly (string Font, string Text)[] Lines =
    [
        (FontLibrary.Chinese, "欢迎来到游戏大厅"),
        (FontLibrary.Thai, "ยินดีต้อนรับ"),
        (FontLibrary.Latin, "Welcome, player 12,345"),
    ];

    /// <summary>
    /// The backends, glyph cache and fonts belong to the caller; Dispose leaves them alone.
    /// </summary>
    private readonly EngineBackends _backends;
    private readonly GlyphAtlasCache _glyphs;
    private readonly FontLibrary _fonts;
    private readonly List<Sprite> _sprites = [];
    private readonly List<QuadDraw> _quads = [];
    private readonly TextureHandle _checker;
    private readonly AudioClipHandle _beep;
    private readonly AudioVoiceHandle _voice;
    private float _width;
    private float _height;

    public SmokeDemo(EngineBackends backends, GlyphAtlasCache glyphs, FontLibrary fonts)
    {
        _backends = backends;
        _glyphs = glyphs;
        _fonts = fonts;
        // The fixed seed repeats the same colours and orders from run to run; an extra draw inside
        // the loop would shift those after it.
        var rng = new System.Random(7);
        for (var i = 0; i < 14; i++)
        {
            // The upper bound of Next is exclusive, so channels run from 80 to 255 and fit a byte.
            // Alpha 200 lets overlapped sprites show through.
            var color = new Color32((byte)rng.Next(80, 256), (byte)rng.Next(80, 256), (byte)rng.Next(80, 256), 200);
            _sprites.Add(new Sprite(new N.Vector2(380 + (i * 62), 520 + ((i % 3) * 40)), 40 + (i * 3), color, rng.Next(-3, 4), i * 0.45f));
        }

        _checker = MakeCheckerTexture();
        _beep = backends.Audio.LoadClip(MakeBeep(), ".wav");
        _voice = backends.Audio.CreateVoice();
    }

    /// <summary>
    /// Plays the sound only when the frame number is 1, so a caller that never passes 1 hears
    /// nothing.
    /// </summary>
    public void Frame(int frame, float time, int width, int height)
    {
        _width = width;
        _height = height;
        if (frame == 1)
        {
            _backends.Audio.SetVolume(_voice, 0.2f);
            _backends.Audio.Play(_voice, _beep);
        }

        // Runs before this frame's text is laid out, so no quad waiting to be drawn can point at a
        // page freed here.
        _glyphs.ReleaseRetired();
        _quads.Clear();
        AddCards(time);
        AddSprites(time);
        AddClippedPanel(time);
        AddText();
        var render = _backends.Render;
        render.BeginFrame(new Color(18 / 255f, 24 / 255f, 44 / 255f, 1f));
        foreach (var q in _quads)
        {
            render.DrawQuad(q);
        }
    }

    private void AddCards(float t)
    {
        var view = N.Matrix4x4.CreateLookAt(new N.Vector3(0, 0, 6), N.Vector3.Zero, N.Vector3.UnitY);
        var projection = N.Matrix4x4.CreatePerspectiveFieldOfView(45f * MathF.PI / 180f, _width / _height, 0.1f, 100f);
        var cards = new List<(float Depth, QuadDraw Quad)>();
        // The first card sways between 25 and 45 degrees, the second stays at -50. Both centres
        // lie at z 0, so the steeper second card averages slightly nearer and is drawn on top.
        foreach (var (angle, tint, shift) in new[] { (35f + (10f * MathF.Sin(t)), new Color32(255, 255, 255, 255), 2.4f), (-50f, new Color32(255, 180, 120, 255), 3.1f) })
        {
            // Vectors are rows here, so the leftmost matrix applies first: the card turns about
            // its own axis, then moves aside. Swapped, it would orbit the origin.
            var world = N.Matrix4x4.CreateRotationY(angle * MathF.PI / 180f) * N.Matrix4x4.CreateTranslation(shift, 0.6f, 0);
            var toClip = world * view * projection;
            Vector3 Project(float x, float y)
            {
                var c = N.Vector4.Transform(new N.Vector4(x, y, 0, 1), toClip);
                // Dividing by W gives the foreshortening and maps the view to -1..1, which is then
                // scaled to pixels: 0.5 on a 1280 wide window lands at 960.
                return new Vector3(((c.X / c.W) + 1f) * 0.5f * _width, ((c.Y / c.W) + 1f) * 0.5f * _height, c.Z / c.W);
            }

            var q = new QuadDraw
            {
                texture = _checker,
                p0 = Project(-0.6f, -0.85f),
                p1 = Project(-0.6f, 0.85f),
                p2 = Project(0.6f, 0.85f),
                p3 = Project(0.6f, -0.85f),
            };
            q.SetUv(new Rect(0, 0, 1, 1));
            q.SetColor(tint);
            cards.Add(((q.p0.z + q.p1.z + q.p2.z + q.p3.z) / 4f, q));
        }

        // Far to near, as the draw pass sorts 3-D quads.
        _quads.AddRange(cards.OrderByDescending(c => c.Depth).Select(c => c.Quad));
    }

    private void AddSprites(float t)
    {
        // Sorting order first, then insertion order, as the scene's draw rule has it.
        foreach (var s in _sprites.OrderBy(s => s.Order))
        {
            var p = s.Home + new N.Vector2(MathF.Cos(t + s.Phase) * 30f, MathF.Sin((t * 1.3f) + s.Phase) * 20f);
            _quads.Add(Box(p, new N.Vector2(s.Size, s.Size * 0.6f), t + s.Phase, s.Color, TextureHandle.None, null));
        }

        _quads.Add(Box(new N.Vector2(108, 608), new N.Vector2(96, 96), 0f, new Color32(255, 255, 255, 255), _checker, null));
    }

    private void AddClippedPanel(float t)
    {
        // The same rectangle as the box below, measured from the bottom: centre 460 plus half of
        // 120 puts its lower edge 520 from the top. Change both together.
        var panel = new Rect(60, _height - 520, 260, 120);
        _quads.Add(Box(new N.Vector2(190, 460), new N.Vector2(260, 120), 0f, new Color32(40, 60, 100, 255), TextureHandle.None, null));
        for (var i = 0; i < 6; i++)
        {
            // Bars wrap from 380 back to 0. Turned by 0.5 rad they reach about 60 pixels to each
            // side, so the jump happens practically outside the panel's 60 to 320 span.
            var x = 0f + (((t * 80f) + (i * 70)) % 380f);
            _quads.Add(Box(new N.Vector2(x, 460), new N.Vector2(50, 160), 0.5f, new Color32(250, 210, 60, 255), TextureHandle.None, panel));
        }
    }

    private void AddText()
    {
        var top = 70f;
        foreach (var size in new[] { 22f, 40f })
        {
            foreach (var (fontName, text) in Lines)
            {
                if (_fonts.GetFont(fontName) is not { } font)
                {
                    // A missing font takes no space, since top has not moved yet.
                    continue;
                }

                // The text origin is the baseline: top plus ascent, flipped. With top 70, ascent
                // 20 and height 720 it sits at 630.
                _glyphs.AppendQuads(font.Shape(text, size), new Vector2(60, _height - (top + font.GetAscent(size))), 1f, new Color32(255, 255, 255, 255), _quads);
                top += font.GetLineHeight(size);
            }

            top += 12f;
        }

        if (_fonts.GetFont(FontLibrary.Latin) is { } latin)
        {
            var bold = latin.Shape("Bold 12,345 欢迎 ยินดี", 28, FontStyle.Bold);
            _glyphs.AppendQuads(bold, new Vector2(60, _height - (top + latin.GetAscent(28))), 1f, new Color32(255, 220, 90, 255), _quads);
        }
    }

    /// <summary>A rotated box centred on a point given from the top left of the window.</summary>
    private QuadDraw Box(N.Vector2 centreFromTop, N.Vector2 size, float angle, Color32 color, TextureHandle texture, Rect? clip)
    {
        // Rotates about the box's own centre before moving it into place, flipping y on the way.
        var m = N.Matrix3x2.CreateRotation(angle) * N.Matrix3x2.CreateTranslation(centreFromTop.X, _height - centreFromTop.Y);
        Vector3 P(float x, float y)
        {
            var v = N.Vector2.Transform(new N.Vector2(x * size.X, y * size.Y), m);
            return new Vector3(v.X, v.Y, 0);
        }

        // Corners run bottom left, top left, top right, bottom right, the same order the cards
        // use, so SetUv maps the texture alike on both.
        var q = new QuadDraw { texture = texture, p0 = P(-0.5f, -0.5f), p1 = P(-0.5f, 0.5f), p2 = P(0.5f, 0.5f), p3 = P(0.5f, -0.5f), clip = clip.HasValue, clipRect = clip ?? default };
        q.SetUv(new Rect(0, 0, 1, 1));
        q.SetColor(color);
        return q;
    }

    /// <summary>A checker card face, round-tripped through PNG so the encoder and decoder are exercised too.</summary>
    private TextureHandle MakeCheckerTexture()
    {
        const int size = 64;
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Squares are 16 pixels wide: x 20, y 5 gives 1 + 0, odd, so the dark colour.
                var light = ((x / 16) + (y / 16)) % 2 == 0;
                var o = ((y * size) + x) * 4;
                (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = light ? ((byte)230, (byte)230, (byte)240, (byte)255) : ((byte)200, (byte)40, (byte)60, (byte)255);
            }
        }

        var png = _backends.ScreenCapture.EncodePng(size, size, rgba);
        var decoded = _backends.TextureDecoder.Decode(png);
        if (!decoded.Success)
        {
            // A failed decode is logged rather than thrown, and the scene goes on without the
            // checker texture.
            Log.Error($"[Smoke]could not decode the checker PNG: {decoded.Error}");
            return TextureHandle.None;
        }

        return _backends.Render.CreateTexture(decoded.Width, decoded.Height, decoded.Rgba);
    }

    /// <summary>A 0.1 s 880 Hz tone as a 16-bit mono WAV file.</summary>
    private static byte[] MakeBeep()
    {
        const int rate = 22050;
        const int samples = rate / 10;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The u8 literals write bare bytes; writing a string would put a length prefix before the
        // tag and break the header.
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 2205 samples give 36 + 4410 = 4446.
        w.Write(36 + (samples * 2));
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        for (var i = 0; i < samples; i++)
        {
            // The peak of 8000 is about a quarter of full scale, and 0.1 s holds 88 whole cycles,
            // so the tone ends close to zero.
            w.Write((short)(MathF.Sin(i * 880f * 2f * MathF.PI / rate) * 8000f));
        }

        w.Flush();
        return ms.ToArray();
    }

    public void Dispose()
    {
        // The voice goes before the clip it was given to play.
        _backends.Audio.DestroyVoice(_voice);
        _backends.Audio.UnloadClip(_beep);
        _backends.Render.DestroyTexture(_checker);
    }

    /// <summary>
    /// Home is in pixels from the top left. Phase offsets both the drift and the spin, so sprites
    /// do not move in step. Inside this class the name hides the engine's Sprite.
    /// </summary>
    private sealed record Sprite(N.Vector2 Home, float Size, Color32 Color, int Order, float Phase);
}
