using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>The mahjong desk form.</summary>
public sealed class DeskView : UGuiForm, IConnectionListener
{
    /// <summary>Resumes the table after a reconnect.</summary>
    public void OnConnected() => Log.Info("[DeskView]OnConnected");
}
