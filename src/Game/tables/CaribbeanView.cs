using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>The banker table.</summary>
public sealed class CaribbeanView : ReconnectingTableView
{
    /// <summary>Leaves the table.</summary>
    public void OnExitClick() => GameApplication.instance?.activityManager?.SwitchMainActivity();

    /// <inheritdoc />
    protected override void Leave() => OnExitClick();
}
