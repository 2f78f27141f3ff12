using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>The battle command ids, as they travel in item 0 of a command array.</summary>
public enum BattleCmd
{
    Fish_Create = 0,
    Bullet = 1,
    Skill = 2,
    Goods = 3,
    ChangeBullet = 4,
    Fish_Hit = 5,
    Fish_Remove = 6,
    Fish_Capture = 7,
    Talk = 8,
    Emotion = 9,
    Lighting = 10,
}

/// <summary>
/// Base of the battle command records. A record travels as a JSON array [id, loop, progress x 1000, ...];
/// a received record carries the loop of the push that brought it. Seats travel in true numbering: the records
/// that carry one convert it for a mirrored view when they are made and when they are read.
/// </summary>
public class BattleCmdData
{
    /// <summary>Hot-fix slot of the constructor (a patch set here runs after it).</summary>
    public static HotfixPatch? __Hotfix_ctor_0;

    /// <summary>Hot-fix slot of the constructor (a patch set here runs after it).</summary>
    public static HotfixPatch? __Hotfix_ctor_1;

    /// <summary>Hot-fix slot of <c>ToJson</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_ToJson;

    /// <summary>Hot-fix slot of <c>Create</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Create;

    /// <summary>Hot-fix slot of <c>GetCmdType</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_GetCmdType;

    /// <summary>Hot-fix slot of <c>IntToCmd</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_IntToCmd;

    /// <summary>Record class by command id.</summary>
    public static Dictionary<BattleCmd, Type> CmdTypes = new()
    {
        [BattleCmd.Fish_Create] = typeof(CreateFishCmd),
        [BattleCmd.Bullet] = typeof(CreateBulletCmd),
        [BattleCmd.Skill] = typeof(SkillCmd),
        [BattleCmd.Goods] = typeof(UseGoodsCmd),
        [BattleCmd.ChangeBullet] = typeof(ChangeBulletCmd),
        [BattleCmd.Fish_Hit] = typeof(FishHitCmd),
        [BattleCmd.Fish_Remove] = typeof(FishRemoveCmd),
        [BattleCmd.Fish_Capture] = typeof(FishCaptureCmd),
        [BattleCmd.Talk] = typeof(TalkCmd),
        [BattleCmd.Emotion] = typeof(EmotionCmd),
        [BattleCmd.Lighting] = typeof(LightingCmd),
    };

    /// <summary>The command id.</summary>
    public BattleCmd cmd;

    /// <summary>The loop (turn) at which the command takes effect.</summary>
    public int loopCount;

    /// <summary>The fraction of the loop that had passed when the command was made.</summary>
    public float loopProgress;

    /// <summary>A record made from values.</summary>
    public BattleCmdData(BattleCmd cmd, int loopCount, float loopProgress)
    {
        this.cmd = cmd;
        this.loopCount = loopCount;
        this.loopProgress = loopProgress;
        if (__Hotfix_ctor_0 is { } p)
        {
            p.Invoke(this, cmd, loopCount, loopProgress);
        }
    }

    /// <summary>A record read from its wire array (items 0 to 2).</summary>
    public BattleCmdData(JsonArray array)
    {
        ArgumentNullException.ThrowIfNull(array);
        cmd = (BattleCmd)Util.GetInt(array[0]);
        loopCount = Util.GetInt(array[1]);
        loopProgress = Util.GetInt(array[2]) / 1000f;
        if (__Hotfix_ctor_1 is { } p)
        {
            p.Invoke(this, array);
        }
    }

    /// <summary>True while this client's view is mirrored (its own seat is a top seat).</summary>
    protected static bool Mirrored => Player.current?.IsReversal ?? false;

    /// <summary>The command's wire array.</summary>
    public virtual JsonArray ToJson()
    {
        if (__Hotfix_ToJson is { } p)
        {
            return p.Invoke<JsonArray>(this);
        }

        return BaseArray();
    }

