using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

// Red envelopes: amounts the server hands out in the room. Each announced envelope is queued and grabbed at once;
// the detail view lists who grabbed how much of the envelope grabbed last.
public sealed partial class BattleUIMainPanel
{
    /// <summary>Hot-fix slot of <c>ShowGetRedBtn</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_ShowGetRedBtn;

    /// <summary>Hot-fix slot of <c>GetRedBtnClick</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_GetRedBtnClick;

    /// <summary>Hot-fix slot of <c>RedShowBtnClick_Right</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_RedShowBtnClick_Right;

    /// <summary>Hot-fix slot of <c>RedShowBtnClick_Left</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_RedShowBtnClick_Left;

    /// <summary>Hot-fix slot of <c>SetRedItem</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_SetRedItem;

    /// <summary>Hot-fix slot of <c>RedOldBtnClick</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_RedOldBtnClick;

    /// <summary>Hot-fix slot of <c>_GrabRed</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix__GrabRed;

    /// <summary>Hot-fix slot of <c>_RedDetail</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix__RedDetail;

    /// <summary>Envelope ids waiting to be grabbed.</summary>
    public Queue<int> mRedIds = new();

    /// <summary>The grab button.</summary>
    public GameObject? mGetRedBtn;

    /// <summary>The number of waiting envelopes on the grab button.</summary>
    public Text? mGetRedNumText;

    /// <summary>The result view of a grab.</summary>
    public GameObject? mGetRedShow;

    /// <summary>The result view's count text.</summary>
    public Text? mGetNumText;

    /// <summary>The result view's sender text.</summary>
    public Text? mRedShowText;

    /// <summary>The detail view of an envelope.</summary>
    public GameObject? mRedOld;

    /// <summary>The detail view's list.</summary>
    public Transform? mRedGrid;

    /// <summary>The detail view's row template (texts "idx", "name", "num"); kept outside the list.</summary>
    public Transform? mRedItem;

    /// <summary>The detail view's sender.</summary>
    public Text? mRedOldPlayerText;

    /// <summary>The detail view's total.</summary>
    public Text? mRedOldNumText;

    /// <summary>The envelope whose detail is asked for: the one grabbed last.</summary>
    public int mCurRedId;

    /// <summary>The last grab's reply: count and sender; read, not shown.</summary>
    public (string Count, string Sender) mLastGrab;

    private bool _redFound;

    /// <summary>An envelope was announced: queues it, shows the count on the grab button at a random place and grabs at once.</summary>
    public void ShowGetRedBtn(int id)
    {
        if (__Hotfix_ShowGetRedBtn is { } p)
        {
            p.Invoke(this, id);
            return;
        }

        FindRedWidgets();
        mRedIds.Enqueue(id);
        ShowRedCount();
        if (mGetRedBtn != null)
        {
            mGetRedBtn.transform.localPosition = new Vector3(Corvanta.Engine.Random.Range(-490, 490), Corvanta.Engine.Random.Range(280, 380), 0f);
        }

        GetRedBtnClick();
    }

    /// <summary>Grabs the oldest waiting envelope; nothing when none waits. The button hides when the queue is empty.</summary>
    public void GetRedBtnClick()
    {
        if (__Hotfix_GetRedBtnClick is { } p)
        {
            p.Invoke(this);
            return;
        }

        FindRedWidgets();
        if (mRedIds.Count == 0)
        {
            return;
        }

        var id = mRedIds.Dequeue();
        ShowRedCount();
        if (mRedIds.Count == 0)
        {
            ShowWidget(mGetRedBtn, false);
        }

        mCurRedId = id;
        StartCoroutine(_GrabRed(id));
    }

    /// <summary>Hides the result view.</summary>
    public void RedShowBtnClick_Right()
    {
        if (__Hotfix_RedShowBtnClick_Right is { } p)
        {
            p.Invoke(this);
            return;
        }

        FindRedWidgets();
        ShowWidget(mGetRedShow, false);
    }

    /// <summary>Opens the detail view of the envelope grabbed last.</summary>
    public void RedShowBtnClick_Left()
    {
        if (__Hotfix_RedShowBtnClick_Left is { } p)
        {
            p.Invoke(this);
            return;
        }

        FindRedWidgets();
        StartCoroutine(_RedDetail(mCurRedId));
    }

    /// <summary>Fills one detail row.</summary>
    public void SetRedItem(Transform? tran, string idx, string name, string num)
    {
        if (__Hotfix_SetRedItem is { } p)
        {
            p.Invoke(this, tran, idx, name, num);
            return;
        }

        if (tran == null)
        {
            return;
        }

        SetRowText(tran, "idx", idx);
        SetRowText(tran, "name", name);
        SetRowText(tran, "num", num);
    }

    /// <summary>Hides the detail view.</summary>
    public void RedOldBtnClick()
    {
        if (__Hotfix_RedOldBtnClick is { } p)
        {
            p.Invoke(this);
            return;
        }

        FindRedWidgets();
        ShowWidget(mRedOld, false);
    }

