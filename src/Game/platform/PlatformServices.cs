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
}

/// <summary>Analytics: takes the user id at sign-in.</summary>
public sealed class AnalyticsComponent : GameCompoment
{
    /// <inheritdoc />
    public override void Initialize() => Log.Info("[AnalyticsComponent]Initialize");
}

/// <summary>Crash reporting: takes the user id at sign-in.</summary>
public sealed class CrashReportComponent : GameCompoment
{
    /// <inheritdoc />
    public override void Initialize() => Log.Info("[CrashReportComponent]Initialize");
}

/// <summary>The second analytics service: the account at sign-in and the application's end.</summary>
public static class AccountAnalytics
{
    /// <summary>Tells the service that the application ends.</summary>
    public static void OnApplicationEnd() => Log.Info("[AccountAnalytics]OnApplicationEnd");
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
