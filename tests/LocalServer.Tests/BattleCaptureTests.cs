/*
 * Checks how the local server turns hit reports into captures and pays for them.
 * BattleCaptureHarness signs a player in, seats it in a room, builds shot and hit commands and
 * reads pushes; the two test classes build on it, one with default seating and one in master mode.
 * The usual path is fire, report, then read the capture push (command 7) and compare it with the
 * live BattleRoom and account. A report uses up one unresolved shot of the seat, unless a caught
 * bomb justified it, so shots come before reports. Battle time moves only through
 * Server.Controls.RunBattleFor.
 */
using System.Text.Json.Nodes;
using Corvanta.LocalServer.Game.Battle;

namespace Corvanta.LocalServer.Tests;

/// <summary>A signed-in player in a battle room, with shots and reports of its own, on the stepped battle clock.</summary>
public abstract class BattleCaptureHarness : ServerHarness
{
    // The shipped content: its endpoints table holds the hit-check key and its fish table the values.
    internal override LocalServerOptions Options => base.Options with { RunBattleClock = false, ContentRoot = ShippedContent() };

    /// <summary>
    /// The compiler fills in this source file's path, so the search starts from the source tree and
    /// not from the output folder. It climbs until a folder holds Corvanta.slnx; if none does, dir
    /// ends as null and the return line throws.
    /// </summary>
    private static string ShippedContent([System.Runtime.CompilerServices.CallerFilePath] string here = "")
    {
        var dir = new DirectoryInfo(Path.GetDirectoryName(here)!);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Corvanta.slnx")))
        {
            dir = dir.Parent;
        }

        return Path.Combine(dir!.FullName, "Assets", "Corvanta");
    }

    /// <summary>
    /// A reply without a code throws here, so a malformed reply fails the test at once.
    /// </summary>
    internal static int Code(JsonObject reply) => (int)reply["code"]!;

    /// <summary>
    /// Seats can hold null for a free place, hence the null-tolerant comparison. Tests use the
    /// returned position as an index into room.Seats as well, so the two must agree. A pid that is
    /// not seated throws.
    /// </summary>
    internal static int SeatOf(BattleRoom room, int pid) => room.Seats.First(s => s?.Pid == pid)!.Pos;

    /// <summary>
    /// Builds shot command 1. Item 4 is the seat, sent as 0 because the server writes the real one;
    /// item 7 is the target, -1 for an unaimed shot. A positive maja becomes a ninth item and names
    /// the bot the shot is fired for.
    /// </summary>
    internal static Task<JsonObject> FireAsync(TestClient client, int maja = -1)
    {
        var cmd = new JsonArray(1, 1, 0, 0, 0, new JsonArray(0, 100), new JsonArray(0, -3), -1);
        if (maja > 0)
        {
            cmd.Add(maja);
        }

        return client.RequestAsync("fish.mwarHandler.update", new JsonObject { ["cmd"] = cmd });
    }

    /// <summary>
    /// Waits for the next battle command with this id and throws away whatever comes before it.
    /// Skipped pushes are gone, so a test has to ask for commands in the order they arrive.
    /// </summary>
    internal static async Task<JsonObject> NextCmdAsync(TestClient client, int id)
    {
        while (true)
        {
            var (route, data) = await client.NextPushAsync();
            if (route == "notify:" + BattleHall.CmdRoute && data is JsonObject o && o["cmd"] is JsonArray cmd && (int)cmd[0]! == id)
            {
                return o;
            }
        }
    }

    /// <summary>
    /// Returns the server's own room object next to the client, so tests can compare pushes with
    /// live state. The caller owns the client and has to dispose it.
    /// </summary>
    internal async Task<(TestClient Client, BattleRoom Room, int Pid)> EnterAsync()
    {
        var (client, entry) = await SignInAsync();
        var pid = (int)entry["data"]!["player"]!["pid"]!;
        var reply = await client.RequestAsync("fish.roomHandler.quickStart", new JsonObject { ["type"] = "new" });
        Assert.Equal(200, Code(reply));
        return (client, Server.Battle.RoomOf(pid)!, pid);
    }

