/*
 * Checks the order in which ProcedureComponent starts, changes and shuts down procedures, and how
 * BaseComponent drives the time scale. The component gets type names, so the tests cannot hold the
 * procedure instances; the procedures write their calls to the static Journal instead. ProcLaunch
 * asks for ProcLoad while entering, ProcLoad asks for ProcScene in its first update, and ProcScene
 * stays current until shutdown. The tests compare the Journal with the expected order, so a new
 * entry in any callback changes those lists.
 */
using Corvanta.Engine;

namespace Corvanta.Framework.Tests;

public abstract class JournalProcedure : ProcedureBase
{
    public static List<string> Journal { get; } = [];

    protected string Label => GetType().Name;

    protected internal override void OnInit(IFsm<IProcedureManager> fsm) => Journal.Add(Label + ":init");

    protected internal override void OnEnter(IFsm<IProcedureManager> fsm) => Journal.Add(Label + ":enter");

    protected internal override void OnLeave(IFsm<IProcedureManager> fsm, bool isShutdown) => Journal.Add(Label + ":leave:" + isShutdown);
}

public sealed class ProcLaunch : JournalProcedure
{
    protected internal override void OnEnter(IFsm<IProcedureManager> fsm)
    {
        base.OnEnter(fsm);
        // Stored on the state machine, not on the procedure, so ProcLoad can read it after the
        // change; its update entry ends in ":2" for that reason.
        fsm.SetData<VarInt32>("NextSceneId", 2);
        ChangeState<ProcLoad>(fsm);
        // Written after ChangeState, yet it appears in the Journal before ProcLaunch's leave
        // entry. This shows that the change waits until OnEnter has returned.
        Journal.Add(Label + ":enter-end");
    }
}

public sealed class ProcLoad : JournalProcedure
{
    protected internal override void OnUpdate(IFsm<IProcedureManager> fsm, float elapseSeconds, float realElapseSeconds)
    {
        Journal.Add(Label + ":update:" + fsm.GetData<VarInt32>("NextSceneId")!.Value);
        ChangeState<ProcScene>(fsm);
    }
}

public sealed class ProcScene : JournalProcedure
{
}

public sealed class ProcedureTests : FrameworkTestBase
{
    /// <summary>
    /// The Journal is static and keeps entries from earlier tests, so it is emptied before each
    /// one.
    /// </summary>
    public ProcedureTests() => JournalProcedure.Journal.Clear();

    [Fact]
    public void EntranceStartsAtTheEndOfTheFirstFrameAndAChangeAskedInEnterFollowsTheEnter()
    {
        var procedures = FrameworkObject.AddComponent<ProcedureComponent>();
        // The names must be in place before the first frame, when the component creates the
        // procedures and enters the entrance one.
        procedures.m_AvailableProcedureTypeNames = [typeof(ProcLaunch).FullName!, typeof(ProcLoad).FullName!, typeof(ProcScene).FullName!];
        procedures.m_EntranceProcedureTypeName = typeof(ProcLaunch).FullName!;
        var atUpdateOfFirstFrame = "unset";
        // Samples the current procedure late in frame 1 and keeps that value on other frames.
        // "none" proves that the entrance had not started by this stage, and "unset" would mean
        // the stage never ran.
        using (Host.AddStage(FrameStage.AfterLateUpdate, () => atUpdateOfFirstFrame = Time.frameCount == 1 ? procedures.CurrentProcedure?.GetType().Name ?? "none" : atUpdateOfFirstFrame))
        {
            Frames();
        }

        Assert.Equal("none", atUpdateOfFirstFrame);
        // All three are initialised before any is entered. ProcLoad is entered in the same frame
        // but has no update entry yet.
        Assert.Equal(
            ["ProcLaunch:init", "ProcLoad:init", "ProcScene:init", "ProcLaunch:enter", "ProcLaunch:enter-end", "ProcLaunch:leave:False", "ProcLoad:enter"],
            JournalProcedure.Journal);
        Assert.IsType<ProcLoad>(procedures.CurrentProcedure);
        Assert.True(LogSink.Contains(LogLevel.Debug, "[Procedure]Corvanta.Framework.Tests.ProcLaunch OnEnter"));
        Assert.True(LogSink.Contains(LogLevel.Debug, "[Procedure]Corvanta.Framework.Tests.ProcLaunch OnLeave"));

        Frames();
        // Skips the seven entries of the first frame, leaving what the second one added.
        Assert.Equal(["ProcLoad:update:2", "ProcLoad:leave:False", "ProcScene:enter"], JournalProcedure.Journal.Skip(7));

        // Leaving through shutdown passes True, where an ordinary change passes False.
        BaseComponent.Shutdown(ShutdownType.None);
        Assert.Equal("ProcScene:leave:True", JournalProcedure.Journal[^1]);
        Assert.True(FrameworkRegistry.IsShuttingDown);
    }

    [Fact]
    public void UnknownProcedureNameIsLoggedAndAMissingEntranceStartsNothing()
    {
        var procedures = FrameworkObject.AddComponent<ProcedureComponent>();
        procedures.m_AvailableProcedureTypeNames = ["Nowhere.Procedure", typeof(ProcScene).FullName!];
        // The unresolved name is also the entrance, so one setup covers both the logged error and
        // the absence of a current procedure, while the valid ProcScene is not used as a
        // substitute.
        procedures.m_EntranceProcedureTypeName = "Nowhere.Procedure";
        Frames(2);
        Assert.Null(procedures.CurrentProcedure);
        Assert.True(LogSink.Contains(LogLevel.Error, "Nowhere.Procedure"));
    }

    [Fact]
    public void GameSpeedDrivesTheTimeScale()
    {
        var b = Get<BaseComponent>();
        b.GameSpeed = 2f;
        // Pausing sets the scale to 0 but remembers the speed: resuming restores 2, not 1, and the
        // reset then returns to 1.
        b.PauseGame();
        Assert.Equal(0f, Time.timeScale);
        b.ResumeGame();
        Assert.Equal(2f, Time.timeScale);
        b.ResetNormalGameSpeed();
        Assert.Equal(1f, Time.timeScale);
    }
}
