namespace Corvanta.Engine;

/// <summary>
/// Sends UI events to the components of an object. A component takes an event when it implements the event's
/// interface and, for behaviours, is active and enabled. <see cref="SendUpward{T}"/> walks from the object up to the
/// nearest ancestor that has such a component (events "bubble"). A handler that throws is logged; the others still
/// run and the frame goes on.
/// </summary>
public static class UiDispatch
{
    /// <summary>Calls pointer-enter.</summary>
    public static readonly Action<IOnPointerEnter, UiEvent> PointerEnter = static (h, e) => h.OnPointerEnter(AsPointer(e));

    /// <summary>Calls pointer-exit.</summary>
    public static readonly Action<IOnPointerExit, UiEvent> PointerExit = static (h, e) => h.OnPointerExit(AsPointer(e));

    /// <summary>Calls pointer-down.</summary>
    public static readonly Action<IOnPointerDown, UiEvent> PointerDown = static (h, e) => h.OnPointerDown(AsPointer(e));

    /// <summary>Calls pointer-up.</summary>
    public static readonly Action<IOnPointerUp, UiEvent> PointerUp = static (h, e) => h.OnPointerUp(AsPointer(e));

    /// <summary>Calls pointer-click.</summary>
    public static readonly Action<IOnPointerClick, UiEvent> PointerClick = static (h, e) => h.OnPointerClick(AsPointer(e));

    /// <summary>Calls initialize-potential-drag.</summary>
    public static readonly Action<IOnInitializePotentialDrag, UiEvent> InitializePotentialDrag = static (h, e) => h.OnInitializePotentialDrag(AsPointer(e));

    /// <summary>Calls begin-drag.</summary>
    public static readonly Action<IOnBeginDrag, UiEvent> BeginDrag = static (h, e) => h.OnBeginDrag(AsPointer(e));

    /// <summary>Calls drag.</summary>
    public static readonly Action<IOnDrag, UiEvent> Drag = static (h, e) => h.OnDrag(AsPointer(e));

    /// <summary>Calls end-drag.</summary>
    public static readonly Action<IOnEndDrag, UiEvent> EndDrag = static (h, e) => h.OnEndDrag(AsPointer(e));

    /// <summary>Calls drop.</summary>
    public static readonly Action<IOnDrop, UiEvent> Drop = static (h, e) => h.OnDrop(AsPointer(e));

    /// <summary>Calls scroll.</summary>
    public static readonly Action<IOnScroll, UiEvent> Scroll = static (h, e) => h.OnScroll(AsPointer(e));

    /// <summary>Calls select.</summary>
    public static readonly Action<IOnSelect, UiEvent> Select = static (h, e) => h.OnSelect(e);

    /// <summary>Calls deselect.</summary>
    public static readonly Action<IOnDeselect, UiEvent> Deselect = static (h, e) => h.OnDeselect(e);

    /// <summary>Calls update-selected.</summary>
    public static readonly Action<IOnUpdateSelected, UiEvent> UpdateSelected = static (h, e) => h.OnUpdateSelected(e);

    /// <summary>Calls move.</summary>
    public static readonly Action<IOnMove, UiEvent> Move = static (h, e) => h.OnMove(e as AxisEvent ?? new AxisEvent(e.eventSystem));

    /// <summary>Calls submit.</summary>
    public static readonly Action<IOnSubmit, UiEvent> Submit = static (h, e) => h.OnSubmit(e);

    /// <summary>Calls cancel.</summary>
    public static readonly Action<IOnCancel, UiEvent> Cancel = static (h, e) => h.OnCancel(e);

    /// <summary>
    /// Sends the event to every taking component of T on target itself (no bubbling). Returns true when at least
    /// one component took it.
    /// </summary>
    public static bool Send<T>(GameObject? target, UiEvent data, Action<T, UiEvent> call)
        where T : class, IUiEventReceiver
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(call);
        if (target is null || !target)
        {
            return false;
        }

        var handlers = UiListPool<T>.Get();
        try
        {
            Collect(target, handlers);
            foreach (var handler in handlers)
            {
                // An earlier handler may have destroyed or disabled this one.
                if (!Takes(handler))
                {
                    continue;
                }

                try
                {
                    call(handler, data);
                }
                catch (Exception ex)
                {
                    Log.Error("[UI]" + typeof(T).Name + " handler on " + SafeName(target) + " failed", ex);
                }
            }

            return handlers.Count > 0;
        }
        finally
        {
            UiListPool<T>.Release(handlers);
        }
    }

    /// <summary>
    /// Sends the event to the nearest object, from target up through its ancestors, that has a taking component
    /// of T. Returns that object, or null when nothing on the way takes it.
    /// </summary>
    public static GameObject? SendUpward<T>(GameObject? target, UiEvent data, Action<T, UiEvent> call)
        where T : class, IUiEventReceiver
    {
        var handler = FindHandler<T>(target);
        if (handler is null)
        {
            return null;
        }

        Send(handler, data, call);
        return handler;
    }

    /// <summary>The nearest object, from target up through its ancestors, with a taking component of T; or null.</summary>
    public static GameObject? FindHandler<T>(GameObject? target)
        where T : class, IUiEventReceiver
    {
        if (target is null || !target)
        {
            return null;
        }

        for (var t = target.transform; t is not null; t = t.parent)
        {
            if (HasHandler<T>(t.gameObject))
            {
                return t.gameObject;
            }
        }

        return null;
    }

    /// <summary>True when the object itself has a taking component of T.</summary>
    public static bool HasHandler<T>(GameObject? target)
        where T : class, IUiEventReceiver
    {
        if (target is null || !target)
        {
            return false;
        }

        var handlers = UiListPool<T>.Get();
        try
        {
            Collect(target, handlers);
            return handlers.Count > 0;
        }
        finally
        {
            UiListPool<T>.Release(handlers);
        }
    }

    private static void Collect<T>(GameObject target, List<T> into)
        where T : class
    {
        target.GetComponents(into);
        for (var i = into.Count - 1; i >= 0; i--)
        {
            if (!Takes(into[i]))
            {
                into.RemoveAt(i);
            }
        }
    }

    private static bool Takes<T>(T handler)
        where T : class => handler switch
        {
            Behaviour b => b.isActiveAndEnabled,
            Component c => c && c.gameObject.activeInHierarchy,
            _ => true,
        };

    private static PointerEvent AsPointer(UiEvent e) =>
        e as PointerEvent ?? throw new ArgumentException("a pointer event needs pointer data", nameof(e));

    private static string SafeName(GameObject go) => go ? go.name : "(destroyed)";
}
