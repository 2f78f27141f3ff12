namespace Corvanta.Engine;

/// <summary>
/// The quads of one frame in draw order, with helpers that project world-space corners through the camera being
/// drawn. Sources add to it from <see cref="IDrawSource.Emit"/>. In the screen overlay pass (no camera) world space
/// is the screen: one unit per pixel, origin bottom-left.
/// </summary>
public sealed class DrawList
{
    private QuadDraw[] _quads = new QuadDraw[1024];
    private Rect _viewClip;
    private bool _clipToView;

    internal DrawList(IRenderBackend backend) => Backend = backend;

    /// <summary>The backend drawn to (textures are uploaded to it on first use).</summary>
    public IRenderBackend Backend { get; }

    /// <summary>The camera being drawn, or null in the screen overlay pass.</summary>
    public Camera? Camera { get; private set; }

    /// <summary>Screen width in pixels.</summary>
    public float ScreenWidth { get; private set; }

    /// <summary>Screen height in pixels.</summary>
    public float ScreenHeight { get; private set; }

    /// <summary>Quads added so far this frame.</summary>
    public int Count { get; private set; }

    /// <summary>A quad added this frame.</summary>
    public ref readonly QuadDraw this[int index] => ref _quads[index];

    /// <summary>The backend handle of a texture (uploading it if needed); none for null.</summary>
    public TextureHandle Resolve(Texture2D? texture) => texture is null ? TextureHandle.None : texture.GetHandle(Backend);

    /// <summary>
    /// Projects a world point to screen pixels with z = depth normalised between the near (0) and far (1) planes;
    /// false when the point is outside the near/far range of a camera.
    /// </summary>
    public bool TryProject(Vector3 world, out Vector3 screen)
    {
        if (!_hasCamera)
        {
            screen = new Vector3(world.x, world.y, 0f);
            return true;
        }

        ref readonly var m = ref _worldToCamera;
        var cx = (m.m00 * world.x) + (m.m01 * world.y) + (m.m02 * world.z) + m.m03;
        var cy = (m.m10 * world.x) + (m.m11 * world.y) + (m.m12 * world.z) + m.m13;
        var cz = (m.m20 * world.x) + (m.m21 * world.y) + (m.m22 * world.z) + m.m23;
        if (cz < _near - 1e-4f || cz > _far)
        {
            screen = default;
            return false;
        }

        // Half the view height at this depth: fixed for orthographic views, growing with depth for perspective.
        var halfH = _orthographic ? _slope : MathF.Max(cz, 1e-6f) * _slope;
        var halfW = halfH * _aspect;
        var vx = 0.5f + (cx / (2f * halfW));
        var vy = 0.5f + (cy / (2f * halfH));
        screen = new Vector3(_viewport.x + (vx * _viewport.width), _viewport.y + (vy * _viewport.height), (cz - _near) * _depthScale);
        return true;
    }

    /// <summary>
    /// Adds a quad given by world-space corners (0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right of the
    /// image) and a UV rect; false when it was culled (a corner outside the camera's depth range, or facing away
    /// with <paramref name="cullBackFace"/>).
    /// </summary>
    public bool AddWorldQuad(Vector3 w0, Vector3 w1, Vector3 w2, Vector3 w3, Rect uv, Color32 color, TextureHandle texture, Material? material = null, bool cullBackFace = false)
    {
        if (!TryProject(w0, out var s0) || !TryProject(w1, out var s1) || !TryProject(w2, out var s2) || !TryProject(w3, out var s3))
        {
            return false;
        }

        if (cullBackFace)
        {
            // Front faces run bottom-left, top-left, top-right clockwise on screen (y up).
            var cross = ((s1.x - s0.x) * (s2.y - s0.y)) - ((s1.y - s0.y) * (s2.x - s0.x));
            if (cross >= 0f)
            {
                return false;
            }
        }

        if (material is null && !_clipToView)
        {
            // The common case is written straight into the frame's buffer.
            if (Count == _quads.Length)
            {
                Array.Resize(ref _quads, _quads.Length * 2);
            }

            ref var slot = ref _quads[Count++];
            slot = default;
            slot.texture = texture;
            slot.p0 = s0;
            slot.p1 = s1;
            slot.p2 = s2;
            slot.p3 = s3;
            slot.SetUv(uv);
            slot.SetColor(color);
            return true;
        }

        var q = new QuadDraw { texture = texture, p0 = s0, p1 = s1, p2 = s2, p3 = s3 };
        q.SetUv(uv);
        q.SetColor(color);
        Add(q, material);
        return true;
    }

