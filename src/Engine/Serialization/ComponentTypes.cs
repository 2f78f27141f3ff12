using System.Reflection;

namespace Corvanta.Engine;

/// <summary>
/// Which component types files may name, and by what name. Only registered types can be created from a
/// file: a file never gets to pick an arbitrary type of the process. An assembly registration adds every
/// public concrete component class by its full name and its short name (a short name shared by two types
/// is ambiguous and must be written in full); <see cref="SerializedNameAttribute"/> adds its own name, which
/// is also the name the writer uses. The engine's own components are registered from the start.
/// </summary>
public static class ComponentTypes
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Type>> Ambiguous = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Assemblies = [];
    private static readonly HashSet<string> Pinned = new(StringComparer.Ordinal);

    static ComponentTypes() => RegisterAssembly(typeof(Component).Assembly);

    /// <summary>Registers one type under a name (replacing whatever had that name).</summary>
    public static void Register(Type type, string name)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
        {
            throw new ArgumentException(type.FullName + " is not a concrete component type", nameof(type));
        }

        lock (Gate)
        {
            Ambiguous.Remove(name);
            ByName[name] = type;
            Pinned.Add(name);
        }
    }

    /// <summary>Registers T under a name.</summary>
    public static void Register<T>(string name)
        where T : Component => Register(typeof(T), name);

    /// <summary>Registers every public concrete component class of the assembly (once per assembly).</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        Type[] types;
        try
        {
            types = assembly.GetExportedTypes();
        }
        catch (Exception ex) when (ex is ReflectionTypeLoadException or NotSupportedException)
        {
            Log.Error("[Serialization]cannot list the types of " + assembly.GetName().Name, ex);
            return;
        }

        lock (Gate)
        {
            if (!Assemblies.Add(assembly))
            {
                return;
            }

            foreach (var type in types)
            {
                if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters || type.FullName is null)
                {
                    continue;
                }

                ByName[type.FullName] = type;
                AddShortName(type.Name, type);
                if (type.GetCustomAttribute<SerializedNameAttribute>() is { } attr)
                {
                    Ambiguous.Remove(attr.name);
                    ByName[attr.name] = type;
                    Pinned.Add(attr.name);
                }
            }
        }
    }

    /// <summary>The type registered under the name, or null (with the reason in <paramref name="problem"/>).</summary>
    public static Type? Find(string name, out string? problem)
    {
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out var type))
            {
                problem = null;
                return type;
            }

            problem = Ambiguous.TryGetValue(name, out var candidates)
                ? "ambiguous component type \"" + name + "\" (" + string.Join(", ", candidates.Select(t => t.FullName)) + "); write its full name"
                : "unknown component type \"" + name + "\"";
            return null;
        }
    }

    /// <summary>The name a type is written under: its serialised name, or its full name.</summary>
    public static string NameOf(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return type.GetCustomAttribute<SerializedNameAttribute>(inherit: false)?.name ?? type.FullName ?? type.Name;
    }

    private static void AddShortName(string shortName, Type type)
    {
        if (Pinned.Contains(shortName))
        {
            return;
        }

        if (Ambiguous.TryGetValue(shortName, out var list))
        {
            list.Add(type);
            return;
        }

        if (ByName.TryGetValue(shortName, out var existing) && existing != type)
        {
            // A full name that happens to equal a short name keeps its place.
            if (existing.FullName == shortName)
            {
                return;
            }

            ByName.Remove(shortName);
            Ambiguous[shortName] = [existing, type];
            return;
        }

        ByName[shortName] = type;
    }
}
