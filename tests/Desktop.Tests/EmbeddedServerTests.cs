/*
 * Runs the embedded server for real and talks to it over HTTP and a socket on the local machine.
 * Each test calls StartBeside and gets the running server from Wait; one then signs in as a guest,
 * the other disposes the handle early and watches the port close. Limit bounds the awaited network
 * steps and the final poll, so a silent server fails the test.
 */
using System.Text.Json.Nodes;
using Corvanta.Net;

namespace Corvanta.Desktop.Tests;

public sealed class EmbeddedServerTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task The_server_started_beside_the_window_answers_the_first_sign_in()
    {
        using var embedded = EmbeddedServer.StartBeside(EmbeddedServer.DesktopOptions with { Log = null, DebugLog = null });
        var server = embedded.Wait();

        // The road's first sign-in: the guest token validated over HTTP, then the entry over the socket.
        using var form = new FormUrlEncodedContent([new("token", server.Endpoints.GuestToken), new("platform", "Android")]);
        using var response = await Corvanta.Engine.HttpClientFactory.Shared.PostAsync(server.Url(server.Endpoints.ValidationPath), form).WaitAsync(Limit);
        var validated = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        Assert.Equal(200, (int)validated["code"]!);

        using var client = new GameSocketClient(new GameSocketOptions { TickInterval = TimeSpan.Zero });
        // Continuations run asynchronously so that the rest of the test does not run inline inside
        // the client's callback when it sets the result.
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The handshake starts from the connect callback, and the request below is sent only after
        // the handshake callback has completed ready.
        client.Connect("127.0.0.1", server.SocketPort, () => client.StartHandshake("{}", _ => ready.TrySetResult()));
        await ready.Task.WaitAsync(Limit);
        var reply = new TaskCompletionSource<SocketReply>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The entry uses the token returned by the validation answer, not the guest token that was
        // posted.
        var entry = new JsonObject { ["token"] = (string)validated["token"]!, ["wx_serial"] = "dev-1", ["device_type"] = 3 };
        Assert.True(client.TryRequest("connector.entryHandler.entry", entry.ToJsonString(), r => reply.TrySetResult(r), out var error), error);
        var answer = JsonNode.Parse((await reply.Task.WaitAsync(Limit)).Json)!;
        Assert.Equal(200, (int)answer["code"]!);
    }

    [Fact]
    public void A_server_disposed_before_its_start_ends_is_stopped_once_it_is_up()
    {
        var embedded = EmbeddedServer.StartBeside(EmbeddedServer.DesktopOptions with { Log = null, DebugLog = null });
        embedded.Dispose();
        // The second call checks that disposing twice does not throw. Wait must still return the
        // server afterwards, since its port is needed for the poll.
        embedded.Dispose();
        var server = embedded.Wait();

        // Its listener closes (the stop runs on the server's own tasks, so it is waited for, bounded).
        Assert.True(SpinWait.SpinUntil(() => Closed(server), Limit));
    }

    /// <summary>
    /// A successful connect means the listener is still up. Each poll uses a new client.
    /// </summary>
    private static bool Closed(LocalServer.LocalGameServer server)
    {
        try
        {
            using var socket = new System.Net.Sockets.TcpClient();
            socket.Connect("127.0.0.1", server.SocketPort);
            return false;
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException)
        {
            return true;
        }
    }
}
