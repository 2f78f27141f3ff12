using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

// The seat panel: the own seat's more-info menu (skin, automatic fire on and off) with its tips, the chat bubble
// of every seat, the player card, and the bankruptcy relief that asks, counts down and pays out on a tap.
public sealed partial class GunActor
{
    /// <summary>Hot-fix slot of <c>OnMoreInfoClick</c>.</summary>
    public static HotfixPatch? __Hotfix_OnMoreInfoClick;

    /// <summary>Hot-fix slot of <c>_transMoreInfoBox</c>.</summary>
    public static HotfixPatch? __Hotfix__transMoreInfoBox;

    /// <summary>Hot-fix slot of <c>_showSelfTip</c>.</summary>
    public static HotfixPatch? __Hotfix__showSelfTip;

    /// <summary>Hot-fix slot of <c>CancleAuto</c>.</summary>
    public static HotfixPatch? __Hotfix_CancleAuto;

    /// <summary>Hot-fix slot of <c>OpenMoonCard</c>.</summary>
    public static HotfixPatch? __Hotfix_OpenMoonCard;

    /// <summary>Hot-fix slot of <c>SetSuperCannonTip</c>.</summary>
    public static HotfixPatch? __Hotfix_SetSuperCannonTip;

    /// <summary>Hot-fix slot of <c>ShowSuperCannonTip</c>.</summary>
    public static HotfixPatch? __Hotfix_ShowSuperCannonTip;

    /// <summary>Hot-fix slot of <c>ShowTalkBox</c>.</summary>
    public static HotfixPatch? __Hotfix_ShowTalkBox;

    /// <summary>Hot-fix slot of <c>SendMsgClick</c>.</summary>
    public static HotfixPatch? __Hotfix_SendMsgClick;

    /// <summary>Hot-fix slot of <c>SetPlayerInfo</c>.</summary>
    public static HotfixPatch? __Hotfix_SetPlayerInfo;

    /// <summary>Hot-fix slot of <c>CoinTextBoxBackcall</c>.</summary>
    public static HotfixPatch? __Hotfix_CoinTextBoxBackcall;

    /// <summary>Hot-fix slot of <c>MercyCoinUpdate</c>.</summary>
    public static HotfixPatch? __Hotfix_MercyCoinUpdate;

    /// <summary>Hot-fix slot of <c>BankruptWatch</c>.</summary>
    public static HotfixPatch? __Hotfix_BankruptWatch;

    /// <summary>Hot-fix slot of <c>bankruptAskDo</c>.</summary>
    public static HotfixPatch? __Hotfix_bankruptAskDo;

    /// <summary>Hot-fix slot of <c>bankruptGiftDo</c>.</summary>
    public static HotfixPatch? __Hotfix_bankruptGiftDo;

    /// <summary>The player-card route.</summary>
    public const string ShowRoute = "player.playerHandler.show";

    /// <summary>The relief ask route.</summary>
    public const string BankruptAskRoute = "player.playerHandler.bankruptAsk";

    /// <summary>The relief claim route.</summary>
    public const string BankruptGiftRoute = "player.playerHandler.bankruptGift";

    /// <summary>The VIP pop-up offered to a player who is not VIP.</summary>
    public const string BlackCardPanelPath = "Lobby/View/BlackCardPanel";

    /// <summary>Seconds before a relief ask answered without a wait is made again.</summary>
    public const float ReliefRetrySeconds = 5f;

    /// <summary>Opens and closes the menu.</summary>
    public GameObject? MoreInfo;

    /// <summary>The menu.</summary>
    public Transform? MoreInfoMenu;

    /// <summary>Opens the cannon-skin view.</summary>
    public GameObject? changeBtn;

    /// <summary>Switches automatic fire off.</summary>
    public GameObject? handBtn;

    /// <summary>Switches automatic fire on.</summary>
    public GameObject? autoBtn;

    /// <summary>Shown while automatic fire is on and the menu is closed.</summary>
    public GameObject? autoMac;

    /// <summary>The one-time tip.</summary>
    public GameObject? selfTip;

    /// <summary>The one-time tip has been shown.</summary>
    public bool selfTipShow;

    /// <summary>The super-cannon tip.</summary>
    public GameObject? superCannonTip;

    /// <summary>The super-cannon tip's text.</summary>
    public Text? superCannonTxt;

    /// <summary>A super-cannon tip is waiting.</summary>
    public bool isShowSuper;

    /// <summary>The waiting super-cannon text.</summary>
    public string ShowSuperTxt = string.Empty;

