using System.Text;

namespace Corvanta.Engine;

/// <summary>A text file from the content: its bytes, and the bytes read as UTF-8 (a leading byte-order mark dropped).</summary>
public sealed class TextAsset
{
    private string? _text;

    /// <summary>Wraps the bytes of a file.</summary>
    public TextAsset(string name, byte[] bytes)
    {
        this.name = name ?? throw new ArgumentNullException(nameof(name));
        this.bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    /// <summary>The file name without folder and extension.</summary>
    public string name { get; }

    /// <summary>The raw bytes.</summary>
    public byte[] bytes { get; }

    /// <summary>The content as text.</summary>
    public string text => _text ??= Decode(bytes);

    /// <inheritdoc />
    public override string ToString() => text;

    private static string Decode(byte[] data)
    {
        ReadOnlySpan<byte> span = data;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }
}
