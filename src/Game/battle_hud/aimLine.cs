using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>The battle's single aim line.</summary>
public sealed class aimLine : Behaviour
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <c>Init</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Init;

    /// <summary>Hot-fix slot of <c>SetTarget</c> (overload 1, the position; a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_SetTarget_1;

    /// <summary>Hot-fix slot of <c>Reset</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Reset;

    /// <summary>Hot-fix slot of <c>Awake</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Awake;

    /// <summary>Hot-fix slot of <c>Update</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Update;

    /// <summary>The origin: the own cannon's position.</summary>
    public Vector3 BeginPos;

    /// <summary>The spinning marker child "point".</summary>
    public Transform? point;

    /// <summary>The locked fish, or none.</summary>
    public BattleFish? targetFish;

    /// <summary>Id of the locked fish; -1 = no lock. The same id the lock stores in <see cref="targetId"/>.</summary>
    public int fishId
    {
        get => targetId;
        set => targetId = value;
    }

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public aimLine()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>The target fish id; -1 when none.</summary>
    public int targetId = -1;

    /// <summary>Places the line's start at the seat's cannon.</summary>
    public void Init(Vector3 beginPos)
    {
        if (__Hotfix_Init is { } p)
        {
            p.Invoke(this, beginPos);
            return;
        }

        // Only placed: the cannon shows the marker at its first lock.
        BeginPos = beginPos;
        SetTarget(beginPos);
    }

    /// <summary>
    /// Locks on a fish: clears the old fish's slow-down mark, moves to the new fish and, for a VIP player, marks it
    /// and answers the previous id; for other players the answer is -1.
    /// </summary>
    public int SetTarget(BattleFish fish)
    {
        var old = targetId;
        targetId = fish != null ? fish.Id : -1;
        var objects = BattleController.instance is { } battle && battle ? battle.mObjectManager : null;
        if (objects?.GetFishById(old) is { } previous && previous.IsLowSpeed)
        {
            previous.IsLowSpeed = false;
        }

        if (objects?.GetFishById(targetId) is not { } locked)
        {
            return Player.current?.is_vip == true ? old : -1;
        }

        var at = locked.transform.position;
        transform.position = at;
        if (transform.Find("point") is { } point)
        {
            point.position = new Vector3(at.x, at.y, -0.8f);
        }

        if (Player.current?.is_vip != true)
        {
            return -1;
        }

        locked.IsLowSpeed = true;
        return old;
    }

    /// <summary>Forgets the target and hides the line.</summary>
    public void Reset()
    {
        if (__Hotfix_Reset is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (targetFish && targetFish!.IsLowSpeed)
        {
            targetFish.IsLowSpeed = false;
        }

        targetFish = null;
        gameObject.SetActive(false);
        fishId = -1;
    }

    /// <summary>Moves the object to the position and the marker to (x, y, -0.8) of it, in front of the fish.</summary>
    public void SetTarget(Vector3 targetPos)
    {
        if (__Hotfix_SetTarget_1 is { } p)
        {
            p.Invoke(this, targetPos);
            return;
        }

        transform.position = targetPos;
        if (point)
        {
            point!.position = new Vector3(targetPos.x, targetPos.y, -0.8f);
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (__Hotfix_Awake is { } p)
        {
            p.Invoke(this);
            return;
        }

        point = transform.Find("point");
        if (point)
        {
            point!.gameObject.SetActive(true);

            // Half a turn every 1.5 s, each turn from the start again, for the marker's whole life.
            Tweens.RotateLocal(point, new Vector3(0f, 0f, 180f), 1.5f, RotationPath.Unclamped).WithLoops(-1, LoopStyle.Restart);
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (__Hotfix_Update is { } p)
        {
            p.Invoke(this);
            return;
        }

        var fish = fishId >= 0 ? BattleController.instance?.mObjectManager?.GetFishById(fishId) : null;
        if (fish == null)
        {
            fishId = -1;
            targetFish = null;
            SetTarget(BeginPos);
            return;
        }

        targetFish = fish;
        var at = fish.transform.position;
        var here = transform.position;
        if (MathF.Abs(here.x - at.x) > 0.01f || MathF.Abs(here.y - at.y) > 0.01f)
        {
            SetTarget(at);
        }
    }
}
