namespace Corvanta.Framework;

/// <summary>The procedure machine: the program's top-level states.</summary>
public interface IProcedureManager
{
    /// <summary>The current procedure, or null before start.</summary>
    ProcedureBase? CurrentProcedure { get; }

    /// <summary>Seconds in the current procedure.</summary>
    float CurrentProcedureTime { get; }

    /// <summary>The machine the procedures run on (shared values live there).</summary>
    IFsm<IProcedureManager>? Fsm { get; }

    /// <summary>Starts the machine in the procedure of type T.</summary>
    void StartProcedure<T>()
        where T : ProcedureBase;

    /// <summary>Starts the machine in the procedure of the type.</summary>
    void StartProcedure(Type procedureType);

    /// <summary>True when the procedure exists.</summary>
    bool HasProcedure<T>()
        where T : ProcedureBase;

    /// <summary>The procedure of type T, or null.</summary>
    T? GetProcedure<T>()
        where T : ProcedureBase;

    /// <summary>The procedure of the type, or null.</summary>
    ProcedureBase? GetProcedure(Type procedureType);
}

/// <summary>
/// Runs the procedures on one state machine of the FSM manager. Every enter and leave is logged
/// ("[Procedure]{0} OnEnter", "[Procedure]{0} OnLeave", with the procedure's full type name) at
/// debug level unless <see cref="LogTransitions"/> is off.
/// </summary>
public sealed class ProcedureManager : IProcedureManager
{
    private IFsmManager? _fsmManager;
    private Fsm<IProcedureManager>? _fsm;

    /// <summary>Whether enters and leaves are logged.</summary>
    public static bool LogTransitions { get; set; } = true;

    /// <inheritdoc />
    public ProcedureBase? CurrentProcedure => _fsm?.CurrentState as ProcedureBase;

    /// <inheritdoc />
    public float CurrentProcedureTime => _fsm?.CurrentStateTime ?? 0f;

    /// <inheritdoc />
    public IFsm<IProcedureManager>? Fsm => _fsm;

    /// <summary>Creates the machine with the procedures (their init steps run now).</summary>
    public void Initialize(IFsmManager fsmManager, params ProcedureBase[] procedures)
    {
        _fsmManager = fsmManager ?? throw new FrameworkException("FSM manager is invalid.");
        _fsm = (Fsm<IProcedureManager>)fsmManager.CreateFsm<IProcedureManager>(string.Empty, this, procedures);
        _fsm.Entered = s => Trace("[Procedure]{0} OnEnter", s);
        _fsm.Left = s => Trace("[Procedure]{0} OnLeave", s);
    }

    /// <inheritdoc />
    public void StartProcedure<T>()
        where T : ProcedureBase => StartProcedure(typeof(T));

    /// <inheritdoc />
    public void StartProcedure(Type procedureType)
    {
        if (_fsm == null)
        {
            throw new FrameworkException("You must initialize procedure first.");
        }

        _fsm.Start(procedureType);
    }

    /// <inheritdoc />
    public bool HasProcedure<T>()
        where T : ProcedureBase => _fsm?.HasState<T>() ?? false;

    /// <inheritdoc />
    public T? GetProcedure<T>()
        where T : ProcedureBase => _fsm?.GetState<T>();

    /// <inheritdoc />
    public ProcedureBase? GetProcedure(Type procedureType) => _fsm?.GetState(procedureType) as ProcedureBase;

    /// <summary>Destroys the machine; the current procedure leaves with the shut-down flag.</summary>
    public void Shutdown()
    {
        if (_fsmManager != null && _fsm != null)
        {
            _fsmManager.DestroyFsm<IProcedureManager>(_fsm.Name);
        }

        _fsm = null;
    }

    private static void Trace(string format, FsmState<IProcedureManager> state)
    {
        if (LogTransitions)
        {
            FrameworkLog.Debug(format, state.GetType().FullName);
        }
    }
}
