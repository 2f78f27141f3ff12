/*
 * Covers two platform reports over the socket, share counts and push tokens, and reads
 * Server.PlatformRecords to see what was kept. Both look records up by the pid from the entry
 * reply.
 */
using System.Text.Json.Nodes;

namespace Corvanta.LocalServer.Tests;

public sealed class PlatformRouteTests : ServerHarness
{
    [Fact]
    public async Task Share_reports_are_counted_per_account_and_kind()
    {
        var (client, entry) = await SignInAsync();
        await using var _ = client;
        var pid = (int)entry["data"]!["player"]!["pid"]!;

        Assert.Equal(200, (int)(await client.RequestAsync("player.playerHandler.weixinShare", new JsonObject { ["type"] = 1 }))["code"]!);
        var second = await client.RequestAsync("player.playerHandler.weixinShare", new JsonObject { ["type"] = 1 });
        Assert.Equal(2, (int)second["data"]!["count"]!);
        // A type that is text or missing is refused, and the total of 2 below shows that such
        // reports add nothing.
        Assert.Equal(400, (int)(await client.RequestAsync("player.playerHandler.weixinShare", new JsonObject { ["type"] = "x" }))["code"]!);
        Assert.Equal(400, (int)(await client.RequestAsync("player.playerHandler.weixinShare", new JsonObject()))["code"]!);
        Assert.Equal(2, Server.PlatformRecords.SharesOf(pid, 1));
        // Shares of type 1 must not show up under another type.
        Assert.Equal(0, Server.PlatformRecords.SharesOf(pid, 0));
    }

    [Fact]
    public async Task A_push_token_is_kept_for_the_account_and_never_logged()
    {
        await using (var stranger = await TestClient.ConnectAsync(Server.SocketPort))
        {
            // Before the entry the token is held for the session; a session that never enters gives it no account.
            Assert.Equal(200, (int)(await stranger.RequestAsync("connector.pushHandler.receiveFCMToken", new JsonObject { ["token"] = "early" }))["code"]!);
        }

        var (client, entry) = await SignInAsync();
        await using var _ = client;
        var pid = (int)entry["data"]!["player"]!["pid"]!;
        // A distinctive value, so that finding it in a log line could only mean the token was
        // written there.
        const string Token = "push-secret-0123456789";

        var reply = await client.RequestAsync("connector.pushHandler.receiveFCMToken", new JsonObject { ["token"] = Token });
        Assert.Equal(200, (int)reply["code"]!);
        Assert.Equal(400, (int)(await client.RequestAsync("connector.pushHandler.receiveFCMToken", new JsonObject { ["token"] = "" }))["code"]!);

        // The empty token was refused just before, so the earlier one must still be in place.
        Assert.Equal(Token, Server.PlatformRecords.PushTokenOf(pid));
        Assert.DoesNotContain(LogLines, l => l.Contains(Token, StringComparison.Ordinal));
        // Proves that the request was logged at all; without this, the absence of the token above
        // would also hold for an empty log.
        Assert.Contains(LogLines, l => l.Contains("receiveFCMToken", StringComparison.Ordinal));
    }
}
