/*
 * Checks the life of engine objects: copying templates and live objects, scene membership, lookup,
 * layers, sibling order, destruction, and platform messages addressed by object name. Holder is
 * the shared probe, whose fields record what Awake saw and carry the kinds of reference that a
 * copy has to treat differently. Work that happens inside a call is asserted straight after it,
 * while delayed destruction and messages take effect only when the test runs a frame through Host.
 */
namespace Corvanta.Engine.Tests.Core;

public sealed class Holder : Behaviour
{
    public Transform? target;
    public GameObject? outside;
    public List<Holder> peers = [];
    public int[] numbers = [1, 2];
    public Dictionary<string, int> shared = [];
    /// <summary>
    /// Being an ordinary field, it is copied too: a copy of a live object starts from the
    /// original's count, a copy of a template from 0.
    /// </summary>
    public int awakeCount;
    public bool wasActiveAtAwake;
    public Vector3 positionAtAwake;

    protected internal override void Awake()
    {
        awakeCount++;
        // Both values are recorded here, not read later, so the tests can tell that activation and
        // placement came before Awake.
        wasActiveAtAwake = gameObject.activeInHierarchy;
        positionAtAwake = transform.position;
    }

    /// <summary>
    /// Gives the copy its own dictionary with the same entries, so adding a key on the copy does
    /// not reach the original. Strings and ints need no deeper copy.
    /// </summary>
    protected internal override void OnCloned(Component original, CloneMap map) => shared = new Dictionary<string, int>(((Holder)original).shared);
}

[Collection(EngineCollection.Name)]
public class InstantiateTests : EngineTestBase
{
    /// <summary>
    /// Builds Fish/Body/Fin with a Holder on the root that points at its grandchild and at itself,
    /// so a copy has references inside the tree to redirect. Fin is switched off to show that a
    /// child's own active flag survives copying.
    /// </summary>
    private static GameObject BuildTemplate()
    {
        var root = GameObject.CreateTemplate("Fish");
        var body = new GameObject("Body", root.transform);
        var fin = new GameObject("Fin", body.transform);
        fin.SetActive(false);
        var h = root.AddComponent<Holder>();
        h.target = fin.transform;
        h.peers.Add(h);
        h.shared["a"] = 1;
        // A position away from the origin lets the placement tests tell a kept local position from
        // a reset one.
        root.transform.localPosition = new Vector3(1, 2, 3);
        return root;
    }

    [Fact]
    public void Templates_never_run_hooks_and_copies_awake_inside_the_call()
    {
        var template = BuildTemplate();
        var th = template.GetComponent<Holder>()!;
        // AddComponent already ran on the template, so a count of 0 shows that attaching did not
        // wake the component.
        Assert.Equal(0, th.awakeCount);
        Assert.False(template.activeInHierarchy);
        Assert.Null(template.scene);
        Assert.Null(GameObject.Find("Fish"));

        var copy = Object.Instantiate(template);
        var h = copy.GetComponent<Holder>()!;
        Assert.Equal("Fish(Clone)", copy.name);
        Assert.Equal("Body", copy.transform.GetChild(0).name);
        // No frame is run in this test, so the count of 1 can come only from the Instantiate call.
        Assert.Equal(1, h.awakeCount);
        Assert.True(h.wasActiveAtAwake);
        Assert.Same(SceneManager.GetActiveScene(), copy.scene);
        Assert.Equal(0, th.awakeCount);

        // References inside the tree point into the copy; lists and arrays are the copy's own.
        Assert.Same(copy.transform.Find("Body/Fin"), h.target);
        Assert.False(h.target!.gameObject.activeSelf);
        Assert.Same(h, h.peers[0]);
        Assert.NotSame(th.peers, h.peers);
        Assert.NotSame(th.numbers, h.numbers);
        h.shared["b"] = 2;
        Assert.False(th.shared.ContainsKey("b"));
    }

    [Fact]
    public void References_outside_the_tree_are_kept_and_an_inactive_template_gives_an_inactive_copy()
    {
        var outsider = new GameObject("Outsider");
        var template = GameObject.CreateTemplate("T");
        // A template is inactive in the hierarchy in any case; this clears its own flag, which is
        // the one a copy takes over.
        template.SetActive(false);
        template.AddComponent<Holder>().outside = outsider;

        var copy = Object.Instantiate(template);
        var h = copy.GetComponent<Holder>()!;
        Assert.Same(outsider, h.outside);
        Assert.False(copy.activeSelf);
        // Awake is held back while the copy is inactive and runs inside the first SetActive(true).
        Assert.Equal(0, h.awakeCount);
        copy.SetActive(true);
        Assert.Equal(1, h.awakeCount);
    }

