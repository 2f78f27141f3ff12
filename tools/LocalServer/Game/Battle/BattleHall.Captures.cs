using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.LocalServer.Sockets;

namespace Corvanta.LocalServer.Game.Battle;

/// <summary>
/// Per-room bookkeeping of the captures: shots relayed and not yet reported (by seat), area reports the server
/// can justify (by seat), the bots' shots in flight and the pacing of the bots and of the credit pushes.
/// Guarded by the room's lock.
/// </summary>
internal sealed class CaptureBook
{
    /// <summary>Shots relayed and not yet answered by a report, by seat.</summary>
    public Dictionary<int, int> Unresolved { get; } = [];

    /// <summary>Area reports a seat may make with certainty, until a battle time; null ids: any listed live fish.</summary>
    public Dictionary<int, (HashSet<int>? Ids, double Until)> Justified { get; } = [];

    /// <summary>Bot shots waiting to be resolved.</summary>
    public List<(int Pos, int FishId, double At)> BotShots { get; } = [];

    /// <summary>The battle time of each bot's next shot, by player id.</summary>
    public Dictionary<int, double> NextBotShot { get; } = [];

    /// <summary>The battle time of each player's latest "player.update", by player id.</summary>
    public Dictionary<int, double> LastGoldPush { get; } = [];

    /// <summary>Players whose gold changed since their latest push.</summary>
    public HashSet<int> GoldPending { get; } = [];
}

/// <summary>
/// The server's side of captures. Hit reports decide them: a report counts only with a valid check token and
/// while its seat has an unresolved shot (or a justified area report); each listed live fish is caught with
/// chance min(1, CaptureScale / "Gold"), paid at the seat's own gun level; a bomb fish lists the fish it takes
/// with it. The capture goes to every member, the account is credited and told at most once a second. Bots fire
/// aimed shots resolved by the same rule 0.6 s later, unless the room has a master client, which fires for them.
/// </summary>
public sealed partial class BattleHall
{
    /// <summary>The push route of account changes.</summary>
    public const string PlayerUpdateRoute = "player.update";

    /// <summary>How long a bot's bullet flies before the server resolves it, in seconds.</summary>
    public const double BotShotFlight = 0.6;

    /// <summary>The fewest seconds between two shots of one bot (at most 2 a second).</summary>
    public const double BotShotSpacing = 0.5;

    private const int BombBulletType = 19;
    private const double JustifiedFor = 5.0;
    private const int MaxUnresolved = 1000;

    // The fish table's "Gold" by type, for a server started without a content folder.
    private static readonly int[] BuiltInGold =
    [
        2, 3, 4, 5, 6, 7, 8, 9, 10, 12, 15, 18, 20, 25, 30, 35, 40, 45, 50, 60, 70, 80, 90, 100, 120, 150, 160, 180, 200, 250,
        300, 100, 120, 200, 220, 300, 350, 400, 500,
    ];

    private readonly Random _captureRandom;
    private readonly Dictionary<int, int> _fishGold;
    private double _captureScale;

