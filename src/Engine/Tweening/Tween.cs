namespace Corvanta.Engine;

/// <summary>How a tween with several loops goes round.</summary>
public enum LoopStyle
{
    /// <summary>Every loop starts again from the start values.</summary>
    Restart,
    /// <summary>Odd loops run backwards, so the tween goes there and back.</summary>
    Yoyo,
}

/// <summary>
/// A running animation: a single property tween or a sequence of them. Settings chain and must be made before
/// the tween first updates; a tween plays from the tween pass that follows its creation. The tween registers
/// itself with <see cref="TweenRunner"/> and is dropped after it completes or is killed; <see cref="Restart"/>
/// brings a finished tween back. Routines can yield a tween to wait for its completion.
/// Main thread only.
/// </summary>
public abstract class Tween : IKeepWaiting
{
    private Action? _onStart;
    private Action? _onUpdate;
    private Action? _onComplete;
    private Action? _onKill;

    // Time since the start, delay included (sequence-local time for nested tweens).
    private float _position;
    private int _loopIndex;
    private bool _started;

    internal float DelaySeconds;
    internal float LoopDuration;
    internal int LoopCount = 1;
    internal LoopStyle Style;
    internal Ease EaseKind;
    internal float Overshoot = EaseCurves.DefaultOvershoot;
    internal float Amplitude = 1f;
    internal float Period;
    internal bool Snap;
    internal bool UnscaledTime;
    internal bool IsRelative;
    internal bool Paused;
    internal bool Killed;
    internal bool Completed;
    internal bool Registered;
    internal TweenSequence? Parent;

    private protected Tween(float duration)
    {
        LoopDuration = Sanitize(duration);
        EaseKind = Tweens.DefaultEase;
    }

    /// <summary>The object the tween animates (used by the per-target operations and the destroyed check).</summary>
    public object? Target { get; private protected set; }

    /// <summary>Length of one loop in seconds.</summary>
    public float Duration => LoopDuration;

    /// <summary>Delay before the first loop, in seconds.</summary>
    public float Delay => DelaySeconds;

    /// <summary>Delay plus all loops; positive infinity for endless loops.</summary>
    public float TotalDuration => LoopCount < 0 ? float.PositiveInfinity : DelaySeconds + (LoopDuration * LoopCount);

    /// <summary>Seconds played since the start, delay included.</summary>
    public float Elapsed => _position;

    /// <summary>Loops fully played so far.</summary>
    public int CompletedLoops => Completed ? Math.Max(LoopCount, 1) : _loopIndex;

    /// <summary>False once the tween has been killed (explicitly, by its target's destruction or after completing).</summary>
    public bool IsActive => !Killed;

    /// <summary>True when it reached its end.</summary>
    public bool IsComplete => Completed;

    /// <summary>True while it advances: active, not paused and not complete.</summary>
    public bool IsPlaying => !Killed && !Paused && !Completed;

    /// <summary>True when it was placed inside a sequence, which then drives it.</summary>
    public bool IsNested => Parent is not null;

    /// <summary>A routine waiting on the tween resumes once it has completed or was killed.</summary>
    public bool keepWaiting => !Killed && !Completed;

    // ---- settings -------------------------------------------------------------------------------------------

    /// <summary>Follows this easing curve. <paramref name="overshoot"/> shapes the back curves.</summary>
    public Tween WithEase(Ease ease, float overshoot = EaseCurves.DefaultOvershoot)
    {
        EaseKind = ease;
        Overshoot = overshoot;
        return this;
    }

    /// <summary>Shapes the elastic curves: amplitude (at least 1) and period (0 keeps the default).</summary>
    public Tween WithElasticShape(float amplitude, float period)
    {
        Amplitude = amplitude;
        Period = Math.Max(0f, period);
        return this;
    }

    /// <summary>Waits this many seconds before the first loop; a restart waits again.</summary>
    public Tween WithDelay(float seconds)
    {
        DelaySeconds = Sanitize(seconds);
        return this;
    }

    /// <summary>Plays <paramref name="count"/> loops; -1 loops forever. Endless loops are not allowed inside a sequence.</summary>
    public Tween WithLoops(int count, LoopStyle style = LoopStyle.Restart)
    {
        LoopCount = count < 0 ? -1 : Math.Max(count, 1);
        if (LoopCount < 0 && Parent is not null)
        {
            Log.Warning("[Tween]endless loops inside a sequence play once");
            LoopCount = 1;
        }

        Style = style;
        return this;
    }

