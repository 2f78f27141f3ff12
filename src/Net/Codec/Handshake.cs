using System.Globalization;
using System.Text.Json;

namespace Corvanta.Net;

/// <summary>The client's handshake hello as the server reads it.</summary>
/// <param name="ClientType">The "sys"."type" text (this client sends "dotnet"); empty when absent.</param>
/// <param name="Version">The "sys"."version" text; empty when absent.</param>
/// <param name="UserJson">The "user" object as JSON text; "{}" when absent or null.</param>
public sealed record ClientHello(string ClientType, string Version, string UserJson);

/// <summary>The server's handshake answer as the client reads it.</summary>
/// <param name="Code">Result code; 200 accepts the session, anything else refuses it.</param>
/// <param name="Heartbeat">Heartbeat interval from "sys"."heartbeat" (seconds on the wire); zero means no heartbeats.</param>
/// <param name="Routes">Route table from "sys"."dict"; empty when absent.</param>
/// <param name="UserJson">The "user" object as JSON text; "{}" when absent or null.</param>
public sealed record ServerAnswer(int Code, TimeSpan Heartbeat, RouteDictionary Routes, string UserJson);

/// <summary>
/// JSON bodies of the handshake package, for both ends:
/// hello <c>{"sys":{"type":"dotnet","version":"…"},"user":{…}}</c> and
/// answer <c>{"code":200,"sys":{"heartbeat":S,"dict":{route:code}},"user":{…}}</c>.
/// </summary>
public static class HandshakeCodec
{
    /// <summary>The result code of an accepted handshake.</summary>
    public const int CodeOk = 200;

    /// <summary>The client type this client announces.</summary>
    public const string ClientType = "dotnet";

    /// <summary>Longest heartbeat interval accepted from a server (one day); anything above is treated as malformed.</summary>
    public static readonly TimeSpan MaxHeartbeat = TimeSpan.FromDays(1);