    /// <summary>The chat bubble.</summary>
    public GameObject? TalkBox;

    /// <summary>The bubble's input part.</summary>
    public GameObject? TalkBoxSend;

    /// <summary>The bubble's display part.</summary>
    public GameObject? TalkBoxGetting;

    /// <summary>The bubble's displayed text.</summary>
    public Text? ShowTxt;

    /// <summary>The relief text; its parent object is the relief box.</summary>
    public Text? CoinText;

    /// <summary>A relief request is in flight.</summary>
    public bool isLock;

    private InputField? _talkInput;
    private float _reliefRetryAt = float.NegativeInfinity;

    /// <summary>The last chat text shown in the bubble.</summary>
    public string? LastTalk { get; private set; }

    /// <summary>Relief asks sent.</summary>
    public int ReliefAsks { get; private set; }

    private bool MoreInfoMenuOpen => MoreInfoMenu && MoreInfoMenu!.gameObject.activeSelf;

    private GameObject? ReliefBox => CoinText && CoinText!.transform.parent is { } parent ? parent.gameObject : null;

    /// <summary>The seat panel's buttons (own seat only): menu, skin, automatic fire off and on.</summary>
    public void OnMoreInfoClick(GameObject go)
    {
        if (__Hotfix_OnMoreInfoClick is { } p)
        {
            p.Invoke(this, go);
            return;
        }

        if (mGunType != GunType.slef || go == null)
        {
            return;
        }

        if (go == MoreInfo)
        {
            var wasOpen = MoreInfoMenuOpen;
            _transMoreInfoBox(!wasOpen);
            _showSelfTip(wasOpen);
        }
        else if (go == changeBtn)
        {
            _transMoreInfoBox(false);
            GameApplication.instance?.uiManager?.CreateViewByType(Defines.ViewPrefab[Defines.ViewName.CannonView]);
        }
        else if (go == handBtn)
        {
            handBtn?.SetActive(false);
            autoBtn?.SetActive(true);
            AutoTail();
        }
        else if (go == autoBtn)
        {
            var me = Me;
            if (me is null || !me.is_vip)
            {
                GlobeUtiles.CreateWindow(LocalizationExtension.GetString("Fish.needBuyBlackCard"), false, "", OpenMoonCard, false, false);
                return;
            }

            if (me.CurGunLv < 2)
            {
                if (me.MaxGunLv < 2 || me.gold < 10)
                {
                    GlobeUtiles.CreateWindow(LocalizationExtension.GetString("Fish.needBuyUpgradePaobei"), false, "", null, false, false);
                    return;
                }

                me.CurGunLv = 2;
                SetBulletLevel(2, true);
            }

            handBtn?.SetActive(true);
            autoBtn?.SetActive(false);
            AutoTail();
        }
    }

    /// <summary>Opens (slides out) or closes the menu.</summary>
    public void _transMoreInfoBox(bool isOpen)
    {
        if (__Hotfix__transMoreInfoBox is { } p)
        {
            p.Invoke(this, isOpen);
            return;
        }

        if (!MoreInfoMenu)
        {
            return;
        }

        var menu = MoreInfoMenu!;
        Tweens.Kill(menu);
        if (isOpen)
        {
            handBtn?.SetActive(isAutoShoot);
            autoBtn?.SetActive(!isAutoShoot);
            menu.gameObject.SetActive(true);
            Tweens.MoveLocal(menu, new Vector3(0f, 130f, 0f), 0.2f).WithEase(Ease.OutBack);
            autoMac?.SetActive(false);
        }
        else
        {
            autoMac?.SetActive(isAutoShoot);
            Tweens.MoveLocal(menu, Vector3.zero, 0.2f).WithEase(Ease.InBack).WhenDone(() =>
            {
                if (menu)
                {
                    menu.gameObject.SetActive(false);
                }
            });
        }
    }

    /// <summary>The one-time tip, after a menu that was open closes; then a waiting super-cannon tip.</summary>
    public void _showSelfTip(bool preMiActive)
    {
        if (__Hotfix__showSelfTip is { } p)
        {
            p.Invoke(this, preMiActive);
            return;
        }

        if (!preMiActive || selfTipShow)
        {
            return;
        }

        selfTipShow = true;
        if (!selfTip)
        {
            if (isShowSuper)
            {
                ShowSuperCannonTip();
            }

            return;
        }

        var tip = selfTip!;
        tip.SetActive(true);
        tip.transform.localScale = Vector3.zero;
        var s = Tweens.Sequence();
        s.Append(Tweens.Scale(tip.transform, 1f, 0.2f));
        s.AppendInterval(2f);
        s.Append(Tweens.Scale(tip.transform, 0f, 0.2f));
        s.WhenDone(() =>
        {
            if (tip)
            {
                tip.SetActive(false);
            }

            if (isShowSuper)
            {
                ShowSuperCannonTip();
            }
        });
    }

