namespace Corvanta.Engine;

/// <summary>Space kept free inside a layout group's rect, in canvas units.</summary>
public sealed class LayoutPadding
{
    /// <summary>Left inset.</summary>
    [Serialized]
    public int left { get; set; }

    /// <summary>Right inset.</summary>
    [Serialized]
    public int right { get; set; }

    /// <summary>Top inset.</summary>
    [Serialized]
    public int top { get; set; }

    /// <summary>Bottom inset.</summary>
    [Serialized]
    public int bottom { get; set; }

    /// <summary>Left plus right.</summary>
    public int horizontal => left + right;

    /// <summary>Top plus bottom.</summary>
    public int vertical => top + bottom;
}

/// <summary>
/// Places the active children of its object. Layout runs in the canvas update before meshes are built, and it only
/// writes a child's placement when the result differs, so a settled layout costs no transform work.
/// </summary>
public abstract class LayoutGroup : Behaviour, IPreferredSize
{
    private protected static readonly List<RectTransform> Scratch = [];

    /// <summary>Insets.</summary>
    [Serialized]
    public LayoutPadding padding { get; set; } = new();

    /// <summary>Where the children's block sits when it is smaller than the rect.</summary>
    [Serialized]
    public TextAlignment childAlignment { get; set; }

    /// <inheritdoc />
    public abstract float preferredWidth { get; }

    /// <inheritdoc />
    public abstract float preferredHeight { get; }

    /// <summary>Places the children now (the canvas update calls this).</summary>
    public abstract void Arrange();

    /// <summary>The active children with rect transforms, in sibling order, into the shared scratch list.</summary>
    private protected List<RectTransform> ActiveChildren()
    {
        Scratch.Clear();
        var children = transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform rt && rt.gameObject.activeSelf)
            {
                Scratch.Add(rt);
            }
        }

        return Scratch;
    }

    private protected float AlignX => ((int)childAlignment % 3) * 0.5f;

    private protected float AlignYFromTop => ((int)childAlignment / 3) * 0.5f;

    /// <summary>Places a child with its top-left corner at (left, top) below the rect's top-left corner.</summary>
    private protected void Place(RectTransform child, float left, float top, Vector2 size)
    {
        var corner = new Vector2(0f, 1f);
        if (child.anchorMin != corner)
        {
            child.anchorMin = corner;
        }

        if (child.anchorMax != corner)
        {
            child.anchorMax = corner;
        }

        if (child.sizeDelta != size)
        {
            child.sizeDelta = size;
        }

        var pivot = child.pivot;
        var position = new Vector2(left + (pivot.x * size.x), -top - ((1f - pivot.y) * size.y));
        if (child.anchoredPosition != position)
        {
            child.anchoredPosition = position;
        }
    }
}

/// <summary>The corner the first cell of a grid goes to.</summary>
public enum GridCorner
{
    /// <summary>Top-left.</summary>
    UpperLeft = 0,

    /// <summary>Top-right.</summary>
    UpperRight = 1,

    /// <summary>Bottom-left.</summary>
    LowerLeft = 2,

    /// <summary>Bottom-right.</summary>
    LowerRight = 3,
}

/// <summary>The direction cells are filled in first.</summary>
public enum GridAxis
{
    /// <summary>Along a row, then the next row.</summary>
    Horizontal = 0,

    /// <summary>Down a column, then the next column.</summary>
    Vertical = 1,
}

/// <summary>How a grid decides its number of columns or rows.</summary>
public enum GridConstraint
{
    /// <summary>As many cells along the start axis as fit the rect.</summary>
    Flexible = 0,

    /// <summary>Exactly <see cref="GridLayoutGroup.constraintCount"/> columns.</summary>
    FixedColumnCount = 1,

    /// <summary>Exactly <see cref="GridLayoutGroup.constraintCount"/> rows.</summary>
    FixedRowCount = 2,
}

