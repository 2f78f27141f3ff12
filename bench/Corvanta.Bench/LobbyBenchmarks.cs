using BenchmarkDotNet.Attributes;
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Bench;

/// <summary>
/// One headless frame of the open fish lobby: the shipped panel with its water, spinning quick start, game-button
/// animations, three bubble streams, and 8 fish and 5 flocks on their tweens (target: under 0.2 ms, nothing
/// allocated in a frame where no bubble or flock starts).
/// </summary>
[MemoryDiagnoser]
public class LobbyBenchmarks
{
    private EngineHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        BuiltinResources.contentRoot = FindAssets();
        TreeFiles.RegisterLoaders();
        ComponentTypes.RegisterAssembly(typeof(FishView).Assembly);
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var panel = Load("Fish/FishPanel").Instantiate(canvas.transform).GetComponent<FishView>()!;
        _host.RunFrames(2, 1f / 60f);

        // The view manager places the decor in the game; here it is placed directly, as many as the lobby makes.
        var sea = panel.bgRectTrans!.transform;
        for (var i = 0; i < 8; i++)
        {
            var fish = Load(i < 2 ? "Fish/bigfishUI" : "Fish/smallfishUI").Instantiate(sea).GetComponent<UIfish>()!;
            fish.Init(new Vector2(-600f - (i * 40f), -240f + (i * 10f)), new Vector2(600f, -240f + (i * 10f)), 8f + i);
        }

        for (var i = 0; i < 5; i++)
        {
            Load("Fish/birdsUI").Instantiate(sea).GetComponent<UIfish>()!.InitBirds(new Vector2(-450f + (i * 150f), 320f), new Vector2(-420f + (i * 150f), 150f), 15f + i);
        }

        _host.RunFrames(600, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Shutdown();

    /// <summary>One frame at 60 frames per second.</summary>
    [Benchmark]
    public void OpenFishLobbyFrame() => _host!.RunFrame(1f / 60f);

    private static Template Load(string form) =>
        BuiltinResources.Load<Template>("UI/UIForms/" + form) ?? throw new InvalidOperationException("no template " + form);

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
