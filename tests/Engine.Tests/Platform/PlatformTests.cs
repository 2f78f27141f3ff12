using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Corvanta.Engine.Tests.Platform;

[Collection(PlatformCollection.Name)]
public sealed class ScreenTests : IDisposable
{
    /// <summary>
    /// Reset on both sides: before, so the test starts from the 1334 by 750 landscape default the
    /// expectations rely on, and after, so later tests do too.
    /// </summary>
    public ScreenTests() => Screen.ResetForTests();

    public void Dispose() => Screen.ResetForTests();

    /// <summary>
    /// Turning to portrait exchanges width and height and asks once for the new window size. A
    /// landscape target already fits the wide default, so no request may be raised.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientation.Portrait, 750, 1334, true)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, 750, 1334, true)]
    [InlineData(ScreenOrientation.LandscapeRight, 1334, 750, false)]
    [InlineData(ScreenOrientation.LandscapeLeft, 1334, 750, false)]
    public void Portrait_swaps_a_wide_window_and_landscape_keeps_it(ScreenOrientation target, int w, int h, bool resized)
    {
        var requests = new List<(int, int)>();
        Screen.windowSizeRequested += (x, y) => requests.Add((x, y));

        Screen.orientation = target;

        Assert.Equal((target, w, h), (Screen.orientation, Screen.width, Screen.height));
        Assert.Equal(resized ? [(w, h)] : [], requests);
    }

    [Fact]
    public void Landscape_after_portrait_swaps_back_and_auto_rotation_stays_within_the_allowed_set()
    {
        Screen.orientation = ScreenOrientation.Portrait;
        // With three orientations switched off, landscape right is the one left, so auto rotation
        // has to settle there and swap 750 by 1334 back. The orientation property reports that
        // resolved value, and isAutoRotating tells that it was chosen automatically.
        Screen.allowAutoRotateToPortrait = false;
        Screen.allowAutoRotateToPortraitUpsideDown = false;
        Screen.allowAutoRotateToLandscapeLeft = false;

        Screen.orientation = ScreenOrientation.AutoRotation;

        Assert.True(Screen.isAutoRotating);
        Assert.Equal((ScreenOrientation.LandscapeRight, 1334, 750), (Screen.orientation, Screen.width, Screen.height));
        Assert.Equal(new Rect(0, 0, 1334, 750), Screen.safeArea);
    }
}

[Collection(Core.EngineCollection.Name)]
public sealed class ScreenChangeTests : Core.EngineTestBase, IDisposable
{
    private int _changes;

    public ScreenChangeTests()
    {
        Screen.ResetForTests();
        Screen.screenChanged += () => _changes++;
    }

    /// <summary>
    /// An explicit interface method, so the runner's call through IDisposable comes here first. The
    /// Dispose call inside is the inherited public method, not a recursion.
    /// </summary>
    void IDisposable.Dispose()
    {
        Screen.ResetForTests();
        Dispose();
    }

    [Fact]
    public void A_resize_is_a_new_screen_once_it_has_held_for_the_settling_time()
    {
        // The start size is a baseline and no change: 30 frames of 0.05 s pass without an
        // announcement.
        Screen.ReportStartSize(1334, 600);
        Host.RunFrames(30, 0.05f);
        Assert.Equal((0, 0), (_changes, Screen.generation));

        // A drag: the size follows at once, the announcement waits until it has stopped changing.
        Screen.ReportWindowSize(1200, 640);
        // Three frames are 0.15 s, too short to settle, and the second report starts the wait
        // again. After another 0.15 s there is still no announcement; the fourth frame, at 0.20 s,
        // brings it.
        Host.RunFrames(3, 0.05f);
        Screen.ReportWindowSize(1000, 700);
        Host.RunFrames(3, 0.05f);
        Assert.Equal((1000, 700, 0), (Screen.width, Screen.height, _changes));
        Host.RunFrames(1, 0.05f);
        Assert.Equal((1, 1), (_changes, Screen.generation));

        // Reports of the same size, or a drag that ends where it began, are no new screen.
        Screen.ReportWindowSize(1000, 700);
        // The 900 wide size is held for one frame only, so returning to 1000 leaves nothing to
        // announce.
        Screen.ReportWindowSize(900, 700);
        Host.RunFrames(1, 0.05f);
        Screen.ReportWindowSize(1000, 700);
        Host.RunFrames(10, 0.05f);
        Assert.Equal(1, _changes);

        // A new safe area is a new screen too.
        Screen.ReportSafeArea(new Rect(88, 0, 912, 700));
        Host.RunFrames(10, 0.05f);
        Assert.Equal(2, _changes);
    }