    /// <summary>
    /// The token is computed with the server's key over the same loop (1), ids, flags, gun level
    /// and maja that the command carries. Change a value on one side only and the server refuses
    /// the report.
    /// </summary>
    internal Task<JsonObject> ReportAsync(TestClient client, IReadOnlyList<int> ids, int isBoom = 0, int isBoomFish = 0, int gunLv = 0, int maja = -1) =>
        client.RequestAsync("fish.mwarHandler.update", new JsonObject { ["cmd"] = Hit(1, ids, isBoom, isBoomFish, gunLv, HitCheck.Token(Server.Battle.HitKey, 1, ids, isBoom, isBoomFish, gunLv, maja), maja) });

    /// <summary>
    /// Item order matters: 5, loop, 0, fish ids, isBoom, isBoomFish, gun level, token, and the
    /// bot's pid only when positive. Taking the token as an argument lets a test send a forged one.
    /// </summary>
    internal static JsonArray Hit(int loop, IReadOnlyList<int> ids, int isBoom, int isBoomFish, int gunLv, string token, int maja = -1)
    {
        var list = new JsonArray();
        foreach (var id in ids)
        {
            list.Add(id);
        }

        var cmd = new JsonArray(5, loop, 0, list, isBoom, isBoomFish, gunLv, token);
        if (maja > 0)
        {
            cmd.Add(maja);
        }

        return cmd;
    }

    /// <summary>
    /// Like NextCmdAsync, this consumes and drops pushes on other routes until a player update
    /// arrives.
    /// </summary>
    internal static async Task<JsonObject> NextUpdateAsync(TestClient client)
    {
        while (true)
        {
            var (route, data) = await client.NextPushAsync();
            if (route == "notify:" + BattleHall.PlayerUpdateRoute)
            {
                return data!.AsObject();
            }
        }
    }

    /// <summary>
    /// Returns null once 300 ms pass without a push, which lets a caller drain the queue without
    /// knowing how many pushes to expect.
    /// </summary>
    internal static async Task<(string Route, JsonNode? Data)?> WaitPushAsync(TestClient client)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        try
        {
            return await client.Pushes.Reader.ReadAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            return null;
        }
    }
}

/// <summary>
/// The server deciding captures from hit reports: tokens and unresolved shots, the chance rule under the seed,
/// rewards at the seat's own level, bomb victims and justified area reports, the credit and its paced push, the
/// bots' aimed shots, and the controls. The battle clock is stepped by the tests.
/// </summary>
public sealed class BattleCaptureTests : BattleCaptureHarness
{
    [Fact]
    public async Task AReportCountsOnlyWithAValidTokenAndAnUnresolvedShot()
    {
        var (a, room, pid) = await EnterAsync();
        await using var _ = a;
        var fish = room.Fish[0].Id;
        var seat = SeatOf(room, pid);
        // The token is valid here, but nothing has been fired yet, so the report is refused for
        // want of a shot.
        Assert.Equal(400, Code(await ReportAsync(a, [fish])));

        await FireAsync(a);
        await FireAsync(a);
        Assert.Equal(2, Server.Battle.UnresolvedShots(room.Mwid, seat));

        // A forged token and a report without one are refused and leave the shots; the log never shows the key.
        var forged = Hit(1, [fish], 0, 0, 0, "abcdefabcd");
        Assert.Equal(400, Code(await a.RequestAsync("fish.mwarHandler.update", new JsonObject { ["cmd"] = forged })));
        // Seven items only: the list ends before the place of the token.
        var tokenless = new JsonArray(5, 1, 0, new JsonArray(fish), 0, 0, 0);
        Assert.Equal(400, Code(await a.RequestAsync("fish.mwarHandler.update", new JsonObject { ["cmd"] = tokenless })));
        Assert.Equal(2, Server.Battle.UnresolvedShots(room.Mwid, seat));
        Assert.NotEmpty(Server.Battle.HitKey);
        Assert.DoesNotContain(LogLines, l => l.Contains(Server.Battle.HitKey, StringComparison.Ordinal));

        // Two shots back two reports. The second is accepted even if the first already caught the
        // fish, as acceptance depends on token and shot, and the third finds no shot left.
        Assert.Equal(200, Code(await ReportAsync(a, [fish])));
        Assert.Equal(200, Code(await ReportAsync(a, [fish])));
        Assert.Equal(0, Server.Battle.UnresolvedShots(room.Mwid, seat));
        Assert.Equal(400, Code(await ReportAsync(a, [fish])));
    }

