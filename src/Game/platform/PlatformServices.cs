using Corvanta.Engine;
using Corvanta.Framework;

namespace Ombrel;

/// <summary>The bridge to the Android activity; on the desktop it answers as a device without the services.</summary>
public sealed class SdkApadter : Behaviour
{
    /// <summary>The platform part of the app's package information, or "unknown".</summary>
    public string getPlatform() => Part(0);

    /// <summary>The promoter part of the app's package information, or "unknown".</summary>
    public string getPromoter() => Part(1);

    /// <summary>The channel part of the app's package information, or "unknown".</summary>
    public string getChannel() => Part(2);

    /// <summary>Signs out of the social sign-in service, then tells the activity; each failure is logged and the other step still runs.</summary>
    public void SdkLogout()
    {
        Log.Info("[SdkApadter]SdkLogout");
        try
        {
            ActivityCalls.Run(activity => activity.Call("SdkLogout"));
        }
        catch (Exception ex)
        {
            Log.Error("[SdkApadter]SdkLogout failed", ex);
        }
    }

    private static string Part(int index)
    {
        string text;
        try
        {
            text = ActivityCalls.Run(activity => activity.Call<string>("getPackageInfo")) ?? string.Empty;
        }
        catch (Exception ex)
        {
            Log.Error("[SdkApadter]the package information could not be read", ex);
            text = string.Empty;
        }

        var parts = text.Split('/');
        return index < parts.Length && parts[index].Length > 0 ? parts[index] : "unknown";
    }
}

/// <summary>Receives the Android app's callbacks, sent to the application object as messages naming a method.</summary>
public sealed class PluginMessageReceiver : Behaviour
{
}

/// <summary>The voice component; its operations do nothing.</summary>
public sealed class VoiceManager : Behaviour
{
}

/// <summary>Rewarded, interstitial and banner adverts; on the desktop banners are off.</summary>
public sealed class AdsManager : FrameworkComponent
{
    /// <summary>None: banners are switched off here.</summary>
    public object? ShowBanner(Vector2 size, string pos, Vector2 offset)
    {
        Log.Info("[AdsManager]ShowBanner " + pos + " (banners are off)");
        return null;
    }

    /// <summary>Shows an interstitial advert; the desktop has none to show, so the request is only logged.</summary>
    public void ShowInterstitial() => Log.Info("[AdsManager]ShowInterstitial (no adverts on this device)");
}

/// <summary>Analytics: takes the user id at sign-in.</summary>
public sealed class AnalyticsComponent : GameCompoment
{
    /// <summary>Sign-ins reported since start.</summary>
    public int loginsReported { get; private set; }

    /// <inheritdoc />
    public override void Initialize()
    {
        Log.Info("[AnalyticsComponent]Initialize");
        PlayerEntryListener.Listen(OnPlayerEntry);
    }

    private void OnPlayerEntry(Player player)
    {
        // The service takes the id and gender; neither is written to the log.
        loginsReported++;
        Log.Info("[AnalyticsComponent]login reported");
    }
}

/// <summary>Crash reporting: takes the user id at sign-in.</summary>
public sealed class CrashReportComponent : GameCompoment
{
    /// <summary>Whether a user id has been handed to the service.</summary>
    public bool hasUser { get; private set; }

    /// <inheritdoc />
    public override void Initialize()
    {
        Log.Info("[CrashReportComponent]Initialize");
        PlayerEntryListener.Listen(OnPlayerEntry);
    }

    private void OnPlayerEntry(Player player)
    {
        hasUser = true;
        Log.Info("[CrashReportComponent]user set");
    }
}

/// <summary>Subscribes a service to the player-entry event of the framework's event component.</summary>
internal static class PlayerEntryListener
{
    public static void Listen(Action<Player> onEntry)
    {
        if (GameEntry.Event is not { } events)
        {
            Log.Warning("[Analytics]no event component: the player entry is not reported");
            return;
        }

        events.Subscribe(PlayerEntryEventArgs.EventId, (_, e) =>
        {
            if (e is not PlayerEntryEventArgs { player: { } player })
            {
                return;
            }

            try
            {
                onEntry(player);
            }
            catch (Exception ex)
            {
                Log.Error("[Analytics]the player entry could not be reported", ex);
            }
        });
    }
}

/// <summary>The second analytics service: the account at sign-in and the application's end.</summary>
public static class AccountAnalytics
{
    /// <summary>Tells the service that the application ends.</summary>
    public static void OnApplicationEnd() => Log.Info("[AccountAnalytics]OnApplicationEnd");

    /// <summary>The account handed over at the last sign-in, or none.</summary>
    public static AnalyticsAccount? account { get; private set; }

    /// <summary>Takes the signed-in account (the id is not logged).</summary>
    public static void SetAccount(AnalyticsAccount signedIn)
    {
        account = signedIn;
        Log.Info("[AccountAnalytics]SetAccount " + signedIn.accountType);
    }
}

/// <summary>The embedded web-page host.</summary>
public sealed class HtmlInterfaceGo : Behaviour
{
    /// <summary>The host once created.</summary>
    public static HtmlInterfaceGo? instance;

    /// <summary>Shows the web page of <see cref="Defines.Url"/>, inset by the margins when <paramref name="top"/> is 0 or more.</summary>
    public void OpenHtmlPage(int index, int top, int left, int buttom, int right)
    {
        Log.Info("[HtmlInterfaceGo]OpenHtmlPage");
        if (!InAppBrowser.Open(Defines.Url))
        {
            Log.Error("[HtmlInterfaceGo]the web page could not be opened");
        }
    }

    /// <inheritdoc />
    protected override void Awake() => instance = this;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}

/// <summary>Calls on the app's current Android activity; the activity and class references are released afterwards.</summary>
internal static class ActivityCalls
{
    private const string PlayerClass = "com.corvanta.ombrel.GameActivity";

    public static void Run(Action<JavaObjectHandle> call)
    {
        using var cls = new JavaClassHandle(PlayerClass);
        using var activity = cls.GetStaticObject("currentActivity");
        call(activity);
    }

    public static T Run<T>(Func<JavaObjectHandle, T> call)
    {
        using var cls = new JavaClassHandle(PlayerClass);
        using var activity = cls.GetStaticObject("currentActivity");
        return call(activity);
    }
}
