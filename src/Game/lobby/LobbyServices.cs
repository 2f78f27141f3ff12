using Corvanta.Engine;

namespace Ombrel;

/// <summary>The fish lobby panel.</summary>
public sealed class FishView : UGuiForm
{
    /// <summary>The open panel.</summary>
    public static FishView? instance;

    /// <summary>Slides the panel's groups in (false) or out (true).</summary>
    public void AllUIActivity(bool isHide) => Log.Info("[FishView]AllUIActivity " + (isHide ? "hide" : "show"));

    /// <inheritdoc />
    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        instance = this;
        GameApplication.hasLoaded = false;
    }
}
