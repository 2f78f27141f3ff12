namespace Corvanta.Engine;

/// <summary>
/// The per-frame canvas update: places and scales root canvases, runs layout, walks each canvas tree in hierarchy
/// order (assigning draw batches and depths, combining canvas groups and mask clips) and rebuilds dirty meshes.
/// It runs once per frame as the host's <see cref="FrameStage.CanvasUpdate"/> stage, after LateUpdate and the
/// tweens and before drawing, and again whenever <see cref="Canvas.ForceUpdateCanvases"/> is called. Readers
/// (the event system's raycasts at the start of a frame, the draw pass) use the last update; only when none ran
/// for the running host in this frame or the one before (UI built outside the frame loop) do they run one first.
/// Drawing only reads: in debug builds a graphic made dirty or an update asked for during Draw is logged as an
/// error. Steady state allocates nothing.
/// </summary>
internal static class CanvasSystem
{
    private static readonly List<Canvas> Roots = [];
    private static readonly List<Canvas> Batches = [];
    private static readonly Vector3[] Corners = new Vector3[4];
    private static int _updatedFrame = -1;
    private static EngineHost? _updatedHost;
    private static bool _updating;
    private static int _stamp;

    /// <summary>Counts canvas updates; batches remember the update that made them.</summary>
    public static int Stamp => _stamp;

    /// <summary>Batches of the last update: root canvases and override canvases, in hierarchy order.</summary>
    public static List<Canvas> LastBatches => Batches;

    /// <summary>Runs the update unless one ran for the running host in this frame or the one before.</summary>
    public static void EnsureUpdated()
    {
        if (_updatedFrame < Time.frameCount - 1 || _updatedFrame > Time.frameCount || !ReferenceEquals(_updatedHost, EngineHost.Current))
        {
            Update();
        }
    }

    /// <summary>In debug builds, reports a UI write made while the host draws.</summary>
    [System.Diagnostics.Conditional("DEBUG")]
    public static void NoteWrite(Component what, string change)
    {
        if (EngineHost.Current is { IsDrawing: true } && !_updating)
        {
            Log.Error($"[UI]'{what.name}' {change} during Draw; the draw pass only reads (change UI in Update, LateUpdate or a routine)");
        }
    }

    public static void Update()
    {
        if (EngineHost.Current is { IsDrawing: true })
        {
            ReportUpdateWhileDrawing();
        }

        if (_updating)
        {
            Log.Warning("[UI]canvas update re-entered (from a mesh build or layout callback); ignored");
            return;
        }

        _updating = true;
        try
        {
            _updatedFrame = Time.frameCount;
            _updatedHost = EngineHost.Current;
            _stamp++;
            Text.ReleaseRetiredOwnPages();
            CollectRoots();
            Batches.Clear();
            for (var i = 0; i < Roots.Count; i++)
            {
                var root = Roots[i];
                try
                {
                    PlaceRoot(root);
                    UiLayout.Run(root.transform);
                    var state = new WalkState(root, root, 1f, true, false, default, ProjectorFor(root), root.scaleFactor);
                    BeginBatch(root, root);
                    Walk(root.transform, state, isBatchRoot: true);
                }
                catch (Exception ex)
                {
                    Log.Error($"[UI]updating canvas '{root.name}' failed", ex);
                }
            }
        }
        finally
        {
            _updating = false;
        }
    }

    [System.Diagnostics.Conditional("DEBUG")]
    private static void ReportUpdateWhileDrawing() =>
        Log.Error("[UI]a canvas update was asked for during Draw; the draw pass only reads the last update");

    /// <summary>The projector that turns a canvas's world points into screen pixels (null: the world is the screen).</summary>
    public static IScreenProjector? ProjectorFor(Canvas canvas)
    {
        var root = canvas.rootCanvas;
        return root.renderMode == CanvasRenderMode.CameraPlane ? root.CameraProjector : null;
    }

    private static void CollectRoots()
    {
        Roots.Clear();
        var enabled = Canvas.Enabled;
        for (var i = enabled.Count - 1; i >= 0; i--)
        {
            var c = enabled[i];
            if (c.IsDestroyed || c.Owner is null || !ReferenceEquals(c.Host, EngineHost.Current))
            {
                enabled.RemoveAt(i);
            }
        }

        for (var i = 0; i < enabled.Count; i++)
        {
            var c = enabled[i];
            if (c.isActiveAndEnabled && c.isRootCanvas)
            {
                Roots.Add(c);
            }
        }
    }

