using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>A room to enter, as scripts create and pass it.</summary>
public sealed class RoomIntent
{
    /// <summary>The room's data.</summary>
    public System.Text.Json.Nodes.JsonObject? data;

    /// <summary>The table game's type.</summary>
    public string gameType = string.Empty;

    /// <summary>The push receiver of the room.</summary>
    public ServerPushReceiver? notifyReceiver;
}
