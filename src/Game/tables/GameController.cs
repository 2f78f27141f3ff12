using System.Collections;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The mahjong table controller, a form component beside the desk view. It owns the room model and the room's push
/// receiver, feeds one "mwar.cmd" command per frame to the desk script once the init sequence has run, and is the
/// one door by which text actions reach that script.
/// </summary>
public sealed class GameController : UGuiForm
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <see cref="Start"/>.</summary>
    public static HotfixPatch? __Hotfix_Start;

    /// <summary>Hot-fix slot of <see cref="OnOpen"/>.</summary>
    public static HotfixPatch? __Hotfix_OnOpen;

    /// <summary>Hot-fix slot of <see cref="OnApplicationPause"/>.</summary>
    public static HotfixPatch? __Hotfix_OnApplicationPause;

    /// <summary>Hot-fix slot of <see cref="LateUpdate"/>.</summary>
    public static HotfixPatch? __Hotfix_LateUpdate;

    /// <summary>Hot-fix slot of <see cref="DoLuaAction"/>.</summary>
    public static HotfixPatch? __Hotfix_DoLuaAction;

    /// <summary>Hot-fix slot of <see cref="Init"/>.</summary>
    public static HotfixPatch? __Hotfix_Init;

    /// <summary>Hot-fix slot of <see cref="ReplayInit"/>.</summary>
    public static HotfixPatch? __Hotfix_ReplayInit;

    /// <summary>Hot-fix slot of <see cref="Reset"/>.</summary>
    public static HotfixPatch? __Hotfix_Reset;

    /// <summary>Hot-fix slot of <see cref="ClearReceiver"/>.</summary>
    public static HotfixPatch? __Hotfix_ClearReceiver;

    /// <summary>Hot-fix slot of <see cref="NotifyServerIsReady"/>.</summary>
    public static HotfixPatch? __Hotfix_NotifyServerIsReady;

    /// <summary>Hot-fix slot of <see cref="OnInit"/>.</summary>
    public static HotfixPatch? __Hotfix_OnInit;

    /// <summary>Hot-fix slot of <see cref="getPlayer"/>.</summary>
    public static HotfixPatch? __Hotfix_getPlayer;

    /// <summary>Hot-fix slot of <see cref="isCurrentPlayer"/>.</summary>
    public static HotfixPatch? __Hotfix_isCurrentPlayer;

    /// <summary>Hot-fix slot of the first <see cref="IsCurrentPlayer(int)"/> overload.</summary>
    public static HotfixPatch? __Hotfix_IsCurrentPlayer_0;

    /// <summary>Hot-fix slot of the second <see cref="IsCurrentPlayer(RoomModel.RoomPlayerModel)"/> overload.</summary>
    public static HotfixPatch? __Hotfix_IsCurrentPlayer_1;

    /// <summary>The route of the ready request.</summary>
    public const string ReadyRoute = "game.deskHandler.ready";

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public GameController()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>The desk script's binding; looked up at first use and kept.</summary>
    public LuaScript? luaScript;

    /// <summary>True once the init sequence has run; the pump waits for it.</summary>
    public bool inited;

    /// <summary>False after <see cref="Reset"/>; otherwise the script's own.</summary>
    public bool gameStarted;

    /// <summary>The own player id, taken when the form opens.</summary>
    public int pid;

    /// <summary>Every command handed to the dispatch (player lists aside), oldest first; the script may drain it.</summary>
    public Queue<MajiangCmd.Cmd> gameCmdQueue = new();

    private ServerPushReceiver? _cmdReceiver;

    /// <summary>The room being played; null before entry and during a replay.</summary>
    public RoomModel? roomInfo { get; private set; }

    /// <summary>The whole entry data when it describes a game in progress.</summary>
    public JsonModel? gameInfo { get; set; }

    /// <summary>The whole entry data of the last entry.</summary>
    public JsonModel? roomInfoJsonStr { get; set; }

    /// <summary>Whether a push receiver is held (the receiver itself is not for scripts).</summary>
    internal ServerPushReceiver? cmdReceiver => _cmdReceiver;

    /// <summary>The room model's player of the own id; null without a room or when absent.</summary>
    public RoomModel.RoomPlayerModel? currentPlayer => roomInfo?.getPlayer(pid);

    /// <summary>A patch point; the table needs nothing at start (the desk's own start binds the script).</summary>
    protected override void Start()
    {
        if (__Hotfix_Start is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>Records the own player id.</summary>
    protected override void OnOpen(object? userData)
    {
        if (__Hotfix_OnOpen is { } p)
        {
            p.Invoke(this, userData);
            return;
        }

        if (Player.current is { } player)
        {
            pid = player.pid;
        }
    }

    /// <summary>The desk passes its own open on, since the framework tells one form logic per object.</summary>
    internal void OpenedWithDesk(object? userData) => OnOpen(userData);

    /// <summary>A patch point.</summary>
    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (__Hotfix_OnApplicationPause is { } p)
        {
            p.Invoke(this, pauseStatus);
        }
    }

    /// <summary>The command pump: after the frame's other work, one queued command to the script.</summary>
    protected override void LateUpdate()
    {
        if (__Hotfix_LateUpdate is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (!inited || _cmdReceiver is not { } receiver || receiver.queue.Count == 0)
        {
            return;
        }

        luaScript ??= GetComponent<LuaScript>();
        if (luaScript == null || !luaScript.loaded)
        {
            return;
        }

        var payload = receiver.queue.Dequeue();
        if (payload is null || !payload.ContainsKey("type"))
        {
            Log.Warning("[GameController]dropping a room command without \"type\"");
            return;
        }

        var cmd = MajiangCmd.Parse(payload);
        if (cmd.mwid >= 1 && cmd.mwid != (roomInfo?.roomId ?? 0))
        {
            return;
        }

        if (cmd is MajiangCmd.CmdPlayer players)
        {
            OnPlayers(players);
        }
        else
        {
            Dispatch(cmd);
        }
    }

    /// <summary>Hands <paramref name="act"/> (a word or JSON text) to the desk script.</summary>
    public new void DoLuaAction(string act)
    {
        if (__Hotfix_DoLuaAction is { } p)
        {
            p.Invoke(this, act);
            return;
        }

        luaScript ??= GetComponent<LuaScript>();
        if (luaScript == null)
        {
            Log.Error("DoLuaAction error");
            return;
        }

        luaScript.DoAction(act);
    }

    /// <summary>Takes a room, its game in progress, its receiver and the entry data, and runs the init sequence.</summary>
    public void Init(RoomModel? info, JsonModel? gameInfo, ServerPushReceiver? receiver, JsonModel? data)
    {
        if (__Hotfix_Init is { } p)
        {
            p.Invoke(this, info, gameInfo, receiver, data);
            return;
        }

        roomInfo = info;
        ReplaceReceiver(receiver);
        roomInfoJsonStr = data;
        this.gameInfo = gameInfo;
        StartCoroutine(InitSequence());
        OnInit();
    }

    /// <summary>Plays a replay: no room, no receiver, no game in progress.</summary>
    public void ReplayInit(string replay)
    {
        if (__Hotfix_ReplayInit is { } p)
        {
            p.Invoke(this, replay);
            return;
        }

        roomInfo = null;
        ReplaceReceiver(null);
        gameInfo = null;
        DoLuaAction(new JsonObject { ["type"] = "replay", ["data"] = replay }.ToJsonString());
    }

    /// <summary>Leaves the room state: the script clears, the pump stops and the receiver is let go.</summary>
    public void Reset()
    {
        if (__Hotfix_Reset is { } p)
        {
            p.Invoke(this);
            return;
        }

        DoLuaAction("clear");
        inited = false;
        gameStarted = false;
        roomInfo = null;
        gameInfo = null;
        ClearReceiver();
    }

    /// <summary>Stops and forgets the push receiver.</summary>
    public void ClearReceiver()
    {
        if (__Hotfix_ClearReceiver is { } p)
        {
            p.Invoke(this);
            return;
        }

        _cmdReceiver?.StopListen();
        _cmdReceiver = null;
    }

    /// <summary>Tells the server the player is ready; the reply is not read.</summary>
    public void NotifyServerIsReady()
    {
        if (__Hotfix_NotifyServerIsReady is { } p)
        {
            p.Invoke(this);
            return;
        }

        (connection ?? GameApplication.instance?.connection)?.Request(ReadyRoute, null);
    }

    /// <summary>A patch point run at the end of <see cref="Init"/>.</summary>
    public void OnInit()
    {
        if (__Hotfix_OnInit is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>The room model's player of that id; null without a room.</summary>
    public RoomModel.RoomPlayerModel? getPlayer(int playerId)
    {
        if (__Hotfix_getPlayer is { } p)
        {
            return p.Invoke<RoomModel.RoomPlayerModel?>(this, playerId);
        }

        return roomInfo?.getPlayer(playerId);
    }

    /// <summary>Whether the own player is in the room and has that id.</summary>
    public bool isCurrentPlayer(int playerId)
    {
        if (__Hotfix_isCurrentPlayer is { } p)
        {
            return p.Invoke<bool>(this, playerId);
        }

        return currentPlayer is { } me && me.pid == playerId;
    }

    /// <summary>Whether the own player is in the room and has that id.</summary>
    public bool IsCurrentPlayer(int playerId)
    {
        if (__Hotfix_IsCurrentPlayer_0 is { } p)
        {
            return p.Invoke<bool>(this, playerId);
        }

        return currentPlayer is { } me && me.pid == playerId;
    }

    /// <summary>Whether <paramref name="player"/> is the own player.</summary>
    public bool IsCurrentPlayer(RoomModel.RoomPlayerModel? player)
    {
        if (__Hotfix_IsCurrentPlayer_1 is { } p)
        {
            return p.Invoke<bool>(this, player);
        }

        return player is not null && currentPlayer is { } me && me.pid == player.pid;
    }

    private IEnumerator InitSequence()
    {
        DoLuaAction("init");
        if (gameInfo is { } game)
        {
            DoLuaAction(new JsonObject { ["type"] = "reconnect", ["data"] = game.json.DeepClone() }.ToJsonString());
            inited = true;
        }
        else
        {
            inited = true;
            DoLuaAction("ready");
        }

        yield return null;
    }

    // A replaced receiver is stopped: left listening it would keep queuing the old room's pushes nobody reads.
    private void ReplaceReceiver(ServerPushReceiver? receiver)
    {
        if (_cmdReceiver is { } old && !ReferenceEquals(old, receiver))
        {
            old.StopListen();
        }

        _cmdReceiver = receiver;
    }

    private void Dispatch(MajiangCmd.Cmd cmd)
    {
        gameCmdQueue.Enqueue(cmd);
        DoLuaAction(cmd.type == MajiangCmd.CmdID.init ? "clear" : cmd.jsonStr);
    }

    private void OnPlayers(MajiangCmd.CmdPlayer cmd)
    {
        if (cmd.plist.Count == 0)
        {
            return;
        }

        // Checked as a whole first, so a broken list touches no player.
        if (cmd.plist.Any(e => e is not JsonObject))
        {
            Log.Error("[GameController]dropping a player list with an element that is not an object: " + cmd.plist.ToJsonString());
            return;
        }

        foreach (var element in cmd.plist)
        {
            var obj = (JsonObject)element!;
            if (roomInfo?.getPlayer(JsonModel.ToInt(obj["pid"], 0)) is { } player)
            {
                player.UpdateData(obj.DeepClone().AsObject());
            }
        }

        DoLuaAction(new JsonObject { ["type"] = "plist", ["plist"] = cmd.plist.DeepClone() }.ToJsonString());
    }
}
