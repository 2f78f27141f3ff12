/*
 * Gives each test its own host and temporary folders, then undoes the static state it touched. The
 * constructor sets the folders, StartHost builds the host and components, a test queues work and
 * steps it with Frames, and Dispose resets everything. The registry, asset loaders, folders and
 * log are static and shared by the whole process, which is why test parallelization is switched
 * off for the assembly. A test may call StartHost again to imitate a restart, because the folders
 * stay the same.
 */
using System.Text;
using Corvanta.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Corvanta.Framework.Tests;

/// <summary>
/// A fresh headless host with a framework object carrying every component, private content,
/// config and data folders, and a log sink. Frames run on a manual clock.
/// </summary>
public abstract class FrameworkTestBase : IDisposable
{
    protected const float Dt = 1f / 60f;

    protected FrameworkTestBase()
    {
        Root = Path.Combine(Path.GetTempPath(), "corvanta-fw-" + Guid.NewGuid().ToString("N"));
        ContentDir = Path.Combine(Root, "content");
        Directory.CreateDirectory(ContentDir);
        // Set before StartHost so that the components created there already see the private paths
        // and not the user's real folders.
        Folders.Configure(new FolderOverrides
        {
            ConfigFolder = Path.Combine(Root, "config"),
            PersistentDataFolder = Path.Combine(Root, "data"),
        });
        StartHost();
        // Attached after the first StartHost, so messages from that start are not captured. A test
        // that checks start-up messages calls StartHost again, with the sink already in place.
        Log.AddSink(LogSink);
    }

    protected string Root { get; }

    protected string ContentDir { get; }

    protected EngineHost Host { get; private set; } = null!;

    protected GameObject FrameworkObject { get; private set; } = null!;

    protected MemoryLogSink LogSink { get; } = new();

    /// <summary>
    /// Turns a missing component into an exception naming the type, instead of a null that fails
    /// later.
    /// </summary>
    protected T Get<T>()
        where T : FrameworkComponent => FrameworkRegistry.GetComponent<T>() ?? throw new InvalidOperationException(typeof(T).Name + " missing");

    /// <summary>Makes a new host and framework object (the old host is shut down).</summary>
    protected void StartHost(Action<GameObject>? beforeFirstFrame = null)
    {
        // Host is still null when the constructor makes the first call, hence the null check.
        Host?.Shutdown();
        FrameworkRegistry.Reset();
        // Drops loaders a test has registered, so custom loaders must be registered after
        // StartHost, not before.
        AssetLoaders.ResetForTests();
        Host = new EngineHost();
        BuiltinResources.contentRoot = ContentDir;
        FrameworkObject = new GameObject("Framework");
        // ProcedureComponent is not in this list; tests that need it add and configure it
        // themselves before running a frame.
        foreach (var type in new[]
        {
            typeof(BaseComponent), typeof(ConfigComponent), typeof(DataNodeComponent), typeof(DataTableComponent), typeof(DebuggerComponent),
            typeof(DownloadComponent), typeof(EntityComponent), typeof(EventComponent), typeof(FsmComponent), typeof(LocalizationComponent),
            typeof(NetworkComponent), typeof(ObjectPoolComponent), typeof(ResourceComponent), typeof(SceneComponent),
            typeof(SettingComponent), typeof(SoundComponent), typeof(UIComponent), typeof(WebRequestComponent),
        })
        {
            FrameworkObject.AddComponent(type);
        }

        Get<ResourceComponent>().ReadOnlyPath = ContentDir;
        // Runs when the components exist but no frame has passed, so their fields can still be set
        // before first use.
        beforeFirstFrame?.Invoke(FrameworkObject);
    }

    protected void WriteContent(string relative, string text) => WriteContent(relative, Encoding.UTF8.GetBytes(text));

    protected void WriteContent(string relative, byte[] bytes)
    {
        var path = Path.Combine(ContentDir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Each frame advances 1/60 s, so 15 frames make 0.25 s whatever the speed of the machine.
    /// </summary>
    protected void Frames(int count = 1) => Host.RunFrames(count, Dt);

    /// <summary>Collects what the selector reads from each delivered event (events go back to their pool after delivery, so they are never kept).</summary>
    protected List<TOut> Collect<T, TOut>(int id, Func<T, TOut> select)
        where T : GameEventArgs
    {
        var list = new List<TOut>();
        Get<EventComponent>().Subscribe(id, (_, e) => list.Add(select((T)e)));
        return list;
    }

    public void Dispose()
    {
        Log.RemoveSink(LogSink);
        Host.Shutdown();
        FrameworkRegistry.Reset();
        AssetLoaders.ResetForTests();
        BuiltinResources.ResetForTests();
        Folders.ResetToDefaults();
        // A folder that cannot be deleted because of an IOException is left behind and does not
        // fail the test; other exceptions still surface.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }
}
