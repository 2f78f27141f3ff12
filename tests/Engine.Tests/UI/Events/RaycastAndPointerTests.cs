/*
 * Drives the event system with a simulated mouse and touch and checks which objects are hit and
 * which handlers are called, in what order. Tests place boxes on canvases, move or press the
 * pointer, and compare the journal that PointerProbe components write as "name:Event". Probes
 * given the same journal list record one common order across objects. The last test covers the
 * list pool and needs no pointer.
 */
using Corvanta.Engine.Tests.Core;

namespace Corvanta.Engine.Tests.UI.Events;

[Collection(EngineCollection.Name)]
public class RaycastAndPointerTests : UiTestBase
{
    /// <summary>
    /// Spans 100 to 300 on both axes, so its centre is (200, 200).
    /// </summary>
    private static readonly Rect Area = new(100f, 100f, 200f, 200f);

    private static List<string> Names(List<UiHit> hits) => hits.Select(h => h.gameObject!.name).ToList();

    [Fact]
    public void Hits_are_ordered_by_canvas_sort_order_then_depth_and_skip_unraycast_canvases_and_passing_groups()
    {
        var low = MakeCanvas("Low", sortingOrder: 0);
        Box(low, "low-under", Area);
        Box(low, "low-over", Area);
        var high = MakeCanvas("High", sortingOrder: 5);
        var top = Box(high, "high", Area);
        top.gameObject.tag = Tags.MainCamera;
        var grouped = MakeCanvas("Grouped", sortingOrder: 2);
        var group = grouped.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        Box(grouped, "grouped", Area);
        // With sort order 10 this canvas would come first in the results, so its absence shows
        // that a canvas without a raycaster is skipped.
        var noRaycaster = MakeCanvas("Deaf", sortingOrder: 10, raycaster: false);
        Box(noRaycaster, "deaf", Area);
        // Added last to the low canvas, so it would precede "low-over" if raycastTarget were
        // ignored.
        var off = Box(low, "not-a-target", Area);
        off.raycastTarget = false;
        Host.RunFrame(Dt);

        var hits = Events.RaycastAll(Area.center);
        Assert.Equal(["high", "low-over", "low-under"], Names(hits));
        // The index counts through the whole result and does not start again for each canvas.
        Assert.Equal([0, 1, 2], hits.Select(h => h.index));
        Assert.Equal(Tags.MainCamera, hits[0].tag);

        group.blocksRaycasts = true;
        Host.RunFrame(Dt);
        // Once its group blocks again, the canvas with order 2 takes its place between orders 5
        // and 0.
        Assert.Equal(["high", "grouped", "low-over", "low-under"], Names(Events.RaycastAll(Area.center)));

        Assert.Empty(Events.RaycastAll(new Vector2(1000f, 600f)));

        // A masked window hides (and stops hits on) the part of its content outside it.
        var window = Box(low, "window", new Rect(600f, 100f, 100f, 100f));
        window.gameObject.AddComponent<RectMask>();
        Box(window.gameObject, "long-content", new Rect(600f, 100f, 100f, 400f));
        Host.RunFrame(Dt);
        // The window covers y 100 to 200 and its child reaches 500. Here both are hit, the child
        // first because it lies over its parent.
        Assert.Equal(["long-content", "window"], Names(Events.RaycastAll(new Vector2(650f, 150f))));
        // This point is inside the child's rect but outside the window, so the mask has to reject
        // it.
        Assert.Empty(Events.RaycastAll(new Vector2(650f, 400f)));
    }

    [Fact]
    public void Pointer_over_ui_follows_the_mouse()
    {
        Box(MakeCanvas("C"), "box", Area);
        MoveTo(150f, 150f);
        Assert.True(Events.IsPointerOverGameObject());
        MoveTo(700f, 500f);
        Assert.False(Events.IsPointerOverGameObject());
    }

