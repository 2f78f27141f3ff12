/*
 * Builds the bull-poker table without a window, gives it made-up hands and times single frames
 * while chips fly. Setup creates the host and view that SettlementFrame and Throw rely on, so it
 * must run first. A frame counter shared by all timed calls decides when Throw replaces the chips.
 */
using BenchmarkDotNet.Attributes;
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Bench;

/// <summary>
/// One headless frame of the bull-poker table during the chip settlement: the shipped table view with its 25
/// cards dealt and 200 chips in flight (target: under 0.5 ms). Every 24th frame the chips are thrown again so
/// the flights never run out; that re-throw is counted in the figure.
/// </summary>
[MemoryDiagnoser]
public class TableBenchmarks
{
    private const int Chips = 200;
    private EngineHost? _host;
    private NiuniuView? _view;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        BuiltinResources.contentRoot = FindAssets();
        TreeFiles.RegisterLoaders();
        ComponentTypes.RegisterAssembly(typeof(NiuniuView).Assembly);
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var template = BuiltinResources.Load<Template>("UI/UIForms/TinyGame/NiuniuPanel") ?? throw new InvalidOperationException("no table view");
        _view = template.Instantiate(canvas.transform).GetComponent<NiuniuView>()!;
        _view.GatherWidgets();
        _view.SetHandPositions();
        // Five cards with points 1 to 5 and colorEnum 1, 2, 3, 0, 1; used for the banker and four
        // clients, this makes the 25 cards.
        var hand = new System.Text.Json.Nodes.JsonObject
        {
            ["combines"] = new System.Text.Json.Nodes.JsonArray([.. Enumerable.Range(1, 5).Select(p => (System.Text.Json.Nodes.JsonNode)new System.Text.Json.Nodes.JsonObject { ["point"] = p, ["colorEnum"] = p % 4 })]),
            ["cardTypeEnum"] = 1,
            ["result"] = -1,
        };
        // A JSON node can have only one parent, so each place needs its own clone.
        _view.curData = new NiuniuData(new System.Text.Json.Nodes.JsonObject
        {
            ["banker"] = hand.DeepClone(),
            ["client"] = new System.Text.Json.Nodes.JsonArray([.. Enumerable.Range(0, 4).Select(_ => hand.DeepClone())]),
        });
        _view.playCard();
        // Advances about 3.3 seconds of game time after the deal, before any chips are thrown.
        _host.RunFrames(200, 1f / 60f);
        Throw();
        _host.RunFrames(4, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Shutdown();

    /// <summary>One frame at 60 frames per second.</summary>
    [Benchmark]
    public void SettlementFrame()
    {
        // Counts across iterations: calls 24, 48 and so on throw again, every 0.4 seconds of game
        // time.
        if (++_frame % 24 == 0)
        {
            Throw();
        }

        _host!.RunFrame(1f / 60f);
    }

    private void Throw()
    {
        for (var area = 0; area < 4; area++)
        {
            // Empties areas "0" to "3" first, so that leftovers of earlier throws do not build up
            // and slow later frames.
            Util.DestroyAllChilds(_view!.mBets!.Find(area.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }

        for (var i = 0; i < Chips; i++)
        {
            // The remainders pair up in 20 ways, so 200 chips use each pair ten times; chip 7 gets
            // 3 and 2.
            _view!.playBet_BetTime(i % 4, i % 5, false, true);
        }
    }

    /// <summary>
    /// Climbs from the program folder, then from the current one, accepting only a folder that
    /// holds UI. The fallback is a relative path returned unchecked.
    /// </summary>
    private static string FindAssets()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "Assets", "Corvanta");
                if (Directory.Exists(Path.Combine(candidate, "UI")))
                {
                    return candidate;
                }
            }
        }

        return Path.Combine("Assets", "Corvanta");
    }
}
