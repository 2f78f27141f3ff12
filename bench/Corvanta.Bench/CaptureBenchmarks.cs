using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Bench;

/// <summary>
/// Captures and lightning in a running battle: every 10 frames the same 20 fish swim again (a new life each),
/// one capture command takes all 20 (its routines, pool returns and flights), and a relayed lightning chain draws
/// pooled bolts over them, the finished bolts going back for reuse. Against it, 10 frames of the same 20 fish
/// only swimming. Targets: under 0.6 ms a frame, and nothing allocated per frame once warm beyond what each
/// event makes. The HUD is a silent stand-in: the flights and banners are the panel's cost, measured there.
/// </summary>
[MemoryDiagnoser]
public class CaptureBenchmarks
{
    private const int Fish = 20;
    private const int Frames = 10;

    private readonly List<BattleFish> _fish = [];
    private readonly List<CreateFishCmd> _spawns = [];
    private EngineHost? _host;
    private BattleController? _battle;
    private FishCaptureCmd? _capture;
    private LightingCmd? _chain;

    /// <summary>Builds the controller, the zone grid, guns for the four seats, a bolt template and 20 pooled fish.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        Time.fixedDeltaTime = Defines.LOGIC_FREAM_PER;
        new GameObject("Player").AddComponent<Player>();
        CaptureShow.Current = new SilentShow();
        var root = new GameObject("Battle");
        root.AddComponent<ZoneCollideSystem>();
        _battle = root.AddComponent<BattleController>();
        var effects = new GameObject("EffectPlane");
        effects.transform.SetParent(root.transform, false);
        _battle.EffectPlane = effects.transform;
        var bolt = new GameObject("Flash_Effect");
        bolt.AddComponent<SpriteRenderer>();
        bolt.SetActive(false);
        _battle.light_eff = bolt;
        for (var seat = 0; seat < 4; seat++)
        {
            var gun = new GameObject("Gun" + seat).AddComponent<GunActor>();
            gun.GunPosition = (Defines.GunPos)seat;
            gun.transform.position = new Vector3(seat % 2 == 0 ? -3 : 3, seat < 2 ? -3.3f : 3.3f, 0);
            _battle.mObjectManager.AddGun(gun);
        }

        LoadManager.mFishCofDic[7] = JsonNode.Parse("""{"Gold":9,"ColType":0,"ColBox":{"x":1.4,"y":1.2},"IsRotateBody":1}""")!.AsObject();
        LoadManager.mFishCofDic[12] = JsonNode.Parse("""{"Gold":20,"ColType":0,"ColBox":{"x":2.4,"y":1.2},"IsRotateBody":1,"IsDieRotate":1}""")!.AsObject();
        var plane = new GameObject("SplinePlane").transform;
        for (var p = 0; p < 4; p++)
        {
            var id = 100 + p;
            LoadManager.mSplineDic[id] = new JsonObject { ["Path"] = "Spline/path_" + id, ["Speed"] = 0.0001 };
            var path = new GameObject("path_" + id);
            path.transform.SetParent(plane, false);
            var spline = path.AddComponent<SplinePath>();
            spline.SetPoints([new Vector3(-4, -2 + p, 0), new Vector3(-1, 1 - (p * 0.3f), 0), new Vector3(1, -1 + (p * 0.4f), 0), new Vector3(4, 1, 0)], Vector3.up);
            _battle.AddSpline(BattleFish.PathKey(id, 0), spline);
        }

        var ids = new JsonArray();
        var rewards = new JsonArray();
        for (var i = 0; i < Fish; i++)
        {
            var go = new GameObject("fish");
            var fish = go.AddComponent<BattleFish>();
            fish.mWalker = go.AddComponent<SplineWalker>();
            fish.mWalker.FastInterpolation = true;
            fish.mSpRenderer = Child(go, "fish").AddComponent<SpriteRenderer>();
            fish.mSpShadowRenderer = Child(go, "shadow").AddComponent<SpriteRenderer>();
            fish.mFishDieEffect = Child(go, "die");
            fish.mBoom = Child(go, "boom");
            fish.mLightEff = Child(go, "light");
            fish.mKey = "battleFish";
            _fish.Add(fish);
            var type = i % 4 == 0 ? Defines.FishType.fish_12 : Defines.FishType.fish_7;
            _spawns.Add(new CreateFishCmd(0, 0, type, 20_000 + i, 100 + (i % 4), 0, 0, true, 0, 0, 0) { speed = 0.0001f, alive = 1 + (i * 37 % 4000) });
            ids.Add(20_000 + i);
            rewards.Add(new JsonObject { ["gold"] = 90, ["gem"] = i % 5 == 0 ? 1 : 0 });
        }

        _capture = new FishCaptureCmd(new JsonArray(7, 0, 0, 1, ids, rewards, 0));
        _chain = new LightingCmd(new JsonArray(10, 0, 0, 2, "20001,20002,20003,20005,20006"));
        for (var i = 0; i < 40; i++)
        {
            CaptureAndChain();
            Swim();
        }
    }

    /// <summary>Shuts the host down.</summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        CaptureShow.Current = new CaptureShow();
        _host?.Shutdown();
        LoadManager.mFishCofDic.Clear();
        LoadManager.mSplineDic.Clear();
    }

    /// <summary>10 frames: the 20 fish swim again, one capture takes them all, a lightning chain is drawn and its bolts finish.</summary>
    [Benchmark]
    public void CaptureAndChain()
    {
        Respawn();
        _battle!.Execut_CreateLighting(_chain!);
        _battle.mDieFishs.Clear();
        _battle.Execut_Capture(_capture!);
        for (var f = 0; f < Frames; f++)
        {
            _host!.RunFrame(1f / 60f);
        }

        while (_battle.mAliveLights.Count > 0)
        {
            _battle.DestroyLight();
        }
    }

    /// <summary>10 frames of the same 20 fish swimming, each in a new life, without a capture.</summary>
    [Benchmark(Baseline = true)]
    public void Swim()
    {
        Respawn();
        for (var f = 0; f < Frames; f++)
        {
            _host!.RunFrame(1f / 60f);
        }

        foreach (var fish in _fish)
        {
            _battle!.mObjectManager.RemoveFish(fish, false);
            fish.Reset();
        }
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var child = new GameObject(name);
        child.transform.SetParent(parent.transform, false);
        return child;
    }

    private void Respawn()
    {
        var objects = _battle!.mObjectManager;
        if (objects.mFishPool.TryGetValue("battleFish", out var pool))
        {
            pool.Clear();
        }

        for (var i = 0; i < _fish.Count; i++)
        {
            _fish[i].Init(_spawns[i]);
            objects.AddFish(_fish[i]);
        }
    }

    private sealed class SilentShow : CaptureShow
    {
        public override void Flight(int sprites, long amount, int seat, Vector3 from, Vector3 to, bool up, int kind)
        {
        }

        public override void Number(long amount, Vector3 at, bool own)
        {
        }

        public override void GoldFish(int fishType, long coins, long fishGold, int seat, Vector3 at)
        {
        }

        public override void BigGift(long cards, int fishType, int seat, Vector3 at)
        {
        }

        public override void BoomWin(BattleUIMainPanel? panel, long amount)
        {
        }

        public override void DieSound(Defines.MusicType sound)
        {
        }
    }
}
