using System.Collections.Concurrent;
using System.Reflection;

namespace Corvanta.Engine;

/// <summary>
/// Which fields of a component or nested class are saved: public instance fields and non-public ones marked
/// <see cref="SerializedAttribute"/>, minus <see cref="NonSerializedAttribute"/>, of a type the format can
/// hold. The engine's own bookkeeping in <see cref="Component"/>/<see cref="Behaviour"/> is never included.
/// Fields come in declaration order, base class first, so written files are stable.
/// </summary>
internal static class SerializedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();
    private static readonly ConcurrentDictionary<Type, bool> NestedCache = new();

    internal static FieldInfo[] Of(Type type) => Cache.GetOrAdd(type, Collect);

    /// <summary>
    /// True for a class or struct whose fields are written inline (a nested plain class): one marked
    /// [Serializable] (or derived from one), or a class with a parameterless constructor that has saved fields
    /// of its own and is not a collection (so the UI's stored event calls need no attribute).
    /// </summary>
    internal static bool IsNested(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || type.IsPointer || type == typeof(string) || type == typeof(decimal) || type.IsInterface || type.IsAbstract
            || typeof(Delegate).IsAssignableFrom(type) || typeof(Object).IsAssignableFrom(type) || type.IsArray || type.ContainsGenericParameters
            || IsMath(type) || Nullable.GetUnderlyingType(type) is not null || typeof(System.Collections.IEnumerable).IsAssignableFrom(type))
        {
            return false;
        }

        if (NestedCache.TryGetValue(type, out var known))
        {
            return known;
        }

        // A type that holds itself (directly or not) counts as nested while its own answer is being worked out.
        NestedCache[type] = true;
        var nested = false;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            if (t.IsDefined(typeof(SerializableAttribute), inherit: false))
            {
                nested = true;
                break;
            }
        }

        if (!nested && type.IsClass && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
        {
            nested = Of(type).Length > 0;
        }

        NestedCache[type] = nested;
        return nested;
    }

    internal static bool IsMath(Type type) =>
        type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion)
        || type == typeof(Color) || type == typeof(Color32) || type == typeof(Rect);

    /// <summary>The element type of T[] or List&lt;T&gt;, or null.</summary>
    internal static Type? ElementOf(Type type)
    {
        if (type.IsArray)
        {
            return type.GetArrayRank() == 1 ? type.GetElementType() : null;
        }

        return type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
    }

    /// <summary>True when the format can hold values of the type.</summary>
    internal static bool IsSupported(Type type, int depth = 0)
    {
        if (depth > 4)
        {
            return false;
        }

        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            return IsSupported(inner, depth + 1);
        }

        if (type.IsPrimitive)
        {
            return type != typeof(IntPtr) && type != typeof(UIntPtr);
        }

        if (type == typeof(string) || type == typeof(decimal) || type.IsEnum || IsMath(type))
        {
            return true;
        }

        if (ElementOf(type) is { } element)
        {
            // Lists of lists have no place in the format (one level of nesting, as in the files we write).
            return ElementOf(element) is null && IsSupported(element, depth + 1);
        }

        if (typeof(Object).IsAssignableFrom(type))
        {
            return true;
        }

        if (IsNested(type))
        {
            return true;
        }

        // A plain class may still be an asset type (a text asset, a font) that some resolver makes.
        return type.IsClass && !type.IsAbstract && !typeof(Delegate).IsAssignableFrom(type) && type != typeof(object)
            && !type.IsGenericType;
    }

    private static FieldInfo[] Collect(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(Object) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Add(t);
        }

        chain.Reverse();
        // Base class first; within a class reflection keeps declaration order.
        var fields = new List<FieldInfo>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false) || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false))
                {
                    continue;
                }

                if (!f.IsPublic && !f.IsDefined(typeof(SerializedAttribute), true))
                {
                    continue;
                }

                if (!IsSupported(f.FieldType) || !names.Add(f.Name))
                {
                    continue;
                }

                fields.Add(f);
            }
        }

        return [.. fields];
    }
}
