using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.LocalServer.Sockets;

namespace Corvanta.LocalServer.Game.Battle;

// Private rooms: made by a player with a minimum shot value and an optional password, listed for everyone, joined by
// room id (and password), four seats and no bots. A room goes with its last player, as every battle room does.
public sealed partial class BattleHall
{
    /// <summary>The tier name of the private rooms; no quick start ever lands in one.</summary>
    public const string PrivateTier = "room";

    /// <summary>The join error of a room that is gone.</summary>
    public const string RoomGone = "oMWar not exist";

    private readonly Dictionary<int, PrivateRoom> _private = [];
    private int _nextSimulatedPid = 800_001;

    /// <summary>A private room's settings.</summary>
    /// <param name="PerMin">The minimum shot value.</param>
    /// <param name="Password">The password, or null for none.</param>
    public sealed record PrivateRoom(long PerMin, string? Password);

    /// <summary>The private room with this id, or null (also when it is gone).</summary>
    public PrivateRoom? PrivateOf(int mwid)
    {
        lock (_gate)
        {
            return _rooms.ContainsKey(mwid) ? _private.GetValueOrDefault(mwid) : null;
        }
    }

    /// <summary>"fish.roomHandler.list": the open private rooms with their seated players.</summary>
    public JsonObject ListPrivate(ClientSession session)
    {
        if (session.Player is null)
        {
            return Reply.Error(Reply.CodeNotEntered, "not entered");
        }

        var list = new JsonArray();
        lock (_gate)
        {
            ForgetGoneRooms();
            foreach (var (mwid, settings) in _private.OrderBy(p => p.Key))
            {
                var room = _rooms[mwid];
                lock (room.Sync)
                {
                    var players = new JsonArray();
                    foreach (var seat in room.Seats)
                    {
                        if (seat is not null)
                        {
                            players.Add(new JsonObject { ["pname"] = seat.Name, ["pic"] = seat.Account?.Pic ?? string.Empty });
                        }
                    }

                    list.Add(new JsonObject
                    {
                        ["mwid"] = mwid.ToString(CultureInfo.InvariantCulture),
                        ["need_pwd"] = settings.Password is null ? 0 : 1,
                        ["per_min"] = settings.PerMin,
                        ["players"] = players,
                    });
                }
            }
        }

        return Reply.Ok(list);
    }

    /// <summary>"fish.roomHandler.create" {"type", "per_min", "pwd"?}: seats the creator in a new private room.</summary>
    public JsonObject CreatePrivate(ClientSession session, JsonNode? body)
    {
        if (session.Player is not { } account)
        {
            return Reply.Error(Reply.CodeNotEntered, "not entered");
        }

        var request = body as JsonObject ?? [];
        if (Long(request["per_min"]) is not { } perMin || Array.IndexOf(BattleTables.ShotValues, perMin) < 0)
        {
            return Reply.Error(Reply.CodeBadRequest, "per_min is not a shot value");
        }

        int unlock;
        lock (account.Sync)
        {
            unlock = Math.Clamp(account.UnlockLevel, 0, BattleTables.ShotValues.Length - 1);
        }

        if (perMin > BattleTables.ShotValues[unlock])
        {
            return Reply.Error(Reply.CodeBadRequest, "your gun is below the room's minimum");
        }

        var pwd = Text(request["pwd"]);
        if (pwd is { Length: > 16 })
        {
            return Reply.Error(Reply.CodeBadRequest, "password too long");
        }

        BattleRoom room;
        lock (_gate)
        {
            if (_byPid.TryGetValue(account.Pid, out var current))
            {
                LeaveLocked(current, account.Pid);
            }

            ForgetGoneRooms();
            room = new BattleRoom(_server.Rooms.NextMwid(), PrivateTier, true);
            _rooms[room.Mwid] = room;
            _private[room.Mwid] = new PrivateRoom(perMin, string.IsNullOrEmpty(pwd) ? null : pwd);
            lock (room.Sync)
            {
                Populate(room);
            }

            SeatPrivate(room, session, account);
        }

        lock (room.Sync)
        {
            return Reply.Ok(room.StartData());
        }
    }

