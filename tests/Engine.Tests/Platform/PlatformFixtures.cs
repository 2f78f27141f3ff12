/*
 * Supplies what the platform tests share: a collection that keeps them from running in parallel, a
 * temporary folder with a log capture, and a small HTTP server on the loopback address. The server
 * starts listening in its constructor, and an accept loop hands each connection to its own task.
 * That task reads one request, records it, asks the handler for an answer and writes it back.
 * Disposing the server cancels a token shared by the loop and the open connections.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Corvanta.Engine.Tests.Platform;

/// <summary>
/// These tests share process-wide services (the main-thread queue, the log, folders, the
/// resource root), so they run on their own, after the parallel tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PlatformCollection
{
    /// <summary>
    /// A constant because attribute arguments must be known at compile time.
    /// </summary>
    public const string Name = "Platform services";
}

/// <summary>A temporary folder and a log capture, both undone on dispose.</summary>
public sealed class TempWorkspace : IDisposable
{
    public TempWorkspace()
    {
        root = Path.Combine(Path.GetTempPath(), "corvanta-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        Log.AddSink(log);
    }

    public string root { get; }

    public MemoryLogSink log { get; } = new();

    /// <summary>
    /// Path.Combine returns a rooted argument unchanged, so only relative paths stay inside the
    /// workspace.
    /// </summary>
    public string PathOf(string relative) => Path.Combine(root, relative);

    public string Write(string relative, string content)
    {
        var path = PathOf(relative);
        // Creates missing subfolders first, since WriteAllText does not.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        return path;
    }

    public void Dispose()
    {
        // The sink goes first, so nothing more is captured even if deleting the folder fails. An
        // IOException, as from a file still open, leaves the folder behind instead of failing the
        // test.
        Log.RemoveSink(log);
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>One request as the loopback server saw it.</summary>
public sealed record SeenRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    /// <summary>
    /// Decodes as UTF-8 whatever charset the headers name, anew on each read.
    /// </summary>
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>What the loopback server answers.</summary>
public sealed record CannedResponse(int Status, string Reason, byte[] Body, IReadOnlyDictionary<string, string>? Headers = null)
{
    /// <summary>
    /// Adds no Content-Type; a test that needs one passes it in the headers.
    /// </summary>
    public static CannedResponse Text(int status, string reason, string body, IReadOnlyDictionary<string, string>? headers = null) =>
        new(status, reason, Encoding.UTF8.GetBytes(body), headers);
}

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 with an ephemeral port: one request per connection,
/// answered by the handler. Every read is bounded by a time-out so a broken test cannot hang.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so the real number is known only after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<SeenRequest, CannedResponse> _handler;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<SeenRequest> _seen = [];

    public LoopbackHttpServer(Func<SeenRequest, CannedResponse> handler)
    {
        _handler = handler;
        _listener.Start();
        _ = Task.Run(AcceptLoopAsync);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string path) => "http://127.0.0.1:" + Port + path;

    /// <summary>
    /// Returns a copy taken under the lock, because connection tasks may add requests while a test
    /// reads.
    /// </summary>
    public IReadOnlyList<SeenRequest> Seen
    {
        get
        {
            lock (_seen)
            {
                return _seen.ToArray();
            }
        }
    }

    public void Dispose()
    {
        // Cancelling ends the pending accept and the reads and writes under way; Dispose does not
        // wait for those tasks to finish.
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoopAsync()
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

            // Not awaited, so a slow connection does not hold up the next one. The handler can
            // therefore run on several threads at once.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
        {
            // One limit of ten seconds covers all reads and writes of the connection, not each one
            // separately.
            timeout.CancelAfter(TimeSpan.FromSeconds(10));
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequestAsync(stream, timeout.Token);
                // Recorded before the answer is sent, so a client that has its response will find
                // its request in Seen.
                lock (_seen)
                {
                    _seen.Add(request);
                }

                // An exception from the handler ends in the catch below, so the client sees a
                // closed connection and no response.
                var response = _handler(request);
                var head = new StringBuilder()
                    .Append("HTTP/1.1 ").Append(response.Status).Append(' ').Append(response.Reason).Append("\r\n")
                    .Append("Content-Length: ").Append(response.Body.Length).Append("\r\n")
                    .Append("Connection: close\r\n");
                foreach (var (k, v) in response.Headers ?? new Dictionary<string, string>())
                {
                    head.Append(k).Append(": ").Append(v).Append("\r\n");
                }

                head.Append("\r\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), timeout.Token);
                await stream.WriteAsync(response.Body, timeout.Token);
            }
            catch (Exception)
            {
                // A test that aborts mid-request leaves a broken connection; nothing to do.
            }
        }
    }

    private static async Task<SeenRequest> ReadRequestAsync(NetworkStream stream, CancellationToken token)
    {
        var buffer = new List<byte>();
        // Reading the header byte by byte stops right after the blank line, so no body bytes are
        // swallowed with it.
        var one = new byte[1];
        while (!EndsWithBlankLine(buffer))
        {
            if (await stream.ReadAsync(one, token) == 0)
            {
                throw new IOException("closed");
            }

            buffer.Add(one[0]);
            if (buffer.Count > 64 * 1024)
            {
                throw new IOException("header too long");
            }
        }

        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        // For "GET /a?b=1 HTTP/1.1" this yields the method and "/a?b=1"; the query stays part of
        // the path.
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            // Splits at the first colon only, so a Host value keeps its port. A repeated header
            // overwrites the earlier value.
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }

        // Without a Content-Length the body is empty and the loop below does not run.
        var length = headers.TryGetValue("Content-Length", out var l) ? int.Parse(l, System.Globalization.CultureInfo.InvariantCulture) : 0;
        var body = new byte[length];
        var read = 0;
        // One read may return fewer bytes than asked for, so it repeats until the body is full;
        // zero bytes means the client closed early.
        while (read < length)
        {
            var n = await stream.ReadAsync(body.AsMemory(read), token);
            if (n == 0)
            {
                throw new IOException("closed");
            }

            read += n;
        }

        return new SeenRequest(first[0], first[1], headers, body);
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';
}
