using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ombrel;

/// <summary>
/// JSON text for logs and listeners; log text never carries the values of "token", "phone" or the device
/// identifier "wx_serial".
/// </summary>
internal static class SessionLog
{
    /// <summary>What a masked value is written as.</summary>
    public const string Mask = "***";

    private static readonly string[] SecretKeys = ["token", "phone", "wx_serial"];

    // Listeners and logs are read by people and scripts; keep non-ASCII text readable.
    private static readonly JsonSerializerOptions TextOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The node's JSON text ("" for none is the caller's choice; none gives "null").</summary>
    public static string Text(JsonNode? node) => node is null ? "null" : node.ToJsonString(TextOptions);

    /// <summary>The node's JSON text with the value of every secret key ("token", "phone", "wx_serial"), at any depth, masked.</summary>
    public static string Masked(JsonNode? node)
    {
        if (node is null)
        {
            return "null";
        }

        if (!HoldsSecret(node))
        {
            return Text(node);
        }

        var copy = node.DeepClone();
        MaskInPlace(copy);
        return Text(copy);
    }

    /// <summary>Masks secret values in JSON text; text that is not JSON is masked whole.</summary>
    public static string MaskedText(string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            return json ?? "";
        }

        try
        {
            return Masked(JsonNode.Parse(json));
        }
        catch (JsonException)
        {
            return Mask;
        }
    }

    private static bool HoldsSecret(JsonNode node) => node switch
    {
        JsonObject o => o.Any(kv => IsSecret(kv.Key) || (kv.Value is not null && HoldsSecret(kv.Value))),
        JsonArray a => a.Any(e => e is not null && HoldsSecret(e)),
        _ => false,
    };

    private static void MaskInPlace(JsonNode node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var key in o.Select(kv => kv.Key).ToList())
                {
                    if (IsSecret(key))
                    {
                        o[key] = Mask;
                    }
                    else if (o[key] is { } child)
                    {
                        MaskInPlace(child);
                    }
                }

                break;
            case JsonArray a:
                foreach (var e in a)
                {
                    if (e is not null)
                    {
                        MaskInPlace(e);
                    }
                }

                break;
        }
    }

    private static bool IsSecret(string key) => SecretKeys.Contains(key, StringComparer.Ordinal);
}
