/*
 * Checks the engine's clock, random ranges, coroutines and invokes by stepping Host through frames
 * of chosen length and comparing what was recorded. Runner is the shared probe: its Tick is called
 * by name, writes the scaled time to Journal and then hands control to OnCall, which lets a test
 * act from inside the call. RoutineTests and InvokeTests each create one in their constructor,
 * with a fixed step too long to fall inside their short runs. Expected journals therefore depend
 * on exact frame counts, and adding or dropping a frame shifts the numbers in them.
 */
using System.Collections;

namespace Corvanta.Engine.Tests.Core;

/// <summary>A behaviour that runs whatever routine or invoke a test hands it.</summary>
public sealed class Runner : Behaviour
{
    public List<string> Journal { get; } = [];

    public int Calls { get; set; }

    public Action<Runner>? OnCall { get; set; }

    /// <summary>
    /// Takes no parameters because invokes look it up by name and accept only such methods. The
    /// count goes up before OnCall runs, so a handler reading Calls sees the current call included.
    /// </summary>
    public void Tick()
    {
        Calls++;
        Journal.Add("tick@" + Time.time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        OnCall?.Invoke(this);
    }
}

[Collection(EngineCollection.Name)]
public class TimeTests : EngineTestBase
{
    private sealed class FixedProbe : Behaviour
    {
        public List<(float Time, float Delta, float FixedTime)> Steps { get; } = [];

        public float UpdateTime { get; private set; }

        /// <summary>
        /// The clock is sampled inside the step, since the same properties hold frame values again
        /// once Update runs.
        /// </summary>
        protected internal override void FixedUpdate() => Steps.Add((Time.time, Time.deltaTime, Time.fixedTime));

        protected internal override void Update() => UpdateTime = Time.time;
    }

    [Fact]
    public void Inside_a_fixed_step_time_is_the_step_time_and_delta_is_the_step()
    {
        Time.fixedDeltaTime = 0.02f;
        var p = new GameObject("f").AddComponent<FixedProbe>();
        // A frame of 0.05 s holds two steps of 0.02 s, at 0.02 and 0.04, and leaves 0.01 s over.
        Host.RunFrame(0.05f);

        Assert.Equal(2, p.Steps.Count);
        Assert.Equal(0.02f, p.Steps[0].Time, 5);
        Assert.Equal(0.04f, p.Steps[1].Time, 5);
        Assert.All(p.Steps, s => Assert.Equal(0.02f, s.Delta, 6));
        Assert.All(p.Steps, s => Assert.Equal(s.Time, s.FixedTime, 6));
        // Update sees the time of the whole frame, not the 0.04 of the last step.
        Assert.Equal(0.05f, p.UpdateTime, 5);
        Assert.Equal(0.05f, Time.deltaTime, 5);

        // The 0.01 s remainder carries over: the next frame steps at 0.06, 0.08 and 0.10.
        Host.RunFrame(0.05f);
        Assert.Equal(5, p.Steps.Count);
        Assert.Equal(0.10f, p.Steps[^1].Time, 4);
    }

    [Fact]
    public void Time_scale_and_the_frame_cap_bound_the_simulation()
    {
        Time.fixedDeltaTime = 0.1f;
        Time.maximumDeltaTime = 0.25f;
        var p = new GameObject("f").AddComponent<FixedProbe>();

        // A 5 s hitch is simulated as 0.25 s: two steps, not fifty.
        Host.RunFrame(5f);
        Assert.Equal(2, p.Steps.Count);
        Assert.Equal(0.25f, Time.time, 5);
        // The cap limits scaled time only; the unscaled clocks count the full 5 s.
        Assert.Equal(5f, Time.unscaledTime, 5);
        Assert.Equal(5f, Time.realtimeSinceStartup, 5);

        Time.timeScale = 0f;
        Host.RunFrames(10, 0.1f);
        // At scale 0 no simulated time builds up, so no steps run, while frames are still counted:
        // 1 + 10 = 11.
        Assert.Equal(2, p.Steps.Count);
        Assert.Equal(0.25f, Time.time, 5);
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(0.1f, Time.unscaledDeltaTime, 5);
        Assert.Equal(11, Time.frameCount);
    }

