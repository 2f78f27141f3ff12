/*
 * Drives enumerators as routines: Start runs a body to its first wait at once, and RunPass and
 * RunEndOfFrame resume it later. Advance does the stepping and turns each yielded value into a
 * wait stored on the Routine (Kind with WaitFrame, WaitUntilTime or WaitTarget), which the two
 * passes test. Finish ends a routine held in Active, whether it completed, failed or was stopped,
 * by marking it and raising _doneCount. The passes compact Active only after their loops, since a
 * step can start or stop routines while the list is being walked.
 */
using System.Collections;

namespace Corvanta.Engine;

/// <summary>
/// A running routine started with <see cref="Behaviour.StartCoroutine"/>. Another routine can yield it to wait
/// until it finishes (or is stopped). Yields understood: null (next frame), <see cref="WaitForSeconds"/>,
/// <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForEndOfFrame"/>, another <see cref="Routine"/>, a nested
/// <see cref="IEnumerator"/> (run inline, its first step at once), and any <see cref="IKeepWaiting"/>. Anything else
/// waits one frame. A step that throws is logged and ends the routine.
/// </summary>
public sealed class Routine : IKeepWaiting
{
    /// <summary>
    /// Innermost enumerator last. Advance steps only the last one, and the routine ends when the
    /// list is empty.
    /// </summary>
    internal readonly List<IEnumerator> Stack = new(2);

    internal Routine(Behaviour? owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
        Stack.Add(body);
    }

    internal Behaviour? Owner { get; }

    internal IEnumerator Body { get; }

    internal WaitKind Kind { get; set; }

    internal double WaitUntilTime { get; set; }

    internal int WaitFrame { get; set; }

    internal object? WaitTarget { get; set; }

    /// <summary>True once the routine has finished or was stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True when it was stopped before finishing (stop call, object deactivated or destroyed).</summary>
    public bool WasStopped { get; internal set; }

    /// <inheritdoc />
    bool IKeepWaiting.keepWaiting => !IsDone;

    internal enum WaitKind
    {
        NextFrame,
        Seconds,
        Realtime,
        EndOfFrame,
        Routine,
        KeepWaiting,
    }
}

/// <summary>Steps the routines: once per frame after invokes, and again for end-of-frame waits after drawing.</summary>
internal static class RoutineScheduler
{
    /// <summary>
    /// Lets a wait end up to 0.00001 seconds early, so that rounding in the time sums does not cost
    /// an extra frame.
    /// </summary>
    private const double TimeSlack = 1e-5;
    private static readonly List<Routine> Active = [];
    private static bool _inEndOfFrame;
    private static int _doneCount;

    internal static int ActiveCount => Active.Count - _doneCount;

    internal static void Reset()
    {
        Active.Clear();
        _doneCount = 0;
        _inEndOfFrame = false;
    }

