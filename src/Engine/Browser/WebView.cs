namespace Corvanta.Engine;

/// <summary>Margins of an embedded web view from the screen edges, in pixels.</summary>
public readonly record struct WebViewInsets(int top, int left, int bottom, int right);

/// <summary>A message a page sent to the game: a path and its arguments (from "scheme://path?key=value&amp;...").</summary>
public sealed class WebViewMessage
{
    /// <summary>Reads a raw page message; arguments are URL-decoded, a missing path is "".</summary>
    public WebViewMessage(string rawMessage)
    {
        this.rawMessage = rawMessage ?? "";
        var rest = this.rawMessage;
        var scheme = rest.IndexOf("://", StringComparison.Ordinal);
        if (scheme >= 0)
        {
            this.scheme = rest[..scheme];
            rest = rest[(scheme + 3)..];
        }

        var query = rest.IndexOf('?', StringComparison.Ordinal);
        path = (query >= 0 ? rest[..query] : rest).TrimEnd('/');
        if (query < 0)
        {
            return;
        }

        foreach (var pair in rest[(query + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            var key = Uri.UnescapeDataString(eq >= 0 ? pair[..eq] : pair);
            var value = eq >= 0 ? Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' ')) : "";
            args[key] = value;
        }
    }

    /// <summary>The text as the page sent it.</summary>
    public string rawMessage { get; }

    /// <summary>The scheme before "://", or "".</summary>
    public string scheme { get; } = "";

    /// <summary>The path (the part before "?").</summary>
    public string path { get; }

    /// <summary>The arguments by name.</summary>
    public Dictionary<string, string> args { get; } = new(StringComparer.Ordinal);
}

/// <summary>Shows pages for <see cref="WebView"/>; the desktop's stand-in hands them to the system browser.</summary>
public interface IWebViewBackend
{
    /// <summary>Starts loading the address; false (logged) when refused.</summary>
    bool Load(WebView view, string url);

    /// <summary>Shows the view's page.</summary>
    void Show(WebView view);

    /// <summary>Hides the view's page.</summary>
    void Hide(WebView view);
}

/// <summary>
/// The desktop's web view: http and https addresses go to the system browser through the process launcher
/// ("xdg-open" with the address as its only argument); every other scheme is refused. The system browser
/// cannot talk back, so the view's events come only from its test hooks.
/// </summary>
public sealed class SystemBrowserWebViewBackend : IWebViewBackend
{
    private readonly IProcessLauncher _launcher;
    private readonly string _opener;

    /// <summary>Creates the stand-in over a launcher and the opener program.</summary>
    public SystemBrowserWebViewBackend(IProcessLauncher? launcher = null, string opener = "xdg-open")
    {
        _launcher = launcher ?? new SystemProcessLauncher();
        _opener = opener;
    }

    /// <inheritdoc />
    public bool Load(WebView view, string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || url.StartsWith('-'))
        {
            Log.Error("[WebView]refusing to load " + Application.DescribeForLog(url ?? "") + ": only http and https pages are opened");
            return false;
        }

        Log.Info("[WebView]opening " + Application.DescribeForLog(uri.AbsoluteUri) + " in the system browser");
        return _launcher.Launch(_opener, [uri.AbsoluteUri]);
    }

    /// <inheritdoc />
    public void Show(WebView view)
    {
    }

    /// <inheritdoc />
    public void Hide(WebView view)
    {
    }
}

/// <summary>
/// An embedded web view on an object: an address to load, shown or hidden, the device back button, insets, and
/// events for page messages, load completion (with an error text on failure), close requests, script results
/// and insets after a turn of the screen. Events are raised on the main thread.
/// </summary>
public sealed class WebView : Behaviour
{
    /// <summary>The backend every view uses (the system-browser stand-in unless replaced).</summary>
    public static IWebViewBackend backend { get; set; } = new SystemBrowserWebViewBackend();

    /// <summary>The address <see cref="Load()"/> opens.</summary>
    public string url { get; set; } = "";

