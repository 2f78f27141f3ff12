using Corvanta.Engine;
using Corvanta.Game.Tests.ui;
using Ombrel;

namespace Corvanta.Game.Tests.battle;

/// <summary>The battle loading panel over the shipped panel, tables, frame sets and paths.</summary>
[Collection(HostCollection.Name)]
public sealed class LoadingStepTests : IDisposable
{
    private readonly BattleRig _rig = new();

    public LoadingStepTests()
    {
        _rig.Host.UseShippedForm("Public/AlertView");
        GameApplication.hasLoaded = false;
    }

    public void Dispose()
    {
        GameApplication.hasLoaded = false;
        _rig.Dispose();
    }

    private static string Asset => AssetUtility.GetUIFormAsset(ProcedureFish.ProgressPanelPath);

    private progressPanel OpenAndWait(out float took)
    {
        var started = Time.time;
        UIExtension.OpenUIForm(_rig.Host.UI, ProcedureFish.ProgressPanelPath);
        _rig.Frames(1, 0.01f);
        var panel = _rig.Host.FormOf<progressPanel>(ProcedureFish.ProgressPanelPath);
        took = -1;
        for (var frame = 0; frame < 1000 && took < 0; frame++)
        {
            _rig.Frames(1, 0.01f);
            if (panel.Finished)
            {
                took = Time.time - started;
            }
        }

        return panel;
    }

    [Fact]
    public void ANewPanelWalksTheFishTypesInAboutFourSecondsAReusedOneFinishesAtOnce()
    {
        var panel = OpenAndWait(out var took);
        Assert.InRange(took, 3.8f, 3.92f);
        Assert.True(GameApplication.hasLoaded);
        Assert.Equal(39, panel.num);
        Assert.Equal(560f, panel.maskCur);
        Assert.Equal(212f, panel.maskfontCur);
        Assert.Equal(560f, panel.mImage!.anchoredPosition.x);
        // One of the three tips, as the dictionary in force words it (the key itself when none is loaded).
        Assert.Contains(panel.mTipTxt!.text, Enumerable.Range(0, 3).Select(i => LocalizationExtension.GetString("Fish.tip_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))));

        // Every path of the spline stage is registered once, at offset 0 (their loads may still be arriving).
        for (var frame = 0; frame < 600 && !Enumerable.Range(100, 98).All(id => _rig.Battle.HasSpline(id + "_0")); frame++)
        {
            _rig.Frames(1, 0.001f);
            Thread.Sleep(1);
        }

        Assert.All(Enumerable.Range(100, 98), id => Assert.True(_rig.Battle.HasSpline(id + "_0")));
        Assert.Equal(1f, _rig.Battle.GetSline("150_0").transform.localScale.y);

        // The panel closes itself a second later.
        _rig.Seconds(1.2f);
        Assert.False(_rig.Host.UI.HasUIForm(Asset));

        // Opened again, the same object finishes on its first fish-stage call, without walking the types again.
        // (The framework's form pool may release a closed form after its expiry in real time; then a new panel walks again.)
        var again = OpenAndWait(out var second);
        if (ReferenceEquals(panel, again))
        {
            Assert.InRange(second, 0f, 0.06f);
            Assert.InRange(again.i, 40, 41);
        }
        else
        {
            Assert.InRange(second, 3.8f, 3.92f);
        }
    }

    [Fact]
    public void PathCopiesFollowTheMirroredViewAndTheirOffsetsFlipWithIt()
    {
        _rig.Player.IsReversal = true;
        _rig.Frames(1);
        OpenAndWait(out _);
        _rig.Frames(3);
        Assert.Equal(-1f, _rig.Battle.GetSline("120_0").transform.localScale.y);

        // A fish on an offset path makes its own copy, mirrored like the view, its offset mirrored too.
        _rig.Battle.CreateFish(new CreateFishCmd(0, 0, Defines.FishType.fish_2, 77, 120, 0, 0, false, 0.5f, 0, 0));
        _rig.Frames(4);
        var offset = _rig.Battle.GetSline("120_0.5").transform;
        Assert.Equal((-1f, -0.5f), (offset.localScale.y, offset.localPosition.y));

        _rig.Player.IsReversal = false;
        _rig.Frames(2);
        Assert.Equal((1f, 0.5f), (offset.localScale.y, offset.localPosition.y));
        Assert.Equal(1f, _rig.Battle.GetSline("120_0").transform.localScale.y);
    }

    [Fact]
    public void ATableThatFailedShowsTheAlertInsteadOfWaitingForEver()
    {
        LoadManager.ResetForTests();
        LoadManager.FailedTables.Add(LoadManager.SPLINE_URL);
        UIExtension.OpenUIForm(_rig.Host.UI, ProcedureFish.ProgressPanelPath);
        _rig.Seconds(1f);
        Assert.True(_rig.Host.UI.HasUIForm(AssetUtility.GetUIFormAsset("Public/AlertView")));
        Assert.True(_rig.Logged("the battle tables did not load: fish/spline"));
        Assert.False(_rig.Host.FormOf<progressPanel>(ProcedureFish.ProgressPanelPath).Finished);
    }
}
