using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>Told when the connection is back after a reconnect.</summary>
public interface IConnectionListener
{
    /// <summary>The connection is back.</summary>
    void OnConnected();
}