    /// <summary>Switches automatic fire off.</summary>
    public void CancleAuto()
    {
        if (__Hotfix_CancleAuto is { } p)
        {
            p.Invoke(this);
            return;
        }

        isAutoShoot = false;
        autoMac?.SetActive(false);
        handBtn?.SetActive(false);
        autoBtn?.SetActive(true);
    }

    /// <summary>The VIP prompt's confirm: the gun-level panel for a VIP, else the VIP pop-up.</summary>
    public void OpenMoonCard()
    {
        if (__Hotfix_OpenMoonCard is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (Me?.is_vip == true)
        {
            Battle?.showGunUp();
            return;
        }

        GameApplication.instance?.uiManager?.PresentModalPopViewByPath(BlackCardPanelPath, _ => { });
    }

    /// <summary>Stores a super-cannon text; it shows when the one-time tip ends.</summary>
    public void SetSuperCannonTip(string text)
    {
        if (__Hotfix_SetSuperCannonTip is { } p)
        {
            p.Invoke(this, text);
            return;
        }

        ShowSuperTxt = text ?? string.Empty;
        isShowSuper = true;
    }

    /// <summary>Shows the super-cannon tip for 10 s.</summary>
    public void ShowSuperCannonTip()
    {
        if (__Hotfix_ShowSuperCannonTip is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (superCannonTxt)
        {
            superCannonTxt!.text = ShowSuperTxt;
        }

        if (!superCannonTip)
        {
            isShowSuper = false;
            return;
        }

        var tip = superCannonTip!;
        tip.SetActive(true);
        tip.transform.localScale = Vector3.zero;
        var s = Tweens.Sequence();
        s.Append(Tweens.Scale(tip.transform, 1f, 0.2f));
        s.AppendInterval(10f);
        s.Append(Tweens.Scale(tip.transform, 0f, 0.2f));
        s.WhenDone(() =>
        {
            if (tip)
            {
                tip.SetActive(false);
            }

            isShowSuper = false;
        });
    }

    /// <summary>Shows the chat bubble: the input part, or a relayed line for 3 s (as plain text).</summary>
    public void ShowTalkBox(bool isSend, string text)
    {
        if (__Hotfix_ShowTalkBox is { } p)
        {
            p.Invoke(this, isSend, text);
            return;
        }

        if (!isSend)
        {
            LastTalk = text;
        }

        if (!TalkBox)
        {
            return;
        }

        var box = TalkBox!;
        box.SetActive(true);
        Tweens.Kill(box.transform);
        TalkBoxSend?.SetActive(isSend);
        TalkBoxGetting?.SetActive(!isSend);
        box.transform.localScale = Vector3.zero;
        if (isSend)
        {
            Tweens.Scale(box.transform, 1f, 0.2f).WithEase(Ease.OutBack);
            return;
        }

        if (ShowTxt)
        {
            // Chat comes from other players: never markup.
            ShowTxt!.supportRichText = false;
            ShowTxt.text = text ?? string.Empty;
        }

        var s = Tweens.Sequence();
        s.Append(Tweens.Scale(box.transform, 1f, 0.2f).WithEase(Ease.OutBack));
        s.AppendInterval(3f);
        s.Append(Tweens.Scale(box.transform, 0f, 0.2f).WithEase(Ease.InBack));
        s.WithTarget(box.transform);
        s.WhenDone(() =>
        {
            if (box)
            {
                box.SetActive(false);
            }
        });
    }

    /// <summary>The bubble's send button: sends the line as a talk command; an empty field only closes the bubble.</summary>
    public void SendMsgClick(GameObject go)
    {
        if (__Hotfix_SendMsgClick is { } p)
        {
            p.Invoke(this, go);
            return;
        }

        var text = _talkInput?.text ?? string.Empty;
        if (string.IsNullOrEmpty(text))
        {
            TalkBox?.SetActive(false);
            return;
        }

        if (Battle is { } battle)
        {
            battle.SendCmd(new TalkCmd(battle.CurLoopCount, Me?.CurGunPos ?? 0, text));
        }

        if (_talkInput != null)
        {
            _talkInput.text = string.Empty;
        }

        if (TalkBox)
        {
            var box = TalkBox!;
            Tweens.Scale(box.transform, 0f, 0.2f).WithEase(Ease.OutBack).WhenDone(() =>
            {
                if (box)
                {
                    box.SetActive(false);
                }
            });
        }
    }

    /// <summary>Asks for a player's card and hands it to the battle's player card.</summary>
    public void SetPlayerInfo(int pid)
    {
        if (__Hotfix_SetPlayerInfo is { } p)
        {
            p.Invoke(this, pid);
            return;
        }

        StartCoroutine(PlayerInfoRoutine(pid));
    }

    /// <summary>The relief box's tap: claims once the countdown is over.</summary>
    public void CoinTextBoxBackcall()
    {
        if (__Hotfix_CoinTextBoxBackcall is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (ReliefBox is not { } box || !box.activeSelf || Me is not { } me || me.MercyCoinTime != 0)
        {
            return;
        }

        box.SetActive(false);
        StartCoroutine(bankruptGiftDo());
    }

    /// <summary>The relief countdown's second: counts down, then shows the ready text.</summary>
    public void MercyCoinUpdate()
    {
        if (__Hotfix_MercyCoinUpdate is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (Me is not { } me)
        {
            return;
        }

        if (me.MercyCoinTime != 0)
        {
            me.MercyCoinTime--;
            SetReliefText(CountdownText(me.MercyCoinTime));
            return;
        }

        CancelInvoke(nameof(MercyCoinUpdate));
        SetReliefText(ReadyText(me.Bankrupt));
    }

    /// <summary>The countdown text.</summary>
    public static string CountdownText(int seconds) => "救济金领取剩余时间:" + seconds.ToString(CultureInfo.InvariantCulture) + "秒";

    /// <summary>The ready-to-claim text.</summary>
    public static string ReadyText(long amount) => "点击领取救济金<color=#ffff00ff>" + amount.ToString(CultureInfo.InvariantCulture) + "金币</color>";

    /// <summary>The own seat's relief watch, every frame: with no gold and no own bullet in flight, ask once.</summary>
    public void BankruptWatch()
    {
        if (__Hotfix_BankruptWatch is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (BattleController.mBattleType == BattleController.BattleType.JJC || Me is not { } me)
        {
            return;
        }

        var box = ReliefBox;
        var shown = box != null && box.activeSelf;
        if (!isLock && !shown && BulletActor.SelfBulletCount == 0 && me.pid > 0 && me.gold == 0 && Time.time >= _reliefRetryAt)
        {
            isLock = true;
            StartCoroutine(bankruptAskDo());
        }
        else if (shown && me.gold > 0)
        {
            box!.SetActive(false);
        }
    }

    /// <summary>Asks the server for relief and starts the countdown it answers.</summary>
    public IEnumerator bankruptAskDo()
    {
        if (__Hotfix_bankruptAskDo is { } p)
        {
            return p.Invoke<IEnumerator>(this);
        }

        return AskRoutine();
    }

    /// <summary>Claims the relief and flies its coins to the cannon.</summary>
    public IEnumerator bankruptGiftDo()
    {
        if (__Hotfix_bankruptGiftDo is { } p)
        {
            return p.Invoke<IEnumerator>(this);
        }

        return GiftRoutine();
    }

    private IEnumerator AskRoutine()
    {
        ReliefAsks++;
        var connection = GameApplication.instance?.connection;
        if (connection == null)
        {
            isLock = false;
            yield break;
        }

        var request = connection.Request(BankruptAskRoute, new JsonObject());
        yield return request;
        isLock = false;
        if (!request.isOk)
        {
            ShowReliefBox(true);
            SetReliefText(request.error ?? string.Empty);
            yield break;
        }

        if (request.jsonObj is not { } data || !data.ContainsKey("wait"))
        {
            // Nothing to count down: ask again a little later rather than every frame.
            _reliefRetryAt = Time.time + ReliefRetrySeconds;
            yield break;
        }

        ShowReliefBox(true);
        if (Me is { } me)
        {
            me.MercyCoinTime = Util.GetInt(data["wait"]);
            SetReliefText(CountdownText(me.MercyCoinTime));
        }

        CancelInvoke(nameof(MercyCoinUpdate));
        var ready = Me?.MercyCoinTime == 0;
        MercyCoinUpdate();
        if (!ready)
        {
            InvokeRepeating(nameof(MercyCoinUpdate), 1f, 1f);
        }
    }

    private IEnumerator GiftRoutine()
    {
        var connection = GameApplication.instance?.connection;
        if (connection == null)
        {
            yield break;
        }

        var request = connection.Request(BankruptGiftRoute, new JsonObject());
        yield return request;
        if (!request.isOk)
        {
            GlobeUtiles.CreateTip("数据异常", 2f);
            yield break;
        }

        var to = GetCurPos();
        GetCoinEffect.Create(100, Me?.Bankrupt ?? 0, (int)GunPosition, to + new Vector3(0f, 1f, 0f), to, !IsBottom, 0);
    }

    private IEnumerator PlayerInfoRoutine(int pid)
    {
        var connection = GameApplication.instance?.connection;
        if (connection == null)
        {
            yield break;
        }

        var request = connection.Request(ShowRoute, new JsonObject { ["pid"] = pid });
        yield return request;
        if (!request.isOk)
        {
            GlobeUtiles.CreateTip(request.error ?? string.Empty, 2f);
            yield break;
        }

        Battle?.mPlayerInfo?.InitData(mGunPID, request.jsonObj);
    }

    private void AutoTail()
    {
        _transMoreInfoBox(false);
        isAutoShoot = !isAutoShoot;
        if (isAutoShoot)
        {
            autoMac?.SetActive(true);
        }

        if (isAutoShoot && Battle is { IsAimSkill: true } battle)
        {
            IsAim = false;
            battle.IsAimSkill = false;
            ShowAimLine(false);
        }
    }

    private void ShowReliefBox(bool shown)
    {
        if (ReliefBox is { } box)
        {
            box.SetActive(shown);
        }
    }

    private void SetReliefText(string text)
    {
        if (CoinText)
        {
            CoinText!.text = text;
        }
    }

    private void AwakeSeat()
    {
        var t = transform;
        MoreInfo ??= t.Find("MoreInfo")?.gameObject;
        MoreInfoMenu ??= t.Find("MoreInfoMenu");
        if (MoreInfoMenu)
        {
            changeBtn = MoreInfoMenu!.Find("changeBtn")?.gameObject;
            handBtn = MoreInfoMenu.Find("handBtn")?.gameObject;
            autoBtn = MoreInfoMenu.Find("autoBtn")?.gameObject;
        }

        autoMac ??= t.Find("autoMac")?.gameObject;
        selfTip ??= t.Find("selfTip")?.gameObject;
        superCannonTip ??= t.Find("superCannonTip")?.gameObject;
        superCannonTxt ??= superCannonTip ? superCannonTip!.transform.Find("Text")?.GetComponent<Text>() : null;
        TalkBox = t.Find("talkBox")?.gameObject;
        if (TalkBox)
        {
            TalkBoxSend = TalkBox!.transform.Find("send")?.gameObject;
            TalkBoxGetting = TalkBox.transform.Find("getting")?.gameObject;
            ShowTxt = TalkBoxGetting ? TalkBoxGetting!.transform.Find("Text")?.GetComponent<Text>() : null;
            _talkInput = TalkBoxSend ? TalkBoxSend!.transform.Find("InputField")?.GetComponent<InputField>() : null;
            if (TalkBoxSend && TalkBoxSend!.transform.Find("Button") is { } send)
            {
                EventTriggerListener.Get(send.gameObject).onClick = SendMsgClick;
            }

            TalkBox.SetActive(false);
        }

        CoinText ??= t.Find("CoinBox/CoinText")?.GetComponent<Text>();
        ShowReliefBox(false);
    }

    private void StartSeat()
    {
        foreach (var b in new[] { MoreInfo, changeBtn, handBtn, autoBtn })
        {
            if (b)
            {
                EventTriggerListener.Get(b!).onClick = OnMoreInfoClick;
            }
        }

        changeBtn?.SetActive(true);
        if (ReliefBox is { } box)
        {
            EventTriggerListener.Get(box).onClick = _ => CoinTextBoxBackcall();
        }

        if (InfoButton() is { } info)
        {
            EventTriggerListener.Get(info).onClick = _ => SetPlayerInfo(mGunPID);
        }
    }

    // The info button opens another seat's player card; the own seat's button stays hidden.
    private GameObject? InfoButton()
    {
        var info = transform.Find("InfoBtn")?.gameObject;
        if (info)
        {
            info!.SetActive(mGunType != GunType.slef);
        }

        return info;
    }
}
