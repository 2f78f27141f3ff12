using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Corvanta.Net;

namespace Corvanta.Bench;

/// <summary>
/// Receive-side cost of small data packages: stream chunks through the package reader, message decode
/// and route dispatch, as the client's receive loop does. Target: over 1 million packages per second on
/// one core, i.e. under 1000 ns per package (the reported time is per package), and no allocation: the
/// reader and the route cache live as long as their connection, bodies are slices of the reader's buffer.
/// </summary>
[MemoryDiagnoser]
public class NetDecodeBenchmarks
{
    private const int PackagesPerStream = 1000;
    private const int ChunkSize = 16 * 1024;

    private static readonly RouteDictionary Routes = new(new Dictionary<string, ushort>
    {
        ["notify"] = 1,
        ["mwar.cmd"] = 2,
    });

    private readonly Dictionary<string, Action<string, ReadOnlyMemory<byte>>> _handlers = new(StringComparer.Ordinal);
    private readonly PackageReader _reader = new();
    private readonly RouteNameCache _names = new();
    private byte[] _stream = [];
    private long _dispatched;

    [GlobalSetup]
    public void Setup()
    {
        var bytes = new List<byte>();
        for (int i = 0; i < PackagesPerStream; i++)
        {
            var message = (i % 4) switch
            {
                0 => MessageCodec.EncodeDataPackage(MessageType.Response, (uint)i + 1, "", "{\"code\":200,\"data\":{\"gold\":12345}}"u8, Routes),
                1 => MessageCodec.EncodeDataPackage(MessageType.Push, 0, "notify", "{\"route\":\"player.update\",\"data\":{\"gold\":1}}"u8, Routes),
                2 => MessageCodec.EncodeDataPackage(MessageType.Push, 0, "mwar.cmd", "{\"type\":\"cmd\",\"turn\":42,\"data\":[1,2,3]}"u8, Routes),
                _ => MessageCodec.EncodeDataPackage(MessageType.Push, 0, "room.chat", "{\"t\":\"hi\"}"u8, Routes),
            };
            bytes.AddRange(message);
        }

        _stream = [.. bytes];
        Action<string, ReadOnlyMemory<byte>> count = (_, body) => _dispatched += body.Length;
        _handlers["notify"] = count;
        _handlers["mwar.cmd"] = count;
        _handlers["room.chat"] = count;
    }

    [Benchmark(OperationsPerInvoke = PackagesPerStream)]
    public long DecodeAndDispatch()
    {
        var reader = _reader;
        long replies = 0;
        for (int pos = 0; pos < _stream.Length; pos += ChunkSize)
        {
            reader.Feed(_stream.AsSpan(pos, Math.Min(ChunkSize, _stream.Length - pos)));
            while (reader.TryRead(out var type, out var body))
            {
                if (type != PackageType.Data)
                {
                    continue;
                }

                var message = MessageCodec.DecodeShared(body, Routes, _names);
                if (message.Type == MessageType.Response)
                {
                    replies += message.Id;
                }
                else if (_handlers.TryGetValue(message.Route, out var handler))
                {
                    handler(message.Route, message.Body);
                }
            }
        }

        return replies + _dispatched;
    }
}

/// <summary>
/// Request round trip over loopback TCP against an in-process echo server, with 1 and with 50 clients
/// each keeping one request in flight. The mean is BenchmarkDotNet's; the per-request p50/p99 over every
/// recorded round trip (the latest million, so mostly the measured ones) are printed at cleanup (look for "[net round trip]" in the log).
/// </summary>
public class NetRoundTripBenchmarks
{
    private const int MaxSamples = 1 << 20;
    private readonly long[] _samples = new long[MaxSamples];
    private int _sampleCount;
    private EchoServer? _server;
    private GameSocketClient[] _clients = [];

    [Params(1, 50)]
    public int Clients { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _server = new EchoServer();
        _clients = new GameSocketClient[Clients];
        var ready = new Task[Clients];
        for (int i = 0; i < Clients; i++)
        {
            var client = new GameSocketClient();
            var handshook = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            client.Connect("127.0.0.1", _server.Port, () => client.StartHandshake("{}", _ => handshook.TrySetResult()));
            _clients[i] = client;
            ready[i] = handshook.Task;
        }

        Task.WhenAll(ready).WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
    }

    [Benchmark]
    public Task RoundTrip()
    {
        var all = new Task[_clients.Length];
        for (int i = 0; i < _clients.Length; i++)
        {
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            long start = Stopwatch.GetTimestamp();
            if (!_clients[i].TryRequest("bench.echo", "{\"n\":1}", reply =>
                {
                    Record(Stopwatch.GetTimestamp() - start);
                    done.TrySetResult();
                }, out var error))
            {
                throw new InvalidOperationException(error);
            }

            all[i] = done.Task;
        }

        return Task.WhenAll(all);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var samples = _samples.AsSpan(0, Math.Min(_sampleCount, MaxSamples)).ToArray();
        Array.Sort(samples);
        if (samples.Length > 0)
        {
            double Us(double q) => samples[(int)Math.Min(samples.Length - 1, q * samples.Length)] * 1e6 / Stopwatch.Frequency;
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"[net round trip] clients={Clients} samples={samples.Length} p50={Us(0.50):0.0} us p99={Us(0.99):0.0} us"));
        }

        foreach (var client in _clients)
        {
            client.Dispose();
        }

        _server?.Dispose();
    }

    private void Record(long ticks)
    {
        // A ring: the pilot and warm-up round trips are overwritten by the measured ones.
        int i = Interlocked.Increment(ref _sampleCount) - 1;
        _samples[i % MaxSamples] = ticks;
    }

    /// <summary>Answers the handshake (no heartbeat) and echoes every request body back as its reply.</summary>
    private sealed class EchoServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();

        public EchoServer()
        {
            _listener.Start();
            _ = Task.Run(AcceptLoopAsync);
        }

        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Dispose();
        }

        private async Task AcceptLoopAsync()
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient peer;
                try
                {
                    peer = await _listener.AcceptTcpClientAsync(_stop.Token);
                }
                catch (Exception)
                {
                    return;
                }

                peer.NoDelay = true;
                _ = Task.Run(() => ServeAsync(peer));
            }
        }

        private async Task ServeAsync(TcpClient peer)
        {
            using var _ = peer;
            var stream = peer.GetStream();
            var reader = new PackageReader();
            var buffer = new byte[16 * 1024];
            try
            {
                while (true)
                {
                    int n = await stream.ReadAsync(buffer, _stop.Token);
                    if (n == 0)
                    {
                        return;
                    }

                    reader.Feed(buffer.AsSpan(0, n));
                    while (reader.TryRead(out var type, out var body))
                    {
                        if (type == PackageType.Handshake)
                        {
                            await stream.WriteAsync(PackageCodec.Encode(PackageType.Handshake, HandshakeCodec.EncodeServerAnswer(200, 0, null, "{}")), _stop.Token);
                        }
                        else if (type == PackageType.Data)
                        {
                            var request = MessageCodec.DecodeShared(body, null);
                            await stream.WriteAsync(MessageCodec.EncodeDataPackage(MessageType.Response, request.Id, "", request.Body.Span, null), _stop.Token);
                        }
                    }
                }
            }
            catch (Exception)
            {
                // The client went away or the bench is shutting down.
            }
        }
    }
}
