/*
 * Checks the sizes and positions that layout components give to rects: each test builds a small
 * hierarchy, forces one canvas update and reads the rects back. The grid theory runs once for each
 * row of Corners, while the fitter test compares a label with its own preferred size. Components
 * are set up in full before Canvas.ForceUpdateCanvases, and the assertions read what that call
 * leaves.
 */
using Corvanta.Engine.Tests.Core;

namespace Corvanta.Engine.Tests.UI.Core;

[Collection(EngineCollection.Name)]
public sealed class LayoutTests : UiTestBase
{
    /// <summary>
    /// Columns start at x 4 and 4 + 100 + 10 = 114, rows at y 6, 61 and 116. The start corner
    /// changes only which child takes which slot, so LowerRight puts child 0 at (114, 116).
    /// </summary>
    public static TheoryData<GridCorner, GridAxis, float[]> Corners => new()
    {
        // top-left corners (x from the left, y down from the top) of children 0..4 in a 2-column grid
        { GridCorner.UpperLeft, GridAxis.Horizontal, [4, 6, 114, 6, 4, 61, 114, 61, 4, 116] },
        { GridCorner.LowerRight, GridAxis.Horizontal, [114, 116, 4, 116, 114, 61, 4, 61, 114, 6] },
        { GridCorner.UpperLeft, GridAxis.Vertical, [4, 6, 4, 61, 4, 116, 114, 6, 114, 61] },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void Grid_places_cells_from_the_start_corner_with_padding_and_spacing(GridCorner corner, GridAxis axis, float[] expected)
    {
        var canvas = MakeCanvas();
        var content = MakeRect("Content", canvas.transform, new Vector2(300f, 100f));
        var grid = Add<GridLayoutGroup>(content);
        grid.cellSize = new Vector2(100f, 50f);
        grid.spacing = new Vector2(10f, 5f);
        grid.padding = new LayoutPadding { left = 4, top = 6, bottom = 8 };
        grid.startCorner = corner;
        grid.startAxis = axis;
        // Both settings give five cells a block of two columns and three rows, so one expected
        // height serves each case.
        grid.constraint = axis == GridAxis.Horizontal ? GridConstraint.FixedColumnCount : GridConstraint.FixedRowCount;
        grid.constraintCount = axis == GridAxis.Horizontal ? 2 : 3;
        Add<ContentSizeFitter>(content).verticalFit = FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 5).Select(i => MakeRect("Cell" + i, content, new Vector2(1f, 1f))).ToList();
        MakeRect("Hidden", content, new Vector2(1f, 1f)).gameObject.SetActive(false);

        Canvas.ForceUpdateCanvases();

        // Top padding, three rows, two gaps and bottom padding: 6 + 150 + 10 + 8 = 174, replacing
        // the initial height of 100.
        Assert.Equal(6f + (3 * 50f) + (2 * 5f) + 8f, content.rect.height, 3);
        var corners = new Vector3[4];
        content.GetLocalCorners(corners);
        var topLeft = new Vector2(corners[1].x, corners[1].y);
        for (var i = 0; i < cells.Count; i++)
        {
            Assert.Equal(new Vector2(100f, 50f), cells[i].rect.size);
            // localPosition locates the pivot, so the rect's own left and top edges are added to
            // reach the cell's corner. The result is y-up, hence the minus sign on the expected y
            // below.
            var cellTopLeft = new Vector2(cells[i].localPosition.x + cells[i].rect.xMin, cells[i].localPosition.y + cells[i].rect.yMax) - topLeft;
            Assert.Equal(expected[2 * i], cellTopLeft.x, 3);
            Assert.Equal(-expected[(2 * i) + 1], cellTopLeft.y, 3);
        }
    }

    [Fact]
    public void A_fitter_sizes_a_label_to_its_text()
    {
        var canvas = MakeCanvas();
        var label = MakeRect("Label", canvas.transform, new Vector2(10f, 10f));
        var text = Add<Corvanta.Engine.Text>(label);
        text.font = LatinFont;
        text.fontSize = 30;
        text.text = "Coins 12,345";
        var fitter = Add<ContentSizeFitter>(label);
        // Only the horizontal mode is set, yet the height is asserted too, so this test also
        // depends on the value verticalFit has when left alone.
        fitter.horizontalFit = FitMode.PreferredSize;

        Canvas.ForceUpdateCanvases();

        Assert.Equal(text.preferredWidth, label.rect.width, 3);
        Assert.Equal(text.preferredHeight, label.rect.height, 3);
        Assert.Equal(1, text.lineCount);
    }
}
