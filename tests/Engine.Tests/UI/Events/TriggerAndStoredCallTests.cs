/*
 * Tests the path from a pointer event to user code: entries on an EventTrigger, overrides in a
 * subclass of it, and stored calls, which name a target and a method as data. The trigger tests
 * place a box on a canvas and drive the mouse through the base class's helpers, one frame per
 * step, while the stored-call tests invoke the UI event directly. Callbacks append to lists, so
 * one comparison checks both which calls ran and in what order. Failures inside stored calls are
 * looked up in LogSink, because Invoke does not let them out.
 */
using Corvanta.Engine.Tests.Core;

namespace Corvanta.Engine.Tests.UI.Events;

/// <summary>
/// Belongs to the engine collection, and xUnit does not run classes of one collection in parallel
/// with each other. A new instance is made for each test, so the base constructor adds an event
/// system before the body runs.
/// </summary>
[Collection(EngineCollection.Name)]
public class TriggerAndStoredCallTests : UiTestBase
{
    /// <summary>
    /// Spans 100 to 300 on both axes, so (200, 200) is its centre and (900, 600) lies outside.
    /// </summary>
    private static readonly Rect Area = new(100f, 100f, 200f, 200f);

    /// <summary>Replaces the click handling with its own, keeps the trigger's handling of everything else.</summary>
    public sealed class ClickOverride : EventTrigger
    {
        public List<GameObject> Clicked { get; } = [];

        /// <summary>
        /// Does not call the base method, which is why click entries added to this trigger do not
        /// run.
        /// </summary>
        public override void OnPointerClick(PointerEvent eventData) => Clicked.Add(gameObject);
    }

    /// <summary>A target for stored calls.</summary>
    public sealed class Receiver : Behaviour
    {
        public List<string> Calls { get; } = [];

        public void Ping() => Calls.Add("Ping");

        public void Named(string s) => Calls.Add("Named:" + s);

        public void Count(int n) => Calls.Add("Count:" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));

        /// <summary>
        /// Uses the invariant culture because 0.5f would become "0,5" under some cultures and break
        /// the expected string.
        /// </summary>
        public void Scale(float f) => Calls.Add("Scale:" + f.ToString(System.Globalization.CultureInfo.InvariantCulture));

        public void Flag(bool b) => Calls.Add("Flag:" + b);

        public void Touch(GameObject go) => Calls.Add("Touch:" + go.name);

        public void Value(int v) => Calls.Add("Value:" + v.ToString(System.Globalization.CultureInfo.InvariantCulture));

        public void Boom() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Trigger_entries_fire_by_type_in_list_order_and_the_type_numbers_are_stable()
    {
        var trigger = Box(MakeCanvas("C"), "t", Area).gameObject.AddComponent<EventTrigger>();
        var seen = new List<string>();
        trigger.AddEntry(EventTriggerType.PointerDown, _ => seen.Add("down1"));
        trigger.AddEntry(EventTriggerType.PointerClick, e => seen.Add("click:" + ((PointerEvent)e).button));
        trigger.AddEntry(EventTriggerType.PointerDown, _ => seen.Add("down2"));
        trigger.AddEntry(EventTriggerType.BeginDrag, _ => seen.Add("begin"));
        trigger.AddEntry(EventTriggerType.EndDrag, _ => seen.Add("end"));
        trigger.AddEntry(EventTriggerType.PointerEnter, _ => seen.Add("enter"));
        trigger.AddEntry(EventTriggerType.PointerExit, _ => seen.Add("exit"));

        MoveTo(200f, 200f);
        Press();
        Release();
        Assert.Equal(["enter", "down1", "down2", "click:Left"], seen);

        seen.Clear();
        // The pointer already rests on the box, so no second "enter" is recorded. The 40 pixel
        // step begins the drag, the jump to (900, 600) leaves the box, and the release out there
        // ends the drag without a click.
        DragThrough(new Vector2(200f, 200f), new Vector2(240f, 200f), new Vector2(900f, 600f));
        Assert.Equal(["down1", "down2", "begin", "exit", "end"], seen);

        // GetValues returns the values sorted, so matching 0 to 16 shows there are no gaps or
        // duplicates. It would not notice two members trading numbers, which is why the next check
        // pins single members, such as BeginDrag to 13.
        int[] numbers = [.. Enum.GetValues<EventTriggerType>().Cast<int>()];
        Assert.Equal(Enumerable.Range(0, 17), numbers);
        Assert.Equal(
            [0, 1, 2, 3, 4, 5, 13, 14],
            new[]
            {
                EventTriggerType.PointerEnter, EventTriggerType.PointerExit, EventTriggerType.PointerDown, EventTriggerType.PointerUp,
                EventTriggerType.PointerClick, EventTriggerType.Drag, EventTriggerType.BeginDrag, EventTriggerType.EndDrag,
            }.Select(t => (int)t));
    }

    [Fact]
    public void A_subclass_override_replaces_the_entries_of_that_event_only()
    {
        var box = Box(MakeCanvas("C"), "t", Area);
        var trigger = box.gameObject.AddComponent<ClickOverride>();
        var seen = new List<string>();
        trigger.AddEntry(EventTriggerType.PointerClick, _ => seen.Add("entry-click"));
        trigger.AddEntry(EventTriggerType.PointerDown, _ => seen.Add("entry-down"));

        MoveTo(200f, 200f);
        Press();
        Release();

        Assert.Equal(["entry-down"], seen);
        Assert.Equal([box.gameObject], trigger.Clicked);
    }

