using System.Collections;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

// The side layout (the own side's panels, the menu on the other side), the shop button group that folds away
// behind its collection button, the shop and pay actions and the two ways of changing rooms.
public sealed partial class BattleUIMainPanel
{
    /// <summary>Hot-fix slot of <see cref="_setUIPos"/>.</summary>
    public static HotfixPatch? __Hotfix__setUIPos;

    /// <summary>Hot-fix slot of <see cref="clickColletionBtn"/>.</summary>
    public static HotfixPatch? __Hotfix_clickColletionBtn;

    /// <summary>Hot-fix slot of <see cref="SetBtnActive"/>.</summary>
    public static HotfixPatch? __Hotfix_SetBtnActive;

    /// <summary>Hot-fix slot of <see cref="enterCoin"/>.</summary>
    public static HotfixPatch? __Hotfix_enterCoin;

    /// <summary>Hot-fix slot of <see cref="enterGem"/>.</summary>
    public static HotfixPatch? __Hotfix_enterGem;

    /// <summary>Hot-fix slot of <see cref="ShopBtnClicked"/>.</summary>
    public static HotfixPatch? __Hotfix_ShopBtnClicked;

    /// <summary>Hot-fix slot of <see cref="GetCoinQuickBtn"/>.</summary>
    public static HotfixPatch? __Hotfix_GetCoinQuickBtn;

    /// <summary>Hot-fix slot of <see cref="ChangeBattleBtnClick"/>.</summary>
    public static HotfixPatch? __Hotfix_ChangeBattleBtnClick;

    /// <summary>Hot-fix slot of <see cref="QuickStart"/>.</summary>
    public static HotfixPatch? __Hotfix_QuickStart;

    /// <summary>The scripted shop view.</summary>
    public const string ShopPanelPath = "Lobby/View/ShopPanel";

    /// <summary>The pay button belongs to the group.</summary>
    public bool isShowPay;

    /// <summary>The exchange-shop button belongs to the group.</summary>
    public bool isShowExch;

    /// <summary>The fish-card entry belongs to the group.</summary>
    public bool isShowGetFish;

    /// <summary>The group is folded away.</summary>
    public bool isColection;

    /// <summary>A fold or unfold is under way.</summary>
    public bool isCollectioning;

    /// <summary>The group's pay button.</summary>
    public GameObject? goPayBtn;

    /// <summary>The group's fish-card entry.</summary>
    public GameObject? MGetFishCardBtn;

    /// <summary>The group's exchange-shop button.</summary>
    public GameObject? ShopBtn;

    /// <summary>The group's change-room button.</summary>
    public GameObject? changeBattleBtn;

    /// <summary>The pay button's image.</summary>
    public Image? goPayBtnImg;

    /// <summary>The fish-card entry's image.</summary>
    public Image? MGetFishCardBtnImg;

    /// <summary>The exchange-shop button's image.</summary>
    public Image? ShopBtnImg;

    /// <summary>The change-room button's image.</summary>
    public Image? changeBattleImg;

    /// <summary>The collection button.</summary>
    public GameObject? collectionBtn;

    /// <summary>The collection button's plus sign.</summary>
    public Transform? collectionPlus;

    /// <summary>The face shown while the group is folded.</summary>
    public GameObject? collectionT;

    /// <summary>The face shown while the group is unfolded.</summary>
    public GameObject? collectionF;

    /// <summary>The second skill box (boom and craze).</summary>
    public Transform? Skill2Box;

    /// <summary>Lays the side widgets out for the own side; run when the own cannon has been created.</summary>
    public void _setUIPos()
    {
        if (__Hotfix__setUIPos is { } p)
        {
            p.Invoke(this);
            return;
        }

        var right = mySide == 1;
        var s = right ? 1f : -1f;
        SetLocal(GunLevelUp?.transform, (GunLUIsOpen ? 538f : 680f) * s, 330f);
        SetScaleX(GunLevelUpBg, right ? 1f : -1f);
        SetLocal(GunLvUpBtn?.transform, 615f * s, 330f);
        SetAnchored(GunLevelInfo, right ? -80f : 0f, 0f);

        // The room-number panel follows its own state, not the gun-level panel's.
        SetLocal(RoomNo, (RoomNoIsOpen ? 538f : 680f) * s, 430f);
        SetScaleX(RoomNoBg, right ? 1f : -1f);
        SetLocal(RoomNoBtn?.transform, 615f * s, 430f);
        SetAnchored(RoomNoInfo, right ? -80f : 0f, 0f);

        SetLocal(Menus, (MenuIsOpen ? menu_x_off : menu_x) * -s, menu_y);
        SetAnchored(MenusOffer, right ? -18f : 18f, 7f);
        SetAnchored(OpenMenuBtn, right ? 17f : -17f, 82f);
        SetScaleX(OpenMenuBtn, right ? 1f : -1f);
        SetScaleX(BtnArray, -1f);
        SetScaleX(MenuBg, right ? 1f : -1f);
        SetAnchored(Skill2Box, right ? 605f : -605f, right ? 100f : 120f);
        SetAnchored(WayBox?.transform, right ? -593f : 593f, 538f);

        var vipRoom = BattleController.mVipRoom;
        SetActive(goPayBtn, isShowPay);
        SetActive(MGetFishCardBtn, isShowGetFish);
        SetActive(ShopBtn, isShowExch);
        SetActive(changeBattleBtn, !vipRoom);
        SetAnchored(goPayBtn?.transform, right ? -8f : 8f, 0f);
        SetAnchored(MGetFishCardBtn?.transform, (isShowPay ? 87f : -8f) * -s, 0f);
        SetAnchored(ShopBtn?.transform, 87f * -s, -100f);
        SetAnchored(changeBattleBtn?.transform, (isShowExch ? 182f : 87f) * -s, -100f);
        SetAnchored(collectionBtn?.transform, right ? 11f : -11f, -100f);
        goPayBtnImg = Img(goPayBtn);
        MGetFishCardBtnImg = Img(MGetFishCardBtn);
        ShopBtnImg = Img(ShopBtn);
        changeBattleImg = Img(changeBattleBtn);

        // The boom list and the lottery panel were placed before the side was known.
        PlaceBoomList();
        PlaceLottery();
    }

