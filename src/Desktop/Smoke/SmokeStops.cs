using System.Globalization;
using System.Text;
using Corvanta.Engine;

namespace Corvanta.Desktop;

/// <summary>
/// The stops of a window smoke run, the one convention every smoke mode follows:
/// <list type="bullet">
/// <item>a stop the run got to logs "[RoadSmoke]reached &lt;stop&gt;: key=value …" (what it saw there) and, with
/// <c>--screenshot-dir DIR</c>, writes <c>DIR/&lt;stop&gt;.png</c> at the end of that frame;</item>
/// <item>a stop it could not get to logs "[RoadSmoke]&lt;stop&gt; not reached: why" at error level and fails the run,
/// which then exits non-zero;</item>
/// <item>the player's actions on the way are injected pointer and key input (<see cref="SmokePointer"/>), and a
/// click that would land on nothing fails its stop;</item>
/// <item>error lines the program writes on purpose are listed once, in <see cref="RoadLogCheck.KnownTracePrefixes"/>;
/// any other error line fails the run.</item>
/// </list>
/// Stop names are short words ("welcome", "lobby", "alert"); they name the screenshot file as they are, so keep
/// them to letters, digits, '-' and '_'.
/// </summary>
internal sealed class SmokeStops : IDisposable
{
    /// <summary>The tag every stop line starts with.</summary>
    public const string Tag = "[RoadSmoke]";

    private readonly string? _screenshotDir;
    private readonly Func<string, bool>? _saveScreenshot;
    private readonly List<string> _reached = [];
    private readonly List<string> _missed = [];
    private readonly List<string> _shots = [];
    private readonly IDisposable? _stage;
    private readonly EngineHost _host;

    /// <summary>
    /// Stops of a run on the host; screenshots go to <paramref name="screenshotDir"/> (none when null) through
    /// <paramref name="saveScreenshot"/>, which writes the frame's back buffer to a path.
    /// </summary>
    public SmokeStops(EngineHost host, string? screenshotDir, Func<string, bool>? saveScreenshot)
    {
        ArgumentNullException.ThrowIfNull(host);
        _host = host;
        _screenshotDir = screenshotDir;
        _saveScreenshot = saveScreenshot;
        if (screenshotDir != null)
        {
            Directory.CreateDirectory(screenshotDir);
        }

        _stage = host.AddStage(FrameStage.EndOfFrame, TakeShots);
    }

    /// <summary>Stops reached, in order.</summary>
    public IReadOnlyList<string> Reached => _reached;

    /// <summary>Stops missed, as "stop: why", in order.</summary>
    public IReadOnlyList<string> Missed => _missed;

    /// <summary>True once any stop was missed: the run fails.</summary>
    public bool Failed => _missed.Count > 0;

    /// <summary>Screenshot files written.</summary>
    public List<string> Screenshots { get; } = [];

    /// <summary>True when the stop was reached.</summary>
    public bool HasReached(string stop) => _reached.Contains(stop);

    /// <summary>Marks the stop reached, with what was seen there; its screenshot is taken at the end of this frame.</summary>
    public void Reach(string stop, params ReadOnlySpan<(string Key, object? Value)> facts)
    {
        ArgumentException.ThrowIfNullOrEmpty(stop);
        var line = new StringBuilder(Tag).Append("reached ").Append(stop);
        for (var i = 0; i < facts.Length; i++)
        {
            line.Append(i == 0 ? ": " : " ").Append(facts[i].Key).Append('=').Append(Format(facts[i].Value));
        }

        _reached.Add(stop);
        Log.Info(line.ToString());
        if (_screenshotDir != null && !_shots.Contains(stop))
        {
            _shots.Add(stop);
        }
    }

    /// <summary>Marks the stop missed (logged at error level); the run fails.</summary>
    public void Miss(string stop, string why)
    {
        _missed.Add(stop + ": " + why);
        Log.Error(Tag + stop + " not reached: " + why);
    }

    /// <summary>Misses the stop with why unless the condition holds; gives the condition.</summary>
    public bool Check(string stop, bool condition, string why)
    {
        if (!condition)
        {
            Miss(stop, why);
        }

        return condition;
    }

    /// <summary>Frames the driven script has run so far (see <see cref="Drive"/>).</summary>
    public int Frame { get; private set; }

    /// <summary>
    /// Steps the script once a frame, then runs the frame (a fixed 1/60 s), until the script ends, a stop is missed
    /// or the window closes; the frame in which it ends is written to <paramref name="lastShot"/> when given.
    /// True when the script ran to its end.
    /// </summary>
    public bool Drive(IEnumerable<int> script, string? lastShot = null)
    {
        var shoot = false;
        using var shot = _host.AddStage(FrameStage.EndOfFrame, () =>
        {
            if (shoot && lastShot != null)
            {
                _saveScreenshot?.Invoke(lastShot);
            }
        });

        using var steps = script.GetEnumerator();
        var more = true;
        for (Frame = 0; more && !Raylib_cs.Raylib.WindowShouldClose() && !Application.quitRequested; Frame++)
        {
            more = steps.MoveNext() && !Failed;
            shoot = !more;
            _host.RunFrame(1f / 60f);
        }

        return !more;
    }

    /// <summary>
    /// Frames until the condition holds. When it does not within the budget the stop is missed (naming the
    /// procedure the game is in), unless <paramref name="missIfLate"/> is false and the caller decides.
    /// </summary>
    public IEnumerable<int> Wait(string stop, Func<bool> done, int budget, string why, bool missIfLate = true)
    {
        for (var waited = 0; !done(); waited++)
        {
            if (waited >= budget)
            {
                if (missIfLate)
                {
                    Miss(stop, why + " (" + budget + " frames; procedure " + (Ombrel.GameEntry.Procedure?.CurrentProcedure?.GetType().Name ?? "none") + ")");
                }

                yield break;
            }

            yield return waited;
        }
    }

    /// <summary>The given number of frames, for a run to let the game settle.</summary>
    public static IEnumerable<int> Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            yield return i;
        }
    }

    /// <summary>A shown (active and enabled) component of type T, or null.</summary>
    public static T? Shown<T>()
        where T : Behaviour
    {
        foreach (var c in Corvanta.Engine.Object.FindAll<T>())
        {
            if (c.isActiveAndEnabled)
            {
                return c;
            }
        }

        return null;
    }

    /// <inheritdoc />
    public void Dispose() => _stage?.Dispose();

    private static string Format(object? value) => value switch
    {
        null => "none",
        float f => f.ToString("0.##", CultureInfo.InvariantCulture),
        double d => d.ToString("0.##", CultureInfo.InvariantCulture),
        Vector2 v => string.Create(CultureInfo.InvariantCulture, $"({v.x:0},{v.y:0})"),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "none",
    };

    private void TakeShots()
    {
        if (_shots.Count == 0 || _screenshotDir == null)
        {
            return;
        }

        foreach (var stop in _shots)
        {
            var path = Path.Combine(_screenshotDir, stop + ".png");
            if (_saveScreenshot?.Invoke(path) == true)
            {
                Screenshots.Add(path);
            }
            else
            {
                Miss(stop, "its screenshot '" + path + "' was not written");
            }
        }

        _shots.Clear();
    }
}
