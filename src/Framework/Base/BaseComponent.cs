using Corvanta.Engine;

namespace Corvanta.Framework;

/// <summary>
/// The framework's base component: editor resource mode, editor language and game speed.
/// Game speed drives the engine's time scale: pausing sets it to 0 and remembers the speed,
/// resuming restores it, resetting sets 1. Quitting the application shuts the framework down
/// (<see cref="FrameworkRegistry.IsShuttingDown"/> then reaches the procedures' leave step).
/// </summary>
public sealed class BaseComponent : FrameworkComponent
{
    /// <summary>Read resources as loose files from the project (no update step); set in the launcher scene.</summary>
    public bool m_EditorResourceMode;

    /// <summary>Language forced while reading editor resources; <see cref="Language.Unspecified"/> for none.</summary>
    public Language m_EditorLanguage = Language.Unspecified;

    /// <summary>Starting game speed.</summary>
    public float m_GameSpeed = 1f;

    private float _speedBeforePause = 1f;

    /// <summary>Whether resources are read as loose files from the project.</summary>
    public bool EditorResourceMode
    {
        get => m_EditorResourceMode;
        set => m_EditorResourceMode = value;
    }

    /// <summary>The language forced in editor mode.</summary>
    public Language EditorLanguage
    {
        get => m_EditorLanguage;
        set => m_EditorLanguage = value;
    }

    /// <summary>The game speed (the engine's time scale); negative values become 0.</summary>
    public float GameSpeed
    {
        get => m_GameSpeed;
        set
        {
            if (IsGamePaused && value > 0f)
            {
                _speedBeforePause = value;
            }

            m_GameSpeed = value < 0f ? 0f : value;
            Time.timeScale = m_GameSpeed;
        }
    }

    /// <summary>True while the speed is 0.</summary>
    public bool IsGamePaused => m_GameSpeed <= 0f;

    /// <summary>True while the speed is 1.</summary>
    public bool IsNormalGameSpeed => m_GameSpeed == 1f;

    /// <summary>Stops game time, remembering the speed for <see cref="ResumeGame"/>.</summary>
    public void PauseGame()
    {
        if (IsGamePaused)
        {
            return;
        }

        _speedBeforePause = m_GameSpeed;
        GameSpeed = 0f;
    }

    /// <summary>Restores the speed from before <see cref="PauseGame"/>.</summary>
    public void ResumeGame()
    {
        if (!IsGamePaused)
        {
            return;
        }

        GameSpeed = _speedBeforePause;
    }

    /// <summary>Sets the speed back to 1.</summary>
    public void ResetNormalGameSpeed()
    {
        if (IsNormalGameSpeed)
        {
            return;
        }

        GameSpeed = 1f;
    }

    /// <summary>Shuts the framework down; <see cref="ShutdownType.Quit"/> also quits the application.</summary>
    public static void Shutdown(ShutdownType type) => FrameworkRegistry.Shutdown(type);

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        Time.timeScale = m_GameSpeed < 0f ? 0f : m_GameSpeed;
    }

    /// <inheritdoc />
    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        FrameworkRegistry.Shutdown(ShutdownType.None);
    }
}
