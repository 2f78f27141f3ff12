using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvanta.LocalServer.Sockets;

namespace Corvanta.LocalServer.Game;

/// <summary>One card of the banker table's deck: rank 2 to 14 (ace high), suit 0 clubs, 1 diamonds, 2 hearts, 3 spades.</summary>
public readonly record struct TexasCard(int Rank, int Suit)
{
    private const string Ranks = "23456789TJQKA";
    private const string Suits = "CDHS";

    /// <summary>The card text the client reads: rank "A", "K", "Q", "J", "T" or a digit, then the suit letter.</summary>
    public string Text => string.Concat(Ranks[Rank - 2], Suits[Suit]);

    /// <summary>Reads a card text.</summary>
    /// <exception cref="FormatException">Not a card text.</exception>
    public static TexasCard Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var rank = text.Length == 2 ? Ranks.IndexOf(text[0], StringComparison.Ordinal) : -1;
        var suit = text.Length == 2 ? Suits.IndexOf(text[1], StringComparison.Ordinal) : -1;
        return rank < 0 || suit < 0 ? throw new FormatException("not a card text: " + text) : new TexasCard(rank + 2, suit);
    }
}

/// <summary>
/// A hand's value: its class, 1 high card to 9 straight flush, then the ranks that break ties, highest first.
/// Values compare as the game ranks hands (a wheel straight counts its five high).
/// </summary>
public readonly record struct TexasHand(int Type, int Tiebreak) : IComparable<TexasHand>
{
    /// <summary>High card.</summary>
    public const int HighCard = 1;

    /// <summary>Straight flush.</summary>
    public const int StraightFlush = 9;

    /// <inheritdoc />
    public int CompareTo(TexasHand other) => Type != other.Type ? Type.CompareTo(other.Type) : Tiebreak.CompareTo(other.Tiebreak);

    /// <summary>Whether this hand is ranked above the other.</summary>
    public bool Beats(TexasHand other) => CompareTo(other) > 0;

    /// <summary>The value of exactly five cards.</summary>
    public static TexasHand Of5(IReadOnlyList<TexasCard> five)
    {
        ArgumentNullException.ThrowIfNull(five);
        if (five.Count != 5)
        {
            throw new ArgumentException("a hand holds five cards", nameof(five));
        }

        // Ranks grouped by count, then by rank: the order ties are broken in.
        var groups = five.GroupBy(c => c.Rank).Select(g => (Rank: g.Key, Count: g.Count())).OrderByDescending(g => g.Count).ThenByDescending(g => g.Rank).ToList();
        var flush = five.All(c => c.Suit == five[0].Suit);
        var ranks = five.Select(c => c.Rank).OrderByDescending(r => r).ToList();
        var straightHigh = 0;
        if (groups.Count == 5)
        {
            if (ranks[0] - ranks[4] == 4)
            {
                straightHigh = ranks[0];
            }
            else if (ranks.SequenceEqual([14, 5, 4, 3, 2]))
            {
                straightHigh = 5;
            }
        }

        var type = (flush, straightHigh > 0, groups[0].Count, groups.Count) switch
        {
            (true, true, _, _) => 9,
            (_, _, 4, _) => 8,
            (_, _, 3, 2) => 7,
            (true, false, _, _) => 6,
            (false, true, _, _) => 5,
            (_, _, 3, _) => 4,
            (_, _, 2, 3) => 3,
            (_, _, 2, _) => 2,
            _ => 1,
        };
        var order = straightHigh > 0 ? [straightHigh] : groups.Select(g => g.Rank).ToList();
        var tiebreak = 0;
        foreach (var r in order)
        {
            tiebreak = (tiebreak * 16) + r;
        }

        tiebreak <<= 4 * (5 - order.Count);
        return new TexasHand(type, tiebreak);
    }

    /// <summary>The best five of seven cards (two hole cards and the board).</summary>
    public static TexasHand Best(IReadOnlyList<TexasCard> seven)
    {
        ArgumentNullException.ThrowIfNull(seven);
        var best = new TexasHand(0, 0);
        var five = new TexasCard[5];
        for (var skipA = 0; skipA < seven.Count; skipA++)
        {
            for (var skipB = skipA + 1; skipB < seven.Count; skipB++)
            {
                var n = 0;
                for (var i = 0; i < seven.Count && n < 5; i++)
                {
                    if (i != skipA && i != skipB)
                    {
                        five[n++] = seven[i];
                    }
                }

                var hand = Of5(five);
                if (hand.Beats(best))
                {
                    best = hand;
                }
            }
        }

        return best;
    }
}

/// <summary>The banker table's settings: the "tables.texas" section of Config/LocalGames.json.</summary>
public sealed record TexasSettings(string View, IReadOnlyList<long> Chips, IReadOnlyList<int> WinPer)
{
    private const string EmbeddedName = "Corvanta.LocalServer.LocalGames.json";

    /// <summary>The section from <paramref name="contentRoot"/>'s games table, else from the copy built into this assembly.</summary>
    public static TexasSettings Load(string? contentRoot)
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

