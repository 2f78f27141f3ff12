using BenchmarkDotNet.Attributes;
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Bench;

/// <summary>
/// A battle frame of the in-battle panel: four seat boxes rolling coins (a gain queued again whenever a roll ends)
/// and ten reward flights kept in the air (a flight started again from the pool whenever one lands). Target: under
/// 1 ms per frame.
/// </summary>
[MemoryDiagnoser]
public class PanelBenchmarks
{
    private const int Flights = 10;

    private readonly List<DataBox> _boxes = [];
    private EngineHost? _host;
    private BattleController? _battle;
    private BattleUIMainPanel? _panel;
    private GameObject? _flightTemplate;

    /// <summary>Builds a controller, a panel with four boxes and a flight template whose sprites are plain objects.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        Time.fixedDeltaTime = Defines.LOGIC_FREAM_PER;
        Corvanta.Engine.Random.InitState(3);
        var player = new GameObject("Player").AddComponent<Player>();
        player.CurGunPos = 0;
        var root = new GameObject("Battle");
        root.AddComponent<ZoneCollideSystem>();
        _battle = root.AddComponent<BattleController>();
        _battle.EffectPlane = new GameObject("EffectPlane").transform;

        var canvas = new GameObject("Panel", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        _panel = canvas.AddComponent<BattleUIMainPanel>();
        _panel.UIPanel = new GameObject("UIPanel", canvas.transform, rectTransform: true);
        _panel.BULLET_LEVELS.AddRange(Enumerable.Range(1, 38).Select(k => k * 10));
        _battle.mUiMainPanel = _panel;
        for (var seat = 0; seat < 4; seat++)
        {
            var box = new GameObject("DataBox" + seat, canvas.transform, rectTransform: true).AddComponent<DataBox>();
            box.DataCoinElement = new GameObject("Text", box.transform, rectTransform: true).AddComponent<Text>();
            box.Init(seat);
            box.SetData(1_000_000, 0);
            _panel.DataBoxElements[seat] = box;
            _panel.mIsHaveGun[seat] = true;
            _boxes.Add(box);
        }

        _flightTemplate = new GameObject("GetCoinEffect");
        var flight = _flightTemplate.AddComponent<GetCoinEffect>();
        foreach (var (name, set) in new (string, Action<GameObject>)[] { ("model", g => flight.model = g), ("model1", g => flight.model1 = g), ("model2", g => flight.model2 = g), ("model3", g => flight.model3 = g), ("model4", g => flight.model4 = g) })
        {
            var sprite = new GameObject(name);
            sprite.transform.SetParent(_flightTemplate.transform, false);
            sprite.AddComponent<SpriteRenderer>();
            sprite.SetActive(false);
            set(sprite);
        }

        _flightTemplate.SetActive(false);
        for (var i = 0; i < Flights; i++)
        {
            var copy = Corvanta.Engine.Object.Instantiate(_flightTemplate, _battle.EffectPlane, false);
            _battle.mObjectManager.addCoinObject(GetCoinEffect.PoolKey, copy);
        }

        for (var i = 0; i < 600; i++)
        {
            Frame();
        }
    }

    /// <summary>Shuts the host down.</summary>
    [GlobalCleanup]
    public void Cleanup() => _host?.Shutdown();

    /// <summary>One frame with every box rolling and ten flights in the air.</summary>
    [Benchmark]
    public void Frame()
    {
        for (var i = 0; i < _boxes.Count; i++)
        {
            if (!_boxes[i].IsShowNum && _boxes[i].coinLst.Count == 0)
            {
                _boxes[i].ChangeData(i % 2 == 0 ? 9_000 : -100, 0, false);
            }
        }

        while (_battle!.mObjectManager.getCoinObject(GetCoinEffect.PoolKey) is { } pooled)
        {
            pooled.SetActive(true);
            pooled.GetComponent<GetCoinEffect>()!.Init(12, 1_200, 0, new Vector2(1f, 1f), new Vector2(-2.5f, -2.8f), false, 0);
        }

        _host!.RunFrame(1f / 60f);
    }
}
