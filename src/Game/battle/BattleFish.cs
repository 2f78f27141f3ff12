using System.Globalization;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// One fish on the battle table: initialised from a create-fish command (single, group or bomb form), it swims
/// its spline path through its walker, keeps its zone registration current, freezes under ice, pauses once at its
/// stop point, draws a shadow that stays below it and returns to its pool at the end of its path. Each life
/// carries a generation, so deferred work of an earlier life (a path or sprite arriving, a resume, a fade) does
/// nothing to the next one. This file holds spawning, motion and pooling; hits and captures have their own.
/// </summary>
public sealed partial class BattleFish : Behaviour
{
    /// <summary>Hot-fix slot of the constructor (a patch set here runs after it).</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <c>Init</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Init;

    /// <summary>Hot-fix slot of <c>Init</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Init_3;

    /// <summary>Hot-fix slot of <c>init_boom</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_init_boom;

    /// <summary>Hot-fix slot of <c>InitSplineWalker</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_InitSplineWalker;

    /// <summary>Hot-fix slot of <c>fishLoop</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_fishLoop;

    /// <summary>Hot-fix slot of <c>UpDateSkill</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_UpDateSkill;

    /// <summary>Hot-fix slot of <c>UpdatePos</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_UpdatePos;

    /// <summary>Hot-fix slot of <c>UpdateCollide</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_UpdateCollide;

    /// <summary>Hot-fix slot of <c>UpdateShadow</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_UpdateShadow;

    /// <summary>Hot-fix slot of <c>StartShowFish</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_StartShowFish;

    /// <summary>Hot-fix slot of <c>setColliderSize</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_setColliderSize;

    /// <summary>Hot-fix slot of <c>OverlapPoint</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_OverlapPoint;

    /// <summary>Hot-fix slot of <c>FastMove</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_FastMove;

    /// <summary>Hot-fix slot of <c>FinishStopMove</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_FinishStopMove;

    /// <summary>Hot-fix slot of <c>DestroyFish</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_DestroyFish;

    /// <summary>Hot-fix slot of <c>Reset</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Reset;

    /// <summary>Hot-fix slot of <c>ChangeState</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_ChangeState;

    /// <summary>Hot-fix slot of <c>Start</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Start;

    /// <summary>Hot-fix slot of <c>OnEnable</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_OnEnable;

    private const float ShadowReach = 0.35f;

    /// <summary>The pool key of the template this object was made from.</summary>
    public string mKey;

    /// <summary>The fish type.</summary>
    public int mIntFishType;

    /// <summary>The fish type.</summary>
    public Defines.FishType mFishType;

    /// <summary>The description of the current life.</summary>
    public FishData? mFishData;

    /// <summary>A catch-all fish.</summary>
    public bool mIsCathAll;

    /// <summary>Plays a die sound when captured.</summary>
    public bool mCanPlayMusic;

    /// <summary>The appearance delay; a positive delay fades the fish in.</summary>
    public float delay;

    /// <summary>A template setting: the start speed does not overwrite the description's speed.</summary>
    public bool useSelfSpeed;

    /// <summary>Group type to the four fish types it draws, centre first.</summary>
    public Dictionary<int, int[]> groupFish;

    /// <summary>The fish's state.</summary>
    public FishState mState;

    /// <summary>Paused at the stop point.</summary>
    public bool mStopMove;

    /// <summary>The decoration spin of this object has been started.</summary>
    public bool isRotation;

    /// <summary>The box collider; the template's or one added on demand.</summary>
    public BoxCollider2D? mCollider;

    /// <summary>Fish types below this carry no box collider.</summary>
    public int mColliderMinId;

    /// <summary>A template setting: registers the fish as big in the zone grid.</summary>
    public bool mIsBigOne;

    /// <summary>The path walker.</summary>
    public SplineWalker? mWalker;

    /// <summary>The fish's transform, cached.</summary>
    public Transform? myTrans;

    /// <summary>Single fish: the frame animator.</summary>
    public SpriteAnimation? mSpAnimation;

    /// <summary>Single fish: the sprite.</summary>
    public SpriteRenderer? mSpRenderer;

    /// <summary>Single fish: the shadow.</summary>
    public SpriteRenderer? mSpShadowRenderer;

    /// <summary>Group fish: centre animator.</summary>
    public SpriteAnimation? mSpAnimation0;

