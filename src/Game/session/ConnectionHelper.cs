using System.Collections;
using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The sign-in and reconnect overlay. <see cref="ValidUserAndConnect"/> validates a sign-in token over HTTP and
/// then connects and enters; <see cref="Connect"/> (the reconnect) connects and enters with a kept address and
/// session token. Entering sends "connector.entryHandler.entry", fills <see cref="Player.current"/>, raises the
/// player-entry event and ends in exactly one of <see cref="onSuccess"/> and <see cref="onFail"/>.
/// </summary>
public class ConnectionHelper : LoadingHelper
{
    /// <summary>The route of the sign-in request that opens a session.</summary>
    public const string EntryRoute = "connector.entryHandler.entry";

    /// <summary>Message while the token is validated.</summary>
    public const string ValidatingText = "身份验证中,请稍候...";

    /// <summary>Message while connecting.</summary>
    public const string ConnectingText = "连接中，请稍候...";

    /// <summary>Failure text of an entry that came back without an error text.</summary>
    public const string ConnectFailedText = "抱歉，连接失败，请重试。";
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static new HotfixPatch? __Hotfix_ctor;


    /// <summary>
    /// Seconds the entry reply may take once the request has left with the handshake: the bound the socket open
    /// and the handshake have too.
    /// </summary>
    public const float EntryReplySeconds = 8f;

    /// <summary>Hot-fix slot of <see cref="ValidUserAndConnect"/>.</summary>
    public static HotfixPatch? __Hotfix_ValidUserAndConnect;

    /// <summary>Hot-fix slot of <see cref="Connect"/>.</summary>
    public static HotfixPatch? __Hotfix_Connect;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public ConnectionHelper()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>Hot-fix slot of <see cref="OnSuccess"/>.</summary>
    public static new HotfixPatch? __Hotfix_OnSuccess;

    /// <summary>Hot-fix slot of <see cref="OnFailed"/>.</summary>
    public static new HotfixPatch? __Hotfix_OnFailed;

    private ServerAddress _serverAddress;
    private string _playerToken = "";
    private bool _ended;

    /// <summary>Called once when the road fails.</summary>
    public Action? onFail;

    /// <summary>Called once when the road succeeds.</summary>
    public Action? onSuccess;

    /// <summary>Whether the failure text is handed on to the base's failure step (which does not show it).</summary>
    public bool showErrorMsg;

    /// <summary>The result of the last validation post; none on the reconnect road.</summary>
    public ValidUserModel? validModel;

    /// <summary>Seconds the sign-in road waits before the validation post.</summary>
    internal float validationDelay { get; set; } = 1.0f;

    /// <summary>True while a road waits for its connection and entry reply; a reconnect is not over before that.</summary>
    internal bool entering { get; private set; }

    /// <summary>The sign-in road: validation post, then connect and enter.</summary>
    public void ValidUserAndConnect(string url, string token)
    {
        if (__Hotfix_ValidUserAndConnect is { } p)
        {
            p.Invoke(this, url, token);
            return;
        }

        _ended = false;
        StartCoroutine(SignInRoad(url, token));
    }

    /// <summary>The reconnect road: marks the application as reconnecting and connects and enters with the kept address and token.</summary>
    public void Connect(ServerAddress addr, string token)
    {
        if (__Hotfix_Connect is { } p)
        {
            p.Invoke(this, addr, token);
            return;
        }

        _ended = false;
        _serverAddress = addr;
        _playerToken = token ?? "";
        if (SessionServices.setReconnecting is { } mark)
        {
            SessionServices.Safely(() => mark(true), "marking the reconnect");
        }

        StartCoroutine(ConnectAndEnter(addr, _playerToken));
    }

    /// <summary>Stores the validated token (sign-in road), keeps address and token in the player, calls <see cref="onSuccess"/> and closes.</summary>
    public override void OnSuccess()
    {
        if (__Hotfix_OnSuccess is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (!Begin())
        {
            return;
        }

        if (validModel is { } model)
        {
            StoredToken.Save(model.token);
            if (Player.current is { } player)
            {
                player.serverAddress = model.address;
                player.token = model.token;
            }
        }

        if (onSuccess is { } done)
        {
            SessionServices.Safely(done, "the sign-in success callback");
        }

        EndReconnecting();
        view.Close(fade: false);
    }

    /// <summary>Runs the base's failure step, calls <see cref="onFail"/> and closes.</summary>
    public override void OnFailed(string? err)
    {
        if (__Hotfix_OnFailed is { } p)
        {
            p.Invoke(this, err);
            return;
        }

        if (!Begin())
        {
            return;
        }

        base.OnFailed(showErrorMsg ? err : null);
        Log.Error("ConnectionHelper:OnFailed");
        if (onFail is { } fail)
        {
            SessionServices.Safely(fail, "the sign-in failure callback");
        }

        EndReconnecting();
        view.Close(fade: false);
    }

    private static void EndReconnecting()
    {
        if (SessionServices.setReconnecting is { } mark)
        {
            SessionServices.Safely(() => mark(false), "clearing the reconnect mark");
        }
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));

