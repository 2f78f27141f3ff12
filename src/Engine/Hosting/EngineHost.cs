namespace Corvanta.Engine;

/// <summary>Points in the frame where other layers add their own per-frame work.</summary>
public enum FrameStage
{
    /// <summary>After input was sampled, before fixed steps (the UI event system runs here).</summary>
    AfterInput = 0,

    /// <summary>After each fixed step's FixedUpdate calls, still inside the step (<c>Time.time</c> is the step's time).</summary>
    AfterFixedStep = 1,

    /// <summary>After fixed steps, before Update.</summary>
    BeforeUpdate = 2,

    /// <summary>After LateUpdate and the tweens.</summary>
    AfterLateUpdate = 3,

    /// <summary>
    /// The canvas update: layout, rect placement and mesh rebuilds of every canvas, so that everything the frame
    /// changed in Update, LateUpdate, routines and tweens (colours, sizes, activation, moves) is drawn in this frame.
    /// The event system's raycasts early in the next frame hit what this update placed, i.e. what the player saw.
    /// </summary>
    CanvasUpdate = 4,

    /// <summary>Drawing: between the render backend's BeginFrame and end-of-frame work. It only reads the scene:
    /// a UI change made here is an error in debug builds (it would show a frame late, or only in part).</summary>
    Draw = 5,

    /// <summary>After end-of-frame routines, before the frame is presented (screen read-backs).</summary>
    EndOfFrame = 6,
}