    /// <summary>Rounds every written value to whole units.</summary>
    public Tween WithSnapping(bool snap = true)
    {
        Snap = snap;
        return this;
    }

    /// <summary>Advances with real time, ignoring the time scale (a paused game still plays it).</summary>
    public Tween WithUnscaledTime(bool unscaled = true)
    {
        UnscaledTime = unscaled;
        return this;
    }

    /// <summary>Treats the end value as an offset from the value found when the tween starts.</summary>
    public Tween AsRelative(bool relative = true)
    {
        IsRelative = relative;
        return this;
    }

    /// <summary>Sets the object the per-target operations find this tween under.</summary>
    public Tween WithTarget(object? target)
    {
        Target = target;
        return this;
    }

    /// <summary>Runs once when the tween starts (after its delay).</summary>
    public Tween WhenStarted(Action action)
    {
        _onStart += action;
        return this;
    }

    /// <summary>Runs after every update that wrote values.</summary>
    public Tween WhenUpdated(Action action)
    {
        _onUpdate += action;
        return this;
    }

    /// <summary>Runs when the tween reaches its end. It may call <see cref="Restart"/> on the same tween.</summary>
    public Tween WhenDone(Action action)
    {
        _onComplete += action;
        return this;
    }

    /// <summary>Runs when the tween is killed (also after a normal completion, when it is dropped).</summary>
    public Tween WhenKilled(Action action)
    {
        _onKill += action;
        return this;
    }

    // ---- control --------------------------------------------------------------------------------------------

    /// <summary>Stops advancing until <see cref="Resume"/>.</summary>
    public void Pause() => Paused = true;

    /// <summary>Advances again after <see cref="Pause"/>.</summary>
    public void Resume() => Paused = false;

    /// <summary>
    /// Kills the tween: it stops where it is, or first jumps to its end (with the completion callback)
    /// when <paramref name="complete"/> is set. A target-destroyed tween is killed silently by the runner.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (Killed)
        {
            return;
        }

        if (complete)
        {
            Complete(withCallbacks: true);
        }

