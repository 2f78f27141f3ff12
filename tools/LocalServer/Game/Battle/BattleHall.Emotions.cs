using System.Text.Json.Nodes;

namespace Corvanta.LocalServer.Game.Battle;

/// <summary>A bot's emotion gift, relayed to the room as the emotion command a player's client would send.</summary>
public sealed partial class BattleHall
{
    /// <summary>
    /// The room's first bot sends the emotion <paramref name="name"/> to player <paramref name="targetPid"/>:
    /// [9, turn, 0, bot pid, target pid, name] to everyone in the room. False without that room or a bot.
    /// </summary>
    public bool BotEmotion(int mwid, int targetPid, string name)
    {
        var room = Rooms.FirstOrDefault(r => r.Mwid == mwid);
        if (room is null)
        {
            return false;
        }

        lock (room.Sync)
        {
            if (room.Seats.FirstOrDefault(s => s is { IsBot: true }) is not { } bot)
            {
                return false;
            }

            Broadcast(room, new JsonObject { ["type"] = "cmd", ["turn"] = room.Turn, ["cmd"] = new JsonArray(9, room.Turn, 0, bot.Pid, targetPid, name) });
            return true;
        }
    }
}
