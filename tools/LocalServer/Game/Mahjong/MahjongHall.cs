/*
 * Runs mahjong rooms from seating to scoring. JoinGold, Switch, Create and JoinNumbered seat a
 * player, and Ready calls StartLocked once four seats are ready. From there DrawLocked and
 * DiscardLocked alternate, driven by Play or by Step when a deadline passes, until EndLocked
 * scores the round and leaves the room open for another. Room state is guarded by _gate, and
 * methods whose names end in Locked expect the caller to hold it, as do the private helpers that
 * seat players. Commands are queued under the lock and sent outside it by PumpAsync, while Entry
 * builds the reply that shows a player the room.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Corvanta.LocalServer.Sockets;

namespace Corvanta.LocalServer.Game.Mahjong;

/// <summary>
/// The local server's mahjong rooms. One minimal round: thirteen tiles each from a shuffled 136-tile wall, seat 0
/// draws first, every turn draws one and discards one, simulated seats discard about a second after drawing, the
/// turn timer discards the drawn tile for an idle player, and the round ends on an empty wall or on a drawn hand of
/// four sets and a pair. Room commands go out on "mwar.cmd", each with the room's "mwid", in order through one pump.
/// Rooms advance on the server's clock, or synchronously through <see cref="Step"/>.
/// </summary>
public sealed class MahjongHall : IDisposable
{
    /// <summary>The push route of room commands.</summary>
    public const string CmdRoute = "mwar.cmd";

    /// <summary>Seconds a simulated seat waits before it discards.</summary>
    public const double BotDelay = 1.0;

    /// <summary>Tiles in a dealt hand.</summary>
    public const int HandSize = 13;

    private readonly LocalGameServer _server;
    /// <summary>
    /// Guards both dictionaries, the rooms and seats, the shared random source and the bot counter.
    /// SetMwid takes account.Sync while holding this lock, so code that holds account.Sync must not
    /// then wait for this one, or the two can deadlock.
    /// </summary>
    private readonly object _gate = new();
    private readonly Dictionary<int, MahjongRoom> _rooms = [];
    /// <summary>
    /// Holds real players only, never simulated seats. An entry and the player's seat must change
    /// together, because Ready and Play index the seat found through it without checking for -1.
    /// </summary>
    private readonly Dictionary<int, MahjongRoom> _byPid = [];
    /// <summary>
    /// Unbounded, so queuing a command under the lock does not block on a slow connection; the
    /// single reader preserves the queue order.
    /// </summary>
    private readonly Channel<(ClientSession Session, string Route, JsonObject Data)> _out =
        Channel.CreateUnbounded<(ClientSession, string, JsonObject)>(new UnboundedChannelOptions { SingleReader = true });

    private readonly Task _pump;
    private readonly Timer? _ticker;
    private readonly Random _random;
    /// <summary>
    /// The time up to which the clock has already advanced the rooms.
    /// </summary>
    private DateTimeOffset _lastTick;
    /// <summary>
    /// Counts up for each simulated seat, so ids do not repeat within a hall.
    /// </summary>
    private int _nextBotPid = 800_001;

    internal MahjongHall(LocalGameServer server, MahjongSettings settings, bool runClock)
    {
        _server = server;
        Settings = settings;
        // One seeded source serves every shuffle, so the same seed and the same sequence of rounds
        // give the same walls.
        _random = new Random(server.Options.Seed);
        _pump = Task.Run(PumpAsync);
        _lastTick = server.Options.Time.GetUtcNow();
        // Without the timer, rooms move only through Step and player requests, which lets a test
        // control time.
        if (runClock)
        {
            _ticker = new Timer(_ => TickFromClock(), null, TimeSpan.FromMilliseconds(100), TimeSpan.FromMilliseconds(100));
        }
    }

    /// <summary>The settings in force.</summary>
    public MahjongSettings Settings { get; }

    /// <summary>The room of a player, or null.</summary>
    public MahjongRoom? RoomOf(int pid)
    {
        // The lock covers the lookup only. The returned room is live, so use Inspect to read its
        // contents consistently.
        lock (_gate)
        {
            return _byPid.GetValueOrDefault(pid);
        }
    }

    /// <summary>Runs <paramref name="read"/> on a room under the hall's lock (for tests and controls).</summary>
    public T Inspect<T>(int mwid, Func<MahjongRoom?, T> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        lock (_gate)
        {
            // The callback runs with the lock held and gets null for an unknown room. It should be
            // short, since all other room requests wait for it.
            return read(_rooms.GetValueOrDefault(mwid));
        }
    }

    /// <summary>"player.gameHandler.join" {"level","gameType"}: a new gold room with three simulated seats.</summary>
    public JsonObject JoinGold(ClientSession session, JsonNode? body)
    {
        if (session.Player is not { } account)
        {
            return Reply.Error(Reply.CodeNotEntered, "not entered");
        }

        // A missing or non-object body is treated as an empty request, so it goes through the same
        // checks below instead of failing here.
        var request = body as JsonObject ?? [];
        var gameType = Text(request["gameType"]);
        if (gameType != Settings.GameType)
        {
            return Reply.Error(Reply.CodeBadRequest, "unknown game type " + gameType);
        }

        var levelText = Text(request["level"]);
        if (Settings.Levels.FirstOrDefault(l => l.Level == levelText) is not { } level)
        {
            return Reply.Error(Reply.CodeBadRequest, "unknown level " + levelText);
        }

        lock (_gate)
        {
            // This must come before GoldRoom, which takes the player out of the current room and
            // would abandon a round in progress.
            if (Resume(session, account) is { } busy)
            {
                return busy;
            }

            return Entry(GoldRoom(session, account, level), account.Pid);
        }
    }

    /// <summary>"player.gameHandler.switch" {}: another gold room of the same level.</summary>
    public JsonObject Switch(ClientSession session)
    {
        if (session.Player is not { } account)
        {
            return Reply.Error(Reply.CodeNotEntered, "not entered");
        }

        lock (_gate)
        {
            if (!_byPid.TryGetValue(account.Pid, out var current) || !current.Gold)
            {
                return Reply.Error(Reply.CodeBadRequest, "not in a gold room");
            }

            // Unlike a join, a switch during a round is refused rather than answered with the
            // running round.
            if (current.Playing)
            {
                return Reply.Error(Reply.CodeBadRequest, "a round is on");
            }

            return Entry(GoldRoom(session, account, current.Level), account.Pid);
        }
    }

    /// <summary>The two create routes: a numbered room of four seats, its owner at seat 0.</summary>
    public JsonObject Create(ClientSession session, JsonNode? body)
    {
        if (session.Player is not { } account)
        {
            return Reply.Error(Reply.CodeNotEntered, "not entered");
        }

        if (body is not JsonObject options || Text(options["gameType"]) != Settings.GameType)
        {
            return Reply.Error(Reply.CodeBadRequest, "the options need the game type " + Settings.GameType);
        }

        lock (_gate)
        {
            if (Resume(session, account) is { } busy)
            {
                return busy;
            }

            // The old seat must go first: Sit overwrites the player's room entry, after which the
            // former seat could no longer be found through it.
            LeaveLocked(account.Pid);
            // Numbered rooms take base and fee from the first configured level, so the settings
            // need at least one.
            var room = new MahjongRoom(_server.Rooms.NextMwid(), false, Settings.Levels[0], account.Pid, Settings.GameType);
            _rooms[room.Mwid] = room;
            Sit(room, 0, session, account);
            return Entry(room, account.Pid);
        }
    }

    /// <summary>The two join routes: a seat in a numbered room by its "mwid"; "mylt", when sent, must be an object.</summary>
    public JsonObject JoinNumbered(ClientSession session, JsonNode? body)
    {
        if (session.Player is not { } account)
        {
            return Reply.Error(Reply.CodeNotEntered, "not entered");
        }

        var request = body as JsonObject ?? [];
        // ContainsKey tells an absent "mylt" from an explicit null: absent is accepted, null is
        // refused.
        if (request.ContainsKey("mylt") && request["mylt"] is not JsonObject)
        {
            return Reply.Error(Reply.CodeBadRequest, "\"mylt\" must be an object");
        }

        var mwid = Number(request["mwid"]);
        lock (_gate)
        {
            if (Resume(session, account) is { } busy)
            {
                return busy;
            }

            // A gold room gets the same answer as a missing one, so it cannot be entered by
            // number.
            if (!_rooms.TryGetValue(mwid, out var room) || room.Gold)
            {
                return Reply.Error(Reply.CodeBadRequest, "no room " + mwid.ToString(CultureInfo.InvariantCulture));
            }

            // A player already seated here, between rounds, keeps the seat and its score; only the
            // connection is replaced.
            if (room.PosOf(account.Pid) is var mine and >= 0)
            {
                room.Seats[mine]!.Session = session;
                return Entry(room, account.Pid);
            }

            if (room.Playing || room.FreeSeat() is not (var free and >= 0))
            {
                return Reply.Error(Reply.CodeBadRequest, "the room is full");
            }

            // Done only after the new room has been found with a free seat, so a refused join
            // leaves the player where they were.
            LeaveLocked(account.Pid);
            Sit(room, free, session, account);
            // The newcomer is left out because the reply below already carries the room.
            BroadcastLocked(room, new JsonObject { ["type"] = "plist", ["plist"] = room.PlayersJson() }, except: account.Pid);
            return Entry(room, account.Pid);
        }
    }

    /// <summary>"player.roomHandler.reconnect" {"mwid"}: the player's room with the round in progress under "game".</summary>
    public JsonObject Reconnect(ClientSession session, JsonNode? body)
    {
        if (session.Player is not { } account)
        {
            return Reply.Error(Reply.CodeNotEntered, "not entered");
        }

        var mwid = Number((body as JsonObject)?["mwid"]);
        lock (_gate)
        {
            // Only a player with a seat may reconnect. No round needs to be running; Entry adds
            // "game" only if one is.
            if (!_rooms.TryGetValue(mwid, out var room) || room.PosOf(account.Pid) is not (var pos and >= 0))
            {
                return Reply.Error(Reply.CodeBadRequest, "not seated in room " + mwid.ToString(CultureInfo.InvariantCulture));
            }

            room.Seats[pos]!.Session = session;
            return Entry(room, account.Pid);
        }
    }

    /// <summary>"game.deskHandler.ready": the seat is ready; an owner's ready fills free seats; four ready seats start a round.</summary>
    public JsonObject Ready(ClientSession session)
    {
        if (session.Player is not { } account)
        {
            return Reply.Error(Reply.CodeNotEntered, "not entered");
        }

        lock (_gate)
        {
            if (!_byPid.TryGetValue(account.Pid, out var room))
            {
                return Reply.Error(Reply.CodeBadRequest, "not in a room");
            }

            // Relies on the room entry and the seat agreeing; a player listed without a seat would
            // give index -1 and throw.
            var seat = room.Seats[room.PosOf(account.Pid)]!;
            seat.Session = session;
            // A repeated ready during a round is acknowledged and changes nothing, so it cannot
            // restart the deal.
            if (room.Playing)
            {
                return Reply.Ok(new JsonObject { ["ready"] = true });
            }

            seat.Ready = true;
            if (!room.Gold && room.Owner == account.Pid)
            {
                // Bots arrive ready, but other real players still count. With an owner and one
                // guest, two bots are added and the round starts only when the guest is ready as
                // well.
                while (room.FreeSeat() is var free and >= 0)
                {
                    room.Seats[free] = Bot();
                }

                BroadcastLocked(room, new JsonObject { ["type"] = "plist", ["plist"] = room.PlayersJson() });
            }

            // The pattern also fails on an empty seat, so StartLocked can rely on four occupied
            // ones. In a gold room the player's own ready is enough.
            if (room.Seats.All(s => s is { Ready: true }))
            {
                StartLocked(room);
            }

            return Reply.Ok(new JsonObject { ["ready"] = true });
        }
    }

    /// <summary>"game.deskHandler.play" {"card"}: the player's discard, only in its turn after drawing and for a held tile.</summary>
    public JsonObject Play(ClientSession session, JsonNode? body)
    {
        if (session.Player is not { } account)
        {
            return Reply.Error(Reply.CodeNotEntered, "not entered");
        }

        var card = Text((body as JsonObject)?["card"]);
        lock (_gate)
        {
            if (!_byPid.TryGetValue(account.Pid, out var room) || !room.Playing)
            {
                return Reply.Error(Reply.CodeBadRequest, "no round is on");
            }

            var pos = room.PosOf(account.Pid);
            room.Seats[pos]!.Session = session;
            // Drawn is true only between a draw and its discard, so this also stops a second
            // discard in the same turn.
            if (room.Turn != pos || !room.Drawn)
            {
                return Reply.Error(Reply.CodeBadRequest, "not your turn");
            }

            if (!room.Seats[pos]!.Hand.Contains(card, StringComparer.Ordinal))
            {
                return Reply.Error(Reply.CodeBadRequest, "the tile " + card + " is not held");
            }

            // Also draws for the next seat and may end the round there, all before this reply is
            // returned.
            DiscardLocked(room, pos, card);
            return Reply.Ok(new JsonObject { ["card"] = card });
        }
    }

    /// <summary>Advances every room by <paramref name="seconds"/>: due discards of simulated seats and of the turn timer.</summary>
    public void Step(double seconds)
    {
        lock (_gate)
        {
            foreach (var room in _rooms.Values.ToList())
            {
                // Each room keeps its own clock, and deadlines are measured on it, not on the time
                // of day.
                var end = room.Clock + seconds;
                // Small steps, so a long step still plays its turns one after another.
                while (room.Clock < end - 1e-9)
                {
                    room.Clock = Math.Min(end, room.Clock + 0.1);
                    // The tolerance absorbs rounding: adding 0.1 ten times gives slightly less
                    // than 1.0, and without it a one-second discard would slip to the next small
                    // step.
                    if (room.Playing && room.Drawn && room.Clock + 1e-9 >= room.DueAt)
                    {
                        var seat = room.Seats[room.Turn]!;
                        // DrawLocked appends the drawn tile, so the last tile in hand is the one
                        // an idle player throws away.
                        DiscardLocked(room, room.Turn, seat.Bot ? MahjongRules.ChooseDiscard(seat.Hand) : seat.Hand[^1]);
                    }
                }
            }
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        _ticker?.Dispose();
        // Completing the queue lets the pump send what is already waiting and then finish; later
        // commands are dropped because TryWrite returns false.
        _out.Writer.TryComplete();
    }

    /// <summary>
    /// Lets a client send a value as text or number: "2" and 2 both become 2 as text. A missing
    /// node becomes empty text.
    /// </summary>
    private static string Text(JsonNode? node) => node switch
    {
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        null => string.Empty,
        _ => node.ToJsonString(),
    };

    /// <summary>
    /// Accepts 12 and "12" alike. Anything else becomes 0, which callers then look up like any
    /// other room number.
    /// </summary>
    private static int Number(JsonNode? node) => node switch
    {
        JsonValue v when v.TryGetValue<int>(out var n) => n,
        JsonValue v when v.TryGetValue<string>(out var s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) => p,
        _ => 0,
    };

    // A player already in a round is answered with that round (the desk resumes it) instead of a new room.
    private JsonObject? Resume(ClientSession session, PlayerAccount account)
    {
        // Null tells the caller to carry on. A player seated in a room between rounds gets null
        // too, and may then be moved.
        if (_byPid.TryGetValue(account.Pid, out var current) && current.Playing)
        {
            current.Seats[current.PosOf(account.Pid)]!.Session = session;
            return Entry(current, account.Pid);
        }

        return null;
    }

    private MahjongRoom GoldRoom(ClientSession session, PlayerAccount account, MahjongLevel level)
    {
        LeaveLocked(account.Pid);
        var room = new MahjongRoom(_server.Rooms.NextMwid(), true, level, account.Pid, Settings.GameType);
        _rooms[room.Mwid] = room;
        Sit(room, 0, session, account);
        // The bots are ready from the start, so the round waits only for the player at seat 0.
        for (var pos = 1; pos < MahjongRoom.SeatCount; pos++)
        {
            room.Seats[pos] = Bot();
        }

        return room;
    }

    private MahjongSeat Bot()
    {
        var pid = _nextBotPid++;
        // Name and picture come from the id: 800001 gives "Bot 1" and "head_2".
        return new MahjongSeat(pid, "Bot " + (pid % 1000).ToString(CultureInfo.InvariantCulture), "head_" + ((pid % 8) + 1).ToString(CultureInfo.InvariantCulture), bot: true) { Ready = true };
    }

    /// <summary>
    /// Sets the seat, the room entry and the account's room number together. The caller must
    /// already have removed the player from any other room.
    /// </summary>
    private void Sit(MahjongRoom room, int pos, ClientSession session, PlayerAccount account)
    {
        room.Seats[pos] = new MahjongSeat(account.Pid, account.Name, account.Pic, bot: false) { Session = session };
        _byPid[account.Pid] = room;
        SetMwid(account, room.Mwid);
    }

    /// <summary>
    /// Does nothing for a player without a room. It leaves the account's room number alone, since
    /// each caller goes on to Sit, which sets the new one.
    /// </summary>
    private void LeaveLocked(int pid)
    {
        if (!_byPid.Remove(pid, out var room))
        {
            return;
        }

        var pos = room.PosOf(pid);
        if (pos >= 0)
        {
            room.Seats[pos] = null;
        }

        // With no real player left the room is dropped. No entry in _byPid can still point to it,
        // because bots are not listed there.
        if (room.Seats.All(s => s is null or { Bot: true }))
        {
            _rooms.Remove(room.Mwid);
        }
        else
        {
            BroadcastLocked(room, new JsonObject { ["type"] = "plist", ["plist"] = room.PlayersJson() });
        }
    }

    private void SetMwid(PlayerAccount account, int mwid)
    {
        lock (account.Sync)
        {
            account.Mwid = mwid;
        }

        // This push goes through Controls, not the hall's queue, so the pump does not order it
        // against room commands.
        _ = _server.Controls.PushToPlayerAsync(account.Pid, AccountPushes.PlayerUpdate, new JsonObject { ["mwid"] = mwid });
    }

    private JsonObject Entry(MahjongRoom room, int pid)
    {
        var data = new JsonObject
        {
            ["gameType"] = room.GameType,
            ["roomType"] = room.Gold ? "gold" : "custom",
            ["gameKind"] = 1,
            ["df"] = room.Level.Base,
            ["fee"] = room.Level.Fee,
            ["fwf"] = 0,
            ["room"] = room.RoomJson(),
        };
        if (room.Playing)
        {
            // Built for the position of the player being answered, so the id passed in must be
            // seated in this room.
            data["game"] = room.GameJson(room.PosOf(pid));
        }

        return Reply.Ok(data);
    }

    /// <summary>
    /// Needs four occupied seats. From 136 tiles, four hands of 13 leave 84, which is the count
    /// "start" reports; the first draw lowers it to 83.
    /// </summary>
    private void StartLocked(MahjongRoom room)
    {
        room.Wall.Clear();
        room.Wall.AddRange(MahjongRules.ShuffledWall(_random));
        room.Round++;
        room.Playing = true;
        room.Turn = 0;
        room.Drawn = false;
        foreach (var seat in room.Seats)
        {
            seat!.Hand.Clear();
            seat.Discards.Clear();
            seat.Hand.AddRange(room.Wall.Take(HandSize));
            // Take only reads, so the dealt tiles must be removed here or the next seat would
            // receive the same ones.
            room.Wall.RemoveRange(0, HandSize);
        }

        BroadcastLocked(room, new JsonObject { ["type"] = "init" });
        for (var pos = 0; pos < MahjongRoom.SeatCount; pos++)
        {
            var seat = room.Seats[pos]!;
            // Sent seat by seat because each player may see only their own tiles.
            SendLocked(room, seat, new JsonObject
            {
                ["type"] = "start",
                ["card"] = new JsonArray([.. seat.Hand.Select(t => (JsonNode)t)]),
                ["pos"] = pos,
                ["idx"] = room.Round,
                ["leftCard"] = room.Wall.Count,
            });
        }

        DrawLocked(room);
    }

    private void DrawLocked(MahjongRoom room)
    {
        // An empty wall ends the round without a winner, which -1 stands for.
        if (room.Wall.Count == 0)
        {
            EndLocked(room, -1);
            return;
        }

        var pos = room.Turn;
        var holder = room.Seats[pos]!;
        var tile = room.Wall[0];
        room.Wall.RemoveAt(0);
        holder.Hand.Add(tile);
        room.Drawn = true;
        // The deadline is set on the room's clock, so it passes only as Step advances that clock.
        room.DueAt = room.Clock + (holder.Bot ? BotDelay : Settings.TurnSeconds);
        for (var other = 0; other < MahjongRoom.SeatCount; other++)
        {
            // A separate object for each seat: only the holder's copy names the tile, the others
            // learn just that a draw took place.
            var deal = new JsonObject { ["type"] = "deal", ["pos"] = pos, ["leftCard"] = room.Wall.Count };
            if (other == pos)
            {
                deal["card"] = tile;
            }

            SendLocked(room, room.Seats[other]!, deal);
        }

        BroadcastLocked(room, new JsonObject { ["type"] = "wait", ["pos"] = pos, ["time"] = holder.Bot ? (int)Math.Ceiling(BotDelay) : Settings.TurnSeconds });
        // Checked after the messages above are queued, so players see the last draw before "end".
        // A complete hand wins by itself, with no request from the player.
        if (MahjongRules.IsComplete(holder.Hand))
        {
            EndLocked(room, pos);
        }
    }

    /// <summary>
    /// Removes one copy of the tile, so duplicates stay in hand. The caller picks the tile: Play
    /// checks that it is held before calling.
    /// </summary>
    private void DiscardLocked(MahjongRoom room, int pos, string card)
    {
        var seat = room.Seats[pos]!;
        seat.Hand.Remove(card);
        seat.Discards.Add(card);
        room.Drawn = false;
        BroadcastLocked(room, new JsonObject { ["type"] = "op", ["op"] = "discard", ["pos"] = pos, ["card"] = card });
        // Wraps round after the last seat: with four seats, 3 is followed by 0.
        room.Turn = (pos + 1) % MahjongRoom.SeatCount;
        BroadcastLocked(room, new JsonObject { ["type"] = "next", ["pos"] = room.Turn });
        // Drawing at once means a running round only ever waits for a discard.
        DrawLocked(room);
    }

    private void EndLocked(MahjongRoom room, int winner)
    {
        room.Playing = false;
        room.Drawn = false;
        var scores = new JsonArray();
        for (var pos = 0; pos < MahjongRoom.SeatCount; pos++)
        {
            var seat = room.Seats[pos]!;
            // The three losers pay one base each to the winner: base 2 gives +6 and three times
            // -2, which sums to zero. An empty wall gives 0 to each seat. Only seat scores change
            // here, not the accounts' gold.
            var delta = winner < 0 ? 0 : pos == winner ? room.Level.Base * 3 : -room.Level.Base;
            seat.Score += delta;
            // Real players must report ready again before the next round, while bots stay ready.
            seat.Ready = seat.Bot;
            scores.Add(new JsonObject { ["pos"] = pos, ["pid"] = seat.Pid, ["delta"] = delta, ["score"] = seat.Score });
        }

        var record = new JsonObject
        {
            ["mwid"] = room.Mwid,
            ["roomType"] = room.Gold ? "gold" : "custom",
            ["idx"] = room.Round,
            ["winner"] = winner,
            ["scores"] = scores,
        };
        // The room keeps this record, which now owns the scores array. The message below therefore
        // needs clones, because a JSON node cannot have two parents.
        room.LastEnd = record;
        BroadcastLocked(room, new JsonObject
        {
            ["type"] = "end",
            ["winner"] = winner,
            ["hand"] = winner < 0 ? new JsonArray() : new JsonArray([.. room.Seats[winner]!.Hand.Select(t => (JsonNode)t)]),
            ["leftCard"] = room.Wall.Count,
            ["scores"] = scores.DeepClone(),
            ["roomEndData"] = record.DeepClone(),
        });
    }

    private void BroadcastLocked(MahjongRoom room, JsonObject cmd, int except = 0)
    {
        foreach (var seat in room.Seats)
        {
            if (seat is not null && seat.Pid != except)
            {
                // Each seat gets its own copy, since SendLocked modifies the object and the pump
                // reads it later, outside the lock.
                SendLocked(room, seat, (JsonObject)cmd.DeepClone());
            }
        }
    }

    private void SendLocked(MahjongRoom room, MahjongSeat seat, JsonObject cmd)
    {
        cmd["mwid"] = room.Mwid;
        // Commands for bots and closed connections are dropped, not stored. A returning player
        // catches up from the reply built by Entry.
        if (!seat.Bot && seat.Session is { IsOpen: true } session)
        {
            _out.Writer.TryWrite((session, CmdRoute, cmd));
        }
    }

    private async Task PumpAsync()
    {
        await foreach (var (session, route, data) in _out.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            try
            {
                // Waiting for each push before taking the next keeps commands in order, but a slow
                // connection also delays those queued behind it.
                await session.PushAsync(route, data).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException)
            {
                // Logging these failures and going on keeps one broken connection from ending
                // pushes to the other players.
                _server.WriteLog("[Mahjong]push failed: " + ex.Message);
            }
        }
    }

    private void TickFromClock()
    {
        try
        {
            var now = _server.Options.Time.GetUtcNow();
            var elapsed = (now - _lastTick).TotalSeconds;
            // Returning without moving _lastTick lets short intervals add up: two ticks of 0.06
            // seconds count as 0.12 at the second.
            if (elapsed < 0.1)
            {
                return;
            }

            _lastTick = now;
            // At most 5 seconds are played per tick and the rest is skipped, so after a 60-second
            // pause the rooms advance by 5.
            Step(Math.Min(elapsed, 5));
        }
        catch (Exception ex)
        {
            // An exception escaping a timer callback would end the process, so it is logged and
            // the next tick goes on.
            _server.WriteLog("[Mahjong]tick failed: " + ex.Message);
        }
    }
}
