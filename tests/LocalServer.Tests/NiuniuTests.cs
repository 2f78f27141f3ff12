/*
 * Checks the niuniu card game from the rating of a single hand up to the gold a round moves. The
 * hand tests call NiuniuHand and NiuniuSettings directly, without a server. The route tests send
 * stakes over a socket and recompute the result from the dealt hands with ClientNet, then compare
 * it with the balance in the account push. That repeats the rate rules on the test's side, so a
 * change to the payout has to be made in both places.
 */
using System.Text.Json.Nodes;
using Corvanta.LocalServer.Game;

namespace Corvanta.LocalServer.Tests;

public sealed class NiuniuHandTests
{
    /// <summary>
    /// Suits follow the position as 0, 1, 2, 3, 0, so only the points matter to the caller.
    /// </summary>
    private static NiuniuHand H(params int[] points) => NiuniuHand.Rate5([.. points.Select((p, i) => new NiuniuCard(p, i % 4))]);

    /// <summary>
    /// Cards above 10 count as 10. For 4, 6, 12, 1, 2 the three cards 4 + 6 + 10 make 20 and the
    /// other two leave 3, so it is a bull of 3. For 3, 7, 10, 5, 5 the other two make 10 as well,
    /// which is a bull bull and is rated with 0 points. In 1, 1, 2, 4, 13 no three cards reach a
    /// multiple of ten.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10, 11, 12, 13, 10 }, NiuniuHand.BullBull, 0)]
    [InlineData(new[] { 3, 7, 10, 5, 5 }, NiuniuHand.BullBull, 0)]
    [InlineData(new[] { 1, 2, 7, 13, 8 }, NiuniuHand.Bull, 8)]
    [InlineData(new[] { 4, 6, 12, 1, 2 }, NiuniuHand.Bull, 3)]
    [InlineData(new[] { 9, 9, 2, 11, 7 }, NiuniuHand.Bull, 7)]
    [InlineData(new[] { 9, 9, 2, 11, 9 }, NiuniuHand.Bull, 9)]
    [InlineData(new[] { 1, 1, 2, 4, 13 }, NiuniuHand.NoBull, 0)]
    [InlineData(new[] { 1, 1, 2, 2, 3 }, NiuniuHand.NoBull, 0)]
    public void Hands_are_rated_by_three_cards_summing_to_tens(int[] points, int type, int bull)
    {
        var hand = H(points);
        Assert.Equal((type, bull), (hand.Type, hand.Points));
        // The rate is 3 for a bull bull, 2 for a bull of 8 or 9, and 1 for the rest, hands without
        // a bull included.
        Assert.Equal(type == NiuniuHand.BullBull ? 3 : bull >= 8 ? 2 : 1, hand.Rate);
    }

    [Fact]
    public void The_better_type_then_more_points_then_the_top_card_by_rank_and_suit_wins()
    {
        var bullBull = H(10, 11, 12, 13, 10);
        var bull9 = H(9, 9, 2, 11, 9);
        var bull3 = H(4, 6, 12, 1, 2);
        var noBull = H(1, 1, 2, 4, 13);
        Assert.True(bullBull.Beats(bull9));
        Assert.True(bull9.Beats(bull3));
        Assert.True(bull3.Beats(noBull));
        Assert.False(noBull.Beats(bull3));

        // Equal type and points: the king of spades beats the king of hearts.
        var spadeKing = NiuniuHand.Rate5([new(13, 3), new(1, 0), new(1, 1), new(2, 2), new(4, 0)]);
        var heartKing = NiuniuHand.Rate5([new(13, 2), new(1, 2), new(1, 3), new(2, 3), new(4, 1)]);
        Assert.Equal((NiuniuHand.NoBull, NiuniuHand.NoBull), (spadeKing.Type, heartKing.Type));
        Assert.True(spadeKing.Beats(heartKing));
        Assert.False(heartKing.Beats(spadeKing));

        // With chips of 200 and 1000, 1400 is one large and two small ones, while 300 can't be
        // built. 200,000 could be built from chips but is above the limit, so IsChipSum checks
        // that too.
        var settings = NiuniuSettings.Parse("""{"tables":{"niuniu":{"view":"v","chips":[200,1000],"limit":100000}}}""");
        Assert.True(settings.IsChipSum(1400));
        Assert.False(settings.IsChipSum(300));
        Assert.False(settings.IsChipSum(200_000));
    }
}

public sealed class NiuniuRouteTests : ServerHarness
{
    private const string Info = "player.miniHandler.niuniuInfo";
    private const string Bet = "player.miniHandler.niuniu";

    private static JsonArray Stakes(params (int Idx, long Gold)[] s) => [.. s.Select(x => (JsonNode)new JsonObject { ["idx"] = x.Idx, ["gold"] = x.Gold })];