    [Fact]
    public void Manual_wall_clock_is_injectable()
    {
        // A zone made here keeps the result independent of the machine's own time zone.
        var zone = TimeZoneInfo.CreateCustomTimeZone("plus8", TimeSpan.FromHours(8), "plus8", "plus8");
        var clock = new ManualWallClock(new DateTime(2024, 1, 31, 20, 0, 0, DateTimeKind.Utc), zone);
        Time.wallClock = clock;
        clock.Advance(TimeSpan.FromHours(1));
        // DateTime equality compares ticks and ignores the kind, so the expected value needs no
        // UTC mark.
        Assert.Equal(new DateTime(2024, 1, 31, 21, 0, 0), Time.wallClock.UtcNow);
        // 21:00 UTC plus 8 hours is 05:00 on the next day, which also crosses into February.
        Assert.Equal(new DateTime(2024, 2, 1, 5, 0, 0), clock.LocalNow);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(5, 6)]
    [InlineData(-3, 3)]
    [InlineData(0, 3)]
    public void Integer_ranges_exclude_the_upper_bound(int min, int max)
    {
        // A fixed seed makes the draws repeat, so the check that each value turned up cannot fail
        // now and then.
        Random.InitState(1234);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            var v = Random.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }

        // Each value of the range must appear: -3 to 3 gives the six values -3 to 2.
        Assert.Equal(max - min, seen.Count);
    }

    [Fact]
    public void Float_ranges_stay_inside_both_ends_and_seeds_replay()
    {
        Random.InitState(7);
        // ToArray draws the numbers at once. A lazy sequence would draw them only during the
        // comparison, after the second seeding.
        var first = Enumerable.Range(0, 5).Select(_ => Random.Range(-2f, 2f)).ToArray();
        Random.InitState(7);
        var second = Enumerable.Range(0, 5).Select(_ => Random.Range(-2f, 2f)).ToArray();
        Assert.Equal(first, second);

        for (var i = 0; i < 5000; i++)
        {
            Assert.InRange(Random.Range(-2f, 2f), -2f, 2f);
            Assert.InRange(Random.value, 0f, 1f);
            Assert.True(Random.insideUnitCircle.sqrMagnitude <= 1.0001f);
        }

        Assert.Equal(3f, Random.Range(3f, 3f));
        // With equal bounds the integer range holds no value at all, yet the call returns the
        // bound.
        Assert.Equal(4, Random.Range(4, 4));
    }
}

[Collection(EngineCollection.Name)]
public class RoutineTests : EngineTestBase
{
    private readonly Runner _runner;

    public RoutineTests()
    {
        // 100 s is far more than the tests here simulate, which keeps fixed steps out of their
        // frames.
        Time.fixedDeltaTime = 100f;
        _runner = new GameObject("runner").AddComponent<Runner>();
    }

