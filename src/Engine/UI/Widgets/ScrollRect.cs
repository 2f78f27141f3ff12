namespace Corvanta.Engine;

/// <summary>How a <see cref="ScrollRect"/> treats content pulled past its edges.</summary>
public enum ScrollMovementType
{
    /// <summary>The content may move anywhere.</summary>
    Unrestricted = 0,

    /// <summary>The content may be pulled past an edge with growing resistance and springs back when let go.</summary>
    Elastic = 1,

    /// <summary>The content stops at the edges.</summary>
    Clamped = 2,
}

/// <summary>The value event of a scroll view: its normalised position.</summary>
public class ScrollRectEvent : PersistentEvent<Vector2>
{
}

/// <summary>The begin- and end-drag events of a scroll view.</summary>
public class ScrollDragEvent : PersistentEvent<PointerEvent>
{
}

/// <summary>
/// A scroll view: dragging (or the wheel) moves <see cref="content"/> inside <see cref="viewport"/> along the
/// enabled axes. When let go the content keeps moving with the drag's velocity, slowed by
/// <see cref="decelerationRate"/> per second; an elastic view springs back inside its edges in about
/// <see cref="elasticity"/> seconds. Runs on unscaled time, so a paused game still scrolls. The normalised position
/// is 0 at the left/bottom end and 1 at the right/top end of each axis.
/// </summary>
public class ScrollRect : Behaviour, IOnInitializePotentialDrag, IOnBeginDrag, IOnDrag, IOnEndDrag, IOnScroll
{
    /// <summary>The moving rect (usually a child of the viewport).</summary>
    public RectTransform? content;

    /// <summary>The visible window; this object's rect when none.</summary>
    public RectTransform? viewport;

    /// <summary>Scrolls horizontally.</summary>
    public bool horizontal = true;

    /// <summary>Scrolls vertically.</summary>
    public bool vertical = true;

    /// <summary>Edge behaviour.</summary>
    public ScrollMovementType movementType = ScrollMovementType.Elastic;

    /// <summary>Seconds an elastic view takes (roughly) to spring back.</summary>
    public float elasticity = 0.1f;

    /// <summary>Keeps moving after a drag ends.</summary>
    public bool inertia = true;

    /// <summary>Fraction of the velocity left after one second of coasting (0 stops at once, 1 never slows).</summary>
    public float decelerationRate = 0.135f;

    /// <summary>Canvas units moved per wheel step.</summary>
    public float scrollSensitivity = 1f;

    /// <summary>Raised with the normalised position whenever the content or view moved.</summary>
    public ScrollRectEvent onValueChanged = new();

    /// <summary>Raised when a drag of the content starts.</summary>
    public ScrollDragEvent onBeginDrag = new();

    /// <summary>Raised when a drag of the content ends.</summary>
    public ScrollDragEvent onEndDrag = new();

    private readonly Vector3[] _corners = new Vector3[4];
    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStartPosition;
    private Vector2 _prevPosition;
    private Vector2 _viewMin;
    private Vector2 _viewMax;
    private Vector2 _contentMin;
    private Vector2 _contentMax;
    private Vector2 _prevViewMin;
    private Vector2 _prevViewMax;
    private Vector2 _prevContentMin;
    private Vector2 _prevContentMax;
    private bool _hasPrev;

    /// <summary>Coasting velocity in canvas units per second.</summary>
    public Vector2 velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    /// <summary>True while the content is being dragged.</summary>
    public bool isDragging => _dragging;

    /// <summary>The viewport, or this object's rect.</summary>
    public RectTransform viewRect => viewport is { } v && v ? v : (RectTransform)transform;

