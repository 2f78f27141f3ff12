using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvanta.LocalServer.Sockets;

/// <summary>Hides token values and the device identifier before a body reaches a log line.</summary>
public static class LogMask
{
    /// <summary>What a token value is logged as.</summary>
    public const string Mask = "***";

    // The entry request's device identifier: as personal as a token in a log.
    private const string DeviceIdKey = "wx_serial";

    /// <summary>
    /// The JSON text of <paramref name="node"/> with the value of every key that contains "token"
    /// (any case, any depth) and of the device identifier "wx_serial" replaced by <see cref="Mask"/>.
    /// The node itself is not changed.
    /// </summary>
    public static string MaskTokens(JsonNode? node)
    {
        if (node is null)
        {
            return "null";
        }

        var copy = node.DeepClone();
        Walk(copy);
        return copy.ToJsonString();
    }

    /// <summary>The same for a UTF-8 body; a body that is not JSON is logged by its length only.</summary>
    public static string MaskTokens(ReadOnlySpan<byte> utf8Json)
    {
        if (utf8Json.IsEmpty)
        {
            return "";
        }

        try
        {
            return MaskTokens(JsonNode.Parse(utf8Json));
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            return $"<{utf8Json.Length} bytes, not JSON>";
        }
    }

    private static void Walk(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (string key in obj.Select(p => p.Key).ToList())
                {
                    if (key.Contains("token", StringComparison.OrdinalIgnoreCase) || key.Equals(DeviceIdKey, StringComparison.OrdinalIgnoreCase))
                    {
                        obj[key] = Mask;
                    }
                    else
                    {
                        Walk(obj[key]);
                    }
                }

                break;
            case JsonArray array:
                foreach (var item in array)
                {
                    Walk(item);
                }

                break;
        }
    }
}
