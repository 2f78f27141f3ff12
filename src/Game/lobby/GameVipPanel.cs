using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The private rooms ("Fish/GameVipPanel"): lists the open private fish rooms, filters them by room number, joins one
/// (asking for its password when it has one) or creates a room with a minimum shot value and an optional password.
/// Joining or creating admits the player to the room's battle with the reply as its start data. The layout or the
/// view script binds the touch handlers to the controls.
/// </summary>
public sealed class GameVipPanel : UIMainView
{
    /// <summary>Hot-fix slot of the constructor (runs after it).</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <see cref="OnOpen"/>.</summary>
    public static HotfixPatch? __Hotfix_OnOpen;

    /// <summary>Hot-fix slot of <see cref="Start"/>.</summary>
    public static HotfixPatch? __Hotfix_Start;

    /// <summary>Hot-fix slot of <see cref="OnRoomItemClick"/>.</summary>
    public static HotfixPatch? __Hotfix_OnRoomItemClick;

    /// <summary>Hot-fix slot of <see cref="OnRoomBtnClick"/>.</summary>
    public static HotfixPatch? __Hotfix_OnRoomBtnClick;

    /// <summary>Hot-fix slot of <see cref="OnRoomCreateBtnClick"/>.</summary>
    public static HotfixPatch? __Hotfix_OnRoomCreateBtnClick;

    /// <summary>Hot-fix slot of <see cref="OnInputWordBtnClick"/>.</summary>
    public static HotfixPatch? __Hotfix_OnInputWordBtnClick;

    /// <summary>Hot-fix slot of <see cref="SearchRoom"/>.</summary>
    public static HotfixPatch? __Hotfix_SearchRoom;

    /// <summary>Hot-fix slot of <see cref="GetRoomList"/>.</summary>
    public static HotfixPatch? __Hotfix_GetRoomList;

    /// <summary>Hot-fix slot of <see cref="SetRoomItem"/>.</summary>
    public static HotfixPatch? __Hotfix_SetRoomItem;

    /// <summary>Hot-fix slot of <see cref="ChangePopoTrans"/>.</summary>
    public static HotfixPatch? __Hotfix_ChangePopoTrans;

    /// <summary>Hot-fix slot of <see cref="SetRoomCreate"/>.</summary>
    public static HotfixPatch? __Hotfix_SetRoomCreate;

    /// <summary>Hot-fix slot of <see cref="GetConfig"/>.</summary>
    public static HotfixPatch? __Hotfix_GetConfig;

    /// <summary>Hot-fix slot of <see cref="RefreshList"/>.</summary>
    public static HotfixPatch? __Hotfix_RefreshList;

    /// <summary>Hot-fix slot of <see cref="JoinRoom"/>.</summary>
    public static HotfixPatch? __Hotfix_JoinRoom;

    /// <summary>Hot-fix slot of <see cref="JoinWithPassword"/>.</summary>
    public static HotfixPatch? __Hotfix_JoinWithPassword;

    /// <summary>Hot-fix slot of <see cref="CreateRoom"/>.</summary>
    public static HotfixPatch? __Hotfix_CreateRoom;

    /// <summary>The join error text of a room that is gone.</summary>
    public const string RoomGone = "oMWar not exist";

    /// <summary>The room area.</summary>
    public RectTransform? mRoomTrans;

    /// <summary>Parent of the room rows.</summary>
    public GameObject? mRoomList;

    /// <summary>Template of one room row.</summary>
    public GameObject? mRoomItem;

    /// <summary>The back button.</summary>
    public GameObject? mBtn_RoomBreak;

    /// <summary>The create button.</summary>
    public GameObject? mBtn_RoomCreate;

    /// <summary>The refresh button.</summary>
    public GameObject? mBtn_RoomRefresh;

    /// <summary>The create dialog.</summary>
    public GameObject? mRoomCreate;

    /// <summary>Choice of the new room's minimum shot value.</summary>
    public Dropdown? mDd_rc;

