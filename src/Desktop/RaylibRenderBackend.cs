using Corvanta.Engine;
using static Raylib_cs.Raylib;
using Image = Raylib_cs.Image;
using RlBlend = Raylib_cs.BlendMode;
using RlFilter = Raylib_cs.TextureFilter;
using RlTexture = Raylib_cs.Texture2D;
using RlWrap = Raylib_cs.TextureWrap;

namespace Corvanta.Desktop;

/// <summary>
/// Draws the engine's quads through the native immediate-mode batch: consecutive quads with the same
/// texture and blending go out in one draw call; a texture, blend or clip change flushes. The engine
/// works in screen pixels with the origin at the bottom left and UVs from the bottom of the image;
/// the window's origin is the top left, so both are flipped here. Face culling stays off so mirrored
/// sprites (negative scale) and turned cards show both sides.
/// </summary>
internal sealed unsafe class RaylibRenderBackend : IRenderBackend, IDisposable
{
    private readonly Dictionary<int, RlTexture> _textures = [];
    private RlTexture _white;
    private int _nextTexture = 1;
    private Rect? _clip;
    private BlendMode _blend;
    private float _height;

    public RaylibRenderBackend()
    {
        var pixel = stackalloc byte[] { 255, 255, 255, 255 };
        _white = Upload(1, 1, new ReadOnlySpan<byte>(pixel, 4));
    }

    /// <summary>Quads sent in the last frame begun.</summary>
    public int QuadsThisFrame { get; private set; }

    /// <summary>Live textures (not counting the internal white one).</summary>
    public int TextureCount => _textures.Count;

    /// <summary>Bytes of the live textures, counted as 4 bytes a pixel.</summary>
    public long TextureBytes => _textures.Values.Sum(t => (long)t.Width * t.Height * 4);

    public void BeginFrame(Color clearColor)
    {
        QuadsThisFrame = 0;
        _height = GetScreenHeight();
        BeginDrawing();
        ClearBackground(new Raylib_cs.Color(ToByte(clearColor.r), ToByte(clearColor.g), ToByte(clearColor.b), ToByte(clearColor.a)));
        Raylib_cs.Rlgl.DisableBackfaceCulling();
    }

    public void DrawQuad(in QuadDraw q)
    {
        SetClip(q.clip ? q.clipRect : null);
        SetBlend(q.blend);
        var id = q.texture.IsValid && _textures.TryGetValue(q.texture.Value, out var t) ? t.Id : _white.Id;
        Raylib_cs.Rlgl.SetTexture(id);
        Raylib_cs.Rlgl.Begin(Raylib_cs.DrawMode.Quads);
        Raylib_cs.Rlgl.Normal3f(0, 0, 1);

        // Counter-clockwise in window space: top-left, bottom-left, bottom-right, top-right.
        Corner(q.p1, q.uv1, q.c1);
        Corner(q.p0, q.uv0, q.c0);
        Corner(q.p3, q.uv3, q.c3);
        Corner(q.p2, q.uv2, q.c2);
        Raylib_cs.Rlgl.End();
        QuadsThisFrame++;
    }

    /// <summary>Sends what is batched; the screen read-back calls it before reading.</summary>
    public void Flush()
    {
        Raylib_cs.Rlgl.SetTexture(0);
        Raylib_cs.Rlgl.DrawRenderBatchActive();
    }

    public void EndFrame()
    {
        SetClip(null);
        SetBlend(BlendMode.Alpha);
        Flush();
        Raylib_cs.Rlgl.EnableBackfaceCulling();
        EndDrawing();
    }

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, TextureWrap wrap = TextureWrap.Clamp, TextureFilter filter = TextureFilter.Bilinear)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            Log.Error($"[Render]texture {width}x{height} needs {(long)width * height * 4} bytes, got {rgba.Length}");
            return TextureHandle.None;
        }

        var texture = Upload(width, height, rgba);
        if (texture.Id == 0)
        {
            Log.Error($"[Render]could not create a {width}x{height} texture");
            return TextureHandle.None;
        }

        var handle = new TextureHandle(_nextTexture++);
        _textures[handle.Value] = texture;
        SetTextureSampling(handle, wrap, filter);
        return handle;
    }

    public void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> rgba)
    {
        if (!_textures.TryGetValue(texture.Value, out var t))
        {
            return;
        }

        if (rgba.Length != t.Width * t.Height * 4)
        {
            Log.Error($"[Render]texture update of {rgba.Length} bytes for a {t.Width}x{t.Height} texture ignored");
            return;
        }

        // Quads already batched must be drawn with the old pixels.
        Flush();
        fixed (byte* p = rgba)
        {
            Raylib_cs.Raylib.UpdateTexture(t, p);
        }
    }

    public void SetTextureSampling(TextureHandle texture, TextureWrap wrap, TextureFilter filter)
    {
        if (_textures.TryGetValue(texture.Value, out var t))
        {
            SetTextureFilter(t, filter == TextureFilter.Point ? RlFilter.Point : RlFilter.Bilinear);
            SetTextureWrap(t, wrap == TextureWrap.Repeat ? RlWrap.Repeat : RlWrap.Clamp);
        }
    }

    public void DestroyTexture(TextureHandle texture)
    {
        if (_textures.Remove(texture.Value, out var t))
        {
            Flush();
            UnloadTexture(t);
        }
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
        {
            UnloadTexture(t);
        }

        _textures.Clear();
        if (_white.Id != 0)
        {
            UnloadTexture(_white);
            _white = default;
        }
    }

    private void Corner(Vector3 p, Vector2 uv, Color32 c)
    {
        Raylib_cs.Rlgl.Color4ub(c.r, c.g, c.b, c.a);
        Raylib_cs.Rlgl.TexCoord2f(uv.x, 1f - uv.y);
        Raylib_cs.Rlgl.Vertex2f(p.x, _height - p.y);
    }

    private void SetClip(Rect? clip)
    {
        if (Nullable.Equals(clip, _clip))
        {
            return;
        }

        Flush();
        if (_clip != null)
        {
            EndScissorMode();
        }

        _clip = clip;
        if (clip is { } c)
        {
            var x0 = (int)MathF.Floor(c.xMin);
            var x1 = (int)MathF.Ceiling(c.xMax);
            var top = (int)MathF.Floor(_height - c.yMax);
            var bottom = (int)MathF.Ceiling(_height - c.yMin);
            BeginScissorMode(x0, top, Math.Max(0, x1 - x0), Math.Max(0, bottom - top));
        }
    }

    private void SetBlend(BlendMode blend)
    {
        if (blend == _blend)
        {
            return;
        }

        Flush();
        _blend = blend;
        Raylib_cs.Rlgl.SetBlendMode(blend == BlendMode.Additive ? RlBlend.Additive : RlBlend.Alpha);
    }

    private static RlTexture Upload(int width, int height, ReadOnlySpan<byte> rgba)
    {
        fixed (byte* p = rgba)
        {
            var image = new Raylib_cs.Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            return LoadTextureFromImage(image);
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
