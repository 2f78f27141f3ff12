/*
 * Opens the shipped view templates on a headless host and checks their timing, callbacks and
 * state. The constructor copies the templates into the host's private content folder, which a view
 * needs before it can be opened. A typical test asks the application's view manager for a view,
 * runs a few frames so that it loads, fetches the live form with FormOf and then drives it by
 * running more frames. Time is simulated, as frame count times frame length, so the numbers in the
 * tests are durations. The template and countdown tests skip the view manager and work on files or
 * a bare component.
 */
using Corvanta.Engine;
using Corvanta.Framework;
using Ombrel;

namespace Corvanta.Game.Tests.ui;

[Collection(HostCollection.Name)]
public sealed class ViewTests : IDisposable
{
    private readonly UiHost _host = new();

    public ViewTests()
    {
        _host.UseShipped("UI");
        _host.UseShipped("Emoji");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A form still loading counts as open, so a false result means that it is neither shown nor on
    /// its way.
    /// </summary>
    private bool IsOpen(string path) => _host.UI.HasUIForm(AssetUtility.GetUIFormAsset(path)) || _host.UI.IsLoadingUIForm(AssetUtility.GetUIFormAsset(path));

    [Fact]
    public void EveryShippedViewTemplateLoadsWithoutWarnings()
    {
        string[] forms = ["Public/AlertView", "Public/NoticeView", "Public/ListView", "Public/PointerHand", "Fish/CommonTipPanel", "Fish/CommonWindowPanel", "Fish/MerryGoTip"];
        var files = forms.Select(f => Path.Combine(_host.Content, "UI", "UIForms", f + ".tpl.json"))
            .Concat(Directory.GetFiles(Path.Combine(_host.Content, "Emoji"), "*.tpl.json", SearchOption.AllDirectories))
            .ToList();
        // Seven forms are listed above and seven templates are expected under Emoji; adding an
        // emoji template means raising this count.
        Assert.Equal(7 + 7, files.Count);
        foreach (var file in files)
        {
            // The log sink gathers lines for the whole test, so the count taken here ties later
            // warnings to the file being read.
            var before = _host.Lines.Lines.Count;
            var t = Template.Read(File.ReadAllText(file), Path.GetFileName(file));
            Assert.NotNull(t.root);

            // Sprite, atlas and font lookups are expected here (the test content carries no art or fonts), and the engine's own widgets do not
            // read their look from templates yet; anything else (a view field or reference that does not
            // resolve) is a fault of the template.
            var faults = _host.Lines.Lines.Skip(before)
                .Where(l => l.Level >= LogLevel.Warning && !l.Message.Contains("sprite", StringComparison.OrdinalIgnoreCase)
                    && !l.Message.StartsWith("[Atlas]", StringComparison.Ordinal) && !l.Message.StartsWith("[Font]", StringComparison.Ordinal)
                    && !l.Message.Contains("kind \"font\"", StringComparison.Ordinal) && !l.Message.Contains("no font \"", StringComparison.Ordinal)
                    && !EngineWidgetField(l.Message))
                .ToList();
            Assert.True(faults.Count == 0, file + ": " + string.Join(" | ", faults.Select(f => f.Message)));
        }
    }

    private static bool EngineWidgetField(string message) =>
        new[] { "Image", "Text", "Canvas", "Button", "Toggle", "ScrollRect", "Mask" }.Any(t => message.Contains(": " + t + " has no saved field", StringComparison.Ordinal));

    [Fact]
    public void ATipIsFullyShownAfterPointFourSecondsAndClosesTwoSecondsAfterOpening()
    {
        _host.App.uiManager!.CreateView<CommonTip>("Fish/CommonTipPanel", null, go => go.GetComponent<CommonTip>()!.SetTipText("hello"));
        _host.Frames(1, 0.05f);
        var tip = _host.FormOf<CommonTip>("Fish/CommonTipPanel");
        // Eight frames of 0.05 s give the 0.4 s in which the tip must grow to full scale.
        _host.Frames(8, 0.05f);
        Assert.Equal(1f, tip.transform.localScale.x, 3);
        Assert.Equal("hello", tip.tipText!.text);

        // A second tip while the first shows is dropped.
        _host.App.uiManager!.CreateView<CommonTip>("Fish/CommonTipPanel", null, go => go.GetComponent<CommonTip>()!.SetTipText("again"));
        // This brings the time since the first request to 1.45 s (0.05 + 0.4 + 1.0). The tip is
        // still open at 2.05 s, after twelve more frames, and must be gone by 2.55 s.
        _host.Frames(20, 0.05f);
        Assert.Equal("hello", tip.tipText!.text);
        Assert.True(IsOpen("Fish/CommonTipPanel"));

        _host.Frames(12, 0.05f);
        Assert.True(IsOpen("Fish/CommonTipPanel"));
        _host.Frames(10, 0.05f);
        Assert.False(IsOpen("Fish/CommonTipPanel"));
    }

    [Fact]
    public void AOneTimeNoticeClosesItselfWhenItsRunEndsSoTheNextNoticeIsShown()
    {
        var seen = new List<string>();
        _host.App.uiManager!.Notice("first", true, go => seen.Add(go.GetComponent<NoticeView>()!.content!.text));
        _host.Frames(3);
        var notice = _host.FormOf<NoticeView>("Public/NoticeView");
        Assert.Equal("Notice", notice.UIForm!.UIGroup!.Name);
        // Ten simulated seconds carry the text beyond -500; the six seconds after that let the run
        // end and the notice close.
        _host.Frames(100, 0.1f);
        Assert.True(notice.contentTrans!.anchoredPosition.x < -500f);
        _host.Frames(60, 0.1f);
        Assert.False(IsOpen("Public/NoticeView"));

        _host.App.uiManager!.Notice("second", true, go => seen.Add(go.GetComponent<NoticeView>()!.content!.text));
        _host.Frames(3);
        // The second callback can only add its text once a new notice is really shown, so this
        // also proves that the first one released its place.
        Assert.Equal(["first", "second"], seen);
    }

    [Fact]
    public void ARepeatingNoticeRunsAgainFromTheStart()
    {
        _host.App.uiManager!.Notice("loop", false);
        _host.Frames(3);
        var notice = _host.FormOf<NoticeView>("Public/NoticeView");
        _host.Frames(160, 0.1f);
        Assert.True(IsOpen("Public/NoticeView"));
        // After the same 16 s in which a one-time notice closes, this one is open and its text is
        // back near the start, not beyond -500 as it was late in the run.
        Assert.InRange(notice.contentTrans!.anchoredPosition.x, -200f, 0f);
    }

    [Fact]
    public void WindowConfirmWritesAutoLoginRunsBothHandlersAndCentresShortTexts()
    {
        // The confirm button writes a stored key, so the store is pointed at a file under the
        // host's root, which goes away with the host.
        KeyValueStore.UseFile(Path.Combine(_host.Root, "kv.json"));
        var calls = new List<string>();
        _host.App.uiManager!.CreateView<CommonWindow>("Fish/CommonWindowPanel");
        _host.Frames(3);
        var window = _host.FormOf<CommonWindow>("Fish/CommonWindowPanel");
        window.SetInfos(new string('x', 27), false, "Title", () => calls.Add("act"), false);
        // The second call passes an empty title and its own handler. The checks below show that
        // the earlier title stays and that both handlers remain attached, with this one running
        // first.
        window.SetInfo(new string('x', 27), false, "", () => calls.Add("go"), false);
        Assert.Equal(TextAlignment.MiddleCenter, window.infoText!.alignment);
        Assert.Equal("Title", window.titleText!.text);
        Assert.False(window.CloseBtn!.gameObject.activeSelf);

        window.SetShaderEnable(true);
        Assert.False(window.shader!.enabled);

        EventTriggerListener.Get(window.SureBtn!.gameObject).onClick!(window.SureBtn.gameObject);
        Assert.Equal(["go", "act"], calls);
        // The fallback is 7, so reading 0 proves that the key was written and not merely missing.
        Assert.Equal(0, KeyValueStore.GetInt("autoLogin", 7));
        _host.Frames(40);
        Assert.False(IsOpen("Fish/CommonWindowPanel"));
        KeyValueStore.Reset();
    }

    [Fact]
    public void CountDownReportsEachSecondAndStopsAtZero()
    {
        var go = new GameObject("cd");
        var cd = go.AddComponent<CountDownTime>();
        var seen = new List<string>();
        cd.callback = seen.Add;
        cd.Init(3);
        // Only 0.9 s have passed, so no second is complete. The next 41 frames go to 5 s, well
        // past the end of the 3 s count, to catch any report after "0".
        _host.Frames(9, 0.1f);
        Assert.Empty(seen);
        _host.Frames(41, 0.1f);
        Assert.Equal(["2", "1", "0"], seen);
        Assert.False(cd.IsInvoking(nameof(CountDownTime.CountDown)));
    }

    [Fact]
    public void BubblesReuseTheirObjectsAndARestartNeverDoublesSpawning()
    {
        _host.App.uiManager!.CreateView<CommonWindow>("Fish/CommonWindowPanel");
        _host.Frames(3);
        var window = _host.FormOf<CommonWindow>("Fish/CommonWindowPanel");
        window.SetInfo("hi", true, "", null, false);
        var popo = window.mPopoManager!;
        _host.Frames(80, 0.1f);
        // Eight seconds are enough to fill the pool; an unchanged count after eight more means
        // that finished bubbles were used again.
        int made = popo.createdCount;
        Assert.InRange(popo.aliveLst.Count, 4, 8);
        _host.Frames(80, 0.1f);
        Assert.Equal(made, popo.createdCount);
        foreach (var b in popo.aliveLst.Where(b => b.Index == 0))
        {
            Assert.InRange(b.target.x, -70f, -10f);
            Assert.InRange(b.target.y, 70f, 149f);
        }

        // Starting again while bubbles are still spawning must replace the old spawner. Two
        // running together would push the live count above the range seen before.
        popo.InitPopoManager(popo.m_Root);
        _host.Frames(80, 0.1f);
        Assert.InRange(popo.aliveLst.Count, 4, 8);
    }

    [Fact]
    public void PagesSnapAfterADragAndAdvanceOnTheirOwn()
    {
        _host.App.uiManager!.CreateView<UIListView>("Public/ListView");
        _host.Frames(3);
        var list = _host.FormOf<UIListView>("Public/ListView");
        var pages = list.ContentPanel!.GetComponent<PageView>()!;
        pages.InitPageView();
        // Three pages lie at i / (3 - 1) of the scroll range, and one dot is active for each, so
        // Toggle_3 is on and Toggle_4 off.
        Assert.Equal([0f, 0.5f, 1f], pages.posList);
        Assert.True(list.transform.Find("Contents/Dots/Toggle_3")!.gameObject.activeSelf);
        Assert.False(list.transform.Find("Contents/Dots/Toggle_4")!.gameObject.activeSelf);

        var changes = new List<int>();
        pages.OnPageChanged = changes.Add;
        pages.pageTo(7);
        Assert.Contains(_host.Lines.Lines, l => l.Message == "页码不存在");
        // Page 0 is already current, so choosing it reports no change, just as the out-of-range
        // page 7 only logs a message.
        pages.SetPageIndex(0);
        Assert.Empty(changes);

        // Automatic paging is off here so that it cannot move the page during the drag check.
        pages.isAuto = false;
        pages.rect!.horizontalNormalizedPosition = 0.3f;
        pages.OnBeginDrag(null!);
        // The drag ends at 0.35, which is 0.15 from page 1 at 0.5 but 0.35 from page 0, so it must
        // snap to page 1.
        pages.rect.horizontalNormalizedPosition = 0.35f;
        pages.OnEndDrag(null!);
        Assert.Equal([1], changes);
        _host.Frames(16, 1f / 60f);
        Assert.True(pages.stopMove);

        pages.isAuto = true;
        // With the timer cleared, 4.9 s must not turn the page and 5.2 s must, which places the
        // interval between the two.
        pages.time = 0f;
        _host.Frames(49, 0.1f);
        Assert.Equal([1], changes);
        _host.Frames(3, 0.1f);
        Assert.Equal([1, 2], changes);
    }
}