    [Fact]
    public void A_turn_the_game_asks_for_is_announced_in_the_next_frame_and_a_failing_listener_is_logged()
    {
        // This listener throws on every change. The second turn at the end shows that the failure
        // neither escapes the frame nor stops later announcements.
        Screen.screenChanged += () => throw new InvalidOperationException("listener bug");
        Screen.ReportStartSize(1334, 750);

        Screen.orientation = ScreenOrientation.Portrait;
        Assert.Equal(0, _changes);
        // A frame of 1 ms is far below the settling time, so a requested turn must skip that wait.
        // The setter itself announces nothing, as the zero count above shows.
        Host.RunFrame(0.001f);

        Assert.Equal((750, 1334, 1), (Screen.width, Screen.height, _changes));
        Assert.Contains(LogSink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("screen-changed listener", StringComparison.Ordinal));

        Screen.orientation = ScreenOrientation.LandscapeLeft;
        Host.RunFrame(0.001f);
        Assert.Equal(2, _changes);
    }
}

[Collection(PlatformCollection.Name)]
public sealed class JavaBridgeTests : IDisposable
{
    private readonly MemoryLogSink _log = new();
    private readonly JavaStandIn _standIn = new();
    private readonly IJavaRuntime _previous = JavaBridge.runtime;

    public JavaBridgeTests()
    {
        JavaBridge.runtime = _standIn;
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        JavaBridge.runtime = _previous;
        Log.RemoveSink(_log);
    }

    /// <summary>
    /// An unhandled call returns a default for its type: an empty string, false, zero or a usable
    /// object handle.
    /// </summary>
    [Fact]
    public void Unknown_methods_are_logged_once_as_missing_and_get_default_answers()
    {
        using var player = new JavaClassHandle("com.example.Player");
        using var activity = player.GetStaticObject("currentActivity");

        Assert.Equal("", activity.Call<string>("getChannel"));
        Assert.Equal("", activity.Call<string>("getChannel"));
        Assert.False(activity.Call<bool>("isInstalled", "wx"));
        Assert.Equal(0, activity.Call<int>("getLevel"));
        activity.Call("Vibrate", "200");
        Assert.NotNull(player.CallStatic<JavaObjectHandle>("instance"));

        // The same method is called twice but warned about once. The warning carries the method
        // name and not the arguments, hence the check that "200" is absent.
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("getChannel", StringComparison.Ordinal));
        Assert.Contains(_log.Lines, l => l.Message.Contains("Vibrate", StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Lines, l => l.Message.Contains("200", StringComparison.Ordinal));
    }

    [Fact]
    public void Registered_handlers_answer_with_the_call_arguments_and_static_handlers_win_per_class()
    {
        _standIn.Handle("getClipboard", c => "copied:" + c.arguments[0]);
        _standIn.Handle("isWXAppInstalled", _ => true);
        // Both handlers have the same method name. The static one applies only to calls on its
        // class, so the instance call still gets true while the plugin's static call gets false.
        _standIn.HandleStatic("com.qev.Plugin", "isWXAppInstalled", _ => false);

        using var activity = new JavaClassHandle("com.example.Player").GetStaticObject("currentActivity");
        using var plugin = new JavaClassHandle("com.qev.Plugin");

        Assert.Equal("copied:abc", activity.Call<string>("getClipboard", "abc"));
        Assert.True(activity.Call<bool>("isWXAppInstalled"));
        Assert.False(plugin.CallStatic<bool>("isWXAppInstalled"));

        activity.Call("ShareImgToWX", new byte[] { 0x89, 0x50 }, true);
        // Calls without a handler are recorded too, along with the class and the static field the
        // object came from.
        var share = _standIn.calls.Last();
        Assert.Equal(("com.example.Player", "currentActivity", "ShareImgToWX"), (share.className, share.objectName, share.method));
        Assert.Equal(new byte[] { 0x89, 0x50 }, share.arguments[0]);
        Assert.Equal(true, share.arguments[1]);
    }

