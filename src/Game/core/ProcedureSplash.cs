using Corvanta.Framework;

namespace Ombrel;

/// <summary>Chooses the road: straight to preload when resources are read from the editor, else the version check.</summary>
public sealed class ProcedureSplash : ProcedureBase
{
    /// <inheritdoc />
    public override bool UseNativeDialog => true;

    /// <inheritdoc />
    protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (GameEntry.Base is { EditorResourceMode: true })
        {
            ChangeState<ProcedurePreload>(procedureOwner);
        }
        else
        {
            ChangeState<ProcedureCheckVersion>(procedureOwner);
        }
    }
}
