using System.Text.Json.Nodes;
using Corvanta.LocalServer.Sockets;

namespace Corvanta.LocalServer.Game.Battle;

/// <summary>One seat of a battle room: a signed-in player's session or a protocol-level bot.</summary>
public sealed class BattleSeat
{
    /// <summary>The seat, 0 to 3.</summary>
    public required int Pos { get; init; }

    /// <summary>Player id (bots too have one above 0).</summary>
    public required int Pid { get; init; }

    /// <summary>Display name.</summary>
    public required string Name { get; init; }

    /// <summary>The player's session; null for a bot.</summary>
    public ClientSession? Session { get; init; }

    /// <summary>The account; null for a bot.</summary>
    public PlayerAccount? Account { get; init; }

    /// <summary>A simulated seat.</summary>
    public bool IsBot => Session is null;

    /// <summary>The seat's current gun-level index, inside the room's window.</summary>
    public int Battery { get; set; }
}

/// <summary>A fish the room's sea holds until it leaves the table, is removed or is caught.</summary>
public sealed record BattleFish(int Id, int Type, int Path, double Speed, double Delay, double Stop, double BornAt, double ForgetAt, JsonArray? Ext);

/// <summary>
/// One battle room: tier, pool, four seats, the turn counter (10 a second) and the sea of live fish. Guarded by
/// its own lock; its pushes are collected under the lock and sent after it.
/// </summary>
public sealed class BattleRoom
{
    internal BattleRoom(int mwid, string tier, bool vip)
    {
        Mwid = mwid;
        Tier = tier;
        Vip = vip;
    }

    /// <summary>The room id.</summary>
    public int Mwid { get; }

    /// <summary>"new", "adv" or "top".</summary>
    public string Tier { get; }

    /// <summary>The VIP pool.</summary>
    public bool Vip { get; }

    /// <summary>Guards the room.</summary>
    public object Sync { get; } = new();

    /// <summary>Seats by position; null when free.</summary>
    public BattleSeat?[] Seats { get; } = new BattleSeat?[4];

    /// <summary>The current turn.</summary>
    public int Turn { get; internal set; }

    /// <summary>Battle seconds since the room was made.</summary>
    public double Clock { get; internal set; }

    /// <summary>Live fish in spawn order.</summary>
    public List<BattleFish> Fish { get; } = [];

    /// <summary>Ids the sea has forgotten (for tests and logs), most recent last.</summary>
    public List<int> Forgotten { get; } = [];

    /// <summary>Hit reports received, with whether their token held.</summary>
    public List<(int Pid, JsonArray Cmd, bool TokenOk)> Hits { get; } = [];

    internal double NextTurnPush { get; set; } = 1.0;

    internal double IceUntil { get; set; }

    /// <summary>The first human seat is the room's master client and the bots fire nothing.</summary>
    public bool MasterMode { get; init; }

    /// <summary>Unresolved shots, bot shots in flight, justified area reports and credit pushes.</summary>
    internal CaptureBook Book { get; } = new();

    /// <summary>The human seats.</summary>
    public IEnumerable<BattleSeat> Humans => Seats.Where(s => s is { IsBot: false })!;

    /// <summary>The first human seat: the room's master.</summary>
    public BattleSeat? Master => Seats.FirstOrDefault(s => s is { IsBot: false });

    /// <summary>Free seats.</summary>
    public int FreeSeats => Seats.Count(s => s is null);

    /// <summary>The player records of every seat.</summary>
    public JsonArray Players()
    {
        var list = new JsonArray();
        foreach (var seat in Seats)
        {
            if (seat is not null)
            {
                list.Add(Record(seat));
            }
        }

        return list;
    }

    /// <summary>The fish records of the live sea, each with the milliseconds it has swum.</summary>
    public JsonArray FishRecords()
    {
        var list = new JsonArray();
        foreach (var fish in Fish)
        {
            list.Add(FishRecord(fish, (int)Math.Max(0, (Clock - fish.BornAt - fish.Delay) * 1000)));
        }

        return list;
    }

    /// <summary>The start data: {"mwid","turn","players","fish"}.</summary>
    public JsonObject StartData() => new()
    {
        ["mwid"] = Mwid,
        ["turn"] = Turn,
        ["players"] = Players(),
        ["fish"] = FishRecords(),
    };

    internal static JsonObject FishRecord(BattleFish fish, int live)
    {
        var record = new JsonObject { ["id"] = fish.Id, ["type"] = fish.Type, ["path"] = fish.Path, ["speed"] = fish.Speed, ["live"] = live };
        if (fish.Ext is not null)
        {
            record["ext"] = fish.Ext.DeepClone();
        }

        return record;
    }

    private JsonObject Record(BattleSeat seat)
    {
        var record = new JsonObject
        {
            ["pid"] = seat.Pid,
            ["pname"] = seat.Name,
            ["pos"] = seat.Pos,
            ["gold"] = seat.Account?.Gold ?? 5_000_000,
            ["gem"] = seat.Account?.Gem ?? 100,
            ["battery"] = seat.Battery,
            ["skin"] = 0,
            ["skin_state"] = 1,
            ["unlock"] = seat.Account?.UnlockLevel ?? BattleTables.Window(Tier).Max,
            ["bullet"] = 100,
        };
        if (seat.IsBot)
        {
            record["maja"] = 1;
        }
        else if (MasterMode && ReferenceEquals(seat, Master))
        {
            record["is_master"] = 1;
        }

        return record;
    }
}
