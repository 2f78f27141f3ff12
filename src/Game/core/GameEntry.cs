using Corvanta.Engine;
using Corvanta.Framework;

namespace Ombrel;

/// <summary>
/// The static registry through which the program reaches the framework's components and its own service
/// components. Every slot is filled once, when this component starts: the framework's nineteen first, then
/// the program's own, each with the component of that type the framework's registry holds (none when it
/// holds none). Procedures start at the end of the first frame, so they always see a filled registry.
/// </summary>
public sealed class GameEntry : Behaviour
{
    /// <summary>Editor resource mode, editor language, game speed.</summary>
    public static BaseComponent? Base { get; private set; }

    /// <summary>Configuration values.</summary>
    public static ConfigComponent? Config { get; private set; }

    /// <summary>The data-node tree.</summary>
    public static DataNodeComponent? DataNode { get; private set; }

    /// <summary>Data tables.</summary>
    public static DataTableComponent? DataTable { get; private set; }

    /// <summary>The debug-view switch of the launcher scene, once set up.</summary>
    public static DebuggerComponent? Debugger { get; private set; }

    /// <summary>Downloads.</summary>
    public static DownloadComponent? Download { get; private set; }

    /// <summary>Entities.</summary>
    public static EntityComponent? Entity { get; private set; }

    /// <summary>The event bus.</summary>
    public static EventComponent? Event { get; private set; }

    /// <summary>State machines.</summary>
    public static FsmComponent? Fsm { get; private set; }

    /// <summary>Localisation.</summary>
    public static LocalizationComponent? Localization { get; private set; }

    /// <summary>Network channels.</summary>
    public static NetworkComponent? Network { get; private set; }

    /// <summary>Object pools.</summary>
    public static ObjectPoolComponent? ObjectPool { get; private set; }

    /// <summary>The procedure machine.</summary>
    public static ProcedureComponent? Procedure { get; private set; }

    /// <summary>Resources and their updater.</summary>
    public static ResourceComponent? Resource { get; private set; }

    /// <summary>Scenes.</summary>
    public static SceneComponent? Scene { get; private set; }

    /// <summary>Settings.</summary>
    public static SettingComponent? Setting { get; private set; }

    /// <summary>Sound groups.</summary>
    public static SoundComponent? Sound { get; private set; }

    /// <summary>UI forms.</summary>
    public static UIComponent? UI { get; private set; }

    /// <summary>Web requests.</summary>
    public static WebRequestComponent? WebRequest { get; private set; }

    /// <summary>Crash reporting.</summary>
    public static CrashReportComponent? CrashReport { get; private set; }

    /// <summary>Build data, default dictionary and start-up view templates.</summary>
    public static CorvantaDataComponent? CorvantaData { get; private set; }

    /// <summary>
    /// Looked up like the others, but the application component keeps itself out of the framework's
    /// registry, so this stays empty; everything uses <see cref="GameApplication.instance"/>.
    /// </summary>
    public static GameApplication? gameApplication { get; private set; }

    /// <summary>The script package loader.</summary>
    public static LuaLoader? LuaLoader { get; private set; }

    /// <summary>Advertising.</summary>
    public static AdsManager? AdsManager { get; private set; }

    /// <summary>The battle configuration reader.</summary>
    public static ConfigReaderComponent? ConfigReader { get; private set; }

    /// <summary>The sprite-atlas loader, when the launcher scene carries one.</summary>
    public static FrameworkComponent? atlasLoader { get; private set; }

    /// <summary>The analytics reporter of the launcher scene, once set up.</summary>
    public static AnalyticsComponent? Analytics { get; private set; }

    /// <summary>Fills the framework's nineteen slots, in registry order.</summary>
    public static void InitCorvantaComponents()
    {
        Base = FrameworkRegistry.GetComponent<BaseComponent>();
        Config = FrameworkRegistry.GetComponent<ConfigComponent>();
        DataNode = FrameworkRegistry.GetComponent<DataNodeComponent>();
        DataTable = FrameworkRegistry.GetComponent<DataTableComponent>();
        Debugger = FrameworkRegistry.GetComponent<DebuggerComponent>();
        Download = FrameworkRegistry.GetComponent<DownloadComponent>();
        Entity = FrameworkRegistry.GetComponent<EntityComponent>();
        Event = FrameworkRegistry.GetComponent<EventComponent>();
        Fsm = FrameworkRegistry.GetComponent<FsmComponent>();
        Localization = FrameworkRegistry.GetComponent<LocalizationComponent>();
        Network = FrameworkRegistry.GetComponent<NetworkComponent>();
        ObjectPool = FrameworkRegistry.GetComponent<ObjectPoolComponent>();
        Procedure = FrameworkRegistry.GetComponent<ProcedureComponent>();
        Resource = FrameworkRegistry.GetComponent<ResourceComponent>();
        Scene = FrameworkRegistry.GetComponent<SceneComponent>();
        Setting = FrameworkRegistry.GetComponent<SettingComponent>();
        Sound = FrameworkRegistry.GetComponent<SoundComponent>();
        UI = FrameworkRegistry.GetComponent<UIComponent>();
        WebRequest = FrameworkRegistry.GetComponent<WebRequestComponent>();
    }

    /// <summary>Fills the program's own slots, in order.</summary>
    public static void InitCustomComponents()
    {
        CrashReport = FrameworkRegistry.GetComponent<CrashReportComponent>();
        CorvantaData = FrameworkRegistry.GetComponent<CorvantaDataComponent>();
        gameApplication = FrameworkRegistry.GetComponent<GameApplication>();

        // The script loader is a plain component of the framework object, not a registered one.
        LuaLoader = Corvanta.Engine.Object.FindFirst<LuaLoader>(includeInactive: true);
        AdsManager = FrameworkRegistry.GetComponent<AdsManager>();
        ConfigReader = FrameworkRegistry.GetComponent<ConfigReaderComponent>();
        atlasLoader = FrameworkRegistry.GetComponent("Ombrel.AtlasLoader");
        Analytics = FrameworkRegistry.GetComponent<AnalyticsComponent>();
    }

    /// <summary>
    /// Names every slot left empty (the application's slot excepted, which stays empty by design), so a component
    /// the launcher scene lacks shows as an error at start-up instead of every later use passing silently by it.
    /// </summary>
    public static IReadOnlyList<string> ReportMissing()
    {
        var missing = new List<string>();
        foreach (var slot in typeof(GameEntry).GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
        {
            if (slot.Name != nameof(gameApplication) && slot.GetValue(null) == null)
            {
                missing.Add(slot.Name);
                Log.Error("[GameEntry]no " + slot.Name + " component in the launcher scene: its slot stays empty");
            }
        }

        return missing;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        StartupWiring.Install();
    }

    /// <inheritdoc />
    protected override void Start()
    {
        base.Start();
        InitCorvantaComponents();
        InitCustomComponents();
        ReportMissing();
        StartupWiring.InstallComponents();
    }
}