/// <summary>
/// Runs the engine: owns the backend set and advances frames. Headless by default (recording renderer, injected
/// input, silent audio); the desktop passes its own backends and calls <see cref="RunFrame"/> with the real
/// frame time. One host is current at a time; making a new one resets the engine's state.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private static readonly int StageCount = Enum.GetValues<FrameStage>().Length;
    private readonly Action[][] _stages = new Action[StageCount][];
    private readonly Action<Exception> _drainError = static ex => Log.Error("[MainThread]queued action failed", ex);
    private bool _shutDown;
    private bool _inFrame;

    /// <summary>Creates a host and makes it current; with no backends it runs headless.</summary>
    public EngineHost(EngineBackends? backends = null)
    {
        Backends = backends ?? EngineBackends.CreateHeadless();
        for (var i = 0; i < _stages.Length; i++)
        {
            _stages[i] = [];
        }

        Current?.Abandon();
        World.Reset();
        TriggerContacts.Reset();
        Time.Reset();
        Time.wallClock = SystemWallClock.Instance;
        Input.Reset();
        TweenRunner.Clear();
        Application.ClearQuitState();
        MainThread.Clear();
        MainThread.BindToCurrentThread();
        Current = this;
        RenderingSystem.Attach(this);
    }

    /// <summary>The running host, or null.</summary>
    public static EngineHost? Current { get; private set; }

    static EngineHost()
    {
        // Cancelling an object's deferred work takes its tweens along.
        DeferredWork.Cancelling += static (go, includeChildren) => Tweens.Kill(go, complete: false, includeChildren);
    }

    /// <summary>The device backends.</summary>
    public EngineBackends Backends { get; }

    /// <summary>Colour the frame is cleared to before drawing.</summary>
    public Color ClearColor { get; set; } = Color.black;

    /// <summary>True while paused (see <see cref="SetPaused"/>).</summary>
    public bool IsPaused { get; private set; }

    /// <summary>True once <see cref="Shutdown"/> has started.</summary>
    public bool IsQuitting { get; private set; }

    /// <summary>True while the draw stage runs; UI writes then are reported in debug builds.</summary>
    public bool IsDrawing { get; private set; }

    /// <summary>Fixed steps run in the last frame.</summary>
    public int LastFixedSteps { get; private set; }

    /// <summary>
    /// Adds per-frame work at a stage; it runs in the order added. Dispose the result to remove it.
    /// Exceptions are logged and the frame goes on.
    /// </summary>
    public IDisposable AddStage(FrameStage stage, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var i = (int)stage;
        _stages[i] = [.. _stages[i], action];
        return new StageToken(this, stage, action);
    }

    /// <summary>Removes per-frame work added with <see cref="AddStage"/>.</summary>
    public void RemoveStage(FrameStage stage, Action action)
    {
        var i = (int)stage;
        var list = _stages[i];
        var at = Array.IndexOf(list, action);
        if (at >= 0)
        {
            _stages[i] = [.. list[..at], .. list[(at + 1)..]];
        }
    }

    /// <summary>
    /// Runs one frame of realDeltaSeconds, in this order:
    /// <list type="number">
    /// <item>time advances (frameCount + 1; scaled time by the delta capped at maximumDeltaTime, times timeScale);</item>
    /// <item>the main-thread queue is drained (posted work, platform messages);</item>
    /// <item>input is sampled from the input backend, then <see cref="FrameStage.AfterInput"/>;</item>
    /// <item>Start of behaviours that became active and enabled, then the fixed steps: for each step due,
    /// FixedUpdate of every behaviour, the trigger contacts (<see cref="TriggerContacts"/>: OnTriggerEnter), then
    /// <see cref="FrameStage.AfterFixedStep"/>;</item>
    /// <item><see cref="FrameStage.BeforeUpdate"/>, Start of behaviours enabled meanwhile, then Update;</item>
    /// <item>named invokes that are due;</item>
    /// <item>routines whose wait is over (yield null, seconds, real seconds, other routines, conditions);</item>
    /// <item>LateUpdate, then the tweens, then <see cref="FrameStage.AfterLateUpdate"/>;</item>
    /// <item><see cref="FrameStage.CanvasUpdate"/>: the canvas update (layout, rect writes, mesh rebuilds) first,
    /// then work added there;</item>
    /// <item>render BeginFrame, <see cref="FrameStage.Draw"/> (reads only; see <see cref="IsDrawing"/>);</item>
    /// <item>end-of-frame routines, then <see cref="FrameStage.EndOfFrame"/>, render EndFrame and audio update;</item>
    /// <item>deferred destroys (Destroy calls of this frame and delays that have run out).</item>
    /// </list>
    /// FixedUpdate, Update and LateUpdate reach behaviours in the order they were created (a copy counts as
    /// created when it is copied); behaviours created during a pass join from the next frame's Start.
    /// </summary>
    public void RunFrame(float realDeltaSeconds)
    {
        if (_shutDown)
        {
            Log.Error("[EngineHost]frame requested after shutdown");
            return;
        }

        if (_inFrame)
        {
            Log.Error("[EngineHost]RunFrame called from inside a frame");
            return;
        }

        _inFrame = true;
        try
        {
            Frame(realDeltaSeconds);
        }
        finally
        {
            _inFrame = false;
        }
    }

    /// <summary>Runs frames back to back with a fixed delta (a manual clock: nothing sleeps).</summary>
    public void RunFrames(int count, float deltaSeconds)
    {
        for (var i = 0; i < count && !_shutDown; i++)
        {
            RunFrame(deltaSeconds);
        }
    }

    /// <summary>Pauses or resumes the application: OnApplicationPause goes to every behaviour on an active object.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused || _shutDown)
        {
            return;
        }

        IsPaused = paused;
        World.BroadcastPause(paused);
    }

    /// <summary>Ends the run: OnApplicationQuit to every behaviour on an active object, then every object is destroyed.</summary>
    public void Shutdown()
    {
        if (_shutDown)
        {
            return;
        }

        IsQuitting = true;
        Log.Info(PoolCounters.Describe());
        EngineServices.Shutdown();
        World.BroadcastQuit();
        World.DestroyAll();
        World.Compact();
        TweenRunner.Clear();
        EngineServices.FinishShutdown();
        _shutDown = true;
        MainThread.Unbind();
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }
    }

    /// <inheritdoc />
    public void Dispose() => Shutdown();

    private void Abandon()
    {
        _shutDown = true;
        Current = null;
    }

    private void Frame(float realDelta)
    {
        Time.BeginFrame(realDelta);
        MainThread.Drain(_drainError);

        Input.Poll(Backends.Input, Time.unscaledDeltaTime);
        RunStage(FrameStage.AfterInput);

        // The backend reported the window's size in the input stage; a settled change is announced before the
        // Start pass, so objects starting this frame and the ones refitting see the same screen.
        Screen.SettleReportedSize();

        World.RunStarts();
        var steps = 0;
        while (Time.TryBeginFixedStep())
        {
            try
            {
                World.RunFixedUpdate();
                TriggerContacts.Step();
                RunStage(FrameStage.AfterFixedStep);
            }
            finally
            {
                Time.EndFixedStep();
            }

            steps++;
        }

        LastFixedSteps = steps;

        RunStage(FrameStage.BeforeUpdate);
        World.RunStarts();
        World.RunUpdate();

        InvokeScheduler.RunPass();
        RoutineScheduler.RunPass();

        World.RunLateUpdate();
        TweenRunner.Update(Time.deltaTime, Time.unscaledDeltaTime);
        RunStage(FrameStage.AfterLateUpdate);
        RunStage(FrameStage.CanvasUpdate);

        try
        {
            Backends.Render.BeginFrame(ClearColor);
        }
        catch (Exception ex)
        {
            Log.Error("[EngineHost]render BeginFrame failed", ex);
        }

        IsDrawing = true;
        try
        {
            RunStage(FrameStage.Draw);
        }
        finally
        {
            IsDrawing = false;
        }

        RoutineScheduler.RunEndOfFrame();
        RunStage(FrameStage.EndOfFrame);

        try
        {
            Backends.Render.EndFrame();
        }
        catch (Exception ex)
        {
            Log.Error("[EngineHost]render EndFrame failed", ex);
        }

        try
        {
            Backends.Audio.Update();
        }
        catch (Exception ex)
        {
            Log.Error("[EngineHost]audio update failed", ex);
        }

        World.ProcessDestroyQueue();
    }

    private void RunStage(FrameStage stage)
    {
        var actions = _stages[(int)stage];
        for (var i = 0; i < actions.Length; i++)
        {
            try
            {
                actions[i]();
            }
            catch (Exception ex)
            {
                Log.Error("[EngineHost]" + stage + " work failed", ex);
            }
        }
    }

    private sealed class StageToken(EngineHost host, FrameStage stage, Action action) : IDisposable
    {
        private bool _disposed;

        public void Dispose()
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            host.RemoveStage(stage, action);
        }
    }
}
