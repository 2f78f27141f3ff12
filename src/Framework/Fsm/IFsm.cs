namespace Corvanta.Framework;

/// <summary>A state machine owned by a T.</summary>
public interface IFsm<T>
    where T : class
{
    /// <summary>The machine's name (empty for the owner's only machine).</summary>
    string Name { get; }

    /// <summary>The owner.</summary>
    T Owner { get; }

    /// <summary>Number of states.</summary>
    int FsmStateCount { get; }

    /// <summary>True while the machine runs.</summary>
    bool IsRunning { get; }

    /// <summary>True once destroyed.</summary>
    bool IsDestroyed { get; }

    /// <summary>The current state, or null before start.</summary>
    FsmState<T>? CurrentState { get; }

    /// <summary>Seconds spent in the current state (scaled time).</summary>
    float CurrentStateTime { get; }

    /// <summary>Starts the machine in the state of type TState.</summary>
    void Start<TState>()
        where TState : FsmState<T>;

    /// <summary>Starts the machine in the state of the type.</summary>
    void Start(Type stateType);

    /// <summary>True when the machine has a state of type TState.</summary>
    bool HasState<TState>()
        where TState : FsmState<T>;

    /// <summary>The state of type TState, or null.</summary>
    TState? GetState<TState>()
        where TState : FsmState<T>;

    /// <summary>The state of the type, or null.</summary>
    FsmState<T>? GetState(Type stateType);

    /// <summary>Every state.</summary>
    FsmState<T>[] GetAllStates();

    /// <summary>True when a shared value of the name exists.</summary>
    bool HasData(string name);

    /// <summary>The shared value of the name as a TData, or null.</summary>
    TData? GetData<TData>(string name)
        where TData : Variable;

    /// <summary>The shared value of the name, or null.</summary>
    Variable? GetData(string name);

    /// <summary>Sets a shared value.</summary>
    void SetData<TData>(string name, TData data)
        where TData : Variable;

    /// <summary>Removes a shared value; true when it existed.</summary>
    bool RemoveData(string name);
}
