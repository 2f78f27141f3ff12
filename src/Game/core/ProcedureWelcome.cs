using Corvanta.Engine;
using Corvanta.Framework;

namespace Ombrel;

/// <summary>The sign-in scene: opens the welcome view (form 100), whose script drives the sign-in.</summary>
public sealed class ProcedureWelcome : ProcedureBase
{
    private WelcomeView? m_WelcomePanel;

    /// <inheritdoc />
    public override bool UseNativeDialog => false;

    /// <summary>The welcome view the procedure opened, while it is open.</summary>
    public WelcomeView? WelcomePanel => m_WelcomePanel;

    /// <inheritdoc />
    public override void EnterScene()
    {
        Log.Info("======在当前场景");
        GameEntry.UI?.CloseAllLoadingUIForms();
        GameEntry.UI?.CloseAllLoadedUIForms();
        UIExtension.OpenUIForm(GameEntry.UI, UIFormId.WelcomeView, this);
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
        if (m_WelcomePanel != null)
        {
            m_WelcomePanel.Close(isShutdown);
            m_WelcomePanel = null;
        }
    }

    private void OnOpenUIFormSuccess(object? sender, GameEventArgs e)
    {
        var args = (OpenUIFormSuccessEventArgs)e;
        if (ReferenceEquals(args.UserData, this))
        {
            m_WelcomePanel = args.UIForm?.Logic as WelcomeView;
        }
    }
}
