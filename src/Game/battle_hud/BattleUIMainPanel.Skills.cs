using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

// Skills and items: the aim, ice, craze and boom buttons, buying items for gold, the skill command to the room,
// the cool-down masks and, in normal rooms with the lottery, the list of four further boom items.
public sealed partial class BattleUIMainPanel
{
    /// <summary>Hot-fix slot of <see cref="OnButtonClick"/>.</summary>
    public static HotfixPatch? __Hotfix_OnButtonClick;

    /// <summary>Hot-fix slot of <see cref="ItemReset"/>.</summary>
    public static HotfixPatch? __Hotfix_ItemReset;

    /// <summary>Hot-fix slot of <see cref="UpdateBtnLock"/>.</summary>
    public static HotfixPatch? __Hotfix_UpdateBtnLock;

    /// <summary>Hot-fix slot of <see cref="ChangeToAimSkill"/>.</summary>
    public static HotfixPatch? __Hotfix_ChangeToAimSkill;

    /// <summary>Hot-fix slot of <see cref="OpenBoomList"/>.</summary>
    public static HotfixPatch? __Hotfix_OpenBoomList;

    /// <summary>Hot-fix slot of <see cref="BoomListBtnClicked"/>.</summary>
    public static HotfixPatch? __Hotfix_BoomListBtnClicked;

    /// <summary>Hot-fix slot of <see cref="_createSkill"/>.</summary>
    public static HotfixPatch? __Hotfix__createSkill;

    /// <summary>Hot-fix slot of <see cref="BuyItem"/>.</summary>
    public static HotfixPatch? __Hotfix_BuyItem;

    /// <summary>The aim skill button.</summary>
    public GameObject? aimSkillBtn;

    /// <summary>The ice skill button.</summary>
    public GameObject? iceSkillBtn;

    /// <summary>The craze skill button.</summary>
    public GameObject? crazeSkillBtn;

    /// <summary>The boom skill button (list entry 5 once the boom list is set up).</summary>
    public GameObject? boomSkillBtn;

    /// <summary>The ice button's lock.</summary>
    public GameObject? iceSkillLock;

    /// <summary>The craze button's lock.</summary>
    public GameObject? crazeSkillLock;

    /// <summary>The boom button's lock.</summary>
    public GameObject? boomSkillLock;

    /// <summary>Ice count, or its price when none is owned.</summary>
    public Text? iceNum;

    /// <summary>Craze count, or its price.</summary>
    public Text? crazeNum;

    /// <summary>Boom count, or its price.</summary>
    public Text? boomNum;

    /// <summary>The aim cool-down mask.</summary>
    public Image? aimMask;

    /// <summary>The ice cool-down mask.</summary>
    public Image? iceMask;

    /// <summary>The craze cool-down mask.</summary>
    public Image? crazyMask;

    /// <summary>The boom mask.</summary>
    public Image? boomMask;

    /// <summary>Shown while aim is on.</summary>
    public Image? aimAnim;

    /// <summary>The boom button once it opens the list.</summary>
    public GameObject? BoomBtn;

    /// <summary>The boom list.</summary>
    public Transform? BoomList;

    /// <summary>List entries 1 to 4: buttons.</summary>
    public GameObject?[] BoomListBtn = new GameObject?[4];

    /// <summary>List entries 1 to 4: counts.</summary>
    public Text?[] BoomListNum = new Text?[4];

    /// <summary>List entries 1 to 4: locks.</summary>
    public GameObject?[] BoomListLock = new GameObject?[4];

    /// <summary>List entries 1 to 4: masks shown while none is owned.</summary>
    public GameObject?[] BoomListMask = new GameObject?[4];

    /// <summary>The boom list is out.</summary>
    public bool isOpenBoomList;

    /// <summary>A click on a skill button; ignored while the button's lock shows.</summary>
    public void OnButtonClick(GameObject go)
    {
        if (__Hotfix_OnButtonClick is { } p)
        {
            p.Invoke(this, go);
            return;
        }

        AudioManager.Play3DSound(Defines.MusicType.UIsel);
        if (go.transform.Find("lock") is { } locked && locked.gameObject.activeSelf)
        {
            return;
        }

        var player = Player.current;
        var battle = BattleController.instance;
        if (player == null || battle == null)
        {
            return;
        }

        if (go == iceSkillBtn)
        {
            UseOrBuy(Defines.ItemType.item_ice);
        }
        else if (go == aimSkillBtn)
        {
            if (battle.CrazeSkillTime > 0)
            {
                Tip("Fish.kbCannotUseMz");
            }
            else if (battle.BoomSkillTime > 0)
            {
                Tip("Fish.zdCannotUseMz");
            }
            else if (GunActor.selfGun is not { } own || !own || !own.isAutoShoot)
            {
                _createSkill(Defines.ItemType.item_aim);
            }
            else
            {
                GlobeUtiles.CreateWindow(LocalizationExtension.GetString("Fish.zdCannotUseMz1"), true, string.Empty, ChangeToAimSkill, true, false);
            }
        }
        else if (go == boomSkillBtn)
        {
            UseOrBuy(Defines.ItemType.item_boom);
        }
        else if (go == crazeSkillBtn)
        {
            if (battle.IsAimSkill)
            {
                Tip("Fish.mzCannotUsekb");
            }
            else if (battle.BoomSkillTime > 0)
            {
                Tip("Fish.zdCannotUsekb");
            }
            else
            {
                UseOrBuy(Defines.ItemType.item_crize);
            }
        }
    }