    /// <summary>
    /// Writes tag:0 when first advanced, then tag:n@frame each time the nth yield resumes, so a:2@2
    /// means the second wait ended in frame 2. A lone null has to be passed as [null]; a bare null
    /// would become the array itself and fail at Length.
    /// </summary>
    private IEnumerator Trace(string tag, params object?[] yields)
    {
        _runner.Journal.Add(tag + ":0");
        for (var i = 0; i < yields.Length; i++)
        {
            yield return yields[i];
            _runner.Journal.Add(tag + ":" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + "@" + Time.frameCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    [Fact]
    public void First_step_runs_in_the_call_and_null_waits_one_frame()
    {
        var r = _runner.StartCoroutine(Trace("a", null, null));
        Assert.Equal(["a:0"], _runner.Journal);
        Host.RunFrame(0.1f);
        Host.RunFrame(0.1f);
        Assert.Equal(["a:0", "a:1@1", "a:2@2"], _runner.Journal);
        // The second resume runs off the end of the iterator, so the routine is done without
        // counting as stopped.
        Assert.True(r.IsDone);
        Assert.False(r.WasStopped);
    }

    [Fact]
    public void Scaled_seconds_pause_with_time_scale_zero_but_real_seconds_do_not()
    {
        Time.timeScale = 0f;
        _runner.StartCoroutine(Trace("scaled", new WaitForSeconds(0.3f)));
        _runner.StartCoroutine(Trace("real", new WaitForSecondsRealtime(0.3f)));
        Host.RunFrames(10, 0.1f);
        // The real wait of 0.3 s ends in frame 3, although scaled time stands still.
        Assert.Contains("real:1@3", _runner.Journal);
        Assert.DoesNotContain(_runner.Journal, e => e.StartsWith("scaled:1", StringComparison.Ordinal));

        Time.timeScale = 1f;
        Host.RunFrames(3, 0.1f);
        // The ten frames at scale 0 did not shorten the wait: it needs three frames at scale 1,
        // which makes frame 13.
        Assert.Contains("scaled:1@13", _runner.Journal);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_drawing_in_the_same_frame()
    {
        var marks = new List<string>();
        Host.AddStage(FrameStage.Draw, () => marks.Add("draw"));
        Host.AddStage(FrameStage.EndOfFrame, () => marks.Add("end"));
        IEnumerator Body()
        {
            yield return WaitForEndOfFrame.Instance;
            marks.Add("eof1");
            // Waiting again from inside the end-of-frame pass goes to the next frame's pass, so
            // eof2 follows the second draw.
            yield return WaitForEndOfFrame.Instance;
            marks.Add("eof2");
        }

        Host.RunFrame(0.1f);
        marks.Clear();
        _runner.OnCall = r => r.StartCoroutine(Body());
        // Tick is called directly, so Body reaches its first wait before the next frame starts.
        _runner.Tick();
        Host.RunFrame(0.1f);
        Host.RunFrame(0.1f);
        Assert.Equal(["draw", "eof1", "end", "draw", "eof2", "end"], marks);
    }

    [Fact]
    public void Routines_stop_on_deactivation_and_destruction_but_not_on_disable()
    {
        var whileDisabled = _runner.StartCoroutine(Trace("d", null, null, null));
        _runner.enabled = false;
        Host.RunFrame(0.1f);
        Assert.Contains("d:1@1", _runner.Journal);
        _runner.enabled = true;

        _runner.gameObject.SetActive(false);
        // Deactivation stops the routine within the call; no frame has run in between.
        Assert.True(whileDisabled.IsDone);
        Assert.True(whileDisabled.WasStopped);
        Host.RunFrame(0.1f);
        Assert.DoesNotContain(_runner.Journal, e => e.StartsWith("d:2", StringComparison.Ordinal));

        // Starting on an inactive object logs and hands back a finished routine.
        var refused = _runner.StartCoroutine(Trace("x", [null]));
        Assert.True(refused.IsDone);
        Assert.True(LogSink.Contains(LogLevel.Error, "inactive"));

        _runner.gameObject.SetActive(true);
        // The 10 s wait cannot run out in this test, so only destruction can finish the routine.
        var untilDestroyed = _runner.StartCoroutine(Trace("k", new WaitForSeconds(10f)));
        Object.Destroy(_runner.gameObject);
        Host.RunFrame(0.1f);
        Assert.True(untilDestroyed.IsDone);
    }

    [Fact]
    public void Nested_routines_conditions_and_stop_calls()
    {
        var flag = false;
        IEnumerator Inner()
        {
            _runner.Journal.Add("inner");
            yield return null;
            _runner.Journal.Add("inner-done@" + Time.frameCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        IEnumerator Outer()
        {
            // A yielded iterator runs as part of this routine: it starts at once, and when it ends
            // in frame 1 the outer body goes on in that same frame.
            yield return Inner();
            _runner.Journal.Add("after-inner@" + Time.frameCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var child = _runner.StartCoroutine(Trace("child", null, null));
            // Waiting on a routine started separately costs a frame: child ends in frame 3 and
            // this body resumes in frame 4.
            yield return child;
            _runner.Journal.Add("after-child@" + Time.frameCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
            yield return new WaitUntil(() => flag);
            _runner.Journal.Add("after-flag@" + Time.frameCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        _runner.StartCoroutine(Outer());
        Assert.Equal(["inner"], _runner.Journal);
        Host.RunFrames(4, 0.1f);
        // Set after frame 4, so the condition is first seen to be true in frame 5.
        flag = true;
        Host.RunFrame(0.1f);

        Assert.Equal(
            ["inner", "inner-done@1", "after-inner@1", "child:0", "child:1@2", "child:2@3", "after-child@4", "after-flag@5"],
            _runner.Journal);

        var body = Trace("s", null, null);
        _runner.StartCoroutine(body);
        // The iterator object identifies the routine here, so the same instance must be passed to
        // both calls.
        _runner.StopCoroutine(body);
        var other = _runner.StartCoroutine(Trace("t", null, null));
        _runner.StopAllCoroutines();
        Host.RunFrame(0.1f);
        Assert.DoesNotContain(_runner.Journal, e => e.StartsWith("s:1", StringComparison.Ordinal) || e.StartsWith("t:1", StringComparison.Ordinal));
        Assert.True(other.WasStopped);
    }

    [Fact]
    public void A_throwing_routine_ends_and_is_logged()
    {
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("bad step");
        }

        var r = _runner.StartCoroutine(Bad());
        // Started after the failing routine, this one shows that an exception ends only the
        // routine that threw it.
        var healthy = _runner.StartCoroutine(Trace("ok", null, null));
        Host.RunFrames(2, 0.1f);
        Assert.True(r.IsDone);
        Assert.True(healthy.IsDone && !healthy.WasStopped);
        Assert.True(LogSink.Contains(LogLevel.Error, "routine failed in runner"));
    }
}

[Collection(EngineCollection.Name)]
public class InvokeTests : EngineTestBase
{
    private readonly Runner _runner;

    public InvokeTests()
    {
        Time.fixedDeltaTime = 100f;
        _runner = new GameObject("runner").AddComponent<Runner>();
    }

    [Fact]
    public void A_zero_delay_call_runs_in_the_same_frames_invoke_pass_never_inside_the_call()
    {
        var order = new List<string>();
        Host.AddStage(FrameStage.BeforeUpdate, () =>
        {
            if (Time.frameCount == 1)
            {
                _runner.InvokeRepeating(nameof(Runner.Tick), 0f, 0.25f);
                // Still 0 right after scheduling, which shows that a zero delay does not call the
                // method on the spot. The stage runs before the invoke pass, so the call still
                // falls in this frame.
                order.Add("scheduled:" + _runner.Calls.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        });
        Host.AddStage(FrameStage.AfterLateUpdate, () => order.Add("late:" + _runner.Calls.ToString(System.Globalization.CultureInfo.InvariantCulture)));

        Host.RunFrame(0.1f);
        Assert.Equal(["scheduled:0", "late:1"], order);
        Assert.Equal(["tick@0.10"], _runner.Journal);

        Host.RunFrames(5, 0.1f);
        // Calls are due at 0.10, 0.35 and 0.60 and run in the first frame that reaches them. The
        // next time counts from the due time: counting from the actual run at 0.40 would give 0.65
        // and miss the last entry.
        Assert.Equal(["tick@0.10", "tick@0.40", "tick@0.60"], _runner.Journal);
        Assert.True(_runner.IsInvoking(nameof(Runner.Tick)));
    }

    [Fact]
    public void Cancel_from_inside_the_invoked_method_stops_the_repeat()
    {
        _runner.OnCall = r =>
        {
            if (r.Calls == 2)
            {
                // The entry being cancelled is the one now running, so it must not be queued again
                // when Tick returns.
                r.CancelInvoke(nameof(Runner.Tick));
            }
        };
        _runner.InvokeRepeating(nameof(Runner.Tick), 0.1f, 0.1f);
        Host.RunFrames(10, 0.1f);
        Assert.Equal(2, _runner.Calls);
        Assert.False(_runner.IsInvoking());
    }

    [Fact]
    public void Invokes_run_while_inactive_and_die_with_the_object()
    {
        // Due at 0.15, it runs in the second frame, at 0.2. Unlike a coroutine, it is not stopped
        // by deactivation.
        _runner.Invoke(nameof(Runner.Tick), 0.15f);
        _runner.gameObject.SetActive(false);
        Host.RunFrames(2, 0.1f);
        Assert.Equal(1, _runner.Calls);

        _runner.InvokeRepeating(nameof(Runner.Tick), 0f, 0.1f);
        // Destroyed before a frame can run the zero-delay call, so the count stays at 1.
        Object.DestroyImmediate(_runner.gameObject);
        Host.RunFrames(3, 0.1f);
        Assert.Equal(1, _runner.Calls);
    }

    [Fact]
    public void Cancelling_deferred_work_covers_invokes_routines_and_registered_libraries()
    {
        IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
            }
        }

        var childRunner = new GameObject("child").AddComponent<Runner>();
        // The routine lives on a child object, so the cancel has to go down the tree to reach it.
        childRunner.transform.SetParent(_runner.transform);
        var routine = childRunner.StartCoroutine(Forever());
        _runner.Invoke(nameof(Runner.Tick), 0.1f);
        var heard = new List<(GameObject, bool)>();
        void Listener(GameObject go, bool children) => heard.Add((go, children));
        DeferredWork.Cancelling += Listener;
        // The event is static, so a listener left behind by a failed assertion or exception would
        // go on hearing the cancels of later tests.
        try
        {
            DeferredWork.Cancel(_runner.gameObject, includeChildren: true);
        }
        finally
        {
            DeferredWork.Cancelling -= Listener;
        }

        Host.RunFrames(3, 0.1f);
        Assert.Equal(0, _runner.Calls);
        Assert.True(routine.WasStopped);
        // One notice is raised for the object named in the call, with the flag set, and not one
        // for each child.
        Assert.Equal([(_runner.gameObject, true)], heard);
    }

    [Fact]
    public void Recycled_calls_keep_their_own_owner_delay_and_cancel_state()
    {
        // A chain that re-invokes itself: each step's entry is handed back and reused by a later step.
        var other = new GameObject("other").AddComponent<Runner>();
        _runner.OnCall = r =>
        {
            // Four ticks in all: the first runs in the frame at 0.10, and each of the next follows
            // 0.2 s later.
            if (r.Calls < 4)
            {
                r.Invoke(nameof(Runner.Tick), 0.2f);
            }
        };
        _runner.Invoke(nameof(Runner.Tick), 0f);
        other.InvokeRepeating(nameof(Runner.Tick), 0.3f, 0.3f);
        // The cancelled repeat and the single call after it share owner and method name. A cancel
        // mark or repeat rate carried over between them would lose the tick at 0.50 or add others.
        other.CancelInvoke(nameof(Runner.Tick));
        other.Invoke(nameof(Runner.Tick), 0.5f);
        // Running to 1.2 s, well past the last expected tick at 0.70, gives a stray call time to
        // show up.
        Host.RunFrames(12, 0.1f);

        Assert.Equal(["tick@0.10", "tick@0.30", "tick@0.50", "tick@0.70"], _runner.Journal);
        Assert.Equal(["tick@0.50"], other.Journal);
        Assert.False(_runner.IsInvoking() || other.IsInvoking());
    }

    [Fact]
    public void Bad_invoke_requests_are_logged_and_ignored()
    {
        _runner.Invoke("NoSuchMethod", 0f);
        // A rate of 0 would never move the due time forward, so the whole request is refused,
        // first call included.
        _runner.InvokeRepeating(nameof(Runner.Tick), 0f, 0f);
        Host.RunFrame(0.1f);
        Assert.Equal(0, _runner.Calls);
        Assert.True(LogSink.Contains(LogLevel.Error, "no parameterless method NoSuchMethod"));
        Assert.True(LogSink.Contains(LogLevel.Error, "repeat rate"));
    }
}
