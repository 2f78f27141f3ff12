/*
 * Wraps a GameSocketClient for tests so that its callbacks can be awaited. State changes and
 * "notify" pushes flow from the client's callbacks into channels, which the wait methods drain,
 * while States and Logs keep the full history for assertions. Time moves only when a test advances
 * the clock and calls Tick. Waits are bounded by LoopbackServer.Limit, so a missing event fails
 * the test instead of hanging it.
 */
using System.Collections.Concurrent;
using System.Threading.Channels;

namespace Corvanta.Net.Tests;

/// <summary>A client on a manual clock (no timer ticks), with everything it reports recorded for awaiting.</summary>
internal sealed class ClientProbe : IDisposable
{
    private readonly Channel<NetworkState> _states = Channel.CreateUnbounded<NetworkState>();
    private readonly Channel<(string Route, string Json)> _pushes = Channel.CreateUnbounded<(string, string)>();

    public ClientProbe(SocketConnector? connector = null)
    {
        Client = new GameSocketClient(new GameSocketOptions
        {
            Time = Time,
            TickInterval = TimeSpan.Zero,
            Connector = connector,
            ClientVersion = "9.9",
            Log = (level, text) => Logs.Enqueue((level, text)),
        });
        Client.StateChanged += s =>
        {
            // History is written before the channel, so a test woken by WaitStateAsync already
            // finds the state in States.
            States.Enqueue(s);
            _states.Writer.TryWrite(s);
        };
    }

    public ManualTime Time { get; } = new();

    public GameSocketClient Client { get; }

    public ConcurrentQueue<NetworkState> States { get; } = new();

    public ConcurrentQueue<(NetLogLevel Level, string Text)> Logs { get; } = new();

    /// <summary>Connects the way the program does: subscribe "notify", then handshake with {}.</summary>
    public Task<string> ConnectAsync(int port, bool subscribe = true)
    {
        // Asynchronous continuations keep the awaiting test from running inside the client's own
        // callback.
        var handshake = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        Client.Connect("127.0.0.1", port, () =>
        {
            if (subscribe)
            {
                // Subscribing inside the open callback, ahead of the handshake, means no push can
                // arrive before its handler exists.
                Client.Subscribe("notify", (route, json) => _pushes.Writer.TryWrite((route, json)));
            }

            Assert.True(Client.StartHandshake("{}", user => handshake.TrySetResult(user)));
        });
        return handshake.Task.WaitAsync(LoopbackServer.Limit);
    }

    /// <summary>
    /// Reads and discards states until the expected one turns up. A consumed state cannot be
    /// awaited again, so waits must follow the order of events.
    /// </summary>
    public async Task WaitStateAsync(NetworkState expected)
    {
        using var cts = new CancellationTokenSource(LoopbackServer.Limit);
        while (await _states.Reader.ReadAsync(cts.Token) != expected)
        {
        }
    }

    public Task<(string Route, string Json)> NextPushAsync() => _pushes.Reader.ReadAsync().AsTask().WaitAsync(LoopbackServer.Limit);

    /// <summary>Sends a request that must be accepted; returns its reply task.</summary>
    public Task<SocketReply> Request(string route, string json, Action<SocketReply>? also = null)
    {
        var reply = new TaskCompletionSource<SocketReply>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The refusal reason doubles as the assertion message.
        Assert.True(Client.TryRequest(route, json, r =>
        {
            // The extra callback runs before the task completes, so counters it changes are up to
            // date once the reply has been awaited.
            also?.Invoke(r);
            reply.TrySetResult(r);
        }, out var error), error);
        return reply.Task.WaitAsync(LoopbackServer.Limit);
    }

    public void Dispose() => Client.Dispose();
}
