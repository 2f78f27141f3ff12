/*
 * Times three pop-up views from creation to destruction inside a headless engine. Setup wires the
 * process-wide registries, folders and loaders, loads the templates and fake server data, and runs
 * every opening a few times before measuring starts. The benchmarks then share that one host,
 * connection and data, and each removes its own view so the next call starts from the same scene.
 * Cleanup shuts the host down before it resets the static state.
 */
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Corvanta.Engine;
using Corvanta.Framework;
using Ombrel;
using OmbrelViews = Ombrel.UIManager;

namespace Corvanta.Bench;

/// <summary>
/// The battle's pop-ups built from the shipped templates, headless, with their assets cached (templates, fish
/// frames, sprite sheets and fonts loaded in the set-up): <see cref="OpenTheFishList"/> makes the value list and
/// lets its first frame create the 39 items; <see cref="OpenTheSkinView"/> makes the skin view and fills it from a
/// 24-cannon reply; <see cref="OpenThePlayerCard"/> makes the card and fills it with eight priced emotions and a
/// head picture. Each ends by destroying what it made. Target: each under 5 ms.
/// </summary>
[MemoryDiagnoser]
public class BattleViewBenchmarks
{
    private const float Dt = 1f / 60f;
    private EngineHost? _host;
    private string _root = string.Empty;
    private Template? _fishList;
    private Template? _skinView;
    private Template? _card;
    /// <summary>
    /// Reply body shared by all runs of the skin view; it is cloned for each request and stays
    /// without a parent.
    /// </summary>
    private JsonArray _cannons = [];
    private JsonObject _record = [];
    private NetworkConnection? _connection;

