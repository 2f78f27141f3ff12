using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// Starts the reporting services once the services' shared core has checked the device: each listed component's
/// <see cref="GameCompoment.Initialize"/> in list order (a failure is logged and the next one still starts), then
/// the push-messaging events, whose registration token is reported to the server. Placed in the launcher scene;
/// every service answer is handed to the main thread before it is handled.
/// </summary>
public sealed class MobileServicesComponent : Behaviour
{
    /// <summary>The push-token report route.</summary>
    public const string TokenRoute = "connector.pushHandler.receiveFCMToken";

    /// <summary>The components to start, configured with the scene.</summary>
    public List<GameCompoment> serviceComponents = [];

    /// <summary>Whether the check succeeded and the services were started.</summary>
    internal bool started { get; private set; }

    /// <inheritdoc />
    protected override void Start()
    {
        base.Start();
        try
        {
            PlatformSeams.servicesCore.CheckAndFixDependencies(status => MainThread.Post(() => OnChecked(status)));
        }
        catch (Exception ex)
        {
            Log.Error("[MobileServices]the dependency check did not start", ex);
        }
    }

    private static void OnToken(string token)
    {
        Log.Info("[MobileServices]a push registration token was received");
        if (GameApplication.instance?.connection is not { } connection)
        {
            Log.Error("[MobileServices]no server connection: the push token is not reported");
            return;
        }

        connection.Request(TokenRoute, new JsonObject { ["token"] = token }, reply =>
            Log.Info("[MobileServices]push token report answered, code " + (reply?["code"]?.ToJsonString() ?? "none")), false);
    }

    private void OnChecked(DependencyStatus status)
    {
        if (status != DependencyStatus.Available)
        {
            Log.Error("[MobileServices]Could not resolve all dependencies: " + status);
            return;
        }

        Log.Info("[MobileServices]dependencies available");
        foreach (var component in serviceComponents)
        {
            if (!component)
            {
                continue;
            }

            try
            {
                component.Initialize();
            }
            catch (Exception ex)
            {
                Log.Error("[MobileServices]" + component.GetType().Name + " did not start", ex);
            }
        }

        var push = PlatformSeams.push;
        push.tokenReceived += token => MainThread.Post(() => OnToken(token));
        push.messageReceived += message => MainThread.Post(() =>
            Log.Info("[MobileServices]push message from " + message.from + ", id " + message.messageId));
        started = true;
        try
        {
            push.Start();
        }
        catch (Exception ex)
        {
            Log.Error("[MobileServices]push messaging did not start", ex);
        }

    }
}
