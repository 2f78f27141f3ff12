using BenchmarkDotNet.Attributes;
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Bench;

/// <summary>
/// One headless frame of the banker table in the end of a hand: the shipped table view with all 17 cards dealt and
/// 40 chips flying between the seats and the banker (target: under 0.5 ms). Every 12th frame the chips are thrown
/// again so the flights never run out; that re-throw is counted in the figure.
/// </summary>
[MemoryDiagnoser]
public class BankerTableBenchmarks
{
    private const int Chips = 40;
    private EngineHost? _host;
    private CaribbeanView? _view;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        BuiltinResources.contentRoot = BenchAssets.Find();
        TreeFiles.RegisterLoaders();
        ComponentTypes.RegisterAssembly(typeof(CaribbeanView).Assembly);
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var template = BuiltinResources.Load<Template>("UI/UIForms/TinyGame/TexasPanel") ?? throw new InvalidOperationException("no banker table view");
        _view = template.Instantiate(canvas.transform).GetComponent<CaribbeanView>()!;
        _view.bets = [100, 500, 1000, 5000, 10000];
        for (var slot = 0; slot < CaribbeanView.pokersPos.Length; slot++)
        {
            var card = _view.curData.CardAt(slot)!;
            card.init("AS");
            _view.playCard(card, CaribbeanView.pokersPos[slot], true);
        }

        _host.RunFrames(30, 1f / 60f);
        Throw();
        _host.RunFrames(2, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Shutdown();

    /// <summary>One frame at 60 frames per second.</summary>
    [Benchmark]
    public void EndFrame()
    {
        if (++_frame % 12 == 0)
        {
            Throw();
        }

        _host!.RunFrame(1f / 60f);
    }

    private void Throw()
    {
        var view = _view!;
        foreach (var s in new[] { 0, 1, 2, 3, 4 })
        {
            foreach (var chip in view.curData.Bets_j[s])
            {
                if (chip)
                {
                    Corvanta.Engine.Object.Destroy(chip);
                }
            }

            view.curData.Bets_j[s].Clear();
            view.curbets[s] = 100;
            view.curbetsIdx[s] = s;
        }

        for (var i = 0; i < Chips / 5; i++)
        {
            foreach (var s in new[] { 0, 1, 3, 4 })
            {
                view.playAddBet(s, 1);
            }
        }

        foreach (var s in new[] { 0, 1, 3, 4 })
        {
            view.bankerGetBet(s, false);
        }

        for (var i = 0; i < Chips / 5; i++)
        {
            view.playAddBet(1, 1);
        }

        view.playerGetBet(1);
    }
}
