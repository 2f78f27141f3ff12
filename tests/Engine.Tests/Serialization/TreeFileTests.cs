/*
 * Exercises the JSON form of object trees: templates and scenes are written, read back,
 * instantiated and compared with live objects. JSON comes in as strings through Template.Read, or
 * as files below a temporary content root through BuiltinResources and TreeFiles. The constructor
 * prepares the registries and static lists that the tests share, and Dispose resets the registries
 * and removes the directory. BuildShark makes the tree for the round-trip test, while WriteFile
 * and WriteTemplateFile put files where the loaders look. FishBrain's static Created and Journal
 * lists reveal which components were constructed and when they woke.
 */
using Corvanta.Engine.Tests.Core;

namespace Corvanta.Engine.Tests.Serialization;

/// <summary>
/// xUnit runs tests of one collection one after another. These tests need that, because the content
/// root, the asset resolvers and FishBrain's lists are static, and a parallel test would overwrite
/// them.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class TreeFileTests : EngineTestBase, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID gives each test its own root. Nothing
    /// is created on disk until WriteFile runs.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "corvanta-tree-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The resolver lambdas look in this dictionary when they are called, so what counts is its
    /// content at load time, not at registration.
    /// </summary>
    private readonly Dictionary<string, FakeSprite> _sprites = [];

    public TreeFileTests()
    {
        ComponentTypes.RegisterAssembly(typeof(FishBrain).Assembly);
        BuiltinResources.ResetForTests();
        // Set after the reset, so the reset cannot undo it. Names such as "Fish/Bullet" are looked
        // up below this directory.
        BuiltinResources.contentRoot = _root;
        TreeFiles.RegisterLoaders();
        AssetResolvers.ResetForTests();
        // The first lambda turns a name into a sprite and gives null for an unknown name. The
        // second goes back from sprite to name by reference, which writing a tree needs; with no
        // match, FirstOrDefault returns a default pair whose Key is null.
        AssetResolvers.Register<FakeSprite>("sprite", n => _sprites.GetValueOrDefault(n), s => _sprites.FirstOrDefault(p => ReferenceEquals(p.Value, s)).Key);
        _sprites["fish/shark_01"] = new FakeSprite { name = "shark_01" };
        // These lists outlive a test instance. Without clearing them, the counts and the
        // IsDestroyed check would include components from earlier tests.
        FishBrain.Created.Clear();
        FishBrain.Journal.Clear();
    }

    /// <summary>
    /// Listing IDisposable again on the class sends the runner's interface call here instead of to
    /// the base class, so the base clean-up has to be called by hand at the end.
    /// </summary>
    void IDisposable.Dispose()
    {
        AssetResolvers.ResetForTests();
        BuiltinResources.ResetForTests();
        // Tests that only read strings never create the directory, and Directory.Delete throws
        // when it is missing.
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }

        base.Dispose();
    }

    [Fact]
    public void A_tree_written_and_read_back_instantiates_as_deep_copies_with_references_remapped()
    {
        // Must come before BuildShark, which loads this template and takes its root without a null
        // check.
        WriteTemplateFile("Fish/Bullet", """{ "name": "Bullet" }""");
        var original = BuildShark();
        var text = new Template(original).Write();

        // The second argument is only a label here: the JSON comes from the string, and no such
        // file is written.
        var loaded = Template.Read(text, "Fish/Shark.tpl.json");
        // Writing the loaded tree must give the same text character for character, so a value lost
        // or reordered in either direction shows up even if no assertion below looks at it.
        Assert.Equal(text, loaded.Write());
        Assert.Contains("\"mood\": \"Angry\"", text, StringComparison.Ordinal);
        Assert.Contains("\"fins\": \"Left, Right\"", text, StringComparison.Ordinal);
        Assert.DoesNotContain("scratch", text, StringComparison.Ordinal);
        // Building, writing and reading a template must not wake its components; the two Awake
        // entries expected at the end come from the two copies.
        Assert.Empty(FishBrain.Journal);

        var first = loaded.Instantiate();
        var second = loaded.Instantiate();
        Assert.Equal("Shark(Clone)", first.name);

        var brain = first.GetComponent<FishBrain>()!;
        var body = first.transform.Find("Body")!;
        var fin = first.transform.Find("Body/Fin")!;
        // hp is never set in BuildShark, so 10 is the field's initial value. 1L << 40 does not fit
        // in 32 bits and would be damaged if the serial passed through an int.
        Assert.Equal((10, 2.5f, 0.125, 1L << 40, "Hammer \"head\"", true), (brain.hp, brain.speed, brain.weight, brain.serial, brain.title, brain.boss));
        // Secret is 7 because its private backing field is marked [Serialized]. scratch was 5 in
        // the original but is [NonSerialized], so the copy has 0.
        Assert.Equal((FishMood.Angry, Fins.Left | Fins.Right, 7, 0), (brain.mood, brain.fins, brain.Secret, brain.scratch));
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.75f), brain.tint);
        Assert.Equal(new Color32(1, 2, 3, 4), brain.stripe);
        Assert.Equal((new Vector2(3f, 4f), new Vector3(0.1f, -2f, 5f), new Rect(1f, 2f, 30f, 40f)), (brain.size, brain.offset, brain.area));
        Assert.Equal([5, 6, 7], brain.scores);
        Assert.Equal(["a", "b"], brain.names);
        Assert.Same(_sprites["fish/shark_01"], brain.sprite);
        Assert.Equal("Bullet", brain.bulletTemplate!.name);
        // A template reference is an asset, not part of the tree: it still points at the
        // template's own root, which is in no scene, and is not cloned along with the shark.
        Assert.Null(brain.bulletTemplate.scene);

        // References inside the tree point into this copy, never at the template or the other copy.
        Assert.Same(fin.gameObject, brain.target);
        Assert.Same(body.GetComponent<FishTail>(), brain.tail);
        Assert.Same(fin, brain.mount);
        // This reference sits in an object inside a list, so remapping has to go down into list
        // elements as well as direct fields.
        Assert.Same(body, brain.route[1].marker);
        Assert.Equal(new Vector3(1f, 2f, 3f), brain.route[0].at);
        Assert.NotSame(second.GetComponent<FishBrain>()!.route[1], brain.route[1]);
        // Changing one copy's waypoint to 99 must leave 0.5 in the other copy and in the template;
        // a shared Waypoint instance would show 99 in all three.
        brain.route[0].wait = 99f;
        Assert.Equal(0.5f, second.GetComponent<FishBrain>()!.route[0].wait);
        Assert.Equal(0.5f, loaded.root.GetComponent<FishBrain>()!.route[0].wait);

        // Placement and object settings.
        Assert.Equal(new Vector3(1f, 2f, 0f), body.localPosition);
        Assert.Equal(90f, body.localEulerAngles.z, 3);
        Assert.Equal(new Vector3(2f, 2f, 1f), body.localScale);
        Assert.False(fin.gameObject.activeSelf);
        Assert.Equal((8, "Fish"), (body.gameObject.layer, body.gameObject.tag));
        Assert.False(body.GetComponent<FishTail>()!.enabled);
        var label = (RectTransform)first.transform.Find("Label")!;
        Assert.Equal((new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 0f)), (label.anchorMin, label.anchorMax, label.pivot));
        Assert.Equal((new Vector3(10f, -20f, 3f), new Vector2(-40f, 50f)), (label.anchoredPosition3D, label.sizeDelta));

        // The stored click call fires on this copy's tail, with this copy's object as its argument.
        first.GetComponent<ClickSource>()!.onClick.Invoke();
        // Both the call's target and its object argument were remapped: a target left on the
        // template's tail would leave this list empty, and an argument left unmapped would put the
        // template's root in it.
        Assert.Equal([first], body.GetComponent<FishTail>()!.hitBy);
        Assert.Empty(second.transform.Find("Body")!.GetComponent<FishTail>()!.hitBy);

        // Awake ran only once the whole copy was built: the brain saw its tail's field already set.
        Assert.Equal(["Shark(Clone):Awake:tail=1.5", "Shark(Clone):Awake:tail=1.5"], FishBrain.Journal);
    }

    [Fact]
    public void Instantiate_keeps_outside_references_and_places_under_a_parent()
    {
        var outsider = new GameObject("Outsider");
        var prototype = GameObject.CreateTemplate("Fish");
        var brain = prototype.AddComponent<FishBrain>();
        // The outsider is not below the prototype, so there is no counterpart in the copy to remap
        // to and the reference must stay as it is.
        brain.target = outsider;
        var template = new Template(prototype);
        var parent = new GameObject("Pond");
        parent.transform.localPosition = new Vector3(10f, 0f, 0f);

        var copy = template.Instantiate(parent.transform);
        var placed = template.Instantiate(new Vector3(1f, 2f, 3f), Quaternion.identity, parent.transform);

        Assert.Same(outsider, copy.GetComponent<FishBrain>()!.target);
        Assert.Same(parent.transform, copy.transform.parent);
        Assert.True(copy.activeInHierarchy);
        // The position argument is in world space. The parent stands at x = 10, so treating it as
        // local would have put the copy at (11, 2, 3).
        Assert.Equal(new Vector3(1f, 2f, 3f), placed.transform.position);
        // One entry for each of the two copies; the prototype itself adds none.
        Assert.Equal(2, FishBrain.Journal.Count);
        Assert.False(prototype.activeInHierarchy);
    }

    /// <summary>
    /// Each row holds the JSON, the path the error must name and a fragment of the problem text.
    /// Array indices count from zero, so a fault in the third child is reported at $.children[2].
    /// Text that cannot be parsed has no finer position and is reported at "$". A duplicate id is
    /// reported where it appears the second time.
    /// </summary>
    public static TheoryData<string, string, string> BrokenTemplates => new()
    {
        { """{ "name": "Shark", "children": [ """, "$", "not valid JSON" },
        { """{ "name": "Shark", "components": [ { "type": "FishBrain", "fields": { "speed": "fast" } } ] }""", "$.components[0].fields.speed", "expected a number" },
        { """{ "name": "Shark", "children": [ {}, {}, { "components": [ { "type": "FishBrain", "fields": { "hp": 2.5 } } ] } ] }""", "$.children[2].components[0].fields.hp", "expected an integer" },
        { """{ "name": "Shark", "components": [ { "type": "FishBrain" }, { "type": "NoSuchFish" } ] }""", "$.components[1].type", "unknown component type \"NoSuchFish\"" },
        { """{ "name": "Shark", "components": [ { "type": "FishBrain", "fields": { "target": { "ref": 9 } } } ] }""", "$.components[0].fields.target.ref", "no object with id 9" },
        { """{ "name": "Shark", "components": [ { "type": "FishBrain", "fields": { "mount": { "path": "Body/Nope" } } } ] }""", "$.components[0].fields.mount.path", "no object at \"Body/Nope\"" },
        { """{ "name": "Shark", "components": [ { "type": "FishBrain", "fields": { "mood": "Furious" } } ] }""", "$.components[0].fields.mood", "\"Furious\" is not a value of FishMood" },
        { """{ "name": "Shark", "components": [ { "type": "FishBrain", "fields": { "offset": [1, 2] } } ] }""", "$.components[0].fields.offset", "expected an array of 3 numbers, got 2" },
        { """{ "name": "Shark", "components": [ { "type": "FishBrain", "fields": { "route": [ { "wait": true } ] } } ] }""", "$.components[0].fields.route[0].wait", "expected a number" },
        { """{ "name": "Shark", "components": [ { "type": "FishBrain", "fields": { "tail": { "ref": 1 } } } ], "children": [ { "id": 1 } ] }""", "$.components[0].fields.tail", "has no FishTail" },
        { """{ "name": "Shark", "id": 1, "children": [ { "id": 1 } ] }""", "$.children[0].id", "id 1 is used twice" },
    };

    [Theory]
    [MemberData(nameof(BrokenTemplates))]
    public void A_broken_template_names_file_and_path_and_leaves_nothing_behind(string json, string path, string problem)
    {
        var rootsBefore = SceneManager.GetActiveScene().rootCount;

        var ex = Assert.Throws<TreeFileException>(() => Template.Read(json, "Fish/Shark.tpl.json"));

        // The message is built as file, path, problem, joined by colons. The trailing ": " after
        // the path makes sure that the path ends there and is not just the start of a longer one.
        Assert.StartsWith("Fish/Shark.tpl.json: " + path + ": ", ex.Message, StringComparison.Ordinal);
        Assert.Contains(problem, ex.Message, StringComparison.Ordinal);
        Assert.Equal(rootsBefore, SceneManager.GetActiveScene().rootCount);
        // FishBrain's constructor records each instance, so components made before the fault was
        // found can be checked here. Rows that fail before any FishBrain exists leave the list
        // empty, and Assert.All then passes.
        Assert.All(FishBrain.Created, b => Assert.True(b.IsDestroyed));
        Assert.Empty(FishBrain.Journal);
    }

    [Fact]
    public void The_resource_loader_logs_a_broken_template_and_answers_null()
    {
        // Uses WriteFile because WriteTemplateFile would already load the file, and the load below
        // is the one under test.
        WriteFile("Fish/Broken.tpl.json", """{ "name": "B", "components": [ { "type": "FishBrain", "fields": { "hp": "x" } } ] }""");

        Assert.Null(BuiltinResources.Load<Template>("Fish/Broken"));

        Assert.Contains(LogSink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Fish/Broken.tpl.json: $.components[0].fields.hp: expected an integer", StringComparison.Ordinal));
    }

    [Fact]
    public void Hand_written_files_may_use_paths_names_and_hex_colours()
    {
        var template = Template.Read(
            """
            {
              // comments and trailing commas are fine in hand-written files
              "name": "Shark",
              "layer": "Fish",
              "components": [
                { "type": "FishBrain", "fields": {
                    "tint": "#ff800040", "stripe": "#010203", "mood": 2,
                    "mount": { "path": "Body/Fin" }, "target": { "path": "" },
                    "tail": { "path": "Body", "component": "FishTail", "index": 1 },
                } },
              ],
              "children": [ { "name": "Body", "components": [ { "type": "FishTail" }, { "type": "FishTail", "fields": { "wag": 3 } } ],
                              "children": [ { "name": "Fin" } ] } ],
            }
            """,
            "hand.tpl.json");

        var brain = template.root.GetComponent<FishBrain>()!;
        Assert.Equal(LayerMask.NameToLayer("Fish"), template.root.layer);
        // Hex digits are read as red, green, blue, alpha: ff, 80, 00, 40 give 255, 128, 0, 64. The
        // six-digit "#010203" has no alpha part and gets 255.
        Assert.Equal(new Color32(255, 128, 0, 64), (Color32)brain.tint);
        Assert.Equal(new Color32(1, 2, 3, 255), brain.stripe);
        // The enum was given as the number 2, which is Sleepy, rather than by name as the writer
        // does it.
        Assert.Equal(FishMood.Sleepy, brain.mood);
        Assert.Same(template.root.transform.Find("Body/Fin"), brain.mount);
        // In a template, paths start below the root, so "Body/Fin" does not name Shark and the
        // empty path is the root itself.
        Assert.Same(template.root, brain.target);
        // Body has two FishTail components; "index": 1 picks the second, the one with wag 3. The
        // first would give 0.
        Assert.Equal(3f, brain.tail!.wag);
    }

    [Fact]
    public void Asset_references_resolve_through_resolvers_and_missing_ones_are_warnings_not_failures()
    {
        WriteTemplateFile("Fish/Bullet", """{ "name": "Bullet" }""");
        var template = Template.Read(
            """
            { "name": "A", "children": [
                { "name": "Found", "components": [ { "type": "FishBrain", "fields": {
                    "sprite": { "asset": "sprite", "name": "fish/shark_01" },
                    "bulletTemplate": { "asset": "template", "name": "Fish/Bullet" } } } ] },
                { "name": "Missing", "components": [ { "type": "FishBrain", "fields": {
                    "sprite": { "asset": "sprite", "name": "fish/none" },
                    "bulletTemplate": { "asset": "template", "name": "Fish/None" } } } ] },
                { "name": "NoKind", "components": [ { "type": "FishBrain", "fields": { "sprite": { "asset": "hologram", "name": "x" } } } ] } ] }
            """,
            "assets.tpl.json");

        var found = template.root.transform.Find("Found")!.GetComponent<FishBrain>()!;
        var missing = template.root.transform.Find("Missing")!.GetComponent<FishBrain>()!;
        Assert.Same(_sprites["fish/shark_01"], found.sprite);
        Assert.Equal("Bullet", found.bulletTemplate!.name);
        // An asset that cannot be found leaves its field null and the rest of the tree still
        // loads, in contrast to the type mismatch at the end of this test, which throws.
        Assert.Null(missing.sprite);
        Assert.Null(missing.bulletTemplate);
        Assert.Null(template.root.transform.Find("NoKind")!.GetComponent<FishBrain>()!.sprite);
        Assert.Contains(LogSink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("assets.tpl.json: $.children[1].components[0].fields.sprite: no sprite \"fish/none\"", StringComparison.Ordinal));
        Assert.Contains(LogSink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no resolver for assets of kind \"hologram\"", StringComparison.Ordinal));

        // A kind that cannot fit the field is a broken file, not a missing asset.
        var ex = Assert.Throws<TreeFileException>(() => Template.Read(
            """{ "name": "A", "components": [ { "type": "FishBrain", "fields": { "target": { "asset": "sprite", "name": "fish/shark_01" } } } ] }""", "bad.tpl.json"));
        Assert.Contains("$.components[0].fields.target: a sprite does not fit a field of type GameObject", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_template_that_refers_to_itself_loads_with_the_inner_reference_empty()
    {
        // Written without loading, so that the load below is the first one and meets its own name
        // while still in progress. The inner reference then stays null instead of recursing
        // without end.
        WriteFile("Fish/Loop.tpl.json", """{ "name": "Loop", "components": [ { "type": "FishBrain", "fields": { "bulletTemplate": { "asset": "template", "name": "Fish/Loop" } } } ] }""");

        var template = BuiltinResources.Load<Template>("Fish/Loop");

        Assert.NotNull(template);
        Assert.Null(template.root.GetComponent<FishBrain>()!.bulletTemplate);
    }

    [Fact]
    public void A_scene_file_loads_its_roots_into_a_new_scene_before_any_of_them_wakes()
    {
        var launcher = SceneManager.GetActiveScene();
        var kept = new GameObject("Kept");
        Object.DontDestroyOnLoad(kept);
        WriteFile("Scenes/Main.scene.json", """
            { "version": 1, "name": "Main", "roots": [
                { "name": "First", "components": [ { "type": "FishBrain", "fields": { "target": { "path": "Second/Child" } } } ] },
                { "name": "Second", "children": [ { "name": "Child" } ] } ] }
            """);
        // With no "name" in the file, the scene is called after the last part of its path, "Side".
        WriteFile("Scenes/Side.scene.json", """{ "roots": [ { "name": "Overlay" } ] }""");
        WriteFile("Scenes/Broken.scene.json", """{ "roots": [ { "name": "X", "components": [ { "type": "FishBrain", "fields": { "boss": 1 } } ] } ] }""");

        var main = TreeFiles.LoadScene("Scenes/Main");

        Assert.NotNull(main);
        Assert.Equal(("Main", "Scenes/Main"), (main.name, main.path));
        Assert.Same(main, SceneManager.GetActiveScene());
        // The default mode replaces the loaded scenes, so the launcher scene goes, while the
        // object marked DontDestroyOnLoad stays.
        Assert.False(launcher.isLoaded);
        Assert.True(kept.activeInHierarchy);
        Assert.Equal(["First", "Second"], main.GetRootGameObjects().Select(r => r.name));
        var brain = main.GetRootGameObjects()[0].GetComponent<FishBrain>()!;
        // First already counts both roots when it wakes. Had each root woken as soon as it was
        // read, it could not have seen Second.
        Assert.Equal(2, brain.SceneRootsAtAwake);
        // A scene has several roots, so its paths begin with a root's name, unlike paths in a
        // template.
        Assert.Same(GameObject.Find("Second/Child"), brain.target);

        var side = TreeFiles.LoadScene("Scenes/Side", SceneLoadMode.Additive);
        Assert.NotNull(side);
        Assert.Equal("Side", side.name);
        Assert.Same(main, SceneManager.GetActiveScene());
        Assert.Equal(2, SceneManager.sceneCount);

        // This load uses the replacing mode, yet the file is rejected before anything is unloaded:
        // Main and Side both remain.
        Assert.Null(TreeFiles.LoadScene("Scenes/Broken"));
        Assert.Equal(2, SceneManager.sceneCount);
        Assert.True(main.isLoaded);
        Assert.Contains(LogSink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Scenes/Broken.scene.json: $.roots[0].components[0].fields.boss: expected true or false", StringComparison.Ordinal));

        // Written back, the scene reads as the same tree.
        var text = SceneFile.Write(main);
        // Reads the text back as an additional scene and writes that one out; equal text means
        // that no part of the tree changed on the way.
        Assert.Equal(text, SceneFile.Write(new SceneFile(System.Text.Encoding.UTF8.GetBytes(text), "again.scene.json").Load(SceneLoadMode.Additive)));
    }

    [Fact]
    public void A_scene_root_places_a_template_under_itself_by_name_and_a_missing_one_logs()
    {
        WriteFile("Fish/Hud.tpl.json", """{ "name": "Hud", "children": [ { "name": "Seat", "components": [ { "type": "FishBrain", "fields": { "target": { "path": "" } } } ] } ] }""");
        WriteFile("Scenes/Arena.scene.json", """
            { "version": 1, "roots": [
                { "name": "HudRoot", "components": [ { "type": "Corvanta.Engine.TemplatePlacement", "fields": { "template": { "asset": "template", "name": "Fish/Hud" } } } ] },
                { "name": "Empty", "components": [ { "type": "Corvanta.Engine.TemplatePlacement" } ] } ] }
            """);

        var scene = TreeFiles.LoadScene("Scenes/Arena", SceneLoadMode.Additive);

        Assert.NotNull(scene);
        // The placed copy is found as "Hud", without the "(Clone)" suffix that Instantiate adds,
        // so paths to it can use the template's name.
        var hud = GameObject.Find("HudRoot/Hud/Seat");
        Assert.NotNull(hud);
        Assert.Equal("Hud", hud!.transform.parent!.name);
        // The empty path in the template has to lead to the placed copy's root, not to HudRoot or
        // to the loaded template.
        Assert.Same(hud.transform.parent.gameObject, hud.GetComponent<FishBrain>()!.target);
        Assert.Contains(LogSink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("'Empty' has no template", StringComparison.Ordinal));
    }

    /// <summary>
    /// Needs Fish/Bullet on disk first. Values are chosen to differ from the field defaults, except
    /// hp, so that a field skipped by the writer or reader is noticed.
    /// </summary>
    private GameObject BuildShark()
    {
        var root = GameObject.CreateTemplate("Shark");
        var body = new GameObject("Body", root.transform);
        var fin = new GameObject("Fin", body.transform);
        var label = new GameObject("Label", root.transform, rectTransform: true);
        body.transform.localPosition = new Vector3(1f, 2f, 0f);
        body.transform.localEulerAngles = new Vector3(0f, 0f, 90f);
        body.transform.localScale = new Vector3(2f, 2f, 1f);
        body.layer = 8;
        body.tag = "Fish";
        fin.SetActive(false);
        var rect = (RectTransform)label.transform;
        rect.anchorMin = new Vector2(0f, 1f);
        rect.anchorMax = new Vector2(1f, 1f);
        rect.pivot = new Vector2(0.5f, 0f);
        rect.anchoredPosition3D = new Vector3(10f, -20f, 3f);
        rect.sizeDelta = new Vector2(-40f, 50f);

        // Created before the brain, whose tail field and stored click call both refer to it.
        var tail = body.AddComponent<FishTail>();
        tail.wag = 1.5f;
        tail.enabled = false;
        var brain = root.AddComponent<FishBrain>();
        brain.speed = 2.5f;
        brain.weight = 0.125;
        brain.serial = 1L << 40;
        brain.title = "Hammer \"head\"";
        brain.boss = true;
        brain.mood = FishMood.Angry;
        brain.fins = Fins.Left | Fins.Right;
        brain.tint = new Color(1f, 0.5f, 0.25f, 0.75f);
        brain.stripe = new Color32(1, 2, 3, 4);
        brain.size = new Vector2(3f, 4f);
        brain.offset = new Vector3(0.1f, -2f, 5f);
        brain.area = new Rect(1f, 2f, 30f, 40f);
        brain.scores = [5, 6, 7];
        brain.names = ["a", "b"];
        brain.route = [new Waypoint { at = new Vector3(1f, 2f, 3f), wait = 0.5f }, new Waypoint { marker = body.transform }];
        brain.target = fin;
        brain.tail = tail;
        brain.mount = fin.transform;
        brain.sprite = _sprites["fish/shark_01"];
        brain.bulletTemplate = BuiltinResources.Load<Template>("Fish/Bullet")!.root;
        brain.Secret = 7;
        brain.scratch = 5;
        var click = root.AddComponent<ClickSource>();
        // The call is stored by method name, so nameof keeps it in step with FishTail.Hit. Object
        // mode passes objectArgument, here the root, to the method.
        click.onClick.persistentCalls.Add(new PersistentCall { target = tail, methodName = nameof(FishTail.Hit), mode = PersistentArgumentMode.Object, objectArgument = root });
        return root;
    }

    private Template WriteTemplateFile(string name, string json)
    {
        // The loader is given the name without the extension, so the extension is added only to
        // the file on disk.
        WriteFile(name + TreeFileFormat.TemplateExtension, json);
        // A broken file gives null here without an exception, because the loader only logs the
        // error.
        return BuiltinResources.Load<Template>(name)!;
    }

    private void WriteFile(string relative, string text)
    {
        var path = Path.Combine(_root, relative);
        // Creates missing parent folders and the root itself, and does nothing if they exist
        // already.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
