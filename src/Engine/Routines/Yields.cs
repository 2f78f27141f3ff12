namespace Corvanta.Engine;

/// <summary>Yield to resume after this many scaled seconds (paused while the time scale is 0).</summary>
public sealed class WaitForSeconds
{
    /// <summary>Creates the wait.</summary>
    public WaitForSeconds(float seconds) => Seconds = seconds;

    /// <summary>Scaled seconds to wait.</summary>
    public float Seconds { get; }
}

/// <summary>Yield to resume after this many real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    /// <summary>Creates the wait.</summary>
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    /// <summary>Real seconds to wait.</summary>
    public float Seconds { get; }
}

/// <summary>Yield to resume at the end of the frame, after drawing (screen read-backs happen here).</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>A shared instance; the wait carries no state.</summary>
    public static WaitForEndOfFrame Instance { get; } = new();
}

/// <summary>Yield to resume on the first frame the condition is true.</summary>
public sealed class WaitUntil : IKeepWaiting
{
    private readonly Func<bool> _predicate;

    /// <summary>Creates the wait.</summary>
    public WaitUntil(Func<bool> predicate) => _predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));

    /// <inheritdoc />
    public bool keepWaiting => !_predicate();
}

/// <summary>Yield to resume on the first frame the condition is false.</summary>
public sealed class WaitWhile : IKeepWaiting
{
    private readonly Func<bool> _predicate;

    /// <summary>Creates the wait.</summary>
    public WaitWhile(Func<bool> predicate) => _predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));

    /// <inheritdoc />
    public bool keepWaiting => _predicate();
}
