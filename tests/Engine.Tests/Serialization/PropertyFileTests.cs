/*
 * Tests how component properties pass between live objects and template files. BuildHud makes one
 * canvas tree with known values; the tests write it to text, read it back, and instantiate copies
 * to compare values, references and wake-up calls. Smaller hand-written files cover the order of
 * setting, the enabled flag and bad values. The constructor must register the component types and
 * the sprite resolver before a template is written or read, and Dispose clears the resolvers
 * again. Probe's journal shows which hooks ran, and Gauge records its setter calls and the
 * instances created.
 */
using Corvanta.Engine.Tests.Core;
using UiText = Corvanta.Engine.Text;

namespace Corvanta.Engine.Tests.Serialization;

/// <summary>Engine components whose state lives in properties, saved and loaded through the properties themselves.</summary>
[Collection(EngineCollection.Name)]
public sealed class PropertyFileTests : EngineTestBase, IDisposable
{
    /// <summary>
    /// The name as the files spell it. It is a literal, so it has to follow if Probe is renamed or
    /// moved.
    /// </summary>
    private const string ProbeType = "Corvanta.Engine.Tests.Core.Probe";
    /// <summary>
    /// Asset names and their sprites, read in both directions by the resolver registered in the
    /// constructor.
    /// </summary>
    private readonly Dictionary<string, Sprite> _sprites = [];

    public PropertyFileTests()
    {
        ComponentTypes.RegisterAssembly(typeof(Gauge).Assembly);
        AssetResolvers.ResetForTests();
        // Loading looks a sprite up by name and gets null for an unknown one. Saving searches by
        // reference, and a sprite not in the dictionary yields a null name.
        AssetResolvers.Register<Sprite>("sprite", n => _sprites.GetValueOrDefault(n), s => _sprites.FirstOrDefault(p => ReferenceEquals(p.Value, s)).Key);
        var texture = new Texture2D(16, 16);
        // The dictionary key and the sprite's own name differ on purpose of the check: files must
        // hold "common/frame", not "frame".
        _sprites["common/frame"] = Sprite.Create(texture, new Rect(0f, 0f, 16f, 16f), new Vector2(0.5f, 0.5f), 100f, new Vector4(4f, 4f, 4f, 4f), "frame");
        _sprites["common/glow"] = Sprite.Create(texture, new Rect(0f, 0f, 8f, 8f), new Vector2(0.5f, 0.5f), 100f, default, "glow");
        // A fresh journal for each test, so finding it empty later proves that no hook wrote to
        // it.
        Probe.NextJournal = [];
    }

