/*
 * Boots the game on a chosen screen size and measures where its views land in screen pixels. A
 * test first reports the size to the static Screen, then calls BootToLobby, which fills _run and
 * signs in as a guest; the helpers that look up the canvas and views work only after that.
 * AssertFits does the measuring: it takes glyph boxes for texts and rectangles for touchable
 * graphics, cuts them by their masks and compares the rest with the screen. One test boots nothing
 * and scans the shipped JSON files instead.
 */
using Corvanta.Engine;
using Corvanta.Framework;
using Corvanta.Game.Tests.Road;
using Ombrel;

namespace Corvanta.Game.Tests.ui;

/// <summary>
/// The shipped program booted headless against the local server on phone-shaped screens: the launcher scene,
/// the welcome scene's sign-in, the lobby, then every shipped view over it. Whatever the screen, every control
/// a player can touch and every text lies on the screen, and every full-screen picture covers it.
/// </summary>
public sealed class ScreenFitTests : IDisposable
{
    private static readonly string Assets = LauncherRun.Assets;
    private static readonly string LobbyAsset = AssetUtility.GetUIFormAsset("Lobby/MainPanel");
    private LauncherRun? _run;

    /// <summary>
    /// The screen is static state, so it is reset before each test as well as after, and a size
    /// left by another test cannot leak in.
    /// </summary>
    public ScreenFitTests() => Screen.ResetForTests();

    public void Dispose()
    {
        // The run is still null in the test that only scans files.
        _run?.Dispose();
        GlobeUtiles.ResetCachesForTests();
        InAppBrowser.ResetForTests();
        Screen.ResetForTests();
    }

    private LauncherRun Run => _run!;

    /// <summary>
    /// The expected match is 1 on wide screens and 0 on those narrower than the design shape: 1334
    /// by 750 has an aspect of 1.78 and expects 1, while 1024 by 768 has 1.33 and expects 0.
    /// </summary>
    [Theory]
    [InlineData(1334, 750, 1f)]
    [InlineData(1334, 600, 1f)]
    [InlineData(2400, 1080, 1f)]
    [InlineData(1024, 768, 0f)]
    [InlineData(900, 700, 0f)]
    public void Every_shipped_view_fits_a_screen_it_was_created_on(int w, int h, float match)
    {
        // The size must be known before the boot, because this test is about views created on that
        // screen, not refitted to it.
        Screen.ReportStartSize(w, h);
        BootToLobby();

        Assert.Equal(match, AppCanvas().GetComponent<CanvasScaler>()!.matchWidthOrHeight);
        AssertFits(w, h, "Launcher/Canvas", AppCanvas().transform.Find("bgImage")!.gameObject);
        var lobby = View(LobbyAsset);
        AssertFits(w, h, "Lobby/MainPanel", lobby);

        // The top bar runs along the top edge from side to side, never below it.
        var bar = ScreenRect(Rt(lobby, "TopBar"));
        // Screen y grows upward, so a yMax equal to h means the bar touches the top edge.
        Assert.Equal((0f, w, h), (bar.xMin, bar.xMax, bar.yMax));

        // The menu row sits at the bottom edge whatever the height of the canvas.
        Assert.Equal(85f - 45f, ScreenRect(Rt(lobby, "Menu")).yMin / AppCanvas().scaleFactor, 0.01f);

        foreach (var (name, root) in OpenEveryOtherView())
        {
            AssertFits(w, h, name, root);
        }

        // The notice is a strip just below the top edge, not the whole screen.
        var strip = ScreenRect(Rt(View(AssetUtility.GetUIFormAsset("Public/NoticeView")), "Bar"));
        var scale = AppCanvas().scaleFactor;
        // The strip's centre is 60 canvas units below the top and its height is 48, so it spans 36
        // to 84 units down. At scale 1 on a height of 750 that is y from 666 to 714.
        Assert.Equal((0f, w, h - (60f * scale), 48f * scale), (strip.xMin, strip.xMax, strip.center.y, strip.height), new NearTuple());
    }

