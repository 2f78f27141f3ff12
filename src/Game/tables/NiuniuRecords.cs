using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>The phases of a bull-poker round, in order.</summary>
public enum NiuniuState
{
    /// <summary>Stakes are placed.</summary>
    betTime = 0,

    /// <summary>The hands are dealt, revealed and paid out.</summary>
    openTime = 1,

    /// <summary>The result panel shows the round.</summary>
    endTime = 2,

    /// <summary>Number of phases; never entered.</summary>
    count = 3,
}

/// <summary>The player's stakes of one bull-poker round: per area (0 to 3), per chip (0 to 4), the staked amount.</summary>
public sealed class NiuniuBetData
{
    /// <summary>Hot-fix slot of the constructor (runs after it).</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <see cref="Clear"/>.</summary>
    public static HotfixPatch? __Hotfix_Clear;

    /// <summary>Hot-fix slot of <see cref="AddBet"/>.</summary>
    public static HotfixPatch? __Hotfix_AddBet;

    /// <summary>Hot-fix slot of <see cref="getBet"/>.</summary>
    public static HotfixPatch? __Hotfix_getBet;

    /// <summary>Hot-fix slot of <see cref="GetJsonArray"/>.</summary>
    public static HotfixPatch? __Hotfix_GetJsonArray;

    /// <summary>Betting areas of the table.</summary>
    public const int Areas = 4;

    /// <summary>Chips of the table.</summary>
    public const int Chips = 5;

    /// <summary>Area to chip index to staked amount; always all 20 entries.</summary>
    public Dictionary<long, Dictionary<long, long>> Data = [];

    /// <summary>Total of the stakes, as the last request body counted it.</summary>
    public long BetCount;

    /// <summary>No stakes yet.</summary>
    public NiuniuBetData()
    {
        init();
        __Hotfix_ctor?.Invoke(this);
    }

    /// <summary>No stakes: the total is 0 and every entry is back at 0.</summary>
    public void Clear()
    {
        if (__Hotfix_Clear is { } p)
        {
            p.Invoke(this);
            return;
        }

        BetCount = 0;
        Data.Clear();
        init();
    }

    /// <summary>Adds <paramref name="bet"/> to the stake of chip <paramref name="betBtnIndex"/> on area <paramref name="cardIndex"/>.</summary>
    public void AddBet(int cardIndex, int betBtnIndex, long bet)
    {
        if (__Hotfix_AddBet is { } p)
        {
            p.Invoke(this, cardIndex, betBtnIndex, bet);
            return;
        }

        if (Data.TryGetValue(cardIndex, out var area) && area.ContainsKey(betBtnIndex))
        {
            area[betBtnIndex] += bet;
        }
        else
        {
            Log.Error("[NiuniuBetData]no area " + cardIndex + " or chip " + betBtnIndex + " to stake on");
        }
    }

    /// <summary>The player's stake on an area.</summary>
    public long getBet(int cardIndex)
    {
        if (__Hotfix_getBet is { } p)
        {
            return p.Invoke<long>(this, cardIndex);
        }

        return Data.TryGetValue(cardIndex, out var area) ? area.Values.Sum() : 0;
    }

    /// <summary>The bet request's list: {"idx", "gold"} per area with a stake, in area order; also sets <see cref="BetCount"/>.</summary>
    public JsonArray GetJsonArray()
    {
        if (__Hotfix_GetJsonArray is { } p)
        {
            return p.Invoke<JsonArray>(this);
        }

        BetCount = 0;
        var list = new JsonArray();
        for (var area = 0; area < Areas; area++)
        {
            var sum = getBet(area);
            if (sum > 0)
            {
                BetCount += sum;
                list.Add(new JsonObject { ["idx"] = area, ["gold"] = sum });
            }
        }

        return list;
    }

    // Not offered to scripts: the constructor and Clear already run it.
    internal void init()
    {
        for (var area = 0; area < Areas; area++)
        {
            var chips = new Dictionary<long, long>();
            for (var chip = 0; chip < Chips; chip++)
            {
                chips[chip] = 0;
            }

            Data[area] = chips;
        }
    }
}

