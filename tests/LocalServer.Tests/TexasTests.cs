/*
 * Tests a seven-card poker hand twice over: ranking and settlement as plain calls, then a whole
 * hand played through the server. TexasHandTests compares class numbers, kickers and net gold from
 * short card texts. TexasRouteTests signs in, then sends one Start and three Next requests, which
 * deal, show the flop, complete the board and settle. The server remembers the phase between
 * requests, so their order matters.
 */
using System.Text.Json.Nodes;
using Corvanta.LocalServer.Game;

namespace Corvanta.LocalServer.Tests;

public sealed class TexasHandTests
{
    private static TexasCard[] Cards(string texts) => [.. texts.Split(' ').Select(TexasCard.Parse)];

    /// <summary>
    /// A higher number is a stronger hand, from 1 for a high card to 9 for a straight flush. The
    /// ace may count low, so AH 2H 3H 4H 5H is a 9 and AD 2C 3H 4S 5S a 5.
    /// </summary>
    [Theory]
    [InlineData("9S TS JS QS KS 2D 3C", 9)]
    [InlineData("AH 2H 3H 4H 5H KD KC", 9)]
    [InlineData("7C 7D 7H 7S KS 2D 3C", 8)]
    [InlineData("7C 7D 7H KS KD 2D 2C", 7)]
    [InlineData("2H 9H JH 4H KH 2D 3C", 6)]
    [InlineData("AD 2C 3H 4S 5S KD 9C", 5)]
    [InlineData("TD JC QH KS AS 2D 3C", 5)]
    [InlineData("7C 7D 7H KS QD 2D 3C", 4)]
    [InlineData("7C 7D KH KS QD 2D 3C", 3)]
    [InlineData("7C 7D KH JS QD 2D 3C", 2)]
    [InlineData("7C 9D KH JS QD 2D 3C", 1)]
    public void The_best_five_of_seven_is_classed_one_to_nine(string seven, int type) =>
        Assert.Equal(type, TexasHand.Best(Cards(seven)).Type);

    /// <summary>
    /// Within a class the ranks decide: kings and sevens with a nine lose to the same pairs with a
    /// ten. The ace-low straight is five-high and loses to the six-high one. Suits break no tie, as
    /// the 0 row shows.
    /// </summary>
    [Theory]
    [InlineData("AS AH 2C 7D 9H JS 4C", "KS KH 2C 7D 9H JS 4C", 1)]
    [InlineData("AS KH 2C 7D 9H JS 4C", "AD QH 2C 7D 9H JS 4C", 1)]
    [InlineData("AS KH 2C 7D 9H JS 4C", "AD KD 2C 7D 9H JS 4C", 0)]
    [InlineData("AD 2C 3H 4S 5S KD 9C", "6D 2D 3D 4C 5H KH 9D", -1)]
    [InlineData("7C 7D KH KS 2D 3C 9H", "7H 7S KC KD 2H 3S TH", -1)]
    [InlineData("2H 9H JH 4H KH 2D 3C", "TD JC QH KS AS 2S 3S", 1)]
    public void Hands_compare_by_class_then_kickers_and_equal_is_equal(string a, string b, int sign) =>
        Assert.Equal(sign, Math.Sign(TexasHand.Best(Cards(a)).CompareTo(TexasHand.Best(Cards(b)))));

    [Fact]
    public void Card_texts_read_back_and_the_net_follows_the_settlement()
    {
        Assert.Equal(["AS", "TH", "7C", "2D"], Cards("AS TH 7C 2D").Select(c => c.Text));
        Assert.Throws<FormatException>(() => TexasCard.Parse("1S"));
        Assert.Throws<FormatException>(() => TexasCard.Parse("AX"));
        // The stakes are the ante plus its multiples, 100 + 400 + 200 + 100 = 800, and winPer 3
        // adds three antes. A loss costs one ante more than the stakes. With the last two
        // multiples at zero the hand settles as lost even when won is true: 100 + 400 + 100 = 600.
        Assert.Equal(800, TexasTable.Net(100, 4, 2, 1, won: true, winPer: 0));
        Assert.Equal(1100, TexasTable.Net(100, 4, 2, 1, won: true, winPer: 3));
        Assert.Equal(-900, TexasTable.Net(100, 4, 2, 1, won: false, winPer: 0));
        Assert.Equal(-600, TexasTable.Net(100, 4, 0, 0, won: true, winPer: 5));
        Assert.Equal(0, TexasTable.Net(0, 0, 0, 0, won: true, winPer: 5));
    }
}

public sealed class TexasRouteTests : ServerHarness
{
    private const string Info = TexasRoutes.Info;
    private const string Start = TexasRoutes.Start;
    private const string Next = TexasRoutes.Next;

    // Seats 0 to 4 two cards each, the banker two, the board five: the player (seat 2) holds aces and meets a third.
    private static readonly TexasCard[] Deck = [.. "2S 3S 4D 5D AS AH 9S 9D 6S TD KD 3D 2C 7D 8H JS AC".Split(' ').Select(TexasCard.Parse)];

