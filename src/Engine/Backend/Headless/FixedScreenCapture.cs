using System.Buffers.Binary;
using System.IO.Compression;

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
    public byte[] EncodePng(int width, int height, ReadOnlySpan<byte> rgba) => PngWriter.Encode(width, height, rgba);
}

/// <summary>Minimal PNG encoder: 8-bit RGBA, no filtering, zlib-compressed.</summary>
public static class PngWriter
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>Encodes RGBA pixels (rows top to bottom).</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        }

        using var output = new MemoryStream();
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bit depth
        header[9] = 6; // RGBA
        header[10] = 0;
        header[11] = 0;
        header[12] = 0;
        WriteChunk(output, "IHDR"u8, header);

        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                var stride = width * 4;
                for (var row = 0; row < height; row++)
                {
                    z.WriteByte(0);
                    z.Write(rgba.Slice(row * stride, stride));
                }
            }

            WriteChunk(output, "IDAT"u8, raw.ToArray());
        }

        WriteChunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        var crc = Crc(0xFFFFFFFFu, type);
        crc = Crc(crc, data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
