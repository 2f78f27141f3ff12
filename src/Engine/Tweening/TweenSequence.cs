namespace Corvanta.Engine;

/// <summary>
/// Tweens and callbacks placed on one timeline. Appending puts an item after everything so far, joining starts it
/// with the item added last, inserting places it at a time. A tween placed here leaves the runner and is driven by
/// the sequence; it reads its start values when the timeline reaches it, so appended moves of one property chain.
/// Build the sequence before it first plays; the timeline is fixed after that.
/// </summary>
public sealed class TweenSequence : Tween
{
    private readonly List<Item> _items = [];
    private float _lastStart;

    // Timeline time rendered last, within one loop.
    private float _time;

    internal TweenSequence()
        : base(0f)
    {
        EaseKind = Ease.Linear;
    }

    /// <summary>Number of tweens and callbacks on the timeline.</summary>
    public int ItemCount => _items.Count;

    /// <summary>Places <paramref name="tween"/> after everything on the timeline.</summary>
    public TweenSequence Append(Tween tween) => Place(LoopDuration, tween);

    /// <summary>Starts <paramref name="tween"/> together with the item added last (at 0 when there is none).</summary>
    public TweenSequence Join(Tween tween) => Place(_lastStart, tween);

    /// <summary>Places <paramref name="tween"/> at <paramref name="atTime"/> seconds on the timeline.</summary>
    public TweenSequence Insert(float atTime, Tween tween) => Place(Math.Max(0f, atTime), tween);

    /// <summary>Adds empty time at the end.</summary>
    public TweenSequence AppendInterval(float seconds)
    {
        if (CanEdit())
        {
            LoopDuration += Math.Max(0f, seconds);
        }

        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the timeline reaches its current end.</summary>
    public TweenSequence AppendCallback(Action callback) => InsertCallback(LoopDuration, callback);

    /// <summary>Runs <paramref name="callback"/> when the timeline reaches <paramref name="atTime"/>.</summary>
    public TweenSequence InsertCallback(float atTime, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (CanEdit())
        {
            var at = Math.Max(0f, atTime);
            Add(new Item(at, null, callback));
            _lastStart = at;
            LoopDuration = Math.Max(LoopDuration, at);
        }

        return this;
    }

    private TweenSequence Place(float at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!CanEdit())
        {
            return this;
        }

        if (ReferenceEquals(tween, this) || tween.Parent is not null || tween.Started || tween.Killed)
        {
            Log.Warning("[Tween]a sequence only takes fresh tweens that are not in another sequence");
            return this;
        }

        if (tween.LoopCount < 0)
        {
            Log.Warning("[Tween]endless loops inside a sequence play once");
            tween.LoopCount = 1;
        }

        tween.Parent = this;
        Target ??= tween.Target;
        Add(new Item(at, tween, null));
        _lastStart = at;
        LoopDuration = Math.Max(LoopDuration, at + tween.EndPosition);
        return this;
    }

    private void Add(Item item)
    {
        // Kept ordered by start time (stable), so a forward pass writes earlier items first.
        var i = _items.Count;
        while (i > 0 && _items[i - 1].Start > item.Start)
        {
            i--;
        }

        _items.Insert(i, item);
    }

    private bool CanEdit()
    {
        if (!Started && !Killed)
        {
            return true;
        }

        Log.Warning("[Tween]a sequence cannot change after it started");
        return false;
    }

    private protected override void CaptureStart()
    {
        _time = 0f;
    }

    private protected override void RenderAt(float loopTime, int loop, bool fireCallbacks)
    {
        var time = Style == LoopStyle.Yoyo && (loop & 1) == 1 ? LoopDuration - loopTime : loopTime;
        Traverse(time, fireCallbacks);
    }

    private protected override void WrapLoop(int from, bool fireCallbacks)
    {
        if (Style == LoopStyle.Yoyo)
        {
            // The far end of this pass is where the next one turns round.
            Traverse((from & 1) == 0 ? LoopDuration : 0f, fireCallbacks);
            return;
        }

        Traverse(LoopDuration, fireCallbacks);
        if (!Killed)
        {
            Traverse(0f, fireCallbacks: false);
        }
    }

    /// <summary>Moves the timeline from the time rendered last to <paramref name="to"/>, touching the items in between.</summary>
    private void Traverse(float to, bool fireCallbacks)
    {
        var from = _time;
        _time = to;
        if (to >= from)
        {
            for (var i = 0; i < _items.Count && !Killed; i++)
            {
                var item = _items[i];
                if (item.Start > to)
                {
                    break;
                }

                if (item.Tween is null)
                {
                    if (!item.Fired)
                    {
                        item.Fired = true;
                        _items[i] = item;
                        if (fireCallbacks)
                        {
                            RunCallback(item.Callback!);
                        }
                    }

                    continue;
                }

                var tween = item.Tween;
                var end = item.Start + tween.EndPosition;
                if (tween.Killed || end < from || (tween.Completed && end <= from))
                {
                    continue;
                }

                if (tween.Target is not null && !tween.CheckTarget())
                {
                    continue;
                }

                tween.Goto(Math.Min(to - item.Start, tween.EndPosition), fireCallbacks);
            }

            return;
        }

        for (var i = _items.Count - 1; i >= 0 && !Killed; i--)
        {
            var item = _items[i];
            if (item.Start > from)
            {
                continue;
            }

            if (item.Tween is null)
            {
                if (to <= item.Start && item.Fired)
                {
                    item.Fired = false;
                    _items[i] = item;
                }

                continue;
            }

            var tween = item.Tween;
            if (tween.Killed || item.Start + tween.EndPosition < to || !tween.Started)
            {
                continue;
            }

            if (tween.Target is not null && !tween.CheckTarget())
            {
                continue;
            }

            tween.Goto(Math.Max(to - item.Start, 0f), fireCallbacks: false);
        }
    }

    private static void RunCallback(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            Log.Error("[Tween]sequence callback failed: " + ex.Message, ex);
        }
    }

    private struct Item(float start, Tween? tween, Action? callback)
    {
        public readonly float Start = start;
        public readonly Tween? Tween = tween;
        public readonly Action? Callback = callback;
        public bool Fired;
    }
}