    [GlobalSetup]
    public void Setup()
    {
        // The random part of the name keeps runs side by side out of each other's config and data;
        // Cleanup deletes the folder.
        _root = Path.Combine(Path.GetTempPath(), "corvanta-bench-battle-views-" + Guid.NewGuid().ToString("N"));
        var content = FindAssets();
        Folders.Configure(new FolderOverrides { ConfigFolder = Path.Combine(_root, "config"), PersistentDataFolder = Path.Combine(_root, "data") });
        // These resets stay ahead of StartupWiring.Install, because run after it they could clear
        // what it registers.
        FrameworkRegistry.Reset();
        AssetLoaders.ResetForTests();
        StartupWiring.Install();
        ComponentTypes.RegisterAssembly(typeof(UGuiForm).Assembly);
        _host = new EngineHost();
        BuiltinResources.contentRoot = content;
        TreeFiles.RegisterLoaders();
        var framework = new GameObject("Framework");
        framework.AddComponent<EventComponent>();
        framework.AddComponent<ResourceComponent>().ReadOnlyPath = content;
        var ui = framework.AddComponent<UIComponent>();
        // Taken from typeof, so renaming the helper class cannot leave an outdated string here.
        ui.m_UIGroupHelperTypeName = typeof(UGuiGroupHelper).FullName!;
        ui.m_UIGroups = [new UIGroupSetting { m_Name = "PopUp", m_Depth = 2 }];
        var app = new GameObject("Application");
        var views = app.AddComponent<OmbrelViews>();
        _connection = app.AddComponent<NetworkConnection>();
        UIWiring.application = new BenchApplication { uiManager = views, connection = _connection };
        new GameObject("Player").AddComponent<Player>().gold = 1_000_000;

        foreach (var (name, table) in new[] { ("fish", LoadManager.mFishCofDic), ("bullet", LoadManager.mBulletCofDic) })
        {
            // The tables are filled directly from the JSON files on disk, which is why IsDown is
            // set by hand after the loop.
            LoadManager.ParseTable(name, File.ReadAllText(Path.Combine(content, "GameAssets", "config", "fish", name + ".json")), table);
        }

        LoadManager.IsDown = true;
        // Loading the templates here keeps file reading out of the figures; the benchmarks only
        // instantiate them.
        _fishList = BuiltinResources.Load<Template>("UI/UIForms/Fish/FishListPanel");
        _skinView = BuiltinResources.Load<Template>("UI/UIForms/Fish/CannonView");
        _card = BuiltinResources.Load<Template>("UI/UIForms/Fish/PlayerInfo");
        _cannons = [.. Enumerable.Range(0, 24).Select(i => (JsonNode)new JsonObject
        {
            // Ids run from 1 to 12 twice, and the states cycle through 0, 1 and 2, with time left
            // only in state 2. Entry 14, for example, has id 3, price 150,000, state 2 and 3600
            // left.
            ["id"] = (i % 12) + 1, ["name"] = "n", ["index"] = i, ["price"] = 10_000 * (i + 1), ["state"] = i % 3, ["left_time"] = i % 3 == 2 ? 3600 : 0, ["desc"] = "d",
        })];
        // Ids are the strings 1 to 8 and costs run from 100 to 800, so each emotion has a price
        // for the card to collect.
        var emotions = new JsonArray([.. Enumerable.Range(1, 8).Select(i => (JsonNode)new JsonObject { ["id"] = i.ToString(System.Globalization.CultureInfo.InvariantCulture), ["cost"] = new JsonObject { ["cnt"] = i * 100 } })]);
        _record = new JsonObject { ["name"] = "Bob", ["level"] = 12, ["vip"] = 3, ["gold"] = 123_456, ["unlock"] = 20, ["pic"] = 3, ["emotion"] = emotions };

        // Warm every cache the three openings read: item template, fish frames, gun and head sheets, fonts.
        for (var i = 0; i < 3; i++)
        {
            OpenTheFishList();
            OpenTheSkinView();
            OpenThePlayerCard();
            // The extra frames let work that is spread over several frames go on before the next
            // round or the first measurement.
            _host.RunFrames(20, Dt);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host goes first, while the registries and caches its objects may still use are in
        // place.
        _host?.Shutdown();
        UIWiring.Reset();
        FrameworkRegistry.Reset();
        AssetLoaders.ResetForTests();
        BuiltinResources.ResetForTests();
        LoadManager.ResetForTests();
        GlobeUtiles.ResetCachesForTests();
        Folders.ResetToDefaults();
        try
        {
            // A failed delete only leaves temporary files behind, so it does not fail the run.
            // IOException also covers a folder that does not exist.
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The items appear only during the frame, so it has to run before they are counted. Returning
    /// the count keeps the work from being optimised away and shows whether the list was filled.
    /// </summary>
    [Benchmark]
    public int OpenTheFishList()
    {
        var go = _fishList!.Instantiate();
        _host!.RunFrame(Dt);
        var items = go.GetComponentsInChildren<fishItem>().Length;
        // Destroys at once rather than at the end of a frame, so the cost falls inside this
        // measurement and no old view is left for the next call.
        Corvanta.Engine.Object.DestroyImmediate(go);
        return items;
    }

    /// <summary>
    /// Needs two frames: one for the view to queue its request, and one after the reply to build
    /// the cards that are counted.
    /// </summary>
    [Benchmark]
    public int OpenTheSkinView()
    {
        var go = _skinView!.Instantiate();
        var view = go.GetComponent<CannonView>()!;
        // Set before the first frame, because the replies below go only to requests queued on this
        // connection.
        view.connection = _connection;
        _host!.RunFrame(Dt);
        foreach (var request in _connection!.QueuedRequests)
        {
            if (!request.isDone)
            {
                // A JsonNode can have only one parent, so adding _cannons itself would throw on
                // the second reply; hence the clone.
                request.SetResponse(new JsonObject { ["code"] = 200, ["data"] = _cannons.DeepClone() });
            }
        }

        _host.RunFrame(Dt);
        var cards = view.itemLst.Count;
        Corvanta.Engine.Object.DestroyImmediate(go);
        return cards;
    }

    /// <summary>
    /// Runs no frame: the prices are counted straight after InitData, so the figure covers
    /// creation, filling and removal only.
    /// </summary>
    [Benchmark]
    public int OpenThePlayerCard()
    {
        var go = _card!.Instantiate();
        var card = go.GetComponent<PlayerInfoView>()!;
        card.InitData(2002, _record);
        var priced = card.CostDict.Count;
        Corvanta.Engine.Object.DestroyImmediate(go);
        return priced;
    }

    /// <summary>
    /// Climbs from each starting folder towards the drive root and returns the first match. If none
    /// is found it gives a relative path without checking that it exists.
    /// </summary>
    private static string FindAssets()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "Assets", "Corvanta");
                // Asking for the solution file as well keeps an Assets folder of the same name
                // elsewhere on the way up from being taken.
                if (File.Exists(Path.Combine(dir.FullName, "Corvanta.slnx")) && Directory.Exists(candidate))
                {
                    return candidate;
                }
            }
        }

        return Path.Combine("Assets", "Corvanta");
    }

    /// <summary>
    /// The least the views need from an application: Setup fills in the connection and the UI
    /// manager, the audio manager stays null, and the screen and banner calls do nothing.
    /// </summary>
    private sealed class BenchApplication : IUIApplication
    {
        public NetworkConnection? connection { get; set; }

        public OmbrelViews? uiManager { get; set; }

        public AudioManager? audioManager { get; set; }

        public bool IsInBattle { get; set; } = true;

        public bool soundSwitchOn { get; set; }

        public bool sound1SwitchOn { get; set; }

        public void setScreenPortrait()
        {
        }

        public object? ShowBanner(Vector2 size, string position, Vector2 offset) => null;

        public void HideBanner(object banner)
        {
        }
    }
}
