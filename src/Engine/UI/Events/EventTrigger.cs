namespace Corvanta.Engine;

/// <summary>The events an <see cref="EventTrigger"/> entry can react to; the numbers are stored in templates.</summary>
public enum EventTriggerType
{
    /// <summary>Pointer entered.</summary>
    PointerEnter = 0,

    /// <summary>Pointer left.</summary>
    PointerExit = 1,

    /// <summary>Button went down.</summary>
    PointerDown = 2,

    /// <summary>Button went up.</summary>
    PointerUp = 3,

    /// <summary>Click.</summary>
    PointerClick = 4,

    /// <summary>Drag movement.</summary>
    Drag = 5,

    /// <summary>Dropped on.</summary>
    Drop = 6,

    /// <summary>Wheel.</summary>
    Scroll = 7,

    /// <summary>Frame while selected.</summary>
    UpdateSelected = 8,

    /// <summary>Became selected.</summary>
    Select = 9,

    /// <summary>Lost the selection.</summary>
    Deselect = 10,

    /// <summary>Navigation move.</summary>
    Move = 11,

    /// <summary>A drag may follow.</summary>
    InitializePotentialDrag = 12,

    /// <summary>Drag started.</summary>
    BeginDrag = 13,

    /// <summary>Drag ended.</summary>
    EndDrag = 14,

    /// <summary>Confirmed.</summary>
    Submit = 15,

    /// <summary>Cancelled.</summary>
    Cancel = 16,
}

/// <summary>The callback type of trigger entries: it gets the event's data.</summary>
public class TriggerEvent : PersistentEvent<UiEvent>
{
}

/// <summary>One entry of an <see cref="EventTrigger"/>: the event it reacts to and what it calls.</summary>
public sealed class EventTriggerEntry
{
    /// <summary>The event.</summary>
    public EventTriggerType eventID = EventTriggerType.PointerClick;

    /// <summary>What runs when the event arrives.</summary>
    public TriggerEvent callback = new();
}

/// <summary>
/// Takes every UI event on its object and runs the entries of <see cref="triggers"/> of the event's type, in list
/// order. Each handler is virtual: a subclass that overrides one replaces the entries of that type (call the base
/// method to keep them). Note that taking every event means this object stops pointer events from bubbling further up.
/// </summary>
public class EventTrigger : Behaviour,
    IOnPointerEnter, IOnPointerExit, IOnPointerDown, IOnPointerUp, IOnPointerClick,
    IOnInitializePotentialDrag, IOnBeginDrag, IOnDrag, IOnEndDrag, IOnDrop, IOnScroll,
    IOnUpdateSelected, IOnSelect, IOnDeselect, IOnMove, IOnSubmit, IOnCancel
{
    /// <summary>The entries, in the order they run.</summary>
    public List<EventTriggerEntry> triggers = [];

    /// <summary>Appends an entry of the type whose callback calls the action, and returns it.</summary>
    public EventTriggerEntry AddEntry(EventTriggerType type, Action<UiEvent> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var entry = new EventTriggerEntry { eventID = type };
        entry.callback.AddListener(action);
        triggers.Add(entry);
        return entry;
    }

    /// <inheritdoc />
    public virtual void OnPointerEnter(PointerEvent eventData) => Run(EventTriggerType.PointerEnter, eventData);

    /// <inheritdoc />
    public virtual void OnPointerExit(PointerEvent eventData) => Run(EventTriggerType.PointerExit, eventData);

    /// <inheritdoc />
    public virtual void OnPointerDown(PointerEvent eventData) => Run(EventTriggerType.PointerDown, eventData);

    /// <inheritdoc />
    public virtual void OnPointerUp(PointerEvent eventData) => Run(EventTriggerType.PointerUp, eventData);

    /// <inheritdoc />
    public virtual void OnPointerClick(PointerEvent eventData) => Run(EventTriggerType.PointerClick, eventData);

    /// <inheritdoc />
    public virtual void OnDrag(PointerEvent eventData) => Run(EventTriggerType.Drag, eventData);

    /// <inheritdoc />
    public virtual void OnDrop(PointerEvent eventData) => Run(EventTriggerType.Drop, eventData);

    /// <inheritdoc />
    public virtual void OnScroll(PointerEvent eventData) => Run(EventTriggerType.Scroll, eventData);

    /// <inheritdoc />
    public virtual void OnUpdateSelected(UiEvent eventData) => Run(EventTriggerType.UpdateSelected, eventData);

    /// <inheritdoc />
    public virtual void OnSelect(UiEvent eventData) => Run(EventTriggerType.Select, eventData);

    /// <inheritdoc />
    public virtual void OnDeselect(UiEvent eventData) => Run(EventTriggerType.Deselect, eventData);

    /// <inheritdoc />
    public virtual void OnMove(AxisEvent eventData) => Run(EventTriggerType.Move, eventData);

    /// <inheritdoc />
    public virtual void OnInitializePotentialDrag(PointerEvent eventData) => Run(EventTriggerType.InitializePotentialDrag, eventData);

    /// <inheritdoc />
    public virtual void OnBeginDrag(PointerEvent eventData) => Run(EventTriggerType.BeginDrag, eventData);

    /// <inheritdoc />
    public virtual void OnEndDrag(PointerEvent eventData) => Run(EventTriggerType.EndDrag, eventData);

    /// <inheritdoc />
    public virtual void OnSubmit(UiEvent eventData) => Run(EventTriggerType.Submit, eventData);

    /// <inheritdoc />
    public virtual void OnCancel(UiEvent eventData) => Run(EventTriggerType.Cancel, eventData);

    /// <summary>Each copy gets its own entries, with stored calls remapped into the copied tree.</summary>
    protected internal override void OnCloned(Component original, CloneMap map)
    {
        base.OnCloned(original, map);
        var source = ((EventTrigger)original).triggers;
        triggers = new List<EventTriggerEntry>(source.Count);
        foreach (var e in source)
        {
            if (e is not null)
            {
                triggers.Add(new EventTriggerEntry { eventID = e.eventID, callback = PersistentEventBase.CopyOf(e.callback, map) });
            }
        }
    }

    private void Run(EventTriggerType type, UiEvent data)
    {
        // Index loop: an entry's callback may append entries; those run from the next event on.
        var count = triggers.Count;
        for (var i = 0; i < count && i < triggers.Count; i++)
        {
            var entry = triggers[i];
            if (entry is not null && entry.eventID == type)
            {
                entry.callback?.Invoke(data);
            }
        }
    }
}
