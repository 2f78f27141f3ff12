namespace Corvanta.Engine;

/// <summary>How an <see cref="InfiniteScrollList"/> lays its items out.</summary>
public enum InfiniteListLayout
{
    /// <summary>One column, scrolling vertically, first item at the top.</summary>
    Vertical = 0,

    /// <summary>One row, scrolling horizontally, first item at the left.</summary>
    Horizontal = 1,

    /// <summary>Rows of <see cref="InfiniteScrollList.perLine"/> items, scrolling vertically.</summary>
    Grid = 2,
}

/// <summary>
/// A long list on a <see cref="ScrollRect"/> that only keeps objects for the lines in view: items scrolled out are
/// deactivated and kept in a pool, and re-used (and re-filled through <see cref="fillItem"/>) for the lines that
/// scroll in. Item objects are copies of <see cref="itemTemplate"/> (the content's first child when none is set),
/// placed under the scroll view's content, which the list sizes and anchors for its layout. Item sizes come from
/// <see cref="itemWidth"/>/<see cref="itemHeight"/> per index when set, else <see cref="itemSize"/>; a grid uses
/// the size of item 0 for every cell.
/// </summary>
public sealed class InfiniteScrollList : Behaviour
{
    /// <summary>Layout of the items.</summary>
    public InfiniteListLayout layoutType;

    /// <summary>Items per row of a grid.</summary>
    public int perLine = 1;

    /// <summary>Item size when no size callback is set.</summary>
    public Vector2 itemSize = new(100f, 100f);

    /// <summary>Gap between items (x between columns, y between rows).</summary>
    public Vector2 spacing;

    /// <summary>The object copied for each item (kept inactive).</summary>
    public GameObject? itemTemplate;

    /// <summary>Called with an index and the item object whenever an item comes into view or is refreshed.</summary>
    public Action<int, GameObject>? fillItem;

    /// <summary>Width of the item at an index (optional).</summary>
    public Func<int, float>? itemWidth;

    /// <summary>Height of the item at an index (optional).</summary>
    public Func<int, float>? itemHeight;

    private readonly Dictionary<int, GameObject> _live = [];
    private readonly Stack<GameObject> _pool = new();
    private readonly List<int> _scratch = [];
    private ListLines _lines = ListLines.Empty;
    private ScrollRect? _scroll;
    private int _itemCount;
    private int _firstIndex = -1;
    private int _lastIndex = -1;
    private int _created;
    private float _laidOutView = -1f;

    /// <summary>Number of items in the list.</summary>
    public int itemCount => _itemCount;

    /// <summary>Item objects in view.</summary>
    public int activeItemCount => _live.Count;

    /// <summary>Item objects waiting in the pool.</summary>
    public int pooledItemCount => _pool.Count;

    /// <summary>Item objects made so far.</summary>
    public int createdItemCount => _created;

    /// <summary>Index of the first item in view (-1 when none).</summary>
    public int firstVisibleIndex => _firstIndex;

    /// <summary>Index of the last item in view (-1 when none).</summary>
    public int lastVisibleIndex => _lastIndex;

    /// <summary>The scroll view the list runs on (added to this object when missing).</summary>
    public ScrollRect scrollRect => _scroll is { } s && s ? s : (_scroll = GetComponent<ScrollRect>() ?? gameObject.AddComponent<ScrollRect>());

    /// <summary>
    /// Sets the number of items, lays the content out for them, scrolls back to the start and fills the items in
    /// view. Negative counts count as none.
    /// </summary>
    public void InitItems(int count)
    {
        _itemCount = System.Math.Max(0, count);
        RecycleAll();
        Layout();
        var content = scrollRect.content;
        if (content is not null && content)
        {
            content.anchoredPosition = Vector2.zero;
        }

        scrollRect.StopMovement();
        UpdateView();
    }

    /// <summary>Re-measures every item and fills every item in view again.</summary>
    public void Refresh()
    {
        Layout();
        foreach (var (index, item) in _live)
        {
            Place(item, index);
        }

        UpdateView();
        _scratch.Clear();
        _scratch.AddRange(_live.Keys);
        _scratch.Sort();
        foreach (var index in _scratch)
        {
            Fill(index, _live[index]);
        }
    }

    /// <summary>Scrolls so the item's line starts the view (or as close as the end of the list allows).</summary>
    public void JumpTo(int index)
    {
        var content = scrollRect.content;
        if (content is null || !content || _itemCount == 0)
        {
            return;
        }

        index = System.Math.Clamp(index, 0, _itemCount - 1);
        var line = index / LineWidth;
        var offset = MathF.Min(_lines.Start(line), MathF.Max(0f, _lines.Length - ViewLength()));
        content.anchoredPosition = IsVertical ? new Vector2(content.anchoredPosition.x, offset) : new Vector2(-offset, content.anchoredPosition.y);
        scrollRect.StopMovement();
        UpdateView();
    }

