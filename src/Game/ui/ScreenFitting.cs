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

/// <summary>
/// Base of the screen-fitting components. Each fits its object once, when it is created or at its first frame
/// (as a phone's screen never changes), and again whenever the engine announces a new screen
/// (<see cref="Screen.screenChanged"/>: a settled desktop resize or a turn), so an open view looks as if it had been
/// created on that screen. A component that was inactive meanwhile catches up when it is enabled again.
/// </summary>
public abstract class ScreenFitBehaviour : Behaviour
{
    private int _fittedGeneration = -1;

    /// <summary>True once the component has fitted its object.</summary>
    protected bool hasFitted => _fittedGeneration >= 0;

    /// <summary>Fits the object to the screen as it stands.</summary>
    protected abstract void Fit();

    /// <summary>Fits now and remembers the screen this was for.</summary>
    protected void FitToScreen()
    {
        _fittedGeneration = Screen.generation;
        Fit();
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();
        Screen.screenChanged += OnScreenChanged;
        if (hasFitted && _fittedGeneration != Screen.generation)
        {
            FitToScreen();
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        Screen.screenChanged -= OnScreenChanged;
        base.OnDisable();
    }

    private void OnScreenChanged()
    {
        if (!this)
        {
            Screen.screenChanged -= OnScreenChanged;
            return;
        }

        // Before its own first fit the component will fit at its usual time, on the new screen.
        if (hasFitted)
        {
            FitToScreen();
        }
    }
}

/// <summary>Matches the canvas to the screen's width on narrow screens and to its height on wide ones.</summary>
public sealed class GameCamera : ScreenFitBehaviour
{
    /// <inheritdoc />
    protected override void Start()
    {
        base.Start();
        FitToScreen();
    }

    /// <inheritdoc />
    protected override void Fit() => ScreenFit.MatchCanvas(this);
}

/// <summary>The same fitting as <see cref="GameCamera"/>, for views that scripts make.</summary>
public sealed class ScreenAdapter : ScreenFitBehaviour
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Set by the hot-fix module to run in place of <c>Start</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_Start;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public ScreenAdapter()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (__Hotfix_Start is { } p)
        {
            p.Invoke(this);
            return;
        }

        base.Start();
        FitToScreen();
    }

    /// <inheritdoc />
    protected override void Fit() => ScreenFit.MatchCanvas(this);
}

/// <summary>Moves a control away from a notch on the left edge.</summary>
public sealed class SafeArea : ScreenFitBehaviour
{
    /// <summary>Move right.</summary>
    public bool left;

    /// <summary>Move left.</summary>
    public bool right;

    /// <summary>Half the shift.</summary>
    public bool half;

    // The move made for the last screen; a new screen takes it back before making its own, so the control ends
    // where it would have been placed on that screen (moves made by scripts meanwhile are kept).
    private float _moved;

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        FitToScreen();
    }

    /// <inheritdoc />
    protected override void Fit()
    {
        if (transform is not RectTransform rt)
        {
            return;
        }

        float shift = half ? 27.5f : 55f;
        float move = 0f;
        if (Screen.safeArea.x > 0f)
        {
            if (left)
            {
                move += shift;
            }

            if (right)
            {
                move -= shift;
            }
        }

        if (move == _moved)
        {
            return;
        }

        var p = rt.anchoredPosition;
        p.x += move - _moved;
        rt.anchoredPosition = p;
        _moved = move;
    }
}

/// <summary>Sizes a landscape background to cover the canvas.</summary>
public sealed class BgResize : ScreenFitBehaviour
{
    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        FitToScreen();
    }

    /// <inheritdoc />
    protected override void Fit()
    {
        var (w, h) = ScreenFit.Landscape();
        if (transform is RectTransform rt)
        {
            rt.sizeDelta = ScreenFit.CoverSize(w, h);
        }
    }
}

/// <summary>Sizes a portrait background to cover the canvas.</summary>
public sealed class BgResizePortrait : ScreenFitBehaviour
{
    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        FitToScreen();
    }

    /// <inheritdoc />
    protected override void Fit()
    {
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
public sealed class BgScale : ScreenFitBehaviour
{
    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        FitToScreen();
    }

    /// <inheritdoc />
    protected override void Fit()
    {
        var (w, h) = ScreenFit.Landscape();
        float s = h > 0f ? ScreenFit.DesignHeight / h * w / ScreenFit.DesignWidth : 1f;
        transform.localScale = new Vector3(s, s, s);
    }
}

/// <summary>Gives every graphic under a scroll area's contents a material that fades it at the area's left border.</summary>
public sealed class ResetBorderAlpha : ScreenFitBehaviour
{
    /// <summary>Material whose shader reads "_MaxLeft".</summary>
    public Material? _imageMaterial;

    /// <summary>The transform whose descendants are treated.</summary>
    public Transform? _contents;

    /// <inheritdoc />
    protected override void Start()
    {
        base.Start();
        FitToScreen();
    }

    /// <inheritdoc />
    protected override void Fit()
    {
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
