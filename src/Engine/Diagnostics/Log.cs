using System.Globalization;

namespace Corvanta.Engine;

/// <summary>Severity of a log line; the values are flags so a mask can filter several at once.</summary>
[Flags]
public enum LogLevel
{
    /// <summary>Developer detail.</summary>
    Debug = 2,
    /// <summary>Normal progress.</summary>
    Info = 1,
    /// <summary>Something odd that the program recovered from.</summary>
    Warning = 4,
    /// <summary>Something failed.</summary>
    Error = 8,
}

/// <summary>Receives every log line that passes the level mask.</summary>
public interface ILogSink
{
    /// <summary>Writes one line. Called on whatever thread logged it; implementations must be thread-safe.</summary>
    void Write(LogLevel level, string message, Exception? exception);
}

/// <summary>
/// The one process-wide log. Subjects go in brackets at the start of the message
/// ("[Resource]missing asset {0}") by convention; formatting is culture-invariant.
/// A sink that throws is dropped from that line, never allowed to break the caller.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [];

    /// <summary>Levels that are written; the rest are dropped before formatting.</summary>
    public static LogLevel Mask { get; set; } = LogLevel.Debug | LogLevel.Info | LogLevel.Warning | LogLevel.Error;

    /// <summary>Adds a sink.</summary>
    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (Gate)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    /// <summary>Removes a sink added earlier.</summary>
    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    /// <summary>True when lines of this level are written.</summary>
    public static bool IsEnabled(LogLevel level) => (Mask & level) != 0;

    /// <summary>Writes a debug line.</summary>
    public static void Debug(string message) => Write(LogLevel.Debug, message, null);

    /// <summary>Writes an info line.</summary>
    public static void Info(string message) => Write(LogLevel.Info, message, null);

    /// <summary>Writes a warning line.</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message, null);

    /// <summary>Writes an error line, with the exception that caused it when there is one.</summary>
    public static void Error(string message, Exception? exception = null) => Write(LogLevel.Error, message, exception);

    /// <summary>Writes a line formatted with the invariant culture.</summary>
    public static void Format(LogLevel level, string format, params object?[] args)
    {
        if (!IsEnabled(level))
        {
            return;
        }

        string text;
        try
        {
            text = string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            text = format;
        }

        Write(level, text, null);
    }

    /// <summary>Writes a line to every sink when its level passes the mask.</summary>
    public static void Write(LogLevel level, string message, Exception? exception)
    {
        if (!IsEnabled(level))
        {
            return;
        }

        var sinks = _sinks;
        foreach (var sink in sinks)
        {
            try
            {
                sink.Write(level, message, exception);
            }
            catch (Exception)
            {
                // A broken sink must not take the caller down with it.
            }
        }
    }
}

/// <summary>Keeps lines in memory; tests read them back.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message, Exception? Exception)> _lines = [];

    /// <summary>A copy of the lines written so far.</summary>
    public IReadOnlyList<(LogLevel Level, string Message, Exception? Exception)> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToArray();
            }
        }
    }

    /// <inheritdoc />
    public void Write(LogLevel level, string message, Exception? exception)
    {
        lock (_lines)
        {
            _lines.Add((level, message, exception));
        }
    }

    /// <summary>True when some line of the level contains the text.</summary>
    public bool Contains(LogLevel level, string text) => Lines.Any(l => l.Level == level && l.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>Forgets every line.</summary>
    public void Clear()
    {
        lock (_lines)
        {
            _lines.Clear();
        }
    }
}

/// <summary>Writes lines to standard error with a time stamp and level.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _gate = new();

    /// <inheritdoc />
    public void Write(LogLevel level, string message, Exception? exception)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:HH:mm:ss.fff} {level,-7} {message}");
        lock (_gate)
        {
            Console.Error.WriteLine(line);
            if (exception != null)
            {
                Console.Error.WriteLine(exception);
            }
        }
    }
}
