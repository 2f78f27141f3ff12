using System.Text.Json.Nodes;

namespace Ombrel;

/// <summary>Progress of the connection's last connect.</summary>
public enum ConnectionState
{
    /// <summary>No connect yet.</summary>
    NotConnect = 0,

    /// <summary>A connect is under way.</summary>
    Connecting = 1,

    /// <summary>The handshake completed.</summary>
    Connected = 2,

    /// <summary>Not set by the connection; scripts may use it.</summary>
    Disconnecting = 3,

    /// <summary>Not set by the connection; scripts may use it.</summary>
    Disconnected = 4,
}

/// <summary>A push handler taking the push's JSON object.</summary>
public delegate void NotifyDelegate(JsonObject? data);

/// <summary>A push handler taking the push's JSON array, or none when the data is a scalar or null.</summary>
public delegate void ArrayNotifyDelegate(JsonArray? data);
