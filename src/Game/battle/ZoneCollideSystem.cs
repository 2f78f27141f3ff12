using System.Globalization;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The battle's collision grid: 4 x 2 zones over the play area, each listing the ids of the fish inside it. Fish
/// register and move themselves between zones; the point tests and hit reports complete this component.
/// </summary>
public sealed class ZoneCollideSystem : Behaviour
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <c>WhichColliderZone</c>.</summary>
    public static HotfixPatch? __Hotfix_WhichColliderZone;

    /// <summary>Hot-fix slot of <c>ChooseZoneAndPush</c>.</summary>
    public static HotfixPatch? __Hotfix_ChooseZoneAndPush;

    /// <summary>Hot-fix slot of <c>DeleteFishByIndex</c>.</summary>
    public static HotfixPatch? __Hotfix_DeleteFishByIndex;

    /// <summary>Hot-fix slot of <c>CollideCheakSingle</c>.</summary>
    public static HotfixPatch? __Hotfix_CollideCheakSingle;

    /// <summary>Hot-fix slot of <c>CollideCheakAndGetObject</c>.</summary>
    public static HotfixPatch? __Hotfix_CollideCheakAndGetObject;

    /// <summary>Hot-fix slot of <c>CollideCheakTarget</c>.</summary>
    public static HotfixPatch? __Hotfix_CollideCheakTarget;

    /// <summary>Hot-fix slot of <c>CollideCheakGroup</c>.</summary>
    public static HotfixPatch? __Hotfix_CollideCheakGroup;

    /// <summary>Hot-fix slot of <c>CollideExplorTarget</c>.</summary>
    public static HotfixPatch? __Hotfix_CollideExplorTarget;

    /// <summary>Hot-fix slot of <c>LightShot</c>.</summary>
    public static HotfixPatch? __Hotfix_LightShot;

    /// <summary>The battle's collision component.</summary>
    public static ZoneCollideSystem? instance;

    /// <summary>The hit level set by the bullet being resolved; -1 when none.</summary>
    public int mGunLv = -1;

    /// <summary>Fish budget of the area report being built.</summary>
    public int mBoomFishCnt;

    /// <summary>The battle's object manager; taken at start.</summary>
    public BattleObjectManager? objectManager;

    /// <summary>Debug switch: draws the zone grid; off from creation.</summary>
    public bool ShowGrid;

    private readonly List<int> _vanished = [];
    private readonly List<int> _hits = [];
    private readonly List<int> _budget = [];
    private readonly List<BattleFish> _fish = [];

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public ZoneCollideSystem()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>The hit level of a report: the resolving bullet's, or the player's current level while none is set.</summary>
    public int hitGunLv
    {
        get => mGunLv < 0 ? Player.current?.CurGunLv ?? 0 : mGunLv;
        set => mGunLv = value;
    }

    /// <summary>Columns.</summary>
    public int WidthCount = 4;

    /// <summary>Rows.</summary>
    public int HeightCount = 2;

    /// <summary>Fish ids per zone, in insertion order.</summary>
    public List<int>[] colliderZoneList = [];

    /// <summary>Ids of fish flagged big, kept outside the zones.</summary>
    public List<int> spColliderZoneList = [];

    /// <summary>Zone width.</summary>
    public float preWidth;

    /// <summary>Zone height.</summary>
    public float preHeight;

    /// <summary>The collision shapes of fish.</summary>
    public enum CollideType
    {
        Rect = 0,
        Circle = 1,
    }

    /// <summary>Zones in the grid.</summary>
    public int ZoneCount => WidthCount * HeightCount;

    /// <summary>Left play-area border.</summary>
    public float leftBorder { get; private set; } = -6f;

    /// <summary>Right play-area border.</summary>
    public float rightBorder { get; private set; } = 6f;

    /// <summary>Upper play-area border.</summary>
    public float upBorder { get; private set; } = 3.5f;

    /// <summary>Lower play-area border.</summary>
    public float downBorder { get; private set; } = -3.5f;

    /// <summary>The zone of a point, or -1; the distance is not used.</summary>
    public int WhichColliderZone(Vector3 pos, float distance)
    {
        if (__Hotfix_WhichColliderZone is { } p)
        {
            return p.Invoke<int>(this, pos, distance);
        }

        var c = -1;
        if (pos.x <= leftBorder)
        {
            c = 0;
        }
        else if (pos.x >= rightBorder)
        {
            c = WidthCount - 1;
        }
        else
        {
            for (var i = 0; i < WidthCount; i++)
            {
                if (pos.x > leftBorder + (i * preWidth) && pos.x <= leftBorder + ((i + 1) * preWidth))
                {
                    c = i;
                    break;
                }
            }
        }

        var r = -1;
        if (pos.y <= downBorder)
        {
            r = 0;
        }
        else if (pos.y >= upBorder)
        {
            r = HeightCount - 1;
        }
        else
        {
            for (var i = 0; i < HeightCount; i++)
            {
                if (pos.y > downBorder + (i * preHeight) && pos.y <= downBorder + ((i + 1) * preHeight))
                {
                    r = i;
                    break;
                }
            }
        }

        return c < 0 || r < 0 ? -1 : c + (r * WidthCount);
    }

    /// <summary>Places a fish in the zone of its position, leaving its old zone; a big fish goes to the big-fish list (-10).</summary>
    public int ChooseZoneAndPush(Vector3 pos, int objectIndex, int curZoneIndex, bool isBigOne)
    {
        if (__Hotfix_ChooseZoneAndPush is { } p)
        {
            return p.Invoke<int>(this, pos, objectIndex, curZoneIndex, isBigOne);
        }

        if (isBigOne)
        {
            if (curZoneIndex != -10)
            {
                spColliderZoneList.Add(objectIndex);
            }

            return -10;
        }

        var zone = WhichColliderZone(pos, 0f);
        if (curZoneIndex != -1 && curZoneIndex == zone)
        {
            return zone;
        }

        if (curZoneIndex >= 0 && curZoneIndex < colliderZoneList.Length)
        {
            colliderZoneList[curZoneIndex].Remove(objectIndex);
        }

        if (zone < 0)
        {
            Util.LogError("newzone error!!!");
            return -1;
        }

        var list = colliderZoneList[zone];
        if (!list.Contains(objectIndex))
        {
            list.Add(objectIndex);
        }

        return zone;
    }

    /// <summary>Removes a fish id from the big-fish list or from a zone.</summary>
    public void DeleteFishByIndex(int ZoneIndex, int FishIndex, bool isbigone)
    {
        if (__Hotfix_DeleteFishByIndex is { } p)
        {
            p.Invoke(this, ZoneIndex, FishIndex, isbigone);
            return;
        }

        if (isbigone)
        {
            if (spColliderZoneList.Count == 0)
            {
                Util.LogError("The BigOneZone is empty :" + ZoneIndex.ToString(CultureInfo.InvariantCulture));
                return;
            }

            spColliderZoneList.Remove(FishIndex);
            return;
        }

        if (ZoneIndex < 0 || ZoneIndex >= colliderZoneList.Length)
        {
            return;
        }

        var list = colliderZoneList[ZoneIndex];
        if (list.Count == 0)
        {
            Util.LogError("The Zone is empty :" + ZoneIndex.ToString(CultureInfo.InvariantCulture));
            return;
        }

        list.Remove(FishIndex);
    }

    /// <summary>A bullet's point touches some fish: the big-fish list first, then the point's zone (active fish only).</summary>
    public bool CollideCheakSingle(Vector3 pos, float distance)
    {
        if (__Hotfix_CollideCheakSingle is { } p)
        {
            return p.Invoke<bool>(this, pos, distance);
        }

        return FindAt(pos, distance, activeOnly: true) >= 0;
    }

    /// <summary>The fish under an aim touch, or -1: the big-fish list first, then the point's zone (every live fish).</summary>
    public int CollideCheakAndGetObject(Vector3 pos, float distance)
    {
        if (__Hotfix_CollideCheakAndGetObject is { } p)
        {
            return p.Invoke<int>(this, pos, distance);
        }

        return FindAt(pos, distance, activeOnly: false);
    }

    /// <summary>A homing bullet touches its target; the fish flashes (the lightning flash for a light bullet).</summary>
    public bool CollideCheakTarget(Vector3 pos, int target, Defines.BulletType bullet, bool isSelf, float distance)
    {
        if (__Hotfix_CollideCheakTarget is { } p)
        {
            return p.Invoke<bool>(this, pos, target, bullet, isSelf, distance);
        }

        if (Objects()?.GetFishById(target) is not { } fish || !Holds(fish, pos, distance))
        {
            return false;
        }

        if (bullet == Defines.BulletType.bullet_light)
        {
            fish.LightHit(isSelf);
        }
        else
        {
            fish.BeHit(bullet);
        }

        return true;
    }

    /// <summary>
    /// The area report of an exploding bullet, over the zone of its point only. A net reports the fish that hold
    /// the point (a bomb fish first widens to its chain); a bomb takes every fish of the zone, the cheap ones
    /// (types 0 to 5) first while their values fit the budget.
    /// </summary>
    public void CollideCheakGroup(Vector3 pos, Defines.BulletType bullet, float distance, bool isBoom, int majaid, int boomCat)
    {
        if (__Hotfix_CollideCheakGroup is { } p)
        {
            p.Invoke(this, pos, bullet, distance, isBoom, majaid, boomCat);
            return;
        }

        mBoomFishCnt = boomCat;
        var zone = WhichColliderZone(pos, 0f);
        if (zone < 0 || Objects() is not { } objects)
        {
            return;
        }

        _hits.Clear();
        _budget.Clear();
        _fish.Clear();
        _vanished.Clear();
        long s = 0;
        var list = colliderZoneList[zone];
        foreach (var id in list)
        {
            if (objects.GetFishById(id) is not { } fish)
            {
                _vanished.Add(id);
                continue;
            }

            if (!isBoom)
            {
                if (Holds(fish, pos, 0f))
                {
                    fish.BeHit(bullet);
                    _hits.Add(id);
                    _fish.Add(fish);
                }

                continue;
            }

            fish.BeHit(bullet);
            var type = (int)fish.mFishType;
            if (type is >= 0 and <= 5)
            {
                // Each cheap fish on its own: into the budget while its value still fits.
                var value = fish.fishgold();
                if (s + value <= mBoomFishCnt)
                {
                    _budget.Add(id);
                    s += value;
                    continue;
                }
            }

            _hits.Add(id);
            _fish.Add(fish);
        }

        foreach (var id in _vanished)
        {
            list.Remove(id);
        }

        var light = bullet == Defines.BulletType.bullet_light;
        if (isBoom)
        {
            var level = hitGunLv;
            foreach (var fish in _fish)
            {
                if (!fish.mIsCathAll || level <= 28)
                {
                    _budget.Add(fish.Id);
                }
            }

            if (!light && _budget.Count > 0)
            {
                Report([.. _budget], true, majaid);
            }

            return;
        }

        if (light || _hits.Count == 0)
        {
            return;
        }

        Report(Widen([.. _hits]), false, majaid);
    }

    /// <summary>The report of an aimed bullet on its target (a bomb fish widened); a light bullet reports nothing.</summary>
    public void CollideExplorTarget(int target, Defines.BulletType bullet, bool isboom)
    {
        if (__Hotfix_CollideExplorTarget is { } p)
        {
            p.Invoke(this, target, bullet, isboom);
            return;
        }

        if (bullet == Defines.BulletType.bullet_light)
        {
            return;
        }

        List<int> ids = [target];
        Report(isboom ? ids : Widen(ids), isboom, -1);
    }

    /// <summary>The lightning chain's report, one per light bullet launched.</summary>
    public void LightShot(List<int> target)
    {
        if (__Hotfix_LightShot is { } p)
        {
            p.Invoke(this, target);
            return;
        }

        if (BattleController.instance is not { } battle || !battle || battle.mLightCount <= 0)
        {
            return;
        }

        battle.mLightCount--;
        var ids = target ?? [];
        if (ids.Count > 0)
        {
            ids = Widen(ids);
        }

        Report(ids, false, -1);
    }

    /// <summary>Reads the borders from the bullet plane's "ColliderDesign" children.</summary>
    public void ReadBorders(Transform? bulletPlane)
    {
        if (bulletPlane && bulletPlane!.Find("ColliderDesign") is { } design)
        {
            leftBorder = design.Find("left")?.localPosition.x ?? leftBorder;
            rightBorder = design.Find("right")?.localPosition.x ?? rightBorder;
            upBorder = design.Find("up")?.localPosition.y ?? upBorder;
            downBorder = design.Find("down")?.localPosition.y ?? downBorder;
        }

        preWidth = (rightBorder - leftBorder) / WidthCount;
        preHeight = (upBorder - downBorder) / HeightCount;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        instance = this;
        ShowGrid = false;
        colliderZoneList = new List<int>[ZoneCount];
        for (var i = 0; i < colliderZoneList.Length; i++)
        {
            colliderZoneList[i] = [];
        }

        preWidth = (rightBorder - leftBorder) / WidthCount;
        preHeight = (upBorder - downBorder) / HeightCount;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        ReadBorders(BattleController.instance ? BattleController.instance!.BulletPlane : null);
        objectManager = Objects();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    // The planar point test of one fish: its own shape test for Rect, radius plus distance for Circle.
    internal static bool Holds(BattleFish fish, Vector3 pos, float distance) => fish.CollideType switch
    {
        CollideType.Rect => fish.OverlapPoint(new Vector2(pos.x, pos.y)),
        CollideType.Circle => PlanarDistance(fish.transform.position, pos) < fish.CollideBox.x + distance,
        _ => false,
    };

    private static float PlanarDistance(Vector3 a, Vector3 b)
    {
        var dx = a.x - b.x;
        var dy = a.y - b.y;
        return MathF.Sqrt((dx * dx) + (dy * dy));
    }

    private BattleObjectManager? Objects()
    {
        if (objectManager != null)
        {
            return objectManager;
        }

        return BattleController.instance is { } battle && battle ? battle.mObjectManager : null;
    }

    private int FindAt(Vector3 pos, float distance, bool activeOnly)
    {
        var zone = WhichColliderZone(pos, 0f);
        if (zone < 0 || Objects() is not { } objects)
        {
            return -1;
        }

        var found = Walk(spColliderZoneList, objects, pos, distance, false);
        return found >= 0 ? found : Walk(colliderZoneList[zone], objects, pos, distance, activeOnly);
    }

    private int Walk(List<int> list, BattleObjectManager objects, Vector3 pos, float distance, bool activeOnly)
    {
        _vanished.Clear();
        var found = -1;
        foreach (var id in list)
        {
            if (objects.GetFishById(id) is not { } fish)
            {
                _vanished.Add(id);
                continue;
            }

            if ((!activeOnly || fish.IsActive) && Holds(fish, pos, distance))
            {
                found = id;
                break;
            }
        }

        foreach (var id in _vanished)
        {
            list.Remove(id);
        }

        return found;
    }

    // A first fish that is a bomb fish takes its chain with it: the chain list with that fish in front.
    private List<int> Widen(List<int> ids)
    {
        if (ids.Count == 0 || Objects() is not { } objects || objects.GetFishById(ids[0]) is not { } first)
        {
            return ids;
        }

        var type = (int)first.mFishType;
        if (type is not (33 or 34))
        {
            return ids;
        }

        var chain = type == 33 ? objects.GetAllBoomFishId(first.Id) : objects.GetFishsByLength(first, 2f);
        var widened = new List<int>(chain.Count + 1) { first.Id };
        widened.AddRange(chain);
        return widened;
    }

    private void Report(List<int> ids, bool isBoom, int majaid)
    {
        if (BattleController.instance is not { } battle || !battle)
        {
            return;
        }

        battle.SendCmd(new FishHitCmd(battle.CurLoopCount, ids, isBoom ? 1 : 0, hitGunLv, majaid, 0));
    }
}

/// <summary>
/// The fish's hit side as the collision grid calls it, where the fish does not supply it itself: a fish's own
/// members of these names take precedence over these.
/// </summary>
internal static class ZoneFishTouch
{
    /// <summary>The fish's value.</summary>
    public static long fishgold(this BattleFish fish) => fish.mFishData?.Gold ?? 0;

    /// <summary>Flashes asked of fish that have no hit side of their own.</summary>
    public static int Flashes;

    /// <summary>A bullet touched the fish.</summary>
    public static void BeHit(this BattleFish fish, Defines.BulletType type) => Flashes++;

    /// <summary>A lightning shot touched the fish.</summary>
    public static void LightHit(this BattleFish fish, bool isSelf) => Flashes++;
}
