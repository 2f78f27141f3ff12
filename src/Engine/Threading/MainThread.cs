using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Corvanta.Engine;

/// <summary>
/// Work posted from any thread and run on the main thread when the frame drains the queue
/// (once per frame, first thing). Everything that touches game state must come through here.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();
    private static int _mainThreadId = Environment.CurrentManagedThreadId;
    private static bool _hostBound;

    /// <summary>True when called on the thread that runs the frames.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Number of actions waiting for the next drain.</summary>
    public static int Pending => Queue.Count;

    /// <summary>Queues an action for the next drain. Safe from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Queue.Enqueue(action);
    }

    /// <summary>Marks the calling thread as the main thread (the host does this when it starts).</summary>
    public static void BindToCurrentThread()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        _hostBound = true;
    }

    /// <summary>
    /// Debug builds: throws when called off the main thread while a host runs, naming the caller. Engine objects,
    /// forms and calls into scripts use it, so work that reached them from a socket or worker thread without going
    /// through <see cref="Post"/> fails where it happened instead of corrupting state later. Release builds drop
    /// the call.
    /// </summary>
    [Conditional("DEBUG")]
    public static void AssertMainThread([CallerMemberName] string caller = "")
    {
        if (_hostBound && !IsMainThread)
        {
            throw new InvalidOperationException(caller + " must run on the main thread (called on thread " + Environment.CurrentManagedThreadId.ToString(CultureInfo.InvariantCulture) + ")");
        }
    }

    /// <summary>Forgets the host's thread once it has shut down, so the debug check rests until the next host.</summary>
    internal static void Unbind() => _hostBound = false;

    /// <summary>
    /// Runs what is queued now; actions posted while draining wait for the next frame, so a
    /// self-reposting action cannot starve the frame. A throwing action is reported and the rest run.
    /// </summary>
    public static void Drain(Action<Exception>? onError = null)
    {
        var count = Queue.Count;
        for (var i = 0; i < count && Queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                onError?.Invoke(ex);
            }
        }
    }

    /// <summary>Drops everything queued (used when a host is torn down between tests).</summary>
    public static void Clear()
    {
        while (Queue.TryDequeue(out _))
        {
        }
    }
}

/// <summary>
/// Anything a routine can yield on: the routine resumes on the first frame on which
/// <see cref="keepWaiting"/> is false.
/// </summary>
public interface IKeepWaiting
{
    /// <summary>True while the routine that yielded this must keep waiting.</summary>
    bool keepWaiting { get; }
}
