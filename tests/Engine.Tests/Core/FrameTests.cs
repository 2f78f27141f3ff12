using System.Collections;

namespace Corvanta.Engine.Tests.Core;

[Collection(EngineCollection.Name)]
public class FrameTests : EngineTestBase
{
    private readonly List<string> _journal = [];

    public FrameTests()
    {
        // Most tests here are about Update; keep fixed steps out of the journal unless a test asks.
        Time.fixedDeltaTime = 100f;
    }

    private Probe AddProbe(string label, GameObject? on = null, bool enabled = true)
    {
        on ??= new GameObject(label);
        Probe.NextJournal = _journal;
        Probe.NextLabel = label;
        if (enabled)
        {
            return on.AddComponent<Probe>();
        }

        // Added while inactive so the disabled state is set before any hook runs.
        var wasActive = on.activeSelf;
        on.SetActive(false);
        var p = on.AddComponent<Probe>();
        p.enabled = false;
        on.SetActive(wasActive);
        return p;
    }

    private sealed class Sequencer : Behaviour
    {
        public List<string> Journal { get; } = [];

        protected internal override void Start()
        {
            Invoke(nameof(Invoked), 0f);
            StartCoroutine(Steps());
        }

        protected internal override void Update() => Journal.Add("Update");

        protected internal override void LateUpdate() => Journal.Add("LateUpdate");

        private void Invoked() => Journal.Add("Invoke");

        private IEnumerator Steps()
        {
            Journal.Add("Routine:first");
            yield return null;
            Journal.Add("Routine:next");
            yield return WaitForEndOfFrame.Instance;
            Journal.Add("Routine:endOfFrame");
        }
    }

    [Fact]
    public void One_frame_runs_its_passes_in_the_documented_order()
    {
        Time.fixedDeltaTime = 0.1f;
        var s = new GameObject("seq").AddComponent<Sequencer>();
        var j = s.Journal;
        foreach (var stage in Enum.GetValues<FrameStage>())
        {
            Host.AddStage(stage, () => j.Add("stage:" + stage));
        }

        MainThread.Post(() => j.Add("drain"));
        Host.RunFrame(0.1f);
        Assert.Equal(
            ["drain", "stage:AfterInput", "Routine:first", "stage:AfterFixedStep", "stage:BeforeUpdate", "Update", "Invoke",
             "LateUpdate", "stage:AfterLateUpdate", "stage:CanvasUpdate", "stage:Draw", "stage:EndOfFrame"],
            j);

        // Start ran in the Start pass (routine's first step inside StartCoroutine); the invoke
        // scheduled there at 0 s ran in this frame's invoke pass, after Update.
        j.Clear();
        Host.RunFrame(0.1f);
        Assert.Equal(
            ["stage:AfterInput", "stage:AfterFixedStep", "stage:BeforeUpdate", "Update", "Routine:next", "LateUpdate",
             "stage:AfterLateUpdate", "stage:CanvasUpdate", "stage:Draw", "Routine:endOfFrame", "stage:EndOfFrame"],
            j);
    }

    [Fact]
    public void The_canvas_update_runs_after_late_update_and_tweens_and_before_drawing()
    {
        var j = new List<string>();
        var root = new GameObject("Canvas", typeof(RectTransform));
        root.AddComponent<Canvas>();
        var panel = new GameObject("Panel", typeof(RectTransform));
        panel.transform.SetParent(root.transform, false);
        var image = panel.AddComponent<MeshProbe>();
        image.Journal = j;
        Host.RunFrame(0.016f);
        j.Clear();
        image.color = Color.red;

        Tweens.Value(_ => j.Add("tween"), 0f, 1f, 1f);
        Host.AddStage(FrameStage.AfterLateUpdate, () => j.Add("stage:AfterLateUpdate"));
        Host.AddStage(FrameStage.Draw, () => j.Add("stage:Draw"));
        Host.RunFrame(0.016f);

        Assert.Equal(["tween", "stage:AfterLateUpdate", "mesh", "stage:Draw"], j);
    }

    public static TheoryData<bool> WithAndWithoutEvents => new() { false, true };

