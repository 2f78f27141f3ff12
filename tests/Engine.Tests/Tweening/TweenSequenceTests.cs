/*
 * Checks how a sequence places child tweens, gaps and callbacks on one timeline, and how it loops,
 * completes early and nests. The tests build sequences over boxes, advance the shared runner by
 * hand through Step, then compare values and callback order. Linear is set as the default ease
 * before tweens are created, so expected values are plain fractions of elapsed time; the base
 * class puts the stock ease back.
 */
namespace Corvanta.Engine.Tests.Tweening;

[Collection(TweenCollection.Name)]
public class TweenSequenceTests : TweenTestBase
{
    /// <summary>
    /// The two x tweens fill 0 to 1 s and 1 to 2 s, y joins the second at 1 s, z runs from 0.25 to
    /// 0.5 s, and the closing interval carries the end to 2.5 s.
    /// </summary>
    [Fact]
    public void Append_join_insert_interval_and_callbacks_land_on_their_times()
    {
        Tweens.DefaultEase = Ease.Linear;
        var x = new Box();
        var y = new Box();
        var z = new Box();
        var clock = 0f;
        var calls = new List<(string, float)>();
        var seq = Tweens.Sequence()
            .Append(Tweens.Value(x.Get, x.Set, 1f, 1f))
            .Append(Tweens.Value(x.Get, x.Set, 3f, 1f)) // reads its start (1) when the timeline reaches it
            .Join(Tweens.Value(y.Get, y.Set, 1f, 0.5f))
            .Insert(0.25f, Tweens.Value(z.Get, z.Set, 1f, 0.25f))
            .InsertCallback(0.5f, () => calls.Add(("mid", clock)))
            .AppendInterval(0.5f)
            .AppendCallback(() => calls.Add(("end", clock)));
        seq.WhenDone(() => calls.Add(("done", clock)));
        Assert.Equal(2.5f, seq.Duration);

        var frames = new List<(float, float, float)>();
        // Eleven passes cover 2.75 s: the tenth ends the sequence at 2.5 s, and the last shows
        // that the values then stay put.
        for (var i = 0; i < 11; i++)
        {
            clock += 0.25f;
            Step(0.25f);
            frames.Add((x.Value, y.Value, z.Value));
        }

        Assert.Equal(
            [
                (0.25f, 0f, 0f), (0.5f, 0f, 1f), (0.75f, 0f, 1f), (1f, 0f, 1f), (1.5f, 0.5f, 1f),
                (2f, 1f, 1f), (2.5f, 1f, 1f), (3f, 1f, 1f), (3f, 1f, 1f), (3f, 1f, 1f), (3f, 1f, 1f),
            ],
            frames);
        Assert.Equal([("mid", 0.5f), ("end", 2.5f), ("done", 2.5f)], calls);
        Assert.Equal(3, y.Writes); // the joined tween wrote nothing before its start at 1 s
        Assert.Equal(0, TweenRunner.ActiveCount);
    }

    /// <summary>
    /// One loop lasts 1 s, so the fourth pass lands on the loop boundary: Restart already shows the
    /// second loop's start, 0, while Yoyo shows its turning point, 2.
    /// </summary>
    [Theory]
    [InlineData(LoopStyle.Restart, new[] { 0.5f, 1f, 1.5f, 0f, 0.5f, 1f, 1.5f, 2f })]
    [InlineData(LoopStyle.Yoyo, new[] { 0.5f, 1f, 1.5f, 2f, 1.5f, 1f, 0.5f, 0f })]
    public void Sequence_loops_rewind_their_children_and_replay_callbacks(LoopStyle style, float[] expected)
    {
        Tweens.DefaultEase = Ease.Linear;
        var x = new Box();
        var ticks = 0;
        var seq = Tweens.Sequence()
            .Append(Tweens.Value(x.Get, x.Set, 1f, 0.5f))
            .Append(Tweens.Value(x.Get, x.Set, 2f, 0.5f))
            .InsertCallback(0.25f, () => ticks++);
        seq.WithLoops(2, style);

        var seen = new List<float>();
        for (var i = 0; i < expected.Length; i++)
        {
            Step(0.25f);
            seen.Add(x.Value);
        }

        Assert.Equal(expected, seen);
        Assert.True(seq.IsComplete);

        // Restart style crosses the callback twice going forward; yoyo crosses it forward once,
        // then rewinds past it (no call) and finishes at the start.
        Assert.Equal(style == LoopStyle.Restart ? 2 : 1, ticks);
    }

    [Fact]
    public void Completing_a_sequence_mid_way_writes_every_end_value_and_runs_the_remaining_callbacks()
    {
        Tweens.DefaultEase = Ease.Linear;
        var x = new Box();
        var y = new Box();
        var calls = new List<string>();
        var seq = Tweens.Sequence()
            .Append(Tweens.Value(x.Get, x.Set, 1f, 1f).WhenDone(() => calls.Add("x")))
            .AppendCallback(() => calls.Add("between"))
            .Append(Tweens.Value(y.Get, y.Set, 1f, 1f).WhenDone(() => calls.Add("y")));
        seq.WhenDone(() => calls.Add("seq"));
        Step(0.5f);

        // Called at 0.5 s, inside the first child. The callbacks are checked before another pass
        // runs, so Complete itself has to run them, in timeline order with the sequence's own
        // last.
        seq.Complete();

        Assert.Equal((1f, 1f), (x.Value, y.Value));
        Assert.Equal(["x", "between", "y", "seq"], calls);
        Step(0.25f);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_nested_sequence_plays_inside_its_parent_and_started_tweens_are_refused()
    {
        Tweens.DefaultEase = Ease.Linear;
        var x = new Box();
        var inner = Tweens.Sequence()
            .Append(Tweens.Value(x.Get, x.Set, 1f, 0.5f))
            .Append(Tweens.Value(x.Get, x.Set, 0f, 0.5f));
        var outer = Tweens.Sequence().AppendInterval(0.5f).Append(inner);
        Assert.Equal(1.5f, outer.Duration);

        // The gap ends at 0.5 s, so x is still 0; at 0.75 s the inner rise is half done, and at
        // 1.5 s the inner fall has brought x back to 0.
        Step(0.5f);
        Assert.Equal(0f, x.Value);
        Step(0.25f);
        Assert.Equal(0.5f, x.Value, 5);
        Step(0.75f);
        Assert.Equal(0f, x.Value, 5);
        Assert.True(outer.IsComplete);

        var running = Tweens.Value(x.Set, 0f, 1f, 1f);
        Step(0.25f);
        // The tween has already advanced on its own, so Append leaves it out: no item is added and
        // it stays un-nested.
        var late = Tweens.Sequence().Append(running);
        Assert.Equal(0, late.ItemCount);
        Assert.False(running.IsNested);
    }
}
