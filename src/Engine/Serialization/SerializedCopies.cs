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
        catch (Exception ex)
        {
            // A property accessor may throw anything; the copy keeps what the member-wise copy gave it.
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
        foreach (var member in SerializedMembers.Of(original.GetType()))
        {
            var type = member.Type;
            if ((type.IsValueType && !SerializedMembers.IsNested(type)) || type == typeof(string))
            {
                continue;
            }

            if (member.IsProperty)
            {
                SeparateProperty(member, original, copy, map, depth);
                continue;
            }

            var o = member.Get(original);
            var c = member.Get(copy);
            if (o is null || c is null)
            {
                continue;
            }

            if (SerializedMembers.ElementOf(type) is { } element)
            {
                if (!NeedsCopy(element))
                {
                    continue;
                }

                var oList = (IList)o;
                var cList = (IList)c;
                if (ReferenceEquals(o, c))
                {
                    member.Set(copy, DeepCopy(o, type, map, depth));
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
            else if (SerializedMembers.IsNested(o.GetType()) && (ReferenceEquals(o, c) || o.GetType().IsValueType))
            {
                member.Set(copy, DeepCopy(o, type, map, depth));
            }
        }
    }

    /// <summary>
    /// A saved property's value may live where the member-wise copy and the field remap do not reach (a nested
    /// object, a value the getter builds), so it is checked through the property itself and, only when the copy
    /// still shares something with the template or points into the template's tree, set through its setter.
    /// </summary>
    private static void SeparateProperty(SavedMember member, object original, object copy, CloneMap map, int depth)
    {
        var c = member.Get(copy);
        switch (c)
        {
            case null:
                return;
            case Object obj:
                if (map.Contains(obj))
                {
                    member.Set(copy, map.RemapUntyped(obj));
                }

                return;
        }

        var o = member.Get(original);
        if (SerializedMembers.ElementOf(member.Type) is not null)
        {
            if (ReferenceEquals(o, c) || SharesItems(o as IList, (IList)c, map))
            {
                member.Set(copy, DeepCopy(c, member.Type, map, depth));
            }
        }
        else if (SerializedMembers.IsNested(c.GetType()) && (ReferenceEquals(o, c) || c.GetType().IsValueType))
        {
            member.Set(copy, DeepCopy(c, member.Type, map, depth));
        }
    }

    /// <summary>True when the copy's list holds an item of the template's list or an object of the template's tree.</summary>
    private static bool SharesItems(IList? original, IList copy, CloneMap map)
    {
        for (var i = 0; i < copy.Count; i++)
        {
            switch (copy[i])
            {
                case Object obj when map.Contains(obj):
                    return true;
                case { } item when !item.GetType().IsValueType && SerializedMembers.IsNested(item.GetType()) && original is not null && i < original.Count && ReferenceEquals(item, original[i]):
                    return true;
                case { } item when item.GetType().IsValueType && SerializedMembers.IsNested(item.GetType()):
                    return true;
            }
        }

        return false;
    }

    private static bool NeedsCopy(Type element) => SerializedMembers.IsNested(element);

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
        if (SerializedMembers.ElementOf(type) is { } element)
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

        if (!SerializedMembers.IsNested(type) || depth >= MaxNesting)
        {
            return value;
        }

        var copy = type.IsValueType ? value : Activator.CreateInstance(type, nonPublic: true)!;
        foreach (var member in SerializedMembers.Of(type))
        {
            member.Set(copy, DeepCopy(member.Get(value), member.Type, map, depth + 1));
        }

        return copy;
    }
}
