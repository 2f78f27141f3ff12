/*
 * Collects what a script may do with one C# type into tables of callbacks by name. The static
 * factories fill a binding for an opaque type, a delegate, an array or a registered type;
 * ForRegistered reflects over the members, drops what the registry forbids or Lua cannot carry,
 * and has MemberCompiler make the bodies. Members declared nearest the type come first, and for
 * properties and fields the first entry under a name stays. GenericMethodCallback covers generic
 * methods, which it can bind only once a call supplies the type arguments.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Corvanta.Lua.Binding;

/// <summary>The compiled members of one type as scripts see it (shared by every state using the registry).</summary>
internal sealed class TypeBinding
{
    private const BindingFlags InstanceFlags = BindingFlags.Public | BindingFlags.Instance;
    /// <summary>
    /// Reflection leaves out statics inherited from base classes unless FlattenHierarchy is given.
    /// </summary>
    private const BindingFlags StaticFlags = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    private TypeBinding(Type type, string scriptName)
    {
        Type = type;
        ScriptName = scriptName;
    }

    public Type Type { get; }

    public string ScriptName { get; }

    public Dictionary<string, Callback> Methods { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Callback> Getters { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Callback> Setters { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Callback> StaticMethods { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Callback> StaticGetters { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Callback> StaticSetters { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Holds enum values and const fields. They are stored as values rather than callbacks, since
    /// they cannot change.
    /// </summary>
    public List<(string Name, object? Value)> Constants { get; } = [];

    /// <summary>
    /// Maps a number back to a name, with one entry per value even when several enum names share
    /// it.
    /// </summary>
    public List<(long Value, string Name)> EnumNames { get; } = [];

    public Callback? IndexGet { get; private set; }

    public Callback? IndexSet { get; private set; }

    /// <summary>
    /// True when at least one usable indexer takes a string or object key, so a string key may be
    /// meant for the indexer and not just for a member name.
    /// </summary>
    public bool IndexTakesStrings { get; private set; }

    public Callback? Constructor { get; private set; }

    public Callback? Call { get; private set; }

    /// <summary>A type that can be passed around but exposes no member.</summary>
    public static TypeBinding Opaque(Type type) => new(type, (type.FullName ?? type.Name) + " (not exposed)");

    /// <summary>A delegate: callable, nothing else.</summary>
    public static TypeBinding ForDelegate(Type type)
    {
        var b = new TypeBinding(type, "delegate " + type.Name);
        // The type must be a concrete delegate type; System.Delegate itself has no Invoke method.
        MethodInfo invoke = type.GetMethod("Invoke")!;
        // With a ref or out parameter, Call stays null and the delegate can be passed around but
        // not called.
        if (!invoke.GetParameters().Any(p => p.ParameterType.IsByRef))
        {
            // The delegate itself is self in slot 1, so the arguments of the call start at slot 2.
            b.Call = new OverloadCallback(b.ScriptName, [MemberCompiler.Method(type, invoke)], hasSelf: true);
        }
        return b;
    }

    /// <summary>A one-dimensional array: <c>Length</c> and 0-based element access.</summary>
    public static TypeBinding ForArray(Type type)
    {
        var b = new TypeBinding(type, type.Name);
        Type element = type.GetElementType()!;
        b.Getters["Length"] = new ThunkCallback(type.Name + ".Length", MemberCompiler.Compile(type, true, [], (self, _) => Expression.ArrayLength(self!)));
        var key = new MemberCompiler.Param(typeof(int), false, null);
        // The index goes to the array unchanged, so 0 is the first element and an index outside
        // the array raises the usual .NET exception.
        b.IndexGet = new OverloadCallback(type.Name + "[]", [MemberCompiler.Candidate(type, true, [key], (self, a) => Expression.ArrayIndex(self!, a[0]))], hasSelf: true);
        // ArrayAccess is used because ArrayIndex yields a value that cannot be assigned to. The
        // index comes from slot 2 and the new element from slot 3.
        b.IndexSet = new OverloadCallback(type.Name + "[]", [MemberCompiler.Candidate(type, true, [key, new MemberCompiler.Param(element, false, null)], (self, a) => Expression.Assign(Expression.ArrayAccess(self!, a[0]), a[1]))], hasSelf: true);
        return b;
    }

    /// <summary>A registered type: public methods, properties, fields, indexers, constructors, statics and enum values.</summary>
    public static TypeBinding ForRegistered(Type type, string scriptName, ScriptTypes registry)
    {
        var b = new TypeBinding(type, scriptName);
        if (type.IsEnum)
        {
            Type underlying = Enum.GetUnderlyingType(type);
            foreach (string name in Enum.GetNames(type))
            {
                // Enum.Parse answers a boxed enum; it is changed to its underlying number first
                // and then widened to long, the form in which MemberCompiler pushes enums.
                object raw = Convert.ChangeType(Enum.Parse(type, name), underlying, System.Globalization.CultureInfo.InvariantCulture);
                long value = Convert.ToInt64(raw, System.Globalization.CultureInfo.InvariantCulture);
                b.Constants.Add((name, value));
                // With A = 1 and B = 1 both names become constants, but only the one GetNames
                // lists first is used to name the value 1.
                if (!b.EnumNames.Any(e => e.Value == value))
                {
                    b.EnumNames.Add((value, name));
                }
            }
            return b;
        }

        bool Usable(MemberInfo m) => !registry.IsMemberBlocked(type, m);

        // Methods, most derived first so a hiding member wins over the one it hides.
        foreach (var group in type.GetMethods(InstanceFlags).Concat(type.GetMethods(StaticFlags)).Where(m => Usable(m) && MethodUsable(m, registry)).GroupBy(m => (m.Name, m.IsStatic)))
        {
            // Distinct must run before the candidates are built, as it compares exact C#
            // signatures; WithoutShadowedByRef then compares the parameter lists scripts see. The
            // resulting order decides ties in OverloadCallback.
            Candidate[] candidates = WithoutShadowedByRef(Distinct(group).Select(m => MemberCompiler.Method(type, m)).ToArray());
            string name = scriptName + "." + group.Key.Name;
            var cb = new OverloadCallback(name, candidates, hasSelf: !group.Key.IsStatic);
            (group.Key.IsStatic ? b.StaticMethods : b.Methods)[group.Key.Name] = cb;
        }

        foreach (var group in type.GetMethods(InstanceFlags).Concat(type.GetMethods(StaticFlags)).Where(m => Usable(m) && GenericUsable(m, registry)).GroupBy(m => (m.Name, m.IsStatic)))
        {
            Dictionary<string, Callback> into = group.Key.IsStatic ? b.StaticMethods : b.Methods;
            // Plain methods were entered first and keep the name, so a generic method is reachable
            // only when no usable plain method shares it.
            if (!into.ContainsKey(group.Key.Name))
            {
                // The order by metadata token matters: the first definition decides how many type
                // arguments a call must pass.
                into[group.Key.Name] = new GenericMethodCallback(scriptName + "." + group.Key.Name, type, [.. group.OrderBy(m => m.MetadataToken)], !group.Key.IsStatic, registry);
            }
        }

        var indexGets = new List<Candidate>();
        var indexSets = new List<Candidate>();
        // Sorting by depth puts the most derived property first, so the ContainsKey checks below
        // skip a base property that it hides.
        foreach (PropertyInfo p in type.GetProperties(InstanceFlags).Concat(type.GetProperties(StaticFlags)).OrderByDescending(p => Depth(p.DeclaringType)))
        {
            if (!Usable(p) || registry.IsForbiddenInSignature(p.PropertyType))
            {
                continue;
            }
            ParameterInfo[] index = p.GetIndexParameters();
            MethodInfo? get = p.GetMethod is { IsPublic: true } g ? g : null;
            MethodInfo? set = p.SetMethod is { IsPublic: true } st ? st : null;
            if (index.Length > 0)
            {
                // Indexers need an instance and exactly one key; those with more keys are passed
                // over, since a Lua index operation carries a single key.
                if (index.Length == 1 && !index[0].ParameterType.IsByRef && !registry.IsForbiddenInSignature(index[0].ParameterType) && !(get ?? set)!.IsStatic)
                {
                    var key = new MemberCompiler.Param(index[0].ParameterType, false, null);
                    if (get is not null)
                    {
                        indexGets.Add(MemberCompiler.Candidate(type, true, [key], (self, a) => Expression.Call(self!, get, a[0])));
                    }
                    if (set is not null)
                    {
                        // The setter is called as a method returning void, so the compiled body
                        // pushes nothing. Key and value take slots 2 and 3.
                        indexSets.Add(MemberCompiler.Candidate(type, true, [key, new MemberCompiler.Param(p.PropertyType, false, null)], (self, a) => Expression.Call(self!, set, a[0], a[1])));
                    }
                    // Accumulates over all usable indexers, so a later one with an int key does
                    // not reset it.
                    b.IndexTakesStrings |= index[0].ParameterType == typeof(string) || index[0].ParameterType == typeof(object);
                }
                continue;
            }
            // One accessor may be missing or not public, so the one that exists tells whether the
            // property is static.
            bool isStatic = (get ?? set)?.IsStatic ?? false;
            if (p.PropertyType.IsByRef || p.PropertyType.IsByRefLike)
            {
                continue;
            }
            string name = scriptName + "." + p.Name;
            Dictionary<string, Callback> getters = isStatic ? b.StaticGetters : b.Getters;
            Dictionary<string, Callback> setters = isStatic ? b.StaticSetters : b.Setters;
            // Getter and setter are entered separately, so a derived property that only reads can
            // be paired with the public setter of a base property of the same name.
            if (get is not null && !getters.ContainsKey(p.Name))
            {
                getters[p.Name] = new ThunkCallback(name, MemberCompiler.Getter(type, p, isStatic));
            }
            if (set is not null && !setters.ContainsKey(p.Name))
            {
                setters[p.Name] = new ThunkCallback(name, MemberCompiler.Setter(type, p, isStatic));
            }
        }
        if (indexGets.Count > 0)
        {
            b.IndexGet = new OverloadCallback(scriptName + "[]", indexGets.ToArray(), hasSelf: true);
        }
        if (indexSets.Count > 0)
        {
            b.IndexSet = new OverloadCallback(scriptName + "[]", indexSets.ToArray(), hasSelf: true);
        }

        foreach (FieldInfo f in type.GetFields(InstanceFlags).Concat(type.GetFields(StaticFlags)).OrderByDescending(f => Depth(f.DeclaringType)))
        {
            if (!Usable(f) || registry.IsForbiddenInSignature(f.FieldType) || f.FieldType.IsByRefLike)
            {
                continue;
            }
            string name = scriptName + "." + f.Name;
            // A const has no storage to read, so its raw value is taken once. For a const of an
            // enum type that is the underlying number.
            if (f.IsLiteral)
            {
                if (!b.Constants.Any(c => c.Name == f.Name))
                {
                    b.Constants.Add((f.Name, f.GetRawConstantValue()));
                }
                continue;
            }
            Dictionary<string, Callback> getters = f.IsStatic ? b.StaticGetters : b.Getters;
            Dictionary<string, Callback> setters = f.IsStatic ? b.StaticSetters : b.Setters;
            // A property or more derived field already holds the name, so this field is skipped
            // whole; adding just its setter would make reads and writes reach different members.
            if (getters.ContainsKey(f.Name))
            {
                continue;
            }
            getters[f.Name] = new ThunkCallback(name, MemberCompiler.Getter(type, f, f.IsStatic));
            // A readonly field gets a getter but no setter.
            if (!f.IsInitOnly)
            {
                setters[f.Name] = new ThunkCallback(name, MemberCompiler.Setter(type, f, f.IsStatic));
            }
        }

        // Interfaces and static classes count as abstract as well, so they get no constructor;
        // delegates are made from script functions instead.
        if (!type.IsAbstract && !typeof(Delegate).IsAssignableFrom(type))
        {
            var ctors = type.GetConstructors(InstanceFlags)
                .Where(c => Usable(c) && c.GetParameters().All(p => ParameterUsable(p, registry)))
                .Select(c => MemberCompiler.Constructor(type, c))
                .ToList();
            // Reflection does not list a struct's implicit parameterless constructor, so one
            // giving the zeroed value is added unless the struct declares its own.
            if (type.IsValueType && !type.GetConstructors(InstanceFlags).Any(c => c.GetParameters().Length == 0))
            {
                ctors.Insert(0, MemberCompiler.Constructor(type, null));
            }
            if (ctors.Count > 0)
            {
                // There is no self when constructing, so arguments are read from slot 1.
                b.Constructor = new OverloadCallback(scriptName + " constructor", ctors.ToArray(), hasSelf: false);
            }
        }
        return b;
    }

    /// <summary>
    /// Keeps one method per parameter list, the most derived, so a hidden base method does not
    /// compete as an equal overload. The return type plays no part. A by-ref type has its own full
    /// name, System.Int32&amp; against System.Int32, so ref and plain overloads both survive this
    /// step.
    /// </summary>
    private static IEnumerable<MethodInfo> Distinct(IEnumerable<MethodInfo> methods)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (MethodInfo m in methods.OrderByDescending(m => Depth(m.DeclaringType)).ThenBy(m => m.MetadataToken))
        {
            string sig = string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName));
            if (seen.Add(sig))
            {
                yield return m;
            }
        }
    }

    // A ref/out overload whose script-visible parameters match a plain overload's would win ties by order and
    // change what an existing call answers; the plain overload keeps the call.
    private static Candidate[] WithoutShadowedByRef(Candidate[] candidates) =>
        [.. candidates.Where(c => !c.AnswersByRef || !candidates.Any(o => !o.AnswersByRef && o.Parameters.SequenceEqual(c.Parameters)))];

    /// <summary>
    /// Counts the steps up to the root: object gives 1, a class directly below it 2, and null 0.
    /// </summary>
    private static int Depth(Type? t)
    {
        int d = 0;
        for (; t is not null; t = t.BaseType)
        {
            d++;
        }
        return d;
    }

    private static bool MethodUsable(MethodInfo m, ScriptTypes registry)
    {
        // The test is on the declaring type: the ToString inherited from object is left out, while
        // an override declared in a class passes.
        if (m.IsGenericMethodDefinition || m.DeclaringType == typeof(object) || m.DeclaringType == typeof(ValueType) || m.DeclaringType == typeof(Enum))
        {
            return false;
        }
        // Property accessors are reached through the getter and setter tables and operators are
        // not offered. The add_ and remove_ methods of events match no prefix here, so they can be
        // bound as methods.
        if (m.IsSpecialName && (m.Name.StartsWith("get_", StringComparison.Ordinal) || m.Name.StartsWith("set_", StringComparison.Ordinal) || m.Name.StartsWith("op_", StringComparison.Ordinal)))
        {
            return false;
        }
        // void is exempt from the registry check because it brings no value to the script.
        if (m.ReturnType.IsByRef || m.ReturnType.IsByRefLike || (m.ReturnType != typeof(void) && registry.IsForbiddenInSignature(m.ReturnType)))
        {
            return false;
        }
        return m.GetParameters().All(p => ParameterUsable(p, registry) || ByRefUsable(p, registry));
    }

    // A ref or out parameter of an ordinary type: its final value comes back as an extra result.
    private static bool ByRefUsable(ParameterInfo p, ScriptTypes registry) =>
        p.ParameterType.IsByRef && p.ParameterType.GetElementType() is { IsByRefLike: false, IsPointer: false } element && !registry.IsForbiddenInSignature(element);

    // A generic method whose type arguments scripts pass first, as class tables.
    private static bool GenericUsable(MethodInfo m, ScriptTypes registry) =>
        m.IsGenericMethodDefinition && m.DeclaringType != typeof(object)
        && !(m.IsSpecialName && m.Name.StartsWith("op_", StringComparison.Ordinal))
        && !m.ReturnType.IsByRef && !m.ReturnType.IsByRefLike
        && m.GetParameters().All(p => !p.ParameterType.IsByRef && !p.ParameterType.IsByRefLike && !p.ParameterType.IsPointer);

    /// <summary>
    /// By-ref-like types such as Span cannot be boxed, and pointers have no Lua form, so both are
    /// refused before the registry is asked.
    /// </summary>
    private static bool ParameterUsable(ParameterInfo p, ScriptTypes registry) =>
        !p.ParameterType.IsByRef && !p.ParameterType.IsByRefLike && !p.ParameterType.IsPointer && !registry.IsForbiddenInSignature(p.ParameterType);
}

/// <summary>
/// A generic method: scripts pass its type arguments first, as class tables of registered types
/// (<c>Util.AddMissingComponent(types.Ombrel.LuaScript, go)</c>), then its arguments. Each closing is checked
/// like any exposed method (constraints, forbidden types) and compiled once.
/// </summary>
internal sealed class GenericMethodCallback : Callback
{
    private readonly Type _owner;
    private readonly MethodInfo[] _definitions;
    private readonly bool _hasSelf;
    private readonly ScriptTypes _registry;
    /// <summary>
    /// Keyed by the assembly-qualified names of the type arguments, so types with equal names from
    /// different assemblies stay apart.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Callback> _closed = new(StringComparer.Ordinal);

    public GenericMethodCallback(string name, Type owner, MethodInfo[] definitions, bool hasSelf, ScriptTypes registry)
        : base(name)
    {
        _owner = owner;
        _definitions = definitions;
        _hasSelf = hasSelf;
        _registry = registry;
    }

    public override int Invoke(ScriptState state, IntPtr L, int argc)
    {
        int first = _hasSelf ? 2 : 1;
        int arity = _definitions[0].GetGenericArguments().Length;
        var typeArgs = new Type[arity];
        for (int i = 0; i < arity; i++)
        {
            // The type arguments sit directly after self, or first for a static method.
            // ClassTableType answers null for anything that does not stand for a type, and the
            // call stops before the stack is changed.
            typeArgs[i] = state.ClassTableType(L, first + i)
                ?? throw new ScriptArgumentException("generic method: argument " + (i + 1) + " must be the class table of a registered type (" + arity + " type argument(s) come first)");
        }
        string key = string.Join(",", typeArgs.Select(t => t.AssemblyQualifiedName));
        // When Close throws, nothing is stored, so a later call with the same types tries again
        // and gets the same kind of error.
        Callback closed = _closed.GetOrAdd(key, _ => Close(typeArgs));
        for (int i = 0; i < arity; i++)
        {
            // Each removal shifts the later slots down, so the same index is removed every time.
            // For self, T, x with argc 3, slot 2 goes, x moves from slot 3 to 2, and the closed
            // method runs with argc 2, the layout its body was built for.
            Native.LuaApi.Remove(L, first);
        }
        return closed.Invoke(state, L, argc - arity);
    }

    private Callback Close(Type[] typeArgs)
    {
        var candidates = new List<Candidate>();
        string? why = null;
        // Definitions with a different number of type parameters cannot take these arguments and
        // are passed over.
        foreach (MethodInfo definition in _definitions.Where(d => d.GetGenericArguments().Length == typeArgs.Length))
        {
            MethodInfo closed;
            try
            {
                // Throws ArgumentException when a type breaks a constraint. That rules out this
                // definition alone; another of the same name may still accept the types.
                closed = definition.MakeGenericMethod(typeArgs);
            }
            catch (ArgumentException)
            {
                why = string.Join(", ", typeArgs.Select(t => t.Name)) + " does not meet the constraints of " + Name;
                continue;
            }
            // This check has to wait until here: a parameter of type T is unknown before closing
            // and may turn out to be a forbidden type.
            bool forbidden = (closed.ReturnType != typeof(void) && _registry.IsForbiddenInSignature(closed.ReturnType))
                || closed.GetParameters().Any(p => _registry.IsForbiddenInSignature(p.ParameterType));
            if (!forbidden)
            {
                candidates.Add(MemberCompiler.Method(_owner, closed));
            }
        }
        if (candidates.Count == 0)
        {
            // A constraint failure, the last one met, is reported in preference to the general
            // message, which remains for closings refused over a forbidden type.
            throw new ScriptArgumentException(why ?? "no usable closing of " + Name);
        }
        // Several definitions may fit the same type arguments, so the ordinary overload choice by
        // argument count and fit applies to them too.
        return new OverloadCallback(Name, [.. candidates], _hasSelf);
    }
}
