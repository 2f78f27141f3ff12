/*
 * Checks how HtmlInterfaceGo opens pages, reacts to page messages and closes its web view, with no
 * real browser involved. A recording backend notes the URLs loaded, and the tests then raise page
 * events themselves through the view's Simulate methods. The backend and the page URL are static,
 * so the constructor swaps the backend in and Dispose puts both old values back.
 */
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Game.Tests.Platform;

[Collection(Corvanta.Game.Tests.ui.HostCollection.Name)]
public sealed class WebHostTests : IDisposable
{
    private readonly EngineHost _host = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the backend that was in
    /// place before the recorder replaced it.
    /// </summary>
    private readonly IWebViewBackend _previous = WebView.backend;
    private readonly Recorder _backend = new();
    private readonly string _previousUrl = Defines.Url;

    public WebHostTests()
    {
        WebView.backend = _backend;
        ComponentTypes.RegisterAssembly(typeof(HtmlInterfaceGo).Assembly);
    }

    public void Dispose()
    {
        WebView.backend = _previous;
        Defines.Url = _previousUrl;
        _host.Shutdown();
    }

    [Fact]
    public void Any_page_index_opens_the_page_setting_and_negative_top_keeps_the_insets()
    {
        Defines.Url = "https://pages.test/home";
        var host = new GameObject("Web").AddComponent<HtmlInterfaceGo>();
        Assert.Same(host, HtmlInterfaceGo.instance);

        host.OpenHtmlPage((int)HtmlInterfaceGo.HtmlPageIndex.Ddz_tip, 10, 20, 30, 40);
        var view = host._webView!;
        Assert.Equal(new WebViewInsets(10, 20, 30, 40), view.insets);
        // Index 99 names no page, yet the configured URL is loaded again in the same view. The top
        // of -1 makes the call ignore its zeros too, so the earlier insets stay.
        host.OpenHtmlPage(99, -1, 0, 0, 0);
        Assert.Same(view, host._webView);
        Assert.Equal(new WebViewInsets(10, 20, 30, 40), view.insets);
        Assert.Equal(["https://pages.test/home", "https://pages.test/home"], _backend.Loaded);
        Assert.False(view.backButtonEnabled);
        Assert.True(view.isShown);

        view.SimulatePageFinished(false, "offline");
        Assert.Equal("offline", host._errorMessage);

        // Only the view held may close; the host then forgets it.
        var stranger = new GameObject("Other").AddComponent<WebView>();
        Assert.True(view.RequestClose());
        Assert.Null(host._webView);
        Assert.True(stranger.RequestClose());
    }

    /// <summary>
    /// The distance must be an integer: "2.5" falls back to 1. Left negates it, so -2 gives x = 2.
    /// Without a direction the vector becomes zero, and a path other than move leaves it untouched.
    /// </summary>
    [Theory]
    [InlineData("app://move?direction=up&distance=3", 0f, 0f, 3f)]
    [InlineData("app://move?direction=up&distance=2.5", 0f, 0f, 1f)]
    [InlineData("app://move?direction=left&distance=-2", 2f, 0f, 0f)]
    [InlineData("app://move?distance=4", 0f, 0f, 0f)]
    [InlineData("app://jump?direction=up", 7f, 7f, 7f)]
    public void Move_messages_set_the_vector(string message, float x, float y, float z)
    {
        var host = new GameObject("Web").AddComponent<HtmlInterfaceGo>();
        host.OpenHtmlPage(0, -1, 0, 0, 0);
        // Sevens occur in no move result, so they tell an untouched vector from one reset to zero.
        host._moveVector = new Vector3(7f, 7f, 7f);
        host._webView!.SimulateMessage(message);
        Assert.Equal(new Vector3(x, y, z), host._moveVector);
    }

    [Fact]
    public void The_shipped_host_is_inert_until_asked_and_its_example_cube_hits_the_target()
    {
        var file = Path.Combine(Corvanta.Game.Tests.Road.LauncherRun.Assets, "GameAssets", "Fish", "Prefab", "HtmlInterfaceGo.tpl.json");
        var template = Template.Read(File.ReadAllText(file), "HtmlInterfaceGo.tpl.json");
        var go = template.Instantiate();
        // Gives the component a frame in which to start, proving that it opens no page by itself.
        _host.RunFrame(0.02f);
        var host = go.GetComponent<HtmlInterfaceGo>()!;
        Assert.Null(host._webView);
        Assert.Empty(_backend.Loaded);
        Assert.NotNull(host.tipTextMesh);

        host._init();
        Assert.Equal([HtmlInterfaceGo.placeholderUrl], _backend.Loaded);
        var view = host._webView!;
        // The view stays hidden until the page reports a successful finish.
        Assert.False(view.isShown);
        view.SimulatePageFinished(true);
        Assert.True(view.isShown);
        view.SimulateEvalResult("42");
        Assert.Equal("<color=#000000>42</color>", host.tipTextMesh!.text);
        view.SimulateOrientationChange(ScreenOrientation.Portrait);
        Assert.Equal(new WebViewInsets(5, 5, Screen.height, 5), view.insets);
        host.ShowAlertInWebview(1.5f, true);
        Assert.Equal(["sample(1.5)"], view.evaluatedScripts);

        view.SimulateMessage("app://add");
        // The fixed step equals the frame time, so the three frames below carry about three
        // physics steps, 0.06 s, for the cube to reach its target.
        Time.fixedDeltaTime = 0.02f;
        _host.RunFrames(3, 0.02f);
        var cube = host._cube!.GetComponent<HtmlShowView>()!;
        Assert.False(cube.firstHit);

        host.CloseWebView();
        // Unlike a close requested by the view, which clears the field, this call leaves the
        // host's reference set.
        Assert.NotNull(host._webView);
    }

    /// <summary>
    /// Accepts each load and remembers its URL, but raises no page events, so a page finishes when
    /// a test says so.
    /// </summary>
    private sealed class Recorder : IWebViewBackend
    {
        public List<string> Loaded { get; } = [];

        public bool Load(WebView view, string url)
        {
            Loaded.Add(url);
            return true;
        }

        public void Show(WebView view)
        {
        }

        public void Hide(WebView view)
        {
        }
    }
}
