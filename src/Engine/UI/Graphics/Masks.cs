namespace Corvanta.Engine;

/// <summary>
/// Clips everything below this object to its rect (the object's own graphics are not clipped by it). Nested
/// masks intersect. Clipping is a screen-space rectangle handed to the backend with each quad, so a rotated mask
/// clips to its screen-aligned bounds.
/// </summary>
public sealed class RectMask : Behaviour
{
}

/// <summary>
/// A mask shaped by the graphic on the same object: children are clipped to that graphic's rect (as
/// <see cref="RectMask"/> does). With <see cref="showMaskGraphic"/> off the graphic itself is not drawn but still
/// takes pointer rays.
/// </summary>
public sealed class Mask : Behaviour
{
    /// <summary>When false, the mask's own graphic is hidden.</summary>
    [Serialized]
    public bool showMaskGraphic { get; set; } = true;

    /// <summary>The graphic on the same object, or null.</summary>
    public Graphic? graphic => Owner is null ? null : GetComponent<Graphic>();
}
