/*
 * Drives one GameSocketClient through a whole session against the in-process server: guest
 * validation over HTTP, handshake, entry, push and kick. The client reports through callbacks, so
 * each one fills a task or a queue that the test can await with a bound. The steps feed each
 * other: validation yields the token for the entry, and the entry reply yields the pid that the
 * push and the kick address.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Corvanta.Net;

namespace Corvanta.LocalServer.Tests;

/// <summary>The game's own socket client against this server, so the two ends agree on the wire.</summary>
public sealed class RealClientTests : ServerHarness
{
    [Fact]
    public async Task The_game_client_signs_in_gets_a_push_and_reports_a_kick_as_a_disconnect()
    {
        string token = await ValidateGuestAsync();
        var states = new ConcurrentQueue<NetworkState>();
        var pushes = new ConcurrentQueue<string>();
        var handshake = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var disconnected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var client = new GameSocketClient(new GameSocketOptions { ConnectTimeout = TimeSpan.FromSeconds(8) });
        client.StateChanged += s =>
        {
            states.Enqueue(s);
            if (s == NetworkState.Disconnected)
            {
                disconnected.TrySetResult();
            }
        };

        client.Connect(LocalGameServer.Host, Server.SocketPort, () =>
        {
            // Subscribing before the handshake starts means no push can arrive ahead of its
            // handler.
            client.Subscribe("notify", (_, json) => pushes.Enqueue(json));
            client.StartHandshake("{}", handshake.SetResult);
        });
        var user = JsonNode.Parse(await handshake.Task.WaitAsync(TestClient.Timeout))!;
        Assert.Equal(2500, (int)user["pingInterval"]!);

        var reply = new TaskCompletionSource<SocketReply>(TaskCreationOptions.RunContinuationsAsynchronously);
        Assert.True(client.TryRequest("connector.entryHandler.entry", new JsonObject { ["token"] = token }.ToJsonString(), reply.SetResult, out string? error), error);
        var entry = JsonNode.Parse((await reply.Task.WaitAsync(TestClient.Timeout)).Json)!;
        Assert.Equal(200, (int)entry["code"]!);
        int pid = (int)entry["data"]!["player"]!["pid"]!;

        // The result counts the sessions reached, here the one signed in under this pid.
        Assert.Equal(1, await Server.Controls.PushToPlayerAsync(pid, "msg.unread", new JsonObject { ["mail"] = 2 }));
        await EventuallyAsync(() => !pushes.IsEmpty, "the push");
        var envelope = JsonNode.Parse(pushes.Single())!;
        Assert.Equal("msg.unread", (string)envelope["route"]!);
        Assert.Equal(2, (int)envelope["data"]!["mail"]!);

        await Server.Controls.KickPlayerAsync(pid, "test");
        await disconnected.Task.WaitAsync(TestClient.Timeout);
        // Each state is queued before the disconnect task completes, so by now the queue holds
        // everything reported up to the disconnect.
        Assert.DoesNotContain(NetworkState.Error, states);
    }
}
