using Corvanta.Engine;

namespace Ombrel;

/// <summary>How the signed-in account is reported to the second analytics service.</summary>
public enum AnalyticsAccountType
{
    /// <summary>A guest account (name "guest").</summary>
    Anonymous,

    /// <summary>Any other account.</summary>
    Registered,
}

/// <summary>The account's gender as the analytics service takes it.</summary>
public enum AnalyticsGender
{
    /// <summary>Not known.</summary>
    Unknown,

    /// <summary>"sex" 1.</summary>
    Male,

    /// <summary>"sex" 2.</summary>
    Female,
}

/// <summary>What the sign-in hands the analytics service after every successful entry.</summary>
/// <param name="accountId">Saved server id followed by the player id, in decimal ("31024").</param>
/// <param name="accountType">Guest or registered.</param>
/// <param name="gender">From the player's "sex".</param>
/// <param name="gameServer">The saved server id in decimal.</param>
public readonly record struct AnalyticsAccount(string accountId, AnalyticsAccountType accountType, AnalyticsGender gender, string gameServer);

/// <summary>The own seat's cannon while a battle runs, as the player model needs it.</summary>
public interface IOwnCannon
{
    /// <summary>Switches the cannon to a bullet level; <paramref name="isSelf"/> marks the own seat.</summary>
    void SetBulletLevel(int level, bool isSelf);
}

/// <summary>
/// The points where the session reaches the rest of the application: the application component, the SDK
/// adapter, localisation, analytics, the framework's event component and the battle. The layers that own
/// those pieces fill these at start-up; until then each has a harmless default, so the session runs on its own
/// (tests, tools). Set on the main thread.
/// </summary>
public static class SessionServices
{
    /// <summary>The application's connection (the application component's <c>connection</c>); by default the live <see cref="NetworkConnection"/>.</summary>
    public static Func<NetworkConnection?> connection { get; set; } = () => NetworkConnection.Live;

    /// <summary>The bound of pushes waiting for dispatch (a setting); read at each connect.</summary>
    internal static Func<int> maxPendingPushes { get; set; } = () => NetworkConnection.DefaultMaxPendingPushes;

    /// <summary>Marks the application as reconnecting or not.</summary>
    public static Action<bool>? setReconnecting { get; set; }

    /// <summary>The SDK adapter's platform text.</summary>
    public static Func<string> platform { get; set; } = () => Application.platform;

    /// <summary>The SDK adapter's promoter text.</summary>
    public static Func<string> promoter { get; set; } = () => "";

    /// <summary>The SDK adapter's channel text.</summary>
    public static Func<string> channel { get; set; } = () => "";

    /// <summary>The current language in the framework's naming ("ChineseSimplified", "English", ...).</summary>
    public static Func<string> currentLanguage { get; set; } = () => Application.systemLanguage.ToString();

    /// <summary>The device's system language in the same naming.</summary>
    public static Func<string> systemLanguage { get; set; } = () => Application.systemLanguage.ToString();

    /// <summary>The device's operating-system description.</summary>
    public static Func<string> operatingSystem { get; set; } = () => DeviceInfo.operatingSystem;

    /// <summary>The saved server id (the hashed settings key).</summary>
    public static Func<int> serverId { get; set; } = Util.getServerId;

    /// <summary>Hands the account to the second analytics service.</summary>
    public static Action<AnalyticsAccount>? setAnalyticsAccount { get; set; }

    /// <summary>Fires an event on the framework's event component (sender, event).</summary>
    public static Action<object, PlayerEntryEventArgs>? fireEvent { get; set; }

    /// <summary>Signs out of the social sign-in SDK.</summary>
    public static Action? sdkLogout { get; set; }

    /// <summary>The own cannon when a battle is running, else none.</summary>
    public static Func<IOwnCannon?>? ownCannon { get; set; }

    /// <summary>Puts every hook back to its default (tests).</summary>
    public static void ResetForTests()
    {
        connection = () => NetworkConnection.Live;
        maxPendingPushes = () => NetworkConnection.DefaultMaxPendingPushes;
        setReconnecting = null;
        platform = () => Application.platform;
        promoter = () => "";
        channel = () => "";
        currentLanguage = () => Application.systemLanguage.ToString();
        systemLanguage = () => Application.systemLanguage.ToString();
        operatingSystem = () => DeviceInfo.operatingSystem;
        serverId = Util.getServerId;
        setAnalyticsAccount = null;
        fireEvent = null;
        sdkLogout = null;
        ownCannon = null;
    }

    /// <summary>Runs a hook, logging instead of throwing: a broken neighbour must not stop the sign-in.</summary>
    internal static void Safely(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Error("[Session]" + what + " failed", ex);
        }
    }
}
