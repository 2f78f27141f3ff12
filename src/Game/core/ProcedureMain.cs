namespace Ombrel;

/// <summary>The lobby scene: opens the lobby form (200) and, after a VIP battle, the fish lobby over it.</summary>
public sealed class ProcedureMain : SceneProcedure<MainView>
{
    /// <summary>The lobby view the procedure opened, while it is open.</summary>
    public MainView? MainViewForm => OpenedView;

    /// <inheritdoc />
    protected override void OpenView() => UIExtension.OpenUIForm(GameEntry.UI, UIFormId.MainPanel, this);

    /// <inheritdoc />
    protected override void OnViewOpened(MainView? view)
    {
        var activity = GameApplication.instance?.activityManager;
        if (activity?.targetView is not ("Vip" or "VipRoom"))
        {
            return;
        }

        activity.targetView = null;
        GameApplication.instance?.uiManager?.CreateView<FishView>("Fish/FishPanel", null, _ => FishView.instance?.AllUIActivity(false));
    }
}
