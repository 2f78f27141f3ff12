using System.Collections.Concurrent;
using System.Text.Json.Nodes;

namespace Corvanta.LocalServer.Tests;

/// <summary>A clock the tests move by hand.</summary>
internal sealed class ManualClock : TimeProvider
{
    private long _ticks = new DateTimeOffset(2024, 1, 1, 0, 0, 0, TimeSpan.Zero).UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

/// <summary>Starts a server on free ports for one test and stops it afterwards.</summary>
public abstract class ServerHarness : IAsyncLifetime
{
    private readonly ConcurrentQueue<string> _log = new();

    internal ManualClock Clock { get; } = new();

    internal LocalGameServer Server { get; private set; } = null!;

    // A test peer of the local server, not the program's client: it keeps its own bound.
#pragma warning disable RS0030
    internal HttpClient Http { get; } = new() { Timeout = TestClient.Timeout };
#pragma warning restore RS0030

    internal IReadOnlyCollection<string> LogLines => _log;

    /// <summary>Options for the server; tests override to add a content folder and the like.</summary>
    internal virtual LocalServerOptions Options => new()
    {
        Seed = 7,
        HeartbeatSeconds = 5,
        PingIntervalMilliseconds = 2500,
        RunIdleSweep = false,
        Time = Clock,
        Log = _log.Enqueue,
    };

    public virtual Task InitializeAsync()
    {
        Server = LocalGameServer.Start(Options);
        return Task.CompletedTask;
    }

    public virtual async Task DisposeAsync()
    {
        Http.Dispose();
        await Server.StopAsync();
    }

    internal async Task<JsonObject> PostFormAsync(string path, params (string Key, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));
        using var response = await Http.PostAsync(Server.Url(path), content);
        Assert.Equal(200, (int)response.StatusCode);
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
    }

    /// <summary>Validates the guest token and returns the session token.</summary>
    internal async Task<string> ValidateGuestAsync()
    {
        var reply = await PostFormAsync(Server.Endpoints.ValidationPath, ("token", Server.Endpoints.GuestToken), ("platform", "Android"));
        Assert.Equal(200, (int)reply["code"]!);
        return (string)reply["token"]!;
    }

    /// <summary>Validation, handshake and entry: a signed-in client and its entry reply.</summary>
    internal async Task<(TestClient Client, JsonObject Entry)> SignInAsync()
    {
        string token = await ValidateGuestAsync();
        var client = await TestClient.ConnectAsync(Server.SocketPort);
        var entry = await client.RequestAsync("connector.entryHandler.entry", new JsonObject { ["token"] = token, ["wx_serial"] = "dev-1", ["device_type"] = 3 });
        Assert.Equal(200, (int)entry["code"]!);
        return (client, entry);
    }

    /// <summary>Polls a condition for a bounded time (the server acts on its own tasks).</summary>
    internal static async Task EventuallyAsync(Func<bool> condition, string what)
    {
        using var cts = new CancellationTokenSource(TestClient.Timeout);
        while (!condition())
        {
            if (cts.IsCancellationRequested)
            {
                Assert.Fail("timed out waiting for " + what);
            }

            await Task.Delay(10);
        }
    }
}
