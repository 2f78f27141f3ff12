using Corvanta.Engine;

namespace Ombrel;

/// <summary>Shared arithmetic of the screen-fitting components (design 1334 x 750 canvas units).</summary>
internal static class ScreenFit
{
    public const float DesignWidth = 1334f;
    public const float DesignHeight = 750f;
    public const float DesignAspect = 1.7786666f;

    /// <summary>The screen as landscape (width at least height).</summary>
    public static (float W, float H) Landscape()
    {
        float w = Screen.width;
        float h = Screen.height;
        return w < h ? (h, w) : (w, h);
    }

    /// <summary>The background size that covers the canvas, keeping the design's proportions.</summary>
    public static Vector2 CoverSize(float w, float h)
    {
        if (h <= 0f)
        {
            return new Vector2(DesignWidth, DesignHeight);
        }

        float a = DesignHeight / h * w;
        float r = a / DesignWidth;
        if (r > 1f)
        {
            return new Vector2(a, DesignHeight * r);
        }

        if (r < 1f)
        {
            return r > 0f ? new Vector2(DesignWidth / r, DesignHeight / r) : new Vector2(DesignWidth, DesignHeight);
        }

        return new Vector2(a, DesignHeight);
    }

    public static void MatchCanvas(Behaviour owner)
    {
        var scaler = owner.GetComponent<CanvasScaler>();
        if (scaler == null || Screen.height <= 0)
        {
            return;
        }

        float aspect = Screen.width / (float)Screen.height;
        scaler.matchWidthOrHeight = aspect < DesignAspect ? 0f : 1f;
    }
}

/// <summary>Matches the canvas to the screen's width on narrow screens and to its height on wide ones.</summary>
public sealed class GameCamera : Behaviour
{
    /// <inheritdoc />
    protected override void Start()
    {
        base.Start();
        ScreenFit.MatchCanvas(this);
    }
}

/// <summary>The same fitting as <see cref="GameCamera"/>, for views that scripts make.</summary>
public sealed class ScreenAdapter : Behaviour
{
    /// <summary>Set by the hot-fix module to run in place of <c>Start</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_Start;

    /// <inheritdoc />
    protected override void Start()
    {
        if (__Hotfix_Start is { } p)
        {
            p.Invoke(this);
            return;
        }

        base.Start();
        ScreenFit.MatchCanvas(this);
    }
}

/// <summary>Moves a control away from a notch on the left edge.</summary>
public sealed class SafeArea : Behaviour
{
    /// <summary>Move right.</summary>
    public bool left;

    /// <summary>Move left.</summary>
    public bool right;

    /// <summary>Half the shift.</summary>
    public bool half;

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        float shift = half ? 27.5f : 55f;
        if (transform is not RectTransform rt || Screen.safeArea.x <= 0f)
        {
            return;
        }

        var p = rt.anchoredPosition;
        if (left)
        {
            p.x += shift;
        }

        if (right)
        {
            p.x -= shift;
        }

        rt.anchoredPosition = p;
    }
}

/// <summary>Sizes a landscape background to cover the canvas.</summary>
public sealed class BgResize : Behaviour
{
    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        var (w, h) = ScreenFit.Landscape();
        if (transform is RectTransform rt)
        {
            rt.sizeDelta = ScreenFit.CoverSize(w, h);
        }
    }
}

/// <summary>Sizes a portrait background to cover the canvas.</summary>
public sealed class BgResizePortrait : Behaviour
{
    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        float w = Screen.width;
        float h = Screen.height;
        if (h < w)
        {
            (w, h) = (h, w);
        }

        // The landscape arithmetic with the axes exchanged: width b, height a.
        var size = ScreenFit.CoverSize(h, w);
        if (transform is RectTransform rt)
        {
            rt.sizeDelta = new Vector2(size.y, size.x);
        }
    }
}

/// <summary>Scales a background uniformly to the canvas width.</summary>
public sealed class BgScale : Behaviour
{
    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        var (w, h) = ScreenFit.Landscape();
        float s = h > 0f ? ScreenFit.DesignHeight / h * w / ScreenFit.DesignWidth : 1f;
        transform.localScale = new Vector3(s, s, s);
    }
}

/// <summary>Gives every graphic under a scroll area's contents a material that fades it at the area's left border.</summary>
public sealed class ResetBorderAlpha : Behaviour
{
    /// <summary>Material whose shader reads "_MaxLeft".</summary>
    public Material? _imageMaterial;

    /// <summary>The transform whose descendants are treated.</summary>
    public Transform? _contents;

    /// <inheritdoc />
    protected override void Start()
    {
        base.Start();
        if (_imageMaterial == null || _contents == null)
        {
            return;
        }

        var (w, h) = ScreenFit.Landscape();
        float x = h > 0f ? ScreenFit.DesignHeight / h * w : ScreenFit.DesignWidth;
        float left = transform is RectTransform rt ? rt.offsetMin.x : 0f;
        float maxLeft = x > 0f ? -((left / x) + 0.02f) : -0.02f;
        Treat(_contents, maxLeft);
    }

    private void Treat(Transform parent, float maxLeft)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            foreach (var g in new Graphic?[] { child.GetComponent<Image>(), child.GetComponent<Text>() })
            {
                if (g != null)
                {
                    var m = new Material(_imageMaterial!);
                    m.SetFloat("_MaxLeft", maxLeft);
                    m.color = g.color;
                    g.material = m;
                }
            }

            Treat(child, maxLeft);
        }
    }
}