    /// <summary>Whether the device back button works inside the view.</summary>
    public bool backButtonEnabled { get; set; } = true;

    /// <summary>Margins from the screen edges.</summary>
    public WebViewInsets insets { get; private set; }

    /// <summary>True while the view is shown.</summary>
    public bool isShown { get; private set; }

    /// <summary>The height of the screen the view reports, in pixels.</summary>
    public int screenHeight => Screen.height;

    /// <summary>Scripts evaluated, in order (the desktop runs none).</summary>
    public List<string> evaluatedScripts { get; } = [];

    /// <summary>A page sent a message.</summary>
    public event Action<WebView, WebViewMessage>? onMessageReceived;

    /// <summary>A load ended: success, and the error text on failure.</summary>
    public event Action<WebView, bool, string>? onPageFinished;

    /// <summary>The view asks whether it may close; any handler answering false keeps it open.</summary>
    public event Func<WebView, bool>? onShouldClose;

    /// <summary>A script evaluated through <see cref="EvaluateJavaScript"/> answered.</summary>
    public event Action<WebView, string>? onEvalJavaScriptFinished;

    /// <summary>Asked for the insets after the screen turned.</summary>
    public event Func<WebView, ScreenOrientation, WebViewInsets>? insetsForScreenOrientation;

    /// <summary>Loads <see cref="url"/>; false when the backend refused it.</summary>
    public bool Load() => backend.Load(this, url);

    /// <summary>Sets <see cref="url"/> and loads it.</summary>
    public bool Load(string address)
    {
        url = address ?? "";
        return Load();
    }

    /// <summary>Shows the view.</summary>
    public void Show()
    {
        isShown = true;
        backend.Show(this);
    }

    /// <summary>Hides the view.</summary>
    public void Hide()
    {
        isShown = false;
        backend.Hide(this);
    }

    /// <summary>Sets the margins from the screen edges.</summary>
    public void SetInsets(int top, int left, int bottom, int right) => insets = new WebViewInsets(top, left, bottom, right);

    /// <summary>Evaluates a script in the page; its result arrives as <see cref="onEvalJavaScriptFinished"/>.</summary>
    public void EvaluateJavaScript(string script) => evaluatedScripts.Add(script ?? "");

    /// <summary>Test hook: the page sent this message.</summary>
    public void SimulateMessage(string rawMessage)
    {
        var message = new WebViewMessage(rawMessage);
        Raise(() => onMessageReceived?.Invoke(this, message), "message");
    }

    /// <summary>Test hook: the load ended.</summary>
    public void SimulatePageFinished(bool success, string error = "") => Raise(() => onPageFinished?.Invoke(this, success, error ?? ""), "load");

    /// <summary>Test hook: a script answered.</summary>
    public void SimulateEvalResult(string result) => Raise(() => onEvalJavaScriptFinished?.Invoke(this, result ?? ""), "script result");

    /// <summary>Test hook: the view asks to close; true when every handler allowed it (the view then hides).</summary>
    public bool RequestClose()
    {
        var allow = true;
        foreach (var d in onShouldClose?.GetInvocationList().Cast<Func<WebView, bool>>() ?? [])
        {
            try
            {
                allow &= d(this);
            }
            catch (Exception ex)
            {
                Log.Error("[WebView]a close handler failed", ex);
            }
        }

        if (allow)
        {
            Hide();
        }

        return allow;
    }

    /// <summary>Test hook: the screen turned; the handler's insets become the view's.</summary>
    public void SimulateOrientationChange(ScreenOrientation orientation)
    {
        if (insetsForScreenOrientation is not { } ask)
        {
            return;
        }

        try
        {
            insets = ask(this, orientation);
        }
        catch (Exception ex)
        {
            Log.Error("[WebView]the insets handler failed", ex);
        }
    }

    private static void Raise(Action raise, string what)
    {
        try
        {
            raise();
        }
        catch (Exception ex)
        {
            Log.Error("[WebView]a " + what + " handler failed", ex);
        }
    }
}
