using System.Text.Json.Nodes;

namespace Ombrel;

/// <summary>A room to enter: what the room-entry overlay hands to whoever opens the desk.</summary>
public sealed class RoomIntent
{
    /// <summary>The reply's data object (for a replay, the entry data built locally).</summary>
    public JsonObject? data;

    /// <summary>The text form of the reply's "gameType" (null for a replay).</summary>
    public string? gameType;

    /// <summary>The room's "mwar.cmd" receiver, made when the reply arrived (null for a replay); the desk's controller owns it once entered.</summary>
    public ServerPushReceiver? notifyReceiver;
}