    /// <summary>"fish.roomHandler.join" {"mwid", "pwd"?}: a seat in a private room with the right password and a free seat.</summary>
    public JsonObject JoinPrivate(ClientSession session, JsonNode? body)
    {
        if (session.Player is not { } account)
        {
            return Reply.Error(Reply.CodeNotEntered, "not entered");
        }

        var request = body as JsonObject ?? [];
        var id = Text(request["mwid"]) is { } t && int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? parsed : Number(request["mwid"]);
        BattleRoom room;
        lock (_gate)
        {
            ForgetGoneRooms();
            if (id is not { } mwid || !_private.TryGetValue(mwid, out var settings))
            {
                return Reply.Error(Reply.CodeBadRequest, RoomGone);
            }

            room = _rooms[mwid];
            if (settings.Password is { } password && Text(request["pwd"]) != password)
            {
                return Reply.Error(Reply.CodeBadRequest, "wrong password");
            }

            lock (room.Sync)
            {
                if (room.Seats.Any(s => s?.Pid == account.Pid))
                {
                    return Reply.Ok(room.StartData());
                }

                if (room.FreeSeats == 0)
                {
                    return Reply.Error(Reply.CodeBadRequest, "the room is full");
                }
            }

            if (_byPid.TryGetValue(account.Pid, out var current))
            {
                LeaveLocked(current, account.Pid);
            }

            SeatPrivate(room, session, account);
        }

        lock (room.Sync)
        {
            return Reply.Ok(room.StartData());
        }
    }

    /// <summary>A simulated player takes a free seat of a private room (the seated players get the new "pinfo"); false when it cannot.</summary>
    public bool SimulateJoin(int mwid, string name)
    {
        lock (_gate)
        {
            if (!_private.ContainsKey(mwid) || !_rooms.TryGetValue(mwid, out var room))
            {
                return false;
            }

            lock (room.Sync)
            {
                var free = Array.FindIndex(room.Seats, s => s is null);
                if (free < 0)
                {
                    return false;
                }

                room.Seats[free] = new BattleSeat { Pos = free, Pid = _nextSimulatedPid++, Name = name, Battery = 15 };
                Broadcast(room, new JsonObject { ["type"] = "pinfo", ["mwid"] = room.Mwid, ["pinfo"] = room.Players() });
                return true;
            }
        }
    }

    /// <summary>Opens a private room held by a simulated player (no session); answers its id.</summary>
    public int OpenSimulatedRoom(string name, long perMin, string? password)
    {
        lock (_gate)
        {
            var room = new BattleRoom(_server.Rooms.NextMwid(), PrivateTier, true);
            _rooms[room.Mwid] = room;
            _private[room.Mwid] = new PrivateRoom(perMin, string.IsNullOrEmpty(password) ? null : password);
            lock (room.Sync)
            {
                Populate(room);
                room.Seats[0] = new BattleSeat { Pos = 0, Pid = _nextSimulatedPid++, Name = name, Battery = 15 };
            }

            return room.Mwid;
        }
    }

    private void SeatPrivate(BattleRoom room, ClientSession session, PlayerAccount account)
    {
        lock (room.Sync)
        {
            var pos = Array.FindIndex(room.Seats, s => s is null);
            var battery = Math.Clamp(account.UnlockLevel, 0, BattleTables.ShotValues.Length - 1);
            room.Seats[pos] = new BattleSeat { Pos = pos, Pid = account.Pid, Name = account.Name, Session = session, Account = account, Battery = battery };
            _byPid[account.Pid] = room;
            _server.Rooms.Join(room.Mwid, session);
            account.Mwid = room.Mwid;
            Broadcast(room, new JsonObject { ["type"] = "pinfo", ["mwid"] = room.Mwid, ["pinfo"] = room.Players() });
        }

        _server.WriteDebug("[Battle]" + account.Pid.ToString(CultureInfo.InvariantCulture) + " seated in private room " + room.Mwid.ToString(CultureInfo.InvariantCulture));
    }

    // Rooms leave the hall with their last player; their private settings go with them.
    private void ForgetGoneRooms()
    {
        foreach (var mwid in _private.Keys.Where(m => !_rooms.ContainsKey(m)).ToList())
        {
            _private.Remove(mwid);
        }
    }

    private static long? Long(JsonNode? node) =>
        node is JsonValue v && v.TryGetValue(out double d) && double.IsFinite(d) && d == Math.Floor(d) && Math.Abs(d) < 9e15 ? (long)d : null;
}
