using Corvanta.Engine;

namespace Ombrel;

/// <summary>A button that shrinks while pressed and springs back with the click sound.</summary>
public sealed class ButtonEffect : Behaviour
{
    /// <summary>Scale the child "icon_btn" instead of the button.</summary>
    public bool isChangeChild;

    /// <summary>The child that scales.</summary>
    public Transform? childTrans;

    /// <summary>Scale at rest.</summary>
    public float normalSize = 1f;

    /// <summary>Scale while pressed.</summary>
    public float pressedSize = 0.8f;

    /// <summary>Seconds of each scale.</summary>
    public float duration = 0.1f;

    /// <summary>Play the click sound on release.</summary>
    public bool isPlayVoice = true;

    /// <summary>Shrinks.</summary>
    public void ButtonDownEffect(UiEvent? data) => Tweens.Scale(Target, pressedSize, duration);

    /// <summary>Springs back and plays the click sound.</summary>
    public void ButtonUpEffect(UiEvent? data)
    {
        Tweens.Scale(Target, normalSize, duration);
        if (isPlayVoice)
        {
            UIWiring.application?.audioManager?.PlayUISound(1);
        }
    }

    /// <summary>Adds an event trigger with one entry of <paramref name="type"/>.</summary>
    public void AddTriggerEvent(EventTriggerType type, Action<UiEvent> action) => gameObject.GetOrAddComponent<EventTrigger>().AddEntry(type, action);

    private Transform Target => isChangeChild && childTrans != null ? childTrans : transform;

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        if (GetComponent<EventTrigger>() == null)
        {
            AddTriggerEvent(EventTriggerType.PointerDown, ButtonDownEffect);
            AddTriggerEvent(EventTriggerType.PointerUp, ButtonUpEffect);
        }

        if (transform.Find("icon_btn") is { } child)
        {
            isChangeChild = true;
            childTrans = child;
        }
    }
}

/// <summary>Holding the control down fires <see cref="onLongPress"/> repeatedly after a delay.</summary>
public sealed class RepeatPressEventTrigger : Behaviour, IOnPointerDown, IOnPointerUp, IOnPointerExit
{
    /// <summary>Seconds between repeats.</summary>
    public float interval = 0.1f;

    /// <summary>Seconds before the first repeat.</summary>
    public float delay = 1f;

    /// <summary>Raised on each repeat.</summary>
    public PersistentEvent onLongPress = new();

    /// <summary>A repeat has fired since the press.</summary>
    public bool isPressed;

    /// <summary>Held down.</summary>
    public bool isPointDown;

    /// <summary>Time of the last repeat.</summary>
    public float lastInvokeTime;

    /// <summary>Time left before repeating.</summary>
    public float m_Delay;

    /// <inheritdoc />
    public void OnPointerDown(PointerEvent eventData)
    {
        isPointDown = true;
        m_Delay = delay;
    }

    /// <inheritdoc />
    public void OnPointerUp(PointerEvent eventData)
    {
        isPointDown = false;
        m_Delay = delay;
    }

    /// <inheritdoc />
    public void OnPointerExit(PointerEvent eventData)
    {
        isPressed = false;
        isPointDown = false;
        m_Delay = delay;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        base.Start();
        isPressed = false;
        m_Delay = delay;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!isPointDown)
        {
            return;
        }

        m_Delay -= Time.deltaTime;
        if (m_Delay <= 0f && Time.time - lastInvokeTime > interval)
        {
            isPressed = true;
            onLongPress.Invoke();
            lastInvokeTime = Time.time;
        }
    }
}

/// <summary>A UI element that follows an object of the scene on screen.</summary>
public class UIFollowTarget : Behaviour
{
    /// <summary>The followed object.</summary>
    public Transform? target;

    /// <summary>The camera that sees the target.</summary>
    public Camera? gameCamera;

    /// <summary>The camera of the UI.</summary>
    public Camera? uiCamera;

    /// <summary>Stop following while the target is off screen.</summary>
    public bool disableIfInvisible = true;

    private Transform? mTrans;
    private bool mIsVisible;

    /// <summary>Sets the visibility flag.</summary>
    public void SetVisible(bool val) => mIsVisible = val;

