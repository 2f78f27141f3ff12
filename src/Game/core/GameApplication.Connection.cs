using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>The connection watchdog, the reconnect and the ping of the application component.</summary>
public sealed partial class GameApplication
{
    /// <summary>Set by the hot-fix module to run in place of <c>saveCurrentInterent</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_saveCurrentInterent;
    public static HotfixPatch? __Hotfix_setReconnectioning;
    public static HotfixPatch? __Hotfix_OnConnectionConnected;
    public static HotfixPatch? __Hotfix_OnNetworkConnectionDisconnect;
    public static HotfixPatch? __Hotfix_OnNetworkReconnectError;
    public static HotfixPatch? __Hotfix__TryRecnnect;

    /// <summary>Path of the reconnect overlay.</summary>
    public const string ReconnectPanelPath = "Public/ReconnectPanel";

    /// <summary>The route the heartbeat request is sent to.</summary>
    public const string PingRoute = "connector.pingHandler.ping";

    /// <summary>Frames after start during which a silently lost connection is not yet chased.</summary>
    public const int SilentLossGraceFrames = 18000;

    /// <summary>No network for more than this many seconds gives up; a reconnect running longer is abandoned.</summary>
    public const int GiveUpSeconds = 10;

    /// <summary>No network for more than 10 s: the next check returns to sign-in.</summary>
    public bool isConnectError;

    /// <summary>The network is or was missing, or changed: the next check with network reconnects.</summary>
    public bool isNotReachable;

    /// <summary>A reconnect is running.</summary>
    public bool reconnectioning;

    /// <summary>Unix seconds when the watchdog first saw the network missing; -1 when no outage clock runs.</summary>
    public int isNotReachableTime = -1;

    /// <summary>Unix seconds when the running reconnect began; -1 when none runs.</summary>
    public int reconnectioningTime = -1;

    /// <summary>The mahjong controller found at the last give-up.</summary>
    public GameController? mjController;

    /// <summary>The network type noted last.</summary>
    public NetworkReachability internetReachability;

    /// <summary>Seconds between two watchdog checks.</summary>
    public float interval = 1.5f;

    /// <summary>Game time of the last watchdog check.</summary>
    public float lastInvokeTime;

    /// <summary>Game time of the last ping.</summary>
    public float lastInvokeTime1;

    /// <summary>The IPv4 address noted last.</summary>
    public string ipAddress = "";

    /// <summary>The reconnect overlay, once created.</summary>
    public ConnectionHelper? connectionHelper;

    /// <summary>The reconnect overlay has been asked for and is not yet created.</summary>
    public bool createdConnectHelp;

    private bool _pingInFlight;
    private bool _reconnectWhenCreated;

    // C# events cannot be asked how often a handler is in them; these count our own registrations so that a
    // removal takes every one of them.
    private int _disconnectSubscriptions;
    private int _reconnectErrorSubscriptions;

    /// <summary>Milliseconds of a monotonic clock; the ping is timed with it (tests drive their own).</summary>
    public static Func<double> pingClock { get; set; } = static () => Stopwatch.GetElapsedTime(0).TotalMilliseconds;

    /// <summary>Notes the current network type and IPv4 address.</summary>
    public void saveCurrentInterent()
    {
        if (__Hotfix_saveCurrentInterent is { } p)
        {
            p.Invoke(this);
            return;
        }

        internetReachability = NetworkInformation.current.reachability;
        ipAddress = CurrentIPv4();
    }

    /// <summary>Marks a reconnect as running (with its start time) or not.</summary>
    public void setReconnectioning(bool isTrue)
    {
        if (__Hotfix_setReconnectioning is { } p)
        {
            p.Invoke(this, isTrue);
            return;
        }

        reconnectioning = isTrue;
        reconnectioningTime = isTrue ? (int)Util.now() : -1;
    }

    /// <summary>The connection is up: the reconnect is over and drops are watched again.</summary>
    public void OnConnectionConnected()
    {
        if (__Hotfix_OnConnectionConnected is { } p)
        {
            p.Invoke(this);
            return;
        }

        Log.Info("=============连接成功");

        // A reconnect is over when its entry has been answered (the overlay then clears the mark), not at the
        // handshake: until then the 10 s give-up stays armed.
        if (!(connectionHelper is { } helper && helper && helper.entering))
        {
            setReconnectioning(false);
        }

        isNotReachable = false;
        if (connection != null)
        {
            connection.onDisconnected += OnNetworkConnectionDisconnect;
            _disconnectSubscriptions++;
        }
    }