    // The client's settlement: a won area pays k x a by its hand, a lost one costs k' x a by the banker's.
    private static long ClientNet(JsonObject data, IReadOnlyDictionary<int, long> stakes)
    {
        // The same ladder as NiuniuHand.Rate, worked out from the reply's fields alone.
        static int Rate(JsonNode h) => (int)h["cardTypeEnum"]! == 3 ? 3 : (int)h["cardTypeEnum"]! == 2 && (int)h["niuPoint"]! >= 8 ? 2 : 1;
        long net = 0;
        var client = data["client"]!.AsArray();
        foreach (var (area, a) in stakes)
        {
            // A win is paid at the area's own rate and a loss is charged at the banker's. With
            // 1000 won on a bull of 8 and 5200 lost to a banker's bull of 3, the net is 2000 -
            // 5200 = -3200.
            net += (int)client[area]!["result"]! > 0 ? Rate(client[area]!) * a : -Rate(data["banker"]!) * a;
        }

        return net;
    }

    [Fact]
    public async Task A_round_deals_five_hands_from_one_deck_and_pushes_the_gold_the_client_settles()
    {
        var (client, entry) = await SignInAsync();
        await using var _ = client;
        var gold = (long)entry["data"]!["player"]!["gold"]!;
        Assert.Equal(0, (int)entry["data"]!["player"]!["mwid"]!);

        var info = await client.RequestAsync(Info, new JsonObject());
        Assert.Equal("[200,1000,5000,10000,100000,100000]", info["data"]!["bets"]!.ToJsonString());

        for (var round = 0; round < 6; round++)
        {
            // Must mirror the stakes sent on the next line, as ClientNet settles from this copy.
            // 5200 is a sum of chips, 5000 + 200, not a single one.
            var stakes = new Dictionary<int, long> { [0] = 1000, [2] = 5200 };
            var reply = await client.RequestAsync(Bet, new JsonObject { ["in"] = Stakes((0, 1000), (2, 5200)) });
            Assert.Equal(200, (int)reply["code"]!);
            var data = reply["data"]!.AsObject();
            // The banker's hand and the four areas make five hands of five cards; 25 different
            // cards show that they share one deck.
            var hands = data["client"]!.AsArray().Prepend(data["banker"]!).ToList();
            Assert.Equal(5, hands.Count);
            var cards = hands.SelectMany(h => h!["combines"]!.AsArray().Select(c => ((int)c!["point"]!, (int)c["colorEnum"]!))).ToList();
            Assert.Equal(25, cards.Distinct().Count());
            Assert.All(cards, c => Assert.True(c.Item1 is >= 1 and <= 13 && c.Item2 is >= 0 and <= 3));
            Assert.All(hands, h => Assert.True((int)h!["cardTypeEnum"]! != 2 || (int)h["niuPoint"]! is >= 1 and <= 9));
            Assert.All(data["client"]!.AsArray(), h => Assert.Contains((int)h!["result"]!, new[] { 1, -1 }));

            // Takes the very next push without skipping any, so a different push in between would
            // fail the test. The balance it carries becomes the start of the next round.
            var push = await client.NextPushAsync();
            Assert.Equal("notify:player.update", push.Route);
            var after = (long)push.Data!["gold"]!;
            Assert.Equal(gold + ClientNet(data, stakes), after);
            gold = after;
        }

        // An empty stake list is a valid round: it is accepted and still pushes the account, with
        // its gold unchanged.
        var empty = await client.RequestAsync(Bet, new JsonObject { ["in"] = new JsonArray() });
        Assert.Equal(200, (int)empty["code"]!);
        Assert.Equal(gold, (long)(await client.NextPushAsync()).Data!["gold"]!);
    }

    /// <summary>
    /// Each body breaks one rule: 300 is no chip sum, an area is staked twice, area 4 lies outside
    /// 0 to 3, two valid stakes come to 101,000 together, the gold is text, and the "in" list is
    /// missing, which differs from the accepted empty list.
    /// </summary>
    [Theory]
    [InlineData("""{"in":[{"idx":0,"gold":300}]}""")]
    [InlineData("""{"in":[{"idx":0,"gold":200},{"idx":0,"gold":200}]}""")]
    [InlineData("""{"in":[{"idx":4,"gold":200}]}""")]
    [InlineData("""{"in":[{"idx":1,"gold":100000},{"idx":2,"gold":1000}]}""")]
    [InlineData("""{"in":[{"idx":1,"gold":"200"}]}""")]
    [InlineData("""{"bets":[]}""")]
    public async Task Stakes_that_are_not_chip_sums_or_break_a_limit_are_refused(string body)
    {
        var (client, _) = await SignInAsync();
        await using var c = client;
        var reply = await client.RequestAsync(Bet, JsonNode.Parse(body));
        Assert.Equal(400, (int)reply["code"]!);
    }
}
