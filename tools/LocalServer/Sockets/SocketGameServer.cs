using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Corvanta.LocalServer.Sockets;

/// <summary>The socket side: accept loop, sessions, idle sweep and held replies.</summary>
internal sealed class SocketGameServer
{
    private readonly TcpListener _listener;
    private readonly ConcurrentDictionary<int, ClientSession> _sessions = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _tasks = [];
    private int _nextSessionId;

    public SocketGameServer(LocalGameServer owner, LocalServerOptions options, IPEndPoint endPoint)
    {
        Owner = owner;
        Options = options;
        _listener = new TcpListener(endPoint);
    }

    public LocalGameServer Owner { get; }

    public LocalServerOptions Options { get; }

    public StallGate Stalls { get; } = new();

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public IReadOnlyCollection<ClientSession> Sessions => [.. _sessions.Values.OrderBy(s => s.Id)];

    public void Log(string line) => Owner.WriteLog(line);

    public void Start()
    {
        _listener.Start(1024);
        lock (_tasks)
        {
            _tasks.Add(AcceptLoopAsync());
            if (Options.RunIdleSweep)
            {
                _tasks.Add(SweepLoopAsync());
            }
        }
    }

    public async Task StopAsync()
    {
        if (_stop.IsCancellationRequested)
        {
            return;
        }

        await _stop.CancelAsync().ConfigureAwait(false);
        _listener.Stop();
        foreach (var session in _sessions.Values)
        {
            session.Close("server stopping");
        }

        Task[] tasks;
        lock (_tasks)
        {
            tasks = [.. _tasks];
        }

        await Task.WhenAll(tasks).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
    }

    /// <summary>Drops every handshaken or waiting client that has sent nothing for longer than two heartbeats.</summary>
    public int SweepIdle()
    {
        if (Options.HeartbeatSeconds <= 0)
        {
            return 0;
        }

        var limit = TimeSpan.FromSeconds(2 * Options.HeartbeatSeconds);
        var now = Options.Time.GetUtcNow();
        int dropped = 0;
        foreach (var session in _sessions.Values)
        {
            if (now - session.LastReceived > limit)
            {
                session.Close("silent for longer than two heartbeats");
                dropped++;
            }
        }

        return dropped;
    }

    public void Forget(ClientSession session) => _sessions.TryRemove(session.Id, out _);

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException ex)
            {
                Log("[Socket]accept failed: " + ex.Message);
                continue;
            }

            client.NoDelay = true;
            var session = new ClientSession(Interlocked.Increment(ref _nextSessionId), client, this);
            _sessions[session.Id] = session;
            Log($"[Socket]#{session.Id} connected from {client.Client.RemoteEndPoint}");
            var run = Task.Run(session.RunAsync);
            lock (_tasks)
            {
                _tasks.RemoveAll(t => t.IsCompleted);
                _tasks.Add(run);
            }
        }
    }

    private async Task SweepLoopAsync()
    {
        var period = TimeSpan.FromSeconds(Math.Clamp(Options.HeartbeatSeconds / 2.0, 0.5, 5));
        using var timer = new PeriodicTimer(period);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
            {
                SweepIdle();
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