    [Fact]
    public void Copies_under_a_parent_keep_local_or_world_placement_as_asked()
    {
        var parent = new GameObject("Parent").transform;
        // Moving, scaling and turning the parent makes local and world values differ, so mixing
        // them up cannot pass.
        parent.position = new Vector3(10, 0, 0);
        parent.localScale = new Vector3(2, 2, 2);
        parent.rotation = Quaternion.Euler(0, 0, 90);
        var template = BuildTemplate();

        var local = Object.Instantiate(template, parent);
        Assert.Same(parent, local.transform.parent);
        AssertClose(new Vector3(1, 2, 3), local.transform.localPosition);
        // The parent doubles (1,2,3) to (2,4,6), turns it to (-4,2,6) and shifts it to (6,2,6).
        // Awake already saw that point, so parenting comes before waking.
        AssertClose(parent.TransformPoint(new Vector3(1, 2, 3)), local.GetComponent<Holder>()!.positionAtAwake);

        // Here the template's own placement is read as world values, so the copy's local scale has
        // to shrink to 0.5 to offset the parent's 2.
        var world = Object.Instantiate(template, parent, worldPositionStays: true);
        AssertClose(new Vector3(1, 2, 3), world.transform.position);
        AssertClose(Vector3.one, world.transform.lossyScale);

        // With an explicit position and rotation, both are world values even though a parent is
        // given.
        var placed = Object.Instantiate(template, new Vector3(-5, 1, 0), Quaternion.Euler(0, 90, 0), parent);
        AssertClose(new Vector3(-5, 1, 0), placed.transform.position);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 90, 0), placed.transform.rotation) < 0.01f);
        Assert.Equal(3, parent.childCount);
    }

    [Fact]
    public void Copying_a_component_copies_its_object_and_returns_the_matching_component()
    {
        var live = new GameObject("Live");
        // The object is live, so Awake runs inside AddComponent and h stands at 1 before it is
        // copied.
        var h = live.AddComponent<Holder>();
        var copy = Object.Instantiate(h);
        Assert.NotSame(h, copy);
        Assert.Equal("Live(Clone)", copy.gameObject.name);

        // Fields are copied as they are, then the copy wakes up on its own.
        Assert.Equal(2, copy.awakeCount);
        Assert.Equal(1, h.awakeCount);
    }

    internal static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).magnitude < tolerance, "expected " + expected + " got " + actual);
}

[Collection(EngineCollection.Name)]
public class SceneAndQueryTests : EngineTestBase
{
    [Fact]
    public void Objects_join_the_active_scene_and_unloading_keeps_only_what_was_kept()
    {
        var first = SceneManager.GetActiveScene();
        var launcher = new GameObject("Launcher");
        // Kept objects outlive the unloading of scenes; fish and child below have no such mark and
        // go with their scene.
        Object.DontDestroyOnLoad(launcher);
        var battle = SceneManager.CreateScene("Battle");
        SceneManager.SetActiveScene(battle);
        var fish = new GameObject("Fish");
        var child = new GameObject("Child");
        child.transform.SetParent(fish.transform);
        Assert.Same(battle, fish.scene);
        Assert.Same(battle, child.scene);

        var unloaded = new List<string>();
        SceneManager.sceneUnloaded += s => unloaded.Add(s.name);
        Assert.True(SceneManager.UnloadScene(battle));
        // The variable still holds a reference, so this relies on the engine's own == operator
        // reporting a destroyed object as null. Assert.Null would look at the reference and fail.
        Assert.True(fish == null);
        Assert.True(child == null);
        Assert.False(launcher == null);
        // The unloaded scene was the active one, so the role falls back to the scene that remains.
        Assert.Same(first, SceneManager.GetActiveScene());
        Assert.Equal(["Battle"], unloaded);

        // One scene must stay loaded: the call returns false and logs an error.
        Assert.False(SceneManager.UnloadScene(first));
        Assert.True(LogSink.Contains(LogLevel.Error, "last loaded scene"));
    }

