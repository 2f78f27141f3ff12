namespace Corvanta.Engine;

/// <summary>
/// Creates tweens and works on all tweens of a target. Every created tween is registered with
/// <see cref="TweenRunner"/> and plays from the next tween pass, with the default ease unless it sets another.
/// Main thread only.
/// </summary>
public static partial class Tweens
{
    /// <summary>Ease given to every new tween (sequences always run their timeline linearly). Default OutQuad.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>An empty sequence to fill with <see cref="TweenSequence.Append"/> and friends.</summary>
    public static TweenSequence Sequence() => Register(new TweenSequence());

    /// <summary>A float read through <paramref name="getter"/> at the start and written through <paramref name="setter"/>.</summary>
    public static Tween Value(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Register(new ValueTween<float, FloatMath>(getter, setter, endValue, duration));

    /// <summary>A float from <paramref name="startValue"/> to <paramref name="endValue"/>, written through <paramref name="setter"/>.</summary>
    public static Tween Value(Action<float> setter, float startValue, float endValue, float duration) =>
        Register(new ValueTween<float, FloatMath>(setter, startValue, endValue, duration));

    /// <summary>A whole number; each written value is the interpolated one rounded to the nearest integer.</summary>
    public static Tween Value(Func<int> getter, Action<int> setter, int endValue, float duration) =>
        Register(new ValueTween<int, IntMath>(getter, setter, endValue, duration));

    /// <summary>A 2-D vector through a getter and a setter.</summary>
    public static Tween Value(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Register(new ValueTween<Vector2, Vector2Math>(getter, setter, endValue, duration));

    /// <summary>A 3-D vector through a getter and a setter.</summary>
    public static Tween Value(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Register(new ValueTween<Vector3, Vector3Math>(getter, setter, endValue, duration));

    /// <summary>
    /// A fill amount (0 to 1) through a getter and a setter; the end value is clamped to that range.
    /// Pass the image as <paramref name="target"/> so the per-target operations and the destroyed check find it.
    /// </summary>
    public static Tween Fill(Func<float> getter, Action<float> setter, float endValue, float duration, object? target = null) =>
        Register(new ValueTween<float, FloatMath>(getter, setter, Mathf.Clamp01(endValue), duration)).WithTarget(target);

    /// <summary>The alpha of a colour target's colour.</summary>
    public static Tween Fade(IColorTarget target, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Register(new FadeTween(() => target.color, c => target.color = c, endAlpha, duration)).WithTarget(target);
    }

    /// <summary>The alpha of a colour read and written through delegates.</summary>
    public static Tween Fade(Func<Color> getter, Action<Color> setter, float endAlpha, float duration, object? target = null) =>
        Register(new FadeTween(getter, setter, endAlpha, duration)).WithTarget(target);

    /// <summary>All four channels of a colour target's colour.</summary>
    public static Tween Tint(IColorTarget target, Color endColor, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Register(new ValueTween<Color, ColorMath>(() => target.color, c => target.color = c, endColor, duration)).WithTarget(target);
    }

    /// <summary>A colour read and written through delegates.</summary>
    public static Tween Tint(Func<Color> getter, Action<Color> setter, Color endColor, float duration, object? target = null) =>
        Register(new ValueTween<Color, ColorMath>(getter, setter, endColor, duration)).WithTarget(target);

    // ---- per-target operations ------------------------------------------------------------------------------

    /// <summary>
    /// Kills the tweens of <paramref name="target"/> (a game object also covers its components, and
    /// <paramref name="includeChildren"/> the objects below it). With <paramref name="complete"/> each first jumps to its
    /// end and runs its completion callback. Returns how many were killed.
    /// </summary>
    public static int Kill(object target, bool complete = false, bool includeChildren = false) =>
        TweenRunner.ForEachLive(
            new TargetQuery(target, includeChildren),
            static (t, q) => q.Matches(t.Target),
            complete ? static t => t.Kill(complete: true) : static t => t.Kill());

    /// <summary>
    /// Jumps the tweens of <paramref name="target"/> to their ends, with or without their completion callbacks;
    /// they are dropped in the next tween pass. Returns how many were completed.
    /// </summary>
    public static int Complete(object target, bool withCallbacks = true, bool includeChildren = false) =>
        TweenRunner.ForEachLive(
            new TargetQuery(target, includeChildren),
            static (t, q) => q.Matches(t.Target) && !t.Completed,
            withCallbacks ? static t => t.Complete(withCallbacks: true) : static t => t.Complete(withCallbacks: false));

    /// <summary>Pauses the tweens of <paramref name="target"/>. Returns how many.</summary>
    public static int Pause(object target, bool includeChildren = false) =>
        TweenRunner.ForEachLive(new TargetQuery(target, includeChildren), static (t, q) => q.Matches(t.Target), static t => t.Pause());

    /// <summary>Resumes the paused tweens of <paramref name="target"/>. Returns how many.</summary>
    public static int Resume(object target, bool includeChildren = false) =>
        TweenRunner.ForEachLive(new TargetQuery(target, includeChildren), static (t, q) => q.Matches(t.Target), static t => t.Resume());

    /// <summary>True when <paramref name="target"/> has a live tween.</summary>
    public static bool IsTweening(object target) =>
        TweenRunner.ForEachLive(new TargetQuery(target, false), static (t, q) => q.Matches(t.Target) && !t.Completed, static _ => { }) > 0;

    /// <summary>Kills every tween (optionally completing each first). Returns how many.</summary>
    public static int KillAll(bool complete = false) =>
        TweenRunner.ForEachLive(0, static (_, _) => true, complete ? static t => t.Kill(complete: true) : static t => t.Kill());

    internal static T Register<T>(T tween)
        where T : Tween
    {
        TweenRunner.Register(tween);
        return tween;
    }
}
