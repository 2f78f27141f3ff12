/*
 * Plays one signed-in player against a running server and compares replies and pushes with the
 * account and seat objects read straight from that server. The three areas are payment for shots,
 * the accepted range of gun levels, and the timed gift for a player with no gold. Each test enters
 * a room first, since the seat exists only there. Time moves by explicit calls, so waits are exact
 * and nothing sleeps.
 */
using System.Text.Json.Nodes;
using Corvanta.LocalServer.Game.Battle;

namespace Corvanta.LocalServer.Tests;

/// <summary>Paid bullets, the gun-level window and the bankruptcy relief, on the server's manual clocks.</summary>
public sealed class CannonServerTests : ServerHarness
{
    /// <summary>
    /// The shot test runs battle time by hand; a clock ticking by itself could send the held gold
    /// total before the test asks for it.
    /// </summary>
    internal override LocalServerOptions Options => base.Options with { RunBattleClock = false };

    /// <summary>
    /// Builds a new array for each call because a JsonNode can have only one parent; a shared one
    /// would throw when put into a second request.
    /// </summary>
    private static JsonArray Bullet() => new(1, 1, 0, 3, 0, new JsonArray(1, 2), new JsonArray(0, 0), -1);

    /// <summary>
    /// Signs in, then joins a room, which must succeed before RoomOf can find the player. The
    /// caller owns the returned client and disposes it.
    /// </summary>
    private async Task<(TestClient Client, int Pid)> EnterAsync()
    {
        var (client, entry) = await SignInAsync();
        var pid = (int)entry["data"]!["player"]!["pid"]!;
        var reply = await client.RequestAsync("fish.roomHandler.quickStart", new JsonObject { ["type"] = "new", ["sw"] = 0 });
        Assert.Equal(200, (int)reply["code"]!);
        return (client, pid);
    }

    /// <summary>
    /// Reads and throws away pushes until a player update carries gold, so anything skipped is gone
    /// for later reads. Updates with no data or no gold are passed over too.
    /// </summary>
    private static async Task<long> NextGoldPushAsync(TestClient client)
    {
        while (true)
        {
            var (route, data) = await client.NextPushAsync();
            if (route == "notify:player.update" && data?["gold"] is { } gold)
            {
                return (long)gold;
            }
        }
    }

    [Fact]
    public async Task ARelayedBulletIsPaidFromTheAccountAndOneItCannotPayIsDropped()
    {
        var (a, pid) = await EnterAsync();
        await using var _ = a;
        var account = Server.Players.Find(pid)!;
        var seat = Server.Battle.RoomOf(pid)!.Seats.First(s => s?.Pid == pid)!;
        var cost = BattleHall.ShotValue(seat.Battery);
        // Enough for two shots with one coin left: the balance goes from 2 x cost + 1 to cost + 1,
        // then to 1, which cannot pay for a third.
        account.Gold = (cost * 2) + 1;

        Assert.Equal(200, (int)(await a.RequestAsync(BattleRoutes.Update, new JsonObject { ["cmd"] = Bullet() }))["code"]!);
        Assert.Equal(cost + 1, await NextGoldPushAsync(a));

        // A second shot within the second is charged but its total waits for the next push.
        Assert.Equal(200, (int)(await a.RequestAsync(BattleRoutes.Update, new JsonObject { ["cmd"] = Bullet() }))["code"]!);
        Assert.Equal(1, account.Gold);
        var unpaid = await a.RequestAsync(BattleRoutes.Update, new JsonObject { ["cmd"] = Bullet() });
        Assert.NotEqual(200, (int)unpaid["code"]!);
        Assert.Contains("unpaid", (string)unpaid["err"]!, StringComparison.Ordinal);
        Assert.Equal(1, account.Gold);

        // The clock must pass the one-second hold before the battle runs, so that this short run
        // finds the held total due and sends it.
        Clock.Advance(TimeSpan.FromSeconds(1.1));
        Server.Controls.RunBattleFor(TimeSpan.FromSeconds(0.1));
        Assert.Equal(1, await NextGoldPushAsync(a));
    }

