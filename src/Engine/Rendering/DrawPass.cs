namespace Corvanta.Engine;

/// <summary>
/// Draws the frame from the scene graph without changing it: for each enabled camera in depth order, it fills the
/// viewport when the camera clears to a colour, gathers the registered sources that draw through that camera,
/// sorts them (sorting layer, sorting order, depth farther first, then registration order) and lets each emit;
/// then the screen overlay pass does the same for screen-space sources. Quads go to the backend in that order; the backend batches runs of quads that share a texture.
/// Buffers are reused, so a steady frame allocates nothing.
/// </summary>
public sealed class DrawPass
{
    private readonly IRenderBackend _backend;
    private readonly DrawList _list;
    private Entry[] _entries = new Entry[256];
    private Camera[] _cameras = new Camera[8];

    /// <summary>A pass drawing to the backend.</summary>
    public DrawPass(IRenderBackend backend)
    {
        _backend = backend ?? throw new ArgumentNullException(nameof(backend));
        _list = new DrawList(backend);
    }

    /// <summary>Quads submitted in the last frame.</summary>
    public int LastQuadCount { get; private set; }

    /// <summary>Sources that emitted in the last frame (a source counts once per camera).</summary>
    public int LastSourceCount { get; private set; }

    /// <summary>The quads of the last frame, in draw order (valid until the next frame).</summary>
    public DrawList LastFrame => _list;

    /// <summary>Builds the frame's quads and submits them to the backend (between its BeginFrame and EndFrame).</summary>
    public void Render()
    {
        Build();
        _list.Submit(_backend);
    }

    /// <summary>Builds the frame's quads without submitting them.</summary>
    public void Build()
    {
        _list.Clear();
        LastSourceCount = 0;
        float sw = Screen.width, sh = Screen.height;

        var cameraCount = Camera.Enabled.Count;
        if (_cameras.Length < cameraCount)
        {
            Array.Resize(ref _cameras, Math.Max(cameraCount, _cameras.Length * 2));
        }

        Camera.Enabled.CopyTo(_cameras);
        // Few cameras: insertion sort, which (unlike the library sorts with a comparer) allocates nothing.
        for (var i = 1; i < cameraCount; i++)
        {
            var c = _cameras[i];
            var j = i - 1;
            while (j >= 0 && Camera.CompareDrawOrder(_cameras[j], c) > 0)
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }

            _cameras[j + 1] = c;
        }

        for (var i = 0; i < cameraCount; i++)
        {
            var cam = _cameras[i];
            _cameras[i] = null!;
            if (cam is null || !cam.isActiveAndEnabled)
            {
                continue;
            }

            _list.BeginView(cam, sw, sh);
            if (cam.clearFlags == CameraClearFlags.SolidColor)
            {
                var r = cam.pixelRect;
                var q = new QuadDraw
                {
                    p0 = new Vector3(r.xMin, r.yMin, 1f),
                    p1 = new Vector3(r.xMin, r.yMax, 1f),
                    p2 = new Vector3(r.xMax, r.yMax, 1f),
                    p3 = new Vector3(r.xMax, r.yMin, 1f),
                };
                q.SetUv(new Rect(0, 0, 1, 1));
                q.SetColor(cam.backgroundColor);
                _list.Add(q);
            }

            cam.BeginDraw();
            try
            {
                DrawView(cam);
            }
            finally
            {
                cam.EndDraw();
            }
        }

        _list.BeginView(null, sw, sh);
        DrawView(null);
        LastQuadCount = _list.Count;
    }

    private void DrawView(Camera? cam)
    {
        var sources = DrawRegistry.All;
        var n = 0;
        if (_entries.Length < sources.Count)
        {
            Array.Resize(ref _entries, Math.Max(sources.Count, _entries.Length * 2));
        }

        for (var i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            bool drawn;
            try
            {
                drawn = s.IsDrawnBy(cam);
            }
            catch (Exception ex)
            {
                Log.Error("[Render]draw source failed its visibility test", ex);
                drawn = false;
            }

            if (!drawn)
            {
                continue;
            }

            _entries[n++] = new Entry
            {
                Source = s,
                Layer = s.SortingLayerValue,
                Order = s.SortingOrder,
                Depth = cam is null ? 0f : s.GetSortDepth(cam),
                Sequence = i,
            };
        }

        var span = _entries.AsSpan(0, n);
        Sort(span);
        for (var i = 0; i < n; i++)
        {
            try
            {
                span[i].Source.Emit(_list);
            }
            catch (Exception ex)
            {
                Log.Error("[Render]a draw source failed to emit", ex);
            }

            span[i].Source = null!;
        }

        LastSourceCount += n;
    }

    // Quicksort with insertion sort for short runs; keys are unique (registration index), so stability is moot.
    // Kept over Span.Sort with a struct comparer: that one wraps the comparer in a delegate (88 B per frame) and
    // measured about 40% slower on the battle-frame benchmark.
    private static void Sort(Span<Entry> items)
    {
        while (items.Length > 16)
        {
            var mid = items.Length / 2;
            var last = items.Length - 1;
            if (Compare(items[mid], items[0]) < 0)
            {
                (items[mid], items[0]) = (items[0], items[mid]);
            }

            if (Compare(items[last], items[0]) < 0)
            {
                (items[last], items[0]) = (items[0], items[last]);
            }

            if (Compare(items[last], items[mid]) < 0)
            {
                (items[last], items[mid]) = (items[mid], items[last]);
            }

            var pivot = items[mid];
            int i = 0, j = last;
            while (i <= j)
            {
                while (Compare(items[i], pivot) < 0)
                {
                    i++;
                }

                while (Compare(items[j], pivot) > 0)
                {
                    j--;
                }

                if (i <= j)
                {
                    (items[i], items[j]) = (items[j], items[i]);
                    i++;
                    j--;
                }
            }

            // Recurse into the smaller side, loop on the larger, so the stack stays shallow.
            if (j + 1 < items.Length - i)
            {
                Sort(items[..(j + 1)]);
                items = items[i..];
            }
            else
            {
                Sort(items[i..]);
                items = items[..(j + 1)];
            }
        }

        for (var a = 1; a < items.Length; a++)
        {
            var e = items[a];
            var b = a - 1;
            while (b >= 0 && Compare(items[b], e) > 0)
            {
                items[b + 1] = items[b];
                b--;
            }

            items[b + 1] = e;
        }
    }

    private static int Compare(in Entry a, in Entry b)
    {
        if (a.Layer != b.Layer)
        {
            return a.Layer < b.Layer ? -1 : 1;
        }

        if (a.Order != b.Order)
        {
            return a.Order < b.Order ? -1 : 1;
        }

        // Farther first, so nearer quads are drawn over them.
        if (a.Depth != b.Depth)
        {
            return a.Depth > b.Depth ? -1 : 1;
        }

        return a.Sequence.CompareTo(b.Sequence);
    }

    private struct Entry
    {
        public IDrawSource Source;
        public int Layer;
        public int Order;
        public float Depth;
        public int Sequence;
    }
}
