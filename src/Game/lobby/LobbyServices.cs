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

/// <summary>The VIP fish view ("Fish/VipFishPanel"): its quick start enters a VIP battle.</summary>
public sealed class VipFishView : UGuiForm
{
}

/// <summary>The private-room panel ("Fish/GameVipPanel"): creates or joins a private room.</summary>
public sealed class GameVipPanel : UGuiForm
{
}

/// <summary>The lobby's game selection; reads the player's title when it starts.</summary>
public sealed class GameSelectGroup : Behaviour
{
    /// <summary>The title id read at start.</summary>
    public int titleId { get; private set; }

    /// <inheritdoc />
    protected override void Start()
    {
        titleId = Player.current?.title.id ?? 0;
        Log.Info("[GameSelectGroup]Start");
    }
}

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
