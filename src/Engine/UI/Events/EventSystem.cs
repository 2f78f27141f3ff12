namespace Corvanta.Engine;

/// <summary>
/// Turns this frame's pointer input into UI events. It runs in the host's after-input stage, before fixed steps
/// and Update, so game code in Update already sees this frame's hover and presses. The mouse is one pointer (one
/// data set per button, sharing position and hover); each touch is a pointer of its own.
/// <para>Per frame: update-selected to the selected object; then for each pointer a raycast over every canvas with
/// a <see cref="GraphicRaycaster"/>; enter/exit along the changed part of the hovered chain (hover needs no
/// button); down (bubbling to the nearest handler; a press with no down handler goes to the nearest click handler),
/// initialize-potential-drag; begin-drag once the pointer moved <see cref="pixelDragThreshold"/> pixels from the
/// press, then drag while it moves; up to the pressed object, click only when the release is over the pressed
/// object's click handler, drop on the object under a drag's release, end-drag; and the wheel as scroll.</para>
/// Only one event system works at a time (<see cref="current"/>).
/// </summary>
public sealed class EventSystem : Behaviour
{
    private static readonly List<EventSystem> Systems = [];
    private static EventSystem? _current;

    private readonly PointerEvent[] _mouse = new PointerEvent[3];
    private readonly Dictionary<int, PointerEvent> _touches = [];
    private readonly List<int> _touchScratch = [];
    private readonly List<GameObject> _hoverScratch = [];
    private readonly Dictionary<GraphicRaycaster, int> _batchOrder = [];
    private Comparison<UiHit>? _compareHits;
    private UiEvent? _baseEvent;
    private GameObject? _selected;
    private bool _selecting;
    private bool _mouseSeen;
    private Vector2 _lastMouse;
    private int _processedFrame = -1;
    private IDisposable? _stage;
    private EngineHost? _host;

    /// <summary>Pixels a pointer must move from its press before a drag begins.</summary>
    public int pixelDragThreshold = 10;

    /// <summary>Seconds within which a second press on the same object counts as a double click.</summary>
    public float doubleClickTime = 0.3f;

    /// <summary>The event system that processes input (the first enabled one of the running host), or null.</summary>
    public static EventSystem? current
    {
        get
        {
            if (_current is { } c && c.IsLive)
            {
                return c;
            }

            _current = null;
            Systems.RemoveAll(static s => s.IsDestroyed || s.Owner is null || !ReferenceEquals(s._host, EngineHost.Current));
            foreach (var s in Systems)
            {
                if (s.IsLive)
                {
                    _current = s;
                    break;
                }
            }

            return _current;
        }
        set => _current = value;
    }

    /// <summary>The selected object (a focused input field, the last pressed widget), or null.</summary>
    public GameObject? currentSelectedGameObject => _selected is { } s && s ? s : null;

    /// <summary>True while select/deselect events are being sent.</summary>
    public bool alreadySelecting => _selecting;

    /// <summary>
    /// True when the mouse pointer is over an object of a raycast canvas. Uses this frame's pointer pass when it
    /// ran, otherwise raycasts now.
    /// </summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(PointerEvent.MouseLeftId);

    /// <summary>True when the pointer (a mouse id or a finger id) is over an object of a raycast canvas.</summary>
    public bool IsPointerOverGameObject(int pointerId)
    {
        if (pointerId < 0)
        {
            if (_processedFrame == Time.frameCount && _mouse[0] is { } m)
            {
                return m.pointerCurrentRaycast.isValid;
            }

            return IsOverUi(new Vector2(Input.mousePosition.x, Input.mousePosition.y));
        }

        return _touches.TryGetValue(pointerId, out var t) && t.pointerCurrentRaycast.isValid;
    }

    /// <summary>True when a raycast at the screen point hits anything.</summary>
    public bool IsOverUi(Vector2 screenPoint)
    {
        var hits = UiListPool<UiHit>.Get();
        try
        {
            RaycastAll(screenPoint, hits);
            return hits.Count > 0;
        }
        finally
        {
            UiListPool<UiHit>.Release(hits);
        }
    }

