using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// One card of the cannon skin view: a shop cannon (owned, on trial or for sale) or a VIP cannon unlocked by a
/// title, with its picture, name, trial countdown and equip and buy buttons.
/// </summary>
public sealed class CannonItem : Behaviour
{
    /// <summary>Hot-fix slot of the constructor (a patch set here runs after it).</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <c>InitSuperCannon</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_InitSuperCannon;

    /// <summary>Hot-fix slot of <c>InitVipCannon</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_InitVipCannon;

    /// <summary>Hot-fix slot of <c>SetActive</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_SetActive;

    /// <summary>Hot-fix slot of <c>EquipBtn_Click</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_EquipBtn_Click;

    /// <summary>Hot-fix slot of <c>BuyBtn_Click</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_BuyBtn_Click;

    /// <summary>Hot-fix slot of <c>Detail</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Detail;

    /// <summary>Hot-fix slot of <c>PayByGem</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_PayByGem;

    /// <summary>Hot-fix slot of <c>ShowTime</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_ShowTime;

    /// <summary>Hot-fix slot of <c>_CountDown</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix__CountDown;

    /// <summary>Hot-fix slot of <c>_requset_buy_gem</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix__requset_buy_gem;

    /// <summary>Hot-fix slot of <c>OnDisable</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_OnDisable;

    /// <summary>The VIP titles that have a cannon name.</summary>
    public const int VipNames = 12;

    /// <summary>The prefix of a trial time.</summary>
    public const string TryPrefix = "Try:";

    /// <summary>The owning view.</summary>
    public CannonView? view;

    /// <summary>The lock mark.</summary>
    public GameObject? lockObj;

    /// <summary>The trial mark.</summary>
    public GameObject? contextObj;

    /// <summary>The equipped mark.</summary>
    public GameObject? equiped;

    /// <summary>The cannon's picture.</summary>
    public Image? img;

    /// <summary>The name text.</summary>
    public Text? title;

    /// <summary>The trial time text.</summary>
    public Text? countdown;

    /// <summary>The price on the buy button.</summary>
    public Text? buyTxt;

    /// <summary>The equip button.</summary>
    public Button? equipBtn;

    /// <summary>The buy button.</summary>
    public Button? buyBtn;

    /// <summary>The VIP cannon names, "Fish.VipGun_1" to "Fish.VipGun_12", looked up when the card is made.</summary>
    public string[] cannonName = new string[VipNames];

    /// <summary>The card's skin index.</summary>
    public int vipLv;

    /// <summary>The VIP title's display name.</summary>
    public string title_name = string.Empty;

    /// <summary>"super" for a shop cannon, "vip" for a VIP cannon.</summary>
    public string type = string.Empty;

    /// <summary>The description, or none.</summary>
    public string? des;

    /// <summary>The price in gold.</summary>
    public long price;

    /// <summary>0 or less for sale, 1 owned, 2 on trial.</summary>
    public int state;

    /// <summary>Seconds left on the trial.</summary>
    public int leftTime;

