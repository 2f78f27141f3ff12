/*
 * Opens, covers, pauses and closes forms through UIComponent and checks what each form's logic was
 * told. The constructor prepares the component: a loader that turns a ".form" file into a
 * FormTemplate, three such files, two groups and a PlainFormHelper. When a form is opened, the
 * helper builds a GameObject with a JournalForm on it and then gives it a UIForm. JournalForm
 * writes down each callback as it arrives, so a test reads the order of events from its journal. A
 * first load ends only while frames run, which is why Open steps frames before it fetches the
 * form.
 */
using Corvanta.Engine;

namespace Corvanta.Framework.Tests;

public sealed class FormTemplate(string name)
{
    public string Name { get; } = name;
}

public sealed class JournalForm : UIFormLogic
{
    /// <summary>
    /// Callbacks in the order they arrived; entries are only appended, so a reused form keeps those
    /// from its earlier opening.
    /// </summary>
    public List<string> Journal { get; } = [];

    /// <summary>
    /// Only the latest pair is kept, and it reads (0, 0) until the first depth change arrives.
    /// </summary>
    public (int Group, int Depth) LastDepth { get; private set; }

    protected internal override void OnInit(object? userData)
    {
        base.OnInit(userData);
        Journal.Add("init");
    }

    protected internal override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        Journal.Add("open");
    }

    protected internal override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        Journal.Add("close");
    }

    protected internal override void OnPause()
    {
        base.OnPause();
        Journal.Add("pause");
    }

    protected internal override void OnResume()
    {
        base.OnResume();
        Journal.Add("resume");
    }

    protected internal override void OnCover() => Journal.Add("cover");

    protected internal override void OnReveal() => Journal.Add("reveal");

    protected internal override void OnDepthChanged(int uiGroupDepth, int depthInUIGroup) => LastDepth = (uiGroupDepth, depthInUIGroup);
}

/// <summary>Makes each form as a plain object carrying the form logic.</summary>
public sealed class PlainFormHelper : IUIFormHelper
{
    /// <summary>
    /// The tests cast UIForm.Logic back to the JournalForm added here, so this component must be on
    /// the object whichever form is opened.
    /// </summary>
    public object InstantiateUIForm(object uiFormAsset)
    {
        var go = new GameObject(((FormTemplate)uiFormAsset).Name);
        go.AddComponent<JournalForm>();
        return go;
    }

    /// <summary>
    /// GetOrAddComponent keeps an instance that already has a UIForm from getting a second one.
    /// </summary>
    public UIForm CreateUIForm(object uiFormInstance, UIGroup uiGroup, object? userData) => ((GameObject)uiFormInstance).GetOrAddComponent<UIForm>();

    public void ReleaseUIForm(object? uiFormAsset, object uiFormInstance) => Corvanta.Engine.Object.Destroy((GameObject)uiFormInstance);
}

public sealed class UITests : FrameworkTestBase
{
    public UITests()
    {
        // GetFileName drops the folders, so the object made from the template is named after the
        // file alone.
        AssetLoaders.Register((name, _) => new FormTemplate(Path.GetFileName(name)), ".form");
        foreach (var n in new[] { "A", "B", "C" })
        {
            WriteContent("UI/" + n + ".form", n);
        }

        var ui = Get<UIComponent>();
        // The PopUp depth of 2 is the first number in the depth pairs the tests expect, such as
        // (2, 1).
        ui.m_UIGroups = [new UIGroupSetting { m_Name = "Default", m_Depth = 1 }, new UIGroupSetting { m_Name = "PopUp", m_Depth = 2 }];
        ui.SetUIFormHelper(new PlainFormHelper());
        Frames();
    }

    private UIComponent UI => Get<UIComponent>();

    /// <summary>
    /// Opens a form in PopUp and returns its logic. It suits only a form that has to be loaded: the
    /// serial must still count as loading right after the call, whereas a closed form that is
    /// reused is there at once.
    /// </summary>
    private JournalForm Open(string name, bool pauseCovered = false)
    {
        var serial = UI.OpenUIForm("Assets/Corvanta/UI/" + name + ".form", "PopUp", 50, pauseCovered);
        Assert.True(UI.IsLoadingUIForm(serial));
        Frames();
        return (JournalForm)UI.GetUIForm(serial)!.Logic!;
    }

