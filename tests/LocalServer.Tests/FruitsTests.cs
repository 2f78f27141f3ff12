/*
 * Tests a game of lamps and stakes, first as a bare machine and then through the server's routes.
 * The machine tests build it from a small settings text and check payouts, drawn lamps and refused
 * settings. The route tests sign in, spin and gamble, and compare each reply with the balance
 * pushed after it. ForceLamps and ForceGamble set the coming result, so they are called before the
 * draw or request they are meant for.
 */
using System.Text.Json.Nodes;
using Corvanta.LocalServer.Game;

namespace Corvanta.LocalServer.Tests;

/// <summary>
/// The test runner creates a new instance for each case, so lamps forced in one test cannot leak
/// into another.
/// </summary>
public sealed class FruitMachineTests
{
    /// <summary>
    /// A hit is an index from 0 to 23 into lamps, which gives a fruit from 1 to 8; the multiplier
    /// stands at fruit - 1. Lamp 0 is fruit 8 and pays x20, lamp 9 is fruit 2 and pays x5.
    /// </summary>
    private readonly FruitMachine _machine = new(FruitSettings.Parse("""
        {"tables":{"fruits":{"view":"v","lamps":[8,1,2,3,1,4,6,1,5,2,7,3,1,2,4,5,3,7,6,1,2,3,4,5],"bonusLamps":[6,18],
         "multipliers":[4,5,5,6,6,10,10,20],"bases":[100,1000],"base":100,"limit":80000}}}
        """));

    /// <summary>
    /// In the second row lamp 1 shows fruit 1, so a stake on fruit 2 wins nothing. In the fourth,
    /// lamps 9, 13 and 20 all show fruit 2, so 200 x 5 is paid three times: 3000.
    /// </summary>
    public static TheoryData<int[], (int Fruit, long Gold)[], long> Wins => new()
    {
        { [1], [(1, 300)], 1200 },
        { [1], [(2, 300)], 0 },
        { [0], [(8, 100), (1, 100)], 2000 },
        { [9, 13, 20], [(2, 200)], 3000 },
        { [9, 10, 3], [(2, 100), (7, 1000), (3, 500)], 500 + 10_000 + 2500 },
    };

    /// <summary>
    /// A row may stake a fruit only once, since ToDictionary throws on a repeated key.
    /// </summary>
    [Theory]
    [MemberData(nameof(Wins))]
    public void Each_hit_pays_its_fruits_stake_times_the_fruits_multiplier(int[] hits, (int Fruit, long Gold)[] stakes, long win) =>
        Assert.Equal(win, _machine.Win(hits, stakes.ToDictionary(s => s.Fruit, s => s.Gold)));

    [Fact]
    public void A_plain_lamp_is_its_own_hit_and_a_bonus_lamp_brings_two_to_four_plain_ones()
    {
        // The fixed seed repeats the same draws on each run, so finding all three counts within
        // 400 draws does not depend on luck.
        var random = new Random(3);
        var counts = new HashSet<int>();
        for (var i = 0; i < 400; i++)
        {
            var hits = _machine.DrawHits(random);
            Assert.All(hits, h => Assert.InRange(h, 0, 23));
            // More than one hit means a bonus lamp was drawn; the list then holds the plain lamps
            // it brought, not the bonus lamp itself.
            if (hits.Count > 1)
            {
                Assert.InRange(hits.Count, 2, 4);
                Assert.DoesNotContain(6, hits);
                Assert.DoesNotContain(18, hits);
                counts.Add(hits.Count);
            }
        }

        Assert.Equal([2, 3, 4], counts.Order());
        // The leading 18 opens the bonus, and the later 6 is passed over as a bonus lamp, leaving
        // 2, 4, 9, 11. How many are used is still random, so the expected list is cut to the drawn
        // count.
        _machine.ForceLamps(18, 2, 6, 4, 9, 11);
        var forced = _machine.DrawHits(random);
        Assert.Equal(new[] { 2, 4, 9, 11 }.Take(forced.Count), forced);
    }

    /// <summary>
    /// The rows have, in turn, a single lamp, a lamp naming fruit 9 beside eight multipliers, a
    /// base of 1 that is not among the bases, and no fruits table.
    /// </summary>
    [Theory]
    [InlineData("""{"tables":{"fruits":{"lamps":[1],"multipliers":[1,1,1,1,1,1,1,1],"bases":[1],"base":1,"limit":1}}}""")]
    [InlineData("""{"tables":{"fruits":{"lamps":[1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,9],"multipliers":[1,1,1,1,1,1,1,1],"bases":[1],"base":1,"limit":1}}}""")]
    [InlineData("""{"tables":{"fruits":{"lamps":[1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1],"multipliers":[1,1,1,1,1,1,1,1],"bases":[5],"base":1,"limit":1}}}""")]
    [InlineData("""{"tables":{}}""")]
    public void A_broken_section_is_refused(string json) => Assert.Throws<InvalidOperationException>(() => FruitSettings.Parse(json));
}

/// <summary>
/// Pushes are read in order, one after each accepted spin or gamble; leaving one unread would hand
/// the next step an old balance.
/// </summary>
public sealed class FruitRouteTests : ServerHarness
{
    private const string Info = FruitsRoutes.Info;
    private const string Spin = FruitsRoutes.Spin;
    private const string Gamble = FruitsRoutes.Gamble;

    private static JsonObject Bets(params (int Type, long Gold)[] bets) =>
        new() { ["in"] = new JsonArray([.. bets.Select(b => (JsonNode)new JsonObject { ["type"] = b.Type, ["gold"] = b.Gold })]) };

