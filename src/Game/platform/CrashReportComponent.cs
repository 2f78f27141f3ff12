using System.Globalization;
using Corvanta.Engine;
using Corvanta.Framework;

namespace Ombrel;

/// <summary>Crash reporting: the signed-in player's id after each entry, non-fatal exceptions and custom log lines.</summary>
public sealed class CrashReportComponent : GameCompoment
{
    private static ICrashReportingService Service => PlatformSeams.crashReporting;

    /// <inheritdoc />
    public override void Initialize()
    {
        if (GameEntry.Event is not { } events)
        {
            Log.Error("[CrashReport]no event component: reports carry no user");
            return;
        }

        events.Subscribe(PlayerEntryEventArgs.EventId, OnPlayerEntry);
    }

    /// <summary>Records the exception as a non-fatal report.</summary>
    public void LogException(Exception ex)
    {
        if (ex != null)
        {
            Service.LogException(ex);
        }
    }

    /// <summary>Adds the text to the service's log.</summary>
    public void WriteCustomLog(string s) => Service.Log(s ?? string.Empty);

    private static void OnPlayerEntry(object? sender, GameEventArgs e)
    {
        if (e is not PlayerEntryEventArgs { player: { } player })
        {
            return;
        }

        try
        {
            Service.SetUserId(player.pid.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception ex)
        {
            Log.Error("[CrashReport]the user id could not be set", ex);
        }
    }
}
