using Corvanta.Engine;
using Corvanta.Framework;

namespace Ombrel;

/// <summary>The arena scene: opens the battle loading panel, which starts the battle.</summary>
public sealed class ProcedureFish : ProcedureBase
{
    /// <summary>The battle loading panel's path.</summary>
    public const string ProgressPanelPath = "Fish/ProgressPanel";

    /// <inheritdoc />
    public override bool UseNativeDialog => false;

    /// <inheritdoc />
    public override void EnterScene()
    {
        Log.Info("======在当前场景");
        GameEntry.UI?.CloseAllLoadingUIForms();
        GameEntry.UI?.CloseAllLoadedUIForms();
        UIExtension.OpenUIForm(GameEntry.UI, ProgressPanelPath, this);
    }

    /// <summary>Nothing: the loading panel starts the battle.</summary>
    public void StartGame()
    {
    }

    /// <inheritdoc />
    protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        GameEntry.Event?.Subscribe(OpenUIFormSuccessEventArgs.EventId, OnOpenUIFormSuccess);
        EnterScene();
    }

    /// <inheritdoc />
    protected override void OnLeave(IFsm<IProcedureManager> procedureOwner, bool isShutdown)
    {
        base.OnLeave(procedureOwner, isShutdown);
        GameEntry.Event?.Unsubscribe(OpenUIFormSuccessEventArgs.EventId, OnOpenUIFormSuccess);
    }

    private void OnOpenUIFormSuccess(object? sender, GameEventArgs e)
    {
    }
}
