using System.Text.Json;
using System.Text.Unicode;

namespace Corvanta.LocalServer.Sockets;

/// <summary>Checks that a request body's text can be read: valid UTF-8, and every string and key decodable.</summary>
internal static class BodyText
{
    /// <summary>
    /// False, with the reason, for bytes that are not UTF-8 or for a string or key holding an escape of a lone
    /// surrogate. A body that is simply not JSON passes here: the dispatch answers it as such.
    /// </summary>
    public static bool IsReadable(ReadOnlySpan<byte> body, out string? reason)
    {
        reason = null;
        if (!Utf8.IsValid(body))
        {
            reason = "not UTF-8";
            return false;
        }

        var reader = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = 256 });
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName)
                {
                    _ = reader.GetString();
                }
            }
        }
        catch (InvalidOperationException)
        {
            reason = "a string holds an unpaired surrogate";
            return false;
        }
        catch (JsonException)
        {
            // Not JSON at all: the dispatch's own answer says so.
        }

        return true;
    }
}