    [Fact]
    public void Finding_objects_by_name_path_and_type_skips_inactive_ones()
    {
        var ui = new GameObject("UI");
        var panel = new GameObject("Panel", ui.transform);
        var button = new GameObject("Button", panel.transform);
        var hidden = new GameObject("Hidden", ui.transform);
        hidden.SetActive(false);
        // Deep is active itself but sits under a switched-off parent, and that alone hides it from
        // the default searches.
        var hiddenHolder = new GameObject("Deep", hidden.transform).AddComponent<Holder>();
        var visibleHolder = button.AddComponent<Holder>();

        Assert.Same(button, GameObject.Find("UI/Panel/Button"));
        Assert.Same(button, GameObject.Find("/UI/Panel/Button"));
        Assert.Same(button, GameObject.Find("Button"));
        // The first part of a path must name a root object, whereas a bare name such as Button
        // matches at any depth.
        Assert.Null(GameObject.Find("Panel/Button"));
        Assert.Null(GameObject.Find("UI/Hidden"));
        // Looking up a child through its transform does see inactive objects, unlike
        // GameObject.Find.
        Assert.Same(hidden.transform, ui.transform.Find("Hidden"));
        Assert.Null(ui.transform.Find("Panel/Nope"));

        Assert.Same(visibleHolder, Object.FindFirst<Holder>());
        Assert.Equal([visibleHolder], Object.FindAll<Holder>());
        // Results follow the tree, not creation: hiddenHolder was added first but comes second,
        // because Panel stands before Hidden under UI.
        Assert.Equal([visibleHolder, hiddenHolder], Object.FindAll<Holder>(includeInactive: true));
        Assert.Equal([visibleHolder, hiddenHolder], ui.GetComponentsInChildren<Holder>(includeInactive: true));
        Assert.Equal([visibleHolder], ui.GetComponentsInChildren<Holder>());
        // The upward search starts at the object itself and does not look down, so panel finds
        // nothing.
        Assert.Same(visibleHolder, button.GetComponentInParent<Holder>());
        Assert.Null(panel.GetComponentInParent<Holder>());
        Assert.Same(panel.transform, button.transform.parent);
    }

    [Fact]
    public void Layers_follow_the_project_table_and_set_recursively_through_inactive_children()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
        Assert.Equal(8, LayerMask.NameToLayer("Fish"));
        Assert.Equal(9, LayerMask.NameToLayer("Bullet"));
        Assert.Equal(10, LayerMask.NameToLayer("Effect"));
        Assert.Equal(11, LayerMask.NameToLayer("Targetable Object"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
        Assert.Equal("Targetable Object", LayerMask.LayerToName(11));
        Assert.Equal(string.Empty, LayerMask.LayerToName(3));
        // Bits 8 and 9 give 256 + 512 = 768; the unknown name adds no bit.
        Assert.Equal((1 << 8) | (1 << 9), LayerMask.GetMask("Fish", "Bullet", "Nope"));

        var root = new GameObject("root");
        var off = new GameObject("off", root.transform);
        off.SetActive(false);
        var deep = new GameObject("deep", off.transform);
        root.SetLayerRecursively(LayerMask.Fish);
        Assert.Equal(8, deep.layer);
        // Layers index the bits of a 32-bit mask, so 40 is out of range and the old value 8 stays.
        root.layer = 40;
        Assert.Equal(8, root.layer);
    }

    [Fact]
    public void Sibling_order_is_kept_and_changeable()
    {
        var parent = new GameObject("p").transform;
        var a = new GameObject("a", parent).transform;
        var b = new GameObject("b", parent).transform;
        var c = new GameObject("c", parent).transform;
        c.SetAsFirstSibling();
        // The order is c, a, b at this point. Index 5 is past the end and is clamped to the last
        // place, 2, giving c, b, a.
        a.SetSiblingIndex(5);
        Assert.Equal(["c", "b", "a"], parent.Cast<Transform>().Select(t => t.name));
        Assert.Equal(2, a.GetSiblingIndex());
        b.SetAsLastSibling();
        Assert.Equal(["c", "a", "b"], parent.Cast<Transform>().Select(t => t.name));

        b.SetParent(c);
        Assert.Equal(["c", "a"], parent.Cast<Transform>().Select(t => t.name));
        // b is now a child of c, so this would close a loop; the call is refused with an error and
        // c keeps its parent.
        c.SetParent(b);
        Assert.True(LogSink.Contains(LogLevel.Error, "under itself or its own child"));
        Assert.Same(parent, c.parent);
    }

    [Fact]
    public void Delayed_destroy_waits_for_scaled_time()
    {
        var go = new GameObject("temp");
        Object.Destroy(go, 0.3f);
        // Two frames reach 0.2 s, short of the 0.3 s delay; the third reaches it.
        Host.RunFrames(2, 0.1f);
        Assert.False(go == null);
        Host.RunFrame(0.1f);
        Assert.True(go == null);
    }

    [Fact]
    public void Adding_a_rect_transform_replaces_the_plain_one_and_keeps_the_tree()
    {
        var parent = new GameObject("p");
        var go = new GameObject("ui", parent.transform);
        var kid = new GameObject("kid", go.transform);
        go.transform.localPosition = new Vector3(3, 4, 5);
        var rt = go.AddComponent<RectTransform>();
        // The old transform is swapped out, so the links from the object, its child and its parent
        // must all lead to the new one.
        Assert.Same(rt, go.transform);
        Assert.Same(rt, kid.transform.parent);
        Assert.Same(rt, parent.transform.GetChild(0));
        InstantiateTests.AssertClose(new Vector3(3, 4, 5), rt.localPosition);
        Assert.IsType<RectTransform>(new GameObject("direct", typeof(RectTransform), typeof(Holder)).transform);
    }
}

[Collection(EngineCollection.Name)]
public class PlatformMessageTests : EngineTestBase
{
    private sealed class Receiver : Behaviour
    {
        public List<string> Got { get; } = [];