    private static JsonObject Bet(long bet) => new() { ["bet"] = bet };

    /// <summary>
    /// The rows share one deal, so the card results below hold for the folder and the watcher too
    /// and just the gold differs. The winner gains 800 plus 2 x 100, while the folder loses 100 +
    /// 300 and one more ante.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 100, 400, 200, 100 }, 1000L)]
    [InlineData(new long[] { 100, 300, 0, 0 }, -500L)]
    [InlineData(new long[] { 0, 0, 0, 0 }, 0L)]
    public async Task A_hand_settles_a_stayed_winner_a_folder_and_a_watcher(long[] bets, long net)
    {
        var (client, entry) = await SignInAsync();
        await using var _ = client;
        var gold = (long)entry["data"]!["player"]!["gold"]!;
        var pid = (int)entry["data"]!["player"]!["pid"]!;
        Assert.Equal(5, (await client.RequestAsync(Info, new JsonObject()))["data"]!["bets"]!.AsArray().Count);
        TexasRoutes.TableOf(Server)!.ForceDeck(pid, Deck);

        var start = (await client.RequestAsync(Start, Bet(bets[0])))["data"]!;
        Assert.Equal("[\"AS\",\"AH\"]", start["my"]!["cards"]!.ToJsonString());
        var flop = (await client.RequestAsync(Next, Bet(bets[1])))["data"]!;
        Assert.Equal("[\"2C\",\"7D\",\"8H\"]", flop["board"]!.ToJsonString());
        var turn = (await client.RequestAsync(Next, Bet(bets[2])))["data"]!;
        Assert.Equal(5, turn["board"]!.AsArray().Count);
        var last = (await client.RequestAsync(Next, Bet(bets[3])))["data"]!;

        // The list leaves out the player's own seat 2, so index 2 is seat 3 with the nines.
        Assert.Equal(4, last["client"]!.AsArray().Count);
        Assert.Equal("[\"2S\",\"3S\"]", last["client"]![0]!["cards"]!.ToJsonString());
        Assert.Equal("[\"9S\",\"9D\"]", last["client"]![2]!["cards"]!.ToJsonString());
        Assert.Equal((4, 1, 2), ((int)last["my"]!["type"]!, (int)last["my"]!["result"]!, (int)last["my"]!["winPer"]!));
        Assert.Equal(1, (int)last["banker"]!["type"]!);

        // A pair of nines on seat 3 beats the banker's ace-king high; seat 1's ace-jack high does not.
        Assert.Equal((2, 1), ((int)last["client"]![2]!["type"]!, (int)last["client"]![2]!["result"]!));
        Assert.Equal((1, -1, 0), ((int)last["client"]![1]!["type"]!, (int)last["client"]![1]!["result"]!, (int)last["client"]![1]!["winPer"]!));

        // One push is read for Start and for each Next; the last one holds the settled gold.
        long pushed = gold;
        for (var i = 0; i < 4; i++)
        {
            pushed = (long)(await client.NextPushAsync()).Data!["gold"]!;
        }

        Assert.Equal(gold + net, pushed);
    }

    [Fact]
    public async Task Antes_and_bets_outside_the_phase_or_out_of_order_are_refused()
    {
        var (client, entry) = await SignInAsync();
        await using var _ = client;
        var gold = (long)entry["data"]!["player"]!["gold"]!;
        Assert.Equal(400, (int)(await client.RequestAsync(Next, Bet(0)))["code"]!);
        Assert.Equal(400, (int)(await client.RequestAsync(Start, Bet(150)))["code"]!);
        Assert.Equal(400, (int)(await client.RequestAsync(Start, new JsonObject { ["bet"] = "100" }))["code"]!);
        Assert.True(gold < 3 * 100_000);

        Assert.Equal(200, (int)(await client.RequestAsync(Start, Bet(100)))["code"]!);
        // After an ante of 100, the first Next refuses 200 and takes 300, the second refuses 100
        // and takes 200, the third refuses 200 and takes 0. A refusal leaves the phase as it was,
        // so the next valid bet still passes.
        Assert.Equal(400, (int)(await client.RequestAsync(Next, Bet(200)))["code"]!);
        Assert.Equal(200, (int)(await client.RequestAsync(Next, Bet(300)))["code"]!);
        Assert.Equal(400, (int)(await client.RequestAsync(Next, Bet(100)))["code"]!);
        Assert.Equal(200, (int)(await client.RequestAsync(Next, Bet(200)))["code"]!);
        Assert.Equal(400, (int)(await client.RequestAsync(Next, Bet(200)))["code"]!);
        Assert.Equal(200, (int)(await client.RequestAsync(Next, Bet(0)))["code"]!);
        Assert.Equal(400, (int)(await client.RequestAsync(Next, Bet(0)))["code"]!);
    }
}