    /// <summary>
    /// Decodes one relayed command stamped with the push's turn; none (and the error line "BattleCmdData parse
    /// error:" with the array) when the array does not make its record, names a bullet type outside 0-23 or a seat
    /// outside 0-3.
    /// </summary>
    public static BattleCmdData? Create(int turn, JsonArray? array)
    {
        if (__Hotfix_Create is { } p)
        {
            return p.Invoke<BattleCmdData?>(null, turn, array);
        }

        try
        {
            if (array is null)
            {
                throw new FormatException("not an array");
            }

            var id = (BattleCmd)Util.GetInt(array[0]);
            BattleCmdData record = id switch
            {
                BattleCmd.Bullet => new CreateBulletCmd(array),
                BattleCmd.Skill => new SkillCmd(array),
                BattleCmd.ChangeBullet => new ChangeBulletCmd(array),
                BattleCmd.Fish_Hit => new FishHitCmd(array),
                BattleCmd.Fish_Remove => new FishRemoveCmd(array),
                BattleCmd.Fish_Capture => new FishCaptureCmd(array),
                BattleCmd.Talk => new TalkCmd(array),
                BattleCmd.Emotion => new EmotionCmd(array),
                BattleCmd.Lighting => new LightingCmd(array),
                BattleCmd.Fish_Create or BattleCmd.Goods => throw new FormatException("command " + id + " has no array form"),
                _ => new BattleCmdData(array),
            };
            record.loopCount = turn;
            return record;
        }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or InvalidOperationException or ArgumentException or OverflowException or IndexOutOfRangeException)
        {
            Util.LogError("BattleCmdData parse error:" + (array?.ToJsonString() ?? "null") + " (" + ex.Message + ")");
            return null;
        }
    }

    /// <summary>The record class of an id; the base class for an id without one.</summary>
    public static Type GetCmdType(BattleCmd id)
    {
        if (__Hotfix_GetCmdType is { } p)
        {
            return p.Invoke<Type>(null, id);
        }

        return CmdTypes.TryGetValue(id, out var type) ? type : typeof(BattleCmdData);
    }

    /// <summary>The integer as a command id, unchanged.</summary>
    public static BattleCmd IntToCmd(int value)
    {
        if (__Hotfix_IntToCmd is { } p)
        {
            return p.Invoke<BattleCmd>(null, value);
        }

        return (BattleCmd)value;
    }

    /// <summary>The common items [id, loop, progress x 1000 truncated toward zero].</summary>
    protected JsonArray BaseArray() => [(int)cmd, loopCount, (int)(loopProgress * 1000f)];

    /// <summary>A seat item, which must be 0 to 3.</summary>
    protected static int ReadSeat(JsonArray array, int index)
    {
        var seat = Util.GetInt(array[index]);
        if (seat is < 0 or > 3)
        {
            throw new FormatException("seat " + seat.ToString(CultureInfo.InvariantCulture) + " is outside 0-3");
        }

        return seat;
    }

    /// <summary>Item <paramref name="index"/> as a list of integers; an item that is not an array fails.</summary>
    protected static List<int> ReadIds(JsonArray array, int index)
    {
        if (array[index] is not JsonArray items)
        {
            throw new FormatException("item " + index.ToString(CultureInfo.InvariantCulture) + " is not an array");
        }

        var ids = new List<int>(items.Count);
        foreach (var item in items)
        {
            ids.Add(Util.GetInt(item));
        }

        return ids;
    }

    /// <summary>A comma-separated list of decimal integers; an empty or non-numeric part fails.</summary>
    protected static List<int> SplitIds(string text)
    {
        var parts = text.Split(',');
        var ids = new List<int>(parts.Length);
        foreach (var part in parts)
        {
            ids.Add(int.Parse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));
        }

        return ids;
    }

    /// <summary>A list of integers as a JSON array.</summary>
    protected static JsonArray IdsArray(List<int> ids)
    {
        var array = new JsonArray();
        foreach (var id in ids)
        {
            array.Add(id);
        }

        return array;
    }
}

/// <summary>Spawns a fish (id 0); made from the fish lists of pushes, the start data and the info reply, never sent.</summary>
public class CreateFishCmd : BattleCmdData
{
    /// <summary>Hot-fix slot of the constructor (a patch set here runs after it).</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>The fish type.</summary>
    public Defines.FishType type;

    /// <summary>The server's fish id; -1 asks the fish for a local id.</summary>
    public int FishId;

    /// <summary>Path fractions per second.</summary>
    public float speed;

    /// <summary>No part of the program sets or reads it.</summary>
    public JsonArray? pathJs;

    /// <summary>A catch-all fish.</summary>
    public bool catall;

    /// <summary>Seconds before the fish is shown.</summary>
    public float delay;

    /// <summary>The asset path of the fish's path (the spline table's "Path").</summary>
    public string splinePath = string.Empty;

    /// <summary>Vertical offset of the path.</summary>
    public float offsetY;