        using var stream = typeof(TexasSettings).Assembly.GetManifestResourceStream(EmbeddedName)
            ?? throw new InvalidOperationException("the built-in games table is missing");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }

    /// <summary>Reads the section from the games table's text.</summary>
    /// <exception cref="InvalidOperationException">The section is missing, or its five chips or nine multiples are unusable.</exception>
    public static TexasSettings Parse(string json)
    {
        var section = JsonNode.Parse(json)?["tables"]?["texas"] as JsonObject ?? throw new InvalidOperationException("no \"tables.texas\" section");
        var chips = (section["chips"] as JsonArray ?? []).Select(c => c!.GetValue<long>()).ToList();
        var winPer = (section["winPer"] as JsonArray ?? []).Select(c => c!.GetValue<int>()).ToList();
        if (chips.Count != 5 || chips.Any(c => c <= 0) || winPer.Count != 9 || winPer.Any(w => w < 0))
        {
            throw new InvalidOperationException("the banker table needs five positive chip values and nine win multiples");
        }

        return new TexasSettings(section["view"]?.GetValue<string>() ?? string.Empty, chips, winPer);
    }
}

/// <summary>
/// The banker table's server side. A hand is the start request (the ante unit u: 0 to watch, or a listed chip with
/// the balance at least 3u; 2u charged) and three next requests in order (bets in {0, 3u, 4u}, {0, 2u}, {0, u});
/// the last one rates every seat's best five of seven against the banker's and settles: a player who stayed (bet
/// u in phase 3) and won gets back the stake and u·(r1 + r2 + r3 + 1 + m), anyone else nothing more.
/// </summary>
public sealed class TexasTable
{
    private readonly ConcurrentDictionary<int, Hand> _hands = new();

    /// <summary>Creates the table with its settings.</summary>
    public TexasTable(TexasSettings settings) => Settings = settings;

    /// <summary>The table's settings.</summary>
    public TexasSettings Settings { get; }

