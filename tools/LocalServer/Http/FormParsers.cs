/*
 * Turns raw request bodies into named values for two form encodings. The URL-encoded reader
 * decodes the whole body as text and yields a dictionary, while the multipart reader works on
 * bytes, so that file content comes through unaltered. A multipart caller first takes the boundary
 * from the Content-Type header with Boundary, then passes it to Parse together with the body.
 * Parse cuts the body at the boundaries and hands each header block with its content to ReadPart.
 * Broken multipart structure ends in a FormatException, whereas the URL-encoded reader keeps text
 * it cannot decode.
 */
using System.Text;

namespace Corvanta.LocalServer.Http;

/// <summary>Reads application/x-www-form-urlencoded bodies.</summary>
internal static class UrlEncodedForm
{
    /// <summary>Field name to value; a repeated name keeps its first value. Malformed escapes are kept as written.</summary>
    public static Dictionary<string, string> Parse(ReadOnlySpan<byte> body)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string pair in Encoding.UTF8.GetString(body).Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=', StringComparison.Ordinal);
            // Splitting comes before decoding, so an escaped separator stays inside its value:
            // "a=1%3D2&b" gives a the value "1=2" and b the empty string.
            string name = Decode(eq >= 0 ? pair[..eq] : pair);
            string value = eq >= 0 ? Decode(pair[(eq + 1)..]) : "";
            fields.TryAdd(name, value);
        }

        return fields;
    }

    private static string Decode(string text)
    {
        // Plus signs must become spaces before unescaping; done afterwards, a real plus sent as
        // %2B would turn into a space as well.
        text = text.Replace('+', ' ');
        try
        {
            return Uri.UnescapeDataString(text);
        }
        catch (UriFormatException)
        {
            return text;
        }
    }
}

/// <summary>One part of a multipart/form-data body.</summary>
internal sealed record MultipartPart(string Name, string? FileName, string? ContentType, byte[] Content);

/// <summary>Reads multipart/form-data bodies.</summary>
internal static class MultipartForm
{
    /// <summary>The boundary of a multipart content type, or null when it has none.</summary>
    public static string? Boundary(string? contentType)
    {
        if (contentType is null || !contentType.StartsWith("multipart/form-data", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        foreach (string piece in contentType.Split(';'))
        {
            string p = piece.Trim();
            if (p.StartsWith("boundary=", StringComparison.OrdinalIgnoreCase))
            {
                // Quotes around the value are optional. The first boundary piece decides: when it
                // is empty or longer than 200 characters the result is null.
                string b = p["boundary=".Length..].Trim('"');
                return b.Length is > 0 and <= 200 ? b : null;
            }
        }

        return null;
    }

    /// <summary>Splits the body into parts; throws <see cref="FormatException"/> when it is not a well-formed multipart body.</summary>
    public static List<MultipartPart> Parse(byte[] body, string boundary)
    {
        byte[] delimiter = Encoding.ASCII.GetBytes("--" + boundary);
        // The line end before a later boundary belongs to the boundary, not to the content, so it
        // is part of this search pattern. The first boundary may open the body and is searched
        // without it.
        byte[] next = Encoding.ASCII.GetBytes("\r\n--" + boundary);
        var parts = new List<MultipartPart>();
        var span = body.AsSpan();
        int pos = span.IndexOf(delimiter);
        if (pos < 0)
        {
            throw new FormatException("multipart body lacks its boundary");
        }

        pos += delimiter.Length;
        while (true)
        {
            // Two dashes right after a boundary mark the last one; whatever follows them is
            // ignored.
            if (span[pos..].StartsWith("--"u8))
            {
                return parts;
            }

            if (!span[pos..].StartsWith("\r\n"u8))
            {
                throw new FormatException("multipart boundary not followed by a line end");
            }

            pos += 2;
            int headerEnd = span[pos..].IndexOf("\r\n\r\n"u8);
            if (headerEnd < 0)
            {
                throw new FormatException("multipart part lacks its header end");
            }

            string headerText = Encoding.UTF8.GetString(span.Slice(pos, headerEnd));
            pos += headerEnd + 4;
            int contentEnd = span[pos..].IndexOf(next);
            if (contentEnd < 0)
            {
                throw new FormatException("multipart part is not closed by a boundary");
            }

            byte[] content = span.Slice(pos, contentEnd).ToArray();
            // Leaves pos just behind the boundary, where the next round expects "--" or a line
            // end. With boundary "X" the pattern is the five bytes of "\r\n--X".
            pos += contentEnd + next.Length;
            parts.Add(ReadPart(headerText, content));
        }
    }

    private static MultipartPart ReadPart(string headerText, byte[] content)
    {
        string? name = null;
        string? fileName = null;
        string? contentType = null;
        foreach (string line in headerText.Split("\r\n"))
        {
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0)
            {
                continue;
            }

            string key = line[..colon].Trim();
            string value = line[(colon + 1)..].Trim();
            if (key.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                contentType = value;
            }
            else if (key.Equals("Content-Disposition", StringComparison.OrdinalIgnoreCase))
            {
                // The first piece is the disposition type, so it is skipped. From form-data;
                // name="pic"; filename="a.png" the name becomes pic and the file name a.png.
                foreach (string piece in value.Split(';').Skip(1))
                {
                    string p = piece.Trim();
                    int eq = p.IndexOf('=', StringComparison.Ordinal);
                    if (eq <= 0)
                    {
                        continue;
                    }

                    string k = p[..eq].Trim();
                    string v = p[(eq + 1)..].Trim().Trim('"');
                    if (k.Equals("name", StringComparison.OrdinalIgnoreCase))
                    {
                        name = v;
                    }
                    else if (k.Equals("filename", StringComparison.OrdinalIgnoreCase))
                    {
                        fileName = v;
                    }
                }
            }
        }

        // A part must carry a name, though an empty one passes. A missing file name stays null,
        // which is how HttpSide.Upload tells plain fields from files.
        if (name is null)
        {
            throw new FormatException("multipart part has no name");
        }

        return new MultipartPart(name, fileName, contentType, content);
    }
}
