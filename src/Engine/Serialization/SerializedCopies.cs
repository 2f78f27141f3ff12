using System.Collections;
using System.Reflection;

namespace Corvanta.Engine;

/// <summary>
/// Gives a copied tree its own nested saved values. A member-wise copy of a component shares nested plain
/// objects (stored event calls, lists of records) with the template; here every such value still shared is
/// replaced by a fresh copy made from its saved fields, with references into the tree pointed at the copy.
/// Values a component's own clone hook already replaced are left alone.
/// </summary>
internal static class SerializedCopies
{
    private const int MaxNesting = 16;

    /// <summary>Walks the template and its fresh copy side by side (same shape) and separates their nested values.</summary>
    internal static void Separate(GameObject original, GameObject copy)
    {
        var map = new CloneMap();
        var pairs = new List<(Component Original, Component Copy)>();
        Pair(original, copy, map, pairs);
        foreach (var (o, c) in pairs)
        {
            SeparateComponent(o, c, map);
        }
    }

    /// <summary>
    /// Separates one copied component's nested saved values from its original's; map turns references into the
    /// copied tree into references into the copy. Usable by any copier after its member-wise copy and remap.
    /// </summary>
    internal static void SeparateComponent(Component original, Component copy, CloneMap map)
    {
        try
        {
            SeparateFields(original, copy, map, 0);
        }
        catch (Exception ex) when (ex is TargetInvocationException or MemberAccessException or MissingMethodException or ArgumentException)
        {
            Log.Error("[Serialization]copying the saved values of " + copy.GetType().Name + " on " + copy.name + " failed", ex);
        }
    }

    private static void Pair(GameObject original, GameObject copy, CloneMap map, List<(Component, Component)> pairs)
    {
        map.Add(original, copy);
        map.Add(original.transform, copy.transform);
        var copies = copy.Components;
        var next = 0;
        foreach (var c in original.Components)
        {
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }

            while (next < copies.Count && copies[next] is Transform)
            {
                next++;
            }

            if (next >= copies.Count || copies[next].GetType() != c.GetType())
            {
                return;
            }

            map.Add(c, copies[next]);
            pairs.Add((c, copies[next]));
            next++;
        }

        var kids = original.transform.Children;
        var copyKids = copy.transform.Children;
        for (var i = 0; i < kids.Count && i < copyKids.Count; i++)
        {
            Pair(kids[i].gameObject, copyKids[i].gameObject, map, pairs);
        }
    }

    private static void SeparateFields(object original, object copy, CloneMap map, int depth)
    {
        foreach (var field in SerializedFields.Of(original.GetType()))
        {
            var type = field.FieldType;
            if (type.IsValueType && !SerializedFields.IsNested(type))
            {
                continue;
            }

            var o = field.GetValue(original);
            var c = field.GetValue(copy);
            if (o is null || c is null)
            {
                continue;
            }

            if (SerializedFields.ElementOf(type) is { } element)
            {
                if (!NeedsCopy(element))
                {
                    continue;
                }

                var oList = (IList)o;
                var cList = (IList)c;
                if (ReferenceEquals(o, c))
                {
                    field.SetValue(copy, DeepCopy(o, type, map, depth));
                    continue;
                }

                for (var i = 0; i < oList.Count && i < cList.Count; i++)
                {
                    if (oList[i] is { } item && (ReferenceEquals(item, cList[i]) || item.GetType().IsValueType))
                    {
                        cList[i] = DeepCopy(item, element, map, depth);
                    }
                }
            }
            else if (SerializedFields.IsNested(o.GetType()) && (ReferenceEquals(o, c) || o.GetType().IsValueType))
            {
                field.SetValue(copy, DeepCopy(o, type, map, depth));
            }
        }
    }

    private static bool NeedsCopy(Type element) => SerializedFields.IsNested(element);

    /// <summary>A copy of a saved value: nested objects rebuilt from their saved fields, tree references remapped.</summary>
    private static object? DeepCopy(object? value, Type declared, CloneMap map, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case Object obj:
                return map.RemapUntyped(obj);
            case string:
                return value;
        }

        var type = value.GetType();
        if (SerializedFields.ElementOf(type) is { } element)
        {
            var source = (IList)value;
            if (type.IsArray)
            {
                var array = Array.CreateInstance(element, source.Count);
                for (var i = 0; i < source.Count; i++)
                {
                    array.SetValue(DeepCopy(source[i], element, map, depth), i);
                }

                return array;
            }

            var list = (IList)Activator.CreateInstance(type, source.Count)!;
            foreach (var item in source)
            {
                list.Add(DeepCopy(item, element, map, depth));
            }

            return list;
        }

        if (!SerializedFields.IsNested(type) || depth >= MaxNesting)
        {
            return value;
        }

        var copy = type.IsValueType ? value : Activator.CreateInstance(type, nonPublic: true)!;
        foreach (var field in SerializedFields.Of(type))
        {
            field.SetValue(copy, DeepCopy(field.GetValue(value), field.FieldType, map, depth + 1));
        }

        return copy;
    }
}