    /// <summary>Password of the new room (optional).</summary>
    public InputField? mIf_rc;

    /// <summary>Cancel of the create dialog.</summary>
    public GameObject? mBtn_rcBreak;

    /// <summary>Confirm of the create dialog.</summary>
    public GameObject? mBtn_rcSure;

    /// <summary>The password dialog.</summary>
    public GameObject? mInputWrod;

    /// <summary>The password typed to join.</summary>
    public InputField? mIf_iw;

    /// <summary>Cancel of the password dialog.</summary>
    public GameObject? mBtn_iwBreak;

    /// <summary>Confirm of the password dialog.</summary>
    public GameObject? mBtn_iwSure;

    /// <summary>Room number filter.</summary>
    public InputField? mIf_search;

    /// <summary>Decorative bubbles of the open dialog.</summary>
    public PopoManager? mPopoManager;

    /// <summary>The bubble roots, moved into whichever dialog opens.</summary>
    public Transform[] mPopoTrans = [];

    /// <summary>Shot value per gun level.</summary>
    public List<int> BULLET_LEVELS = [];

    /// <summary>The "cost" of gun levels 16 to 38, for the scripts.</summary>
    public List<int> advarr = [];

    /// <summary>The listed rooms by id.</summary>
    public Dictionary<string, RoomItemData> mRoomItemDatas = new(StringComparer.Ordinal);

    /// <summary>Room id of the last touched row.</summary>
    public string CurClickRoomWid = string.Empty;

    /// <summary>A join or create request is in flight.</summary>
    public bool isStartWar;

    /// <summary>Makes the panel.</summary>
    public GameVipPanel()
    {
        __Hotfix_ctor?.Invoke(this);
    }

    /// <summary>One listed room and its row.</summary>
    public sealed class RoomItemData
    {
        /// <summary>Hot-fix slot of the constructor (runs after it).</summary>
        public static HotfixPatch? __Hotfix_ctor;

        /// <summary>Hot-fix slot of <see cref="Attach"/>.</summary>
        public static HotfixPatch? __Hotfix_Attach;

        /// <summary>Hot-fix slot of <see cref="Release"/>.</summary>
        public static HotfixPatch? __Hotfix_Release;

        /// <summary>Room id, also the name of its row.</summary>
        public string mwid = string.Empty;

        /// <summary>The room asks for a password.</summary>
        public bool isPassWrod;

        /// <summary>The room's minimum shot value.</summary>
        public long mustGunLv;

        /// <summary>Seated players' names.</summary>
        public List<string> playernames = [];

        /// <summary>Their picture addresses.</summary>
        public List<string?> headPics = [];

        /// <summary>The row.</summary>
        public GameObject? obj;

        /// <summary>Reads one room record of the list reply.</summary>
        public RoomItemData(JsonObject record)
        {
            mwid = record["mwid"] is JsonValue v ? (v.TryGetValue(out string? s) ? s : v.ToJsonString()) : string.Empty;
            isPassWrod = FishView.TryInt(record["need_pwd"], out var pwd) && pwd != 0;
            mustGunLv = FishView.ToLong(record["per_min"]) ?? 0;
            if (record["players"] is JsonArray players)
            {
                foreach (var node in players)
                {
                    if (node is JsonObject pl)
                    {
                        playernames.Add(pl["pname"] is JsonValue n && n.TryGetValue(out string? name) ? name : string.Empty);
                        headPics.Add(pl["pic"] is JsonValue h && h.TryGetValue(out string? pic) ? pic : null);
                    }
                }
            }

            __Hotfix_ctor?.Invoke(this);
        }

        /// <summary>Attaches a row, destroying the one attached before.</summary>
        public void Attach(GameObject? row)
        {
            if (__Hotfix_Attach is { } p)
            {
                p.Invoke(this, row);
                return;
            }

            if (obj != null && obj != row)
            {
                Corvanta.Engine.Object.Destroy(obj);
            }

            obj = row;
        }

