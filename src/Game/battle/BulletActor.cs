using System.Globalization;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// One bullet. It moves every frame (view step), reflecting at the play-area borders or homing on a locked fish,
/// and is tested against the fish on every battle loop step (logic step), half a step ahead of itself. On a hit
/// the shooter's client (and the master for simulated seats) sends the report, the net or explosion plays and the
/// bullet goes back to the pool of its type.
/// </summary>
public sealed class BulletActor : Behaviour
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <c>Init</c>.</summary>
    public static HotfixPatch? __Hotfix_Init;

    /// <summary>Hot-fix slot of <c>_initData</c>.</summary>
    public static HotfixPatch? __Hotfix__initData;

    /// <summary>Hot-fix slot of <c>bulletLoop</c>.</summary>
    public static HotfixPatch? __Hotfix_bulletLoop;

    /// <summary>Hot-fix slot of <c>_viewMoveUpdate</c>.</summary>
    public static HotfixPatch? __Hotfix__viewMoveUpdate;

    /// <summary>Hot-fix slot of <c>LogicUpdate</c>.</summary>
    public static HotfixPatch? __Hotfix_LogicUpdate;

    /// <summary>Hot-fix slot of <c>_logicExplodeColiide</c>.</summary>
    public static HotfixPatch? __Hotfix__logicExplodeColiide;

    /// <summary>Hot-fix slot of <c>Release</c>.</summary>
    public static HotfixPatch? __Hotfix_Release;

    /// <summary>Hot-fix slot of <c>Awake</c>.</summary>
    public static HotfixPatch? __Hotfix_Awake;

    /// <summary>Hot-fix slot of <c>OnEnable</c>.</summary>
    public static HotfixPatch? __Hotfix_OnEnable;

    /// <summary>Layer of bullets.</summary>
    public const int BULLET_LAYER = 9;

    /// <summary>Where the bomb starts, relative to its aimed point (world units).</summary>
    public static readonly Vector2 BoomStartOffset = new(1.5f, 3.2f);

    /// <summary>How much faster the bomb flies.</summary>
    public const float BoomSpeedFactor = 1.2f;

    /// <summary>How far inside a border a reflected bullet is put back.</summary>
    public const float ReflectInset = 0.01f;

    /// <summary>Own-seat bullets between launch and release.</summary>
    public static int SelfBulletCount;

    /// <summary>Draws the fish budget of an area report; tests may seed it.</summary>
    public static System.Random BudgetRandom = new();

    /// <summary>Bullet states.</summary>
    public enum BulletState
    {
        /// <summary>None.</summary>
        bulletState_None = -1,

        /// <summary>Made, not launched.</summary>
        Begin = 0,

        /// <summary>In flight.</summary>
        Fly = 1,

        /// <summary>Touched a fish (or the bomb arrived).</summary>
        Hit = 2,

        /// <summary>Playing the net or explosion.</summary>
        Destroy = 3,

        /// <summary>Count.</summary>
        bulletState_Count = 4,
    }

    /// <summary>First sprite.</summary>
    public SpriteAnimation? mSpAnimation_1;

    /// <summary>Second sprite.</summary>
    public SpriteAnimation? mSpAnimation_2;

    /// <summary>Third sprite.</summary>
    public SpriteAnimation? mSpAnimation_3;

    /// <summary>The bomb's flash ring.</summary>
    public SpriteRenderer? mBoomEff;

    /// <summary>Seat of the cannon that fired it.</summary>
    public int WhoesGunPos;

    /// <summary>Fired by the own seat.</summary>
    public bool IsSelf;

    /// <summary>Unit flight direction.</summary>
    public Vector3 targetPosition;

    /// <summary>The point tested for hits: half a loop step ahead at the last logic step.</summary>
    public Vector3 chkPosition;

    /// <summary>The bomb's aimed world point.</summary>
    public Vector3 boomTargetPos;

    /// <summary>Left border.</summary>
    public float leftBorder = -6f;

    /// <summary>Right border.</summary>
    public float rightBorder = 6f;

    /// <summary>Upper border.</summary>
    public float upBorder = 3.5f;

    /// <summary>Lower border.</summary>
    public float downBorder = -3.5f;

    /// <summary>The flight frames ("AniPath").</summary>
    public string SpritePath = string.Empty;

    /// <summary>The muzzle flash frames ("FireAniPath").</summary>
    public string FireSpritePath = string.Empty;

    /// <summary>Frame rate ("AniFps").</summary>
    public int Fps = 10;

    /// <summary>Frame counts per action ("AniActions": flight, net or explosion, VIP bomb explosion).</summary>
    public int[] Freams = [1];

    /// <summary>The own gun level at launch, used in hit reports.</summary>
    public int gunLv = -1;

    /// <summary>The sprites have not been set up yet.</summary>
    public bool initAni = true;

    /// <summary>Launch speed, world units per loop step.</summary>
    public float initSpeed = 0.8f;

    /// <summary>Delay of the bomb's flash ring, seconds.</summary>
    public float targetTime = 0.2f;

    /// <summary>The bomb flash timer.</summary>
    public float boomTime;

    /// <summary>The bomb flash is pending.</summary>
    public bool isShowBoomEff;

    private Transform? _trans;
    private BattleObjectManager? _objects;
    private bool _explodePlaying;
    private bool _released = true;
    private float _destroyTime;

    /// <summary>The longest a net or explosion plays before the bullet is released anyway, seconds.</summary>
    public const float MaxExplodeSeconds = 3f;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public BulletActor()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>Distance per battle loop step (0.1 s), world units.</summary>
    public float Speed { get; set; } = 0.8f;

    /// <summary>Explosion range ("ExplodeDis", default 1).</summary>
    public float Range { get; set; } = 1f;

    /// <summary>The simulated-seat tag of the shot; -1 for players' shots.</summary>
    public int majaId { get; set; } = -1;

    /// <summary>The fish the bullet homes on, or -1.</summary>
    public int AimTarget { get; set; } = -1;

    /// <summary>The bullet type.</summary>
    public Defines.BulletType bulletType { get; set; }

    /// <summary>The bullet's id in the object manager's pool.</summary>
    public int poolId { get; set; }

    /// <summary>Current state.</summary>
    public BulletState StateIndex { get; set; } = BulletState.Begin;

    /// <summary>Border reflections since launch.</summary>
    public int Reflections { get; private set; }

    /// <summary>Turns made after a reflection since launch.</summary>
    public int Turns { get; private set; }

    /// <summary>Reflections of every bullet since the process started (for smoke runs).</summary>
    public static int TotalReflections { get; private set; }

    private Transform Trans => _trans ??= transform;

    /// <summary>Launches the bullet from a begin point toward a direction (or, for the bomb, an aimed point).</summary>
    public void Init(Defines.BulletType type, Vector3 targetPos, Vector3 BeginPos, int gunpos, int aimTarget, int majaid)
    {
        if (__Hotfix_Init is { } p)
        {
            p.Invoke(this, type, targetPos, BeginPos, gunpos, aimTarget, majaid);
            return;
        }

        var t = new Vector3(targetPos.x, targetPos.y, -1f);
        var b = new Vector3(BeginPos.x, BeginPos.y, -1f);
        bulletType = type;
        WhoesGunPos = gunpos;
        Reflections = 0;
        Turns = 0;
        _explodePlaying = false;
        _destroyTime = 0f;
        _released = false;
        isShowBoomEff = false;
        boomTime = 0f;
        Trans.localScale = Vector3.one;
        _initData(type);
        switch (type)
        {
            case Defines.BulletType.bullet_crit:
            case Defines.BulletType.bullet_hole:
            case Defines.BulletType.bullet_poison:
                if (mSpAnimation_1)
                {
                    mSpAnimation_1!.transform.localRotation = Quaternion.identity;
                    mSpAnimation_1.transform.localScale = Vector3.one;
                }

                break;
            case Defines.BulletType.bullet_light:
                if (BattleController.instance is { } battle && battle)
                {
                    battle.mLightCount++;
                }

                break;
            case Defines.BulletType.bullet_boom:
                boomTargetPos = t;
                b = new Vector3(t.x + BoomStartOffset.x, t.y + BoomStartOffset.y, -1f);
                t = new Vector3(t.x - b.x, t.y - b.y, -1f);
                break;
        }

        targetPosition = t.normalized;
        Trans.localPosition = b;
        chkPosition = b;
        StateIndex = BulletState.Fly;
        IsSelf = gunpos == (Player.current?.CurGunPos ?? 0);
        if (aimTarget < -1)
        {
            AimTarget = -aimTarget;
            if (Objects()?.GetFishById(AimTarget) is { } fish)
            {
                fish.IsLowSpeed = true;
            }
        }
        else
        {
            AimTarget = aimTarget;
        }

        majaId = majaid;
        Turn();
        if (IsSelf)
        {
            SelfBulletCount++;
            gunLv = Player.current?.CurGunLv ?? -1;
        }
        else
        {
            gunLv = -1;
        }

        Speed = initSpeed * (type == Defines.BulletType.bullet_boom ? BoomSpeedFactor : 1f);
    }

    /// <summary>Sets the sprites up from the bullet table once per object; later launches replay the flight.</summary>
    public void _initData(Defines.BulletType type)
    {
        if (__Hotfix__initData is { } p)
        {
            p.Invoke(this, type);
            return;
        }

        var sprites = Sprites();
        var group = GunActor.SpriteGroup(type);
        if (initAni)
        {
            if (LoadManager.GetBulletInfo((int)type) is { } row)
            {
                SpritePath = Util.GetString(row["AniPath"]);
                FireSpritePath = Util.GetString(row["FireAniPath"]);
                Fps = row.ContainsKey("AniFps") ? Util.GetInt(row["AniFps"]) : 10;
                Freams = row["AniActions"] is System.Text.Json.Nodes.JsonArray actions && actions.Count > 0
                    ? [.. actions.Select(a => Util.GetInt(a))]
                    : [1];
                Range = row.ContainsKey("ExplodeDis") ? Util.GetFloat(row["ExplodeDis"]) : 1f;
            }
            else
            {
                Util.LogError("BulletActor: no bullet table entry for type " + ((int)type).ToString(CultureInfo.InvariantCulture));
            }

            for (var i = 0; i < sprites.Length; i++)
            {
                if (sprites[i] is not { } s || !s)
                {
                    continue;
                }

                s.Init(SpritePath, Fps, false, Freams, false, 0f);
                s.RebuildSpriteList();
                s.gameObject.SetActive(false);
            }

            initAni = false;
        }

        for (var i = 0; i < sprites.Length; i++)
        {
            if (sprites[i] is not { } s || !s)
            {
                continue;
            }

            var used = i <= group;
            s.gameObject.SetActive(used);
            if (!used)
            {
                continue;
            }

            if (group > 0)
            {
                s.transform.localPosition = SpriteLayout[group][i];
            }

            s.transform.localScale = Vector3.one;
            s.Play(0, true, Fps, false);
        }

        if (type != Defines.BulletType.bullet_boom && Objects()?.GetGunByPos(WhoesGunPos) is { } gun)
        {
            gun.SetFireAniPoint(FireSpritePath);
        }
    }

    /// <summary>The view step, every frame: flight, or the net or explosion.</summary>
    public void bulletLoop()
    {
        if (__Hotfix_bulletLoop is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (StateIndex == BulletState.Fly)
        {
            _viewMoveUpdate();
        }
        else if (StateIndex == BulletState.Destroy)
        {
            ExplodeView();
        }
    }

    /// <summary>Moves the bullet one frame: straight with reflections, or homing on its fish; the bomb stops on its point.</summary>
    public void _viewMoveUpdate()
    {
        if (__Hotfix__viewMoveUpdate is { } p)
        {
            p.Invoke(this);
            return;
        }

        var step = Speed / Defines.LOGIC_FREAM_PER * Time.deltaTime;
        var pos = Trans.localPosition;
        var isBoom = bulletType == Defines.BulletType.bullet_boom;
        if (AimTarget == -1)
        {
            if (isBoom)
            {
                if (pos.x <= boomTargetPos.x && pos.y <= boomTargetPos.y)
                {
                    StateIndex = BulletState.Hit;
                    return;
                }
            }
            else
            {
                Reflect(ref pos);
            }

            Trans.localPosition = pos + (targetPosition * step);
            return;
        }

        var aim = AimTarget;
        if (!isBoom && Reflect(ref pos))
        {
            AimTarget = -1;
        }

        var fish = Objects()?.GetFishById(aim);
        if (fish != null)
        {
            var toFish = fish.transform.position - pos;
            toFish.z = 0f;
            Trans.localPosition = pos + (toFish.normalized * step);
            return;
        }

        AimTarget = -1;
        Trans.localPosition = pos + (targetPosition * step);
    }

    /// <summary>The logic step, on every battle loop step: the hit test and the report.</summary>
    public void LogicUpdate()
    {
        if (__Hotfix_LogicUpdate is { } p)
        {
            p.Invoke(this);
            return;
        }

        var zones = ZoneCollideSystem.instance;
        if (StateIndex == BulletState.Hit)
        {
            Resolve(zones);
            return;
        }

        if (StateIndex != BulletState.Fly || zones == null)
        {
            return;
        }

        var pos = Trans.localPosition;
        var hit = false;
        if (AimTarget != -1)
        {
            if (Objects()?.GetFishById(AimTarget) is null)
            {
                AimTarget = -1;
                return;
            }

            chkPosition = pos;
            hit = zones.CollideCheakTarget(pos, AimTarget, bulletType, IsSelf, 0f);
        }
        else
        {
            chkPosition = pos + (targetPosition * (Speed * 0.5f));
            if (bulletType != Defines.BulletType.bullet_boom)
            {
                hit = zones.CollideCheakSingle(chkPosition, 0f);
            }
        }

        if (hit)
        {
            StateIndex = BulletState.Hit;
            Resolve(zones);
        }
    }

    /// <summary>Resolves the explosion: the reports this client owes, the hit sound, then the net or explosion.</summary>
    public void _logicExplodeColiide()
    {
        if (__Hotfix__logicExplodeColiide is { } p)
        {
            p.Invoke(this);
            return;
        }

        var zones = ZoneCollideSystem.instance;
        var isBoom = bulletType == Defines.BulletType.bullet_boom;
        if (zones != null && IsSelf)
        {
            if (AimTarget == -1)
            {
                var distance = Range;
                if (isBoom)
                {
                    Util.ShakeCamera();
                    if (Player.current?.is_vip == true)
                    {
                        distance += 0.5f;
                    }
                }

                zones.CollideCheakGroup(chkPosition, bulletType, distance, isBoom, majaId, Budget(gunLv));
            }
            else
            {
                zones.CollideExplorTarget(AimTarget, bulletType, false);
            }
        }

        if (zones != null && BattleController.mIsMaster && majaId > 0)
        {
            zones.CollideCheakGroup(chkPosition, bulletType, Range, isBoom, majaId, 30);
        }

        AudioManager.Play3DSound(Defines.MusicType.Hit);
        StateIndex = BulletState.Destroy;
    }

    /// <summary>Gives the bullet back: the own count drops and the object manager pools it.</summary>
    public void Release()
    {
        if (__Hotfix_Release is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (_released)
        {
            return;
        }

        _released = true;
        if (IsSelf && SelfBulletCount > 0)
        {
            SelfBulletCount--;
        }

        if (Objects() is { } objects)
        {
            objects.UnactiveBullet(this);
        }
        else
        {
            gameObject.SetActive(false);
        }
    }

    /// <summary>The fish budget of an own area report: 90,000 to 109,999 over the shot value, 0 without one.</summary>
    public static int Budget(int gunLevel)
    {
        var levels = BattleUIMainPanel.instance is { } panel && panel ? panel.BULLET_LEVELS : null;
        var index = gunLevel >= 0 ? gunLevel : Player.current?.CurGunLv ?? 0;
        var v = levels != null && index >= 0 && index < levels.Count ? levels[index] : 0;
        return v > 0 ? BudgetRandom.Next(90000, 110000) / v : 0;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (__Hotfix_Awake is { } p)
        {
            p.Invoke(this);
            return;
        }

        _trans = transform;
        mSpAnimation_1 ??= Trans.Find("sprite_1")?.GetComponent<SpriteAnimation>();
        mSpAnimation_2 ??= Trans.Find("sprite_2")?.GetComponent<SpriteAnimation>();
        mSpAnimation_3 ??= Trans.Find("sprite_3")?.GetComponent<SpriteAnimation>();
        mBoomEff ??= Trans.Find("boomEff")?.GetComponent<SpriteRenderer>();
        if (mBoomEff)
        {
            mBoomEff!.gameObject.SetActive(false);
        }

        Speed = 0.8f;
        Range = 1f;
        if (ZoneCollideSystem.instance is { } zones)
        {
            leftBorder = zones.leftBorder;
            rightBorder = zones.rightBorder;
            upBorder = zones.upBorder;
            downBorder = zones.downBorder;
        }

        gameObject.layer = BULLET_LAYER;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (__Hotfix_OnEnable is { } p)
        {
            p.Invoke(this);
            return;
        }

        AudioManager.Play3DSound(Defines.MusicType.Fire1);
    }

    private static readonly Vector3[][] SpriteLayout =
    [
        [Vector3.zero],
        [new Vector3(0.3f, 0f, 0f), new Vector3(-0.3f, 0f, 0f)],
        [new Vector3(-0.3f, -0.2f, 0f), new Vector3(0.3f, -0.2f, 0f), Vector3.zero],
    ];

    private readonly SpriteAnimation?[] _sprites = new SpriteAnimation?[3];

    private SpriteAnimation?[] Sprites()
    {
        _sprites[0] = mSpAnimation_1;
        _sprites[1] = mSpAnimation_2;
        _sprites[2] = mSpAnimation_3;
        return _sprites;
    }

    private BattleObjectManager? Objects() =>
        _objects ??= BattleController.instance is { } battle && battle ? battle.mObjectManager : null;

    private void Resolve(ZoneCollideSystem? zones)
    {
        if (zones != null)
        {
            zones.hitGunLv = gunLv;
        }

        _logicExplodeColiide();
        if (zones != null)
        {
            zones.hitGunLv = -1;
        }
    }

    // Reflects at the borders (both axes may turn in one frame) and turns the bullet once.
    private bool Reflect(ref Vector3 pos)
    {
        var turned = false;
        if (pos.y > upBorder)
        {
            targetPosition.y = -targetPosition.y;
            pos.y = upBorder - ReflectInset;
            turned = true;
        }
        else if (pos.y < downBorder)
        {
            targetPosition.y = -targetPosition.y;
            pos.y = downBorder + ReflectInset;
            turned = true;
        }

        if (pos.x > rightBorder)
        {
            targetPosition.x = -targetPosition.x;
            pos.x = rightBorder - ReflectInset;
            turned = true;
        }
        else if (pos.x < leftBorder)
        {
            targetPosition.x = -targetPosition.x;
            pos.x = leftBorder + ReflectInset;
            turned = true;
        }

        if (turned)
        {
            Reflections++;
            TotalReflections++;
            Turn();
            Turns++;
        }

        return turned;
    }

    private void Turn()
    {
        var d = new Vector2(targetPosition.x, targetPosition.y);
        var a = Vector2.Angle(d, Vector2.up);
        Trans.localRotation = Quaternion.Euler(0f, 0f, a * (targetPosition.x > 0f ? -1f : 1f));
    }

    private void ExplodeView()
    {
        var s1 = mSpAnimation_1;

        // A net whose frames never load must not hold its pool slot (and the own count) for ever.
        _destroyTime += Time.deltaTime;
        if (s1 == null || !s1 || _destroyTime > MaxExplodeSeconds)
        {
            Release();
            return;
        }

        var isBoom = bulletType == Defines.BulletType.bullet_boom;
        if (isBoom)
        {
            BoomView(s1);
            return;
        }

        if (!_explodePlaying)
        {
            _explodePlaying = true;
            var fps = bulletType switch
            {
                Defines.BulletType.bullet_crit => 15,
                Defines.BulletType.bullet_poison => 12,
                Defines.BulletType.bullet_hole => 18,
                Defines.BulletType.bullet_ice => 20,
                Defines.BulletType.bullet_angle => 20,
                Defines.BulletType.bullet_light => 12,
                _ => 5,
            };
            if (bulletType is Defines.BulletType.bullet_crit or Defines.BulletType.bullet_poison)
            {
                s1.transform.localRotation = Quaternion.Euler(0f, 0f, BudgetRandom.Next(0, 360));
            }

            if (bulletType == Defines.BulletType.bullet_angle)
            {
                Trans.localRotation = Quaternion.identity;
            }

            PlayAction(1, fps);
            Trans.localScale = new Vector3(0.3f, 0.3f, 0.3f);
            Tweens.Scale(Trans, 1f, 0.2f);
            return;
        }

        if (bulletType == Defines.BulletType.bullet_hole && !s1.IsEnd())
        {
            s1.transform.localRotation *= Quaternion.Euler(0f, 0f, 30f);
        }

        if (s1.IsEnd())
        {
            Release();
        }
    }

    private void BoomView(SpriteAnimation s1)
    {
        if (!_explodePlaying)
        {
            _explodePlaying = true;
            PlayAction(Player.current?.is_vip == true && Freams.Length > 2 ? 2 : 1, 15);
            isShowBoomEff = true;
            return;
        }

        if (mBoomEff)
        {
            var ring = mBoomEff!;
            if (isShowBoomEff)
            {
                boomTime += Time.deltaTime;
                if (boomTime >= targetTime)
                {
                    ring.gameObject.SetActive(true);
                    if (ring.transform.localScale.x > 1f)
                    {
                        ring.transform.localScale = Vector3.one;
                    }

                    Tweens.Scale(ring.transform, 8f, 0.2f);
                    isShowBoomEff = false;
                }
            }
            else if (ring.transform.localScale.x >= 5f && boomTime > 0f)
            {
                boomTime = 0f;
                Tweens.Fade(() => ring.color, c => ring.color = c, 0f, 0.2f, ring);
            }
        }

        if (s1.IsEnd())
        {
            if (mBoomEff)
            {
                var ring = mBoomEff!;
                ring.gameObject.SetActive(false);
                Tweens.Fade(() => ring.color, c => ring.color = c, 1f, 0.01f, ring);
                Tweens.Scale(ring.transform, 1f, 0.01f);
            }

            Release();
        }
    }

    private void PlayAction(int action, int fps)
    {
        var group = GunActor.SpriteGroup(bulletType);
        var sprites = Sprites();
        var index = Math.Min(action, Math.Max(0, Freams.Length - 1));
        for (var i = 0; i <= group && i < sprites.Length; i++)
        {
            if (sprites[i] is { } s && s)
            {
                s.Play(index, false, fps, false);
            }
        }
    }
}
