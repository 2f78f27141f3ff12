/*
 * Checks scroll views and the item-recycling list built on them, with time advancing only through
 * Host.RunFrame and Host.RunFrames. MakeScrollView and MakeList build the hierarchy; tests then
 * drag, turn the wheel or set the content's position, run frames and read the result. Content
 * hangs from the view's top edge, so anchoredPosition.y is the distance scrolled down from the
 * top. The last two tests cover ListLines, the arithmetic for which lines overlap a window,
 * without any scene.
 */
using Corvanta.Engine.Tests.Core;

namespace Corvanta.Engine.Tests.UI.Events;

[Collection(EngineCollection.Name)]
public class ScrollTests : UiTestBase
{
    /// <summary>A 400 x 400 view at (100, 100) with a vertical content of the given height anchored to its top.</summary>
    private (ScrollRect Scroll, RectTransform Content) MakeScrollView(float contentHeight, string name = "view")
    {
        var canvas = MakeCanvas("C");
        var view = Box(canvas, name, new Rect(100f, 100f, 400f, 400f));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = Box(view.gameObject, "content", new Rect(100f, 100f, 400f, 400f)).rectTransform;
        // Both anchors lie on the parent's top edge and span its width, and the pivot is at the
        // top. A sizeDelta of (0, h) then means full width and height h, so size and position are
        // set after the anchors.
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = new Vector2(0f, contentHeight);
        content.anchoredPosition = Vector2.zero;
        scroll.content = content;
        scroll.horizontal = false;
        return (scroll, content);
    }

    [Fact]
    public void A_released_drag_coasts_with_exponential_slowdown_on_the_manual_clock_and_stops()
    {
        var (scroll, content) = MakeScrollView(4000f);
        var normalized = new List<float>();
        scroll.onValueChanged.AddListener(p => normalized.Add(p.y));
        var ends = 0;
        scroll.onEndDrag.AddListener(_ => ends++);

        // Eleven points 20 apart, so the pointer travels 200 upwards. The range checked after the
        // release leaves room around that distance instead of fixing it.
        var path = Enumerable.Range(0, 11).Select(i => new Vector2(300f, 150f + (i * 20f))).ToArray();
        DragThrough(path);
        Assert.Equal(1, ends);
        Assert.False(scroll.isDragging);
        var released = content.anchoredPosition.y;
        Assert.InRange(released, 190f, 240f);

        Host.RunFrame(Dt);
        // Sampled after the first coasting frame, so that the ratio checked below covers exactly
        // the sixty frames of the loop.
        var v0 = scroll.velocity.y;
        Assert.True(v0 > 500f, $"velocity after release {v0}");
        var previous = content.anchoredPosition.y;
        for (var i = 0; i < 60; i++)
        {
            Host.RunFrame(Dt);
            // Coasting may slow down but must not turn back.
            Assert.True(content.anchoredPosition.y >= previous);
            previous = content.anchoredPosition.y;
        }

        // One second of coasting leaves the deceleration rate's share of the speed.
        Assert.Equal(scroll.decelerationRate, scroll.velocity.y / v0, 2);

        Host.RunFrames(600, Dt);
        // The comparison is exact. Exponential decay alone only approaches zero, so the view has
        // to cut a small remaining speed to 0.
        Assert.Equal(0f, scroll.velocity.y);
        var stopped = content.anchoredPosition.y;
        Host.RunFrames(10, Dt);
        Assert.Equal(stopped, content.anchoredPosition.y);
        // A content of 4000 in a view of 400 can scroll 3600, which leaves ample room for the 300
        // required here.
        Assert.True(stopped > released + 300f);

        Assert.NotEmpty(normalized);
        // The normalized position is 1 at the top and 0 at the bottom, so it falls while
        // anchoredPosition.y rises.
        Assert.True(normalized[^1] < normalized[0], "scrolling down lowers the vertical position");
    }