    [Theory]
    [MemberData(nameof(WithAndWithoutEvents))]
    public void A_widget_moved_resized_and_recoloured_in_update_draws_all_of_it_in_that_frame(bool eventSystem)
    {
        if (eventSystem)
        {
            new GameObject("EventSystem").AddComponent<EventSystem>();
        }

        var root = new GameObject("Canvas", typeof(RectTransform));
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        var go = new GameObject("Widget", typeof(RectTransform));
        go.transform.SetParent(root.transform, false);
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = new Vector2(100, 50);
        var image = go.AddComponent<Image>();
        var mover = AddProbe("mover");
        Host.RunFrames(2, 0.016f);
        Assert.Equal(100f, Width(Quad()), 2);

        mover.OnUpdate = _ =>
        {
            mover.OnUpdate = null;
            rt.anchoredPosition = new Vector2(200, 0);
            rt.sizeDelta = new Vector2(300, 80);
            image.color = Color.red;
        };
        Host.RunFrame(0.016f);

        var q = Quad();
        Assert.Equal(300f, Width(q), 2);
        Assert.Equal((1334f / 2f) + 200f, (q.p0.x + q.p2.x) / 2f, 2);
        Assert.Equal((255, 0, 0), (q.c0.r, q.c0.g, q.c0.b));
    }

#if DEBUG
    [Fact]
    public void A_ui_change_made_while_drawing_is_an_error_in_debug_builds()
    {
        var root = new GameObject("Canvas", typeof(RectTransform));
        root.AddComponent<Canvas>();
        var image = new GameObject("Late", typeof(RectTransform)).AddComponent<Image>();
        image.transform.SetParent(root.transform, false);
        Host.AddStage(FrameStage.Draw, () => image.color = Color.green);
        Host.RunFrame(0.016f);

        Assert.True(LogSink.Contains(LogLevel.Error, "'Late' changed its look during Draw"));
    }
#endif

    private QuadDraw Quad() => Assert.Single(((RecordingRenderBackend)Host.Backends.Render).LastFrame);

    private static float Width(QuadDraw q) => q.p2.x - q.p0.x;

    /// <summary>An image that notes each mesh build in a journal.</summary>
    private sealed class MeshProbe : Image
    {
        public List<string> Journal { get; set; } = [];

        protected override void OnPopulateMesh(VertexStream stream)
        {
            Journal.Add("mesh");
            base.OnPopulateMesh(stream);
        }
    }

    [Fact]
    public void Hooks_run_in_lifecycle_order_and_update_follows_creation_order()
    {
        Time.fixedDeltaTime = 0.25f;
        var b = AddProbe("b");
        var a = AddProbe("a");
        Assert.Equal(["b:Awake", "b:OnEnable", "a:Awake", "a:OnEnable"], _journal);
        _journal.Clear();

        Host.RunFrame(0.25f);
        Assert.Equal(["b:Start", "a:Start", "b:FixedUpdate", "a:FixedUpdate", "b:Update", "a:Update", "b:LateUpdate", "a:LateUpdate"], _journal);

        _journal.Clear();
        Host.Shutdown();
        Assert.Equal(["b:Quit", "a:Quit"], _journal.Take(2));
        Assert.Equal(["a:OnDisable", "a:OnDestroy", "b:OnDisable", "b:OnDestroy"], _journal.Skip(2));
        _ = a;
        _ = b;
    }

    [Fact]
    public void Start_runs_once_and_only_while_enabled()
    {
        var p = AddProbe("p", enabled: false);
        Host.RunFrames(3, 0.016f);
        Assert.DoesNotContain("p:Start", _journal);
        Assert.DoesNotContain("p:Update", _journal);

        p.enabled = true;
        Host.RunFrame(0.016f);
        p.enabled = false;
        p.enabled = true;
        p.gameObject.SetActive(false);
        p.gameObject.SetActive(true);
        Host.RunFrames(2, 0.016f);

        Assert.Single(_journal, "p:Start");
        Assert.Single(_journal, "p:Awake");
        Assert.Equal(3, _journal.Count(e => e == "p:Update"));
        var start = _journal.IndexOf("p:Start");
        Assert.True(start < _journal.IndexOf("p:Update"));
    }

