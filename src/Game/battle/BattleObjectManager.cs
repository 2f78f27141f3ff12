using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The registry of one battle: live fish by id (kept in insertion order), live bullets, the seats' guns, the
/// pools through which fish, bullets, paths and effect objects are reused, the fish queries of the guns and the
/// zone collision, the per-frame update of fish and bullets, and the ids of removed fish for the removal report.
/// </summary>
public class BattleObjectManager
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <c>AddFish</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_AddFish;

    /// <summary>Hot-fix slot of <c>GetFishById</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_GetFishById;

    /// <summary>Hot-fix slot of <c>IsCanCreateFishById</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_IsCanCreateFishById;

    /// <summary>Hot-fix slot of <c>RemoveFish</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_RemoveFish;

    /// <summary>Hot-fix slot of <c>doRemoveFish</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_doRemoveFish;

    /// <summary>Hot-fix slot of <c>allFishLoop</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_allFishLoop;

    /// <summary>Hot-fix slot of <c>allBulletViewLoop</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_allBulletViewLoop;

    /// <summary>Hot-fix slot of <c>ClearFish</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_ClearFish;

    /// <summary>Hot-fix slot of <c>ClearFishPool</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_ClearFishPool;

    /// <summary>Hot-fix slot of <c>Clear</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Clear;

    /// <summary>Hot-fix slot of <c>GetRandomFishId</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_GetRandomFishId;

    /// <summary>Hot-fix slot of <c>GetAllBoomFishId</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_GetAllBoomFishId;

    /// <summary>Hot-fix slot of <c>GetFishsByLength</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_GetFishsByLength;

    /// <summary>Hot-fix slot of <c>GetFishFromPool</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_GetFishFromPool;

    /// <summary>Hot-fix slot of <c>AddFishPool</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_AddFishPool;

    /// <summary>Hot-fix slot of <c>HasSpline</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_HasSpline;

    /// <summary>Hot-fix slot of <c>GetSpline</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_GetSpline;

    /// <summary>Hot-fix slot of <c>AddSpline</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_AddSpline;

    /// <summary>Hot-fix slot of <c>MirrorSplines</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_MirrorSplines;

    /// <summary>Hot-fix slot of <c>AddGun</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_AddGun;

    /// <summary>Hot-fix slot of <c>RemoveGun</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_RemoveGun;

    /// <summary>Hot-fix slot of <c>GetGunByPos</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_GetGunByPos;

    /// <summary>Hot-fix slot of <c>GetGunById</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_GetGunById;

    /// <summary>Hot-fix slot of <c>SetAllGunInfoClose</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_SetAllGunInfoClose;

    /// <summary>Hot-fix slot of <c>ActiveBullet</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_ActiveBullet;

    /// <summary>Hot-fix slot of <c>ActiveBulletEff</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_ActiveBulletEff;

    /// <summary>Hot-fix slot of <c>UnactiveBullet</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_UnactiveBullet;

    /// <summary>Hot-fix slot of <c>addCoinObject</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_addCoinObject;

    /// <summary>Hot-fix slot of <c>getCoinObject</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_getCoinObject;

    /// <summary>The next local fish id; never reset.</summary>
    public static int NextFishId;

    /// <summary>The live fish table, in insertion order.</summary>
    public OrderedDictionary<int, BattleFish> mFishDic = [];

    /// <summary>Ids to drop from the live table at the next <see cref="doRemoveFish"/>.</summary>
    public List<int> mDelFishPerLoop = [];

    /// <summary>Ids of removed fish waiting for the removal report.</summary>
    public Queue<int> mRemoveFishIds = new();

    /// <summary>Live bullets, in order of activation.</summary>
    public List<BulletActor> mBullets = [];

    /// <summary>The seats' guns.</summary>
    public List<GunActor> mGuns = [];

    /// <summary>The next bullet pool id.</summary>
    public int PoolBulletesCount;

    /// <summary>Inactive fish objects by template key, oldest first.</summary>
    public Dictionary<string, List<BattleFish>> mFishPool = new(StringComparer.Ordinal);

    /// <summary>Every bullet object made in this battle, by pool id.</summary>
    public Dictionary<int, BulletActor> mBulletPool = [];

    /// <summary>Free bullet pool ids per bullet type.</summary>
    public Dictionary<Defines.BulletType, Queue<int>> mBulletTypeDic = [];

    /// <summary>The path cache: one instantiated path per key.</summary>
    public Dictionary<string, SplinePath> mSplineDic = new(StringComparer.Ordinal);

    /// <summary>Inactive effect objects by key, oldest first.</summary>
    public Dictionary<int, List<GameObject>> mCoinPool = [];

    /// <summary>The fish of the latest bomb selection; kept, not read by the battle.</summary>
    public List<BattleFish> recordIds = [];

    // The vertical offset each cached path was made for, so a change of the mirrored view can move it.
    private readonly Dictionary<string, float> _splineOffsets = new(StringComparer.Ordinal);
    private readonly List<BattleFish> _fishWalk = [];
    private readonly List<BulletActor> _bulletWalk = [];

    /// <summary>Makes the 24 free-bullet queues.</summary>
    public BattleObjectManager()
    {
        for (var type = 0; type < (int)Defines.BulletType.bullet_count; type++)
        {
            mBulletTypeDic[(Defines.BulletType)type] = new Queue<int>();
        }

        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>Returns the next local fish id and advances it.</summary>
    public static int FishId => NextFishId++;

    /// <summary>The live fish table.</summary>
    public OrderedDictionary<int, BattleFish> FishDic => mFishDic;

    /// <summary>The live bullets.</summary>
    public List<BulletActor> Bullets => mBullets;

    /// <summary>The seats' guns.</summary>
    public List<GunActor> Guns => mGuns;

    /// <summary>Registers a fish under its id, replacing one registered under it; a null fish is ignored.</summary>
    public void AddFish(BattleFish? fish)
    {
        if (__Hotfix_AddFish is { } p)
        {
            p.Invoke(this, fish);
            return;
        }

        if (fish is null)
        {
            return;
        }

        mFishDic[fish.Id] = fish;
    }

    /// <summary>The live fish with the id, or none.</summary>
    public BattleFish? GetFishById(int id)
    {
        if (__Hotfix_GetFishById is { } p)
        {
            return p.Invoke<BattleFish?>(this, id);
        }

        return mFishDic.GetValueOrDefault(id);
    }

    /// <summary>True when no live fish has the id.</summary>
    public bool IsCanCreateFishById(int id)
    {
        if (__Hotfix_IsCanCreateFishById is { } p)
        {
            return p.Invoke<bool>(this, id);
        }

        return !mFishDic.ContainsKey(id);
    }

    /// <summary>Takes a fish off the table and out of its zone; with <paramref name="bSend"/> its id waits for the removal report.</summary>
    public void RemoveFish(BattleFish fish, bool bSend)
    {
        if (__Hotfix_RemoveFish is { } p)
        {
            p.Invoke(this, fish, bSend);
            return;
        }

        if (fish is null || !mFishDic.ContainsKey(fish.Id))
        {
            return;
        }

        mDelFishPerLoop.Add(fish.Id);
        ZoneCollideSystem.instance?.DeleteFishByIndex(fish.AreaId, fish.Id, fish.getIsBigOne);
        if (bSend)
        {
            mRemoveFishIds.Enqueue(fish.Id);
        }

        mFishDic.Remove(fish.Id);
    }

    /// <summary>Drops the ids of the per-loop deletion list and empties it.</summary>
    public void doRemoveFish()
    {
        if (__Hotfix_doRemoveFish is { } p)
        {
            p.Invoke(this);
            return;
        }

        foreach (var id in mDelFishPerLoop)
        {
            mFishDic.Remove(id);
        }

        mDelFishPerLoop.Clear();
    }

    /// <summary>The frame work of every live fish, then the drop of removed ones.</summary>
    public void allFishLoop()
    {
        if (__Hotfix_allFishLoop is { } p)
        {
            p.Invoke(this);
            return;
        }

        _fishWalk.Clear();
        foreach (var pair in mFishDic)
        {
            _fishWalk.Add(pair.Value);
        }

        foreach (var fish in _fishWalk)
        {
            fish.fishLoop();
        }

        doRemoveFish();
    }

    /// <summary>The view step of every live bullet, over a copy so bullets may leave during the walk.</summary>
    public void allBulletViewLoop()
    {
        if (__Hotfix_allBulletViewLoop is { } p)
        {
            p.Invoke(this);
            return;
        }

        _bulletWalk.Clear();
        _bulletWalk.AddRange(mBullets);
        foreach (var bullet in _bulletWalk)
        {
            bullet.bulletLoop();
        }
    }

    /// <summary>Returns every live fish to its pool without its reset or a report, and empties the table.</summary>
    public void ClearFish()
    {
        if (__Hotfix_ClearFish is { } p)
        {
            p.Invoke(this);
            return;
        }

        foreach (var (id, fish) in mFishDic)
        {
            mDelFishPerLoop.Add(id);
            ZoneCollideSystem.instance?.DeleteFishByIndex(fish.AreaId, id, fish.getIsBigOne);
            AddFishPool(fish, false);
        }

        mFishDic.Clear();
    }

    /// <summary>Empties every fish pool list and the pool map.</summary>
    public void ClearFishPool()
    {
        if (__Hotfix_ClearFishPool is { } p)
        {
            p.Invoke(this);
            return;
        }

        foreach (var list in mFishPool.Values)
        {
            list.Clear();
        }

        mFishPool.Clear();
    }

    /// <summary>Empties the live table only.</summary>
    public void Clear()
    {
        if (__Hotfix_Clear is { } p)
        {
            p.Invoke(this);
            return;
        }

        mFishDic.Clear();
    }

    /// <summary>A uniformly drawn live fish id; -1 when none is live.</summary>
    public int GetRandomFishId()
    {
        if (__Hotfix_GetRandomFishId is { } p)
        {
            return p.Invoke<int>(this);
        }

        if (mFishDic.Count == 0)
        {
            return -1;
        }

        return mFishDic.GetAt(Corvanta.Engine.Random.Range(0, mFishDic.Count)).Key;
    }

    /// <summary>Victims of the type-33 bomb fish: every live fish except <paramref name="outId"/>, catch-all fish and types above 30.</summary>
    public List<int> GetAllBoomFishId(int outId)
    {
        if (__Hotfix_GetAllBoomFishId is { } p)
        {
            return p.Invoke<List<int>>(this, outId);
        }

        recordIds.Clear();
        var ids = new List<int>();
        foreach (var (id, fish) in mFishDic)
        {
            if ((outId >= 0 && id == outId) || fish.mIsCathAll || (int)fish.mFishType > 30)
            {
                continue;
            }

            ids.Add(id);
            recordIds.Add(fish);
        }

        return ids;
    }

    /// <summary>
    /// Victims of the type-34 bomb fish. With the cheaper-battle switch a random count from 10 to the live count
    /// (at most 51) is taken in table order; without it every eligible fish within <paramref name="length"/>.
    /// </summary>
    public List<int> GetFishsByLength(BattleFish target, float length)
    {
        if (__Hotfix_GetFishsByLength is { } p)
        {
            return p.Invoke<List<int>>(this, target, length);
        }

        recordIds.Clear();
        var ids = new List<int>();
        var limit = int.MaxValue;
        if (Defines.isCheapt && mFishDic.Count > 10)
        {
            limit = Math.Min(Corvanta.Engine.Random.Range(10, mFishDic.Count), 51);
        }

        var origin = target ? target.transform.position : Vector3.zero;
        foreach (var (id, fish) in mFishDic)
        {
            if ((target && id == target.Id) || fish.mIsCathAll || (int)fish.mFishType > 30)
            {
                continue;
            }

            if (!Defines.isCheapt)
            {
                var at = fish.transform.position;
                if (MathF.Abs(at.x - origin.x) > length || MathF.Abs(at.y - origin.y) > length)
                {
                    continue;
                }
            }

            ids.Add(id);
            recordIds.Add(fish);
            if (ids.Count >= limit)
            {
                break;
            }
        }

        return ids;
    }

    /// <summary>The oldest pooled object of a key, keeping a reserve (more than 5 for "battleFish", more than 1 otherwise); none otherwise.</summary>
    public BattleFish? GetFishFromPool(string key)
    {
        if (__Hotfix_GetFishFromPool is { } p)
        {
            return p.Invoke<BattleFish?>(this, key);
        }

        if (!mFishPool.TryGetValue(key, out var list))
        {
            return null;
        }

        var reserve = key == "battleFish" ? 5 : 1;
        if (list.Count <= reserve)
        {
            return null;
        }

        var fish = list[0];
        list.RemoveAt(0);
        return fish;
    }

    /// <summary>Deactivates the fish (unless dead already) and appends it to the pool of its key.</summary>
    public void AddFishPool(BattleFish fish, bool hasdead)
    {
        if (__Hotfix_AddFishPool is { } p)
        {
            p.Invoke(this, fish, hasdead);
            return;
        }

        if (!hasdead)
        {
            fish.gameObject.SetActive(false);
        }

        if (!mFishPool.TryGetValue(fish.mKey, out var list))
        {
            list = [];
            mFishPool[fish.mKey] = list;
        }

        list.Add(fish);
    }

    /// <summary>True when the path cache has the key.</summary>
    public bool HasSpline(string key)
    {
        if (__Hotfix_HasSpline is { } p)
        {
            return p.Invoke<bool>(this, key);
        }

        return mSplineDic.ContainsKey(key);
    }

    /// <summary>The cached path of a key; the key must be present.</summary>
    public SplinePath GetSpline(string key)
    {
        if (__Hotfix_GetSpline is { } p)
        {
            return p.Invoke<SplinePath>(this, key);
        }

        return mSplineDic[key];
    }

    /// <summary>Caches a path copy under its key, replacing an earlier one.</summary>
    public void AddSpline(string key, SplinePath spline)
    {
        if (__Hotfix_AddSpline is { } p)
        {
            p.Invoke(this, key, spline);
            return;
        }

        mSplineDic[key] = spline;
        _splineOffsets[key] = OffsetOfKey(key);
    }

    /// <summary>Gives every cached path copy the y scale and the vertical offset of the view (mirrored or not).</summary>
    public void MirrorSplines(bool mirrored)
    {
        if (__Hotfix_MirrorSplines is { } p)
        {
            p.Invoke(this, mirrored);
            return;
        }

        var sign = mirrored ? -1f : 1f;
        foreach (var (key, spline) in mSplineDic)
        {
            if (!spline)
            {
                continue;
            }

            var t = spline.transform;
            t.localScale = new Vector3(1f, sign, 1f);
            t.localPosition = new Vector3(0f, sign * _splineOffsets.GetValueOrDefault(key), 0f);
        }
    }

    /// <summary>Adds a seat's gun.</summary>
    public void AddGun(GunActor gun)
    {
        if (__Hotfix_AddGun is { } p)
        {
            p.Invoke(this, gun);
            return;
        }

        mGuns.Add(gun);
    }

    /// <summary>Removes a seat's gun.</summary>
    public void RemoveGun(GunActor gun)
    {
        if (__Hotfix_RemoveGun is { } p)
        {
            p.Invoke(this, gun);
            return;
        }

        mGuns.Remove(gun);
    }

    /// <summary>The first gun of a seat, or none.</summary>
    public GunActor? GetGunByPos(int gunpos)
    {
        if (__Hotfix_GetGunByPos is { } p)
        {
            return p.Invoke<GunActor?>(this, gunpos);
        }

        foreach (var gun in mGuns)
        {
            if ((int)gun.GunPosition == gunpos)
            {
                return gun;
            }
        }

        return null;
    }

    /// <summary>The first gun of a player id, or none.</summary>
    public GunActor? GetGunById(int id)
    {
        if (__Hotfix_GetGunById is { } p)
        {
            return p.Invoke<GunActor?>(this, id);
        }

        foreach (var gun in mGuns)
        {
            if (gun.mGunPID == id)
            {
                return gun;
            }
        }

        return null;
    }

    /// <summary>Hides the battle's player card.</summary>
    public void SetAllGunInfoClose()
    {
        if (__Hotfix_SetAllGunInfoClose is { } p)
        {
            p.Invoke(this);
            return;
        }

        BattleController.instance?.mPlayerInfo?.HidePlayerInfo();
    }

    /// <summary>Starts a bullet from a seat's gun, from the pool of its type or newly made; nothing without a gun.</summary>
    public void ActiveBullet(Defines.BulletType type, Vector2 targetPos, Vector2 beginPos, int gunpos, bool isSelf, int aimTarget, int majaid)
    {
        if (__Hotfix_ActiveBullet is { } p)
        {
            p.Invoke(this, type, targetPos, beginPos, gunpos, isSelf, aimTarget, majaid);
            return;
        }

        var gun = GetGunByPos(gunpos);
        if (gun is null)
        {
            return;
        }

        var head = gun.GunHeadPoint;
        var start = new Vector2(head.x, head.y);
        if (aimTarget is not -1 and not 0)
        {
            if (GetFishById(Math.Abs(aimTarget)) is { } fish)
            {
                var at = fish.transform.position;
                targetPos = new Vector2(at.x - start.x, at.y - start.y);
            }
            else
            {
                aimTarget = -1;
            }
        }

        var target3 = new Vector3(targetPos.x, targetPos.y, 0f);
        var start3 = new Vector3(start.x, start.y, 0f);
        if (mBulletTypeDic.TryGetValue(type, out var free) && free.TryDequeue(out var poolId) && mBulletPool.TryGetValue(poolId, out var pooled))
        {
            pooled.gameObject.SetActive(true);
            pooled.Init(type, target3, start3, gunpos, aimTarget, majaid);
            ActiveBulletEff(pooled, type, gunpos, target3, majaid);
            return;
        }

        GlobeUtiles.CreateBullet(type, target3, start3, gunpos, aimTarget, majaid, bullet =>
        {
            var id = PoolBulletesCount++;
            mBulletPool[id] = bullet;
            bullet.poolId = id;
            ActiveBulletEff(bullet, type, gunpos, target3, majaid);
        });
    }

    /// <summary>Turns another seat's gun for a bullet not fired here, then lists the bullet as live.</summary>
    public void ActiveBulletEff(BulletActor actor, Defines.BulletType type, int gunpos, Vector3 targetPos, int majaid)
    {
        if (__Hotfix_ActiveBulletEff is { } p)
        {
            p.Invoke(this, actor, type, gunpos, targetPos, majaid);
            return;
        }

        var own = Player.current?.CurGunPos ?? 0;
        var battle = BattleController.mBattleType;
        if (gunpos != own)
        {
            if (battle is BattleController.BattleType.Normal or BattleController.BattleType.Vip)
            {
                if (GetGunByPos(gunpos) is { } gun)
                {
                    gun.ChangeGunBody(targetPos);
                    if (!LoadingPanelOpen())
                    {
                        gun.showBackOffEff();
                    }

                    if ((int)type is >= 0 and <= 23 and not 19)
                    {
                        gun.setGunBodyIdx((int)type, gun.SkinState);
                    }
                }
            }
            else if (!(BattleController.mIsMaster && majaid != -1) && GetGunByPos(gunpos) is { } gun)
            {
                gun.ChangeGunBody(targetPos);
                if (!LoadingPanelOpen())
                {
                    gun.showBackOffEff();
                }
            }
        }

        mBullets.Add(actor);
    }

    /// <summary>Deactivates a bullet, frees its pool id for its type and takes it off the live list.</summary>
    public void UnactiveBullet(BulletActor actor)
    {
        if (__Hotfix_UnactiveBullet is { } p)
        {
            p.Invoke(this, actor);
            return;
        }

        actor.gameObject.SetActive(false);
        if (mBulletTypeDic.TryGetValue(actor.bulletType, out var free))
        {
            free.Enqueue(actor.poolId);
        }

        mBullets.Remove(actor);
    }

    /// <summary>Appends an effect object to the pool of a key.</summary>
    public void addCoinObject(int key, GameObject obj)
    {
        if (__Hotfix_addCoinObject is { } p)
        {
            p.Invoke(this, key, obj);
            return;
        }

        if (!mCoinPool.TryGetValue(key, out var list))
        {
            list = [];
            mCoinPool[key] = list;
        }

        list.Add(obj);
    }

    /// <summary>Takes the oldest pooled effect object of a key, or none.</summary>
    public GameObject? getCoinObject(int key)
    {
        if (__Hotfix_getCoinObject is { } p)
        {
            return p.Invoke<GameObject?>(this, key);
        }

        if (!mCoinPool.TryGetValue(key, out var list) || list.Count == 0)
        {
            return null;
        }

        var obj = list[0];
        list.RemoveAt(0);
        return obj;
    }

    // The recoil waits while the battle loading panel is open; the view manager knows that, not an object path.
    private static bool LoadingPanelOpen() => GameEntry.UI?.HasUIForm(AssetUtility.GetUIFormAsset(ProcedureFish.ProgressPanelPath)) == true;

    private static float OffsetOfKey(string key)
    {
        var cut = key.IndexOf('_', StringComparison.Ordinal);
        return cut >= 0 && float.TryParse(key.AsSpan(cut + 1), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var offset) ? offset : 0f;
    }
}
