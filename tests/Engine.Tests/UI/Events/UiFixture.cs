using Corvanta.Engine.Tests.Core;

namespace Corvanta.Engine.Tests.UI.Events;

/// <summary>
/// A headless host with an event system and helpers to build screen-space canvases of plain images placed in
/// screen pixels (the default 1334 x 750 window, canvas scale 1), and to drive the mouse frame by frame.
/// </summary>
public abstract class UiTestBase : EngineTestBase
{
    protected const float Dt = 1f / 60f;

    private readonly Dictionary<GameObject, Vector2> _centers = [];

    protected UiTestBase()
    {
        var es = new GameObject("EventSystem");
        Events = es.AddComponent<EventSystem>();
    }

    protected EventSystem Events { get; }

    protected static GameObject MakeCanvas(string name, int sortingOrder = 0, bool raycaster = true)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        if (raycaster)
        {
            go.AddComponent<GraphicRaycaster>();
        }

        return go;
    }

    /// <summary>An image whose rect covers the given screen rectangle (parent must be a root canvas, or a box placed by this helper).</summary>
    protected Image Box(GameObject parent, string name, Rect screen)
    {
        var go = new GameObject(name, parent.transform, rectTransform: true);
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = screen.size;
        var parentCenter = ScreenCenterOf(parent);
        rt.anchoredPosition = screen.center - parentCenter;
        _centers[go] = screen.center;
        return go.AddComponent<Image>();
    }

    protected void MoveTo(float x, float y, int frames = 1)
    {
        InputBackend.PointerPosition = new Vector2(x, y);
        Host.RunFrames(frames, Dt);
    }

    protected void Press(int button = 0)
    {
        InputBackend.SetMouseButton(button, true);
        Host.RunFrame(Dt);
    }

    protected void Release(int button = 0)
    {
        InputBackend.SetMouseButton(button, false);
        Host.RunFrame(Dt);
    }

    /// <summary>Press at one point, drag through the others (one frame each), release at the last.</summary>
    protected void DragThrough(params Vector2[] points)
    {
        InputBackend.PointerPosition = points[0];
        Host.RunFrame(Dt);
        Press();
        for (var i = 1; i < points.Length; i++)
        {
            InputBackend.PointerPosition = points[i];
            Host.RunFrame(Dt);
        }

        Release();
    }

    private Vector2 ScreenCenterOf(GameObject go) =>
        // Root canvases sit at the screen centre (once placed); boxes made here sit where they were asked to.
        _centers.TryGetValue(go, out var c) ? c : new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
}

/// <summary>Records every pointer event it receives as "name:Event" into a shared journal.</summary>
public sealed class PointerProbe : Behaviour,
    IOnPointerEnter, IOnPointerExit, IOnPointerDown, IOnPointerUp, IOnPointerClick,
    IOnInitializePotentialDrag, IOnBeginDrag, IOnDrag, IOnEndDrag, IOnDrop, IOnScroll, IOnSelect, IOnDeselect
{
    public List<string> Journal { get; set; } = [];

    public List<PointerButton> Buttons { get; } = [];

    public void OnPointerEnter(PointerEvent eventData) => Note("Enter");

    public void OnPointerExit(PointerEvent eventData) => Note("Exit");

    public void OnPointerDown(PointerEvent eventData)
    {
        Buttons.Add(eventData.button);
        Note("Down");
    }

    public void OnPointerUp(PointerEvent eventData) => Note("Up");

    public void OnPointerClick(PointerEvent eventData) => Note("Click");

    public void OnInitializePotentialDrag(PointerEvent eventData) => Note("InitDrag");

    public void OnBeginDrag(PointerEvent eventData) => Note("BeginDrag");

    public void OnDrag(PointerEvent eventData) => Note("Drag");

    public void OnEndDrag(PointerEvent eventData) => Note("EndDrag");

    public void OnDrop(PointerEvent eventData) => Note("Drop");

    public void OnScroll(PointerEvent eventData) => Note("Scroll");

    public void OnSelect(UiEvent eventData) => Note("Select");

    public void OnDeselect(UiEvent eventData) => Note("Deselect");

    private void Note(string what) => Journal.Add(name + ":" + what);
}