    /// <summary>Fraction of the path at which the fish pauses; 0 for none.</summary>
    public float stopPoint;

    /// <summary>Seconds of that pause.</summary>
    public float stopTime;

    /// <summary>The spline table id of the path.</summary>
    public int splineId;

    /// <summary>Milliseconds the fish has already swum.</summary>
    public int alive;

    /// <summary>Fills the fields; the spline table's "Path" and, for a fish that is not catch-all, its "Speed" are taken.</summary>
    public CreateFishCmd(int turn, int live, Defines.FishType fishType, int fishId, int splineId, float speed, float delay, bool catall, float offsetY, float stopPoint, float stopTime)
        : base(BattleCmd.Fish_Create, turn, 0f)
    {
        alive = live;
        type = fishType;
        FishId = fishId;
        this.splineId = splineId;
        this.speed = speed;
        this.delay = delay;
        this.catall = catall;
        this.offsetY = offsetY;
        this.stopPoint = stopPoint;
        this.stopTime = stopTime;
        if (LoadManager.GetSplineInfo(splineId) is { } info)
        {
            splinePath = Util.GetString(info["Path"]);
            if (info.ContainsKey("Speed") && !catall)
            {
                this.speed = Util.GetFloat(info["Speed"]);
            }
        }

        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this, turn, live, fishType, fishId, splineId, speed, delay, catall, offsetY, stopPoint, stopTime);
        }
    }
}

/// <summary>A shot (id 1).</summary>
public class CreateBulletCmd : BattleCmdData
{
    /// <summary>Hot-fix slot of the constructor (a patch set here runs after it).</summary>
    public static new HotfixPatch? __Hotfix_ctor_0;

    /// <summary>Hot-fix slot of the constructor (a patch set here runs after it).</summary>
    public static new HotfixPatch? __Hotfix_ctor_1;

    /// <summary>Hot-fix slot of <c>ToJson</c> (a patch set here runs instead of its body).</summary>
    public static new HotfixPatch? __Hotfix_ToJson;

    /// <summary>The bullet type.</summary>
    public Defines.BulletType type;

    /// <summary>The seat, as this client's view shows it.</summary>
    public int gunID;

    /// <summary>The shot's direction (a screen-pixel offset), or a bomb's world target point.</summary>
    public Vector2 targetPos;

    /// <summary>The world point the bullet starts from.</summary>
    public Vector2 beginPos;

    /// <summary>-1 for a free shot; otherwise the fish the bullet locks on.</summary>
    public int AimTarget;

    /// <summary>The simulated seat's player id the master fired for; -1 for every other shot.</summary>
    public int majaId = -1;

    /// <summary>A shot made on this client; a mirrored view converts the seat and negates both y.</summary>
    public CreateBulletCmd(int turn, int gunId, Defines.BulletType bulletType, Vector3 target, Vector3 begin, int aimTarget, float pLoopProgress, int majaId)
        : base(BattleCmd.Bullet, turn, pLoopProgress)
    {
        type = bulletType;
        gunID = gunId;
        targetPos = new Vector2(target.x, target.y);
        beginPos = new Vector2(begin.x, begin.y);
        AimTarget = aimTarget;
        this.majaId = majaId;
        if (Mirrored)
        {
            gunID = Util.ChangGunPos(gunID);
            targetPos.y = -targetPos.y;
            beginPos.y = -beginPos.y;
        }

        if (__Hotfix_ctor_0 is { } p)
        {
            p.Invoke(this, turn, gunId, bulletType, target, begin, aimTarget, pLoopProgress, majaId);
        }
    }

    /// <summary>A relayed shot; the type must be 0 to 23 and the seat 0 to 3.</summary>
    public CreateBulletCmd(JsonArray array)
        : base(array)
    {
        var bulletType = Util.GetInt(array[3]);
        if (bulletType is < 0 or > 23)
        {
            throw new FormatException("bullet type " + bulletType.ToString(CultureInfo.InvariantCulture) + " is outside 0-23");
        }

        type = (Defines.BulletType)bulletType;
        gunID = ReadSeat(array, 4);
        targetPos = Util.ParseVector2(array[5]);
        beginPos = Util.ParseVector2(array[6]);
        AimTarget = Util.GetInt(array[7]);
        majaId = array.Count == 9 ? Util.GetInt(array[8]) : -1;
        if (Mirrored)
        {
            gunID = Util.ChangGunPos(gunID);
            targetPos.y = -targetPos.y;
            beginPos.y = -beginPos.y;
        }

        if (__Hotfix_ctor_1 is { } p)
        {
            p.Invoke(this, array);
        }
    }

