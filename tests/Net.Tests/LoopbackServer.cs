/*
 * Plays the server side of a package protocol over real loopback sockets, so client code can be
 * tested against scripted answers, and adds a clock that tests drive by hand. A test connects its
 * client to the listener's port, accepts a peer, runs the handshake and then exchanges messages.
 * Received bytes go through a package reader that yields whole packages, and data packages are
 * decoded with the route dictionary the handshake stored. Accepts, reads and writes share one time
 * limit, so a silent client fails the test instead of hanging it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Corvanta.Net.Tests;

/// <summary>Minimal server end of the protocol for client tests: one listener on 127.0.0.1, an ephemeral port.</summary>
internal sealed class LoopbackServer : IDisposable
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    public LoopbackServer() => _listener.Start();

    /// <summary>
    /// Port 0 lets the system pick a free port, which is known only after the constructor has
    /// started the listener.
    /// </summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public async Task<Peer> AcceptAsync()
    {
        var client = await _listener.AcceptTcpClientAsync().WaitAsync(Limit);
        client.NoDelay = true;
        return new Peer(client);
    }

    public void Dispose() => _listener.Dispose();

    internal sealed class Peer : IDisposable
    {
        private readonly TcpClient _client;
        private readonly NetworkStream _stream;
        private readonly PackageReader _reader = new();
        private readonly byte[] _buffer = new byte[8192];

        public Peer(TcpClient client)
        {
            _client = client;
            _stream = client.GetStream();
        }

        public RouteDictionary? Routes { get; private set; }

        public async Task<(PackageType Type, byte[] Body)> ReadAsync()
        {
            while (true)
            {
                // Buffered packages are served before the socket is touched, since one read may
                // bring several packages or only part of one.
                if (_reader.TryRead(out var type, out var body))
                {
                    return (type, body.ToArray());
                }

                int n = await _stream.ReadAsync(_buffer).AsTask().WaitAsync(Limit);
                // Zero bytes means the client closed its sending side; ClientClosedAsync relies on
                // this exception to leave its loop.
                if (n == 0)
                {
                    throw new EndOfStreamException("client closed");
                }

                _reader.Feed(_buffer.AsSpan(0, n));
            }
        }

        /// <summary>Next message from the client, skipping heartbeats.</summary>
        public async Task<Message> ReadMessageAsync()
        {
            while (true)
            {
                var (type, body) = await ReadAsync();
                if (type == PackageType.Data)
                {
                    return MessageCodec.Decode(body, Routes);
                }

                Assert.Equal(PackageType.Heartbeat, type);
            }
        }

        /// <summary>Reads the hello, answers it and reads the ack; returns the hello.</summary>
        public async Task<ClientHello> HandshakeAsync(int heartbeatSeconds = 0, RouteDictionary? routes = null, string? user = null)
        {
            var (type, body) = await ReadAsync();
            Assert.Equal(PackageType.Handshake, type);
            var hello = HandshakeCodec.ParseClientHello(body);
            // Stored for later decoding and encoding, so a test using routes must finish the
            // handshake before exchanging messages.
            Routes = routes;
            await SendAsync(PackageType.Handshake, HandshakeCodec.EncodeServerAnswer(200, heartbeatSeconds, routes, user));
            Assert.Equal(PackageType.HandshakeAck, (await ReadAsync()).Type);
            return hello;
        }

        public Task SendAsync(PackageType type, byte[] body) => SendRawAsync(PackageCodec.Encode(type, body));

        public Task SendRawAsync(byte[] bytes) => _stream.WriteAsync(bytes).AsTask().WaitAsync(Limit);

        public Task ReplyAsync(uint id, string json) =>
            SendRawAsync(MessageCodec.EncodeDataPackage(MessageType.Response, id, "", Encoding.UTF8.GetBytes(json), Routes));

        public Task PushAsync(string route, string json) =>
            SendRawAsync(MessageCodec.EncodeDataPackage(MessageType.Push, 0, route, Encoding.UTF8.GetBytes(json), Routes));

        /// <summary>True once the client has closed its end.</summary>
        public async Task<bool> ClientClosedAsync()
        {
            // Packages still in flight are read and discarded. A client that stays open and silent
            // surfaces as a TimeoutException, not as false.
            try
            {
                while (true)
                {
                    await ReadAsync();
                }
            }
            catch (EndOfStreamException)
            {
                return true;
            }
            catch (IOException)
            {
                return true;
            }
        }

        public void Dispose() => _client.Dispose();
    }
}

/// <summary>Time that moves only when told to.</summary>
internal sealed class ManualTime : TimeProvider
{
    private long _ticks;

    /// <summary>
    /// One timestamp unit equals one TimeSpan tick, so Advance adds ticks unscaled: two seconds add
    /// 20,000,000.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Interlocked.Read(ref _ticks);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}
