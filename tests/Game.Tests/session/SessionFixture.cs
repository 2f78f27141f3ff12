using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Game.Tests.Session;

/// <summary>Tests that make an engine host share its process-wide state; they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SessionCollection
{
    public const string Name = "Session";
}

/// <summary>
/// A private world with an engine host and an application object carrying the connection and the player, as
/// the application sets them up.
/// </summary>
public abstract class SessionTestBase : IDisposable
{
    protected SessionTestBase()
    {
        Env = new TestEnvironment();
        Host = new EngineHost();
        SessionServices.ResetForTests();
        App = new GameObject("App");
        Connection = App.AddComponent<NetworkConnection>();
        Player = App.AddComponent<Player>();
        SessionServices.connection = () => Connection;
    }

    internal TestEnvironment Env { get; }

    protected EngineHost Host { get; }

    protected GameObject App { get; }

    protected NetworkConnection Connection { get; }

    protected Player Player { get; }

    protected MemoryLogSink Logs => Env.Lines;

    /// <summary>Runs frames of 0.1 s of engine time.</summary>
    protected void Frames(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Host.RunFrame(0.1f);
        }
    }

    /// <summary>Runs frames (0.05 s of engine time each) until the condition holds, letting real time pass for the sockets; at most 10 s.</summary>
    protected bool Pump(Func<bool> until, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Host.RunFrame(0.05f);
            if (until())
            {
                return true;
            }

            Thread.Sleep(2);
        }

        return until();
    }

    public virtual void Dispose()
    {
        Corvanta.Engine.Object.DestroyImmediate(App);
        Host.Dispose();
        SessionServices.ResetForTests();
        Env.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>An overlay view that records what the overlay asked of it.</summary>
public sealed class FakeOverlayView : IOverlayView
{
    public List<string> Texts { get; } = [];

    public List<bool> Closes { get; } = [];

    public int Fronts { get; private set; }

    public void SetText(string text) => Texts.Add(text);

    public void BringToFront() => Fronts++;

    public void Close(bool fade) => Closes.Add(fade);
}

/// <summary>A hot-fix patch that records its calls and otherwise does nothing.</summary>
public sealed class RecordingPatch(string name) : HotfixPatch
{
    public List<object?[]> Calls { get; } = [];

    public override string Name => name;

    public override void Invoke(object? self, params object?[] args) => Calls.Add(args);

    public override T Invoke<T>(object? self, params object?[] args)
    {
        Calls.Add(args);
        return default!;
    }
}

/// <summary>
/// A loopback TCP peer for the cases the game server does not play: an HTTP endpoint answering every request
/// with one canned response (recording the bodies), or a socket that is accepted and then left silent.
/// </summary>
public sealed class LoopbackPeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _held = [];

    private LoopbackPeer(string? httpBody)
    {
        _listener.Start();
        _ = Task.Run(() => AcceptLoop(httpBody));
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url => "http://127.0.0.1:" + Port + "/valid";

    public System.Collections.Concurrent.ConcurrentQueue<string> Bodies { get; } = new();

    /// <summary>Answers every HTTP request with status 200 and this body.</summary>
    public static LoopbackPeer Http(string body) => new(body);

    /// <summary>Accepts sockets and never sends a byte.</summary>
    public static LoopbackPeer Silent() => new(null);

    /// <summary>A loopback port nobody listens on.</summary>
    public static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held)
        {
            foreach (var c in _held)
            {
                c.Dispose();
            }
        }

        _stop.Dispose();
    }

    private async Task AcceptLoop(string? httpBody)
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                if (httpBody is null)
                {
                    lock (_held)
                    {
                        _held.Add(client);
                    }

                    continue;
                }

                _ = Task.Run(() => Answer(client, httpBody));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    private async Task Answer(TcpClient client, string body)
    {
        using (client)
        {
            var stream = client.GetStream();
            var buffer = new byte[64 * 1024];
            var received = new MemoryStream();
            int headerEnd = -1, length = 0;
            while (true)
            {
                var n = await stream.ReadAsync(buffer, _stop.Token);
                if (n == 0)
                {
                    return;
                }

                received.Write(buffer, 0, n);
                var text = Encoding.ASCII.GetString(received.ToArray());
                if (headerEnd < 0 && (headerEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal)) >= 0)
                {
                    var header = text[..headerEnd];
                    var line = header.Split("\r\n").FirstOrDefault(h => h.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
                    length = line is null ? 0 : int.Parse(line["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
                }

                if (headerEnd >= 0 && received.Length >= headerEnd + 4 + length)
                {
                    Bodies.Enqueue(Encoding.UTF8.GetString(received.ToArray(), headerEnd + 4, length));
                    break;
                }
            }

            var payload = Encoding.UTF8.GetBytes(body);
            var head = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: text/plain; charset=utf-8\r\nConnection: close\r\nContent-Length: " + payload.Length + "\r\n\r\n");
            await stream.WriteAsync(head, _stop.Token);
            await stream.WriteAsync(payload, _stop.Token);
        }
    }
}
