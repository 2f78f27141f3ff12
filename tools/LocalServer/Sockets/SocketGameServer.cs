/*
 * Runs the TCP side of the local server: one loop accepts clients and starts a task for each
 * session, and an optional second loop closes sessions that stay silent or do not finish the
 * handshake. Live sessions sit in a concurrent dictionary by id, so a sweep or a stop can walk it
 * while sessions come and go. Background tasks are collected in a list, and StopAsync waits for
 * them. Start comes first; StopAsync ends the instance for good, because its cancellation source
 * is not renewed.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Corvanta.Net;

namespace Corvanta.LocalServer.Sockets;

/// <summary>The socket side: accept loop, sessions, idle sweep and held replies.</summary>
internal sealed class SocketGameServer
{
    private readonly TcpListener _listener;
    private readonly ConcurrentDictionary<int, ClientSession> _sessions = new();
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Guarded by locking the list itself. Finished tasks are pruned whenever a client is accepted
    /// or refused, so the list does not grow with every connection served.
    /// </summary>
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

    /// <summary>
    /// With port 0 in the end point the system picks the port when the listener starts, so the real
    /// number is known only after Start.
    /// </summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public IReadOnlyCollection<ClientSession> Sessions => [.. _sessions.Values.OrderBy(s => s.Id)];

    public void Log(string line) => Owner.WriteLog(line);

    public void Start()
    {
        _listener.Start(1024);
        lock (_tasks)
        {
            // Runs on this thread up to its first real wait. The lock is re-entrant, so a client
            // accepted at once can still be added to the list.
            _tasks.Add(AcceptLoopAsync());
            if (Options.RunIdleSweep)
            {
                _tasks.Add(SweepLoopAsync());
            }
        }
    }

    public async Task StopAsync()
    {
        // A second call returns at once and does not wait for the first to finish.
        if (_stop.IsCancellationRequested)
        {
            return;
        }

        // Cancelled before the listener stops, so the exception from a pending accept meets the
        // loop's shutdown filter instead of being logged as a failed accept.
        await _stop.CancelAsync().ConfigureAwait(false);
        _listener.Stop();
        foreach (var session in _sessions.Values)
        {
            session.Close("server stopping");
        }

        Task[] tasks;
        lock (_tasks)
        {
            // Copied because a lock cannot be held across an await, and the accept loop may still
            // need it.
            tasks = [.. _tasks];
        }

        // Throws TimeoutException when the tasks need more than five seconds.
        await Task.WhenAll(tasks).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
    }

    /// <summary>
    /// Drops every client that has sent nothing for longer than two heartbeats, and every client that has not
    /// finished its handshake within the handshake deadline (a trickle of bytes does not keep it open).
    /// </summary>
    public int SweepIdle()
    {
        var now = Options.Time.GetUtcNow();
        // A heartbeat of 30 gives a limit of 60 seconds; zero or less gives null, which turns off
        // the silence rule but not the handshake rule.
        var silenceLimit = Options.HeartbeatSeconds > 0 ? TimeSpan.FromSeconds(2 * Options.HeartbeatSeconds) : (TimeSpan?)null;
        int dropped = 0;
        foreach (var session in _sessions.Values)
        {
            if (!session.HandshakeDone && Options.HandshakeDeadline > TimeSpan.Zero && now - session.ConnectedAt > Options.HandshakeDeadline)
            {
                session.Close(string.Create(CultureInfo.InvariantCulture, $"no handshake within {Options.HandshakeDeadline.TotalSeconds} s"));
                dropped++;
            }
            else if (silenceLimit is { } limit && now - session.LastReceived > limit)
            {
                // Also reached by a session still within its handshake deadline.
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
            // Only this loop adds sessions, so the count cannot pass the limit between this check
            // and the insert.
            if (_sessions.Count >= Options.MaxConnections)
            {
                Refuse(client);
                continue;
            }

            var session = new ClientSession(Interlocked.Increment(ref _nextSessionId), client, this);
            // Stored before the session runs, so a Forget from one that ends at once finds its
            // entry.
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

    // A full server says so in a kick the client can read, then closes; the accept loop does not wait for it.
    private void Refuse(TcpClient client)
    {
        var from = client.Client.RemoteEndPoint;
        var reason = string.Create(CultureInfo.InvariantCulture, $"server full: {Options.MaxConnections} connections are open");
        Log($"[Socket]refused a connection from {from}: {reason}");
        var kick = PackageCodec.Encode(PackageType.Kick, Encoding.UTF8.GetBytes(new JsonObject { ["reason"] = reason }.ToJsonString()));
        var refusal = Task.Run(async () =>
        {
            using (client)
            {
                try
                {
                    // Ends on server stop or after two seconds, so a client that does not read
                    // cannot hold the task.
                    using var bounded = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                    bounded.CancelAfter(TimeSpan.FromSeconds(2));
                    await client.GetStream().WriteAsync(kick, bounded.Token).ConfigureAwait(false);
                    client.Client.Shutdown(SocketShutdown.Send);
                }
                catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
                {
                }
            }
        });
        lock (_tasks)
        {
            _tasks.RemoveAll(t => t.IsCompleted);
            _tasks.Add(refusal);
        }
    }

    private async Task SweepLoopAsync()
    {
        // Heartbeat 30 gives 15, and a handshake deadline of 10 lowers that to 2.5, which is the
        // period. Without a deadline, 15 is clamped to 5.
        var seconds = Options.HeartbeatSeconds > 0 ? Options.HeartbeatSeconds / 2.0 : 5;
        if (Options.HandshakeDeadline > TimeSpan.Zero)
        {
            seconds = Math.Min(seconds, Options.HandshakeDeadline.TotalSeconds / 4);
        }

        var period = TimeSpan.FromSeconds(Math.Clamp(seconds, 0.5, 5));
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
