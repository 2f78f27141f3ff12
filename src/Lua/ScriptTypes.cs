using System.Reflection;
using Corvanta.Lua.Binding;

namespace Corvanta.Lua;

/// <summary>
/// The program types scripts may reach, by exact script name (the full name, "Ombrel.Player", unless one is
/// given; nested types use dots; misspelt program names stay as they are). Only registered types are reachable:
/// there is no general import, and types that give access to files, processes, reflection, threads or the
/// network are refused outright. One registry may serve several states. Block members before the type is first
/// used by a script.
/// </summary>
public sealed class ScriptTypes
{
    private static readonly string[] s_forbiddenNamespaces =
    [
        "System.IO", "System.Reflection", "System.Diagnostics", "System.Runtime", "System.Net", "System.Security",
        "System.Threading", "System.CodeDom", "System.Resources", "System.Linq.Expressions", "Microsoft.Win32",
    ];

    private static readonly Type[] s_forbiddenTypes =
    [
        typeof(Type), typeof(Activator), typeof(AppDomain), typeof(Environment), typeof(GC), typeof(Console),
        typeof(Assembly), typeof(RuntimeTypeHandle), typeof(IntPtr), typeof(UIntPtr), typeof(Delegate), typeof(MulticastDelegate),
    ];

    private readonly object _lock = new();
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, string> _names = [];
    private readonly HashSet<string> _namespaces = new(StringComparer.Ordinal);
    private readonly HashSet<Type> _blockedTypes = [];
    private readonly HashSet<(Type, string)> _blockedMembers = [];
    private readonly Dictionary<Type, TypeBinding> _bindings = [];

