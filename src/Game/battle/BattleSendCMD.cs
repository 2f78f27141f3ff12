using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>Sends the commands this client makes on "fish.mwarHandler.update"; nothing waits for the reply.</summary>
public class BattleSendCMD
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <c>Report</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Report;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public BattleSendCMD()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>The route every command is sent on.</summary>
    public const string UpdateRoute = "fish.mwarHandler.update";

    /// <summary>Sends {"cmd": the record's array} and returns at once.</summary>
    public void Report(BattleCmdData record)
    {
        if (__Hotfix_Report is { } p)
        {
            p.Invoke(this, record);
            return;
        }

        if (record is null)
        {
            return;
        }

        if (GameApplication.instance?.connection is not { } connection)
        {
            Util.LogError("BattleSendCMD no connection for " + record.cmd);
            return;
        }

        connection.Request(UpdateRoute, new JsonObject { ["cmd"] = record.ToJson() });
    }
}