    [Theory]
    [InlineData(ScrollMovementType.Elastic)]
    [InlineData(ScrollMovementType.Clamped)]
    [InlineData(ScrollMovementType.Unrestricted)]
    public void Pulling_past_the_top_resists_and_springs_back_or_stops_by_movement_type(ScrollMovementType type)
    {
        var (scroll, content) = MakeScrollView(1000f);
        scroll.movementType = type;
        // Without inertia nothing coasts after the release, so movement in the 60 frames can come
        // only from the movement type.
        scroll.inertia = false;

        InputBackend.PointerPosition = new Vector2(300f, 400f);
        Host.RunFrame(Dt);
        Press();
        InputBackend.PointerPosition = new Vector2(300f, 250f);
        Host.RunFrame(Dt);
        // Read while the button is still down. The pointer went from y 400 to 250, so content that
        // follows it freely stands at -150, past its top.
        var pulled = content.anchoredPosition.y;
        Release();
        Host.RunFrames(60, Dt);
        var settled = content.anchoredPosition.y;

        switch (type)
        {
            case ScrollMovementType.Elastic:
                // Elastic must move, but by less than the pointer did, and be back near 0 a second
                // later. Clamped does not move, and Unrestricted follows in full and stays there.
                Assert.InRange(pulled, -149f, -1f);
                Assert.InRange(settled, -0.5f, 0.5f);
                break;
            case ScrollMovementType.Clamped:
                Assert.Equal(0f, pulled);
                Assert.Equal(0f, settled);
                break;
            default:
                Assert.Equal(-150f, pulled, 3);
                Assert.Equal(-150f, settled, 3);
                break;
        }
    }

    [Fact]
    public void Normalized_position_and_the_wheel_move_the_content_within_its_range()
    {
        var (scroll, content) = MakeScrollView(1000f);
        Host.RunFrame(Dt);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        scroll.verticalNormalizedPosition = 0f;
        // The range is 1000 - 400 = 600, so normalized 0 is offset 600 and 0.5 is 300. No frame
        // runs in between: the setters move the content at once.
        Assert.Equal(600f, content.anchoredPosition.y, 3);
        scroll.normalizedPosition = new Vector2(0f, 0.5f);
        Assert.Equal(300f, content.anchoredPosition.y, 3);

        scroll.movementType = ScrollMovementType.Clamped;
        scroll.scrollSensitivity = 40f;
        MoveTo(300f, 300f);
        // One notch down adds 1 * 40 to the offset: 300 + 40 = 340. The later 100 notches would
        // add 4000, and clamping stops them at 600.
        InputBackend.Scroll(new Vector2(0f, -1f));
        Host.RunFrame(Dt);
        Assert.Equal(340f, content.anchoredPosition.y, 3);
        InputBackend.Scroll(new Vector2(0f, -100f));
        Host.RunFrame(Dt);
        Assert.Equal(600f, content.anchoredPosition.y, 3);

        // Content shorter than the view rests at its top, whatever is asked.
        var (shortScroll, shortContent) = MakeScrollView(100f, "short");
        shortScroll.verticalNormalizedPosition = 0f;
        Host.RunFrames(30, Dt);
        Assert.Equal(0f, shortContent.anchoredPosition.y, 3);
    }

    [Fact]
    public void A_button_inside_a_scroll_view_loses_its_click_once_the_view_is_dragged()
    {
        var (scroll, content) = MakeScrollView(2000f);
        var image = Box(content.gameObject, "button", new Rect(200f, 350f, 200f, 100f));

        // Centred 100 below the content's top edge, which starts at the view's top (y 500).
        image.rectTransform.anchorMin = image.rectTransform.anchorMax = new Vector2(0.5f, 1f);
        image.rectTransform.anchoredPosition = new Vector2(0f, -100f);
        var button = image.gameObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        // The pointer comes back to where it was pressed, over the button, so only the drag in
        // between can have cancelled the click.
        DragThrough(new Vector2(300f, 400f), new Vector2(300f, 430f), new Vector2(300f, 400f));
        Assert.Equal(0, clicks);
        Assert.NotEqual(SelectionState.Pressed, button.currentSelectionState);

        // Stops leftover speed and puts the content back, so that the button is under the pointer
        // again for the second attempt.
        scroll.StopMovement();
        content.anchoredPosition = Vector2.zero;
        Host.RunFrame(Dt);
        // Four pixels stay under the drag threshold, so the view does not take over and the click
        // arrives.
        DragThrough(new Vector2(300f, 400f), new Vector2(300f, 404f));
        Assert.Equal(1, clicks);
    }
}

