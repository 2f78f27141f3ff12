using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The room-entry overlay ("Public/RoomLoadingPanel"): shown over everything while one room request runs. On success
/// it subscribes the room's "mwar.cmd" pushes with a receiver of its own and hands the reply and the receiver over
/// as a <see cref="RoomIntent"/>; on failure the caller's failure callback gets the code, or the join error is shown
/// and the lobby returns. Any error inside an attempt takes the same failure road, so the overlay never stays up.
/// </summary>
public sealed class GameHelper : LoadingHelper
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static new HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <see cref="OnSuccess"/>.</summary>
    public static new HotfixPatch? __Hotfix_OnSuccess;

    /// <summary>Hot-fix slot of <see cref="OnFailed"/>.</summary>
    public static new HotfixPatch? __Hotfix_OnFailed;

    /// <summary>Hot-fix slot of <see cref="OnFailed1"/>.</summary>
    public static HotfixPatch? __Hotfix_OnFailed1;

    /// <summary>Hot-fix slot of <see cref="CreateCustomRoomByJsonStr"/>.</summary>
    public static HotfixPatch? __Hotfix_CreateCustomRoomByJsonStr;

    /// <summary>Hot-fix slot of <see cref="JoinCustomRoomByJsonStr"/>.</summary>
    public static HotfixPatch? __Hotfix_JoinCustomRoomByJsonStr;

    /// <summary>Hot-fix slot of <see cref="SwitchGoldRoom"/>.</summary>
    public static HotfixPatch? __Hotfix_SwitchGoldRoom;

    /// <summary>Hot-fix slot of <see cref="JoinGoldRoom"/>.</summary>
    public static HotfixPatch? __Hotfix_JoinGoldRoom;

    /// <summary>Hot-fix slot of <see cref="CreateRoomByJsonStr"/>.</summary>
    public static HotfixPatch? __Hotfix_CreateRoomByJsonStr;

    /// <summary>Hot-fix slot of <see cref="CreateRoom"/>.</summary>
    public static HotfixPatch? __Hotfix_CreateRoom;

    /// <summary>Hot-fix slot of <see cref="JoinRoom"/>.</summary>
    public static HotfixPatch? __Hotfix_JoinRoom;

    /// <summary>Hot-fix slot of <see cref="Reconnect"/>.</summary>
    public static HotfixPatch? __Hotfix_Reconnect;

    /// <summary>Hot-fix slot of <see cref="RePlay"/>.</summary>
    public static HotfixPatch? __Hotfix_RePlay;

    /// <summary>The push route of a room's commands.</summary>
    public const string CmdRoute = "mwar.cmd";

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public GameHelper()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>Closes the overlay at once, without the fade.</summary>
    public override void OnSuccess()
    {
        if (__Hotfix_OnSuccess is { } p)
        {
            p.Invoke(this);
            return;
        }

        view.Close(fade: false);
    }

    /// <summary>The join error: without a text the overlay fades and the lobby returns; with one the alert asks first.</summary>
    public override void OnFailed(string? err)
    {
        if (__Hotfix_OnFailed is { } p)
        {
            p.Invoke(this, err);
            return;
        }

        JoinError(err);
    }

    /// <summary>The same as <see cref="OnFailed"/>.</summary>
    public void OnFailed1(string? err)
    {
        if (__Hotfix_OnFailed1 is { } p)
        {
            p.Invoke(this, err);
            return;
        }

        JoinError(err);
    }

    /// <summary>Creates a numbered room with the options ("player.customRoomHandler.create").</summary>
    public void CreateCustomRoomByJsonStr(string? options, Action<RoomIntent>? success, Action<int>? failure)
    {
        if (__Hotfix_CreateCustomRoomByJsonStr is { } p)
        {
            p.Invoke(this, options, success, failure);
            return;
        }

        Attempt("player.customRoomHandler.create", options, success, failure, true);
    }

    /// <summary>Joins a numbered room with the options ("player.customRoomHandler.join").</summary>
    public void JoinCustomRoomByJsonStr(string? options, Action<RoomIntent>? success, Action<int>? failure)
    {
        if (__Hotfix_JoinCustomRoomByJsonStr is { } p)
        {
            p.Invoke(this, options, success, failure);
            return;
        }

        Attempt("player.customRoomHandler.join", options, success, failure, true);
    }

    /// <summary>Moves to another gold room of the same level.</summary>
    public void SwitchGoldRoom(Action<RoomIntent>? success, Action<int>? failure)
    {
        if (__Hotfix_SwitchGoldRoom is { } p)
        {
            p.Invoke(this, success, failure);
            return;
        }

        Send("player.gameHandler.switch", new JsonObject(), success, failure, true);
    }

    /// <summary>Joins a gold room; the level and game type go out as the texts given.</summary>
    public void JoinGoldRoom(string level, string gameType, Action<RoomIntent>? success, Action<int>? failure)
    {
        if (__Hotfix_JoinGoldRoom is { } p)
        {
            p.Invoke(this, level, gameType, success, failure);
            return;
        }

        Send("player.gameHandler.join", new JsonObject { ["level"] = level, ["gameType"] = gameType }, success, failure, true);
    }

    /// <summary>Creates a room with the options text ("player.roomHandler.create").</summary>
    public void CreateRoomByJsonStr(string? options, Action<RoomIntent>? success)
    {
        if (__Hotfix_CreateRoomByJsonStr is { } p)
        {
            p.Invoke(this, options, success);
            return;
        }

        Attempt("player.roomHandler.create", options, success, null, false);
    }

    /// <summary>Creates a room with the options object ("player.roomHandler.create").</summary>
    public void CreateRoom(JsonObject? options)
    {
        if (__Hotfix_CreateRoom is { } p)
        {
            p.Invoke(this, options);
            return;
        }

        Send("player.roomHandler.create", options?.DeepClone().AsObject() ?? new JsonObject(), null, null, false);
    }

    /// <summary>Joins a room by number, with the last known location as an object.</summary>
    public void JoinRoom(int roomId, Action<RoomIntent>? success)
    {
        if (__Hotfix_JoinRoom is { } p)
        {
            p.Invoke(this, roomId, success);
            return;
        }

        Send("player.roomHandler.join", new JsonObject { ["mwid"] = roomId, ["mylt"] = Location() }, success, null, false);
    }

    /// <summary>Re-enters a room after a reconnect; the open desk enters it itself.</summary>
    public void Reconnect(int roomId, Action<RoomIntent>? success)
    {
        if (__Hotfix_Reconnect is { } p)
        {
            p.Invoke(this, roomId, success);
            return;
        }

        Log.Error("_desk_id:" + roomId);
        StartCoroutine(RequestRoutine("player.roomHandler.reconnect", new JsonObject { ["mwid"] = roomId }, success, null, false, reconnect: true));
    }

    /// <summary>Builds a replay's entry data locally; the text must be JSON.</summary>
    public void RePlay(string? replay, Action<RoomIntent>? success)
    {
        if (__Hotfix_RePlay is { } p)
        {
            p.Invoke(this, replay, success);
            return;
        }

        StartCoroutine(ReplayRoutine(replay ?? string.Empty, success));
    }

    /// <summary>The location object for "mylt": the SDK adapter's last location, else a failed one with the player id.</summary>
    internal static JsonObject Location()
    {
        var text = GameApplication.instance?.sdkApadter?.GetLocation();
        try
        {
            if (text is not null && JsonNode.Parse(text) is JsonObject found)
            {
                return found;
            }
        }
        catch (JsonException ex)
        {
            Log.Warning("[GameHelper]the location is not JSON: " + ex.Message);
        }

        return new JsonObject { ["type"] = "location", ["state"] = "Fail", ["pid"] = Player.current?.pid ?? 0 };
    }

    private void Attempt(string route, string? options, Action<RoomIntent>? success, Action<int>? failure, bool hasFailureRoad)
    {
        JsonObject body;
        try
        {
            body = JsonNode.Parse(options ?? "null") switch
            {
                null => new JsonObject(),
                JsonObject o => o,
                _ => throw new JsonException("the options are not a JSON object"),
            };
        }
        catch (JsonException ex)
        {
            Log.Error("[GameHelper]" + route + ": the options are not a JSON object: " + ex.Message);
            Failed(failure, hasFailureRoad, 500, "the room options are not a JSON object");
            return;
        }

        Send(route, body, success, failure, hasFailureRoad);
    }

    private void Send(string route, JsonObject body, Action<RoomIntent>? success, Action<int>? failure, bool hasFailureRoad) =>
        StartCoroutine(RequestRoutine(route, body, success, failure, hasFailureRoad, reconnect: false));

    private IEnumerator RequestRoutine(string route, JsonObject body, Action<RoomIntent>? success, Action<int>? failure, bool hasFailureRoad, bool reconnect)
    {
        var conn = connection ?? GameApplication.instance?.connection;
        if (conn == null)
        {
            Log.Error("[GameHelper]" + route + ": no server connection");
            Failed(failure, hasFailureRoad, 500, "no connection");
            yield break;
        }

        var req = conn.Request(route, body);
        yield return req;
        if (!req.isOk)
        {
            Failed(failure, hasFailureRoad, req.code, req.error);
            yield break;
        }

        if (req.jsonObj is not { } data || data["gameType"] is null)
        {
            Log.Error("[GameHelper]" + route + ": the reply has no \"gameType\"");
            Failed(failure, hasFailureRoad, 500, "the room reply has no game type");
            yield break;
        }

        if (!reconnect && GameApplication.instance is { } app)
        {
            app.IsInBattle = true;
        }

        var intent = new RoomIntent
        {
            data = data,
            gameType = data["gameType"] is JsonValue g && g.TryGetValue<string>(out var text) ? text : data["gameType"]!.ToJsonString(),
            notifyReceiver = conn.GetNotifyReceiver(CmdRoute),
        };
        success?.Invoke(intent);
        if (reconnect && Corvanta.Engine.Object.FindFirst<DeskView>() is { } desk)
        {
            desk.EnterRoom(intent.data, intent.notifyReceiver);
        }

        OnSuccess();
    }

    private IEnumerator ReplayRoutine(string replay, Action<RoomIntent>? success)
    {
        try
        {
            JsonNode.Parse(replay);
        }
        catch (JsonException ex)
        {
            Log.Error("[GameHelper]the replay is not JSON: " + ex.Message);
            Failed(null, false, 500, "the replay is not JSON");
            yield break;
        }

        var intent = new RoomIntent
        {
            data = new JsonObject { ["type"] = "replay", ["data"] = replay },
            gameType = null,
            notifyReceiver = null,
        };
        if (success is not null)
        {
            success(intent);
            OnSuccess();
        }

        yield return null;
    }

    private void Failed(Action<int>? failure, bool hasFailureRoad, int code, string? err)
    {
        if (hasFailureRoad && failure is not null)
        {
            failure(code);
            view.Close(fade: true);
            return;
        }

        OnFailed(err);
    }

    private void JoinError(string? err)
    {
        if (string.IsNullOrEmpty(err))
        {
            view.Close(fade: true);
            GameApplication.instance?.activityManager?.SwitchMainActivity();
            return;
        }

        var manager = uiManager ?? GameApplication.instance?.uiManager;
        if (manager == null)
        {
            view.Close(fade: true);
            GameApplication.instance?.activityManager?.SwitchMainActivity();
            return;
        }

        manager.Alert(
            LocalizationExtension.GetString("Public.tipsTitle"),
            LocalizationExtension.GetString("Public.joinRoomError"),
            () =>
            {
                view.Close(fade: true);
                GameApplication.instance?.activityManager?.SwitchMainActivity();
            },
            true);
    }
}
