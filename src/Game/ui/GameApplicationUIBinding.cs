using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// Reads what the view layer needs from the application component's static instance, so that the
/// views follow the live application without further wiring.
/// </summary>
public sealed class GameApplicationUIBinding : IUIApplication
{
    /// <summary>A binding over <see cref="GameApplication.instance"/>, or null while there is none.</summary>
    public static GameApplicationUIBinding? Current => GameApplication.instance is { } app && app ? new GameApplicationUIBinding(app) : null;

    private readonly GameApplication _app;

    private GameApplicationUIBinding(GameApplication app) => _app = app;

    /// <inheritdoc />
    public NetworkConnection? connection => _app.connection;

    /// <inheritdoc />
    public UIManager? uiManager => _app.uiManager;

    /// <inheritdoc />
    public AudioManager? audioManager => _app.audioManager;

    /// <inheritdoc />
    public bool IsInBattle => _app.IsInBattle;

    /// <inheritdoc />
    public bool soundSwitchOn
    {
        get => _app.soundSwitch?.isOn ?? true;
        set
        {
            if (_app.soundSwitch != null)
            {
                _app.soundSwitch.isOn = value;
            }
        }
    }

    /// <inheritdoc />
    public bool sound1SwitchOn
    {
        get => _app.sound1Switch?.isOn ?? true;
        set
        {
            if (_app.sound1Switch != null)
            {
                _app.sound1Switch.isOn = value;
            }
        }
    }

    /// <inheritdoc />
    public void setScreenPortrait() => _app.setScreenPortrait();

    /// <inheritdoc />
    public object? ShowBanner(Vector2 size, string position, Vector2 offset) => null;

    /// <inheritdoc />
    public void HideBanner(object banner)
    {
    }
}
