using System.Globalization;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// One seat's cannon. Only the own seat's cannon reads the pointer: it turns toward the touch, keeps the fire
/// timer, charges the seat's coin box, makes the bullet at once and sends its create command. This file holds the
/// data, the per-frame dispatch and every road to a shot (manual, lock-on, automatic, craze fan, bomb); the level,
/// body and animations and the seat panel are in the other two files of the class.
/// </summary>
public sealed partial class GunActor : Behaviour, IOwnCannon
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <c>SetGunType</c>.</summary>
    public static HotfixPatch? __Hotfix_SetGunType;

    /// <summary>Hot-fix slot of <c>CanShoot</c>.</summary>
    public static HotfixPatch? __Hotfix_CanShoot;

    /// <summary>Hot-fix slot of <c>ResetFireTime</c>.</summary>
    public static HotfixPatch? __Hotfix_ResetFireTime;

    /// <summary>Hot-fix slot of <c>StopShooting</c>.</summary>
    public static HotfixPatch? __Hotfix_StopShooting;

    /// <summary>Hot-fix slot of <c>IsTouchUI</c>.</summary>
    public static HotfixPatch? __Hotfix_IsTouchUI;

    /// <summary>Hot-fix slot of <c>_sendShotBulletCmd</c>.</summary>
    public static HotfixPatch? __Hotfix__sendShotBulletCmd;

    /// <summary>Hot-fix slot of <c>_sendCrazeShot</c>.</summary>
    public static HotfixPatch? __Hotfix__sendCrazeShot;

    /// <summary>Hot-fix slot of <c>_sendBoomShot</c>.</summary>
    public static HotfixPatch? __Hotfix__sendBoomShot;

    /// <summary>Hot-fix slot of <c>_showBuyCoin</c>.</summary>
    public static HotfixPatch? __Hotfix__showBuyCoin;

    /// <summary>Hot-fix slot of <c>Update</c>.</summary>
    public static HotfixPatch? __Hotfix_Update;

    /// <summary>Hot-fix slot of <c>selfUpdateFunc</c>.</summary>
    public static HotfixPatch? __Hotfix_selfUpdateFunc;

    /// <summary>Hot-fix slot of <c>aiUpdateFunc</c>.</summary>
    public static HotfixPatch? __Hotfix_aiUpdateFunc;

    /// <summary>Hot-fix slot of <c>_ctrlByPlayer</c>.</summary>
    public static HotfixPatch? __Hotfix__ctrlByPlayer;

    /// <summary>Hot-fix slot of <c>_aimByPlayer</c>.</summary>
    public static HotfixPatch? __Hotfix__aimByPlayer;

    /// <summary>Hot-fix slot of <c>_autoFunc</c>.</summary>
    public static HotfixPatch? __Hotfix__autoFunc;

    /// <summary>Hot-fix slot of <c>TurnToward</c>.</summary>
    public static HotfixPatch? __Hotfix_TurnToward;

    /// <summary>The fire interval, seconds.</summary>
    public const float FireTime = Defines.FIRE_TIME;

    /// <summary>The fire interval of the fast bullet types (hole and angle), seconds.</summary>
    public const float FastFireTime = 0.1f;

    /// <summary>Lowest fish type lock-on can hold; catch-all fish are lockable whatever their type.</summary>
    public const int aimBaseFish = 9;

    /// <summary>A touch or drag whose screen y lies below this many pixels is ignored.</summary>
    public const float TouchDeadBand = 60f;

    /// <summary>Half width of the box an automatic target must stay in, world units.</summary>
    public const float AutoBoxX = 6f;

    /// <summary>Half height of the box an automatic target must stay in, world units.</summary>
    public const float AutoBoxY = 2.8f;

    /// <summary>Horizontal screen offsets of the four extra bullets of a craze fan, in firing order.</summary>
    public static readonly float[] CrazeFanOffsets = [-80f, -160f, 80f, 160f];

    /// <summary>The own seat's cannon; set by the gun factory for a cannon of kind <see cref="GunType.slef"/>.</summary>
    public static GunActor? selfGun;

    /// <summary>Seat kinds.</summary>
    public enum GunType
    {
        /// <summary>The own seat.</summary>
        slef = 0,

        /// <summary>Another player's seat.</summary>
        other = 1,

        /// <summary>A simulated seat.</summary>
        ai = 2,
    }

    /// <summary>The seat kind.</summary>
    public GunType mGunType = GunType.other;

    /// <summary>The seat's player id.</summary>
    public int mGunPID;

    /// <summary>The bullet type the cannon fires (its skin index).</summary>
    public Defines.BulletType curButtleType = Defines.BulletType.bullet_1;

    /// <summary>Seconds left before a held, locked or automatic shot may fire.</summary>
    public float FireTimeMac;

    /// <summary>The seat's coin box; set when the seat's player record is applied.</summary>
    public DataBox? LinkDataBox;

    /// <summary>The battle's object manager, taken at start.</summary>
    public BattleObjectManager? objectManager;

    /// <summary>Converts between screen pixels and world units.</summary>
    public Camera? UICamera;

    /// <summary>Automatic fire is on.</summary>
    public bool isAutoShoot;

    /// <summary>The cannon is in lock-on mode.</summary>
    public bool IsAim;

    /// <summary>The last aim-mode touch did not lock a fish.</summary>
    public bool isAutoAim;

    /// <summary>The locked fish id, or -1.</summary>
    public int targetFish = -1;

    /// <summary>The battle's single aim line; fetched on first use.</summary>
    public aimLine? aimline;

    /// <summary>The fish chosen by automatic fire, or -1.</summary>
    public int mJJCTargetFishId = -1;

    /// <summary>A bomb aim is being dragged.</summary>
    public bool isClickBoom;

    /// <summary>The bomb crosshair.</summary>
    public Transform? BoomAim;

    /// <summary>The crosshair's rest position: the world point of the screen centre, taken at start.</summary>
    public Vector3 boomAimPos;

    /// <summary>The crosshair's last dragged world position.</summary>
    public Vector3 _pos;

    /// <summary>Frame-skip counter: while positive each frame only lowers it by one (nothing sets it).</summary>
    public int setBuyCoinStep;

    private bool _loggedNoBox;
    private bool _loggedNoLevels;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public GunActor()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>The seat, set by the gun factory.</summary>
    public Defines.GunPos GunPosition { get; set; }

    /// <summary>The seat lies on the bottom edge (seats 0 and 1); set by the gun factory.</summary>
    public bool IsBottom { get; set; } = true;

    /// <summary>Shots fired by this cannon since it was made (every road, each craze bullet counted).</summary>
    public int ShotsFired { get; private set; }

    private static BattleController? Battle => BattleController.instance is { } b && b ? b : null;

    private static Player? Me => Player.current;

    private static List<int>? Levels => BattleUIMainPanel.instance is { } panel && panel ? panel.BULLET_LEVELS : null;

    private static bool PaidBattle => BattleController.mBattleType is BattleController.BattleType.Normal or BattleController.BattleType.Vip;

    /// <summary>Stores the player id and kind; the level buttons and the more-info menu belong to the own seat.</summary>
    public void SetGunType(GunType type, int pid)
    {
        if (__Hotfix_SetGunType is { } p)
        {
            p.Invoke(this, type, pid);
            return;
        }

        mGunPID = pid;
        mGunType = type;
        SetBtnCtrlShow(type == GunType.slef);
        if (type == GunType.slef)
        {
            _transMoreInfoBox(true);
        }
    }

    /// <summary>The player's gold covers one shot.</summary>
    public bool CanShoot()
    {
        if (__Hotfix_CanShoot is { } p)
        {
            return p.Invoke<bool>(this);
        }

        return (Me?.gold ?? 0) >= BulletLevel;
    }

    /// <summary>Restarts the fire timer: 0.1 s for the hole and angle bullets, else 0.2 s.</summary>
    public void ResetFireTime()
    {
        if (__Hotfix_ResetFireTime is { } p)
        {
            p.Invoke(this);
            return;
        }

        FireTimeMac = curButtleType is Defines.BulletType.bullet_hole or Defines.BulletType.bullet_angle ? FastFireTime : FireTime;
    }

    /// <summary>Lowers the gun level to what the player can pay; with no gold only the buy-coin line.</summary>
    public void StopShooting()
    {
        if (__Hotfix_StopShooting is { } p)
        {
            p.Invoke(this);
            return;
        }

        LowerToAffordable(stopAtMinimumWithBuyCoin: false);
    }

    /// <summary>The pointer is over UI, unless the top hit is a floating number label.</summary>
    public bool IsTouchUI()
    {
        if (__Hotfix_IsTouchUI is { } p)
        {
            return p.Invoke<bool>(this);
        }

        if (EventSystem.current is not { } events)
        {
            return false;
        }

        var hits = events.RaycastAll(PointerScreen());
        return hits.Count > 0 && hits[0].gameObject is { } top && !string.Equals(top.tag, "JumpFont", StringComparison.Ordinal);
    }

    /// <summary>Makes one bullet at once and sends its create command; nothing waits for a reply.</summary>
    public void _sendShotBulletCmd(Defines.BulletType type, Vector3 targetPos, Vector3 beginPos, int aimTarget, int majaId, int GunPos)
    {
        if (__Hotfix__sendShotBulletCmd is { } p)
        {
            p.Invoke(this, type, targetPos, beginPos, aimTarget, majaId, GunPos);
            return;
        }

        ShotsFired++;
        objectManager?.ActiveBullet(type, new Vector2(targetPos.x, targetPos.y), new Vector2(beginPos.x, beginPos.y), (int)GunPosition, true, aimTarget, majaId);
        if (Battle is not { } battle)
        {
            return;
        }

        var seat = majaId != -1 ? GunPos : Me?.CurGunPos ?? 0;
        battle.SendCmd(new CreateBulletCmd(battle.CurLoopCount, seat, type, targetPos, beginPos, aimTarget, battle.loopProgress, majaId));
    }

    /// <summary>Five bullets in a fan: toward the touch, then 80 and 160 px left, then 80 and 160 px right.</summary>
    public void _sendCrazeShot(Defines.BulletType type, Vector3 touchPos, Vector3 gunPos)
    {
        if (__Hotfix__sendCrazeShot is { } p)
        {
            p.Invoke(this, type, touchPos, gunPos);
            return;
        }

        var begin = WorldOf(transform);
        _sendShotBulletCmd(type, touchPos - gunPos, begin, -1, -1, 0);
        foreach (var dx in CrazeFanOffsets)
        {
            var fanned = new Vector3(touchPos.x + dx, touchPos.y, touchPos.z);
            _sendShotBulletCmd(type, fanned - gunPos, begin, -1, -1, 0);
        }
    }

    /// <summary>Throws the bomb at a screen point and ends the bomb skill.</summary>
    public void _sendBoomShot(Vector3 touchPos, Vector3 gunPos, int pos)
    {
        if (__Hotfix__sendBoomShot is { } p)
        {
            p.Invoke(this, touchPos, gunPos, pos);
            return;
        }

        var target = ScreenToWorld(touchPos);
        var begin = ScreenToWorld(gunPos);
        _sendShotBulletCmd(Defines.BulletType.bullet_boom, target, begin, -1, -1, pos);
        if (boomTip)
        {
            boomTip!.SetActive(false);
        }

        if (Battle is { } battle)
        {
            battle.BoomSkillTime = 0;
        }

        GlobeUtiles.CancelEffect(Defines.ItemType.item_boom, Me?.CurGunPos ?? 0);
    }

    /// <summary>Only the error-level line "_showBuyCoin": the bankruptcy relief takes over.</summary>
    public void _showBuyCoin()
    {
        if (__Hotfix__showBuyCoin is { } p)
        {
            p.Invoke(this);
            return;
        }

        Util.LogError("_showBuyCoin");
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (__Hotfix_Update is { } p)
        {
            p.Invoke(this);
            return;
        }

        gunJumpLimitTime -= Time.deltaTime;
        if (setBuyCoinStep > 0)
        {
            setBuyCoinStep--;
            return;
        }

        switch (mGunType)
        {
            case GunType.ai:
                aiUpdateFunc();
                break;
            case GunType.slef:
                selfUpdateFunc();
                BankruptWatch();
                break;
        }

        HeadAnimation();
    }

    /// <summary>A simulated seat's frame: it fires nothing here.</summary>
    public void aiUpdateFunc()
    {
        if (__Hotfix_aiUpdateFunc is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>The own seat's input: the armed bomb, lock-on, manual control or automatic fire.</summary>
    public void selfUpdateFunc()
    {
        if (__Hotfix_selfUpdateFunc is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (Battle is not { } battle || battle.mJJCIsEnd || battle.IsGetFishGame)
        {
            return;
        }

        if (battle.BoomSkillTime >= 1)
        {
            if (PointerReleased() && isClickBoom)
            {
                isClickBoom = false;
                _sendBoomShot(PointerScreen(), ScreenOf(transform), Me?.CurGunPos ?? 0);
                if (BoomAim)
                {
                    BoomAim!.gameObject.SetActive(false);
                    BoomAim.position = boomAimPos;
                }
            }
            else if (PointerHeld() || PointerBegan())
            {
                isClickBoom = true;
                _pos = ScreenToWorld(PointerScreen());
                if (BoomAim)
                {
                    BoomAim!.position = WorldToCanvas(_pos, BoomAim);
                }
            }

            return;
        }

        if (IsAim)
        {
            _aimByPlayer();
        }
        else if ((PointerBegan() && battle.IsAimSkill) || !isAutoShoot)
        {
            _ctrlByPlayer();
        }
        else
        {
            _autoFunc();
        }
    }

    /// <summary>Manual control: a fresh touch fires at once (or locks with the aim skill); holding fires on the timer.</summary>
    public void _ctrlByPlayer()
    {
        if (__Hotfix__ctrlByPlayer is { } p)
        {
            p.Invoke(this);
            return;
        }

        var battle = Battle!;
        if (PointerBegan() && !IsTouchUI())
        {
            var screen = PointerScreen();
            if (screen.y < TouchDeadBand)
            {
                return;
            }

            FireTimeMac = 0f;
            if (battle.IsAimSkill)
            {
                targetFish = ZoneCollideSystem.instance?.CollideCheakAndGetObject(ScreenToWorld(screen), 0f) ?? -1;
                if (objectManager?.GetFishById(targetFish) is { } fish && Lockable(fish))
                {
                    FetchAimLine(battle.EffectPlane?.Find("aimLine")?.GetComponent<aimLine>());
                    isAutoAim = false;
                    ShowAimLine(true);
                    aimline?.SetTarget(fish);
                    IsAim = true;
                    return;
                }
            }

            if (MoreInfoMenuOpen)
            {
                _transMoreInfoBox(false);
                _showSelfTip(true);
            }
        }

        if (!PointerHeld() || IsTouchUI())
        {
            return;
        }

        var at = PointerScreen();
        if (at.y < TouchDeadBand)
        {
            return;
        }

        TurnToward(at);
        if (FireTimeMac > 0f)
        {
            FireTimeMac -= Time.deltaTime;
            return;
        }

        if (!LevelsReady())
        {
            return;
        }

        var craze = battle.CrazeSkillTime > 0;
        var cost = craze ? 5L * BulletLevel : BulletLevel;
        if (PaidBattle && !TryPay(cost))
        {
            if ((Me?.gold ?? 0) != 0)
            {
                LowerToAffordable(stopAtMinimumWithBuyCoin: true);
            }
            else
            {
                _showBuyCoin();
            }

            return;
        }

        Charge(cost);
        var gun = ScreenOf(transform);
        if (craze)
        {
            _sendCrazeShot(FiredType(), at, gun);
        }
        else
        {
            _sendShotBulletCmd(FiredType(), at - gun, GunHeadPoint, -1, -1, 0);
        }

        showBackOffEff();
        ResetFireTime();
    }

    /// <summary>Lock-on mode: a touch locks (or shoots past) a fish; the locked fish is tracked and shot on the timer.</summary>
    public void _aimByPlayer()
    {
        if (__Hotfix__aimByPlayer is { } p)
        {
            p.Invoke(this);
            return;
        }

        var battle = Battle!;
        if (!battle.IsAimSkill)
        {
            IsAim = false;
            return;
        }

        var jjc = BattleController.mBattleType == BattleController.BattleType.JJC;
        if (PointerBegan() && !IsTouchUI())
        {
            var screen = PointerScreen();
            var id = ZoneCollideSystem.instance?.CollideCheakAndGetObject(ScreenToWorld(screen), 0f) ?? -1;
            FetchAimLine(battle.mAddAim);
            var fish = objectManager?.GetFishById(id);
            if (fish != null && Lockable(fish))
            {
                isAutoAim = false;
                ShowAimLine(true);
                targetFish = id;
                var r = aimline?.SetTarget(fish) ?? -1;
                if (!LevelsReady())
                {
                    return;
                }

                if (CanShoot() || jjc)
                {
                    Charge(BulletLevel);
                    var fishScreen = WorldToScreen(fish.transform.position);
                    TurnToward(fishScreen);
                    _sendShotBulletCmd(FiredType(), fishScreen - ScreenOf(transform), GunHeadPoint, r < 0 ? -id : id, -1, 0);
                    ResetFireTime();
                    IsAim = true;
                    showBackOffEff();
                }
                else
                {
                    LeaveAim(battle);
                    StopShooting();
                }

                return;
            }

            // No fish, or one lock-on cannot hold: a plain shot at the touch (or at that fish).
            isAutoAim = true;
            ShowAimLine(false);
            var at = fish != null ? WorldToScreen(fish.transform.position) : screen;
            TurnToward(at);
            if (!LevelsReady())
            {
                return;
            }

            if (CanShoot() || jjc)
            {
                Charge(BulletLevel);
                _sendShotBulletCmd(FiredType(), at - ScreenOf(transform), GunHeadPoint, -1, -1, 0);
                showBackOffEff();
            }
            else
            {
                LeaveAim(battle);
                StopShooting();
            }

            if (fish == null)
            {
                return;
            }
        }

        if (targetFish == -1 || objectManager?.GetFishById(targetFish) is not { } locked)
        {
            targetFish = -1;
            return;
        }

        if (isAutoAim || !Lockable(locked))
        {
            return;
        }

        var lockedScreen = WorldToScreen(locked.transform.position);
        TurnToward(lockedScreen);
        if (FireTimeMac > 0f)
        {
            FireTimeMac -= Time.deltaTime;
            return;
        }

        if (!LevelsReady())
        {
            return;
        }

        if (PaidBattle)
        {
            if (LinkDataBox is not { } box || box.coin < BulletLevel)
            {
                if (LinkDataBox is { } b && b.coin < (Me?.gold ?? 0))
                {
                    b.resetCoin();
                }

                LeaveAim(battle);
                return;
            }

            Charge(BulletLevel);
        }

        _sendShotBulletCmd(FiredType(), lockedScreen - ScreenOf(transform), GunHeadPoint, targetFish, -1, 0);
        showBackOffEff();
        ResetFireTime();
    }

    /// <summary>Automatic fire: a random live fish inside the target box, shot on the timer; unpaid, it switches off.</summary>
    public void _autoFunc()
    {
        if (__Hotfix__autoFunc is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (FireTimeMac > 0f)
        {
            FireTimeMac -= Time.deltaTime;
            return;
        }

        if (objectManager is not { } objects)
        {
            return;
        }

        if (objects.GetFishById(mJJCTargetFishId) is null)
        {
            mJJCTargetFishId = objects.GetRandomFishId();
        }

        if (objects.GetFishById(mJJCTargetFishId) is not { } fish)
        {
            return;
        }

        var at = fish.transform.position;
        if (at.x < -AutoBoxX || at.x > AutoBoxX || at.y < -AutoBoxY || at.y > AutoBoxY)
        {
            mJJCTargetFishId = -1;
            return;
        }

        var screen = WorldToScreen(at);
        TurnToward(screen);
        if (!LevelsReady())
        {
            return;
        }

        var craze = Battle?.CrazeSkillTime > 0;
        var cost = craze ? 5L * BulletLevel : BulletLevel;
        if (PaidBattle && !TryPay(cost))
        {
            CancleAuto();
            return;
        }

        Charge(cost);
        var gun = ScreenOf(transform);
        if (craze)
        {
            _sendCrazeShot(FiredType(), screen, gun);
        }
        else
        {
            _sendShotBulletCmd(FiredType(), screen - gun, GunHeadPoint, -1, -1, 0);
        }

        showBackOffEff();
        ResetFireTime();
    }

    /// <summary>Turns the body toward a screen point (from the cannon's own screen point).</summary>
    public void TurnToward(Vector3 screenPoint)
    {
        if (__Hotfix_TurnToward is { } p)
        {
            p.Invoke(this, screenPoint);
            return;
        }

        var g = ScreenOf(transform);
        var d = new Vector2(screenPoint.x - g.x, screenPoint.y - g.y);
        if (d.x == 0f && d.y == 0f)
        {
            return;
        }

        var a = Vector2.Angle(d, IsBottom ? Vector2.up : Vector2.down);
        var z = a * (screenPoint.x < g.x ? 1f : -1f) * (IsBottom ? 1f : -1f);
        BodyRotationTarget().localRotation = Quaternion.Euler(0f, 0f, z);
    }

    /// <summary>The screen point of a transform through its canvas (screen-space UI: its own x and y).</summary>
    public static Vector3 ScreenOf(Transform t)
    {
        var world = t.position;
        if (CanvasCamera(t) is { } cam)
        {
            var s = cam.WorldToScreenPoint(world);
            return new Vector3(s.x, s.y, 0f);
        }

        return new Vector3(world.x, world.y, 0f);
    }

    /// <summary>A screen point as a battle world point (z 0) through the UI camera.</summary>
    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var cam = Cam();
        if (cam is null)
        {
            return new Vector3(screen.x, screen.y, 0f);
        }

        var w = cam.ScreenToWorldPoint(new Vector3(screen.x, screen.y, 10f));
        return new Vector3(w.x, w.y, 0f);
    }

    /// <summary>A battle world point as a screen point (z 0) through the UI camera.</summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var cam = Cam();
        if (cam is null)
        {
            return new Vector3(world.x, world.y, 0f);
        }

        var s = cam.WorldToScreenPoint(world);
        return new Vector3(s.x, s.y, 0f);
    }

    /// <summary>The battle world point under a UI transform.</summary>
    public Vector3 WorldOf(Transform t) => ScreenToWorld(ScreenOf(t));

    /// <inheritdoc />
    protected override void Start()
    {
        if (Battle is { } battle)
        {
            objectManager = battle.mObjectManager;
        }

        UICamera ??= GameApplication.instance?.UICamera ?? Camera.main;
        boomAimPos = BoomAim ? BoomAim!.position : Vector3.zero;
        StartBody();
        StartSeat();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (selfGun == this)
        {
            selfGun = null;
        }

        CancelInvoke();
    }

    private static bool Lockable(BattleFish fish) => (int)fish.mFishType >= aimBaseFish || fish.mIsCathAll;

    private static bool PointerBegan() =>
        Input.GetMouseButtonDown(0) || (Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began);

    private static bool PointerHeld() =>
        Input.GetMouseButton(0) || (Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Moved);

    private static bool PointerReleased() =>
        Input.GetMouseButtonUp(0) || (Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Ended);

    private static Vector3 PointerScreen()
    {
        if (Input.touchCount > 0)
        {
            var t = Input.GetTouch(0).position;
            return new Vector3(t.x, t.y, 0f);
        }

        var m = Input.mousePosition;
        return new Vector3(m.x, m.y, 0f);
    }

    private Camera? Cam() => UICamera is { } c && c ? c : null;

    // The camera a camera-plane canvas draws through; none for screen-space UI.
    private static Camera? CanvasCamera(Transform t)
    {
        var canvas = t.GetComponentInParent<Canvas>(includeInactive: true);
        var root = canvas?.rootCanvas;
        return root is { renderMode: CanvasRenderMode.CameraPlane, worldCamera: { } cam } && cam ? cam : null;
    }

    // A screen-space canvas object sits at its screen point; a camera canvas object on its plane.
    private Vector3 WorldToCanvas(Vector3 world, Transform target)
    {
        var screen = WorldToScreen(world);
        if (target is RectTransform rt && rt.TryScreenToWorldPoint(new Vector2(screen.x, screen.y), CanvasCamera(target), out var onPlane))
        {
            return onPlane;
        }

        return screen;
    }

    private bool LevelsReady()
    {
        if (mGunType != GunType.slef || Levels is { Count: > 0 })
        {
            return true;
        }

        if (!_loggedNoLevels)
        {
            _loggedNoLevels = true;
            Util.LogError("GunActor: the gun levels have not arrived; the cannon holds its fire");
        }

        return false;
    }

    private bool TryPay(long cost)
    {
        if (LinkDataBox is not { } box || !box)
        {
            if (!_loggedNoBox)
            {
                _loggedNoBox = true;
                Util.LogError("GunActor: seat " + ((int)GunPosition).ToString(CultureInfo.InvariantCulture) + " has no coin box to pay from");
            }

            return false;
        }

        if (box.coin >= cost)
        {
            return true;
        }

        if (box.coin < (Me?.gold ?? 0))
        {
            box.resetCoin();
        }

        return box.coin >= cost;
    }

    private void Charge(long cost)
    {
        if (PaidBattle && LinkDataBox is { } box && box)
        {
            box.ChangeData(-cost, 0, true);
        }
    }

    private void LowerToAffordable(bool stopAtMinimumWithBuyCoin)
    {
        if (Me is not { } me)
        {
            return;
        }

        if (me.gold == 0)
        {
            _showBuyCoin();
            return;
        }

        var levels = Levels;
        if (levels is not { Count: > 0 })
        {
            return;
        }

        // A room minimum below 0 counts as level 0.
        var min = Math.Max(0, BattleController.mGunLevelMin);
        var lv = Math.Clamp(me.CurGunLv, 0, levels.Count - 1);
        while (me.gold < levels[lv])
        {
            if (min >= lv)
            {
                if (stopAtMinimumWithBuyCoin)
                {
                    _showBuyCoin();
                }

                break;
            }

            lv--;
        }

        me.CurGunLv = lv;
        SetBulletLevel(lv, true);
    }

    private void LeaveAim(BattleController battle)
    {
        IsAim = false;
        battle.IsAimSkill = false;
        ShowAimLine(false);
    }

    private void FetchAimLine(aimLine? from)
    {
        if (aimline == null || !aimline)
        {
            aimline = from;
        }
    }

    private void ShowAimLine(bool shown)
    {
        if (aimline != null && aimline)
        {
            aimline.gameObject.SetActive(shown);
        }
    }
}