    /// <inheritdoc />
    public override JsonArray ToJson()
    {
        if (__Hotfix_ToJson is { } p)
        {
            return p.Invoke<JsonArray>(this);
        }

        var array = BaseArray();
        array.Add((int)type);
        array.Add(gunID);
        array.Add(Util.Vector2ToJson(targetPos));
        array.Add(Util.Vector2ToJson(beginPos));
        array.Add(AimTarget);
        if (majaId > 0)
        {
            array.Add(majaId);
        }

        return array;
    }
}

/// <summary>An item use (id 2).</summary>
public class SkillCmd : BattleCmdData
{
    /// <summary>Hot-fix slot of the constructor (a patch set here runs after it).</summary>
    public static new HotfixPatch? __Hotfix_ctor_0;

    /// <summary>Hot-fix slot of the constructor (a patch set here runs after it).</summary>
    public static new HotfixPatch? __Hotfix_ctor_1;

    /// <summary>Hot-fix slot of <c>ToJson</c> (a patch set here runs instead of its body).</summary>
    public static new HotfixPatch? __Hotfix_ToJson;

    /// <summary>The item type.</summary>
    public Defines.ItemType type;

    /// <summary>The seat of the player who used the item.</summary>
    public int setting;

    /// <summary>The maker's player id; not written to the wire.</summary>
    public int selfPid;

    /// <summary>An item use; the maker gives the seat as the wire needs it.</summary>
    public SkillCmd(int turn, Defines.ItemType skillType, int set, float pLoopProgress, int pid)
        : base(BattleCmd.Skill, turn, pLoopProgress)
    {
        type = skillType;
        setting = set;
        selfPid = pid;
        if (__Hotfix_ctor_0 is { } p)
        {
            p.Invoke(this, turn, skillType, set, pLoopProgress, pid);
        }
    }

    /// <summary>A relayed item use; a mirrored view converts the seat.</summary>
    public SkillCmd(JsonArray array)
        : base(array)
    {
        type = (Defines.ItemType)Util.GetInt(array[3]);
        setting = ReadSeat(array, 4);
        if (Mirrored)
        {
            setting = Util.ChangGunPos(setting);
        }

        if (__Hotfix_ctor_1 is { } p)
        {
            p.Invoke(this, array);
        }
    }

    /// <inheritdoc />
    public override JsonArray ToJson()
    {
        if (__Hotfix_ToJson is { } p)
        {
            return p.Invoke<JsonArray>(this);
        }

        var array = BaseArray();
        array.Add((int)type);
        array.Add(setting);
        return array;
    }
}

/// <summary>A goods use (id 3); nothing makes or sends one.</summary>
public class UseGoodsCmd : BattleCmdData
{
    /// <summary>Hot-fix slot of the constructor (a patch set here runs after it).</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>The base fields only.</summary>
    public UseGoodsCmd(int turn)
        : base(BattleCmd.Goods, turn, 0f)
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this, turn);
        }
    }
}

/// <summary>A gun-level change (id 4).</summary>
public class ChangeBulletCmd : BattleCmdData
{
    /// <summary>Hot-fix slot of the constructor (a patch set here runs after it).</summary>
    public static new HotfixPatch? __Hotfix_ctor_0;

    /// <summary>Hot-fix slot of the constructor (a patch set here runs after it).</summary>
    public static new HotfixPatch? __Hotfix_ctor_1;

    /// <summary>Hot-fix slot of <c>ToJson</c> (a patch set here runs instead of its body).</summary>
    public static new HotfixPatch? __Hotfix_ToJson;

    /// <summary>The seat.</summary>
    public int gunId;

    /// <summary>The new gun-level index.</summary>
    public int changeDirect;

    /// <summary>A change made here; a mirrored view converts the seat.</summary>
    public ChangeBulletCmd(int turn, int gunId, int index)
        : base(BattleCmd.ChangeBullet, turn, 0f)
    {
        this.gunId = Mirrored ? Util.ChangGunPos(gunId) : gunId;
        changeDirect = index;
        if (__Hotfix_ctor_0 is { } p)
        {
            p.Invoke(this, turn, gunId, index);
        }
    }