    /// <summary>Called every frame with the visibility.</summary>
    protected virtual void OnUpdate(bool isVisible)
    {
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        mTrans = transform;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        base.Start();
        if (target == null)
        {
            Log.Warning("Expected to have 'target' set to a valid transform");
            enabled = false;
            return;
        }

        mIsVisible = false;
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (target == null)
        {
            enabled = false;
            return;
        }

        if (gameCamera == null || uiCamera == null || mTrans == null)
        {
            return;
        }

        var p = gameCamera.WorldToViewportPoint(target.position);
        bool visible = (p.z > 0f || gameCamera.orthographic) && (!disableIfInvisible || (p.x > 0f && p.x < 1f && p.y > 0f && p.y < 1f));
        mIsVisible = visible;
        if (visible)
        {
            mTrans.position = uiCamera.ViewportToWorldPoint(p);
        }

        OnUpdate(visible);
    }
}

/// <summary>One-finger pan and two-finger pinch of the camera on its object, kept inside a box.</summary>
public sealed class TouchCamera : Behaviour
{
    /// <summary>Box and zoom limits.</summary>
    public float minX = -5f, maxX = -1f, minY = 2f, maxY = 3.26f, minZ = -3f, maxZ = -1f, minS = 16f, maxS = 40f;

    private readonly Vector2?[] oldTouchPositions = [null, null];
    private Vector2 oldTouchVector;
    private float oldTouchDistance;

    /// <summary>Keeps the local position inside the box.</summary>
    public void checkClamp()
    {
        var p = transform.localPosition;
        transform.localPosition = new Vector3(Mathf.Clamp(p.x, minX, maxX), Mathf.Clamp(p.y, minY, maxY), Mathf.Clamp(p.z, minZ, maxZ));
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var cam = GetComponent<Camera>();
        if (cam == null)
        {
            return;
        }

        if (Input.touchCount == 0)
        {
            oldTouchPositions[0] = oldTouchPositions[1] = null;
        }
        else if (Input.touchCount == 1)
        {
            var now = Input.GetTouch(0).position;
            if (oldTouchPositions[0] == null || oldTouchPositions[1] != null)
            {
                oldTouchPositions[0] = now;
                oldTouchPositions[1] = null;
            }
            else if (cam.pixelHeight > 0)
            {
                var delta = (oldTouchPositions[0]!.Value - now) * (cam.orthographicSize / cam.pixelHeight * 2f);
                transform.position += transform.TransformDirection(new Vector3(delta.x, delta.y, 0f));
                checkClamp();
                oldTouchPositions[0] = now;
            }
        }
        else
        {
            var a = Input.GetTouch(0).position;
            var b = Input.GetTouch(1).position;
            if (oldTouchPositions[1] == null)
            {
                oldTouchPositions[0] = a;
                oldTouchPositions[1] = b;
                oldTouchVector = a - b;
                oldTouchDistance = oldTouchVector.magnitude;
                return;
            }

            var screen = new Vector2(cam.pixelWidth, cam.pixelHeight);
            var newVector = a - b;
            float newDistance = newVector.magnitude;
            if (screen.y <= 0f || newDistance <= 0f)
            {
                return;
            }

            Move((oldTouchPositions[0]!.Value + oldTouchPositions[1]!.Value - screen) * (cam.orthographicSize / screen.y));
            float ratio = oldTouchDistance / newDistance;
            if (cam.orthographic)
            {
                cam.orthographicSize = Mathf.Clamp(cam.orthographicSize * ratio, minS, maxS);
            }
            else
            {
                cam.fieldOfView = Mathf.Clamp(cam.fieldOfView * ratio, minS, maxS);
            }

            Move(-(a + b - screen) * (cam.orthographicSize / screen.y));
            oldTouchPositions[0] = a;
            oldTouchPositions[1] = b;
            oldTouchVector = newVector;
            oldTouchDistance = newDistance;
        }
    }

    private void Move(Vector2 d)
    {
        transform.position += transform.TransformDirection(new Vector3(d.x, d.y, 0f));
        checkClamp();
    }
}

/// <summary>Tween helpers offered to the scripts.</summary>
public static class TweenExtension
{
    /// <summary>A linear tween of a number through <paramref name="setter"/>.</summary>
    public static Tween To(Action<float> setter, float startValue, float endValue, float duration) =>
        Tweens.Value(setter, startValue, endValue, duration).WithEase(Ease.Linear);
}

