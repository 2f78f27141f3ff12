using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>The states of a banker-table hand, in order.</summary>
public enum TexasState
{
    /// <summary>Before the first hand; the value a new view starts with.</summary>
    readytime = 0,

    /// <summary>The ante phase.</summary>
    betTime = 1,

    /// <summary>Raise phase 1, after the hole cards.</summary>
    addBet1 = 2,

    /// <summary>Raise phase 2, after the flop.</summary>
    addBet2 = 3,

    /// <summary>Raise phase 3, after the turn and river.</summary>
    addBet3 = 4,

    /// <summary>The settlement.</summary>
    end = 5,

    /// <summary>Number of states; never entered.</summary>
    count = 6,
}

/// <summary>One card of a banker-table deal: its table slot (0 to 16), rank, suit and, once dealt, its object.</summary>
public sealed class TexasCard
{
    /// <summary>Hot-fix slot of the unnamed card's constructor (runs after it).</summary>
    public static HotfixPatch? __Hotfix_ctor_0;

    /// <summary>Hot-fix slot of the named card's constructor (runs after it).</summary>
    public static HotfixPatch? __Hotfix_ctor_1;

    /// <summary>Hot-fix slot of <see cref="init"/>.</summary>
    public static HotfixPatch? __Hotfix_init;

    /// <summary>Hot-fix slot of <see cref="addTran"/>.</summary>
    public static HotfixPatch? __Hotfix_addTran;

    /// <summary>The card's slot on the table.</summary>
    public readonly int index;

    /// <summary>Rank: 1 ace, 2 to 10, 11 jack, 12 queen, 13 king; 0 until a reply names the card.</summary>
    public int point;

    /// <summary>The suit.</summary>
    public Suits color = Suits.Diamond;

    /// <summary>The card's object on the table, once dealt.</summary>
    public GameObject? tran;

    /// <summary>An unnamed card of a slot.</summary>
    public TexasCard(int index)
    {
        this.index = index;
        __Hotfix_ctor_0?.Invoke(this);
    }

    /// <summary>A named card of a slot.</summary>
    public TexasCard(int index, int point, Suits color)
    {
        this.index = index;
        this.point = point;
        this.color = color;
        __Hotfix_ctor_1?.Invoke(this);
    }

    /// <summary>Reads a card text: the rank ("A", "K", "Q", "J", "T" or a digit 2-9) then the suit ("C", "D", "H", "S"); false when either is unknown (nothing changes then).</summary>
    public bool init(string text)
    {
        if (__Hotfix_init is { } p)
        {
            return p.Invoke<bool>(this, text);
        }

        if (string.IsNullOrEmpty(text) || text.Length != 2)
        {
            return false;
        }

        var rank = text[0] switch
        {
            'A' => 1,
            'K' => 13,
            'Q' => 12,
            'J' => 11,
            'T' => 10,
            >= '2' and <= '9' => text[0] - '0',
            _ => 0,
        };
        Suits? suit = text[1] switch
        {
            'C' => Suits.Club,
            'D' => Suits.Diamond,
            'H' => Suits.Heart,
            'S' => Suits.Spade,
            _ => null,
        };
        if (rank == 0 || suit is not { } s)
        {
            return false;
        }

        point = rank;
        color = s;
        return true;
    }

    /// <summary>Stores the dealt card's object.</summary>
    public void addTran(GameObject? go)
    {
        if (__Hotfix_addTran is { } p)
        {
            p.Invoke(this, go);
            return;
        }

        tran = go;
    }
}

/// <summary>
/// The deal of one banker-table hand: the banker's, each seat's and the board's cards by slot, the queue of cards
/// still to deal, the results of the last reply and the chips on the table per seat. The four readers take the
/// start reply and the three next replies in order; each answers false for a reply it cannot read.
/// </summary>
public sealed class TexasData
{
    /// <summary>Hot-fix slot of the constructor (runs after it).</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <see cref="init"/>.</summary>
    public static HotfixPatch? __Hotfix_init;