    /// <summary>
    /// The chance is the scale over the fish's gold. For a fish worth 10, scale 1000 gives 100, a
    /// certain catch, and 0.0001 gives 0.00001, practically none, so both rows have a predictable
    /// outcome.
    /// </summary>
    [Theory]
    [InlineData(1000.0, 20)]
    [InlineData(0.0001, 0)]
    public async Task EachListedLiveFishIsCaughtByTheChanceRuleAndPaidAtTheSeatsOwnLevel(double scale, int expected)
    {
        Server.Controls.SetCaptureScale(scale);
        var (a, room, pid) = await EnterAsync();
        await using var _ = a;
        var seat = room.Seats[SeatOf(room, pid)]!;
        // Ids and types are copied before the report because caught fish leave room.Fish, and the
        // types are needed later to work out the pay.
        var listed = room.Fish.Take(20).Select(f => f.Id).ToList();
        var types = room.Fish.Take(20).ToDictionary(f => f.Id, f => f.Type);
        var goldBefore = seat.Account!.Gold;
        await FireAsync(a);

        // The report claims the top gun level; the seat's own level pays.
        Assert.Equal(200, Code(await ReportAsync(a, [.. listed, listed[0], 999_999], gunLv: 37)));
        if (expected == 0)
        {
            // The report was accepted but caught nothing, so all twenty fish are still in the sea.
            Assert.Equal(20, listed.Count(id => room.Fish.Any(f => f.Id == id)));
            return;
        }

        // Capture command 7 carries the seat in item 3, the caught ids in item 4, the rewards in
        // item 5 and the gun level in item 6. Ids and rewards match by position.
        var capture = (await NextCmdAsync(a, 7))["cmd"]!.AsArray();
        Assert.Equal(seat.Pos, (int)capture[3]!);
        Assert.Equal(seat.Battery, (int)capture[6]!);
        var ids = capture[4]!.AsArray().Select(n => (int)n!).ToList();
        // The report also named the first fish twice and an id that does not exist. Equality with
        // the plain list shows that a duplicate is paid once and an unknown id is passed over.
        Assert.Equal(listed, ids);
        var rewards = capture[5]!.AsArray();
        long paid = 0;
        for (var i = 0; i < ids.Count; i++)
        {
            var gold = (long)rewards[i]!["gold"]!;
            // Pay is the fish's worth times the shot value of the seat's own level; the claimed
            // level 37 plays no part.
            Assert.Equal(Server.Battle.FishGold(types[ids[i]]) * BattleTables.ShotValues[seat.Battery], gold);
            paid += gold;
        }

        // goldBefore was read before the shot, so this also shows that firing left the gold as it
        // was.
        Assert.Equal(goldBefore + paid, seat.Account.Gold);
        Assert.DoesNotContain(room.Fish, f => ids.Contains(f.Id));
        Assert.Contains(ids[0], room.Forgotten);
    }