    /// <summary>Folds or unfolds the shop group; ignored while a fold or unfold runs.</summary>
    public void clickColletionBtn()
    {
        if (__Hotfix_clickColletionBtn is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (isCollectioning)
        {
            return;
        }

        isCollectioning = true;
        var right = mySide == 1;
        var s = right ? -1f : 1f;
        var vipRoom = BattleController.mVipRoom;
        if (isColection)
        {
            SetBtnActive();
            SetActive(collectionT, false);
            SetActive(collectionF, true);
            Unfold(goPayBtn, goPayBtnImg, 87f * s, 0f);
            if (isShowGetFish)
            {
                Unfold(MGetFishCardBtn, MGetFishCardBtnImg, 182f * s, 0f);
            }

            if (isShowExch)
            {
                Unfold(ShopBtn, ShopBtnImg, 87f * s, -100f);
            }

            if (!vipRoom)
            {
                Unfold(changeBattleBtn, changeBattleImg, (isShowExch ? 182f : 87f) * s, -100f);
            }

            if (collectionPlus != null)
            {
                Tweens.RotateLocal(collectionPlus, new Vector3(0f, 0f, 45f), 0.5f).WithTarget(collectionPlus);
            }

            return;
        }

        var home = collectionBtn != null ? collectionBtn.transform.localPosition : Vector3.zero;
        if (isShowGetFish)
        {
            Fold(MGetFishCardBtn, MGetFishCardBtnImg, home);
        }

        if (isShowExch)
        {
            Fold(ShopBtn, ShopBtnImg, home);
        }

        Fold(goPayBtn, goPayBtnImg, home);
        if (!vipRoom)
        {
            Fold(changeBattleBtn, changeBattleImg, home);
        }

        if (collectionPlus != null)
        {
            Tweens.RotateLocal(collectionPlus, new Vector3(0f, 0f, -90f), 0.5f).WithTarget(collectionPlus);
        }

        Tweens.Sequence().AppendInterval(0.5f).AppendCallback(() =>
        {
            if (!this)
            {
                return;
            }

            SetBtnActive();
            SetActive(collectionT, true);
            SetActive(collectionF, false);
        }).WithTarget(gameObject);
    }

    /// <summary>Shows the group's buttons by their switches and unfolds, or hides all four and folds; clears the running mark.</summary>
    public void SetBtnActive()
    {
        if (__Hotfix_SetBtnActive is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (isColection)
        {
            SetActive(MGetFishCardBtn, isShowGetFish);
            SetActive(ShopBtn, isShowExch);
            SetActive(goPayBtn, isShowPay);
            SetActive(changeBattleBtn, !BattleController.mVipRoom);
            isColection = false;
        }
        else
        {
            SetActive(MGetFishCardBtn, false);
            SetActive(ShopBtn, false);
            SetActive(goPayBtn, false);
            SetActive(changeBattleBtn, false);
            isColection = true;
        }

        isCollectioning = false;
    }

    /// <summary>Opens the shop on its gold tab, unless in the "tovrin" edition.</summary>
    public void enterCoin()
    {
        if (__Hotfix_enterCoin is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (isTovrin)
        {
            Log.Info("==========enterCoin");
            return;
        }

        OpenShop("gold");
    }

    /// <summary>Opens the shop on its gold tab.</summary>
    public void enterGem()
    {
        if (__Hotfix_enterGem is { } p)
        {
            p.Invoke(this);
            return;
        }

        OpenShop("gold");
    }

    /// <summary>Opens the shop on its exchange tab.</summary>
    public void ShopBtnClicked()
    {
        if (__Hotfix_ShopBtnClicked is { } p)
        {
            p.Invoke(this);
            return;
        }

        OpenShop("exchange");
    }

    /// <summary>The quick pay action: <see cref="enterCoin"/> unless in the "tovrin" edition.</summary>
    public void GetCoinQuickBtn()
    {
        if (__Hotfix_GetCoinQuickBtn is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (!isTovrin)
        {
            enterCoin();
        }
    }

    /// <summary>Opens the VIP fish room view, which changes the room itself.</summary>
    public void ChangeBattleBtnClick()
    {
        if (__Hotfix_ChangeBattleBtnClick is { } p)
        {
            p.Invoke(this);
            return;
        }

        (uiManager ?? GameApplication.instance?.uiManager)?.CreateViewByType(Defines.ViewPrefab[Defines.ViewName.VipFishView]);
    }

    /// <summary>The in-battle quick start: a new room of the same tier; on success the fish scene is entered again.</summary>
    public IEnumerator QuickStart()
    {
        if (__Hotfix_QuickStart is { } p)
        {
            yield return p.Invoke<object?>(this);
            yield break;
        }

        var conn = mNetworkConn ?? GameApplication.instance?.connection;
        var player = Player.current;
        if (conn == null || player == null)
        {
            yield break;
        }

        var body = new JsonObject();
        if (player.mGameType != 1)
        {
            body["vip"] = 1;
        }

        body["type"] = player.mRoomLabel;
        body["sw"] = 1;
        var req = conn.Request("fish.roomHandler.quickStart", body);
        yield return conn.WaitResponse(req);
        if (!req.isOk)
        {
            yield break;
        }

        BattleController.instance?.mObjectManager?.ClearFish();
        BattleController.SyncData = req.jsonObj;
        BattleController.mBattleType = player.mGameType == 1 ? BattleController.BattleType.Normal : BattleController.BattleType.Vip;
        if (GameApplication.instance is { } app)
        {
            app.isReload = true;
            app.activityManager?.StartFishActivity();
        }
    }

    private void BindLayoutButtons()
    {
        Bind(MGetFishCardBtn, _ =>
        {
            AudioManager.Play3DSound(Defines.MusicType.UIsel);
            OnVipGetFishClick();
        });
        Bind(ShopBtn, _ =>
        {
            AudioManager.Play3DSound(Defines.MusicType.UIsel);
            ShopBtnClicked();
        });
        Bind(changeBattleBtn, _ =>
        {
            AudioManager.Play3DSound(Defines.MusicType.UIsel);
            ChangeBattleBtnClick();
        });
        if (collectionBtn != null)
        {
            // The collection button also reaches MenuButtonClick, where it changes nothing; its fold is bound here.
            EventTriggerListener.Get(collectionBtn).onClick = go =>
            {
                MenuButtonClick(go);
                clickColletionBtn();
            };
        }
    }

    private void OpenShop(string tab)
    {
        var ui = uiManager ?? GameApplication.instance?.uiManager;
        if (ui == null)
        {
            Log.Error("[BattleUIMainPanel]no view manager to open the shop");
            return;
        }

        var action = new JsonObject { ["type"] = "openTab", ["val"] = tab }.ToJsonString();
        ui.PresentModalPopViewByPath(ShopPanelPath, go =>
        {
            if (go != null && go.GetComponent<LuaScript>() is { } script)
            {
                script.DoAction(action);
            }
        });
    }

    private static void Unfold(GameObject? button, Image? image, float x, float y)
    {
        if (button == null)
        {
            return;
        }

        Tweens.MoveLocal(button.transform, new Vector3(x, y, 0f), 0.5f).WithTarget(button.transform);
        if (image != null)
        {
            Util.DOFade(image, 1f, 0.3f);
        }
    }

    private static void Fold(GameObject? button, Image? image, Vector3 home)
    {
        if (button == null)
        {
            return;
        }

        Tweens.MoveLocal(button.transform, home, 0.5f).WithTarget(button.transform);
        if (image != null)
        {
            Util.DOFade(image, 0f, 0.5f);
        }
    }

    private static Image? Img(GameObject? go) => go != null ? go.GetComponent<Image>() : null;

    private static void SetLocal(Transform? t, float x, float y)
    {
        if (t != null)
        {
            t.localPosition = new Vector3(x, y, t.localPosition.z);
        }
    }

    private static void SetAnchored(Transform? t, float x, float y)
    {
        if (t is RectTransform rt)
        {
            rt.anchoredPosition = new Vector2(x, y);
        }
    }

    private static void SetScaleX(Transform? t, float x)
    {
        if (t != null)
        {
            var s = t.localScale;
            t.localScale = new Vector3(x, s.y, s.z);
        }
    }

    /// <summary>Places the lottery panel for the side; the lottery file fills it in.</summary>
    partial void PlaceLottery();
}
