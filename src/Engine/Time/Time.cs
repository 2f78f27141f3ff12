namespace Corvanta.Engine;

/// <summary>
/// Frame time as the host advances it. Inside a fixed step <see cref="time"/> is that step's time and
/// <see cref="deltaTime"/> the step length; elsewhere they describe the frame. Seconds throughout.
/// </summary>
public static class Time
{
    private static double _time;
    private static double _unscaledTime;
    private static double _fixedTime;
    private static double _realtime;
    private static float _frameDelta;
    private static bool _inFixedStep;
    private static float _fixedDeltaTime = 0.02f;
    private static float _maximumDeltaTime = 1f / 3f;
    private static float _timeScale = 1f;

    /// <summary>Scaled seconds since the previous frame (the fixed step inside FixedUpdate).</summary>
    public static float deltaTime => _inFixedStep ? _fixedDeltaTime : _frameDelta;

    /// <summary>Unscaled seconds since the previous frame.</summary>
    public static float unscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start at the beginning of this frame (the step's time inside FixedUpdate).</summary>
    public static float time => (float)(_inFixedStep ? _fixedTime : _time);

    /// <summary>Double-precision form of <see cref="time"/>.</summary>
    public static double timeAsDouble => _inFixedStep ? _fixedTime : _time;

    /// <summary>Unscaled seconds since start at the beginning of this frame.</summary>
    public static float unscaledTime => (float)_unscaledTime;

    /// <summary>Scaled time of the latest fixed step.</summary>
    public static float fixedTime => (float)_fixedTime;

    /// <summary>Length of a fixed step; values below 0.0001 are raised to it.</summary>
    public static float fixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = MathF.Max(0.0001f, value);
    }

    /// <summary>
    /// Longest frame the simulation accepts: a longer frame is treated as this long, which also caps the
    /// number of fixed steps per frame (maximumDeltaTime / fixedDeltaTime).
    /// </summary>
    public static float maximumDeltaTime
    {
        get => _maximumDeltaTime;
        set => _maximumDeltaTime = MathF.Max(0.0001f, value);
    }

    /// <summary>Speed of scaled time; 0 pauses it (fixed steps stop, unscaled time goes on). Negative values become 0.</summary>
    public static float timeScale
    {
        get => _timeScale;
        set => _timeScale = MathF.Max(0f, value);
    }

    /// <summary>Frames started since the host began (the first frame is 1).</summary>
    public static int frameCount { get; private set; }

    /// <summary>Real seconds since the host began, as the host's clock measures them.</summary>
    public static float realtimeSinceStartup => (float)_realtime;

    /// <summary>Double-precision form of <see cref="realtimeSinceStartup"/>.</summary>
    public static double realtimeSinceStartupAsDouble => _realtime;

    /// <summary>True while fixed steps run.</summary>
    public static bool inFixedTimeStep => _inFixedStep;

    /// <summary>Calendar time source (UTC now and the local zone); tests swap in a <see cref="ManualWallClock"/>.</summary>
    public static IWallClock wallClock { get; set; } = SystemWallClock.Instance;

    internal static double RawTime => _time;

    internal static void Reset()
    {
        _time = 0;
        _unscaledTime = 0;
        _fixedTime = 0;
        _realtime = 0;
        _frameDelta = 0;
        unscaledDeltaTime = 0;
        _inFixedStep = false;
        _fixedDeltaTime = 0.02f;
        _maximumDeltaTime = 1f / 3f;
        _timeScale = 1f;
        frameCount = 0;
    }

    /// <summary>Advances the frame clock by a real interval; returns the scaled delta fed to the fixed steps.</summary>
    internal static float BeginFrame(float realDelta)
    {
        if (!(realDelta >= 0f) || float.IsInfinity(realDelta))
        {
            realDelta = 0f;
        }

        frameCount++;
        _realtime += realDelta;
        unscaledDeltaTime = realDelta;
        _unscaledTime += realDelta;
        var capped = MathF.Min(realDelta, _maximumDeltaTime);
        _frameDelta = capped * _timeScale;
        _time += _frameDelta;
        return _frameDelta;
    }

    /// <summary>True when another fixed step is due; advances fixed time and enters the step.</summary>
    internal static bool TryBeginFixedStep()
    {
        // A small tolerance keeps 0.1 / 0.02 from losing a step to rounding.
        if (_fixedTime + _fixedDeltaTime > _time + 1e-7)
        {
            return false;
        }

        _fixedTime += _fixedDeltaTime;
        _inFixedStep = true;
        return true;
    }

    internal static void EndFixedStep() => _inFixedStep = false;

}

/// <summary>Calendar time: what the device clock says and the device's time zone.</summary>
public interface IWallClock
{
    /// <summary>Now, in UTC.</summary>
    DateTime UtcNow { get; }

    /// <summary>The device's time zone.</summary>
    TimeZoneInfo LocalZone { get; }
}

/// <summary>The machine's clock and zone.</summary>
public sealed class SystemWallClock : IWallClock
{
    /// <summary>The one instance.</summary>
    public static SystemWallClock Instance { get; } = new();

    /// <inheritdoc />
    public DateTime UtcNow => DateTime.UtcNow;

    /// <inheritdoc />
    public TimeZoneInfo LocalZone => TimeZoneInfo.Local;
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualWallClock : IWallClock
{
    private DateTime _utcNow;

    /// <summary>Creates the clock at a UTC instant in a zone (UTC when none is given).</summary>
    public ManualWallClock(DateTime utcNow, TimeZoneInfo? zone = null)
    {
        _utcNow = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
        LocalZone = zone ?? TimeZoneInfo.Utc;
    }

    /// <inheritdoc />
    public DateTime UtcNow
    {
        get => _utcNow;
        set => _utcNow = DateTime.SpecifyKind(value, DateTimeKind.Utc);
    }

    /// <inheritdoc />
    public TimeZoneInfo LocalZone { get; set; }

    /// <summary>Local time in <see cref="LocalZone"/>.</summary>
    public DateTime LocalNow => TimeZoneInfo.ConvertTimeFromUtc(_utcNow, LocalZone);

    /// <summary>Moves the clock forward (or back, with a negative span).</summary>
    public void Advance(TimeSpan span) => _utcNow += span;
}