[Collection(EngineCollection.Name)]
public class InfiniteListTests : UiTestBase
{
    /// <summary>
    /// Builds a list whose template item is a child of the content and is not handed to the list
    /// explicitly. One frame runs before returning, so that the components have started by the time
    /// a test calls InitItems. Fills collects each fillItem call in order, with the index and the
    /// object used.
    /// </summary>
    private (InfiniteScrollList List, RectTransform Content, List<(int Index, GameObject Item)> Fills) MakeList(
        InfiniteListLayout layout, Vector2 viewSize, Vector2 itemSize, int perLine = 1)
    {
        var canvas = MakeCanvas("C");
        var view = Box(canvas, "list", new Rect(100f, 100f, viewSize.x, viewSize.y));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = new GameObject("content", view.transform, rectTransform: true);
        scroll.content = (RectTransform)content.transform;
        Box(content, "item", new Rect(100f, 100f, itemSize.x, itemSize.y));
        var list = view.gameObject.AddComponent<InfiniteScrollList>();
        list.layoutType = layout;
        list.itemSize = itemSize;
        list.perLine = perLine;
        var fills = new List<(int, GameObject)>();
        list.fillItem += (i, go) => fills.Add((i, go));
        Host.RunFrame(Dt);
        return (list, scroll.content, fills);
    }

    [Fact]
    public void Scrolling_through_a_long_list_reuses_a_handful_of_items_and_fills_each_index_as_it_comes_into_view()
    {
        var (list, content, fills) = MakeList(InfiniteListLayout.Vertical, new Vector2(300f, 400f), new Vector2(300f, 100f));
        Assert.False(list.itemTemplate!.activeSelf);
        list.InitItems(50);
        // A view of 400 shows four lines of 100, so only items 0 to 3 are filled out of 50.
        Assert.Equal([0, 1, 2, 3], fills.Select(f => f.Index));
        Assert.Equal(5000f, content.rect.height);

        var firstObjects = fills.Select(f => f.Item).ToHashSet();
        fills.Clear();
        content.anchoredPosition = new Vector2(0f, 150f);
        Host.RunFrame(Dt);
        Assert.Equal([4, 5], fills.Select(f => f.Index));
        Assert.Contains(fills[0].Item, firstObjects);
        Assert.Equal((1, 5), (list.firstVisibleIndex, list.lastVisibleIndex));

        // Every index is filled once on the way down; the object count never passes visible + 2 lines.
        var seen = new HashSet<int>(Enumerable.Range(0, 6));
        for (var y = 150f; y <= 4600f; y += 37f)
        {
            content.anchoredPosition = new Vector2(0f, y);
            Host.RunFrame(Dt);
            Assert.True(list.activeItemCount <= 6, $"{list.activeItemCount} items live at {y}");
        }

        foreach (var (index, _) in fills)
        {
            seen.Add(index);
        }

        Assert.Equal(Enumerable.Range(0, 50), seen.Order());
        Assert.True(list.createdItemCount <= 6, $"{list.createdItemCount} item objects made");
        // Each object made is either in use or in the pool, so none is lost or destroyed while
        // scrolling.
        Assert.Equal(list.createdItemCount, list.activeItemCount + list.pooledItemCount);

        // Each live object sits where its index belongs.
        for (var i = list.firstVisibleIndex; i <= list.lastVisibleIndex; i++)
        {
            var rt = (RectTransform)list.GetItem(i)!.transform;
            Assert.Equal(-100f * i, rt.anchoredPosition.y, 3);
            Assert.True(list.GetItem(i)!.activeSelf);
        }

        fills.Clear();
        list.Refresh();
        // Refresh fills the live items again, in index order, and leaves the rest of the list
        // alone.
        Assert.Equal(Enumerable.Range(list.firstVisibleIndex, list.activeItemCount), fills.Select(f => f.Index));
    }

