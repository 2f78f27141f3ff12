using Corvanta.Engine;
using Corvanta.Framework;

namespace Ombrel;

/// <summary>
/// A scene's procedure: entering (or re-entering) the scene closes every form and opens the scene's view;
/// leaving closes the view again. Each scene procedure only names its view and says what to do once it is open.
/// </summary>
/// <typeparam name="TView">The view's form logic.</typeparam>
public abstract class SceneProcedure<TView> : ProcedureBase
    where TView : UGuiForm
{
    private TView? _view;

    /// <inheritdoc />
    public override bool UseNativeDialog => false;

    /// <summary>The scene's view once it is open, until the procedure leaves.</summary>
    protected TView? OpenedView => _view;

    /// <inheritdoc />
    public override void EnterScene()
    {
        GameEntry.UI?.CloseAllLoadingUIForms();
        GameEntry.UI?.CloseAllLoadedUIForms();
        OpenView();
    }

    /// <summary>Opens the scene's view with this procedure as the user data (<see cref="UIExtension.OpenUIForm(UIComponent?, UIFormId, object?)"/>).</summary>
    protected abstract void OpenView();

    /// <summary>Runs once the view this procedure opened is open.</summary>
    /// <param name="view">The view's logic, or null when the form holds another kind.</param>
    protected virtual void OnViewOpened(TView? view)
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
        // A view that closed itself already (the battle's loading step does, once the battle has started) is
        // inactive; closing it again would start its fade on an inactive object.
        if (_view != null && _view && _view.gameObject.activeInHierarchy)
        {
            _view.Close(isShutdown);
        }

        _view = null;
    }

    private void OnOpenUIFormSuccess(object? sender, GameEventArgs e)
    {
        var args = (OpenUIFormSuccessEventArgs)e;
        if (!ReferenceEquals(args.UserData, this))
        {
            return;
        }

        _view = args.UIForm?.Logic as TView;
        OnViewOpened(_view);
    }
}
