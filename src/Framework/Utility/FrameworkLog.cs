using System.Globalization;
using Corvanta.Engine;

namespace Corvanta.Framework;

/// <summary>
/// The framework's log: lines go to <see cref="Log"/> with a bracketed subject
/// ("[Resource]missing asset ..."). Formatting is culture-invariant; a bad format string
/// logs the raw format rather than throwing.
/// </summary>
public static class FrameworkLog
{
    /// <summary>Writes a debug line.</summary>
    public static void Debug(string format, params object?[] args) => Write(LogLevel.Debug, format, args);

    /// <summary>Writes an info line.</summary>
    public static void Info(string format, params object?[] args) => Write(LogLevel.Info, format, args);

    /// <summary>Writes a warning line.</summary>
    public static void Warning(string format, params object?[] args) => Write(LogLevel.Warning, format, args);

    /// <summary>Writes an error line.</summary>
    public static void Error(string format, params object?[] args) => Write(LogLevel.Error, format, args);

    /// <summary>Writes an error line with the exception that caused it.</summary>
    public static void Error(Exception exception, string format, params object?[] args)
    {
        if (Log.IsEnabled(LogLevel.Error))
        {
            Log.Error(Utility.Text.Format(format, args), exception);
        }
    }

    private static void Write(LogLevel level, string format, object?[] args)
    {
        if (!Log.IsEnabled(level))
        {
            return;
        }

        Log.Write(level, args.Length == 0 ? format : Utility.Text.Format(format, args), null);
    }

    internal static string Invariant(this int value) => value.ToString(CultureInfo.InvariantCulture);
}
