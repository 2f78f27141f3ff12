using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Bench;

/// <summary>
/// The loading step while the script package is read and verified on the worker thread: every frame from the
/// package's arrival to the loader turning ready is timed. Target: the longest frame stays under 2 ms. Two
/// packages: the shipped one (Assets/Corvanta/Lua.bytes with its key) and a large one (600 signed scripts of
/// 4 KiB, about what a full game ships). <c>ReadOnTheFrame</c> is the same read done inside one frame, the
/// cost the frame would carry without the worker. Figures are printed after the runs: frames per step, the
/// 99th percentile and the longest frame over the measured steps, the same for as many idle frames with no
/// package (the machine's own scheduling noise: a preempted frame shows as a 4 ms tick there too) and the
/// time of the read itself. The first step of a process carries the one-time start-up of the loader's code
/// (its first frame), which the warm-up steps absorb.
/// Run: <c>dotnet run -c Release --project bench/Corvanta.Bench -- --filter '*PackageLoadingBenchmarks*'</c>.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class PackageLoadingBenchmarks
{
    private readonly List<double> _frames = [];
    private int _steps;
    // The first steps of a process pay the loader's one-time start-up; the figures leave them out.
    private const int WarmupSteps = 3;
    private byte[] _package = [];
    private bool _measuring;
    private int _iteration;
    private string _key = "";
    private EngineHost _host = null!;

    [Params("shipped", "large")]
    public string Package { get; set; } = "shipped";

    [GlobalSetup]
    public void Setup()
    {
        string assets = FindAssets();
        if (Package == "shipped")
        {
            _package = File.ReadAllBytes(Path.Combine(assets, "Lua.bytes"));
            _key = File.ReadAllText(Path.Combine(assets, "Config", "ScriptKey.txt")).Trim();
        }
        else
        {
            using var rsa = RSA.Create(1024);
            _key = Convert.ToBase64String(LuaScriptRsaValidation.BuildBlob(rsa.ExportParameters(false)));
            _package = LargePackage(rsa);
        }

        Defines.PUBLIC_KEY = _key;
        _host = new EngineHost();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_frames.Count > 0)
        {
            var idle = new List<double>(_frames.Count);
            var frame = new Stopwatch();
            for (int i = 0; i < _frames.Count; i++)
            {
                frame.Restart();
                _host.RunFrame(1f / 60f);
                idle.Add(frame.Elapsed.TotalMilliseconds);
            }

            var ci = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Format(ci, "[PackageLoading] {0} package ({1} bytes): {2} steps, {3:F0} frames per step; loading frames p99 {4:F3} ms, longest {5:F3} ms; idle frames p99 {6:F3} ms, longest {7:F3} ms; the read on one frame would take {8:F2} ms",
                Package, _package.Length, _steps, (double)_frames.Count / _steps, Percentile(_frames, 0.99), _frames.Max(), Percentile(idle, 0.99), idle.Max(), ReadTime()));
        }

        _host.Shutdown();
        Defines.PUBLIC_KEY = "";
    }

    [IterationSetup(Target = nameof(LoadingStepFrames))]
    public void StartMeasuring() => _measuring = _iteration++ >= WarmupSteps;

    /// <summary>Frames of the loading step, from the package's arrival until the loader is ready.</summary>
    [Benchmark(Baseline = true)]
    public int LoadingStepFrames()
    {
        var loader = new GameObject("framework").AddComponent<LuaLoader>();
        loader.PackageRequest = (_, loaded, _) => loaded(_package, 0f);
        loader.ShippedPackageRequest = null;
        var times = new List<double>();
        var frame = Stopwatch.StartNew();
        loader.Init();
        _host.RunFrame(1f / 60f);
        while (true)
        {
            times.Add(frame.Elapsed.TotalMilliseconds);
            if (loader.ready || loader.failed || times.Count > 100_000)
            {
                break;
            }

            frame.Restart();
            _host.RunFrame(1f / 60f);
        }

        if (!loader.ready)
        {
            throw new InvalidOperationException("the package did not load: " + loader.failureMessage);
        }

        if (_measuring)
        {
            _frames.AddRange(times);
            _steps++;
        }

        Corvanta.Engine.Object.DestroyImmediate(loader.gameObject);
        return times.Count;
    }

    /// <summary>The same read and verification done inside one frame.</summary>
    [Benchmark]
    public int ReadOnTheFrame() => ScriptPackageReader.Read(_package, _key).Scripts.Count;

    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];
    }

    private double ReadTime()
    {
        var watch = Stopwatch.StartNew();
        ScriptPackageReader.Read(_package, _key);
        return watch.Elapsed.TotalMilliseconds;
    }

    private static byte[] LargePackage(RSA rsa)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true, Encoding.UTF8))
        {
            var random = new System.Random(7);
            for (int i = 0; i < 600; i++)
            {
                var text = new StringBuilder();
                while (text.Length < 4096)
                {
                    text.Append("local v").Append(random.Next(1000)).Append(" = ").Append(random.Next()).Append('\n');
                }

                byte[] content = Encoding.UTF8.GetBytes(text.ToString());
                byte[] signature = rsa.SignHash(SHA1.HashData(content), HashAlgorithmName.SHA1, RSASignaturePadding.Pkcs1);
                using var entry = zip.CreateEntry("Game/Module" + i.ToString(CultureInfo.InvariantCulture) + ".lua", CompressionLevel.Optimal).Open();
                entry.Write(signature);
                entry.Write(content);
            }
        }

        return memory.ToArray();
    }

    private static string FindAssets([System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(source)!); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "Assets", "Corvanta");
            if (File.Exists(Path.Combine(candidate, "Lua.bytes")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("Assets/Corvanta not found above the bench folder");
    }
}
