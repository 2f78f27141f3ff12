using BenchmarkDotNet.Attributes;
using Corvanta.Engine;

namespace Corvanta.Bench;

/// <summary>Cost of one headless frame with many behaviours that override Update (target: under 0.1 ms, 0 B per frame).</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private EngineHost? _host;

    /// <summary>Behaviours in the scene.</summary>
    [Params(1000)]
    public int Behaviours { get; set; }

    /// <summary>Builds the scene and runs a few frames so lists and caches reach their steady state.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        for (var i = 0; i < Behaviours; i++)
        {
            var go = new GameObject("b");
            go.AddComponent<Spinner>();
            go.AddComponent<Idle>();
        }

        _host.RunFrames(10, 1f / 60f);
    }

    /// <summary>Shuts the host down.</summary>
    [GlobalCleanup]
    public void Cleanup() => _host?.Shutdown();

    /// <summary>One frame at 60 frames per second.</summary>
    [Benchmark]
    public void Frame() => _host!.RunFrame(1f / 60f);

    /// <summary>Touches its own state each frame, as a typical per-frame script does (this assembly sees the engine's internals, hence protected internal).</summary>
    public sealed class Spinner : Behaviour
    {
        private float _angle;

        /// <summary>Current angle.</summary>
        public float Angle => _angle;

        /// <inheritdoc />
        protected internal override void Update() => _angle += 90f * Time.deltaTime;
    }

    /// <summary>Overrides no per-frame hook, so the frame must not visit it at all.</summary>
    public sealed class Idle : Behaviour
    {
    }
}
