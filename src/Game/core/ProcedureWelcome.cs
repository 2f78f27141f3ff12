using Corvanta.Engine;

namespace Ombrel;

/// <summary>The sign-in scene: opens the welcome view (form 100), whose script drives the sign-in.</summary>
public sealed class ProcedureWelcome : SceneProcedure<WelcomeView>
{
    /// <summary>The welcome view the procedure opened, while it is open.</summary>
    public WelcomeView? WelcomePanel => OpenedView;

    /// <inheritdoc />
    public override void EnterScene()
    {
        Log.Info("======在当前场景");
        base.EnterScene();
    }

    /// <inheritdoc />
    protected override void OpenView() => UIExtension.OpenUIForm(GameEntry.UI, UIFormId.WelcomeView, this);
}
