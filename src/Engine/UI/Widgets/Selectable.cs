namespace Corvanta.Engine;

/// <summary>How a widget shows its state.</summary>
public enum SelectableTransition
{
    /// <summary>No visual change.</summary>
    None = 0,

    /// <summary>The target graphic's colour is multiplied by the state's colour.</summary>
    ColorTint = 1,
}

/// <summary>The visual state of a widget.</summary>
public enum SelectionState
{
    /// <summary>Idle.</summary>
    Normal = 0,

    /// <summary>The pointer is over it.</summary>
    Highlighted = 1,

    /// <summary>A press on it is held.</summary>
    Pressed = 2,

    /// <summary>Not interactable (itself or through a canvas group).</summary>
    Disabled = 3,
}

/// <summary>The tint of each widget state.</summary>
[Serializable]
public struct ColorBlock : IEquatable<ColorBlock>
{
    /// <summary>Tint when idle.</summary>
    public Color normalColor;

    /// <summary>Tint under the pointer.</summary>
    public Color highlightedColor;

    /// <summary>Tint while pressed.</summary>
    public Color pressedColor;

    /// <summary>Tint when not interactable.</summary>
    public Color disabledColor;

    /// <summary>Scales the tint (brightens above 1).</summary>
    public float colorMultiplier;

    /// <summary>White, a light grey under the pointer, a darker grey pressed, half-transparent grey disabled.</summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
    };

    /// <summary>The tint of a state.</summary>
    public readonly Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => highlightedColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Disabled => disabledColor,
        _ => normalColor,
    };

    /// <inheritdoc />
    public readonly bool Equals(ColorBlock other) =>
        normalColor == other.normalColor && highlightedColor == other.highlightedColor && pressedColor == other.pressedColor &&
        disabledColor == other.disabledColor && colorMultiplier.Equals(other.colorMultiplier);

    /// <inheritdoc />
    public override readonly bool Equals(object? obj) => obj is ColorBlock other && Equals(other);

    /// <inheritdoc />
    public override readonly int GetHashCode() => HashCode.Combine(normalColor, highlightedColor, pressedColor, disabledColor, colorMultiplier);

    /// <summary>Equality.</summary>
    public static bool operator ==(ColorBlock left, ColorBlock right) => left.Equals(right);

    /// <summary>Inequality.</summary>
    public static bool operator !=(ColorBlock left, ColorBlock right) => !left.Equals(right);
}

/// <summary>
/// Base of the interactive widgets: tracks hover, press and selection, and whether the widget takes input at all
/// (<see cref="interactable"/> and every canvas group above it). With the colour-tint transition the target
/// graphic shows its own colour multiplied by the state's tint; a colour set on the graphic by other code becomes
/// the new base the tint multiplies.
/// </summary>
public class Selectable : Behaviour, IOnPointerDown, IOnPointerUp, IOnPointerEnter, IOnPointerExit, IOnSelect, IOnDeselect
{
    /// <summary>How the state is shown.</summary>
    public SelectableTransition transition = SelectableTransition.ColorTint;

    /// <summary>State tints.</summary>
    public ColorBlock colors = ColorBlock.defaultColorBlock;

    /// <summary>The graphic that is tinted (the graphic on this object when none is set).</summary>
    public Graphic? targetGraphic;

    [Serialized]
    private bool _interactable = true;

    private bool _pointerInside;
    private bool _pointerDown;
    private bool _hasSelection;
    private bool _lastAllowed = true;
    private SelectionState _shownState = (SelectionState)(-1);
    private ColorBlock _shownColors;
    private Graphic? _tinted;
    private Color _baseColor = Color.white;
    private Color _appliedColor;
    private bool _tintApplied;

    /// <summary>When false the widget ignores input and shows its disabled state.</summary>
    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
            {
                return;
            }

            _interactable = value;
            if (!value && _hasSelection && EventSystem.current is { } es && ReferenceEquals(es.currentSelectedGameObject, Owner))
            {
                es.SetSelectedGameObject(null);
            }

