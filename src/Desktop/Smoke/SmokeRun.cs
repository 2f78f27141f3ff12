using Corvanta.Engine;

namespace Corvanta.Desktop;

/// <summary>
/// The outcome of a smoke scene run: the checks that failed and every error logged while it ran (from
/// <see cref="SmokeScene.Build"/> until it finished). It is done once the script has made its last check;
/// it passed when nothing failed and nothing was logged as an error. Dispose it to stop listening to the log.
/// </summary>
internal sealed class SmokeRun : ILogSink, IDisposable
{
    private readonly List<string> _failures = [];
    private readonly Dictionary<string, (int Index, int Count)> _repeats = [];
    private readonly object _gate = new();
    private bool _listening;

    /// <summary>Starts listening to the log.</summary>
    public SmokeRun()
    {
        Log.AddSink(this);
        _listening = true;
    }

    /// <summary>Frames the whole script needs at 60 frames a second, with room to spare; a run past this is stuck.</summary>
    public const int FrameBudget = 600;

    /// <summary>True once the last check was made (or the scene could not be built).</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when done with no failed check and no logged error.</summary>
    public bool Passed
    {
        get
        {
            lock (_gate)
            {
                return IsDone && _failures.Count == 0;
            }
        }
    }

    /// <summary>Failed checks and logged errors, in order.</summary>
    public IReadOnlyList<string> Failures
    {
        get
        {
            lock (_gate)
            {
                return [.. _failures];
            }
        }
    }

    /// <summary>The failures as one line, or null when there are none (and the run is done).</summary>
    public string? Failure
    {
        get
        {
            lock (_gate)
            {
                if (_failures.Count > 0)
                {
                    return string.Join("; ", _failures);
                }

                return IsDone ? null : "the smoke script has not finished";
            }
        }
    }

    /// <summary>The gallery view, once built (for tests and screenshots).</summary>
    public GalleryView? View { get; internal set; }

    /// <summary>Records a failed check.</summary>
    public void Fail(string why)
    {
        lock (_gate)
        {
            _failures.Add(why);
        }
    }

    /// <summary>Fails with why unless the condition holds.</summary>
    public void Check(bool condition, string why)
    {
        if (!condition)
        {
            Fail(why);
        }
    }

    /// <summary>Marks the run finished and stops listening to the log.</summary>
    public void Finish()
    {
        IsDone = true;
        StopListening();
    }

    /// <inheritdoc />
    public void Write(LogLevel level, string message, Exception? exception)
    {
        if (level != LogLevel.Error)
        {
            return;
        }

        var line = "error logged: " + message + (exception is null ? "" : " (" + exception.GetType().Name + ": " + exception.Message + ")");
        lock (_gate)
        {
            // An error repeated every frame is one fault: keep it once, with its count.
            if (_repeats.TryGetValue(line, out var at))
            {
                _failures[at.Index] = line + " (x" + (at.Count + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
                _repeats[line] = (at.Index, at.Count + 1);
                return;
            }

            _repeats[line] = (_failures.Count, 1);
            _failures.Add(line);
        }
    }

    /// <inheritdoc />
    public void Dispose() => StopListening();

    private void StopListening()
    {
        if (_listening)
        {
            _listening = false;
            Log.RemoveSink(this);
        }
    }
}
