namespace Corvanta.Framework;

/// <summary>Base of the program's procedures: the states of the procedure machine.</summary>
public abstract class ProcedureBase : FsmState<IProcedureManager>
{
}