    /// <summary>
    /// Assert.Throws wants the exact type, so a handler's own exception must arrive wrapped in
    /// JavaCallException. The same type reports an answer of the wrong type, here an int for a
    /// string, and double as an argument or a result.
    /// </summary>
    [Fact]
    public void Failures_reach_the_caller_as_errors()
    {
        _standIn.Handle("boom", _ => throw new InvalidOperationException("java side"));
        _standIn.Handle("wrongType", _ => 5);
        // Not declared with using, because the test disposes it midway to check that later calls
        // fail with ObjectDisposedException.
        var activity = new JavaClassHandle("com.example.Player").GetStaticObject("currentActivity");

        Assert.Throws<JavaCallException>(() => activity.Call("boom"));
        Assert.Throws<JavaCallException>(() => activity.Call<string>("wrongType"));
        Assert.Throws<JavaCallException>(() => activity.Call("share", 1.5));
        Assert.Throws<JavaCallException>(() => activity.Call<double>("ratio"));

        activity.Dispose();
        Assert.Throws<ObjectDisposedException>(() => activity.Call("Vibrate", "1"));
    }
}

[Collection(PlatformCollection.Name)]
public sealed class InAppBrowserTests : IDisposable
{
    private readonly MemoryLogSink _log = new();
    private readonly RecordingLauncher _launcher = new();

    public InAppBrowserTests()
    {
        InAppBrowser.ResetForTests(new SystemBrowserStandIn(_launcher));
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        InAppBrowser.ResetForTests();
        Log.RemoveSink(_log);
    }

    /// <summary>
    /// Covers other schemes, an option-like word, plain text and an empty string. Each must return
    /// false, launch nothing and leave an error in the log.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("--help")]
    [InlineData("not a url")]
    [InlineData("")]
    public void Only_http_and_https_pages_are_handed_to_the_system_browser(string url)
    {
        Assert.False(InAppBrowser.Open(url));
        Assert.False(InAppBrowser.isOpen);
        Assert.Empty(_launcher.launches);
        Assert.True(_log.Contains(LogLevel.Error, "refusing to open"));
    }

    [Fact]
    public void A_page_opens_with_the_url_as_the_only_argument_and_messages_and_close_reach_listeners()
    {
        var messages = new List<string>();
        var closedCount = 0;
        InAppBrowser.pageMessage += messages.Add;
        // Throws on every message; the exception must stay inside the browser and not reach
        // SimulatePageMessage's caller.
        InAppBrowser.pageMessage += _ => throw new InvalidOperationException("listener bug");
        InAppBrowser.closed += () => closedCount++;
        // The spaces and the semicolon would matter to a shell. The whole address must arrive as
        // one argument, with the spaces escaped as AbsoluteUri writes them.
        const string url = "https://example.test/login?token=s3cret; rm -rf ~";

        Assert.True(InAppBrowser.Open(url, new BrowserOptions { showTopBar = true, backButtonText = "Back" }));

        var (program, args) = Assert.Single(_launcher.launches);
        Assert.Equal("xdg-open", program);
        Assert.Equal([new Uri(url).AbsoluteUri], args);
        Assert.DoesNotContain(_log.Lines, l => l.Message.Contains("s3cret", StringComparison.Ordinal));

        ((SystemBrowserStandIn)InAppBrowser.browser).SimulatePageMessage("oauth2:payload");
        Assert.Equal(["oauth2:payload"], messages);

        InAppBrowser.Close();
        // Closing again is harmless and must not raise the closed event a second time.
        InAppBrowser.Close();
        Assert.Equal(1, closedCount);
        Assert.False(InAppBrowser.isOpen);
    }

    private sealed class RecordingLauncher : IProcessLauncher
    {
        public List<(string, IReadOnlyList<string>)> launches { get; } = [];

        public bool Launch(string program, IReadOnlyList<string> arguments)
        {
            // Copies the arguments so that a list reused by the caller cannot change what was
            // recorded.
            launches.Add((program, arguments.ToArray()));
            return true;
        }
    }
}

[Collection(PlatformCollection.Name)]
public sealed class ApplicationTests : IDisposable
{
    private readonly MemoryLogSink _log = new();