        /// <summary>Destroys the row and forgets it.</summary>
        public void Release()
        {
            if (__Hotfix_Release is { } p)
            {
                p.Invoke(this);
                return;
            }

            if (obj != null)
            {
                obj.SetActive(false);
                Corvanta.Engine.Object.Destroy(obj);
            }

            obj = null;
        }
    }

    /// <inheritdoc />
    protected override void OnOpen(object? userData)
    {
        if (__Hotfix_OnOpen is { } p)
        {
            p.Invoke(this, userData);
            return;
        }

        base.OnOpen(userData);
        SetActive(mRoomCreate, false);
        CancelInvoke(nameof(GetRoomList));
        Invoke(nameof(GetRoomList), 0.5f);
    }

    /// <summary>First activation: marks the private-room road, sizes the room area and asks for the shot values.</summary>
    protected override void Start()
    {
        if (__Hotfix_Start is { } p)
        {
            p.Invoke(this);
            return;
        }

        base.Start();
        if (Player.current != null)
        {
            Player.current.IsVipRoom = true;
            if (mRoomTrans != null && Player.current.SizeDelta != Vector2.zero)
            {
                mRoomTrans.sizeDelta = Player.current.SizeDelta;
            }
        }

        StartCoroutine(GetConfig());
    }

    /// <summary>Launches the list refresh.</summary>
    public void GetRoomList()
    {
        if (__Hotfix_GetRoomList is { } p)
        {
            p.Invoke(this);
            return;
        }

        StartCoroutine(RefreshList());
    }

    /// <summary>Appends the shot value of every gun level and the cost of levels 16 to 38.</summary>
    public IEnumerator GetConfig()
    {
        if (__Hotfix_GetConfig is { } p)
        {
            yield return p.Invoke<object?>(this);
            yield break;
        }

        if (connection == null)
        {
            yield break;
        }

        var req = connection.Request("fish.configHandler.all", null);
        yield return connection.WaitResponse(req);
        if (req.isOk)
        {
            FishView.ReadGunLevels(req.jsonObj, BULLET_LEVELS, advarr);
        }
    }

    /// <summary>Asks for the open rooms and rebuilds the rows.</summary>
    public IEnumerator RefreshList()
    {
        if (__Hotfix_RefreshList is { } p)
        {
            yield return p.Invoke<object?>(this);
            yield break;
        }

        if (connection == null)
        {
            yield break;
        }

        var req = connection.Request("fish.roomHandler.list", new JsonObject { ["type"] = "room" });
        yield return connection.WaitResponse(req);
        if (!req.isOk)
        {
            yield break;
        }

        if (mIf_search != null)
        {
            mIf_search.SetTextWithoutNotify(string.Empty);
        }

        // An empty list too clears the rows: rooms gone since the last refresh must not stay listed.
        foreach (var data in mRoomItemDatas.Values)
        {
            data.Release();
        }

        mRoomItemDatas.Clear();
        if (req.data is not JsonArray rooms)
        {
            yield break;
        }

        foreach (var node in rooms)
        {
            if (node is not JsonObject record)
            {
                Log.Error("[GameVipPanel]a room record that is not an object: " + (node?.ToJsonString() ?? "null"));
                continue;
            }

            var data = new RoomItemData(record);
            if (mRoomItemDatas.TryGetValue(data.mwid, out var old))
            {
                // Named twice: the later record takes over the row of the earlier one.
                data.Attach(old.obj);
                mRoomItemDatas[data.mwid] = data;
            }
            else
            {
                mRoomItemDatas[data.mwid] = data;
                var row = Util.AddChild(mRoomList, mRoomItem);
                if (row != null)
                {
                    row.SetActive(true);
                    EventTriggerListener.Get(row).onClick = go => OnRoomItemClick(go.transform);
                }

                data.Attach(row);
            }

            if (data.obj != null)
            {
                SetRoomItem(data.obj.transform, data);
            }
        }
    }

