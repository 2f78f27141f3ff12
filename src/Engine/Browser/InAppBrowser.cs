using System.Diagnostics;

namespace Corvanta.Engine;

/// <summary>How the in-app browser shows its top bar and frame. Colours are "#rrggbb" texts.</summary>
public sealed record BrowserOptions
{
    /// <summary>Shows the top bar.</summary>
    public bool showTopBar { get; init; }

    /// <summary>Title text in the bar.</summary>
    public string title { get; init; } = "";

    /// <summary>Text of the back (close) button.</summary>
    public string backButtonText { get; init; } = "";

    /// <summary>Background colour of the bar.</summary>
    public string barBackgroundColor { get; init; } = "";

    /// <summary>Colour of the bar's texts.</summary>
    public string textColor { get; init; } = "";

    /// <summary>Shows a back button that goes back a page.</summary>
    public bool showBackButton { get; init; }

    /// <summary>Shows a forward button.</summary>
    public bool showForwardButton { get; init; }

    /// <summary>Shows the close button.</summary>
    public bool showCloseButton { get; init; }

    /// <summary>Insets of the page from the screen edges, in pixels.</summary>
    public int insetTop { get; init; }

    /// <summary>Left inset in pixels.</summary>
    public int insetLeft { get; init; }

    /// <summary>Bottom inset in pixels.</summary>
    public int insetBottom { get; init; }

    /// <summary>Right inset in pixels.</summary>
    public int insetRight { get; init; }
}

/// <summary>A browser shown over the game, with a page-script message channel.</summary>
public interface IInAppBrowser
{
    /// <summary>Raised on the main thread with each message a page script sends.</summary>
    event Action<string>? pageMessage;

    /// <summary>Raised on the main thread when the browser closes (by the player or by <see cref="Close"/>).</summary>
    event Action? closed;

    /// <summary>True while a page is shown.</summary>
    bool isOpen { get; }

    /// <summary>Opens the URL; false (logged) when refused.</summary>
    bool Open(string url, BrowserOptions options);

    /// <summary>Closes the browser; raises <see cref="closed"/> when it was open.</summary>
    void Close();
}

/// <summary>Starts an external program with arguments passed one by one, never through a shell.</summary>
public interface IProcessLauncher
{
    /// <summary>Starts the program; false when it could not be started.</summary>
    bool Launch(string program, IReadOnlyList<string> arguments);
}

/// <summary>Starts programs with <see cref="Process"/>; each argument goes through unparsed.</summary>
public sealed class SystemProcessLauncher : IProcessLauncher
{
    /// <inheritdoc />
    public bool Launch(string program, IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true };
        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }

        try
        {
            using var process = Process.Start(info);
            return process != null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error("[Browser]cannot start " + program + ": " + ex.Message);
            return false;
        }
    }
}

/// <summary>
/// The desktop's in-app browser: hands http and https pages to the system browser
/// ("xdg-open" with the URL as its only argument) and refuses every other scheme. The system
/// browser cannot talk back, so page messages come only from <see cref="SimulatePageMessage"/>.
/// </summary>
public sealed class SystemBrowserStandIn : IInAppBrowser
{
    private readonly IProcessLauncher _launcher;
    private readonly string _opener;

    /// <summary>Creates the stand-in over a launcher and the opener program.</summary>
    public SystemBrowserStandIn(IProcessLauncher? launcher = null, string opener = "xdg-open")
    {
        _launcher = launcher ?? new SystemProcessLauncher();
        _opener = opener;
    }

    /// <inheritdoc />
    public event Action<string>? pageMessage;

    /// <inheritdoc />
    public event Action? closed;

    /// <inheritdoc />
    public bool isOpen { get; private set; }

    /// <summary>The options of the last page opened.</summary>
    public BrowserOptions? lastOptions { get; private set; }

    /// <inheritdoc />
    public bool Open(string url, BrowserOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || url.StartsWith('-'))
        {
            Log.Error("[Browser]refusing to open " + Application.DescribeForLog(url ?? "") + ": only http and https pages are opened");
            return false;
        }

        Log.Info("[Browser]opening " + Application.DescribeForLog(uri.AbsoluteUri) + " in the system browser");
        if (!_launcher.Launch(_opener, [uri.AbsoluteUri]))
        {
            return false;
        }

        isOpen = true;
        lastOptions = options;
        return true;
    }

    /// <inheritdoc />
    public void Close()
    {
        if (!isOpen)
        {
            return;
        }

        isOpen = false;
        closed?.Invoke();
    }

    /// <summary>Test hook: delivers a message as if the open page's script had sent it.</summary>
    public void SimulatePageMessage(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        pageMessage?.Invoke(message);
    }
}

/// <summary>The in-app browser in use (the desktop stand-in unless replaced). Listener failures are logged.</summary>
public static class InAppBrowser
{
    private static IInAppBrowser _browser = new SystemBrowserStandIn();

    /// <summary>Raised with each page-script message.</summary>
    public static event Action<string>? pageMessage;

    /// <summary>Raised when the browser closes.</summary>
    public static event Action? closed;

    static InAppBrowser() => Attach(_browser);

    /// <summary>The browser behind the façade.</summary>
    public static IInAppBrowser browser
    {
        get => _browser;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Detach(_browser);
            _browser = value;
            Attach(value);
        }
    }

    /// <summary>True while a page is shown.</summary>
    public static bool isOpen => _browser.isOpen;

    /// <summary>Opens the URL with the options; false when refused.</summary>
    public static bool Open(string url, BrowserOptions? options = null) => _browser.Open(url, options ?? new BrowserOptions());

    /// <summary>Closes the browser.</summary>
    public static void Close() => _browser.Close();

    /// <summary>Drops the listeners and puts a fresh stand-in back (tests).</summary>
    public static void ResetForTests(IInAppBrowser? replacement = null)
    {
        pageMessage = null;
        closed = null;
        browser = replacement ?? new SystemBrowserStandIn();
    }

    private static void Attach(IInAppBrowser b)
    {
        b.pageMessage += OnPageMessage;
        b.closed += OnClosed;
    }

    private static void Detach(IInAppBrowser b)
    {
        b.pageMessage -= OnPageMessage;
        b.closed -= OnClosed;
    }

    private static void OnPageMessage(string message)
    {
        foreach (var handler in pageMessage?.GetInvocationList().Cast<Action<string>>() ?? [])
        {
            try
            {
                handler(message);
            }
            catch (Exception ex)
            {
                Log.Error("[Browser]a page-message listener failed", ex);
            }
        }
    }

    private static void OnClosed()
    {
        foreach (var handler in closed?.GetInvocationList().Cast<Action>() ?? [])
        {
            try
            {
                handler();
            }
            catch (Exception ex)
            {
                Log.Error("[Browser]a closed listener failed", ex);
            }
        }
    }
}