    public ApplicationTests()
    {
        Application.ResetForTests();
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        Application.ResetForTests();
        // Replaces the fake one a test may have installed, since the current instance is shared by
        // the process.
        NetworkInformation.current = new SystemNetworkInformation();
        Log.RemoveSink(_log);
    }

    /// <summary>
    /// Chinese is told apart by script or region, and plain "zh" stays generic. The empty name is
    /// the invariant culture, which like an unmapped language gives Unknown.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("th-TH", SystemLanguage.Thai)]
    [InlineData("id-ID", SystemLanguage.Indonesian)]
    [InlineData("en-GB", SystemLanguage.English)]
    [InlineData("ko-KR", SystemLanguage.Korean)]
    [InlineData("sw-KE", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    public void System_language_comes_from_the_culture(string culture, SystemLanguage expected) =>
        Assert.Equal(expected, SystemLanguages.FromCulture(CultureInfo.GetCultureInfo(culture)));

    /// <summary>
    /// The opener has to receive the address complete with its query, while no log line may contain
    /// the token.
    /// </summary>
    [Fact]
    public void OpenURL_hands_the_url_over_without_logging_its_query()
    {
        var opener = new RecordingUrlOpener();
        Application.urlOpener = opener;

        Application.OpenURL("https://pay.example.test/p?sessionToken=abc123");

        Assert.Equal(["https://pay.example.test/p?sessionToken=abc123"], opener.opened);
        Assert.DoesNotContain(_log.Lines, l => l.Message.Contains("abc123", StringComparison.Ordinal));
    }

    [Fact]
    public void Quit_sets_the_flag_once_and_shutdown_marks_quitting_and_saves_the_store()
    {
        using var ws = new TempWorkspace();
        var path = ws.PathOf("kv.json");
        KeyValueStore.UseFile(path);
        var requested = 0;
        var quittingSeen = false;
        Application.quitRequestedEvent += () => requested++;
        // Reads the flag from inside the event, which proves that it is set before the listeners
        // run.
        Application.quitting += () => quittingSeen = Application.isQuitting;

        Application.Quit();
        Application.Quit();
        // Written after Quit, which only asks for the end; Shutdown is what saves the store.
        KeyValueStore.SetString("token", "t");
        EngineServices.Shutdown();

        Assert.Equal(1, requested);
        Assert.True(Application.quitRequested);
        Assert.True(quittingSeen);
        // Reads the file through a separate instance, so the value must have reached the disk and
        // not just the store's memory.
        Assert.Equal("t", new KeyValueFile(path).GetString("token"));
        // Lets go of the file before the workspace is deleted at the end of the method.
        KeyValueStore.Reset();
    }

    [Fact]
    public void Reachability_and_addresses_come_from_the_network_information()
    {
        var fake = new FakeNetworkInformation { reachability = NetworkReachability.ReachableViaCarrierDataNetwork };
        fake.addresses.AddRange([IPAddress.Parse("10.0.0.7"), IPAddress.Parse("fe80::1")]);
        NetworkInformation.current = fake;

        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, Application.internetReachability);
        // Asking for the IPv4 family leaves out fe80::1, which is IPv6.
        Assert.Equal([IPAddress.Parse("10.0.0.7")], NetworkInformation.current.GetUnicastAddresses(AddressFamily.InterNetwork));
    }

    [Fact]
    public void Device_id_is_made_once_and_kept_in_the_config_folder()
    {
        using var ws = new TempWorkspace();
        Folders.Configure(new FolderOverrides { ConfigFolder = ws.PathOf("cfg") });
        try
        {
            DeviceInfo.ResetForTests();
            var first = DeviceInfo.deviceUniqueIdentifier;
            // Drops the remembered value, so the second read has to find the id in the file
            // instead of making a new one.
            DeviceInfo.ResetForTests();

            Assert.Matches("^[0-9a-f]{32}$", first);
            Assert.Equal(first, DeviceInfo.deviceUniqueIdentifier);
            Assert.Equal(first, File.ReadAllText(ws.PathOf("cfg/device-id")).Trim());
        }
        finally
        {
            // Restores the folders and then forgets the id, so later tests do not see the one from
            // the temporary folder.
            Folders.ResetToDefaults();
            DeviceInfo.ResetForTests();
        }
    }
}
