using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// Takes the battle's pushes ("mwar.cmd", "player.levelup") and turns the commands among them into records in
/// one first-in first-out queue that the controller drains each frame; seat changes, tides, kicks and level-ups
/// are handed on at once. Runs on the main thread, where the connection dispatches its pushes.
/// </summary>
public class BattleServerDataReceiver
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <c>GetDatas</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_GetDatas;

    /// <summary>Hot-fix slot of <c>AddCmd</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_AddCmd;

    /// <summary>Hot-fix slot of <c>ReceiveNotifyData</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_ReceiveNotifyData;

    /// <summary>Hot-fix slot of <c>Turn_Func</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Turn_Func;

    /// <summary>Hot-fix slot of <c>Cmd_Func</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Cmd_Func;

    /// <summary>Hot-fix slot of <c>Cmd_Info</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Cmd_Info;

    /// <summary>Hot-fix slot of <c>Cmd_Quit</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Cmd_Quit;

    /// <summary>Hot-fix slot of <c>Cmd_Notify</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Cmd_Notify;

    /// <summary>Hot-fix slot of <c>Cmd_Kict</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Cmd_Kict;

    /// <summary>Hot-fix slot of <c>ReceiveLevelUp</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_ReceiveLevelUp;

    /// <summary>Hot-fix slot of <c>ReceiveBroadcastData</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_ReceiveBroadcastData;

    /// <summary>Hot-fix slot of <c>ReceivePlayerUpdate</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_ReceivePlayerUpdate;

    /// <summary>Hot-fix slot of <c>ReceiveRedNotify</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_ReceiveRedNotify;

    /// <summary>Hot-fix slot of <c>_dec</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix__dec;

    /// <summary>Hot-fix slot of <c>RecieveActivity</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_RecieveActivity;

    /// <summary>Hot-fix slot of <c>ReceiveRedGrab</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_ReceiveRedGrab;

    /// <summary>Hot-fix slot of <c>ReadFishRecord</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_ReadFishRecord;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public BattleServerDataReceiver()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>The battle push route.</summary>
    public const string CmdRoute = "mwar.cmd";

    /// <summary>The level-up push route.</summary>
    public const string LevelUpRoute = "player.levelup";

    /// <summary>Commands waiting for their loop, in arrival order.</summary>
    public Queue<BattleCmdData> mDatas = new(256);

    /// <summary>The command queue.</summary>
    public Queue<BattleCmdData> GetDatas()
    {
        if (__Hotfix_GetDatas is { } p)
        {
            return p.Invoke<Queue<BattleCmdData>>(this);
        }

        return mDatas;
    }

    /// <summary>Appends a record to the queue.</summary>
    public void AddCmd(BattleCmdData record)
    {
        if (__Hotfix_AddCmd is { } p)
        {
            p.Invoke(this, record);
            return;
        }

        if (record != null)
        {
            mDatas.Enqueue(record);
        }
    }

    /// <summary>The "mwar.cmd" handler: dispatches by "type"; a push without "type" is dropped.</summary>
    public void ReceiveNotifyData(JsonObject? data)
    {
        if (__Hotfix_ReceiveNotifyData is { } p)
        {
            p.Invoke(this, data);
            return;
        }

        if (Defines.fishpath || data is null)
        {
            return;
        }

        if (data["type"] is not JsonValue typeValue || !typeValue.TryGetValue(out string? type))
        {
            Util.LogError("mwar.cmd without a type dropped");
            return;
        }

        try
        {
            switch (type)
            {
                case "turn":
                    Turn_Func(data);
                    break;
                case "cmd":
                    Cmd_Func(data);
                    break;
                case "pinfo":
                    Cmd_Info(data);
                    break;
                case "quit":
                    Cmd_Quit(data);
                    break;
                case "notify":
                    Cmd_Notify(data);
                    break;
                case "kick":
                    Cmd_Kict(data);
                    break;
            }
        }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException or InvalidOperationException or ArgumentException)
        {
            Util.LogError("mwar.cmd " + type + " dropped: " + ex.Message);
        }
    }

    /// <summary>"turn": sets the loop when the push has one, then queues its fish for that loop (-1 without one).</summary>
    public void Turn_Func(JsonObject data)
    {
        if (__Hotfix_Turn_Func is { } p)
        {
            p.Invoke(this, data);
            return;
        }

        var hasTurn = data.ContainsKey("turn");
        var turn = hasTurn ? Util.GetInt(data["turn"]) : -1;
        if (hasTurn)
        {
            BattleController.instance?.SysncLoop(turn);
        }

        if (data["fish"] is not JsonArray fish)
        {
            return;
        }

        foreach (var node in fish)
        {
            if (node is not JsonObject record)
            {
                continue;
            }

            try
            {
                if (ReadFishRecord(record, turn, false) is { } cmd)
                {
                    AddCmd(cmd);
                }
            }
            catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException or ArgumentException)
            {
                Util.LogError("turn fish record dropped: " + record.ToJsonString() + " (" + ex.Message + ")");
            }
        }
    }

    /// <summary>"cmd": a push without "turn" is ignored; the array is decoded at the push's turn and queued.</summary>
    public void Cmd_Func(JsonObject data)
    {
        if (__Hotfix_Cmd_Func is { } p)
        {
            p.Invoke(this, data);
            return;
        }

        if (!data.ContainsKey("turn"))
        {
            return;
        }

        if (!data.ContainsKey("cmd"))
        {
            Util.LogError("mwar.cmd cmd push without \"cmd\" dropped");
            return;
        }

        var turn = Util.GetInt(data["turn"]);
        if (BattleCmdData.Create(turn, data["cmd"] as JsonArray) is { } record)
        {
            AddCmd(record);
        }
    }

    /// <summary>"pinfo": a VIP battle without a room takes "mwid"; the player list goes to the controller.</summary>
    public void Cmd_Info(JsonObject data)
    {
        if (__Hotfix_Cmd_Info is { } p)
        {
            p.Invoke(this, data);
            return;
        }

        if (BattleController.mBattleType == BattleController.BattleType.Vip && Player.current is { } player && player.RoomId <= 0 && data.ContainsKey("mwid"))
        {
            player.RoomId = Util.GetInt(data["mwid"]);
        }

        if (data.ContainsKey("pinfo"))
        {
            BattleController.instance?.AnalysisSyncPlayerData(data["pinfo"] as JsonArray ?? []);
        }
    }

    /// <summary>"quit": removes the player of the true seat in "pinfo"."pos".</summary>
    public void Cmd_Quit(JsonObject data)
    {
        if (__Hotfix_Cmd_Quit is { } p)
        {
            p.Invoke(this, data);
            return;
        }

        if (data["pinfo"] is JsonObject pinfo && pinfo.ContainsKey("pos"))
        {
            BattleController.instance?.RemovePlayer(Util.GetInt(pinfo["pos"]));
        }
    }

    /// <summary>"notify": "fish_tide" 1 starts a tide, any other value a boss; without it nothing.</summary>
    public void Cmd_Notify(JsonObject data)
    {
        if (__Hotfix_Cmd_Notify is { } p)
        {
            p.Invoke(this, data);
            return;
        }

        if (!data.ContainsKey("fish_tide"))
        {
            return;
        }

        if (Util.GetInt(data["fish_tide"]) == 1)
        {
            BattleController.instance?.FishTide();
        }
        else
        {
            BattleController.instance?.FishBoss();
        }
    }

    /// <summary>"kick": the in-battle panel leaves the battle.</summary>
    public void Cmd_Kict(JsonObject data)
    {
        if (__Hotfix_Cmd_Kict is { } p)
        {
            p.Invoke(this, data);
            return;
        }

        if (BattleUIMainPanel.instance is { } panel && panel)
        {
            panel.ShowExit(data);
        }
    }

    /// <summary>"player.levelup": opens the level-up gift with the gold, gem and gcard counts; a push missing a required key is dropped whole.</summary>
    public void ReceiveLevelUp(JsonObject? data)
    {
        if (__Hotfix_ReceiveLevelUp is { } p)
        {
            p.Invoke(this, data);
            return;
        }

        if (data is null || !data.ContainsKey("level") || data["gift"] is not JsonArray gift)
        {
            Util.LogError("player.levelup without level or gift dropped");
            return;
        }

        try
        {
            long gold = 0, gem = 0, card = 0;
            foreach (var node in gift)
            {
                if (node is not JsonObject entry || !entry.ContainsKey("key") || !entry.ContainsKey("cnt"))
                {
                    Util.LogError("player.levelup gift entry without key or cnt; push dropped");
                    return;
                }

                var count = Util.GetLong(entry["cnt"]);
                switch (Util.GetString(entry["key"]))
                {
                    case "gold":
                        gold = count;
                        break;
                    case "gem":
                        gem = count;
                        break;
                    case "gcard":
                        card = count;
                        break;
                }
            }

            GlobeUtiles.CreateLevelUp(Util.GetInt(data["level"]), gold, gem, card);
        }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            Util.LogError("player.levelup dropped: " + ex.Message);
        }
    }

    /// <summary>Does nothing.</summary>
    public void ReceiveBroadcastData(JsonObject? data)
    {
        if (__Hotfix_ReceiveBroadcastData is { } p)
        {
            p.Invoke(this, data);
        }
    }

    /// <summary>Does nothing.</summary>
    public void ReceivePlayerUpdate(JsonObject? data)
    {
        if (__Hotfix_ReceivePlayerUpdate is { } p)
        {
            p.Invoke(this, data);
        }
    }

    /// <summary>Does nothing.</summary>
    public void ReceiveRedNotify(JsonObject? data)
    {
        if (__Hotfix_ReceiveRedNotify is { } p)
        {
            p.Invoke(this, data);
        }
    }

    /// <summary>Does nothing.</summary>
    public void _dec()
    {
        if (__Hotfix__dec is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>Passes the text of "pid" to the controller's <see cref="BattleController.CreateActivityItem"/>.</summary>
    public void RecieveActivity(JsonObject? data)
    {
        if (__Hotfix_RecieveActivity is { } p)
        {
            p.Invoke(this, data);
            return;
        }

        BattleController.instance?.CreateActivityItem(Util.GetString(data?["pid"]));
    }

    /// <summary>Passes the integer "id" to the in-battle panel's red-envelope grab.</summary>
    public void ReceiveRedGrab(JsonObject? data)
    {
        if (__Hotfix_ReceiveRedGrab is { } p)
        {
            p.Invoke(this, data);
            return;
        }

        BattleUIMainPanel.instance?.ShowGetRedBtn(Util.GetInt(data?["id"]));
    }

    /// <summary>
    /// A create-fish record from a fish record of a push, the start data or the info reply; none without "id".
    /// The start data's own "turn" replaces <paramref name="turn"/> when <paramref name="readTurn"/> is set.
    /// </summary>
    public static CreateFishCmd? ReadFishRecord(JsonObject fish, int turn, bool readTurn)
    {
        if (__Hotfix_ReadFishRecord is { } p)
        {
            return p.Invoke<CreateFishCmd?>(null, fish, turn, readTurn);
        }

        if (!fish.ContainsKey("id"))
        {
            return null;
        }

        if (readTurn && fish.ContainsKey("turn"))
        {
            turn = Util.GetInt(fish["turn"]);
        }

        var type = fish.ContainsKey("type") ? Util.GetInt(fish["type"]) : 1;
        var delay = Util.GetFloat(fish["oct"]);
        float offset = 0, stopPoint = 0, stopTime = 0;
        if (fish["ext"] is JsonArray ext)
        {
            delay = Util.GetFloat(ext[0]);
            offset = Util.GetFloat(ext[1]);
            stopPoint = Util.GetFloat(ext[2]);
            stopTime = Util.GetFloat(ext[3]);
        }

        return new CreateFishCmd(
            turn,
            Util.GetInt(fish["live"]),
            (Defines.FishType)type,
            Util.GetInt(fish["id"]),
            Util.GetInt(fish["path"]),
            Util.GetFloat(fish["speed"]),
            delay,
            Util.GetInt(fish["ctall"]) == 1,
            offset,
            stopPoint,
            stopTime);
    }

    /// <summary>Text of a number for traces.</summary>
    internal static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