    /// <summary>Group fish: second animator.</summary>
    public SpriteAnimation? mSpAnimation1;

    /// <summary>Group fish: third animator.</summary>
    public SpriteAnimation? mSpAnimation2;

    /// <summary>Group fish: fourth animator.</summary>
    public SpriteAnimation? mSpAnimation3;

    /// <summary>Group fish: centre sprite.</summary>
    public SpriteRenderer? mSpRenderer0;

    /// <summary>Group fish: second sprite.</summary>
    public SpriteRenderer? mSpRenderer1;

    /// <summary>Group fish: third sprite.</summary>
    public SpriteRenderer? mSpRenderer2;

    /// <summary>Group fish: fourth sprite.</summary>
    public SpriteRenderer? mSpRenderer3;

    /// <summary>Group fish: centre shadow.</summary>
    public SpriteRenderer? mSpShadowRenderer0;

    /// <summary>Group fish: second shadow.</summary>
    public SpriteRenderer? mSpShadowRenderer1;

    /// <summary>Group fish: third shadow.</summary>
    public SpriteRenderer? mSpShadowRenderer2;

    /// <summary>Group fish: fourth shadow.</summary>
    public SpriteRenderer? mSpShadowRenderer3;

    /// <summary>The halo under a catch-all fish.</summary>
    public SpriteRenderer? mSpBGRenderer;

    /// <summary>An overlay whose alpha pulses.</summary>
    public SpriteRenderer? toadImg;

    /// <summary>The overlay's alpha.</summary>
    public float curAlpha;

    /// <summary>The overlay is fading.</summary>
    public bool isHideToad;

    /// <summary>The bomb fish's child "Sign", found on first use.</summary>
    public GameObject? signObj;

    /// <summary>The child "back", found on first use.</summary>
    public Transform? backTrams;

    /// <summary>The sprite's colour saved for the fade-in.</summary>
    public Color selfColor = Color.white;

    /// <summary>The shadow's colour saved for the fade-in.</summary>
    public Color shaderColor = Color.white;

    /// <summary>An attached light object; no battle code attaches one.</summary>
    public GameObject? flyLight;

    /// <summary>The capture effect.</summary>
    public GameObject? mFishDieEffect;

    /// <summary>The bomb blast.</summary>
    public GameObject? mBoom;

    /// <summary>The lightning flash.</summary>
    public GameObject? mLightEff;

    /// <summary>Die sounds.</summary>
    public List<Defines.MusicType> DieSound;

    /// <summary>The red hit flash is showing.</summary>
    public bool mRed;

    /// <summary>The timed removal has removed the fish; set once and never cleared.</summary>
    public bool mRmove;

    /// <summary>A critical label was shown for the latest critical-bullet hit; not cleared between lives.</summary>
    public bool isShowCrit;

    private bool _lowSpeed;
    private int _life;
    private bool _started;
    private ZoneCollideSystem.CollideType _collideType;
    private Vector2 _collideBox;

