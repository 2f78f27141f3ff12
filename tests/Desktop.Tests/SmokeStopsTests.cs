/*
 * Tests the bookkeeping of a smoke run: SmokeStops records which stops were reached or missed and
 * shoots a screenshot for them, and SmokePointer clicks only where the target would really receive
 * the click. The tests share a headless host with scripted input, a memory log sink and a fake
 * screenshot saver. Pointer and stops work together: a refused click is recorded as a missed stop.
 * Screenshots are taken as frames run, so a test must step the host before it looks at them.
 */
using Corvanta.Engine;

namespace Corvanta.Desktop.Tests;

[Collection(EngineCollection.Name)]
public sealed class SmokeStopsTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly HeadlessInputBackend _device = new();
    private readonly ScriptedPointerInput _input;
    private readonly EngineHost _host;
    private readonly MemoryLogSink _log = new();
    private readonly List<string> _saved = [];
    /// <summary>
    /// The random suffix gives each test its own folder, so runs cannot see each other's output.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "corvanta-stops-" + Guid.NewGuid().ToString("N"));

    public SmokeStopsTests()
    {
        _input = new ScriptedPointerInput(_device);
        var headless = EngineBackends.CreateHeadless();
        _host = new EngineHost(new EngineBackends
        {
            Render = headless.Render,
            Input = _input,
            Audio = headless.Audio,
            TextureDecoder = headless.TextureDecoder,
            ScreenCapture = headless.ScreenCapture,
        });
        Log.AddSink(_log);
    }

    /// <summary>
    /// The log sink is registered globally and would go on collecting lines from later tests if it
    /// were not removed. The folder is deleted only if it exists, as the fake saver never writes to
    /// it.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveSink(_log);
        _host.Shutdown();
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>
    /// Builds stops whose saver only notes the path and returns the given result, so false plays
    /// the part of a screenshot that could not be written.
    /// </summary>
    private SmokeStops Stops(bool saves = true) => new(_host, _dir, path =>
    {
        _saved.Add(path);
        return saves;
    });

    [Fact]
    public void A_reached_stop_logs_what_was_seen_and_shoots_its_frame_once()
    {
        using var stops = Stops();

        // Vector values are logged rounded to whole numbers, so (10.4, 20.6) appears as (10,21).
        stops.Reach("lobby", ("gold", 1200), ("frame", 42), ("view", "Lobby/MainPanel"), ("at", new Vector2(10.4f, 20.6f)));
        _host.RunFrame(Dt);
        // The second frame shows that the shot is not repeated: _saved must still hold a single
        // path.
        _host.RunFrame(Dt);

        Assert.True(_log.Contains(LogLevel.Info, "[RoadSmoke]reached lobby: gold=1200 frame=42 view=Lobby/MainPanel at=(10,21)"));
        Assert.Equal([Path.Combine(_dir, "lobby.png")], _saved);
        Assert.False(stops.Failed);
        Assert.True(stops.HasReached("lobby"));
    }

    [Fact]
    public void A_missed_stop_or_an_unwritten_screenshot_fails_the_run_with_an_error_line()
    {
        using var stops = Stops(saves: false);

        Assert.True(stops.Check("notice", true, "unused"));
        Assert.False(stops.Check("alert", false, "the alert did not open"));
        stops.Reach("page");
        _host.RunFrame(Dt);

        Assert.True(_log.Contains(LogLevel.Error, "[RoadSmoke]alert not reached: the alert did not open"));
        Assert.True(_log.Contains(LogLevel.Error, "[RoadSmoke]page not reached: its screenshot"));
        // The two are "alert", whose condition was false, and "page", which was reached but whose
        // screenshot failed. "notice" adds no miss.
        Assert.Equal(2, stops.Missed.Count);
        Assert.True(stops.Failed);
    }

    [Fact]
    public void A_click_on_a_button_reaches_it_and_one_on_nothing_or_on_a_cover_fails_its_stop()
    {
        using var stops = Stops();
        var pointer = new SmokePointer(_input, stops);
        var (button, cover) = BuildScreen();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // Gives the new objects their start and layout passes, so the button has its place on
        // screen before the pointer aims at it.
        _host.RunFrames(2, Dt);

        Assert.True(pointer.Click("press", (RectTransform)button.transform));
        // A click is only queued by the call above and plays out over several frames, one input
        // step per poll.
        while (pointer.Busy)
        {
            _host.RunFrame(Dt);
        }

        _host.RunFrame(Dt);
        Assert.Equal(1, clicks);
        Assert.False(stops.Failed);

        // The button is 200 by 80 in the middle of the screen and the cover is still inactive, so
        // this point near the edge hits nothing.
        Assert.False(pointer.ClickAt("empty", new Vector2(1300, 20)));
        cover.SetActive(true);
        _host.RunFrame(Dt);
        Assert.False(pointer.Click("covered", (RectTransform)button.transform));
        // A refused click must queue no steps, or a later frame would still press the wrong thing.
        Assert.Equal(0, _input.PendingSteps);
        // Each missed entry reads "stop: reason", so cutting at the first colon leaves the stop's
        // name.
        Assert.Equal(["empty", "covered"], stops.Missed.Select(m => m[..m.IndexOf(':', StringComparison.Ordinal)]));
        Assert.Contains("lands on nothing", stops.Missed[0], StringComparison.Ordinal);
        Assert.Contains("lands on 'Cover'", stops.Missed[1], StringComparison.Ordinal);
    }

    [Fact]
    public void Without_an_event_system_every_click_fails()
    {
        using var stops = Stops();
        var pointer = new SmokePointer(_input, stops);
        var (button, _) = BuildScreen();
        // Removes the event system at once; a plain Destroy of the object would take effect only
        // at the end of a frame, and none runs before the click.
        Corvanta.Engine.Object.DestroyImmediate(EventSystem.current!.gameObject);

        Assert.False(pointer.Click("press", (RectTransform)button.transform));
        Assert.Contains("no event system", Assert.Single(stops.Missed), StringComparison.Ordinal);
    }

    /// <summary>
    /// The key needs no release step: one queued step reports it as pressed and held, and the
    /// following poll no longer holds it.
    /// </summary>
    [Fact]
    public void A_queued_key_is_down_for_one_poll()
    {
        _input.EnqueueKey(KeyCode.Escape);
        Assert.Equal(1, _input.PendingSteps);
        var first = new InputSample();
        _input.Poll(first);
        var second = new InputSample();
        _input.Poll(second);

        Assert.Contains(KeyCode.Escape, first.KeysPressed);
        Assert.Contains(KeyCode.Escape, first.KeysHeld);
        Assert.Empty(second.KeysHeld);
    }

    /// <summary>An overlay canvas with a button in the middle and a hidden full-screen cover above it.</summary>
    private static (Button Button, GameObject Cover) BuildScreen()
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var root = new GameObject("Canvas", typeof(RectTransform));
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        var go = new GameObject("Button", typeof(RectTransform));
        go.transform.SetParent(root.transform, false);
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = new Vector2(200, 80);
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        // Added to the canvas after the button, so it lies above it and takes the click once
        // active.
        var cover = new GameObject("Cover", typeof(RectTransform));
        cover.transform.SetParent(root.transform, false);
        var crt = (RectTransform)cover.transform;
        // Anchors at opposite corners with a zero sizeDelta stretch the cover over the whole
        // canvas at any screen size.
        crt.anchorMin = Vector2.zero;
        crt.anchorMax = Vector2.one;
        crt.sizeDelta = Vector2.zero;
        cover.AddComponent<Image>();
        cover.SetActive(false);
        return (button, cover);
    }
}
