using System.Text;
using Corvanta.Engine;
using Corvanta.Framework;
using Ombrel;
using UIManager = Ombrel.UIManager;

namespace Corvanta.Game.Tests.ui;

/// <summary>The engine host is process-wide: every test that makes one runs in this collection, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostCollection
{
    public const string Name = "Engine host";
}

/// <summary>An application stand-in with switches a test can flip.</summary>
internal sealed class FakeApplication : IUIApplication
{
    public NetworkConnection? connection { get; set; }

    public UIManager? uiManager { get; set; }

    public AudioManager? audioManager { get; set; }

    public bool IsInBattle { get; set; }

    public bool soundSwitchOn { get; set; } = true;

    public bool sound1SwitchOn { get; set; } = true;

    public int portraitCalls { get; private set; }

    public void setScreenPortrait() => portraitCalls++;

    public object? ShowBanner(Vector2 size, string position, Vector2 offset) => null;

    public void HideBanner(object banner)
    {
    }
}

/// <summary>Makes form instances from template assets, under their group's object, as the application does.</summary>
internal sealed class TemplateFormHelper : IUIFormHelper
{
    public object InstantiateUIForm(object uiFormAsset) => ((Template)uiFormAsset).Instantiate();

    public UIForm CreateUIForm(object uiFormInstance, UIGroup uiGroup, object? userData)
    {
        var go = (GameObject)uiFormInstance;
        if (uiGroup.Helper is Component helper)
        {
            go.transform.SetParent(helper.transform, false);
        }

        return go.GetOrAddComponent<UIForm>();
    }

    public void ReleaseUIForm(object? uiFormAsset, object uiFormInstance) => Corvanta.Engine.Object.Destroy((GameObject)uiFormInstance);
}

/// <summary>Tables a test fills row by row.</summary>
internal sealed class FakeTables : IUITables
{
    public Dictionary<int, UIFormRow> Forms { get; } = [];

    public Dictionary<int, MusicRow> Music { get; } = [];

    public UIFormRow? GetUIForm(int id) => Forms.GetValueOrDefault(id);

    public MusicRow? GetMusic(int id) => Music.GetValueOrDefault(id);

    public SoundRow? GetSound(int id) => null;

    public UISoundRow? GetUISound(int id) => null;
}

/// <summary>
/// A headless host with the framework components, the groups "PopUp" (depth 2) and "Notice" (3)
/// drawn by the program's group helper, form templates read from a private content folder, and the
/// application object carrying the view manager and the sound front end.
/// </summary>
internal sealed class UiHost : IDisposable
{
    public const float Dt = 1f / 60f;

    private static readonly string RepoAssets = FindRepoAssets();

    public UiHost()
    {
        Root = Path.Combine(Path.GetTempPath(), "ombrel-ui-" + Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "content");
        Directory.CreateDirectory(Content);
        Folders.Configure(new FolderOverrides { ConfigFolder = Path.Combine(Root, "config"), PersistentDataFolder = Path.Combine(Root, "data") });
        FrameworkRegistry.Reset();
        AssetLoaders.ResetForTests();
        StartupWiring.Install();
        ComponentTypes.RegisterAssembly(typeof(UGuiForm).Assembly);
        Host = new EngineHost();

        // The registry slots may still point at a program an earlier test booted; this host starts without them.
        GameEntry.InitCorvantaComponents();
        GameEntry.InitCustomComponents();
        BuiltinResources.contentRoot = Content;
        TreeFiles.RegisterLoaders();
        Log.AddSink(Lines);
        Framework = new GameObject("Framework");
        foreach (var type in new[] { typeof(BaseComponent), typeof(EventComponent), typeof(ResourceComponent), typeof(SettingComponent), typeof(SoundComponent), typeof(LocalizationComponent) })
        {
            Framework.AddComponent(type);
        }

        var ui = Framework.AddComponent<UIComponent>();
        ui.m_UIGroupHelperTypeName = typeof(UGuiGroupHelper).FullName!;
        ui.SetUIFormHelper(new TemplateFormHelper());
        ui.m_UIGroups = [new UIGroupSetting { m_Name = "PopUp", m_Depth = 2 }, new UIGroupSetting { m_Name = "Notice", m_Depth = 3 }];
        FrameworkRegistry.GetComponent<ResourceComponent>()!.ReadOnlyPath = Content;
        var sound = FrameworkRegistry.GetComponent<SoundComponent>()!;
        foreach (var g in new[] { "Music", "Sound", "UISound" })
        {
            sound.AddSoundGroup(g, false, false, 1f, 2);
        }

        var appObject = new GameObject("Application");
        App.uiManager = appObject.AddComponent<UIManager>();
        App.audioManager = appObject.AddComponent<AudioManager>();
        UIWiring.application = App;
        UIWiring.tables = Tables;
        Frames(1);
    }