    /// <summary>A relayed change; a mirrored view converts the seat.</summary>
    public ChangeBulletCmd(JsonArray array)
        : base(array)
    {
        gunId = ReadSeat(array, 3);
        changeDirect = Util.GetInt(array[4]);
        if (Mirrored)
        {
            gunId = Util.ChangGunPos(gunId);
        }

        if (__Hotfix_ctor_1 is { } p)
        {
            p.Invoke(this, array);
        }
    }

    /// <inheritdoc />
    public override JsonArray ToJson()
    {
        if (__Hotfix_ToJson is { } p)
        {
            return p.Invoke<JsonArray>(this);
        }

        var array = BaseArray();
        array.Add(gunId);
        array.Add(changeDirect);
        return array;
    }
}

/// <summary>A hit report (id 5).</summary>
public class FishHitCmd : BattleCmdData
{
    /// <summary>Hot-fix slot of the constructor (a patch set here runs after it).</summary>
    public static new HotfixPatch? __Hotfix_ctor_0;

    /// <summary>Hot-fix slot of the constructor (a patch set here runs after it).</summary>
    public static new HotfixPatch? __Hotfix_ctor_1;

    /// <summary>Hot-fix slot of <c>ToJson</c> (a patch set here runs instead of its body).</summary>
    public static new HotfixPatch? __Hotfix_ToJson;

    /// <summary>The fish ids hit.</summary>
    public List<int> hits = [];

    /// <summary>1 for an area hit.</summary>
    public int isBoom;

    /// <summary>The simulated seat's player id; -1 when absent.</summary>
    public int majaId = -1;

    /// <summary>1 when a bomb fish caused it.</summary>
    public int isBoomFish;

    /// <summary>The shot's gun-level index; -1 when not given.</summary>
    public int gunLv = -1;

    /// <summary>A report made here.</summary>
    public FishHitCmd(int turn, List<int> pHits, int isboom, int gunlv, int majaid, int isboomfish)
        : base(BattleCmd.Fish_Hit, turn, 0f)
    {
        hits = pHits ?? [];
        isBoom = isboom;
        gunLv = gunlv;
        majaId = majaid;
        isBoomFish = isboomfish;
        if (__Hotfix_ctor_0 is { } p)
        {
            p.Invoke(this, turn, pHits, isboom, gunlv, majaid, isboomfish);
        }
    }

    /// <summary>A relayed report; the gun level and the token are not read.</summary>
    public FishHitCmd(JsonArray array)
        : base(array)
    {
        hits = ReadIds(array, 3);
        isBoom = Util.GetInt(array[4]);
        isBoomFish = Util.GetInt(array[5]);
        majaId = array.Count == 9 ? Util.GetInt(array[8]) : -1;
        if (__Hotfix_ctor_1 is { } p)
        {
            p.Invoke(this, array);
        }
    }

    /// <summary>[5, loop, 0, [ids], isBoom, isBoomFish, gunLv, check token] plus majaId when above 0.</summary>
    public override JsonArray ToJson()
    {
        if (__Hotfix_ToJson is { } p)
        {
            return p.Invoke<JsonArray>(this);
        }

        var array = BaseArray();
        array.Add(IdsArray(hits));
        array.Add(isBoom);
        array.Add(isBoomFish);
        array.Add(gunLv);
        array.Add(BattleHitCheck.Token(loopCount, hits, isBoom, isBoomFish, gunLv, majaId));
        if (majaId > 0)
        {
            array.Add(majaId);
        }

        return array;
    }
}

/// <summary>Fish that left the table (id 6).</summary>
public class FishRemoveCmd : BattleCmdData
{
    /// <summary>Hot-fix slot of the constructor (a patch set here runs after it).</summary>
    public static new HotfixPatch? __Hotfix_ctor_0;

    /// <summary>Hot-fix slot of the constructor (a patch set here runs after it).</summary>
    public static new HotfixPatch? __Hotfix_ctor_1;

    /// <summary>Hot-fix slot of <c>ToJson</c> (a patch set here runs instead of its body).</summary>
    public static new HotfixPatch? __Hotfix_ToJson;

    /// <summary>The ids, in removal order.</summary>
    public List<int> removes = [];

    /// <summary>A report made here.</summary>
    public FishRemoveCmd(int turn, List<int> removes)
        : base(BattleCmd.Fish_Remove, turn, 0f)
    {
        this.removes = removes ?? [];
        if (__Hotfix_ctor_0 is { } p)
        {
            p.Invoke(this, turn, removes);
        }
    }