    /// <summary>The capture scale in force: a listed fish is caught with chance min(1, scale / "Gold").</summary>
    public double CaptureScale
    {
        get => Volatile.Read(ref _captureScale);
        set => Volatile.Write(ref _captureScale, value > 0 && double.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value)));
    }

    /// <summary>The "Gold" of a fish type (1 for a type the table lacks).</summary>
    public int FishGold(int type) => _fishGold.GetValueOrDefault(type, 1);

    /// <summary>The unresolved shots of a seat.</summary>
    public int UnresolvedShots(int mwid, int seat)
    {
        var room = Rooms.FirstOrDefault(r => r.Mwid == mwid);
        if (room is null)
        {
            return 0;
        }

        lock (room.Sync)
        {
            return room.Book.Unresolved.GetValueOrDefault(seat);
        }
    }

    /// <summary>Catches a live fish for a seat now, as a report would (bomb victims, gift cards); false when there is no such fish or seat.</summary>
    public bool CatchNow(int mwid, int fishId, int seat)
    {
        var room = Rooms.FirstOrDefault(r => r.Mwid == mwid);
        if (room is null)
        {
            return false;
        }

        lock (room.Sync)
        {
            if (seat is < 0 or > 3 || room.Seats[seat] is not { } shooter || room.Fish.FindIndex(f => f.Id == fishId) < 0)
            {
                return false;
            }

            Capture(room, shooter, [fishId], certain: [fishId]);
            return true;
        }
    }

    /// <summary>A capture without fish ids paying <paramref name="cards"/> gift cards carried by fish <paramref name="gcfish"/>.</summary>
    public bool CatchGiftCards(int mwid, int seat, int gcfish, int cards)
    {
        var room = Rooms.FirstOrDefault(r => r.Mwid == mwid);
        if (room is null)
        {
            return false;
        }

        lock (room.Sync)
        {
            if (seat is < 0 or > 3 || room.Seats[seat] is not { } shooter)
            {
                return false;
            }

            var reward = new JsonObject { ["gcard"] = cards, ["gcfish"] = gcfish };
            Broadcast(room, CaptureCmd(room, shooter, new JsonArray(), new JsonArray(reward)));
            Credit(room, shooter, 0, cards, 0);
            return true;
        }
    }

    private static Dictionary<int, int> LoadFishGold(string? contentRoot, Action<string> log)
    {
        var gold = new Dictionary<int, int>();
        var path = contentRoot is null ? null : Path.Combine(contentRoot, "GameAssets", "config", "fish", "fish.json");
        try
        {
            if (path != null && File.Exists(path) && JsonNode.Parse(File.ReadAllText(path)) is JsonObject table)
            {
                foreach (var (key, row) in table)
                {
                    if (int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var type) && Number(row?["Gold"]) is { } value && value > 0)
                    {
                        gold[type] = value;
                    }
                }
            }
        }
        catch (Exception ex) when (ex is IOException or System.Text.Json.JsonException or UnauthorizedAccessException)
        {
            log("[Battle]fish table unreadable: " + ex.Message);
        }

        if (gold.Count == 0)
        {
            for (var type = 0; type < BuiltInGold.Length; type++)
            {
                gold[type] = BuiltInGold[type];
            }

            gold[98] = 50;
            gold[99] = 300;
        }

        return gold;
    }

    private static (float X, float Y) Muzzle(int pos) => (pos % 2 == 0 ? -3f : 3f, pos < 2 ? -3.3f : 3.3f);

    // A relayed bullet leaves one shot to be answered; a bought bomb also justifies the area report it makes.
    private static void NoteShot(BattleRoom room, int pos, int bulletType)
    {
        var book = room.Book;
        book.Unresolved[pos] = Math.Min(MaxUnresolved, book.Unresolved.GetValueOrDefault(pos) + 1);
        if (bulletType == BombBulletType)
        {
            book.Justified[pos] = (null, room.Clock + JustifiedFor);
        }
    }

    private JsonObject ResolveReport(BattleRoom room, int pid, List<int> ids, int isBoom, int isBoomFish, int majaId)
    {
        var shooter = room.Seats.First(s => s?.Pid == pid)!;
        if (majaId > 0)
        {
            // Only a master client fires for the bots, and only its reports speak for them.
            if (!room.MasterMode || !ReferenceEquals(room.Master, shooter) || room.Seats.FirstOrDefault(s => s is { IsBot: true } && s.Pid == majaId) is not { } bot)
            {
                return Drop("a report for simulated seat " + majaId.ToString(CultureInfo.InvariantCulture) + " from " + pid.ToString(CultureInfo.InvariantCulture) + ", who does not fire for it");
            }

            shooter = bot;
        }

        var book = room.Book;
        HashSet<int>? certain = null;
        var justified = false;
        if (isBoom == 1 && book.Justified.TryGetValue(shooter.Pos, out var why) && why.Until >= room.Clock)
        {
            justified = true;
            book.Justified.Remove(shooter.Pos);
            certain = why.Ids ?? [.. ids];
        }
        else if (book.Unresolved.GetValueOrDefault(shooter.Pos) <= 0)
        {
            return Drop("a hit report of seat " + shooter.Pos.ToString(CultureInfo.InvariantCulture) + " without an unresolved shot");
        }
        else
        {
            book.Unresolved[shooter.Pos]--;
        }

        _server.WriteDebug("[Battle]report of seat " + shooter.Pos.ToString(CultureInfo.InvariantCulture) + (justified ? " justified" : "") + " boom " + isBoom.ToString(CultureInfo.InvariantCulture) + "/" + isBoomFish.ToString(CultureInfo.InvariantCulture));
        Capture(room, shooter, ids, certain);
        return Reply.Ok(new JsonObject());
    }

    // Decides and announces one capture: every listed live fish, certain or by chance; the caught leave the sea.
    private void Capture(BattleRoom room, BattleSeat shooter, IReadOnlyList<int> ids, HashSet<int>? certain)
    {
        var caught = new JsonArray();
        var rewards = new JsonArray();
        long gold = 0;
        int cards = 0;
        int exp = 0;
        var shot = BattleTables.ShotValues[Math.Clamp(shooter.Battery, 0, BattleTables.ShotValues.Length - 1)];
        var seen = new HashSet<int>();
        foreach (var id in ids)
        {
            var index = room.Fish.FindIndex(f => f.Id == id);
            if (!seen.Add(id) || index < 0)
            {
                continue;
            }

            var fish = room.Fish[index];
            var value = FishGold(fish.Type);
            if (certain?.Contains(id) != true && _captureRandom.NextDouble() >= Math.Min(1.0, CaptureScale / value))
            {
                continue;
            }

            var coins = (int)Math.Min(int.MaxValue, value * shot);
            var reward = new JsonObject { ["gold"] = coins };
            if (fish.Type == 99)
            {
                var gift = _captureRandom.Next(1, 4);
                reward["gcard"] = gift;
                reward["gcfish"] = fish.Id;
                cards += gift;
            }

            if (fish.Type is 33 or 34)
            {
                var victims = BombVictims(room, fish, caught);
                if (victims.Count > 0)
                {
                    reward["bfids"] = string.Join(',', victims.Select(v => v.ToString(CultureInfo.InvariantCulture)));
                    room.Book.Justified[shooter.Pos] = ([.. victims], room.Clock + JustifiedFor);
                }
            }

            caught.Add(id);
            _server.Views.RecordCatch(shooter.Pid, fish.Type);
            rewards.Add(reward);
            gold += coins;
            exp += value;
        }

        foreach (var node in caught)
        {
            Forget(room, (int)node!);
        }

        if (caught.Count == 0)
        {
            return;
        }

        Broadcast(room, CaptureCmd(room, shooter, caught, rewards));
        Credit(room, shooter, gold, cards, exp);
    }

    // Type 33 takes every live fish of type 30 or below with it; type 34 up to 10 to 51 of them.
    private List<int> BombVictims(BattleRoom room, BattleFish bomb, JsonArray caught)
    {
        var limit = bomb.Type == 33 ? int.MaxValue : _captureRandom.Next(10, 52);
        var victims = new List<int>();
        foreach (var fish in room.Fish)
        {
            if (victims.Count >= limit)
            {
                break;
            }

            if (fish.Id != bomb.Id && fish.Type <= 30 && !caught.Any(c => (int)c! == fish.Id))
            {
                victims.Add(fish.Id);
            }
        }

        return victims;
    }

    private static JsonObject CaptureCmd(BattleRoom room, BattleSeat shooter, JsonArray ids, JsonArray rewards) => new()
    {
        ["type"] = "cmd",
        ["turn"] = room.Turn,
        ["cmd"] = new JsonArray(7, room.Turn, 0, shooter.Pos, ids, rewards, shooter.Battery),
    };

    private void Credit(BattleRoom room, BattleSeat shooter, long gold, int cards, int exp)
    {
        if (shooter.Account is not { } account)
        {
            return;
        }

        lock (account.Sync)
        {
            account.Gold += gold;
            account.Gcard += cards;
            account.Exp += exp;
        }

        room.Book.GoldPending.Add(account.Pid);
        FlushGold(room);
    }

    // "player.update" {"gold"} at most once a second per player: a change inside the second waits for its end.
    private void FlushGold(BattleRoom room)
    {
        var book = room.Book;
        if (book.GoldPending.Count == 0)
        {
            return;
        }

        foreach (var pid in book.GoldPending.ToList())
        {
            if (book.LastGoldPush.TryGetValue(pid, out var last) && room.Clock - last < 1.0 - 1e-6)
            {
                continue;
            }

            book.GoldPending.Remove(pid);
            book.LastGoldPush[pid] = room.Clock;
            if (room.Seats.FirstOrDefault(s => s?.Pid == pid)?.Account is not { } account)
            {
                continue;
            }

            long gold;
            lock (account.Sync)
            {
                gold = account.Gold;
            }

            var controls = _server.Controls;
            _ = Task.Run(async () =>
            {
                try
                {
                    await controls.PushToPlayerAsync(pid, PlayerUpdateRoute, new JsonObject { ["gold"] = gold }).ConfigureAwait(false);
                }
                catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException)
                {
                    _server.WriteLog("[Battle]gold push failed: " + ex.Message);
                }
            });
        }
    }

    // Every turn: resolve the bots' shots that have landed, let the bots fire, send the credit pushes due.
    private void StepCaptures(BattleRoom room)
    {
        var book = room.Book;
        for (var i = 0; i < book.BotShots.Count; i++)
        {
            var (pos, fishId, at) = book.BotShots[i];
            if (at > room.Clock + 1e-6)
            {
                continue;
            }

            book.BotShots.RemoveAt(i--);
            if (room.Seats[pos] is { IsBot: true } bot)
            {
                Capture(room, bot, [fishId], certain: null);
            }
        }

        if (!room.MasterMode && room.Humans.Any())
        {
            foreach (var bot in room.Seats)
            {
                if (bot is { IsBot: true })
                {
                    BotFire(room, bot);
                }
            }
        }

        FlushGold(room);
    }

    private void BotFire(BattleRoom room, BattleSeat bot)
    {
        var book = room.Book;
        if (book.NextBotShot.GetValueOrDefault(bot.Pid) > room.Clock + 1e-6 || _captureRandom.NextDouble() >= 0.3)
        {
            return;
        }

        var shown = room.Fish.Where(f => room.Clock >= f.BornAt + f.Delay && room.Clock < f.ForgetAt - 3).ToList();
        if (shown.Count == 0)
        {
            return;
        }

        var target = shown[_captureRandom.Next(shown.Count)];
        var (x, y) = Muzzle(bot.Pos);

        // The direction is a screen-pixel offset toward the table's middle; the bullet homes on its target anyway.
        var aim = new JsonArray(-x * 100f + (float)((_captureRandom.NextDouble() - 0.5) * 200), -y * 100f);
        var bullet = new JsonArray(1, room.Turn, 0, 0, bot.Pos, aim, new JsonArray(x, y), target.Id, bot.Pid);
        Broadcast(room, new JsonObject { ["type"] = "cmd", ["turn"] = room.Turn, ["cmd"] = bullet });
        book.NextBotShot[bot.Pid] = room.Clock + BotShotSpacing;
        book.BotShots.Add((bot.Pos, target.Id, room.Clock + BotShotFlight));
    }
}
