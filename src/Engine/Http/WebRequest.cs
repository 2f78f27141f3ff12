using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Runtime.CompilerServices;
using System.Text;

namespace Corvanta.Engine;

/// <summary>Where a <see cref="WebRequest"/> completes: its result, callbacks and awaiting code.</summary>
public enum WebRequestCompletion
{
    /// <summary>On the main thread, at a drain of <see cref="MainThread"/> (the default).</summary>
    MainThread,
    /// <summary>On the worker thread that finished the transfer (for loaders that hand over themselves).</summary>
    WorkerThread,
}

/// <summary>
/// One HTTP (or file://) request. Build it with a factory, adjust headers, time-out and
/// completion thread, then <see cref="Send"/>. The handle is awaitable, can be yielded on by a
/// routine (<see cref="IKeepWaiting"/>) and raises <see cref="completed"/> once.
/// A failure never throws: a transport failure, a time-out, an abort and a status outside
/// 200-299 all leave a non-empty <see cref="error"/>; for a status error the body stays readable.
/// </summary>
public sealed class WebRequest : IKeepWaiting, IDisposable
{
    private static readonly ConcurrentDictionary<WebRequest, byte> Active = new();

    private readonly object _gate = new();
    private readonly List<KeyValuePair<string, string>> _headers = [];
    private readonly byte[]? _body;
    private readonly string? _bodyType;
    private readonly string? _downloadPath;
    private readonly Func<byte[], object?>? _decoder;
    private readonly bool _wantsPicture;
    private readonly CancellationTokenSource _cancel = new();
    private Action<WebRequest>? _completed;
    private List<Action>? _continuations;
    private Task _transfer = Task.CompletedTask;
    private volatile bool _isDone;
    private bool _started;
    private bool _aborted;
    private Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);

    private WebRequest(string url, string method, byte[]? body, string? bodyType, string? downloadPath, Func<byte[], object?>? decoder, bool wantsPicture = false)
    {
        _wantsPicture = wantsPicture;
        this.url = url ?? throw new ArgumentNullException(nameof(url));
        this.method = method;
        _body = body;
        _bodyType = bodyType;
        _downloadPath = downloadPath;
        _decoder = decoder;
    }

    /// <summary>Time-out used when a request sets none, in seconds.</summary>
    public static int defaultTimeoutSeconds { get; set; } = 60;

    /// <summary>The picture decoder the texture download uses when it is given none; set by the layer that owns textures.</summary>
    public static Func<byte[], object?>? textureDecoder { get; set; }

    /// <summary>The address.</summary>
    public string url { get; }

    /// <summary>"GET" or "POST".</summary>
    public string method { get; }

    /// <summary>Seconds the whole transfer may take; 0 uses <see cref="defaultTimeoutSeconds"/>. Set before sending.</summary>
    public int timeout { get; set; }

    /// <summary>Where the request completes; set before sending.</summary>
    public WebRequestCompletion completion { get; set; } = WebRequestCompletion.MainThread;

    /// <summary>True once the request has ended, either way.</summary>
    public bool isDone => _isDone;

    /// <inheritdoc />
    public bool keepWaiting => !_isDone;

    /// <summary>The HTTP status (200 for a file read); 0 when no answer came.</summary>
    public long responseCode { get; private set; }

    /// <summary>Empty on success; otherwise what went wrong.</summary>
    public string error { get; private set; } = "";

    /// <summary>True when the request ended without error.</summary>
    public bool isSuccess => _isDone && error.Length == 0;

    /// <summary>The body received (also for a status error); null when none came or it went to a file.</summary>
    public byte[]? bytes { get; private set; }

    /// <summary>The body as UTF-8 text ("" when none).</summary>
    public string text => bytes == null ? "" : Encoding.UTF8.GetString(bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsSpan(3) : bytes);

    /// <summary>The response headers (names case-insensitive; repeated headers joined with ", ").</summary>
    public IReadOnlyDictionary<string, string> responseHeaders => _responseHeaders;

    /// <summary>The decoded picture of a texture download, or null.</summary>
    public object? texture { get; private set; }

    /// <summary>The file a download wrote (after success), or null.</summary>
    public string? downloadedFile { get; private set; }

    /// <summary>The encoded body sent (readable for form posts), or null.</summary>
    public byte[]? requestBody => _body;

    /// <summary>Finished when the transfer is over and its completion is queued (or done); for tests.</summary>
    internal Task transferTask => _transfer;

    /// <summary>Called once when the request ends, on its completion thread; a callback added after that runs at once.</summary>
    public event Action<WebRequest> completed
    {
        add
        {
            bool run;
            lock (_gate)
            {
                run = _isDone;
                if (!run)
                {
                    _completed += value;
                }
            }

            if (run)
            {
                InvokeCallback(value);
            }
        }
        remove
        {
            lock (_gate)
            {
                _completed -= value;
            }
        }
    }

    /// <summary>A GET of bytes or text.</summary>
    public static WebRequest Get(string url) => new(url, "GET", null, null, null, null);

    /// <summary>A form post (application/x-www-form-urlencoded, fields in order).</summary>
    public static WebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new WebRequest(url, "POST", form.GetBody(), WebForm.ContentType, null, null);
    }

    /// <summary>A multipart form post.</summary>
    public static WebRequest Post(string url, MultipartForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new WebRequest(url, "POST", form.GetBody(), form.contentType, null, null);
    }

    /// <summary>A post of raw bytes with their content type.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentException.ThrowIfNullOrEmpty(contentType);
        return new WebRequest(url, "POST", body, contentType, null, null);
    }

    /// <summary>A GET whose body replaces the file atomically on success; on a status error the file is left alone and the body is kept in memory.</summary>
    public static WebRequest Download(string url, string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        return new WebRequest(url, "GET", null, null, Path.GetFullPath(filePath), null);
    }

    /// <summary>
    /// A GET decoded into a picture by the decoder (or <see cref="textureDecoder"/>) on the
    /// completion thread; bytes that do not decode (or no decoder at all) end with an error.
    /// </summary>
    public static WebRequest GetTexture(string url, Func<byte[], object?>? decoder = null) =>
        new(url, "GET", null, null, null, decoder ?? textureDecoder, wantsPicture: true);

    /// <summary>
    /// Reads a file:// URL (or a plain path) at once, on the calling thread. For small local files
    /// that the program reads synchronously at start-up.
    /// </summary>
    public static bool TryReadFileUrl(string url, out byte[]? data, out string error)
    {
        data = null;
        if (!TryLocalPath(url, out var path))
        {
            error = "Not a local file URL";
            return false;
        }

        try
        {
            data = File.ReadAllBytes(path);
            error = "";
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = "Cannot read file: " + ex.Message;
            return false;
        }
    }

    /// <summary>Aborts every request still running (at shutdown).</summary>
    public static void CancelAll()
    {
        foreach (var r in Active.Keys)
        {
            r.Abort();
        }
    }

    /// <summary>Adds a request header. Names and values with line breaks are refused.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.Any(c => c is '\r' or '\n' or ':') || value.Any(c => c is '\r' or '\n'))
        {
            throw new ArgumentException("Header names and values cannot hold line breaks.");
        }

        lock (_gate)
        {
            if (_started)
            {
                throw new InvalidOperationException("The request was already sent.");
            }

            _headers.Add(new KeyValuePair<string, string>(name, value));
        }
    }

    /// <summary>The response header's value, or null.</summary>
    public string? GetResponseHeader(string name) => _responseHeaders.GetValueOrDefault(name);

    /// <summary>Starts the transfer; later calls do nothing. Awaiting the request also starts it.</summary>
    public void Send()
    {
        lock (_gate)
        {
            if (_started)
            {
                return;
            }

            _started = true;
        }

        Active[this] = 0;
        _transfer = Task.Run(RunAsync);
    }

    /// <summary>Stops the transfer; the request ends with the error "Request aborted".</summary>
    public void Abort()
    {
        lock (_gate)
        {
            if (_isDone || _aborted)
            {
                return;
            }

            _aborted = true;
        }

        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>Aborts a running transfer and drops the callbacks not yet run.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _completed = null;
        }

        Abort();
    }

    /// <summary>Lets code await the request (sending it when not yet sent); the continuation runs on the completion thread.</summary>
    public Awaiter GetAwaiter()
    {
        Send();
        return new Awaiter(this);
    }

    private async Task RunAsync()
    {
        Outcome outcome;
        try
        {
            outcome = TryLocalPath(url, out var localPath)
                ? await ReadLocalAsync(localPath).ConfigureAwait(false)
                : await SendHttpAsync().ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            // Nothing may escape into the frame; an unexpected failure is an error like any other.
            Log.Error("[WebRequest]unexpected failure", ex);
            outcome = new Outcome { Error = ex.Message.Length > 0 ? ex.Message : "Request failed" };
        }

        Active.TryRemove(this, out _);
        if (completion == WebRequestCompletion.MainThread)
        {
            MainThread.Post(() => Finish(outcome));
        }
        else
        {
            Finish(outcome);
        }
    }

    private async Task<Outcome> ReadLocalAsync(string path)
    {
        if (method != "GET")
        {
            return new Outcome { Error = "Only GET can read a local file" };
        }

        try
        {
            var data = await File.ReadAllBytesAsync(path, _cancel.Token).ConfigureAwait(false);
            if (_downloadPath != null)
            {
                AtomicFile.WriteAllBytes(_downloadPath, data);
                return new Outcome { Code = 200, DownloadedFile = _downloadPath };
            }

            return new Outcome { Code = 200, Bytes = data };
        }
        catch (OperationCanceledException)
        {
            return new Outcome { Error = "Request aborted" };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new Outcome { Error = "Cannot read file: " + ex.Message };
        }
    }

    private async Task<Outcome> SendHttpAsync()
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return new Outcome { Error = "Malformed URL" };
        }

        var seconds = timeout > 0 ? timeout : defaultTimeoutSeconds;
        using var timer = new CancellationTokenSource(TimeSpan.FromSeconds(System.Math.Max(1, seconds)));
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timer.Token, _cancel.Token);
        var token = linked.Token;
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(method), uri);
            if (_body != null)
            {
                message.Content = new ByteArrayContent(_body);
                message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(_bodyType!);
            }

            lock (_gate)
            {
                foreach (var (name, value) in _headers)
                {
                    if (message.Content != null && name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase))
                    {
                        message.Content.Headers.Remove(name);
                        message.Content.Headers.TryAddWithoutValidation(name, value);
                    }
                    else if (!message.Headers.TryAddWithoutValidation(name, value))
                    {
                        Log.Warning("[WebRequest]ignoring the request header " + name);
                    }
                }
            }

            using var response = await HttpClientFactory.Shared.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var outcome = new Outcome { Code = (int)response.StatusCode, Headers = CollectHeaders(response) };
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode && _downloadPath != null)
            {
                await AtomicFile.WriteFromStreamAsync(_downloadPath, stream, token).ConfigureAwait(false);
                outcome.DownloadedFile = _downloadPath;
            }
            else
            {
                using var buffer = new MemoryStream();
                await stream.CopyToAsync(buffer, token).ConfigureAwait(false);
                outcome.Bytes = buffer.ToArray();
            }

            if (!response.IsSuccessStatusCode)
            {
                outcome.Error = string.Create(CultureInfo.InvariantCulture, $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}").TrimEnd();
            }

            return outcome;
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
        {
            return new Outcome { Error = "Request aborted" };
        }
        catch (OperationCanceledException)
        {
            return new Outcome { Error = "Request timeout" };
        }
        catch (HttpRequestException ex)
        {
            return new Outcome { Code = ex.StatusCode is { } s ? (int)s : 0, Error = "Cannot connect to destination host: " + ex.Message };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new Outcome { Error = "Transfer failed: " + ex.Message };
        }
    }

    private void Finish(Outcome outcome)
    {
        responseCode = outcome.Code;
        bytes = outcome.Bytes;
        downloadedFile = outcome.DownloadedFile;
        _responseHeaders = outcome.Headers ?? new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var err = outcome.Error ?? "";
        if (_aborted && err.Length == 0)
        {
            err = "Request aborted";
        }

        if (err.Length == 0 && _wantsPicture && _decoder == null)
        {
            err = "No picture decoder is registered";
        }
        else if (err.Length == 0 && _decoder != null)
        {
            try
            {
                texture = outcome.Bytes is { Length: > 0 } b ? _decoder(b) : null;
            }
            catch (Exception ex)
            {
                Log.Error("[WebRequest]decoding the picture failed", ex);
                texture = null;
            }

            if (texture == null)
            {
                err = "Cannot decode the picture";
            }
        }

        error = err;
        Action<WebRequest>? callbacks;
        List<Action>? continuations;
        lock (_gate)
        {
            _isDone = true;
            callbacks = _completed;
            _completed = null;
            continuations = _continuations;
            _continuations = null;
        }

        _cancel.Dispose();
        if (callbacks != null)
        {
            foreach (var cb in callbacks.GetInvocationList().Cast<Action<WebRequest>>())
            {
                InvokeCallback(cb);
            }
        }

        if (continuations != null)
        {
            foreach (var c in continuations)
            {
                c();
            }
        }
    }

    private void InvokeCallback(Action<WebRequest> cb)
    {
        try
        {
            cb(this);
        }
        catch (Exception ex)
        {
            Log.Error("[WebRequest]a completion callback failed", ex);
        }
    }

    private void OnCompletedInternal(Action continuation)
    {
        lock (_gate)
        {
            if (!_isDone)
            {
                (_continuations ??= []).Add(continuation);
                return;
            }
        }

        continuation();
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
        {
            headers[name] = string.Join(", ", values);
        }

        return headers;
    }

    private static bool TryLocalPath(string url, out string path)
    {
        path = "";
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase) && Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile)
        {
            path = uri.LocalPath;
            return true;
        }

        return false;
    }

    private sealed class Outcome
    {
        public int Code { get; set; }

        public string? Error { get; set; }

        public byte[]? Bytes { get; set; }

        public string? DownloadedFile { get; set; }

        public Dictionary<string, string>? Headers { get; set; }
    }

    /// <summary>Awaiter of a <see cref="WebRequest"/>; the result is the request itself.</summary>
    public readonly struct Awaiter : INotifyCompletion
    {
        private readonly WebRequest _request;

        internal Awaiter(WebRequest request) => _request = request;

        /// <summary>True once the request has ended.</summary>
        public bool IsCompleted => _request.isDone;

        /// <summary>The request (never throws; read its error).</summary>
        public WebRequest GetResult() => _request;

        /// <inheritdoc />
        public void OnCompleted(Action continuation) => _request.OnCompletedInternal(continuation);
    }
}