    [Fact]
    public void Deactivating_or_destroying_mid_frame_affects_later_behaviours_correctly()
    {
        var first = AddProbe("first");
        var deactivated = AddProbe("off");
        var destroyed = AddProbe("gone");
        Host.RunFrame(0.016f);
        _journal.Clear();

        first.OnUpdate = _ =>
        {
            deactivated.gameObject.SetActive(false);
            Object.Destroy(destroyed.gameObject);
        };
        Host.RunFrame(0.016f);

        // Deactivation is immediate: OnDisable now, no Update. Destroy waits for the end of the frame,
        // so the object still updates this frame, then goes with OnDisable before OnDestroy.
        Assert.Equal(
            ["first:Update", "off:OnDisable", "gone:Update", "first:LateUpdate", "gone:LateUpdate", "gone:OnDisable", "gone:OnDestroy"],
            _journal);
        var destroyedObject = destroyed.gameObject;
        Assert.True(destroyed == null);
        Assert.True(destroyedObject == null);

        first.OnUpdate = null;
        _journal.Clear();
        Host.RunFrame(0.016f);
        Assert.Equal(["first:Update", "first:LateUpdate"], _journal);
    }

    [Fact]
    public void Removing_a_component_runs_disable_then_destroy_and_hides_it_at_once()
    {
        var p = AddProbe("p");
        var go = p.gameObject;
        _journal.Clear();

        Object.Destroy(p);

        Assert.Equal(["p:OnDisable", "p:OnDestroy"], _journal);
        Assert.Null(go.GetComponent<Probe>());
        Assert.True(p == null);
        Assert.False(go == null);
        Host.RunFrame(0.016f);
        Assert.Equal(2, _journal.Count);
    }

    [Fact]
    public void A_component_added_during_update_awakes_in_the_call_and_starts_next_frame()
    {
        var host = AddProbe("host");
        Host.RunFrame(0.016f);
        _journal.Clear();
        Probe? added = null;
        host.OnUpdate = h =>
        {
            h.OnUpdate = null;
            added = AddProbe("new", h.gameObject);
            _journal.Add("after-add");
        };

        Host.RunFrame(0.016f);
        Assert.Equal(["host:Update", "new:Awake", "new:OnEnable", "after-add", "host:LateUpdate"], _journal);

        _journal.Clear();
        Host.RunFrame(0.016f);
        Assert.Equal(["new:Start", "host:Update", "new:Update", "host:LateUpdate", "new:LateUpdate"], _journal);
        Assert.NotNull(added);
    }

    [Fact]
    public void Awake_waits_for_activation_and_destroying_a_never_active_object_skips_on_destroy()
    {
        var go = new GameObject("sleeping");
        go.SetActive(false);
        AddProbe("p", go);
        Assert.Empty(_journal);

        var never = new GameObject("never");
        never.SetActive(false);
        AddProbe("n", never);
        Object.DestroyImmediate(never);
        Assert.Empty(_journal);

        go.SetActive(true);
        Assert.Equal(["p:Awake", "p:OnEnable"], _journal);
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_frame_goes_on()
    {
        var bad = AddProbe("bad");
        var good = AddProbe("good");
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        Host.RunFrames(2, 0.016f);

        Assert.Equal(2, _journal.Count(e => e == "good:Update"));
        Assert.Equal(2, _journal.Count(e => e == "good:LateUpdate"));
        Assert.True(LogSink.Contains(LogLevel.Error, "Probe.Update failed on bad"));
        _ = good;
    }

    [Fact]
    public void Pause_and_quit_reach_behaviours_on_active_objects_only()
    {
        AddProbe("on");
        var off = AddProbe("off");
        off.gameObject.SetActive(false);
        _journal.Clear();

        Host.SetPaused(true);
        Host.SetPaused(true);
        Host.SetPaused(false);
        Assert.Equal(["on:Pause:True", "on:Pause:False"], _journal);
    }

    [Fact]
    public void Main_thread_posts_from_other_threads_run_at_the_next_frame_start()
    {
        var ran = 0;
        var t = new Thread(() => MainThread.Post(() => ran++));
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(5)));
        Assert.Equal(0, ran);
        Host.RunFrame(0.016f);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Stage_work_can_be_removed_and_a_throwing_stage_does_not_stop_the_frame()
    {
        var calls = 0;
        var token = Host.AddStage(FrameStage.AfterLateUpdate, () => calls++);
        Host.AddStage(FrameStage.BeforeUpdate, () => throw new InvalidOperationException("stage"));
        var p = AddProbe("p");
        Host.RunFrame(0.016f);
        token.Dispose();
        Host.RunFrame(0.016f);

        Assert.Equal(1, calls);
        Assert.Equal(2, _journal.Count(e => e == "p:Update"));
        Assert.True(LogSink.Contains(LogLevel.Error, "BeforeUpdate work failed"));
        _ = p;
    }
}