    [Fact]
    public void Every_shipped_canvas_that_scales_to_the_screen_chooses_its_match()
    {
        var unfitted = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Assets, "*.json", SearchOption.AllDirectories).Where(f => f.EndsWith(".scene.json", StringComparison.Ordinal) || f.EndsWith(".tpl.json", StringComparison.Ordinal)))
        {
            // Comments and trailing commas must be allowed here, since the parser's defaults would
            // throw on a file that has them.
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file), new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
            Walk(doc.RootElement, Path.GetRelativePath(Assets, file));
        }

        Assert.Empty(unfitted);

        // Visits the whole tree under a node before looking at the node itself, and adds each
        // offender to the list of the enclosing test. A node without components still has its
        // children checked.
        void Walk(System.Text.Json.JsonElement node, string where)
        {
            foreach (var list in new[] { "roots", "children" })
            {
                if (node.TryGetProperty(list, out var items))
                {
                    foreach (var item in items.EnumerateArray())
                    {
                        Walk(item, where);
                    }
                }
            }

            if (!node.TryGetProperty("components", out var components))
            {
                return;
            }

            var types = components.EnumerateArray().Select(c => c.GetProperty("type").GetString()).ToList();
            // A scaler passes only if the same node also carries one of the two components that
            // choose its match; one on a parent or child does not count.
            if (types.Contains("Corvanta.Engine.CanvasScaler") && !types.Contains("Ombrel.GameCamera") && !types.Contains("Ombrel.ScreenAdapter"))
            {
                unfitted.Add(where + ": " + (node.TryGetProperty("name", out var n) ? n.GetString() : "?"));
            }
        }
    }

    [Fact]
    public void A_notch_moves_the_lobby_edges_inward_and_they_stay_on_the_screen()
    {
        // The notch takes 88 pixels on the left, and 2400 - 88 - 2224 leaves another 88 on the
        // right, so both edges have to move.
        Screen.ReportSafeArea(new Rect(88, 0, 2224, 1080));
        Screen.ReportStartSize(2400, 1080);
        BootToLobby();

        var lobby = View(LobbyAsset);
        // Both edges move inward by 55 canvas units: the head goes right from 70 to 125, the gold
        // box left from -200 to -255.
        Assert.Equal(70f + 55f, Rt(lobby, "TopBar/Head").anchoredPosition.x);
        Assert.Equal(-200f - 55f, Rt(lobby, "TopBar/GoldBox").anchoredPosition.x);
        AssertFits(2400, 1080, "Lobby/MainPanel", lobby);
    }

    [Fact]
    public void A_settled_resize_refits_the_open_lobby_as_if_it_had_been_made_on_the_new_screen()
    {
        Screen.ReportStartSize(1334, 750);
        BootToLobby();
        var lobby = View(LobbyAsset);
        var scaler = AppCanvas().GetComponent<CanvasScaler>()!;
        var bg = Rt(lobby, "Bg");
        Assert.Equal(1f, scaler.matchWidthOrHeight);

        // Dragging through other shapes: nothing is refitted until the size has held for the settling time.
        Screen.ReportWindowSize(1100, 740);
        // Six frames are 0.1 s of game time, too short to settle, so the next report replaces a
        // size that was never applied.
        Run.Host.RunFrames(6, 1f / 60f);
        Screen.ReportWindowSize(1334, 600);
        Run.Host.RunFrames(6, 1f / 60f);
        Assert.Equal(new Vector2(1334, 750), bg.sizeDelta);
        Assert.Equal(0, Screen.generation);

        // With these twelve frames the last size has held for 18 frames, or 0.3 s. The test
        // therefore needs a settling time longer than 0.1 s and no longer than 0.3 s.
        Run.Host.RunFrames(12, 1f / 60f);
        // Two sizes were reported but the generation rises only once, which shows that the size
        // passed through was skipped.
        Assert.Equal(1, Screen.generation);
        Assert.Equal(1f, scaler.matchWidthOrHeight);
        Assert.Equal(ScreenFit.CoverSize(1334, 600), bg.sizeDelta);
        AssertFits(1334, 600, "Lobby/MainPanel after a resize", lobby);

        // To a 4:3 window the canvas turns to matching the width and the lobby still fits.
        Screen.ReportWindowSize(1024, 768);
        Run.Host.RunFrames(20, 1f / 60f);
        Assert.Equal(0f, scaler.matchWidthOrHeight);
        AssertFits(1024, 768, "Lobby/MainPanel after a second resize", lobby);
    }

    /// <summary>
    /// The arguments give the portrait size, so the game starts on h by w and the page is expected
    /// to turn it to w by h.
    /// </summary>
    [Theory]
    [InlineData(750, 1334)]
    [InlineData(1080, 2400)]
    [InlineData(768, 1024)]
    public void A_portrait_page_turns_the_window_shows_its_frame_on_the_turned_screen_and_back_turns_it_again(int w, int h)
    {
        var launcher = new FakeLauncher();
        Screen.ReportStartSize(h, w);
        BootToLobby();
        InAppBrowser.browser = new SystemBrowserStandIn(launcher);
        var turns = new List<(int, int)>();
        // Records each requested window size in order, so a missing, repeated or swapped turn
        // fails the comparisons below.
        Screen.windowSizeRequested += (x, y) => turns.Add((x, y));
        var scaler = AppCanvas().GetComponent<CanvasScaler>()!;

        GameApplication.instance!.uiManager!.OpenUrl("https://example.org/page", true, true);
        var frameAsset = AssetUtility.GetUIFormAsset(PortraitPageView.Path);
        Run.RunUntil(() => GameEntry.UI!.HasUIForm(frameAsset), "the page frame");
        // The frame can be open before the turned size has settled; half a second of frames lets
        // the refit happen before anything is measured.
        Run.Host.RunFrames(30, 1f / 60f);

        Assert.Equal(["https://example.org/page"], launcher.Opened);
        Assert.Equal([(w, h)], turns);
        Assert.Equal((w, h), (Screen.width, Screen.height));
        // The reference resolution turns with the screen, from 1334 by 750 to 750 by 1334, and the
        // canvas then matches the width.
        Assert.Equal(new Vector2(750, 1334), scaler.referenceResolution);
        Assert.Equal(0f, scaler.matchWidthOrHeight);
        var frame = View(frameAsset);
        AssertFits(w, h, PortraitPageView.Path, frame);
        Assert.Equal(h, ScreenRect(Rt(frame, "TopBar")).yMax, 0.01f);
        Assert.Equal("Back to game", frame.transform.Find("TopBar/BackButton/Text")!.GetComponent<Text>()!.text);

        // The way back is the frame's button, clicked where it shows.
        var back = Rt(frame, "TopBar/BackButton");
        // Comparing the clicked object with the button proves that nothing lies over it at that
        // point.
        Assert.Same(back.gameObject, Run.ClickAt(back));
        Run.Host.RunFrames(40, 1f / 60f);

        Assert.False(InAppBrowser.isOpen);
        Assert.False(GameEntry.UI!.HasUIForm(frameAsset));
        Assert.Equal([(w, h), (h, w)], turns);
        Assert.Equal(new Vector2(1334, 750), scaler.referenceResolution);
        // The cast matters: 1334 / 750 must give 1.78 and expect 1, where integer division would
        // give 1 and wrongly expect 0. The 768 by 1024 case gives 1.33 and expects 0.
        Assert.Equal(h / (float)w < ScreenFit.DesignAspect ? 0f : 1f, scaler.matchWidthOrHeight);
        AssertFits(h, w, "Lobby/MainPanel after a portrait page", View(LobbyAsset));
    }

    [Fact]
    public void A_page_that_does_not_open_leaves_the_screen_as_it_was()
    {
        Screen.ReportStartSize(1334, 750);
        BootToLobby();
        InAppBrowser.browser = new SystemBrowserStandIn(new FakeLauncher { Fails = true });

        GameApplication.instance!.uiManager!.OpenUrl("https://example.org/page", true, true);
        // Waits as long as the successful case does, so a late turn or refit would still show up
        // below.
        Run.Host.RunFrames(30, 1f / 60f);

        // A generation of 0 shows that the screen was not turned and turned back in the meantime;
        // the size alone could not tell.
        Assert.Equal((1334, 750, 0), (Screen.width, Screen.height, Screen.generation));
        Assert.False(GameEntry.UI!.HasUIForm(AssetUtility.GetUIFormAsset(PortraitPageView.Path)));
    }

    private static Canvas AppCanvas() => GameApplication.instance!.transformRoot!.GetComponent<Canvas>()!;

    private static RectTransform Rt(GameObject root, string path) => (RectTransform)root.transform.Find(path)!;

    /// <summary>
    /// Works only for a form that is already open; otherwise the lookup ends in a null reference,
    /// so callers wait first.
    /// </summary>
    private static GameObject View(string asset) => ((Component)GameEntry.UI!.GetUIForm(asset)!.Logic!).gameObject;

    /// <summary>
    /// As an iterator it runs nothing until the caller's loop starts. The first step opens all the
    /// views together, so each one is measured while the others are open too.
    /// </summary>
    private IEnumerable<(string Name, GameObject Root)> OpenEveryOtherView()
    {
        var ui = GameApplication.instance!.uiManager!;
        ui.CreateView<UGuiForm>("Public/ListView");
        ui.CreateView<UGuiForm>("Public/LoadingPanel");
        ui.CreateView<UGuiForm>("Public/ReconnectPanel");
        ui.CreateView<UGuiForm>("Public/LoginView");
        ui.Notice("Daily bonus is waiting in the shop, and a long notice runs past the edges of its strip.");
        GlobeUtiles.CreateTip("Welcome to the lobby", 30f);
        GlobeUtiles.CreateWindow("A window with a close button and a confirm button.", true, "Window", null, false, false);
        ui.Confirm("Notice", "The lobby is up.", () => { }, () => { });
        var canvas = AppCanvas().transform;
        // The marquee is made once its template has come through the cache.
        var marquee = MerryGoTip.Create("A marquee that runs across the screen", Vector2.zero, canvas, true, null);
        if (marquee == null)
        {
            Run.RunUntil(() => GlobeUtiles.mPfbResCache.ContainsKey("MerryGoTip"), "the marquee template");
            marquee = MerryGoTip.Create("A marquee that runs across the screen", Vector2.zero, canvas, true, null);
        }

        // These two are instantiated straight from built-in templates, so they are not UI forms
        // and do not count in the wait below. ToList creates them now; a lazy query would create
        // them only after the settling frames.
        var startup = new[] { "UI/Startup/ResourceUpdateForm", "UI/Startup/UpdateVersionPanel" }
            .Select(n => (n, BuiltinResources.Load<Template>(n)!.Instantiate(canvas))).ToList();
        // Nine is the lobby plus the eight forms listed below; a form added to or removed from
        // that list changes this number.
        Run.RunUntil(() => GameEntry.UI!.GetAllLoadedUIForms().Length >= 9, "the views to open");
        Run.Host.RunFrames(30, 1f / 60f);

        foreach (var path in new[] { "Public/ListView", "Public/LoadingPanel", "Public/ReconnectPanel", "Public/LoginView", "Public/NoticeView", "Fish/CommonTipPanel", "Fish/CommonWindowPanel", "Public/AlertView" })
        {
            yield return (path, View(AssetUtility.GetUIFormAsset(path)));
        }

        yield return ("MerryGoTip", marquee!.gameObject);

        foreach (var (name, root) in startup)
        {
            yield return (name, root);
        }
    }

    /// <summary>
    /// Gathers all faults before failing, so one run names each control that is off the screen and
    /// each picture that leaves a gap.
    /// </summary>
    private static void AssertFits(float w, float h, string view, GameObject root)
    {
        // Brings the layout up to date first; otherwise the rectangles could still be those from
        // before the last change.
        Corvanta.Engine.Canvas.ForceUpdateCanvases();
        // One pixel of slack on each side absorbs rounding in the scaled layout.
        var screen = Rect.MinMaxRect(-1f, -1f, w + 1f, h + 1f);
        var faults = new List<string>();
        foreach (var g in root.GetComponentsInChildren<Graphic>())
        {
            // A covering picture reaches past the screen's edges by design; it is checked for covering below.
            var background = g.GetComponent<BgResize>() != null || g.GetComponent<BgResizePortrait>() != null;
            // Text counts whenever it has characters, touchable or not, while other graphics count
            // only if they take touches; plain decoration may therefore hang over an edge.
            if (!g.isActiveAndEnabled || background || (g is Text t ? string.IsNullOrEmpty(t.text) : !g.raycastTarget))
            {
                continue;
            }

            var box = g is Text text ? GlyphBox(text) : ScreenRect(g.rectTransform);
            // A null from Clip means the masks hide the graphic completely, and what cannot be
            // seen cannot be a fault.
            if (Clip(g.transform, box) is { } seen && !Inside(seen, screen))
            {
                faults.Add($"{PathOf(g.transform)} at {seen}");
            }
        }

        foreach (var bg in root.GetComponentsInChildren<ScreenFitBehaviour>().Where(b => b is BgResize or BgResizePortrait))
        {
            var r = ScreenRect((RectTransform)bg.transform);
            // The test is turned round here: the screen has to lie inside the picture, which is
            // widened by half a pixel to forgive rounding.
            if (!Inside(Rect.MinMaxRect(0f, 0f, w, h), Rect.MinMaxRect(r.xMin - 0.5f, r.yMin - 0.5f, r.xMax + 0.5f, r.yMax + 0.5f)))
            {
                faults.Add($"{PathOf(bg.transform)} does not cover the screen: {r}");
            }
        }

        Assert.True(faults.Count == 0, $"{view} on {w} x {h}: " + string.Join("; ", faults));
    }

    private static Rect ScreenRect(RectTransform rt) => UiScreen.BoundsOf(rt);

    /// <summary>Where the text's glyphs are: its laid-out size inside its rectangle, placed by its alignment.</summary>
    private static Rect GlyphBox(Text text)
    {
        var rt = text.rectTransform;
        var full = ScreenRect(rt);
        // Screen pixels per layout unit, needed because the preferred sizes are in layout units. A
        // rectangle of zero width would divide by zero, so it takes 1.
        var scale = rt.rect.width > 0f ? full.width / rt.rect.width : 1f;
        // Wrapped text stays within its rectangle's width, but overflowing text keeps its full
        // preferred width and may stick out. The height follows the same rule with truncation.
        var gw = (text.horizontalOverflow == HorizontalOverflow.Wrap ? MathF.Min(rt.rect.width, text.preferredWidth) : text.preferredWidth) * scale;
        var gh = (text.verticalOverflow == VerticalOverflow.Truncate ? MathF.Min(rt.rect.height, text.preferredHeight) : text.preferredHeight) * scale;
        // Alignments are numbered row by row, three to a row from the top left: 5 gives column 2
        // and row 1, which is the right edge at middle height.
        var column = (int)text.alignment % 3;
        var row = (int)text.alignment / 3;
        var x = column switch { 0 => full.xMin, 1 => full.center.x - (gw / 2f), _ => full.xMax - gw };
        // Because y grows upward, top-aligned text starts one text height below yMax, and
        // bottom-aligned text starts at yMin.
        var y = row switch { 0 => full.yMax - gh, 1 => full.center.y - (gh / 2f), _ => full.yMin };
        return new Rect(x, y, gw, gh);
    }

    /// <summary>The part of a box that the masks above it let through, or null when none does.</summary>
    private static Rect? Clip(Transform t, Rect box)
    {
        // The walk starts at the graphic itself, so a mask on its own object cuts it too.
        for (var p = t; p != null; p = p.parent)
        {
            if ((p.GetComponent<Mask>() is { enabled: true } || p.GetComponent<RectMask>() is { enabled: true }) && p is RectTransform mrt)
            {
                var m = ScreenRect(mrt);
                var xMin = MathF.Max(box.xMin, m.xMin);
                var yMin = MathF.Max(box.yMin, m.yMin);
                var xMax = MathF.Min(box.xMax, m.xMax);
                var yMax = MathF.Min(box.yMax, m.yMax);
                // Boxes that only touch count as hidden. A box from x 0 to 100 under a mask from
                // 80 to 200 keeps 80 to 100, but under a mask from 100 on it gives null.
                if (xMax <= xMin || yMax <= yMin)
                {
                    return null;
                }

                // The reduced box goes on up the tree, so nested masks leave only what all of them
                // let through.
                box = Rect.MinMaxRect(xMin, yMin, xMax, yMax);
            }
        }

        return box;
    }

    private static bool Inside(Rect inner, Rect outer) =>
        inner.xMin >= outer.xMin && inner.yMin >= outer.yMin && inner.xMax <= outer.xMax && inner.yMax <= outer.yMax;

    private static string PathOf(Transform t) => t.parent == null ? t.name : PathOf(t.parent) + "/" + t.name;

    private void BootToLobby()
    {
        // The field is set before any wait, so Dispose still shuts the run down if a later step
        // fails.
        _run = new LauncherRun();

        // A first run waits on the welcome view for the guest button; the click lands where the button shows.
        var welcome = _run.WaitForView<WelcomeView>();
        // The view exists before it has looked for a saved sign-in, so the click waits for the log
        // line that says it needs the player.
        _run.RunUntil(() => _run.Logged("no saved sign-in; waiting for the player"), "the welcome view's check");
        _run.Frames(30);
        var guest = Rt(welcome.gameObject, "GuestButton");
        Assert.Same(guest.gameObject, _run.ClickAt(guest));
        // All three are needed, as the procedure, the form and the player's data need not be ready
        // in the same frame. The null checks cover the early frames of the boot.
        _run.RunUntil(
            () => GameEntry.Procedure?.CurrentProcedure is ProcedureMain && GameEntry.UI?.HasUIForm(LobbyAsset) == true && Player.current is { pid: > 0 },
            "the lobby");
        _run.Frames(30);
    }

    private sealed class NearTuple : IEqualityComparer<(float, float, float, float)>
    {
        /// <summary>
        /// Each of the four values may differ by less than half a pixel; a difference of exactly
        /// 0.5 fails.
        /// </summary>
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 0.5f && MathF.Abs(a.Item2 - b.Item2) < 0.5f && MathF.Abs(a.Item3 - b.Item3) < 0.5f && MathF.Abs(a.Item4 - b.Item4) < 0.5f;

        /// <summary>
        /// Values that compare equal must share a hash, and with a tolerance only a constant
        /// ensures that.
        /// </summary>
        public int GetHashCode((float, float, float, float) obj) => 0;
    }

    private sealed class FakeLauncher : IProcessLauncher
    {
        public bool Fails { get; init; }

        public List<string> Opened { get; } = [];

        /// <summary>
        /// Notes the last argument, which the portrait test expects to be the page's address, even
        /// when the launch is set to fail. An empty argument list would throw.
        /// </summary>
        public bool Launch(string program, IReadOnlyList<string> arguments)
        {
            Opened.Add(arguments[^1]);
            return !Fails;
        }
    }
}
