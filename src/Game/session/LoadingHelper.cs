using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// Base of the loading overlays: a view with one message line that puts itself above its siblings when it
/// opens and closes on success or failure. What it shows goes through <see cref="view"/>, by default the form itself.
/// </summary>
public class LoadingHelper : UGuiForm
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <see cref="OnOpen"/>.</summary>
    public static HotfixPatch? __Hotfix_OnOpen;

    /// <summary>Hot-fix slot of <see cref="OnSuccess"/>.</summary>
    public static HotfixPatch? __Hotfix_OnSuccess;

    /// <summary>Hot-fix slot of <see cref="OnFailed"/>.</summary>
    public static HotfixPatch? __Hotfix_OnFailed;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public LoadingHelper()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    private IOverlayView? _view;
    private string _msg = "";

    /// <summary>The view side; by default the overlay's own object.</summary>
    public IOverlayView view
    {
        get => _view ??= new FormOverlayView(this);
        set => _view = value;
    }

    /// <summary>The message line: writing stores it and shows it (the label is hidden while it is empty).</summary>
    public string msg
    {
        get => _msg;
        set
        {
            _msg = value ?? "";
            view.SetText(_msg);
        }
    }

    /// <summary>Opens the form and moves it above its siblings.</summary>
    protected override void OnOpen(object? userData)
    {
        if (__Hotfix_OnOpen is { } p)
        {
            p.Invoke(this, userData);
            return;
        }

        base.OnOpen(userData);
        view.BringToFront();
    }

    /// <summary>Closes the view with its fade.</summary>
    public virtual void OnSuccess()
    {
        if (__Hotfix_OnSuccess is { } p)
        {
            p.Invoke(this);
            return;
        }

        view.Close(fade: true);
    }

    /// <summary>Closes the view with its fade; <paramref name="err"/> is not shown.</summary>
    public virtual void OnFailed(string? err)
    {
        if (__Hotfix_OnFailed is { } p)
        {
            p.Invoke(this, err);
            return;
        }

        view.Close(fade: true);
    }
}
