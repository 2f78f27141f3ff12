/*
 * Copies a whole object tree, or a standalone object, and returns the counterpart of what was
 * passed in. Instantiate picks the route, and CopyTree runs the stages in a fixed order.
 * CopyObject first builds the new tree recursively and records template-to-copy pairs in a
 * CloneMap. RemapFields then points the copies' fields at each other, OnCloned hooks run, and
 * parenting and placement come last. The map has to be complete before remapping starts, because a
 * component may refer to an object that is copied later.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Corvanta.Engine;

/// <summary>While an object tree is copied: turns references into the template's tree into references into the copy.</summary>
public sealed class CloneMap
{
    /// <summary>
    /// Keyed by reference, so two distinct objects stay separate entries whatever equality their
    /// type defines.
    /// </summary>
    private readonly Dictionary<Object, Object> _map = new(ReferenceEqualityComparer.Instance);

    /// <summary>Number of objects and components copied.</summary>
    public int Count => _map.Count;

    /// <summary>The copy of original when it belongs to the copied tree, otherwise original itself.</summary>
    public T? Remap<T>(T? original)
        where T : Object => original is not null && _map.TryGetValue(original, out var copy) ? (T)copy : original;

    /// <summary>True when original belongs to the copied tree.</summary>
    public bool Contains(Object original) => _map.ContainsKey(original);

    internal void Add(Object original, Object copy) => _map[original] = copy;

    /// <summary>
    /// Values that are not engine objects, and objects outside the copied tree, come back
    /// unchanged, so shared references stay shared.
    /// </summary>
    internal object RemapUntyped(object value) => value is Object o && _map.TryGetValue(o, out var copy) ? copy : value;

    internal IEnumerable<KeyValuePair<Object, Object>> Pairs => _map;
}

/// <summary>Copies object trees for Instantiate.</summary>
internal static class Cloner
{
    /// <summary>
    /// Holds the result of CollectFields per concrete component type, so repeated copies skip the
    /// reflection walk.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    internal static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
        where T : Object
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new ArgumentException("the object to copy has been destroyed", nameof(original));
        }

        if (parent is not null && parent.IsDestroyed)
        {
            throw new ArgumentException("the parent has been destroyed", nameof(parent));
        }

        switch (original)
        {
            case GameObject go:
                return (T)(Object)CopyTree(go, parent, worldPositionStays, position, rotation, out _);
            case Component c when c.Owner is not null:
                // Copying a component copies its owner's entire tree; the map then gives the one
                // clone that matches the component passed in.
                CopyTree(c.Owner, parent, worldPositionStays, position, rotation, out var map);
                return map.Remap(original)!;
            default:
                // Also reached by a component without an owner. The parent, position and rotation
                // arguments have no effect on this path.
                var copy = original.CreateCopy();
                copy.name = original.name + "(Clone)";
                return (T)copy;
        }
    }

    private static GameObject CopyTree(GameObject source, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation, out CloneMap map)
    {
        map = new CloneMap();
        var copy = CopyObject(source, map);
        copy.name = source.name + "(Clone)";

        // The snapshot keeps the loop valid if the map changes meanwhile. Transforms are skipped
        // because CopyObject has already set their placement and links.
        foreach (var (original, clone) in map.Pairs.ToArray())
        {
            if (clone is Component cc and not Transform)
            {
                RemapFields(cc, map);

                // Nested saved values (lists of records, stored event calls) get their own copies too,
                // so editing a copy never edits its template.
                SerializedCopies.SeparateComponent((Component)original, cc, map);
            }
        }

        // A second pass, so that each hook sees a tree whose fields have all been remapped,
        // whatever order the components were copied in.
        foreach (var (original, clone) in map.Pairs.ToArray())
        {
            if (clone is Component cc and not Transform)
            {
                // A hook that throws is logged and the remaining components still get their call;
                // the copy is returned regardless.
                try
                {
                    cc.OnCloned((Component)original, map);
                }
                catch (Exception ex)
                {
                    Log.Error("[Object]" + cc.GetType().Name + ".OnCloned failed on " + copy.name, ex);
                }
            }
        }

        var src = source.transform;
        var ct = copy.transform;
        // The rotation argument is read only together with a position, and a null rotation then
        // means identity. With neither a position nor worldPositionStays, the copy keeps the local
        // placement taken over in CopyObject.
        if (parent is not null)
        {
            World.Reparent(ct, parent);
            if (position.HasValue)
            {
                ct.position = position.Value;
                ct.rotation = rotation ?? Quaternion.identity;
            }
            else if (worldPositionStays)
            {
                ct.position = src.position;
                ct.rotation = src.rotation;
                var ps = parent.lossyScale;
                var ws = src.lossyScale;
                // Divides out the parent's scale to keep the world size: a source at 6 under a
                // parent at 2 gets local scale 3. An axis where the parent is 0 takes the source's
                // world scale, avoiding a division by zero.
                ct.localScale = new Vector3(
                    ps.x != 0f ? ws.x / ps.x : ws.x,
                    ps.y != 0f ? ws.y / ps.y : ws.y,
                    ps.z != 0f ? ws.z / ps.z : ws.z);
            }

            World.RefreshActive(copy);
        }
        else
        {
            if (position.HasValue)
            {
                ct.position = position.Value;
                ct.rotation = rotation ?? Quaternion.identity;
            }
            else if (src.ParentInternal is not null)
            {
                // A copy of a child becomes a root at the child's world placement.
                ct.position = src.position;
                ct.rotation = src.rotation;
                ct.localScale = src.lossyScale;
            }

            World.MoveRoot(copy, SceneManager.GetActiveScene());
        }

        return copy;
    }

    /// <summary>
    /// Creates the object, its components and then its children, depth first. Cloned components may
    /// still refer to the template's objects until RemapFields has run.
    /// </summary>
    private static GameObject CopyObject(GameObject source, CloneMap map)
    {
        var copy = GameObject.CreateDetached(source.name, source.transform is RectTransform);
        copy.ActiveSelfFlag = source.ActiveSelfFlag;
        copy.layer = source.layer;
        copy.tag = source.tag;
        map.Add(source, copy);
        // Mapped here because the component loop below skips transforms; without this entry,
        // references to a transform would keep pointing at the template.
        map.Add(source.transform, copy.transform);
        copy.transform.CopyPlacementFrom(source.transform);

        var comps = source.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }

            var clone = c.CloneShallow();
            clone.Owner = copy;
            copy.Components.Add(clone);
            map.Add(c, clone);
            if (clone is Behaviour b)
            {
                World.Register(b);
            }
        }

        var kids = source.transform.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            var childCopy = CopyObject(kids[i].gameObject, map);
            // Both sides of the link are written by hand: the child's parent and the parent's
            // child list must agree.
            childCopy.transform.ParentInternal = copy.transform;
            copy.transform.Children.Add(childCopy.transform);
        }

        return copy;
    }

    /// <summary>
    /// Gives the clone its own arrays and lists and redirects references within the tree. For
    /// example, [A, X] with only A in the tree becomes [copy of A, X]. Only exact List&lt;&gt;
    /// types match the list case; other collections are left as they are here.
    /// </summary>
    private static void RemapFields(Component clone, CloneMap map)
    {
        foreach (var field in FieldCache.GetOrAdd(clone.GetType(), CollectFields))
        {
            var value = field.GetValue(clone);
            switch (value)
            {
                case null:
                    continue;
                case Object:
                    field.SetValue(clone, map.RemapUntyped(value));
                    break;
                case Array array:
                    var arrayCopy = (Array)array.Clone();
                    // Elements of a value type were already duplicated by Clone, so there is
                    // nothing to remap.
                    if (!array.GetType().GetElementType()!.IsValueType)
                    {
                        for (var i = 0; i < arrayCopy.Length; i++)
                        {
                            if (arrayCopy.GetValue(i) is { } element)
                            {
                                arrayCopy.SetValue(map.RemapUntyped(element), i);
                            }
                        }
                    }

                    field.SetValue(clone, arrayCopy);
                    break;
                case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                    // Calls the List<> constructor that takes a sequence, giving a new list with
                    // the same elements.
                    var listCopy = (IList)Activator.CreateInstance(value.GetType(), value)!;
                    if (!value.GetType().GetGenericArguments()[0].IsValueType)
                    {
                        for (var i = 0; i < listCopy.Count; i++)
                        {
                            if (listCopy[i] is { } element)
                            {
                                listCopy[i] = map.RemapUntyped(element);
                            }
                        }
                    }

                    field.SetValue(clone, listCopy);
                    break;
            }
        }
    }

    private static FieldInfo[] CollectFields(Type type)
    {
        var fields = new List<FieldInfo>();
        // Climbs the base types one by one because GetFields does not report a base class's
        // private fields. Stopping at the engine base types keeps their own fields out of the
        // remapping.
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(Object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                // These fields keep the value the clone already has; references held inside a
                // struct or a delegate are not followed here.
                if (ft.IsValueType || ft == typeof(string) || typeof(Delegate).IsAssignableFrom(ft))
                {
                    continue;
                }

                fields.Add(f);
            }
        }

        return [.. fields];
    }
}