    /// <summary>Adds a quad already in screen pixels.</summary>
    public void Add(in QuadDraw quad) => Add(quad, null);

    /// <summary>Adds a screen-space quad with a material's blending and effects (the "_MaxLeft" left-border fade).</summary>
    public void Add(in QuadDraw quad, Material? material)
    {
        var q = quad;
        if (_clipToView)
        {
            if (q.clip)
            {
                var r = Intersect(q.clipRect, _viewClip);
                if (r.width <= 0f || r.height <= 0f)
                {
                    return;
                }

                q.clipRect = r;
            }
            else
            {
                q.clip = true;
                q.clipRect = _viewClip;
            }
        }

        if (material is null)
        {
            Push(q);
            return;
        }

        q.blend = material.blendMode;
        if (material.hasLeftFade)
        {
            var edge = -material.GetFloat(Material.LeftFadeProperty) * ScreenWidth;
            LeftFade.Apply(q, edge, Material.LeftFadeBand * ScreenWidth, this);
            return;
        }

        Push(q);
    }

    internal void Push(in QuadDraw quad)
    {
        if (Count == _quads.Length)
        {
            Array.Resize(ref _quads, _quads.Length * 2);
        }

        _quads[Count++] = quad;
    }

    internal void Clear() => Count = 0;

    private Rect _viewport;
    private bool _hasCamera;
    private Matrix4x4 _worldToCamera;
    private bool _orthographic;
    private float _slope;
    private float _aspect;
    private float _near;
    private float _far;
    private float _depthScale;

    internal void BeginView(Camera? camera, float screenWidth, float screenHeight)
    {
        Camera = camera;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        var screen = new Rect(0, 0, screenWidth, screenHeight);
        _hasCamera = camera is not null;
        if (camera is null)
        {
            _viewport = screen;
            _clipToView = false;
            return;
        }

        _viewport = camera.pixelRect;
        _viewClip = Intersect(_viewport, screen);
        _clipToView = _viewClip != screen;
        var t = camera.transform;
        _worldToCamera = Matrix4x4.Rotate(Quaternion.Inverse(t.rotation)) * Matrix4x4.Translate(-t.position);
        _orthographic = camera.orthographic;
        _slope = _orthographic ? camera.orthographicSize : MathF.Tan(camera.fieldOfView * 0.5f * Mathf.Deg2Rad);
        _aspect = _viewport.height > 0f ? _viewport.width / _viewport.height : 1f;
        _near = camera.nearClipPlane;
        _far = camera.farClipPlane;
        _depthScale = _far > _near ? 1f / (_far - _near) : 0f;
    }

    internal void Submit(IRenderBackend backend)
    {
        for (var i = 0; i < Count; i++)
        {
            backend.DrawQuad(in _quads[i]);
        }
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var xMin = MathF.Max(a.xMin, b.xMin);
        var yMin = MathF.Max(a.yMin, b.yMin);
        var xMax = MathF.Min(a.xMax, b.xMax);
        var yMax = MathF.Min(a.yMax, b.yMax);
        return Rect.MinMaxRect(xMin, yMin, MathF.Max(xMin, xMax), MathF.Max(yMin, yMax));
    }
}

