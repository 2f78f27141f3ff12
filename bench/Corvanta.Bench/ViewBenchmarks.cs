using BenchmarkDotNet.Attributes;
using Corvanta.Engine;
using Corvanta.Framework;
using Ombrel;
using OmbrelViews = Ombrel.UIManager;

namespace Corvanta.Bench;

/// <summary>
/// The view layer, headless. <see cref="OpenAndCloseAPooledView"/> opens a view by path through the view manager,
/// lets it run its first update (the creation callback) and closes it at once, 1,000 times; the framework hands
/// the same pooled instance back each time, so after warm-up the pool stays at one instance and the cycle does
/// not grow memory (target: under 40 µs and under 2 KB allocated per cycle, pool count constant).
/// <see cref="LayOutA200CharacterEmojiText"/> sets a 200-character text with icons, a face and a link and builds
/// its mesh (target: under 0.5 ms).
/// </summary>
[MemoryDiagnoser]
public class ViewBenchmarks
{
    private const string ViewPath = "Bench/View";
    private EngineHost? _host;
    private string _root = string.Empty;
    private OmbrelViews? _views;
    private UIComponent? _ui;
    private EmojiText? _emoji;
    private string[] _texts = [];
    private int _next;
    private int _opened;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "corvanta-bench-views-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(content, "UI", "UIForms", "Bench"));
        File.WriteAllText(Path.Combine(content, "UI", "UIForms", ViewPath + ".tpl.json"), """
            { "name": "View", "rect": {}, "components": [ { "type": "Ombrel.UGuiForm" } ],
              "children": [ { "name": "Btn", "rect": {}, "components": [ { "type": "Corvanta.Engine.Image" }, { "type": "Corvanta.Engine.Button" } ] } ] }
            """);
        Folders.Configure(new FolderOverrides { ConfigFolder = Path.Combine(_root, "config"), PersistentDataFolder = Path.Combine(_root, "data") });
        FrameworkRegistry.Reset();
        AssetLoaders.ResetForTests();
        AssetLoaders.Register<GameObject>((name, bytes) => Template.Read(bytes, name).root, ".tpl.json");
        ComponentTypes.RegisterAssembly(typeof(UGuiForm).Assembly);
        _host = new EngineHost();
        BuiltinResources.contentRoot = content;
        var framework = new GameObject("Framework");
        framework.AddComponent<EventComponent>();
        framework.AddComponent<ResourceComponent>().ReadOnlyPath = content;
        _ui = framework.AddComponent<UIComponent>();
        _ui.m_UIGroupHelperTypeName = typeof(UGuiGroupHelper).FullName!;
        _ui.m_UIGroups = [new UIGroupSetting { m_Name = "PopUp", m_Depth = 2 }];
        _views = new GameObject("Application").AddComponent<OmbrelViews>();

        var fonts = new FontLibrary();
        fonts.AddDirectory(FindFonts());
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var textGo = new GameObject("Emoji", canvas.transform, rectTransform: true);
        ((RectTransform)textGo.transform).sizeDelta = new Vector2(600f, 400f);
        _emoji = textGo.AddComponent<EmojiText>();
        _emoji.font = fonts.GetFont(FontLibrary.Latin);
        _emoji.fontSize = 26;
        _emoji.horizontalOverflow = HorizontalOverflow.Wrap;
        const string words = "Win big today <t=1,3> coins and gems <t=1,4> await every brave captain <t=4,open the shop,ffcc00> ";
        _texts = [.. Enumerable.Range(0, 2).Select(i => (words + words + words)[..(200 - i)])];
        _host.RunFrames(2, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Shutdown();
        FrameworkRegistry.Reset();
        AssetLoaders.ResetForTests();
        BuiltinResources.ResetForTests();
        Folders.ResetToDefaults();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark(OperationsPerInvoke = 1000)]
    public int OpenAndCloseAPooledView()
    {
        string asset = AssetUtility.GetUIFormAsset(ViewPath);
        for (int i = 0; i < 1000; i++)
        {
            _views!.CreateView<UGuiForm>(ViewPath, null, OnCreated);
            _host!.RunFrame(1f / 60f);
            _host.RunFrame(1f / 60f);
            if (_ui!.GetUIForm(asset)?.Logic is UGuiForm form)
            {
                form.Close(true);
            }
        }

        // Pooled: one instance serves every cycle.
        return _ui!.Manager.PooledInstanceCount;
    }

    [Benchmark]
    public int LayOutA200CharacterEmojiText()
    {
        _emoji!.text = _texts[_next++ & 1];
        _emoji.Rebuild();
        return _emoji.mesh.vertexCount;
    }

    private void OnCreated(GameObject go) => _opened++;

    private static string FindFonts()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "Assets", "Corvanta", "Fonts");
                if (Directory.Exists(candidate))
                {
                    return candidate;
                }
            }
        }

        return Path.Combine("Assets", "Corvanta", "Fonts");
    }
}