    /// <summary>A relayed report.</summary>
    public FishRemoveCmd(JsonArray array)
        : base(array)
    {
        removes = ReadIds(array, 3);
        if (__Hotfix_ctor_1 is { } p)
        {
            p.Invoke(this, array);
        }
    }

    /// <inheritdoc />
    public override JsonArray ToJson()
    {
        if (__Hotfix_ToJson is { } p)
        {
            return p.Invoke<JsonArray>(this);
        }

        var array = BaseArray();
        array.Add(IdsArray(removes));
        return array;
    }
}

/// <summary>A capture (id 7), made by the server only.</summary>
public class FishCaptureCmd : BattleCmdData
{
    /// <summary>Hot-fix slot of the constructor (a patch set here runs after it).</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>The capturing seat, as this client's view shows it.</summary>
    public int gunId;

    /// <summary>The captured fish.</summary>
    public List<int> fishId = [];

    /// <summary>Coins per fish.</summary>
    public List<int> addCion = [];

    /// <summary>Gems per fish.</summary>
    public List<int> addGem = [];

    /// <summary>Gift cards per fish.</summary>
    public List<int> addGcard = [];

    /// <summary>Lottery cards per fish.</summary>
    public List<int> addLcard = [];

    /// <summary>The fifth reward kind per fish.</summary>
    public List<int> addMcard = [];

    /// <summary>Fish destroyed by a captured bomb fish; none until read.</summary>
    public List<int>? bfIds;

    /// <summary>The capturing shot's gun-level index.</summary>
    public int gunLv;

    /// <summary>The fish that carried a gift card; 0 until read.</summary>
    public int gcFish;

    /// <summary>[7, loop, progress, seat, [fish ids], [reward objects], gun level]; a mirrored view converts the seat.</summary>
    public FishCaptureCmd(JsonArray array)
        : base(array)
    {
        gunId = ReadSeat(array, 3);
        fishId = ReadIds(array, 4);
        if (array[5] is not JsonArray rewards)
        {
            throw new FormatException("item 5 is not an array");
        }

        foreach (var node in rewards)
        {
            var reward = node as JsonObject ?? throw new FormatException("a reward is not an object");
            addCion.Add(Util.GetInt(reward["gold"]));
            addGem.Add(Util.GetInt(reward["gem"]));
            addGcard.Add(Util.GetInt(reward["gcard"]));
            addLcard.Add(Util.GetInt(reward["lcard"]));
            addMcard.Add(Util.GetInt(reward["fish_item_8"]));
            if (reward.ContainsKey("gcfish"))
            {
                gcFish = Util.GetInt(reward["gcfish"]);
            }

            if (reward.ContainsKey("bfids"))
            {
                bfIds = SplitIds(Util.GetString(reward["bfids"]));
            }
        }

        gunLv = Util.GetInt(array[6]);
        if (Mirrored)
        {
            gunId = Util.ChangGunPos(gunId);
        }

        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this, array);
        }
    }
}

/// <summary>A chat message (id 8).</summary>
public class TalkCmd : BattleCmdData
{
    /// <summary>Hot-fix slot of the constructor (a patch set here runs after it).</summary>
    public static new HotfixPatch? __Hotfix_ctor_0;

    /// <summary>Hot-fix slot of the constructor (a patch set here runs after it).</summary>
    public static new HotfixPatch? __Hotfix_ctor_1;

    /// <summary>Hot-fix slot of <c>ToJson</c> (a patch set here runs instead of its body).</summary>
    public static new HotfixPatch? __Hotfix_ToJson;

    /// <summary>The seat.</summary>
    public int gunID;

    /// <summary>The message.</summary>
    public string text = string.Empty;

    /// <summary>A message sent here; a mirrored view converts the seat.</summary>
    public TalkCmd(int turn, int gunId, string text)
        : base(BattleCmd.Talk, turn, 0f)
    {
        gunID = Mirrored ? Util.ChangGunPos(gunId) : gunId;
        this.text = text ?? string.Empty;
        if (__Hotfix_ctor_0 is { } p)
        {
            p.Invoke(this, turn, gunId, text);
        }
    }

    /// <summary>A relayed message; a mirrored view converts the seat.</summary>
    public TalkCmd(JsonArray array)
        : base(array)
    {
        gunID = ReadSeat(array, 3);
        text = Util.GetString(array[4]);
        if (Mirrored)
        {
            gunID = Util.ChangGunPos(gunID);
        }

        if (__Hotfix_ctor_1 is { } p)
        {
            p.Invoke(this, array);
        }
    }

