/*
 * Tests the life of UI forms: creation callbacks, fades, pausing, canvas order, click events,
 * sub-views and opening web pages. The constructor writes two plain form templates, and a test
 * opens them through the UI manager, runs frames until the form exists and then inspects it. Frame
 * length matters in the fade tests, which pass 0.1 s explicitly. Forms are addressed by a short
 * path, which GetUIFormAsset turns into the asset name the framework uses.
 */
using Corvanta.Engine;
using Corvanta.Framework;
using Ombrel;

namespace Corvanta.Game.Tests.ui;

[Collection(HostCollection.Name)]
public sealed class FormTests : IDisposable
{
    private readonly UiHost _host = new();

    public FormTests()
    {
        _host.WriteForm("Test/Plain", UiHost.FormJson("Ombrel.UGuiForm"));
        _host.WriteForm("Test/Other", UiHost.FormJson("Ombrel.UGuiForm"));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The second request comes while the first form is still loading and the third when it is
    /// open. Both are dropped along with their callbacks, so a caller cannot count on its callback
    /// running.
    /// </summary>
    [Fact]
    public void CreationCallbackRunsOnTheFirstUpdateAndADuplicateOpenIsDroppedWithItsCallback()
    {
        var calls = new List<string>();
        _host.App.uiManager!.CreateView<UGuiForm>("Test/Plain", null, go => calls.Add("first:" + go.GetComponent<UGuiForm>()!.path));
        _host.App.uiManager!.CreateView<UGuiForm>("Test/Plain", null, _ => calls.Add("second"));
        // Nothing runs inside CreateView itself; the callback waits for a frame.
        Assert.Empty(calls);

        for (int i = 0; i < 5; i++)
        {
            _host.Frames(1);
        }

        Assert.Equal(["first:Test/Plain"], calls);

        // Open as well: still dropped, and the callback of the first open never runs again.
        _host.App.uiManager!.CreateView<UGuiForm>("Test/Plain", null, _ => calls.Add("third"));
        _host.Frames(5);
        Assert.Equal(["first:Test/Plain"], calls);
        Assert.Single(_host.UI.GetUIForms(AssetUtility.GetUIFormAsset("Test/Plain")));
    }

    [Fact]
    public void OpenFadesInOverPointThreeSecondsFrameByFrameAndACloseFadeIsCancelledByAReopen()
    {
        _host.App.uiManager!.CreateView<UGuiForm>("Test/Plain");
        UGuiForm? form = null;
        var alphas = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            _host.Frames(1, 0.1f);
            // The form appears only after some frames, so recording starts in the frame in which
            // it is first found.
            form ??= _host.UI.GetUIForm(AssetUtility.GetUIFormAsset("Test/Plain"))?.Logic as UGuiForm;
            if (form != null)
            {
                alphas.Add(MathF.Round(form.GetComponent<CanvasGroup>()!.alpha, 2));
            }
        }

        // 0.3 s at 0.1 s a frame: the first step runs in the open call and the routine resumes at the
        // end of that same frame, so the opening frame ends at two thirds; then exactly 1.
        Assert.Equal([0.67f, 1f, 1f, 1f], alphas.Take(4));
        var group = form!.GetComponent<CanvasGroup>()!;

        form.Close();
        _host.Frames(1, 0.1f);
        // One frame of 0.1 s is a third of the fade, so the alpha must be strictly between the
        // ends and the form must still be registered.
        Assert.InRange(group.alpha, 0.05f, 0.95f);
        Assert.True(_host.UI.HasUIForm(AssetUtility.GetUIFormAsset("Test/Plain")));

        // A resume during the closing fade stops it: the form stays open and fades back in.
        form.GetType().GetMethod("OnResume", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(form, null);
        // Six frames make 0.6 s, twice the length of a fade, so a closing fade that was still
        // running would have removed the form by now.
        _host.Frames(6, 0.1f);
        Assert.True(_host.UI.HasUIForm(AssetUtility.GetUIFormAsset("Test/Plain")));
        Assert.Equal(1f, group.alpha);

        // The same close without a resume does run to its end, which proves that the resume was
        // what kept the form open.
        form.Close();
        _host.Frames(6, 0.1f);
        Assert.False(_host.UI.HasUIForm(AssetUtility.GetUIFormAsset("Test/Plain")));
    }

    /// <summary>
    /// While the dialog is open the time scale is 0 and scaled time stands still. A fade on scaled
    /// time would never finish, and the dialog could then neither appear nor close to resume the
    /// game.
    /// </summary>
    [Fact]
    public void ADialogThatPausesTheGameStillFadesInAndOutOnUnscaledTimeAndResumesIt()
    {
        _host.WriteForm("Test/Dialog", UiHost.FormJson("Ombrel.DialogForm"));
        var asset = AssetUtility.GetUIFormAsset("Test/Dialog");
        var base_ = FrameworkRegistry.GetComponent<BaseComponent>()!;
        _host.UI.OpenUIForm(asset, "PopUp", userData: new DialogParams { Mode = 1, Title = "t", Message = "m", PauseGame = true });
        _host.Frames(2, 0.1f);
        Assert.True(base_.IsGamePaused);
        Assert.Equal(0f, Time.timeScale);

        var form = _host.FormOf<DialogForm>("Test/Dialog");
        _host.Frames(4, 0.1f);
        Assert.Equal(1f, form.GetComponent<CanvasGroup>()!.alpha);

        form.Close();
        _host.Frames(6, 0.1f);
        Assert.False(_host.UI.HasUIForm(asset));
        // The pause ends with the dialog, and the time scale returns to 1.
        Assert.False(base_.IsGamePaused);
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// Forms in one group lie 100 apart in the order they were opened: 20100, then 20200. When the
    /// lower one closes, the upper one moves down to 20100.
    /// </summary>
    [Fact]
    public void CanvasOrderFollowsGroupAndPlaceAndNestedCanvasesKeepTheirOffset()
    {
        _host.App.uiManager!.CreateView<UGuiForm>("Test/Plain");
        _host.Frames(2);
        _host.App.uiManager!.CreateView<UGuiForm>("Test/Other");
        _host.Frames(2);
        var a = _host.FormOf<UGuiForm>("Test/Plain");
        var b = _host.FormOf<UGuiForm>("Test/Other");
        Assert.Equal(20100, a.Depth);
        Assert.Equal(20200, b.Depth);

        var inner = b.transform.Find("Inner")!.GetComponent<Canvas>()!;
        // Sets the nested canvas 2 above its form, at 20202. After the move it must be 20102, so
        // the offset is kept and not the absolute order.
        inner.sortingOrder = b.Depth + 2;
        _host.UI.CloseUIForm(a.UIForm!);
        // No frame has run since the close, so the depths are refreshed within the call.
        Assert.Equal(20100, b.Depth);
        Assert.Equal(20102, inner.sortingOrder);
    }

    /// <summary>
    /// Marking the listeners dirty makes the form bind its buttons again. If the old listener were
    /// not removed first, one click would raise several events.
    /// </summary>
    [Fact]
    public void AButtonClickRaisesOneEventWithTheButtonAndTheViewEvenAfterRepeatedDirtyMarks()
    {
        var seen = new List<(Button?, UGuiForm?)>();
        FrameworkRegistry.GetComponent<EventComponent>()!.Subscribe(ButtonClickEventArgs.EventId, (_, e) =>
        {
            var args = (ButtonClickEventArgs)e;
            seen.Add((args.button, args.uGuiForm));
        });
        _host.App.uiManager!.CreateView<UGuiForm>("Test/Plain");
        _host.Frames(3);
        var form = _host.FormOf<UGuiForm>("Test/Plain");
        form.SetClickListenerDirty();
        _host.Frames(1);
        form.SetClickListenerDirty();
        _host.Frames(1);

        var button = form.transform.Find("Btn")!.GetComponent<Button>()!;
        button.onClick.Invoke();
        // Lets the raised event reach the subscriber before the list is checked.
        _host.Frames(1);
        Assert.Equal([(button, form)], seen);
    }

    /// <summary>
    /// A sub-view is an ordinary object below a child of its parent: it knows its path, but the
    /// framework does not list it and its UIForm is null.
    /// </summary>
    [Fact]
    public void ASubViewIsMadeUnderItsChildPathAndBindsByItsPathWithoutBeingAFrameworkForm()
    {
        _host.WriteForm("Test/Item", UiHost.FormJson("Ombrel.UIItem"));
        _host.App.uiManager!.CreateView<UIItem>("Test/Item");
        _host.Frames(3);
        var item = _host.FormOf<UIItem>("Test/Item");
        var started = new List<string>();
        item.ShowItemByPath("Test/Other", "Inner", go => started.Add(go.GetComponent<UGuiForm>()!.path));
        // The parent has no child of this name, so nothing is made and the callback must not run;
        // otherwise "wrong" would be in the list.
        item.ShowItemByPath("Test/Other", "NoSuchChild", _ => started.Add("wrong"));
        _host.Frames(3);
        Assert.Equal(["Test/Other"], started);
        var sub = item.transform.Find("Inner")!.GetChild(0).GetComponent<UGuiForm>()!;
        Assert.Null(sub.UIForm);
        // The single loaded form is the parent item.
        Assert.Single(_host.UI.GetAllLoadedUIForms());

        // Closing a sub-view through the form base is a no-op rather than a framework fault.
        sub.Close(true);
        Assert.Single(_host.UI.GetAllLoadedUIForms());
    }

    [Fact]
    public void PathDropsTheFormRootAndTheTemplateExtension() =>
        Assert.Equal("Public/AlertView", UGuiForm.PathOf(AssetUtility.GetUIFormAsset("Public/AlertView")));

    /// <summary>
    /// The id has the value 200 but no row in the data table, so the result is null and a warning
    /// is logged instead of an exception.
    /// </summary>
    [Fact]
    public void OpeningByAnUnknownIdWarnsAndOpensNothing()
    {
        Assert.Null(UIExtension.OpenUIForm(_host.UI, UIFormId.MainPanel));
        Assert.Contains(_host.Lines.Lines, l => l.Message.Contains("Can not load UI form '200' from data table.", StringComparison.Ordinal));
    }

    /// <summary>
    /// A refused address must leave no trace: no browser options and no switch to portrait. The web
    /// address then yields both, with the bar colours checked as well.
    /// </summary>
    [Fact]
    public void UrlOpeningTakesOnlyWebAddresses()
    {
        var browser = new SystemBrowserStandIn(new NoLaunch());
        // The browser is held statically, so the finally block has to restore it even when an
        // assert fails.
        InAppBrowser.ResetForTests(browser);
        try
        {
            _host.App.uiManager!.OpenUrl("file:///etc/passwd", true, true);
            Assert.Null(browser.lastOptions);
            Assert.Equal(0, _host.App.portraitCalls);

            _host.App.uiManager!.OpenUrl("https://example.org/page", true, true);
            Assert.True(browser.lastOptions!.showTopBar);
            Assert.Equal("#000000", browser.lastOptions.barBackgroundColor);
            Assert.Equal("#ffffff", browser.lastOptions.textColor);
            Assert.Equal(1, _host.App.portraitCalls);
        }
        finally
        {
            InAppBrowser.ResetForTests();
        }
    }

    /// <summary>
    /// Reports success without starting a program, so the test never opens a real browser.
    /// </summary>
    private sealed class NoLaunch : IProcessLauncher
    {
        public bool Launch(string program, IReadOnlyList<string> arguments) => true;
    }
}
