using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Corvanta.LocalServer.Resources;

/// <summary>
/// One resource of a version list. <see cref="HashCode"/> and <see cref="ZipHashCode"/> are CRC-32
/// values written as signed 32-bit numbers; the zip form is raw deflate of the plain bytes.
/// </summary>
/// <param name="Name">Path below the content root, '/'-separated.</param>
/// <param name="Length">Length of the plain bytes.</param>
/// <param name="HashCode">CRC-32 of the plain bytes.</param>
/// <param name="ZipLength">Length of the deflated bytes.</param>
/// <param name="ZipHashCode">CRC-32 of the deflated bytes.</param>
public sealed record ResourceEntry(
    [property: JsonPropertyName("Name")] string Name,
    [property: JsonPropertyName("Length")] int Length,
    [property: JsonPropertyName("HashCode")] int HashCode,
    [property: JsonPropertyName("ZipLength")] int ZipLength,
    [property: JsonPropertyName("ZipHashCode")] int ZipHashCode);

/// <summary>
/// The resource version list: one JSON object
/// <c>{"InternalResourceVersion":n,"Resources":[{"Name","Length","HashCode","ZipLength","ZipHashCode"},…]}</c>
/// with the resources sorted by name (ordinal).
/// </summary>
public sealed class VersionList
{
    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = false };

    /// <summary>Makes a list.</summary>
    public VersionList(int internalResourceVersion, IReadOnlyList<ResourceEntry> resources)
    {
        InternalResourceVersion = internalResourceVersion;
        Resources = resources;
    }

    /// <summary>The resource version this list describes.</summary>
    [JsonPropertyName("InternalResourceVersion")]
    public int InternalResourceVersion { get; }

    /// <summary>Every resource, sorted by name.</summary>
    [JsonPropertyName("Resources")]
    public IReadOnlyList<ResourceEntry> Resources { get; }

    /// <summary>UTF-8 JSON text of the list.</summary>
    public byte[] ToJsonBytes() => JsonSerializer.SerializeToUtf8Bytes(new Wire(InternalResourceVersion, [.. Resources]), WriteOptions);

    /// <summary>Reads a list written by <see cref="ToJsonBytes"/>; throws <see cref="FormatException"/> when it is not one.</summary>
    public static VersionList Parse(ReadOnlySpan<byte> json)
    {
        Wire? wire;
        try
        {
            wire = JsonSerializer.Deserialize<Wire>(json);
        }
        catch (JsonException ex)
        {
            throw new FormatException("version list is not valid JSON: " + ex.Message, ex);
        }

        if (wire?.Resources is null || wire.Resources.Any(r => r is null || string.IsNullOrEmpty(r.Name)))
        {
            throw new FormatException("version list lacks its resources or a resource name");
        }

        return new VersionList(wire.InternalResourceVersion, wire.Resources);
    }

    private sealed record Wire(
        [property: JsonPropertyName("InternalResourceVersion")] int InternalResourceVersion,
        [property: JsonPropertyName("Resources")] ResourceEntry[] Resources);
}

/// <summary>The compression the update server applies to every file it sends: raw deflate (no zlib or gzip header).</summary>
public static class ResourceZip
{
    /// <summary>
    /// The hash code the version records carry: the CRC-32 (zip polynomial) of the bytes as a signed number, so
    /// values above 0x7FFFFFFF come out negative.
    /// </summary>
    public static int HashCode(ReadOnlySpan<byte> data) => unchecked((int)System.IO.Hashing.Crc32.HashToUInt32(data));

    /// <summary>Deflates the bytes.</summary>
    public static byte[] Compress(ReadOnlySpan<byte> plain)
    {
        using var output = new MemoryStream();
        using (var deflate = new DeflateStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            deflate.Write(plain);
        }

        return output.ToArray();
    }

    /// <summary>Inflates bytes made by <see cref="Compress"/>; throws <see cref="InvalidDataException"/> on corrupt input.</summary>
    public static byte[] Decompress(ReadOnlySpan<byte> zipped)
    {
        using var input = new MemoryStream(zipped.ToArray());
        using var deflate = new DeflateStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        deflate.CopyTo(output);
        return output.ToArray();
    }
}
