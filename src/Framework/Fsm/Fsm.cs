/*
 * A state machine holds one object per state class and keeps at most one of them current for its
 * owner. The constructor registers the states and gives each its init step, Start enters the first
 * one, and FsmManager then drives Update until Shutdown. ChangeState checks two flags that Enter
 * and Leave raise around the state's own steps, and so decides whether a change runs at once,
 * waits in a pending slot or is refused. FsmBase is free of the owner type so that the manager can
 * keep machines of different owners in one dictionary.
 */
namespace Corvanta.Framework;

/// <summary>Base of the machines the manager updates, whatever their owner type.</summary>
public abstract class FsmBase
{
    /// <summary>The machine's name.</summary>
    public abstract string Name { get; }

    /// <summary>The type of the object the machine belongs to; machines are named per owner type.</summary>
    public abstract Type OwnerType { get; }

    /// <summary>True while the machine runs.</summary>
    public abstract bool IsRunning { get; }

    /// <summary>True once destroyed.</summary>
    public abstract bool IsDestroyed { get; }

    /// <summary>The current state's type name, or null.</summary>
    public abstract string? CurrentStateName { get; }

    internal abstract void Update(float elapseSeconds, float realElapseSeconds);

    /// <summary>
    /// The flag is handed on to the current state's leave step; ordinary changes of state pass
    /// false there.
    /// </summary>
    internal abstract void Shutdown(bool isShutdown);
}

