namespace Corvanta.Engine;

/// <summary>
/// Trigger contacts between box colliders, found once per fixed step after FixedUpdate: two enabled boxes on
/// different objects whose world bounds overlap, at least one of them a trigger, start a contact; each object's
/// behaviours then get <see cref="Behaviour.OnTriggerEnter"/> with the other collider, once per contact. A contact
/// ends when the bounds part or either collider is disabled, so a later overlap enters again.
/// </summary>
public static class TriggerContacts
{
    private static readonly HashSet<(Collider, Collider)> Touching = [];
    private static readonly HashSet<(Collider, Collider)> Seen = [];
    private static readonly List<(Collider, Collider)> Entered = [];
    private static readonly List<BoxCollider> Boxes = [];
    private static readonly List<Component> Scratch = [];

    /// <summary>Contacts that are open now (tests and diagnostics).</summary>
    public static int touchingCount => Touching.Count;

    /// <summary>The host's fixed step calls this after FixedUpdate.</summary>
    internal static void Step()
    {
        Boxes.Clear();
        foreach (var c in Collider.Enabled)
        {
            if (c is BoxCollider box && !box.IsDestroyed && box.gameObject.activeInHierarchy)
            {
                Boxes.Add(box);
            }
        }

        Seen.Clear();
        Entered.Clear();
        for (var i = 0; i < Boxes.Count; i++)
        {
            var a = Boxes[i];
            var boundsA = a.bounds;
            for (var j = i + 1; j < Boxes.Count; j++)
            {
                var b = Boxes[j];
                if ((!a.isTrigger && !b.isTrigger) || a.gameObject == b.gameObject || !boundsA.Intersects(b.bounds))
                {
                    continue;
                }

                // Pairs are kept in creation order of the list so one contact has one key.
                var key = (a, b);
                Seen.Add(key);
                if (Touching.Add(key))
                {
                    Entered.Add(key);
                }
            }
        }

        Touching.IntersectWith(Seen);
        foreach (var (a, b) in Entered)
        {
            Notify(a, b);
            Notify(b, a);
        }
    }

    internal static void Reset()
    {
        Touching.Clear();
        Seen.Clear();
        Entered.Clear();
        Boxes.Clear();
    }

    private static void Notify(Collider self, Collider other)
    {
        if (self.IsDestroyed || other.IsDestroyed)
        {
            return;
        }

        Scratch.Clear();
        Scratch.AddRange(self.gameObject.Components);
        foreach (var c in Scratch)
        {
            if (c is not Behaviour b || b.IsDestroyed || !b.enabled)
            {
                continue;
            }

            try
            {
                b.OnTriggerEnter(other);
            }
            catch (Exception ex)
            {
                Log.Error("[Physics]" + b.GetType().Name + ".OnTriggerEnter failed on " + self.gameObject.name, ex);
            }
        }

        Scratch.Clear();
    }
}
