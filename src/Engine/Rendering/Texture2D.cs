namespace Corvanta.Engine;

/// <summary>
/// A picture the engine can draw. Pixels live in memory (RGBA, 8 bits a channel) until the draw pass first needs
/// the texture, when they are uploaded to the render backend; <see cref="Apply"/> uploads changes made with the
/// pixel setters. Pixel coordinates have their origin at the bottom-left (y up), as texture space does.
/// A picture that cannot be decoded leaves a logged error and the magenta checker placeholder in its place.
/// </summary>
public sealed class Texture2D : Object
{
    private byte[] _rgba; // rows from the top, the backend's layout
    private bool _dirty = true;
    private bool _samplingDirty;
    private TextureWrap _wrap;
    private TextureFilter _filter;
    private IRenderBackend? _backend;
    private TextureHandle _handle;
    private int _uploadedWidth;
    private int _uploadedHeight;

    /// <summary>A transparent texture of the given size, readable.</summary>
    public Texture2D(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        this.width = width;
        this.height = height;
        _rgba = new byte[width * height * 4];
        isReadable = true;
    }

    private Texture2D(DecodedImage image, string name)
    {
        width = image.Width;
        height = image.Height;
        _rgba = image.Rgba;
        this.name = name;
        isReadable = true;
    }

    /// <summary>Width in pixels.</summary>
    public int width { get; private set; }

    /// <summary>Height in pixels.</summary>
    public int height { get; private set; }

    /// <summary>Size in pixels.</summary>
    public Vector2 size => new(width, height);

    /// <summary>True when this texture stands in for a picture that failed to load.</summary>
    public bool isPlaceholder { get; private set; }

    /// <summary>
    /// Whether the pixels stay in memory after upload (pixel reads need them). Textures loaded as resources are
    /// not readable, to save memory; textures made in code or with <see cref="LoadImage"/> are.
    /// </summary>
    public bool isReadable { get; set; }

    /// <summary>How coordinates outside the picture sample.</summary>
    public TextureWrap wrapMode
    {
        get => _wrap;
        set
        {
            if (_wrap != value)
            {
                _wrap = value;
                _samplingDirty = true;
            }
        }
    }

    /// <summary>How texels are filtered.</summary>
    public TextureFilter filterMode
    {
        get => _filter;
        set
        {
            if (_filter != value)
            {
                _filter = value;
                _samplingDirty = true;
            }
        }
    }

    /// <summary>
    /// Makes a texture from PNG or JPEG file bytes through the installed decoder. Undecodable bytes give a logged
    /// error (naming the texture) and the placeholder checker; the result is never null.
    /// </summary>
    public static Texture2D FromImageBytes(string name, ReadOnlySpan<byte> bytes, bool readable = true)
    {
        var image = Decode(name, bytes);
        var texture = new Texture2D(image ?? Placeholder.Image(), name ?? string.Empty)
        {
            isPlaceholder = image is null,
            isReadable = readable,
        };
        return texture;
    }

    /// <summary>
    /// Replaces the contents with a decoded PNG or JPEG (the size follows the picture). False, with a logged error,
    /// when the bytes cannot be decoded: the texture then shows the placeholder checker.
    /// </summary>
    public bool LoadImage(ReadOnlySpan<byte> bytes)
    {
        var image = Decode(name, bytes);
        var ok = image is not null;
        image ??= Placeholder.Image();
        width = image.Width;
        height = image.Height;
        _rgba = image.Rgba;
        isPlaceholder = !ok;
        _dirty = true;
        return ok;
    }

    /// <summary>One pixel (x right, y up from the bottom-left); outside the picture the edge pixel (clamped).</summary>
    public Color32 GetPixel32(int x, int y)
    {
        if (!CheckReadable())
        {
            return default;
        }

        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        var o = Offset(x, y);
        return new Color32(_rgba[o], _rgba[o + 1], _rgba[o + 2], _rgba[o + 3]);
    }

    /// <summary>One pixel as a float colour.</summary>
    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    /// <summary>Sets one pixel (ignored outside the picture); call <see cref="Apply"/> to upload.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if (!CheckReadable() || (uint)x >= (uint)width || (uint)y >= (uint)height)
        {
            return;
        }

