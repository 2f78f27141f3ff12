/*
 * Serves the view layer through explicit interface members, callable only via an IUIApplication
 * reference; they hold no state and forward to the component's fields, the ads manager or the
 * banner passed in.
 */
using Corvanta.Engine;

namespace Ombrel;

/// <summary>What the view layer reads of the application component.</summary>
public sealed partial class GameApplication : IUIApplication
{
    /// <inheritdoc />
    bool IUIApplication.IsInBattle => IsInBattle;

    /// <inheritdoc />
    bool IUIApplication.soundSwitchOn
    {
        // Valid only once Awake has created the switch; the field is null before that.
        get => soundSwitch.isOn;
        set => soundSwitch.isOn = value;
    }

    /// <inheritdoc />
    bool IUIApplication.sound1SwitchOn
    {
        get => sound1Switch.isOn;
        set => sound1Switch.isOn = value;
    }

    /// <inheritdoc />
    object? IUIApplication.ShowBanner(Vector2 size, string position, Vector2 offset) => GameEntry.AdsManager?.ShowBanner(size, position, offset);

    /// <inheritdoc />
    void IUIApplication.HideBanner(object banner) => (banner as IBannerView)?.Hide();
}