    /// <summary>Refreshes the item counts (or prices) and the boom list's entries.</summary>
    public void ItemReset()
    {
        if (__Hotfix_ItemReset is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (Player.current is not { } player)
        {
            return;
        }

        ShowCount(iceNum, player, Defines.ItemType.item_ice);
        ShowCount(crazeNum, player, Defines.ItemType.item_crize);
        ShowCount(boomNum, player, Defines.ItemType.item_boom);
        if (BoomList == null)
        {
            return;
        }

        for (var n = 1; n <= 4; n++)
        {
            var count = player.GetItem((Defines.ItemType)(3 + n));
            SetActive(BoomListMask[n - 1], count < 1);
            if (count >= 1)
            {
                SetText(BoomListNum[n - 1], Util.BigNumToString(count));
            }
        }
    }

    /// <summary>Shows the item locks of a VIP player's unlock table (kinds 0 to 3).</summary>
    public void UpdateBtnLock()
    {
        if (__Hotfix_UpdateBtnLock is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (Player.current is not { is_vip: true } player)
        {
            return;
        }

        foreach (var kind in player.ItemUnLock.Keys)
        {
            var lockWidget = kind switch
            {
                Defines.ItemType.item_aim => aimSkillBtn != null ? aimSkillBtn.transform.Find("lock")?.gameObject : null,
                Defines.ItemType.item_ice => iceSkillLock,
                Defines.ItemType.item_crize => crazeSkillLock,
                Defines.ItemType.item_boom => boomSkillLock,
                _ => null,
            };
            SetActive(lockWidget, true);
        }
    }

    /// <summary>Stops the own cannon's automatic fire and starts aim.</summary>
    public void ChangeToAimSkill()
    {
        if (__Hotfix_ChangeToAimSkill is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (GunActor.selfGun is { } own && own)
        {
            own.CancleAuto();
        }

        _createSkill(Defines.ItemType.item_aim);
    }

    /// <summary>Slides the boom list out or back in 0.4 s.</summary>
    public void OpenBoomList(GameObject go)
    {
        if (__Hotfix_OpenBoomList is { } p)
        {
            p.Invoke(this, go);
            return;
        }

        AudioManager.Play3DSound(Defines.MusicType.UIsel);
        if (BoomList == null)
        {
            return;
        }

        var x = mySide == 0 ? (isOpenBoomList ? -500f : 0f) : (isOpenBoomList ? 0f : -500f);
        Tweens.MoveLocal(BoomList, new Vector3(x, BoomList.localPosition.y, BoomList.localPosition.z), SlideTime).WithTarget(BoomList);
        isOpenBoomList = !isOpenBoomList;
    }

    /// <summary>A click on a boom list entry: uses one of its item when owned.</summary>
    public void BoomListBtnClicked(GameObject go)
    {
        if (__Hotfix_BoomListBtnClicked is { } p)
        {
            p.Invoke(this, go);
            return;
        }

        AudioManager.Play3DSound(Defines.MusicType.UIsel);
        var kind = Defines.ItemType.item_boom1;
        for (var i = 0; i < 4; i++)
        {
            if (BoomListBtn[i] == go)
            {
                kind = (Defines.ItemType)(4 + i);
            }
        }

        if (Player.current is { } player && player.GetItem(kind) >= 1)
        {
            _createSkill(kind);
        }
    }

    /// <summary>Uses one item: the effect at the own seat and, for every kind but aim, the skill command to the room.</summary>
    internal void _createSkill(Defines.ItemType kind)
    {
        if (__Hotfix__createSkill is { } p)
        {
            p.Invoke(this, kind);
            return;
        }

        if (Player.current is not { } player)
        {
            return;
        }

        player.UseItem(kind, 1);
        var effect = kind == Defines.ItemType.item_aim && player.title.id >= 2 ? Defines.ItemType.item_aim_ice : kind;
        GlobeUtiles.CreateEffect(effect, player.CurGunPos, false);
        if (effect is Defines.ItemType.item_aim or Defines.ItemType.item_aim_ice)
        {
            return;
        }

        var seat = player.CurGunPos + (kind == Defines.ItemType.item_ice && player.IsReversal ? 2 : 0);
        if (BattleController.instance is { } battle)
        {
            battle.SendCmd(new SkillCmd(battle.CurLoopCount, effect, seat, battle.loopProgress, player.pid));
        }
    }

    private void UseOrBuy(Defines.ItemType kind)
    {
        var player = Player.current!;
        if (player.GetItem(kind) > 0)
        {
            _createSkill(kind);
            return;
        }

        var price = ItemCost.TryGetValue(kind, out var cost) ? cost : 0;
        var ui = uiManager ?? GameApplication.instance?.uiManager;
        if (player.gold < price)
        {
            ui?.Alert(LocalizationExtension.GetString("Public.tipsTitle"), LocalizationExtension.GetString("Tips.goldNotEnough"), enterCoin);
            return;
        }

        var key = kind switch
        {
            Defines.ItemType.item_ice => "Fish.confimBuyBd",
            Defines.ItemType.item_crize => "Fish.confimBuyKb",
            _ => "Fish.confimBuyZd",
        };
        GlobeUtiles.CreateWindow(LocalizationExtension.GetString(key, Util.BigNumToString(price)), true, string.Empty, () => StartCoroutine(BuyItem(kind, price)), false, false);
    }

    /// <summary>Buys one item for gold; it goes into the bag before it is used, then the price is charged to the own box.</summary>
    internal IEnumerator BuyItem(Defines.ItemType kind, int price)
    {
        if (__Hotfix_BuyItem is { } p)
        {
            yield return p.Invoke<object?>(this, kind, price);
            yield break;
        }

        var conn = mNetworkConn ?? GameApplication.instance?.connection;
        if (conn == null)
        {
            yield break;
        }

        var id = "fish_item_" + ((int)kind).ToString(CultureInfo.InvariantCulture);
        var req = conn.Request("player.itemHandler.buy", new JsonObject { ["item_id"] = id });
        yield return conn.WaitResponse(req);
        if (!req.isOk)
        {
            Tip("Fish.propBuyFailure");
            yield break;
        }

        Player.current?.AddItem(id, 1);
        _createSkill(kind);
        OwnBox()?.ChangeData(-price, 0, false);
    }

    private void ShowCount(Text? text, Player player, Defines.ItemType kind)
    {
        var count = player.GetItem(kind);
        SetText(text, Util.BigNumToString(count >= 1 ? count : (ItemCost.TryGetValue(kind, out var c) ? c : 0)));
    }

    /// <summary>The cool-down masks: fill by the skills' remaining ticks.</summary>
    private void UpdateSkillMasks()
    {
        if (BattleController.instance is not { } battle)
        {
            return;
        }

        SetFill(aimMask, battle.AimSkillTime / 160f);
        SetFill(iceMask, battle.IceSkillTime / 100f);

        // The craze lasts 160 ticks for a title id of 2 or more and 100 otherwise; the mask divides by the same.
        var crazeTicks = (Player.current?.title.id ?? 0) >= 2 ? 160f : 100f;
        SetFill(crazyMask, battle.CrazeSkillTime / crazeTicks);
        SetFill(boomMask, battle.BoomSkillTime);
    }

    private void UpdateAimAnim()
    {
        if (aimAnim == null || BattleController.instance is not { } battle)
        {
            return;
        }

        if (aimAnim.gameObject.activeSelf != battle.IsAimSkill)
        {
            aimAnim.gameObject.SetActive(battle.IsAimSkill);
        }
    }

    /// <summary>Turns the boom button into the opener of the list of four further boom items; entry 5 becomes the boom skill.</summary>
    private void SetupBoomList()
    {
        if (boomSkillBtn == null)
        {
            return;
        }

        BoomBtn = boomSkillBtn;
        EventTriggerListener.Get(BoomBtn).onClick = OpenBoomList;
        SetActive(boomSkillLock, false);
        SetActive(boomNum, false);
        SetActive(boomMask, false);
        BoomList = BoomBtn.transform.Find("List");
        SetActive(BoomList, true);
        PlaceBoomList();
        for (var n = 1; n <= 4; n++)
        {
            var entry = "Boom" + n.ToString(CultureInfo.InvariantCulture);
            BoomListBtn[n - 1] = BoomList?.Find(entry + "/Button")?.gameObject;
            BoomListNum[n - 1] = BoomList?.Find(entry + "/num")?.GetComponent<Text>();
            BoomListLock[n - 1] = BoomList?.Find(entry + "/lock")?.gameObject;
            BoomListMask[n - 1] = BoomList?.Find(entry + "/mask")?.gameObject;
            Bind(BoomListBtn[n - 1], BoomListBtnClicked);
        }

        boomSkillBtn = BoomList?.Find("Boom5/Button")?.gameObject;
        boomSkillLock = BoomList?.Find("Boom5/Button/lock")?.gameObject;
        boomNum = BoomList?.Find("Boom5/num")?.GetComponent<Text>();
        boomMask = BoomList?.Find("Boom5/mask")?.GetComponent<Image>();
        Bind(boomSkillBtn, OnButtonClick);
        ItemReset();
    }

    /// <summary>Places the boom list by the side (an unknown side counts as the right).</summary>
    private void PlaceBoomList()
    {
        if (BoomList == null)
        {
            return;
        }

        var open = isOpenBoomList;
        var x = mySide == 0 ? (open ? 0f : -500f) : (open ? -500f : 0f);
        BoomList.localPosition = new Vector3(x, BoomList.localPosition.y, BoomList.localPosition.z);
    }

    private static void SetFill(Image? image, float fill)
    {
        if (image != null)
        {
            image.fillAmount = Math.Clamp(fill, 0f, 1f);
        }
    }
}
