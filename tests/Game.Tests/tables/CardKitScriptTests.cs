/*
 * Runs Lua chunks against the card classes through a ScriptState built from ScriptExports.Types.
 * The first test hands three seat components to the script in a global table, deals from the
 * shared deck and classifies selections; the second works on the bet and deal records alone. Some
 * checks are Lua asserts, the rest compare the values a chunk returns, in order, with whole
 * numbers arriving as long.
 */
using Corvanta.Engine;
using Corvanta.Lua;
using Ombrel;

namespace Corvanta.Game.Tests.Tables;

/// <summary>The card kit driven from Lua through the binding, as a landlord table script drives it.</summary>
[Collection(ui.HostCollection.Name)]
public sealed class CardKitScriptTests
{
    [Fact]
    public void A_script_deals_three_sorted_hands_and_classifies_a_selection()
    {
        using var lua = new ScriptState(ScriptExports.Types);
        var seats = new[] { CharacterType.Player, CharacterType.ComputerOne, CharacterType.ComputerTwo }
            .Select(t =>
            {
                var hand = new GameObject(t.ToString()).AddComponent<HandCards>();
                hand.cType = t;
                return hand;
            })
            .ToArray();
        lua["seats"] = lua.NewTable();
        // Lua's ipairs starts at 1, so seat i is stored at i + 1, while the card indexer used
        // inside the script stays zero-based.
        for (var i = 0; i < seats.Length; i++)
        {
            ((ScriptTable)lua["seats"]!)[i + 1] = seats[i];
        }

        // Seventeen rounds over three seats take 51 of the 54 cards, which leaves 3 in the deck.
        // One joker is built from enum values and the other from strings, so both ways of passing
        // an enum are exercised.
        var result = lua.DoString("""
            local Ombrel = types.Ombrel
            local deck = Ombrel.Deck.Instance
            deck:RemoveAllCard()
            deck:CreateDeck()
            deck:Shuffle()
            for round = 1, 17 do
                for _, hand in ipairs(seats) do hand:AddCard(deck:Deal()) end
            end
            local out = {}
            for i, hand in ipairs(seats) do
                hand:Sort()
                for k = 1, hand.CardsCount - 1 do
                    assert(hand[k - 1].GetCardWeight >= hand[k].GetCardWeight, "hand " .. i .. " is not sorted")
                end
                assert(hand[hand[0]] == 0, "the card indexer does not find the first card")
                out[#out + 1] = hand.CardsCount
            end
            local mine = seats[1]
            assert(mine[0].Attribution == Ombrel.CharacterType.Player)
            local pick = types.System.Collections.Generic.List_Card()
            pick:Add(Ombrel.Card("SJoker", Ombrel.Weight.SJoker, Ombrel.Suits.None, Ombrel.CharacterType.Player))
            pick:Add(Ombrel.Card("LJoker", "LJoker", "None", "Player"))
            local single = types.System.Collections.Generic.List_Card()
            single:Add(mine[0])
            mine.Multiples = 2
            mine.Multiples = 3
            return out[1], out[2], out[3], deck.CardsCount, Ombrel.CardRules.PopEnable(pick),
                Ombrel.CardsType[Ombrel.CardRules.PopEnable(single)], mine.Multiples, Ombrel.PokerSprite.POKER_DISTANCE
            """);

        // PopEnable's result comes back as a number, hence the cast, whereas indexing the enum
        // table with it gives the name. Multiples ends at 1 * 2 * 3 = 6.
        Assert.Equal([17L, 17L, 17L, 3L, (long)CardsType.JokerBoom, "Single", 6L, 35L], result);
        foreach (var hand in seats)
        {
            Corvanta.Engine.Object.DestroyImmediate(hand.gameObject);
        }
    }

    [Fact]
    public void A_script_reads_and_writes_the_bull_poker_records()
    {
        using var lua = new ScriptState(ScriptExports.Types);
        var result = lua.DoString("""
            local Ombrel = types.Ombrel
            local bets = Ombrel.NiuniuBetData()
            bets:AddBet(1, 2, 5000)
            bets:AddBet(1, 0, 200)
            local body = bets:GetJsonArray()
            local deal = Ombrel.NiuniuData(Ombrel.Util.GetJsonObject('{"banker":{"combines":[{"point":13,"colorEnum":3}],"cardTypeEnum":3},"client":[{"cardTypeEnum":2,"niuPoint":8,"result":1}]}'))
            deal.players[0].result = -1
            return bets:getBet(1), bets.Data[1][2], bets.BetCount, body.Count, deal.banker.cards[0].point,
                Ombrel.Suits[deal.banker.cards[0].color], deal.players[0].niuPoint, deal.players[0].result, Ombrel.NiuniuState.openTime
            """);

        // The two bets under key 1 add up, 5000 + 200 = 5200, while Data[1][2] holds the 5000
        // alone. The deal was read with result 1, so -1 proves the script's write took effect.
        Assert.Equal([5200L, 5000L, 5200L, 1L, 13L, "Spade", 8L, -1L, 1L], result);
    }
}
