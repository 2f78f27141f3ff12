/*
 * Queues named method calls for behaviours and fires the due ones from RunPass. Add resolves a
 * name to a delegate, through a per-type reflection cache and a per-behaviour delegate cache, and
 * puts an entry in Entries. Cancel only marks entries and raises _cancelled, as RunPass does for
 * one-shot calls it fires; the end of RunPass then removes the marked entries and refills Pool.
 * _cancelled must therefore equal the number of marked entries still in the list.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Corvanta.Engine;

/// <summary>
/// Named, delayed method calls. They are due by scaled time and run in the invoke pass of the frame (after
/// Update); a call due now runs in this frame's pass, never inside Invoke itself. They keep running while the
/// object is inactive or the behaviour disabled, and end when the behaviour is destroyed. Entries are pooled and
/// each behaviour's bound calls kept, so a behaviour that re-invokes itself every step (a light racing round a
/// ring) allocates nothing once warm.
/// </summary>
internal static class InvokeScheduler
{
    private static readonly List<Entry> Entries = [];
    /// <summary>
    /// Misses are cached as null too, so a wrong name costs the base-class search once per type;
    /// Add still logs it on each call.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();
    /// <summary>
    /// Each delegate holds its behaviour strongly, but a ConditionalWeakTable value does not keep
    /// its own key alive, so the cached calls go with the behaviour.
    /// </summary>
    private static readonly ConditionalWeakTable<Behaviour, Dictionary<string, Action>> BoundCalls = [];
    private static readonly Stack<Entry> Pool = new();
    private static int _cancelled;

    internal static int PendingCount => Entries.Count - _cancelled;

    internal static void Reset()
    {
        Entries.Clear();
        _cancelled = 0;
    }

    internal static void Add(Behaviour owner, string methodName, float delay, float repeatRate, bool repeating)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (owner.IsDestroyed)
        {
            return;
        }

        // Negated comparison, so that NaN is refused as well as zero and negative rates.
        if (repeating && !(repeatRate > 0.00001f))
        {
            Log.Error("[Invoke]repeat rate must be above 0.00001 for " + owner.GetType().Name + "." + methodName);
            return;
        }

        if (!BoundCalls.TryGetValue(owner, out var calls))
        {
            calls = new Dictionary<string, Action>(StringComparer.Ordinal);
            BoundCalls.Add(owner, calls);
        }
        if (!calls.TryGetValue(methodName, out var call))
        {
            var method = MethodCache.GetOrAdd((owner.GetType(), methodName), static key => FindMethod(key.Item1, key.Item2));
            if (method is null)
            {
                Log.Error("[Invoke]" + owner.GetType().Name + " has no parameterless method " + methodName);
                return;
            }

            // Only a void method can bind directly to Action. Any other goes through reflection,
            // which drops the result and wraps exceptions in TargetInvocationException; RunPass
            // unwraps those for the log.
            call = method.ReturnType == typeof(void)
                ? (Action)Delegate.CreateDelegate(typeof(Action), owner, method)
                : () => method.Invoke(owner, null);
            calls[methodName] = call;
        }

        var entry = Pool.Count > 0 ? Pool.Pop() : new Entry();
        // A negative delay counts as 0, and a stored repeat of 0 is what marks a one-shot call for
        // RunPass.
        entry.Set(owner, methodName, call, Time.RawTime + MathF.Max(0f, delay), repeating ? repeatRate : 0f);
        Entries.Add(entry);
    }

    internal static void Cancel(Behaviour owner, string? methodName)
    {
        // Marks only: a running call may cancel from inside RunPass, and removing entries there
        // would shift the indexes it walks. Skipping entries already marked keeps _cancelled
        // exact.
        foreach (var e in Entries)
        {
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && (methodName is null || string.Equals(e.Name, methodName, StringComparison.Ordinal)))
            {
                e.Cancelled = true;
                _cancelled++;
            }
        }
    }

    internal static bool IsInvoking(Behaviour owner, string? methodName)
    {
        foreach (var e in Entries)
        {
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && (methodName is null || string.Equals(e.Name, methodName, StringComparison.Ordinal)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Runs the invokes that are due; ones added during the pass wait for the next frame.</summary>
    internal static void RunPass()
    {
        var now = Time.RawTime;
        var count = Entries.Count;
        for (var i = 0; i < count; i++)
        {
            var e = Entries[i];
            if (e.Cancelled)
            {
                continue;
            }

            if (e.Owner.IsDestroyed)
            {
                e.Cancelled = true;
                _cancelled++;
                continue;
            }

            if (e.Due > now + 1e-6)
            {
                continue;
            }

            // State changes before the call, so a one-shot no longer counts as invoking while it
            // runs, and a repeating call that throws stays scheduled. The next due time builds on
            // the last one, not on now: due 1.0 with repeat 0.5, run at 2.2, gives 1.5, so it
            // fires once per pass until it has caught up.
            if (e.Repeat > 0f)
            {
                e.Due += e.Repeat;
            }
            else
            {
                e.Cancelled = true;
                _cancelled++;
            }

            try
            {
                e.Call();
            }
            catch (Exception ex)
            {
                Log.Error("[Invoke]" + e.Owner.GetType().Name + "." + e.Name + " failed on " + (e.Owner.Owner?.name ?? "(detached)"), ex is TargetInvocationException { InnerException: { } inner } ? inner : ex);
            }
        }

        if (_cancelled > 0)
        {
            // Compact in place, handing the cancelled entries back to the pool.
            var kept = 0;
            for (var i = 0; i < Entries.Count; i++)
            {
                var e = Entries[i];
                if (e.Cancelled)
                {
                    // Drops the owner and delegate, so that a pooled entry does not keep a
                    // behaviour alive, and clears the mark.
                    e.Set(null!, string.Empty, null!, 0, 0f);
                    Pool.Push(e);
                }
                else
                {
                    Entries[kept++] = e;
                }
            }

            Entries.RemoveRange(kept, Entries.Count - kept);
            _cancelled = 0;
        }
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        // Searches one level at a time, most derived first, because GetMethod on a derived type
        // does not return private methods of its base types.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (m is not null)
            {
                return m;
            }
        }

        return null;
    }

    private sealed class Entry
    {
        public Behaviour Owner { get; private set; } = null!;

        public string Name { get; private set; } = string.Empty;

        public Action Call { get; private set; } = null!;

        public double Due { get; set; }

        public float Repeat { get; private set; }

        public bool Cancelled { get; set; }

        public void Set(Behaviour owner, string name, Action call, double due, float repeat)
        {
            Owner = owner;
            Name = name;
            Call = call;
            Due = due;
            Repeat = repeat;
            Cancelled = false;
        }
    }
}
