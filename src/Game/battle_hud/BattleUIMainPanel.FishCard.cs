using System.Collections;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

// The fish-card net game: the player drags a net over the sea and lets go; the server answers how many gift
// cards the catch is worth, and the panel reveals the net, spins a light, shows the count and credits the own
// seat's box. While it runs the battle controller's IsGetFishGame is set.
public sealed partial class BattleUIMainPanel
{
    /// <summary>Hot-fix slot of <c>OnVipGetFishClick</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_OnVipGetFishClick;

    /// <summary>Hot-fix slot of <c>CloseGetFishClick</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_CloseGetFishClick;

    /// <summary>Hot-fix slot of <c>OpenGetFinsIntros</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_OpenGetFinsIntros;

    /// <summary>Hot-fix slot of <c>CloseGetFinsIntros</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_CloseGetFinsIntros;

    /// <summary>Hot-fix slot of <c>ShowGetFishGame</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_ShowGetFishGame;

    /// <summary>Hot-fix slot of <c>OnGetFishBtnClick</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_OnGetFishBtnClick;

    /// <summary>Hot-fix slot of <c>UpdateFishCardDrag</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_UpdateFishCardDrag;

    /// <summary>Hot-fix slot of <c>_GetFishCard</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix__GetFishCard;

    /// <summary>The UI object of the dragged net.</summary>
    public const string FishnetAsset = "FishnetPref";

    /// <summary>The entry plane of the game.</summary>
    public GameObject? mGetFishCardPlane;

    /// <summary>The game's introduction.</summary>
    public GameObject? getFinsIntros;

    /// <summary>The game layer over the sea.</summary>
    public Image? mGetFishGame;

    /// <summary>The net marker shown until the drag starts.</summary>
    public Image? mFishnetImg;

    /// <summary>Holds the sprite the net shows when revealed.</summary>
    public Image? mFishnetSpr;

    /// <summary>The light that spins during the reveal.</summary>
    public Transform? mGetFishEff;

    /// <summary>The result.</summary>
    public GameObject? mGetFishResult;

    /// <summary>The result's count.</summary>
    public Text? mGetFishResultTxt;

    /// <summary>The dragged net; none until the drag has loaded one.</summary>
    public GameObject? FishNetObj;

    /// <summary>The net's sprite.</summary>
    public SpriteRenderer? FishNetRender;

    /// <summary>The net is being loaded.</summary>
    public bool isCreatting;

    /// <summary>The net size level; 0, and nothing changes it.</summary>
    public int mGetFishIdx;

    /// <summary>Seconds of the reveal's base time.</summary>
    public float _offsettime = 0.8f;

    private bool _fishCardFound;

    /// <summary>Shows the entry plane.</summary>
    public void OnVipGetFishClick()
    {
        if (__Hotfix_OnVipGetFishClick is { } p)
        {
            p.Invoke(this);
            return;
        }

        FindFishCardWidgets();
        ShowWidget(mGetFishCardPlane, true);
    }

    /// <summary>Hides the entry plane.</summary>
    public void CloseGetFishClick()
    {
        if (__Hotfix_CloseGetFishClick is { } p)
        {
            p.Invoke(this);
            return;
        }

        FindFishCardWidgets();
        ShowWidget(mGetFishCardPlane, false);
    }

    /// <summary>Shows the introduction.</summary>
    public void OpenGetFinsIntros()
    {
        if (__Hotfix_OpenGetFinsIntros is { } p)
        {
            p.Invoke(this);
            return;
        }

        FindFishCardWidgets();
        ShowWidget(getFinsIntros, true);
    }

    /// <summary>Hides the introduction.</summary>
    public void CloseGetFinsIntros()
    {
        if (__Hotfix_CloseGetFinsIntros is { } p)
        {
            p.Invoke(this);
            return;
        }

        FindFishCardWidgets();
        ShowWidget(getFinsIntros, false);
    }

