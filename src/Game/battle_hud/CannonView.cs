using System.Collections;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The cannon skin view ("Fish/CannonView"): a shop tab of cannons owned, on trial or for sale, and a VIP tab of
/// cannons unlocked by title. Choosing a card re-skins the own cannon, reports the skin and closes the pop-up.
/// Cards are made on demand and reused by both tabs.
/// </summary>
public sealed class CannonView : UIPopUpView
{
    /// <summary>Hot-fix slot of the constructor (a patch set here runs after it).</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <c>ChangeGunType</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_ChangeGunType;

    /// <summary>Hot-fix slot of <c>RefreshItem</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_RefreshItem;

    /// <summary>Hot-fix slot of <c>ToggleValueChange</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_ToggleValueChange;

    /// <summary>Hot-fix slot of <c>SetMenuIndex</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_SetMenuIndex;

    /// <summary>Hot-fix slot of <c>_requestSuper</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix__requestSuper;

    /// <summary>Hot-fix slot of <c>_requestVip</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix__requestVip;

    /// <summary>Hot-fix slot of <c>_doSetGunType</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix__doSetGunType;

    /// <summary>Hot-fix slot of <c>Start</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Start;

    /// <summary>Hot-fix slot of <c>Update</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Update;

    /// <summary>Hot-fix slot of <c>OnDisable</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_OnDisable;

    /// <summary>The card template.</summary>
    public GameObject? ItemPref;

    /// <summary>The cards' container.</summary>
    public Transform? ItemRoot;

    /// <summary>The tabs: 0 the shop, 1 the VIP cannons.</summary>
    public Toggle[] MenuToggle = [];

    /// <summary>The cards made so far, in display order; reused by both tabs, never destroyed.</summary>
    public List<CannonItem> itemLst = [];

    /// <summary>The shop records in display order.</summary>
    public List<JsonObject> jsonLst = [];

    /// <summary>The selected tab.</summary>
    public int curIdx;

    /// <summary>A reload of the selected tab is due.</summary>
    public bool isReqeuest = true;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public CannonView()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>
    /// Equips skin <paramref name="level"/> when <paramref name="canChange"/> or the player's title is above it:
    /// the own cannon is re-skinned and the skin reported; otherwise nothing changes. Tips and closes either way.
    /// </summary>
    public void ChangeGunType(int level, int state, bool canChange)
    {
        if (__Hotfix_ChangeGunType is { } p)
        {
            p.Invoke(this, level, state, canChange);
            return;
        }

        string tip;
        var player = Player.current;
        if (canChange || level < (player?.title.id ?? 0))
        {
            var gun = GunActor.selfGun;
            gun?.setGunBodyIdx(level, state);
            if (player != null)
            {
                player.CurGunType = level;
            }

            gun?.SetBulletType(level);

            // The report outlives the pop-up, whose close stops its own routines.
            Behaviour runner = BattleController.instance != null ? BattleController.instance : this;
            runner.StartCoroutine(_doSetGunType(player?.CurGunType ?? level));
            tip = LocalizationExtension.GetString("Fish.switchCannonSuccess");
        }
        else
        {
            tip = LocalizationExtension.GetString("Fish.needVip");
        }

        GlobeUtiles.CreateTip(tip, 2f);
        Close();
    }

    /// <summary>Reloads the shop tab.</summary>
    public void RefreshItem()
    {
        if (__Hotfix_RefreshItem is { } p)
        {
            p.Invoke(this);
            return;
        }

        StartCoroutine(_requestSuper());
    }

    /// <summary>The tabs' value-changed handler: selects every tab that is on, in index order.</summary>
    public void ToggleValueChange(bool isOn)
    {
        if (__Hotfix_ToggleValueChange is { } p)
        {
            p.Invoke(this, isOn);
            return;
        }

        AudioManager.Play3DSound(Defines.MusicType.UIsel);
        for (var i = 0; i < MenuToggle.Length; i++)
        {
            if (MenuToggle[i] != null && MenuToggle[i].isOn)
            {
                SetMenuIndex(i);
            }
        }
    }

    /// <summary>Selects tab <paramref name="idx"/> and loads it; the selected tab again does nothing.</summary>
    public void SetMenuIndex(int idx)
    {
        if (__Hotfix_SetMenuIndex is { } p)
        {
            p.Invoke(this, idx);
            return;
        }

        if (idx == curIdx)
        {
            return;
        }

        curIdx = idx;
        if (idx == 0)
        {
            jsonLst.Clear();
            StartCoroutine(_requestSuper());
        }
        else
        {
            StartCoroutine(_requestVip());
        }
    }

    /// <summary>Loads the shop cannons: owned and trial ones first (latest first), then those for sale in reply order.</summary>
    public IEnumerator _requestSuper()
    {
        if (__Hotfix__requestSuper is { } p)
        {
            return p.Invoke<IEnumerator>(this);
        }

        return RequestSuper();
    }

