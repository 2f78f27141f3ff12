using Corvanta.Engine;

namespace Ombrel;

/// <summary>The arena scene: opens the battle loading panel, which starts the battle.</summary>
public sealed class ProcedureFish : SceneProcedure<UGuiForm>
{
    /// <summary>The battle loading panel's path.</summary>
    public const string ProgressPanelPath = "Fish/ProgressPanel";

    /// <inheritdoc />
    public override void EnterScene()
    {
        Log.Info("======在当前场景");
        base.EnterScene();
    }

    /// <summary>Nothing: the loading panel starts the battle.</summary>
    public void StartGame()
    {
    }

    /// <inheritdoc />
    protected override void OpenView() => UIExtension.OpenUIForm(GameEntry.UI, ProgressPanelPath, this);
}