    /// <summary>Hot-fix slot of <see cref="Clear"/>.</summary>
    public static HotfixPatch? __Hotfix_Clear;

    /// <summary>Hot-fix slot of <see cref="addTran"/>.</summary>
    public static HotfixPatch? __Hotfix_addTran;

    /// <summary>Hot-fix slot of <see cref="initFrist"/>.</summary>
    public static HotfixPatch? __Hotfix_initFrist;

    /// <summary>Hot-fix slot of <see cref="initSecond"/>.</summary>
    public static HotfixPatch? __Hotfix_initSecond;

    /// <summary>Hot-fix slot of <see cref="iniThird"/>.</summary>
    public static HotfixPatch? __Hotfix_iniThird;

    /// <summary>Hot-fix slot of <see cref="initFourthly"/>.</summary>
    public static HotfixPatch? __Hotfix_initFourthly;

    /// <summary>Seats of the table; seat 2 is the player.</summary>
    public const int Seats = 5;

    /// <summary>The player's seat.</summary>
    public const int SelfSeat = 2;

    /// <summary>The banker's two cards (slots 0, 6).</summary>
    public List<TexasCard> banker = [];

    /// <summary>Per seat, its two cards (slots s + 1, s + 7).</summary>
    public List<List<TexasCard>> players = [];

    /// <summary>The five board cards (slots 12 to 16).</summary>
    public List<TexasCard> boards = [];

    /// <summary>Cards waiting to be dealt, in dealing order.</summary>
    public Queue<TexasCard> cards = new();

    /// <summary>Per seat 0 to 4, the win multiple.</summary>
    public List<int> playerwinPers = [];

    /// <summary>Per seat 0 to 4 the hand type, then the banker's.</summary>
    public List<int> playerCardResultTypes = [];

    /// <summary>Per seat 0 to 4, whether it beat the banker.</summary>
    public List<bool> playerResult = [];

    /// <summary>Per seat, its first ante chip.</summary>
    public Dictionary<int, GameObject> Bets_d = [];

    /// <summary>Per seat, its second ante chip.</summary>
    public Dictionary<int, GameObject> Bets_c = [];

    /// <summary>Per seat, its raise chips.</summary>
    public Dictionary<int, List<GameObject>> Bets_j = [];

    /// <summary>An empty deal.</summary>
    public TexasData()
    {
        init();
        __Hotfix_ctor?.Invoke(this);
    }

    /// <summary>The empty raise-chip lists and the unnamed cards of every slot.</summary>
    public void init()
    {
        if (__Hotfix_init is { } p)
        {
            p.Invoke(this);
            return;
        }

        for (var s = 0; s < Seats; s++)
        {
            Bets_j[s] = [];
        }

        banker.Add(new TexasCard(0));
        banker.Add(new TexasCard(6));
        for (var s = 0; s < Seats; s++)
        {
            players.Add([new TexasCard(s + 1), new TexasCard(s + 7)]);
        }

        for (var b = 0; b < 5; b++)
        {
            boards.Add(new TexasCard(12 + b));
        }
    }

    /// <summary>Empties every container, then the empty deal again.</summary>
    public void Clear()
    {
        if (__Hotfix_Clear is { } p)
        {
            p.Invoke(this);
            return;
        }

        banker.Clear();
        players.Clear();
        boards.Clear();
        cards.Clear();
        playerwinPers.Clear();
        playerCardResultTypes.Clear();
        playerResult.Clear();
        Bets_d.Clear();
        Bets_c.Clear();
        Bets_j.Clear();
        init();
    }

    /// <summary>The card of a slot.</summary>
    public TexasCard? CardAt(int index) => index switch
    {
        0 => banker[0],
        6 => banker[1],
        >= 1 and <= 5 => players[index - 1][0],
        >= 7 and <= 11 => players[index - 7][1],
        >= 12 and <= 16 => boards[index - 12],
        _ => null,
    };