/// <summary>A cache of sprites taken from sprite sheets of the built-in resources.</summary>
public sealed class PPTextureManage : Behaviour
{
    private static GameObject? m_pMainObject;
    private static PPTextureManage? m_pContainer;
    private Dictionary<string, object[]> m_pAtlasDic = new(StringComparer.Ordinal);

    /// <summary>The instance.</summary>
    public static PPTextureManage? getInstance()
    {
        if (m_pContainer == null && m_pMainObject != null)
        {
            m_pContainer = m_pMainObject.GetComponent<PPTextureManage>();
        }

        return m_pContainer;
    }

    /// <summary>Starts empty.</summary>
    public void initData()
    {
        m_pMainObject = gameObject;
        m_pAtlasDic = new Dictionary<string, object[]>(StringComparer.Ordinal);
    }

    /// <summary>A sprite of a sheet, loading the sheet once.</summary>
    public Sprite? LoadAtlasSprite(string _spriteAtlasPath, string _spriteName)
    {
        if (!m_pAtlasDic.TryGetValue(_spriteAtlasPath, out var objects))
        {
            objects = BuiltinResources.LoadAll<Sprite>(_spriteAtlasPath).Cast<object>().ToArray();
            m_pAtlasDic[_spriteAtlasPath] = objects;
        }

        return Search(objects, _spriteName, warn: true);
    }

    /// <summary>A sprite of a cached sheet only.</summary>
    public Sprite? FindSpriteFormBuffer(string _spriteAtlasPath, string _spriteName) =>
        m_pAtlasDic.TryGetValue(_spriteAtlasPath, out var objects) ? Search(objects, _spriteName, warn: true) : null;

    /// <summary>A sprite of a given array.</summary>
    public Sprite? SpriteFormAtlas(object[] _atlas, string _spriteName) => Search(_atlas, _spriteName, warn: true);

    /// <summary>Forgets a sheet.</summary>
    public void DeleteAtlas(string _spriteAtlasPath) => m_pAtlasDic.Remove(_spriteAtlasPath);

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        initData();
        m_pContainer = this;
    }

    private static Sprite? Search(object[] objects, string name, bool warn)
    {
        foreach (var o in objects)
        {
            if (o is Sprite s && s.name == name)
            {
                return s;
            }
        }

        if (warn)
        {
            Log.Warning("图片名:" + name + ";在图集中找不到");
        }

        return null;
    }
}

/// <summary>Recolours a graphic's vertices with a two-colour gradient, per character or over the whole graphic.</summary>
public sealed class Gradient : Behaviour, IMeshModifier
{
    /// <summary>Gradient span.</summary>
    public enum Whole
    {
        /// <summary>Per group of vertices.</summary>
        Every = 0,

        /// <summary>Over all vertices.</summary>
        Whole = 1,
    }

    /// <summary>Direction.</summary>
    public enum GradientType
    {
        /// <summary>Top to bottom.</summary>
        TopToDown = 0,

        /// <summary>Bottom to top.</summary>
        DownToTop = 1,

        /// <summary>Left to right.</summary>
        LeftToRight = 2,

        /// <summary>Right to left.</summary>
        RightToLeft = 3,

        /// <summary>Top left to bottom right.</summary>
        LeftSlope = 4,

        /// <summary>Top right to bottom left.</summary>
        RightSlope = 5,
    }

    /// <summary>Start colour.</summary>
    public Color32 OneColor = new(255, 255, 255, 255);

    /// <summary>End colour.</summary>
    public Color32 TwoColor = new(0, 0, 0, 255);

    /// <summary>Span.</summary>
    public Whole m_Whole = Whole.Every;

    /// <summary>Direction.</summary>
    public GradientType m_GradientType = GradientType.TopToDown;

    /// <summary>Vertices per group in <see cref="Whole.Every"/> mode.</summary>
    public int m_Everyword = 6;

    private readonly List<MeshVertex> _tris = [];

