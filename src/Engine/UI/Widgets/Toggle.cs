namespace Corvanta.Engine;

/// <summary>The value event of a toggle: its new state.</summary>
public class ToggleEvent : PersistentEvent<bool>
{
}

/// <summary>
/// An on/off widget: a left click flips <see cref="isOn"/>; <see cref="graphic"/> (the check mark) is shown only
/// while on. In a <see cref="group"/>, turning one on turns the others off, and the last one on cannot be turned
/// off unless the group allows it.
/// </summary>
public class Toggle : Selectable, IOnPointerClick, IOnSubmit
{
    /// <summary>The check mark, enabled while on.</summary>
    public Graphic? graphic;

    /// <summary>Raised with the new state whenever it changes (not by <see cref="SetIsOnWithoutNotify"/>).</summary>
    public ToggleEvent onValueChanged = new();

    [Serialized]
    private ToggleGroup? _group;

    [Serialized]
    private bool _isOn;

    private ToggleGroup? _registeredIn;

    /// <summary>The state; setting a different value raises <see cref="onValueChanged"/>.</summary>
    public bool isOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>The group this toggle belongs to, or null.</summary>
    public ToggleGroup? group
    {
        get => _group is { } g && g ? g : null;
        set
        {
            _group = value;
            Register();
            if (_isOn && _registeredIn is { } now)
            {
                now.NotifyToggleOn(this);
            }
        }
    }

    /// <summary>Sets the state without raising <see cref="onValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <inheritdoc />
    public virtual void OnPointerClick(PointerEvent eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button == PointerButton.Left)
        {
            Flip();
        }
    }

    /// <inheritdoc />
    public virtual void OnSubmit(UiEvent eventData) => Flip();

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        base.OnEnable();
        Register();
        ShowGraphic();
    }

    /// <summary>The check mark may have been assigned after the toggle was enabled.</summary>
    protected internal override void Start() => ShowGraphic();

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        Unregister();
        base.OnDisable();
    }

    /// <summary>Each copy gets its own value event, stored calls remapped into the copied tree.</summary>
    protected internal override void OnCloned(Component original, CloneMap map)
    {
        base.OnCloned(original, map);
        onValueChanged = PersistentEventBase.CopyOf(((Toggle)original).onValueChanged, map);
        _registeredIn = null;
    }

    /// <summary>Sets the state from the group, without the group's rules.</summary>
    internal void SetFromGroup(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }

        _isOn = value;
        ShowGraphic();
        if (notify)
        {
            onValueChanged.Invoke(value);
        }
    }

    private void Flip()
    {
        if (isActiveAndEnabled && IsInteractable())
        {
            isOn = !_isOn;
        }
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }

        var g = _registeredIn is { } r && r && r.isActiveAndEnabled ? r : null;
        if (!value && g is not null && !g.allowSwitchOff && g.OnlyOn(this))
        {
            // The group needs one toggle on; this is it.
            return;
        }

        _isOn = value;
        ShowGraphic();
        if (value && g is not null)
        {
            g.NotifyToggleOn(this, notify);
        }

        if (notify)
        {
            onValueChanged.Invoke(value);
        }
    }

    private void ShowGraphic()
    {
        if (graphic is { } g && g && g.enabled != _isOn)
        {
            g.enabled = _isOn;
        }
    }

    private void Register()
    {
        var wanted = isActiveAndEnabled ? group : null;
        if (ReferenceEquals(wanted, _registeredIn))
        {
            return;
        }

        Unregister();
        if (wanted is not null)
        {
            wanted.RegisterToggle(this);
            _registeredIn = wanted;
        }
    }

    private void Unregister()
    {
        if (_registeredIn is { } g)
        {
            g.UnregisterToggle(this);
        }

        _registeredIn = null;
    }
}

/// <summary>
/// Keeps at most one of its toggles on. Without <see cref="allowSwitchOff"/> exactly one stays on once any is:
/// clicking the one that is on leaves it on, and a group whose toggles start all off turns its first one on when it
/// starts (one that starts with several on keeps only the first).
/// </summary>
public class ToggleGroup : Behaviour
{
    /// <summary>When true, the toggle that is on may be turned off, leaving none on.</summary>
    public bool allowSwitchOff;

    private readonly List<Toggle> _toggles = [];

    /// <summary>Toggles registered (enabled members).</summary>
    public int toggleCount => _toggles.Count;

    /// <summary>True when any member is on.</summary>
    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles)
        {
            if (t && t.isOn)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The members that are on.</summary>
    public IEnumerable<Toggle> ActiveToggles()
    {
        var on = new List<Toggle>();
        foreach (var t in _toggles)
        {
            if (t && t.isOn)
            {
                on.Add(t);
            }
        }

        return on;
    }

    /// <summary>The first member that is on, or null.</summary>
    public Toggle? GetFirstActiveToggle()
    {
        foreach (var t in _toggles)
        {
            if (t && t.isOn)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Turns every member off, whatever <see cref="allowSwitchOff"/> says.</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (t)
            {
                t.SetFromGroup(false, sendCallback);
            }
        }
    }

    /// <summary>Turns every member but the given one off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        foreach (var t in _toggles.ToArray())
        {
            if (t && !ReferenceEquals(t, toggle))
            {
                t.SetFromGroup(false, sendCallback);
            }
        }
    }

    /// <summary>Adds a member (toggles do this themselves).</summary>
    public void RegisterToggle(Toggle toggle)
    {
        if (toggle is not null && !_toggles.Contains(toggle))
        {
            _toggles.Add(toggle);
        }
    }

    /// <summary>Removes a member.</summary>
    public void UnregisterToggle(Toggle toggle) => _toggles.Remove(toggle);

    /// <summary>True when the toggle is the only member on.</summary>
    internal bool OnlyOn(Toggle toggle)
    {
        foreach (var t in _toggles)
        {
            if (t && t.isOn && !ReferenceEquals(t, toggle))
            {
                return false;
            }
        }

        return true;
    }

    /// <inheritdoc />
    protected internal override void Start()
    {
        if (GetFirstActiveToggle() is { } first)
        {
            // A template may start with several on: the first keeps its state.
            NotifyToggleOn(first);
        }
        else if (!allowSwitchOff && _toggles.Count > 0)
        {
            _toggles[0].SetFromGroup(true, true);
        }
    }
}
