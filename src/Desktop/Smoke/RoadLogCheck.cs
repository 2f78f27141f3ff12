using Corvanta.Engine;

namespace Corvanta.Desktop;

/// <summary>
/// Collects the error-level lines of a main-road run. The game writes a handful of plain traces at error
/// level on purpose; those are recognised by an explicit list of prefixes, and every other error line counts
/// as a failure.
/// </summary>
internal sealed class RoadLogCheck : ILogSink
{
    /// <summary>Error-level lines the program writes as traces on the way to the lobby and while views open.</summary>
    public static readonly IReadOnlyList<string> KnownTracePrefixes =
    [
        "Player Awake",
        "Fixing = True-->",
        "------loadLua:",
        "uiBase.path.Length:",
        "Init Player Data:",
        "vip_mwar:",
        "=======ChangePlayerCoin",
        "==========betIdx:",
        "========selfGetBet:======",
        "-----------显示结果：",
        "=============PlayBGMByType:",
        "[NetworkConnection]OnDestroy",
        "=========CreateGameView:",
        "preLoadUISprite = ",
        "Assets/Corvanta/UI/UIForms/Fish/Sprite/",
        "CancelEffect========",
        "ExecutCmdFunc no execution for ",
        "can not create fish id is ",
        "GetSplineInfo error: ",
        "<----CreateLevelUp---->",
        "获取不了Sprite：",
        "================Path 路径错误:",
        "OnMakePhotoDone:",
        "upload path:",
        "=============result:",
        "_screencapture ",
        "------url:",
        "=====================AllUIActivity:",
        "Player.current.title.id:",
        "_StartBattle",
        "checkTry Gun ",
        "==================player.playerHandler.bankruptAsk",
        "==============OnVipCardClick",
        "==============isStartWar",
        "=====OnRoomCreateBtnClick:",
        "{\"vip\":",
        "{\"type\":",
        "BattleController.mBattleType = ",
        "ShowPrizeView json = ",
        "===========EnterRoom  data:",
        "===========EnterRoom  notifyReceiver:",
        "==========data:",
        "RoomPlayerModel pos:",
        "=============OnRecycle DeskView",
        "__________________________________________OnConnected_",
        "roomId:",
        "_desk_id:",
        "回放",
    ];

    private readonly object _gate = new();
    private readonly List<string> _failures = [];
    private int _traces;

    /// <summary>Error lines that are not known traces, in the order they came.</summary>
    public IReadOnlyList<string> Failures
    {
        get
        {
            lock (_gate)
            {
                return [.. _failures];
            }
        }
    }

    /// <summary>How many known traces were seen.</summary>
    public int Traces => Volatile.Read(ref _traces);

    /// <summary>True when <paramref name="message"/> is one of the program's deliberate error-level traces.</summary>
    public static bool IsKnownTrace(string message)
    {
        foreach (var prefix in KnownTracePrefixes)
        {
            if (message.StartsWith(prefix, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <inheritdoc />
    public void Write(LogLevel level, string message, Exception? exception)
    {
        if (level != LogLevel.Error)
        {
            return;
        }

        // A trace that carries an exception is a real failure dressed as a trace.
        if (exception == null && IsKnownTrace(message))
        {
            Interlocked.Increment(ref _traces);
            return;
        }

        lock (_gate)
        {
            _failures.Add(exception == null ? message : message + ": " + exception.GetType().Name + ": " + exception.Message);
        }
    }
}
