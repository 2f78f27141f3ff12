using BenchmarkDotNet.Attributes;
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Bench;

/// <summary>
/// One ring step of the fruit machine in the race of a full run: the shipped machine view, the light moving to the
/// next lamp and the next step scheduled by name (target: 0 B allocated). A step that would end the run starts a
/// new full run instead, so the ring never rests.
/// </summary>
[MemoryDiagnoser]
public class FruitMachineBenchmarks
{
    private EngineHost? _host;
    private CashOutView? _view;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        BuiltinResources.contentRoot = BenchAssets.Find();
        TreeFiles.RegisterLoaders();
        ComponentTypes.RegisterAssembly(typeof(CashOutView).Assembly);
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var template = BuiltinResources.Load<Template>("UI/UIForms/TinyGame/FruitPanel") ?? throw new InvalidOperationException("no fruit machine view");
        _view = template.Instantiate(canvas.transform).GetComponent<CashOutView>()!;
        _view.GatherWidgets();
        _view._Play(23, false);
        for (var i = 0; i < 50; i++)
        {
            Step();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Shutdown();

    /// <summary>One step: the lit lamp changes and the next step is scheduled.</summary>
    [Benchmark]
    public void RingStep() => Step();

    private void Step()
    {
        var view = _view!;
        if (view.mCountIndex >= view.mCount - 20)
        {
            view._Play(view.mCurIndex, false);
            return;
        }

        view.CancelInvoke(nameof(CashOutView._play));
        _host!.RunFrame(0f);
        view._play();
    }
}

/// <summary>Finds the shipped content folder from the bench's run folder.</summary>
internal static class BenchAssets
{
    public static string Find()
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
