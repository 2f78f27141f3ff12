using Corvanta.Engine;

namespace Ombrel;

/// <summary>What the social sign-in service answers a log-in with.</summary>
/// <param name="hasUser">False when no user is logged in afterwards (cancelled, refused).</param>
/// <param name="accessToken">The current access token's text when a user is logged in.</param>
internal readonly record struct SocialLoginResult(bool hasUser, string accessToken);

/// <summary>What the social service answers a share with.</summary>
/// <param name="cancelled">The player cancelled.</param>
/// <param name="error">The error text, empty on success.</param>
/// <param name="postId">The post's id, when the service gives one.</param>
internal readonly record struct SocialShareResult(bool cancelled, string error, string postId);

/// <summary>The social sign-in and sharing service. Answers arrive on the main thread.</summary>
internal interface ISocialSdk
{
    /// <summary>Whether the service has been initialised.</summary>
    bool isInitialized { get; }

    /// <summary>Initialises the service: done when it has finished, hide when its screens cover (false) or uncover (true) the game.</summary>
    void Init(Action done, Action<bool> onHideUnity);

    /// <summary>Reports that the app was activated.</summary>
    void ActivateApp();

    /// <summary>Logs in with the read permissions.</summary>
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> answer);

    /// <summary>Posts to the feed; the link and picture are optional.</summary>
    void FeedShare(string toId, Uri? link, string linkName, string linkCaption, string linkDescription, Uri? picture, string mediaSource, Action<SocialShareResult> answer);

    /// <summary>Shares a link with a title, description and optional photo.</summary>
    void ShareLink(Uri? contentUrl, string contentTitle, string contentDescription, Uri? photoUrl, Action<SocialShareResult> answer);

    /// <summary>Logs out.</summary>
    void LogOut();
}

/// <summary>The second analytics service: application key and channel, the signed-in account, the application's end.</summary>
internal interface IAccountAnalyticsService
{
    /// <summary>Starts tracking with the application key and channel id.</summary>
    void StartTracking(string appKey, string channelId);

    /// <summary>Takes the signed-in account.</summary>
    void SetAccount(AnalyticsAccount account);

    /// <summary>The application ends.</summary>
    void OnApplicationEnd();
}

/// <summary>The usage analytics service.</summary>
internal interface IAnalyticsService
{
    /// <summary>Switches collection on or off.</summary>
    void SetCollectionEnabled(bool enabled);

    /// <summary>Idle time after which a new session starts.</summary>
    void SetSessionTimeout(TimeSpan timeout);

    /// <summary>The user id later events belong to.</summary>
    void SetUserId(string userId);

    /// <summary>A user property.</summary>
    void SetUserProperty(string name, string value);

    /// <summary>An event with no parameter (parameterName null) or one parameter.</summary>
    void LogEvent(string name, string? parameterName = null, object? parameterValue = null);
}

/// <summary>The crash-reporting service.</summary>
internal interface ICrashReportingService
{
    /// <summary>The user id reports carry.</summary>
    void SetUserId(string userId);

    /// <summary>Records a non-fatal exception.</summary>
    void LogException(Exception error);

    /// <summary>Adds a line to the service's log.</summary>
    void Log(string line);
}

/// <summary>Result of the services' dependency check.</summary>
internal enum DependencyStatus
{
    /// <summary>Everything the services need is present.</summary>
    Available = 0,

    /// <summary>Something is missing and could not be fixed.</summary>
    UnavailableMissing = 1,

    /// <summary>The check itself failed.</summary>
    UnavailableOther = 2,
}

/// <summary>The services' shared core: checks and fixes the device's prerequisites.</summary>
internal interface IServicesCore
{
    /// <summary>Checks the device; the answer may come on any thread.</summary>
    void CheckAndFixDependencies(Action<DependencyStatus> done);
}

/// <summary>A message the push service delivered.</summary>
internal readonly record struct PushMessage(string from, string messageId);

/// <summary>The push-messaging service; its events may be raised on any thread.</summary>
internal interface IPushMessaging
{
    /// <summary>A registration token arrived.</summary>
    event Action<string>? tokenReceived;

    /// <summary>A message arrived.</summary>
    event Action<PushMessage>? messageReceived;

    /// <summary>Starts delivering events to the subscribers.</summary>
    void Start();
}

/// <summary>
/// The services the platform components talk to. On the desktop each is a stand-in that logs what it was asked
/// (never ids, tokens or personal data) and answers on a later frame as a device without the service would;
/// tests put fakes in their place.
/// </summary>
internal static class PlatformSeams
{
    public static ISocialSdk social { get; set; } = new DesktopSocialSdk();

    public static IAccountAnalyticsService accountAnalytics { get; set; } = new DesktopAccountAnalytics();

    public static IAnalyticsService analytics { get; set; } = new DesktopAnalyticsLog();

    public static ICrashReportingService crashReporting { get; set; } = new DesktopCrashReportLog();

    public static IServicesCore servicesCore { get; set; } = new DesktopServicesCore();

    public static IPushMessaging push { get; set; } = new DesktopPushMessaging();

    public static IAdvertisingSdk advertising { get; set; } = new DesktopAdvertising();

    /// <summary>Puts fresh desktop stand-ins back (tests).</summary>
    public static void ResetForTests()
    {
        social = new DesktopSocialSdk();
        accountAnalytics = new DesktopAccountAnalytics();
        analytics = new DesktopAnalyticsLog();
        crashReporting = new DesktopCrashReportLog();
        servicesCore = new DesktopServicesCore();
        push = new DesktopPushMessaging();
        advertising = new DesktopAdvertising();
        FrameTimer.Clear();
    }
}

/// <summary>Runs actions on the main thread after some unscaled seconds of game time, from a stage of the running host.</summary>
internal static class FrameTimer
{
    private static readonly List<(float At, Action Act)> Due = [];
    private static EngineHost? _host;

    /// <summary>Runs the action once <paramref name="seconds"/> have passed (0: at the next frame).</summary>
    public static void After(float seconds, Action act)
    {
        ArgumentNullException.ThrowIfNull(act);
        var host = EngineHost.Current;
        if (host != _host)
        {
            Due.Clear();
            _host = host;
            host?.AddStage(FrameStage.BeforeUpdate, Tick);
        }

        Due.Add((Time.unscaledTime + seconds, act));
    }

    public static void Clear() => Due.Clear();

    private static void Tick()
    {
        if (Due.Count == 0)
        {
            return;
        }

        var now = Time.unscaledTime;
        var ready = Due.Where(d => d.At <= now + 1e-4f).ToList();
        if (ready.Count == 0)
        {
            return;
        }

        Due.RemoveAll(d => d.At <= now + 1e-4f);
        foreach (var (_, act) in ready)
        {
            try
            {
                act();
            }
            catch (Exception ex)
            {
                Log.Error("[Platform]a timed stand-in answer failed", ex);
            }
        }
    }
}
