using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvanta.LocalServer.Sockets;

namespace Corvanta.LocalServer.Game;

/// <summary>The fruit machine's settings: the "tables.fruits" section of Config/LocalGames.json.</summary>
public sealed record FruitSettings(string View, IReadOnlyList<int> Lamps, IReadOnlyList<int> BonusLamps, IReadOnlyList<long> Multipliers, IReadOnlyList<long> Bases, long Base, long Limit)
{
    private const string EmbeddedName = "Corvanta.LocalServer.LocalGames.json";

    /// <summary>The section from <paramref name="contentRoot"/>'s games table, else from the copy built into this assembly.</summary>
    public static FruitSettings Load(string? contentRoot)
    {
        var path = contentRoot is null ? null : Path.Combine(contentRoot, NiuniuSettings.RelativePath);
        if (path is not null && File.Exists(path))
        {
            try
            {
                return Parse(File.ReadAllText(path));
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
            {
                // Fall back to the built-in copy below.
            }
        }

        using var stream = typeof(FruitSettings).Assembly.GetManifestResourceStream(EmbeddedName)
            ?? throw new InvalidOperationException("the built-in games table is missing");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }

    /// <summary>Reads the section from the games table's text.</summary>
    /// <exception cref="InvalidOperationException">The section is missing or its lamp map, multipliers, bases or limit are unusable.</exception>
    public static FruitSettings Parse(string json)
    {
        var section = JsonNode.Parse(json)?["tables"]?["fruits"] as JsonObject ?? throw new InvalidOperationException("no \"tables.fruits\" section");
        var lamps = Ints(section["lamps"]);
        var bonus = Ints(section["bonusLamps"]);
        var multipliers = Longs(section["multipliers"]);
        var bases = Longs(section["bases"]);
        var baseValue = section["base"]?.GetValue<long>() ?? 0;
        var limit = section["limit"]?.GetValue<long>() ?? 0;
        if (lamps.Count != 24 || lamps.Any(f => f is < 1 or > 8) || bonus.Any(l => l is < 0 or > 23) || bonus.Count >= 24
            || multipliers.Count != 8 || multipliers.Any(m => m <= 0) || bases.Count == 0 || bases.Any(b => b <= 0) || !bases.Contains(baseValue) || limit <= 0)
        {
            throw new InvalidOperationException("the fruit machine needs 24 lamps of fruits 1-8, eight positive multipliers, positive bases holding the base, and a limit");
        }

        return new FruitSettings(section["view"]?.GetValue<string>() ?? string.Empty, lamps, bonus, multipliers, bases, baseValue, limit);
    }

    /// <summary>The fruit (1 to 8) a lamp shows.</summary>
    public int FruitOf(int lamp) => Lamps[lamp];

    private static List<int> Ints(JsonNode? node) => [.. (node as JsonArray ?? []).Select(n => n!.GetValue<int>())];

    private static List<long> Longs(JsonNode? node) => [.. (node as JsonArray ?? []).Select(n => n!.GetValue<long>())];
}

/// <summary>
/// The fruit machine's server side: it draws the hit lamps (a bonus lamp brings two to four further hits), pays
/// each hit's fruit stake times its multiplier, credits the win at once and keeps each player's win box and last
/// stake for the double-up. The coin it answers is what the machine shows: balance less the win box (and, after a
/// gamble, less the standing stake).
/// </summary>
public sealed class FruitMachine
{
    private static readonly ConditionalWeakTable<LocalGameServer, FruitMachine> Machines = [];

    private readonly ConcurrentDictionary<long, (long Box, long Stake)> _boxes = new();
    private readonly Queue<int> _nextLamps = new();
    private readonly Queue<bool> _nextGambles = new();

    /// <summary>Creates a machine with its settings.</summary>
    public FruitMachine(FruitSettings settings) => Settings = settings;

    /// <summary>The machine's settings.</summary>
    public FruitSettings Settings { get; }

    /// <summary>The machine registered on <paramref name="server"/>, or null.</summary>
    public static FruitMachine? Of(LocalGameServer server) => Machines.TryGetValue(server, out var m) ? m : null;

    /// <summary>Makes the next draws land on these lamps (a test control, the peer deciding, never the player).</summary>
    public void ForceLamps(params int[] lamps)
    {
        lock (_nextLamps)
        {
            foreach (var l in lamps)
            {
                _nextLamps.Enqueue(l);
            }
        }
    }

    /// <summary>Makes the next gamble won or lost (a test control).</summary>
    public void ForceGamble(bool won)
    {
        lock (_nextGambles)
        {
            _nextGambles.Enqueue(won);
        }
    }

    /// <summary>The win box and the last stake the machine keeps for a player.</summary>
    public (long Box, long Stake) BoxOf(long pid) => _boxes.TryGetValue(pid, out var b) ? b : (0, 0);

    /// <summary>The hit lamps of one spin: a plain lamp is its own hit; a bonus lamp brings 2 to 4 further plain lamps.</summary>
    public List<int> DrawHits(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        lock (random)
        {
            var first = Next(random);
            if (!Settings.BonusLamps.Contains(first))
            {
                return [first];
            }

            var count = random.Next(2, 5);
            var hits = new List<int>(count);
            while (hits.Count < count)
            {
                var lamp = Next(random);
                if (!Settings.BonusLamps.Contains(lamp))
                {
                    hits.Add(lamp);
                }
            }

            return hits;
        }
    }