    /// <summary>
    /// When the release is over another object, Up still goes to the one that was pressed, and b
    /// gets nothing. A press on empty space leaves a later release over a without any event.
    /// </summary>
    [Theory]
    [InlineData("a", "a", "a:Down a:Up a:Click")]
    [InlineData("a", "b", "a:Down a:Up")]
    [InlineData("a", "none", "a:Down a:Up")]
    [InlineData("none", "a", "")]
    public void Click_needs_press_and_release_over_the_same_object(string pressOn, string releaseOn, string expected)
    {
        var canvas = MakeCanvas("C");
        var journal = new List<string>();
        foreach (var (n, x) in new[] { ("a", 100f), ("b", 400f) })
        {
            var probe = Box(canvas, n, new Rect(x, 100f, 200f, 200f)).gameObject.AddComponent<PointerProbe>();
            probe.Journal = journal;
        }

        // Box a spans x 100 to 300 and b 400 to 600, so these are their centres, and the last
        // point lies outside both.
        Vector2 At(string which) => which switch { "a" => new(200f, 200f), "b" => new(500f, 200f), _ => new(900f, 600f) };
        MoveTo(At(pressOn).x, At(pressOn).y);
        Press();
        MoveTo(At(releaseOn).x, At(releaseOn).y);
        Release();

        // Hover and drag entries are dropped, since moving from a to b with the button down can
        // add them.
        var pressEvents = journal.Where(e => e.EndsWith(":Down", StringComparison.Ordinal) || e.EndsWith(":Up", StringComparison.Ordinal) || e.EndsWith(":Click", StringComparison.Ordinal));
        Assert.Equal(expected, string.Join(" ", pressEvents));
    }

    [Fact]
    public void Presses_bubble_to_the_nearest_handler_and_carry_the_button()
    {
        var canvas = MakeCanvas("C");
        var parent = Box(canvas, "parent", Area);
        var probe = parent.gameObject.AddComponent<PointerProbe>();
        // The child has no probe, so the press on it has to travel up to the parent. Buttons then
        // shows that 1 arrives as Right and 2 as Middle.
        Box(parent.gameObject, "child", new Rect(150f, 150f, 50f, 50f));
        MoveTo(170f, 170f);
        Press(1);
        Release(1);
        Press(2);
        Release(2);

        Assert.Contains("parent:Click", probe.Journal);
        Assert.Equal([PointerButton.Right, PointerButton.Middle], probe.Buttons);
    }

    [Fact]
    public void Hover_enters_and_exits_without_a_button_along_the_changed_part_of_the_chain()
    {
        var canvas = MakeCanvas("C");
        var journal = new List<string>();
        var outer = Box(canvas, "outer", new Rect(100f, 100f, 300f, 300f));
        outer.gameObject.AddComponent<PointerProbe>().Journal = journal;
        var inner = Box(outer.gameObject, "inner", new Rect(150f, 150f, 50f, 50f));
        inner.gameObject.AddComponent<PointerProbe>().Journal = journal;
        var other = Box(canvas, "other", new Rect(600f, 100f, 100f, 100f));
        other.gameObject.AddComponent<PointerProbe>().Journal = journal;

        MoveTo(300f, 300f);
        Assert.Equal(["outer:Enter"], journal);
        journal.Clear();

        MoveTo(170f, 170f);
        // The outer box gets no Exit, because it is the inner one's parent and stays in the
        // hovered chain.
        Assert.Equal(["inner:Enter"], journal);
        journal.Clear();

        MoveTo(650f, 150f);
        // Exits run from the innermost object outwards and finish before the new object is
        // entered.
        Assert.Equal(["inner:Exit", "outer:Exit", "other:Enter"], journal);
        journal.Clear();

        MoveTo(1000f, 700f);
        Assert.Equal(["other:Exit"], journal);
    }

