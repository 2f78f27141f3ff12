using Corvanta.Engine;

namespace Ombrel;

/// <summary>Paging over a horizontal scroll view: page dots, snapping after a drag and automatic advance.</summary>
public sealed class PageView : Behaviour, IOnBeginDrag, IOnEndDrag
{
    /// <summary>Most page dots a dot group holds.</summary>
    public const int MaxDots = 14;

    /// <summary>The scroll view on this object.</summary>
    public ScrollRect? rect;

    /// <summary>Position approached after a drag.</summary>
    public float targethorizontal;

    /// <summary>A drag is in progress.</summary>
    public bool isDrag;

    /// <summary>Normalised position of each page.</summary>
    public List<float> posList = [];

    /// <summary>Current page.</summary>
    public int currentPageIndex = -1;

    /// <summary>Last page index.</summary>
    public int allPages = -1;

    /// <summary>Called with the new page.</summary>
    public Action<int>? OnPageChanged;

    /// <summary>The approach has finished.</summary>
    public bool stopMove = true;

    /// <summary>Speed of the approach.</summary>
    public float smooting = 4f;

    /// <summary>How far a drag carries beyond the release point.</summary>
    public float sensitivity;

    /// <summary>Seconds since the approach started.</summary>
    public float startTime;

    /// <summary>Position at the start of the drag.</summary>
    public float startDragHorizontal;

    /// <summary>Seconds since the last automatic advance.</summary>
    public float time;

    /// <summary>Seconds between automatic advances.</summary>
    public float spaceTime = 5f;

    /// <summary>Automatic advance on.</summary>
    public bool isAuto = true;

    /// <summary>Parent of the dots "Toggle_1" .. "Toggle_14".</summary>
    public Transform? toggleGroup;

    /// <summary>Builds the page positions and dots and shows the current page.</summary>
    public void InitPageView()
    {
        posList.Clear();
        rect = GetComponent<ScrollRect>();
        int pages = rect?.content != null ? rect.content.childCount : 0;
        allPages = pages - 1;
        if (currentPageIndex < 0 || currentPageIndex > allPages)
        {
            currentPageIndex = 0;
        }

        posList.Add(0f);
        for (int k = 1; k < allPages; k++)
        {
            posList.Add(k / (float)allPages);
        }

        posList.Add(1f);
        if (toggleGroup != null)
        {
            for (int i = 1; i <= MaxDots; i++)
            {
                // A group with fewer dots than pages shows the dots it has.
                var dot = toggleGroup.Find("Toggle_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                if (dot != null)
                {
                    dot.gameObject.SetActive(i <= pages);
                }
            }
        }

        pageTo(currentPageIndex);
    }

    /// <summary>Jumps to a page.</summary>
    public void pageTo(int index)
    {
        if (index < 0 || index >= posList.Count)
        {
            Log.Warning("页码不存在");
            return;
        }

        if (rect != null)
        {
            rect.horizontalNormalizedPosition = posList[index];
        }

        SetPageIndex(index);
    }

    /// <summary>The next page, when there is one.</summary>
    public void nextPage()
    {
        if (currentPageIndex + 1 < posList.Count)
        {
            pageTo(currentPageIndex + 1);
        }
    }

    /// <summary>The previous page, when there is one.</summary>
    public void PreviousPage()
    {
        if (currentPageIndex > 0)
        {
            pageTo(currentPageIndex - 1);
        }
    }

    /// <summary>Makes <paramref name="index"/> the current page.</summary>
    public void SetPageIndex(int index)
    {
        if (index == currentPageIndex)
        {
            return;
        }

        currentPageIndex = index;
        OnPageChanged?.Invoke(index);
        if (toggleGroup != null && index < toggleGroup.childCount && toggleGroup.GetChild(index).GetComponent<Toggle>() is { } t)
        {
            t.isOn = true;
        }
    }

    /// <inheritdoc />
    public void OnBeginDrag(PointerEvent eventData)
    {
        isDrag = true;
        startDragHorizontal = rect?.horizontalNormalizedPosition ?? 0f;
    }

    /// <inheritdoc />
    public void OnEndDrag(PointerEvent eventData)
    {
        float current = rect?.horizontalNormalizedPosition ?? 0f;
        float p = Mathf.Clamp01(current + ((current - startDragHorizontal) * sensitivity));
        int target = 0;
        float best = float.MaxValue;
        for (int i = 0; i < posList.Count; i++)
        {
            float d = Mathf.Abs(posList[i] - p);
            if (d < best)
            {
                best = d;
                target = i;
            }
        }

        SetPageIndex(target);
        targethorizontal = posList.Count > 0 ? posList[target] : 0f;
        isDrag = false;
        startTime = 0f;
        stopMove = false;
        time = 0f;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        base.Update();
        if (!isDrag && !stopMove && rect != null)
        {
            startTime += Time.deltaTime;
            float t = Mathf.Clamp01(startTime * smooting);
            rect.horizontalNormalizedPosition = Mathf.Lerp(rect.horizontalNormalizedPosition, targethorizontal, t);
            if (startTime * smooting >= 1f)
            {
                stopMove = true;
            }
        }

        if (isAuto)
        {
            time += Time.deltaTime;
            if (!isDrag && time > spaceTime)
            {
                pageTo(currentPageIndex + 1 < posList.Count ? currentPageIndex + 1 : 0);
                time = 0f;
            }
        }
    }
}
