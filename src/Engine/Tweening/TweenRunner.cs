namespace Corvanta.Engine;

/// <summary>
/// Advances every top-level tween once per frame. The frame host calls <see cref="Update"/> after the late-update
/// pass; tests call it with a manual step. Tweens created during a pass start in the next pass. The pass itself
/// allocates nothing: dead tweens are compacted out of one list in place.
/// </summary>
public static class TweenRunner
{
    private static readonly List<Tween> Active = new(64);
    private static bool _updating;

    /// <summary>Tweens that are registered and not yet dropped (paused ones included).</summary>
    public static int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in Active)
            {
                if (!t.Killed)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>
    /// One tween pass: scaled tweens advance by <paramref name="deltaTime"/>, unscaled ones by
    /// <paramref name="unscaledDeltaTime"/>. Tweens whose target was destroyed die silently; completed ones are
    /// dropped unless their completion callback restarted them.
    /// </summary>
    public static void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (_updating)
        {
            Log.Warning("[Tween]tween pass re-entered from a callback; ignored");
            return;
        }

        _updating = true;
        try
        {
            var count = Active.Count;
            for (var i = 0; i < count; i++)
            {
                var tween = Active[i];
                if (tween.Killed || tween.Paused || tween.Completed || tween.Parent is not null)
                {
                    continue;
                }

                if (!tween.CheckTarget())
                {
                    continue;
                }

                var step = tween.UnscaledTime ? unscaledDeltaTime : deltaTime;
                if (!(step >= 0f))
                {
                    step = 0f;
                }

                tween.Goto(tween.Elapsed + step, fireCallbacks: true);
            }

            Compact();
        }
        finally
        {
            _updating = false;
        }
    }

    /// <summary>Kills every tween silently and forgets them (used when a host is torn down between tests).</summary>
    public static void Clear()
    {
        foreach (var t in Active)
        {
            t.Killed = true;
            t.Registered = false;
        }

        Active.Clear();
    }

    internal static void Register(Tween tween)
    {
        if (tween.Registered)
        {
            return;
        }

        tween.Registered = true;
        Active.Add(tween);
    }

    /// <summary>Runs <paramref name="action"/> on each live top-level tween; returns how many it was given.</summary>
    internal static int ForEachLive<TState>(TState state, Func<Tween, TState, bool> match, Action<Tween> action)
    {
        var n = 0;

        // By index over a snapshot count: the action may create or kill tweens.
        var count = Active.Count;
        for (var i = 0; i < count; i++)
        {
            var t = Active[i];
            if (t.Killed || t.Parent is not null || !match(t, state))
            {
                continue;
            }

            action(t);
            n++;
        }

        return n;
    }

    private static void Compact()
    {
        var write = 0;
        for (var read = 0; read < Active.Count; read++)
        {
            var t = Active[read];
            if (t.Completed && !t.Killed && t.Parent is null)
            {
                t.MarkKilled(fireCallback: true);
            }

            if (t.Killed || t.Parent is not null)
            {
                t.Registered = false;
                continue;
            }

            Active[write++] = t;
        }

        if (write < Active.Count)
        {
            Active.RemoveRange(write, Active.Count - write);
        }
    }
}
