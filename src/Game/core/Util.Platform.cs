using System.Diagnostics;
using System.Globalization;
using Corvanta.Engine;
using EngineLog = Corvanta.Engine.Log;

namespace Ombrel;

// What reaches the Android app and the operating system (the running activity, URLs, quitting,
// device and platform data), the two scene requests scripts make here, the current city code,
// and the filtered log with levels, arguments and a timing aid.
public static partial class Util
{
    /// <summary>Mask bit of info lines for <see cref="Log(int, string, object[])"/>.</summary>
    public const int LOG_LEVEL_INFO = 1;

    /// <summary>Mask bit of warning lines.</summary>
    public const int LOG_LEVEL_WARNING = 4;

    /// <summary>Mask bit of error lines.</summary>
    public const int LOG_LEVEL_ERROR = 8;

    /// <summary>The Android app's activity class, whose static "currentActivity" is the running activity.</summary>
    public const string AndroidPlayerClass = "com.corvanta.ombrel.GameActivity";

    /// <summary>
    /// Runs <paramref name="action"/> with the running Android activity. The activity and the class
    /// references are released afterwards, also when the action throws; its failure then reaches the caller,
    /// and so does a failure to reach the class or the field.
    /// </summary>
    public static void androidCall(Action<JavaObjectHandle> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        using var cls = new JavaClassHandle(AndroidPlayerClass);
        using var activity = cls.GetStaticObject("currentActivity");
        action(activity);
    }

    /// <summary>As <see cref="androidCall(Action{JavaObjectHandle})"/> for a call that answers a value.</summary>
    public static T androidCall<T>(Func<JavaObjectHandle, T> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        using var cls = new JavaClassHandle(AndroidPlayerClass);
        using var activity = cls.GetStaticObject("currentActivity");
        return action(activity);
    }

    /// <summary>
    /// Hands a web address to the system, which opens it in the browser or the app that handles it. Only
    /// http and https addresses go out: another scheme could start an arbitrary app or open a local file.
    /// </summary>
    public static void openUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // The address itself is not logged: it can carry tokens.
            EngineLog.Warning("[Util]openUrl refused an address that is not http or https");
            return;
        }

        Application.OpenURL(url);
    }

    /// <summary>Ends the application.</summary>
    public static void quitGame() => Application.Quit();

    /// <summary>False: the program runs as the Android app.</summary>
    public static bool isIOS() => false;

    /// <summary>"android".</summary>
    public static string getPlatform() => "android";

    /// <summary>The operating system's description as the engine reports it.</summary>
    public static string getOperatingSystem() => DeviceInfo.operatingSystem;

    /// <summary>The device's unique identifier, made once per install and kept.</summary>
    public static string getDeviceUniqueIdentifier() => DeviceInfo.deviceUniqueIdentifier;

    /// <summary>Does nothing: the sign-in scene is reached through the activity manager.</summary>
    public static void SwitchLoginActivity()
    {
    }

    /// <summary>Asks the activity manager for the fish arena scene, with no target view.</summary>
    public static void SwitchBattleActivity()
    {
        if (GameApplication.instance?.activityManager is { } activities)
        {
            activities.StartFishActivity();
        }
        else
        {
            EngineLog.Error("[Util]SwitchBattleActivity: no activity manager");
        }
    }

    /// <summary>The current city code.</summary>
    public static int GetCity() => Defines.game_city;

    /// <summary>Replaces the current city code.</summary>
    public static void SetCity(int value) => Defines.game_city = value;

    /// <summary>
    /// Writes <paramref name="message"/> at the level (1 info, 4 warning, 8 error) when the level passes
    /// <see cref="LOG_LEVEL"/>; with arguments the message is a format ({0}, {1}, ...). A format that does not
    /// fit its arguments is reported and the message written as it is. Other levels write nothing.
    /// </summary>
    public static void Log(int level, string message, params object?[]? args)
    {
        if ((level & LOG_LEVEL) == 0)
        {
            return;
        }

        var text = message ?? string.Empty;
        if (args is { Length: > 0 })
        {
            try
            {
                text = string.Format(CultureInfo.InvariantCulture, text, args);
            }
            catch (FormatException ex)
            {
                LogException(ex);
            }
        }

        switch (level)
        {
            case LOG_LEVEL_INFO:
                EngineLog.Info(text);
                break;
            case LOG_LEVEL_WARNING:
                EngineLog.Warning(text);
                break;
            case LOG_LEVEL_ERROR:
                EngineLog.Error(text);
                break;
        }
    }

    /// <summary>An info line with arguments.</summary>
    public static void Log(string message, params object?[]? args) => Log(LOG_LEVEL_INFO, message, args);

    /// <summary>A warning line with arguments.</summary>
    public static void LogWarning(string message, params object?[]? args) => Log(LOG_LEVEL_WARNING, message, args);

    /// <summary>An error line with arguments.</summary>
    public static void LogError(string message, params object?[]? args) => Log(LOG_LEVEL_ERROR, message, args);

    /// <summary>Writes the error with its stack trace at error level.</summary>
    public static void LogException(Exception error)
    {
        if (error == null)
        {
            return;
        }

        EngineLog.Error(error.GetType().Name + ": " + error.Message, error);
    }

    /// <summary>Runs the action and writes at info level how long it took, framed by two lines naming <paramref name="tag"/>.</summary>
    public static void TimeConsume(Action action, string tag)
    {
        ArgumentNullException.ThrowIfNull(action);
        var watch = Stopwatch.StartNew();
        action();
        watch.Stop();
        Log(string.Format(CultureInfo.InvariantCulture, "/*********************{0}*******************/", tag));
        Log(watch.Elapsed.TotalMilliseconds.ToString("0.###", CultureInfo.InvariantCulture) + " ms");
        Log("/****************************************/");
    }
}
