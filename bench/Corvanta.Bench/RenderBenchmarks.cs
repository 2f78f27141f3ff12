using BenchmarkDotNet.Attributes;
using Corvanta.Engine;

namespace Corvanta.Bench;

/// <summary>
/// Draw-list build for a busy battle frame, headless: 1,000 sprite renderers on a few atlases at mixed sorting
/// orders and depths under the battle camera (orthographic, size 3.75), some of them moving every frame.
/// Target: under 0.2 ms per frame for the build and 0 B allocated per steady-state frame.
/// </summary>
[MemoryDiagnoser]
public class RenderBenchmarks
{
    private const int SpriteCount = 1000;
    private readonly List<Transform> _movers = [];
    private EngineHost? _host;
    private DrawPass? _pass;
    private float _phase;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        RenderingSystem.Attach(_host);
        var camGo = new GameObject("Battle Camera") { tag = Tags.MainCamera };
        camGo.transform.position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 3.75f;
        cam.clearFlags = CameraClearFlags.Depth;

        var pages = new Texture2D[4];
        for (var i = 0; i < pages.Length; i++)
        {
            pages[i] = new Texture2D(256, 256) { name = "page" + i };
        }

        var rng = new System.Random(11);
        for (var i = 0; i < SpriteCount; i++)
        {
            var go = new GameObject("s" + i);
            go.transform.position = new Vector3((float)((rng.NextDouble() * 12) - 6), (float)((rng.NextDouble() * 7) - 3.5), (float)rng.NextDouble());
            go.transform.rotation = Quaternion.Euler(0, 0, rng.Next(360));
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = Sprite.Create(pages[i % pages.Length], new Rect(0, 0, 64, 36), new Vector2(0.5f, 0.5f));
            r.sortingOrder = rng.Next(4);
            if (i % 4 == 0)
            {
                _movers.Add(go.transform);
            }
        }

        _pass = RenderingSystem.drawPass;
        _pass!.Build();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Shutdown();

    /// <summary>The draw-list build alone (nothing moved since the last frame).</summary>
    [Benchmark(Baseline = true)]
    public int BuildFrame()
    {
        _pass!.Build();
        return _pass.LastQuadCount;
    }

    /// <summary>A quarter of the sprites move first, so their world matrices are rebuilt during the build.</summary>
    [Benchmark]
    public int MoveAndBuildFrame()
    {
        _phase += 0.01f;
        var dx = MathF.Sin(_phase) * 0.01f;
        foreach (var t in _movers)
        {
            var p = t.position;
            p.x += dx;
            t.position = p;
        }

        _pass!.Build();
        return _pass.LastQuadCount;
    }
}