    /// <summary>The item object showing an index, or null when it is not in view.</summary>
    public GameObject? GetItem(int index) => _live.TryGetValue(index, out var go) ? go : null;

    /// <inheritdoc />
    protected internal override void Awake()
    {
        _scroll = GetComponent<ScrollRect>() ?? gameObject.AddComponent<ScrollRect>();
        if ((itemTemplate is null || !itemTemplate) && _scroll.content is { childCount: > 0 } content)
        {
            itemTemplate = content.GetChild(0).gameObject;
        }

        if (itemTemplate is not null && itemTemplate && itemTemplate.activeSelf)
        {
            itemTemplate.SetActive(false);
        }
    }

    /// <summary>Follows the scroll position (and view size) once per frame, after the scroll view moved.</summary>
    protected internal override void LateUpdate()
    {
        if (!Mathf.Approximately(ViewLength(), _laidOutView))
        {
            Layout();
        }

        UpdateView();
    }

    /// <summary>Copies start empty: callbacks belong to whoever registered them on the original.</summary>
    protected internal override void OnCloned(Component original, CloneMap map)
    {
        base.OnCloned(original, map);
        fillItem = null;
        itemWidth = null;
        itemHeight = null;
        _scroll = null;
    }

    private bool IsVertical => layoutType != InfiniteListLayout.Horizontal;

    private int LineWidth => layoutType == InfiniteListLayout.Grid ? System.Math.Max(1, perLine) : 1;

    private float ViewLength()
    {
        var r = scrollRect.viewRect.rect;
        return IsVertical ? r.height : r.width;
    }

    private float WidthOf(int index) => Measure(itemWidth, index, itemSize.x);

    private float HeightOf(int index) => Measure(itemHeight, index, itemSize.y);

    private static float Measure(Func<int, float>? callback, int index, float fallback)
    {
        if (callback is null)
        {
            return fallback;
        }

        try
        {
            var v = callback(index);
            return float.IsFinite(v) && v >= 0f ? v : fallback;
        }
        catch (Exception ex)
        {
            Log.Error("[UI]item size callback failed for index " + index.ToString(System.Globalization.CultureInfo.InvariantCulture), ex);
            return fallback;
        }
    }

    private void Layout()
    {
        var scroll = scrollRect;
        scroll.horizontal = !IsVertical;
        scroll.vertical = IsVertical;
        var perRow = LineWidth;
        var lineCount = (_itemCount + perRow - 1) / perRow;
        var gap = IsVertical ? spacing.y : spacing.x;
        if (layoutType == InfiniteListLayout.Grid)
        {
            var h = _itemCount > 0 ? HeightOf(0) : itemSize.y;
            _lines = ListLines.Uniform(lineCount, h, gap);
        }
        else
        {
            var sizes = new float[lineCount];
            for (var i = 0; i < lineCount; i++)
            {
                sizes[i] = IsVertical ? HeightOf(i) : WidthOf(i);
            }

            _lines = ListLines.FromSizes(sizes, gap);
        }

        _laidOutView = ViewLength();
        var content = scroll.content;
        if (content is null || !content)
        {
            return;
        }

        if (IsVertical)
        {
            content.anchorMin = new Vector2(0f, 1f);
            content.anchorMax = new Vector2(1f, 1f);
            content.pivot = new Vector2(0.5f, 1f);
            content.sizeDelta = new Vector2(0f, _lines.Length);
        }
        else
        {
            content.anchorMin = new Vector2(0f, 0f);
            content.anchorMax = new Vector2(0f, 1f);
            content.pivot = new Vector2(0f, 0.5f);
            content.sizeDelta = new Vector2(_lines.Length, 0f);
        }
    }

    private void UpdateView()
    {
        var content = scrollRect.content;
        if (content is null || !content || _itemCount == 0)
        {
            RecycleAll();
            return;
        }

        var offset = IsVertical ? content.anchoredPosition.y : -content.anchoredPosition.x;
        var (firstLine, lastLine) = _lines.Visible(offset, ViewLength());
        int first;
        int last;
        if (firstLine < 0)
        {
            first = last = -1;
        }
        else
        {
            first = firstLine * LineWidth;
            last = System.Math.Min(_itemCount - 1, ((lastLine + 1) * LineWidth) - 1);
        }

        if (first == _firstIndex && last == _lastIndex && _live.Count == (first < 0 ? 0 : last - first + 1))
        {
            return;
        }

        _firstIndex = first;
        _lastIndex = last;

        _scratch.Clear();
        foreach (var index in _live.Keys)
        {
            if (index < first || index > last)
            {
                _scratch.Add(index);
            }
        }

        foreach (var index in _scratch)
        {
            Recycle(index);
        }

        if (first < 0)
        {
            return;
        }

        for (var index = first; index <= last; index++)
        {
            if (_live.ContainsKey(index))
            {
                continue;
            }

            var item = Take(content);
            if (item is null)
            {
                return;
            }

            _live[index] = item;
            Place(item, index);
            Fill(index, item);
        }
    }

