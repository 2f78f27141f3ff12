using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>A card or casino table that is told about a reconnect: a full-screen view that then offers only leaving.</summary>
public abstract class ReconnectingTableView : UIMainView
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <see cref="onReconnect"/>.</summary>
    public static HotfixPatch? __Hotfix_onReconnect;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public ReconnectingTableView()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>Shows the network alert; confirming it leaves the table.</summary>
    public void onReconnect()
    {
        if (__Hotfix_onReconnect is { } p)
        {
            p.Invoke(this);
            return;
        }

        Log.Info("[" + GetType().Name + "]onReconnect");
        ShowNetworkAlert();
    }

    /// <summary>The alert "Public.tipsTitle" / "Public.notworkError", closing on click; its confirm leaves the table.</summary>
    protected void ShowNetworkAlert() =>
        UIWiring.application?.uiManager?.Alert(
            LocalizationExtension.GetString("Public.tipsTitle"),
            LocalizationExtension.GetString("Public.notworkError"),
            () => Leave(),
            true);

    /// <summary>Leaves the table.</summary>
    protected abstract void Leave();
}
