using System.Globalization;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The battle's collision grid: 4 x 2 zones over the play area, each listing the ids of the fish inside it. Fish
/// register and move themselves between zones; the point tests and hit reports complete this component.
/// </summary>
public sealed class ZoneCollideSystem : Behaviour
{
    /// <summary>The battle's collision component.</summary>
    public static ZoneCollideSystem? instance;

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

    /// <summary>The hit report of a lightning chain: takes one unresolved lightning bullet; none left, nothing.</summary>
    public void LightShot(List<int> target)
    {
        if (BattleController.instance is not { } battle || battle.mLightCount <= 0)
        {
            return;
        }

        battle.mLightCount--;
        if (target.Count > 0)
        {
            battle.SendCmd(new FishHitCmd(battle.CurLoopCount, target, 0, Player.current?.CurGunLv ?? -1, -1, 0));
        }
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
        colliderZoneList = new List<int>[ZoneCount];
        for (var i = 0; i < colliderZoneList.Length; i++)
        {
            colliderZoneList[i] = [];
        }

        preWidth = (rightBorder - leftBorder) / WidthCount;
        preHeight = (upBorder - downBorder) / HeightCount;
    }

    /// <inheritdoc />
    protected override void Start() => ReadBorders(BattleController.instance ? BattleController.instance!.BulletPlane : null);

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
