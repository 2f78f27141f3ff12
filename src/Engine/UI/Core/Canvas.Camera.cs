namespace Corvanta.Engine;

/// <summary>Placement of a canvas in front of its camera.</summary>
public sealed partial class Canvas
{
    /// <summary>
    /// The camera that draws a <see cref="CanvasRenderMode.CameraPlane"/> canvas and turns pointer positions into
    /// canvas points; unused on an overlay canvas.
    /// </summary>
    [Serialized]
    public Camera? worldCamera { get; set; }

    /// <summary>The camera pointer rays of this canvas go through: the root's camera on a camera canvas, null on an overlay.</summary>
    public Camera? eventCamera => CameraProjector as Camera;

    internal IScreenProjector? CameraProjector
    {
        get
        {
            var root = rootCanvas;
            return root.renderMode == CanvasRenderMode.CameraPlane && root.worldCamera is { IsDestroyed: false } cam && cam.isActiveAndEnabled ? cam : null;
        }
    }

    /// <summary>
    /// Puts the canvas plane <see cref="planeDistance"/> in front of the camera, facing it, scaled so that one
    /// canvas unit covers <paramref name="scale"/> screen pixels (with an orthographic size of 3.75 on a 750-pixel
    /// screen and scale 1 that is 0.01 world units per canvas unit).
    /// </summary>
    internal bool TryPlaceOnCamera(RectTransform rt, float screenWidth, float screenHeight, float scale)
    {
        if (CameraProjector is not Camera cam)
        {
            return false;
        }

        var ct = cam.transform;
        var pixelHeight = cam.pixelHeight > 0 ? cam.pixelHeight : screenHeight;
        var worldPerPixel = cam.orthographic
            ? 2f * cam.orthographicSize / pixelHeight
            : 2f * _planeDistance * MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad) / pixelHeight;
        var position = ct.position + (ct.forward * _planeDistance);
        var rotation = ct.rotation;
        if (rt.position != position)
        {
            rt.position = position;
        }

        if (rt.rotation != rotation)
        {
            rt.rotation = rotation;
        }

        var s = worldPerPixel * scale;
        var localScale = new Vector3(s, s, s);
        if (rt.localScale != localScale)
        {
            rt.localScale = localScale;
        }

        return true;
    }
}
