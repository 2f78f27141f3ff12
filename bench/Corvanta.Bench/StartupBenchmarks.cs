using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Corvanta.Engine;
using Corvanta.Framework;
using Corvanta.LocalServer;
using Ombrel;

namespace Corvanta.Bench;

/// <summary>
/// Start-up: from a fresh headless host to the welcome view's first frame, through launch, the version check
/// and resource update against an in-process local server, preload and the scene change. Target: under 1 s.
/// Cold-start runs, so the first one carries the process's first-use costs. The phases (launcher scene
/// loaded, preload entered, scene change entered, welcome procedure entered, welcome view drawn once) are
/// printed after the runs as mean milliseconds from the start of each run.
/// Run: <c>dotnet run -c Release --project bench/Corvanta.Bench -- --filter '*StartupBenchmarks*'</c>.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 1, warmupCount: 0, iterationCount: 8)]
public class StartupBenchmarks
{
    private static readonly string[] PhaseNames = ["launcher loaded", "preload", "scene change", "welcome procedure", "welcome view first frame"];
    private readonly List<double[]> _runs = [];
    private LocalGameServer _server = null!;
    private string _assets = "";
    private string _root = "";
    private EngineHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _assets = FindAssets();
        _server = LocalGameServer.Start(new LocalServerOptions { ContentRoot = _assets });
        CorvantaDataComponent.hostOverride = _server.HttpBaseUrl;
        StartupAlert.presenter = (title, text, retry) => throw new InvalidOperationException("start-up stopped with an alert: " + text);
    }

    [IterationSetup]
    public void IterationSetup()
    {
        // Every run starts from an empty device: its own folders and settings, never the user's.
        _root = Path.Combine(Path.GetTempPath(), "corvanta-startup-" + Guid.NewGuid().ToString("N"));
        Folders.Configure(new FolderOverrides
        {
            PersistentDataFolder = Path.Combine(_root, "persistent"),
            StreamingAssetsFolder = Path.Combine(_root, "streaming"),
            ConfigFolder = Path.Combine(_root, "config"),
            DataFolder = _root,
        });
        KeyValueStore.UseFile(Path.Combine(_root, "config", KeyValueStore.FileName));
    }

    [IterationCleanup]
    public void IterationCleanup()
    {
        _host?.Shutdown();
        _host = null;
        FrameworkRegistry.Reset();
        KeyValueStore.Reset();
        Folders.ResetToDefaults();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.Dispose();
        CorvantaDataComponent.hostOverride = null;
        StartupAlert.ResetForTests();
        if (_runs.Count == 0)
        {
            return;
        }

        Console.WriteLine("// start-up phases, mean ms from the start of a run over " + _runs.Count.ToString(CultureInfo.InvariantCulture) + " runs (first run in brackets):");
        for (var i = 0; i < PhaseNames.Length; i++)
        {
            var mean = _runs.Average(r => r[i]);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "//   {0,-26}{1,9:F1} ms   [{2:F1}]", PhaseNames[i], mean, _runs[0][i]));
        }
    }

    [Benchmark]
    public double ToWelcomeViewFirstFrame()
    {
        var phases = new double[PhaseNames.Length];
        var clock = Stopwatch.StartNew();
        _host = new EngineHost();
        FrameworkRegistry.Reset();
        BuiltinResources.contentRoot = _assets;
        if (Launcher.Load() == null)
        {
            throw new InvalidOperationException("the launcher scene did not load");
        }

        phases[0] = clock.Elapsed.TotalMilliseconds;
        var next = 1;
        WelcomeView? view = null;
        while (true)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30))
            {
                throw new TimeoutException("start-up did not reach the welcome view; stopped in " + GameEntry.Procedure?.CurrentProcedure?.GetType().Name);
            }

            _host.RunFrame(1f / 60f);
            var current = GameEntry.Procedure?.CurrentProcedure;
            Mark(ref next, 1, current is ProcedurePreload);
            Mark(ref next, 2, current is ProcedureChangeScene);
            Mark(ref next, 3, current is ProcedureWelcome);
            if (view != null)
            {
                // The frame after the view appeared is the one that drew it.
                phases[4] = clock.Elapsed.TotalMilliseconds;
                break;
            }

            if (next == 4)
            {
                view = Corvanta.Engine.Object.FindFirst<WelcomeView>();
            }
        }

        _runs.Add(phases);
        return phases[4];

        void Mark(ref int at, int phase, bool reached)
        {
            // The editor-free road passes each phase in order; a phase seen late still gets the time it was seen.
            if (reached && at <= phase)
            {
                for (; at <= phase; at++)
                {
                    phases[at] = clock.Elapsed.TotalMilliseconds;
                }
            }
        }
    }

    internal static string FindAssets([System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        // The generated benchmark process runs from its own folder; the source path still leads to the checkout.
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory, Path.GetDirectoryName(source) ?? "" })
        {
            for (var dir = start.Length > 0 ? new DirectoryInfo(start) : null; dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "Assets", "Corvanta");
                if (Directory.Exists(Path.Combine(candidate, "Scenes")))
                {
                    return candidate;
                }
            }
        }

        throw new DirectoryNotFoundException("Assets/Corvanta not found above the bench folder");
    }
}
