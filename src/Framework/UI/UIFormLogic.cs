using Corvanta.Engine;

namespace Corvanta.Framework;

/// <summary>
/// Base of the program's form behaviour. The UI component calls these slots as the form is
/// created, opened, covered, paused, refocused, moved in depth, closed and recycled. Pausing
/// hides the form and resuming shows it again; covering alone leaves it visible.
/// </summary>
public abstract class UIFormLogic : Behaviour
{
    private bool _visible;

    /// <summary>The framework form this logic belongs to (set before <see cref="OnInit"/>).</summary>
    public UIForm? UIForm { get; internal set; }

    /// <summary>True while the form is open.</summary>
    public bool Available { get; private set; }

    /// <summary>The form's transform, kept at init.</summary>
    public Transform? CachedTransform { get; protected set; }

    /// <summary>Whether the form is shown; setting it calls <see cref="InternalSetVisible"/> when it changes while open.</summary>
    public bool Visible
    {
        get => Available && _visible;
        set
        {
            if (!Available)
            {
                FrameworkLog.Warning("[UI]form '{0}' is not available.", name);
                return;
            }

            if (_visible == value)
            {
                return;
            }

            _visible = value;
            InternalSetVisible(value);
        }
    }

    /// <summary>The first time the instance is used.</summary>
    protected internal virtual void OnInit(object? userData) => CachedTransform ??= transform;

    /// <summary>The instance goes back to the pool after a close.</summary>
    protected internal virtual void OnRecycle()
    {
    }

    /// <summary>The form opens (first time or reused).</summary>
    protected internal virtual void OnOpen(object? userData)
    {
        Available = true;
        _visible = true;
        InternalSetVisible(true);
    }

    /// <summary>The form closes.</summary>
    protected internal virtual void OnClose(bool isShutdown, object? userData)
    {
        Visible = false;
        Available = false;
    }

    /// <summary>A form above that pauses covered forms opened; the form is hidden.</summary>
    protected internal virtual void OnPause() => Visible = false;

    /// <summary>The pausing form above went away; the form shows again.</summary>
    protected internal virtual void OnResume() => Visible = true;

    /// <summary>Another form is now above this one.</summary>
    protected internal virtual void OnCover()
    {
    }

    /// <summary>This form is the top of its group again.</summary>
    protected internal virtual void OnReveal()
    {
    }

    /// <summary>The form was brought to the top of its group.</summary>
    protected internal virtual void OnRefocus(object? userData)
    {
    }

    /// <summary>Once per frame while open and not paused.</summary>
    protected internal virtual void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
    }

    /// <summary>The form's place changed: its group's depth and its depth inside the group (1 is the bottom).</summary>
    protected internal virtual void OnDepthChanged(int uiGroupDepth, int depthInUIGroup)
    {
    }

    /// <summary>Shows or hides the form; by default activates or deactivates its object.</summary>
    protected virtual void InternalSetVisible(bool visible) => gameObject.SetActive(visible);
}
