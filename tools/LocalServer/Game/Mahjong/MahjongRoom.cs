using System.Text.Json.Nodes;
using Corvanta.LocalServer.Sockets;

namespace Corvanta.LocalServer.Game.Mahjong;

/// <summary>One seat of a mahjong room: a player (or a simulated one), its hand and its discards.</summary>
public sealed class MahjongSeat
{
    internal MahjongSeat(int pid, string name, string pic, bool bot)
    {
        Pid = pid;
        Name = name;
        Pic = pic;
        Bot = bot;
    }

    /// <summary>The player's id.</summary>
    public int Pid { get; }

    /// <summary>The shown name.</summary>
    public string Name { get; }

    /// <summary>The avatar.</summary>
    public string Pic { get; }

    /// <summary>A simulated seat: always ready, discards about a second after drawing.</summary>
    public bool Bot { get; }

    /// <summary>The session pushes reach (the latest one the player used).</summary>
    public ClientSession? Session { get; internal set; }

    /// <summary>Ready for the next round.</summary>
    public bool Ready { get; internal set; }

    /// <summary>The tiles held.</summary>
    public List<string> Hand { get; } = [];

    /// <summary>The tiles discarded this round.</summary>
    public List<string> Discards { get; } = [];

    /// <summary>The running score.</summary>
    public int Score { get; internal set; }
}

/// <summary>A mahjong room: a gold room (one player and three simulated seats) or a numbered room of four seats.</summary>
public sealed class MahjongRoom
{
    /// <summary>Seats at a table.</summary>
    public const int SeatCount = 4;

    internal MahjongRoom(int mwid, bool gold, MahjongLevel level, int owner, string gameType)
    {
        Mwid = mwid;
        Gold = gold;
        Level = level;
        Owner = owner;
        GameType = gameType;
    }

    /// <summary>The room id.</summary>
    public int Mwid { get; }

    /// <summary>A gold room (else a numbered room).</summary>
    public bool Gold { get; }

    /// <summary>The stake level.</summary>
    public MahjongLevel Level { get; }

    /// <summary>The owner's id.</summary>
    public int Owner { get; }

    /// <summary>The game type the room was made for.</summary>
    public string GameType { get; }

    /// <summary>The seats by position; null where free.</summary>
    public MahjongSeat?[] Seats { get; } = new MahjongSeat?[SeatCount];

    /// <summary>The tiles not yet drawn.</summary>
    public List<string> Wall { get; } = [];

    /// <summary>A round is on.</summary>
    public bool Playing { get; internal set; }

    /// <summary>The seat whose turn it is.</summary>
    public int Turn { get; internal set; }

    /// <summary>The turn's seat has drawn and must discard.</summary>
    public bool Drawn { get; internal set; }

    /// <summary>Seconds of room time.</summary>
    public double Clock { get; internal set; }

    /// <summary>When the turn's discard is due (a simulated seat's, or the timer's).</summary>
    public double DueAt { get; internal set; }

    /// <summary>Rounds started.</summary>
    public int Round { get; internal set; }

    /// <summary>The last round's end record, or null.</summary>
    public JsonObject? LastEnd { get; internal set; }

    /// <summary>The seat of a player, or -1.</summary>
    public int PosOf(int pid) => Array.FindIndex(Seats, s => s?.Pid == pid);

    /// <summary>The first free seat, or -1.</summary>
    public int FreeSeat() => Array.FindIndex(Seats, s => s is null);

    /// <summary>The room as the entry reply's "room" object.</summary>
    public JsonObject RoomJson() => new()
    {
        ["roomId"] = Mwid,
        ["roomer"] = Owner,
        ["state"] = Playing ? 1 : 0,
        ["players"] = PlayersJson(),
        ["conf"] = new JsonObject { ["isGoldGame"] = Gold ? 1 : 0, ["goldLevel"] = Gold && int.TryParse(Level.Level, System.Globalization.CultureInfo.InvariantCulture, out var lv) ? lv : 0 },
    };

    /// <summary>The players, seat order.</summary>
    public JsonArray PlayersJson()
    {
        var list = new JsonArray();
        for (var pos = 0; pos < SeatCount; pos++)
        {
            if (Seats[pos] is { } s)
            {
                list.Add(new JsonObject { ["pid"] = s.Pid, ["pname"] = s.Name, ["pos"] = pos, ["score"] = s.Score, ["state"] = s.Bot || s.Session is { IsOpen: true } ? 0 : 1, ["pic"] = s.Pic });
            }
        }

        return list;
    }

    /// <summary>The round in progress as one seat sees it: its hand, every discard, the turn; empty between rounds.</summary>
    public JsonObject GameJson(int pos)
    {
        if (!Playing || pos < 0)
        {
            return [];
        }

        return new JsonObject
        {
            ["pos"] = pos,
            ["hand"] = new JsonArray([.. Seats[pos]!.Hand.Select(t => (JsonNode)t)]),
            ["discards"] = new JsonArray([.. Seats.Select(s => (JsonNode)new JsonArray([.. (s?.Discards ?? []).Select(t => (JsonNode)t)]))]),
            ["turn"] = Turn,
            ["drawn"] = Drawn,
            ["leftCard"] = Wall.Count,
            ["idx"] = Round,
        };
    }
}
