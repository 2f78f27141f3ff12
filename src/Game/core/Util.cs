using EngineLog = Corvanta.Engine.Log;

namespace Ombrel;

/// <summary>
/// The program's shared static operations, used by every subsystem and, by name, by the scripts.
/// Split by concern over several files; none of them keeps state beyond the log mask.
/// </summary>
public static partial class Util
{
    /// <summary>Mask bit of info lines.</summary>
    public const int LOG_INFO = 1;

    /// <summary>Mask bit of warning lines.</summary>
    public const int LOG_WARNING = 4;

    /// <summary>Mask bit of error lines.</summary>
    public const int LOG_ERROR = 8;

    /// <summary>Which of <see cref="Log"/>, <see cref="LogWarning"/> and <see cref="LogError"/> write (info 1, warning 4, error 8).</summary>
    public static int LOG_LEVEL = LOG_INFO | LOG_WARNING | LOG_ERROR;

    /// <summary>Writes an info line when the mask lets info through.</summary>
    public static void Log(string str)
    {
        if ((LOG_LEVEL & LOG_INFO) != 0)
        {
            EngineLog.Info(str ?? "");
        }
    }

    /// <summary>Writes a warning line when the mask lets warnings through.</summary>
    public static void LogWarning(string str)
    {
        if ((LOG_LEVEL & LOG_WARNING) != 0)
        {
            EngineLog.Warning(str ?? "");
        }
    }

    /// <summary>Writes an error line when the mask lets errors through.</summary>
    public static void LogError(string str)
    {
        if ((LOG_LEVEL & LOG_ERROR) != 0)
        {
            EngineLog.Error(str ?? "");
        }
    }
}