    /// <summary>The connection dropped (or the watchdog says so): reconnect when signed in and online.</summary>
    public void OnNetworkConnectionDisconnect()
    {
        if (__Hotfix_OnNetworkConnectionDisconnect is { } p)
        {
            p.Invoke(this);
            return;
        }

        setReconnectioning(false);
        if (connection != null)
        {
            for (; _disconnectSubscriptions > 0; _disconnectSubscriptions--)
            {
                connection.onDisconnected -= OnNetworkConnectionDisconnect;
            }

            connection.onReconnectErr += OnNetworkReconnectError;
            connection.onReconnectTimeOut += OnNetworkReconnectError;
            _reconnectErrorSubscriptions++;
        }

        var reachable = NetworkInformation.current.reachability != NetworkReachability.NotReachable;
        if (player != null && player.pid > 0 && reachable)
        {
            Log.Info("修改为登陆状态才进行重连===============");
            setReconnectioning(true);
            saveCurrentInterent();
            StartCoroutine(_TryReconnectNetwork());
        }
        else if (!reachable)
        {
            isNotReachable = true;
        }
    }

    /// <summary>The reconnect failed: alert, and on confirmation back to sign-in.</summary>
    public void OnNetworkReconnectError()
    {
        if (__Hotfix_OnNetworkReconnectError is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (connection != null)
        {
            for (; _reconnectErrorSubscriptions > 0; _reconnectErrorSubscriptions--)
            {
                connection.onReconnectErr -= OnNetworkReconnectError;
                connection.onReconnectTimeOut -= OnNetworkReconnectError;
            }
        }

        setReconnectioning(false);
        ShowNetworkAlert(() =>
        {
            connection?.Disconnect();
            DropConnectionHelper();
            activityManager?.SwitchLoginActivity();
        });
    }

    /// <summary>
    /// What a successful reconnect leads to: the mahjong desk resumes, a card table gets its reconnect call,
    /// the lobby stays, and a battle (or a stale sign-in) goes back to sign-in.
    /// </summary>
    public void _TryRecnnect()
    {
        if (__Hotfix__TryRecnnect is { } p)
        {
            p.Invoke(this);
            return;
        }

        var pid = player?.pid ?? 0;
        var mwid = player?.mwid ?? 0;
        var sport = player?.hasSport() ?? false;
        if (Corvanta.Engine.Object.FindFirst<DeskView>() is IConnectionListener desk)
        {
            if (pid < 0 || (mwid < 1 && !sport))
            {
                activityManager?.SwitchLoginActivity();
            }
            else
            {
                desk.OnConnected();
            }

            DropConnectionHelper();
            return;
        }

        if (pid < 1 || mwid > 0 || sport)
        {
            activityManager?.SwitchLoginActivity();
            DropConnectionHelper();
            return;
        }

        if (activityManager?.CurrentName() == "Ombrel.ProcedureFish" || Corvanta.Engine.Object.FindFirst<MainView>() == null)
        {
            activityManager?.SwitchLoginActivity();
        }
        else if (Corvanta.Engine.Object.FindFirst<NiuniuView>() is { } niuniu)
        {
            niuniu.onReconnect();
        }
        else if (Corvanta.Engine.Object.FindFirst<CaribbeanView>() is { } banker)
        {
            banker.onReconnect();
        }
        else if (Corvanta.Engine.Object.FindFirst<CashOutView>() is { } fruit)
        {
            fruit.onReconnect();
        }
        else
        {
            DropConnectionHelper();
        }
    }

    private static string CurrentIPv4()
    {
        var list = NetworkInformation.current.GetUnicastAddresses(AddressFamily.InterNetwork);
        return list.Count > 0 ? list[0].ToString() : string.Empty;
    }

    private IEnumerator _TryReconnectNetwork()
    {
        yield return new WaitForSeconds(1f);
        if (connectionHelper)
        {
            ReconnectWith(connectionHelper!);
            yield break;
        }

        if (createdConnectHelp)
        {
            // The overlay is on its way: its creation callback runs this reconnect.
            _reconnectWhenCreated = true;
            yield break;
        }

        _reconnectWhenCreated = true;
        OpenReconnectPanel();
    }

    private void OpenReconnectPanel()
    {
        createdConnectHelp = true;
        if (uiManager == null)
        {
            Log.Error("[GameApplication]no view manager: the reconnect overlay cannot open");
            createdConnectHelp = false;
            return;
        }

        uiManager.CreateView<ConnectionHelper>(ReconnectPanelPath, null, go =>
        {
            createdConnectHelp = false;
            connectionHelper = go != null ? go.GetComponent<ConnectionHelper>() : null;
            if (connectionHelper == null)
            {
                Log.Error("[GameApplication]the reconnect overlay has no ConnectionHelper");
                _reconnectWhenCreated = false;
                return;
            }

            if (_reconnectWhenCreated)
            {
                ReconnectWith(connectionHelper);
            }
        });
    }

    private void ReconnectWith(ConnectionHelper helper)
    {
        _reconnectWhenCreated = false;
        Log.Info("进行重连===============_TryRecnnect");
        helper.gameObject.SetActive(true);
        helper.showErrorMsg = true;
        helper.onFail = OnNetworkReconnectError;
        helper.onSuccess = _TryRecnnect;
        if (player == null)
        {
            Log.Error("[GameApplication]no player: nothing to reconnect");
            return;
        }

        helper.Connect(player.serverAddress, player.token);
    }

    private void DropConnectionHelper()
    {
        if (connectionHelper)
        {
            Corvanta.Engine.Object.Destroy(connectionHelper!.gameObject);
        }

        connectionHelper = null;
    }

    private void ShowNetworkAlert(Action? onConfirm)
    {
        var title = LocalizationExtension.GetString("Public.tipsTitle");
        var text = LocalizationExtension.GetString("Public.notworkError");
        if (uiManager == null)
        {
            Log.Error("[GameApplication]" + title + ": " + text + " (no view manager to show it)");
            onConfirm?.Invoke();
            return;
        }

        uiManager.Alert(title, text, () => onConfirm?.Invoke(), closeOnClickButton: false);
    }

    private void UpdatePing()
    {
        var interval = connection?.PingInterval ?? 0;
        if (interval <= 0 || Time.time - lastInvokeTime1 <= interval)
        {
            return;
        }

        lastInvokeTime1 = Time.time;
        if (!_pingInFlight)
        {
            StartCoroutine(PingRoutine());
        }
    }

    private IEnumerator PingRoutine()
    {
        if (isConnectError || isNotReachable || connection == null)
        {
            yield break;
        }

        _pingInFlight = true;
        try
        {
            var started = pingClock();
            var request = connection.Request(PingRoute, new JsonObject { ["t"] = new JsonArray(lastPing) });
            yield return connection.WaitResponse(request);
            if (request.code != 200)
            {
                yield break;
            }

            var elapsed = pingClock() - started;
            if (elapsed > 0)
            {
                lastPing = (int)Math.Round(elapsed, MidpointRounding.ToEven);
                SignalStrength = lastPing <= 200 ? 4 : lastPing <= 500 ? 3 : lastPing <= 1000 ? 2 : 1;
            }
        }
        finally
        {
            _pingInFlight = false;
        }
    }

    private void UpdateWatchdog()
    {
        if (connection == null || player == null)
        {
            return;
        }

        if (!(Time.time - lastInvokeTime > interval) || player.pid <= 0)
        {
            return;
        }

        lastInvokeTime = Time.time;
        var now = Util.now();
        if (isConnectError)
        {
            Log.Info("================退出到登录界面 isConnectError");
            if (!mjController)
            {
                mjController = Corvanta.Engine.Object.FindFirst<GameController>();
                mjController?.DoLuaAction("{\"type\":\"failconnect\"}");
            }

            isConnectError = false;
            setReconnectioning(false);
            connection.Disconnect();
            player.clear();
            activityManager?.SwitchLoginActivity();
            ShowNetworkAlert(null);
            return;
        }

        if (reconnectioning)
        {
            Log.Info("================正在连接，啥都不干");
            if (reconnectioningTime > 0 && now - reconnectioningTime > GiveUpSeconds)
            {
                Log.Info("================正在连接，啥都不干====10秒没连上，回首页");
                connection.Disconnect();
                player.clear();
                activityManager?.SwitchLoginActivity();
            }

            return;
        }

        var reach = NetworkInformation.current.reachability;
        if (reach != NetworkReachability.NotReachable)
        {
            if (reach == internetReachability && CurrentIPv4() == ipAddress)
            {
                if (!isNotReachable && (connection.IsConnected || Time.frameCount < SilentLossGraceFrames))
                {
                    return;
                }

                Log.Info("==============================重新连接");
                saveCurrentInterent();
                isNotReachable = false;
                connection.Disconnect();
                OnNetworkConnectionDisconnect();
            }
            else
            {
                Log.Info("-----------------切换了网络");
                saveCurrentInterent();
                isNotReachable = true;
            }

            return;
        }

        Log.Info("-----------------断网了");
        if (!isNotReachable)
        {
            isNotReachableTime = (int)now;
        }

        isNotReachable = true;
        if (isNotReachableTime > 0 && now - isNotReachableTime > GiveUpSeconds)
        {
            isConnectError = true;
            isNotReachableTime = -1;
        }

        if (!connectionHelper && !createdConnectHelp)
        {
            Log.Info("===+ReconnectPanel++++");
            OpenReconnectPanel();
        }
    }
}