    /// <summary>
    /// The upper end is the smaller of two limits: 6 fails against an unlock of 5, while 20 fails
    /// although the unlock is 40, because the room stops at 19.
    /// </summary>
    [Theory]
    [InlineData(-1, 5, false)]
    [InlineData(0, 5, true)]
    [InlineData(5, 5, true)]
    [InlineData(6, 5, false)]
    [InlineData(19, 40, true)]
    [InlineData(20, 40, false)]
    public async Task AGunLevelOutsideTheRoomMinimumAndTheSmallerOfUnlockAndRoomMaximumIsDropped(int level, int unlock, bool relayed)
    {
        var (a, pid) = await EnterAsync();
        await using var _ = a;
        Server.Players.Find(pid)!.UnlockLevel = unlock;
        // The level under test is the last element of the command; the rest is the same for each
        // row.
        var reply = await a.RequestAsync(BattleRoutes.Update, new JsonObject { ["cmd"] = new JsonArray(4, 1, 0, 0, level) });
        Assert.Equal(relayed, (int)reply["code"]! == 200);
        var seat = Server.Battle.RoomOf(pid)!.Seats.First(s => s?.Pid == pid)!;
        if (relayed)
        {
            Assert.Equal(level, seat.Battery);
        }
        else
        {
            Assert.NotEqual(level, seat.Battery);
        }
    }

    [Fact]
    public async Task ReliefIsAskedOnlyWithoutGoldCountsDownOnTheServerClockAndPaysOnceWhenClaimedInTime()
    {
        var (a, pid) = await EnterAsync();
        await using var _ = a;
        var account = Server.Players.Find(pid)!;

        // While the account still has gold, the ask is refused with a text, and a claim with no
        // countdown begun is refused as well.
        var refused = await a.RequestAsync(BattleHall.BankruptAskRoute, new JsonObject());
        Assert.NotEqual(200, (int)refused["code"]!);
        Assert.False(string.IsNullOrEmpty((string?)refused["err"]));
        Assert.NotEqual(200, (int)(await a.RequestAsync(BattleHall.BankruptGiftRoute, new JsonObject()))["code"]!);

        account.Gold = 0;
        var ask = await a.RequestAsync(BattleHall.BankruptAskRoute, new JsonObject());
        Assert.Equal(BattleHall.BankruptWaitSeconds, (int)ask["data"]!["wait"]!);
        // A repeated ask reads the running countdown and does not restart it, so the wait is 4
        // seconds shorter.
        Clock.Advance(TimeSpan.FromSeconds(4));
        Assert.Equal(BattleHall.BankruptWaitSeconds - 4, (int)(await a.RequestAsync(BattleHall.BankruptAskRoute, new JsonObject()))["data"]!["wait"]!);

        var early = await a.RequestAsync(BattleHall.BankruptGiftRoute, new JsonObject());
        Assert.NotEqual(200, (int)early["code"]!);
        Assert.Contains("claimed in", (string)early["err"]!, StringComparison.Ordinal);
        Assert.Equal(0, account.Gold);

        // With the 4 seconds already gone, this lands 4 seconds past the due time; the wait must
        // read 0, not -4.
        Clock.Advance(TimeSpan.FromSeconds(BattleHall.BankruptWaitSeconds));
        Assert.Equal(0, (int)(await a.RequestAsync(BattleHall.BankruptAskRoute, new JsonObject()))["data"]!["wait"]!);
        var claim = await a.RequestAsync(BattleHall.BankruptGiftRoute, new JsonObject());
        Assert.Equal(200, (int)claim["code"]!);
        Assert.Equal(1000, account.Gold);
        Assert.Equal(1000, await NextGoldPushAsync(a));
        Assert.NotEqual(200, (int)(await a.RequestAsync(BattleHall.BankruptGiftRoute, new JsonObject()))["code"]!);

        // A client whose frame clock ran a little ahead claims just before the due time: still paid.
        account.Gold = 0;
        Assert.Equal(200, (int)(await a.RequestAsync(BattleHall.BankruptAskRoute, new JsonObject()))["code"]!);
        // Half the slack before the due time is within the tolerance; the early claim above came
        // with all but 4 seconds still to wait.
        Clock.Advance(TimeSpan.FromSeconds(BattleHall.BankruptWaitSeconds) - (BattleHall.ReliefClaimSlack / 2));
        Assert.Equal(200, (int)(await a.RequestAsync(BattleHall.BankruptGiftRoute, new JsonObject()))["code"]!);
    }
}