    private Routine? _countdown;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public CannonItem()
    {
        for (var i = 0; i < VipNames; i++)
        {
            cannonName[i] = LocalizationExtension.GetString("Fish.VipGun_" + (i + 1).ToString(CultureInfo.InvariantCulture));
        }

        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>True while the card's trial countdown runs.</summary>
    public bool IsCounting => _countdown != null;

    /// <summary>Sets the card up from a shop cannon record for view <paramref name="v"/>; a missing key leaves its field as it was.</summary>
    public void InitSuperCannon(JsonObject? data, CannonView? v)
    {
        if (__Hotfix_InitSuperCannon is { } p)
        {
            p.Invoke(this, data, v);
            return;
        }

        view = v;
        leftTime = 0;
        type = "super";
        des = null;
        StopCountDown();
        if (data == null)
        {
            return;
        }

        var id = data["id"] is { } idNode ? Util.GetString(idNode) : string.Empty;
        if (data.ContainsKey("name"))
        {
            SetText(title, LocalizationExtension.GetString("Fish.Gun_" + id));
        }

        if (data["index"] is { } index)
        {
            vipLv = Util.GetInt(index);
            SetPicture(vipLv + 1);
        }

        if (data["price"] is { } priceNode)
        {
            price = Util.GetInt(priceNode);
        }

        if (data["state"] is { } stateNode)
        {
            state = Util.GetInt(stateNode);
            if (state <= 0)
            {
                Show(equiped, false);
                Show(equipBtn, false);
                Show(lockObj, true);
                Show(buyBtn, true);
                SetText(buyTxt, Util.BigNumToString(price));
            }
            else
            {
                Show(lockObj, false);
                ShowEquipped();
                Show(contextObj, state == 2);
                Show(buyBtn, false);
            }
        }

        if (data["left_time"] is { } left)
        {
            leftTime = Util.GetInt(left);
            if (leftTime > 0)
            {
                _countdown = StartCoroutine(_CountDown());
            }
        }

        if (data.ContainsKey("desc"))
        {
            des = LocalizationExtension.GetString("Fish.GunDesc_" + id);
        }
    }

    /// <summary>Sets the card up from a VIP title record for view <paramref name="v"/>; the card of title 1 is hidden.</summary>
    public void InitVipCannon(JsonObject? data, CannonView? v)
    {
        if (__Hotfix_InitVipCannon is { } p)
        {
            p.Invoke(this, data, v);
            return;
        }

        view = v;
        leftTime = 0;
        state = 0;
        type = "vip";
        des = null;
        StopCountDown();
        if (data?["title_name"] is { } name)
        {
            title_name = Util.GetString(name);
            vipLv = Util.GetInt(data["id"]) - 1;
            des = LocalizationExtension.GetString("Fish.UnlockTip", title_name);
        }

        if (vipLv <= 0)
        {
            SetActive(false);
            return;
        }

        SetPicture(vipLv + 1);

        // Titles past the named ones show no name rather than fail.
        SetText(title, vipLv < cannonName.Length ? cannonName[vipLv] : string.Empty);
        Show(buyBtn, false);
        Show(contextObj, false);
        Show(lockObj, vipLv >= (Player.current?.title.id ?? 0));
        ShowEquipped();
    }

    /// <summary>Shows or hides the card.</summary>
    public void SetActive(bool isActive)
    {
        if (__Hotfix_SetActive is { } p)
        {
            p.Invoke(this, isActive);
            return;
        }

        gameObject.SetActive(isActive);
    }

    /// <summary>Equips the card's cannon; a trial cannon also starts the battle's trial countdown.</summary>
    public void EquipBtn_Click()
    {
        if (__Hotfix_EquipBtn_Click is { } p)
        {
            p.Invoke(this);
            return;
        }

        AudioManager.Play3DSound(Defines.MusicType.UIsel);
        if (Player.current is { } player)
        {
            if (state == 2)
            {
                player.TryGunType = vipLv;
                BattleController.instance?.TryGunCountdown(leftTime);
            }
            else
            {
                player.TryGunType = -1;
            }
        }

        view?.ChangeGunType(vipLv, state, type.EndsWith("super", StringComparison.Ordinal));
    }

    /// <summary>Buys the card's cannon with gold after a confirm; short of gold it offers the shop instead.</summary>
    public void BuyBtn_Click()
    {
        if (__Hotfix_BuyBtn_Click is { } p)
        {
            p.Invoke(this);
            return;
        }

        Util.LogError("BuyBtn_Click");
        var ui = view != null ? view.uiManager : null;
        var gold = Player.current?.gold ?? 0;
        var tipsTitle = LocalizationExtension.GetString("Public.tipsTitle");
        if (gold < price)
        {
            ui?.Confirm(tipsTitle, LocalizationExtension.GetString("Tips.goldNotEnough"), () => BattleUIMainPanel.instance?.enterCoin(), () => { }, true, false);
            return;
        }

        var text = LocalizationExtension.GetString2("Global.GoldBuyTip", Util.numberFormat(price), title != null ? title.text : string.Empty);
        var skin = vipLv.ToString(CultureInfo.InvariantCulture);
        ui?.Confirm(tipsTitle, text, () => PayByGem(skin), () => { }, true, false);
    }

    /// <summary>Shows the card's description in the common window.</summary>
    public void Detail()
    {
        if (__Hotfix_Detail is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (des != null)
        {
            GlobeUtiles.CreateWindow(des, false, LocalizationExtension.GetString("Fish.Privileges"), null, false, false);
        }
    }

    /// <summary>Buys skin <paramref name="id"/> (a skin index as decimal text).</summary>
    public void PayByGem(string id)
    {
        if (__Hotfix_PayByGem is { } p)
        {
            p.Invoke(this, id);
            return;
        }

        StartCoroutine(_requset_buy_gem(id));
    }

    /// <summary>Draws the trial time; a trial that has run out turns the card into one for sale.</summary>
    public void ShowTime()
    {
        if (__Hotfix_ShowTime is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (leftTime <= 0)
        {
            Show(countdown, false);
            Show(lockObj, true);
            Show(equipBtn, false);
            Show(buyBtn, true);
            return;
        }

        Show(countdown, true);
        SetText(countdown, TrialText(leftTime));
    }

    /// <summary>"Try:" and the seconds as hours, minutes and seconds, two digits each (hours of 100 and more in full).</summary>
    public static string TrialText(int seconds)
    {
        var hours = seconds / 3600;
        var rest = seconds % 3600;
        return TryPrefix + Two(hours) + ":" + Two(rest / 60) + ":" + Two(rest % 60);
    }

    /// <summary>The one-second countdown: draws the time, waits a second, counts down, until the time is below 0.</summary>
    public IEnumerator _CountDown()
    {
        if (__Hotfix__CountDown is { } p)
        {
            return p.Invoke<IEnumerator>(this);
        }

        return CountDown();
    }

    /// <summary>Asks the server to buy a skin, then reloads the shop tab and tips the outcome.</summary>
    public IEnumerator _requset_buy_gem(string id)
    {
        if (__Hotfix__requset_buy_gem is { } p)
        {
            return p.Invoke<IEnumerator>(this, id);
        }

        return BuyGun(id);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (__Hotfix_OnDisable is { } p)
        {
            p.Invoke(this);
            return;
        }

        // A hidden card's routines stop with it; the next reload starts the countdown again.
        _countdown = null;
    }

    private IEnumerator CountDown()
    {
        while (leftTime >= 0)
        {
            ShowTime();
            yield return new WaitForSeconds(1f);
            leftTime--;
        }

        _countdown = null;
    }

    private IEnumerator BuyGun(string id)
    {
        var connection = view != null ? view.connection : null;
        if (connection == null)
        {
            yield break;
        }

        var req = connection.Request("player.itemHandler.buyGun", new JsonObject { ["product_id"] = id });
        yield return req;
        view?.RefreshItem();
        GlobeUtiles.CreateTip(LocalizationExtension.GetString(req.isOk ? "Purchase.success" : "Purchase.failure"), 2f);
    }

    private void StopCountDown()
    {
        if (_countdown != null)
        {
            StopCoroutine(_countdown);
            _countdown = null;
        }

        Show(countdown, false);
    }

    private void ShowEquipped()
    {
        var equippedNow = Player.current is { } player && player.CurGunType == vipLv;
        Show(equipBtn, !equippedNow);
        Show(equiped, equippedNow);
    }

    private void SetPicture(int number)
    {
        var sprite = GlobeUtiles.GetUISprite("gun/gun_" + number.ToString(CultureInfo.InvariantCulture));
        if (sprite != null && img != null)
        {
            img.sprite = sprite;
        }
    }

    private static string Two(int value) => value < 10 ? "0" + value.ToString(CultureInfo.InvariantCulture) : value.ToString(CultureInfo.InvariantCulture);

    private static void Show(Component? c, bool on)
    {
        if (c != null)
        {
            c.gameObject.SetActive(on);
        }
    }

    private static void Show(GameObject? go, bool on)
    {
        if (go != null)
        {
            go.SetActive(on);
        }
    }

    private static void SetText(Text? text, string value)
    {
        if (text != null)
        {
            text.text = value;
        }
    }
}
