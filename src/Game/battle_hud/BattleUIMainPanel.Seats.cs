using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

// Seats: the four coin boxes, the player records the battle hands over, the cannons made from them (mirrored so
// the own seat is at the bottom), seat credits and the trial cannon's countdown.
public sealed partial class BattleUIMainPanel
{
    /// <summary>Hot-fix slot of <see cref="InItGun"/>.</summary>
    public static HotfixPatch? __Hotfix_InItGun;

    /// <summary>Hot-fix slot of <see cref="GetGunType"/>.</summary>
    public static HotfixPatch? __Hotfix_GetGunType;

    /// <summary>Hot-fix slot of <see cref="RemovePlayerData"/>.</summary>
    public static HotfixPatch? __Hotfix_RemovePlayerData;

    /// <summary>Hot-fix slot of <see cref="ChangePlayerData"/>.</summary>
    public static HotfixPatch? __Hotfix_ChangePlayerData;

    /// <summary>Hot-fix slot of <see cref="RefreshDataBox"/>.</summary>
    public static HotfixPatch? __Hotfix_RefreshDataBox;

    /// <summary>Hot-fix slot of <see cref="TryGunCountdown"/>.</summary>
    public static HotfixPatch? __Hotfix_TryGunCountdown;

    /// <summary>Hot-fix slot of <see cref="CheckCannons"/>.</summary>
    public static HotfixPatch? __Hotfix_CheckCannons;

    private const string InitGunRetryName = nameof(InItGun);
    private const string TrialTickName = nameof(TrialTick);

    /// <summary>Player records waiting to become cannons.</summary>
    public Queue<GunData> mGunData_in = new();

    /// <summary>A cannon has been requested for the seat, by local seat.</summary>
    public bool[] mIsCreateGun = new bool[4];

    /// <summary>The seat's cannon exists, by local seat.</summary>
    public bool[] mIsHaveGun = new bool[4];

    /// <summary>The seats' coin boxes, by local seat.</summary>
    public DataBox?[] DataBoxElements = new DataBox?[4];

    /// <summary>All four coin boxes exist.</summary>
    public bool hasData;

    /// <summary>Seconds left on the trial cannon.</summary>
    public int left_time;

    private int _boxesArrived;

    /// <summary>Reads one player record and queues it for the cannons; the own record also sets the side and mirroring.</summary>
    public void AddPlayerData(JsonObject? playerRecord)
    {
        var player = Player.current;
        if (player != null)
        {
            SetText(RoomNoTxt, player.RoomId.ToString(CultureInfo.InvariantCulture));
        }

        if (playerRecord == null)
        {
            Log.Warning("[BattleUIMainPanel]an empty player record was skipped");
            return;
        }

        var pid = Read(playerRecord, "pid", 0);
        var name = playerRecord["pname"] is JsonValue n && n.TryGetValue<string>(out var s) ? s : string.Empty;
        var pos = Read(playerRecord, "pos", -1);
        var gold = playerRecord["gold"] is { } g ? Util.GetLong(g) : 0L;
        var gem = Read(playerRecord, "gem", 0);
        var battery = Read(playerRecord, "battery", 0);
        var bullet = Read(playerRecord, "bullet", 100);
        var score = Read(playerRecord, "score", 0);
        var skin = Read(playerRecord, "skin", 0);
        var skinState = Read(playerRecord, "skin_state", 1);
        if (player != null && pid == player.pid)
        {
            player.IsReversal = pos > 1;
            player.CurGunPos = player.IsReversal ? Util.ChangGunPos(pos) : pos;
            mySide = player.CurGunPos >= 0 ? player.CurGunPos % 2 : -1;
            player.gold = gold;
            player.gem = gem;
            if (playerRecord["unlock"] is { } unlock)
            {
                player.MaxGunLv = Util.GetInt(unlock);
            }
            else
            {
                // The server always sends it; without it the level already known stays and the seat is still made.
                Log.Warning("[BattleUIMainPanel]the own player record has no \"unlock\"; the highest gun level stays " + player.MaxGunLv.ToString(CultureInfo.InvariantCulture));
            }

            if (playerRecord["is_master"] is { } master)
            {
                BattleController.mIsMaster = Util.GetInt(master) == 1;
            }
        }

        if (playerRecord["maja"] is { } maja && Util.GetInt(maja) == 1 && !BattleController.mAiPids.Contains(pid))
        {
            BattleController.mAiPids.Add(pid);
        }

        mGunData_in.Enqueue(new GunData(pid, name, gold, gem, pos, battery, bullet, score, skin, skinState));
    }