    /// <summary>Exposes <paramref name="type"/> under <paramref name="scriptName"/> (default: its full name with nested types dotted).</summary>
    public ScriptTypes Register(Type type, string? scriptName = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsForbidden(type))
        {
            throw new ArgumentException("type " + type.FullName + " may not be exposed to scripts", nameof(type));
        }
        if (type.ContainsGenericParameters)
        {
            throw new ArgumentException("open generic types cannot be exposed: " + type, nameof(type));
        }
        string name = scriptName ?? DefaultName(type);
        lock (_lock)
        {
            if (_byName.TryGetValue(name, out Type? existing) && existing != type)
            {
                throw new ArgumentException("script name " + name + " is already used by " + existing.FullName, nameof(scriptName));
            }
            _byName[name] = type;
            _names[type] = name;
            for (int dot = name.IndexOf('.', StringComparison.Ordinal); dot > 0; dot = name.IndexOf('.', dot + 1))
            {
                _namespaces.Add(name[..dot]);
            }
        }
        return this;
    }

    /// <summary>Exposes <typeparamref name="T"/>.</summary>
    public ScriptTypes Register<T>(string? scriptName = null) => Register(typeof(T), scriptName);

    /// <summary>Never exposes <paramref name="type"/>: not registrable, and members mentioning it are left out.</summary>
    public ScriptTypes Block(Type type)
    {
        lock (_lock)
        {
            _blockedTypes.Add(type);
        }
        return this;
    }

    /// <summary>Leaves member <paramref name="memberName"/> (every overload) of <paramref name="type"/> and its subclasses out.</summary>
    public ScriptTypes Block(Type type, string memberName)
    {
        lock (_lock)
        {
            _blockedMembers.Add((type, memberName));
        }
        return this;
    }

    /// <summary>Whether <paramref name="type"/> is registered.</summary>
    public bool IsRegistered(Type type)
    {
        lock (_lock)
        {
            return _names.ContainsKey(type);
        }
    }

    /// <summary>The registered type of a script name.</summary>
    public Type? FindType(string scriptName)
    {
        lock (_lock)
        {
            return _byName.GetValueOrDefault(scriptName);
        }
    }

    /// <summary>The script names of every registered type, in ordinal order.</summary>
    public IReadOnlyList<string> RegisteredNames
    {
        get
        {
            lock (_lock)
            {
                return [.. _byName.Keys.Order(StringComparer.Ordinal)];
            }
        }
    }

    /// <summary>
    /// What scripts reach on a registered type, one line per member in ordinal order: "method M", "get P",
    /// "set P", "static method M", "static get P", "static set P", "const C", "ctor", "index get", "index set",
    /// "call". Empty for a name that is not registered.
    /// </summary>
    public IReadOnlyList<string> DescribeMembers(string scriptName)
    {
        if (Find(scriptName) is not { } b)
        {
            return [];
        }
        var lines = new List<string>();
        lines.AddRange(b.Methods.Keys.Select(k => "method " + k));
        lines.AddRange(b.Getters.Keys.Select(k => "get " + k));
        lines.AddRange(b.Setters.Keys.Select(k => "set " + k));
        lines.AddRange(b.StaticMethods.Keys.Select(k => "static method " + k));
        lines.AddRange(b.StaticGetters.Keys.Select(k => "static get " + k));
        lines.AddRange(b.StaticSetters.Keys.Select(k => "static set " + k));
        lines.AddRange(b.Constants.Select(c => "const " + c.Name));
        if (b.Constructor is not null)
        {
            lines.Add("ctor");
        }
        if (b.IndexGet is not null)
        {
            lines.Add("index get");
        }
        if (b.IndexSet is not null)
        {
            lines.Add("index set");
        }
        if (b.Call is not null)
        {
            lines.Add("call");
        }
        lines.Sort(StringComparer.Ordinal);
        return lines;
    }

    internal TypeBinding? Find(string scriptName)
    {
        Type? t = FindType(scriptName);
        return t is null ? null : BindingFor(t);
    }

    internal bool IsNamespace(string prefix)
    {
        lock (_lock)
        {
            return _namespaces.Contains(prefix);
        }
    }

    /// <summary>The binding used for a runtime object type: its own when registered, else the nearest registered base, else an opaque one.</summary>
    internal TypeBinding BindingFor(Type type)
    {
        lock (_lock)
        {
            if (_bindings.TryGetValue(type, out TypeBinding? known))
            {
                return known;
            }
        }
        TypeBinding made = Make(type);
        lock (_lock)
        {
            if (_bindings.TryGetValue(type, out TypeBinding? raced))
            {
                return raced;
            }
            _bindings[type] = made;
            return made;
        }
    }

    private TypeBinding Make(Type type)
    {
        string? name;
        lock (_lock)
        {
            _names.TryGetValue(type, out name);
        }
        if (name is not null)
        {
            return TypeBinding.ForRegistered(type, name, this);
        }
        if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate) && !IsForbidden(type))
        {
            return TypeBinding.ForDelegate(type);
        }
        if (type.IsArray && type.GetArrayRank() == 1 && !IsForbidden(type.GetElementType()!))
        {
            return TypeBinding.ForArray(type);
        }
        for (Type? b = type.BaseType; b is not null && b != typeof(object); b = b.BaseType)
        {
            bool registered;
            lock (_lock)
            {
                registered = _names.ContainsKey(b);
            }
            if (registered)
            {
                return BindingFor(b);
            }
        }
        return TypeBinding.Opaque(type);
    }

    internal bool IsMemberBlocked(Type owner, MemberInfo member)
    {
        if (member.Name.StartsWith("__Hotfix_", StringComparison.Ordinal))
        {
            return true;
        }
        lock (_lock)
        {
            for (Type? t = owner; t is not null; t = t.BaseType)
            {
                if (_blockedMembers.Contains((t, member.Name)))
                {
                    return true;
                }
            }
            return member.DeclaringType is { } d && _blockedMembers.Contains((d, member.Name));
        }
    }

    /// <summary>Members whose signature mentions a forbidden type are not exposed.</summary>
    internal bool IsForbiddenInSignature(Type t)
    {
        while (t.HasElementType)
        {
            if (t.IsPointer)
            {
                return true;
            }
            t = t.GetElementType()!;
        }
        if (IsForbidden(t))
        {
            return true;
        }
        return t.IsGenericType && t.GetGenericArguments().Any(IsForbiddenInSignature);
    }

    private bool IsForbidden(Type t)
    {
        if (s_forbiddenTypes.Contains(t) || typeof(MemberInfo).IsAssignableFrom(t) || typeof(Assembly).IsAssignableFrom(t))
        {
            return true;
        }
        string ns = t.Namespace ?? string.Empty;
        if (s_forbiddenNamespaces.Any(f => ns == f || ns.StartsWith(f + ".", StringComparison.Ordinal)))
        {
            return true;
        }
        lock (_lock)
        {
            return _blockedTypes.Contains(t);
        }
    }

    private static string DefaultName(Type type)
    {
        if (type.IsGenericType)
        {
            string baseName = type.Name[..type.Name.IndexOf('`', StringComparison.Ordinal)];
            string args = string.Join("_", type.GetGenericArguments().Select(a => a.Name));
            return (type.Namespace is { } ns ? ns + "." : string.Empty) + baseName + "_" + args;
        }
        return (type.FullName ?? type.Name).Replace('+', '.');
    }
}
