using System.Collections;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

// Fish spawning: create-fish commands of "turn" pushes, run when their loop is reached (after their delay),
// and the fish lists of the start data and the info reply, spawned at once. Both choose a template and an
// initialisation form by fish type and take the object from the pool when its reserve allows.
public sealed partial class BattleController
{
    /// <summary>Hot-fix slot of <c>Execut_CreateFish</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Execut_CreateFish;

    /// <summary>Hot-fix slot of <c>CreatePathFish</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_CreatePathFish;

    /// <summary>Hot-fix slot of <c>CreateFish</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_CreateFish;

    /// <summary>Hot-fix slot of <c>AnalysisSyncFishData</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_AnalysisSyncFishData;

    /// <summary>Hot-fix slot of <c>_AnalysisSyncFishData</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix__AnalysisSyncFishData;

    /// <summary>Hot-fix slot of <c>CreateSyncFish</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_CreateSyncFish;

    /// <summary>Hot-fix slot of <c>InstantFish</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_InstantFish;

    /// <summary>Hot-fix slot of <c>InstantLinkFish</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_InstantLinkFish;

    /// <summary>Hot-fix slot of <c>InstantBoomFish</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_InstantBoomFish;

    /// <summary>Hot-fix slot of <c>InstantOtherFish</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_InstantOtherFish;

    /// <summary>Hot-fix slot of <c>ClearTryFish</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_ClearTryFish;

    /// <summary>The park point, off the table, where fish wait before their initialisation.</summary>
    public static readonly Vector3 ParkPoint = new(7f, 7f, 0f);

    // Ids whose template is on its way: a second command for one of them is dropped like a live duplicate.
    private readonly HashSet<int> _loadingFishIds = [];

    private enum InitForm
    {
        Single,
        Group,
        Boom,
    }

    /// <summary>The execution of a create-fish command.</summary>
    public void Execut_CreateFish(CreateFishCmd record)
    {
        if (__Hotfix_Execut_CreateFish is { } p)
        {
            p.Invoke(this, record);
            return;
        }

        CreatePathFish(record);
    }

    /// <summary>Spawns now, or after the record's delay in engine time.</summary>
    public void CreatePathFish(CreateFishCmd record)
    {
        if (__Hotfix_CreatePathFish is { } p)
        {
            p.Invoke(this, record);
            return;
        }

        if (record.delay <= 0)
        {
            CreateFish(record);
        }
        else
        {
            StartCoroutine(CreateAfter(record));
        }
    }

    /// <summary>Spawns the fish of a queued command; an id already on the table or on its way is logged and dropped.</summary>
    public void CreateFish(CreateFishCmd record)
    {
        if (__Hotfix_CreateFish is { } p)
        {
            p.Invoke(this, record);
            return;
        }

        if (!mObjectManager.IsCanCreateFishById(record.FishId) || (record.FishId >= 0 && _loadingFishIds.Contains(record.FishId)))
        {
            Util.LogError("can not create fish id is " + BattleServerDataReceiver.Text(record.FishId));
            return;
        }

        Spawn(record);
    }

    /// <summary>Spawns every fish of a start-data or info-reply list, in order.</summary>
    public void AnalysisSyncFishData(JsonArray list)
    {
        if (__Hotfix_AnalysisSyncFishData is { } p)
        {
            p.Invoke(this, list);
            return;
        }

        foreach (var node in list)
        {
            if (node is JsonObject record)
            {
                _AnalysisSyncFishData(record);
            }
        }
    }

