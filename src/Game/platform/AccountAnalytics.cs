namespace Ombrel;

/// <summary>
/// The second analytics service's three roads: its start with the application key and channel (from the SDK
/// adapter), the account at sign-in and the application's end. None of them logs an id.
/// </summary>
public static class AccountAnalytics
{
    /// <summary>The account handed over at the last sign-in, or none.</summary>
    internal static AnalyticsAccount? account { get; private set; }

    /// <summary>Starts the service with the application key and channel id.</summary>
    public static void StartTracking(string appKey, string channelId) => PlatformSeams.accountAnalytics.StartTracking(appKey ?? string.Empty, channelId ?? string.Empty);

    /// <summary>Takes the signed-in account.</summary>
    public static void SetAccount(AnalyticsAccount signedIn)
    {
        account = signedIn;
        PlatformSeams.accountAnalytics.SetAccount(signedIn);
    }

    /// <summary>Tells the service that the application ends.</summary>
    public static void OnApplicationEnd() => PlatformSeams.accountAnalytics.OnApplicationEnd();
}