    /// <summary>Both axes' normalised positions.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalized(value.x, 0);
            SetNormalized(value.y, 1);
        }
    }

    /// <summary>0 with the content's left edge at the view's left edge, 1 with the right edges together.</summary>
    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    /// <summary>0 with the content's bottom edge at the view's bottom edge, 1 with the top edges together.</summary>
    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    /// <summary>Stops coasting at once.</summary>
    public void StopMovement() => _velocity = Vector2.zero;

    /// <inheritdoc />
    public virtual void OnInitializePotentialDrag(PointerEvent eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button == PointerButton.Left)
        {
            _velocity = Vector2.zero;
        }
    }

    /// <inheritdoc />
    public virtual void OnBeginDrag(PointerEvent eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button != PointerButton.Left || !isActiveAndEnabled || content is null || !content)
        {
            return;
        }

        UpdateBounds();

        // Measured from the press, so the content stays under the finger once the drag threshold is passed.
        if (!viewRect.TryScreenToLocalPoint(eventData.pressPosition, eventData.pressEventCamera, out _pointerStartLocal))
        {
            return;
        }

        _contentStartPosition = content.anchoredPosition;
        _dragging = true;
        onBeginDrag.Invoke(eventData);
    }

    /// <inheritdoc />
    public virtual void OnDrag(PointerEvent eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!_dragging || eventData.button != PointerButton.Left || !isActiveAndEnabled || content is null || !content)
        {
            return;
        }

        if (!viewRect.TryScreenToLocalPoint(eventData.position, eventData.pressEventCamera, out var local))
        {
            return;
        }

        UpdateBounds();
        var position = _contentStartPosition + (local - _pointerStartLocal);
        var offset = Overshoot(position - content.anchoredPosition);
        position += offset;
        if (movementType == ScrollMovementType.Elastic)
        {
            var viewSize = _viewMax - _viewMin;
            if (offset.x != 0f)
            {
                position.x -= Resistance(offset.x, viewSize.x);
            }

            if (offset.y != 0f)
            {
                position.y -= Resistance(offset.y, viewSize.y);
            }
        }

        MoveContent(position);
    }

    /// <inheritdoc />
    public virtual void OnEndDrag(PointerEvent eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button != PointerButton.Left || !_dragging)
        {
            return;
        }

        _dragging = false;
        onEndDrag.Invoke(eventData);
    }

    /// <inheritdoc />
    public virtual void OnScroll(PointerEvent eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!isActiveAndEnabled || content is null || !content)
        {
            return;
        }

        UpdateBounds();

        // Wheel up shows what lies above: the content moves down. A one-axis view takes the larger wheel axis.
        var delta = eventData.scrollDelta;
        delta.y = -delta.y;
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.x) > MathF.Abs(delta.y))
            {
                delta.y = delta.x;
            }

            delta.x = 0f;
        }
        else if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.y) > MathF.Abs(delta.x))
            {
                delta.x = delta.y;
            }

            delta.y = 0f;
        }

        var position = content.anchoredPosition + (delta * scrollSensitivity);
        if (movementType == ScrollMovementType.Clamped)
        {
            position += Overshoot(position - content.anchoredPosition);
        }

        MoveContent(position);
        UpdateBounds();
    }

    /// <summary>Coasting, springing back and the value event, once per frame after the content may have moved.</summary>
    protected internal override void LateUpdate()
    {
        if (content is null || !content)
        {
            return;
        }

        UpdateBounds();
        var dt = Time.unscaledDeltaTime;
        var offset = Overshoot(Vector2.zero);
        if (!_dragging && dt > 0f && (offset != Vector2.zero || _velocity != Vector2.zero))
        {
            var position = content.anchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                if (movementType == ScrollMovementType.Elastic && offset[axis] != 0f)
                {
                    var speed = _velocity[axis];
                    position[axis] = Mathf.SmoothDamp(position[axis], position[axis] + offset[axis], ref speed, MathF.Max(elasticity, 0.0001f), float.PositiveInfinity, dt);
                    if (MathF.Abs(speed) < 1f)
                    {
                        speed = 0f;
                    }

                    _velocity[axis] = speed;
                }
                else if (inertia)
                {
                    var v = _velocity[axis] * MathF.Pow(Mathf.Clamp01(decelerationRate), dt);
                    if (MathF.Abs(v) < 1f)
                    {
                        v = 0f;
                    }

                    _velocity[axis] = v;
                    position[axis] += v * dt;
                }
                else
                {
                    _velocity[axis] = 0f;
                }
            }

            if (movementType == ScrollMovementType.Clamped)
            {
                offset = Overshoot(position - content.anchoredPosition);
                position += offset;
            }

            MoveContent(position);
        }

        if (_dragging && inertia && dt > 0f)
        {
            var measured = (content.anchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, measured, dt * 10f);
        }

        if (!_hasPrev || _viewMin != _prevViewMin || _viewMax != _prevViewMax || _contentMin != _prevContentMin ||
            _contentMax != _prevContentMax)
        {
            if (_hasPrev)
            {
                onValueChanged.Invoke(normalizedPosition);
            }

            RememberState();
        }

        _prevPosition = content.anchoredPosition;
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        _hasPrev = false;
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.zero;
    }

    /// <summary>Each copy gets its own events with stored calls remapped into the copied tree.</summary>
    protected internal override void OnCloned(Component original, CloneMap map)
    {
        base.OnCloned(original, map);
        var source = (ScrollRect)original;
        onValueChanged = PersistentEventBase.CopyOf(source.onValueChanged, map);
        onBeginDrag = PersistentEventBase.CopyOf(source.onBeginDrag, map);
        onEndDrag = PersistentEventBase.CopyOf(source.onEndDrag, map);
    }

    /// <summary>Moves the content to an anchored position (locked axes keep theirs).</summary>
    protected void MoveContent(Vector2 position)
    {
        if (content is null || !content)
        {
            return;
        }

        var current = content.anchoredPosition;
        if (!horizontal)
        {
            position.x = current.x;
        }

        if (!vertical)
        {
            position.y = current.y;
        }

        if (position != current)
        {
            content.anchoredPosition = position;
            UpdateBounds();
        }
    }

    /// <summary>
    /// Measures view and content in the view's local space. Content smaller than the view counts as view-sized,
    /// grown around its pivot, so a short list rests at its pivot's side instead of wobbling between both edges.
    /// </summary>
    protected void UpdateBounds()
    {
        var view = viewRect.rect;
        _viewMin = view.min;
        _viewMax = view.max;
        if (content is null || !content)
        {
            _contentMin = _contentMax = Vector2.zero;
            return;
        }

        content.GetWorldCorners(_corners);
        var toView = viewRect.worldToLocalMatrix;
        var min = new Vector2(float.MaxValue, float.MaxValue);
        var max = new Vector2(float.MinValue, float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var p = toView.MultiplyPoint3x4(_corners[i]);
            min = Vector2.Min(min, new Vector2(p.x, p.y));
            max = Vector2.Max(max, new Vector2(p.x, p.y));
        }

        var viewSize = _viewMax - _viewMin;
        var pivot = content.pivot;
        for (var axis = 0; axis < 2; axis++)
        {
            var size = max[axis] - min[axis];
            var excess = viewSize[axis] - size;
            if (excess > 0f)
            {
                min[axis] -= excess * pivot[axis];
                max[axis] += excess * (1f - pivot[axis]);
            }
        }

        _contentMin = min;
        _contentMax = max;
    }

    /// <summary>How far content moved by delta would have to move back to sit inside the view (zero when inside).</summary>
    protected Vector2 Overshoot(Vector2 delta)
    {
        var offset = Vector2.zero;
        if (movementType == ScrollMovementType.Unrestricted)
        {
            return offset;
        }

        var min = _contentMin + delta;
        var max = _contentMax + delta;
        if (horizontal)
        {
            if (min.x > _viewMin.x)
            {
                offset.x = _viewMin.x - min.x;
            }
            else if (max.x < _viewMax.x)
            {
                offset.x = _viewMax.x - max.x;
            }
        }

        if (vertical)
        {
            if (max.y < _viewMax.y)
            {
                offset.y = _viewMax.y - max.y;
            }
            else if (min.y > _viewMin.y)
            {
                offset.y = _viewMin.y - min.y;
            }
        }

        return offset;
    }

    private static float Resistance(float overStretching, float viewSize)
    {
        if (viewSize <= 0f)
        {
            return overStretching;
        }

        // The further past the edge, the less the content follows the pointer; it never reaches the view size.
        return (1f - (1f / ((MathF.Abs(overStretching) * 0.55f / viewSize) + 1f))) * viewSize * MathF.Sign(overStretching);
    }

    private float GetNormalized(int axis)
    {
        UpdateBounds();
        var contentSize = _contentMax[axis] - _contentMin[axis];
        var viewSize = _viewMax[axis] - _viewMin[axis];
        var hidden = contentSize - viewSize;
        if (hidden <= 0.0001f)
        {
            return _viewMin[axis] > _contentMin[axis] + 0.0001f ? 1f : 0f;
        }

        return (_viewMin[axis] - _contentMin[axis]) / hidden;
    }

    private void SetNormalized(float value, int axis)
    {
        if (content is null || !content || float.IsNaN(value))
        {
            return;
        }

        UpdateBounds();
        var contentSize = _contentMax[axis] - _contentMin[axis];
        var viewSize = _viewMax[axis] - _viewMin[axis];
        var hidden = contentSize - viewSize;
        var wantedMin = _viewMin[axis] - (value * hidden);
        var shift = wantedMin - _contentMin[axis];
        if (MathF.Abs(shift) > 0.001f)
        {
            var p = content.anchoredPosition;
            p[axis] += shift;
            content.anchoredPosition = p;
            _velocity[axis] = 0f;
            UpdateBounds();
        }
    }

    private void RememberState()
    {
        _prevViewMin = _viewMin;
        _prevViewMax = _viewMax;
        _prevContentMin = _contentMin;
        _prevContentMax = _contentMax;
        _hasPrev = true;
    }
}
