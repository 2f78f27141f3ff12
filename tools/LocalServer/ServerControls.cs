using System.Text.Json.Nodes;
using Corvanta.LocalServer.Game;
using Corvanta.LocalServer.Resources;
using Corvanta.LocalServer.Sockets;

namespace Corvanta.LocalServer;

/// <summary>What the version check answers; change it through <see cref="ServerControls"/>.</summary>
/// <param name="ForceGameUpdate">The installed build must be replaced.</param>
/// <param name="LatestGameVersion">Newest game version.</param>
/// <param name="InternalGameVersion">Newest internal build number.</param>
public sealed record VersionCheckAnswer(bool ForceGameUpdate, string LatestGameVersion, int InternalGameVersion);

/// <summary>
/// Levers for tests and runs: pushes, drops, kicks, held replies, account fixtures and the
/// version-check answer. Safe to call from any thread.
/// </summary>
public sealed class ServerControls
{
    private readonly LocalGameServer _owner;
    private readonly object _gate = new();
    private VersionCheckAnswer _versionAnswer;
    private IReadOnlyDictionary<string, string> _lastVersionForm = new Dictionary<string, string>();

    internal ServerControls(LocalGameServer owner, LocalServerOptions options)
    {
        _owner = owner;
        _versionAnswer = new VersionCheckAnswer(false, options.LatestGameVersion, options.InternalGameVersion);
    }

    /// <summary>The version-check answer now in force.</summary>
    public VersionCheckAnswer VersionAnswer
    {
        get { lock (_gate) { return _versionAnswer; } }
        set { lock (_gate) { _versionAnswer = value ?? throw new ArgumentNullException(nameof(value)); } }
    }

    /// <summary>The form fields of the last version check (decoded once), for tests to read.</summary>
    public IReadOnlyDictionary<string, string> LastVersionCheckForm
    {
        get { lock (_gate) { return _lastVersionForm; } }
    }

    /// <summary>The "setting" object every entry reply carries; edit it before sign-in (lock it when sessions are entering).</summary>
    public JsonObject Setting { get; } = new()
    {
        ["game_opened"] = new JsonArray(),
        ["component_opened"] = new JsonArray(),
        ["ext"] = new JsonObject(),
        ["vip_mwar"] = new JsonObject(),
        ["bankrupt"] = 1000,
    };

    internal JsonNode CloneSetting()
    {
        lock (Setting)
        {
            return Setting.DeepClone();
        }
    }

    /// <summary>Makes the version check demand (or stop demanding) a new build.</summary>
    public void ForceUpdate(bool force) => VersionAnswer = VersionAnswer with { ForceGameUpdate = force };

    /// <summary>Changes the latest game version the version check reports.</summary>
    public void SetLatestVersion(string version, int internalGameVersion) =>
        VersionAnswer = VersionAnswer with { LatestGameVersion = version, InternalGameVersion = internalGameVersion };

    /// <summary>Rescans the content folder under a new resource version (a new update folder).</summary>
    public void SetResourceVersion(int internalResourceVersion) =>
        _owner.Resources = VersionListGenerator.Generate(_owner.Options.ContentRoot, internalResourceVersion);

    /// <summary>Fixture for every account made from now on (null for the defaults).</summary>
    public void SetPlayerFixture(PlayerFixture? fixture) => _owner.Players.DefaultFixture = fixture;

    /// <summary>Adds a sign-in token that reaches one fixed account made with <paramref name="fixture"/>.</summary>
    public void AddAccount(string signInToken, PlayerFixture? fixture = null) => _owner.Players.AddAccountToken(signInToken, fixture);

    /// <summary>Pushes to every session of the player; the number of sessions reached.</summary>
    public async Task<int> PushToPlayerAsync(int pid, string route, JsonNode? data)
    {
        int reached = 0;
        foreach (var session in SessionsOf(pid))
        {
            reached += await session.PushAsync(route, data?.DeepClone()).ConfigureAwait(false) ? 1 : 0;
        }

        return reached;
    }

    /// <summary>Pushes to every handshaken session; the number reached.</summary>
    public async Task<int> PushToAllAsync(string route, JsonNode? data)
    {
        int reached = 0;
        foreach (var session in _owner.Sessions)
        {
            reached += await session.PushAsync(route, data?.DeepClone()).ConfigureAwait(false) ? 1 : 0;
        }

        return reached;
    }

    /// <summary>
    /// Floods the player's sessions (every handshaken session when <paramref name="pid"/> is null) with
    /// <paramref name="count"/> copies of one push in a burst; the number of sessions that took the whole flood.
    /// </summary>
    public async Task<int> FloodPushesAsync(string route, JsonNode? data, int count, int? pid = null)
    {
        int reached = 0;
        var sessions = pid is { } id ? SessionsOf(id) : [.. _owner.Sessions];
        foreach (var session in sessions)
        {
            reached += await session.FloodAsync(route, data?.DeepClone(), count).ConfigureAwait(false) ? 1 : 0;
        }

        return reached;
    }