        MarkKilled(fireCallback: true);
    }

    /// <summary>
    /// Jumps to the end and writes the end values; the completion callback runs when <paramref name="withCallbacks"/>
    /// is set. An endless tween ends at the end of its current loop.
    /// </summary>
    public void Complete(bool withCallbacks = true)
    {
        if (Killed || Completed || !CheckTarget())
        {
            return;
        }

        if (LoopCount >= 0)
        {
            Goto(TotalDuration, withCallbacks);
            return;
        }

        // Forced end of an endless tween: the end of the loop it is in.
        if (!EnsureStarted(withCallbacks))
        {
            return;
        }

        RenderAt(LoopDuration, _loopIndex, withCallbacks);
        if (Killed)
        {
            return;
        }

        Completed = true;
        if (withCallbacks)
        {
            Invoke(_onComplete, "completion");
        }
    }

    private bool EnsureStarted(bool fireCallbacks)
    {
        if (_started)
        {
            return true;
        }

        _started = true;
        if (LoopCount < 0 && LoopDuration <= 0f)
        {
            Log.Warning("[Tween]endless loops of a zero-length tween play once");
            LoopCount = 1;
        }

        CaptureStart();
        if (!Killed && fireCallbacks)
        {
            Invoke(_onStart, "start");
        }

        return !Killed;
    }

    /// <summary>
    /// Goes back to the start (start values written at once, the delay waits again) and plays.
    /// Works from the tween's own completion callback and revives a tween that was dropped.
    /// </summary>
    public void Restart()
    {
        if (Parent is not null)
        {
            Log.Warning("[Tween]a tween inside a sequence restarts with its sequence");
            return;
        }

        if (!CheckTarget())
        {
            return;
        }

        if (_started)
        {
            Goto(0f, fireCallbacks: false);
        }

        _position = 0f;
        _loopIndex = 0;
        Completed = false;
        Paused = false;
        if (Killed)
        {
            Killed = false;
            TweenRunner.Register(this);
        }
    }

    // ---- engine side ----------------------------------------------------------------------------------------

    internal bool Started => _started;

    /// <summary>Time since start at which the tween ends (delay included); infinity for endless tweens.</summary>
    internal float EndPosition => TotalDuration;

    /// <summary>Reads the start values. Called once, when the tween first passes its delay.</summary>
    private protected abstract void CaptureStart();

    /// <summary>Writes the state at <paramref name="loopTime"/> (0 to one loop's duration) of loop <paramref name="loop"/>.</summary>
    private protected abstract void RenderAt(float loopTime, int loop, bool fireCallbacks);

    /// <summary>Leaves loop <paramref name="from"/> for the next one while moving forward.</summary>
    private protected virtual void WrapLoop(int from, bool fireCallbacks)
    {
    }

    /// <summary>False when the target is gone; the tween is then killed silently.</summary>
    internal bool CheckTarget()
    {
        if (Target is null || !TweenTargets.IsDestroyed(Target))
        {
            return true;
        }

        MarkKilled(fireCallback: false);
        return false;
    }

    internal void MarkKilled(bool fireCallback)
    {
        if (Killed)
        {
            return;
        }

        Killed = true;
        if (fireCallback)
        {
            Invoke(_onKill, "kill");
        }
    }

    /// <summary>Moves to <paramref name="position"/> seconds after the start, writing values and firing callbacks.</summary>
    internal void Goto(float position, bool fireCallbacks)
    {
        if (Killed)
        {
            return;
        }

        if (position < 0f || float.IsNaN(position))
        {
            position = 0f;
        }

        var forward = position >= _position;
        _position = position;
        if (position < DelaySeconds)
        {
            if (!forward && _started)
            {
                _loopIndex = 0;
                RenderAt(0f, 0, false);
            }

            Completed = false;
            return;
        }

        if (!EnsureStarted(fireCallbacks))
        {
            return;
        }

        var t = position - DelaySeconds;
        int loop;
        float loopTime;
        var atEnd = false;
        if (LoopCount >= 0 && t >= LoopDuration * LoopCount)
        {
            loop = Math.Max(LoopCount - 1, 0);
            loopTime = LoopDuration;
            atEnd = true;
        }
        else if (LoopDuration <= 0f)
        {
            loop = 0;
            loopTime = 0f;
        }
        else
        {
            loop = (int)Math.Min(t / LoopDuration, int.MaxValue - 1);
            loopTime = t - (loop * LoopDuration);
        }

        if (forward && loop > _loopIndex)
        {
            // Passing loop ends one by one lets a sequence finish its children and fire their callbacks;
            // a huge step past many loops only replays the last two (same parity, same result).
            var first = loop - _loopIndex > 2 ? loop - 2 : _loopIndex;
            for (var i = first; i < loop && !Killed; i++)
            {
                WrapLoop(i, fireCallbacks);
            }

            if (Killed)
            {
                return;
            }
        }

        _loopIndex = loop;
        RenderAt(loopTime, loop, fireCallbacks);
        if (Killed)
        {
            return;
        }

        if (fireCallbacks)
        {
            Invoke(_onUpdate, "update");
            if (Killed)
            {
                return;
            }
        }

        if (!atEnd)
        {
            Completed = false;
            return;
        }

        if (!Completed)
        {
            Completed = true;
            if (fireCallbacks)
            {
                // Set before the call so a restart from inside the callback sticks.
                Invoke(_onComplete, "completion");
            }
        }
    }

    /// <summary>Eased progress (0 to 1, may overshoot) for a loop time, yoyo handled.</summary>
    private protected float Progress(float loopTime, int loop)
    {
        float p;
        if (LoopDuration <= 0f)
        {
            p = 1f;
        }
        else
        {
            p = loopTime / LoopDuration;
        }

        if (Style == LoopStyle.Yoyo && (loop & 1) == 1)
        {
            p = 1f - p;
        }

        return EaseCurves.Evaluate(EaseKind, p, Overshoot, Amplitude, Period);
    }

    private static void Invoke(Action? action, string what)
    {
        if (action is null)
        {
            return;
        }

        try
        {
            action();
        }
        catch (Exception ex)
        {
            // A faulty callback must not break the tween pass or the other tweens.
            Log.Error("[Tween]" + what + " callback failed: " + ex.Message, ex);
        }
    }

    private static float Sanitize(float seconds) =>
        float.IsNaN(seconds) || seconds < 0f ? 0f : float.IsPositiveInfinity(seconds) ? float.MaxValue : seconds;
}
