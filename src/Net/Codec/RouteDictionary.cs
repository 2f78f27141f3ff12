using System.Text.Json;

namespace Corvanta.Net;

/// <summary>
/// Route compression table agreed in the handshake: routes the server lists travel as a
/// 2-byte code instead of their text. Immutable once built; safe to share between threads.
/// </summary>
public sealed class RouteDictionary
{
    private readonly Dictionary<string, ushort> _codes;
    private readonly Dictionary<ushort, string> _routes;

    /// <summary>Builds the table from route/code pairs.</summary>
    /// <exception cref="ArgumentException">A route or a code appears twice.</exception>
    public RouteDictionary(IEnumerable<KeyValuePair<string, ushort>> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        _codes = new Dictionary<string, ushort>(StringComparer.Ordinal);
        _routes = [];
        foreach (var (route, code) in entries)
        {
            ArgumentNullException.ThrowIfNull(route, nameof(entries));
            if (!_codes.TryAdd(route, code))
            {
                throw new ArgumentException($"Route '{route}' appears twice.", nameof(entries));
            }

            if (!_routes.TryAdd(code, route))
            {
                throw new ArgumentException($"Route code {code} appears twice.", nameof(entries));
            }
        }
    }

    /// <summary>An empty table: every route travels as text.</summary>
    public static RouteDictionary Empty { get; } = new([]);

    /// <summary>Number of routes in the table.</summary>
    public int Count => _codes.Count;

    /// <summary>The route/code pairs.</summary>
    public IReadOnlyDictionary<string, ushort> Codes => _codes;

    /// <summary>Looks up the code of a route.</summary>
    public bool TryGetCode(string route, out ushort code) => _codes.TryGetValue(route, out code);

    /// <summary>Looks up the route of a code.</summary>
    public bool TryGetRoute(ushort code, out string route) => _routes.TryGetValue(code, out route!);

    /// <summary>Builds the table from the handshake's "dict" object ({route: code}).</summary>
    /// <exception cref="ProtocolException">Not an object, a code that is not an integer 0..65535, or a duplicate.</exception>
    internal static RouteDictionary FromJson(JsonElement dict)
    {
        if (dict.ValueKind != JsonValueKind.Object)
        {
            throw new ProtocolException("Handshake \"dict\" is not an object.");
        }

        var pairs = new List<KeyValuePair<string, ushort>>();
        foreach (var property in dict.EnumerateObject())
        {
            if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetUInt16(out ushort code))
            {
                throw new ProtocolException($"Handshake route code for '{property.Name}' is not an integer from 0 to 65535.");
            }

            pairs.Add(new(property.Name, code));
        }

        try
        {
            return new RouteDictionary(pairs);
        }
        catch (ArgumentException e)
        {
            throw new ProtocolException("Handshake \"dict\" is ambiguous: " + e.Message, e);
        }
    }

    internal void WriteJson(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        foreach (var (route, code) in _codes)
        {
            writer.WriteNumber(route, code);
        }

        writer.WriteEndObject();
    }
}
