using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// A decorative actor of the fish lobby's sea: a fish that swims to a point and back without end, always facing its
/// way, or a flock of birds that flies towards a point while shrinking away and then starts over. Carried by the
/// templates "Fish/bigfishUI", "Fish/smallfishUI" and "Fish/birdsUI"; positions are anchored positions in canvas
/// units, durations seconds.
/// </summary>
public sealed class UIfish : Behaviour
{
    /// <summary>Hot-fix slot of the constructor (runs after it).</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <see cref="Create"/>.</summary>
    public static HotfixPatch? __Hotfix_Create;

    /// <summary>Hot-fix slot of <see cref="CreateBirds"/>.</summary>
    public static HotfixPatch? __Hotfix_CreateBirds;

    /// <summary>Hot-fix slot of <see cref="Init"/>.</summary>
    public static HotfixPatch? __Hotfix_Init;

    /// <summary>Hot-fix slot of <see cref="InitBirds"/>.</summary>
    public static HotfixPatch? __Hotfix_InitBirds;

    /// <summary>The actor's own rect, taken when it is set in motion.</summary>
    public RectTransform? fishRT;

    /// <summary>Makes the component.</summary>
    public UIfish()
    {
        __Hotfix_ctor?.Invoke(this);
    }

    /// <summary>A big fish (id 0) or a small one under <paramref name="parent"/>, swimming legs of <paramref name="speed"/> seconds.</summary>
    public static void Create(Vector2 beginPos, Vector2 EndPos, float speed, int fishid, Transform? parent)
    {
        if (__Hotfix_Create is { } p)
        {
            p.Invoke(null, beginPos, EndPos, speed, fishid, parent);
            return;
        }

        GlobeUtiles.AddGameObjectByPfb(fishid != 0 ? "smallfishUI" : "bigfishUI", parent, go =>
        {
            if (go != null)
            {
                go.GetOrAddComponent<UIfish>().Init(beginPos, EndPos, speed);
            }
        }, true);
    }

    /// <summary>A flock under <paramref name="parent"/> flying for <paramref name="speed"/> seconds, again and again.</summary>
    public static void CreateBirds(Vector2 beginPos, Vector2 EndPos, float speed, Transform? parent)
    {
        if (__Hotfix_CreateBirds is { } p)
        {
            p.Invoke(null, beginPos, EndPos, speed, parent);
            return;
        }

        GlobeUtiles.AddGameObjectByPfb("birdsUI", parent, go =>
        {
            if (go != null)
            {
                go.GetOrAddComponent<UIfish>().InitBirds(beginPos, EndPos, speed);
            }
        }, true);
    }

    /// <summary>Swims to <paramref name="EndPos"/> and back, turning at each end, without end.</summary>
    public void Init(Vector2 beginPos, Vector2 EndPos, float duration)
    {
        if (__Hotfix_Init is { } p)
        {
            p.Invoke(this, beginPos, EndPos, duration);
            return;
        }

        if (!Place(beginPos))
        {
            return;
        }

        var rt = fishRT!;
        var outward = beginPos.x < 0 ? 1f : -1f;
        var sequence = Tweens.Sequence();
        sequence.Append(Tweens.MoveAnchored(rt, EndPos, duration).WithEase(Ease.Linear));
        sequence.AppendCallback(() => Face(rt, -outward));
        sequence.Append(Tweens.MoveAnchored(rt, beginPos, duration).WithEase(Ease.Linear));

        // The end of each pass turns the fish back before the sequence restarts from the start point.
        sequence.AppendCallback(() => Face(rt, outward));
        sequence.WithLoops(-1, LoopStyle.Restart).WithTarget(rt);
    }

    /// <summary>Flies to <paramref name="EndPos"/> while shrinking to nothing, then starts again at full size.</summary>
    public void InitBirds(Vector2 beginPos, Vector2 EndPos, float duration)
    {
        if (__Hotfix_InitBirds is { } p)
        {
            p.Invoke(this, beginPos, EndPos, duration);
            return;
        }

        if (!Place(beginPos))
        {
            return;
        }

        var rt = fishRT!;
        Tweens.MoveAnchored(rt, EndPos, duration).WithTarget(rt);
        Tweens.Scale(rt, Vector3.zero, duration).WithTarget(rt).WhenDone(() =>
        {
            if (this)
            {
                InitBirds(beginPos, EndPos, duration);
            }
        });
    }

    private bool Place(Vector2 beginPos)
    {
        fishRT = transform as RectTransform;
        if (fishRT == null)
        {
            Log.Error("[UIfish]" + name + " has no rect to move");
            return false;
        }

        Tweens.Kill(fishRT);
        fishRT.localScale = new Vector3(beginPos.x < 0 ? 1f : -1f, 1f, 1f);
        fishRT.SetSiblingIndex(1);
        fishRT.anchoredPosition = beginPos;
        return true;
    }

    private static void Face(RectTransform rt, float x)
    {
        if (rt)
        {
            var s = rt.localScale;
            rt.localScale = new Vector3(x, s.y, s.z);
        }
    }
}