    /// <summary>Fills one row: its name, lock, minimum, number and the four seats.</summary>
    public void SetRoomItem(Transform tran, RoomItemData data)
    {
        if (__Hotfix_SetRoomItem is { } p)
        {
            p.Invoke(this, tran, data);
            return;
        }

        tran.name = data.mwid;
        tran.gameObject.SetActive(true);
        tran.Find("lock")?.gameObject.SetActive(data.isPassWrod);
        SetText(tran.Find("Image/Text"), LocalizationExtension.GetString("Global.miniPaobei1", Util.BigNumToString(data.mustGunLv)));
        SetText(tran.Find("Image/No"), data.mwid);
        for (var i = 0; i < 4; i++)
        {
            var seat = i.ToString(CultureInfo.InvariantCulture);
            var head = tran.Find(string.Format(CultureInfo.InvariantCulture, "{0}/Image/head", seat));
            var name = tran.Find(string.Format(CultureInfo.InvariantCulture, "{0}/Image/name", seat));
            var noHead = tran.Find(string.Format(CultureInfo.InvariantCulture, "{0}/Image/noHead", seat));
            var taken = i < data.playernames.Count;
            head?.gameObject.SetActive(taken);
            name?.gameObject.SetActive(taken);
            noHead?.gameObject.SetActive(!taken);
            if (!taken)
            {
                continue;
            }

            if (data.headPics[i] is { } pic && head != null && head.GetComponent<UITexLoader>() is { } loader)
            {
                loader.setPath(pic);
            }

            SetText(name, data.playernames[i]);
        }
    }

    /// <summary>A row touch: too weak a gun is told; a room without password is joined; one with asks for it.</summary>
    public void OnRoomItemClick(Transform tran)
    {
        if (__Hotfix_OnRoomItemClick is { } p)
        {
            p.Invoke(this, tran);
            return;
        }

        if (isStartWar || tran == null)
        {
            return;
        }

        var level = Player.current?.MaxGunLv ?? 0;
        if (level < 0 || level >= BULLET_LEVELS.Count)
        {
            Log.Warning("[GameVipPanel]row touched before the shot values have arrived");
            return;
        }

        AudioManager.Play3DSound(Defines.MusicType.UIsel);
        CurClickRoomWid = tran.name;
        if (!mRoomItemDatas.TryGetValue(CurClickRoomWid, out var data))
        {
            Log.Error("[GameVipPanel]no listed room " + CurClickRoomWid);
            return;
        }

        if (BULLET_LEVELS[level] < data.mustGunLv)
        {
            GlobeUtiles.CreateTip(LocalizationExtension.GetString("Fish.VipRoomTip1"), 2f);
            return;
        }

        if (!data.isPassWrod)
        {
            StartCoroutine(JoinRoom(data));
            return;
        }

        OpenDialog(mInputWrod);
        if (mIf_iw != null)
        {
            mIf_iw.SetTextWithoutNotify(string.Empty);
        }
    }

    /// <summary>The password dialog's buttons: cancel hides it, confirm joins with the typed password.</summary>
    public void OnInputWordBtnClick(GameObject go)
    {
        if (__Hotfix_OnInputWordBtnClick is { } p)
        {
            p.Invoke(this, go);
            return;
        }

        AudioManager.Play3DSound(Defines.MusicType.UIsel);
        if (go != null && go == mBtn_iwBreak)
        {
            SetActive(mInputWrod, false);
        }
        else if (go != null && go == mBtn_iwSure && !isStartWar && mRoomItemDatas.TryGetValue(CurClickRoomWid, out var data))
        {
            StartCoroutine(JoinWithPassword(data, mIf_iw?.text ?? string.Empty));
        }
    }

