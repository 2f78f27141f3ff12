using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Corvanta.Framework;

/// <summary>One resource of the version list: name below the content root, plain length and CRC-32, compressed length and CRC-32 (CRCs as signed 32-bit numbers).</summary>
public sealed record VersionListEntry(
    [property: JsonPropertyName("Name")] string Name,
    [property: JsonPropertyName("Length")] int Length,
    [property: JsonPropertyName("HashCode")] int HashCode,
    [property: JsonPropertyName("ZipLength")] int ZipLength,
    [property: JsonPropertyName("ZipHashCode")] int ZipHashCode);

/// <summary>
/// The resource version list: one JSON object with the resource version and every resource.
/// Files travel as raw deflate; the list itself too.
/// </summary>
public sealed record VersionListFile(
    [property: JsonPropertyName("InternalResourceVersion")] int InternalResourceVersion,
    [property: JsonPropertyName("Resources")] VersionListEntry[] Resources)
{
    /// <summary>Reads a list; null with the reason when the text is not one.</summary>
    public static VersionListFile? Parse(ReadOnlySpan<byte> json, out string error)
    {
        try
        {
            var list = JsonSerializer.Deserialize<VersionListFile>(json);
            if (list?.Resources == null || list.Resources.Any(r => r == null || string.IsNullOrEmpty(r.Name)))
            {
                error = "the version list lacks its resources or a resource name";
                return null;
            }

            error = string.Empty;
            return list;
        }
        catch (JsonException ex)
        {
            error = "the version list is not valid JSON: " + ex.Message;
            return null;
        }
    }

    /// <summary>The list as JSON bytes.</summary>
    public byte[] ToJsonBytes() => JsonSerializer.SerializeToUtf8Bytes(this);

    /// <summary>
    /// The hash code a version list carries for some bytes: their CRC-32 (the zip polynomial) as a signed number, so
    /// values above 0x7FFFFFFF come out negative.
    /// </summary>
    public static int HashCodeOf(ReadOnlySpan<byte> data) => unchecked((int)System.IO.Hashing.Crc32.HashToUInt32(data));

    /// <summary>The version-list hash code of a file's bytes, read as a stream.</summary>
    public static int HashCodeOfFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920);
        var crc = new System.IO.Hashing.Crc32();
        crc.Append(stream);
        return unchecked((int)crc.GetCurrentHashAsUInt32());
    }

    /// <summary>Inflates raw deflate bytes.</summary>
    public static byte[] Inflate(byte[] zipped)
    {
        using var input = new MemoryStream(zipped);
        using var deflate = new DeflateStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        deflate.CopyTo(output);
        return output.ToArray();
    }

    /// <summary>Deflates bytes (raw deflate, no header).</summary>
    public static byte[] Deflate(ReadOnlySpan<byte> plain)
    {
        using var output = new MemoryStream();
        using (var deflate = new DeflateStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            deflate.Write(plain);
        }

        return output.ToArray();
    }
}
