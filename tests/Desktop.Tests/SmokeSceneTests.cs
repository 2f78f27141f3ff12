/*
 * Runs the scripted smoke scene on a headless engine and checks both its verdict and what it left
 * in the scene. The constructor builds a host whose input is a ScriptedPointerInput,
 * SmokeScene.Build sets up the run on it, and RunUntilDone steps frames until the run reports that
 * it is done. Two further tests make the run fail on purpose, through a logged error and through a
 * host without scripted input. Each run is disposed before its host shuts down.
 */
using Corvanta.Engine;

namespace Corvanta.Desktop.Tests;

/// <summary>The engine keeps process-wide state (time, scenes, input), so these tests never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    /// <summary>
    /// Test classes join the collection by this name, so the definition and every Collection
    /// attribute must use the same constant.
    /// </summary>
    public const string Name = "Engine";
}

[Collection(EngineCollection.Name)]
public sealed class SmokeSceneTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly HeadlessInputBackend _device = new();
    private readonly EngineHost _host;

    /// <summary>
    /// Takes the headless backends as they are except for input, which is wrapped because
    /// SmokeScene.Build refuses a host without the scripted pointer.
    /// </summary>
    public SmokeSceneTests()
    {
        var headless = EngineBackends.CreateHeadless();
        _host = new EngineHost(new EngineBackends
        {
            Render = headless.Render,
            Input = new ScriptedPointerInput(_device),
            Audio = headless.Audio,
            TextureDecoder = headless.TextureDecoder,
            ScreenCapture = headless.ScreenCapture,
        });
    }

    public void Dispose() => _host.Shutdown();

    [Fact]
    public void The_scripted_run_clicks_the_button_recycles_the_list_and_pops_the_panel_in()
    {
        using var run = SmokeScene.Build(_host);
        var frames = RunUntilDone(run);

        Assert.True(run.Passed, run.Failure);
        Assert.True(frames < SmokeRun.FrameBudget, $"took {frames} frames");
        var view = run.View!;
        Assert.Equal(1, view.OpenClicks);

        var list = view.list!;
        Assert.Equal(1000, list.itemCount);
        // Allows ten rows of slack, since a jump to 900 need not leave that row first in view.
        Assert.True(list.firstVisibleIndex >= 890, $"list at {list.firstVisibleIndex} after jumping to 900");
        Assert.True(view.Reuses > 0);
        // Each item object made must still be either active or pooled. With 1000 items and fewer
        // than 40 objects, the list can only have got to row 900 by reusing them.
        Assert.InRange(list.createdItemCount, list.activeItemCount, list.activeItemCount + list.pooledItemCount);
        Assert.True(list.createdItemCount < 40, $"{list.createdItemCount} item objects");
        Assert.True(view.Fills > list.createdItemCount, "items were filled more often than objects were made");

        var popIn = view.popIn!;
        Assert.True(popIn.gameObject.activeInHierarchy);
        Assert.Equal(1f, popIn.localScale.x, 4);
        Assert.Equal(1f, popIn.localScale.y, 4);
        // The scale ends at 1, so a peak above 1.01 proves that the pop-in overshot and was really
        // animated, not just set to its final size.
        Assert.True(view.PopInPeak > 1.01f, $"peak {view.PopInPeak}");
    }

    [Fact]
    public void The_scene_draws_sprites_cards_and_every_script_of_text()
    {
        using var run = SmokeScene.Build(_host);
        RunUntilDone(run);

        var renderers = Corvanta.Engine.Object.FindAll<SpriteRenderer>();
        Assert.True(renderers.Count >= 11, $"{renderers.Count} sprite renderers");
        Assert.All(renderers, r => Assert.NotNull(r.sprite));
        Assert.Equal(2, Corvanta.Engine.Object.FindAll<MeshRenderer>().Count);

        var texts = run.View!.GetComponentsInChildren<Text>();
        Assert.All(texts, t => Assert.NotNull(t.font));
        string[] wanted = ["Widget gallery", "金币", "ภาษาไทย", "中文", "ผู้เล่น", "玩家"];
        foreach (var w in wanted)
        {
            // One matching text per sample is enough; the samples cover Latin, Chinese and Thai.
            Assert.Contains(texts, t => t.text.Contains(w, StringComparison.Ordinal));
        }

        Assert.True(RenderingSystem.drawPass!.LastQuadCount > 200, $"{RenderingSystem.drawPass.LastQuadCount} quads drawn");
    }

    [Fact]
    public void An_error_logged_during_the_run_fails_it_even_when_every_check_passes()
    {
        using var run = SmokeScene.Build(_host);
        // A few frames go by first so that the error falls inside the run, not before it.
        _host.RunFrames(5, Dt);
        Log.Error("[Test]something broke mid-run");
        RunUntilDone(run);

        Assert.True(run.IsDone);
        Assert.False(run.Passed);
        Assert.Contains("something broke mid-run", run.Failure, StringComparison.Ordinal);
    }

    [Fact]
    public void A_host_without_the_pointer_decorator_is_refused_at_once()
    {
        // Engine state is process-wide, so the first host must go before a second one starts.
        // Dispose shuts the first host down again afterwards, so Shutdown has to tolerate a
        // repeated call.
        _host.Shutdown();
        using var plain = new EngineHost();
        using var run = SmokeScene.Build(plain);

        Assert.True(run.IsDone);
        Assert.False(run.Passed);
        Assert.Contains("ScriptedPointerInput", run.Failure, StringComparison.Ordinal);
    }

    /// <summary>
    /// Steps the host until the run is done and returns the number of frames used. The limit lies
    /// ten frames above the run's own budget, so a run that times out can still report its failure
    /// before the loop gives up.
    /// </summary>
    private int RunUntilDone(SmokeRun run)
    {
        var frames = 0;
        while (!run.IsDone && frames < SmokeRun.FrameBudget + 10)
        {
            _host.RunFrame(Dt);
            frames++;
        }

        Assert.True(run.IsDone, "the run never finished: " + run.Failure);
        return frames;
    }
}
