using BenchmarkDotNet.Attributes;
using Corvanta.Engine;

namespace Corvanta.Bench;

/// <summary>
/// A list view of 300 widgets, headless: a canvas scaled to 2340 x 1080, a masked scroll area whose content is a
/// grid (with a size fitter) of 100 items, each a sliced background, an icon and a two-word label. Each frame the
/// content scrolls and a canvas group fades, as a view does while the player drags it; the frame runs the canvas
/// update (layout, hierarchy walk, dirty meshes) and builds the draw list.
/// Target: under 0.3 ms per frame and 0 B allocated per steady-state frame.
/// <see cref="Raycast"/> is the pointer query the event system makes for each pointer each frame, over the same
/// 300 graphics: target under 0.05 ms and 0 B allocated per query.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private const int ItemCount = 100;
    private EngineHost? _host;
    private DrawPass? _pass;
    private RectTransform? _content;
    private CanvasGroup? _group;
    private readonly List<UiHit> _hits = new(16);
    private EventSystem? _events;
    private float _phase;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        RenderingSystem.Attach(_host);
        Screen.ReportWindowSize(2340, 1080);
        var fonts = new FontLibrary();
        fonts.AddDirectory(FindFonts());
        var font = fonts.GetFont(FontLibrary.Chinese);

        var canvasGo = new GameObject("View", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>().matchWidthOrHeight = 1f;
        _group = canvasGo.AddComponent<CanvasGroup>();

        var page = new Texture2D(256, 256) { name = "ui" };
        var panel = Sprite.Create(page, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100f, new Vector4(12, 12, 12, 12), "panel");
        var icon = Sprite.Create(page, new Rect(64, 0, 48, 48), new Vector2(0.5f, 0.5f), 100f, default, "icon");

        var viewport = Rect("Viewport", canvasGo.transform, new Vector2(1200f, 640f));
        viewport.gameObject.AddComponent<RectMask>();
        _content = Rect("Content", viewport, Vector2.zero);
        _content.anchorMin = new Vector2(0f, 1f);
        _content.anchorMax = new Vector2(1f, 1f);
        _content.pivot = new Vector2(0.5f, 1f);
        var grid = _content.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(220f, 120f);
        grid.spacing = new Vector2(12f, 12f);
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = 5;
        _content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;

        for (var i = 0; i < ItemCount; i++)
        {
            var item = Rect("Item" + i, _content, new Vector2(220f, 120f));
            var bg = item.gameObject.AddComponent<Image>();
            bg.sprite = panel;
            bg.type = ImageType.Sliced;
            var iconRect = Rect("Icon", item, new Vector2(48f, 48f), new Vector2(-70f, 10f));
            iconRect.gameObject.AddComponent<Image>().sprite = icon;
            var label = Rect("Label", item, new Vector2(120f, 40f), new Vector2(30f, -30f));
            var text = label.gameObject.AddComponent<Text>();
            text.font = font;
            text.fontSize = 22;
            text.text = "金币 " + (i * 1250).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        canvasGo.AddComponent<GraphicRaycaster>();
        _events = new GameObject("EventSystem").AddComponent<EventSystem>();

        _pass = RenderingSystem.drawPass;
        Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Shutdown();

    /// <summary>Layout, canvas walk, mesh upkeep and draw-list build of one frame.</summary>
    [Benchmark]
    public int Frame()
    {
        _phase += 0.02f;
        _content!.anchoredPosition = new Vector2(0f, 200f + (MathF.Sin(_phase) * 150f));
        _group!.alpha = 0.75f + (MathF.Sin(_phase * 0.5f) * 0.25f);
        Canvas.ForceUpdateCanvases();
        _pass!.Build();
        return _pass.LastQuadCount;
    }

    /// <summary>
    /// One whole host frame as the window runs it, with the event system taking the mouse: the pointer moves over
    /// the list every frame (a raycast, hover changes), the list scrolls and fades, then the canvas stage and the
    /// draw (target: 0 B per steady frame).
    /// </summary>
    [Benchmark]
    public int HostFrameWithPointer()
    {
        _phase += 0.02f;
        _content!.anchoredPosition = new Vector2(0f, 200f + (MathF.Sin(_phase) * 150f));
        _group!.alpha = 0.75f + (MathF.Sin(_phase * 0.5f) * 0.25f);
        var pointer = (HeadlessInputBackend)_host!.Backends.Input;
        pointer.PointerPosition = new Vector2(1170f + (MathF.Sin(_phase * 3f) * 400f), 560f + (MathF.Cos(_phase * 2f) * 200f));
        _host.RunFrame(1f / 60f);
        return _pass!.LastQuadCount;
    }

    /// <summary>All hits under a point inside the list (an item's background, icon and label), ordered.</summary>
    [Benchmark]
    public int Raycast()
    {
        _events!.RaycastAll(new Vector2(1170f, 560f), _hits);
        return _hits.Count;
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2 position = default)
    {
        var rt = (RectTransform)new GameObject(name, parent, rectTransform: true).transform;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    private static string FindFonts()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "Assets", "Corvanta", "Fonts");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "Assets", "Corvanta", "Fonts");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("Assets/Corvanta/Fonts not found");
    }
}
