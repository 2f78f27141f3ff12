/*
 * Answers HTTP requests from an in-memory table, so tests can fetch files over a real socket. The
 * constructor starts listening before it launches the accept loop, which hands each connection to
 * its own task; that task reads one request head, counts the path, replies and closes. These tasks
 * run beside the test's own thread, hence the concurrent dictionaries. Dispose cancels the shared
 * token, which ends the loop and pending reads and writes.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Corvanta.Game.Tests.ui;

/// <summary>A tiny HTTP/1.1 file server on 127.0.0.1 and an ephemeral port; it counts requests per path.</summary>
internal sealed class PictureServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so BaseUrl has the real number only after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentDictionary<string, byte[]> _files = new();
    private readonly CancellationTokenSource _stop = new();

    public PictureServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public ConcurrentDictionary<string, int> Hits { get; } = new();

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
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }

            _ = Task.Run(() => Answer(client));
        }
    }

    private async Task Answer(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var buffer = new byte[8192];
            var head = new StringBuilder();
            // A head may arrive in several reads; searching the whole text each time also finds an
            // end mark split between two reads.
            while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                int n = await stream.ReadAsync(buffer, _stop.Token);
                if (n == 0)
                {
                    return;
                }

                head.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }

            string path = head.ToString().Split(' ')[1];
            // Counting comes before the lookup, so a path answered with 404 is counted too.
            Hits.AddOrUpdate(path, 1, (_, c) => c + 1);
            bool found = _files.TryGetValue(path, out var body);
            body ??= Encoding.ASCII.GetBytes("missing");
            string status = found ? "200 OK" : "404 Not Found";
            var header = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(header, _stop.Token);
            await stream.WriteAsync(body, _stop.Token);
        }
    }
}
