namespace Corvanta.Engine;

/// <summary>What the tween layer knows about scene objects: whether a target is gone and which object owns it.</summary>
internal static class TweenTargets
{
    /// <summary>True for a destroyed engine object, or a component whose object is gone.</summary>
    public static bool IsDestroyed(object target) => target switch
    {
        Component c => c.IsDestroyed || c.Owner is null || c.Owner.IsDestroyed,
        Object o => o.IsDestroyed,
        _ => false,
    };

    /// <summary>The game object a target belongs to, or null for a plain object.</summary>
    public static GameObject? OwnerOf(object? target) => target switch
    {
        GameObject g => g,
        Component c => c.Owner,
        _ => null,
    };

    /// <summary>True when <paramref name="owner"/> lies below <paramref name="ancestor"/>.</summary>
    public static bool IsBelow(GameObject owner, GameObject ancestor)
    {
        for (var t = owner.transform.parent; t is not null; t = t.parent)
        {
            if (ReferenceEquals(t.gameObject, ancestor))
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>Which tweens a per-target operation applies to.</summary>
internal readonly struct TargetQuery(object target, bool includeChildren)
{
    private readonly object _target = target ?? throw new ArgumentNullException(nameof(target));
    private readonly GameObject? _owner = TweenTargets.OwnerOf(target);

    public bool Matches(object? tweenTarget)
    {
        if (tweenTarget is null)
        {
            return false;
        }

        if (ReferenceEquals(tweenTarget, _target))
        {
            return true;
        }

        // A query on a game object (or, with children, on any of its parts) reaches the tweens of its components.
        if (_owner is null)
        {
            return false;
        }

        var owner = TweenTargets.OwnerOf(tweenTarget);
        if (owner is null)
        {
            return false;
        }

        if (ReferenceEquals(owner, _owner))
        {
            return includeChildren || ReferenceEquals(_target, _owner);
        }

        return includeChildren && TweenTargets.IsBelow(owner, _owner);
    }
}
