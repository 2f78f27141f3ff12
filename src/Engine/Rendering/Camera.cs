namespace Corvanta.Engine;

/// <summary>What a camera does to the frame before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Fills its viewport with <see cref="Camera.backgroundColor"/>.</summary>
    SolidColor = 0,

    /// <summary>Keeps what earlier cameras drew (draw order already handles depth).</summary>
    Depth = 1,

    /// <summary>Keeps everything.</summary>
    Nothing = 2,
}

/// <summary>
/// Looks at the world along its object's forward (+Z) with its up as screen up, and draws the renderers whose
/// layer is in its culling mask into its viewport. Cameras draw in order of <see cref="depth"/> (lower first).
/// Coordinates: viewport (0, 0) bottom-left to (1, 1) top-right of the camera's rect; screen in pixels with the
/// origin at the bottom-left; the z of a screen or viewport point is the distance in front of the camera along
/// its forward axis. Orthographic: <see cref="orthographicSize"/> is half the view height in world units.
/// Perspective: <see cref="fieldOfView"/> is the vertical angle in degrees.
/// </summary>
public sealed class Camera : Behaviour, IScreenProjector
{
    internal static readonly List<Camera> Enabled = [];
    private Rect _rect = new(0, 0, 1, 1);
    private bool _cached;
    private Vector3 _cachedPosition;
    private Vector3 _cachedForward;
    private Matrix4x4 _cachedWorldToCamera;
    private float _cachedSlope;
    private float _cachedAspect;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in Enabled)
            {
                if (c.gameObject.CompareTag(Tags.MainCamera))
                {
                    return c;
                }
            }

            return null;
        }
    }

    /// <summary>Number of enabled cameras.</summary>
    public static int allCamerasCount => Enabled.Count;

    /// <summary>The enabled cameras in the order they draw.</summary>
    public static Camera[] allCameras
    {
        get
        {
            var list = Enabled.ToArray();
            Array.Sort(list, CompareDrawOrder);
            return list;
        }
    }

    /// <summary>Orthographic (true) or perspective projection.</summary>
    [Serialized]
    public bool orthographic { get; set; }

    /// <summary>Half the view height in world units, for orthographic cameras.</summary>
    [Serialized]
    public float orthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees, for perspective cameras.</summary>
    [Serialized]
    public float fieldOfView { get; set; } = 60f;

    /// <summary>Nearest drawn distance.</summary>
    [Serialized]
    public float nearClipPlane { get; set; } = 0.3f;

    /// <summary>Farthest drawn distance.</summary>
    [Serialized]
    public float farClipPlane { get; set; } = 1000f;

    /// <summary>Draw order among cameras (lower draws first, so higher ones draw on top).</summary>
    [Serialized]
    public float depth { get; set; }

    /// <summary>Layers this camera draws (bit per layer; all by default).</summary>
    [Serialized]
    public int cullingMask { get; set; } = -1;

    /// <summary>What happens to the viewport before drawing.</summary>
    [Serialized]
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Clear colour for <see cref="CameraClearFlags.SolidColor"/>.</summary>
    [Serialized]
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>
    /// The viewport as fractions of the screen. It is not clamped: moving it (screen shake) moves the whole picture,
    /// and what leaves the screen is cut off.
    /// </summary>
    [Serialized]
    public Rect rect
    {
        get => _rect;
        set => _rect = value;
    }

    /// <summary>The viewport in screen pixels.</summary>
    public Rect pixelRect
    {
        get
        {
            float w = Screen.width, h = Screen.height;
            return new Rect(_rect.x * w, _rect.y * h, _rect.width * w, _rect.height * h);
        }
    }

    /// <summary>Viewport width in pixels.</summary>
    public int pixelWidth => (int)MathF.Round(_rect.width * Screen.width);

    /// <summary>Viewport height in pixels.</summary>
    public int pixelHeight => (int)MathF.Round(_rect.height * Screen.height);

    /// <summary>Width over height of the viewport.</summary>
    public float aspect
    {
        get
        {
            var r = pixelRect;
            return r.height > 0f ? r.width / r.height : 1f;
        }
    }

    internal long Sequence { get; private set; }

    /// <summary>A world point as viewport coordinates (z = distance in front of the camera).</summary>
    public Vector3 WorldToViewportPoint(Vector3 worldPoint)
    {
        var c = WorldToCamera(worldPoint);
        return CameraToViewport(c);
    }

    /// <summary>A world point as screen pixels (z = distance in front of the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint) => ViewportToScreenPoint(WorldToViewportPoint(worldPoint));

    /// <summary>A viewport point at distance z in front of the camera, in world space.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewportPoint)
    {
        float halfH, halfW;
        if (orthographic)
        {
            halfH = orthographicSize;
        }
        else
        {
            halfH = viewportPoint.z * MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        }

        halfW = halfH * aspect;
        var local = new Vector3((viewportPoint.x - 0.5f) * 2f * halfW, (viewportPoint.y - 0.5f) * 2f * halfH, viewportPoint.z);
        return transform.position + (transform.rotation * local);
    }

    /// <summary>A screen point at distance z in front of the camera, in world space.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint) => ViewportToWorldPoint(ScreenToViewportPoint(screenPoint));

    /// <summary>Screen pixels to viewport coordinates (z unchanged).</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screenPoint)
    {
        var r = pixelRect;
        return new Vector3(r.width != 0f ? (screenPoint.x - r.x) / r.width : 0f, r.height != 0f ? (screenPoint.y - r.y) / r.height : 0f, screenPoint.z);
    }

    /// <summary>Viewport coordinates to screen pixels (z unchanged).</summary>
    public Vector3 ViewportToScreenPoint(Vector3 viewportPoint)
    {
        var r = pixelRect;
        return new Vector3(r.x + (viewportPoint.x * r.width), r.y + (viewportPoint.y * r.height), viewportPoint.z);
    }

    /// <summary>
    /// The ray through a screen point: it starts on the near plane and runs along the view (orthographic: the
    /// camera's forward; perspective: away from the eye).
    /// </summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var vp = ScreenToViewportPoint(new Vector3(screenPoint.x, screenPoint.y, nearClipPlane));
        var start = ViewportToWorldPoint(vp);
        var direction = orthographic ? transform.forward : start - transform.position;
        return new Ray(start, direction);
    }

    /// <summary>The ray through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector2 viewportPoint) => ScreenPointToRay(ViewportToScreenPoint(new Vector3(viewportPoint.x, viewportPoint.y, 0f)));

    /// <summary>Distance of a world point in front of the camera along its forward axis (negative behind it).</summary>
    public float DepthOf(Vector3 worldPoint) => _cached
        ? Vector3.Dot(worldPoint - _cachedPosition, _cachedForward)
        : Vector3.Dot(worldPoint - transform.position, transform.forward);

    /// <summary>True when the layer is in the culling mask.</summary>
    public bool DrawsLayer(int layer) => (cullingMask & (1 << layer)) != 0;

    /// <summary>Maps a world point to camera space: x right, y up, z forward (distance in front).</summary>
    internal Vector3 WorldToCamera(Vector3 worldPoint) => _cached
        ? _cachedWorldToCamera.MultiplyPoint3x4(worldPoint)
        : Quaternion.Inverse(transform.rotation) * (worldPoint - transform.position);

    /// <summary>Camera space to viewport (z kept as depth).</summary>
    internal Vector3 CameraToViewport(Vector3 c)
    {
        var slope = _cached ? _cachedSlope : (orthographic ? orthographicSize : MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad));
        var aspectNow = _cached ? _cachedAspect : aspect;
        float halfH;
        if (orthographic)
        {
            halfH = slope;
        }
        else
        {
            var z = MathF.Abs(c.z) < 1e-6f ? 1e-6f : c.z;
            halfH = z * slope;
        }

        var halfW = halfH * aspectNow;
        return new Vector3(0.5f + (c.x / (2f * halfW)), 0.5f + (c.y / (2f * halfH)), c.z);
    }

    /// <summary>
    /// Freezes the view for the draw pass: placement, projection slope and aspect are computed once for all the
    /// points projected while this camera draws (the scene graph does not change during drawing).
    /// </summary>
    internal void BeginDraw()
    {
        var t = transform;
        var rotation = t.rotation;
        _cachedPosition = t.position;
        _cachedForward = rotation * Vector3.forward;
        _cachedWorldToCamera = Matrix4x4.Rotate(Quaternion.Inverse(rotation)) * Matrix4x4.Translate(-_cachedPosition);
        _cachedSlope = orthographic ? orthographicSize : MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        _cachedAspect = aspect;
        _cached = true;
    }

    /// <summary>Ends <see cref="BeginDraw"/>: the camera follows its transform live again.</summary>
    internal void EndDraw() => _cached = false;

    /// <summary>Orders cameras for drawing: depth, then the order they were enabled.</summary>
    internal static int CompareDrawOrder(Camera? a, Camera? b)
    {
        if (ReferenceEquals(a, b))
        {
            return 0;
        }

        if (a is null)
        {
            return -1;
        }

        if (b is null)
        {
            return 1;
        }

        var d = a.depth.CompareTo(b.depth);
        return d != 0 ? d : a.Sequence.CompareTo(b.Sequence);
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        Sequence = DrawRegistry.NextSequence();
        if (!Enabled.Contains(this))
        {
            Enabled.Add(this);
        }
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => Enabled.Remove(this);
}