    /// <summary>
    /// Naming IDisposable again on this class sends interface calls, such as xUnit's, here instead
    /// of to the base method. The base cleanup therefore runs only because it is called explicitly.
    /// </summary>
    void IDisposable.Dispose()
    {
        AssetResolvers.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void A_canvas_tree_keeps_its_component_properties_through_a_file_and_its_copies_wake_as_configured()
    {
        var text = new Template(BuildHud()).Write();

        // Saved under the property names the content uses, the sprite by its asset name, enums by name.
        Assert.Contains("\"sprite\": {\n", text, StringComparison.Ordinal);
        Assert.Contains("\"name\": \"common/frame\"", text, StringComparison.Ordinal);
        Assert.Contains("\"type\": \"Sliced\"", text, StringComparison.Ordinal);
        Assert.Contains("\"alignment\": \"MiddleRight\"", text, StringComparison.Ordinal);
        // BuildHud sets shown to 3, so its absence means the property is left out, not merely
        // unset.
        Assert.DoesNotContain("\"shown\"", text, StringComparison.Ordinal);
        Assert.DoesNotContain("overrideSprite", text, StringComparison.Ordinal);

        var loaded = Template.Read(text, "Ui/Hud.tpl.json");
        // Writing the loaded tree again catches anything lost or altered in reading. A property
        // missing from the first text would be missing from both, which is why the values are also
        // checked one by one below.
        Assert.Equal(text, loaded.Write());
        Assert.DoesNotContain(LogSink.Lines, l => l.Level >= LogLevel.Warning);
        // Neither building the template nor reading it may wake a behaviour.
        Assert.Empty(Probe.NextJournal);

        var root = loaded.root;
        var canvas = root.GetComponent<Canvas>()!;
        Assert.Equal((CanvasRenderMode.CameraPlane, 7, 50f), (canvas.renderMode, canvas.sortingOrder, canvas.planeDistance));
        Assert.Equal((new Vector2(1280f, 720f), 1f), (root.GetComponent<CanvasScaler>()!.referenceResolution, root.GetComponent<CanvasScaler>()!.matchWidthOrHeight));
        var camera = root.transform.Find("Eye")!.GetComponent<Camera>()!;
        Assert.Equal((true, 3.75f, 2f), (camera.orthographic, camera.orthographicSize, camera.depth));
        // The reference must lead to the camera in the loaded tree, not to the one BuildHud made.
        Assert.Same(camera, canvas.worldCamera);

        var frame = root.transform.Find("Frame")!.GetComponent<Image>()!;
        Assert.Same(_sprites["common/frame"], frame.sprite);
        Assert.Equal((ImageType.Sliced, 0.25f, false, false), (frame.type, frame.fillAmount, frame.fillCenter, frame.raycastTarget));
        Assert.Equal(new Color(1f, 0.5f, 0f, 0.75f), frame.color);

        var label = root.transform.Find("Label")!.GetComponent<UiText>()!;
        Assert.Equal(("Gold: 1,200", 28, TextAlignment.MiddleRight), (label.text, label.fontSize, label.alignment));
        Assert.Equal(new Color(0.25f, 1f, 0.5f, 1f), label.color);
        Assert.Equal(4, root.transform.Find("Frame")!.GetComponent<LinearLayoutGroup>()!.padding.left);

        var probe = root.transform.Find("Label")!.GetComponent<Probe>()!;
        Assert.False(probe.enabled);

        // A copy placed in the scene wakes its disabled behaviour but does not enable it; its canvas looks through its own camera.
        var copy = loaded.Instantiate();
        var copiedProbe = copy.transform.Find("Label")!.GetComponent<Probe>()!;
        Assert.Equal(["p:Awake"], copiedProbe.Journal);
        // Instantiating redirects references within the tree: the copy's canvas points to the
        // copy's Eye, not the template's.
        Assert.Same(copy.transform.Find("Eye")!.GetComponent<Camera>(), copy.GetComponent<Canvas>()!.worldCamera);
        copiedProbe.enabled = true;
        Assert.Equal(["p:Awake", "p:OnEnable"], copiedProbe.Journal);
    }

    [Fact]
    public void Copies_of_a_template_own_their_property_values()
    {
        // Goes through text first, so the copies come from values the reader created.
        var template = Template.Read(new Template(BuildHud()).Write(), "Ui/Hud.tpl.json");
        var a = template.Instantiate();
        var b = template.Instantiate();

        var aFrame = a.transform.Find("Frame")!;
        aFrame.GetComponent<Image>()!.sprite = _sprites["common/glow"];
        aFrame.GetComponent<Image>()!.fillAmount = 0.9f;
        // Padding and points are edited in place. Assigning a new object would hide sharing,
        // whereas this edit would show up in the other copy if both held the same instance.
        aFrame.GetComponent<LinearLayoutGroup>()!.padding.left = 40;
        aFrame.GetComponent<PolygonRaycastFilter>()!.points[0] = new Vector2(-9f, -9f);
        a.transform.Find("Label")!.GetComponent<UiText>()!.text = "changed";
        a.transform.Find("Eye")!.GetComponent<Camera>()!.orthographicSize = 10f;

        // Changes to a must reach neither its sibling nor the template that later copies are made
        // from.
        foreach (var other in new[] { b, template.root })
        {
            var frame = other.transform.Find("Frame")!;
            Assert.Same(_sprites["common/frame"], frame.GetComponent<Image>()!.sprite);
            Assert.Equal(0.25f, frame.GetComponent<Image>()!.fillAmount);
            Assert.Equal(4, frame.GetComponent<LinearLayoutGroup>()!.padding.left);
            Assert.Equal(new Vector2(-1f, -1f), frame.GetComponent<PolygonRaycastFilter>()!.points[0]);
            Assert.Equal("Gold: 1,200", other.transform.Find("Label")!.GetComponent<UiText>()!.text);
            Assert.Equal(3.75f, other.transform.Find("Eye")!.GetComponent<Camera>()!.orthographicSize);
        }

        Assert.NotSame(a.transform.Find("Frame")!.GetComponent<LinearLayoutGroup>()!.padding, b.transform.Find("Frame")!.GetComponent<LinearLayoutGroup>()!.padding);
    }

    [Fact]
    public void Properties_are_set_after_the_fields_in_declaration_order_through_their_setters()
    {
        // Listed value first: set in file order, the value would be clamped to the defaults (0..1) before its range exists.
        var template = Template.Read(
            """{ "name": "Dial", "components": [ { "type": "Gauge", "fields": { "value": 5, "low": 2, "max": 4, "shown": 1 } } ] }""",
            "Ui/Dial.tpl.json");

        var gauge = template.root.GetComponent<Gauge>()!;
        // The file lists value first, yet low is set before it. Setting max leaves no entry in
        // this list.
        Assert.Equal(["low", "value"], gauge.setters);
        // With low = 2 and max = 4 already in place, the 5 from the file is clamped to 4.
        Assert.Equal((2f, 4f, 4f), (gauge.low, gauge.max, gauge.value));
        // An unsaved property named in a file is skipped with a warning that gives its path, and
        // the rest still loads.
        Assert.Equal(0f, gauge.shown);
        Assert.True(LogSink.Contains(LogLevel.Warning, "Ui/Dial.tpl.json: $.components[0].fields.shown: Gauge has no saved field of that name; ignored"));
        Assert.Contains("\"max\": 4,\n", template.Write(), StringComparison.Ordinal);
    }

    [Fact]
    public void Behaviour_enabled_is_read_from_the_component_or_from_its_fields_without_hooks()
    {
        // The first component carries enabled beside its type, the second inside fields; both
        // forms must be read alike.
        var template = Template.Read(
            "{ \"name\": \"Pair\", \"components\": [ { \"type\": \"" + ProbeType + "\", \"enabled\": false }, { \"type\": \"" + ProbeType + "\", \"fields\": { \"enabled\": false } } ] }",
            "Ui/Pair.tpl.json");

        Assert.All(template.root.GetComponents<Probe>(), p => Assert.False(p.enabled));
        Assert.Empty(Probe.NextJournal);
        var written = template.Write();
        // Splitting on the text gives one piece more than there are matches, so this counts two.
        // With no "fields" block written, both flags are saved in the form beside the type.
        Assert.Equal(2, written.Split("\"enabled\": false").Length - 1);
        Assert.DoesNotContain("\"fields\"", written, StringComparison.Ordinal);

        var copy = template.Instantiate();
        Assert.All(copy.GetComponents<Probe>(), p => Assert.Equal(["p:Awake"], p.Journal));
    }

    /// <summary>
    /// Each row is the first component of a small file, paired with the start of the message
    /// expected after the file name. The empty path in the Canvas row leads to the root object
    /// itself, hence the name "Bad". In the Gauge row the string "NaN" is read as a number and then
    /// refused by the setter, whose message is passed on.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "Corvanta.Engine.Text", "fields": { "fontSize": "big" } }""", "$.components[0].fields.fontSize: expected an integer")]
    [InlineData("""{ "type": "Corvanta.Engine.Image", "fields": { "type": "Tiled" } }""", "$.components[0].fields.type: \"Tiled\" is not a value of ImageType")]
    [InlineData("""{ "type": "Corvanta.Engine.Image", "fields": { "sprite": { "ref": 9 } } }""", "$.components[0].fields.sprite.ref: no object with id 9 in this file")]
    [InlineData("""{ "type": "Corvanta.Engine.CanvasScaler", "fields": { "referenceResolution": [1, 2, 3] } }""", "$.components[0].fields.referenceResolution: expected an array of 2 numbers, got 3")]
    [InlineData("""{ "type": "Corvanta.Engine.Canvas", "fields": { "worldCamera": { "path": "" } } }""", "$.components[0].fields.worldCamera: object \"Bad\" has no Camera")]
    [InlineData("""{ "type": "Gauge", "fields": { "value": "NaN" } }""", "$.components[0].fields.value: setting Gauge.value failed: a gauge cannot show NaN")]
    public void A_bad_property_value_fails_the_file_with_its_path_and_leaves_nothing_behind(string component, string expected)
    {
        // The list is static, so gauges from earlier tests have to go before this file is read.
        Gauge.Created.Clear();
        var ex = Assert.Throws<TreeFileException>(() =>
            Template.Read("{ \"name\": \"Bad\", \"rect\": {}, \"components\": [ " + component + ", { \"type\": \"Gauge\" } ] }", "Ui/Bad.tpl.json"));

        Assert.StartsWith("Ui/Bad.tpl.json: " + expected, ex.Message, StringComparison.Ordinal);
        // Assert.All passes on an empty list, so this first proves that gauges were made. The
        // valid Gauge placed after the bad component has to exist and be destroyed too, even when
        // the failure lies in the component before it.
        Assert.NotEmpty(Gauge.Created);
        Assert.All(Gauge.Created, g => Assert.True(g.IsDestroyed));
    }

    /// <summary>A root canvas looking through its own camera, with a sliced image, a label and a disabled behaviour.</summary>
    private GameObject BuildHud()
    {
        // The tests above repeat these values as literals, so a change here has to be made there
        // as well. Creating the root as a template keeps the components added below it from
        // waking.
        var root = GameObject.CreateTemplate("Hud", rectTransform: true);
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.CameraPlane;
        canvas.sortingOrder = 7;
        canvas.planeDistance = 50f;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1280f, 720f);
        scaler.matchWidthOrHeight = 1f;

        var camera = new GameObject("Eye", root.transform).AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 3.75f;
        camera.depth = 2f;
        // Points from the root to a child, which gives the file and each copy a reference inside
        // the tree to restore.
        canvas.worldCamera = camera;

        var frame = new GameObject("Frame", root.transform, rectTransform: true);
        var image = frame.AddComponent<Image>();
        image.sprite = _sprites["common/frame"];
        image.type = ImageType.Sliced;
        image.fillAmount = 0.25f;
        image.fillCenter = false;
        image.raycastTarget = false;
        image.color = new Color(1f, 0.5f, 0f, 0.75f);
        frame.AddComponent<LinearLayoutGroup>().padding.left = 4;
        frame.AddComponent<PolygonRaycastFilter>().points = [new Vector2(-1f, -1f), new Vector2(1f, -1f), new Vector2(0f, 1f)];

        var labelObject = new GameObject("Label", root.transform, rectTransform: true);
        var label = labelObject.AddComponent<UiText>();
        label.text = "Gold: 1,200";
        label.fontSize = 28;
        label.alignment = TextAlignment.MiddleRight;
        label.color = new Color(0.25f, 1f, 0.5f, 1f);
        // Disabled here so that a copy can show Awake running without OnEnable.
        labelObject.AddComponent<Probe>().enabled = false;
        labelObject.AddComponent<Gauge>().shown = 3f;
        return root;
    }
}
