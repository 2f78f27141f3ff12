using System.Diagnostics;
using System.Globalization;
using Corvanta.Engine;

namespace Corvanta.Desktop;

/// <summary>
/// The marks of `--bench-startup`, each as seconds since the process started, on the process's own clocks:
/// its start time for the first mark (Main), a stopwatch from Main for the rest. The road's marks are taken
/// from the lines the program logs anyway (the welcome view opening, the guest click, the entry request and
/// its handled reply, the lobby stop), so the bench adds no hook to the code it measures.
/// </summary>
internal sealed class StartupMarks : ILogSink
{
    /// <summary>The marks in road order, with the start of the log line that sets each.</summary>
    private static readonly (string Name, string? LinePrefix)[] Road =
    [
        ("main", null),
        ("server_ready", "[Desktop]local server:"),
        ("window_open", null),
        ("first_frame", null),
        ("welcome", "UGuiForm:WelcomeView OnOpen"),
        ("sign_in_sent", "[RoadSmoke]click guest"),
        ("entry_sent", "[NetworkConnection]Request route:connector.entryHandler.entry"),
        ("entry_answered", "Request connector.entryHandler.entry:"),
        ("lobby", "[RoadSmoke]reached lobby"),
    ];

    private readonly double _mainAt;
    private readonly long _mainTicks = Stopwatch.GetTimestamp();
    private readonly double?[] _at = new double?[Road.Length];

    /// <summary>Starts the clock: call first thing in Main.</summary>
    public StartupMarks()
    {
        using var self = Process.GetCurrentProcess();
        _mainAt = Math.Max(0, (DateTime.UtcNow - self.StartTime.ToUniversalTime()).TotalSeconds);
        _at[0] = _mainAt;
    }

    /// <summary>Sets a mark that no log line names (window open, first frame); the first call counts.</summary>
    public void Mark(string name) => Set(Array.FindIndex(Road, m => m.Name == name));

    /// <inheritdoc/>
    public void Write(LogLevel level, string message, Exception? exception)
    {
        for (int i = 0; i < Road.Length; i++)
        {
            if (Road[i].LinePrefix is { } prefix && message.StartsWith(prefix, StringComparison.Ordinal))
            {
                Set(i);
                return;
            }
        }
    }

    /// <summary>The marks as `name value unit` lines, in road order; a mark never reached is left out.</summary>
    public IEnumerable<string> Lines()
    {
        lock (_at)
        {
            for (int i = 0; i < Road.Length; i++)
            {
                if (_at[i] is { } at)
                {
                    yield return string.Create(CultureInfo.InvariantCulture, $"{Road[i].Name} {at:0.000} s");
                }
            }
        }
    }

    private void Set(int index)
    {
        if (index < 0)
        {
            return;
        }

        double at = _mainAt + Stopwatch.GetElapsedTime(_mainTicks).TotalSeconds;
        lock (_at)
        {
            _at[index] ??= at;
        }
    }
}
