using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.LocalServer.Sockets;

namespace Corvanta.LocalServer.Game.Battle;

// The cannon's side of the room: each relayed bullet is paid from the shooter's gold (the new total pushed at most
// once a second), a gun level outside the seat's window is dropped, and a player without gold may ask for the
// relief, wait it out on the server clock and claim it once.
public sealed partial class BattleHall
{
    /// <summary>The relief ask route.</summary>
    public const string BankruptAskRoute = "player.playerHandler.bankruptAsk";

    /// <summary>The relief claim route.</summary>
    public const string BankruptGiftRoute = "player.playerHandler.bankruptGift";

    /// <summary>Seconds a player waits between the relief ask and the claim.</summary>
    public const int BankruptWaitSeconds = 10;

    private readonly Dictionary<int, DateTimeOffset> _goldPushedAt = [];
    private readonly HashSet<int> _goldPending = [];
    private readonly Dictionary<int, DateTimeOffset> _reliefReadyAt = [];

    /// <summary>The coins one shot of a gun-level index costs.</summary>
    public static long ShotValue(int level) => BattleTables.ShotValues[Math.Clamp(level, 0, BattleTables.ShotValues.Length - 1)];

    /// <summary>"player.playerHandler.bankruptAsk": the seconds left before the relief may be claimed, for a player without gold.</summary>
    public JsonObject BankruptAsk(ClientSession session, JsonNode? body)
    {
        if (session.Player is not { } account)
        {
            return Reply.Error(Reply.CodeNotEntered, "not signed in");
        }

        var now = _server.Options.Time.GetUtcNow();
        lock (account.Sync)
        {
            if (account.Gold > 0)
            {
                return Reply.Error(Reply.CodeBadRequest, "the bankrupt relief is only for a player without gold");
            }
        }

        lock (_gate)
        {
            if (!_reliefReadyAt.TryGetValue(account.Pid, out var ready))
            {
                ready = now.AddSeconds(BankruptWaitSeconds);
                _reliefReadyAt[account.Pid] = ready;
            }

            var wait = (int)Math.Ceiling(Math.Max(0, (ready - now).TotalSeconds));
            return Reply.Ok(new JsonObject { ["wait"] = wait });
        }
    }

    /// <summary>How early a relief claim may arrive and still be paid.</summary>
    public static readonly TimeSpan ReliefClaimSlack = TimeSpan.FromSeconds(1);

    /// <summary>"player.playerHandler.bankruptGift": pays the entry setting "bankrupt" once the asked wait is over.</summary>
    public JsonObject BankruptGift(ClientSession session, JsonNode? body)
    {
        if (session.Player is not { } account)
        {
            return Reply.Error(Reply.CodeNotEntered, "not signed in");
        }

        var now = _server.Options.Time.GetUtcNow();
        lock (_gate)
        {
            if (!_reliefReadyAt.TryGetValue(account.Pid, out var ready))
            {
                return Reply.Error(Reply.CodeBadRequest, "ask for the relief first");
            }

            // The client counts the wait on its own frame clock, which can run a little ahead of this one: a claim
            // within the slack of the due time is not early.
            if (now < ready - ReliefClaimSlack)
            {
                var left = (int)Math.Ceiling((ready - now).TotalSeconds);
                return Reply.Error(Reply.CodeBadRequest, "the relief can be claimed in " + left.ToString(CultureInfo.InvariantCulture) + " s");
            }

            _reliefReadyAt.Remove(account.Pid);
        }

        long amount;
        lock (_server.Controls.Setting)
        {
            amount = _server.Controls.Setting["bankrupt"] is JsonValue v && double.TryParse(v.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var a) && double.IsFinite(a) ? (long)a : 0;
        }

        long gold;
        lock (account.Sync)
        {
            account.Gold += amount;
            gold = account.Gold;
        }

        _ = _server.PushPlayerUpdateAsync(account.Pid, new JsonObject { ["gold"] = gold });
        return Reply.Ok(new JsonObject { ["gold"] = gold, ["bankrupt"] = amount });
    }

    // A player's bullet is paid before it is relayed; bots' and simulated seats' shots cost nobody anything.
    private bool ChargeBullet(BattleSeat shooter, bool forBot)
    {
        if (forBot || shooter.Account is not { } account)
        {
            return true;
        }

        var cost = ShotValue(shooter.Battery);
        lock (account.Sync)
        {
            if (account.Gold < cost)
            {
                return false;
            }

            account.Gold -= cost;
        }

        lock (_gate)
        {
            _goldPending.Add(account.Pid);
        }

        FlushGold(force: false);
        return true;
    }

    // The seat's window: the room's lowest level up to the smaller of the player's unlocked and the room's highest.
    private static bool LevelAllowed(BattleRoom room, BattleSeat seat, int level)
    {
        var (min, max) = BattleTables.Window(room.Tier);
        var top = Math.Min(seat.Account?.UnlockLevel ?? max, max);
        return level >= min && level <= top;
    }

    // Pushes the charged totals, each player's at most once a second.
    private void FlushGold(bool force)
    {
        var now = _server.Options.Time.GetUtcNow();
        List<int> due = [];
        lock (_gate)
        {
            foreach (var pid in _goldPending)
            {
                if (force || !_goldPushedAt.TryGetValue(pid, out var last) || (now - last).TotalSeconds >= 1)
                {
                    due.Add(pid);
                }
            }

            foreach (var pid in due)
            {
                _goldPending.Remove(pid);
                _goldPushedAt[pid] = now;
            }
        }

        foreach (var pid in due)
        {
            if (_server.Players.Find(pid) is { } account)
            {
                long gold;
                lock (account.Sync)
                {
                    gold = account.Gold;
                }

                _ = _server.Controls.PushToPlayerAsync(pid, AccountPushes.PlayerUpdate, new JsonObject { ["gold"] = gold });
            }
        }
    }
}