            RefreshState();
        }
    }

    /// <summary>The state shown now.</summary>
    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable())
            {
                return SelectionState.Disabled;
            }

            if (_pointerDown)
            {
                return SelectionState.Pressed;
            }

            return _pointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>True while the pointer is over the widget.</summary>
    protected bool isPointerInside => _pointerInside;

    /// <summary>True while a left press on the widget is held.</summary>
    protected bool isPointerDown => _pointerDown;

    /// <summary>True while the widget is the selected object.</summary>
    protected bool hasSelection => _hasSelection;

    /// <summary>True when the widget and every canvas group above it allow input.</summary>
    public bool IsInteractable() => _interactable && (Owner is null || CanvasGroup.AllowsInteraction(transform));

    /// <summary>Makes this the selected object of the current event system.</summary>
    public virtual void Select()
    {
        if (EventSystem.current is { alreadySelecting: false } es)
        {
            es.SetSelectedGameObject(gameObject);
        }
    }

    /// <inheritdoc />
    public virtual void OnPointerDown(PointerEvent eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button != PointerButton.Left)
        {
            return;
        }

        if (IsInteractable() && eventData.eventSystem is { alreadySelecting: false } es)
        {
            es.SetSelectedGameObject(gameObject, eventData);
        }

        _pointerDown = true;
        RefreshState();
    }

    /// <inheritdoc />
    public virtual void OnPointerUp(PointerEvent eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button != PointerButton.Left)
        {
            return;
        }

        _pointerDown = false;
        RefreshState();
    }

    /// <inheritdoc />
    public virtual void OnPointerEnter(PointerEvent eventData)
    {
        _pointerInside = true;
        RefreshState();
    }

    /// <inheritdoc />
    public virtual void OnPointerExit(PointerEvent eventData)
    {
        _pointerInside = false;
        RefreshState();
    }

    /// <inheritdoc />
    public virtual void OnSelect(UiEvent eventData)
    {
        _hasSelection = true;
        RefreshState();
    }

    /// <inheritdoc />
    public virtual void OnDeselect(UiEvent eventData)
    {
        _hasSelection = false;
        RefreshState();
    }

    /// <inheritdoc />
    protected internal override void Awake()
    {
        if (targetGraphic is null || !targetGraphic)
        {
            targetGraphic = GetComponent<Graphic>();
        }
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        _lastAllowed = IsInteractable();
        RefreshState();
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        _pointerDown = false;
        _pointerInside = false;
        _hasSelection = false;
        RefreshState();
    }

    /// <summary>Canvas groups above may change at any time: the shown state follows once per frame.</summary>
    protected internal override void LateUpdate()
    {
        var allowed = IsInteractable();
        if (allowed != _lastAllowed)
        {
            _lastAllowed = allowed;
            RefreshState();
        }
        else if (_tintApplied && _tinted is { } g && g && g.color != _appliedColor)
        {
            // Someone recoloured the graphic: that colour is the new base.
            RefreshState();
        }
    }

    /// <summary>Shows a state; widgets with more to show override this (and call the base).</summary>
    protected virtual void ShowState(SelectionState state)
    {
        if (transition != SelectableTransition.ColorTint)
        {
            return;
        }

        var g = targetGraphic;
        if (!ReferenceEquals(g, _tinted))
        {
            if (_tintApplied && _tinted is { } old && old)
            {
                old.color = _baseColor;
            }

            _tinted = g;
            _tintApplied = false;
        }

        if (g is null || !g)
        {
            return;
        }

        if (!_tintApplied || g.color != _appliedColor)
        {
            _baseColor = g.color;
        }

        var tint = colors.For(state) * colors.colorMultiplier;
        tint = new Color(Mathf.Clamp01(tint.r), Mathf.Clamp01(tint.g), Mathf.Clamp01(tint.b), Mathf.Clamp01(tint.a));
        _appliedColor = _baseColor * tint;
        g.color = _appliedColor;
        _tintApplied = true;
    }

    /// <summary>Re-shows the current state when it (or the tint colours) changed.</summary>
    protected void RefreshState()
    {
        var state = isActiveAndEnabled ? currentSelectionState : SelectionState.Normal;
        var recoloured = _tintApplied && _tinted is { } g && g && g.color != _appliedColor;
        if (state == _shownState && colors == _shownColors && !recoloured && ReferenceEquals(targetGraphic, _tinted))
        {
            return;
        }

        _shownState = state;
        _shownColors = colors;
        ShowState(state);
    }
}