    [Fact]
    public async Task UnderTheSeedTheCatchRateFollowsScaleOverGold()
    {
        var (a, room, _) = await EnterAsync();
        await using var _ = a;
        var caught = 0;
        const int Shots = 150;
        for (var i = 0; i < Shots; i++)
        {
            // A fresh fish per round gives every round exactly one trial at the same odds,
            // whatever became of the earlier ones.
            var fish = Server.Controls.SpawnFish(room.Mwid, 8);
            await FireAsync(a);
            Assert.Equal(200, Code(await ReportAsync(a, [fish])));
            caught += room.Fish.Any(f => f.Id == fish) ? 0 : 1;
        }

        // Type 8 is worth 10: 1.5 / 10 is 15 %.
        Assert.Equal(10, Server.Battle.FishGold(8));
        // 150 trials at 15 % average 22.5 catches with a standard deviation of about 4.4, so 10 to
        // 40 is a wide band around the rule.
        Assert.InRange(caught, 10, 40);
    }

    [Fact]
    public async Task ACaughtBombListsItsVictimsWhoseAreaReportIsThenCertainWhileAnUnjustifiedOneTakesItsChance()
    {
        // Chance catches are practically ruled out, so captures below come from the controls or
        // from a justified area report.
        Server.Controls.SetCaptureScale(0.0001);
        var (a, room, pid) = await EnterAsync();
        await using var _ = a;
        var seat = SeatOf(room, pid);

        // Without a justification an area report is an ordinary one: it needs a shot and takes its chance.
        var some = room.Fish.Take(5).Select(f => f.Id).ToList();
        Assert.Equal(400, Code(await ReportAsync(a, some, isBoom: 1)));
        await FireAsync(a);
        Assert.Equal(200, Code(await ReportAsync(a, some, isBoom: 1)));
        Assert.All(some, id => Assert.Contains(room.Fish, f => f.Id == id));

        var bomb = Server.Controls.SpawnFish(room.Mwid, 33);
        var big = Server.Controls.SpawnFish(room.Mwid, 35);
        // The expected victims are taken before the bomb is caught. The limit of type 30 leaves
        // out both the bomb (33) and the big fish (35).
        var expected = room.Fish.Where(f => f.Type <= 30).Select(f => f.Id).ToList();
        Assert.True(Server.Controls.CatchFish(room.Mwid, bomb, seat));
        var capture = (await NextCmdAsync(a, 7))["cmd"]!.AsArray();
        // Only the bomb itself counts as caught. Its victims are merely listed, as a
        // comma-separated string in the reward's bfids, and stay in the sea until the seat reports
        // them.
        Assert.Equal([bomb], capture[4]!.AsArray().Select(n => (int)n!));
        var victims = ((string)capture[5]![0]!["bfids"]!).Split(',').Select(s => int.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(expected, victims);
        Assert.DoesNotContain(big, victims);

        // The seat's bomb report of those fish is certain, needs no shot, and is good once.
        Assert.Equal(200, Code(await ReportAsync(a, victims, isBoom: 1, isBoomFish: 1)));
        // At this scale a full list of victims cannot come from chance, so it proves the report
        // was treated as certain. Sending it again fails, because the justification is spent and
        // no shot is open.
        var blast = (await NextCmdAsync(a, 7))["cmd"]!.AsArray();
        Assert.Equal(victims, blast[4]!.AsArray().Select(n => (int)n!));
        Assert.Equal(400, Code(await ReportAsync(a, victims, isBoom: 1, isBoomFish: 1)));

        // Type 34 takes 10 to 51 of them.
        var second = Server.Controls.SpawnFish(room.Mwid, 34);
        // The blast emptied the sea of small fish. Adding 55 of type 2 leaves more candidates than
        // the upper limit of 51, so the limit is really put to the test.
        for (var i = 0; i < 55; i++)
        {
            Server.Controls.SpawnFish(room.Mwid, 2);
        }

        Assert.True(Server.Controls.CatchFish(room.Mwid, second, seat));
        var count = ((string)(await NextCmdAsync(a, 7))["cmd"]![5]![0]!["bfids"]!).Split(',').Length;
        Assert.InRange(count, 10, 51);
    }

    [Fact]
    public async Task TheGoldUpdateComesAtMostOnceASecondWithTheLatestFigure()
    {
        Server.Controls.SetCaptureScale(1000);
        var (a, room, pid) = await EnterAsync();
        await using var _ = a;
        var seat = SeatOf(room, pid);
        var account = room.Seats[seat]!.Account!;
        // The ids are copied first because CatchFish removes fish from the list being read.
        foreach (var fish in room.Fish.Take(3).Select(f => f.Id).ToList())
        {
            Assert.True(Server.Controls.CatchFish(room.Mwid, fish, seat));
        }

        // This update arrives without the clock being stepped: the first catch is not held back.
        var first = await NextUpdateAsync(a);

        // A catch inside the second waits for its end; the update then carries every catch so far.
        Server.Controls.RunBattleFor(TimeSpan.FromSeconds(0.5));
        Assert.True(Server.Controls.CatchFish(room.Mwid, room.Fish[0].Id, seat));
        Server.Controls.RunBattleFor(TimeSpan.FromSeconds(0.6));
        // The clock has moved 0.5 + 0.6 = 1.1 s in all, past the one-second gap, so the held
        // update is sent. It must show the account's current gold, not the figure at some earlier
        // catch.
        var second = await NextUpdateAsync(a);
        Assert.True((long)second["gold"]! > (long)first["gold"]!);
        Assert.Equal(account.Gold, (long)second["gold"]!);
        Assert.True(account.Exp > 0);
    }

    [Fact]
    public async Task BotsFireAimedShotsAtMostTwiceASecondAndTheirCapturesLeaveTheSea()
    {
        Server.Controls.SetCaptureScale(1000);
        var (a, room, _) = await EnterAsync();
        await using var _ = a;
        // Maps each bot's pid to its seat, to check below that shots and captures name the right
        // one.
        var bots = room.Seats.Where(s => s is { IsBot: true }).ToDictionary(s => s!.Pid, s => s!.Pos);
        var shots = new List<(int Turn, JsonArray Cmd)>();
        // A hundred steps of 0.1 s make ten seconds of battle.
        for (var i = 0; i < 100; i++)
        {
            Server.Controls.RunBattleFor(TimeSpan.FromSeconds(0.1));
            await Task.Yield();
        }

        var captures = new List<JsonArray>();
        // Reads until 300 ms of silence, sorting shots (1) and captures (7) and ignoring the rest.
        // The turn is kept with each shot because it serves as the shot's time.
        while (await WaitPushAsync(a) is { } push)
        {
            if (push.Data is JsonObject { } o && (string?)o["type"] == "cmd" && o["cmd"] is JsonArray cmd)
            {
                if ((int)cmd[0]! == 1)
                {
                    shots.Add(((int)o["turn"]!, cmd));
                }
                else if ((int)cmd[0]! == 7)
                {
                    captures.Add(cmd);
                }
            }
        }

        Assert.NotEmpty(shots);
        foreach (var (_, cmd) in shots)
        {
            // A bot's shot has nine items, with its pid last, and names a live target in item 7
            // where a player's unaimed shot has -1.
            Assert.Equal(9, cmd.Count);
            Assert.True(bots.TryGetValue((int)cmd[8]!, out var pos), "a shot of a bot's pid");
            Assert.Equal(pos, (int)cmd[4]!);
            Assert.True((int)cmd[7]! > 0);
        }

        foreach (var (pidOfBot, _) in bots)
        {
            var turns = shots.Where(s => (int)s.Cmd[8]! == pidOfBot).Select(s => s.Turn).ToList();
            // Two shots a second over ten seconds make 20, plus one that may fall at the very
            // start.
            Assert.True(turns.Count <= 21, "bot " + pidOfBot + " fired " + turns.Count + " shots in 10 s");
            // A turn lasts 0.1 s, so a gap of at least 5 turns is half a second.
            Assert.All(turns.Zip(turns.Skip(1)), p => Assert.True(p.Second - p.First >= 5, "shots " + p.First + " and " + p.Second));
        }

        // Each shot is resolved 0.6 s later against its target: at this scale every target still live is caught.
        Assert.NotEmpty(captures);
        // The player fires nothing in this test, so captures can belong to bot seats only.
        Assert.All(captures, c => Assert.Contains((int)c[3]!, bots.Values));
        var caughtIds = captures.SelectMany(c => c[4]!.AsArray().Select(n => (int)n!)).ToList();
        Assert.All(caughtIds, id => Assert.DoesNotContain(room.Fish, f => f.Id == id));
        Assert.All(caughtIds, id => Assert.Contains(id, room.Forgotten));
    }

    [Fact]
    public async Task AControlPaysGiftCardsWithoutAFish()
    {
        var (a, room, pid) = await EnterAsync();
        await using var _ = a;
        var seat = SeatOf(room, pid);
        var cards = room.Seats[seat]!.Account!.Gcard;
        // The 77 stands in for a fish id and need not exist in the room: the capture lists no fish
        // and just passes the number on as gcfish.
        Assert.True(Server.Controls.CatchGiftCards(room.Mwid, seat, 77, 2));
        var capture = (await NextCmdAsync(a, 7))["cmd"]!.AsArray();
        Assert.Empty(capture[4]!.AsArray());
        Assert.Equal("""[{"gcard":2,"gcfish":77}]""", capture[5]!.ToJsonString());
        Assert.Equal(cards + 2, room.Seats[seat]!.Account!.Gcard);
        // Catching a fish, in contrast, needs one that is in the room; an unknown id returns
        // false.
        Assert.False(Server.Controls.CatchFish(room.Mwid, 123_456, seat));
    }
}

/// <summary>Master mode: the first player fires for the bots, which fire nothing, and only its reports speak for them.</summary>
public sealed class BattleMasterTests : BattleCaptureHarness
{
    /// <summary>
    /// Adds master mode to the harness options, so the shipped content and the stepped clock still
    /// apply.
    /// </summary>
    internal override LocalServerOptions Options => base.Options with { MasterClient = true };