    [Fact]
    public void DepthsFollowTheOpenOrderCoversGoToTheFormsBelowAndCloseRenumbers()
    {
        var a = Open("A");
        var b = Open("B");
        var c = Open("C");
        Assert.Equal([(2, 1), (2, 2), (2, 3)], new[] { a, b, c }.Select(f => f.LastDepth));
        // Opening B covers A once; opening C on top of B adds no second "cover" to A's journal.
        Assert.Equal(["init", "open", "resume", "reveal", "cover"], a.Journal);
        Assert.Equal("cover", b.Journal[^1]);
        Assert.Equal("reveal", c.Journal[^1]);
        Assert.True(a.Visible && b.Visible && c.Visible);

        // Closing the middle form moves C from depth 3 to 2, while A stays at 1.
        UI.CloseUIForm(b.UIForm!);
        Assert.Equal([(2, 1), (2, 2)], new[] { a, c }.Select(f => f.LastDepth));
        Assert.False(b.gameObject.activeSelf);

        UI.CloseUIForm(c.UIForm!);
        Assert.Equal("reveal", a.Journal[^1]);
        // A new group depth reaches the open form within the assignment; no frame runs before the
        // check.
        UI.GetUIGroup("PopUp")!.Depth = 5;
        Assert.Equal((5, 1), a.LastDepth);
    }

    [Fact]
    public void FormBelowOneThatPausesCoveredFormsIsHiddenAndComesBackWhenItCloses()
    {
        var a = Open("A");
        var b = Open("B", pauseCovered: true);
        // Cover comes before pause on the way down, and resume before reveal on the way back.
        Assert.Equal(["cover", "pause"], a.Journal.TakeLast(2));
        Assert.False(a.gameObject.activeSelf);
        Assert.True(b.gameObject.activeSelf);

        UI.CloseUIForm(b.UIForm!);
        Assert.Equal(["resume", "reveal"], a.Journal.TakeLast(2));
        Assert.True(a.gameObject.activeSelf);
    }

    /// <summary>
    /// The placed form was never opened through the component, so even closing it by name must
    /// leave its journal empty and its object active.
    /// </summary>
    [Fact]
    public void CloseAllLeavesAFormPlacedInTheSceneAlone()
    {
        var placed = new GameObject("Placed");
        var placedLogic = placed.AddComponent<JournalForm>();
        placed.AddComponent<UIForm>();
        var a = Open("A");
        // No frame runs between this call and the closing below, so B is still loading when the
        // loads are cancelled.
        var loading = UI.OpenUIForm("Assets/Corvanta/UI/B.form", "Default");

        UI.CloseAllLoadingUIForms();
        UI.CloseAllLoadedUIForms();
        UI.CloseUIForm(placed.GetComponent<UIForm>()!);
        // Gives the cancelled load a chance to arrive; the form must still not appear.
        Frames();

        Assert.Equal("close", a.Journal[^1]);
        Assert.Empty(placedLogic.Journal);
        Assert.True(placed.activeSelf);
        Assert.Null(UI.GetUIForm(loading));
        Assert.Empty(UI.GetAllLoadedUIForms());
    }

    [Fact]
    public void ClosedFormIsReusedWithoutASecondInitAndASingleInstanceFormIsNotOpenedTwice()
    {
        var first = Open("A");
        UI.CloseUIForm(first.UIForm!);
        var serial = UI.OpenUIForm("Assets/Corvanta/UI/A.form", "PopUp");
        // Fetched without a frame in between: the closed instance is handed out again inside
        // OpenUIForm.
        var again = (JournalForm)UI.GetUIForm(serial)!.Logic!;
        Assert.Same(first, again);
        Assert.Single(again.Journal, "init");
        // A is open again here, so a second opening that forbids several instances gets -1 in
        // place of a serial.
        Assert.Equal(-1, UI.OpenUIForm("Assets/Corvanta/UI/A.form", "PopUp", allowMultiInstance: false));
        Assert.Equal(-1, UI.OpenUIForm("Assets/Corvanta/UI/A.form", "NoSuchGroup"));
    }

    [Fact]
    public void MissingFormAssetArrivesAsAFailureEvent()
    {
        // Collecting starts before the opening, so the event cannot be missed, and Assert.Single
        // also rules out a second one.
        var failures = Collect(OpenUIFormFailureEventArgs.EventId, (OpenUIFormFailureEventArgs e) => (e.SerialId, e.UIFormAssetName, e.UserData));
        var serial = UI.OpenUIForm("Assets/Corvanta/UI/Missing.form", "PopUp", 0, false, "data");
        Frames(2);
        Assert.Equal((serial, "Assets/Corvanta/UI/Missing.form", (object?)"data"), Assert.Single(failures));
        Assert.False(UI.IsLoadingUIForm(serial));

        // A view that cannot be shown is a fault a run must not pass over: logged as an error.
        Assert.True(LogSink.Contains(LogLevel.Error, "Load UI form failure, asset name 'Assets/Corvanta/UI/Missing.form'"));
    }
}
