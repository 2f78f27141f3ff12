using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Corvanta.Engine;

/// <summary>
/// One saved value of a component or nested class: a field, or a property marked <see cref="SerializedAttribute"/>
/// that is read through its getter and set through its setter. Exceptions thrown by a property's accessors come
/// out as they are (not wrapped by reflection), so callers can report them.
/// </summary>
internal sealed class SavedMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    internal SavedMember(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
    }

    internal SavedMember(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
        InHeader = property.DeclaringType == typeof(Behaviour) && property.Name == nameof(Behaviour.enabled);
    }

    internal string Name { get; }

    internal Type Type { get; }

    internal bool IsProperty => _property is not null;

    /// <summary>
    /// True for <see cref="Behaviour.enabled"/>: written as the component's own "enabled" key, not among its fields,
    /// and set without hooks (a behaviour disabled in a file gets no OnEnable).
    /// </summary>
    internal bool InHeader { get; }

    internal object? Get(object target)
    {
        if (_field is not null)
        {
            return _field.GetValue(target);
        }

        if (InHeader)
        {
            return ((Behaviour)target).EnabledFlag;
        }

        try
        {
            return _property!.GetValue(target);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            ExceptionDispatchInfo.Throw(ex.InnerException);
            throw;
        }
    }

    internal void Set(object target, object? value)
    {
        if (_field is not null)
        {
            _field.SetValue(target, value);
            return;
        }

        if (InHeader)
        {
            ((Behaviour)target).EnabledFlag = (bool)value!;
            return;
        }

        try
        {
            _property!.SetValue(target, value);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            ExceptionDispatchInfo.Throw(ex.InnerException);
            throw;
        }
    }
}

/// <summary>
/// Which members of a component or nested class are saved: public instance fields and non-public ones marked
/// <see cref="SerializedAttribute"/>, minus <see cref="NonSerializedAttribute"/>, then the properties marked
/// <see cref="SerializedAttribute"/> (with a getter and a setter), of a type the format can hold. Fields come
/// first, then properties, each in declaration order, base class first, so written files are stable and a
/// property's setter sees the fields already set. The engine's own bookkeeping fields in
/// <see cref="Component"/>/<see cref="Behaviour"/> are never included; their marked properties are.
/// </summary>
internal static class SerializedMembers
{
    private static readonly ConcurrentDictionary<Type, SavedMember[]> Cache = new();
    private static readonly ConcurrentDictionary<Type, bool> NestedCache = new();

    internal static SavedMember[] Of(Type type) => Cache.GetOrAdd(type, Collect);

    /// <summary>
    /// True for a class or struct whose members are written inline (a nested plain class): one marked
    /// [Serializable] (or derived from one), or a class with a parameterless constructor that has saved members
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

    private static SavedMember[] Collect(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Object) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Add(t);
        }

        chain.Reverse();
        var fields = new List<SavedMember>();
        var properties = new List<SavedMember>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in chain)
        {
            // The engine's bases hold lifecycle bookkeeping in fields; only their marked properties are state.
            if (t == typeof(Behaviour) || t == typeof(Component))
            {
                continue;
            }

            // Within a class reflection keeps declaration order.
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

                fields.Add(new SavedMember(f));
            }
        }

        foreach (var t in chain)
        {
            var declared = t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);

            // Metadata order is declaration order (partial classes: file by file), whatever reflection hands back.
            Array.Sort(declared, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var p in declared)
            {
                if (!Attribute.IsDefined(p, typeof(SerializedAttribute), inherit: true) || names.Contains(p.Name))
                {
                    continue;
                }

                if (p.GetIndexParameters().Length > 0 || p.GetGetMethod(nonPublic: true) is null || p.GetSetMethod(nonPublic: true) is null)
                {
                    Log.Warning("[Serialization]" + type.Name + "." + p.Name + " is marked [Serialized] but is not a property with a getter and a setter; it is not saved");
                    continue;
                }

                if (!IsSupported(p.PropertyType))
                {
                    Log.Warning("[Serialization]" + type.Name + "." + p.Name + " is marked [Serialized] but files cannot hold a " + p.PropertyType.Name + "; it is not saved");
                    continue;
                }

                names.Add(p.Name);
                properties.Add(new SavedMember(p));
            }
        }

        return [.. fields, .. properties];
    }
}
