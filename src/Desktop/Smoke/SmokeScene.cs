using Corvanta.Engine;

namespace Corvanta.Desktop;

/// <summary>
/// Builds the scripted self-check scene on a running host: an orthographic camera (size 3.75, 100 pixels per unit)
/// with swimming fish and flipping coins, a perspective camera showing two turned cards, and the gallery view
/// (every widget, a 1,000-item recycling list, texts in three scripts, a pop-in) copied from its template onto a
/// screen canvas, with a row of landlord cards. A script then clicks and scrolls through the pointer decorator and checks what happened; see
/// <see cref="SmokeRun"/>. The same scene runs in the window and on a headless host.
/// </summary>
internal static class SmokeScene
{
    /// <summary>Resource name of the gallery template.</summary>
    public const string GalleryTemplate = "Smoke/Gallery";

    /// <summary>Layer of the cards, drawn only by the perspective camera.</summary>
    public const int CardLayer = 12;

    /// <summary>
    /// Builds the scene. The host's input backend must be a <see cref="ScriptedPointerInput"/> (the script clicks
    /// through it); fonts come from the library given, or from the shipped font folder. Run frames until
    /// <see cref="SmokeRun.IsDone"/>, then read <see cref="SmokeRun.Passed"/>; dispose the run afterwards.
    /// </summary>
    public static SmokeRun Build(EngineHost host, FontLibrary? fonts = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        var run = new SmokeRun();
        if (host.Backends.Input is not ScriptedPointerInput pointer)
        {
            run.Fail("the host's input backend is not a ScriptedPointerInput, so the script cannot click");
            run.Finish();
            return run;
        }

        fonts ??= LoadShippedFonts();
        RegisterContent(fonts);
        host.ClearColor = new Color(0.07f, 0.09f, 0.17f, 1f);

        BuildCameras();
        var atlases = new[] { "Art/Fish", "Art/Battle", "Art/Common", "Art/Cards" };
        foreach (var atlas in atlases)
        {
            if (BuiltinResources.Load<SpriteAtlas>(atlas) is null)
            {
                run.Fail($"atlas {atlas} did not load");
            }
        }

        BuildFish();
        BuildCoins();
        BuildCards();

        var template = BuiltinResources.Load<Template>(GalleryTemplate);
        if (template is null)
        {
            run.Fail($"template {GalleryTemplate} did not load");
            run.Finish();
            return run;
        }

        new GameObject("EventSystem").AddComponent<EventSystem>();
        var gallery = template.Instantiate();
        if (gallery.GetComponent<GalleryView>() is not { } view)
        {
            run.Fail("the gallery template has no GalleryView on its root");
            run.Finish();
            return run;
        }

        var landlord = LandlordRow.Build(gallery.transform);
        if (landlord is null)
        {
            run.Fail("the landlord card row could not be built");
        }

        var director = new GameObject("Smoke Director").AddComponent<SmokeDirector>();
        director.Begin(run, view, pointer, landlord);
        return run;
    }

    /// <summary>The three shipped faces, from the content folder.</summary>
    public static FontLibrary LoadShippedFonts()
    {
        var fonts = new FontLibrary();
        var folder = Path.Combine(BuiltinResources.contentRoot, "Fonts");
        if (fonts.AddDirectory(folder) == 0)
        {
            Log.Error($"[Smoke]no fonts found in '{folder}'");
        }

        return fonts;
    }

    /// <summary>Lets the template name its components, sprites ("atlas/name") and fonts.</summary>
    private static void RegisterContent(FontLibrary fonts)
    {
        TreeFiles.RegisterLoaders();
        ComponentTypes.Register<GalleryStyle>(GalleryStyle.TypeName);
        ComponentTypes.Register<GalleryView>(GalleryView.TypeName);
        ComponentTypes.Register<Ombrel.ScreenAdapter>("Ombrel.ScreenAdapter");
        AssetResolvers.Register<Sprite>("sprite", SpriteAtlasRegistry.GetSprite, _ => null);
        AssetResolvers.Register<Font>("font", fonts.GetFont, f => f.Name);
    }