    /// <summary>Every hit at the screen point, top-most first (see <see cref="RaycastAll(Vector2, List{UiHit})"/>).</summary>
    public List<UiHit> RaycastAll(Vector2 screenPoint)
    {
        var hits = new List<UiHit>();
        RaycastAll(screenPoint, hits);
        return hits;
    }

    /// <summary>
    /// Fills results (cleared first) with every hit at the screen point over every live raycaster, top-most first:
    /// overlay canvases before camera canvases, then higher canvas sort order, then the later-drawn canvas batch,
    /// then higher graphic depth, then nearer. Each hit's <see cref="UiHit.index"/> is its place in the list.
    /// </summary>
    public void RaycastAll(Vector2 screenPoint, List<UiHit> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        CanvasSystem.EnsureUpdated();
        _batchOrder.Clear();
        var batches = CanvasSystem.LastBatches;
        var raycasters = GraphicRaycaster.Enabled;

        // Raycasters of a host that was replaced never get their OnDisable: drop them here.
        raycasters.RemoveAll(static r => r.IsStale);
        foreach (var raycaster in raycasters)
        {
            if (!raycaster.IsLive || _batchOrder.ContainsKey(raycaster))
            {
                continue;
            }

            var c = raycaster.canvas;
            var order = -1;
            if (c is not null)
            {
                var batch = c;
                while (!batch.drawsOwnBatch && batch.parentCanvas is { } p)
                {
                    batch = p;
                }

                order = batches.IndexOf(batch);
            }

            _batchOrder[raycaster] = order;
            raycaster.Raycast(screenPoint, results);
        }

        // Drop repeats (a nested raycaster and its parent's can both see a graphic), keeping the first.
        for (var i = results.Count - 1; i > 0; i--)
        {
            for (var j = 0; j < i; j++)
            {
                if (ReferenceEquals(results[j].gameObject, results[i].gameObject))
                {
                    results.RemoveAt(i);
                    break;
                }
            }
        }

        for (var i = 0; i < results.Count; i++)
        {
            var h = results[i];
            h.index = i;
            results[i] = h;
        }

        results.Sort(_compareHits ??= CompareHits);
        for (var i = 0; i < results.Count; i++)
        {
            var h = results[i];
            h.index = i;
            results[i] = h;
        }
    }