    /// <summary>The back, create and refresh buttons.</summary>
    public void OnRoomBtnClick(GameObject go)
    {
        if (__Hotfix_OnRoomBtnClick is { } p)
        {
            p.Invoke(this, go);
            return;
        }

        AudioManager.Play3DSound(Defines.MusicType.UIsel);
        if (go == null)
        {
            return;
        }

        if (go == mBtn_RoomBreak)
        {
            Util.DestroyAllChilds(mRoomList != null ? mRoomList.transform : null);

            // The rows are gone: entries left behind would point at destroyed rows until the next refresh.
            mRoomItemDatas.Clear();
            if (Player.current != null)
            {
                Player.current.IsVipRoom = false;
            }

            FishView.instance?.AllUIActivity(false);
            Close();
        }
        else if (go == mBtn_RoomCreate)
        {
            OpenDialog(mRoomCreate);
            SetRoomCreate();
        }
        else if (go == mBtn_RoomRefresh)
        {
            GetRoomList();
        }
    }

    /// <summary>Moves every bubble root under <paramref name="parent"/> at scale 1.</summary>
    public void ChangePopoTrans(Transform? parent)
    {
        if (__Hotfix_ChangePopoTrans is { } p)
        {
            p.Invoke(this, parent);
            return;
        }

        foreach (var root in mPopoTrans)
        {
            if (root != null)
            {
                root.SetParent(parent, false);
                root.localScale = Vector3.one;
            }
        }
    }

