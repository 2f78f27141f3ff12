using System.Globalization;

namespace Corvanta.Engine;

/// <summary>Hands a URL to whatever opens it outside the game (the system browser, another app).</summary>
public interface IUrlOpener
{
    /// <summary>Opens the URL; must not throw.</summary>
    void Open(string url);
}

/// <summary>Keeps the URLs it was asked to open instead of opening them (headless runs, tests).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> _opened = [];

    /// <summary>The URLs asked for, in order.</summary>
    public IReadOnlyList<string> opened
    {
        get
        {
            lock (_opened)
            {
                return _opened.ToArray();
            }
        }
    }

    /// <inheritdoc />
    public void Open(string url)
    {
        lock (_opened)
        {
            _opened.Add(url);
        }
    }
}

/// <summary>
/// The running application: frame-rate target, version and platform name, language,
/// opening URLs, quitting and reachability. Main thread unless noted.
/// </summary>
public static class Application
{
    private static volatile bool _quitRequested;
    private static volatile bool _isQuitting;

    /// <summary>Raised once when <see cref="Quit"/> is first called.</summary>
    public static event Action? quitRequestedEvent;

    /// <summary>Raised once when the application starts quitting, before behaviours get their quit hook.</summary>
    public static event Action? quitting;

    /// <summary>Frames per second the loop aims at; -1 leaves it to the backend.</summary>
    public static int targetFrameRate { get; set; } = -1;

    /// <summary>The program's version text (set by the host from its build data).</summary>
    public static string version { get; set; } = "1.0.0";

    /// <summary>The platform name the program reports to the server and its scripts; a setting.</summary>
    public static string platform { get; set; } = "Android";

    /// <summary>Always false: there is no editor.</summary>
    public static bool isEditor => false;

    /// <summary>The language to report instead of the system's; null uses the current UI culture.</summary>
    public static SystemLanguage? systemLanguageOverride { get; set; }

    /// <summary>The device's language, from the current UI culture.</summary>
    public static SystemLanguage systemLanguage =>
        systemLanguageOverride ?? SystemLanguages.FromCulture(CultureInfo.CurrentUICulture);

    /// <summary>Where <see cref="OpenURL"/> sends URLs; records them until the desktop sets a real opener.</summary>
    public static IUrlOpener urlOpener { get; set; } = new RecordingUrlOpener();

    /// <summary>True once <see cref="Quit"/> was called; the host ends the loop at the end of that frame.</summary>
    public static bool quitRequested => _quitRequested;

    /// <summary>True while the application is shutting down.</summary>
    public static bool isQuitting => _isQuitting;

    /// <summary>Reachability of the internet, from <see cref="NetworkInformation.current"/>. Any thread.</summary>
    public static NetworkReachability internetReachability
    {
        get
        {
            try
            {
                return NetworkInformation.current.reachability;
            }
            catch (Exception ex)
            {
                Log.Error("[Application]reachability check failed", ex);
                return NetworkReachability.NotReachable;
            }
        }
    }

    /// <summary>Opens the URL outside the game. Only the scheme and host are logged: query texts can carry tokens.</summary>
    public static void OpenURL(string url)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            Log.Warning("[Application]OpenURL called with an empty URL");
            return;
        }

        Log.Info("[Application]OpenURL " + DescribeForLog(url));
        try
        {
            urlOpener.Open(url);
        }
        catch (Exception ex)
        {
            Log.Error("[Application]opening a URL failed", ex);
        }
    }

    /// <summary>Asks the application to end; the loop stops after the current frame. Any thread.</summary>
    public static void Quit()
    {
        if (_quitRequested)
        {
            return;
        }

        _quitRequested = true;
        Log.Info("[Application]quit requested");
        try
        {
            quitRequestedEvent?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Error("[Application]a quit listener failed", ex);
        }
    }

    /// <summary>Back to the start state (tests).</summary>
    public static void ResetForTests()
    {
        _quitRequested = false;
        _isQuitting = false;
        quitRequestedEvent = null;
        quitting = null;
        targetFrameRate = -1;
        version = "1.0.0";
        platform = "Android";
        systemLanguageOverride = null;
        urlOpener = new RecordingUrlOpener();
    }

    /// <summary>A new host starts with no quit pending.</summary>
    internal static void ClearQuitState()
    {
        _quitRequested = false;
        _isQuitting = false;
    }

    internal static void BeginQuitting()
    {
        if (_isQuitting)
        {
            return;
        }

        _isQuitting = true;
        try
        {
            quitting?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Error("[Application]a quitting listener failed", ex);
        }
    }

    internal static string DescribeForLog(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && !uri.IsFile
            ? uri.Scheme + "://" + uri.Authority + "/..."
            : "(" + url.Length.ToString(CultureInfo.InvariantCulture) + " characters)";
}

/// <summary>The graphics quality level: an index into <see cref="names"/>.</summary>
public static class Quality
{
    private static string[] _names = ["Low", "Medium", "High"];
    private static int _level = 2;

    /// <summary>Raised with the new level when it changes.</summary>
    public static event Action<int>? levelChanged;

    /// <summary>Names of the levels, lowest first.</summary>
    public static IReadOnlyList<string> names => _names;

    /// <summary>The current level; values outside the list are clamped into it.</summary>
    public static int level
    {
        get => _level;
        set
        {
            var clamped = System.Math.Clamp(value, 0, _names.Length - 1);
            if (clamped == _level)
            {
                return;
            }

            _level = clamped;
            levelChanged?.Invoke(clamped);
        }
    }

    /// <summary>Reads the level (same as <see cref="level"/>).</summary>
    public static int GetLevel() => level;

    /// <summary>Sets the level (same as setting <see cref="level"/>).</summary>
    public static void SetLevel(int value) => level = value;

    /// <summary>Replaces the level names (the host's configuration); the level is clamped into the new list.</summary>
    public static void SetNames(IReadOnlyList<string> levelNames)
    {
        ArgumentNullException.ThrowIfNull(levelNames);
        if (levelNames.Count == 0)
        {
            throw new ArgumentException("At least one quality level is needed.", nameof(levelNames));
        }

        _names = [.. levelNames];
        level = _level;
    }
}