    private static void BuildCameras()
    {
        var main = new GameObject("Main Camera") { tag = Tags.MainCamera };
        main.transform.position = new Vector3(0f, 0f, -10f);
        var cam = main.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 3.75f;
        cam.backgroundColor = new Color(0.07f, 0.12f, 0.24f, 1f);
        cam.cullingMask = ~(1 << CardLayer);

        var cards = new GameObject("Card Camera");
        cards.transform.position = new Vector3(0f, 0f, -10f);
        var perspective = cards.AddComponent<Camera>();
        perspective.orthographic = false;
        perspective.fieldOfView = 40f;
        perspective.depth = 1f;
        perspective.clearFlags = CameraClearFlags.Depth;
        perspective.cullingMask = 1 << CardLayer;
    }

    private static void BuildFish()
    {
        (string Sprite, Vector2 Centre, float Speed, float Phase, Color Tint, int Order)[] fish =
        [
            ("fish_10_0", new Vector2(4.2f, -2.4f), 0.55f, 0.0f, Color.white, 3),
            ("fish_2_0", new Vector2(4.0f, -2.8f), 0.8f, 1.7f, new Color(1f, 0.75f, 0.75f, 1f), 5),
            ("fish_5_0", new Vector2(4.4f, -2.0f), 0.65f, 3.1f, new Color(0.7f, 1f, 0.8f, 1f), 1),
            ("fish_7_0", new Vector2(4.1f, -3.0f), 0.45f, 4.4f, new Color(0.8f, 0.85f, 1f, 0.85f), 4),
            ("fish_8_0", new Vector2(4.3f, -2.5f), 0.7f, 5.6f, new Color(1f, 0.95f, 0.6f, 1f), 2),
            ("fish_0_0", new Vector2(4.0f, -2.2f), 1.0f, 2.5f, Color.white, 6),
        ];
        foreach (var f in fish)
        {
            var go = new GameObject("Fish " + f.Sprite);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = SpriteAtlasRegistry.GetSprite("Fish", f.Sprite);
            sr.color = f.Tint;
            sr.sortingOrder = f.Order;
            var swim = go.AddComponent<SmokeSwimmer>();
            swim.centre = f.Centre;
            swim.speed = f.Speed;
            swim.phase = f.Phase;
            swim.reach = new Vector2(1.9f, 0.5f);
        }
    }

    private static void BuildCoins()
    {
        var gold = Enumerable.Range(0, 6).Select(i => SpriteAtlasRegistry.GetSprite("Battle", "coin_gold_" + i)).OfType<Sprite>().ToArray();
        var silver = Enumerable.Range(0, 6).Select(i => SpriteAtlasRegistry.GetSprite("Battle", "coin_silver_" + i)).OfType<Sprite>().ToArray();
        for (var i = 0; i < 5; i++)
        {
            var go = new GameObject("Coin " + i);
            go.transform.localPosition = new Vector3(2.3f + (i * 0.95f), -3.25f, 0f);
            go.transform.localRotation = Quaternion.Euler(0f, 0f, (i - 2) * 12f);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sortingOrder = 10;
            var coin = go.AddComponent<SmokeCoin>();
            coin.frames = i % 2 == 0 ? gold : silver;
            coin.phase = i * 0.9f;
        }
    }

    private static void BuildCards()
    {
        (string Sprite, Vector3 At, float Angle, float Phase)[] cards =
        [
            ("card_back", new Vector3(3.3f, 0.55f, 0.8f), -35f, 1.4f),
            ("card_heart_1", new Vector3(4.9f, 0.45f, 0f), 35f, 0f),
        ];
        foreach (var c in cards)
        {
            var sprite = SpriteAtlasRegistry.GetSprite("Cards", c.Sprite);
            if (sprite is null)
            {
                continue;
            }

            var go = new GameObject("Card " + c.Sprite) { layer = CardLayer };
            go.transform.localPosition = c.At;
            var mesh = Mesh.CreateQuad(sprite.worldSize.x * 1.4f, sprite.worldSize.y * 1.4f, "Card");
            mesh.doubleSided = true;
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().sharedMaterials = [Material.FromSprite(sprite)];
            var sway = go.AddComponent<SmokeCardSway>();
            sway.baseAngle = c.Angle;
            sway.phase = c.Phase;
        }
    }
}