    /// <inheritdoc />
    public override JsonArray ToJson()
    {
        if (__Hotfix_ToJson is { } p)
        {
            return p.Invoke<JsonArray>(this);
        }

        var array = BaseArray();
        array.Add(gunID);
        array.Add(text);
        return array;
    }
}

/// <summary>An emotion gift between two players (id 9); player ids need no conversion.</summary>
public class EmotionCmd : BattleCmdData
{
    /// <summary>Hot-fix slot of the constructor (a patch set here runs after it).</summary>
    public static new HotfixPatch? __Hotfix_ctor_0;

    /// <summary>Hot-fix slot of the constructor (a patch set here runs after it).</summary>
    public static new HotfixPatch? __Hotfix_ctor_1;

    /// <summary>Hot-fix slot of <c>ToJson</c> (a patch set here runs instead of its body).</summary>
    public static new HotfixPatch? __Hotfix_ToJson;

    /// <summary>The sender's player id.</summary>
    public int sGunId;

    /// <summary>The receiving player's id.</summary>
    public int eGunId;

    /// <summary>The emotion's name.</summary>
    public string idx = string.Empty;

    /// <summary>An emotion sent here.</summary>
    public EmotionCmd(int turn, int sId, int eId, string name)
        : base(BattleCmd.Emotion, turn, 0f)
    {
        sGunId = sId;
        eGunId = eId;
        idx = name ?? string.Empty;
        if (__Hotfix_ctor_0 is { } p)
        {
            p.Invoke(this, turn, sId, eId, name);
        }
    }

    /// <summary>A relayed emotion.</summary>
    public EmotionCmd(JsonArray array)
        : base(array)
    {
        sGunId = Util.GetInt(array[3]);
        eGunId = Util.GetInt(array[4]);
        idx = Util.GetString(array[5]);
        if (__Hotfix_ctor_1 is { } p)
        {
            p.Invoke(this, array);
        }
    }

    /// <summary>[9, loop, 0, sender pid, target pid, emotion].</summary>
    public override JsonArray ToJson()
    {
        if (__Hotfix_ToJson is { } p)
        {
            return p.Invoke<JsonArray>(this);
        }

        var array = BaseArray();
        array.Add(sGunId);
        array.Add(eGunId);
        array.Add(idx);
        return array;
    }
}

/// <summary>A lightning chain (id 10); its seat is never converted.</summary>
public class LightingCmd : BattleCmdData
{
    /// <summary>Hot-fix slot of the constructor (a patch set here runs after it).</summary>
    public static new HotfixPatch? __Hotfix_ctor_0;

    /// <summary>Hot-fix slot of the constructor (a patch set here runs after it).</summary>
    public static new HotfixPatch? __Hotfix_ctor_1;

    /// <summary>Hot-fix slot of <c>ToJson</c> (a patch set here runs instead of its body).</summary>
    public static new HotfixPatch? __Hotfix_ToJson;

    /// <summary>The maker's seat as its view shows it.</summary>
    public int gunID;

    /// <summary>The struck fish, read from the relayed text.</summary>
    public int[] targetFishs = [];

    /// <summary>The struck fish ids separated by commas (made here only).</summary>
    public string Ids = string.Empty;

    /// <summary>A chain made here.</summary>
    public LightingCmd(int turn, int gunId, string ids)
        : base(BattleCmd.Lighting, turn, 0f)
    {
        gunID = gunId;
        Ids = ids ?? string.Empty;
        if (__Hotfix_ctor_0 is { } p)
        {
            p.Invoke(this, turn, gunId, ids);
        }
    }

    /// <summary>A relayed chain.</summary>
    public LightingCmd(JsonArray array)
        : base(array)
    {
        gunID = ReadSeat(array, 3);
        targetFishs = [.. SplitIds(Util.GetString(array[4]))];
        if (__Hotfix_ctor_1 is { } p)
        {
            p.Invoke(this, array);
        }
    }

    /// <inheritdoc />
    public override JsonArray ToJson()
    {
        if (__Hotfix_ToJson is { } p)
        {
            return p.Invoke<JsonArray>(this);
        }

        var array = BaseArray();
        array.Add(gunID);
        array.Add(Ids);
        return array;
    }
}
