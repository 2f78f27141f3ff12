namespace Corvanta.Engine;

/// <summary>Decoded pixels (RGBA, rows top to bottom) or the reason decoding failed.</summary>
public sealed class DecodedImage
{
    private DecodedImage(int width, int height, byte[] rgba, string? error)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
        Error = error;
    }

    /// <summary>True when pixels are present.</summary>
    public bool Success => Error == null;

    /// <summary>Width in pixels (0 on failure).</summary>
    public int Width { get; }

    /// <summary>Height in pixels (0 on failure).</summary>
    public int Height { get; }

    /// <summary>Width * height * 4 bytes (empty on failure).</summary>
    public byte[] Rgba { get; }

    /// <summary>Why decoding failed; null on success.</summary>
    public string? Error { get; }

    /// <summary>A successful result.</summary>
    public static DecodedImage Ok(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            return Fail("pixel buffer does not match " + width.ToString(System.Globalization.CultureInfo.InvariantCulture) + "x" + height.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        return new DecodedImage(width, height, rgba, null);
    }

    /// <summary>A failed result.</summary>
    public static DecodedImage Fail(string error) => new(0, 0, [], string.IsNullOrEmpty(error) ? "decode failed" : error);
}

/// <summary>Turns PNG or JPEG file bytes into pixels. Never throws for bad data: it returns a failed result.</summary>
public interface ITextureDecoder
{
    /// <summary>Decodes an image file held in memory.</summary>
    DecodedImage Decode(ReadOnlySpan<byte> fileBytes);
}

/// <summary>Reads back what was drawn, at the end of a frame before it is presented.</summary>
public interface IScreenCapture
{
    /// <summary>The current frame's pixels (RGBA, rows top to bottom), or a failed result.</summary>
    DecodedImage ReadScreen();

    /// <summary>Encodes RGBA pixels (rows top to bottom) as a PNG file.</summary>
    byte[] EncodePng(int width, int height, ReadOnlySpan<byte> rgba);
}
