using System.Text.Json.Nodes;
using Corvanta.Net;

namespace Corvanta.LocalServer.Sockets;

/// <summary>
/// Handles one request route. <paramref name="body"/> is the parsed request body (null when the
/// body was empty); the returned object is the whole reply envelope (see <see cref="Reply"/>).
/// </summary>
public delegate ValueTask<JsonObject> RouteHandler(ClientSession session, JsonNode? body);

/// <summary>
/// The routes the server answers, each with a compression code announced in the handshake's
/// "dict" (sessions get the table as it stands when they shake hands). Thread-safe.
/// </summary>
public sealed class RouteRegistry
{
    /// <summary>The one route every push travels on.</summary>
    public const string PushRoute = "notify";

    private readonly object _gate = new();
    private readonly Dictionary<string, RouteHandler> _handlers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ushort> _codes = new(StringComparer.Ordinal) { [PushRoute] = 1 };
    private RouteDictionary? _dictionary;

    /// <summary>Adds or replaces the handler of a route.</summary>
    public void Register(string route, RouteHandler handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(route);
        ArgumentNullException.ThrowIfNull(handler);
        lock (_gate)
        {
            _handlers[route] = handler;
            if (!_codes.ContainsKey(route) && _codes.Count < ushort.MaxValue)
            {
                _codes[route] = (ushort)(_codes.Count + 1);
                _dictionary = null;
            }
        }
    }

    /// <summary>Adds or replaces a handler that answers at once.</summary>
    public void Register(string route, Func<ClientSession, JsonNode?, JsonObject> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Register(route, (s, b) => ValueTask.FromResult(handler(s, b)));
    }

    /// <summary>The handler of a route, or null.</summary>
    public RouteHandler? Find(string route)
    {
        lock (_gate)
        {
            return _handlers.GetValueOrDefault(route);
        }
    }

    /// <summary>The routes with a handler.</summary>
    public IReadOnlyCollection<string> Routes
    {
        get { lock (_gate) { return [.. _handlers.Keys]; } }
    }

    /// <summary>The compression table as it stands now.</summary>
    public RouteDictionary Dictionary
    {
        get
        {
            lock (_gate)
            {
                return _dictionary ??= new RouteDictionary(_codes);
            }
        }
    }
}