    public string Root { get; }

    public string Content { get; }

    public EngineHost Host { get; }

    public GameObject Framework { get; }

    public FakeApplication App { get; } = new();

    public FakeTables Tables { get; } = new();

    public MemoryLogSink Lines { get; } = new();

    public UIComponent UI => FrameworkRegistry.GetComponent<UIComponent>()!;

    public void Frames(int count, float dt = Dt) => Host.RunFrames(count, dt);

    /// <summary>Writes a form template under the form root.</summary>
    public void WriteForm(string path, string json)
    {
        var file = Path.Combine(Content, "UI", "UIForms", path + ".tpl.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json, Encoding.UTF8);
    }

    /// <summary>Copies shipped content (a file or a folder, relative to the content root) into the private content folder.</summary>
    public void UseShipped(string relative)
    {
        var from = Path.Combine(RepoAssets, relative);
        var to = Path.Combine(Content, relative);
        if (Directory.Exists(from))
        {
            foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(to, Path.GetRelativePath(from, f));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(f, target, true);
            }
        }
        else
        {
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(from, to, true);
        }
    }

    /// <summary>The shipped font faces.</summary>
    public static FontLibrary Fonts => LazyFonts.Value;

    private static readonly Lazy<FontLibrary> LazyFonts = new(() =>
    {
        var lib = new FontLibrary();
        lib.AddDirectory(Path.Combine(RepoAssets, "Fonts"));
        return lib;
    });

    /// <summary>Copies a shipped template into the private content folder.</summary>
    public void UseShippedForm(string path) =>
        WriteForm(path, File.ReadAllText(Path.Combine(RepoAssets, "UI", "UIForms", path + ".tpl.json")));

    /// <summary>A plain form of class <paramref name="type"/> with a nested canvas and a button.</summary>
    public static string FormJson(string type) => $$"""
        { "name": "Form", "rect": {},
          "components": [ { "type": "{{type}}" } ],
          "children": [ { "name": "Inner", "rect": {}, "components": [ { "type": "Corvanta.Engine.Canvas" } ] },
                        { "name": "Btn", "rect": {}, "components": [ { "type": "Corvanta.Engine.Image" }, { "type": "Corvanta.Engine.Button" } ] } ] }
        """;

    public T FormOf<T>(string path)
        where T : UGuiForm => (T)UI.GetUIForm(AssetUtility.GetUIFormAsset(path))!.Logic!;

    public void Dispose()
    {
        Log.RemoveSink(Lines);
        UIWiring.Reset();
        SoundExtension.Reset();
        Host.Shutdown();
        FrameworkRegistry.Reset();
        AssetLoaders.ResetForTests();
        BuiltinResources.ResetForTests();
        Folders.ResetToDefaults();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string FindRepoAssets([System.Runtime.CompilerServices.CallerFilePath] string here = "")
    {
        var dir = new DirectoryInfo(Path.GetDirectoryName(here) ?? AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Corvanta.slnx")))
        {
            dir = dir.Parent;
        }

        return Path.Combine(dir?.FullName ?? ".", "Assets", "Corvanta");
    }
}
