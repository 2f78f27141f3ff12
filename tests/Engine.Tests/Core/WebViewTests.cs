/*
 * Tests the web view facade: how page messages are parsed, which addresses reach the system
 * browser and how simulated page events come out as callbacks. The constructor swaps the
 * process-wide WebView.backend for one that uses a recording launcher, and Dispose puts the old
 * one back, so no real browser starts.
 */
namespace Corvanta.Engine.Tests.Core;

[Collection(EngineCollection.Name)]
public class WebViewTests : EngineTestBase, IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the backend before it
    /// is replaced.
    /// </summary>
    private readonly IWebViewBackend _previous = WebView.backend;
    private readonly Launcher _launcher = new();

    public WebViewTests() => WebView.backend = new SystemBrowserWebViewBackend(_launcher);

    /// <summary>
    /// The last case combines the edge rules: the slash after the path is dropped, both %20 and +
    /// become a space, and a name without "=" gets an empty value. A message without a scheme is
    /// taken as the path.
    /// </summary>
    [Theory]
    [InlineData("corvanta://move?direction=up&distance=3", "move", "direction=up;distance=3")]
    [InlineData("corvanta://add", "add", "")]
    [InlineData("close", "close", "")]
    [InlineData("app://say/?text=a%20b+c&flag", "say", "flag=;text=a b c")]
    public void Page_messages_split_into_path_and_arguments(string raw, string path, string args)
    {
        var m = new WebViewMessage(raw);
        Assert.Equal(path, m.path);
        Assert.Equal(args, string.Join(";", m.args.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Key + "=" + kv.Value)));
        Assert.Equal(raw, m.rawMessage);
    }

    [Fact]
    public void Only_http_and_https_reach_the_system_browser_and_events_come_from_the_hooks()
    {
        var view = new GameObject("web").AddComponent<WebView>();
        Assert.True(view.Load("https://example.test/page"));
        Assert.False(view.Load("file:///etc/passwd"));
        Assert.False(view.Load("javascript:alert(1)"));
        Assert.Equal(["https://example.test/page"], _launcher.Opened);
        Assert.True(LogSink.Contains(LogLevel.Error, "only http and https"));

        var got = new List<string>();
        view.onMessageReceived += (_, m) => got.Add(m.path);
        view.onPageFinished += (_, ok, error) => got.Add(ok + ":" + error);
        view.onEvalJavaScriptFinished += (_, r) => got.Add("js " + r);
        // A listener that returns false keeps the view open, so RequestClose reports false and
        // isShown stays true.
        view.onShouldClose += _ => false;
        view.insetsForScreenOrientation += (v, _) => new WebViewInsets(5, 5, v.screenHeight, 5);
        view.Show();
        view.SimulateMessage("x://move?direction=up");
        view.SimulatePageFinished(false, "offline");
        view.SimulateEvalResult("42");
        Assert.False(view.RequestClose());
        Assert.True(view.isShown);
        // The insets callback is asked on an orientation change, and what it returns becomes the
        // view's insets.
        view.SimulateOrientationChange(ScreenOrientation.Portrait);

        Assert.Equal(["move", "False:offline", "js 42"], got);
        Assert.Equal(new WebViewInsets(5, 5, Screen.height, 5), view.insets);
    }

    /// <summary>
    /// The class lists IDisposable again, so a call through the interface lands here and not in the
    /// base method. The base clean-up therefore has to be called explicitly.
    /// </summary>
    public new void Dispose()
    {
        WebView.backend = _previous;
        base.Dispose();
    }

    /// <summary>
    /// Records the first argument of each launch and reports success without starting a process.
    /// </summary>
    private sealed class Launcher : IProcessLauncher
    {
        public List<string> Opened { get; } = [];

        public bool Launch(string program, IReadOnlyList<string> arguments)
        {
            Opened.Add(arguments[0]);
            return true;
        }
    }
}
