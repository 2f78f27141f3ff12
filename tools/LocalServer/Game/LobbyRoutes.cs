/*
 * Connects lobby requests to the local server. Register loads LobbySettings, hands its accounts
 * and optional VIP object to server.Controls, then binds the handlers in server.Routes. Handlers
 * written here that need a player answer CodeNotEntered when the session has none. Bags and relief
 * times live in one LobbyState per server, keyed by player id, while gold, title and guide step
 * live on the account and are used under account.Sync. Relief takes two requests: Ask starts and
 * reports a countdown for a player without gold, and Claim pays the "bankrupt" setting once that
 * countdown is over.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvanta.LocalServer.Game.Battle;
using Corvanta.LocalServer.Sockets;

namespace Corvanta.LocalServer.Game;

/// <summary>
/// The fish lobby's side of the local server: the fixed accounts and VIP-room settings of Config/LocalGames.json,
/// the item bag, the guide-step report and the private rooms' routes. The battle configuration, the cannon list and
/// the relief routes get a minimal answer here only while no other handler of the server registers them.
/// </summary>
public static class LobbyRoutes
{
    /// <summary>The item bag.</summary>
    public const string ItemList = "player.itemHandler.list";

    /// <summary>The guide-step report.</summary>
    public const string Update = "player.playerHandler.update";

    /// <summary>The private rooms.</summary>
    public const string RoomList = "fish.roomHandler.list";

    /// <summary>A new private room.</summary>
    public const string RoomCreate = "fish.roomHandler.create";

    /// <summary>A seat in a private room.</summary>
    public const string RoomJoin = "fish.roomHandler.join";

    /// <summary>The battle configuration.</summary>
    public const string ConfigAll = "fish.configHandler.all";

    /// <summary>The cannon list.</summary>
    public const string GunList = "player.itemHandler.gunList";

    /// <summary>The relief countdown.</summary>
    public const string BankruptAsk = "player.playerHandler.bankruptAsk";

    /// <summary>The relief claim.</summary>
    public const string BankruptGift = "player.playerHandler.bankruptGift";

    /// <summary>
    /// Keyed weakly by server, so an entry does not keep a discarded server in memory.
    /// SetReliefWait reaches the same state as the routes through this table.
    /// </summary>
    private static readonly ConditionalWeakTable<LocalGameServer, LobbyState> States = new();

    /// <summary>Registers the accounts and settings of the games table and the lobby's routes.</summary>
    public static void Register(LocalGameServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        // GetValue creates the state on first use, so a relief wait set before registration is
        // kept, not replaced.
        var state = States.GetValue(server, _ => new LobbyState());
        var settings = LobbySettings.Load(server.Options.ContentRoot, server.WriteLog);
        foreach (var (token, fixture) in settings.Accounts)
        {
            server.Controls.AddAccount(token, fixture);
        }

        // Without a "vip_mwar" object in the table, whatever the server's settings already hold
        // stays untouched.
        if (settings.VipMwar is { } vipMwar)
        {
            lock (server.Controls.Setting)
            {
                // The clone is required: a JsonNode can have only one parent, and this object
                // still belongs to the parsed table, so assigning it directly would throw.
                server.Controls.Setting["vip_mwar"] = vipMwar.DeepClone();
            }
        }

        server.Routes.Register(ItemList, (session, _) => Items(state, session));
        server.Routes.Register(Update, (session, body) => StoreGuideStep(session, body));
        server.Routes.Register(RoomList, (session, _) => server.Battle.ListPrivate(session));
        server.Routes.Register(RoomCreate, server.Battle.CreatePrivate);
        server.Routes.Register(RoomJoin, server.Battle.JoinPrivate);

        // Stand-ins for routes the battle's own handlers answer in full; theirs win whichever registers first.
        RegisterIfAbsent(server, ConfigAll, (_, _) => Reply.Ok(new JsonObject { ["gun_cfg"] = BattleTables.GunConfig() }));
        RegisterIfAbsent(server, GunList, (_, _) => Reply.Ok(new JsonArray()));
        RegisterIfAbsent(server, BankruptAsk, (session, _) => Ask(server, state, session));
        RegisterIfAbsent(server, BankruptGift, (session, _) => Claim(server, state, session));
    }

    /// <summary>Seconds a bankrupt player waits for the relief (stand-in relief only).</summary>
    public static void SetReliefWait(this LocalGameServer server, int seconds) =>
        States.GetValue(server, _ => new LobbyState()).ReliefWait = Math.Max(0, seconds);

    /// <summary>Sets an account's figures (null keeps one) and pushes the changed ones with "player.update".</summary>
    public static Task<int> SetAccountFiguresAsync(this LocalGameServer server, int pid, long? gold = null, int? gunLevel = null, int? titleId = null, int? guideStep = null, bool? vip = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        // An unknown player id changes nothing and gives 0 without any push.
        if (server.Players.Find(pid) is not { } account)
        {
            return Task.FromResult(0);
        }

        // Only title and guide step are written to the account in this method. Gold, cannon level
        // and VIP flag are handed on through this object, and the guide step is not put into it,
        // so setting that alone passes on an empty update.
        var changes = new JsonObject();
        lock (account.Sync)
        {
            if (guideStep is { } step)
            {
                account.GuideStep = step;
            }

            if (titleId is { } title)
            {
                // The copy replaces only the id and keeps the title's other values.
                account.Title = account.Title with { Id = title };
                changes["title"] = account.Title.ToJson();
            }
        }

        if (gold is { } g)
        {
            changes["gold"] = g;
        }

        if (gunLevel is { } level)
        {
            changes["unlock"] = level;
        }

        if (vip is { } v)
        {
            changes["is_vip"] = v;
        }

        return server.PushPlayerUpdateAsync(pid, changes);
    }

    /// <summary>
    /// The check is made once, at the time of the call: a route that already has a handler keeps
    /// it.
    /// </summary>
    private static void RegisterIfAbsent(LocalGameServer server, string route, Func<ClientSession, JsonNode?, JsonObject> handler)
    {
        if (server.Routes.Find(route) is null)
        {
            server.Routes.Register(route, handler);
        }
    }

    /// <summary>
    /// Lists the player's bag, creating the starting bag on the first request.
    /// </summary>
    private static JsonObject Items(LobbyState state, ClientSession session)
    {
        if (session.Player is not { } account)
        {
            return Reply.Error(Reply.CodeNotEntered, "not entered");
        }

        var bag = state.Bag(account.Pid);
        var list = new JsonArray();
        // Bag returns the live dictionary and its own lock covers only the lookup, so reading the
        // contents needs this second lock.
        lock (bag)
        {
            // Ids are sorted as text, so "10" would come before "2". They must also be whole
            // numbers, or int.Parse below throws.
            foreach (var (id, count) in bag.OrderBy(i => i.Key, StringComparer.Ordinal))
            {
                list.Add(new JsonObject { ["item_id"] = int.Parse(id, CultureInfo.InvariantCulture), ["cnt"] = count });
            }
        }

        return Reply.Ok(new JsonObject { ["list"] = list, ["word"] = new JsonArray() });
    }

    private static JsonObject StoreGuideStep(ClientSession session, JsonNode? body)
    {
        if (session.Player is not { } account)
        {
            return Reply.Error(Reply.CodeNotEntered, "not entered");
        }

        // A missing, null, textual or fractional "init" is refused before the account is touched;
        // 3 passes, "3" and 3.5 do not.
        if (body is not JsonObject request || request["init"] is not JsonValue init || !init.TryGetValue(out int step))
        {
            return Reply.Error(Reply.CodeBadRequest, "update needs an integer \"init\"");
        }

        // Stored as sent: the report grants nothing.
        lock (account.Sync)
        {
            account.GuideStep = step;
        }

        return Reply.Ok(new JsonObject());
    }

    /// <summary>
    /// Asking is what starts the countdown. With the default wait the first answer is 5; asked
    /// again 2.4 seconds later, the 2.6 seconds left are rounded up to 3.
    /// </summary>
    private static JsonObject Ask(LocalGameServer server, LobbyState state, ClientSession session)
    {
        if (session.Player is not { } account)
        {
            return Reply.Error(Reply.CodeNotEntered, "not entered");
        }

        // The lock is released before the relief state is used, so the account lock and the relief
        // lock are not held together.
        lock (account.Sync)
        {
            if (account.Gold > 0)
            {
                return Reply.Error(Reply.CodeBadRequest, "not bankrupt");
            }
        }

        var now = server.Options.Time.GetUtcNow();
        var ready = state.ReadyAt(account.Pid, now);
        return Reply.Ok(new JsonObject { ["wait"] = (int)Math.Max(0, Math.Ceiling((ready - now).TotalSeconds)) });
    }

    /// <summary>
    /// The order matters: gold is checked before the countdown is used up, so a player who still
    /// has coins is refused without losing a finished wait.
    /// </summary>
    private static JsonObject Claim(LocalGameServer server, LobbyState state, ClientSession session)
    {
        if (session.Player is not { } account)
        {
            return Reply.Error(Reply.CodeNotEntered, "not entered");
        }

        var now = server.Options.Time.GetUtcNow();
        lock (account.Sync)
        {
            if (account.Gold > 0)
            {
                return Reply.Error(Reply.CodeBadRequest, "not bankrupt");
            }
        }

        // Success removes the countdown, so the next claim has to wait through a new one.
        if (!state.TryTakeRelief(account.Pid, now, out var left))
        {
            return Reply.Error(Reply.CodeBadRequest, "relief in " + left.ToString(CultureInfo.InvariantCulture) + " s");
        }

        // Stays 0 when the setting is missing, is not a number or has a fraction, because the
        // integer parse rejects text such as "2.5".
        long amount;
        lock (server.Controls.Setting)
        {
            // The setting may hold an int or a long, as a test or the table wrote it.
            amount = server.Controls.Setting["bankrupt"] is JsonValue v && v.GetValueKind() == JsonValueKind.Number
                && long.TryParse(v.ToJsonString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var a) ? a : 0;
        }

        long gold;
        lock (account.Sync)
        {
            account.Gold += amount;
            // Copied inside the lock so that the push and the reply report the same balance, even
            // if another request changes it right after.
            gold = account.Gold;
        }

        // The task is not awaited, so the reply does not wait for the push to be delivered.
        _ = server.Controls.PushToPlayerAsync(account.Pid, AccountPushes.PlayerUpdate, new JsonObject { ["gold"] = gold });
        return Reply.Ok(new JsonObject { ["gold"] = gold });
    }

    /// <summary>
    /// Per-server lobby data. Each dictionary is guarded by a lock on itself, and no method here
    /// takes both locks.
    /// </summary>
    private sealed class LobbyState
    {
        private readonly Dictionary<int, Dictionary<string, int>> _bags = [];
        private readonly Dictionary<int, DateTimeOffset> _reliefReady = [];

        /// <summary>
        /// In seconds, and read only when a countdown starts, so a change does not move a countdown
        /// already running.
        /// </summary>
        public int ReliefWait { get; set; } = 5;

        /// <summary>
        /// Returns the same dictionary on each call for a player, so a caller's changes persist and
        /// the caller must lock the bag while using it.
        /// </summary>
        public Dictionary<string, int> Bag(int pid)
        {
            lock (_bags)
            {
                if (!_bags.TryGetValue(pid, out var bag))
                {
                    // A starting bag: five of each of the battle's first four items.
                    bag = new Dictionary<string, int>(StringComparer.Ordinal) { ["0"] = 5, ["1"] = 5, ["2"] = 5, ["3"] = 5 };
                    _bags[pid] = bag;
                }

                return bag;
            }
        }

        /// <summary>
        /// Fixes the ready time on the first call and returns that same time afterwards, so
        /// repeated asking does not prolong the wait.
        /// </summary>
        public DateTimeOffset ReadyAt(int pid, DateTimeOffset now)
        {
            lock (_reliefReady)
            {
                if (!_reliefReady.TryGetValue(pid, out var ready))
                {
                    ready = now.AddSeconds(ReliefWait);
                    _reliefReady[pid] = ready;
                }

                return ready;
            }
        }

        /// <summary>
        /// Check and removal share one lock, so two simultaneous claims cannot both use the same
        /// countdown.
        /// </summary>
        public bool TryTakeRelief(int pid, DateTimeOffset now, out int secondsLeft)
        {
            lock (_reliefReady)
            {
                // A claim without an earlier ask starts the countdown itself, and is therefore
                // refused unless the wait is 0.
                var ready = _reliefReady.TryGetValue(pid, out var r) ? r : now.AddSeconds(ReliefWait);
                _reliefReady.TryAdd(pid, ready);
                // Rounding up keeps the last fraction of a second closed: 0.2 seconds left counts
                // as 1 and is refused.
                secondsLeft = (int)Math.Max(0, Math.Ceiling((ready - now).TotalSeconds));
                if (secondsLeft > 0)
                {
                    return false;
                }

                _reliefReady.Remove(pid);
                return true;
            }
        }
    }
}

/// <summary>The lobby's sections of the games table: fixed sign-in accounts and the VIP-room settings.</summary>
/// <param name="Accounts">Fixtures by sign-in token.</param>
/// <param name="VipMwar">The "vip_mwar" object every entry reply's settings carry, or null.</param>
public sealed record LobbySettings(IReadOnlyList<(string Token, PlayerFixture Fixture)> Accounts, JsonObject? VipMwar)
{
    /// <summary>
    /// Must match the manifest resource name exactly; otherwise no stream is found and Load throws.
    /// </summary>
    private const string EmbeddedName = "Corvanta.LocalServer.LocalGames.json";

    /// <summary>The sections of <paramref name="contentRoot"/>'s games table, else of the built-in copy.</summary>
    public static LobbySettings Load(string? contentRoot, Action<string>? log)
    {
        var path = contentRoot is null ? null : Path.Combine(contentRoot, NiuniuSettings.RelativePath);
        if (path is not null && File.Exists(path))
        {
            try
            {
                // The file is used whole or not at all: one malformed account makes Parse throw,
                // and the built-in copy then supplies both sections.
                return Parse(File.ReadAllText(path));
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or IOException)
            {
                log?.Invoke("[Lobby]games table " + path + " unreadable: " + ex.Message);
            }
        }

        using var stream = typeof(LobbySettings).Assembly.GetManifestResourceStream(EmbeddedName)
            ?? throw new InvalidOperationException("the built-in games table is missing");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }

    /// <summary>Reads the sections from the games table's text; a missing section is empty.</summary>
    public static LobbySettings Parse(string json)
    {
        // The JSON text "null" parses to a null node, so it ends here too, like an array or a
        // plain value.
        var root = JsonNode.Parse(json) as JsonObject ?? throw new InvalidOperationException("the games table is not an object");
        var accounts = new List<(string, PlayerFixture)>();
        if (root["accounts"] is JsonObject section)
        {
            foreach (var (token, node) in section)
            {
                if (node is not JsonObject a)
                {
                    throw new InvalidOperationException("account " + token + " is not an object");
                }

                // Absent fields stay null, which keeps "not given" apart from 0 or false. A value
                // of the wrong kind makes GetValue throw, which rejects the table.
                accounts.Add((token, new PlayerFixture
                {
                    Name = a["name"]?.GetValue<string>(),
                    Gold = a["gold"]?.GetValue<long>(),
                    UnlockLevel = a["unlock"]?.GetValue<int>(),
                    Title = a["title"] is { } title ? new PlayerTitleData(Id: title.GetValue<int>()) : null,
                    IsVip = a["vip"]?.GetValue<bool>(),
                    GuideStep = a["init"]?.GetValue<int>(),
                }));
            }
        }

        // Anything but an object under "vip_mwar" becomes null. The returned object remains
        // attached to the parsed root, so users must clone it before placing it elsewhere.
        return new LobbySettings(accounts, root["vip_mwar"] as JsonObject);
    }
}
