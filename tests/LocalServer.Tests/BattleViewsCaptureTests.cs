/*
 * Has the server spawn and catch one fish of each chosen type for a player's seat, then reads the
 * lottery reply over the socket to see how many counted.
 */
using System.Text.Json.Nodes;

namespace Corvanta.LocalServer.Tests;

/// <summary>Golden fish caught by the server count toward the catcher's lottery; other fish do not.</summary>
public sealed class BattleViewsCaptureTests : BattleCaptureHarness
{
    [Fact]
    public async Task OnlyGoldenFishOfTypes18To24CountTowardTheLottery()
    {
        var (client, room, pid) = await EnterAsync();
        await using var _ = client;
        var seat = SeatOf(room, pid);
        // 18 and 24 are the ends of the counted range, 17 and 25 its nearest neighbours, so four
        // catches give 2.
        foreach (var type in new[] { 17, 18, 24, 25 })
        {
            Assert.True(Server.Controls.CatchFish(room.Mwid, Server.Controls.SpawnFish(room.Mwid, type), seat));
        }

        var reply = await client.RequestAsync("player.activityHandler.lottery", new JsonObject());
        Assert.Equal(200, (int)reply["code"]!);
        Assert.Equal(2, (int)reply["data"]!["my"]!["fish"]!);
        Assert.Equal(5, (int)reply["data"]!["my"]!["need"]!);
    }
}
