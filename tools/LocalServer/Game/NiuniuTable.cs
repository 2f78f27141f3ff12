using System.Text.Json;
using System.Text.Json.Nodes;
using Corvanta.LocalServer.Sockets;

namespace Corvanta.LocalServer.Game;

/// <summary>One card of the bull-poker deck: point 1 (ace) to 13 (king), suit 0 diamond, 1 club, 2 heart, 3 spade.</summary>
public readonly record struct NiuniuCard(int Point, int Suit)
{
    /// <summary>The card's count in a bull: court cards count 10.</summary>
    public int Value => Math.Min(Point, 10);
}

/// <summary>A bull-poker hand as the server rates it.</summary>
public sealed record NiuniuHand(IReadOnlyList<NiuniuCard> Cards, int Type, int Points)
{
    /// <summary>No bull.</summary>
    public const int NoBull = 1;

    /// <summary>A bull with 1 to 9 points.</summary>
    public const int Bull = 2;

    /// <summary>Bull-bull.</summary>
    public const int BullBull = 3;

    /// <summary>The highest card, by point then suit.</summary>
    public NiuniuCard Top => Cards.MaxBy(c => (c.Point * 4) + c.Suit);

    /// <summary>The multiple a win with this hand pays, or a loss to it costs: 3 bull-bull, 2 a bull of 8 or 9, else 1.</summary>
    public int Rate => Type == BullBull ? 3 : Type == Bull && Points >= 8 ? 2 : 1;

    /// <summary>Rates five cards: some three of them summing to a multiple of ten make a bull, the other two its points (0 is bull-bull).</summary>
    public static NiuniuHand Rate5(IReadOnlyList<NiuniuCard> cards)
    {
        ArgumentNullException.ThrowIfNull(cards);
        if (cards.Count != 5)
        {
            throw new ArgumentException("a hand holds five cards", nameof(cards));
        }

        var total = cards.Sum(c => c.Value);
        for (var a = 0; a < 5; a++)
        {
            for (var b = a + 1; b < 5; b++)
            {
                for (var c = b + 1; c < 5; c++)
                {
                    if ((cards[a].Value + cards[b].Value + cards[c].Value) % 10 == 0)
                    {
                        var rest = (total - cards[a].Value - cards[b].Value - cards[c].Value) % 10;
                        return rest == 0 ? new NiuniuHand(cards, BullBull, 0) : new NiuniuHand(cards, Bull, rest);
                    }
                }
            }
        }

        return new NiuniuHand(cards, NoBull, 0);
    }

    /// <summary>Whether this hand beats the other: the better type, then more bull points, then the higher top card.</summary>
    public bool Beats(NiuniuHand other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (Type != other.Type)
        {
            return Type > other.Type;
        }

        if (Points != other.Points)
        {
            return Points > other.Points;
        }

        var (mine, theirs) = (Top, other.Top);
        return mine.Point != theirs.Point ? mine.Point > theirs.Point : mine.Suit > theirs.Suit;
    }

    /// <summary>The hand as the client reads it; <paramref name="result"/> is +1 or -1 against the banker (0 for the banker).</summary>
    public JsonObject ToJson(int result) => new()
    {
        ["combines"] = new JsonArray([.. Cards.Select(c => (JsonNode)new JsonObject { ["point"] = c.Point, ["colorEnum"] = c.Suit })]),
        ["cardTypeEnum"] = Type,
        ["niuPoint"] = Points,
        ["result"] = result,
    };
}

/// <summary>The bull-poker table's settings: the "tables.niuniu" section of Config/LocalGames.json.</summary>
public sealed record NiuniuSettings(string View, IReadOnlyList<long> Chips, long Limit)
{
    /// <summary>Where the games table lives below the content root.</summary>
    public const string RelativePath = "Config/LocalGames.json";

    private const string EmbeddedName = "Corvanta.LocalServer.LocalGames.json";

    /// <summary>The section from <paramref name="contentRoot"/>'s games table, else from the copy built into this assembly.</summary>
    public static NiuniuSettings Load(string? contentRoot)
    {
        if (contentRoot is not null && File.Exists(Path.Combine(contentRoot, RelativePath)))
        {
            try
            {
                return Parse(File.ReadAllText(Path.Combine(contentRoot, RelativePath)));
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
            {
                // Fall back to the built-in copy below.
            }
        }

        using var stream = typeof(NiuniuSettings).Assembly.GetManifestResourceStream(EmbeddedName)
            ?? throw new InvalidOperationException("the built-in games table is missing");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }

    /// <summary>Reads the section from the games table's text.</summary>
    /// <exception cref="InvalidOperationException">The section is missing, has no chips or a limit below zero.</exception>
    public static NiuniuSettings Parse(string json)
    {
        var section = JsonNode.Parse(json)?["tables"]?["niuniu"] as JsonObject ?? throw new InvalidOperationException("no \"tables.niuniu\" section");
        var chips = (section["chips"] as JsonArray ?? []).Select(c => c!.GetValue<long>()).ToList();
        var limit = section["limit"]?.GetValue<long>() ?? 0;
        if (chips.Count == 0 || chips.Any(c => c <= 0) || limit <= 0)
        {
            throw new InvalidOperationException("the bull-poker table needs positive chip values and a limit");
        }

        return new NiuniuSettings(section["view"]?.GetValue<string>() ?? string.Empty, chips, limit);
    }

    /// <summary>Whether <paramref name="amount"/> is a sum of chip values (any number of each).</summary>
    public bool IsChipSum(long amount)
    {
        if (amount <= 0 || amount > Limit)
        {
            return false;
        }

        var reach = new bool[amount + 1];
        reach[0] = true;
        for (long v = 1; v <= amount; v++)
        {
            foreach (var chip in Chips)
            {
                if (chip <= v && reach[v - chip])
                {
                    reach[v] = true;
                    break;
                }
            }
        }

        return reach[amount];
    }
}

/// <summary>
/// The bull-poker routes. The info route answers the chip values and then the round limit; the bet route checks
/// the stakes, deals five hands from one shuffled 52-card deck, rates each area against the banker and settles the
/// account, pushing its new gold once the reply is out. The table keeps the player in no room ("mwid" stays 0).
/// </summary>
public static class NiuniuRoutes
{
    /// <summary>The table's chips and limit.</summary>
    public const string Info = "player.miniHandler.niuniuInfo";