    /// <summary>Asks "player.redHandler.grab" for envelope <paramref name="id"/>; a refusal tips the server's text.</summary>
    public IEnumerator _GrabRed(int id)
    {
        if (__Hotfix__GrabRed is { } p)
        {
            return p.Invoke<IEnumerator>(this, id);
        }

        return GrabRed(id);
    }

    /// <summary>Asks "player.redHandler.detail" for envelope <paramref name="id"/> and lists its grabs.</summary>
    public IEnumerator _RedDetail(int id)
    {
        if (__Hotfix__RedDetail is { } p)
        {
            return p.Invoke<IEnumerator>(this, id);
        }

        return RedDetail(id);
    }

    private IEnumerator GrabRed(int id)
    {
        var conn = mNetworkConn ?? GameApplication.instance?.connection;
        if (conn == null)
        {
            yield break;
        }

        var req = conn.Request("player.redHandler.grab", new JsonObject { ["id"] = id });
        yield return req;
        if (req.isOk)
        {
            mLastGrab = (Util.GetString(req.jsonObj?["cnt"]), Util.GetString(req.jsonObj?["pname"]));
        }
        else
        {
            GlobeUtiles.CreateTip(req.error ?? string.Empty, 2f);
        }
    }

    private IEnumerator RedDetail(int id)
    {
        var conn = mNetworkConn ?? GameApplication.instance?.connection;
        if (conn == null)
        {
            yield break;
        }

        var req = conn.Request("player.redHandler.detail", new JsonObject { ["id"] = id });
        yield return req;
        if (!req.isOk || req.jsonObj is not { } data)
        {
            yield break;
        }

        Util.DestroyAllChilds(mRedGrid);
        if (data["list"] is JsonArray list && mRedGrid != null && mRedItem != null)
        {
            var n = 0;
            foreach (var node in list)
            {
                n++;
                var row = Util.AddChild(mRedGrid.gameObject, mRedItem.gameObject);
                if (row == null)
                {
                    continue;
                }

                row.SetActive(true);
                SetRedItem(row.transform, n.ToString(CultureInfo.InvariantCulture), Util.GetString(node?["pname"]), Util.GetString(node?["cnt"]));
            }
        }

        if (mRedOldPlayerText != null)
        {
            mRedOldPlayerText.text = Util.GetString(data["pname"]);
        }

        if (mRedOldNumText != null)
        {
            mRedOldNumText.text = Util.GetString(data["total"]);
        }

        ShowWidget(mRedOld, true);
    }

    private void ShowRedCount()
    {
        if (mGetRedNumText != null)
        {
            mGetRedNumText.text = mRedIds.Count.ToString(CultureInfo.InvariantCulture);
        }
    }

    // The envelope widgets live under "UIPanel/RedEnvelope"; fields the layout set are kept.
    private void FindRedWidgets()
    {
        if (_redFound)
        {
            return;
        }

        _redFound = true;
        var root = transform.Find("UIPanel/RedEnvelope");
        mGetRedBtn ??= root?.Find("GetRedBtn")?.gameObject;
        mGetRedNumText ??= root?.Find("GetRedBtn/num")?.GetComponent<Text>();
        mGetRedShow ??= root?.Find("GetRedShow")?.gameObject;
        mGetNumText ??= root?.Find("GetRedShow/GetNum")?.GetComponent<Text>();
        mRedShowText ??= root?.Find("GetRedShow/ShowText")?.GetComponent<Text>();
        mRedOld ??= root?.Find("RedOld")?.gameObject;
        mRedGrid ??= root?.Find("RedOld/Grid");
        mRedItem ??= mRedGrid?.Find("Item");
        mRedOldPlayerText ??= root?.Find("RedOld/PlayerText")?.GetComponent<Text>();
        mRedOldNumText ??= root?.Find("RedOld/NumText")?.GetComponent<Text>();
        if (mRedItem != null && mRedGrid != null && mRedItem.parent == mRedGrid)
        {
            // Kept beside the list, so clearing the list's rows never takes the template with them.
            mRedItem.SetParent(mRedGrid.parent, false);
            mRedItem.gameObject.SetActive(false);
        }

        Bind(mGetRedBtn, _ => GetRedBtnClick());
        Bind(root?.Find("GetRedShow/CloseBtn")?.gameObject, _ => RedShowBtnClick_Right());
        Bind(root?.Find("GetRedShow/DetailBtn")?.gameObject, _ => RedShowBtnClick_Left());
        Bind(root?.Find("RedOld/CloseBtn")?.gameObject, _ => RedOldBtnClick());

        static void Bind(GameObject? go, EventTriggerListener.VoidDelegate action)
        {
            if (go != null)
            {
                EventTriggerListener.Get(go).onClick = action;
            }
        }
    }

    private static void SetRowText(Transform row, string child, string value)
    {
        if (row.Find(child)?.GetComponent<Text>() is { } text)
        {
            text.text = value;
        }
    }
}