        /// <summary>
        /// Private, which shows that the lookup by name is not limited to public methods.
        /// </summary>
        private void OnPayResult(string arg) => Got.Add(arg);

        public void Refresh() => Got.Add("refresh");
    }

    [Fact]
    public void Messages_arrive_next_frame_on_the_named_object()
    {
        var r = new GameObject("SdkReceiver").AddComponent<Receiver>();
        // Sending from a worker thread only queues the message; the receiver runs when the main
        // thread runs a frame.
        var t = new Thread(() => PlatformMessages.Send("SdkReceiver", "OnPayResult", "ok:42"));
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(5)));
        // Refresh takes no parameter, so it is still called and the argument is dropped.
        PlatformMessages.Send("SdkReceiver", "Refresh", "ignored");
        PlatformMessages.Send("Nobody", "OnPayResult", "x");
        PlatformMessages.Send("SdkReceiver", "Missing", "x");
        Assert.Empty(r.Got);

        Host.RunFrame(0.016f);
        Assert.Equal(["ok:42", "refresh"], r.Got);
        Assert.True(LogSink.Contains(LogLevel.Warning, "no active object named Nobody"));
        Assert.True(LogSink.Contains(LogLevel.Warning, "no method Missing"));
    }

    private sealed class Forwarder : Behaviour
    {
        public Handler? target;

        /// <summary>
        /// The prefix shows which way a message came: a direct delivery to Handler would be
        /// recorded without it.
        /// </summary>
        private void OnLocation(string msg) => target!.OnLocation("via:" + msg);
    }

    private sealed class Handler : Behaviour
    {
        public List<string> Got { get; } = [];

        /// <summary>
        /// The attribute hides the method from delivery by name only; an ordinary call, as from
        /// Forwarder, still works.
        /// </summary>
        [IgnorePlatformMessage]
        public void OnLocation(string msg) => Got.Add(msg);
    }

    [Fact]
    public void A_marked_method_is_skipped_so_a_forwarded_message_runs_once()
    {
        var go = new GameObject("App");
        // Both components have an OnLocation method, so without the mark the handler could be
        // reached directly as well as through the forwarder.
        var handler = go.AddComponent<Handler>();
        go.AddComponent<Forwarder>().target = handler;

        PlatformMessages.Send("App", "OnLocation", "1,2");
        Host.RunFrame(0.016f);
        Assert.Equal(["via:1,2"], handler.Got);

        // With only the marked method on the object the message finds no receiver at all.
        var lone = new GameObject("Lone").AddComponent<Handler>();
        PlatformMessages.Send("Lone", "OnLocation", "x");
        Host.RunFrame(0.016f);
        Assert.Empty(lone.Got);
        Assert.True(LogSink.Contains(LogLevel.Warning, "no method OnLocation(string) on Lone"));
    }
}