    /// <summary>One round's stakes and deal.</summary>
    public const string Bet = "player.miniHandler.niuniu";

    /// <summary>Registers both routes with the settings of the server's content folder.</summary>
    public static void Register(LocalGameServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        var settings = NiuniuSettings.Load(server.Options.ContentRoot);
        server.Routes.Register(Info, (session, _) => session.Player is null
            ? Reply.Error(Reply.CodeNotEntered, "not signed in")
            : Reply.Ok(new JsonObject { ["bets"] = new JsonArray([.. settings.Chips.Select(c => (JsonNode)c), settings.Limit]) }));
        server.Routes.Register(Bet, (session, body) => Play(server, settings, session, body));
    }

    /// <summary>The net of a round for the stakes by area: won areas pay their hand's rate, lost ones cost the banker's.</summary>
    public static long Net(NiuniuHand banker, IReadOnlyList<NiuniuHand> areas, IReadOnlyDictionary<int, long> stakes)
    {
        ArgumentNullException.ThrowIfNull(banker);
        ArgumentNullException.ThrowIfNull(areas);
        ArgumentNullException.ThrowIfNull(stakes);
        long net = 0;
        foreach (var (area, gold) in stakes)
        {
            net += areas[area].Beats(banker) ? areas[area].Rate * gold : -banker.Rate * gold;
        }

        return net;
    }

    /// <summary>Five hands from one shuffled deck: the banker's first, then areas 0 to 3.</summary>
    public static List<NiuniuHand> Deal(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var deck = new List<NiuniuCard>(52);
        for (var suit = 0; suit < 4; suit++)
        {
            for (var point = 1; point <= 13; point++)
            {
                deck.Add(new NiuniuCard(point, suit));
            }
        }

        lock (random)
        {
            for (var i = deck.Count - 1; i > 0; i--)
            {
                var j = random.Next(i + 1);
                (deck[i], deck[j]) = (deck[j], deck[i]);
            }
        }

        return [.. Enumerable.Range(0, 5).Select(h => NiuniuHand.Rate5(deck.GetRange(h * 5, 5)))];
    }

    private static JsonObject Play(LocalGameServer server, NiuniuSettings settings, ClientSession session, JsonNode? body)
    {
        if (session.Player is not { } account)
        {
            return Reply.Error(Reply.CodeNotEntered, "not signed in");
        }

        if (body?["in"] is not JsonArray stakesIn)
        {
            return Reply.Error(Reply.CodeBadRequest, "the stakes need an \"in\" list");
        }

        var stakes = new Dictionary<int, long>();
        foreach (var item in stakesIn)
        {
            if (item is not JsonObject stake || !TryLong(stake["idx"], out var idx) || idx is < 0 or > 3 || !TryLong(stake["gold"], out var gold))
            {
                return Reply.Error(Reply.CodeBadRequest, "each stake is {\"idx\": 0-3, \"gold\": amount}");
            }

            if (stakes.ContainsKey((int)idx) || !settings.IsChipSum(gold))
            {
                return Reply.Error(Reply.CodeBadRequest, "area " + idx + " is staked twice or not with a sum of chips");
            }

            stakes[(int)idx] = gold;
        }

        var total = stakes.Values.Sum();
        long before;
        lock (account.Sync)
        {
            before = account.Gold;
        }

        if (total > settings.Limit || total > before / 3)
        {
            return Reply.Error(Reply.CodeBadRequest, "the stakes are over the round limit or a third of the gold");
        }

        var hands = Deal(server.Random);
        var banker = hands[0];
        var areas = hands.Skip(1).ToList();
        var net = Net(banker, areas, stakes);
        long after;
        lock (account.Sync)
        {
            account.Gold += net;
            after = account.Gold;
        }

        var pid = account.Pid;
        session.AfterReply(() => server.PushPlayerUpdateAsync(pid, new JsonObject { ["gold"] = after }));
        return Reply.Ok(new JsonObject
        {
            ["banker"] = banker.ToJson(0),
            ["client"] = new JsonArray([.. areas.Select(a => (JsonNode)a.ToJson(a.Beats(banker) ? 1 : -1))]),
        });
    }

    private static bool TryLong(JsonNode? node, out long value)
    {
        value = 0;
        return node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out value);
    }
}
