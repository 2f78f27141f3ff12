using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// One request to the game server and its reply. Made by <see cref="NetworkConnection.Request"/>; routines
/// yield on it (or on <see cref="NetworkConnection.WaitResponse"/>) until it is done, then read
/// <see cref="isOk"/>, <see cref="data"/> and <see cref="error"/>. A failure is told only through
/// <see cref="code"/> and <see cref="error"/>, never thrown. A reply that arrives on the socket's thread is handed
/// to the main thread before it is stored, so <see cref="OnResponse"/> (and a typed request's model) runs where
/// engine state may be touched; <see cref="isDone"/> is published last, so a reader that sees it true sees the
/// whole reply.
/// </summary>
public class ServerRequest : IKeepWaiting
{
    private volatile bool _isDone;
    private int _completed;

    internal ServerRequest(NetworkConnection? connection, string route, JsonObject? msg, Action<JsonObject?>? cb, bool waitResponse)
    {
        Connection = connection;
        this.route = route;
        this.msg = msg;
        mCallback = cb;
        this.waitResponse = waitResponse;
    }

    /// <summary>The route, e.g. "connector.entryHandler.entry".</summary>
    public string route { get; }

    /// <summary>The body as sent.</summary>
    public JsonObject? msg { get; }

    /// <summary>The wait flag given to the request; nothing reads it.</summary>
    public bool waitResponse { get; }

    /// <summary>True once the request is complete (reply stored, or failed).</summary>
    public bool isDone => _isDone;

    /// <summary>The reply's "data" as received; none until a reply with "data" arrives.</summary>
    public JsonNode? data { get; private set; }

    /// <summary>The reply's "code"; 0 until set; 500 after a local failure.</summary>
    public int code { get; private set; }

    /// <summary>The reply's "err" as text, or the local failure's text.</summary>
    public string? error { get; private set; }

    /// <summary>Called once on the main thread with the reply object when a reply arrives (not for local failures).</summary>
    public Action<JsonObject?>? mCallback { get; }

    /// <inheritdoc />
    public bool keepWaiting => !_isDone;

    /// <summary>The reply's code is 200.</summary>
    public bool isOk => code == 200;

    /// <summary><see cref="data"/> when it is an object, else none.</summary>
    public JsonObject? jsonObj => data as JsonObject;

    /// <summary>The JSON text of <see cref="jsonObj"/>; "" when the data is not an object.</summary>
    public string jsonStr => jsonObj is { } o ? SessionLog.Text(o) : "";

    /// <summary>The text of <see cref="data"/> whatever its kind; "" when there is none.</summary>
    public string jsonArrStr => data switch
    {
        null => "",
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => SessionLog.Text(data),
    };

    /// <summary>The elements of an array <see cref="data"/> (non-objects as none); an empty list otherwise.</summary>
    public List<JsonObject?> jsonList => data is JsonArray a ? Util.JsonArrayToList(a) : [];

    internal NetworkConnection? Connection { get; }

    /// <summary>
    /// Completes the request from a reply: "code" (a number or digit text in the 16-bit range; anything else
    /// leaves the code), "data" unchanged, "err" as text when not null. A missing reply completes with code 0.
    /// A request completes once; later replies are ignored. Called off the main thread, the reply is stored at the
    /// main thread's next drain.
    /// </summary>
    public void SetResponse(JsonObject? reply)
    {
        if (Interlocked.Exchange(ref _completed, 1) != 0)
        {
            return;
        }

        if (!MainThread.IsMainThread)
        {
            MainThread.Post(() => Complete(reply));
            return;
        }

        Complete(reply);
    }

    private void Complete(JsonObject? reply)
    {
        MainThread.AssertMainThread();
        if (reply is not null)
        {
            if (reply.TryGetPropertyValue("code", out var codeNode) && TryCode(codeNode, out var c))
            {
                code = c;
            }

            if (reply.TryGetPropertyValue("data", out var dataNode))
            {
                data = dataNode;
            }

            if (reply.TryGetPropertyValue("err", out var errNode) && errNode is not null)
            {
                error = errNode is JsonValue ev && ev.GetValueKind() == JsonValueKind.String ? ev.GetValue<string>() : SessionLog.Text(errNode);
            }
        }

        try
        {
            OnResponse();
        }
        catch (Exception ex)
        {
            Log.Error("[ServerRequest]reply step of " + route + " failed", ex);
        }

        _isDone = true;
        if (mCallback is not null)
        {
            Connection?.EnqueueAnswered(this, reply);
        }
    }

    /// <summary>Completes the request as failed with this text and code. The completion callback is not called.</summary>
    public void SetError(string? err_msg, int eCode)
    {
        if (Interlocked.Exchange(ref _completed, 1) != 0)
        {
            return;
        }

        error = err_msg;
        code = eCode;
        _isDone = true;
    }

    /// <summary>Runs after a reply has been stored, before the request is marked done; empty here.</summary>
    protected virtual void OnResponse()
    {
    }

    private static bool TryCode(JsonNode? node, out int value)
    {
        value = 0;
        if (node is not JsonValue v)
        {
            return false;
        }

        switch (v.GetValueKind())
        {
            case JsonValueKind.Number:
                if (double.TryParse(v.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
                {
                    d = Math.Round(d, MidpointRounding.ToEven);
                    if (d is >= short.MinValue and <= short.MaxValue)
                    {
                        value = (int)d;
                        return true;
                    }
                }

                return false;
            case JsonValueKind.String:
                if (short.TryParse(v.GetValue<string>(), NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var s))
                {
                    value = s;
                    return true;
                }

                return false;
            default:
                return false;
        }
    }
}

/// <summary>A request that also builds a record of type <typeparamref name="T"/> from a successful object reply.</summary>
public class ServerRequest<T> : ServerRequest
    where T : JsonModel
{
    internal ServerRequest(NetworkConnection? connection, string route, JsonObject? msg, Action<JsonObject?>? cb, bool waitResponse)
        : base(connection, route, msg, cb, waitResponse)
    {
    }

    /// <summary>The record built from the reply's data; none until built, and none when building failed.</summary>
    public T? model { get; set; }

    /// <summary>Builds <see cref="model"/> from <see cref="ServerRequest.jsonObj"/> when the reply is OK; a failure is logged.</summary>
    protected override void OnResponse()
    {
        if (!isOk || jsonObj is not { } obj)
        {
            return;
        }

        try
        {
            model = (T?)Activator.CreateInstance(typeof(T), obj);
        }
        catch (Exception ex)
        {
            Log.Error("[ServerRequest]cannot build " + typeof(T).Name + " from the reply of " + route, (ex as System.Reflection.TargetInvocationException)?.InnerException ?? ex);
            model = null;
        }
    }
}
