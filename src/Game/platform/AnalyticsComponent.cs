using System.Globalization;
using Corvanta.Engine;
using Corvanta.Framework;

namespace Ombrel;

/// <summary>
/// Usage analytics: started by the service start-up after its dependency check, it reports every player entry
/// (user id, the "sex" property, a login event) and every button click of a view (a view-item event named after
/// the button), and the events other parts log through it. Failures are logged, never thrown to the caller.
/// </summary>
public sealed class AnalyticsComponent : GameCompoment
{
    /// <summary>The service's login event.</summary>
    public const string LoginEvent = "login";

    /// <summary>The service's view-item event.</summary>
    public const string ViewItemEvent = "view_item";

    /// <summary>The session's idle time-out.</summary>
    public static readonly TimeSpan SessionTimeout = TimeSpan.FromMinutes(30);

    private static IAnalyticsService Service => PlatformSeams.analytics;

    /// <summary>
    /// A button's identity: the full type name of its view with '.' turned into '_', then '_' and the name of the
    /// button's own object.
    /// </summary>
    public static string ButtonIdentity(Type formType, string buttonName)
    {
        ArgumentNullException.ThrowIfNull(formType);
        return (formType.FullName ?? formType.Name).Replace('.', '_') + "_" + buttonName;
    }

    /// <inheritdoc />
    public override void Initialize()
    {
        Log.Debug("Enabling data collection.");
        Service.SetCollectionEnabled(true);
        Service.SetSessionTimeout(SessionTimeout);
        if (GameEntry.Event is not { } events)
        {
            Log.Error("[Analytics]no event component: player entries and clicks are not reported");
            return;
        }

        events.Subscribe(PlayerEntryEventArgs.EventId, OnEvent);
        events.Subscribe(ButtonClickEventArgs.EventId, OnEvent);
    }

    /// <summary>An event without parameters.</summary>
    public void LogEvent(string name) => Safely(() => Service.LogEvent(name));

    /// <summary>An event with one text parameter.</summary>
    public void LogEventString(string name, string parameterName, string parameterValue) => Safely(() => Service.LogEvent(name, parameterName, parameterValue));

    /// <summary>An event with one integer parameter.</summary>
    public void LogEventInt(string name, string parameterName, int parameterValue) => Safely(() => Service.LogEvent(name, parameterName, parameterValue));

    /// <summary>An event with one 64-bit integer parameter.</summary>
    public void LogEventLong(string name, string parameterName, long parameterValue) => Safely(() => Service.LogEvent(name, parameterName, parameterValue));

    /// <summary>An event with one floating-point parameter.</summary>
    public void LogEventDouble(string name, string parameterName, double parameterValue) => Safely(() => Service.LogEvent(name, parameterName, parameterValue));

    /// <summary>Sets a user property.</summary>
    public void SetUserProperty(string name, string property) => Safely(() => Service.SetUserProperty(name, property));

    private static void Safely(Action report)
    {
        try
        {
            report();
        }
        catch (Exception ex)
        {
            Log.Error("[Analytics]" + ex.StackTrace);
        }
    }

    private void OnEvent(object? sender, GameEventArgs e)
    {
        try
        {
            switch (e)
            {
                case PlayerEntryEventArgs { player: { } player }:
                    Log.Debug("Set user properties.");
                    Service.SetUserId(player.pid.ToString(CultureInfo.InvariantCulture));
                    Service.SetUserProperty("sex", player.gender.ToString(CultureInfo.InvariantCulture));
                    Service.LogEvent(LoginEvent);
                    break;
                case ButtonClickEventArgs click:
                    if (!click.uGuiForm || click.button == null)
                    {
                        return;
                    }

                    var path = click.uGuiForm!.FindGameObjectPath(click.button.gameObject);
                    Log.Debug("[ButtonClickEventArgs]" + string.Join("/", path));
                    var name = path.Length > 0 ? path[^1] : click.button.gameObject.name;
                    Service.LogEvent(ViewItemEvent, ButtonIdentity(click.uGuiForm.GetType(), name), 1);
                    break;
            }
        }
        catch (Exception ex)
        {
            Log.Error("[Analytics]" + ex.StackTrace);
        }
    }
}
