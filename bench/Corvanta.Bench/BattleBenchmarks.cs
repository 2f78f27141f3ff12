using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Bench;

/// <summary>
/// The battle's per-step and per-frame work: one fixed step plus one frame draining 200 due commands (target:
/// under 0.5 ms, 0 B once warm), and a frame with 300 fish swimming pooled paths with their zone updates and
/// shadows (target: under 0.3 ms, 0 B in steady state).
/// </summary>
[MemoryDiagnoser]
public class BattleBenchmarks
{
    private const int Commands = 200;
    private const int Fish = 300;

    private readonly List<BattleCmdData> _talks = [];
    private EngineHost? _host;
    private BattleController? _battle;

    /// <summary>Builds a controller with its zone grid, 300 fish on ten shared paths and 200 talk commands.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        Time.fixedDeltaTime = Defines.LOGIC_FREAM_PER;
        new GameObject("Player").AddComponent<Player>();
        var root = new GameObject("Battle");
        root.AddComponent<ZoneCollideSystem>();
        _battle = root.AddComponent<BattleController>();
        var plane = new GameObject("SplinePlane").transform;
        LoadManager.mFishCofDic[7] = JsonNode.Parse("""{"Gold":9,"ColType":0,"ColBox":{"x":1.4,"y":1.2},"IsRotateBody":1}""")!.AsObject();
        for (var p = 0; p < 10; p++)
        {
            var id = 100 + p;
            LoadManager.mSplineDic[id] = new JsonObject { ["Path"] = "Spline/path_" + id, ["Speed"] = 0.0001 };
            var path = new GameObject("path_" + id);
            path.transform.SetParent(plane, false);
            var spline = path.AddComponent<SplinePath>();
            spline.SetPoints([new Vector3(-10, -3 + (p * 0.6f), 0), new Vector3(-3, 2 - (p * 0.3f), 0), new Vector3(3, -2 + (p * 0.4f), 0), new Vector3(10, 1, 0)], Vector3.up);
            _battle.AddSpline(BattleFish.PathKey(id, 0), spline);
        }

        for (var i = 0; i < Fish; i++)
        {
            var go = new GameObject("fish");
            var fish = go.AddComponent<BattleFish>();
            fish.mWalker = go.AddComponent<SplineWalker>();
            fish.mWalker.FastInterpolation = true;
            fish.mSpRenderer = Child(go, "fish");
            fish.mSpShadowRenderer = Child(go, "shadow");
            fish.mKey = "battleFish";
            fish.Init(new CreateFishCmd(0, 0, Defines.FishType.fish_7, 10_000 + i, 100 + (i % 10), 0, 0, true, 0, 0, 0) { speed = 0.0001f, alive = 1 + (i * 37 % 4000) });
            _battle.mObjectManager.AddFish(fish);
        }

        for (var i = 0; i < Commands; i++)
        {
            _talks.Add(new TalkCmd(0, 1, "hi") { loopCount = 0 });
        }

        for (var i = 0; i < 30; i++)
        {
            CommandStep();
            FishFrame();
        }
    }

    /// <summary>Shuts the host down.</summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Shutdown();
        LoadManager.mFishCofDic.Clear();
        LoadManager.mSplineDic.Clear();
    }

    /// <summary>200 due commands queued, then one fixed step and one frame that runs them.</summary>
    [Benchmark]
    public void CommandStep()
    {
        var queue = _battle!.mDataReceiver.mDatas;
        for (var i = 0; i < _talks.Count; i++)
        {
            queue.Enqueue(_talks[i]);
        }

        _host!.RunFrame(Defines.LOGIC_FREAM_PER);
    }

    /// <summary>One frame of 300 swimming fish: walk, zone update, shadow.</summary>
    [Benchmark]
    public void FishFrame() => _host!.RunFrame(1f / 60f);

    private static SpriteRenderer Child(GameObject parent, string name)
    {
        var child = new GameObject(name);
        child.transform.SetParent(parent.transform, false);
        return child.AddComponent<SpriteRenderer>();
    }
}