    [Fact]
    public void Stored_calls_pass_their_argument_kind_and_run_before_listeners()
    {
        var target = new GameObject("receiver").AddComponent<Receiver>();
        var button = Box(MakeCanvas("C"), "b", Area).gameObject.AddComponent<Button>();
        PersistentCall Call(string method, PersistentArgumentMode mode) => new() { target = target, methodName = method, mode = mode };
        // The last three calls are bound to fail: Boom throws when run, NoSuchMethod matches
        // nothing, and Ping takes no int. They come before the listener, so its entry in the
        // results shows that a failing call does not stop what follows.
        button.onClick.persistentCalls.AddRange(
        [
            Call(nameof(Receiver.Ping), PersistentArgumentMode.None),
            new PersistentCall { target = target, methodName = nameof(Receiver.Named), mode = PersistentArgumentMode.String, stringArgument = "x" },
            new PersistentCall { target = target, methodName = nameof(Receiver.Count), mode = PersistentArgumentMode.Int, intArgument = 7 },
            new PersistentCall { target = target, methodName = nameof(Receiver.Scale), mode = PersistentArgumentMode.Float, floatArgument = 0.5f },
            new PersistentCall { target = target, methodName = nameof(Receiver.Flag), mode = PersistentArgumentMode.Bool, boolArgument = true },
            new PersistentCall { target = target, methodName = nameof(Receiver.Touch), mode = PersistentArgumentMode.Object, objectArgument = button.gameObject },
            Call(nameof(Receiver.Boom), PersistentArgumentMode.None),
            Call("NoSuchMethod", PersistentArgumentMode.None),
            Call(nameof(Receiver.Ping), PersistentArgumentMode.Int),
        ]);
        button.onClick.AddListener(() => target.Calls.Add("listener"));

        button.onClick.Invoke();
        button.onClick.Invoke();

        string[] once = ["Ping", "Named:x", "Count:7", "Scale:0.5", "Flag:True", "Touch:b", "listener"];
        Assert.Equal([.. once, .. once], target.Calls);
        // Boom is found and run each time, so its exception is logged per invocation: two
        // invocations, two errors.
        Assert.Equal(2, LogSink.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains("Boom failed", StringComparison.Ordinal)));

        // Each broken binding is reported once, not on every click.
        Assert.Equal(1, LogSink.Lines.Count(l => l.Message.Contains("NoSuchMethod", StringComparison.Ordinal)));
        Assert.Equal(1, LogSink.Lines.Count(l => l.Message.Contains("Receiver.Ping taking Int", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_stored_call_without_an_argument_may_take_the_event_value_and_a_destroyed_target_is_skipped()
    {
        var target = new GameObject("receiver").AddComponent<Receiver>();
        var ev = new DropdownEvent();
        // No mode is set and Value takes one int, so the number given to Invoke is handed on:
        // Invoke(3) records "Value:3".
        ev.persistentCalls.Add(new PersistentCall { target = target, methodName = nameof(Receiver.Value) });
        ev.Invoke(3);
        Assert.Equal(["Value:3"], target.Calls);

        // Destroys just the Receiver component. The stored call still holds a reference to it, so
        // the next Invoke has to notice that it is destroyed.
        Object.DestroyImmediate(target);
        ev.Invoke(4);
        Assert.DoesNotContain(LogSink.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Copies_get_their_own_stored_calls_remapped_and_no_runtime_listeners()
    {
        var template = Box(MakeCanvas("C"), "b", Area).gameObject;
        // The receiver is a child of the template, so Instantiate copies it as well and the stored
        // target has a counterpart in the copy to be remapped to.
        var receiver = new GameObject("r", template.transform).AddComponent<Receiver>();
        var button = template.AddComponent<Button>();
        button.onClick.persistentCalls.Add(new PersistentCall { target = receiver, methodName = nameof(Receiver.Ping) });
        var listenerRuns = 0;
        button.onClick.AddListener(() => listenerRuns++);
        var trigger = template.AddComponent<EventTrigger>();
        trigger.triggers.Add(new EventTriggerEntry { eventID = EventTriggerType.PointerClick });
        trigger.triggers[0].callback.persistentCalls.Add(new PersistentCall { target = receiver, methodName = nameof(Receiver.Ping) });

        var copy = Object.Instantiate(template);
        var copyButton = copy.GetComponent<Button>()!;
        var copyReceiver = copy.GetComponentInChildren<Receiver>()!;
        Assert.NotSame(button.onClick, copyButton.onClick);
        Assert.Same(copyReceiver, copyButton.onClick.persistentCalls[0].target);
        Assert.Equal(0, copyButton.onClick.listenerCount);
        var copyTrigger = copy.GetComponent<EventTrigger>()!;
        Assert.NotSame(trigger.triggers[0], copyTrigger.triggers[0]);
        Assert.Same(copyReceiver, copyTrigger.triggers[0].callback.persistentCalls[0].target);

        // A target still shared with the template would put "Ping" in the template's receiver, and
        // a copied listener would raise listenerRuns.
        copyButton.onClick.Invoke();
        Assert.Equal(["Ping"], copyReceiver.Calls);
        Assert.Empty(receiver.Calls);
        Assert.Equal(0, listenerRuns);
    }
}
