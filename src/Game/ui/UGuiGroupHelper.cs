using Corvanta.Engine;
using Corvanta.Framework;

namespace Ombrel;

/// <summary>
/// Gives a form group its own canvas, sorted at the group's depth x 10000, so the forms of a group
/// stack above every form of the groups below it.
/// </summary>
public sealed class UGuiGroupHelper : UIGroupHelperBase
{
    /// <summary>Sorting orders reserved per group depth.</summary>
    public const int DepthFactor = 10000;

    private int m_Depth;
    private Canvas? m_CachedCanvas;

    /// <inheritdoc />
    public override void SetDepth(int depth)
    {
        m_Depth = depth;
        var canvas = CachedCanvas;
        canvas.overrideSorting = true;
        canvas.sortingOrder = DepthFactor * depth;
    }

    private Canvas CachedCanvas => m_CachedCanvas ??= gameObject.GetOrAddComponent<Canvas>();

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        // The framework makes groups as plain objects; a group needs a stretched rect, or every form in it is
        // laid out against a zero-sized parent (full-screen backgrounds and dimmers vanish, anchors collapse).
        gameObject.GetOrAddComponent<RectTransform>();
        m_CachedCanvas = gameObject.GetOrAddComponent<Canvas>();
        gameObject.GetOrAddComponent<GraphicRaycaster>();
    }

    /// <inheritdoc />
    protected override void Start()
    {
        base.Start();
        CachedCanvas.overrideSorting = true;
        CachedCanvas.sortingOrder = DepthFactor * m_Depth;
        if (transform is RectTransform rt)
        {
            rt.anchorMin = Vector2.zero;
            rt.anchorMax = Vector2.one;
            rt.anchoredPosition = Vector2.zero;
            rt.sizeDelta = Vector2.zero;
        }
    }
}
