/*
 * Accepts TCP connections, reads one HTTP request from each, passes it to a handler delegate and
 * writes the answer back. Start opens the listener and begins the accept loop, which gives each
 * client its own ServeAsync task. That task runs ReadRequestAsync, the handler and
 * WriteResponseAsync in turn. BufferedReader does the byte-level reading and reports bad input as
 * HttpFormatException, whose status ServeAsync sends to the client. DisposeAsync cancels the
 * shared stop token, then waits for the accept loop and, for a limited time, for open connections.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Corvanta.LocalServer.Http;

/// <summary>
/// A small HTTP/1.1 server over a TCP listener: one request per connection (answers carry
/// "Connection: close"), Content-Length or chunked bodies, a header and a body limit, and a
/// per-connection time-out so a stalled peer never holds a task for long. It binds port 0
/// natively and needs no special rights.
/// </summary>
internal sealed class MiniHttpServer : IAsyncDisposable
{
    /// <summary>
    /// Covers the request line and the header lines together; a longer header is answered with 431.
    /// </summary>
    private const int MaxHeaderBytes = 16 * 1024;

    private readonly TcpListener _listener;
    private readonly Func<HttpRequestData, ValueTask<HttpResponseData>> _handler;
    private readonly Action<string> _log;
    private readonly long _maxBody;
    /// <summary>
    /// A body between _maxBody and this limit is read and thrown away, so the client can finish
    /// sending and the handler can still answer. Beyond it the request ends with 413.
    /// </summary>
    private readonly long _drainLimit;
    private readonly CancellationTokenSource _stop = new();
    private readonly TimeSpan _connectionTimeout;
    /// <summary>
    /// Null until Start; kept so that DisposeAsync can wait for the loop to end.
    /// </summary>
    private Task? _acceptLoop;
    /// <summary>
    /// Number of connections inside ServeAsync, changed atomically because they run in parallel.
    /// </summary>
    private int _open;

    public MiniHttpServer(
        IPEndPoint endPoint,
        Func<HttpRequestData, ValueTask<HttpResponseData>> handler,
        long maxBody,
        TimeSpan connectionTimeout,
        Action<string> log)
    {
        _listener = new TcpListener(endPoint);
        _handler = handler;
        _maxBody = maxBody;
        // Four times the body limit, but at least 16 MiB: a limit of 1 MiB gives 16 MiB, one of 8
        // MiB gives 32 MiB.
        _drainLimit = Math.Max(maxBody * 4, 16L * 1024 * 1024);
        _connectionTimeout = connectionTimeout;
        _log = log;
    }

    /// <summary>
    /// When the end point asks for port 0, the real number is known only after Start.
    /// </summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public void Start()
    {
        // The listener has to be active before the loop accepts from it. The argument is the queue
        // length for connections not yet accepted.
        _listener.Start(512);
        _acceptLoop = AcceptLoopAsync();
    }

    public async ValueTask DisposeAsync()
    {
        // A second call ends here, before it would touch the stop source that the first call
        // disposes.
        if (_stop.IsCancellationRequested)
        {
            return;
        }

        // Cancelling comes before stopping the listener: the accept loop takes an exception for a
        // shutdown only when the token is already cancelled.
        await _stop.CancelAsync().ConfigureAwait(false);
        _listener.Stop();
        if (_acceptLoop is not null)
        {
            await _acceptLoop.ConfigureAwait(false);
        }

        // Polls up to 200 times with a 10 ms pause, roughly two seconds, and then goes on even if
        // a connection is still open.
        for (int i = 0; i < 200 && Volatile.Read(ref _open) > 0; i++)
        {
            await Task.Delay(10).ConfigureAwait(false);
        }

        _stop.Dispose();
    }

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
                // An accept error ends only this attempt; the loop goes on with the next client.
                _log("[Http]accept failed: " + ex.Message);
                continue;
            }

            // Not awaited, so a slow client does not hold up the next accept. ServeAsync deals
            // with its own exceptions.
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        // Runs before the first await, thus still inside the accept loop's call. Once DisposeAsync
        // has awaited the loop, each accepted connection is therefore already counted.
        Interlocked.Increment(ref _open);
        // Fires on shutdown or when the connection's time is up. It governs the reads and writes
        // here; the handler is not given the token.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        timeout.CancelAfter(_connectionTimeout);
        try
        {
            using (client)
            {
                // The head and the body are written separately; without this option the second
                // write could be held back until the first is acknowledged.
                client.NoDelay = true;
                var stream = client.GetStream();
                HttpResponseData response;
                try
                {
                    var request = await ReadRequestAsync(stream, timeout.Token).ConfigureAwait(false);
                    if (request is null)
                    {
                        return;
                    }

                    response = await _handler(request).ConfigureAwait(false);
                }
                catch (HttpFormatException ex)
                {
                    // Caught inside the using block, while the client is still open, so that the
                    // error can be sent as a normal response.
                    _log("[Http]bad request: " + ex.Message);
                    response = HttpResponseData.Text(ex.Status, ex.Message);
                }

                await WriteResponseAsync(stream, response, timeout.Token).ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The peer went away or took too long; nothing to answer.
        }
        catch (Exception ex)
        {
            _log("[Http]connection failed: " + ex);
        }
        finally
        {
            Interlocked.Decrement(ref _open);
        }
    }

    /// <summary>
    /// Reads the header block, then the body it announces. Returns null when the peer closes
    /// without sending a byte, and throws HttpFormatException for input that does not parse.
    /// </summary>
    private async Task<HttpRequestData?> ReadRequestAsync(NetworkStream stream, CancellationToken ct)
    {
        var reader = new BufferedReader(stream);
        var headerBytes = await reader.ReadUntilBlankLineAsync(MaxHeaderBytes, ct).ConfigureAwait(false);
        if (headerBytes is null)
        {
            return null;
        }

        // Latin-1 maps each byte to one character, so decoding cannot fail on unusual header
        // bytes.
        string[] lines = Encoding.Latin1.GetString(headerBytes).Split("\r\n");
        string[] requestLine = lines[0].Split(' ');
        // "GET /a?x=1 HTTP/1.1" splits into three pieces; an unescaped space in the target would
        // make four and is refused.
        if (requestLine.Length != 3 || !requestLine[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
        {
            throw new HttpFormatException(400, "malformed request line");
        }

        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string line in lines.Skip(1))
        {
            if (line.Length == 0)
            {
                continue;
            }

            int colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0)
            {
                throw new HttpFormatException(400, "malformed header line");
            }

            // A repeated header replaces the earlier value, and names differing only in case count
            // as the same.
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }

        string target = requestLine[1];
        // The query is cut off before unescaping, so an escaped question mark stays in the path:
        // "/a%3Fb?c" becomes "/a?b".
        int q = target.IndexOf('?', StringComparison.Ordinal);
        string rawPath = q >= 0 ? target[..q] : target;
        string path;
        try
        {
            path = Uri.UnescapeDataString(rawPath);
        }
        catch (UriFormatException)
        {
            throw new HttpFormatException(400, "malformed path");
        }

        bool tooLarge = false;
        byte[] body = [];
        // Chunked encoding is looked at first, so a Content-Length beside it is ignored. With
        // neither header the body stays empty.
        if (headers.TryGetValue("Transfer-Encoding", out var te) && te.Contains("chunked", StringComparison.OrdinalIgnoreCase))
        {
            await SendContinueAsync(stream, headers, ct).ConfigureAwait(false);
            (body, tooLarge) = await reader.ReadChunkedAsync(_maxBody, _drainLimit, ct).ConfigureAwait(false);
        }
        else if (headers.TryGetValue("Content-Length", out var lengthText))
        {
            // Only plain digits are accepted, so a sign makes the header malformed and the length
            // cannot be negative.
            if (!long.TryParse(lengthText, NumberStyles.None, CultureInfo.InvariantCulture, out long length))
            {
                throw new HttpFormatException(400, "malformed Content-Length");
            }

            // Refused before the go-ahead is sent, so a client that waits for it need not send the
            // body at all.
            if (length > _drainLimit)
            {
                throw new HttpFormatException(413, "body too large");
            }

            await SendContinueAsync(stream, headers, ct).ConfigureAwait(false);
            if (length > _maxBody)
            {
                // Reads past the body without storing it; the handler still runs and chooses the
                // answer from BodyTooLarge.
                await reader.SkipAsync(length, ct).ConfigureAwait(false);
                tooLarge = true;
            }
            else
            {
                body = await reader.ReadExactAsync((int)length, ct).ConfigureAwait(false);
            }
        }

        return new HttpRequestData
        {
            Method = requestLine[0],
            Path = path,
            Headers = headers,
            Body = body,
            BodyTooLarge = tooLarge,
        };
    }

    /// <summary>
    /// A client that sends this Expect header may hold its body back until the interim response
    /// arrives, so this has to run before the body is read.
    /// </summary>
    private static async Task SendContinueAsync(NetworkStream stream, Dictionary<string, string> headers, CancellationToken ct)
    {
        if (headers.TryGetValue("Expect", out var expect) && expect.Equals("100-continue", StringComparison.OrdinalIgnoreCase))
        {
            await stream.WriteAsync("HTTP/1.1 100 Continue\r\n\r\n"u8.ToArray(), ct).ConfigureAwait(false);
        }
    }

    private static async Task WriteResponseAsync(NetworkStream stream, HttpResponseData response, CancellationToken ct)
    {
        // The length counts encoded bytes, and the head must be written in full before the body.
        string head = string.Create(
            CultureInfo.InvariantCulture,
            $"HTTP/1.1 {response.Status} {HttpResponseData.ReasonPhrase(response.Status)}\r\nContent-Type: {response.ContentType}\r\nContent-Length: {response.Body.Length}\r\nX-Content-Type-Options: nosniff\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), ct).ConfigureAwait(false);
        await stream.WriteAsync(response.Body, ct).ConfigureAwait(false);
        await stream.FlushAsync(ct).ConfigureAwait(false);
    }

    /// <summary>Reads from the socket through one buffer so header bytes read past the blank line are not lost.</summary>
    private sealed class BufferedReader(NetworkStream stream)
    {
        private readonly byte[] _buffer = new byte[8192];
        /// <summary>
        /// Unread bytes lie from _start up to, but not including, _end; when the two are equal the
        /// buffer is empty and has to be refilled.
        /// </summary>
        private int _start;
        private int _end;

        /// <summary>
        /// Returns the bytes before the blank line, without the four that end the header, or null
        /// when the connection closes before the first byte.
        /// </summary>
        public async Task<byte[]?> ReadUntilBlankLineAsync(int limit, CancellationToken ct)
        {
            var collected = new MemoryStream();
            int matched = 0;
            while (true)
            {
                if (_start == _end && !await FillAsync(ct).ConfigureAwait(false))
                {
                    if (collected.Length == 0)
                    {
                        return null;
                    }

                    throw new HttpFormatException(400, "connection closed inside the header");
                }

                byte b = _buffer[_start++];
                collected.WriteByte(b);
                // Counts how much of "\r\n\r\n" has been seen in a row. A carriage return out of
                // turn starts a new match at 1, so "\r\r\n\r\n" runs through 1, 1, 2, 3, 4 and is
                // still recognised.
                matched = (matched, b) switch
                {
                    (0 or 2, (byte)'\r') => matched + 1,
                    (1 or 3, (byte)'\n') => matched + 1,
                    (_, (byte)'\r') => 1,
                    _ => 0,
                };
                if (matched == 4)
                {
                    return collected.ToArray()[..^4];
                }

                if (collected.Length > limit)
                {
                    throw new HttpFormatException(431, "header too large");
                }
            }
        }

        // The announced length is a limit, not an allocation: the body grows as its bytes arrive, so a client that
        // announces a large body and sends nothing costs little.
        public async Task<byte[]> ReadExactAsync(int count, CancellationToken ct)
        {
            var result = new byte[Math.Min(count, 16 * 1024)];
            int filled = 0;
            while (filled < count)
            {
                if (_start == _end && !await FillAsync(ct).ConfigureAwait(false))
                {
                    throw new HttpFormatException(400, "connection closed inside the body");
                }

                int n = Math.Min(count - filled, _end - _start);
                if (filled + n > result.Length)
                {
                    // Doubles the array but stops at count, so the finished array has exactly that
                    // length: for 40000 bytes it grows from 16384 to 32768 to 40000. The long
                    // factor keeps the doubling from overflowing.
                    Array.Resize(ref result, (int)Math.Min(count, Math.Max(filled + n, 2L * result.Length)));
                }

                Array.Copy(_buffer, _start, result, filled, n);
                _start += n;
                filled += n;
            }

            return result;
        }

        /// <summary>
        /// Discards bytes by moving _start forward, so skipping a large body needs no more memory
        /// than the buffer.
        /// </summary>
        public async Task SkipAsync(long count, CancellationToken ct)
        {
            while (count > 0)
            {
                if (_start == _end && !await FillAsync(ct).ConfigureAwait(false))
                {
                    throw new HttpFormatException(400, "connection closed inside the body");
                }

                int n = (int)Math.Min(count, _end - _start);
                _start += n;
                count -= n;
            }
        }

        /// <summary>
        /// Joins the chunks until one of size zero. With a maxBody of 10 and two chunks of 6 bytes,
        /// the first is stored, the second brings the total to 12, and the result is an empty body
        /// marked as too large.
        /// </summary>
        public async Task<(byte[] Body, bool TooLarge)> ReadChunkedAsync(long maxBody, long drainLimit, CancellationToken ct)
        {
            var body = new MemoryStream();
            long total = 0;
            while (true)
            {
                string sizeLine = await ReadLineAsync(ct).ConfigureAwait(false);
                // Anything after a semicolon is a chunk extension and is dropped.
                int semi = sizeLine.IndexOf(';', StringComparison.Ordinal);
                if (semi >= 0)
                {
                    sizeLine = sizeLine[..semi];
                }

                // Sizes are hexadecimal, so "1A" means 26 bytes. Sixteen digits can set the sign
                // bit, as "FFFFFFFFFFFFFFFF" parses to -1, hence the test for negative values.
                if (!long.TryParse(sizeLine.Trim(), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out long size) || size < 0)
                {
                    throw new HttpFormatException(400, "malformed chunk size");
                }

                if (size == 0)
                {
                    while ((await ReadLineAsync(ct).ConfigureAwait(false)).Length > 0)
                    {
                        // trailer lines are ignored
                    }

                    return total > maxBody ? ([], true) : (body.ToArray(), false);
                }

                total += size;
                if (total > drainLimit)
                {
                    throw new HttpFormatException(413, "body too large");
                }

                if (total > maxBody)
                {
                    // Over the limit the chunk is read past and the stored bytes are dropped, but
                    // reading goes on so that the client can finish sending.
                    await SkipAsync(size, ct).ConfigureAwait(false);
                    body.SetLength(0);
                }
                else
                {
                    body.Write(await ReadExactAsync((int)size, ct).ConfigureAwait(false));
                }

                // Chunk data is followed by a line end of its own; anything left on that line
                // means the announced size did not match the data.
                if ((await ReadLineAsync(ct).ConfigureAwait(false)).Length != 0)
                {
                    throw new HttpFormatException(400, "malformed chunk end");
                }
            }
        }

        /// <summary>
        /// Reads up to a line feed and removes the carriage return before it. Serves the size
        /// lines, the chunk ends and the trailer.
        /// </summary>
        private async Task<string> ReadLineAsync(CancellationToken ct)
        {
            var line = new StringBuilder();
            while (true)
            {
                if (_start == _end && !await FillAsync(ct).ConfigureAwait(false))
                {
                    throw new HttpFormatException(400, "connection closed inside the body");
                }

                char c = (char)_buffer[_start++];
                if (c == '\n')
                {
                    return line.ToString().TrimEnd('\r');
                }

                // Bounds the memory spent on a line whose end does not come.
                if (line.Length > 1024)
                {
                    throw new HttpFormatException(400, "line too long");
                }

                line.Append(c);
            }
        }

        /// <summary>
        /// Overwrites the buffer from its beginning, so callers must have used up all unread bytes
        /// first. False means that the peer has closed its side.
        /// </summary>
        private async Task<bool> FillAsync(CancellationToken ct)
        {
            _start = 0;
            _end = await stream.ReadAsync(_buffer, ct).ConfigureAwait(false);
            return _end > 0;
        }
    }
}

/// <summary>A request the server cannot parse; answered with <see cref="Status"/>.</summary>
internal sealed class HttpFormatException(int status, string message) : Exception(message)
{
    /// <summary>
    /// Goes into the status line of the answer, while the exception message becomes its text.
    /// </summary>
    public int Status { get; } = status;
}