    /// <summary>A shuffled 52-card deck.</summary>
    public static List<TexasCard> Shuffle(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var deck = new List<TexasCard>(52);
        for (var suit = 0; suit < 4; suit++)
        {
            for (var rank = 2; rank <= 14; rank++)
            {
                deck.Add(new TexasCard(rank, suit));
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

        return deck;
    }

    /// <summary>The player's net over a hand: +u·(r1 + r2 + r3 + 1 + m) for a stayed winner, -u·(r1 + r2 + r3 + 2) otherwise, 0 watching.</summary>
    public static long Net(long unit, int r1, int r2, int r3, bool won, int winPer) =>
        unit == 0 ? 0 : r3 != 0 && won ? unit * (r1 + r2 + r3 + 1 + winPer) : -unit * (r1 + r2 + r3 + 2);

    /// <summary>Deals the next hand from this deck instead of a shuffled one (a test control): seats 0 to 4, then the banker two each, then five board cards.</summary>
    public void ForceDeck(int pid, IReadOnlyList<TexasCard> deck) => _hands[pid] = new Hand { Forced = [.. deck] };

    internal JsonObject Start(LocalGameServer server, ClientSession session, JsonNode? body)
    {
        if (session.Player is not { } account)
        {
            return Reply.Error(Reply.CodeNotEntered, "not signed in");
        }

        if (!TryLong(body?["bet"], out var unit) || (unit != 0 && !Settings.Chips.Contains(unit)))
        {
            return Reply.Error(Reply.CodeBadRequest, "the ante is 0 or a listed chip");
        }

        long after;
        lock (account.Sync)
        {
            if (account.Gold < 3 * unit)
            {
                return Reply.Error(Reply.CodeBadRequest, "the ante needs three times its unit in the balance");
            }

            account.Gold -= 2 * unit;
            after = account.Gold;
        }

        var forced = _hands.TryGetValue(account.Pid, out var old) && old.Phase == 0 ? old.Forced : null;
        var deck = forced ?? Shuffle(server.Random);
        var hand = new Hand { Unit = unit, Phase = 1, Deck = deck };
        _hands[account.Pid] = hand;
        Push(server, session, account.Pid, after);
        return Reply.Ok(new JsonObject { ["my"] = new JsonObject { ["cards"] = Texts(hand.Hole(2)) } });
    }

    internal JsonObject Next(LocalGameServer server, ClientSession session, JsonNode? body)
    {
        if (session.Player is not { } account)
        {
            return Reply.Error(Reply.CodeNotEntered, "not signed in");
        }

        if (!_hands.TryGetValue(account.Pid, out var hand) || hand.Phase is < 1 or > 3)
        {
            return Reply.Error(Reply.CodeBadRequest, "no hand is waiting for a next request");
        }

        var u = hand.Unit;
        long[] allowed = hand.Phase switch
        {
            1 => [0, 3 * u, 4 * u],
            2 => [0, 2 * u],
            _ => [0, u],
        };
        if (!TryLong(body?["bet"], out var bet) || !allowed.Contains(bet))
        {
            return Reply.Error(Reply.CodeBadRequest, "phase " + hand.Phase + " takes a bet of " + string.Join(" or ", allowed.Distinct()));
        }

        long after;
        lock (account.Sync)
        {
            if (bet > account.Gold)
            {
                return Reply.Error(Reply.CodeBadRequest, "the bet is over the balance");
            }

            account.Gold -= bet;
            after = account.Gold;
        }

        hand.Raises[hand.Phase - 1] = u == 0 ? 0 : (int)(bet / u);
        hand.Phase++;
        JsonObject reply;
        if (hand.Phase == 2)
        {
            reply = new JsonObject { ["board"] = Texts(hand.Board.Take(3)) };
        }
        else if (hand.Phase == 3)
        {
            reply = new JsonObject { ["board"] = Texts(hand.Board) };
        }
        else
        {
            reply = Settle(hand, account, out after);
            _hands.TryRemove(account.Pid, out _);
        }

        Push(server, session, account.Pid, after);
        return Reply.Ok(reply);
    }

    private JsonObject Settle(Hand hand, PlayerAccount account, out long after)
    {
        var banker = TexasHand.Best([.. hand.Banker, .. hand.Board]);
        JsonObject Seat(int seat, bool withCards)
        {
            var best = TexasHand.Best([.. hand.Hole(seat), .. hand.Board]);
            var won = best.Beats(banker);
            var o = new JsonObject
            {
                ["winPer"] = won ? Settings.WinPer[best.Type - 1] : 0,
                ["type"] = best.Type,
                ["result"] = won ? 1 : -1,
            };
            if (withCards)
            {
                o["cards"] = Texts(hand.Hole(seat));
            }

            return o;
        }

        var my = Seat(2, false);
        var (r1, r2, r3) = (hand.Raises[0], hand.Raises[1], hand.Raises[2]);
        var net = Net(hand.Unit, r1, r2, r3, (int)my["result"]! > 0, (int)my["winPer"]!);
        var stake = hand.Unit * (r1 + r2 + r3 + 2);
        lock (account.Sync)
        {
            // The stake is already charged: a net win brings it back with the win, a loss leaves it lost.
            if (net > 0)
            {
                account.Gold += stake + net;
            }

            after = account.Gold;
        }

        return new JsonObject
        {
            ["client"] = new JsonArray(Seat(0, true), Seat(1, true), Seat(3, true), Seat(4, true)),
            ["my"] = my,
            ["banker"] = new JsonObject { ["cards"] = Texts(hand.Banker), ["type"] = banker.Type },
        };
    }

    private static void Push(LocalGameServer server, ClientSession session, int pid, long gold) =>
        session.AfterReply(() => server.PushPlayerUpdateAsync(pid, new JsonObject { ["gold"] = gold }));

    private static JsonArray Texts(IEnumerable<TexasCard> cards) => [.. cards.Select(c => (JsonNode)c.Text)];

    private static bool TryLong(JsonNode? node, out long value)
    {
        value = 0;
        return node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out value);
    }

    private sealed class Hand
    {
        public long Unit { get; init; }

        public int Phase { get; set; }

        public List<TexasCard> Deck { get; init; } = [];

        public List<TexasCard>? Forced { get; init; }

        public int[] Raises { get; } = new int[3];

        public IEnumerable<TexasCard> Banker => Deck.Skip(10).Take(2);

        public IEnumerable<TexasCard> Board => Deck.Skip(12).Take(5);

        public IEnumerable<TexasCard> Hole(int seat) => Deck.Skip(seat * 2).Take(2);
    }
}

/// <summary>The banker table's routes. The table keeps the player in no room ("mwid" stays 0).</summary>
public static class TexasRoutes
{
    /// <summary>The table's chip values.</summary>
    public const string Info = "player.miniHandler.texasInfo";

    /// <summary>A hand's ante and deal.</summary>
    public const string Start = "player.miniHandler.texasStart";

    /// <summary>A hand's three raise phases in order.</summary>
    public const string Next = "player.miniHandler.texasNext";

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<LocalGameServer, TexasTable> Tables = [];

    /// <summary>The table registered on <paramref name="server"/>, or null.</summary>
    public static TexasTable? TableOf(LocalGameServer server) => Tables.TryGetValue(server, out var t) ? t : null;

    /// <summary>Registers the three routes with the settings of the server's content folder.</summary>
    public static void Register(LocalGameServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        var table = new TexasTable(TexasSettings.Load(server.Options.ContentRoot));
        Tables.AddOrUpdate(server, table);
        server.Routes.Register(Info, (session, _) => session.Player is null
            ? Reply.Error(Reply.CodeNotEntered, "not signed in")
            : Reply.Ok(new JsonObject { ["bets"] = new JsonArray([.. table.Settings.Chips.Select(c => (JsonNode)c)]) }));
        server.Routes.Register(Start, (session, body) => table.Start(server, session, body));
        server.Routes.Register(Next, (session, body) => table.Next(server, session, body));
    }
}
