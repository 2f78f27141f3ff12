using System.Collections;
using Corvanta.Engine;

namespace Corvanta.Framework;

/// <summary>
/// The procedure component. The launcher scene lists the procedure types by full name and names
/// the entrance; the procedures are made and initialised when the component starts, and the
/// entrance is entered at the end of the first frame, after every component's start has run.
/// A type name that does not resolve to a procedure is logged and left out.
/// </summary>
public sealed class ProcedureComponent : FrameworkComponent
{
    /// <summary>Full type names of every procedure.</summary>
    public string[] m_AvailableProcedureTypeNames = [];

    /// <summary>Full type name of the first procedure.</summary>
    public string m_EntranceProcedureTypeName = string.Empty;

    private readonly ProcedureManager _manager = new();
    private ProcedureBase? _entrance;

    /// <summary>The procedure machine.</summary>
    public IProcedureManager Manager => _manager;

    /// <summary>The current procedure, or null before the entrance.</summary>
    public ProcedureBase? CurrentProcedure => _manager.CurrentProcedure;

    /// <summary>Seconds in the current procedure.</summary>
    public float CurrentProcedureTime => _manager.CurrentProcedureTime;

    /// <summary>True when the procedure exists.</summary>
    public bool HasProcedure<T>()
        where T : ProcedureBase => _manager.HasProcedure<T>();

    /// <summary>The procedure of type T, or null.</summary>
    public T? GetProcedure<T>()
        where T : ProcedureBase => _manager.GetProcedure<T>();

    /// <summary>The procedure of the type, or null.</summary>
    public ProcedureBase? GetProcedure(Type procedureType) => _manager.GetProcedure(procedureType);

    /// <inheritdoc />
    protected override void Start()
    {
        base.Start();
        var fsm = FrameworkRegistry.GetComponent<FsmComponent>();
        if (fsm == null)
        {
            FrameworkLog.Error("[Procedure]no FSM component is registered; procedures cannot run.");
            return;
        }

        var procedures = new List<ProcedureBase>();
        foreach (var name in m_AvailableProcedureTypeNames ?? [])
        {
            var type = Utility.Assembly.GetType(name);
            if (type == null || !typeof(ProcedureBase).IsAssignableFrom(type) || type.IsAbstract)
            {
                FrameworkLog.Error("[Procedure]can not find procedure type '{0}'.", name);
                continue;
            }

            var procedure = (ProcedureBase)Activator.CreateInstance(type)!;
            procedures.Add(procedure);
            if (name == m_EntranceProcedureTypeName)
            {
                _entrance = procedure;
            }
        }

        if (_entrance == null)
        {
            FrameworkLog.Error("[Procedure]entrance procedure '{0}' is invalid.", m_EntranceProcedureTypeName);
            return;
        }

        _manager.Initialize(fsm.Manager, [.. procedures]);
        StartCoroutine(EnterAtEndOfFrame());
    }

    /// <inheritdoc />
    protected override void OnShutdown() => _manager.Shutdown();

    private IEnumerator EnterAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        _manager.StartProcedure(_entrance!.GetType());
    }
}
