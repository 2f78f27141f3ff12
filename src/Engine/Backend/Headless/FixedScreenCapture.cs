namespace Corvanta.Engine;

/// <summary>Screen read-back for headless runs: always the same solid image; PNG encoding is real.</summary>
public sealed class FixedScreenCapture : IScreenCapture
{
    private readonly int _width;
    private readonly int _height;
    private readonly Color32 _color;

    /// <summary>Creates a capture that returns a width x height image of one colour.</summary>
    public FixedScreenCapture(int width = 1334, int height = 750, Color32? color = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        _width = width;
        _height = height;
        _color = color ?? new Color32(32, 32, 48, 255);
    }

    /// <inheritdoc />
    public DecodedImage ReadScreen()
    {
        var pixels = new byte[_width * _height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = _color.r;
            pixels[i + 1] = _color.g;
            pixels[i + 2] = _color.b;
            pixels[i + 3] = _color.a;
        }

        return DecodedImage.Ok(_width, _height, pixels);
    }

    /// <inheritdoc />
    public byte[] EncodePng(int width, int height, ReadOnlySpan<byte> rgba) => PngCodec.Encode(width, height, rgba);
}