/// <summary>One card of a bull-poker hand: point 1 (ace) to 13 (king), 14 and 15 the jokers; a <see cref="Suits"/> colour.</summary>
public sealed class NiuniuCard
{
    /// <summary>The card's point.</summary>
    public int point;

    /// <summary>The card's suit; 5 when the server gave none (no suit mark is drawn).</summary>
    public Suits color;
}

/// <summary>One bull-poker hand as the server dealt it: five cards, the hand type, the bull points, the verdict and the label.</summary>
public sealed class NiuniuPlayerData
{
    /// <summary>Hot-fix slot of the constructor (runs after it).</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>A hand without a bull.</summary>
    public const int NoBull = 1;

    /// <summary>A bull hand; its points are in <see cref="niuPoint"/>.</summary>
    public const int Bull = 2;

    /// <summary>Bull-bull, the best hand.</summary>
    public const int BullBull = 3;

    /// <summary>The cards, in the order dealt.</summary>
    public List<NiuniuCard> cards = [];

    /// <summary>The hand type: 1 no bull, 2 bull, 3 bull-bull.</summary>
    public int cardType;

    /// <summary>The bull points 1 to 9 of a bull hand.</summary>
    public int niuPoint;

    /// <summary>Against the banker: above 0 the area wins.</summary>
    public int result;

    /// <summary>The hand's label.</summary>
    public string text = string.Empty;

    /// <summary>The labels of bull 1 to bull 9 ("NN.N1" to "NN.N9").</summary>
    public string[] niu = new string[9];

    /// <summary>Reads a hand {"combines", "cardTypeEnum", "niuPoint", "result"}; missing members read as 0 (a card's colour as 5).</summary>
    public NiuniuPlayerData(JsonObject? hand)
    {
        for (var i = 0; i < niu.Length; i++)
        {
            niu[i] = LocalizationExtension.GetString("NN.N" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        if (hand?["combines"] is JsonArray combines)
        {
            foreach (var item in combines)
            {
                var o = item as JsonObject;
                cards.Add(new NiuniuCard
                {
                    point = o?["point"] is { } pt ? Util.GetInt(pt) : 0,
                    color = o?["colorEnum"] is { } c ? (Suits)Util.GetInt(c) : (Suits)5,
                });
            }
        }

        cardType = hand?["cardTypeEnum"] is { } t ? Util.GetInt(t) : 0;
        niuPoint = hand?["niuPoint"] is { } n ? Util.GetInt(n) : 0;
        result = hand?["result"] is { } r ? Util.GetInt(r) : 0;
        text = cardType switch
        {
            NoBull => LocalizationExtension.GetString("NN.N0"),
            Bull when niuPoint is >= 1 and <= 9 => niu[niuPoint - 1],
            BullBull => LocalizationExtension.GetString("NN.N10"),
            _ => string.Empty,
        };
        __Hotfix_ctor?.Invoke(this, hand);
    }

    /// <summary>True for five cards and, for a bull hand, points 1 to 9: what the table can show and pay.</summary>
    public bool IsPlayable => cards.Count == 5 && (cardType != Bull || niuPoint is >= 1 and <= 9);
}

/// <summary>The server's deal of one round: the banker's hand and one hand per area, in area order.</summary>
public sealed class NiuniuData
{
    /// <summary>Hot-fix slot of the constructor (runs after it).</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>The banker's hand; none when the reply had none.</summary>
    public NiuniuPlayerData? banker;

    /// <summary>The areas' hands, area 0 first.</summary>
    public List<NiuniuPlayerData> players = [];

    /// <summary>Reads the bet reply's data {"banker": H, "client": [H, H, H, H]}.</summary>
    public NiuniuData(JsonObject? data)
    {
        if (data?["banker"] is JsonObject b)
        {
            banker = new NiuniuPlayerData(b);
        }

        if (data?["client"] is JsonArray client)
        {
            foreach (var h in client)
            {
                players.Add(new NiuniuPlayerData(h as JsonObject));
            }
        }

        __Hotfix_ctor?.Invoke(this, data);
    }

    /// <summary>True when the deal holds a banker hand and four area hands the table can show and pay.</summary>
    public bool IsPlayable => banker is { IsPlayable: true } && players.Count == NiuniuBetData.Areas && players.TrueForAll(p => p.IsPlayable);
}