    [Fact]
    public void A_horizontal_list_of_three_fills_each_index_and_sizes_come_from_the_callbacks()
    {
        var (list, content, fills) = MakeList(InfiniteListLayout.Horizontal, new Vector2(1000f, 600f), new Vector2(50f, 50f));
        // The callbacks take precedence over the itemSize of 50 and are set before InitItems. The
        // content is then 3 * 265 = 795 wide, so all three items fit in the view of 1000.
        list.itemWidth = _ => 265f;
        list.itemHeight = _ => 600f;
        list.InitItems(3);
        Assert.Equal([0, 1, 2], fills.Select(f => f.Index));
        Assert.Equal(795f, content.rect.width, 3);
        Assert.True(list.scrollRect.horizontal);
        Assert.False(list.scrollRect.vertical);
        var second = (RectTransform)list.GetItem(1)!.transform;
        Assert.Equal(265f, second.anchoredPosition.x, 3);
        Assert.Equal(new Vector2(265f, 600f), second.sizeDelta);

        list.InitItems(0);
        Assert.Equal(0, list.activeItemCount);
        // Emptying the list returns its three objects to the pool instead of destroying them.
        Assert.Equal(3, list.pooledItemCount);
    }

    [Fact]
    public void A_grid_shows_whole_rows_and_jumps_to_an_index_within_the_scroll_range()
    {
        var (list, _, fills) = MakeList(InfiniteListLayout.Grid, new Vector2(300f, 250f), new Vector2(100f, 100f), perLine: 3);
        list.InitItems(10);
        // Rows start at 0, 100 and 200 in a view of 250. The third is only partly visible but is
        // filled whole, giving items 0 to 8.
        Assert.Equal(Enumerable.Range(0, 9), fills.Select(f => f.Index));

        list.JumpTo(9);
        // Ten items make four rows, 400 high, so the offset can reach at most 150. Row 3 starts at
        // 300, the jump stops at 150, and rows 1 to 3 show items 3 to 9.
        Assert.Equal((3, 9), (list.firstVisibleIndex, list.lastVisibleIndex));
        var last = (RectTransform)list.GetItem(9)!.transform;
        Assert.Equal(new Vector2(0f, -300f), last.anchoredPosition);
        var sixth = (RectTransform)list.GetItem(5)!.transform;
        // Item 5 is in row 5 / 3 = 1 and column 5 % 3 = 2, hence (200, -100).
        Assert.Equal(new Vector2(200f, -100f), sixth.anchoredPosition);
    }

    [Theory]
    [InlineData(0f, 400f, 0, 3)]
    [InlineData(150f, 400f, 1, 5)]
    [InlineData(-50f, 400f, 0, 3)]
    [InlineData(4700f, 400f, 47, 49)]
    [InlineData(5000f, 400f, -1, -1)]
    [InlineData(105f, 90f, 1, 1)] // inside the gap-free line 1 only
    public void Visible_lines_are_those_overlapping_the_window(float offset, float view, int first, int last)
    {
        var lines = ListLines.Uniform(50, 100f, 0f);
        Assert.Equal((first, last), lines.Visible(offset, view));
    }

    [Fact]
    public void Lines_with_gaps_and_varying_sizes_start_where_the_previous_one_ended_plus_the_gap()
    {
        var lines = ListLines.FromSizes([10f, 20f, 30f], 5f);
        Assert.Equal([0f, 15f, 40f], Enumerable.Range(0, 3).Select(lines.Start));
        Assert.Equal(70f, lines.Length);

        // A window inside the gap between lines 0 and 1 shows nothing of line 0.
        Assert.Equal((1, 1), lines.Visible(11f, 5f));
        Assert.Equal((-1, -1), ListLines.Empty.Visible(0f, 100f));
    }
}