    /// <summary>Closes every connection of the player without a word; the number closed.</summary>
    public int DropPlayer(int pid)
    {
        var sessions = SessionsOf(pid);
        foreach (var session in sessions)
        {
            session.Drop();
        }

        return sessions.Count;
    }

    /// <summary>Closes one connection by session id; false when there is none.</summary>
    public bool DropSession(int sessionId)
    {
        var session = _owner.Sessions.FirstOrDefault(s => s.Id == sessionId);
        session?.Drop();
        return session is not null;
    }

    /// <summary>Sends a kick to every connection of the player and closes them; the number kicked.</summary>
    public async Task<int> KickPlayerAsync(int pid, string reason)
    {
        var sessions = SessionsOf(pid);
        foreach (var session in sessions)
        {
            await session.KickAsync(reason).ConfigureAwait(false);
        }

        return sessions.Count;
    }

    /// <summary>Holds every reply of the route from now on until <see cref="ReleaseRouteAsync"/>.</summary>
    public void StallRoute(string route) => _owner.Stalls.Stall(route);

    /// <summary>Number of replies of the route being held.</summary>
    public int HeldReplies(string route) => _owner.Stalls.HeldCount(route);

    /// <summary>Ends the stall of the route and sends the held replies in order; the number sent.</summary>
    public async Task<int> ReleaseRouteAsync(string route)
    {
        int sent = 0;
        foreach (var (session, id, reply) in _owner.Stalls.Release(route))
        {
            sent += await session.SendResponseAsync(id, reply).ConfigureAwait(false) ? 1 : 0;
        }

        return sent;
    }

    /// <summary>Drops the clients silent for longer than two heartbeats by the server's clock; the number dropped.</summary>
    public int SweepIdleClients() => _owner.SweepIdle();

    internal void RecordVersionCheck(Dictionary<string, string> form)
    {
        lock (_gate)
        {
            _lastVersionForm = form;
        }
    }

    private List<ClientSession> SessionsOf(int pid) => [.. _owner.Sessions.Where(s => s.Player?.Pid == pid)];

    /// <summary>Steps every battle room by <paramref name="span"/> of battle time now (turns, "turn" pushes, the sea).</summary>
    public void RunBattleFor(TimeSpan span) => _owner.Battle.Step(span.TotalSeconds);

    /// <summary>Starts a fish tide in every battle room ("notify" with "fish_tide" 1).</summary>
    public void FishTide() => _owner.Battle.Notify(1);

    /// <summary>Brings a boss to every battle room ("notify" with "fish_tide" 2).</summary>
    public void FishBoss() => _owner.Battle.Notify(2);

    /// <summary>Pushes the battle "kick" to a player; false when the player is in no battle.</summary>
    public bool KickFromBattle(int pid) => _owner.Battle.Kick(pid);

    /// <summary>Puts a fish of <paramref name="type"/> in a room's sea at once; answers its id.</summary>
    public int SpawnFish(int mwid, int type) => _owner.Battle.SpawnFish(mwid, type);

    /// <summary>The seat the next player joining a battle takes (when free).</summary>
    public void SetNextBattleSeat(int seat) => _owner.Battle.SetNextSeat(seat);

    /// <summary>A bot of the room says <paramref name="text"/> (a relayed talk command with the bot's seat).</summary>
    public bool BotTalk(int mwid, string text) => _owner.Battle.BotTalk(mwid, text);

    /// <summary>Catches a live fish of a room for a seat now (with its bomb victims or gift cards); false when there is no such fish or seat.</summary>
    public bool CatchFish(int mwid, int fishId, int seat) => _owner.Battle.CatchNow(mwid, fishId, seat);

    /// <summary>A capture without fish ids paying gift cards carried by fish <paramref name="gcfish"/> to a seat.</summary>
    public bool CatchGiftCards(int mwid, int seat, int gcfish, int cards) => _owner.Battle.CatchGiftCards(mwid, seat, gcfish, cards);

    /// <summary>Changes the capture scale: a listed fish is then caught with chance min(1, scale / its "Gold").</summary>
    public void SetCaptureScale(double scale) => _owner.Battle.CaptureScale = scale;

    /// <summary>The room's first bot sends an emotion gift to a player (relayed as the emotion command).</summary>
    public bool BotEmotion(int mwid, int targetPid, string name) => _owner.Battle.BotEmotion(mwid, targetPid, name);
}