    private static void PlaceRoot(Canvas canvas)
    {
        if (canvas.transform is not RectTransform rt)
        {
            return;
        }

        float sw = Screen.width;
        float sh = Screen.height;
        if (FindEnabled<CanvasScaler>(canvas.transform) is { } scaler)
        {
            canvas.scaleFactor = scaler.ComputeScaleFactor(sw, sh);
        }

        var s = canvas.scaleFactor;
        SetIfChanged(rt, new Vector2(sw / s, sh / s));
        if (canvas.renderMode == CanvasRenderMode.CameraPlane && canvas.TryPlaceOnCamera(rt, sw, sh, s))
        {
            return;
        }

        var position = new Vector3(sw * 0.5f, sh * 0.5f, 0f);
        if (rt.position != position)
        {
            rt.position = position;
        }

        if (rt.rotation != Quaternion.identity)
        {
            rt.rotation = Quaternion.identity;
        }

        var scale = new Vector3(s, s, s);
        if (rt.localScale != scale)
        {
            rt.localScale = scale;
        }
    }

    private static void SetIfChanged(RectTransform rt, Vector2 size)
    {
        var half = new Vector2(0.5f, 0.5f);
        if (rt.anchorMin != half)
        {
            rt.anchorMin = half;
        }

        if (rt.anchorMax != half)
        {
            rt.anchorMax = half;
        }

        if (rt.pivot != half)
        {
            rt.pivot = half;
        }

        if (rt.sizeDelta != size)
        {
            rt.sizeDelta = size;
        }
    }

    private static void BeginBatch(Canvas canvas, Canvas root)
    {
        canvas.BatchStamp = _stamp;
        canvas.BatchRoot = root;
        var list = canvas.GraphicList;
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i].DrawingCanvas, canvas))
            {
                list[i].DepthIndex = -1;
            }
        }

        list.Clear();
        Batches.Add(canvas);
    }

    private static void Walk(Transform t, WalkState state, bool isBatchRoot)
    {
        var go = t.gameObject;
        if (!go.ActiveInHierarchyFlag)
        {
            return;
        }

        var components = go.Components;
        if (!isBatchRoot && Canvas.Find(t) is { } nested && nested.overrideSorting)
        {
            BeginBatch(nested, state.Root);
            state.Batch = nested;
        }

        if (CanvasGroup.Find(t) is { } group)
        {
            if (group.ignoreParentGroups)
            {
                state.Alpha = group.alpha;
                state.Blocks = group.blocksRaycasts;
            }
            else
            {
                state.Alpha *= group.alpha;
                state.Blocks &= group.blocksRaycasts;
            }
        }

        Mask? mask = null;
        var clips = false;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Mask { EnabledFlag: true, IsDestroyed: false } m:
                    mask = m;
                    clips = true;
                    break;
                case RectMask { EnabledFlag: true, IsDestroyed: false }:
                    clips = true;
                    break;
            }
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic { EnabledFlag: true, IsDestroyed: false } g)
            {
                continue;
            }

            var list = state.Batch.GraphicList;
            g.DrawingCanvas = state.Batch;
            g.DepthIndex = list.Count;
            g.GroupAlpha = state.Alpha;
            g.GroupBlocksRaycasts = state.Blocks;
            g.HasClip = state.HasClip;
            g.ClipRect = state.Clip;
            g.Culled = mask is not null && !mask.showMaskGraphic;
            list.Add(g);
            g.EnsureMesh(state.Scale);
        }

        if (clips && t is RectTransform rt)
        {
            var bounds = ScreenBounds(rt, state.Projector);
            state.Clip = state.HasClip ? Intersect(state.Clip, bounds) : bounds;
            state.HasClip = true;
        }

        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i], state, isBatchRoot: false);
        }
    }

    /// <summary>A rect's screen bounds (origin bottom-left) through a canvas projection, from its world corners.</summary>
    internal static Rect ScreenBounds(RectTransform rt, IScreenProjector? projector)
    {
        rt.GetWorldCorners(Corners);
        var min = new Vector2(float.MaxValue, float.MaxValue);
        var max = new Vector2(float.MinValue, float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var p = UiProjection.ToScreen(Corners[i], projector);
            min = Vector2.Min(min, new Vector2(p.x, p.y));
            max = Vector2.Max(max, new Vector2(p.x, p.y));
        }

        return Rect.MinMaxRect(min.x, min.y, max.x, max.y);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var xMin = MathF.Max(a.xMin, b.xMin);
        var yMin = MathF.Max(a.yMin, b.yMin);
        var xMax = MathF.Max(xMin, MathF.Min(a.xMax, b.xMax));
        var yMax = MathF.Max(yMin, MathF.Min(a.yMax, b.yMax));
        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }

    internal static T? FindEnabled<T>(Transform t)
        where T : Behaviour
    {
        var components = t.gameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T { EnabledFlag: true, IsDestroyed: false } found)
            {
                return found;
            }
        }

        return null;
    }

    private struct WalkState(Canvas batch, Canvas root, float alpha, bool blocks, bool hasClip, Rect clip, IScreenProjector? projector, float scale)
    {
        public Canvas Batch = batch;
        public readonly Canvas Root = root;
        public float Alpha = alpha;
        public bool Blocks = blocks;
        public bool HasClip = hasClip;
        public Rect Clip = clip;
        public readonly IScreenProjector? Projector = projector;
        public readonly float Scale = scale;
    }
}
