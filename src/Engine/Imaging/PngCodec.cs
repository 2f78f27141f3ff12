using System.Buffers.Binary;
using System.Globalization;
using StbImageSharp;
using StbImageWriteSharp;

namespace Corvanta.Engine;

/// <summary>
/// PNG reading and writing through the stb image libraries. Reads every standard colour type (gray, gray + alpha,
/// RGB, RGBA, palette with its transparency table), bit depths 1 to 16 (16-bit samples are reduced to 8) and
/// interlaced images; the result is 8-bit RGBA with rows from the top. Before the library sees the file, the chunk
/// list is walked here: every chunk's checksum is verified and the header's size is checked against the caps, so an
/// oversized or damaged file is refused before any pixel memory is reserved. Bad data never throws: it gives a
/// failed <see cref="DecodedImage"/> whose error says what was wrong.
/// </summary>
public static class PngCodec
{
    /// <summary>Largest width or height accepted; larger headers are refused before any memory is reserved.</summary>
    public const int MaxDimension = 16384;

    /// <summary>Largest pixel count accepted (64 megapixels).</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>True when the bytes start with the PNG signature.</summary>
    public static bool IsPng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    /// <summary>Decodes a PNG file held in memory.</summary>
    public static DecodedImage Decode(ReadOnlySpan<byte> data)
    {
        var problem = CheckChunks(data);
        if (problem != null)
        {
            return DecodedImage.Fail(problem);
        }

        try
        {
            return DecodeChecked(data);
        }
        catch (Exception ex)
        {
            // The library reports bad image data by throwing with its own reason.
            return DecodedImage.Fail("broken PNG: " + ex.Message);
        }
    }

    /// <summary>
    /// Encodes 8-bit RGBA pixels (rows from the top) as a PNG. With <paramref name="dropAlpha"/> (or when every
    /// pixel is opaque and <paramref name="dropAlpha"/> is null) the file is stored as RGB.
    /// </summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba, bool? dropAlpha = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if ((long)width * height * 4 != rgba.Length)
        {
            throw new ArgumentException("pixel data does not match " + width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture), nameof(rgba));
        }

        var rgb = dropAlpha ?? IsOpaque(rgba);
        var pixels = rgb ? ToRgb(rgba) : rgba;
        using var output = new MemoryStream();
        unsafe
        {
            fixed (byte* p = pixels)
            {
                new ImageWriter().WritePng(p, width, height, rgb ? StbImageWriteSharp.ColorComponents.RedGreenBlue : StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
            }
        }

        return output.ToArray();
    }

    private static DecodedImage DecodeChecked(ReadOnlySpan<byte> data)
    {
        var result = ImageResult.FromMemory(data.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return result.Data is { } rgba ? DecodedImage.Ok(result.Width, result.Height, rgba) : DecodedImage.Fail("broken PNG: no image data");
    }

    /// <summary>
    /// Walks the chunk list: signature, lengths, checksums, the header first with a size within the caps and an end
    /// chunk. Returns why the file is refused, or null when the library may decode it.
    /// </summary>
    private static string? CheckChunks(ReadOnlySpan<byte> data)
    {
        if (!IsPng(data))
        {
            return "not a PNG file (bad signature)";
        }

        var pos = 8;
        var sawHeader = false;
        var sawData = false;
        while (pos < data.Length)
        {
            if (data.Length - pos < 12)
            {
                return "broken PNG: truncated chunk";
            }

            var length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            if (length > int.MaxValue || length > data.Length - pos - 12)
            {
                return "broken PNG: truncated file (a chunk runs past the end)";
            }

            var typeAndBody = data.Slice(pos + 4, 4 + (int)length);
            var type = typeAndBody[..4];
            var body = typeAndBody[4..];
            var storedCrc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]);
            if (System.IO.Hashing.Crc32.HashToUInt32(typeAndBody) != storedCrc)
            {
                return "broken PNG: checksum mismatch in chunk " + System.Text.Encoding.ASCII.GetString(type);
            }

            pos += 12 + (int)length;
            if (type.SequenceEqual("IHDR"u8))
            {
                if (body.Length != 13)
                {
                    return "broken PNG: bad header";
                }

                var width = BinaryPrimitives.ReadInt32BigEndian(body);
                var height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (width <= 0 || height <= 0 || width > MaxDimension || height > MaxDimension || (long)width * height > MaxPixels)
                {
                    return "broken PNG: image size " + width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture) + " is out of range";
                }

                sawHeader = true;
            }
            else if (!sawHeader)
            {
                return "broken PNG: first chunk is not the header";
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                sawData = true;
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                return sawData ? null : "broken PNG: no image data";
            }
        }

        return sawHeader ? "broken PNG: truncated file (no end chunk)" : "broken PNG: no header";
    }

    private static bool IsOpaque(ReadOnlySpan<byte> rgba)
    {
        for (var i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] != 255)
            {
                return false;
            }
        }

        return true;
    }

    private static byte[] ToRgb(ReadOnlySpan<byte> rgba)
    {
        var rgb = new byte[rgba.Length / 4 * 3];
        for (int i = 0, o = 0; i < rgba.Length; i += 4, o += 3)
        {
            rgb[o] = rgba[i];
            rgb[o + 1] = rgba[i + 1];
            rgb[o + 2] = rgba[i + 2];
        }

        return rgb;
    }
}

/// <summary>
/// Image decoder that needs no native code: PNG through <see cref="PngCodec"/>. JPEG decoding belongs to the
/// window backend; here a JPEG answers with a logged warning and the placeholder checker, so headless runs go on.
/// </summary>
public sealed class ManagedImageDecoder : ITextureDecoder
{
    /// <summary>The shared instance.</summary>
    public static ManagedImageDecoder Instance { get; } = new();

    /// <summary>True when the bytes look like a JPEG file.</summary>
    public static bool IsJpeg(ReadOnlySpan<byte> data) => data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    /// <inheritdoc />
    public DecodedImage Decode(ReadOnlySpan<byte> fileBytes)
    {
        if (PngCodec.IsPng(fileBytes))
        {
            return PngCodec.Decode(fileBytes);
        }

        if (IsJpeg(fileBytes))
        {
            Log.Warning("[Texture]JPEG decoding needs the window backend; using a placeholder image");
            return Placeholder.Image();
        }

        return DecodedImage.Fail(fileBytes.IsEmpty ? "empty image data" : "unknown image format (neither PNG nor JPEG)");
    }
}

/// <summary>The magenta and black checker shown in place of an image that could not be loaded.</summary>
public static class Placeholder
{
    /// <summary>Side of the placeholder image in pixels.</summary>
    public const int Size = 32;

    /// <summary>A fresh copy of the placeholder pixels.</summary>
    public static DecodedImage Image()
    {
        var rgba = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var o = ((y * Size) + x) * 4;
                var magenta = ((x / 8) + (y / 8)) % 2 == 0;
                rgba[o] = magenta ? (byte)255 : (byte)0;
                rgba[o + 1] = 0;
                rgba[o + 2] = magenta ? (byte)255 : (byte)0;
                rgba[o + 3] = 255;
            }
        }

        return DecodedImage.Ok(Size, Size, rgba);
    }
}
