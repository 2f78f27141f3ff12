namespace Corvanta.Engine;

/// <summary>
/// Fades and locks a whole branch of UI at once: <see cref="alpha"/> multiplies the alpha of every graphic below,
/// <see cref="interactable"/> turns widgets below off for input, and <see cref="blocksRaycasts"/> lets pointer
/// rays pass through the branch. Nested groups combine (alphas multiply, flags and), unless a group sets
/// <see cref="ignoreParentGroups"/>, which makes it start afresh. A disabled group has no effect.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    /// <summary>Alpha multiplied into every graphic below, 0..1.</summary>
    [Serialized]
    public float alpha
    {
        get => _alpha;
        set => _alpha = Mathf.Clamp01(float.IsNaN(value) ? 0f : value);
    }

    /// <summary>When false, widgets below do not react to input.</summary>
    [Serialized]
    public bool interactable { get; set; } = true;

    /// <summary>When false, graphics below are not hit by pointer rays.</summary>
    [Serialized]
    public bool blocksRaycasts { get; set; } = true;

    /// <summary>When true, groups above this one are ignored.</summary>
    [Serialized]
    public bool ignoreParentGroups { get; set; }

    /// <summary>The alpha that groups give an object: the product of the enabled groups on it and above it, stopping at one that ignores its parents.</summary>
    public static float GetEffectiveAlpha(Transform? target)
    {
        var a = 1f;
        for (var t = target; t is not null; t = t.ParentInternal)
        {
            if (Find(t) is { } g)
            {
                a *= g._alpha;
                if (g.ignoreParentGroups)
                {
                    break;
                }
            }
        }

        return a;
    }

    /// <summary>True unless an enabled group on the object or above it (up to one that ignores its parents) is not interactable.</summary>
    public static bool AllowsInteraction(Transform? target)
    {
        for (var t = target; t is not null; t = t.ParentInternal)
        {
            if (Find(t) is { } g)
            {
                if (!g.interactable)
                {
                    return false;
                }

                if (g.ignoreParentGroups)
                {
                    break;
                }
            }
        }

        return true;
    }

    /// <summary>True unless an enabled group on the object or above it (up to one that ignores its parents) lets rays through.</summary>
    public static bool AllowsRaycasts(Transform? target)
    {
        for (var t = target; t is not null; t = t.ParentInternal)
        {
            if (Find(t) is { } g)
            {
                if (!g.blocksRaycasts)
                {
                    return false;
                }

                if (g.ignoreParentGroups)
                {
                    break;
                }
            }
        }

        return true;
    }

    /// <summary>The enabled group on a node, without allocating.</summary>
    internal static CanvasGroup? Find(Transform t)
    {
        var components = t.gameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup { EnabledFlag: true, IsDestroyed: false } g)
            {
                return g;
            }
        }

        return null;
    }
}
