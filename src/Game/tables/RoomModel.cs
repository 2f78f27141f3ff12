using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// One scripted room as the server describes it: ids, state, players, configuration, plus the values the desk adds
/// from the entry data. Built once from the entry's "room" object; <see cref="UpdateData"/> swaps the wrapped object
/// and reads nothing again (scripts rely on the fields staying as built).
/// </summary>
public sealed class RoomModel : JsonModel
{
    /// <summary>The room's state.</summary>
    public enum RoomState
    {
        /// <summary>Waiting for players.</summary>
        Init = 0,

        /// <summary>A round is on.</summary>
        Started = 1,

        /// <summary>Over.</summary>
        Closed = 2,
    }

    /// <summary>A player's presence.</summary>
    public enum PlayerState
    {
        /// <summary>Seated and online.</summary>
        Normal = 0,

        /// <summary>Lost the connection.</summary>
        Drop = 1,

        /// <summary>Left.</summary>
        Leave = 2,

        /// <summary>Removed by the owner.</summary>
        Kick = 3,
    }

    private readonly List<RoomPlayerModel> _playerList = [];

    /// <summary>Builds the model from a "room" object (an empty model for none).</summary>
    public RoomModel(JsonObject? obj)
        : base(obj)
    {
        roomId = GetInt("roomId", 0);
        pid = GetInt("roomer", 0);
        roomState = GetInt("state", 0);
        state = (RoomState)roomState;
        idx = GetInt("idx", 0);
        maxIdx = GetInt("maxIdx", 0);
        id = GetInt("id", 0);
        if (json["players"] is JsonArray players)
        {
            foreach (var element in players)
            {
                addPlayer(element as JsonObject ?? new JsonObject());
            }
        }

        if (json.ContainsKey("users"))
        {
            users = json["users"] is JsonObject u ? u.ToJsonString() : "{}";
        }

        if (json["plist"] is JsonArray pl)
        {
            plist = pl.ToJsonString();
        }

        if (json["seats"] is JsonArray seatArray)
        {
            seats = seatArray.ToJsonString();
        }

        imRoom = new IMRoom(json["im"] as JsonObject);
        gameKind = 0;
        roomType = string.Empty;
        gameType = string.Empty;
        conf = new JsonModel(json["conf"] as JsonObject);
        isGoldGame = conf.GetInt("isGoldGame", 0) != 0;
        isXZDT = conf.GetInt("isXZDT", 0) != 0;
        goldLevel = conf.GetInt("goldLevel", 0);
        Log.Info("_____conf:" + conf.json.ToJsonString());
        Log.Info("isGoldGame:" + isGoldGame);
        Log.Info("goldLevel__conf:" + goldLevel.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The room id; commands of other rooms are dropped against it.</summary>
    public int roomId;

    /// <summary>The owner's id ("roomer").</summary>
    public int pid;

    /// <summary>The state as an enumeration.</summary>
    public RoomState state;

    /// <summary>The state as an int.</summary>
    public int roomState;

    /// <summary>The room's "idx".</summary>
    public int idx;

    /// <summary>The room's "maxIdx".</summary>
    public int maxIdx;

    /// <summary>The room's "id".</summary>
    public int id;

    /// <summary>JSON text of "users" ("{}" when it is not an object; null when absent).</summary>
    public string? users;

    /// <summary>JSON text of the "plist" array; null when absent.</summary>
    public string? plist;

    /// <summary>JSON text of the "seats" array; null when absent.</summary>
    public string? seats;

    /// <summary>The players by id.</summary>
    public Dictionary<int, RoomPlayerModel> players { get; } = [];

    /// <summary>The players in arrival order.</summary>
    public IReadOnlyList<RoomPlayerModel> playerList => _playerList;

    /// <summary>The chat room.</summary>
    public IMRoom imRoom;

    /// <summary>The room's configuration.</summary>
    public JsonModel conf;

    /// <summary>Whether the room is a gold game.</summary>
    public bool isGoldGame;

    /// <summary>The configuration's "isXZDT" flag.</summary>
    public bool isXZDT;

    /// <summary>The gold room's level.</summary>
    public int goldLevel;

    /// <summary>Set by the desk from the entry data.</summary>
    public string? gameType;

    /// <summary>Set by the desk from the entry data.</summary>
    public string? roomType;

    /// <summary>Set by the desk from the entry data.</summary>
    public int gameKind;

    /// <summary>Set by the desk from the entry data.</summary>
    public int df;

    /// <summary>Set by the desk from the entry data.</summary>
    public int fee;

    /// <summary>Set by the desk from the entry data.</summary>
    public int fwf;

    /// <summary>Adds a player; null (and nothing added) when its id is already in the room.</summary>
    public RoomPlayerModel? addPlayer(JsonObject? obj)
    {
        var player = new RoomPlayerModel(obj);
        if (players.ContainsKey(player.pid))
        {
            return null;
        }

        players[player.pid] = player;
        _playerList.Add(player);
        return player;
    }

    /// <summary>The player of that id, or null.</summary>
    public RoomPlayerModel? getPlayer(int playerId) => players.GetValueOrDefault(playerId);

    /// <summary>Whether the player owns the room.</summary>
    public bool isManager(RoomPlayerModel? player) => player is not null && player.pid == pid;

    /// <summary>Whether the id is the owner's.</summary>
    public bool isManager(int playerId) => playerId == pid;

    /// <summary>The configuration's int value of the key is not 0.</summary>
    public bool getConfByKey_bool(string key) => conf.GetInt(key, 0) != 0;

    /// <summary>Swaps the wrapped object only; no field is read again.</summary>
    public override void UpdateData(JsonObject? data) => base.UpdateData(data);

    /// <summary>One player of the room.</summary>
    public sealed class RoomPlayerModel : JsonModel
    {
        /// <summary>Builds the player from its object.</summary>
        public RoomPlayerModel(JsonObject? obj)
            : base(obj)
        {
            ReadFields();
            pid = GetInt("pid", 0);
            Log.Error("RoomPlayerModel pos:" + pos.ToString(CultureInfo.InvariantCulture));
        }

        /// <summary>The player's id.</summary>
        public int pid;

        /// <summary>The name ("pname").</summary>
        public string name = string.Empty;

        /// <summary>The seat; -1 when absent.</summary>
        public int pos = -1;

        /// <summary>The score.</summary>
        public int score;

        /// <summary>The presence.</summary>
        public PlayerState state;

        /// <summary>The avatar ("pic").</summary>
        public string avatarPath = string.Empty;

        /// <summary>Swaps the wrapped object (when given) and reads every field but the id again.</summary>
        public override void UpdateData(JsonObject? data)
        {
            base.UpdateData(data);
            if (data is not null)
            {
                ReadFields();
            }
        }

        private void ReadFields()
        {
            name = GetString("pname");
            pos = GetInt("pos", -1);
            score = GetInt("score", 0);
            state = (PlayerState)GetInt("state", 0);
            avatarPath = GetString("pic");
        }
    }

    /// <summary>The room's chat room.</summary>
    public sealed class IMRoom : JsonModel
    {
        /// <summary>Reads "roomId" as a 64-bit int from its text form.</summary>
        public IMRoom(JsonObject? obj)
            : base(obj) =>
            roomId = long.TryParse(GetString("roomId"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;

        /// <summary>The chat room's id; 0 when absent or not a number.</summary>
        public long roomId;
    }
}
