using System.Collections.Concurrent;
using System.Text.Json.Nodes;

namespace Corvanta.LocalServer.Sockets;

/// <summary>One room or match, shared by every route that touches it.</summary>
public sealed class GameRoom
{
    private readonly ConcurrentDictionary<int, ClientSession> _members = new();

    internal GameRoom(int mwid) => Mwid = mwid;

    /// <summary>The room's id.</summary>
    public int Mwid { get; }

    /// <summary>Free-form state the routes of the room keep; guard it with <see cref="Sync"/>.</summary>
    public Dictionary<string, object?> State { get; } = new(StringComparer.Ordinal);

    /// <summary>Guards <see cref="State"/>.</summary>
    public object Sync { get; } = new();

    /// <summary>The sessions in the room, by session id.</summary>
    public IReadOnlyCollection<ClientSession> Members => [.. _members.Values.OrderBy(s => s.Id)];

    internal bool Add(ClientSession session) => _members.TryAdd(session.Id, session);

    internal bool Remove(ClientSession session) => _members.TryRemove(session.Id, out _);

    internal bool IsEmpty => _members.IsEmpty;
}

/// <summary>The rooms of the server, keyed by "mwid". Thread-safe.</summary>
public sealed class RoomRegistry
{
    private readonly ConcurrentDictionary<int, GameRoom> _rooms = new();
    private int _nextMwid = 1000;

    /// <summary>A fresh room id (sequential).</summary>
    public int NextMwid() => Interlocked.Increment(ref _nextMwid);

    /// <summary>The room, made when it does not exist yet.</summary>
    public GameRoom GetOrAdd(int mwid) => _rooms.GetOrAdd(mwid, id => new GameRoom(id));

    /// <summary>The room, or null.</summary>
    public GameRoom? Find(int mwid) => _rooms.GetValueOrDefault(mwid);

    /// <summary>Every room.</summary>
    public IReadOnlyCollection<GameRoom> All => [.. _rooms.Values.OrderBy(r => r.Mwid)];

    /// <summary>Puts the session in the room (made when needed).</summary>
    public GameRoom Join(int mwid, ClientSession session)
    {
        var room = GetOrAdd(mwid);
        room.Add(session);
        return room;
    }

    /// <summary>Takes the session out of the room; an empty room is kept (its state may still matter).</summary>
    public void Leave(int mwid, ClientSession session) => Find(mwid)?.Remove(session);

    /// <summary>Removes a room.</summary>
    public bool Remove(int mwid) => _rooms.TryRemove(mwid, out _);

    /// <summary>Pushes to every member of the room, except <paramref name="except"/> when given.</summary>
    public async Task PushToRoomAsync(int mwid, string route, JsonNode? data, ClientSession? except = null)
    {
        if (Find(mwid) is not { } room)
        {
            return;
        }

        foreach (var member in room.Members)
        {
            if (!ReferenceEquals(member, except))
            {
                await member.PushAsync(route, data?.DeepClone()).ConfigureAwait(false);
            }
        }
    }

    internal void LeaveAll(ClientSession session)
    {
        foreach (var room in _rooms.Values)
        {
            room.Remove(session);
        }
    }
}
