using System.Globalization;
using Corvanta.Engine;

namespace Corvanta.Desktop;

/// <summary>
/// Appends log lines to a file; the previous run's file is kept once as "*.1.log".
/// A file that cannot be opened leaves the program running with console logs only.
/// </summary>
internal sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private StreamWriter? _writer;

    private FileLogSink(StreamWriter writer) => _writer = writer;

    /// <summary>The file being written.</summary>
    public string Path { get; private init; } = "";

    /// <summary>Opens the log in a folder; null (with the reason on the console) when it cannot.</summary>
    public static FileLogSink? Open(string folder, string baseName)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var path = System.IO.Path.Combine(folder, baseName + ".log");
            if (File.Exists(path))
            {
                File.Move(path, System.IO.Path.Combine(folder, baseName + ".1.log"), overwrite: true);
            }

            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            return new FileLogSink(new StreamWriter(stream) { AutoFlush = true }) { Path = path };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cannot open a log file in '{folder}': {ex.Message}");
            return null;
        }
    }

    /// <inheritdoc />
    public void Write(LogLevel level, string message, Exception? exception)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {level,-7} {message}");
        lock (_gate)
        {
            if (_writer == null)
            {
                return;
            }

            _writer.WriteLine(line);
            if (exception != null)
            {
                _writer.WriteLine(exception.ToString());
            }
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}

/// <summary>Counts error lines; the smoke run fails when any were written.</summary>
internal sealed class ErrorCountingSink : ILogSink
{
    private int _errors;

    public int Errors => Volatile.Read(ref _errors);

    public void Write(LogLevel level, string message, Exception? exception)
    {
        if (level == LogLevel.Error)
        {
            Interlocked.Increment(ref _errors);
        }
    }
}
