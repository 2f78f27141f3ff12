namespace Corvanta.Framework;

/// <summary>
/// One state of a state machine owned by a T. The machine calls init once when it is created,
/// enter and leave on every change, update once per frame while current, and destroy when the
/// machine goes. A state asks for a change with <see cref="ChangeState{TState}"/>.
/// </summary>
public abstract class FsmState<T>
    where T : class
{
    /// <summary>Called once when the machine is created.</summary>
    protected internal virtual void OnInit(IFsm<T> fsm)
    {
    }

    /// <summary>Called when the machine enters this state.</summary>
    protected internal virtual void OnEnter(IFsm<T> fsm)
    {
    }

    /// <summary>Called once per frame while this state is current.</summary>
    protected internal virtual void OnUpdate(IFsm<T> fsm, float elapseSeconds, float realElapseSeconds)
    {
    }

    /// <summary>Called when the machine leaves this state; <paramref name="isShutdown"/> is true when the framework is shutting down.</summary>
    protected internal virtual void OnLeave(IFsm<T> fsm, bool isShutdown)
    {
    }

    /// <summary>Called when the machine is destroyed.</summary>
    protected internal virtual void OnDestroy(IFsm<T> fsm)
    {
    }

    /// <summary>Asks the machine to move to the state of type TState.</summary>
    protected void ChangeState<TState>(IFsm<T> fsm)
        where TState : FsmState<T> => ChangeState(fsm, typeof(TState));

    /// <summary>Asks the machine to move to the state of the type.</summary>
    protected void ChangeState(IFsm<T> fsm, Type stateType)
    {
        ArgumentNullException.ThrowIfNull(fsm);
        if (fsm is not Fsm<T> machine)
        {
            throw new FrameworkException("FSM is invalid.");
        }

        machine.ChangeState(stateType);
    }
}