    [Fact]
    public async Task TheFirstPlayerIsMasterTheBotsAreSilentAndOnlyTheMastersReportsSpeakForThem()
    {
        var (a, room, pidA) = await EnterAsync();
        await using var _ = a;
        var (b, _, pidB) = await EnterAsync();
        await using var __ = b;
        var players = room.Players();
        // The flag is 1 for the first player and absent, not 0, for the second.
        Assert.Equal(1, (int)players.Single(p => (int)p!["pid"]! == pidA)!["is_master"]!);
        Assert.False(players.Single(p => (int)p!["pid"]! == pidB)!.AsObject().ContainsKey("is_master"));

        // Five seconds would be ample for bots to fire on their own. Any such shot would reach the
        // second player before the master's and be the one read below.
        Server.Controls.RunBattleFor(TimeSpan.FromSeconds(5));
        var bot = room.Seats.First(s => s is { IsBot: true })!;
        Assert.Equal(200, Code(await FireAsync(a, bot.Pid)));
        // The first shot the other player hears is the master's (a bot's own would be aimed at a fish).
        var relayed = (await NextCmdAsync(b, 1))["cmd"]!.AsArray();
        Assert.Equal((bot.Pos, -1, bot.Pid), ((int)relayed[4]!, (int)relayed[7]!, (int)relayed[8]!));
        // The shot is booked to the bot's seat, not to the master who sent it.
        Assert.Equal(1, Server.Battle.UnresolvedShots(room.Mwid, bot.Pos));

        Assert.Equal(400, Code(await FireAsync(b, bot.Pid)));
        var fish = room.Fish[0].Id;
        // The token is valid, so the refusal is about who sends it. The bot's shot survives this
        // attempt, which the master's accepted report then uses up.
        Assert.Equal(400, Code(await ReportAsync(b, [fish], maja: bot.Pid)));
        Assert.Equal(200, Code(await ReportAsync(a, [fish], maja: bot.Pid)));
        Assert.Equal(0, Server.Battle.UnresolvedShots(room.Mwid, bot.Pos));
    }
}