/// <summary>
/// A state machine. A change asked for while a state's enter step runs is carried out right
/// after that enter step returns (the enter step finishes first); a change asked for in a leave
/// step is refused, since the machine is already on its way to another state.
/// </summary>
public sealed class Fsm<T> : FsmBase, IFsm<T>
    where T : class
{
    /// <summary>
    /// Bounds the loop in Enter, so that two states which redirect to each other from their enter
    /// steps can't hang the frame.
    /// </summary>
    private const int MaxChainedChanges = 64;
    private readonly Dictionary<Type, FsmState<T>> _states = [];
    /// <summary>
    /// Keeps the order the states were passed in, which init, destroy and GetAllStates follow.
    /// </summary>
    private readonly List<FsmState<T>> _order = [];
    private readonly Dictionary<string, Variable> _data = new(StringComparer.Ordinal);
    private bool _inEnter;
    private bool _inLeave;
    /// <summary>
    /// Holds a single request, so when an enter step asks for several changes the last one wins.
    /// </summary>
    private Type? _pending;
    private bool _destroyed;

    internal Fsm(string name, T owner, IReadOnlyList<FsmState<T>> states)
    {
        Name = name ?? string.Empty;
        Owner = owner ?? throw new FrameworkException("FSM owner is invalid.");
        if (states == null || states.Count == 0)
        {
            throw new FrameworkException("FSM states is invalid.");
        }

        foreach (var state in states)
        {
            if (state == null)
            {
                throw new FrameworkException("FSM states is invalid.");
            }

            // The key is the state's runtime type, so two instances of one class collide, and a
            // lookup by a base class finds nothing.
            if (!_states.TryAdd(state.GetType(), state))
            {
                throw new FrameworkException(Utility.Text.Format("FSM '{0}' state '{1}' is already exist.", Name, state.GetType().FullName));
            }

            _order.Add(state);
        }

        // Runs as a second pass so that the first state's init step can already look up the last
        // one. No state is current yet, so ChangeState throws if called from there.
        foreach (var state in _order)
        {
            state.OnInit(this);
        }
    }

    /// <inheritdoc cref="IFsm{T}.Name" />
    public override string Name { get; }

    /// <inheritdoc />
    public T Owner { get; }

    /// <inheritdoc />
    public override Type OwnerType => typeof(T);

    /// <inheritdoc />
    public int FsmStateCount => _states.Count;

    /// <inheritdoc cref="IFsm{T}.IsRunning" />
    public override bool IsRunning => CurrentState != null && !_destroyed;

    /// <inheritdoc cref="IFsm{T}.IsDestroyed" />
    public override bool IsDestroyed => _destroyed;

    /// <inheritdoc />
    public FsmState<T>? CurrentState { get; private set; }

    /// <inheritdoc />
    public override string? CurrentStateName => CurrentState?.GetType().FullName;

    /// <inheritdoc />
    public float CurrentStateTime { get; private set; }

    /// <summary>Called after a state's enter step, with the state; the procedure manager logs through it.</summary>
    internal Action<FsmState<T>>? Entered { get; set; }

    /// <summary>Called after a state's leave step, with the state.</summary>
    internal Action<FsmState<T>>? Left { get; set; }

    /// <inheritdoc />
    public void Start<TState>()
        where TState : FsmState<T> => Start(typeof(TState));

    /// <inheritdoc />
    public void Start(Type stateType)
    {
        if (IsRunning)
        {
            throw new FrameworkException("FSM is running, can not start again.");
        }

        // Shutdown clears the current state, so IsRunning is false for a destroyed machine too and
        // the check above would let it through.
        if (_destroyed)
        {
            throw new FrameworkException("FSM is destroyed.");
        }

        Enter(Find(stateType));
    }

    /// <inheritdoc />
    public bool HasState<TState>()
        where TState : FsmState<T> => _states.ContainsKey(typeof(TState));

    /// <inheritdoc />
    public TState? GetState<TState>()
        where TState : FsmState<T> => (TState?)GetState(typeof(TState));

    /// <inheritdoc />
    public FsmState<T>? GetState(Type stateType) => stateType != null && _states.TryGetValue(stateType, out var s) ? s : null;

    /// <inheritdoc />
    public FsmState<T>[] GetAllStates() => [.. _order];

    /// <inheritdoc />
    public bool HasData(string name) => !string.IsNullOrEmpty(name) && _data.ContainsKey(name);

    /// <inheritdoc />
    public TData? GetData<TData>(string name)
        where TData : Variable => GetData(name) as TData;

    /// <inheritdoc />
    public Variable? GetData(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            throw new FrameworkException("Data name is invalid.");
        }

        return _data.GetValueOrDefault(name);
    }

    /// <inheritdoc />
    public void SetData<TData>(string name, TData data)
        where TData : Variable
    {
        if (string.IsNullOrEmpty(name))
        {
            throw new FrameworkException("Data name is invalid.");
        }

        _data[name] = data;
    }

    /// <inheritdoc />
    public bool RemoveData(string name) => !string.IsNullOrEmpty(name) && _data.Remove(name);

    internal void ChangeState(Type stateType)
    {
        if (CurrentState == null)
        {
            throw new FrameworkException("Current state is invalid.");
        }

        // Looked up before the flags are tested, so an unknown type throws even inside an enter or
        // leave step.
        var next = Find(stateType);
        if (_inLeave)
        {
            FrameworkLog.Warning("[Fsm]'{0}' refused a change to '{1}' asked for while leaving '{2}'.", Name, stateType.FullName, CurrentState.GetType().FullName);
            return;
        }

        if (_inEnter)
        {
            _pending = next.GetType();
            return;
        }

        // Outside those steps, as in an update step, the old state has left and the new one has
        // entered before this call returns. Asking for the current state's own type leaves and
        // re-enters it.
        Transition(next);
    }

    internal override void Update(float elapseSeconds, float realElapseSeconds)
    {
        if (CurrentState == null || _destroyed)
        {
            return;
        }

        // Added before the state's step, so the first update after entering sees that frame's time
        // rather than 0.
        CurrentStateTime += elapseSeconds;
        CurrentState.OnUpdate(this, elapseSeconds, realElapseSeconds);
    }

    internal override void Shutdown(bool isShutdown)
    {
        if (_destroyed)
        {
            return;
        }

        if (CurrentState != null)
        {
            Leave(CurrentState, isShutdown);
            CurrentState = null;
        }

        foreach (var state in _order)
        {
            state.OnDestroy(this);
        }

        // Set after the destroy steps, which therefore run with no current state but can still
        // read the machine's data.
        _destroyed = true;
        _data.Clear();
    }

    private FsmState<T> Find(Type stateType)
    {
        if (stateType == null)
        {
            throw new FrameworkException("State type is invalid.");
        }

        return _states.TryGetValue(stateType, out var state)
            ? state
            : throw new FrameworkException(Utility.Text.Format("FSM '{0}' can not change state to '{1}' which is not exist.", Name, stateType.FullName));
    }

    private void Transition(FsmState<T> next)
    {
        Leave(CurrentState!, isShutdown: false);
        Enter(next);
    }

    private void Leave(FsmState<T> state, bool isShutdown)
    {
        _inLeave = true;
        try
        {
            state.OnLeave(this, isShutdown);
        }
        finally
        {
            // Reset even when the leave step throws, or later changes would be refused. The
            // exception also skips the Left callback and the entering of the next state.
            _inLeave = false;
        }

        Left?.Invoke(state);
    }

    private void Enter(FsmState<T> state)
    {
        // Loops instead of recursing, so a chain doesn't deepen the stack. If A's enter step asks
        // for B, A finishes entering, Entered reports A, A leaves, and the next pass enters B.
        for (var chained = 0; ; chained++)
        {
            CurrentState = state;
            CurrentStateTime = 0f;
            // Drops a request left behind by an earlier enter step that asked for a change and
            // then threw.
            _pending = null;
            _inEnter = true;
            try
            {
                state.OnEnter(this);
            }
            finally
            {
                _inEnter = false;
            }

            Entered?.Invoke(state);
            if (_pending == null)
            {
                return;
            }

            // The count starts at 0 for the first state, so 64 follow-up changes are carried out.
            // A request from the 65th enter step is logged and dropped, and the machine stays in
            // that state.
            if (chained >= MaxChainedChanges)
            {
                FrameworkLog.Error("[Fsm]'{0}' changed state {1} times inside enter steps; stopping in '{2}'.", Name, MaxChainedChanges, state.GetType().FullName);
                _pending = null;
                return;
            }

            // The key is present because ChangeState stores only the type of a state it has found.
            var next = _states[_pending];
            Leave(state, isShutdown: false);
            state = next;
        }
    }
}