    /// <summary>
    /// Makes the object the selected one: deselect goes to the previous one, select to the new one. Calls made
    /// from inside a select or deselect handler are refused (logged), as they would interleave the two events.
    /// </summary>
    public void SetSelectedGameObject(GameObject? selected, UiEvent? eventData = null)
    {
        if (_selecting)
        {
            Log.Error("[UI]SetSelectedGameObject(" + (selected is null ? "null" : selected.name) + ") called while selecting; ignored");
            return;
        }

        var previous = currentSelectedGameObject;
        if (selected is not null && !selected)
        {
            selected = null;
        }

        if (ReferenceEquals(previous, selected))
        {
            return;
        }

        _selecting = true;
        try
        {
            var data = eventData ?? BaseEvent();
            UiDispatch.Send(previous, data, UiDispatch.Deselect);
            _selected = selected;
            UiDispatch.Send(selected, data, UiDispatch.Select);
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>
    /// One frame of UI input (the host calls it in the after-input stage; tests may call it by hand). Only the
    /// current event system does anything.
    /// </summary>
    public void Process()
    {
        if (!IsLive || !ReferenceEquals(current, this) || _processedFrame == Time.frameCount)
        {
            return;
        }

        _processedFrame = Time.frameCount;
        SendUpdateSelected();
        ProcessMouse();
        ProcessTouches();
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        _host = EngineHost.Current;
        if (!Systems.Contains(this))
        {
            Systems.Add(this);
        }

        _stage = _host?.AddStage(FrameStage.AfterInput, Process);
        _mouseSeen = false;
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        _stage?.Dispose();
        _stage = null;
        Systems.Remove(this);
        if (ReferenceEquals(_current, this))
        {
            _current = null;
        }

        // Nothing must stay hovered, pressed or dragged once no one will send the matching end events.
        foreach (var data in _mouse)
        {
            if (data is not null)
            {
                CancelPointer(data);
            }
        }

        foreach (var data in _touches.Values)
        {
            CancelPointer(data);
        }

        _touches.Clear();
        if (!_selecting)
        {
            SetSelectedGameObject(null);
        }
    }

    private bool IsLive => !IsDestroyed && Owner is not null && ReferenceEquals(_host, EngineHost.Current) && isActiveAndEnabled;

    private static bool Alive(GameObject? go) => go is not null && go;

    private int CompareHits(UiHit a, UiHit b)
    {
        var aOverlay = a.raycaster?.eventCamera is null;
        var bOverlay = b.raycaster?.eventCamera is null;
        if (aOverlay != bOverlay)
        {
            return aOverlay ? -1 : 1;
        }

        if (a.sortingOrder != b.sortingOrder)
        {
            return b.sortingOrder.CompareTo(a.sortingOrder);
        }

        var aBatch = a.raycaster is { } ra && _batchOrder.TryGetValue(ra, out var x) ? x : -1;
        var bBatch = b.raycaster is { } rb && _batchOrder.TryGetValue(rb, out var y) ? y : -1;
        if (aBatch != bBatch)
        {
            return bBatch.CompareTo(aBatch);
        }

        if (a.depth != b.depth)
        {
            return b.depth.CompareTo(a.depth);
        }

        if (a.distance != b.distance)
        {
            return a.distance.CompareTo(b.distance);
        }

        return a.index.CompareTo(b.index);
    }

    private UiEvent BaseEvent()
    {
        _baseEvent ??= new UiEvent(this);
        _baseEvent.Reset();
        return _baseEvent;
    }

    private void SendUpdateSelected()
    {
        var selected = currentSelectedGameObject;
        if (selected is null)
        {
            _selected = null;
            return;
        }

        UiDispatch.Send(selected, BaseEvent(), UiDispatch.UpdateSelected);
    }

    private UiHit TopHit(Vector2 screenPoint)
    {
        var hits = UiListPool<UiHit>.Get();
        try
        {
            RaycastAll(screenPoint, hits);
            return hits.Count > 0 ? hits[0] : new UiHit { screenPosition = screenPoint };
        }
        finally
        {
            UiListPool<UiHit>.Release(hits);
        }
    }

    private void ProcessMouse()
    {
        var mp = Input.mousePosition;
        var position = new Vector2(mp.x, mp.y);
        if (!_mouseSeen)
        {
            _lastMouse = position;
            _mouseSeen = true;
        }

        var delta = position - _lastMouse;
        _lastMouse = position;
        var hit = TopHit(position);
        for (var b = 0; b < 3; b++)
        {
            var data = _mouse[b] ??= new PointerEvent(this) { pointerId = PointerEvent.MouseLeftId - b, button = (PointerButton)b };
            data.Reset();
            data.position = position;
            data.delta = delta;
            data.scrollDelta = b == 0 ? Input.mouseScrollDelta : Vector2.zero;
            data.pointerCurrentRaycast = hit;
        }

        var left = _mouse[0];
        var over = hit.gameObject;
        UpdateHover(left, over);

        for (var b = 0; b < 3; b++)
        {
            var data = _mouse[b];
            var down = Input.GetMouseButtonDown(b);
            var up = Input.GetMouseButtonUp(b);
            if (down)
            {
                Press(data, over);
            }

            if (up)
            {
                Release(data, over);
            }
            else if (!down || data.IsPointerMoving())
            {
                Drag(data);
            }
        }

        if (left.IsScrolling() && Alive(over))
        {
            UiDispatch.SendUpward(over, left, UiDispatch.Scroll);
        }
    }

    private void ProcessTouches()
    {
        for (var i = 0; i < Input.touchCount; i++)
        {
            var touch = Input.GetTouch(i);
            var began = touch.phase == TouchPhase.Began || !_touches.ContainsKey(touch.fingerId);
            if (!_touches.TryGetValue(touch.fingerId, out var data))
            {
                data = new PointerEvent(this) { pointerId = touch.fingerId, button = PointerButton.Left };
                _touches[touch.fingerId] = data;
            }

            data.Reset();
            data.delta = began ? Vector2.zero : touch.position - data.position;
            data.position = touch.position;
            data.scrollDelta = Vector2.zero;
            var hit = TopHit(touch.position);
            data.pointerCurrentRaycast = hit;
            var over = hit.gameObject;
            var ended = touch.phase is TouchPhase.Ended or TouchPhase.Canceled;

            // A finger has no hover of its own: it enters where it lands and leaves when lifted.
            UpdateHover(data, over);
            if (began && !ended)
            {
                Press(data, over);
            }
            else if (ended)
            {
                if (!began)
                {
                    Release(data, over);
                }

                UpdateHover(data, null);
                _touches.Remove(touch.fingerId);
            }
            else
            {
                Drag(data);
            }
        }

        // Fingers the input no longer lists (a host reset, a lost frame) are released where they were.
        if (_touches.Count > 0)
        {
            _touchScratch.Clear();
            foreach (var id in _touches.Keys)
            {
                var listed = false;
                for (var i = 0; i < Input.touchCount; i++)
                {
                    if (Input.GetTouch(i).fingerId == id)
                    {
                        listed = true;
                        break;
                    }
                }

                if (!listed)
                {
                    _touchScratch.Add(id);
                }
            }

            foreach (var id in _touchScratch)
            {
                var data = _touches[id];
                Release(data, data.pointerCurrentRaycast.gameObject);
                UpdateHover(data, null);
                _touches.Remove(id);
            }
        }
    }

    private void UpdateHover(PointerEvent data, GameObject? over)
    {
        if (!Alive(over))
        {
            over = null;
        }

        var previous = Alive(data.pointerEnter) ? data.pointerEnter : null;
        if (over is not null && ReferenceEquals(previous, over))
        {
            return;
        }

        // Objects destroyed while hovered get no exit; forget them.
        data.hovered.RemoveAll(static g => !g);

        if (over is null || previous is null)
        {
            _hoverScratch.Clear();
            _hoverScratch.AddRange(data.hovered);
            data.hovered.Clear();
            foreach (var g in _hoverScratch)
            {
                UiDispatch.Send(g, data, UiDispatch.PointerExit);
            }

            data.pointerEnter = null;
            if (over is null)
            {
                return;
            }
        }

        var common = CommonAncestor(previous, over);
        if (previous is not null)
        {
            for (var t = previous.transform; t is not null; t = t.parent)
            {
                if (common is not null && ReferenceEquals(t, common))
                {
                    break;
                }

                data.hovered.Remove(t.gameObject);
                UiDispatch.Send(t.gameObject, data, UiDispatch.PointerExit);
            }
        }

        data.pointerEnter = over;
        _hoverScratch.Clear();
        for (var t = over.transform; t is not null && !ReferenceEquals(t, common); t = t.parent)
        {
            _hoverScratch.Add(t.gameObject);
        }

        // Outermost first, as the pointer crosses the outer object's edge before the inner one's.
        for (var i = _hoverScratch.Count - 1; i >= 0; i--)
        {
            var g = _hoverScratch[i];
            if (!g)
            {
                continue;
            }

            data.hovered.Add(g);
            UiDispatch.Send(g, data, UiDispatch.PointerEnter);
        }
    }

    private static Transform? CommonAncestor(GameObject? a, GameObject? b)
    {
        if (a is null || b is null)
        {
            return null;
        }

        for (var t = a.transform; t is not null; t = t.parent)
        {
            if (b.transform == t || b.transform.IsChildOf(t))
            {
                return t;
            }
        }

        return null;
    }

    private void Press(PointerEvent data, GameObject? over)
    {
        data.eligibleForClick = true;
        data.delta = Vector2.zero;
        data.dragging = false;
        data.useDragThreshold = true;
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;

        // Pressing somewhere that cannot be selected drops the selection (a focused field loses focus).
        var selectable = UiDispatch.FindHandler<IOnSelect>(over);
        if (!ReferenceEquals(selectable, currentSelectedGameObject))
        {
            SetSelectedGameObject(null, data);
        }

        var pressed = UiDispatch.SendUpward(over, data, UiDispatch.PointerDown) ?? UiDispatch.FindHandler<IOnPointerClick>(over);
        var now = Time.unscaledTime;
        if (pressed is not null && ReferenceEquals(pressed, data.lastPress) && now - data.clickTime < doubleClickTime)
        {
            data.clickCount++;
        }
        else
        {
            data.clickCount = 1;
        }

        data.clickTime = now;
        data.pointerPress = pressed;
        data.rawPointerPress = over;
        data.pointerDrag = UiDispatch.FindHandler<IOnDrag>(over);
        if (data.pointerDrag is not null)
        {
            UiDispatch.Send(data.pointerDrag, data, UiDispatch.InitializePotentialDrag);
        }
    }

    private void Release(PointerEvent data, GameObject? over)
    {
        var pressed = Alive(data.pointerPress) ? data.pointerPress : null;
        UiDispatch.Send(pressed, data, UiDispatch.PointerUp);
        var clickHandler = UiDispatch.FindHandler<IOnPointerClick>(over);
        if (pressed is not null && ReferenceEquals(pressed, clickHandler) && data.eligibleForClick)
        {
            UiDispatch.Send(pressed, data, UiDispatch.PointerClick);
        }

        var drag = Alive(data.pointerDrag) ? data.pointerDrag : null;
        if (drag is not null && data.dragging && Alive(over))
        {
            UiDispatch.SendUpward(over, data, UiDispatch.Drop);
        }

        data.eligibleForClick = false;
        data.lastPress = pressed;
        data.pointerPress = null;
        data.rawPointerPress = null;
        if (drag is not null && data.dragging)
        {
            UiDispatch.Send(drag, data, UiDispatch.EndDrag);
        }

        data.dragging = false;
        data.pointerDrag = null;
    }

    private void Drag(PointerEvent data)
    {
        var drag = Alive(data.pointerDrag) ? data.pointerDrag : null;
        if (drag is null)
        {
            data.dragging = false;
            return;
        }

        if (!data.dragging)
        {
            var threshold = (float)pixelDragThreshold;
            var moved = (data.position - data.pressPosition).sqrMagnitude;
            if (!data.useDragThreshold || moved >= threshold * threshold)
            {
                UiDispatch.Send(drag, data, UiDispatch.BeginDrag);
                data.dragging = true;
            }
        }

        if (!data.dragging)
        {
            return;
        }

        // Once a drag starts, the press no longer counts as a press of another object: it gets its up now.
        var pressed = Alive(data.pointerPress) ? data.pointerPress : null;
        if (pressed is not null && !ReferenceEquals(pressed, drag))
        {
            UiDispatch.Send(pressed, data, UiDispatch.PointerUp);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }

        if (data.IsPointerMoving())
        {
            UiDispatch.Send(drag, data, UiDispatch.Drag);
        }
    }

    private void CancelPointer(PointerEvent data)
    {
        if (Alive(data.pointerDrag) && data.dragging)
        {
            UiDispatch.Send(data.pointerDrag, data, UiDispatch.EndDrag);
        }

        if (Alive(data.pointerPress))
        {
            UiDispatch.Send(data.pointerPress, data, UiDispatch.PointerUp);
        }

        data.dragging = false;
        data.pointerDrag = null;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.eligibleForClick = false;
        UpdateHover(data, null);
    }
}
