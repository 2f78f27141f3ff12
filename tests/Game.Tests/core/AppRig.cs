using Corvanta.Engine;
using Corvanta.Framework;
using Corvanta.Game.Tests.ui;
using Ombrel;

namespace Corvanta.Game.Tests;

/// <summary>A procedure standing for a loaded scene: it marks itself as scene 2 and counts re-entries.</summary>
public sealed class SceneProbeProcedure : Ombrel.ProcedureBase
{
    public int entered;

    public override bool UseNativeDialog => false;

    public override void EnterScene() => entered++;

    protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        SetNextSceneId(procedureOwner, MainSceneId);
    }
}

/// <summary>Records the calls a hot-fix slot receives instead of running the method.</summary>
internal sealed class RecordingPatch : HotfixPatch
{
    public List<object?[]> Calls { get; } = [];

    public override string Name => "recording";

    public override void Invoke(object? self, params object?[] args) => Calls.Add(args);

    public override T Invoke<T>(object? self, params object?[] args)
    {
        Calls.Add(args);
        return default!;
    }
}

/// <summary>
/// A headless host with a framework object (event, state machine, configuration, settings, base and
/// procedure components, the build data and the entry registry) and the application object, run on a
/// manual wall clock and a fake network.
/// </summary>
internal sealed class AppRig : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly INetworkInformation _previousNetwork;

    public AppRig(Type[]? procedures = null, bool editorResources = false, Action<AppRig>? beforeApp = null)
    {
        Host = new EngineHost();
        Env = new TestEnvironment();
        _previousNetwork = NetworkInformation.current;
        Net.addresses.Add(System.Net.IPAddress.Parse("192.168.1.20"));
        NetworkInformation.current = Net;
        FrameworkRegistry.Reset();
        StartupAlert.presenter = (title, text, retry) => Alerts.Add(text);
        Framework = new GameObject("Framework");
        Framework.AddComponent<BaseComponent>().EditorResourceMode = editorResources;
        Framework.AddComponent<EventComponent>();
        Framework.AddComponent<FsmComponent>();
        Framework.AddComponent<ConfigComponent>();
        Framework.AddComponent<SettingComponent>();
        Framework.AddComponent<CorvantaDataComponent>();
        if (procedures != null)
        {
            var names = procedures.Select(t => t.AssemblyQualifiedName!).ToArray();
            var procedure = Framework.AddComponent<ProcedureComponent>();
            procedure.m_AvailableProcedureTypeNames = names;
            procedure.m_EntranceProcedureTypeName = names[0];
        }

        Framework.AddComponent<GameEntry>();
        beforeApp?.Invoke(this);
        AppObject = new GameObject("Application");
        AppObject.AddComponent<RoutineRunner>();
        App = AppObject.AddComponent<GameApplication>();
    }

    public EngineHost Host { get; }

    public TestEnvironment Env { get; }

    public FakeNetworkInformation Net { get; } = new();

    public GameObject Framework { get; }

    public GameObject AppObject { get; }

    public GameApplication App { get; }

    public List<string> Alerts { get; } = [];

    public ManualWallClock Clock => Env.Clock;

    public void Frames(int count, float dt = Dt) => Host.RunFrames(count, dt);

    /// <summary>Runs frames of game time while the wall clock moves along with it.</summary>
    public void Seconds(float seconds, float dt = 0.1f)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += dt)
        {
            Clock.Advance(TimeSpan.FromSeconds(dt));
            Host.RunFrame(dt);
        }
    }

    public bool Logged(string text) => Env.Lines.Lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));

    public int LoggedCount(string text) => Env.Lines.Lines.Count(l => l.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        Host.Shutdown();
        NetworkInformation.current = _previousNetwork;
        FrameworkRegistry.Reset();
        StartupAlert.ResetForTests();
        SessionServices.ResetForTests();
        Env.Dispose();
    }
}