    /// <summary>Prepares the create dialog: no password, one option per gun level from 15 to the strongest.</summary>
    public void SetRoomCreate()
    {
        if (__Hotfix_SetRoomCreate is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (mIf_rc != null)
        {
            mIf_rc.SetTextWithoutNotify(string.Empty);
        }

        if (mDd_rc == null)
        {
            return;
        }

        mDd_rc.ClearOptions();
        var options = new List<string>();
        var max = Math.Min(Player.current?.MaxGunLv ?? 0, BULLET_LEVELS.Count - 1);
        for (var k = 15; k <= max; k++)
        {
            options.Add(Util.BigNumToString(BULLET_LEVELS[k]));
        }

        mDd_rc.AddOptions(options);
        mDd_rc.SetValueWithoutNotify(0);
        mDd_rc.RefreshShownValue();
    }

    /// <summary>The create dialog's buttons: cancel hides it, confirm creates the room.</summary>
    public void OnRoomCreateBtnClick(GameObject go)
    {
        if (__Hotfix_OnRoomCreateBtnClick is { } p)
        {
            p.Invoke(this, go);
            return;
        }

        Log.Error("=====OnRoomCreateBtnClick:" + (mBtn_rcBreak != null ? mBtn_rcBreak.ToString() : "null"));
        AudioManager.Play3DSound(Defines.MusicType.UIsel);
        if (go != null && go == mBtn_rcBreak)
        {
            SetActive(mRoomCreate, false);
            return;
        }

        if (go == null || go != mBtn_rcSure || isStartWar)
        {
            return;
        }

        var index = 15 + (mDd_rc?.value ?? 0);
        if (index >= BULLET_LEVELS.Count)
        {
            Log.Warning("[GameVipPanel]create before the shot values have arrived");
            return;
        }

        StartCoroutine(CreateRoom(BULLET_LEVELS[index], mIf_rc?.text ?? string.Empty));
    }

    /// <summary>Shows the rows whose id begins with the search text and hides the others.</summary>
    public void SearchRoom()
    {
        if (__Hotfix_SearchRoom is { } p)
        {
            p.Invoke(this);
            return;
        }

        var t = mIf_search?.text ?? string.Empty;
        foreach (var data in mRoomItemDatas.Values)
        {
            if (data.obj != null)
            {
                data.obj.SetActive(data.mwid.StartsWith(t, StringComparison.Ordinal));
            }
        }
    }

    /// <summary>Joins a room without password.</summary>
    public IEnumerator JoinRoom(RoomItemData data)
    {
        if (__Hotfix_JoinRoom is { } p)
        {
            yield return p.Invoke<object?>(this, data);
            yield break;
        }

        if (connection == null)
        {
            yield break;
        }

        var req = connection.Request("fish.roomHandler.join", new JsonObject { ["mwid"] = data.mwid });
        isStartWar = true;
        yield return connection.WaitResponse(req);
        if (req.isOk)
        {
            EnterRoom(req.jsonObj, 0);
            isStartWar = false;
            GameApplication.instance?.activityManager?.StartFishActivity();
            yield break;
        }

        var error = req.error ?? string.Empty;
        Log.Error(error);
        if (error.Contains(RoomGone, StringComparison.Ordinal))
        {
            GlobeUtiles.CreateTip(LocalizationExtension.GetString("Fish.VipRoomTip2"), 2f);
            GetRoomList();
        }
        else
        {
            GlobeUtiles.CreateTip(error, 2f);
        }

        isStartWar = false;
    }

    /// <summary>Joins a room with the typed password (sent even when empty).</summary>
    public IEnumerator JoinWithPassword(RoomItemData data, string pwd)
    {
        if (__Hotfix_JoinWithPassword is { } p)
        {
            yield return p.Invoke<object?>(this, data, pwd);
            yield break;
        }

        if (connection == null)
        {
            yield break;
        }

        var req = connection.Request("fish.roomHandler.join", new JsonObject { ["mwid"] = data.mwid, ["pwd"] = pwd });
        isStartWar = true;
        yield return connection.WaitResponse(req);
        if (req.isOk)
        {
            EnterRoom(req.jsonObj, LevelOf(data.mustGunLv));
            GameApplication.instance?.activityManager?.StartFishActivity();
            yield break;
        }

        isStartWar = false;
        var error = req.error ?? string.Empty;
        if (error.Contains(RoomGone, StringComparison.Ordinal))
        {
            GlobeUtiles.CreateTip(LocalizationExtension.GetString("Fish.VipRoomTip2"), 2f);
            SetActive(mInputWrod, false);
            GetRoomList();
        }
        else
        {
            GlobeUtiles.CreateTip(error, 2f);
        }
    }

    /// <summary>Creates a room with a minimum shot value and, when typed, a password.</summary>
    public IEnumerator CreateRoom(int perMin, string pwd)
    {
        if (__Hotfix_CreateRoom is { } p)
        {
            yield return p.Invoke<object?>(this, perMin, pwd);
            yield break;
        }

        if (connection == null)
        {
            yield break;
        }

        var body = new JsonObject { ["type"] = "room", ["per_min"] = (long)perMin };
        if (!string.IsNullOrEmpty(pwd))
        {
            body["pwd"] = pwd;
        }

        var req = connection.Request("fish.roomHandler.create", body);
        isStartWar = true;
        yield return connection.WaitResponse(req);
        if (req.isOk)
        {
            EnterRoom(req.jsonObj, LevelOf(perMin));
            GameApplication.instance?.activityManager?.StartFishActivity();
            yield break;
        }

        GlobeUtiles.CreateTip(req.error ?? string.Empty, 2f);
        isStartWar = false;
    }

    /// <summary>The first gun level of a shot value; 0 when the value is not listed (never -1, which no gun has).</summary>
    public int LevelOf(long shot)
    {
        var index = BULLET_LEVELS.FindIndex(v => v == shot);
        return Math.Max(0, index);
    }

    private static void EnterRoom(JsonObject? startData, int gunLevelMin)
    {
        BattleController.SyncData = startData;
        BattleController.mVipRoom = true;
        BattleController.mBattleType = BattleController.BattleType.Vip;
        BattleController.mGunLevelMin = gunLevelMin;
    }

    private void OpenDialog(GameObject? dialog)
    {
        if (dialog == null)
        {
            return;
        }

        ChangePopoTrans(dialog.transform);
        mPopoManager?.InitPopoManager(mPopoTrans);
        dialog.SetActive(true);
    }

    private static void SetText(Transform? t, string value)
    {
        if (t != null && t.GetComponent<Text>() is { } text)
        {
            text.text = value;
        }
    }

    private static void SetActive(GameObject? go, bool on)
    {
        if (go != null)
        {
            go.SetActive(on);
        }
    }
}
