using Corvanta.Engine;

namespace Ombrel;

/// <summary>The level-up gift panel ("LevelUpGiftPanel").</summary>
public sealed class LevelUpGiftView : UGuiForm
{
    /// <summary>Fills the panel for a level with its coin, gem and card amounts.</summary>
    public void SetInfo(int level, long coin, long gem, long card) =>
        Log.Info("[LevelUpGiftView]SetInfo level " + level.ToString(System.Globalization.CultureInfo.InvariantCulture));
}

/// <summary>The tutorial view.</summary>
public sealed class GuideView : UGuiForm
{
    /// <summary>Shows the part of the tutorial of <paramref name="type"/>.</summary>
    public void Init(int type, long gold, long gem) =>
        Log.Info("[GuideView]Init " + type.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
