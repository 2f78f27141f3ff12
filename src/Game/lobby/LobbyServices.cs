using Corvanta.Engine;

namespace Ombrel;

/// <summary>The tutorial view.</summary>
public sealed class GuideView : UGuiForm
{
    /// <summary>Shows the part of the tutorial of <paramref name="type"/>.</summary>
    public void Init(int type, long gold, long gem) =>
        Log.Info("[GuideView]Init " + type.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
