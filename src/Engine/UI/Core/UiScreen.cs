namespace Corvanta.Engine;

/// <summary>
/// Where UI lies on the screen: the screen pixels (origin bottom-left, as the pointer reports them) of a rect's
/// corners and centre, through its canvas's projection. Uses the last canvas update's placement.
/// </summary>
public static class UiScreen
{
    /// <summary>The rect's screen bounds.</summary>
    public static Rect BoundsOf(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var canvas = rect.GetComponentInParent<Canvas>(includeInactive: true);
        var projector = canvas is null ? null : CanvasSystem.ProjectorFor(canvas);
        return CanvasSystem.ScreenBounds(rect, projector);
    }

    /// <summary>The screen point at the middle of the rect.</summary>
    public static Vector2 CentreOf(RectTransform rect)
    {
        var b = BoundsOf(rect);
        return new Vector2((b.xMin + b.xMax) * 0.5f, (b.yMin + b.yMax) * 0.5f);
    }
}