    /// <summary>Turns the queued records into cannons; waits (retrying every 0.5 s) until the four boxes exist.</summary>
    public void InItGun()
    {
        if (__Hotfix_InItGun is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (!hasData)
        {
            CancelInvoke(InitGunRetryName);
            Invoke(InitGunRetryName, 0.5f);
            return;
        }

        var player = Player.current;
        while (mGunData_in.TryDequeue(out var data))
        {
            var pos = player is { IsReversal: true } ? Util.ChangGunPos(data.pos) : data.pos;
            var kind = GetGunType(data);
            if (BattleController.mBattleType is not (BattleController.BattleType.Normal or BattleController.BattleType.Vip))
            {
                continue;
            }

            if (pos is < 0 or > 3)
            {
                Log.Warning("[BattleUIMainPanel]a player record for seat " + data.pos.ToString(CultureInfo.InvariantCulture) + " was skipped");
                continue;
            }

            var skin = data.skin;
            var state = data.skinState;
            if (player != null && data.pid == player.pid && player.TryGunType > 0)
            {
                skin = player.TryGunType;
                state = 2;
                if (player.CurGunType != skin)
                {
                    StartCoroutine(SetSkin(skin));
                }
            }

            if (mIsHaveGun[pos] && SeatGun(pos) is { } gun)
            {
                gun.setGunBodyIdx(skin, state);
                DataBoxElements[pos]?.CompareData(data.gold, data.gem);
            }
            else
            {
                AddPlayerData(data.pid, pos, data.gold, data.gem, data.battery, kind, skin, state);
            }
        }
    }

    /// <summary>Creates or refreshes the cannon of one local seat.</summary>
    public void AddPlayerData(int pid, int pos, long coin, int gem, int gunlevel, GunActor.GunType type, int skin, int state)
    {
        Log.Info("==============AddPlayerData:" + pid.ToString(CultureInfo.InvariantCulture));
        if (!mIsCreateGun[pos])
        {
            mIsCreateGun[pos] = true;
            GlobeUtiles.CreateGun(pos, type, pid, gun =>
            {
                if (!this || gun == null)
                {
                    return;
                }

                var box = DataBoxElements[pos];
                gun.LinkDataBox = box;
                var player = Player.current;
                if (type == GunActor.GunType.slef && player != null)
                {
                    player.CurGunType = skin;
                }

                if (player != null && pid == player.pid)
                {
                    player.GunState = state;
                }

                gun.setGunBodyIdx(skin, state);
                var level = BattleController.mGunLevelMax > 0 ? Math.Min(gunlevel, BattleController.mGunLevelMax) : gunlevel;
                gun.SetBulletLevel(level, type == GunActor.GunType.slef);
                gun.SetBulletType(skin);
                box?.SetData(coin, gem);
                mIsHaveGun[pos] = true;
                if (type == GunActor.GunType.slef)
                {
                    _setUIPos();
                }
            });
        }
        else if (mIsHaveGun[pos] && SeatGun(pos) is { } gun)
        {
            gun.setGunBodyIdx(skin, state);
            Log.Info("AddPlayerData --->" + coin.ToString(CultureInfo.InvariantCulture));
            DataBoxElements[pos]?.CompareData(coin, gem);
        }
    }

    /// <summary>The seat kind of a record: the own pid, a simulated player, or another player.</summary>
    public GunActor.GunType GetGunType(GunData data)
    {
        if (__Hotfix_GetGunType is { } p)
        {
            return p.Invoke<GunActor.GunType>(this, data);
        }

        if (Player.current is { } player && data.pid == player.pid)
        {
            return GunActor.GunType.slef;
        }

        return BattleController.mAiPids.Contains(data.pid) ? GunActor.GunType.ai : GunActor.GunType.other;
    }

    /// <summary>Frees a seat given in server numbering and deletes its cannon.</summary>
    public void RemovePlayerData(int pos)
    {
        if (__Hotfix_RemovePlayerData is { } p)
        {
            p.Invoke(this, pos);
            return;
        }

        var local = Player.current is { IsReversal: true } ? Util.ChangGunPos(pos) : pos;
        if (local is < 0 or > 3)
        {
            return;
        }

        mIsCreateGun[local] = false;
        mIsHaveGun[local] = false;
        GlobeUtiles.DeleteGun(local);
    }

    /// <summary>Credits a local seat: coins roll into its box, gift cards count down on it; gems and lcards show nothing.</summary>
    public void ChangePlayerData(int pos, long coin, long gem, long card, long lcard)
    {
        if (__Hotfix_ChangePlayerData is { } p)
        {
            p.Invoke(this, pos, coin, gem, card, lcard);
            return;
        }

        if (pos is < 0 or > 3 || !mIsHaveGun[pos] || DataBoxElements[pos] is not { } box)
        {
            return;
        }

        if (BattleController.mBattleType is BattleController.BattleType.Normal or BattleController.BattleType.Vip)
        {
            box.ChangeData(coin, gem, true);
        }

        if (card > 0)
        {
            box.ChangeCard((int)Math.Min(card, int.MaxValue));
        }
    }

    /// <summary>Sets the gift-card display of the box of local seat 0 to the player's count.</summary>
    public void RefreshDataBox()
    {
        if (__Hotfix_RefreshDataBox is { } p)
        {
            p.Invoke(this);
            return;
        }

        DataBoxElements[0]?.RefreshCardNum();
    }

    /// <summary>Starts or restarts the trial countdown: one second off every second; the check that finds none left ends the trial.</summary>
    public void TryGunCountdown(int seconds)
    {
        if (__Hotfix_TryGunCountdown is { } p)
        {
            p.Invoke(this, seconds);
            return;
        }

        left_time = seconds;
        CancelInvoke(TrialTickName);
        InvokeRepeating(TrialTickName, 1f, 1f);
    }

    /// <summary>The own seat's coin box, when the own seat is known.</summary>
    internal DataBox? OwnBox() => Player.current is { CurGunPos: >= 0 and <= 3 } p ? DataBoxElements[p.CurGunPos] : null;

    /// <summary>
    /// Asks for the four coin boxes; each arrival takes the next seat in arrival order. The first ask loads the
    /// template, the other three are then answered from the cache, so a template that never loads is reported
    /// once and the cannons keep waiting on their 0.5 s retry.
    /// </summary>
    private void CreateDataBoxes()
    {
        GlobeUtiles.AddGameObjectByPfb("DataBox", null, go =>
        {
            OnDataBoxArrived(go);
            if (go == null || !this)
            {
                return;
            }

            for (var i = 1; i < 4; i++)
            {
                GlobeUtiles.AddGameObjectByPfb("DataBox", null, OnDataBoxArrived, true);
            }
        }, true);
    }

    private void OnDataBoxArrived(GameObject? go)
    {
        if (!this)
        {
            if (go != null)
            {
                Corvanta.Engine.Object.Destroy(go);
            }

            return;
        }

        if (go == null || go.GetComponent<DataBox>() is not { } box)
        {
            return;
        }

        if (_boxesArrived >= 4)
        {
            Corvanta.Engine.Object.Destroy(go);
            return;
        }

        var index = _boxesArrived++;
        DataBoxElements[index] = box;
        box.Init(index);
        hasData = _boxesArrived == 4;
    }

    private static GunActor? SeatGun(int pos) => BattleController.instance?.mObjectManager?.GetGunByPos(pos);

    private void TrialTick()
    {
        if (left_time > 0)
        {
            left_time--;
            return;
        }

        CancelInvoke(TrialTickName);
        if (Player.current is not { } player)
        {
            return;
        }

        player.TryGunType = -1;
        StartCoroutine(SetSkin(player.is_vip ? 1 : 0));
    }

    /// <summary>Tells the server the skin to wear; a refusal shows the server's text.</summary>
    private IEnumerator SetSkin(int index)
    {
        var conn = mNetworkConn ?? GameApplication.instance?.connection;
        if (conn == null)
        {
            yield break;
        }

        var req = conn.Request("fish.mwarHandler.set", new JsonObject { ["skin"] = index });
        yield return conn.WaitResponse(req);
        if (!req.isOk)
        {
            GlobeUtiles.CreateTip(req.error ?? string.Empty, 2f);
        }
    }

    /// <summary>Reads the account's cannons: ends or counts the trial, and tips the own cannon about new cannons.</summary>
    private IEnumerator CheckCannons()
    {
        if (__Hotfix_CheckCannons is { } p)
        {
            yield return p.Invoke<object?>(this);
            yield break;
        }

        var conn = mNetworkConn ?? GameApplication.instance?.connection;
        if (conn == null)
        {
            yield break;
        }

        var req = conn.Request("player.itemHandler.gunList", new JsonObject());
        yield return conn.WaitResponse(req);
        var player = Player.current;
        if (player == null)
        {
            yield break;
        }

        var sawTrial = false;
        var sawBought = false;
        if (req.isOk && req.data is JsonArray list)
        {
            foreach (var node in list)
            {
                if (node is not JsonObject entry)
                {
                    continue;
                }

                if (player.TryGunType > 0 && Util.GetInt(entry["index"]) == player.TryGunType)
                {
                    var left = entry["left_time"] is { } lt ? Util.GetInt(lt) : 0;
                    if (left <= 0)
                    {
                        player.TryGunType = -1;
                    }
                    else
                    {
                        TryGunCountdown(left);
                    }

                    yield break;
                }

                if (entry["state"] is { } st)
                {
                    var state = Util.GetInt(st);
                    sawTrial |= state == 2;
                    sawBought |= state == 1;
                }

                if (player.TryGunType <= 0 && sawTrial && sawBought)
                {
                    if (GunActor.selfGun is { } own && own)
                    {
                        own.SetSuperCannonTip(LocalizationExtension.GetString("Fish.hasNewCannon"));
                    }

                    yield break;
                }
            }
        }

        if (player.TryGunType <= 0 && GunActor.selfGun is { } gun && gun)
        {
            if (sawBought)
            {
                gun.SetSuperCannonTip(LocalizationExtension.GetString("Fish.hasNewCannon"));
            }
            else if (sawTrial)
            {
                gun.SetSuperCannonTip(LocalizationExtension.GetString("Fish.hasNewCannonTry"));
            }
        }
    }

    private static int Read(JsonObject record, string key, int fallback) => record[key] is { } v ? Util.GetInt(v) : fallback;
}
