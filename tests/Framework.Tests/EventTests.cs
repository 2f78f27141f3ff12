/*
 * Checks how EventComponent delivers queued and immediate events, and how ReferencePool recycles
 * event objects. PingEventArgs is the test event: Create takes it from the pool, a handler reads
 * Value, and delivery hands it back, which calls Clear. Fire puts an event in a queue that a later
 * Frames call empties, while FireNow delivers inside the call. The pool is static and outlives a
 * single test, so counts are compared with a reading taken earlier in the same test.
 */
namespace Corvanta.Framework.Tests;

public sealed class PingEventArgs : GameEventArgs
{
    /// <summary>
    /// The hash code of the runtime type identifies the event inside the running process; it is not
    /// a value to store or send elsewhere.
    /// </summary>
    public static readonly int EventId = typeof(PingEventArgs).GetHashCode();

    public override int Id => EventId;

    public int Value { get; set; }

    public static PingEventArgs Create(int value)
    {
        // The pool may hand back an instance used before, so Value is set after acquiring. The
        // creator does not release it: firing passes it on, and the delivery returns it to the
        // pool.
        var e = ReferencePool.Acquire<PingEventArgs>();
        e.Value = value;
        return e;
    }

    public override void Clear() => Value = 0;
}

public sealed class EventTests : FrameworkTestBase
{
    [Fact]
    public void FiredEventArrivesOnTheNextFrameNeverInlineAndGoesBackToThePool()
    {
        Frames();
        var events = Get<EventComponent>();
        var seen = new List<int>();
        events.Subscribe(PingEventArgs.EventId, (_, e) => seen.Add(((PingEventArgs)e).Value));
        // Read before Create(7), so the acquire and the release both fall between the two
        // readings: the number in use ends unchanged and the release count grows by one.
        var before = ReferencePool.GetInfo<PingEventArgs>();

        events.Fire(this, PingEventArgs.Create(7));
        Assert.Empty(seen);
        Assert.Equal(1, events.EventCount);

        Frames();
        Assert.Equal([7], seen);
        var after = ReferencePool.GetInfo<PingEventArgs>();
        Assert.Equal(before.UsingReferenceCount, after.UsingReferenceCount);
        Assert.Equal(before.ReleaseReferenceCount + 1, after.ReleaseReferenceCount);

        events.FireNow(this, PingEventArgs.Create(8));
        Assert.Equal([7, 8], seen);
    }

    [Fact]
    public void EventFiredDuringDeliveryWaitsForTheFollowingFrame()
    {
        Frames();
        var events = Get<EventComponent>();
        var seen = new List<int>();
        events.Subscribe(PingEventArgs.EventId, (_, e) =>
        {
            var v = ((PingEventArgs)e).Value;
            seen.Add(v);
            // Delivering 1 queues 2, delivering 2 queues 3, and 3 queues nothing. One frame
            // therefore shows [1] and two more complete [1, 2, 3]; inline delivery would show all
            // three at once.
            if (v < 3)
            {
                events.Fire(this, PingEventArgs.Create(v + 1));
            }
        });

        events.Fire(this, PingEventArgs.Create(1));
        Frames();
        Assert.Equal([1], seen);
        Frames(2);
        Assert.Equal([1, 2, 3], seen);
    }

    [Fact]
    public void HandlerRemovedByAnEarlierHandlerIsNotCalledAndAThrowingHandlerDoesNotStopTheOthers()
    {
        Frames();
        var events = Get<EventComponent>();
        var calls = new List<string>();
        // Kept in a variable because Unsubscribe must be given the same delegate that was
        // subscribed.
        EventHandler<GameEventArgs> second = (_, _) => calls.Add("second");
        events.Subscribe(PingEventArgs.EventId, (_, _) =>
        {
            calls.Add("first");
            events.Unsubscribe(PingEventArgs.EventId, second);
            // Thrown after the removal, so one delivery proves both rules: "second" is skipped
            // although it was subscribed when delivery began, and "third" still runs while the
            // exception ends up in the log.
            throw new InvalidOperationException("boom");
        });
        events.Subscribe(PingEventArgs.EventId, second);
        events.Subscribe(PingEventArgs.EventId, (_, _) => calls.Add("third"));

        events.FireNow(this, PingEventArgs.Create(1));

        Assert.Equal(["first", "third"], calls);
        Assert.True(LogSink.Contains(Corvanta.Engine.LogLevel.Error, "boom"));
        // The named argument selects the extension method below. The new lambda is not subscribed
        // yet, so its first subscription passes and the repeat throws.
        Assert.Throws<FrameworkException>(() => events.Subscribe(PingEventArgs.EventId, second = (_, _) => { }, twice: true));
    }

    [Fact]
    public void ReferencePoolCountsAndRefusesADoubleRelease()
    {
        var before = ReferencePool.GetInfo<PingEventArgs>();
        var a = ReferencePool.Acquire<PingEventArgs>();
        a.Value = 5;
        ReferencePool.Release(a);
        Assert.Equal(0, a.Value);
        Assert.Throws<FrameworkException>(() => ReferencePool.Release(a));

        var info = ReferencePool.GetInfo<PingEventArgs>();
        Assert.Equal(before.AcquireReferenceCount + 1, info.AcquireReferenceCount);
        Assert.Equal(before.ReleaseReferenceCount + 1, info.ReleaseReferenceCount);
        Assert.Equal(before.UsingReferenceCount, info.UsingReferenceCount);
        // Getting the same object back shows that a released instance is reused, so a reference
        // kept after release may later carry another event's data.
        Assert.Same(a, ReferencePool.Acquire<PingEventArgs>());
    }
}

internal static class EventTestExtensions
{
    // Subscribing the same handler twice is refused.
    public static void Subscribe(this EventComponent events, int id, EventHandler<GameEventArgs> handler, bool twice)
    {
        // Two arguments bind to the component's own Subscribe, not to this extension, so there is
        // no recursion.
        events.Subscribe(id, handler);
        if (twice)
        {
            events.Subscribe(id, handler);
        }
    }
}
