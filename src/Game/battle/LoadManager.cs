using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The four battle tables ("fish/fish", "fish/bullet", "fish/exp", "fish/spline"), loaded once per process and
/// kept in static maps keyed by fish type, bullet type, level and spline id. A table that cannot be loaded or
/// parsed is recorded in <see cref="FailedTables"/> and logged, so the loading step can give up with a message.
/// </summary>
public sealed class LoadManager : Behaviour
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <c>Awake</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Awake;

    /// <summary>Hot-fix slot of <c>Ready</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Ready;

    /// <summary>Hot-fix slot of <c>GetFishInfo</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_GetFishInfo;

    /// <summary>Hot-fix slot of <c>GetBulletInfo</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_GetBulletInfo;

    /// <summary>Hot-fix slot of <c>GetExpInfo</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_GetExpInfo;

    /// <summary>Hot-fix slot of <c>GetSplineInfo</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_GetSplineInfo;

    /// <summary>Hot-fix slot of <c>GetPlayerExpNeed</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_GetPlayerExpNeed;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public LoadManager()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>The component instance.</summary>
    public static LoadManager? Instance;

    /// <summary>True once all four tables are parsed; never reset.</summary>
    public static bool IsDown;

    /// <summary>Fish table by fish type.</summary>
    public static Dictionary<int, JsonObject> mFishCofDic = [];

    /// <summary>Bullet table by bullet type.</summary>
    public static Dictionary<int, JsonObject> mBulletCofDic = [];

    /// <summary>Experience table by level.</summary>
    public static Dictionary<int, JsonObject> mExpCofDic = [];

    /// <summary>Spline table by spline id.</summary>
    public static Dictionary<int, JsonObject> mSplineDic = [];

    /// <summary>Replaced by a new empty list at every readiness run; nothing fills or reads it.</summary>
    public static List<string> FishList = [];

    /// <summary>Names of the tables that failed to load or parse in this process.</summary>
    public static List<string> FailedTables = [];

    /// <summary>The fish table.</summary>
    public const string FISH_URL = "fish/fish";

    /// <summary>The bullet table.</summary>
    public const string BULLET_URL = "fish/bullet";

    /// <summary>The experience table.</summary>
    public const string EXP_URL = "fish/exp";

    /// <summary>The spline table.</summary>
    public const string SPLINE_URL = "fish/spline";

    /// <summary>Never loaded.</summary>
    public const string TIPS_URL = "fish/tips";

    /// <summary>True when a table failed to load or parse.</summary>
    public static bool LoadFailed => FailedTables.Count > 0;

    /// <summary>A routine that finishes once the four tables are loaded (at once when they are), or once one has failed.</summary>
    public static IEnumerator Ready()
    {
        if (__Hotfix_Ready is { } p)
        {
            return p.Invoke<IEnumerator>(null);
        }

        FishList = [];
        return ReadyRoutine();
    }

    /// <summary>The fish-table entry of a type, or none.</summary>
    public static JsonObject? GetFishInfo(int type)
    {
        if (__Hotfix_GetFishInfo is { } p)
        {
            return p.Invoke<JsonObject?>(null, type);
        }

        return mFishCofDic.GetValueOrDefault(type);
    }

    /// <summary>The bullet-table entry of a type, or none.</summary>
    public static JsonObject? GetBulletInfo(int type)
    {
        if (__Hotfix_GetBulletInfo is { } p)
        {
            return p.Invoke<JsonObject?>(null, type);
        }

        return mBulletCofDic.GetValueOrDefault(type);
    }

    /// <summary>The experience entry of a level; a missing level is an error raised to the caller.</summary>
    public static JsonObject GetExpInfo(int level)
    {
        if (__Hotfix_GetExpInfo is { } p)
        {
            return p.Invoke<JsonObject>(null, level);
        }

        return mExpCofDic[level];
    }

    /// <summary>The spline entry of an id; a missing id logs "GetSplineInfo error: " and the id and answers the entry of id 1.</summary>
    public static JsonObject? GetSplineInfo(int id)
    {
        if (__Hotfix_GetSplineInfo is { } p)
        {
            return p.Invoke<JsonObject?>(null, id);
        }

        if (mSplineDic.TryGetValue(id, out var entry))
        {
            return entry;
        }

        Util.LogError("GetSplineInfo error: " + id.ToString(CultureInfo.InvariantCulture));
        return mSplineDic.GetValueOrDefault(1);
    }

    /// <summary>The "exp" of the current player's next level.</summary>
    public static int GetPlayerExpNeed()
    {
        if (__Hotfix_GetPlayerExpNeed is { } p)
        {
            return p.Invoke<int>(null);
        }

        return Util.GetInt(GetExpInfo((Player.current?.Level ?? 0) + 1)["exp"]);
    }

    /// <summary>Parses one table text into its map in document order; a duplicate or non-integer key fails after the members before it.</summary>
    internal static void ParseTable(string name, string? text, Dictionary<int, JsonObject> map)
    {
        if (text is null)
        {
            throw new FormatException("no text was delivered");
        }

        var root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }) as JsonObject
            ?? throw new FormatException("the table is not a JSON object");
        foreach (var (key, value) in root)
        {
            if (!int.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
            {
                throw new FormatException("key \"" + key + "\" is not an integer");
            }

            if (value is not JsonObject entry)
            {
                throw new FormatException("entry " + key + " is not an object");
            }

            if (!map.TryAdd(id, entry))
            {
                throw new FormatException("key " + key + " occurs twice");
            }
        }
    }

    /// <summary>Forgets the tables (tests).</summary>
    internal static void ResetForTests()
    {
        IsDown = false;
        mFishCofDic.Clear();
        mBulletCofDic.Clear();
        mExpCofDic.Clear();
        mSplineDic.Clear();
        FailedTables.Clear();
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (__Hotfix_Awake is { } p)
        {
            p.Invoke(this);
            return;
        }

        Instance = this;
    }

    private static IEnumerator ReadyRoutine()
    {
        if (IsDown)
        {
            yield break;
        }

        var loaded = new bool[4];
        var names = new[] { FISH_URL, BULLET_URL, EXP_URL, SPLINE_URL };
        var maps = new[] { mFishCofDic, mBulletCofDic, mExpCofDic, mSplineDic };
        var reader = GameEntry.ConfigReader;
        if (reader == null)
        {
            Fail("all", "no configuration reader");
            yield break;
        }

        for (var i = 0; i < names.Length; i++)
        {
            var index = i;
            reader.LoadConfig(names[i], text =>
            {
                try
                {
                    ParseTable(names[index], text, maps[index]);
                    loaded[index] = true;
                }
                catch (Exception ex) when (ex is FormatException or JsonException or InvalidOperationException)
                {
                    Fail(names[index], ex.Message);
                }
            });
        }

        while (!(loaded[0] && loaded[1] && loaded[2] && loaded[3]))
        {
            if (LoadFailed)
            {
                yield break;
            }

            yield return null;
        }

        IsDown = true;
    }

    private static void Fail(string table, string why)
    {
        if (!FailedTables.Contains(table))
        {
            FailedTables.Add(table);
        }

        Log.Error("[LoadManager]battle table " + table + " failed: " + why);
    }
}

