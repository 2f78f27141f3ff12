using Corvanta.Engine;

namespace Ombrel;

/// <summary>An event trigger with one replaceable callback per pointer event, each called with the touched object.</summary>
public sealed class EventTriggerListener : EventTrigger
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <see cref="Get"/>.</summary>
    public static HotfixPatch? __Hotfix_Get;

    /// <summary>Hot-fix slot of <see cref="OnPointerEnter"/>.</summary>
    public static HotfixPatch? __Hotfix_OnPointerEnter;

    /// <summary>Hot-fix slot of <see cref="OnPointerExit"/>.</summary>
    public static HotfixPatch? __Hotfix_OnPointerExit;

    /// <summary>Hot-fix slot of <see cref="OnPointerDown"/>.</summary>
    public static HotfixPatch? __Hotfix_OnPointerDown;

    /// <summary>Hot-fix slot of <see cref="OnPointerUp"/>.</summary>
    public static HotfixPatch? __Hotfix_OnPointerUp;

    /// <summary>Hot-fix slot of <see cref="OnPointerClick"/>.</summary>
    public static HotfixPatch? __Hotfix_OnPointerClick;

    /// <summary>Hot-fix slot of <see cref="OnDrag"/>.</summary>
    public static HotfixPatch? __Hotfix_OnDrag;

    /// <summary>Hot-fix slot of <see cref="OnUpdateSelected"/>.</summary>
    public static HotfixPatch? __Hotfix_OnUpdateSelected;

    /// <summary>Hot-fix slot of <see cref="OnSelect"/>.</summary>
    public static HotfixPatch? __Hotfix_OnSelect;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public EventTriggerListener()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>Callback shape: the listener's own object.</summary>
    public delegate void VoidDelegate(GameObject go);

    /// <summary>Click.</summary>
    public VoidDelegate? onClick;

    /// <summary>Press.</summary>
    public VoidDelegate? onDown;

    /// <summary>Pointer enter.</summary>
    public VoidDelegate? onEnter;

    /// <summary>Pointer exit.</summary>
    public VoidDelegate? onExit;

    /// <summary>Release.</summary>
    public VoidDelegate? onUp;

    /// <summary>Drag.</summary>
    public VoidDelegate? onDrag;

    /// <summary>Select.</summary>
    public VoidDelegate? onSelect;

    /// <summary>Update while selected.</summary>
    public VoidDelegate? onUpdateSelect;

    /// <summary>The listener on <paramref name="go"/>, added when missing.</summary>
    public static EventTriggerListener Get(GameObject go)
    {
        if (__Hotfix_Get is { } p)
        {
            return p.Invoke<EventTriggerListener>(null, go);
        }

        return go.GetOrAddComponent<EventTriggerListener>();
    }

    /// <inheritdoc />
    public override void OnPointerEnter(PointerEvent eventData)
    {
        if (__Hotfix_OnPointerEnter is { } p)
        {
            p.Invoke(this, eventData);
            return;
        }

        onEnter?.Invoke(gameObject);
    }

    /// <inheritdoc />
    public override void OnPointerExit(PointerEvent eventData)
    {
        if (__Hotfix_OnPointerExit is { } p)
        {
            p.Invoke(this, eventData);
            return;
        }

        onExit?.Invoke(gameObject);
    }

    /// <inheritdoc />
    public override void OnPointerDown(PointerEvent eventData)
    {
        if (__Hotfix_OnPointerDown is { } p)
        {
            p.Invoke(this, eventData);
            return;
        }

        onDown?.Invoke(gameObject);
    }

    /// <inheritdoc />
    public override void OnPointerUp(PointerEvent eventData)
    {
        if (__Hotfix_OnPointerUp is { } p)
        {
            p.Invoke(this, eventData);
            return;
        }

        onUp?.Invoke(gameObject);
    }

    /// <inheritdoc />
    public override void OnPointerClick(PointerEvent eventData)
    {
        if (__Hotfix_OnPointerClick is { } p)
        {
            p.Invoke(this, eventData);
            return;
        }

        onClick?.Invoke(gameObject);
    }

    /// <inheritdoc />
    public override void OnDrag(PointerEvent eventData)
    {
        if (__Hotfix_OnDrag is { } p)
        {
            p.Invoke(this, eventData);
            return;
        }

        onDrag?.Invoke(gameObject);
    }

    /// <inheritdoc />
    public override void OnUpdateSelected(UiEvent eventData)
    {
        if (__Hotfix_OnUpdateSelected is { } p)
        {
            p.Invoke(this, eventData);
            return;
        }

        onUpdateSelect?.Invoke(gameObject);
    }

    /// <inheritdoc />
    public override void OnSelect(UiEvent eventData)
    {
        if (__Hotfix_OnSelect is { } p)
        {
            p.Invoke(this, eventData);
            return;
        }

        onSelect?.Invoke(gameObject);
    }
}
