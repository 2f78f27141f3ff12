namespace Corvanta.Engine.Tests.Core;

/// <summary>Engine tests share process-wide state (time, scenes, input), so they never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}

/// <summary>A fresh headless host per test plus a log sink to inspect errors.</summary>
public abstract class EngineTestBase : IDisposable
{
    protected EngineTestBase()
    {
        Host = new EngineHost();
        Log.AddSink(LogSink);
    }

    protected EngineHost Host { get; }

    protected MemoryLogSink LogSink { get; } = new();

    protected HeadlessInputBackend InputBackend => (HeadlessInputBackend)Host.Backends.Input;

    public void Dispose()
    {
        Log.RemoveSink(LogSink);
        Host.Shutdown();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Writes every hook it receives into a shared journal as "name:Hook".</summary>
public class Probe : Behaviour
{
    /// <summary>Journal and label the next probe picks up when it is constructed (so Awake is recorded too).</summary>
    public static List<string> NextJournal { get; set; } = [];

    public static string NextLabel { get; set; } = "p";

    public List<string> Journal { get; set; } = NextJournal;

    public Action<Probe>? OnUpdate { get; set; }

    public string Label { get; set; } = NextLabel;

    protected internal override void Awake() => Journal.Add(Label + ":Awake");

    protected internal override void OnEnable() => Journal.Add(Label + ":OnEnable");

    protected internal override void Start() => Journal.Add(Label + ":Start");

    protected internal override void FixedUpdate() => Journal.Add(Label + ":FixedUpdate");

    protected internal override void Update()
    {
        Journal.Add(Label + ":Update");
        OnUpdate?.Invoke(this);
    }

    protected internal override void LateUpdate() => Journal.Add(Label + ":LateUpdate");

    protected internal override void OnDisable() => Journal.Add(Label + ":OnDisable");

    protected internal override void OnDestroy() => Journal.Add(Label + ":OnDestroy");

    protected internal override void OnApplicationPause(bool pauseStatus) => Journal.Add(Label + ":Pause:" + pauseStatus);

    protected internal override void OnApplicationQuit() => Journal.Add(Label + ":Quit");

    public void Ping() => Journal.Add(Label + ":Ping");
}
