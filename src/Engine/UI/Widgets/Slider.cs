namespace Corvanta.Engine;

/// <summary>Which way a slider's value grows.</summary>
public enum SliderDirection
{
    /// <summary>Minimum at the left.</summary>
    LeftToRight = 0,

    /// <summary>Minimum at the right.</summary>
    RightToLeft = 1,

    /// <summary>Minimum at the bottom.</summary>
    BottomToTop = 2,

    /// <summary>Minimum at the top.</summary>
    TopToBottom = 3,
}

/// <summary>The value event of a slider.</summary>
public class SliderEvent : PersistentEvent<float>
{
}

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> (whole numbers when asked), shown by
/// stretching <see cref="fillRect"/>'s anchors and placing <see cref="handleRect"/>'s anchors at the value's
/// fraction. Pressing on the slider jumps the value to the pointer; dragging follows it.
/// </summary>
public class Slider : Selectable, IOnDrag, IOnInitializePotentialDrag
{
    /// <summary>Rect stretched from the minimum end to the value.</summary>
    public RectTransform? fillRect;

    /// <summary>Rect placed at the value.</summary>
    public RectTransform? handleRect;

    /// <summary>Raised with the new value whenever it changes (not by <see cref="SetValueWithoutNotify"/>).</summary>
    public SliderEvent onValueChanged = new();

    [Serialized]
    private SliderDirection _direction;

    [Serialized]
    private float _minValue;

    [Serialized]
    private float _maxValue = 1f;

    [Serialized]
    private bool _wholeNumbers;

    [Serialized]
    private float _value;

    private Vector2 _grabOffset;

    /// <summary>Direction of growth.</summary>
    public SliderDirection direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>Lowest value.</summary>
    public float minValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            Set(_value, notify: true);
            UpdateVisuals();
        }
    }

    /// <summary>Highest value.</summary>
    public float maxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, notify: true);
            UpdateVisuals();
        }
    }

    /// <summary>When true the value is rounded to whole numbers.</summary>
    public bool wholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, notify: true);
            UpdateVisuals();
        }
    }

    /// <summary>The value, clamped to the range (and rounded with <see cref="wholeNumbers"/>).</summary>
    public float value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range (0 when the range is empty).</summary>
    public float normalizedValue
    {
        get => Mathf.Approximately(_minValue, _maxValue) ? 0f : Mathf.InverseLerp(_minValue, _maxValue, value);
        set => this.value = Mathf.Lerp(_minValue, _maxValue, value);
    }

    /// <summary>Sets the value without raising <see cref="onValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float input) => Set(input, notify: false);

    /// <inheritdoc />
    public override void OnPointerDown(PointerEvent eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        base.OnPointerDown(eventData);
        if (eventData.button != PointerButton.Left || !isActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        _grabOffset = Vector2.zero;
        if (handleRect is { } h && h && h.ContainsScreenPoint(eventData.position, eventData.enterEventCamera) &&
            h.TryScreenToLocalPoint(eventData.position, eventData.pressEventCamera, out var inHandle))
        {
            // Grabbing the handle keeps the point under the pointer where it was, rather than jumping.
            _grabOffset = inHandle - h.rect.center;
        }
        else
        {
            FollowPointer(eventData);
        }
    }

    /// <inheritdoc />
    public virtual void OnDrag(PointerEvent eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button == PointerButton.Left && isActiveAndEnabled && IsInteractable())
        {
            FollowPointer(eventData);
        }
    }

    /// <inheritdoc />
    public virtual void OnInitializePotentialDrag(PointerEvent eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);

        // A slider follows the pointer from the first pixel.
        eventData.useDragThreshold = false;
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        base.OnEnable();
        Set(_value, notify: false);
        UpdateVisuals();
    }

    /// <summary>Each copy gets its own value event, stored calls remapped into the copied tree.</summary>
    protected internal override void OnCloned(Component original, CloneMap map)
    {
        base.OnCloned(original, map);
        onValueChanged = PersistentEventBase.CopyOf(((Slider)original).onValueChanged, map);
    }

    private int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void Set(float input, bool notify)
    {
        if (float.IsNaN(input))
        {
            return;
        }

        var lo = MathF.Min(_minValue, _maxValue);
        var hi = MathF.Max(_minValue, _maxValue);
        var v = Mathf.Clamp(input, lo, hi);
        if (_wholeNumbers)
        {
            v = MathF.Round(v);
        }

        if (v == _value)
        {
            return;
        }

        _value = v;
        UpdateVisuals();
        if (notify)
        {
            onValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        var n = normalizedValue;
        var axis = Axis;
        if (fillRect is { } fill && fill)
        {
            var min = Vector2.zero;
            var max = Vector2.one;
            if (Reversed)
            {
                min[axis] = 1f - n;
            }
            else
            {
                max[axis] = n;
            }

            fill.anchorMin = min;
            fill.anchorMax = max;
        }

        if (handleRect is { } handle && handle)
        {
            var min = Vector2.zero;
            var max = Vector2.one;
            min[axis] = max[axis] = Reversed ? 1f - n : n;
            handle.anchorMin = min;
            handle.anchorMax = max;
        }
    }

    private void FollowPointer(PointerEvent eventData)
    {
        var area = (handleRect is { } h && h ? h.parent : null) as RectTransform
            ?? (fillRect is { } f && f ? f.parent : null) as RectTransform;
        if (area is null)
        {
            return;
        }

        var size = area.rect.size[Axis];
        if (size <= 0f || !area.TryScreenToLocalPoint(eventData.position, eventData.pressEventCamera, out var local))
        {
            return;
        }

        var fromMin = local - _grabOffset - area.rect.position;
        var n = Mathf.Clamp01(fromMin[Axis] / size);
        normalizedValue = Reversed ? 1f - n : n;
    }
}