    /// <summary>Hands a dealt card's object to the card of its slot.</summary>
    public void addTran(int index, GameObject? go)
    {
        if (__Hotfix_addTran is { } p)
        {
            p.Invoke(this, index, go);
            return;
        }

        CardAt(index)?.addTran(go);
    }

    /// <summary>The start reply: the player's cards, then the hole cards queued in dealing order (the player's only with <paramref name="hasSelf"/>).</summary>
    public bool initFrist(JsonObject? data, bool hasSelf)
    {
        if (__Hotfix_initFrist is { } p)
        {
            return p.Invoke<bool>(this, data, hasSelf);
        }

        if (data?["my"] is JsonObject my && !ReadCards(my["cards"], players[SelfSeat]))
        {
            return false;
        }

        for (var round = 0; round < 2; round++)
        {
            cards.Enqueue(banker[round]);
            for (var s = 0; s < Seats; s++)
            {
                if (s != SelfSeat || hasSelf)
                {
                    cards.Enqueue(players[s][round]);
                }
            }
        }

        return true;
    }

    /// <summary>The first next reply: the board from card 1 on, and the flop queued.</summary>
    public bool initSecond(JsonObject? data)
    {
        if (__Hotfix_initSecond is { } p)
        {
            return p.Invoke<bool>(this, data);
        }

        if (data?["board"] is not JsonArray board || board.Count < 3 || !ReadCards(board, boards))
        {
            return false;
        }

        for (var b = 0; b < 3; b++)
        {
            cards.Enqueue(boards[b]);
        }

        return true;
    }

    /// <summary>The second next reply: the whole board again, and the turn and river queued.</summary>
    public bool iniThird(JsonObject? data)
    {
        if (__Hotfix_iniThird is { } p)
        {
            return p.Invoke<bool>(this, data);
        }

        if (data?["board"] is not JsonArray board || board.Count < 5 || !ReadCards(board, boards))
        {
            return false;
        }

        cards.Enqueue(boards[3]);
        cards.Enqueue(boards[4]);
        return true;
    }

    /// <summary>The last reply: every seat's result in seat order (the player's from "my" after seat 1) and cards, then the banker's.</summary>
    public bool initFourthly(JsonObject? data)
    {
        if (__Hotfix_initFourthly is { } p)
        {
            return p.Invoke<bool>(this, data);
        }

        // Without four seats, the player's own result and the banker there is nothing to settle.
        if (data?["client"] is not JsonArray client || client.Count != 4 || data["my"] is not JsonObject my || data["banker"] is not JsonObject bank)
        {
            return false;
        }

        try
        {
            for (var k = 0; k < client.Count; k++)
            {
                if (client[k] is not JsonObject seat || !ReadCards(seat["cards"], players[k < 2 ? k : k + 1]))
                {
                    return false;
                }

                AddResult(seat);
                if (k == 1)
                {
                    AddResult(my);
                }
            }

            if (!ReadCards(bank["cards"], banker))
            {
                return false;
            }

            playerCardResultTypes.Add(Util.GetInt(bank["type"]));
            return true;
        }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException or InvalidOperationException)
        {
            return false;
        }
    }

    private void AddResult(JsonObject seat)
    {
        playerwinPers.Add(Util.GetInt(seat["winPer"]));
        playerCardResultTypes.Add(Util.GetInt(seat["type"]));
        playerResult.Add(Util.GetInt(seat["result"]) > 0);
    }

    // Reads the texts into the cards from the first on; an unknown card text fails the whole reply.
    private static bool ReadCards(JsonNode? texts, List<TexasCard> into)
    {
        if (texts is not JsonArray array)
        {
            return false;
        }

        for (var i = 0; i < array.Count && i < into.Count; i++)
        {
            if (array[i] is not JsonValue v || !v.TryGetValue<string>(out var text) || !into[i].init(text))
            {
                Log.Error("[TexasData]not a card text: " + array[i]?.ToJsonString());
                return false;
            }
        }

        return true;
    }
}
