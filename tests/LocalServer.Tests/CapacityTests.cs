/*
 * Fills a server limited to two places, checks that a third connection is turned away without
 * harming the others, then frees a place and uses it again. The session count follows connects and
 * disconnects with a delay, so the test polls for it before each step that depends on it.
 */
using System.Text.Json.Nodes;

namespace Corvanta.LocalServer.Tests;

/// <summary>A server that holds at most two connections.</summary>
public sealed class CapacityTests : ServerHarness
{
    internal override LocalServerOptions Options => base.Options with { MaxConnections = 2 };

    [Fact]
    public async Task A_connection_past_the_cap_is_refused_with_a_kick_that_says_why_and_a_freed_place_is_taken_again()
    {
        await using var first = await TestClient.ConnectAsync(Server.SocketPort);
        await using var second = await TestClient.ConnectAsync(Server.SocketPort);
        await EventuallyAsync(() => Server.Sessions.Count == 2, "two sessions");

        // Skips the handshake because this connection is to be kicked, and waits for the close
        // before reading the kick's text.
        await using var third = await TestClient.ConnectAsync(Server.SocketPort, handshake: false);
        await third.Closed.WaitAsync(TestClient.Timeout);
        Assert.Contains("server full", third.KickBody, StringComparison.Ordinal);
        Assert.Contains(LogLines, l => l.Contains("refused a connection", StringComparison.Ordinal));
        Assert.Equal(2, Server.Sessions.Count);
        Assert.Equal(200, (int)(await first.RequestAsync("connector.pingHandler.ping", new JsonObject()))["code"]!);

        // Frees the place early; the await using disposes this client again at the end, so a
        // second call must do no harm.
        await first.DisposeAsync();
        await EventuallyAsync(() => Server.Sessions.Count == 1, "the freed place");
        await using var fourth = await TestClient.ConnectAsync(Server.SocketPort);
        Assert.Equal(200, (int)(await fourth.RequestAsync("connector.pingHandler.ping", new JsonObject()))["code"]!);
    }
}
