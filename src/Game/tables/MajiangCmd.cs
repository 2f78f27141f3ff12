using System.Text.Json.Nodes;

namespace Ombrel;

/// <summary>The records one "mwar.cmd" push of a room is parsed into; plain data, without hooks.</summary>
public static class MajiangCmd
{
    /// <summary>The kinds of room command; 4 is not used.</summary>
    public enum CmdID
    {
        /// <summary>Never produced by parsing.</summary>
        None = 0,

        /// <summary>The players' list.</summary>
        plist = 1,

        /// <summary>The table is cleared for a new round.</summary>
        init = 2,

        /// <summary>The round starts with the own hand.</summary>
        start = 3,

        /// <summary>A seat's turn timer.</summary>
        wait = 5,

        /// <summary>The turn passes on.</summary>
        next = 6,

        /// <summary>A tile is drawn.</summary>
        deal = 7,

        /// <summary>A seat acts (a discard and the like).</summary>
        op = 8,

        /// <summary>Any other text.</summary>
        Unknow = 999,
    }

    private static readonly (string Text, CmdID Id)[] Names =
    [
        ("plist", CmdID.plist), ("init", CmdID.init), ("start", CmdID.start), ("wait", CmdID.wait),
        ("next", CmdID.next), ("deal", CmdID.deal), ("op", CmdID.op),
    ];

    /// <summary>The id of a command text: a whole, case-sensitive match, else <see cref="CmdID.Unknow"/>.</summary>
    public static CmdID ParseCmdID(string? text)
    {
        foreach (var (name, id) in Names)
        {
            if (string.Equals(name, text, StringComparison.Ordinal))
            {
                return id;
            }
        }

        return CmdID.Unknow;
    }

    /// <summary>Parses one payload into the record of its kind.</summary>
    public static Cmd Parse(JsonObject? payload)
    {
        var obj = payload ?? new JsonObject();
        var type = ParseCmdID(obj["type"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null);
        return type switch
        {
            CmdID.plist => new CmdPlayer(obj),
            CmdID.init => new CmdSetInit(obj),
            CmdID.start => new CmdGameStart(obj),
            _ => new Cmd(obj),
        };
    }

    /// <summary>One room command.</summary>
    public class Cmd : JsonModel
    {
        /// <summary>Wraps a payload and reads the common fields.</summary>
        public Cmd(JsonObject? payload)
            : base(payload)
        {
            type = ParseCmdID(json["type"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null);
            mwid = GetInt("mwid", 0);
            jsonStr = json.ToJsonString();
        }

        /// <summary>The kind of the payload's "type".</summary>
        public CmdID type;

        /// <summary>The room the command belongs to; 0 for any.</summary>
        public int mwid;

        /// <summary>The whole payload as JSON text.</summary>
        public string jsonStr;
    }

    /// <summary>The players' list command.</summary>
    public sealed class CmdPlayer : Cmd
    {
        /// <summary>Reads "plist" (an empty array when absent or not an array).</summary>
        public CmdPlayer(JsonObject? payload)
            : base(payload) => plist = json["plist"] as JsonArray ?? [];

        /// <summary>The players as received.</summary>
        public JsonArray plist;

        /// <inheritdoc />
        public override string ToString() => "[CmdPlayer] plist:" + plist.ToJsonString();
    }

    /// <summary>The command that clears the table.</summary>
    public sealed class CmdSetInit : Cmd
    {
        /// <summary>Wraps the payload.</summary>
        public CmdSetInit(JsonObject? payload)
            : base(payload)
        {
        }
    }

    /// <summary>The round's start: the own hand and the wall.</summary>
    public sealed class CmdGameStart : Cmd
    {
        /// <summary>Reads "card", "pos", "idx" and "leftCard".</summary>
        public CmdGameStart(JsonObject? payload)
            : base(payload)
        {
            cards = json["card"] as JsonArray ?? [];
            pos = GetInt("pos", 0);
            idx = GetInt("idx", 0);
            leftCard = GetInt("leftCard", 0);
        }

        /// <summary>The dealt faces ("card").</summary>
        public JsonArray cards;

        /// <summary>The own seat.</summary>
        public int pos;

        /// <summary>The round's number.</summary>
        public int idx;

        /// <summary>Tiles left in the wall.</summary>
        public int leftCard;

        /// <inheritdoc />
        public override string ToString() => "[CmdGameStart]";
    }
}
