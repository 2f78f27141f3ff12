namespace Corvanta.Engine;

/// <summary>
/// Render backend for tests and headless runs: keeps the quads of the frame being drawn and of the
/// last finished frame, and the pixels of every live texture.
/// </summary>
public sealed class RecordingRenderBackend : IRenderBackend
{
    private readonly Dictionary<int, RecordedTexture> _textures = [];
    private List<QuadDraw> _current = [];
    private List<QuadDraw> _last = [];
    private int _nextTexture = 1;

    /// <summary>Quads of the last finished frame, in submission order.</summary>
    public IReadOnlyList<QuadDraw> LastFrame => _last;

    /// <summary>Quads submitted so far in the frame being drawn.</summary>
    public IReadOnlyList<QuadDraw> CurrentFrame => _current;

    /// <summary>Clear colour of the last frame begun.</summary>
    public Color ClearColor { get; private set; }

    /// <summary>Frames finished.</summary>
    public int FramesPresented { get; private set; }

    /// <summary>Live textures.</summary>
    public int TextureCount => _textures.Count;

    /// <inheritdoc />
    public void BeginFrame(Color clearColor)
    {
        ClearColor = clearColor;
        _current.Clear();
    }

    /// <inheritdoc />
    public void DrawQuad(in QuadDraw quad) => _current.Add(quad);

    /// <inheritdoc />
    public void EndFrame()
    {
        (_last, _current) = (_current, _last);
        _current.Clear();
        FramesPresented++;
    }

    /// <inheritdoc />
    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, TextureWrap wrap = TextureWrap.Clamp, TextureFilter filter = TextureFilter.Bilinear)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            Log.Error("[Render]texture pixel data does not match its size");
            return TextureHandle.None;
        }

        var id = _nextTexture++;
        _textures[id] = new RecordedTexture(width, height, rgba.ToArray(), wrap, filter);
        return new TextureHandle(id);
    }

    /// <inheritdoc />
    public void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> rgba)
    {
        if (_textures.TryGetValue(texture.Value, out var t) && rgba.Length == t.Pixels.Length)
        {
            rgba.CopyTo(t.Pixels);
        }
    }

    /// <inheritdoc />
    public void SetTextureSampling(TextureHandle texture, TextureWrap wrap, TextureFilter filter)
    {
        if (_textures.TryGetValue(texture.Value, out var t))
        {
            _textures[texture.Value] = t with { Wrap = wrap, Filter = filter };
        }
    }

    /// <inheritdoc />
    public void DestroyTexture(TextureHandle texture) => _textures.Remove(texture.Value);

    /// <summary>The recorded texture, or null when the handle is not live.</summary>
    public RecordedTexture? GetTexture(TextureHandle texture) => _textures.GetValueOrDefault(texture.Value);
}

/// <summary>A texture as the recording backend holds it.</summary>
public sealed record RecordedTexture(int Width, int Height, byte[] Pixels, TextureWrap Wrap, TextureFilter Filter);
