using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The in-battle panel, one per battle scene: the full-screen view over the arena. This file is its core (life,
/// widgets, set-up by battle type, the per-frame order, the side menu, the room-number panel and the way out);
/// each other concern lives in its own <c>BattleUIMainPanel.&lt;Concern&gt;.cs</c> file and is called at the
/// named points here.
/// </summary>
public sealed partial class BattleUIMainPanel : UIMainView
{
    /// <summary>Hot-fix slot of the constructor (runs after it).</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <see cref="InitUI"/>.</summary>
    public static HotfixPatch? __Hotfix_InitUI;

    /// <summary>Hot-fix slot of <see cref="ExiteBattle"/>.</summary>
    public static HotfixPatch? __Hotfix_ExiteBattle;

    /// <summary>Hot-fix slot of <see cref="ShowExit"/>.</summary>
    public static HotfixPatch? __Hotfix_ShowExit;

    /// <summary>Hot-fix slot of <see cref="MenuButtonClick"/>.</summary>
    public static HotfixPatch? __Hotfix_MenuButtonClick;

    /// <summary>Hot-fix slot of <see cref="OtherButtonClick"/>.</summary>
    public static HotfixPatch? __Hotfix_OtherButtonClick;

    /// <summary>Hot-fix slot of <see cref="AfterCreate"/>, the patch point at the end of creation.</summary>
    public static HotfixPatch? __Hotfix_AfterCreate;

    /// <summary>Hot-fix slot of <see cref="AfterStart"/>, the patch point at the end of start-up.</summary>
    public static HotfixPatch? __Hotfix_AfterStart;

    /// <summary>The menu panel's distance from the centre when closed.</summary>
    public const float menu_x = 676f;

    /// <summary>The menu panel's distance from the centre when open.</summary>
    public const float menu_x_off = 613f;

    /// <summary>The menu panel's height.</summary>
    public const float menu_y = 318f;

    /// <summary>Seconds every sliding panel takes.</summary>
    public const float SlideTime = 0.4f;

    private const string LoadCheckName = nameof(CheckLoaded);

    /// <summary>The panel of the running battle; none when no panel exists.</summary>
    public static BattleUIMainPanel? instance;

    /// <summary>Side of the own seat: 0 left, 1 right; -1 until the own player record has arrived.</summary>
    public int mySide = -1;

    /// <summary>The application's edition label is "tovrin": pay actions are blocked.</summary>
    public bool isTovrin;

    /// <summary>The room type taken when the panel starts (1 normal rooms, other positive values VIP rooms).</summary>
    public int gametype;

    /// <summary>The panel's UI layer: parent of its screen effects and the level-up gift panel.</summary>
    public GameObject? UIPanel;

    /// <summary>Holds the cannons and coin boxes of seats 0 and 1.</summary>
    public Transform? nBottomElement;

    /// <summary>Holds the cannons and coin boxes of seats 2 and 3.</summary>
    public Transform? nTopElement;

    /// <summary>Each seat's waiting-for-a-player marker, by local seat.</summary>
    public Transform?[] WaitBoxElements = new Transform?[4];

    /// <summary>The cover over the battle until loading is done.</summary>
    public GameObject? loadBg;

    /// <summary>The side menu's sliding panel.</summary>
    public Transform? Menus;

    /// <summary>The side menu's button column.</summary>
    public Transform? MenusOffer;

    /// <summary>The side menu's background.</summary>
    public Transform? MenuBg;

    /// <summary>The side menu's open and close button.</summary>
    public Transform? OpenMenuBtn;

    /// <summary>The open and close button's arrow.</summary>
    public Transform? BtnArray;

    /// <summary>The menu's pay button.</summary>
    public GameObject? PayBtn;

    /// <summary>The menu's fish-list button.</summary>
    public GameObject? FishListBtn;

    /// <summary>The menu's settings button.</summary>
    public GameObject? SettingBtn;

    /// <summary>The menu's exit button.</summary>
    public GameObject? ExitBtn;

    /// <summary>A marker shown exactly while the menu is closed.</summary>
    public GameObject? WayBox;

    /// <summary>The side menu is open.</summary>
    public bool MenuIsOpen;

    /// <summary>The room's name.</summary>
    public Text? RoomLabel;

    /// <summary>The room-number panel's button.</summary>
    public GameObject? RoomNoBtn;

    /// <summary>The room-number panel.</summary>
    public Transform? RoomNo;

    /// <summary>The room-number panel's background.</summary>
    public Transform? RoomNoBg;

    /// <summary>The room number.</summary>
    public Text? RoomNoTxt;

    /// <summary>The room-number panel's info part.</summary>
    public Transform? RoomNoInfo;

    /// <summary>The room-number panel is open.</summary>
    public bool RoomNoIsOpen;

    /// <summary>Widgets of normal battles.</summary>
    public GameObject? mNormalElementPlane;

    /// <summary>Widgets of VIP battles.</summary>
    public GameObject? mVipElementPalne;

    /// <summary>The application's UI camera.</summary>
    public Camera? UICamera;

    /// <summary>The application's view manager, taken when the panel starts.</summary>
    public new UIManager? uiManager;

    /// <summary>The server connection, taken when the panel starts.</summary>
    public NetworkConnection? mNetworkConn;

    private bool _exiting;
    private bool _itemsSubscribed;

    /// <summary>Creates the panel; a constructor patch runs after it.</summary>
    public BattleUIMainPanel()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>True once the server battle configuration has been read.</summary>
    public bool isInited() => inited;

    /// <summary>Sets the panel up for the battle type: labels, layers, item counts and, in normal battles, the gun-level panel.</summary>
    public void InitUI(int type)
    {
        if (__Hotfix_InitUI is { } p)
        {
            p.Invoke(this, type);
            return;
        }

        var player = Player.current;
        var label = player?.mRoomLabel ?? string.Empty;
        switch ((BattleController.BattleType)type)
        {
            case BattleController.BattleType.Vip:
                SetText(RoomLabel, BattleController.mVipRoom ? LocalizationExtension.GetString("Fish.roomLabel_VIP") : LocalizationExtension.GetString("Fish.roomLabel_" + label));
                SetActive(ShopBtn, isShowExch);
                SetActive(mNormalElementPlane, true);
                SetActive(mVipElementPalne, true);
                SetActive(Menus, true);
                SetActive(MGetFishCardBtn, isShowGetFish && !isTovrin);
                var vipRoom = player?.IsVipRoom ?? false;
                SetActive(RoomNoBtn, vipRoom);
                SetActive(RoomNo, vipRoom);
                ItemReset();
                break;
            case BattleController.BattleType.Normal:
                SetText(RoomLabel, LocalizationExtension.GetString("Fish.roomLabel_" + label));
                SetActive(ShopBtn, isShowExch);
                SetActive(mNormalElementPlane, true);
                SetActive(mVipElementPalne, false);
                SetActive(MGetFishCardBtn, false);
                isShowGetFish = false;
                SetActive(Menus, true);
                ItemReset();
                showGunUp(type);
                break;
            default:
                return;
        }

        if (!_itemsSubscribed && player != null)
        {
            player.onResetItem += ItemReset;
            _itemsSubscribed = true;
        }
    }

    /// <summary>Leaves the battle as the exit button does; the push's data is not read.</summary>
    public void ShowExit(JsonObject? data)
    {
        if (__Hotfix_ShowExit is { } p)
        {
            p.Invoke(this, data);
            return;
        }

        ExiteBattle();
    }

    /// <summary>
    /// Leaves the battle: connected, asks the server to quit and then goes to the lobby; disconnected, empties the
    /// fish pools and goes to sign-in. Either way an interstitial advert is shown. Runs once per panel: later
    /// exits (back key, button, a kick) do nothing.
    /// </summary>
    public void ExiteBattle()
    {
        if (__Hotfix_ExiteBattle is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (_exiting)
        {
            return;
        }

        _exiting = true;
        var conn = mNetworkConn ?? GameApplication.instance?.connection;
        var connected = conn?.IsConnected ?? false;
        Log.Info("====================================================================GameApplication.instance.connection.IsConnected:" + (connected ? "True" : "False"));
        if (connected)
        {
            BulletActor.SelfBulletCount = 0;
            StartCoroutine(ExitRoutine(conn!));
            Time.timeScale = 1f;
        }
        else
        {
            BattleController.instance?.mObjectManager?.ClearFishPool();
            GameApplication.instance?.activityManager?.StartLoginActivity();
        }

        GameEntry.AdsManager?.ShowInterstitial();
    }

    /// <summary>Clicks of the side menu's buttons and of the pay and collection buttons.</summary>
    public void MenuButtonClick(GameObject go)
    {
        if (__Hotfix_MenuButtonClick is { } p)
        {
            p.Invoke(this, go);
            return;
        }

        AudioManager.Play3DSound(Defines.MusicType.UIsel);
        if (Is(go, OpenMenuBtn))
        {
            ToggleMenu();
        }
        else if (Is(go, PayBtn) || Is(go, goPayBtn))
        {
            enterCoin();
        }
        else if (Is(go, FishListBtn))
        {
            uiManager?.CreateViewByType(Defines.ViewPrefab[Defines.ViewName.FishListView]);
        }
        else if (Is(go, SettingBtn))
        {
            uiManager?.PresentModalPopViewByPath("Lobby/Mine/SettingPanel");
        }
        else if (Is(go, ExitBtn))
        {
            ExiteBattle();
        }
    }

    /// <summary>Clicks of the gun-level buttons and the room-number button.</summary>
    public void OtherButtonClick(GameObject go)
    {
        if (__Hotfix_OtherButtonClick is { } p)
        {
            p.Invoke(this, go);
            return;
        }

        AudioManager.Play3DSound(Defines.MusicType.UIsel);
        if (Is(go, GunLvUpBtn))
        {
            if (TeachingShown)
            {
                ClickGunLevel();
            }
            else
            {
                ToggleGunLevelPanel(true);
            }
        }
        else if (Is(go, gunLevel))
        {
            if (!levelbtnlock)
            {
                ClickGunLevel();
            }
        }
        else if (Is(go, RoomNoBtn))
        {
            ToggleRoomNo();
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        instance = this;
        mySide = -1;
        if (loadBg != null && loadBg.transform is RectTransform cover && Player.current is { } p && p.SizeDelta.x > 0)
        {
            cover.sizeDelta = p.SizeDelta;
        }

        isTovrin = GameApplication.instance?.packageLab == "tovrin";
        UICamera = GameApplication.instance?.UICamera;
        if (GetComponent<Canvas>() is { } canvas && UICamera != null)
        {
            canvas.worldCamera = UICamera;
        }

        var ui = UIPanel != null ? UIPanel.transform : transform.Find("UIPanel");
        nBottomElement = ui?.Find("BottomElement");
        nTopElement = ui?.Find("TopElement");
        LookUpWidgets();
        UpdateBtnLock();
        if (Player.current is { } player && (player.TryGunType > 0 || player.CurGunType <= 18))
        {
            StartCoroutine(CheckCannons());
        }

        isShowGetFish = false;
        isShowExch = true;
        isShowPay = true;
        if (BattleController.mVipRoom)
        {
            SetActive(changeBattleBtn, false);
        }
        else
        {
            changeBattleImg = changeBattleBtn != null ? changeBattleBtn.GetComponent<Image>() : null;
        }

        if (GameApplication.instance is { } app)
        {
            app.isReload = false;
        }

        AfterCreate();
    }

    /// <inheritdoc />
    protected override void Start()
    {
        base.Start();
        uiManager = GameApplication.instance?.uiManager ?? UIWiring.application?.uiManager;
        mNetworkConn = GameApplication.instance?.connection ?? UIWiring.application?.connection;
        var height = Player.current?.ScreenHeight is > 0 and var h ? h : 750f;
        if (nTopElement != null)
        {
            nTopElement.localPosition = new Vector3(nTopElement.localPosition.x, height / 2f, 0f);
        }

        if (nBottomElement != null)
        {
            nBottomElement.localPosition = new Vector3(nBottomElement.localPosition.x, -height / 2f, 0f);
        }

        StartHudEffects();
        CheckLoaded();
        gametype = Player.current?.mGameType ?? 0;
        if (gametype > 0 && BattleController.mBattleType == BattleController.BattleType.Normal)
        {
            SetupLottery();
            SetupBoomList();
        }

        inited = false;
        StartCoroutine(ReadConfiguration());
        AfterStart();
    }

    /// <inheritdoc />
    /// <remarks>Per frame, in this order: the fish-card drag, the teaching finger, the touch ripple, the skill masks, the back key, the aim animation.</remarks>
    protected override void Update()
    {
        UpdateFishCardDrag();
        UpdateTeaching();
        UpdateTouchEffect();
        UpdateSkillMasks();
        if (Application.platform == "Android" && Input.GetKeyDown(KeyCode.Escape))
        {
            ExiteBattle();
        }

        UpdateAimAnim();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_itemsSubscribed && Player.current is { } player)
        {
            player.onResetItem -= ItemReset;
        }

        _itemsSubscribed = false;
        if (instance == this)
        {
            instance = null;
        }

        base.OnDestroy();
    }

    /// <summary>The patch point at the end of creation; does nothing itself.</summary>
    private void AfterCreate()
    {
        if (__Hotfix_AfterCreate is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>The patch point at the end of start-up; does nothing itself.</summary>
    private void AfterStart()
    {
        if (__Hotfix_AfterStart is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>The fish-card net drag while the mini game runs; the fish-card file fills it in.</summary>
    partial void UpdateFishCardDrag();

    /// <summary>The golden-fish lottery panel of normal rooms; the lottery file fills it in.</summary>
    partial void SetupLottery();

    private void LookUpWidgets()
    {
        CreateDataBoxes();
        mTouchEffect = UIPanel != null ? UIPanel.transform.Find("Effects/TouchEffect")?.gameObject.GetOrAddComponent<SpriteAnimation>() : null;
        mTouchEffect?.Init("Actor/effect/touch_effect", 10, false, [8], true, 0f);
        if (nBottomElement != null)
        {
            iceSkillBtn = nBottomElement.Find("SkillBox/IceSkillBtn")?.gameObject;
            iceNum = Find<Text>(iceSkillBtn, "num");
            iceSkillLock = iceSkillBtn?.transform.Find("lock")?.gameObject;
            aimSkillBtn = nBottomElement.Find("SkillBox/AimSkillBtn")?.gameObject;
            aimAnim = Find<Image>(aimSkillBtn, "anim");
            SetActive(aimAnim, false);
            var skill2 = Skill2Box != null ? Skill2Box : nBottomElement.Find("Skill2Box");
            boomSkillBtn = skill2?.Find("BoomSkillBtn")?.gameObject;
            boomNum = Find<Text>(boomSkillBtn, "num");
            boomSkillLock = boomSkillBtn?.transform.Find("lock")?.gameObject;
            crazeSkillBtn = skill2?.Find("CrazeSkillBtn")?.gameObject;
            crazeNum = Find<Text>(crazeSkillBtn, "num");
            crazeSkillLock = crazeSkillBtn?.transform.Find("lock")?.gameObject;
        }

        if (Menus != null)
        {
            OpenMenuBtn = Menus.Find("MenuBtn");
            MenuBg = Menus.Find("Bg");
            PayBtn = Menus.Find("offer/PayBtn")?.gameObject;
            FishListBtn = Menus.Find("offer/FishListBtn")?.gameObject;
            SettingBtn = Menus.Find("offer/SettingBtn")?.gameObject;
            ExitBtn = Menus.Find("offer/ExitBtn")?.gameObject;
            MenusOffer = Menus.Find("offer");
            BtnArray = OpenMenuBtn?.Find("array");
            if (isTovrin)
            {
                SetActive(PayBtn, false);
            }
        }

        GunLvUpBtn = transform.Find("UIPanel/NormalElementPlane/GunLvUpBtn")?.gameObject;
        if (GunLevelUp != null)
        {
            GunLevelInfo = GunLevelUp.transform.Find("info");
            GunLevelEff = GunLevelUp.transform.Find("bg/bgeffect")?.gameObject;
            GunLevelUpBg = GunLevelUp.transform.Find("bg");
            gunLevel = GunLevelInfo?.Find("Button")?.gameObject;
            gunText = Find<Text>(GunLevelInfo?.gameObject, "Text");
            gunJewNum = Find<Text>(GunLevelInfo?.gameObject, "jewNum");
            SetActive(GunLevelInfo, false);
        }

        if (RoomNo != null)
        {
            RoomNoInfo = RoomNo.Find("info");
            SetActive(RoomNoInfo, false);
            RoomNoBg = RoomNo.Find("bg");
        }

        if (collectionBtn != null)
        {
            collectionPlus = collectionBtn.transform.Find("collectionBtn");
            collectionT = collectionBtn.transform.Find("collectionT")?.gameObject;
            collectionF = collectionBtn.transform.Find("collectionF")?.gameObject;
        }

        Bind(OpenMenuBtn, MenuButtonClick);
        Bind(PayBtn, MenuButtonClick);
        Bind(FishListBtn, MenuButtonClick);
        Bind(SettingBtn, MenuButtonClick);
        Bind(ExitBtn, MenuButtonClick);
        Bind(goPayBtn, MenuButtonClick);
        Bind(collectionBtn, MenuButtonClick);
        Bind(GunLvUpBtn, OtherButtonClick);
        Bind(gunLevel, OtherButtonClick);
        Bind(RoomNoBtn, OtherButtonClick);
        Bind(iceSkillBtn, OnButtonClick);
        Bind(aimSkillBtn, OnButtonClick);
        Bind(boomSkillBtn, OnButtonClick);
        Bind(crazeSkillBtn, OnButtonClick);
        BindLayoutButtons();
    }

    private void ToggleMenu()
    {
        if (Menus == null)
        {
            return;
        }

        var x = MenuIsOpen ? menu_x : menu_x_off;
        Slide(Menus, mySide == 0 ? x : -x, menu_y);
        if (BtnArray != null)
        {
            var s = BtnArray.localScale;
            BtnArray.localScale = new Vector3(MenuIsOpen ? -1f : 1f, s.y, s.z);
        }

        MenuIsOpen = !MenuIsOpen;
        SetActive(WayBox, !MenuIsOpen);
    }

    private void ToggleRoomNo()
    {
        if (RoomNo == null)
        {
            return;
        }

        var x = RoomNoIsOpen ? 680f : 538f;
        Slide(RoomNo, mySide == 1 ? x : -x, 430f);
        SetActive(RoomNoInfo, !RoomNoIsOpen);
        RoomNoIsOpen = !RoomNoIsOpen;
    }

    /// <summary>Slides a panel in 0.4 s: back-out easing on the left side, back-in on the right.</summary>
    private void Slide(Transform target, float x, float y)
    {
        Tweens.MoveLocal(target, new Vector3(x, y, target.localPosition.z), SlideTime)
            .WithEase(mySide == 0 ? Ease.OutBack : Ease.InBack)
            .WithTarget(target);
    }

    private IEnumerator ExitRoutine(NetworkConnection conn)
    {
        Log.Info("====================================================================_ExitBattle");
        var req = conn.Request("fish.mwarHandler.quit", new JsonObject());
        yield return conn.WaitResponse(req);
        var activities = GameApplication.instance?.activityManager;
        if (BattleController.mBattleType == BattleController.BattleType.Vip && activities != null)
        {
            activities.targetView = BattleController.mVipRoom ? "VipRoom" : "Vip";
        }

        BattleController.instance?.mObjectManager?.ClearFishPool();
        activities?.StartMainActivity();
    }

    /// <summary>Hides the load cover once the battle assets are loaded, checking again every 0.3 s until then.</summary>
    private void CheckLoaded()
    {
        if (GameApplication.hasLoaded)
        {
            CancelInvoke(LoadCheckName);
            SetActive(loadBg, false);
            return;
        }

        Invoke(LoadCheckName, 0.3f);
    }

    private static bool Is(GameObject go, Component? widget) => widget != null && go == widget.gameObject;

    private static bool Is(GameObject go, GameObject? widget) => widget != null && go == widget;

    private static void Bind(Component? widget, EventTriggerListener.VoidDelegate handler) => Bind(widget?.gameObject, handler);

    private static void Bind(GameObject? widget, EventTriggerListener.VoidDelegate handler)
    {
        if (widget != null)
        {
            EventTriggerListener.Get(widget).onClick = handler;
        }
    }

    private static T? Find<T>(GameObject? parent, string path)
        where T : Component => parent != null ? parent.transform.Find(path)?.GetComponent<T>() : null;

    private static void SetActive(Component? widget, bool shown)
    {
        if (widget != null && widget.gameObject.activeSelf != shown)
        {
            widget.gameObject.SetActive(shown);
        }
    }

    private static void SetActive(GameObject? widget, bool shown)
    {
        if (widget != null && widget.activeSelf != shown)
        {
            widget.SetActive(shown);
        }
    }

    private static void SetText(Text? text, string value)
    {
        if (text != null)
        {
            text.text = value;
        }
    }

    private static void Trace(string call) => Log.Info("[BattleUIMainPanel]" + call);

    /// <summary>A 2 s tip of a localised text, traced by its key.</summary>
    private static void Tip(string key)
    {
        Trace("tip " + key);
        GlobeUtiles.CreateTip(LocalizationExtension.GetString(key), 2f);
    }
}
