using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>The fruit machine.</summary>
public sealed class CashOutView : ReconnectingTableView
{
    /// <summary>Back to the lobby.</summary>
    public void BackMainCallBack() => GameApplication.instance?.activityManager?.SwitchMainActivity();

    /// <inheritdoc />
    protected override void Leave() => BackMainCallBack();
}
