using BenchmarkDotNet.Attributes;
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Bench;

/// <summary>
/// One fixed step of the cannon's side of the battle: 200 own bullets flying (and reflecting) over 300 fish in the
/// zone grid, each tested half a step ahead against the fish of its zone; the fish are small enough that the
/// bullets fly on, so every test walks its whole zone (target: under 0.3 ms, 0 B in steady state). A second case
/// lets a tenth of the bullets net a fish and send their report each step.
/// </summary>
[MemoryDiagnoser]
public class CannonBenchmarks
{
    private const int Bullets = 200;
    private const int Fish = 300;

    private readonly List<BulletActor> _bullets = [];
    private EngineHost? _host;
    private BattleController? _battle;
    private BattleFish? _bait;

    /// <summary>Builds a controller with its grid, 300 registered fish and 200 launched bullets.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        Time.fixedDeltaTime = Defines.LOGIC_FREAM_PER;
        new GameObject("Player").AddComponent<Player>();
        var root = new GameObject("Battle");
        var zones = root.AddComponent<ZoneCollideSystem>();
        _battle = root.AddComponent<BattleController>();
        BattleController.__Hotfix_SendCmd = new DropPatch();
        _host.RunFrame(1f / 60f);
        var rng = new System.Random(5);
        for (var i = 0; i < Fish; i++)
        {
            var fish = new GameObject("fish").AddComponent<BattleFish>();
            fish.Id = 20_000 + i;
            fish.mFishType = (Defines.FishType)(i % 20);
            fish.IsActive = true;
            fish.CollideType = ZoneCollideSystem.CollideType.Circle;
            fish.CollideBox = new Vector2(0.001f, 0.001f);
            var at = new Vector3((float)((rng.NextDouble() * 11.8) - 5.9), (float)((rng.NextDouble() * 6.8) - 3.4), 0f);
            fish.transform.position = at;
            _battle.mObjectManager.mFishDic[fish.Id] = fish;
            fish.AreaId = zones.ChooseZoneAndPush(at, fish.Id, -1, false);
        }

        _bait = _battle.mObjectManager.mFishDic[20_000];
        var plane = new GameObject("BulletPlane").transform;
        for (var i = 0; i < Bullets; i++)
        {
            var bullet = new GameObject("bullet").AddComponent<BulletActor>();
            bullet.transform.SetParent(plane, false);
            var angle = i * 0.0314f;
            bullet.Init(Defines.BulletType.bullet_1, new Vector3(MathF.Cos(angle), MathF.Sin(angle) + 0.2f, 0f), new Vector3(-5f + (i % 20 * 0.5f), -3f + (i / 20 * 0.6f), 0f), 0, -1, -1);
            _bullets.Add(bullet);
        }

        for (var i = 0; i < 50; i++)
        {
            FixedStep();
            FixedStepWithReports();
        }
    }

    /// <summary>Shuts the host down.</summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        BattleController.__Hotfix_SendCmd = null;
        _host?.Shutdown();
    }

    /// <summary>One logic step of 200 bullets over 300 fish, with their view moves of the step's six frames.</summary>
    [Benchmark]
    public void FixedStep()
    {
        for (var i = 0; i < _bullets.Count; i++)
        {
            var b = _bullets[i];
            b.LogicUpdate();
            for (var f = 0; f < 6; f++)
            {
                b._viewMoveUpdate();
            }
        }
    }

    /// <summary>The same step with twenty bullets netting a fish and sending their report.</summary>
    [Benchmark]
    public void FixedStepWithReports()
    {
        var bait = _bait!;
        bait.CollideBox = new Vector2(0.3f, 0.3f);
        for (var i = 0; i < 20; i++)
        {
            var b = _bullets[i];
            b.StateIndex = BulletActor.BulletState.Fly;
            b.transform.localPosition = bait.transform.position;
            b.LogicUpdate();
            b.StateIndex = BulletActor.BulletState.Fly;
        }

        bait.CollideBox = new Vector2(0.001f, 0.001f);
        FixedStep();
    }

    private sealed class DropPatch : HotfixPatch
    {
        public override string Name => "drop";

        public override void Invoke(object? self, params object?[] args)
        {
        }

        public override T Invoke<T>(object? self, params object?[] args) => default!;
    }
}
