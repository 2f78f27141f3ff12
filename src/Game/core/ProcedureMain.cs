using Corvanta.Engine;
using Corvanta.Framework;

namespace Ombrel;

/// <summary>The lobby scene: opens the lobby form (200) and, after a VIP battle, the fish lobby over it.</summary>
public sealed class ProcedureMain : ProcedureBase
{
    private MainView? m_MainView;

    /// <inheritdoc />
    public override bool UseNativeDialog => false;

    /// <summary>The lobby view the procedure opened, while it is open.</summary>
    public MainView? MainViewForm => m_MainView;

    /// <inheritdoc />
    public override void EnterScene()
    {
        GameEntry.UI?.CloseAllLoadingUIForms();
        GameEntry.UI?.CloseAllLoadedUIForms();
        UIExtension.OpenUIForm(GameEntry.UI, UIFormId.MainPanel, this);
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
        if (m_MainView != null)
        {
            m_MainView.Close(isShutdown);
            m_MainView = null;
        }
    }

    private void OnOpenUIFormSuccess(object? sender, GameEventArgs e)
    {
        var args = (OpenUIFormSuccessEventArgs)e;
        if (!ReferenceEquals(args.UserData, this))
        {
            return;
        }

        m_MainView = args.UIForm?.Logic as MainView;
        var activity = GameApplication.instance?.activityManager;
        if (activity?.targetView is not ("Vip" or "VipRoom"))
        {
            return;
        }

        activity.targetView = null;
        GameApplication.instance?.uiManager?.CreateView<FishView>("Fish/FishPanel", null, _ => FishView.instance?.AllUIActivity(false));
    }
}
