namespace Corvanta.Engine;

/// <summary>Transform axis a single-axis tween drives.</summary>
public enum TweenAxis
{
    /// <summary>The x component.</summary>
    X,
    /// <summary>The y component.</summary>
    Y,
    /// <summary>The z component.</summary>
    Z,
}

public static partial class Tweens
{
    // ---- move -----------------------------------------------------------------------------------------------

    /// <summary>World position to <paramref name="endValue"/>.</summary>
    public static Tween Move(Transform target, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Value(() => target.position, v => target.position = v, endValue, duration).WithTarget(target);
    }

    /// <summary>Local position to <paramref name="endValue"/>.</summary>
    public static Tween MoveLocal(Transform target, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Value(() => target.localPosition, v => target.localPosition = v, endValue, duration).WithTarget(target);
    }

    /// <summary>One axis of the world position; the other two stay free for other tweens.</summary>
    public static Tween MoveAxis(Transform target, TweenAxis axis, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Value(() => target.position[(int)axis], v => { var p = target.position; p[(int)axis] = v; target.position = p; }, endValue, duration)
            .WithTarget(target);
    }

    /// <summary>One axis of the local position.</summary>
    public static Tween MoveLocalAxis(Transform target, TweenAxis axis, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Value(() => target.localPosition[(int)axis], v => { var p = target.localPosition; p[(int)axis] = v; target.localPosition = p; }, endValue, duration)
            .WithTarget(target);
    }

    /// <summary>Anchored position of a UI rectangle.</summary>
    public static Tween MoveAnchored(RectTransform target, Vector2 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Value(() => target.anchoredPosition, v => target.anchoredPosition = v, endValue, duration).WithTarget(target);
    }

    /// <summary>One axis (x or y) of the anchored position of a UI rectangle.</summary>
    public static Tween MoveAnchoredAxis(RectTransform target, TweenAxis axis, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (axis == TweenAxis.Z)
        {
            throw new ArgumentOutOfRangeException(nameof(axis), "an anchored position has x and y only");
        }

        var i = (int)axis;
        return Value(() => target.anchoredPosition[i], v => { var p = target.anchoredPosition; p[i] = v; target.anchoredPosition = p; }, endValue, duration)
            .WithTarget(target);
    }

    /// <summary>Jumps to a world position in <paramref name="jumps"/> arcs of <paramref name="power"/> height along world up.</summary>
    public static Tween Jump(Transform target, Vector3 endValue, float power, int jumps, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Register(new JumpTween(() => target.position, v => target.position = v, endValue, power, jumps, duration)).WithTarget(target);
    }

    /// <summary>Jumps to a local position (arcs along the parent's up).</summary>
    public static Tween JumpLocal(Transform target, Vector3 endValue, float power, int jumps, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Register(new JumpTween(() => target.localPosition, v => target.localPosition = v, endValue, power, jumps, duration)).WithTarget(target);
    }

    /// <summary>
    /// Jumps a UI rectangle's anchored position to <paramref name="endValue"/> in <paramref name="jumps"/> arcs of
    /// <paramref name="power"/> height (in the rectangle's own units) along its y axis.
    /// </summary>
    public static Tween JumpAnchored(RectTransform target, Vector2 endValue, float power, int jumps, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Register(new JumpTween(
            () => target.anchoredPosition,
            v => target.anchoredPosition = new Vector2(v.x, v.y),
            new Vector3(endValue.x, endValue.y, 0f),
            power,
            jumps,
            duration)).WithTarget(target);
    }

    // ---- scale ----------------------------------------------------------------------------------------------

    /// <summary>Local scale to the same value on all three axes.</summary>
    public static Tween Scale(Transform target, float endValue, float duration) =>
        Scale(target, new Vector3(endValue, endValue, endValue), duration);

    /// <summary>Local scale to <paramref name="endValue"/>.</summary>
    public static Tween Scale(Transform target, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Value(() => target.localScale, v => target.localScale = v, endValue, duration).WithTarget(target);
    }

    /// <summary>One axis of the local scale.</summary>
    public static Tween ScaleAxis(Transform target, TweenAxis axis, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Value(() => target.localScale[(int)axis], v => { var s = target.localScale; s[(int)axis] = v; target.localScale = s; }, endValue, duration)
            .WithTarget(target);
    }

    // ---- rotate ---------------------------------------------------------------------------------------------

    /// <summary>World rotation to the Euler angles <paramref name="endEuler"/> (degrees), along <paramref name="path"/>.</summary>
    public static Tween Rotate(Transform target, Vector3 endEuler, float duration, RotationPath path = RotationPath.Fast)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Register(new RotationTween(() => target.rotation, q => target.rotation = q, endEuler, path, duration)).WithTarget(target);
    }

    /// <summary>Local rotation to the Euler angles <paramref name="endEuler"/> (degrees), along <paramref name="path"/>.</summary>
    public static Tween RotateLocal(Transform target, Vector3 endEuler, float duration, RotationPath path = RotationPath.Fast)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Register(new RotationTween(() => target.localRotation, q => target.localRotation = q, endEuler, path, duration)).WithTarget(target);
    }

    /// <summary>
    /// Turns the local rotation by <paramref name="degrees"/> about <paramref name="axis"/> (local axes), any amount:
    /// 720 turns twice. Relative by nature.
    /// </summary>
    public static Tween Spin(Transform target, Vector3 axis, float degrees, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Register(new SpinTween(() => target.localRotation, q => target.localRotation = q, axis, degrees, duration)).WithTarget(target);
    }
}