    /// <summary>The win of the hits for the stakes by fruit (1 to 8): each hit pays its fruit's stake times the fruit's multiplier.</summary>
    public long Win(IReadOnlyList<int> hits, IReadOnlyDictionary<int, long> stakes)
    {
        ArgumentNullException.ThrowIfNull(hits);
        ArgumentNullException.ThrowIfNull(stakes);
        long win = 0;
        foreach (var lamp in hits)
        {
            var fruit = Settings.FruitOf(lamp);
            if (stakes.TryGetValue(fruit, out var gold))
            {
                win += gold * Settings.Multipliers[fruit - 1];
            }
        }

        return win;
    }

    internal static void Register(LocalGameServer server, FruitMachine machine) => Machines.AddOrUpdate(server, machine);

    internal JsonObject Spin(LocalGameServer server, ClientSession session, JsonNode? body)
    {
        if (session.Player is not { } account)
        {
            return Reply.Error(Reply.CodeNotEntered, "not signed in");
        }

        if (body?["in"] is not JsonArray stakesIn || stakesIn.Count == 0)
        {
            return Reply.Error(Reply.CodeBadRequest, "the bets need a non-empty \"in\" list");
        }

        var stakes = new Dictionary<int, long>();
        foreach (var item in stakesIn)
        {
            if (item is not JsonObject stake || !TryLong(stake["type"], out var type) || type is < 1 or > 8 || !TryLong(stake["gold"], out var gold))
            {
                return Reply.Error(Reply.CodeBadRequest, "each bet is {\"type\": 1-8, \"gold\": amount}");
            }

            if (stakes.ContainsKey((int)type) || gold <= 0 || !Settings.Bases.Any(b => gold % b == 0))
            {
                return Reply.Error(Reply.CodeBadRequest, "fruit " + type + " is bet twice or not in units of a listed base");
            }

            stakes[(int)type] = gold;
        }

        var total = stakes.Values.Sum();
        if (total > Settings.Limit)
        {
            return Reply.Error(Reply.CodeBadRequest, "the bets are over the machine's limit");
        }

        var hits = DrawHits(server.Random);
        var win = Win(hits, stakes);
        long after;
        lock (account.Sync)
        {
            if (total > account.Gold)
            {
                return Reply.Error(Reply.CodeBadRequest, "the bets are over the balance");
            }

            account.Gold += win - total;
            after = account.Gold;
        }

        _boxes[account.Pid] = (win, total);
        var pid = account.Pid;
        session.AfterReply(() => server.PushPlayerUpdateAsync(pid, new JsonObject { ["gold"] = after }));
        return Reply.Ok(new JsonObject
        {
            ["hit"] = new JsonArray([.. hits.Select(h => (JsonNode)new JsonObject { ["idx"] = h })]),
            ["gold"] = win,
            ["my"] = after - win,
        });
    }

    internal JsonObject Gamble(LocalGameServer server, ClientSession session, JsonNode? body)
    {
        if (session.Player is not { } account)
        {
            return Reply.Error(Reply.CodeNotEntered, "not signed in");
        }

        if (!TryLong(body?["gold"], out var gold) || gold <= 0)
        {
            return Reply.Error(Reply.CodeBadRequest, "the gamble needs a positive \"gold\"");
        }

        var (_, stake) = BoxOf(account.Pid);
        bool won;
        lock (_nextGambles)
        {
            if (!_nextGambles.TryDequeue(out won))
            {
                lock (server.Random)
                {
                    won = server.Random.Next(2) == 0;
                }
            }
        }

        long after;
        long box;
        lock (account.Sync)
        {
            // What the player holds: coins moved into the win box may be gambled, nothing beyond the balance less the standing stake.
            if (gold > account.Gold - stake)
            {
                return Reply.Error(Reply.CodeBadRequest, "the gamble is over the balance less the standing bets");
            }

            account.Gold += won ? gold : -gold;
            box = won ? 2 * gold : 0;
            after = account.Gold;
        }

        _boxes[account.Pid] = (box, stake);
        var pid = account.Pid;
        session.AfterReply(() => server.PushPlayerUpdateAsync(pid, new JsonObject { ["gold"] = after }));
        return Reply.Ok(new JsonObject { ["win"] = won ? 1 : 0, ["gold"] = box, ["my"] = after - box - stake });
    }

    private static bool TryLong(JsonNode? node, out long value)
    {
        value = 0;
        return node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out value);
    }

    private int Next(Random random)
    {
        lock (_nextLamps)
        {
            if (_nextLamps.TryDequeue(out var forced))
            {
                return forced;
            }
        }

        return random.Next(24);
    }
}

/// <summary>The fruit machine's routes. The machine keeps the player in no room ("mwid" stays 0).</summary>
public static class FruitsRoutes
{
    /// <summary>The machine's bases and limit.</summary>
    public const string Info = "player.miniHandler.fruitsInfo";

    /// <summary>One spin.</summary>
    public const string Spin = "player.miniHandler.fruits";

    /// <summary>One big/small gamble of the win box.</summary>
    public const string Gamble = "player.miniHandler.fruitsDx";

    /// <summary>Registers the three routes with the settings of the server's content folder.</summary>
    public static void Register(LocalGameServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        var machine = new FruitMachine(FruitSettings.Load(server.Options.ContentRoot));
        FruitMachine.Register(server, machine);
        var settings = machine.Settings;
        server.Routes.Register(Info, (session, _) => session.Player is null
            ? Reply.Error(Reply.CodeNotEntered, "not signed in")
            : Reply.Ok(new JsonObject
            {
                ["betBaseList"] = new JsonArray([.. settings.Bases.Select(b => (JsonNode)b)]),
                ["betBase"] = settings.Base,
                ["betLimit"] = settings.Limit,
            }));
        server.Routes.Register(Spin, (session, body) => machine.Spin(server, session, body));
        server.Routes.Register(Gamble, (session, body) => machine.Gamble(server, session, body));
    }
}