    private static JsonObject EntryBody(string token) => new()
    {
        ["token"] = token,
        ["wx_serial"] = DeviceInfo.deviceUniqueIdentifier,
        ["device_name"] = DeviceInfo.deviceName,
        ["device_model"] = DeviceInfo.deviceModel,
        ["device_type"] = (int)DeviceInfo.deviceType,
        ["os"] = SessionServices.operatingSystem(),
    };

    // One end per road: a second end (a patched step, a late routine) must not call back again.
    private bool Begin()
    {
        if (_ended)
        {
            return false;
        }

        _ended = true;
        return true;
    }

    private IEnumerator SignInRoad(string url, string token)
    {
        validModel = null;
        yield return new WaitForSeconds(validationDelay);
        yield return StartCoroutine(ValidationPost(url, token));
        while (validModel is null)
        {
            yield return new WaitForSeconds(0.1f);
        }

        if (validModel.isOk)
        {
            yield return StartCoroutine(ConnectAndEnter(validModel.address, validModel.token));
        }
        else
        {
            OnFailed(null);
        }
    }

    private IEnumerator ValidationPost(string url, string token)
    {
        msg = ValidatingText;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && !IsLoopback(uri)))
        {
            Log.Warning("[ConnectionHelper]the validation address is neither https nor loopback: the token travels unprotected");
        }

        var form = new WebForm()
            .AddField("token", token ?? "")
            .AddField("platform", SessionServices.platform())
            .AddField("promoter", SessionServices.promoter())
            .AddField("channel", SessionServices.channel())
            .AddField("language", SessionServices.currentLanguage())
            .AddField("systemLanguage", SessionServices.systemLanguage())
            .AddField("os", SessionServices.operatingSystem());
        using var request = Corvanta.Engine.WebRequest.Post(url ?? "", form);
        request.Send();
        yield return request;

        ValidUserModel model;
        if (request.error.Length > 0)
        {
            Log.Error("[ConnectionHelper]validation post failed: " + request.error);
            model = new ValidUserModel(ValidUserModel.CODE_WWW_ERROR, request.error);
        }
        else
        {
            model = ValidUserModel.FromBody(request.text);
        }

        validModel = model;
    }

    private IEnumerator ConnectAndEnter(ServerAddress address, string token)
    {
        msg = ConnectingText;
        var conn = SessionServices.connection();
        if (conn is null || !conn)
        {
            Log.Error("[ConnectionHelper]there is no connection to enter with");
            OnFailed(ConnectFailedText);
            yield break;
        }

        if (conn.connState is ConnectionState.Connected or ConnectionState.Connecting)
        {
            conn.Disconnect();
        }

        conn.SetAddress(address);
        conn.Connect("");

        // Until the unread handler is subscribed, unread pushes that arrive right after the handshake are kept here.
        var player = Player.current;
        ServerPushReceiver? early = null;
        if (player is not null && !conn.HasNotify(Player.UnreadRoute, player.unreadMsgReceiver))
        {
            early = conn.GetNotifyReceiver(Player.UnreadRoute);
        }

        var req = conn.Request(EntryRoute, EntryBody(token));
        entering = true;
        try
        {
            // The connection bounds the socket open and the handshake and fails the request when either runs out;
            // once the request has left with the handshake, its reply gets the same bound. A server that takes the
            // handshake and then says nothing must not hold the overlay for ever.
            double? sentAt = null;
            while (!req.isDone)
            {
                var now = Time.realtimeSinceStartupAsDouble;
                if (sentAt is null && conn.IsConnected)
                {
                    sentAt = now;
                }

                if (sentAt is { } left && now - left > EntryReplySeconds)
                {
                    var why = string.Create(CultureInfo.InvariantCulture, $"no reply to {EntryRoute} within {EntryReplySeconds} s");
                    Log.Error("[ConnectionHelper]" + why + "; the entry is given up");
                    req.SetError(why, 500);
                    conn.Disconnect();
                    break;
                }

                yield return null;
            }
        }
        finally
        {
            entering = false;
        }

        try
        {
            if (!req.isOk)
            {
                // The reason is the server's (an expired session token after a server restart, say): say it.
                Log.Error(string.Create(CultureInfo.InvariantCulture, $"[ConnectionHelper]the entry failed: code {req.code} \"{req.error}\""));
                OnFailed(string.IsNullOrEmpty(req.error) ? ConnectFailedText : req.error);
                yield break;
            }

            var data = req.jsonObj;
            if (data?["player"] is not JsonObject playerData)
            {
                Log.Error("[ConnectionHelper]the entry reply has no \"player\" object");
                OnFailed(ConnectFailedText);
                yield break;
            }

            player = Player.current;
            if (player is null)
            {
                Log.Error("[ConnectionHelper]there is no player to fill");
                OnFailed(ConnectFailedText);
                yield break;
            }

            if (Log.IsEnabled(LogLevel.Debug))
            {
                Log.Debug("Request connector.entryHandler.entry:" + SessionLog.Masked(data));
            }

            var reply = new JsonModel(data);
            if (!reply.HasKey("sessionId"))
            {
                Log.Warning("[ConnectionHelper]the entry reply has no \"sessionId\"; 0 is used");
            }

            conn.sessionId = reply.GetInt("sessionId", 0);
            player.Init(playerData);
            if (reply.GetObject("setting") is null)
            {
                Log.Warning("[ConnectionHelper]the entry reply has no \"setting\" object; the defaults are used");
            }

            player.InitSetting(reply.GetObject("setting"));
            if (reply.GetObject("roomEndData") is { } roomEnd)
            {
                player.InitRoomEndData(roomEnd);
            }
            else
            {
                player.ClearRoomEndData();
            }

            if (!conn.HasNotify(Player.UnreadRoute, player.unreadMsgReceiver))
            {
                conn.AddNotify(Player.UnreadRoute, player.unreadMsgReceiver);
                while (early is not null && early.queue.TryDequeue(out var unread))
                {
                    var item = unread;
                    SessionServices.Safely(() => player.unreadMsgReceiver(item), "an early unread push");
                }
            }

            ReportAccount(player);
            if (SessionServices.fireEvent is { } fire)
            {
                var evt = PlayerEntryEventArgs.Create(player);
                SessionServices.Safely(() => fire(this, evt), "the player-entry event");
            }

            OnSuccess();
        }
        finally
        {
            early?.StopListen();
        }
    }

    private static void ReportAccount(Player player)
    {
        if (SessionServices.setAnalyticsAccount is not { } report)
        {
            return;
        }

        var server = SessionServices.serverId().ToString(CultureInfo.InvariantCulture);
        var account = new AnalyticsAccount(
            server + player.pid.ToString(CultureInfo.InvariantCulture),
            player.Name == "guest" ? AnalyticsAccountType.Anonymous : AnalyticsAccountType.Registered,
            player.gender switch
            {
                1 => AnalyticsGender.Male,
                2 => AnalyticsGender.Female,
                _ => AnalyticsGender.Unknown,
            },
            server);
        SessionServices.Safely(() => report(account), "the analytics account");
    }

    /// <summary>The validation reply: code, error text, game server address and session token.</summary>
    public sealed class ValidUserModel : JsonModel
    {
        /// <summary>Token valid; address and session token present.</summary>
        public const int CODE_SUCCESS = 200;

        /// <summary>The HTTP post itself failed.</summary>
        public const int CODE_WWW_ERROR = 300;

        /// <summary>The reply was not usable (not a JSON object, or no game server address).</summary>
        public const int CODE_RESPONSE_PARSE_ERROR = 400;

        /// <summary>Server code: no account for this phone.</summary>
        public const int CODE_NOT_EXISTS_PHONE = 1002;

        /// <summary>Server code: wrong password.</summary>
        public const int CODE_PASSWORD_ERROR = 1004;

        /// <summary>Server code: the token is not valid.</summary>
        public const int CODE_INVALID_TOKEN = 2001;

        /// <summary>The text of an unusable reply.</summary>
        public const string ParseErrorText = "服务器异常，请稍候再试。";

        /// <summary>Reads a validation reply object.</summary>
        public ValidUserModel(JsonObject? obj)
            : base(obj)
        {
            code = GetInt("code", 0);
            if (code == CODE_SUCCESS)
            {
                isOk = true;
                address = new ServerAddress(GetString("host"), GetInt("port", 0));
                token = GetString("token");
            }
            else
            {
                error = GetString("error");
            }
        }

        /// <summary>A locally made result (transport or parse failure).</summary>
        public ValidUserModel(int code, string error)
        {
            this.code = code;
            this.error = error;
        }

        /// <summary>Result code.</summary>
        public int code;

        /// <summary>Error text of a failure.</summary>
        public string error = "";

        /// <summary>The game server.</summary>
        public ServerAddress address;

        /// <summary>The session token for the game server.</summary>
        public string token = "";

        /// <summary>Whether the token was accepted with a usable address.</summary>
        public bool isOk;

        /// <summary>The model of a reply body: a JSON object, or a code 400 result for anything else or for a success without a usable address.</summary>
        public static ValidUserModel FromBody(string body)
        {
            JsonObject? obj = null;
            try
            {
                obj = JsonNode.Parse(body) as JsonObject;
            }
            catch (JsonException)
            {
            }

            if (obj is null)
            {
                Log.Error("[ConnectionHelper]the validation reply is not a JSON object");
                return new ValidUserModel(CODE_RESPONSE_PARSE_ERROR, ParseErrorText);
            }

            var model = new ValidUserModel(obj);
            if (model.isOk && (string.IsNullOrWhiteSpace(model.address.host) || model.address.port is < 1 or > 65535))
            {
                Log.Error("[ConnectionHelper]the validation reply has no usable game server address");
                return new ValidUserModel(CODE_RESPONSE_PARSE_ERROR, ParseErrorText);
            }

            return model;
        }
    }
}
