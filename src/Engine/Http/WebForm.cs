using System.Net;
using System.Text;

namespace Corvanta.Engine;

/// <summary>
/// Fields of a form post, kept in the order they were added (duplicates allowed), encoded as
/// application/x-www-form-urlencoded (UTF-8, spaces as '+').
/// </summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> _fields = [];

    /// <summary>Content type of the encoded body.</summary>
    public const string ContentType = "application/x-www-form-urlencoded";

    /// <summary>The fields in order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> fields => _fields;

    /// <summary>Appends a field.</summary>
    public WebForm AddField(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _fields.Add(new KeyValuePair<string, string>(name, value ?? ""));
        return this;
    }

    /// <summary>Appends a field holding an int, written with the invariant culture.</summary>
    public WebForm AddField(string name, int value) =>
        AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The encoded body as text: "a=1&amp;b=x+y".</summary>
    public string encodedBody =>
        string.Join('&', _fields.Select(f => WebUtility.UrlEncode(f.Key) + "=" + WebUtility.UrlEncode(f.Value)));

    /// <summary>The encoded body as the bytes sent.</summary>
    public byte[] GetBody() => Encoding.ASCII.GetBytes(encodedBody);
}

/// <summary>
/// A multipart/form-data body: text fields and file parts, in the order added. Names and file
/// names are written as quoted header parameters; quotes and line breaks in them are escaped so
/// they cannot end the header early.
/// </summary>
public sealed class MultipartForm
{
    private readonly List<Part> _parts = [];

    /// <summary>Creates a form with a fresh random boundary.</summary>
    public MultipartForm()
        : this("----corvanta-" + Guid.NewGuid().ToString("N"))
    {
    }

    /// <summary>Creates a form with the given boundary (tests pin it).</summary>
    public MultipartForm(string boundary)
    {
        ArgumentException.ThrowIfNullOrEmpty(boundary);
        if (boundary.Length > 70 || boundary.Any(c => c is '\r' or '\n' or '"'))
        {
            throw new ArgumentException("Invalid multipart boundary.", nameof(boundary));
        }

        this.boundary = boundary;
    }

    /// <summary>The boundary between parts.</summary>
    public string boundary { get; }

    /// <summary>Content type of the body, with its boundary.</summary>
    public string contentType => "multipart/form-data; boundary=" + boundary;

    /// <summary>Appends a text field.</summary>
    public MultipartForm AddField(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _parts.Add(new Part(name, null, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(value ?? "")));
        return this;
    }

    /// <summary>Appends a file part.</summary>
    public MultipartForm AddFile(string name, byte[] data, string fileName, string contentType = "application/octet-stream")
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        if (string.IsNullOrEmpty(contentType) || contentType.Any(c => c is '\r' or '\n'))
        {
            throw new ArgumentException("Invalid content type.", nameof(contentType));
        }

        _parts.Add(new Part(name, fileName, contentType, data));
        return this;
    }

    /// <summary>The whole body as sent.</summary>
    public byte[] GetBody()
    {
        using var body = new MemoryStream();
        foreach (var part in _parts)
        {
            var header = new StringBuilder()
                .Append("--").Append(boundary).Append("\r\n")
                .Append("Content-Disposition: form-data; name=\"").Append(Quote(part.Name)).Append('"');
            if (part.FileName != null)
            {
                header.Append("; filename=\"").Append(Quote(part.FileName)).Append('"');
            }

            header.Append("\r\nContent-Type: ").Append(part.ContentType).Append("\r\n\r\n");
            body.Write(Encoding.UTF8.GetBytes(header.ToString()));
            body.Write(part.Data);
            body.Write("\r\n"u8);
        }

        body.Write(Encoding.ASCII.GetBytes("--" + boundary + "--\r\n"));
        return body.ToArray();
    }

    private static string Quote(string s) =>
        s.Replace("\"", "%22", StringComparison.Ordinal)
            .Replace("\r", "%0D", StringComparison.Ordinal)
            .Replace("\n", "%0A", StringComparison.Ordinal);

    private sealed record Part(string Name, string? FileName, string ContentType, byte[] Data);
}