    [Fact]
    public async Task Spins_and_gambles_keep_the_shown_coin_plus_win_box_plus_standing_bets_equal_to_the_balance()
    {
        var (client, entry) = await SignInAsync();
        await using var _ = client;
        var gold = (long)entry["data"]!["player"]!["gold"]!;
        var machine = FruitMachine.Of(Server)!;

        var info = (await client.RequestAsync(Info, new JsonObject()))["data"]!;
        Assert.True(info["betBaseList"]!.AsArray().Count >= 3);
        // The starting gold must cover one base on each of the eight fruits.
        Assert.True((long)info["betBase"]! * 8 <= gold);

        // Lamp 1 is an apple (x4): 300 on apples and 200 on oranges win 1,200.
        machine.ForceLamps(1);
        var spin = (await client.RequestAsync(Spin, Bets((1, 300), (2, 200))))["data"]!;
        Assert.Equal("[{\"idx\":1}]", spin["hit"]!.ToJsonString());
        var (win, my) = ((long)spin["gold"]!, (long)spin["my"]!);
        Assert.Equal(1200, win);
        var balance = (long)(await client.NextPushAsync()).Data!["gold"]!;
        // The stakes are taken and the win is paid in one settlement. With G as the starting gold
        // the balance is G + 700, and the reply's my leaves out the win: G - 500.
        Assert.Equal(gold - 500 + 1200, balance);
        Assert.Equal(balance - win, my);
        // The client's view splits the balance in three. Here shown is G - 1000, the box 1200 and
        // the standing bets 500, which add up to G + 700.
        long box = win, stake = 500, shown = my - stake;
        Assert.Equal(balance, shown + box + stake);

        // Two bases moved from the coin into the box are gambled with it; a won guess doubles the box.
        shown -= 200;
        // The box is now 1400 and shown G - 1200. Winning adds 1400, so the balance is G + 2100 =
        // (G - 1200) + 2800 + 500.
        box += 200;
        machine.ForceGamble(true);
        var won = (await client.RequestAsync(Gamble, new JsonObject { ["gold"] = box }))["data"]!;
        balance = (long)(await client.NextPushAsync()).Data!["gold"]!;
        Assert.Equal((1L, 2 * 1400L), ((long)won["win"]!, (long)won["gold"]!));
        Assert.Equal(balance, (long)won["my"]! + (long)won["gold"]! + stake);
        Assert.Equal(shown, (long)won["my"]!);

        // Taken one base out, the rest is lost.
        box = (long)won["gold"]! - 100;
        // Of the 2800, 2700 is gambled and lost, so the balance falls to G - 600, which is shown
        // at G - 1100 plus the 500 still standing.
        shown += 100;
        machine.ForceGamble(false);
        var lost = (await client.RequestAsync(Gamble, new JsonObject { ["gold"] = box }))["data"]!;
        balance = (long)(await client.NextPushAsync()).Data!["gold"]!;
        Assert.Equal((0L, 0L), ((long)lost["win"]!, (long)lost["gold"]!));
        Assert.Equal(shown, (long)lost["my"]!);
        Assert.Equal(balance, shown + stake);

        // More than the balance less the standing bets is refused.
        var over = await client.RequestAsync(Gamble, new JsonObject { ["gold"] = balance - stake + 1 });
        Assert.Equal(400, (int)over["code"]!);
        // This is the entry from sign-in; the test has joined no room since, so these routes work
        // without one.
        Assert.Equal(0, (int)entry["data"]!["player"]!["mwid"]!);
    }

    /// <summary>
    /// Fruits run from 1 to 8, so 0 and 9 fall outside. 150 is no whole number of 100s, a fruit may
    /// appear once, and gold has to be a positive JSON number, not a string.
    /// </summary>
    [Theory]
    [InlineData("""{"in":[]}""")]
    [InlineData("""{"in":[{"type":0,"gold":100}]}""")]
    [InlineData("""{"in":[{"type":9,"gold":100}]}""")]
    [InlineData("""{"in":[{"type":1,"gold":150}]}""")]
    [InlineData("""{"in":[{"type":1,"gold":100},{"type":1,"gold":100}]}""")]
    [InlineData("""{"in":[{"type":1,"gold":90000}]}""")]
    [InlineData("""{"in":[{"type":1,"gold":"100"}]}""")]
    [InlineData("""{"in":[{"type":1,"gold":-100}]}""")]
    [InlineData("""{"bets":[]}""")]
    public async Task Bets_off_the_bases_over_the_limit_or_malformed_are_refused(string body)
    {
        var (client, _) = await SignInAsync();
        await using var c = client;
        Assert.Equal(400, (int)(await client.RequestAsync(Spin, JsonNode.Parse(body)))["code"]!);
    }

    [Fact]
    public async Task Bets_over_the_balance_and_a_gamble_of_nothing_are_refused()
    {
        var (client, entry) = await SignInAsync();
        await using var c = client;
        var gold = (long)entry["data"]!["player"]!["gold"]!;
        Assert.True(gold < 80_000 * 2);
        var stakes = Enumerable.Range(1, 8).Select(t => (t, 10_000L)).ToArray();
        var reply = await client.RequestAsync(Spin, Bets(stakes));
        // Eight stakes of 10,000 reach exactly the 80,000 limit, so only the balance decides: 200
        // if the starting gold covers them, otherwise 400.
        Assert.Equal(gold >= 80_000 ? 200 : 400, (int)reply["code"]!);
        Assert.Equal(400, (int)(await client.RequestAsync(Gamble, new JsonObject { ["gold"] = 0 }))["code"]!);
    }
}