    /// <summary>Spawns one start-data fish at once (its delay only fades it in); a record without "id" spawns nothing.</summary>
    public void _AnalysisSyncFishData(JsonObject record)
    {
        if (__Hotfix__AnalysisSyncFishData is { } p)
        {
            p.Invoke(this, record);
            return;
        }

        try
        {
            if (BattleServerDataReceiver.ReadFishRecord(record, CurLoopCount, true) is { } cmd)
            {
                CreateSyncFish(cmd);
            }
        }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            Util.LogError("start fish record dropped: " + record.ToJsonString() + " (" + ex.Message + ")");
        }
    }

    /// <summary>Spawns a start-data fish; an id already on the table is dropped silently.</summary>
    public void CreateSyncFish(CreateFishCmd record)
    {
        if (__Hotfix_CreateSyncFish is { } p)
        {
            p.Invoke(this, record);
            return;
        }

        if (!mObjectManager.IsCanCreateFishById(record.FishId) || (record.FishId >= 0 && _loadingFishIds.Contains(record.FishId)))
        {
            return;
        }

        Spawn(record);
    }

    /// <summary>A single fish of the template key.</summary>
    public void InstantFish(CreateFishCmd record, string key)
    {
        if (__Hotfix_InstantFish is { } p)
        {
            p.Invoke(this, record, key);
            return;
        }

        Instant(record, key, InitForm.Single);
    }

    /// <summary>A group fish of the template key.</summary>
    public void InstantLinkFish(CreateFishCmd record, string key)
    {
        if (__Hotfix_InstantLinkFish is { } p)
        {
            p.Invoke(this, record, key);
            return;
        }

        Instant(record, key, InitForm.Group);
    }

    /// <summary>The type-33 bomb fish.</summary>
    public void InstantBoomFish(CreateFishCmd record)
    {
        if (__Hotfix_InstantBoomFish is { } p)
        {
            p.Invoke(this, record);
            return;
        }

        Instant(record, "battleFish_boom", InitForm.Boom);
    }

    /// <summary>Types 35 to 38 and above 100.</summary>
    public void InstantOtherFish(CreateFishCmd record)
    {
        if (__Hotfix_InstantOtherFish is { } p)
        {
            p.Invoke(this, record);
            return;
        }

        InstantFish(record, "battleFish_102");
    }

    /// <summary>Returns every live fish to its pool.</summary>
    public void ClearTryFish()
    {
        if (__Hotfix_ClearTryFish is { } p)
        {
            p.Invoke(this);
            return;
        }

        mObjectManager.ClearFish();
    }

    /// <summary>The template key a fish type is made from (null for the bomb fish form, whose key is fixed).</summary>
    internal static string TemplateKey(int type) => type switch
    {
        33 => "battleFish_boom",
        25 or 26 or 27 => "battleFish_3",
        28 or 29 or 30 => "battleFish_4",
        (>= 35 and <= 38) or > 100 => "battleFish_102",
        24 => "battleFish_2",
        34 => "battleFish_boom1",
        98 => "battleFish_98",
        99 => "battleFish_99",
        _ => "battleFish",
    };

    private static InitForm FormOf(int type) => type switch
    {
        33 => InitForm.Boom,
        >= 25 and <= 30 => InitForm.Group,
        _ => InitForm.Single,
    };

    private void Spawn(CreateFishCmd record)
    {
        if (string.IsNullOrEmpty(record.splinePath))
        {
            // Neither the fish's spline nor the fallback spline 1 has an entry: there is no path to swim.
            Util.LogError("fish " + BattleServerDataReceiver.Text(record.FishId) + " has no path for spline " + BattleServerDataReceiver.Text(record.splineId) + "; not spawned");
            return;
        }

        var type = (int)record.type;
        switch (FormOf(type))
        {
            case InitForm.Boom:
                InstantBoomFish(record);
                break;
            case InitForm.Group:
                InstantLinkFish(record, TemplateKey(type));
                break;
            default:
                if (type is (>= 35 and <= 38) or > 100)
                {
                    InstantOtherFish(record);
                }
                else
                {
                    InstantFish(record, TemplateKey(type));
                }

                break;
        }
    }

    private void Instant(CreateFishCmd record, string key, InitForm form)
    {
        if (mObjectManager.GetFishFromPool(key) is { } pooled)
        {
            pooled.transform.position = ParkPoint;
            InitFish(pooled, record, form);
            mObjectManager.AddFish(pooled);
            return;
        }

        var id = record.FishId;
        if (id >= 0)
        {
            _loadingFishIds.Add(id);
        }

        GlobeUtiles.preLoadPfb("Prefab/Actor/" + key, template =>
        {
            if (id >= 0)
            {
                _loadingFishIds.Remove(id);
            }

            if (!this || template == null)
            {
                return;
            }

            var go = Corvanta.Engine.Object.Instantiate(template, mFishPlane, true);
            go.transform.position = ParkPoint;
            if (go.GetComponent<BattleFish>() is not { } fish)
            {
                Util.LogError("fish template " + key + " has no BattleFish");
                Corvanta.Engine.Object.Destroy(go);
                return;
            }

            fish.mKey = key;
            InitFish(fish, record, form);
            mObjectManager.AddFish(fish);
        });
    }

    private static void InitFish(BattleFish fish, CreateFishCmd record, InitForm form)
    {
        switch (form)
        {
            case InitForm.Group:
                fish.Init_3(record);
                break;
            case InitForm.Boom:
                fish.init_boom(record);
                break;
            default:
                fish.Init(record);
                break;
        }
    }

    private IEnumerator CreateAfter(CreateFishCmd record)
    {
        yield return new WaitForSeconds(record.delay);
        CreateFish(record);
    }
}
