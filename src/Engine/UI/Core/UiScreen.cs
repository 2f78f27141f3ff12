namespace Corvanta.Engine;

/// <summary>
/// Where UI lies on the screen: the screen pixels (origin bottom-left, as the pointer reports them) of a rect's
/// corners and centre, through its canvas's projection. Uses the last canvas update's placement.
/// </summary>
public static class UiScreen
{
    private static readonly Vector3[] Corners = new Vector3[4];

    /// <summary>The rect's screen bounds.</summary>
    public static Rect BoundsOf(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var canvas = rect.GetComponentInParent<Canvas>(includeInactive: true);
        var projector = canvas is null ? null : CanvasSystem.ProjectorFor(canvas);
        rect.GetWorldCorners(Corners);
        var min = new Vector2(float.MaxValue, float.MaxValue);
        var max = new Vector2(float.MinValue, float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var p = UiProjection.ToScreen(Corners[i], projector);
            min = Vector2.Min(min, new Vector2(p.x, p.y));
            max = Vector2.Max(max, new Vector2(p.x, p.y));
        }

        return Rect.MinMaxRect(min.x, min.y, max.x, max.y);
    }

    /// <summary>The screen point at the middle of the rect.</summary>
    public static Vector2 CentreOf(RectTransform rect)
    {
        var b = BoundsOf(rect);
        return new Vector2((b.xMin + b.xMax) * 0.5f, (b.yMin + b.yMax) * 0.5f);
    }
}
