namespace Corvanta.Framework;

/// <summary>The debugger component: an on/off switch for the in-game debug view.</summary>
public sealed class DebuggerComponent : FrameworkComponent
{
    /// <summary>Whether the debug view starts shown.</summary>
    public bool m_ActiveWindow;

    /// <summary>Whether the debug view is shown.</summary>
    public bool ActiveWindow
    {
        get => m_ActiveWindow;
        set => m_ActiveWindow = value;
    }
}