    /// <summary>Begins the game: the entry plane hides, the game layer and the net marker show, the battle's flag is set.</summary>
    public void ShowGetFishGame()
    {
        if (__Hotfix_ShowGetFishGame is { } p)
        {
            p.Invoke(this);
            return;
        }

        FindFishCardWidgets();
        ShowWidget(mGetFishCardPlane, false);
        if (mGetFishGame != null)
        {
            var layer = mGetFishGame;
            Tweens.Fade(() => layer.color, c => layer.color = c, 0f, 0.01f, layer);
            layer.gameObject.SetActive(true);
        }

        if (mFishnetImg != null)
        {
            mFishnetImg.gameObject.SetActive(true);
            mFishnetImg.transform.localScale = Vector3.one * NetScale();
        }

        if (BattleController.instance is { } battle)
        {
            battle.IsGetFishGame = true;
        }
    }

    /// <summary>A patch point; does nothing.</summary>
    public void OnGetFishBtnClick(Transform? tran)
    {
        if (__Hotfix_OnGetFishBtnClick is { } p)
        {
            p.Invoke(this, tran);
        }
    }

    /// <summary>Asks "fish.mwarHandler.fishGcard" for the net size level, then reveals the net, spins the light, shows and credits the count.</summary>
    public IEnumerator _GetFishCard(int idx)
    {
        if (__Hotfix__GetFishCard is { } p)
        {
            return p.Invoke<IEnumerator>(this, idx);
        }

        return GetFishCard(idx);
    }

