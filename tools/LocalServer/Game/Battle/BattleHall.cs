/*
 * Seats players in battle rooms, moves each room's fish along a simulated clock and pushes the
 * results to the players' sessions. Requests look up the player's room under _gate and then work
 * on it under that room's Sync; where both locks are held, _gate is taken first. Time enters
 * through Step, called by the timer or directly, and Advance cuts it into turns that expire fish,
 * step captures and spawn new ones. Pushes are queued in _out while the room is locked, and
 * PumpAsync sends them in that order outside the locks.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Corvanta.LocalServer.Sockets;

namespace Corvanta.LocalServer.Game.Battle;

/// <summary>
/// The fish battle of the local server: rooms by tier and pool with four seats (bots fill two), the turn counter
/// of each room (10 a second, a "turn" push each second with the new fish), the relay of the players' commands
/// with their seats overwritten, the sea that forgets fish as they leave, and the pushes on "mwar.cmd". Rooms
/// advance on the server's clock, or synchronously through <see cref="Step"/>; pushes go out in order through one pump.
/// </summary>
public sealed partial class BattleHall : IDisposable
{
    /// <summary>The push route of the battle.</summary>
    public const string CmdRoute = "mwar.cmd";

    /// <summary>Bots each room is filled with.</summary>
    public const int BotsPerRoom = 2;

    /// <summary>Fish the sea keeps live, about.</summary>
    public const int LiveFishTarget = 30;

    /// <summary>
    /// Seconds a fish stays in the sea after its computed swim has ended; NewFish adds them to
    /// ForgetAt.
    /// </summary>
    private const double Margin = 3.0;
    /// <summary>
    /// Update handles 5 and 6 before it looks here, and drops an id that is not listed. A new id
    /// also needs its own case in Overwrite, or it falls into the default there.
    /// </summary>
    private static readonly int[] Relayed = [1, 2, 4, 8, 9, 10];

    private readonly LocalGameServer _server;
    /// <summary>
    /// Guards _rooms and _byPid. LeaveLocked and Seat take a room's Sync while this is held, so
    /// code that holds a Sync must not take this lock, or two threads could wait on each other.
    /// </summary>
    private readonly object _gate = new();
    private readonly Dictionary<int, BattleRoom> _rooms = [];
    private readonly Dictionary<int, BattleRoom> _byPid = [];
    /// <summary>
    /// Unbounded, so a write under a room lock does not wait for a slow session. PumpAsync is the
    /// single reader that the option promises.
    /// </summary>
    private readonly Channel<(ClientSession Session, JsonObject Data)> _out = Channel.CreateUnbounded<(ClientSession, JsonObject)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _pump;
    private readonly Timer? _ticker;
    private readonly Random _random;
    private DateTimeOffset _lastTick;
    /// <summary>
    /// Shared by the rooms rather than kept per room, so a fish id does not start over when a new
    /// room is made.
    /// </summary>
    private int _nextFishId = 1;
    private int _nextBotPid = 900_001;
    private int? _nextSeat;

    /// <summary>
    /// With runClock false no timer is made, and the rooms move when Step is called. Captures draw
    /// from a second generator seeded one higher, so their draws do not shift the sequence that
    /// picks fish and paths. _lastTick is set before the timer starts, because the first tick
    /// subtracts it.
    /// </summary>
    internal BattleHall(LocalGameServer server, bool runClock)
    {
        _server = server;
        Tables = BattleTables.Load(server.Options.ContentRoot, server.WriteLog);
        HitKey = server.Endpoints.HitCheckKey;
        _random = new Random(server.Options.Seed);
        _captureRandom = new Random(server.Options.Seed + 1);
        _captureScale = server.Options.CaptureScale;
        _fishGold = LoadFishGold(server.Options.ContentRoot, server.WriteLog);
        _pump = Task.Run(PumpAsync);
        _lastTick = server.Options.Time.GetUtcNow();
        if (runClock)
        {
            _ticker = new Timer(_ => TickFromClock(), null, TimeSpan.FromMilliseconds(100), TimeSpan.FromMilliseconds(100));
        }
    }

    /// <summary>The tables in force.</summary>
    public BattleTables Tables { get; }

    /// <summary>The key hit reports are checked with.</summary>
    public string HitKey { get; }

    /// <summary>The rooms, by id.</summary>
    public IReadOnlyList<BattleRoom> Rooms
    {
        get
        {
            lock (_gate)
            {
                // A copy sorted by id, so callers can walk it and lock each room without holding
                // _gate. A room in it may have left the hall by then.
                return [.. _rooms.Values.OrderBy(r => r.Mwid)];
            }
        }
    }

    /// <summary>The room of a player, or null.</summary>
    public BattleRoom? RoomOf(int pid)
    {
        lock (_gate)
        {
            return _byPid.GetValueOrDefault(pid);
        }
    }

    /// <summary>"fish.roomHandler.quickStart": a seat in a room of the tier and pool with a free seat, else a new room.</summary>
    public JsonObject QuickStart(ClientSession session, JsonNode? body)
    {
        if (session.Player is not { } account)
        {
            return Reply.Error(Reply.CodeNotEntered, "not entered");
        }

        var request = body as JsonObject ?? [];
        // A missing, empty or non-string type counts as "new"; another unknown string is refused
        // below.
        var tier = Text(request["type"]) is { Length: > 0 } t ? t : "new";
        if (tier is not ("new" or "adv" or "top"))
        {
            return Reply.Error(Reply.CodeBadRequest, "unknown room type " + tier);
        }

        var vip = Number(request["vip"]) == 1;
        var sw = Number(request["sw"]) == 1;
        BattleRoom room;
        // Leaving the old room and taking the new seat happen under one hold of _gate, so no other
        // request sees the player between rooms.
        lock (_gate)
        {
            if (_byPid.TryGetValue(account.Pid, out var current))
            {
                // A repeated request for the same tier and pool returns the present room's data
                // and keeps the seat. With sw set to 1 the player gives up the seat and is seated
                // anew even then.
                if (!sw && current.Tier == tier && current.Vip == vip)
                {
                    lock (current.Sync)
                    {
                        return Reply.Ok(current.StartData());
                    }
                }

                LeaveLocked(current, account.Pid);
            }

            room = Seat(session, account, tier, vip);
        }

        lock (room.Sync)
        {
            return Reply.Ok(room.StartData());
        }
    }

    /// <summary>"fish.mwarHandler.info": the player's room (a player in none is seated in a "new" room).</summary>
    public JsonObject Info(ClientSession session)
    {
        if (session.Player is not { } account)
        {
            return Reply.Error(Reply.CodeNotEntered, "not entered");
        }

        BattleRoom room;
        lock (_gate)
        {
            // Unlike QuickStart, this keeps a seated player where they are, whatever the room's
            // tier or pool.
            room = _byPid.TryGetValue(account.Pid, out var current) ? current : Seat(session, account, "new", false);
        }

        lock (room.Sync)
        {
            return Reply.Ok(room.StartData());
        }
    }

    /// <summary>"fish.mwarHandler.quit": leaves the room.</summary>
    public JsonObject Quit(ClientSession session)
    {
        // Quitting without an account or a room is answered with success too, so the call can be
        // repeated.
        if (session.Player is { } account)
        {
            lock (_gate)
            {
                if (_byPid.TryGetValue(account.Pid, out var room))
                {
                    LeaveLocked(room, account.Pid);
                }
            }
        }

        return Reply.Ok(new JsonObject());
    }

    /// <summary>"fish.mwarHandler.update": relays 1, 2, 4, 8, 9, 10 with the sender's seat; keeps hits and removals back.</summary>
    public JsonObject Update(ClientSession session, JsonNode? body)
    {
        // RoomOf takes and releases _gate here, before the room lock is taken below, which keeps
        // the lock order.
        if (session.Player is not { } account || RoomOf(account.Pid) is not { } room)
        {
            return Reply.Error(Reply.CodeNotEntered, "not in a battle");
        }

        if ((body as JsonObject)?["cmd"] is not JsonArray cmd || cmd.Count < 3 || Number(cmd[0]) is not { } id || Number(cmd[1]) is null || Number(cmd[2]) is null)
        {
            return Drop("malformed command from " + account.Pid.ToString(CultureInfo.InvariantCulture) + ": " + Shorten(body));
        }

        lock (room.Sync)
        {
            // The seat is looked up again under the room lock, since the player may have left
            // after RoomOf returned.
            var seat = room.Seats.FirstOrDefault(s => s?.Pid == account.Pid);
            if (seat is null)
            {
                return Drop("command from a player without a seat");
            }

            if (id == 5)
            {
                return Hit(room, account.Pid, cmd);
            }

            if (id == 6)
            {
                return Remove(room, cmd);
            }

            if (Array.IndexOf(Relayed, id) < 0)
            {
                return Drop("command id " + id.ToString(CultureInfo.InvariantCulture) + " is not relayed");
            }

            // Overwrite edits a copy, so a refusal logs the command as the client sent it. The
            // copy also has no parent, which a JSON node needs before it can be put into the push
            // object.
            var relayed = (JsonArray)cmd.DeepClone();
            var problem = Overwrite(room, seat, id, relayed);
            if (problem is not null)
            {
                return Drop(problem + ": " + cmd.ToJsonString());
            }

            // The sender receives the command back as well, because Broadcast goes to every seat
            // that has a session.
            Broadcast(room, new JsonObject { ["type"] = "cmd", ["turn"] = room.Turn, ["cmd"] = relayed });
        }

        return Reply.Ok(new JsonObject());
    }

    /// <summary>Advances every room by <paramref name="seconds"/> of battle time in 0.1 s turns.</summary>
    public void Step(double seconds)
    {
        foreach (var room in Rooms)
        {
            lock (room.Sync)
            {
                Advance(room, seconds);
            }
        }

        // Runs after the room locks are released, because it takes _gate first and each room's
        // Sync inside it.
        DropClosedSessions();
    }

    /// <summary>Pushes "notify" with "fish_tide" (1 a tide, 2 a boss) to every room.</summary>
    public void Notify(int tide)
    {
        foreach (var room in Rooms)
        {
            lock (room.Sync)
            {
                Broadcast(room, new JsonObject { ["type"] = "notify", ["fish_tide"] = tide });
            }
        }
    }

    /// <summary>Pushes "kick" to a player; true when the player was in a battle.</summary>
    public bool Kick(int pid)
    {
        if (RoomOf(pid) is not { } room)
        {
            return false;
        }

        lock (room.Sync)
        {
            if (room.Seats.FirstOrDefault(s => s?.Pid == pid)?.Session is { } session)
            {
                // This queues the message and leaves the seat as it is; the seat is freed when the
                // player quits, changes rooms or the session closes.
                _out.Writer.TryWrite((session, new JsonObject { ["type"] = "kick" }));
                return true;
            }
        }

        return false;
    }

    /// <summary>Puts a fish of a type in a room's sea at the next turn push.</summary>
    public int SpawnFish(int mwid, int type)
    {
        var room = Rooms.FirstOrDefault(r => r.Mwid == mwid) ?? throw new ArgumentException("no room " + mwid.ToString(CultureInfo.InvariantCulture), nameof(mwid));
        lock (room.Sync)
        {
            var fish = NewFish(room, type, 100 + _random.Next(98), 0, null);
            // The fish goes out at once in an extra push with the current turn number. The next
            // wave does not repeat it, since SpawnWave returns just the fish it makes.
            Broadcast(room, new JsonObject { ["type"] = "turn", ["turn"] = room.Turn, ["fish"] = new JsonArray(BattleRoom.FishRecord(fish, 0)) });
            return fish.Id;
        }
    }

    /// <summary>The seat the next joining player takes, when free.</summary>
    public void SetNextSeat(int seat) => _nextSeat = seat is >= 0 and <= 3 ? seat : null;

    /// <summary>A bot of the room says something: a talk command relayed with its seat.</summary>
    public bool BotTalk(int mwid, string text)
    {
        var room = Rooms.FirstOrDefault(r => r.Mwid == mwid);
        if (room is null)
        {
            return false;
        }

        lock (room.Sync)
        {
            if (room.Seats.FirstOrDefault(s => s is { IsBot: true }) is not { } bot)
            {
                return false;
            }

            // Same layout as a player's talk command after Overwrite: the seat at index 3 and the
            // text at index 4.
            Broadcast(room, new JsonObject { ["type"] = "cmd", ["turn"] = room.Turn, ["cmd"] = new JsonArray(8, room.Turn, 0, bot.Pos, text) });
            return true;
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        // The timer is stopped before the queue is closed. PumpAsync still sends what is queued
        // and then ends, without being waited for here; later TryWrite calls return false and
        // their pushes are lost.
        _ticker?.Dispose();
        _out.Writer.TryComplete();
    }

    /// <summary>
    /// Fractions are cut toward zero, so 3.9 gives 3. A string, a missing node or a number outside
    /// the int range, such as 3e9, gives null.
    /// </summary>
    private static int? Number(JsonNode? node) =>
        node is JsonValue v && v.TryGetValue(out double d) && double.IsFinite(d) && d >= int.MinValue && d <= int.MaxValue ? (int)d : null;

    private static string? Text(JsonNode? node) => node is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    private static string Shorten(JsonNode? body)
    {
        var text = body?.ToJsonString() ?? "null";
        return text.Length > 200 ? text[..200] + "..." : text;
    }

    /// <summary>
    /// The reason goes to the log and also back to the client in the error reply.
    /// </summary>
    private JsonObject Drop(string why)
    {
        _server.WriteLog("[Battle]dropped: " + why);
        return Reply.Error(Reply.CodeBadRequest, why);
    }

    /// <summary>
    /// Runs under the room's Sync, taken in Update. The report has the fish ids at index 3, the
    /// token at 7 and an optional ninth element.
    /// </summary>
    private JsonObject Hit(BattleRoom room, int pid, JsonArray cmd)
    {
        if (cmd.Count is not (8 or 9) || cmd[3] is not JsonArray hits || Text(cmd[7]) is not { } token)
        {
            return Drop("malformed hit report: " + cmd.ToJsonString());
        }

        var ids = new List<int>();
        foreach (var node in hits)
        {
            // One entry that is not a number refuses the whole report, before it is recorded in
            // Hits.
            if (Number(node) is not { } fid)
            {
                return Drop("malformed hit report: " + cmd.ToJsonString());
            }

            ids.Add(fid);
        }

        // An absent ninth element is checked as -1, and ResolveReport gets the same -1, so the
        // value that was verified is the value that is resolved.
        var ok = HitCheck.Verify(HitKey, token, Number(cmd[1]) ?? 0, ids, Number(cmd[4]) ?? 0, Number(cmd[5]) ?? 0, Number(cmd[6]) ?? -1, cmd.Count == 9 ? Number(cmd[8]) ?? -1 : -1);
        // Recorded before the result is acted on, so Hits also holds reports whose token failed.
        room.Hits.Add((pid, (JsonArray)cmd.DeepClone(), ok));
        _server.WriteDebug("[Battle]hit report of " + pid.ToString(CultureInfo.InvariantCulture) + (ok ? " checked" : " with a wrong token"));
        if (!ok)
        {
            return Reply.Error(Reply.CodeBadRequest, "hit check failed");
        }

        return ResolveReport(room, pid, ids, Number(cmd[4]) ?? 0, Number(cmd[5]) ?? 0, cmd.Count == 9 ? Number(cmd[8]) ?? -1 : -1);
    }

    /// <summary>
    /// Removes the named fish from the sea and relays nothing to the other seats. Entries that are
    /// not numbers are skipped, and ids no longer in the sea are ignored by Forget.
    /// </summary>
    private JsonObject Remove(BattleRoom room, JsonArray cmd)
    {
        if (cmd.Count < 4 || cmd[3] is not JsonArray ids)
        {
            return Drop("malformed removal: " + cmd.ToJsonString());
        }

        foreach (var node in ids)
        {
            if (Number(node) is { } id)
            {
                Forget(room, id);
            }
        }

        return Reply.Ok(new JsonObject());
    }

    // Seats travel in true numbering; the server writes the sender's own so no client speaks for another seat.
    private string? Overwrite(BattleRoom room, BattleSeat seat, int id, JsonArray cmd)
    {
        // Returns null when the command may be relayed, else the reason to drop it. The place of
        // the seat differs by id: index 4 for 1 and 2, index 3 for 4, 8 and 10, while 9 gets the
        // player id at index 3.
        switch (id)
        {
            case 1:
                if (cmd.Count is not (8 or 9) || Number(cmd[3]) is not (>= 0 and <= 23))
                {
                    return "malformed bullet";
                }

                var pos = seat.Pos;
                // A positive ninth element is the pid of the bot being fired for. Zero or an
                // absent element means the sender's own shot.
                if (cmd.Count == 9 && Number(cmd[8]) is { } maja && maja > 0)
                {
                    // Only the room's master client fires for a bot.
                    if (!room.MasterMode || !ReferenceEquals(room.Master, seat) || room.Seats.FirstOrDefault(s => s is { IsBot: true } && s.Pid == maja) is not { } bot)
                    {
                        return "a shot for a simulated seat from a client that does not fire for it";
                    }

                    pos = bot.Pos;
                }

                cmd[4] = pos;
                // Noted under the seat that fires, so a master's shot for a bot is booked to the
                // bot's seat.
                NoteShot(room, pos, Number(cmd[3]) ?? 0);
                return null;
            case 2:
                if (cmd.Count < 5 || Number(cmd[3]) is null)
                {
                    return "malformed skill";
                }

                // Asked after the shape check, so a malformed skill does not reach the account. A
                // refusal here also stops the ice below.
                if (seat.Account is { } skillUser && !PanelRoutes.TryUseSkillItem(skillUser, (int)Number(cmd[3])!.Value))
                {
                    return "skill without its item";
                }

                cmd[4] = seat.Pos;
                if (Number(cmd[3]) == 1)
                {
                    // The ice holds every fish for 10 s: the sea keeps them that much longer.
                    room.IceUntil = room.Clock + 10;
                    // Fish are immutable records, so each one is replaced by a copy that expires
                    // later. Fish that join during the ice get the remaining time from NewFish
                    // through IceUntil.
                    for (var i = 0; i < room.Fish.Count; i++)
                    {
                        room.Fish[i] = room.Fish[i] with { ForgetAt = room.Fish[i].ForgetAt + 10 };
                    }
                }

                return null;
            case 4:
                if (cmd.Count < 5 || Number(cmd[4]) is not { } level)
                {
                    return "malformed gun level";
                }

                cmd[3] = seat.Pos;
                var (min, max) = BattleTables.Window(room.Tier);
                // The stored level is held inside the tier's window, as Battery requires.
                seat.Battery = Math.Clamp(level, min, max);
                return null;
            case 8:
                // A text of 200 characters passes and one of 201 is refused.
                if (cmd.Count < 5 || Text(cmd[4]) is not { } text || text.Length > 200)
                {
                    return "malformed talk";
                }

                cmd[3] = seat.Pos;
                return null;
            case 9:
                if (cmd.Count < 6)
                {
                    return "malformed emotion";
                }

                cmd[3] = seat.Pid;
                return null;
            // Reached by id 10, the one relayed id without a case of its own.
            default:
                if (cmd.Count < 5)
                {
                    return "malformed lightning";
                }

                cmd[3] = seat.Pos;
                return null;
        }
    }

    /// <summary>
    /// The caller holds _gate. The player goes to the matching room with the lowest id and a free
    /// seat, or to a new room.
    /// </summary>
    private BattleRoom Seat(ClientSession session, PlayerAccount account, string tier, bool vip)
    {
        var room = _rooms.Values.OrderBy(r => r.Mwid).FirstOrDefault(r => r.Tier == tier && r.Vip == vip && r.FreeSeats > 0);
        if (room is null)
        {
            room = new BattleRoom(_server.Rooms.NextMwid(), tier, vip) { MasterMode = _server.Options.MasterClient };
            _rooms[room.Mwid] = room;
            lock (room.Sync)
            {
                // A new sea starts full, so the first player sees fish at once.
                Populate(room);
            }
        }

        lock (room.Sync)
        {
            // A free seat exists here, since the room was either chosen for one or is new and
            // empty. A wanted seat that is taken falls back to the first free one, and the wish is
            // cleared either way.
            var pos = _nextSeat is { } wanted && room.Seats[wanted] is null ? wanted : Array.FindIndex(room.Seats, s => s is null);
            _nextSeat = null;
            var (min, max) = BattleTables.Window(tier);
            // Battery is one below the unlock level, held inside the window. With a window of 3 to
            // 7, unlock level 6 gives 5, level 1 gives 3 and level 20 gives 7. The inner Max keeps
            // the upper bound from dropping below min, which would make Math.Clamp throw.
            room.Seats[pos] = new BattleSeat
            {
                Pos = pos,
                Pid = account.Pid,
                Name = account.Name,
                Session = session,
                Account = account,
                Battery = Math.Clamp(account.UnlockLevel - 1, min, Math.Min(max, Math.Max(min, account.UnlockLevel - 1))),
            };
            _byPid[account.Pid] = room;
            _server.Rooms.Join(room.Mwid, session);
            account.Mwid = room.Mwid;
            // Bots are added after the player has a seat. The first player in a new room gets two
            // bots beside them, which leaves one seat for a second player.
            var bots = room.Seats.Count(s => s is { IsBot: true });
            while (bots < BotsPerRoom && room.FreeSeats > 0)
            {
                var free = Array.FindIndex(room.Seats, s => s is null);
                var pid = _nextBotPid++;
                room.Seats[free] = new BattleSeat { Pos = free, Pid = pid, Name = "Bot" + pid.ToString(CultureInfo.InvariantCulture), Battery = min };
                bots++;
            }

            // Sent after all seats are filled, so the list includes the newcomer and the bots, and
            // the newcomer receives it too.
            Broadcast(room, new JsonObject { ["type"] = "pinfo", ["mwid"] = room.Mwid, ["pinfo"] = room.Players() });
        }

        _server.WriteDebug("[Battle]" + account.Pid.ToString(CultureInfo.InvariantCulture) + " seated in " + room.Mwid.ToString(CultureInfo.InvariantCulture));
        return room;
    }

    /// <summary>
    /// The caller must hold _gate, as this changes _byPid and _rooms; the room lock is taken inside
    /// it.
    /// </summary>
    private void LeaveLocked(BattleRoom room, int pid)
    {
        lock (room.Sync)
        {
            var index = Array.FindIndex(room.Seats, s => s?.Pid == pid);
            if (index < 0)
            {
                return;
            }

            var seat = room.Seats[index]!;
            room.Seats[index] = null;
            _byPid.Remove(pid);
            if (seat.Session is { } session)
            {
                _server.Rooms.Leave(room.Mwid, session);
            }

            // A room with bots alone is taken out of the hall, with no push because no session is
            // left to receive one.
            if (!room.Humans.Any())
            {
                _rooms.Remove(room.Mwid);
                _server.Rooms.Remove(room.Mwid);
                return;
            }

            // The seat is already empty, so the leaver gets neither push. The others first learn
            // which seat was freed and then get the new list.
            Broadcast(room, new JsonObject { ["type"] = "quit", ["pinfo"] = new JsonObject { ["pos"] = index } });
            Broadcast(room, new JsonObject { ["type"] = "pinfo", ["mwid"] = room.Mwid, ["pinfo"] = room.Players() });
        }
    }

    private void DropClosedSessions()
    {
        lock (_gate)
        {
            // Walks copies, because LeaveLocked empties seats and can remove the room during the
            // walk.
            foreach (var room in _rooms.Values.ToList())
            {
                foreach (var seat in room.Seats.ToArray())
                {
                    if (seat?.Session is { IsOpen: false })
                    {
                        LeaveLocked(room, seat.Pid);
                    }
                }
            }
        }
    }

    private void TickFromClock()
    {
        // An exception that escaped a timer callback would end the process, so it is logged and
        // the next tick tries again.
        try
        {
            var now = _server.Options.Time.GetUtcNow();
            var elapsed = (now - _lastTick).TotalSeconds;
            // _lastTick is left alone on an early call, so the short time counts toward the next
            // one: 0.09 s now and 0.1 s later give 0.19 s.
            if (elapsed < 0.1)
            {
                return;
            }

            // Set before Step, so time from a tick that fails is not run again. The cap limits one
            // tick to 50 turns; after a pause of 12 s, 7 s are skipped.
            _lastTick = now;
            Step(Math.Min(elapsed, 5));
        }
        catch (Exception ex)
        {
            _server.WriteLog("[Battle]tick failed: " + ex.Message);
        }
    }

    private void Advance(BattleRoom room, double seconds)
    {
        var end = room.Clock + seconds;
        // Rounds to whole turns and hides small floating-point errors: 0.14 s runs one turn and
        // 0.19 s runs two. The remainder is not carried into the next call.
        while (room.Clock + 0.05 < end)
        {
            room.Clock += 0.1;
            room.Turn++;
            // Expired fish go before the wave is made, so their places can be refilled in the same
            // turn.
            ForgetExpired(room);
            StepCaptures(room);
            // Ten additions of 0.1 give slightly less than 1.0, so without the tolerance the push
            // would slip to the eleventh turn. It is sent even when no fish were made, as it also
            // carries the turn number.
            if (room.Clock + 1e-6 >= room.NextTurnPush)
            {
                room.NextTurnPush += 1.0;
                var fresh = new JsonArray();
                foreach (var fish in SpawnWave(room))
                {
                    fresh.Add(BattleRoom.FishRecord(fish, 0));
                }

                Broadcast(room, new JsonObject { ["type"] = "turn", ["turn"] = room.Turn, ["fish"] = fresh });
            }
        }
    }

    private void Populate(BattleRoom room)
    {
        // Stops at 24 fish, which leaves space for a full wave of six at the first push.
        while (room.Fish.Count < LiveFishTarget - 6)
        {
            var fish = NewFish(room, RandomType(), 100 + _random.Next(98), 0, null);

            // Already swimming: the start data tells the client how far.
            var swum = _random.NextDouble() * 0.6 / fish.Speed;
            // NewFish has just appended this fish, so the last entry is the one to replace. Both
            // times move back together: a fish that has swum 5 s in a room at clock 0 is born at
            // -5, is reported with 5000 ms and expires 5 s sooner.
            room.Fish[^1] = fish with { BornAt = room.Clock - swum, ForgetAt = fish.ForgetAt - swum };
        }
    }

    private List<BattleFish> SpawnWave(BattleRoom room)
    {
        var made = new List<BattleFish>();
        // At most six new fish a wave. With 30 or more in the sea the value is zero or below, and
        // the loop makes none.
        var room4 = Math.Min(6, LiveFishTarget - room.Fish.Count);
        while (made.Count < room4)
        {
            var path = 100 + _random.Next(98);
            // About 30% of the picks are schools. The next test takes a fifth of the rest, so 14%
            // are fish with a stop and 56% plain single fish.
            if (_random.NextDouble() < 0.3)
            {
                // A school: one kind on one path, spread by delay and offset.
                var type = _random.Next(0, 8);
                // Gives 3 to 5 fish, since at least one place is free and 2 is added. A school may
                // therefore pass the limit by two: with one place left it still has three fish,
                // which brings the sea to 32.
                var count = Math.Min(3 + _random.Next(3), room4 - made.Count + 2);
                for (var i = 0; i < count; i++)
                {
                    // Each fish starts 0.6 s after the one before, and NewFish gets the same delay
                    // so the last ones are kept long enough. For five fish the offsets run from
                    // -0.7 to 0.7 in steps of 0.35.
                    made.Add(NewFish(room, type, path, i * 0.6, new JsonArray(i * 0.6, (i - (count / 2)) * 0.35, 0, 0)));
                }
            }
            else if (_random.NextDouble() < 0.2)
            {
                // The final 3 is the stop, which keeps the fish in the sea three seconds longer.
                made.Add(NewFish(room, RandomType(), path, 0, new JsonArray(0, 0, 0.5, 3), 3));
            }
            else
            {
                made.Add(NewFish(room, RandomType(), path, 0, null));
            }
        }

        return made;
    }

    private int RandomType()
    {
        // The power pulls draws toward the front of the list, so its order sets how common a type
        // is. With ten types, a draw of 0.5 becomes about 0.22 and picks index 2. The list must
        // not be empty, or the Clamp below throws.
        var types = Tables.FishTypes;
        // Small fish are common, big ones rare.
        var pick = (int)(Math.Pow(_random.NextDouble(), 2.2) * types.Count);
        return types[Math.Clamp(pick, 0, types.Count - 1)];
    }

    private BattleFish NewFish(BattleRoom room, int type, int path, double delay, JsonArray? ext, double stop = 0)
    {
        var speed = Tables.PathSpeeds.GetValueOrDefault(path, 0.05);
        // Seconds of ice still to run, zero once it has ended.
        var ice = Math.Max(0, room.IceUntil - room.Clock);
        // Speed is the share of the path swum in a second, so 1 / speed is the swim time. At clock
        // 10, with speed 0.05, delay 1.2 and neither stop nor ice, the fish is forgotten at 10 +
        // 1.2 + 20 + 3 = 34.2.
        var fish = new BattleFish(_nextFishId++, type, path, speed, delay, stop, room.Clock, room.Clock + delay + (1 / speed) + stop + ice + Margin, ext);
        room.Fish.Add(fish);
        return fish;
    }

    private static void ForgetExpired(BattleRoom room)
    {
        // Goes backwards, so a removal does not shift entries that are still to be checked.
        for (var i = room.Fish.Count - 1; i >= 0; i--)
        {
            if (room.Fish[i].ForgetAt <= room.Clock)
            {
                room.Forgotten.Add(room.Fish[i].Id);
                room.Fish.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// An id that is not in the sea changes nothing, so a repeated removal adds no second entry to
    /// Forgotten.
    /// </summary>
    private static void Forget(BattleRoom room, int id)
    {
        var index = room.Fish.FindIndex(f => f.Id == id);
        if (index >= 0)
        {
            room.Forgotten.Add(id);
            room.Fish.RemoveAt(index);
        }
    }

    /// <summary>
    /// Callers hold the room's Sync, so the seats stay put during the walk and pushes of one room
    /// are queued in the order of its changes.
    /// </summary>
    private void Broadcast(BattleRoom room, JsonObject data)
    {
        foreach (var seat in room.Seats)
        {
            if (seat?.Session is { } session)
            {
                // Each session gets its own copy, as the pump handles the messages later, outside
                // the room lock.
                _out.Writer.TryWrite((session, (JsonObject)data.DeepClone()));
            }
        }
    }

    private async Task PumpAsync()
    {
        // Each push is awaited before the next is read, which keeps the queue's order. The loop
        // ends once Dispose has closed the queue and it is empty.
        await foreach (var (session, data) in _out.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            try
            {
                await session.PushAsync(CmdRoute, data).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException)
            {
                // These failures cost one message and the pump goes on. The seat of a closed
                // session is freed by DropClosedSessions at the end of a Step.
                _server.WriteLog("[Battle]push failed: " + ex.Message);
            }
        }
    }
}
