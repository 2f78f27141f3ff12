using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// Fills the session layer's hooks with the application's pieces: the reconnect mark of the application
/// component, its connection, the SDK adapter's channel data and sign-out, the localisation languages, the
/// framework's event component for the player-entry event and the second analytics service's account.
/// Runs once the entry registry is filled. The services that listen to the player entry are started by the
/// launcher scene's <see cref="MobileServicesComponent"/> after its dependency check.
/// </summary>
public static class SessionWiring
{
    /// <summary>Installs every hook; calling it again replaces them.</summary>
    public static void Install()
    {
        SessionServices.currentLanguage = LocalizationExtension.GetCurrentLanguage;
        SessionServices.systemLanguage = LocalizationExtension.GetSystemLanguage;
        SessionServices.setReconnecting = on => GameApplication.instance?.setReconnectioning(on);
        SessionServices.connection = () => GameApplication.instance?.connection;
        SessionServices.maxPendingPushes = () => GameEntry.Config?.GetInt(Constant.Config.MaxPendingPushes, NetworkConnection.DefaultMaxPendingPushes) ?? NetworkConnection.DefaultMaxPendingPushes;
        SessionServices.platform = () => GameApplication.instance?.sdkApadter?.getPlatform() ?? Application.platform;
        SessionServices.promoter = () => GameApplication.instance?.sdkApadter?.getPromoter() ?? "unknown";
        SessionServices.channel = () => GameApplication.instance?.sdkApadter?.getChannel() ?? "unknown";
        SessionServices.sdkLogout = () => GameApplication.instance?.sdkApadter?.SdkLogout();
        SessionServices.setAnalyticsAccount = AccountAnalytics.SetAccount;
        SessionServices.fireEvent = FirePlayerEntry;
        SessionServices.ownCannon = () => BattleController.instance && GunActor.selfGun ? GunActor.selfGun : null;
    }

    private static void FirePlayerEntry(object sender, PlayerEntryEventArgs e)
    {
        if (GameEntry.Event is not { } events)
        {
            Log.Warning("[SessionWiring]no event component: the player entry reaches no listener");
            return;
        }

        events.Fire(sender, e);
    }
}