    /// <summary>Loads the VIP cannons, one per title.</summary>
    public IEnumerator _requestVip()
    {
        if (__Hotfix__requestVip is { } p)
        {
            return p.Invoke<IEnumerator>(this);
        }

        return RequestVip();
    }

    /// <summary>Reports skin <paramref name="idx"/>; a refusal is tipped, success shows nothing.</summary>
    public IEnumerator _doSetGunType(int idx)
    {
        if (__Hotfix__doSetGunType is { } p)
        {
            return p.Invoke<IEnumerator>(this, idx);
        }

        return DoSetGunType(idx);
    }

    /// <summary>Orders shop records for display: those with a state above 0 to the front, latest first; the rest after, in order.</summary>
    public static List<JsonObject> ShopOrder(IEnumerable<JsonObject> records)
    {
        var list = new List<JsonObject>();
        foreach (var record in records)
        {
            if (Util.GetInt(record["state"]) > 0)
            {
                list.Insert(0, record);
            }
            else
            {
                list.Add(record);
            }
        }

        return list;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (__Hotfix_Start is { } p)
        {
            p.Invoke(this);
            return;
        }

        base.Start();
        if (transform.Find("Contents/closeBtn")?.GetComponent<Button>() is { } close)
        {
            // The pop-up's own close (scale-out, then closed), not the form's fade.
            close.onClick.AddListener(() => Close());
        }

        foreach (var toggle in MenuToggle)
        {
            toggle?.onValueChanged.AddListener(ToggleValueChange);
        }

        StartCoroutine(_requestSuper());
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (__Hotfix_Update is { } p)
        {
            p.Invoke(this);
            return;
        }

        base.Update();
        if (!gameObject.activeInHierarchy || !isReqeuest)
        {
            return;
        }

        isReqeuest = false;
        if (MenuToggle.Length > 0 && MenuToggle[0] != null && MenuToggle[0].isOn)
        {
            StartCoroutine(_requestSuper());
        }

        if (MenuToggle.Length > 1 && MenuToggle[1] != null && MenuToggle[1].isOn)
        {
            StartCoroutine(_requestVip());
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (__Hotfix_OnDisable is { } p)
        {
            p.Invoke(this);
            return;
        }

        base.OnDisable();
        isReqeuest = true;
    }

    private IEnumerator RequestSuper()
    {
        var conn = connection;
        if (conn == null)
        {
            yield break;
        }

        var req = conn.Request("player.itemHandler.gunList", null);
        yield return req;
        if (!req.isOk)
        {
            Util.LogError(req.error ?? string.Empty);
            yield break;
        }

        jsonLst.Clear();
        Util.Log("_requestSuper = " + req.jsonArrStr);
        var records = new List<JsonObject>();
        if (req.data is JsonArray array)
        {
            foreach (var node in array)
            {
                if (node is JsonObject o)
                {
                    records.Add(o);
                }
            }
        }

        jsonLst.AddRange(ShopOrder(records));
        Util.Log("=========jsonLst:" + jsonLst.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Fill(jsonLst, (card, record) => card.InitSuperCannon(record, this));
    }

    private IEnumerator RequestVip()
    {
        var conn = connection;
        if (conn == null)
        {
            yield break;
        }

        var req = conn.Request("player.playerHandler.titles", null);
        yield return req;
        if (!req.isOk || req.jsonObj?["list"] is not JsonArray list)
        {
            yield break;
        }

        Util.Log("_requestVip = " + req.jsonStr);
        Util.Log("arrCount = " + list.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var titles = new List<JsonObject>();
        foreach (var node in list)
        {
            titles.Add(node as JsonObject ?? []);
        }

        Fill(titles, (card, record) => card.InitVipCannon(record, this));
    }

    private IEnumerator DoSetGunType(int idx)
    {
        var conn = connection ?? GameApplication.instance?.connection;
        if (conn == null)
        {
            yield break;
        }

        var req = conn.Request("fish.mwarHandler.set", new JsonObject { ["skin"] = idx });
        yield return req;
        if (!req.isOk)
        {
            GlobeUtiles.CreateTip(req.error ?? string.Empty, 2f);
        }
    }

    private void Fill(List<JsonObject> records, Action<CannonItem, JsonObject> setUp)
    {
        var n = records.Count;
        for (var i = 0; i < Math.Max(n, itemLst.Count); i++)
        {
            if (i >= n)
            {
                itemLst[i].SetActive(false);
                continue;
            }

            if (i >= itemLst.Count)
            {
                var go = Util.AddChild(ItemRoot != null ? ItemRoot.gameObject : null, ItemPref);
                if (go == null || go.GetComponent<CannonItem>() is not { } made)
                {
                    Log.Error("[CannonView]the card template has no CannonItem");
                    return;
                }

                itemLst.Add(made);
            }

            var card = itemLst[i];
            card.SetActive(true);
            setUp(card, records[i]);
        }
    }
}
