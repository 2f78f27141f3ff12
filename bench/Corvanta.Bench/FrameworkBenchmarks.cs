using BenchmarkDotNet.Attributes;
using Corvanta.Engine;
using Corvanta.Framework;

namespace Corvanta.Bench;

/// <summary>
/// One frame of the resource component serving 1,000 queued loads of small text assets, requested
/// with mixed priorities and drained largest priority first. The reported time and allocations are
/// for the whole frame (1,000 loads); the per-load allocation is the asset itself and its file read.
/// </summary>
[MemoryDiagnoser]
public class ResourceQueueBenchmarks
{
    private const int Loads = 1000;
    private readonly ResourceManager _resources = new() { MaxLoadsPerFrame = Loads };
    private string _root = "";
    private LoadAssetCallbacks _callbacks = null!;
    private int _served;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "corvanta-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_root, "Configs"));
        File.WriteAllText(Path.Combine(_root, "Configs", "Row.txt"), "\t1\tcomment\tvalue");
        _resources.ReadOnlyPath = _root;
        _resources.ReadWritePath = Path.Combine(_root, "rw");
        _resources.EditorMode = true;
        _callbacks = new LoadAssetCallbacks((_, _, _, _) => _served++);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [Benchmark(OperationsPerInvoke = Loads)]
    public int DrainThousandLoadsByPriority()
    {
        for (var i = 0; i < Loads; i++)
        {
            _resources.LoadAsset("Assets/Corvanta/Configs/Row.txt", typeof(TextAsset), (i * 37) % 101, _callbacks);
        }

        _resources.Update(0.016f, 0.016f);
        return _served;
    }
}

/// <summary>
/// Event bus throughput: 1,000 pooled events fired and delivered by the next frame of a headless
/// host (two handlers each). Allocations per frame should stay flat: the events come from the
/// reference pool and delivery copies no handler lists.
/// </summary>
[MemoryDiagnoser]
public class EventBusBenchmarks
{
    private const int Events = 1000;
    private EngineHost _host = null!;
    private EventComponent _events = null!;
    private long _sum;

    [GlobalSetup]
    public void Setup()
    {
        FrameworkRegistry.Reset();
        _host = new EngineHost();
        _events = new GameObject("Framework").AddComponent<EventComponent>();
        _events.Subscribe(BenchEventArgs.EventId, (_, e) => _sum += ((BenchEventArgs)e).Value);
        _events.Subscribe(BenchEventArgs.EventId, (_, _) => _sum++);
        _host.RunFrame(0.016f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Shutdown();
        FrameworkRegistry.Reset();
    }

    [Benchmark(OperationsPerInvoke = Events)]
    public long FireAndDeliverNextFrame()
    {
        for (var i = 0; i < Events; i++)
        {
            _events.Fire(this, BenchEventArgs.Create(i));
        }

        _host.RunFrame(0.016f);
        return _sum;
    }

    private sealed class BenchEventArgs : GameEventArgs
    {
        public static readonly int EventId = typeof(BenchEventArgs).GetHashCode();

        public override int Id => EventId;

        public int Value { get; private set; }

        public static BenchEventArgs Create(int value)
        {
            var e = ReferencePool.Acquire<BenchEventArgs>();
            e.Value = value;
            return e;
        }

        public override void Clear() => Value = 0;
    }
}