    [Fact]
    public void Drag_begins_only_past_the_threshold_and_ends_on_release_with_a_drop_under_the_pointer()
    {
        var canvas = MakeCanvas("C");
        var journal = new List<string>();
        var source = Box(canvas, "src", Area).gameObject.AddComponent<PointerProbe>();
        source.Journal = journal;
        var target = Box(canvas, "dst", new Rect(500f, 100f, 200f, 200f)).gameObject.AddComponent<PointerProbe>();
        target.Journal = journal;

        MoveTo(200f, 200f);
        Press();
        MoveTo(206f, 207f); // 9.2 px: under the 10 px threshold
        Assert.DoesNotContain("src:BeginDrag", journal);
        // The offset (6, 8) is exactly 10 long, so the threshold itself already counts as a drag.
        // The same move sends BeginDrag and then the first Drag.
        MoveTo(206f, 208f); // 10 px
        Assert.Contains("src:BeginDrag", journal);
        Assert.Equal("src:Drag", journal[^1]);
        MoveTo(600f, 200f);
        Release();

        var tail = journal.SkipWhile(e => e != "src:BeginDrag").Where(e => !e.EndsWith(":Enter", StringComparison.Ordinal) && !e.EndsWith(":Exit", StringComparison.Ordinal));
        // Two Drags: one from the move that crossed the threshold, one from the move to the
        // target. On release the source gets Up, the target gets Drop, and EndDrag comes last,
        // with no Click.
        Assert.Equal(["src:BeginDrag", "src:Drag", "src:Drag", "src:Up", "dst:Drop", "src:EndDrag"], tail);
        // InitDrag is sent for the press itself, whether or not a drag follows.
        Assert.Equal(1, journal.Count(e => e == "src:InitDrag"));

        journal.Clear();
        Events.pixelDragThreshold = 30;
        MoveTo(200f, 200f);
        Press();
        // A move of 20 stays under the raised threshold of 30, so the release still counts as a
        // click.
        MoveTo(220f, 200f);
        Release();
        Assert.DoesNotContain("src:BeginDrag", journal);
        Assert.Contains("src:Click", journal);
    }

    [Fact]
    public void A_press_elsewhere_deselects_and_a_destroyed_handler_mid_press_is_tolerated()
    {
        var canvas = MakeCanvas("C");
        var field = Box(canvas, "field", Area);
        var probe = field.gameObject.AddComponent<PointerProbe>();
        Events.SetSelectedGameObject(field.gameObject);
        Assert.Equal(["field:Select"], probe.Journal);

        MoveTo(900f, 600f);
        Press();
        Release();
        Assert.Equal("field:Deselect", probe.Journal[^1]);
        Assert.Null(Events.currentSelectedGameObject);

        MoveTo(200f, 200f);
        Press();
        // Destroying the object between press and release leaves the event system with a pressed
        // object that is gone. The release and the next frame must pass without an error in the
        // log.
        Object.DestroyImmediate(field.gameObject);
        Release();
        Host.RunFrame(Dt);
        Assert.DoesNotContain(LogSink.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_touch_enters_presses_clicks_and_leaves_like_a_pointer_of_its_own()
    {
        var probe = Box(MakeCanvas("C"), "t", Area).gameObject.AddComponent<PointerProbe>();
        // The mouse is parked away from the box, so the call without an id, which asks about the
        // mouse, must return false while touch 3 is over it.
        MoveTo(900f, 600f);

        InputBackend.SetTouch(3, new Vector2(200f, 200f));
        Host.RunFrame(Dt);
        Assert.True(Events.IsPointerOverGameObject(3));
        Assert.False(Events.IsPointerOverGameObject());
        // Five pixels are under the drag threshold, so the touch still ends in a click. Exit
        // follows because a lifted finger no longer hovers anywhere.
        InputBackend.SetTouch(3, new Vector2(205f, 200f));
        Host.RunFrame(Dt);
        InputBackend.ReleaseTouch(3);
        Host.RunFrame(Dt);

        Assert.Equal(["t:Enter", "t:Down", "t:InitDrag", "t:Up", "t:Click", "t:Exit"], probe.Journal);
        Assert.False(Events.IsPointerOverGameObject(3));
    }

    [Fact]
    public void The_list_pool_hands_out_cleared_lists_and_refuses_a_double_release()
    {
        var a = UiListPool<int>.Get();
        a.Add(1);
        UiListPool<int>.Release(a);
        var b = UiListPool<int>.Get();
        Assert.Same(a, b);
        Assert.Empty(b);
        UiListPool<int>.Release(b);
        // If this second release were accepted, the pool would hold the same list twice and the
        // two Get calls at the end would return one shared list.
        UiListPool<int>.Release(b);
        Assert.True(LogSink.Contains(LogLevel.Error, "released twice"));
        Assert.NotSame(UiListPool<int>.Get(), UiListPool<int>.Get());
    }
}
