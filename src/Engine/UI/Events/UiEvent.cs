namespace Corvanta.Engine;

/// <summary>
/// What every UI event carries: the event system that sent it and a "used" mark a handler sets to tell later
/// handlers the event has been dealt with. Instances are re-used from frame to frame by the event system.
/// </summary>
public class UiEvent
{
    /// <summary>Creates event data for an event system (null for data made by hand, e.g. in tests).</summary>
    public UiEvent(EventSystem? eventSystem)
    {
        this.eventSystem = eventSystem;
    }

    /// <summary>The event system that sent the event.</summary>
    public EventSystem? eventSystem { get; }

    /// <summary>True once a handler called <see cref="Use"/>.</summary>
    public bool used { get; private set; }

    /// <summary>The currently selected object of the sending event system.</summary>
    public GameObject? selectedObject
    {
        get => eventSystem?.currentSelectedGameObject;
        set => eventSystem?.SetSelectedGameObject(value, this);
    }

    /// <summary>Marks the event as dealt with.</summary>
    public void Use() => used = true;

    /// <summary>Clears the used mark before the data is sent again.</summary>
    public virtual void Reset() => used = false;
}

/// <summary>Mouse buttons as the UI sees them; the number is the button id of the mouse API.</summary>
public enum PointerButton
{
    /// <summary>Left button (the touch "button").</summary>
    Left = 0,

    /// <summary>Right button.</summary>
    Right = 1,

    /// <summary>Middle button.</summary>
    Middle = 2,
}

/// <summary>A direction of a navigation move.</summary>
public enum MoveDirection
{
    /// <summary>Left.</summary>
    Left = 0,

    /// <summary>Up.</summary>
    Up = 1,

    /// <summary>Right.</summary>
    Right = 2,

    /// <summary>Down.</summary>
    Down = 3,

    /// <summary>No move.</summary>
    None = 4,
}

/// <summary>Data of a navigation move event.</summary>
public sealed class AxisEvent : UiEvent
{
    /// <summary>Creates move data.</summary>
    public AxisEvent(EventSystem? eventSystem)
        : base(eventSystem)
    {
    }

    /// <summary>The raw move vector.</summary>
    public Vector2 moveVector { get; set; }

    /// <summary>The dominant direction of the move.</summary>
    public MoveDirection moveDir { get; set; } = MoveDirection.None;
}

/// <summary>
/// One pointer's state as the UI sees it: where it is, what it is over, what it pressed and what it drags. The
/// mouse has one per button (they share position and hover); each touch has its own.
/// </summary>
public sealed class PointerEvent : UiEvent
{
    /// <summary>Pointer id of the mouse's left button; the right and middle buttons are -2 and -3. Touches use their finger id.</summary>
    public const int MouseLeftId = -1;

    /// <summary>Creates pointer data.</summary>
    public PointerEvent(EventSystem? eventSystem)
        : base(eventSystem)
    {
    }

    /// <summary>Which pointer: <see cref="MouseLeftId"/>, -2, -3 for the mouse buttons, else a finger id.</summary>
    public int pointerId { get; set; } = MouseLeftId;

    /// <summary>The button this data is about (left 0, right 1, middle 2; touches are left).</summary>
    public PointerButton button { get; set; }

    /// <summary>Screen position in pixels, origin bottom-left.</summary>
    public Vector2 position { get; set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 delta { get; set; }

    /// <summary>Screen position where the current press began.</summary>
    public Vector2 pressPosition { get; set; }

    /// <summary>Wheel movement this frame.</summary>
    public Vector2 scrollDelta { get; set; }

    /// <summary>Unscaled time of the last press.</summary>
    public float clickTime { get; set; }

    /// <summary>Presses in quick succession on the same object (1 for a single press).</summary>
    public int clickCount { get; set; }

    /// <summary>The object the pointer is over that received the enter event.</summary>
    public GameObject? pointerEnter { get; set; }

    /// <summary>The object that took the press (the down handler, or the click handler when nothing handles down).</summary>
    public GameObject? pointerPress { get; set; }

    /// <summary>The object under the pointer at the press, handler or not.</summary>
    public GameObject? rawPointerPress { get; set; }

    /// <summary>The object that receives drag events of this press.</summary>
    public GameObject? pointerDrag { get; set; }

    /// <summary>The previous press's object.</summary>
    public GameObject? lastPress { get; set; }

    /// <summary>The top hit under the pointer this frame.</summary>
    public UiHit pointerCurrentRaycast { get; set; }

    /// <summary>The top hit at the moment of the press.</summary>
    public UiHit pointerPressRaycast { get; set; }

    /// <summary>Objects that received enter and not yet exit, innermost first.</summary>
    public List<GameObject> hovered { get; } = [];

    /// <summary>True from the press until the pointer starts dragging another object; a click needs it.</summary>
    public bool eligibleForClick { get; set; }

    /// <summary>True between begin-drag and end-drag.</summary>
    public bool dragging { get; set; }

    /// <summary>When true (the default) a drag begins only after the pointer moved the event system's threshold.</summary>
    public bool useDragThreshold { get; set; } = true;

    /// <summary>The camera of the canvas the pointer is over (null for screen-space canvases).</summary>
    public IScreenProjector? enterEventCamera => pointerCurrentRaycast.raycaster?.eventCamera;

    /// <summary>The camera of the canvas that took the press (null for screen-space canvases).</summary>
    public IScreenProjector? pressEventCamera => pointerPressRaycast.raycaster?.eventCamera;

    /// <summary>True when the pointer moved this frame.</summary>
    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;

    /// <summary>True when the wheel moved this frame.</summary>
    public bool IsScrolling() => scrollDelta.sqrMagnitude > 0f;

    /// <inheritdoc />
    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"pointer {pointerId} {button} at {position} press={pointerPress?.name} drag={pointerDrag?.name} dragging={dragging}");
}

/// <summary>One thing under a screen point: the object hit, where, and how it sorts against other hits.</summary>
public struct UiHit
{
    /// <summary>The object hit (null for an empty hit).</summary>
    public GameObject? gameObject { get; set; }

    /// <summary>The raycaster that found it.</summary>
    public GraphicRaycaster? raycaster { get; set; }

    /// <summary>Distance from the eye (0 for screen-space canvases).</summary>
    public float distance { get; set; }

    /// <summary>Position in the hit list (0 = top-most).</summary>
    public int index { get; set; }

    /// <summary>The graphic's depth in its canvas (drawn later = higher).</summary>
    public int depth { get; set; }

    /// <summary>The canvas's sort order.</summary>
    public int sortingOrder { get; set; }

    /// <summary>The screen point that was tested.</summary>
    public Vector2 screenPosition { get; set; }

    /// <summary>Where the point lands on the graphic's plane, in world space.</summary>
    public Vector3 worldPosition { get; set; }

    /// <summary>The tag of the object hit ("Untagged" when none).</summary>
    public readonly string tag => gameObject is { } go && go ? go.tag : Tags.Untagged;

    /// <summary>True when something was hit.</summary>
    public readonly bool isValid => gameObject is { } go && go;

    /// <inheritdoc />
    public override readonly string ToString() =>
        isValid
            ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{gameObject!.name} (order {sortingOrder}, depth {depth}, index {index})")
            : "nothing";
}
