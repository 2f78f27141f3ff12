using System.Collections;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The mahjong desk form ("Majiang/MajiangDeskPanel"). It takes the entry data of a room (or a replay), hands the
/// room to its controller, resumes the table after a reconnect, flies gifts across the table and leaves it. The
/// desk script plays the round; this view is its host.
/// </summary>
public sealed class DeskView : UIMainView, IConnectionListener
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <see cref="OnInit"/>.</summary>
    public static HotfixPatch? __Hotfix_OnInit;

    /// <summary>Hot-fix slot of <see cref="OnRecycle"/>.</summary>
    public static HotfixPatch? __Hotfix_OnRecycle;

    /// <summary>Hot-fix slot of <see cref="OnOpen"/>.</summary>
    public static HotfixPatch? __Hotfix_OnOpen;

    /// <summary>Hot-fix slot of <see cref="OnConnected"/>.</summary>
    public static HotfixPatch? __Hotfix_OnConnected;

    /// <summary>Hot-fix slot of <see cref="EnterRoom"/>.</summary>
    public static HotfixPatch? __Hotfix_EnterRoom;

    /// <summary>Hot-fix slot of <see cref="ShowGift"/>.</summary>
    public static HotfixPatch? __Hotfix_ShowGift;

    /// <summary>Hot-fix slot of <see cref="Close"/>.</summary>
    public static HotfixPatch? __Hotfix_Close;

    /// <summary>Hot-fix slot of <see cref="GetController"/>.</summary>
    public static HotfixPatch? __Hotfix_GetController;

    /// <summary>Hot-fix slot of <see cref="getPai"/>.</summary>
    public static HotfixPatch? __Hotfix_getPai;

    /// <summary>Hot-fix slot of <see cref="setPai"/>.</summary>
    public static HotfixPatch? __Hotfix_setPai;

    /// <summary>The lobby form; when it is open the desk closes itself, else the lobby scene replaces it.</summary>
    public const string LobbyPath = "Lobby/MainPanel";

    /// <summary>The settings key the entered game type is kept under.</summary>
    public const string GameTypeKey = "curr_game_type";

    private static readonly string[] RequiredTexts = ["gameType", "roomType"];
    private static readonly string[] RequiredInts = ["gameKind", "df"];

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public DeskView()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>The table controller that comes with the view.</summary>
    public GameController? controller;

    /// <summary>The gift objects whose flight is running.</summary>
    public List<GameObject> animObjs = [];

    // UI is drawn over every camera, so full-screen views left open beneath (the lobby) would hide the 3-D desk.
    private readonly List<GameObject> _covered = [];

    /// <summary>Finds the controller beside the view.</summary>
    protected override void OnInit(object? userData)
    {
        if (__Hotfix_OnInit is { } p)
        {
            p.Invoke(this, userData);
            return;
        }

        base.OnInit(userData);
        controller ??= GetComponent<GameController>();
    }

    /// <summary>Clears the script, stops the receiver and destroys the gifts still flying.</summary>
    protected override void OnRecycle()
    {
        if (__Hotfix_OnRecycle is { } p)
        {
            p.Invoke(this);
            return;
        }

        Log.Error("=============OnRecycle DeskView");
        if (controller != null)
        {
            controller.DoLuaAction("clear");
            controller.ClearReceiver();
        }

        for (var i = animObjs.Count - 1; i >= 0; i--)
        {
            if (animObjs[i] != null)
            {
                Corvanta.Engine.Object.Destroy(animObjs[i]);
            }
        }

        animObjs.Clear();
        base.OnRecycle();
    }

    /// <summary>Opens the form (and tells the controller, which the framework does not see).</summary>
    protected override void OnOpen(object? userData)
    {
        if (__Hotfix_OnOpen is { } p)
        {
            p.Invoke(this, userData);
            return;
        }

        base.OnOpen(userData);
        controller ??= GetComponent<GameController>();
        controller?.OpenedWithDesk(userData);
        foreach (var view in Corvanta.Engine.Object.FindAll<UIMainView>())
        {
            if (view != this && view.gameObject.activeSelf)
            {
                view.gameObject.SetActive(false);
                _covered.Add(view.gameObject);
            }
        }

        if (GameApplication.instance?.bg is { activeSelf: true } background)
        {
            background.SetActive(false);
            _covered.Add(background);
        }
    }

    /// <summary>Shows again the views the desk covered.</summary>
    protected override void OnClose(bool isShutdown, object? userData)
    {
        foreach (var covered in _covered)
        {
            if (covered != null)
            {
                covered.SetActive(true);
            }
        }

        _covered.Clear();
        base.OnClose(isShutdown, userData);
    }

    /// <summary>Resumes after a reconnect: the room-end record when the account has one, else the room is re-entered.</summary>
    public void OnConnected()
    {
        if (__Hotfix_OnConnected is { } p)
        {
            p.Invoke(this);
            return;
        }

        Log.Error("__________________________________________OnConnected_________________________________________");
        var player = Player.current;
        var roomId = controller != null ? player?.mwid ?? 0 : 0;
        if (player is { roomEndmwid: > 0 })
        {
            controller?.DoLuaAction(player.roomEndJsonString);
            return;
        }

        if (roomId < 1)
        {
            return;
        }

        Log.Error("roomId:" + roomId);
        uiManager?.CreateView<GameHelper>(string.Empty, null, go => go.GetComponent<GameHelper>()?.Reconnect(roomId, null));
    }

    /// <summary>
    /// Builds the room from entry data and starts the table (or starts a replay). False for no data, data
    /// without "room", or a missing or unconvertible "gameType", "roomType", "gameKind" or "df" (logged by key).
    /// </summary>
    public bool EnterRoom(JsonObject? data, ServerPushReceiver? notifyReceiver)
    {
        if (__Hotfix_EnterRoom is { } p)
        {
            return p.Invoke<bool>(this, data, notifyReceiver);
        }

        Log.Error("===========EnterRoom  data:" + data?.ToJsonString());
        Log.Error("===========EnterRoom  notifyReceiver:" + notifyReceiver?.route);
        if (data is null)
        {
            return false;
        }

        controller ??= GetComponent<GameController>();
        if (data["type"] is JsonValue t && t.TryGetValue<string>(out var type) && type == "replay")
        {
            Log.Error("回放");
            controller?.ReplayInit(TextOf(data["data"]));
            return true;
        }

        if (!data.ContainsKey("room"))
        {
            return false;
        }

        Log.Error("==========data:" + data.ToJsonString());
        if (!Accepted(data))
        {
            return false;
        }

        var room = new RoomModel(data["room"] as JsonObject)
        {
            gameType = data["gameType"] is JsonValue g && g.TryGetValue<string>(out var gt) ? gt : null,
            roomType = data["roomType"] is JsonValue r && r.TryGetValue<string>(out var rt) ? rt : null,
            gameKind = JsonModel.ToInt(data["gameKind"], 0),
            df = JsonModel.ToInt(data["df"], 0),
            fee = JsonModel.ToInt(data["fee"], 0),
            fwf = JsonModel.ToInt(data["fwf"], 0),
        };
        KeyValueStore.SetString(GameTypeKey, room.gameType ?? string.Empty);
        JsonModel? gameInfo = null;
        if (room.gameType == "niuniu" || data["game"] is JsonObject { Count: > 0 })
        {
            gameInfo = new JsonModel(data);
        }

        if (GameApplication.instance is { } app)
        {
            app.IsInBattle = true;
        }

        if (controller == null)
        {
            Log.Error("[DeskView]EnterRoom: no controller beside the desk");
            return false;
        }

        controller.Init(room, gameInfo, notifyReceiver, new JsonModel(data));
        return true;
    }

    /// <summary>Flies a gift to <paramref name="target"/> (local), pulses it, fades it and destroys it; it starts where it stands.</summary>
    public void ShowGift(GameObject gift, Vector3 target, Vector3 start, float moveTime, float waitTime)
    {
        if (__Hotfix_ShowGift is { } p)
        {
            p.Invoke(this, gift, target, start, moveTime, waitTime);
            return;
        }

        if (gift == null)
        {
            return;
        }

        animObjs.Add(gift);
        StartCoroutine(GiftFlight(gift, target, moveTime, waitTime));
    }

    /// <summary>Leaves the table: the lobby scene when the lobby form is closed, else landscape and an instant close.</summary>
    public override void Close()
    {
        if (__Hotfix_Close is { } p)
        {
            p.Invoke(this);
            return;
        }

        var ui = UIWiring.UI;
        if (ui == null || !ui.HasUIForm(AssetUtility.GetUIFormAsset(LobbyPath)))
        {
            GameApplication.instance?.activityManager?.SwitchMainActivity();
            return;
        }

        GameApplication.instance?.setScreenLandscape();
        Close(true);
    }

    /// <summary>The view's controller.</summary>
    public GameController? GetController()
    {
        if (__Hotfix_GetController is { } p)
        {
            return p.Invoke<GameController?>(this);
        }

        return controller ??= GetComponent<GameController>();
    }

    /// <summary>The tile face: the name of the tile object's mesh.</summary>
    public string getPai(GameObject? tile)
    {
        if (__Hotfix_getPai is { } p)
        {
            return p.Invoke<string>(this, tile);
        }

        return tile != null && tile.GetComponent<MeshFilter>()?.sharedMesh is { } mesh ? mesh.name : string.Empty;
    }

    /// <summary>A patch point; does nothing.</summary>
    public void setPai(GameObject? tile, string face)
    {
        if (__Hotfix_setPai is { } p)
        {
            p.Invoke(this, tile, face);
        }
    }

    private static string TextOf(JsonNode? node) => node switch
    {
        null => string.Empty,
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        _ => node.ToJsonString(),
    };

    // The entry must name its game and stake: a missing or odd key is logged by name and nothing starts.
    private static bool Accepted(JsonObject data)
    {
        foreach (var key in RequiredTexts)
        {
            if (data[key] is not JsonValue v || !v.TryGetValue<string>(out _))
            {
                Log.Error("[DeskView]EnterRoom refused: \"" + key + "\" is missing or not a text");
                return false;
            }
        }

        foreach (var key in RequiredInts)
        {
            if (data[key] is null || !JsonModel.TryToInt(data[key], out _))
            {
                Log.Error("[DeskView]EnterRoom refused: \"" + key + "\" is missing or not a whole number");
                return false;
            }
        }

        foreach (var key in (string[])["fee", "fwf"])
        {
            if (!JsonModel.TryToInt(data[key], out _))
            {
                Log.Error("[DeskView]EnterRoom refused: \"" + key + "\" is not a whole number");
                return false;
            }
        }

        return true;
    }

    private IEnumerator GiftFlight(GameObject gift, Vector3 target, float moveTime, float waitTime)
    {
        var image = gift.GetComponent<Image>();
        var anim = gift.GetComponent<UIImageAnim1>();
        if (anim != null)
        {
            anim.enabled = false;
        }

        gift.transform.localScale = new Vector3(0.2f, 0.2f, 1f);
        var move = Tweens.MoveLocal(gift.transform, target, moveTime).WithEase(Ease.InOutCubic);
        Tweens.Scale(gift.transform, Vector3.one, moveTime);
        yield return move;
        if (anim != null)
        {
            anim.enabled = true;
        }

        yield return new WaitForSeconds(waitTime);
        if (image != null)
        {
            yield return Tweens.Fade(() => image.color, c => image.color = c, 0.1f, 0.6f, image);
        }

        animObjs.Remove(gift);
        if (gift != null)
        {
            Corvanta.Engine.Object.Destroy(gift);
        }
    }
}
