/*
 * Checks the life of single tweens on the shared runner: start, delay, easing, loops, completion,
 * restart, kill and control by target. Tests create tweens over boxes, advance time in passes with
 * Step or a direct runner update, and compare the values and callback counts. A tween that
 * finishes leaves the runner's active count but can still be queried or restarted through its
 * reference. Most steps are binary fractions such as 0.25, which add up without rounding, so
 * passes land exactly on the boundaries.
 */
namespace Corvanta.Engine.Tests.Tweening;

[Collection(TweenCollection.Name)]
public class TweenTimelineTests : TweenTestBase
{
    [Fact]
    public void A_tween_plays_frame_by_frame_completes_once_and_is_dropped()
    {
        var box = new Box();
        var done = 0;
        var tween = Tweens.Value(box.Get, box.Set, 10f, 1f).WithEase(Ease.Linear).WhenDone(() => done++);

        var seen = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            Step(0.25f);
            seen.Add(box.Value);
        }

        // Each pass covers a quarter of the range. The fourth writes 10 and the fifth writes
        // nothing, hence four writes for five passes.
        Assert.Equal([2.5f, 5f, 7.5f, 10f, 10f], seen);
        Assert.Equal(1, done);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
        Assert.Equal(0, TweenRunner.ActiveCount);
        Assert.Equal(4, box.Writes);
    }

    [Fact]
    public void Default_ease_is_out_quad_and_settable_for_new_tweens()
    {
        // Tween a is created under OutQuad and keeps it, although the default changes before the
        // first pass: at half time it reads 1 - 0.5 x 0.5 = 0.75, against 0.5 for the linear b.
        var a = new Box();
        Tweens.Value(a.Get, a.Set, 1f, 1f);
        Tweens.DefaultEase = Ease.Linear;
        var b = new Box();
        Tweens.Value(b.Get, b.Set, 1f, 1f);

        Step(0.5f);

        Assert.Equal(0.75f, a.Value, 5);
        Assert.Equal(0.5f, b.Value, 5);
    }

    [Fact]
    public void Delay_holds_the_start_and_the_start_value_is_read_when_the_delay_ends()
    {
        var box = new Box { Value = 1f };
        Tweens.Value(box.Get, box.Set, 3f, 1f).WithEase(Ease.Linear).WithDelay(0.5f);

        Step(0.25f);
        Assert.Equal(0, box.Writes);

        box.Value = 2f; // changed during the delay: the tween starts from here
        Step(0.25f);
        Step(0.5f);
        // Halfway from 2 to 3. Had the start been read at creation, this would be 2, halfway from
        // 1 to 3.
        Assert.Equal(2.5f, box.Value, 5);
        Step(0.5f);
        Assert.Equal(3f, box.Value, 5);
    }

    [Theory]
    [InlineData(LoopStyle.Restart, new[] { 2.5f, 5f, 7.5f, 0f, 2.5f, 5f, 7.5f, 10f, 10f })]
    [InlineData(LoopStyle.Yoyo, new[] { 2.5f, 5f, 7.5f, 10f, 7.5f, 5f, 2.5f, 0f, 0f })]
    public void Finite_loops_restart_or_go_back_and_end_after_the_last(LoopStyle style, float[] expected)
    {
        var box = new Box();
        var done = 0;
        var tween = Tweens.Value(box.Set, 0f, 10f, 1f).WithEase(Ease.Linear).WithLoops(2, style).WhenDone(() => done++);

        // On the fourth pass Restart shows 0, the start of loop two, not the 10 of loop one's end.
        // The ninth pass lies past the end and shows the final value held: 10 for Restart, 0 for
        // Yoyo, whose second loop runs backwards.
        var seen = new List<float>();
        for (var i = 0; i < expected.Length; i++)
        {
            Step(0.25f);
            seen.Add(box.Value);
        }

        Assert.Equal(expected, seen);
        Assert.Equal(1, done);
        Assert.Equal(2, tween.CompletedLoops);
    }

    [Fact]
    public void Endless_loops_keep_going_and_a_big_step_lands_on_the_right_phase()
    {
        var box = new Box();
        var tween = Tweens.Value(box.Set, 0f, 10f, 1f).WithEase(Ease.Linear).WithLoops(-1);

        // 41 passes reach 10.25 s, a quarter into a loop. The single 1000.5 s step then reaches
        // 1010.75 s, so the value is 7.5 although a thousand loop boundaries were crossed in one
        // pass.
        Step(0.25f, 41);
        Assert.Equal(2.5f, box.Value, 3);
        Step(1000.5f);
        Assert.Equal(7.5f, box.Value, 2);
        Assert.True(tween.IsPlaying);
        Assert.Equal(float.PositiveInfinity, tween.TotalDuration);
    }

    [Fact]
    public void Int_values_round_to_nearest_and_snapping_rounds_floats()
    {
        var ints = new List<int>();
        var current = 0;
        Tweens.Value(() => current, v => { current = v; ints.Add(v); }, 3, 1f).WithEase(Ease.Linear);
        var snapped = new Box();
        Tweens.Value(snapped.Get, snapped.Set, 10f, 1f).WithEase(Ease.Linear).WithSnapping();

        Step(0.125f, 8);

        // 0.375, 0.75, 1.125, 1.5, 1.875, 2.25, 2.625, 3 -> nearest, halves away from zero.
        Assert.Equal([0, 1, 1, 2, 2, 2, 3, 3], ints);
        Assert.Equal(10f, snapped.Value);
        Step(0f);
        Assert.Equal(0, TweenRunner.ActiveCount);
    }

    [Fact]
    public void Unscaled_tweens_advance_with_real_time_while_the_game_is_paused()
    {
        var scaled = new Box();
        var unscaled = new Box();
        Tweens.Value(scaled.Get, scaled.Set, 1f, 1f).WithEase(Ease.Linear);
        Tweens.Value(unscaled.Get, unscaled.Set, 1f, 1f).WithEase(Ease.Linear).WithUnscaledTime();

        // Step would pass the same time twice, so the runner is called directly: the first
        // argument, scaled time, stands still while the second, real time, moves 0.5 s.
        TweenRunner.Update(0f, 0.5f);

        Assert.Equal(0f, scaled.Value);
        Assert.Equal(0.5f, unscaled.Value, 5);
    }

    [Fact]
    public void Restart_from_the_own_completion_replays_with_its_delay()
    {
        var box = new Box();
        var completions = new List<float>();
        var clock = 0f;
        // Declared before it is assigned so that the completion callback can refer to its own
        // tween.
        Tween? tween = null;
        tween = Tweens.Value(box.Set, 0f, 1f, 0.5f).WithEase(Ease.Linear).WithDelay(0.25f).WhenDone(() =>
        {
            completions.Add(clock);
            // Two restarts give three completions; the third lets the tween end. A run takes 0.25
            // s of delay plus 0.5 s of play, so completions lie 0.75 s apart.
            if (completions.Count < 3)
            {
                tween!.Restart();
            }
        });

        for (var i = 0; i < 20; i++)
        {
            clock += 0.125f;
            Step(0.125f);
            // This pass ends at 0.875 s, halfway through the renewed delay.
            if (i == 6)
            {
                // Restarted at 0.75 s: back to the start value at once and waiting out the delay again.
                Assert.Equal(0f, box.Value);
            }
        }

        Assert.Equal([0.75f, 1.5f, 2.25f], completions);
        Assert.False(tween.IsActive);
        Assert.Equal(1f, box.Value);
    }

    [Fact]
    public void A_finished_tween_can_be_restarted_later_and_a_new_tween_made_in_a_callback_plays_next_pass()
    {
        var box = new Box();
        var tween = Tweens.Value(box.Set, 0f, 1f, 0.5f).WithEase(Ease.Linear);
        Step(0.5f);
        Step(0.5f);
        Assert.False(tween.IsActive);

        var pulses = 0;
        // The end of a pulse's 0.5 s sequence calls Pulse again, so the chain keeps itself going
        // with one sequence alive at a time.
        void Pulse()
        {
            pulses++;
            Tweens.Sequence()
                .Append(Tweens.Value(box.Set, 1f, 2f, 0.25f))
                .Append(Tweens.Value(box.Set, 2f, 1f, 0.25f))
                .WhenDone(Pulse);
        }

        tween.Restart();
        tween.WhenDone(Pulse);
        Step(0.25f);
        Assert.Equal(0.5f, box.Value, 5);
        // Pulses fall on passes 1, 3, 5, 7 and 9 of these nine, because a sequence made in a
        // callback first advances on the following pass. The one made by the fifth pulse is still
        // active at the end.
        Step(0.25f, 9);

        // The restarted tween ends in the first of these passes, then every pulse takes two passes.
        Assert.Equal(5, pulses);
        Assert.Equal(1, TweenRunner.ActiveCount);
    }

    [Fact]
    public void Kill_stops_in_place_or_completes_and_keep_waiting_follows_the_state()
    {
        var a = new Box();
        var b = new Box();
        var doneA = 0;
        var doneB = 0;
        var killedA = 0;
        var ta = Tweens.Value(a.Set, 0f, 1f, 1f).WithEase(Ease.Linear).WhenDone(() => doneA++).WhenKilled(() => killedA++);
        var tb = Tweens.Value(b.Set, 0f, 1f, 1f).WithEase(Ease.Linear).WhenDone(() => doneB++);
        Step(0.25f);
        Assert.True(ta.keepWaiting);

        // A plain kill leaves a at 0.25 and runs its killed callback but not its done callback;
        // with complete set, b jumps to its end value and its done callback runs.
        ta.Kill();
        tb.Kill(complete: true);
        Step(0.25f);

        Assert.Equal((0.25f, 0, 1), (a.Value, doneA, killedA));
        Assert.Equal((1f, 1), (b.Value, doneB));
        Assert.False(ta.keepWaiting);
        Assert.False(tb.keepWaiting);
        Assert.Equal(0, TweenRunner.ActiveCount);
    }

    [Fact]
    public void Per_target_kill_complete_pause_and_resume_reach_only_that_target()
    {
        var owner = new object();
        var other = new object();
        var a = new Box();
        var b = new Box();
        var c = new Box();
        var done = new List<string>();
        Tweens.Value(a.Set, 0f, 1f, 1f).WithEase(Ease.Linear).WithTarget(owner).WhenDone(() => done.Add("a"));
        Tweens.Value(b.Set, 0f, 1f, 1f).WithEase(Ease.Linear).WithTarget(owner).WhenDone(() => done.Add("b"));
        Tweens.Value(c.Set, 0f, 1f, 1f).WithEase(Ease.Linear).WithTarget(other).WhenDone(() => done.Add("c"));
        Step(0.25f);

        // The result counts the tweens reached. While owner's two stand at 0.25, c moves on to
        // 0.5.
        Assert.Equal(2, Tweens.Pause(owner));
        Step(0.25f);
        Assert.Equal((0.25f, 0.25f, 0.5f), (a.Value, b.Value, c.Value));
        Assert.True(Tweens.IsTweening(owner));

        Assert.Equal(2, Tweens.Resume(owner));
        Step(0.25f);
        Assert.Equal(0.5f, a.Value, 5);

        // Leaving out the callbacks still writes the end values. After one more pass, even of zero
        // length, the target has nothing left, so Kill finds 0.
        Assert.Equal(2, Tweens.Complete(owner, withCallbacks: false));
        Assert.Equal((1f, 1f), (a.Value, b.Value));
        Assert.Empty(done);
        Step(0f);
        Assert.False(Tweens.IsTweening(owner));
        Assert.Equal(0, Tweens.Kill(owner));

        Assert.Equal(1, Tweens.Kill(other, complete: true));
        Assert.Equal(["c"], done);
        Assert.Equal(1f, c.Value);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_pass_goes_on()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var box = new Box();
            Tweens.Value(box.Set, 0f, 1f, 0.25f).WhenDone(() => throw new InvalidOperationException("boom"));
            Tweens.Value(box.Get, box.Set, 5f, 1f);

            // The first tween ends here and its callback throws during the pass. The second tween,
            // on the same box, reaches 5 at 1 s only if the runner carries on after the exception.
            Step(0.25f);
            Step(0.75f);

            Assert.Equal(5f, box.Value, 5);
            Assert.True(sink.Contains(LogLevel.Error, "boom"));
        }
        finally
        {
            // Sinks are registered on the static Log, so one left behind would stay attached
            // during later tests.
            Log.RemoveSink(sink);
        }
    }
}
