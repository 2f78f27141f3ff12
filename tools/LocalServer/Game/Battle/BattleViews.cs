/*
 * Answers the battle's side panels and pop-ups from tables held in memory and keyed by player id
 * or envelope id. Register binds the request names to the handlers, which check the session first,
 * then the body, then the stored state. The tables are read and changed under one gate, while an
 * account's figures are read under that account's own lock. Handlers that pay out or charge work
 * out the new total under a lock, release it, and only then await the push to the player.
 * RecordCatch and AddRedEnvelope feed the state that the lottery and envelope handlers report.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.LocalServer.Sockets;

namespace Corvanta.LocalServer.Game.Battle;

/// <summary>One cannon of the shop: its kind, skin index, price in gold and the state a new account starts with.</summary>
/// <param name="Id">Kind of cannon ("Fish.Gun_{id}").</param>
/// <param name="Index">Skin index.</param>
/// <param name="Price">Price in gold.</param>
/// <param name="StartState">0 for sale, 1 owned, 2 on trial.</param>
/// <param name="TrialSeconds">Trial seconds a new account starts with (state 2).</param>
public sealed record ShopCannon(int Id, int Index, int Price, int StartState = 0, int TrialSeconds = 0);

/// <summary>One red envelope handed out by a control: its total, how many grabs it allows and who grabbed what.</summary>
public sealed class RedEnvelope
{
    /// <summary>
    /// Stores the values unchecked; AddRedEnvelope raises total and shares to at least 1 before it
    /// calls this.
    /// </summary>
    internal RedEnvelope(int id, string sender, long total, int shares)
    {
        Id = id;
        Sender = sender;
        Total = total;
        Shares = shares;
    }

    /// <summary>The envelope id.</summary>
    public int Id { get; }

    /// <summary>The sender's name.</summary>
    public string Sender { get; }

    /// <summary>Gold in the envelope.</summary>
    public long Total { get; }

    /// <summary>Grabs it allows.</summary>
    public int Shares { get; }

    /// <summary>Grabs so far, in order.</summary>
    public List<(int Pid, string Name, long Count)> Grabs { get; } = [];
}

/// <summary>
/// What the battle's side panels and pop-ups ask of the server: the golden-fish lottery, red envelopes, the
/// fish-card net game, the cannon shop and VIP titles, and the player card. State is per account, kept in memory.
/// </summary>
public sealed class BattleViews
{
    /// <summary>The cannon list route, answered from the shop below.</summary>
    public const string GunListRoute = "player.itemHandler.gunList";

    /// <summary>The skin choice route of the battle.</summary>
    public const string SetSkinRoute = "fish.mwarHandler.set";

    /// <summary>Golden fish needed for a draw.</summary>
    public const int LotteryNeed = 5;

    /// <summary>The lowest and highest fish type counted toward the lottery.</summary>
    public const int LotteryFirstType = 18, LotteryLastType = 24;

    /// <summary>The VIP titles with a cannon.</summary>
    public const int Titles = 12;

    /// <summary>Seconds between two net games of one player.</summary>
    public const int FishCardPause = 60;

    /// <summary>The emotions a card offers: id and price in gold.</summary>
    public static readonly (string Id, int Cost)[] Emotions =
        [("1", 100), ("2", 200), ("3", 300), ("4", 500), ("5", 800), ("6", 1000), ("7", 2000), ("8", 5000)];

    /// <summary>The cannon shop: the default skin 0, owned by everyone, then skins 13 to 24 after the VIP skins.</summary>
    public static readonly ShopCannon[] Shop =
    [
        new(0, 0, 0, 1), new(1, 13, 10_000), new(2, 14, 20_000, 2, 3600), new(3, 15, 20_000), new(4, 16, 30_000),
        new(5, 17, 50_000), new(6, 18, 80_000), new(7, 19, 100_000), new(8, 20, 150_000),
        new(9, 21, 200_000), new(10, 22, 300_000), new(11, 23, 500_000), new(12, 24, 1_000_000),
    ];

    private readonly LocalGameServer _server;
    /// <summary>
    /// Guards the tables below, the Grabs lists inside the envelopes, the id counter and the pool.
    /// C# locks are re-entrant, so a method holding it may call another that takes it.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Player id to fish type to number caught; only types that pass the range check in RecordCatch
    /// get in.
    /// </summary>
    private readonly Dictionary<int, Dictionary<int, int>> _catches = [];
    private readonly Dictionary<int, RedEnvelope> _envelopes = [];
    /// <summary>
    /// Player id to skin index (not cannon id) to state and trial end in Unix seconds. A skin
    /// missing from the inner table counts as state 0, for sale.
    /// </summary>
    private readonly Dictionary<int, Dictionary<int, (int State, long TrialEnds)>> _cannons = [];
    /// <summary>
    /// Player id to the Unix second of the last accepted net game.
    /// </summary>
    private readonly Dictionary<int, long> _lastFishCard = [];
    private int _nextEnvelope = 1;
    /// <summary>
    /// Gold figure shown by the lottery panel; it grows by 1,000 with each counted catch, so three
    /// catches on a fresh server show 103,000.
    /// </summary>
    private long _pool = 100_000;

    internal BattleViews(LocalGameServer server) => _server = server;

    /// <summary>Registers the routes.</summary>
    internal static void Register(LocalGameServer server, BattleViews views)
    {
        server.Routes.Register("player.activityHandler.lottery", (session, _) => views.Lottery(session));
        server.Routes.Register("player.redHandler.grab", views.Grab);
        server.Routes.Register("player.redHandler.detail", views.Detail);
        server.Routes.Register("fish.mwarHandler.fishGcard", (session, body) => views.FishCard(session, body));
        server.Routes.Register("player.itemHandler.buyGun", views.BuyGun);
        server.Routes.Register("player.playerHandler.titles", (session, _) => TitleList(session));
        server.Routes.Register("player.playerHandler.show", views.Show);
        // The shop sold here is the cannon list; the battle's skin choice also takes the cannons bought or lent here.
        server.Routes.Register(GunListRoute, (session, _) => session.Player is { } account ? Reply.Ok(views.GunList(account.Pid)) : Reply.Error(Reply.CodeNotEntered, "sign in first"));
        // Must be read before the next statement registers the same name, so that the closure
        // keeps the earlier handler. PanelRoutes registers one under this name; if nothing is
        // registered yet, this is null and the refusal below answers instead.
        var battleSkin = server.Routes.Find(SetSkinRoute);
        server.Routes.Register(SetSkinRoute, (session, body) =>
        {
            // A skin bought or lent here is accepted at once. A missing or non-integer skin, or
            // one with state 0, goes on to the earlier handler, which may know other grounds for
            // it, such as a VIP title.
            if (session.Player is { } account && (body as JsonObject)?["skin"] is JsonValue v && v.TryGetValue(out int skin)
                && views.CannonState(account.Pid, skin) is 1 or 2)
            {
                return ValueTask.FromResult(Reply.Ok(new JsonObject { ["skin"] = skin }));
            }

            return battleSkin?.Invoke(session, body) ?? ValueTask.FromResult(Reply.Error(Reply.CodeBadRequest, "that cannon is not yours"));
        });
    }

    /// <summary>Counts a catch of fish type <paramref name="type"/> by player <paramref name="pid"/> (types 18 to 24 count toward the lottery).</summary>
    public void RecordCatch(int pid, int type)
    {
        // Both bounds are inclusive: 18 and 24 count, 17 and 25 are dropped without touching the
        // pool.
        if (type is < LotteryFirstType or > LotteryLastType)
        {
            return;
        }

        lock (_gate)
        {
            if (!_catches.TryGetValue(pid, out var byType))
            {
                _catches[pid] = byType = [];
            }

            // A type not caught before reads as 0, so its first catch stores 1.
            byType[type] = byType.GetValueOrDefault(type) + 1;
            _pool += 1_000;
        }
    }

    /// <summary>The golden fish a player has caught.</summary>
    public int CatchesOf(int pid)
    {
        lock (_gate)
        {
            // Adds up the counts over the types: two of type 18 and one of type 20 give 3.
            return _catches.TryGetValue(pid, out var byType) ? byType.Values.Sum() : 0;
        }
    }

    /// <summary>Hands out a red envelope of <paramref name="total"/> gold in <paramref name="shares"/> grabs; answers its id.</summary>
    public int AddRedEnvelope(long total, int shares = 5, string sender = "System")
    {
        lock (_gate)
        {
            var id = _nextEnvelope++;
            // Zero or negative arguments become 1, so a new envelope has at least one gold and one
            // share to give.
            _envelopes[id] = new RedEnvelope(id, sender, Math.Max(1, total), Math.Max(1, shares));
            return id;
        }
    }

    /// <summary>An envelope by id, or null.</summary>
    public RedEnvelope? Envelope(int id)
    {
        lock (_gate)
        {
            return _envelopes.GetValueOrDefault(id);
        }
    }

    /// <summary>The skin state of a player's cannon of <paramref name="index"/>: 0 for sale, 1 owned, 2 on trial.</summary>
    public int CannonState(int pid, int index)
    {
        lock (_gate)
        {
            return CannonsOf(pid).TryGetValue(index, out var c) ? c.State : 0;
        }
    }

    /// <summary>The shop's cannon records of a player as "player.itemHandler.gunList" answers them.</summary>
    public JsonArray GunList(int pid)
    {
        // One clock reading serves the whole list, so the remaining times are measured from the
        // same second.
        var now = _server.Options.Time.GetUtcNow().ToUnixTimeSeconds();
        var list = new JsonArray();
        lock (_gate)
        {
            var own = CannonsOf(pid);
            foreach (var cannon in Shop)
            {
                // A skin without an entry yields (0, 0), which is a cannon for sale.
                var (state, ends) = own.GetValueOrDefault(cannon.Index);
                // Only a trial has time left. With its end at now + 3600 this gives 3600; once the
                // end has passed it stays at 0, and the record below then shows the cannon as for
                // sale.
                var left = state == 2 ? Math.Max(0, ends - now) : 0;
                list.Add(new JsonObject
                {
                    ["id"] = cannon.Id,
                    ["name"] = "Gun_" + cannon.Id.ToString(CultureInfo.InvariantCulture),
                    ["index"] = cannon.Index,
                    ["price"] = cannon.Price,
                    ["state"] = state == 2 && left == 0 ? 0 : state,
                    ["left_time"] = left,
                    ["desc"] = "GunDesc_" + cannon.Id.ToString(CultureInfo.InvariantCulture),
                });
            }
        }

        return list;
    }

    /// <summary>
    /// Only reports progress toward a draw; it neither draws nor uses up fish.
    /// </summary>
    private JsonObject Lottery(ClientSession session)
    {
        if (session.Player is not { } account)
        {
            return Reply.Error(Reply.CodeNotEntered, "sign in first");
        }

        long pool;
        lock (_gate)
        {
            pool = _pool;
        }

        return Reply.Ok(new JsonObject { ["my"] = new JsonObject { ["fish"] = CatchesOf(account.Pid), ["need"] = LotteryNeed, ["pool"] = pool } });
    }

    private async ValueTask<JsonObject> Grab(ClientSession session, JsonNode? body)
    {
        if (session.Player is not { } account)
        {
            return Reply.Error(Reply.CodeNotEntered, "sign in first");
        }

        if (Id(body, "id") is not { } id)
        {
            return Reply.Error(Reply.CodeBadRequest, "grab needs an envelope \"id\"");
        }

        long count;
        string sender;
        lock (_gate)
        {
            if (!_envelopes.TryGetValue(id, out var envelope))
            {
                return Reply.Error(Reply.CodeBadRequest, "no such red envelope");
            }

            // One grab per player, told apart by id and not by name.
            if (envelope.Grabs.Any(g => g.Pid == account.Pid))
            {
                return Reply.Error(Reply.CodeBadRequest, "you have grabbed this red envelope already");
            }

            // What is left is worked out from the recorded grabs, so there is no separate balance
            // to keep in step.
            var left = envelope.Total - envelope.Grabs.Sum(g => g.Count);
            var sharesLeft = envelope.Shares - envelope.Grabs.Count;
            // Gold can run out before the shares do: 3 gold in 5 shares pays 1, 1 and 1, then
            // leaves 0 gold with 2 shares open.
            if (left <= 0 || sharesLeft <= 0)
            {
                return Reply.Error(Reply.CodeBadRequest, "the red envelope is empty");
            }

            // Even split of the rest, rounded down, with the last share taking the remainder: 100
            // gold in 3 shares pays 33, 33 and 34. The minimum of 1 covers an envelope with less
            // gold than shares.
            count = sharesLeft == 1 ? left : Math.Max(1, left / sharesLeft);
            // Recorded under the same lock as the checks, so two requests at once can't both take
            // the last share or grab twice for one player.
            envelope.Grabs.Add((account.Pid, account.Name, count));
            sender = envelope.Sender;
        }

        long gold;
        lock (account.Sync)
        {
            gold = account.Gold + count;
        }

        // The push carries the new total, while the reply carries only the share won. It comes
        // after the locks because C# allows no await inside a lock.
        await _server.PushPlayerUpdateAsync(account.Pid, new JsonObject { ["gold"] = gold }).ConfigureAwait(false);
        return Reply.Ok(new JsonObject { ["cnt"] = count, ["pname"] = sender });
    }

    private JsonObject Detail(ClientSession session, JsonNode? body)
    {
        if (session.Player is null)
        {
            return Reply.Error(Reply.CodeNotEntered, "sign in first");
        }

        if (Id(body, "id") is not { } id)
        {
            return Reply.Error(Reply.CodeBadRequest, "detail needs an envelope \"id\"");
        }

        // Held while the list is built, since Grab may add to the same Grabs list from another
        // request.
        lock (_gate)
        {
            if (!_envelopes.TryGetValue(id, out var envelope))
            {
                return Reply.Error(Reply.CodeBadRequest, "no such red envelope");
            }

            var list = new JsonArray();
            foreach (var (_, name, count) in envelope.Grabs)
            {
                list.Add(new JsonObject { ["pname"] = name, ["cnt"] = count });
            }

            return Reply.Ok(new JsonObject { ["list"] = list, ["pname"] = envelope.Sender, ["total"] = envelope.Total });
        }
    }

    private async ValueTask<JsonObject> FishCard(ClientSession session, JsonNode? body)
    {
        if (session.Player is not { } account || _server.Battle.RoomOf(account.Pid) is null)
        {
            return Reply.Error(Reply.CodeNotEntered, "not in a battle");
        }

        if (Id(body, "idx") is not { } idx || idx is < 0 or > 4)
        {
            return Reply.Error(Reply.CodeBadRequest, "fishGcard needs a net size \"idx\" of 0 to 4");
        }

        var now = _server.Options.Time.GetUtcNow().ToUnixTimeSeconds();
        int won;
        lock (_gate)
        {
            // A game at second 1000 blocks those up to 1059; 1060 is allowed again. A player with
            // no entry passes.
            if (_lastFishCard.TryGetValue(account.Pid, out var last) && now - last < FishCardPause)
            {
                return Reply.Error(Reply.CodeBadRequest, "one net game a minute");
            }

            // Stamped in the same lock as the check, so two simultaneous requests can't both pass.
            _lastFishCard[account.Pid] = now;
        }

        // The generator is shared across the server, so a draw holds its lock.
        lock (_server.Random)
        {
            // Next leaves out its upper bound, so the base is 1 to 10. Net size 0 wins 1 to 10
            // cards, size 4 wins 5 to 50 in steps of 5.
            won = _server.Random.Next(1, 11) * (idx + 1);
        }

        int gcard;
        lock (account.Sync)
        {
            gcard = account.Gcard + won;
        }

        var reply = Reply.Ok(new JsonObject { ["gcard"] = won });
        await _server.PushPlayerUpdateAsync(account.Pid, new JsonObject { ["gcard"] = gcard }).ConfigureAwait(false);
        return reply;
    }

    private async ValueTask<JsonObject> BuyGun(ClientSession session, JsonNode? body)
    {
        if (session.Player is not { } account)
        {
            return Reply.Error(Reply.CodeNotEntered, "sign in first");
        }

        // The product id is the skin index sent as a string of plain digits: "13" finds the cannon
        // with Id 1. A JSON number, a sign, a space or an index outside the shop is refused.
        if ((body as JsonObject)?["product_id"] is not JsonValue v || !v.TryGetValue(out string? text)
            || !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var index)
            || Array.Find(Shop, c => c.Index == index) is not { } cannon)
        {
            return Reply.Error(Reply.CodeBadRequest, "buyGun needs the \"product_id\" of a shop cannon");
        }

        long gold;
        lock (_gate)
        {
            // Only state 1 is refused, so a cannon on trial can still be bought. The call takes
            // the gate again, which the re-entrant lock allows.
            if (CannonState(account.Pid, index) == 1)
            {
                return Reply.Error(Reply.CodeBadRequest, "you own this cannon already");
            }

            // The account lock is taken inside the gate; code that needs both must keep this
            // order, or two requests could deadlock.
            lock (account.Sync)
            {
                if (account.Gold < cannon.Price)
                {
                    return Reply.Error(Reply.CodeBadRequest, "not enough gold");
                }

                gold = account.Gold - cannon.Price;
            }

            // Replaces a trial entry if there is one. The end time is 0 because it is read only
            // for state 2.
            CannonsOf(account.Pid)[index] = (1, 0);
        }

        await _server.PushPlayerUpdateAsync(account.Pid, new JsonObject { ["gold"] = gold }).ConfigureAwait(false);
        return Reply.Ok(new JsonObject { ["product_id"] = text, ["gold"] = gold });
    }

    private static JsonObject TitleList(ClientSession session)
    {
        if (session.Player is null)
        {
            return Reply.Error(Reply.CodeNotEntered, "sign in first");
        }

        var list = new JsonArray();
        for (var id = 1; id <= Titles; id++)
        {
            list.Add(new JsonObject { ["id"] = id, ["title_name"] = "VIP" + id.ToString(CultureInfo.InvariantCulture) });
        }

        return Reply.Ok(new JsonObject { ["list"] = list });
    }

    private JsonObject Show(ClientSession session, JsonNode? body)
    {
        // The caller must be in a battle, and only that caller's room is searched, so players
        // elsewhere can't be looked up.
        if (session.Player is not { } account || _server.Battle.RoomOf(account.Pid) is not { } room)
        {
            return Reply.Error(Reply.CodeNotEntered, "not in a battle");
        }

        if (Id(body, "pid") is not { } pid)
        {
            return Reply.Error(Reply.CodeBadRequest, "show needs a \"pid\"");
        }

        BattleSeat? seat;
        lock (room.Sync)
        {
            // An empty seat is null; its id then compares as null and never equals the requested
            // one.
            seat = room.Seats.FirstOrDefault(s => s?.Pid == pid);
        }

        if (seat is null)
        {
            return Reply.Error(Reply.CodeBadRequest, "no such player in the room");
        }

        var emotions = new JsonArray();
        foreach (var (id, cost) in Emotions)
        {
            emotions.Add(new JsonObject { ["id"] = id, ["cost"] = new JsonObject { ["cnt"] = cost } });
        }

        var shown = seat.Account;
        int level, vip, unlock;
        long gold;
        if (shown is null)
        {
            // Bots get steady made-up figures from their id.
            level = 5 + (pid % 20);
            // Taken from the id alone, so repeated requests agree: id 27 gives level 12, VIP 3 and
            // 120,000 gold.
            vip = pid % 4;
            unlock = seat.Battery;
            gold = 50_000 + ((pid % 10) * 10_000);
        }
        else
        {
            // The figures are read under one lock so that they belong to the same moment.
            lock (shown.Sync)
            {
                level = shown.Level;
                vip = shown.Title.Id;
                unlock = shown.UnlockLevel;
                gold = shown.Gold;
            }
        }

        // Gold is capped before the cast, so 3,000,000,000 is sent as 2,147,483,647 instead of
        // wrapping to a negative number. The picture number also follows from the id: 27 gives 4.
        return Reply.Ok(new JsonObject
        {
            ["name"] = seat.Name,
            ["level"] = level,
            ["vip"] = vip,
            ["gold"] = (int)Math.Min(int.MaxValue, gold),
            ["unlock"] = unlock,
            ["pic"] = 1 + (pid % 8),
            ["emotion"] = emotions,
        });
    }

    /// <summary>
    /// Gives the player's live cannon table, filling it from the shop on first use. The caller must
    /// hold the gate, because this reads and may add to the shared table.
    /// </summary>
    private Dictionary<int, (int State, long TrialEnds)> CannonsOf(int pid)
    {
        if (!_cannons.TryGetValue(pid, out var own))
        {
            var now = _server.Options.Time.GetUtcNow().ToUnixTimeSeconds();
            own = [];
            foreach (var cannon in Shop)
            {
                if (cannon.StartState > 0)
                {
                    // Only owned or lent cannons are stored: skin 0 as state 1, skin 14 as state 2
                    // ending at now + 3600. A trial therefore starts at the first lookup of the
                    // player's cannons.
                    own[cannon.Index] = (cannon.StartState, now + cannon.TrialSeconds);
                }
            }

            // Kept so that later lookups see the same trial end instead of starting a new one.
            _cannons[pid] = own;
        }

        return own;
    }

    /// <summary>
    /// Takes the value as a JSON integer or as a string holding one, so 7 and "7" both give 7. A
    /// body that is no object, a missing key, "7.5" or a number beyond the int range gives null,
    /// which the handlers turn into a bad-request reply.
    /// </summary>
    private static int? Id(JsonNode? body, string key) =>
        (body as JsonObject)?[key] is JsonValue v && v.TryGetValue(out int n) ? n
        : (body as JsonObject)?[key] is JsonValue t && t.TryGetValue(out string? s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var m) ? m : null;
}