    private GameObject? Take(RectTransform content)
    {
        while (_pool.TryPop(out var pooled))
        {
            if (pooled)
            {
                pooled.SetActive(true);
                return pooled;
            }
        }

        if (itemTemplate is null || !itemTemplate)
        {
            Log.Error("[UI]infinite list '" + name + "' has no item template");
            return null;
        }

        var copy = Instantiate(itemTemplate, content, false);
        _created++;
        copy.SetActive(true);
        return copy;
    }

    private void Place(GameObject item, int index)
    {
        if (item.transform is not RectTransform rt)
        {
            return;
        }

        var w = layoutType == InfiniteListLayout.Grid ? WidthOf(0) : WidthOf(index);
        var h = layoutType == InfiniteListLayout.Grid ? HeightOf(0) : HeightOf(index);
        rt.anchorMin = rt.anchorMax = new Vector2(0f, 1f);
        rt.pivot = new Vector2(0f, 1f);
        rt.sizeDelta = new Vector2(w, h);
        var line = index / LineWidth;
        var column = index % LineWidth;
        rt.anchoredPosition = IsVertical
            ? new Vector2(column * (w + spacing.x), -_lines.Start(line))
            : new Vector2(_lines.Start(line), 0f);
    }

    private void Fill(int index, GameObject item)
    {
        try
        {
            fillItem?.Invoke(index, item);
        }
        catch (Exception ex)
        {
            Log.Error("[UI]infinite list fill failed for index " + index.ToString(System.Globalization.CultureInfo.InvariantCulture), ex);
        }
    }

    private void Recycle(int index)
    {
        if (_live.Remove(index, out var item) && item)
        {
            item.SetActive(false);
            _pool.Push(item);
        }
    }

    private void RecycleAll()
    {
        _scratch.Clear();
        _scratch.AddRange(_live.Keys);
        foreach (var index in _scratch)
        {
            Recycle(index);
        }

        _firstIndex = _lastIndex = -1;
    }
}

/// <summary>
/// Where each line of a list starts along the scroll axis, and which lines a window of the axis shows. Lines are
/// laid end to end with a gap between neighbours.
/// </summary>
internal sealed class ListLines
{
    private readonly float[] _start;
    private readonly float[] _size;

    private ListLines(float[] start, float[] size, float length)
    {
        _start = start;
        _size = size;
        Length = length;
    }

    public static ListLines Empty { get; } = new([], [], 0f);

    /// <summary>Total length of all lines and gaps.</summary>
    public float Length { get; }

    /// <summary>Number of lines.</summary>
    public int Count => _start.Length;

    public static ListLines FromSizes(float[] sizes, float gap)
    {
        var start = new float[sizes.Length];
        var at = 0f;
        for (var i = 0; i < sizes.Length; i++)
        {
            start[i] = at;
            at += sizes[i] + (i < sizes.Length - 1 ? gap : 0f);
        }

        return new ListLines(start, (float[])sizes.Clone(), at);
    }

    public static ListLines Uniform(int count, float size, float gap)
    {
        var sizes = new float[System.Math.Max(0, count)];
        Array.Fill(sizes, size);
        return FromSizes(sizes, gap);
    }

    /// <summary>Start of a line (0 for an empty list).</summary>
    public float Start(int line) => _start.Length == 0 ? 0f : _start[System.Math.Clamp(line, 0, _start.Length - 1)];

    /// <summary>
    /// The first and last line that overlap the window [offset, offset + view) (a line merely touching an edge does
    /// not count); (-1, -1) when none does. A window pulled past either end shows the lines it still covers.
    /// </summary>
    public (int First, int Last) Visible(float offset, float view)
    {
        var n = _start.Length;
        if (n == 0 || view <= 0f)
        {
            return (-1, -1);
        }

        var end = offset + view;

        // First line whose end lies past the window's start.
        int lo = 0, hi = n;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (_start[mid] + _size[mid] > offset)
            {
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }

        var first = lo;

        // Last line that starts before the window's end.
        lo = 0;
        hi = n;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (_start[mid] < end)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        var last = lo - 1;
        return first >= n || last < first ? (-1, -1) : (first, last);
    }
}