/// <summary>
/// The left-border fade done on the CPU so no backend needs a special shader: an upright quad is cut at the fade
/// band into a dropped part, a ramp whose corner alphas go from 0 to full, and an untouched part (exact, since
/// colours interpolate linearly); any other quad has each corner's alpha scaled by the fade at its x.
/// </summary>
internal static class LeftFade
{
    public static void Apply(in QuadDraw q, float edge, float band, DrawList output)
    {
        var start = edge - band;
        var upright = Near(q.p0.x, q.p1.x) && Near(q.p2.x, q.p3.x) && Near(q.p0.y, q.p3.y) && Near(q.p1.y, q.p2.y);
        if (!upright)
        {
            var f = q;
            f.c0 = Fade(q.c0, Alpha(q.p0.x, start, band));
            f.c1 = Fade(q.c1, Alpha(q.p1.x, start, band));
            f.c2 = Fade(q.c2, Alpha(q.p2.x, start, band));
            f.c3 = Fade(q.c3, Alpha(q.p3.x, start, band));
            output.Push(f);
            return;
        }

        var xa = q.p0.x; // left side of the image (corners 0, 1)
        var xb = q.p3.x; // right side (corners 2, 3); may lie left of xa when mirrored
        var lo = MathF.Min(xa, xb);
        var hi = MathF.Max(xa, xb);
        if (hi <= start)
        {
            return;
        }

        if (lo >= edge)
        {
            output.Push(q);
            return;
        }

        // Pieces in screen x: [max(lo, start), min(hi, edge)] ramps, [max(lo, edge), hi] is plain.
        Piece(q, xa, xb, MathF.Max(lo, start), MathF.Min(hi, edge), start, band, output);
        if (hi > edge)
        {
            Piece(q, xa, xb, MathF.Max(lo, edge), hi, start, band, output);
        }
    }

    private static void Piece(in QuadDraw q, float xa, float xb, float from, float to, float start, float band, DrawList output)
    {
        if (to - from <= 1e-4f)
        {
            return;
        }

        var span = xb - xa;
        var ta = span == 0f ? 0f : (from - xa) / span;
        var tb = span == 0f ? 1f : (to - xa) / span;
        if (ta > tb)
        {
            (ta, tb) = (tb, ta);
        }

        var p = q;
        // Bottom edge runs p0 -> p3, top edge p1 -> p2.
        p.p0 = Vector3.LerpUnclamped(q.p0, q.p3, ta);
        p.p3 = Vector3.LerpUnclamped(q.p0, q.p3, tb);
        p.p1 = Vector3.LerpUnclamped(q.p1, q.p2, ta);
        p.p2 = Vector3.LerpUnclamped(q.p1, q.p2, tb);
        p.uv0 = Vector2.LerpUnclamped(q.uv0, q.uv3, ta);
        p.uv3 = Vector2.LerpUnclamped(q.uv0, q.uv3, tb);
        p.uv1 = Vector2.LerpUnclamped(q.uv1, q.uv2, ta);
        p.uv2 = Vector2.LerpUnclamped(q.uv1, q.uv2, tb);
        p.c0 = Fade(Color32.Lerp(q.c0, q.c3, ta), Alpha(p.p0.x, start, band));
        p.c3 = Fade(Color32.Lerp(q.c0, q.c3, tb), Alpha(p.p3.x, start, band));
        p.c1 = Fade(Color32.Lerp(q.c1, q.c2, ta), Alpha(p.p1.x, start, band));
        p.c2 = Fade(Color32.Lerp(q.c1, q.c2, tb), Alpha(p.p2.x, start, band));
        output.Push(p);
    }

    private static float Alpha(float x, float start, float band) => band <= 0f ? (x >= start ? 1f : 0f) : Mathf.Clamp01((x - start) / band);

    private static Color32 Fade(Color32 c, float alpha) => new(c.r, c.g, c.b, (byte)MathF.Round(c.a * alpha));

    private static bool Near(float a, float b) => MathF.Abs(a - b) < 0.01f;
}
