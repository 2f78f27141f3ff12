using BenchmarkDotNet.Attributes;
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Bench;

/// <summary>
/// A battle frame with the effects running: a gold-fish banner counting up (shown again each time it is pooled),
/// ten lightning bolts (shown again as soon as they are handed back), the panel's four bubble emitters and a
/// camera shake asked for again whenever one ends. Target: under 1 ms per frame.
/// </summary>
[MemoryDiagnoser]
public class EffectsBenchmarks
{
    private const int Bolts = 10;

    private readonly List<LightEff> _bolts = [];
    private EngineHost? _host;
    private BattleController? _battle;
    private GoldFishEffect? _banner;
    private Transform? _fish;

    /// <summary>Builds a controller, a panel with its bubble emitters, a shaking camera, a banner and ten bolts.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        Time.fixedDeltaTime = Defines.LOGIC_FREAM_PER;
        Corvanta.Engine.Random.InitState(3);
        new GameObject("Player").AddComponent<Player>();
        var root = new GameObject("Battle");
        root.AddComponent<ZoneCollideSystem>();
        _battle = root.AddComponent<BattleController>();
        _battle.EffectPlane = new GameObject("EffectPlane").transform;

        var canvas = new GameObject("Panel", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var panel = canvas.AddComponent<BattleUIMainPanel>();
        panel.UIPanel = new GameObject("UIPanel", canvas.transform, rectTransform: true);
        var bubble = new GameObject("bubble", panel.UIPanel.transform, rectTransform: true);
        bubble.AddComponent<PaoPaoItem>();
        bubble.SetActive(false);
        panel.mPaoPaoItem = bubble;
        panel.mPaoPaoTrans = [new GameObject("left", panel.UIPanel.transform, rectTransform: true).transform, new GameObject("right", panel.UIPanel.transform, rectTransform: true).transform];
        _battle.mUiMainPanel = panel;
        panel.StartHudEffects();

        var camera = new GameObject("BattleCamera").AddComponent<Camera>();
        camera.gameObject.AddComponent<shakeCamera>().cam = camera;

        var banner = new GameObject("GoldFishEffect", panel.UIPanel.transform, rectTransform: true);
        _banner = banner.AddComponent<GoldFishEffect>();
        _banner.mGoldTxt = new GameObject("gold", banner.transform, rectTransform: true).AddComponent<Text>();
        _banner.mNumTxt = new GameObject("num", banner.transform, rectTransform: true).AddComponent<Text>();
        for (var i = 0; i < _banner.fishs.Length; i++)
        {
            _banner.fishs[i] = new GameObject("fish" + i, banner.transform, rectTransform: true);
        }

        _fish = new GameObject("target").transform;
        _fish.position = new Vector3(4f, 1f, 0f);
        for (var i = 0; i < Bolts; i++)
        {
            var bolt = new GameObject("bolt" + i);
            bolt.transform.SetParent(_battle.EffectPlane, false);
            var eff = bolt.AddComponent<LightEff>();
            eff.height = 256f;

            // Each bolt owns its flash already, so a showing does not load the flash's template.
            eff.go = new GameObject("flash" + i);
            eff.go.SetActive(false);
            _bolts.Add(eff);
        }

        for (var i = 0; i < 600; i++)
        {
            Frame();
        }
    }

    /// <summary>Shuts the host down.</summary>
    [GlobalCleanup]
    public void Cleanup() => _host?.Shutdown();

    /// <summary>One frame with every effect running.</summary>
    [Benchmark]
    public void Frame()
    {
        if (!shakeCamera.isshakeCamera)
        {
            shakeCamera.SetShakeCamera();
        }

        if (_battle!.mObjectManager.getCoinObject(GoldFishEffect.PoolKey) is { } pooled)
        {
            pooled.GetComponent<GoldFishEffect>()!.Init(20, 5000, 30, 0, Vector3.zero);
        }
        else if (_banner!.tweenMoney == 0 && _banner.mGold == 0)
        {
            _banner.Init(20, 5000, 30, 0, Vector3.zero);
        }

        for (var i = 0; i < _bolts.Count; i++)
        {
            var bolt = _bolts[i];
            if (!bolt.gameObject.activeSelf || bolt.stage == 0)
            {
                _battle.mDeathLights.Remove(bolt.gameObject);
                bolt.transform.position = Vector3.zero;
                bolt.transform.localScale = new Vector3(0.8f, 0.8f, 0.8f);
                bolt.gameObject.SetActive(true);
                _battle.mAliveLights.Add(bolt.gameObject);
                bolt.init(_fish);
            }
        }

        _host!.RunFrame(1f / 60f);
    }
}
