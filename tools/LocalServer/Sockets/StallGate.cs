using System.Text.Json.Nodes;

namespace Corvanta.LocalServer.Sockets;

/// <summary>Holds the replies of stalled routes until the route is released.</summary>
internal sealed class StallGate
{
    private readonly object _gate = new();
    private readonly Dictionary<string, List<(ClientSession Session, uint Id, JsonObject Reply)>> _held = new(StringComparer.Ordinal);

    public void Stall(string route)
    {
        lock (_gate)
        {
            _held.TryAdd(route, []);
        }
    }

    public bool TryHold(string route, ClientSession session, uint id, JsonObject reply)
    {
        lock (_gate)
        {
            if (!_held.TryGetValue(route, out var list))
            {
                return false;
            }

            list.Add((session, id, reply));
            return true;
        }
    }

    public int HeldCount(string route)
    {
        lock (_gate)
        {
            return _held.TryGetValue(route, out var list) ? list.Count : 0;
        }
    }

    /// <summary>Ends the stall and hands back the held replies in the order they were made.</summary>
    public List<(ClientSession Session, uint Id, JsonObject Reply)> Release(string route)
    {
        lock (_gate)
        {
            return _held.Remove(route, out var list) ? list : [];
        }
    }
}