    /// <summary>Sets the construction values.</summary>
    public BattleFish()
    {
        mKey = string.Empty;
        groupFish = new Dictionary<int, int[]>
        {
            [25] = [4, 4, 4, 4],
            [26] = [5, 5, 5, 5],
            [27] = [6, 6, 6, 6],
            [28] = [9, 2, 2, 2],
            [29] = [12, 2, 2, 2],
            [30] = [14, 2, 2, 2],
        };
        DieSound = [Defines.MusicType.die0, Defines.MusicType.die1, Defines.MusicType.die2, Defines.MusicType.die3, Defines.MusicType.die4, Defines.MusicType.die5];
        mColliderMinId = 6;
        curAlpha = 1f;
        isHideToad = true;
        isShowCrit = true;
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>The fish states.</summary>
    public enum FishState
    {
        normal = 0,
        leave = 1,
        capture = 2,
        beice = 3,
    }

    /// <summary>The fish id; -1 after a reset.</summary>
    public int Id { get; set; } = -1;

    /// <summary>Set once the component has started; read by the zone collision.</summary>
    public bool IsActive { get; set; }

    /// <summary>The lock-on mark; it does not change the motion.</summary>
    public bool IsLowSpeed
    {
        get => _lowSpeed;
        set => _lowSpeed = value;
    }

    /// <summary>The zone the fish is registered in.</summary>
    public int AreaId { get; set; } = -1;

    /// <summary>Collision shape.</summary>
    public ZoneCollideSystem.CollideType CollideType
    {
        get => _collideType;
        set => _collideType = value;
    }

    /// <summary>Collision size (for a circle, x is the radius).</summary>
    public Vector2 CollideBox
    {
        get => _collideBox;
        set => _collideBox = value;
    }

    /// <summary>The template's big-fish flag.</summary>
    public bool getIsBigOne => mIsBigOne;

    /// <summary>The box collider.</summary>
    public BoxCollider2D? getCollider => mCollider;

    /// <summary>The current life's generation; deferred work checks it.</summary>
    public int Life => _life;

    /// <summary>The path key of a spline id and offset: "{id}_{offset}", the offset in general form, zero as 0.</summary>
    public static string PathKey(int splineId, float offsetY) =>
        splineId.ToString(CultureInfo.InvariantCulture) + "_" + offsetY.ToString(CultureInfo.InvariantCulture);

    /// <summary>Initialises a single fish.</summary>
    public void Init(CreateFishCmd data)
    {
        if (__Hotfix_Init is { } p)
        {
            p.Invoke(this, data);
            return;
        }

        BeginLife();
        mIsCathAll = data.catall;
        delay = data.delay;
        mIntFishType = (int)data.type;
        mFishType = data.type;
        if (delay > 0)
        {
            StartShowFish();
        }

        mCanPlayMusic = mIntFishType > 10;
        if (mSpBGRenderer)
        {
            // A pooled object keeps no halo of its previous life.
            mSpBGRenderer!.gameObject.SetActive(mIsCathAll);
        }

        if (mIsCathAll)
        {
            mCanPlayMusic = false;
        }

        AssignId(data);
        Describe(data);
        if (mIntFishType is 98 or 99)
        {
            mSpAnimation = null;
        }
        else if (mIntFishType == 34)
        {
            if (!isRotation)
            {
                if (myTrans!.Find("34_effect/effect") is { } effect)
                {
                    Spin(effect, 2f);
                }

                isRotation = true;
            }
        }
        else
        {
            InitAnimation(mSpAnimation, mFishData!);
        }

        CollideType = (ZoneCollideSystem.CollideType)mFishData!.ColType;
        CollideBox = mFishData.ColBox;
        setColliderSize(CollideBox);
        StartPath(data, data.alive, data.stopPoint, data.stopTime);
        UpdateShadow();
    }

    /// <summary>Initialises a group fish (types 25 to 30): four fish drawn as one.</summary>
    public void Init_3(CreateFishCmd data)
    {
        if (__Hotfix_Init_3 is { } p)
        {
            p.Invoke(this, data);
            return;
        }

        BeginLife();
        mIntFishType = (int)data.type;
        mFishType = data.type;
        var members = groupFish.TryGetValue(mIntFishType, out var four) ? four : [mIntFishType, mIntFishType, mIntFishType, mIntFishType];
        AssignId(data);
        Describe(data);
        StartPath(data, -1, 0, 0);
        SpriteAnimation?[] animators = [mSpAnimation0, mSpAnimation1, mSpAnimation2, mSpAnimation3];
        for (var i = 0; i < animators.Length; i++)
        {
            InitAnimation(animators[i], new FishData(members[i], 0));
        }

        if (!isRotation)
        {
            foreach (var animator in animators)
            {
                if (animator && animator!.transform.Find("bg") is { } bg)
                {
                    Spin(bg, 3f);
                }
            }

            isRotation = true;
        }

        CollideType = ZoneCollideSystem.CollideType.Rect;
        CollideBox = mIntFishType <= 28 ? new Vector2(4f, 1.5f) : new Vector2(3f, 3f);
        setColliderSize(CollideBox);
        UpdateShadow();
    }

    /// <summary>Initialises the type-33 bomb fish.</summary>
    public void init_boom(CreateFishCmd data)
    {
        if (__Hotfix_init_boom is { } p)
        {
            p.Invoke(this, data);
            return;
        }

        BeginLife();
        mIntFishType = (int)data.type;
        mFishType = data.type;
        if (!signObj)
        {
            var life = _life;
            GlobeUtiles.preLoadAnimSprite("Actor/fish/" + mIntFishType.ToString(CultureInfo.InvariantCulture), frames =>
            {
                if (!this || life != _life || frames is not { Length: > 0 } || !mSpRenderer)
                {
                    return;
                }

                mSpRenderer!.sprite = frames[0];
                Spin(mSpRenderer.transform, 3f);
            });
        }

        AssignId(data);
        Describe(data);
        var first = !signObj;
        if (!signObj)
        {
            signObj = myTrans!.Find("Sign")?.gameObject;
        }

        if (mIntFishType == 33)
        {
            signObj?.SetActive(true);
            myTrans!.Find("fisheffect")?.gameObject.SetActive(true);
        }
        else
        {
            signObj?.SetActive(false);
            if (first)
            {
                backTrams = myTrans!.Find("back");
                if (backTrams)
                {
                    backTrams!.gameObject.SetActive(true);
                    Spin(backTrams, 2f);
                }
            }
        }

        CollideType = (ZoneCollideSystem.CollideType)mFishData!.ColType;
        CollideBox = mFishData.ColBox;
        setColliderSize(CollideBox);
        StartPath(data, -1, 0, 0);
        UpdateShadow();
    }

    /// <summary>Starts the walk on a path: start fraction from the time already swum, the cheaper-battle start for big fish, the stop point and the zone.</summary>
    public void InitSplineWalker(SplinePath? spline, float speed, float liveTime, float stoppoint, float stoptime)
    {
        if (__Hotfix_InitSplineWalker is { } p)
        {
            p.Invoke(this, spline, speed, liveTime, stoppoint, stoptime);
            return;
        }

        if (spline is null || !mWalker)
        {
            return;
        }

        var walker = mWalker!;
        if (mSpRenderer && mIntFishType > 15)
        {
            mSpRenderer!.sortingOrder = 1;
        }

        if (liveTime > 0)
        {
            walker.InitialF = liveTime * 0.001f / (1f / speed);
        }

        walker.Spline = spline;
        walker.Speed = speed;
        if (Defines.isCheapt && mIntFishType > 15)
        {
            walker.InitialF = 0.2f;
            walker.Speed = speed * 0.8f;
        }

        walker.SetOrientation = !(mFishData?.IsNoAngle ?? false);
        walker.SetAction(DestroyFish, speed, 0);
        if (stoppoint > 0)
        {
            walker.StopPoints = stoppoint;
            walker.StopTimes = stoptime;
        }

        walker.fishid = Id;
        walker.Init();
        AreaId = ZoneCollideSystem.instance?.ChooseZoneAndPush(Cached().position, Id, -1, mIsBigOne) ?? -1;
    }

    /// <summary>The frame work: skills and the stop point while swimming, the thaw, the zone and the shadow.</summary>
    public void fishLoop()
    {
        if (__Hotfix_fishLoop is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (mState is FishState.normal or FishState.leave)
        {
            UpDateSkill();
            UpdatePos();
        }
        else if (mState == FishState.beice && (BattleController.instance?.IceSkillTime ?? 0) == 0)
        {
            if (mWalker)
            {
                mWalker!.StopState = false;
            }

            mState = FishState.normal;
        }

        UpdateCollide();
        UpdateShadow();
    }

    /// <summary>While the ice runs the walker stops and the fish is frozen.</summary>
    public void UpDateSkill()
    {
        if (__Hotfix_UpDateSkill is { } p)
        {
            p.Invoke(this);
            return;
        }

        if ((BattleController.instance?.IceSkillTime ?? 0) > 0)
        {
            if (mWalker)
            {
                mWalker!.StopState = true;
            }

            mState = FishState.beice;
        }
    }

    /// <summary>Pauses once at the stop point for its time.</summary>
    public void UpdatePos()
    {
        if (__Hotfix_UpdatePos is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (!mWalker || mStopMove)
        {
            return;
        }

        var walker = mWalker!;
        if (walker.StopTimes > 0 && walker.StopPoints > 0 && walker.TF >= walker.StopPoints)
        {
            mStopMove = true;
            walker.StopState = true;
            CancelInvoke(nameof(FinishStopMove));
            Invoke(nameof(FinishStopMove), walker.StopTimes);
        }
    }

    /// <summary>Keeps the zone registration current while the fish is on the table (x below 7).</summary>
    public void UpdateCollide()
    {
        if (__Hotfix_UpdateCollide is { } p)
        {
            p.Invoke(this);
            return;
        }

        var position = Cached().position;
        if (position.x < 7f && ZoneCollideSystem.instance is { } zones)
        {
            AreaId = zones.ChooseZoneAndPush(position, Id, AreaId, mIsBigOne);
        }
    }

    /// <summary>Copies the sprites to the shadows and keeps the shadows below the fish on screen; pulses the overlay.</summary>
    public void UpdateShadow()
    {
        if (__Hotfix_UpdateShadow is { } p)
        {
            p.Invoke(this);
            return;
        }

        CopySprite(mSpRenderer, mSpShadowRenderer);
        CopySprite(mSpRenderer0, mSpShadowRenderer0);
        CopySprite(mSpRenderer1, mSpShadowRenderer1);
        CopySprite(mSpRenderer2, mSpShadowRenderer2);
        CopySprite(mSpRenderer3, mSpShadowRenderer3);
        var offset = ShadowOffset(Cached().localEulerAngles.z);
        PlaceShadow(mSpShadowRenderer, offset);
        PlaceShadow(mSpShadowRenderer0, offset);
        PlaceShadow(mSpShadowRenderer1, offset);
        PlaceShadow(mSpShadowRenderer2, offset);
        PlaceShadow(mSpShadowRenderer3, offset);
        if (toadImg)
        {
            if (isHideToad)
            {
                curAlpha -= 0.004f;
                if (curAlpha <= 0.6f)
                {
                    isHideToad = false;
                }
            }
            else
            {
                curAlpha += 0.004f;
                if (curAlpha >= 1.1f)
                {
                    isHideToad = true;
                }
            }

            toadImg!.color = new Color(1f, 1f, 1f, curAlpha);
        }
    }

    /// <summary>Fades the sprite and its shadow in over 0.5 s.</summary>
    public void StartShowFish()
    {
        if (__Hotfix_StartShowFish is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (mSpRenderer)
        {
            selfColor = mSpRenderer!.color;
            mSpRenderer.color = new Color(selfColor.r, selfColor.g, selfColor.b, 0f);
            var sprite = mSpRenderer;
            Tweens.Fade(() => sprite.color, c => sprite.color = c, selfColor.a, 0.5f, sprite);
        }

        if (mSpShadowRenderer)
        {
            shaderColor = mSpShadowRenderer!.color;
            mSpShadowRenderer.color = new Color(shaderColor.r, shaderColor.g, shaderColor.b, 0f);
            var shadow = mSpShadowRenderer;
            Tweens.Fade(() => shadow.color, c => shadow.color = c, shaderColor.a, 0.5f, shadow);
        }
    }

    /// <summary>Fish types below <see cref="mColliderMinId"/> lose their box collider; the others get the size.</summary>
    public void setColliderSize(Vector2 size)
    {
        if (__Hotfix_setColliderSize is { } p)
        {
            p.Invoke(this, size);
            return;
        }

        mCollider ??= gameObject.GetComponent<BoxCollider2D>() ?? gameObject.AddComponent<BoxCollider2D>();
        if (mIntFishType < mColliderMinId)
        {
            Corvanta.Engine.Object.Destroy(mCollider);
            mCollider = null;
        }
        else
        {
            mCollider.size = size;
        }
    }

    /// <summary>The fish's own point test: none without a collider; a distance test for small types; else the box.</summary>
    public bool OverlapPoint(Vector2 pos)
    {
        if (__Hotfix_OverlapPoint is { } p)
        {
            return p.Invoke<bool>(this, pos);
        }

        if (!mCollider)
        {
            return false;
        }

        if (mIntFishType < mColliderMinId)
        {
            var at = Cached().position;
            var dx = pos.x - at.x;
            var dy = pos.y - at.y;
            return (dx * dx) + (dy * dy) <= CollideBox.sqrMagnitude;
        }

        return mCollider!.OverlapPoint(pos);
    }

    /// <summary>Ten times the walker's speed.</summary>
    public void FastMove()
    {
        if (__Hotfix_FastMove is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (mWalker)
        {
            mWalker!.Speed *= 10f;
        }
    }

    /// <summary>Ends the stop-point pause for the rest of the life.</summary>
    public void FinishStopMove()
    {
        if (__Hotfix_FinishStopMove is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (mWalker)
        {
            mWalker!.StopPoints = 0;
            mWalker.StopTimes = 0;
            mWalker.StopState = false;
        }

        mStopMove = false;
    }

    /// <summary>The end of the path: off the table with a report, back to the pool.</summary>
    public void DestroyFish()
    {
        if (__Hotfix_DestroyFish is { } p)
        {
            p.Invoke(this);
            return;
        }

        gameObject.SetActive(false);
        if (mWalker && mWalker!.Spline is { } spline && spline)
        {
            spline.gameObject.SetActive(false);
        }

        BattleController.instance?.mObjectManager.RemoveFish(this, true);
        Reset();
    }

    /// <summary>Returns the object to its pool and clears the life's state.</summary>
    public void Reset()
    {
        if (__Hotfix_Reset is { } p)
        {
            p.Invoke(this);
            return;
        }

        EndLifeWork();
        if (BattleController.instance is { } battle)
        {
            battle.mObjectManager.AddFishPool(this, false);
        }
        else
        {
            gameObject.SetActive(false);
        }

        Id = -1;
        delay = 0;
        mIntFishType = 0;
        mRed = false;
        mIsCathAll = false;
        CollideBox = Vector2.zero;
        mState = FishState.normal;
        var t = Cached();
        t.localRotation = Quaternion.identity;
        t.localScale = Vector3.one;
        if (mWalker)
        {
            var walker = mWalker!;
            walker.Spline = null;
            walker.InitialF = 0;
            walker.TF = 0;
            walker.Speed = 0;
            walker.StopState = false;
            walker.StopPoints = 0;
            walker.StopTimes = 0;
        }

        mCollider ??= gameObject.GetComponent<BoxCollider2D>() ?? gameObject.AddComponent<BoxCollider2D>();
        mCollider.size = Vector2.one;
        if (mFishDieEffect)
        {
            mFishDieEffect!.transform.localScale = new Vector3(0.8f, 0.8f, 0.8f);
            mFishDieEffect.SetActive(false);
        }

        mBoom?.SetActive(false);
        if (mSpBGRenderer)
        {
            mSpBGRenderer!.gameObject.SetActive(false);
        }

        if (flyLight)
        {
            Corvanta.Engine.Object.Destroy(flyLight!);
            flyLight = null;
            if (mSpShadowRenderer)
            {
                mSpShadowRenderer!.flipX = false;
            }

            if (mSpRenderer)
            {
                mSpRenderer!.flipX = false;
            }
        }

        if (mSpAnimation)
        {
            mSpAnimation!.Reset();
        }

        foreach (var renderer in new[] { mSpRenderer, mSpRenderer0, mSpRenderer1, mSpRenderer2, mSpRenderer3 })
        {
            if (renderer)
            {
                renderer!.color = Color.white;
            }
        }

        if (toadImg)
        {
            toadImg!.color = Color.white;
            isHideToad = true;
        }
    }

    /// <summary>Sets the state.</summary>
    public void ChangeState(FishState fishSate)
    {
        if (__Hotfix_ChangeState is { } p)
        {
            p.Invoke(this, fishSate);
            return;
        }

        mState = fishSate;
    }

    /// <summary>The shadow's local offset at a heading: along |x| + |y| = 0.35 against the rotation, so it stays below on screen.</summary>
    internal static Vector2 ShadowOffset(float t)
    {
        const float s = ShadowReach;
        return t switch
        {
            >= 0 and <= 90 => new Vector2(-s * t / 90f, (s * t / 90f) - s),
            > 90 and <= 180 => new Vector2((s * (t - 90f) / 90f) - s, s * (t - 90f) / 90f),
            > 180 and <= 270 => new Vector2(s * (t - 180f) / 90f, s - (s * (t - 180f) / 90f)),
            > 270 and <= 360 => new Vector2(s - (s * (t - 270f) / 90f), -s * (t - 270f) / 90f),
            _ => Vector2.zero,
        };
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (__Hotfix_Start is { } p)
        {
            p.Invoke(this);
            return;
        }

        _started = true;
        IsActive = true;
        mState = FishState.normal;
        AreaId = ZoneCollideSystem.instance?.ChooseZoneAndPush(Cached().position, Id, -1, mIsBigOne) ?? -1;
        gameObject.layer = 8;
        if (mSpAnimation && mSpAnimation!.transform.Find("bg") is { } bg)
        {
            Spin(bg, 3f);
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (__Hotfix_OnEnable is { } p)
        {
            p.Invoke(this);
            return;
        }

        myTrans = transform;
        if (_started)
        {
            AreaId = ZoneCollideSystem.instance?.ChooseZoneAndPush(myTrans.position, Id, -1, mIsBigOne) ?? -1;
        }
    }

    private static void Spin(Transform target, float seconds) =>
        Tweens.Spin(target, new Vector3(0, 0, 1), 360f, seconds).WithEase(Ease.Linear).WithLoops(-1);

    private static void CopySprite(SpriteRenderer? main, SpriteRenderer? shadow)
    {
        if (!main || !shadow)
        {
            return;
        }

        var sprite = main!.sprite;
        if (shadow!.sprite is null || (sprite is not null && !ReferenceEquals(shadow.sprite, sprite) && shadow.sprite.name != sprite.name))
        {
            shadow.sprite = sprite;
        }
    }

    private static void PlaceShadow(SpriteRenderer? shadow, Vector2 offset)
    {
        if (shadow)
        {
            shadow!.transform.localPosition = new Vector3(offset.x, offset.y, 0.01f);
        }
    }

    private static void InitAnimation(SpriteAnimation? animation, FishData data)
    {
        if (!animation || string.IsNullOrEmpty(data.SpritePath))
        {
            return;
        }

        animation!.mOrderInLayer = data.Gold;
        animation.Init(data.SpritePath!, data.Fps, true, data.Freams ?? [], true, 0f);
    }

    private Transform Cached() => myTrans ??= transform;

    private void BeginLife()
    {
        Cached();
        EndLifeWork();
        mStopMove = false;
        gameObject.SetActive(true);
    }

    // Whatever an earlier life left pending (a resume, fades) ends here; its late callbacks see a new generation.
    private void EndLifeWork()
    {
        _life++;
        CancelInvoke(nameof(FinishStopMove));

        // A capture's spin and scale act on the transform itself: they end with the life that started them.
        Tweens.Kill(Cached());
        if (mSpRenderer)
        {
            Tweens.Kill(mSpRenderer!);
        }

        if (mSpShadowRenderer)
        {
            Tweens.Kill(mSpShadowRenderer!);
        }
    }

    private void AssignId(CreateFishCmd data) => Id = data.FishId == -1 ? BattleObjectManager.FishId : data.FishId;

    private void Describe(CreateFishCmd data)
    {
        mFishData = new FishData(mIntFishType, 0);
        if (data.speed != 0 && !useSelfSpeed)
        {
            mFishData.NormalSpeed = data.speed;
        }
    }

    // Step 8 of the initialisation: the cached path of the key, or the path template loaded and instantiated
    // under the spline plane (mirrored with the view, its offset flipped with it). The walk starts for this life only.
    private void StartPath(CreateFishCmd data, float liveTime, float stopPoint, float stopTime)
    {
        var battle = BattleController.instance;
        var key = PathKey(data.splineId, data.offsetY);
        if (battle != null && battle.HasSpline(key))
        {
            InitSplineWalker(battle.GetSline(key), data.speed, liveTime, stopPoint, stopTime);
            return;
        }

        var life = _life;
        GlobeUtiles.CreatePrefabByAb(data.splinePath, template =>
        {
            var controller = BattleController.instance;
            if (controller == null || !controller)
            {
                return;
            }

            SplinePath? spline;
            if (controller.HasSpline(key))
            {
                spline = controller.GetSline(key);
            }
            else
            {
                var copy = Corvanta.Engine.Object.Instantiate(template, controller.mSplinePlane, false);
                var mirrored = controller.ReversalY;
                copy.transform.localPosition = new Vector3(0f, mirrored ? -data.offsetY : data.offsetY, 0f);
                copy.transform.localScale = new Vector3(1f, mirrored ? -1f : 1f, 1f);
                spline = copy.GetComponent<SplinePath>();
                if (spline != null)
                {
                    controller.AddSpline(key, spline);
                }
            }

            if (!this || life != _life)
            {
                // The fish has started another life meanwhile: the path is cached, the walk is not for it.
                return;
            }

            InitSplineWalker(spline, data.speed, liveTime, stopPoint, stopTime);
        });
    }
}