    /// <inheritdoc />
    public void ModifyMesh(VertexStream stream)
    {
        if (!isActiveAndEnabled)
        {
            return;
        }

        _tris.Clear();
        stream.GetTriangleList(_tris);
        if (_tris.Count == 0)
        {
            return;
        }

        int group = Math.Max(1, m_Everyword);
        var b = Start(_tris[0]);
        for (int i = 0; i < _tris.Count; i++)
        {
            Widen(ref b, _tris[i]);
            if (m_Whole == Whole.Every && (i + 1) % group == 0)
            {
                for (int k = i + 1 - group; k <= i; k++)
                {
                    Paint(k, b);
                }

                if (i + 1 < _tris.Count)
                {
                    b = Start(_tris[i + 1]);
                }
            }
        }

        if (m_Whole == Whole.Whole)
        {
            for (int k = 0; k < _tris.Count; k++)
            {
                Paint(k, b);
            }
        }

        stream.SetFromTriangleList(_tris);
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();
        GetComponent<Graphic>()?.SetVerticesDirty();
    }

    private static (float MinX, float MaxX, float MinY, float MaxY) Start(MeshVertex v) => (v.position.x, v.position.x, v.position.y, v.position.y);

    private static void Widen(ref (float MinX, float MaxX, float MinY, float MaxY) b, MeshVertex v)
    {
        b.MinX = MathF.Min(b.MinX, v.position.x);
        b.MaxX = MathF.Max(b.MaxX, v.position.x);
        b.MinY = MathF.Min(b.MinY, v.position.y);
        b.MaxY = MathF.Max(b.MaxY, v.position.y);
    }

    private void Paint(int k, (float MinX, float MaxX, float MinY, float MaxY) b)
    {
        var v = _tris[k];
        float x = v.position.x;
        float y = v.position.y;
        float h = b.MaxY - b.MinY;
        float w = b.MaxX - b.MinX;

        // A flat group (all vertices on one line) has no extent to spread over: it takes the start colour.
        float t = m_GradientType switch
        {
            GradientType.TopToDown => Ratio(MathF.Abs(b.MaxY - y), h),
            GradientType.DownToTop => Ratio(MathF.Abs(y - b.MinY), h),
            GradientType.LeftToRight => Ratio(MathF.Abs(x - b.MinX), w),
            GradientType.RightToLeft => Ratio(MathF.Abs(b.MaxX - x), w),
            GradientType.LeftSlope => Ratio(MathF.Abs(b.MaxY - y) + MathF.Abs(x - b.MinX), h + w),
            _ => Ratio(MathF.Abs(b.MaxY - y) + MathF.Abs(b.MaxX - x), h + w),
        };
        v.color = Color.LerpUnclamped(OneColor, TwoColor, t);
        _tris[k] = v;
    }

    private static float Ratio(float a, float span) => span > 0f ? a / span : 0f;
}

/// <summary>Adds letter spacing by shifting each character of a text to the right.</summary>
public sealed class TextSpacing : Behaviour, IMeshModifier
{
    /// <summary>Canvas units per character.</summary>
    public float _textSpacing = 1f;

    /// <inheritdoc />
    public void ModifyMesh(VertexStream stream)
    {
        if (!isActiveAndEnabled || stream.vertexCount == 0)
        {
            return;
        }

        var v = stream.vertices;
        int chars = v.Length / 4;
        for (int c = 1; c < chars; c++)
        {
            float dx = _textSpacing * c;
            for (int k = 0; k < 4; k++)
            {
                var mv = v[(c * 4) + k];
                mv.position = new Vector3(mv.position.x + dx, mv.position.y, mv.position.z);
                v[(c * 4) + k] = mv;
            }
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();
        GetComponent<Graphic>()?.SetVerticesDirty();
    }
}

/// <summary>An invisible image whose clickable area is its polygon collider instead of its rectangle.</summary>
public sealed class NonRectangularButtonImage : Image, IRaycastFilter
{
    private PolygonCollider2D? areaPolygon;

    /// <summary>The polygon collider of this object.</summary>
    public PolygonCollider2D? Polygon => areaPolygon ??= GetComponent<PolygonCollider2D>();

    /// <inheritdoc />
    public bool IsRaycastLocationValid(Vector2 screenPoint, IScreenProjector? eventCamera)
    {
        var polygon = Polygon;
        if (polygon == null)
        {
            return false;
        }

        if (eventCamera is Camera cam)
        {
            var w = cam.ScreenToWorldPoint(new Vector3(screenPoint.x, screenPoint.y, 0f));
            return polygon.OverlapPoint(new Vector2(w.x, w.y));
        }

        return polygon.OverlapPoint(screenPoint);
    }

    /// <inheritdoc />
    protected override void OnPopulateMesh(VertexStream stream) => stream.Clear();
}