    internal static Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed || owner.Owner is not { ActiveInHierarchyFlag: true })
        {
            Log.Error("[Routine]cannot start a routine on inactive or destroyed object " + (owner.Owner?.name ?? "(detached)") + " (" + owner.GetType().Name + ")");
            // Set directly rather than through Finish: this routine was never added to Active, so
            // it must not raise _doneCount. The caller gets a finished routine, not null.
            routine.IsDone = true;
            routine.WasStopped = true;
            return routine;
        }

        (owner.Routines ??= []).Add(routine);
        Active.Add(routine);
        // Both lists must hold the routine before its first step, because that step can already
        // finish it, and Finish then removes it from the owner's list and counts it as done in
        // Active.
        Advance(routine);
        return routine;
    }

    internal static void Stop(Behaviour owner, Routine? routine)
    {
        if (routine is null || routine.IsDone || !ReferenceEquals(routine.Owner, owner))
        {
            return;
        }

        Finish(routine, stopped: true);
    }

    internal static void Stop(Behaviour owner, IEnumerator? body)
    {
        if (body is null || owner.Routines is not { } list)
        {
            return;
        }

        // Finish removes from this same list, so walk it backwards. Only the enumerator passed to
        // Start matches, not one nested inside it.
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (i < list.Count && ReferenceEquals(list[i].Body, body))
            {
                Finish(list[i], stopped: true);
            }
        }
    }

    internal static void StopAll(Behaviour owner)
    {
        if (owner.Routines is not { Count: > 0 } list)
        {
            return;
        }

        // Ends because Finish takes each routine out of this same list.
        while (list.Count > 0)
        {
            Finish(list[^1], stopped: true);
        }
    }

    /// <summary>Resumes every routine whose wait is over (all but end-of-frame waits).</summary>
    internal static void RunPass()
    {
        var frame = Time.frameCount;
        var count = Active.Count;
        for (var i = 0; i < count; i++)
        {
            var r = Active[i];
            // The frame test stops a routine from resuming in the frame it yielded: one that
            // yields null earlier in frame 10 is skipped by that frame's pass and resumes in frame
            // 11.
            if (r.IsDone || r.Kind == Routine.WaitKind.EndOfFrame || frame <= r.WaitFrame)
            {
                continue;
            }

            if (IsReady(r))
            {
                Advance(r);
            }
        }

        CompactIfNeeded();
    }

    /// <summary>Resumes routines that wait for the end of the frame.</summary>
    internal static void RunEndOfFrame()
    {
        _inEndOfFrame = true;
        try
        {
            var frame = Time.frameCount;
            var count = Active.Count;
            for (var i = 0; i < count; i++)
            {
                var r = Active[i];
                if (!r.IsDone && r.Kind == Routine.WaitKind.EndOfFrame && r.WaitFrame < frame)
                {
                    Advance(r);
                }
            }
        }
        finally
        {
            _inEndOfFrame = false;
        }

        CompactIfNeeded();
    }

    private static bool IsReady(Routine r)
    {
        switch (r.Kind)
        {
            case Routine.WaitKind.NextFrame:
                return true;
            case Routine.WaitKind.Seconds:
                return Time.RawTime + TimeSlack >= r.WaitUntilTime;
            case Routine.WaitKind.Realtime:
                return Time.realtimeSinceStartupAsDouble + TimeSlack >= r.WaitUntilTime;
            // Order in Active matters: if A starts B and waits for it, A is tested before B, so
            // when B finishes during this pass A resumes one frame later.
            case Routine.WaitKind.Routine:
                return ((Routine)r.WaitTarget!).IsDone;
            case Routine.WaitKind.KeepWaiting:
                try
                {
                    return !((IKeepWaiting)r.WaitTarget!).keepWaiting;
                }
                catch (Exception ex)
                {
                    Log.Error("[Routine]wait condition failed in " + OwnerName(r), ex);
                    Finish(r, stopped: true);
                    return false;
                }

            default:
                return false;
        }
    }

    private static void Advance(Routine r)
    {
        while (!r.IsDone)
        {
            var top = r.Stack[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Error("[Routine]routine failed in " + OwnerName(r), ex);
                Finish(r, stopped: true);
                return;
            }

            // The step may have stopped its own routine, so whatever it yielded is dropped.
            if (r.IsDone)
            {
                return;
            }

            if (!moved)
            {
                // An enumerator ended: its parent, if there is one, continues in the same frame
                // without a wait.
                r.Stack.RemoveAt(r.Stack.Count - 1);
                if (r.Stack.Count == 0)
                {
                    Finish(r, stopped: false);
                    return;
                }

                continue;
            }

            var frame = Time.frameCount;
            r.WaitTarget = null;
            // Case order matters: Routine also implements IKeepWaiting, and an object that is both
            // IEnumerator and IKeepWaiting runs as a nested enumerator.
            switch (top.Current)
            {
                case null:
                    r.Kind = Routine.WaitKind.NextFrame;
                    r.WaitFrame = frame;
                    return;
                case WaitForSeconds s:
                    r.Kind = Routine.WaitKind.Seconds;
                    // Counted from the moment of the yield: 0.5 seconds yielded at 2.0 is ready at
                    // 2.5. A zero or negative wait still lasts until a later frame, through
                    // WaitFrame.
                    r.WaitUntilTime = Time.RawTime + s.Seconds;
                    r.WaitFrame = frame;
                    return;
                case WaitForSecondsRealtime rs:
                    r.Kind = Routine.WaitKind.Realtime;
                    r.WaitUntilTime = Time.realtimeSinceStartupAsDouble + rs.Seconds;
                    r.WaitFrame = frame;
                    return;
                case WaitForEndOfFrame:
                    // In frame 10, a yield made before the end-of-frame pass stores 9 and resumes
                    // in that frame's pass; one made during the pass stores 10 and resumes in
                    // frame 11.
                    r.Kind = Routine.WaitKind.EndOfFrame;

                    // Yielded during the end-of-frame pass: wait for the next frame's.
                    r.WaitFrame = _inEndOfFrame ? frame : frame - 1;
                    return;
                case Routine other:
                    r.Kind = Routine.WaitKind.Routine;
                    r.WaitTarget = other;
                    r.WaitFrame = frame;
                    return;
                case IEnumerator nested:
                    r.Stack.Add(nested);
                    continue;
                case IKeepWaiting k:
                    r.Kind = Routine.WaitKind.KeepWaiting;
                    r.WaitTarget = k;
                    r.WaitFrame = frame;
                    return;
                default:
                    r.Kind = Routine.WaitKind.NextFrame;
                    r.WaitFrame = frame;
                    return;
            }
        }
    }

    private static void Finish(Routine r, bool stopped)
    {
        // A second finish must neither count twice nor overwrite WasStopped.
        if (r.IsDone)
        {
            return;
        }

        r.IsDone = true;
        r.WasStopped = stopped;
        r.WaitTarget = null;
        r.Owner?.Routines?.Remove(r);
        _doneCount++;
    }

    private static void CompactIfNeeded()
    {
        if (_doneCount == 0)
        {
            return;
        }

        // Shifts the unfinished routines forward in their order: [done, B, done, D] becomes [B, D,
        // done, D] with kept at 2, and the last two slots are cut.
        var kept = 0;
        for (var i = 0; i < Active.Count; i++)
        {
            var r = Active[i];
            if (!r.IsDone)
            {
                Active[kept++] = r;
            }
        }

        Active.RemoveRange(kept, Active.Count - kept);
        _doneCount = 0;
    }

    private static string OwnerName(Routine r) => r.Owner is { } o ? (o.Owner?.name ?? "(detached)") + " (" + o.GetType().Name + ")" : "(no owner)";
}
