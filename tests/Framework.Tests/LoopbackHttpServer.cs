/*
 * Serves byte arrays over real sockets so that download and web request code can run without an
 * outside network. The constructor starts listening and launches AcceptLoop, which hands each
 * connection to its own Handle task. Handle looks the path up in the table filled by Serve and
 * records it in Requests. These tasks run beside the test thread, so the table and the queue are
 * concurrent collections.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Corvanta.Framework.Tests;

/// <summary>A tiny HTTP/1.1 server on 127.0.0.1 and an ephemeral port answering GETs from a path table.</summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port; BaseUrl can read the real number because the
    /// constructor has already called Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Paths are compared ordinally, so case matters, and they are stored in unescaped form with
    /// the leading slash.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public LoopbackHttpServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public ConcurrentQueue<string> Requests { get; } = new();

    public void Serve(string path, byte[] body) => _files[path] = body;

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                // Dispose cancels the token and stops the listener, and either may end this wait
                // with an exception, which is the normal way out of the loop.
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            // Not awaited, so a slow client does not hold up the next connection.
            _ = Task.Run(() => Handle(client));
        }
    }

    private async Task Handle(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            // Bounds the whole exchange to ten seconds, so a client that never finishes its header
            // cannot keep the task alive.
            timeout.CancelAfter(TimeSpan.FromSeconds(10));
            var header = new StringBuilder();
            var buffer = new byte[1];
            try
            {
                // Reads one byte at a time to stop exactly at the blank line that ends the header;
                // a read of zero means the client closed early.
                while (!header.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(buffer, timeout.Token) == 1)
                {
                    header.Append((char)buffer[0]);
                }

                // "GET /a%20b HTTP/1.1" splits at spaces, item 1 is "/a%20b", and the lookup key
                // becomes "/a b". A header without a space throws IndexOutOfRangeException, caught
                // below.
                var path = Uri.UnescapeDataString(header.ToString().Split(' ')[1]);
                // Recorded before the answer is written, so a client holding the response can
                // already find its request here, even for a 404.
                Requests.Enqueue(path);
                var found = _files.TryGetValue(path, out var body);
                body ??= Encoding.ASCII.GetBytes("not found");
                var head = Encoding.ASCII.GetBytes((found ? "HTTP/1.1 200 OK" : "HTTP/1.1 404 Not Found") + "\r\nContent-Length: " + body.Length + "\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(head, timeout.Token);
                await stream.WriteAsync(body, timeout.Token);
            }
            catch (Exception ex) when (ex is IOException or OperationCanceledException or IndexOutOfRangeException)
            {
            }
        }
    }
}