    private static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 64 };

    /// <summary>Builds the client's hello.</summary>
    /// <param name="version">Client version text.</param>
    /// <param name="userJson">The user object as JSON text (the program sends "{}").</param>
    /// <exception cref="ArgumentException"><paramref name="userJson"/> is not a JSON object.</exception>
    public static byte[] EncodeClientHello(string version, string userJson)
    {
        ArgumentNullException.ThrowIfNull(version);
        RequireObject(userJson, nameof(userJson));
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartObject("sys");
            w.WriteString("type", ClientType);
            w.WriteString("version", version);
            w.WriteEndObject();
            w.WritePropertyName("user");
            w.WriteRawValue(userJson);
            w.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>Reads a client's hello (server side).</summary>
    /// <exception cref="ProtocolException">Not JSON, not an object, or fields of the wrong kind.</exception>
    public static ClientHello ParseClientHello(ReadOnlySpan<byte> body) => Guard(ReadClientHello, body);

    /// <summary>Builds the server's answer.</summary>
    /// <param name="code">Result code (200 accepts).</param>
    /// <param name="heartbeatSeconds">Heartbeat interval in seconds; 0 for none.</param>
    /// <param name="routes">Route table to announce, or null for none.</param>
    /// <param name="userJson">The user object as JSON text, or null to leave "user" out.</param>
    /// <exception cref="ArgumentException"><paramref name="userJson"/> is not a JSON object.</exception>
    public static byte[] EncodeServerAnswer(int code, int heartbeatSeconds, RouteDictionary? routes, string? userJson)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(heartbeatSeconds);
        if (userJson is not null)
        {
            RequireObject(userJson, nameof(userJson));
        }

        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("code", code);
            w.WriteStartObject("sys");
            w.WriteNumber("heartbeat", heartbeatSeconds);
            if (routes is not null)
            {
                w.WritePropertyName("dict");
                routes.WriteJson(w);
            }

            w.WriteEndObject();
            if (userJson is not null)
            {
                w.WritePropertyName("user");
                w.WriteRawValue(userJson);
            }

            w.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>Reads the server's answer (client side).</summary>
    /// <exception cref="ProtocolException">Not JSON, no integer "code", or fields of the wrong kind or range.</exception>
    public static ServerAnswer ParseServerAnswer(ReadOnlySpan<byte> body) => Guard(ReadServerAnswer, body);

    // Any failure below the checks made here (a JSON reader error, text that cannot be transcoded)
    // still reaches the caller as the codec's own error.
    private static T Guard<T>(Func<byte[], T> read, ReadOnlySpan<byte> body)
    {
        try
        {
            return read(body.ToArray());
        }
        catch (Exception e) when (e is not ProtocolException)
        {
            throw new ProtocolException("Malformed handshake body: " + e.Message, e);
        }
    }

    private static ClientHello ReadClientHello(byte[] body)
    {
        using var doc = Parse(body);
        var root = doc.RootElement;
        string type = string.Empty;
        string version = string.Empty;
        if (root.TryGetProperty("sys", out var sys) && sys.ValueKind != JsonValueKind.Null)
        {
            if (sys.ValueKind != JsonValueKind.Object)
            {
                throw new ProtocolException("Handshake \"sys\" is not an object.");
            }

            type = OptionalString(sys, "type");
            version = OptionalString(sys, "version");
        }

        return new ClientHello(type, version, UserJson(root));
    }

    private static ServerAnswer ReadServerAnswer(byte[] body)
    {
        using var doc = Parse(body);
        var root = doc.RootElement;
        if (!root.TryGetProperty("code", out var codeElement)
            || codeElement.ValueKind != JsonValueKind.Number
            || !codeElement.TryGetInt32(out int code))
        {
            throw new ProtocolException("Handshake answer has no integer \"code\".");
        }

        var heartbeat = TimeSpan.Zero;
        var routes = RouteDictionary.Empty;
        if (root.TryGetProperty("sys", out var sys) && sys.ValueKind != JsonValueKind.Null)
        {
            if (sys.ValueKind != JsonValueKind.Object)
            {
                throw new ProtocolException("Handshake \"sys\" is not an object.");
            }

            if (sys.TryGetProperty("heartbeat", out var hb) && hb.ValueKind != JsonValueKind.Null)
            {
                if (hb.ValueKind != JsonValueKind.Number || !hb.TryGetDouble(out double seconds)
                    || !double.IsFinite(seconds) || seconds < 0 || seconds > MaxHeartbeat.TotalSeconds)
                {
                    throw new ProtocolException(string.Create(
                        CultureInfo.InvariantCulture,
                        $"Handshake heartbeat {hb.GetRawText()} is not a number of seconds from 0 to {MaxHeartbeat.TotalSeconds}."));
                }

                heartbeat = TimeSpan.FromSeconds(seconds);
            }

            if (sys.TryGetProperty("dict", out var dict) && dict.ValueKind != JsonValueKind.Null)
            {
                routes = RouteDictionary.FromJson(dict);
            }
        }

        return new ServerAnswer(code, heartbeat, routes, UserJson(root));
    }

    private static JsonDocument Parse(byte[] body)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(body, ReadOptions);
        }
        catch (JsonException e)
        {
            throw new ProtocolException("Handshake body is not valid JSON: " + e.Message, e);
        }

        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            throw new ProtocolException("Handshake body is not a JSON object.");
        }

        return doc;
    }

    private static string UserJson(JsonElement root)
    {
        if (!root.TryGetProperty("user", out var user) || user.ValueKind == JsonValueKind.Null)
        {
            return "{}";
        }

        if (user.ValueKind != JsonValueKind.Object)
        {
            throw new ProtocolException("Handshake \"user\" is not an object.");
        }

        return user.GetRawText();
    }

    private static string OptionalString(JsonElement parent, string name)
    {
        if (!parent.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return string.Empty;
        }

        if (value.ValueKind != JsonValueKind.String)
        {
            throw new ProtocolException($"Handshake \"{name}\" is not text.");
        }

        return value.GetString()!;
    }

    private static void RequireObject(string json, string paramName)
    {
        ArgumentNullException.ThrowIfNull(json, paramName);
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                return;
            }
        }
        catch (JsonException)
        {
        }

        throw new ArgumentException("Not a JSON object.", paramName);
    }
}