/// <summary>One fish type's description, from the fish table, a compact record or values.</summary>
public class FishData
{
    /// <summary>A description from the fish table; a positive <paramref name="spSpeed"/> overrides the table speeds.</summary>
    public FishData(int type, float spSpeed)
    {
        var entry = LoadManager.GetFishInfo(type);
        if (entry is null)
        {
            NoFish = true;
            return;
        }

        if (entry.ContainsKey("Name"))
        {
            FishName = Util.GetString(entry["Name"]);
        }

        if (entry.ContainsKey("Gold"))
        {
            Gold = Util.GetInt(entry["Gold"]);
        }

        if (entry.ContainsKey("NSpeed"))
        {
            NormalSpeed = Util.GetFloat(entry["NSpeed"]);
        }

        if (entry.ContainsKey("LSpeed"))
        {
            LeaveSpeed = Util.GetFloat(entry["LSpeed"]);
        }

        if (entry.ContainsKey("AniPath"))
        {
            SpritePath = Util.GetString(entry["AniPath"]);
        }

        if (entry.ContainsKey("AniFps"))
        {
            Fps = Util.GetInt(entry["AniFps"]);
        }

        if (entry["AniActions"] is JsonArray actions)
        {
            Freams = ReadInts(actions);
        }

        if (entry.ContainsKey("ColType"))
        {
            ColType = Util.GetInt(entry["ColType"]);
        }

        if (entry["ColBox"] is JsonObject box)
        {
            ColBox = new Vector2(Util.GetFloat(box["x"]), Util.GetFloat(box["y"]));
        }

        if (spSpeed > 0)
        {
            NormalSpeed = spSpeed;
            LeaveSpeed = 0;
        }

        IsNoAngle = entry.ContainsKey("IsRotateBody") && Util.GetInt(entry["IsRotateBody"]) == 0;
        IsBigOne = entry.ContainsKey("IsBigOne") && Util.GetInt(entry["IsBigOne"]) == 1;
        IsDieRotate = entry.ContainsKey("IsDieRotate") && Util.GetInt(entry["IsDieRotate"]) == 1;
        if (entry.ContainsKey("AngleCount"))
        {
            AngleCount = Util.GetInt(entry["AngleCount"]);
        }

        if (entry.ContainsKey("AngleRandom"))
        {
            AngleRandom = Util.GetInt(entry["AngleRandom"]);
        }

        if (entry.ContainsKey("MinAngle"))
        {
            MinAngle = Util.GetFloat(entry["MinAngle"]);
        }

        if (entry.ContainsKey("MaxAngle"))
        {
            MaxAngle = Util.GetFloat(entry["MaxAngle"]);
        }

        if (entry.ContainsKey("AngleTimeinterval"))
        {
            AngleTimeinterval = Util.GetInt(entry["AngleTimeinterval"]);
        }

        if (entry.ContainsKey("LoopInterval"))
        {
            LoopInterval = Util.GetInt(entry["LoopInterval"]);
        }
    }