    /// <summary>Per frame while the game runs: a release with a net lets it go; a held pointer loads one net and drags it.</summary>
    partial void UpdateFishCardDrag()
    {
        if (__Hotfix_UpdateFishCardDrag is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (BattleController.instance is not { IsGetFishGame: true } battle)
        {
            return;
        }

        var touch = Input.touchCount > 0 ? Input.GetTouch(0) : (Touch?)null;
        if ((Input.GetMouseButtonUp(0) || touch is { phase: TouchPhase.Ended }) && FishNetObj != null)
        {
            battle.IsGetFishGame = false;
            if (FishNetRender != null)
            {
                var render = FishNetRender;
                Tweens.Fade(() => render.color, c => render.color = c, 1f, _offsettime, render);
            }

            var at = FishNetObj.transform.position;
            Tweens.Move(FishNetObj.transform, new Vector3(at.x, at.y, 0f), _offsettime);
            StartCoroutine(_GetFishCard(mGetFishIdx));
            return;
        }

        if (!Input.GetMouseButton(0) && touch is not { phase: TouchPhase.Moved })
        {
            return;
        }

        ShowWidget(mFishnetImg != null ? mFishnetImg.gameObject : null, false);
        if (FishNetObj == null && !isCreatting)
        {
            // One net however many frames its load takes.
            isCreatting = true;
            GlobeUtiles.AddGameObjectByPfb(FishnetAsset, BattleController.instance.EffectPlane, go =>
            {
                isCreatting = false;
                if (go == null || !this)
                {
                    return;
                }

                FishNetObj = go;
                go.transform.localScale = Vector3.one * NetScale();
                FishNetRender = go.GetComponent<SpriteRenderer>() ?? go.GetComponentInChildren<SpriteRenderer>();
                if (FishNetRender != null)
                {
                    FishNetRender.color = new Color(1f, 1f, 1f, 0.5f);
                }

                FollowPointer(touch);
            }, true);
        }

        if (FishNetObj != null)
        {
            FollowPointer(touch);
        }
    }

    private IEnumerator GetFishCard(int idx)
    {
        var conn = mNetworkConn ?? GameApplication.instance?.connection;
        if (conn == null)
        {
            EndFishCardGame();
            yield break;
        }

        var req = conn.Request("fish.mwarHandler.fishGcard", new JsonObject { ["idx"] = idx });
        yield return req;
        if (!req.isOk)
        {
            // Nothing to reveal: the net and the layer go at once, so the battle is not left under them.
            EndFishCardGame();
            yield break;
        }

        yield return new WaitForSeconds(0.4f);
        if (FishNetRender != null && mFishnetSpr != null)
        {
            FishNetRender.sprite = mFishnetSpr.sprite;
        }

        yield return new WaitForSeconds(_offsettime);
        if (mGetFishGame != null)
        {
            var layer = mGetFishGame;
            Tweens.Fade(() => layer.color, c => layer.color = c, 0.4f, 0.5f, layer);
        }

        var count = Util.GetInt(req.jsonObj?["gcard"]);
        if (mGetFishEff != null)
        {
            var euler = mGetFishEff.localEulerAngles;
            Tweens.RotateLocal(mGetFishEff, new Vector3(euler.x, euler.y, euler.z - 720f), 3f, RotationPath.Unclamped).WithEase(Ease.Linear);
        }

        ShowWidget(mGetFishResult, true);
        if (mGetFishResultTxt != null)
        {
            mGetFishResultTxt.text = "*" + count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        var seat = Player.current?.CurGunPos ?? -1;
        if (seat >= 0 && seat < DataBoxElements.Length)
        {
            DataBoxElements[seat]?.ChangeCard(count);
        }

        yield return new WaitForSeconds(2f);
        EndFishCardGame();
    }

    private void EndFishCardGame()
    {
        if (FishNetObj != null)
        {
            Corvanta.Engine.Object.Destroy(FishNetObj);
        }

        FishNetObj = null;
        FishNetRender = null;
        ShowWidget(mGetFishResult, false);
        ShowWidget(mGetFishGame != null ? mGetFishGame.gameObject : null, false);
    }

    private void FollowPointer(Touch? touch)
    {
        if (FishNetObj == null)
        {
            return;
        }

        var screen = touch is { } t ? new Vector3(t.position.x, t.position.y, 0f) : Input.mousePosition;
        var camera = GameApplication.instance?.UICamera ?? Camera.main;
        if (camera == null)
        {
            return;
        }

        var world = camera.ScreenToWorldPoint(screen);
        FishNetObj.transform.position = new Vector3(world.x, world.y, 20f);
    }

    private float NetScale() => 0.6f + (0.2f * mGetFishIdx);

    // The game's widgets live under "UIPanel/FishCard"; fields the layout set are kept.
    private void FindFishCardWidgets()
    {
        if (_fishCardFound)
        {
            return;
        }

        _fishCardFound = true;
        var root = transform.Find("UIPanel/FishCard");
        mGetFishCardPlane ??= root?.Find("GetFishCardPlane")?.gameObject;
        getFinsIntros ??= root?.Find("Intros")?.gameObject;
        mGetFishGame ??= root?.Find("GetFishGame")?.GetComponent<Image>();
        mFishnetImg ??= root?.Find("GetFishGame/Fishnet")?.GetComponent<Image>();
        mFishnetSpr ??= root?.Find("GetFishGame/FishnetSpr")?.GetComponent<Image>();
        mGetFishEff ??= root?.Find("GetFishGame/Eff");
        mGetFishResult ??= root?.Find("GetFishGame/Result")?.gameObject;
        mGetFishResultTxt ??= root?.Find("GetFishGame/Result/Text")?.GetComponent<Text>();
        BindClick(root?.Find("GetFishCardPlane/StartBtn")?.gameObject, ShowGetFishGame);
        BindClick(root?.Find("GetFishCardPlane/CloseBtn")?.gameObject, CloseGetFishClick);
        BindClick(root?.Find("GetFishCardPlane/IntroBtn")?.gameObject, OpenGetFinsIntros);
        BindClick(root?.Find("Intros")?.gameObject, CloseGetFinsIntros);
    }

    private static void BindClick(GameObject? go, Action action)
    {
        if (go != null)
        {
            EventTriggerListener.Get(go).onClick = _ => action();
        }
    }
}