        Color32 c = color;
        var o = Offset(x, y);
        _rgba[o] = c.r;
        _rgba[o + 1] = c.g;
        _rgba[o + 2] = c.b;
        _rgba[o + 3] = c.a;
    }

    /// <summary>All pixels, rows from the bottom.</summary>
    public Color32[] GetPixels32()
    {
        var result = new Color32[width * height];
        if (!CheckReadable())
        {
            return result;
        }

        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var o = Offset(x, y);
                result[(y * width) + x] = new Color32(_rgba[o], _rgba[o + 1], _rgba[o + 2], _rgba[o + 3]);
            }
        }

        return result;
    }

    /// <summary>All pixels as float colours, rows from the bottom.</summary>
    public Color[] GetPixels()
    {
        var src = GetPixels32();
        var result = new Color[src.Length];
        for (var i = 0; i < src.Length; i++)
        {
            result[i] = src[i];
        }

        return result;
    }

    /// <summary>Replaces all pixels (rows from the bottom, width * height of them); call <see cref="Apply"/> to upload.</summary>
    public void SetPixels32(ReadOnlySpan<Color32> pixels)
    {
        if (!CheckReadable())
        {
            return;
        }

        if (pixels.Length != width * height)
        {
            Log.Error("[Texture]SetPixels on " + name + " needs " + (width * height).ToString(System.Globalization.CultureInfo.InvariantCulture) + " pixels");
            return;
        }

        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var c = pixels[(y * width) + x];
                var o = Offset(x, y);
                _rgba[o] = c.r;
                _rgba[o + 1] = c.g;
                _rgba[o + 2] = c.b;
                _rgba[o + 3] = c.a;
            }
        }
    }

    /// <summary>Replaces all pixels from float colours (rows from the bottom).</summary>
    public void SetPixels(ReadOnlySpan<Color> pixels)
    {
        var converted = new Color32[pixels.Length];
        for (var i = 0; i < pixels.Length; i++)
        {
            converted[i] = pixels[i];
        }

        SetPixels32(converted);
    }

    /// <summary>Uploads pixel changes on the next draw.</summary>
    public void Apply() => _dirty = true;

    /// <summary>The picture as a PNG file (RGBA); empty when the pixels are no longer in memory.</summary>
    public byte[] EncodeToPNG() => CheckReadable() ? PngCodec.Encode(width, height, _rgba) : [];

    /// <summary>A copy of the raw pixels, RGBA rows from the top (the backend's layout).</summary>
    public byte[] GetRawTopDownRgba() => CheckReadable() ? (byte[])_rgba.Clone() : [];

    /// <summary>The backend texture, uploading pixels or sampling changes first when needed.</summary>
    internal TextureHandle GetHandle(IRenderBackend backend)
    {
        if (IsDestroyed)
        {
            return TextureHandle.None;
        }

        if (!ReferenceEquals(backend, _backend))
        {
            _backend = backend;
            _handle = TextureHandle.None;
            _dirty = true;
        }

        if (_dirty)
        {
            if (_rgba.Length == 0)
            {
                return _handle;
            }

            if (_handle.IsValid && _uploadedWidth == width && _uploadedHeight == height)
            {
                backend.UpdateTexture(_handle, _rgba);
            }
            else
            {
                if (_handle.IsValid)
                {
                    backend.DestroyTexture(_handle);
                }

                _handle = backend.CreateTexture(width, height, _rgba, _wrap, _filter);
                _uploadedWidth = width;
                _uploadedHeight = height;
            }

            _dirty = false;
            _samplingDirty = false;
            if (!isReadable)
            {
                _rgba = [];
            }
        }
        else if (_samplingDirty && _handle.IsValid)
        {
            backend.SetTextureSampling(_handle, _wrap, _filter);
            _samplingDirty = false;
        }

        return _handle;
    }

    /// <inheritdoc />
    protected internal override Object CreateCopy()
    {
        var copy = (Texture2D)base.CreateCopy();
        copy._rgba = (byte[])_rgba.Clone();
        copy._backend = null;
        copy._handle = TextureHandle.None;
        copy._dirty = true;
        return copy;
    }

    /// <inheritdoc />
    protected internal override void OnObjectDestroyed()
    {
        if (_handle.IsValid)
        {
            try
            {
                _backend?.DestroyTexture(_handle);
            }
            catch (Exception ex)
            {
                Log.Error("[Texture]freeing " + name + " failed", ex);
            }
        }

        _handle = TextureHandle.None;
        _rgba = [];
    }

    private static DecodedImage? Decode(string? name, ReadOnlySpan<byte> bytes)
    {
        DecodedImage image;
        try
        {
            image = RenderingSystem.textureDecoder.Decode(bytes);
        }
        catch (Exception ex)
        {
            image = DecodedImage.Fail(ex.Message);
        }

        if (!image.Success)
        {
            Log.Error("[Texture]cannot decode " + (string.IsNullOrEmpty(name) ? "an image" : name) + ": " + image.Error + "; showing a placeholder");
            return null;
        }

        return image;
    }

    private int Offset(int x, int y) => (((height - 1 - y) * width) + x) * 4;

    private bool CheckReadable()
    {
        if (_rgba.Length == width * height * 4)
        {
            return true;
        }

        Log.Error("[Texture]" + name + " is not readable: its pixels were released after upload");
        return false;
    }
}