    /// <summary>A description from a compact record ("Gold", "nSpeed", "lSpeed", "path", "fps", "freams", "colType", "colW" with "colH").</summary>
    public FishData(JsonObject data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.ContainsKey("Gold"))
        {
            Gold = Util.GetInt(data["Gold"]);
        }

        if (data.ContainsKey("nSpeed"))
        {
            NormalSpeed = Util.GetFloat(data["nSpeed"]);
        }

        if (data.ContainsKey("lSpeed"))
        {
            LeaveSpeed = Util.GetFloat(data["lSpeed"]);
        }

        if (data.ContainsKey("path"))
        {
            SpritePath = Util.GetString(data["path"]);
        }

        if (data.ContainsKey("fps"))
        {
            Fps = Util.GetInt(data["fps"]);
        }

        if (data["freams"] is JsonArray freams)
        {
            Freams = ReadInts(freams);
        }

        if (data.ContainsKey("colType"))
        {
            ColType = Util.GetInt(data["colType"]);
        }

        if (data.ContainsKey("colW") && data.ContainsKey("colH"))
        {
            ColBox = new Vector2(Util.GetFloat(data["colW"]), Util.GetFloat(data["colH"]));
        }
    }

    /// <summary>A description from values; the frame counts are copied.</summary>
    public FishData(int gold, float nspeed, float lspeed, string path, int fps, int[] freams, int colType, Vector2 colBox)
    {
        Gold = gold;
        NormalSpeed = nspeed;
        LeaveSpeed = lspeed;
        SpritePath = path;
        Fps = fps;
        Freams = freams is null ? null : (int[])freams.Clone();
        ColType = colType;
        ColBox = colBox;
    }

    /// <summary>Display name.</summary>
    public string? FishName { get; set; }

    /// <summary>The value multiplier (also the draw order of the fish's sprites).</summary>
    public int Gold { get; set; }

    /// <summary>Normal speed; a fish overwrites it with its start speed.</summary>
    public float NormalSpeed { get; set; }

    /// <summary>Leaving speed.</summary>
    public float LeaveSpeed { get; set; }

    /// <summary>The frame set's asset path.</summary>
    public string? SpritePath { get; set; }

    /// <summary>Animation frames per second.</summary>
    public int Fps { get; set; }

    /// <summary>Collision shape: 0 rectangle, 1 circle.</summary>
    public int ColType { get; set; }

    /// <summary>Collision size in world units.</summary>
    public Vector2 ColBox { get; set; }

    /// <summary>The fish does not turn with its path.</summary>
    public bool IsNoAngle { get; set; }

    /// <summary>"IsBigOne" equal to 1.</summary>
    public bool IsBigOne { get; set; }

    /// <summary>The fish grows and spins when captured.</summary>
    public bool IsDieRotate { get; set; }

    /// <summary>Carried; not read.</summary>
    public int LoopInterval { get; set; }

    /// <summary>Carried; not read.</summary>
    public int AngleCount { get; set; }

    /// <summary>Carried; not read.</summary>
    public int AngleRandom { get; set; }

    /// <summary>Carried; not read.</summary>
    public int AngleTimeinterval { get; set; }

    /// <summary>Carried; not read.</summary>
    public float MinAngle { get; set; }

    /// <summary>Carried; not read.</summary>
    public float MaxAngle { get; set; }

#pragma warning disable CA1051
    /// <summary>The fish table has no entry for the type.</summary>
    public bool NoFish;

    /// <summary>Frame counts per action; action 0 is the swimming loop.</summary>
    public int[]? Freams;
#pragma warning restore CA1051

    private static int[] ReadInts(JsonArray array)
    {
        var values = new int[array.Count];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = Util.GetInt(array[i]);
        }

        return values;
    }
}