/// <summary>Lays children out in a grid of equal cells.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private int _constraintCount = 2;

    /// <summary>Size of every cell.</summary>
    [Serialized]
    public Vector2 cellSize { get; set; } = new(100f, 100f);

    /// <summary>Gap between cells.</summary>
    [Serialized]
    public Vector2 spacing { get; set; }

    /// <summary>Where the first cell goes.</summary>
    [Serialized]
    public GridCorner startCorner { get; set; }

    /// <summary>Which way cells are filled first.</summary>
    [Serialized]
    public GridAxis startAxis { get; set; }

    /// <summary>How the column or row count is chosen.</summary>
    [Serialized]
    public GridConstraint constraint { get; set; }

    /// <summary>Columns or rows for the fixed constraints (at least 1).</summary>
    [Serialized]
    public int constraintCount
    {
        get => _constraintCount;
        set => _constraintCount = Math.Max(1, value);
    }

    /// <inheritdoc />
    public override float preferredWidth
    {
        get
        {
            var (cols, _) = Shape(CountActive());
            return padding.horizontal + (cols * cellSize.x) + (Math.Max(0, cols - 1) * spacing.x);
        }
    }

    /// <inheritdoc />
    public override float preferredHeight
    {
        get
        {
            var (_, rows) = Shape(CountActive());
            return padding.vertical + (rows * cellSize.y) + (Math.Max(0, rows - 1) * spacing.y);
        }
    }

    /// <inheritdoc />
    public override void Arrange()
    {
        if (transform is not RectTransform self)
        {
            return;
        }

        var children = ActiveChildren();
        var n = children.Count;
        if (n == 0)
        {
            return;
        }

        var (cols, rows) = Shape(n);
        var rect = self.rect;
        var blockW = (cols * cellSize.x) + ((cols - 1) * spacing.x);
        var blockH = (rows * cellSize.y) + ((rows - 1) * spacing.y);
        var startX = padding.left + ((rect.width - padding.horizontal - blockW) * AlignX);
        var startY = padding.top + ((rect.height - padding.vertical - blockH) * AlignYFromTop);
        var flipX = startCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        var flipY = startCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        for (var i = 0; i < n; i++)
        {
            int x;
            int y;
            if (startAxis == GridAxis.Horizontal)
            {
                x = i % cols;
                y = i / cols;
            }
            else
            {
                y = i % rows;
                x = i / rows;
            }

            if (flipX)
            {
                x = cols - 1 - x;
            }

            if (flipY)
            {
                y = rows - 1 - y;
            }

            Place(children[i], startX + (x * (cellSize.x + spacing.x)), startY + (y * (cellSize.y + spacing.y)), cellSize);
        }
    }

    private int CountActive() => ActiveChildren().Count;

    private (int Cols, int Rows) Shape(int n)
    {
        if (n <= 0)
        {
            return (0, 0);
        }

        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                {
                    var cols = Math.Min(_constraintCount, n);
                    return (cols, (n + _constraintCount - 1) / _constraintCount);
                }

            case GridConstraint.FixedRowCount:
                {
                    var rows = Math.Min(_constraintCount, n);
                    return ((n + _constraintCount - 1) / _constraintCount, rows);
                }

            default:
                {
                    var size = transform is RectTransform rt ? rt.rect.size : Vector2.zero;
                    if (startAxis == GridAxis.Horizontal)
                    {
                        var fit = (int)MathF.Floor((size.x - padding.horizontal + spacing.x + 0.001f) / (cellSize.x + spacing.x));
                        var cols = Math.Clamp(fit, 1, n);
                        return (cols, (n + cols - 1) / cols);
                    }

                    var fitRows = (int)MathF.Floor((size.y - padding.vertical + spacing.y + 0.001f) / (cellSize.y + spacing.y));
                    var rowsFlexible = Math.Clamp(fitRows, 1, n);
                    return ((n + rowsFlexible - 1) / rowsFlexible, rowsFlexible);
                }
        }
    }
}

/// <summary>Lines children up in a row (or a column), each keeping its own size, with a gap between them.</summary>
public sealed class LinearLayoutGroup : LayoutGroup
{
    /// <summary>True for a column (top to bottom), false for a row (left to right).</summary>
    [Serialized]
    public bool vertical { get; set; }

    /// <summary>Gap between children.</summary>
    [Serialized]
    public float spacing { get; set; }

    /// <inheritdoc />
    public override float preferredWidth => Measure().x;

    /// <inheritdoc />
    public override float preferredHeight => Measure().y;

    /// <inheritdoc />
    public override void Arrange()
    {
        if (transform is not RectTransform self)
        {
            return;
        }

        var block = Measure();
        var children = ActiveChildren();
        var rect = self.rect;
        var along = 0f;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var size = child.rect.size;
            if (vertical)
            {
                var left = padding.left + ((rect.width - padding.horizontal - size.x) * AlignX);
                var top = padding.top + ((rect.height - block.y) * AlignYFromTop) + along;
                Place(child, left, top, size);
                along += size.y + spacing;
            }
            else
            {
                var left = padding.left + ((rect.width - block.x) * AlignX) + along;
                var top = padding.top + ((rect.height - padding.vertical - size.y) * AlignYFromTop);
                Place(child, left, top, size);
                along += size.x + spacing;
            }
        }
    }

    private Vector2 Measure()
    {
        var children = ActiveChildren();
        var along = 0f;
        var across = 0f;
        for (var i = 0; i < children.Count; i++)
        {
            var size = children[i].rect.size;
            along += vertical ? size.y : size.x;
            across = MathF.Max(across, vertical ? size.x : size.y);
        }

        along += Math.Max(0, children.Count - 1) * spacing;
        return vertical
            ? new Vector2(across + padding.horizontal, along + padding.vertical)
            : new Vector2(along + padding.horizontal, across + padding.vertical);
    }
}

/// <summary>How a <see cref="ContentSizeFitter"/> sizes one axis.</summary>
public enum FitMode
{
    /// <summary>Left alone.</summary>
    Unconstrained = 0,

    /// <summary>The preferred size of the layout group or graphic on the same object.</summary>
    PreferredSize = 1,
}

/// <summary>Sizes its rect to what the layout group (or the text or image) on the same object would like.</summary>
public sealed class ContentSizeFitter : Behaviour
{
    /// <summary>Width fitting.</summary>
    [Serialized]
    public FitMode horizontalFit { get; set; }

    /// <summary>Height fitting.</summary>
    [Serialized]
    public FitMode verticalFit { get; set; } = FitMode.PreferredSize;

    /// <summary>Resizes the rect now (the canvas update calls this).</summary>
    public void Fit()
    {
        if (transform is not RectTransform rt)
        {
            return;
        }

        IPreferredSize? source = CanvasSystem.FindEnabled<LayoutGroup>(transform);
        if (source is null)
        {
            var components = gameObject.Components;
            for (var i = 0; i < components.Count && source is null; i++)
            {
                if (components[i] is IPreferredSize p and Behaviour { EnabledFlag: true })
                {
                    source = p;
                }
            }
        }

        if (source is null)
        {
            return;
        }

        if (horizontalFit == FitMode.PreferredSize)
        {
            var w = source.preferredWidth;
            if (MathF.Abs(rt.rect.width - w) > 0.001f)
            {
                rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, w);
            }
        }

        if (verticalFit == FitMode.PreferredSize)
        {
            var h = source.preferredHeight;
            if (MathF.Abs(rt.rect.height - h) > 0.001f)
            {
                rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, h);
            }
        }
    }
}
