/*
 * Builds the delegates that Lua calls land in. Candidate, Method, Constructor, Getter and Setter
 * describe a member as an expression; Compile or ByRefMethod surrounds it with the code that reads
 * self and the arguments, stores a changed struct back, pushes the results and answers their
 * count. Read and Push choose the Arg method for a type, or fall back to the state's general
 * conversion. Stack slots start at 1: with a self, that is slot 1 and the parameters start at 2, a
 * layout shared with OverloadCallback.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Corvanta.Lua.Binding;

/// <summary>
/// Compiles member bodies into <see cref="Thunk"/> delegates with expression trees: arguments are read straight
/// from the Lua stack into typed locals and results pushed without boxing for numbers, bools and strings, so a
/// call from Lua never goes through reflection invoke.
/// </summary>
internal static class MemberCompiler
{
    /// <summary>
    /// Expression trees match parameters by reference, not by name, so each body and the lambda
    /// around it must use these same three instances.
    /// </summary>
    private static readonly ParameterExpression S = Expression.Parameter(typeof(ScriptState), "s");
    private static readonly ParameterExpression L = Expression.Parameter(typeof(IntPtr), "L");
    private static readonly ParameterExpression Argc = Expression.Parameter(typeof(int), "argc");

    /// <summary>
    /// These four are found by name among non-public instance methods; making one public would make
    /// its lookup answer null.
    /// </summary>
    private static readonly MethodInfo s_self = typeof(ScriptState).GetMethod(nameof(ScriptState.Self), BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly MethodInfo s_replaceSelf = typeof(ScriptState).GetMethod(nameof(ScriptState.ReplaceSelf), BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly MethodInfo s_toType = typeof(ScriptState).GetMethod(nameof(ScriptState.ToType), BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly MethodInfo s_push = typeof(ScriptState).GetMethod(nameof(ScriptState.Push), BindingFlags.NonPublic | BindingFlags.Instance)!;

    /// <summary>One parameter as the compiler sees it.</summary>
    internal readonly record struct Param(Type Type, bool Optional, object? Default);

    public static Param[] ParamsOf(MethodBase m) =>
        m.GetParameters().Select(p => new Param(p.ParameterType, p.HasDefaultValue, p.HasDefaultValue ? p.DefaultValue : null)).ToArray();

    /// <summary>
    /// Required counts the parameters before the first optional one: (int a, int b = 2, int c = 3)
    /// gives 1, so OverloadCallback accepts one to three arguments.
    /// </summary>
    public static Candidate Candidate(Type owner, bool hasSelf, Param[] ps, Func<Expression?, Expression[], Expression> make)
    {
        Thunk thunk = Compile(owner, hasSelf, ps, make);
        int required = ps.TakeWhile(p => !p.Optional).Count();
        return new Candidate(thunk, ps.Select(p => p.Type).ToArray(), required);
    }

    /// <summary>
    /// By-ref parameters need real variables to pass and extra results to push, which Compile has
    /// no place for, so they take their own path.
    /// </summary>
    public static Candidate Method(Type owner, MethodInfo m) => m.GetParameters().Any(p => p.ParameterType.IsByRef)
        ? ByRefMethod(owner, m)
        : Candidate(owner, !m.IsStatic, ParamsOf(m), (self, args) => Expression.Call(m.IsStatic ? null : Receiver(self!, m.DeclaringType!), m, args));

    /// <summary>
    /// A method with <c>ref</c> or <c>out</c> parameters: a <c>ref</c> parameter takes its starting value from its
    /// argument (the type's default when left out), an <c>out</c> parameter takes no argument, and the call answers
    /// the method's result (when it has one) followed by the final value of each such parameter, in order.
    /// </summary>
    private static Candidate ByRefMethod(Type owner, MethodInfo m)
    {
        bool hasSelf = !m.IsStatic;
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        ParameterExpression? self = null;
        if (hasSelf)
        {
            self = Expression.Variable(owner, "self");
            vars.Add(self);
            body.Add(Expression.Assign(self, Expression.Call(S, s_self.MakeGenericMethod(owner), L)));
        }
        // The next Lua stack slot to read. It moves on only for parameters that take an argument,
        // so it can fall behind the C# parameter index. For an instance bool TryGet(string key,
        // out int value), key is read from slot 2, value takes no slot, and the body pushes the
        // bool, then value, and answers 2.
        int slot = hasSelf ? 2 : 1;
        ParameterInfo[] all = m.GetParameters();
        var visible = new List<Param>();
        var args = new Expression[all.Length];
        var outs = new List<ParameterExpression>();
        foreach ((ParameterInfo p, int i) in all.Select((p, i) => (p, i)))
        {
            bool byRef = p.ParameterType.IsByRef;
            Type t = byRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            // An in parameter is by-ref without being out, so it is handled like ref: it takes an
            // optional argument and its value comes back as a result.
            bool optional = p.HasDefaultValue || (byRef && !p.IsOut);
            // Builds the read for the current slot, so it must be called before slot is advanced.
            // When fewer arguments were passed, the condition picks the default and the stack is
            // not read.
            Expression Arg()
            {
                Expression read = Read(t, slot);
                return optional
                    ? Expression.Condition(Expression.GreaterThanOrEqual(Argc, Expression.Constant(slot)), read, DefaultOf(new Param(t, true, p.HasDefaultValue ? p.DefaultValue : null)))
                    : read;
            }
            if (!byRef)
            {
                args[i] = Arg();
                visible.Add(new Param(t, optional, p.HasDefaultValue ? p.DefaultValue : null));
                slot++;
                continue;
            }
            ParameterExpression local = Expression.Variable(t, p.Name);
            vars.Add(local);
            outs.Add(local);
            // Passing the variable itself lets the called method write into it through the
            // reference; passing the read expression would lose the final value.
            args[i] = local;
            if (!p.IsOut)
            {
                body.Add(Expression.Assign(local, Arg()));
                visible.Add(new Param(t, true, null));
                slot++;
            }
        }
        Expression call = Expression.Call(m.IsStatic ? null : Receiver(self!, m.DeclaringType!), m, args);
        int results = outs.Count;
        if (call.Type == typeof(void))
        {
            body.Add(call);
        }
        else
        {
            ParameterExpression r = Expression.Variable(call.Type, "r");
            vars.Add(r);
            body.Add(Expression.Assign(r, call));
            // The return value goes on the stack before the by-ref values, which fixes the order
            // in which a script receives them.
            body.Add(Push(r));
            results++;
        }
        if (self is not null && owner.IsValueType)
        {
            // self is a local copy of a struct, so changes the method made to it are lost to Lua
            // unless the copy is put back in its slot.
            body.Add(Expression.Call(S, s_replaceSelf, L, Expression.Convert(self, typeof(object))));
        }
        foreach (ParameterExpression local in outs)
        {
            body.Add(Push(local));
        }
        // The block's value is its last expression, so this count becomes what the Thunk returns
        // and must equal the number of pushes above.
        body.Add(Expression.Constant(results));
        Thunk thunk = CompileOnFirstCall(Expression.Lambda<Thunk>(Expression.Block(typeof(int), vars, body), S, L, Argc));
        Param[] ps = [.. visible];
        // The parameter list holds element types and leaves out the out parameters, because
        // OverloadCallback matches it against the arguments a script really passes. The flag lets
        // TypeBinding drop this candidate in favour of a plain one with the same list.
        return new Candidate(thunk, ps.Select(x => x.Type).ToArray(), ps.TakeWhile(x => !x.Optional).Count(), answersByRef: true);
    }

    /// <summary>
    /// A null constructor stands for a struct's built-in zero value, which has no ConstructorInfo;
    /// Expression.New on the type alone produces it.
    /// </summary>
    public static Candidate Constructor(Type owner, ConstructorInfo? c) => c is null
        ? Candidate(owner, false, [], (_, _) => Expression.New(owner))
        : Candidate(owner, false, ParamsOf(c), (_, args) => Expression.New(c, args));

    public static Thunk Getter(Type owner, MemberInfo member, bool isStatic) =>
        Compile(owner, !isStatic, [], (self, _) => Access(self, owner, member));

    /// <summary>
    /// The value is one required parameter, read from slot 2 for an instance member and slot 1 for
    /// a static one. Compile recognises the assignment and pushes nothing.
    /// </summary>
    public static Thunk Setter(Type owner, MemberInfo member, bool isStatic) =>
        Compile(owner, !isStatic, [new Param(MemberType(member), false, null)], (self, args) => Expression.Assign(Access(self, owner, member), args[0]));

    /// <summary>A compiled body: reads self (slot 1) and parameters, runs <paramref name="make"/>, pushes the result.</summary>
    public static Thunk Compile(Type owner, bool hasSelf, Param[] ps, Func<Expression?, Expression[], Expression> make)
    {
        // Statement order matters here: self is read first, then the member runs and reads its
        // arguments, then a struct is written back, and results are pushed last.
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        ParameterExpression? self = null;
        if (hasSelf)
        {
            self = Expression.Variable(owner, "self");
            vars.Add(self);
            body.Add(Expression.Assign(self, Expression.Call(S, s_self.MakeGenericMethod(owner), L)));
        }
        int first = hasSelf ? 2 : 1;
        var args = new Expression[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            Expression read = Read(ps[i].Type, first + i);
            if (ps[i].Optional)
            {
                // Argc counts self too, so it compares directly with the slot. For o:M(1) on M(int
                // a, int b = 5), argc is 2 and b sits in slot 3, so b becomes 5. A nil passed in
                // slot 3 makes argc 3 and is read, not replaced by the default.
                read = Expression.Condition(Expression.GreaterThanOrEqual(Argc, Expression.Constant(first + i)), read, DefaultOf(ps[i]));
            }
            args[i] = read;
        }
        Expression call = make(self, args);
        // A struct is unpacked into a local copy, so it has to be stored back after the member
        // ran. This happens for getters as well, since running one may change the struct.
        Expression? writeBack = self is not null && owner.IsValueType
            ? Expression.Call(S, s_replaceSelf, L, Expression.Convert(self, typeof(object)))
            : null;
        // An assignment expression has the type of the assigned value, not void, so the node type
        // is tested too; otherwise each setter would push that value as a result.
        if (call.Type == typeof(void) || call.NodeType == ExpressionType.Assign)
        {
            body.Add(call);
            if (writeBack is not null)
            {
                body.Add(writeBack);
            }
            body.Add(Expression.Constant(0));
        }
        else
        {
            ParameterExpression r = Expression.Variable(call.Type, "r");
            vars.Add(r);
            // Holding the result in a variable runs the member before the write-back, and keeps
            // the value for the push that follows it.
            body.Add(Expression.Assign(r, call));
            if (writeBack is not null)
            {
                body.Add(writeBack);
            }
            body.Add(Push(r));
            body.Add(Expression.Constant(1));
        }
        return CompileOnFirstCall(Expression.Lambda<Thunk>(Expression.Block(typeof(int), vars, body), S, L, Argc));
    }

    /// <summary>
    /// Defers compiling a body to its first call. Binding a type builds a body for every member it shows, and
    /// compiling one costs about a millisecond: done eagerly, the first script touching a large type stalled its
    /// frame for the better part of a second for members it never called. Scripts run on one thread, so the
    /// compiled delegate needs no lock; a race would only compile twice.
    /// </summary>
    private static Thunk CompileOnFirstCall(Expression<Thunk> body)
    {
        Thunk? compiled = null;
        return (s, l, argc) => (compiled ??= body.Compile())(s, l, argc);
    }

    /// <summary>
    /// Converts self when its static type cannot serve as the declaring type. A struct counts as
    /// assignable to an interface or object, yet needs an explicit boxing conversion, hence the
    /// extra comparison of IsValueType.
    /// </summary>
    private static Expression Receiver(Expression self, Type declaring) =>
        declaring.IsAssignableFrom(self.Type) && (declaring.IsValueType == self.Type.IsValueType) ? self : Expression.Convert(self, declaring);

    /// <summary>
    /// In the property case ?? binds before ?:, so the test reads: is the getter, or failing that
    /// the setter, static? A static member gets a null receiver, which also allows self to be null
    /// here.
    /// </summary>
    private static Expression Access(Expression? self, Type owner, MemberInfo member) => member switch
    {
        PropertyInfo p => Expression.Property(p.GetMethod?.IsStatic ?? p.SetMethod!.IsStatic ? null : Receiver(self!, p.DeclaringType!), p),
        FieldInfo f => Expression.Field(f.IsStatic ? null : Receiver(self!, f.DeclaringType!), f),
        _ => throw new ArgumentException("not a property or field: " + member.Name + " of " + owner),
    };

    public static Type MemberType(MemberInfo m) => m switch
    {
        PropertyInfo p => p.PropertyType,
        FieldInfo f => f.FieldType,
        _ => typeof(object),
    };

    private static Expression DefaultOf(Param p)
    {
        Type t = p.Type;
        // Null covers both a missing default and a default of null; either way the type's own
        // default results: 0, null or a zeroed struct.
        if (p.Default is null)
        {
            return Expression.Default(t);
        }
        Type core = Nullable.GetUnderlyingType(t) ?? t;
        // The constant is built with the value's own type and then converted. A default of 5 for
        // an int? parameter becomes an int constant lifted to int?, and a numeric default for an
        // enum is first turned into that enum.
        object value = core.IsEnum ? Enum.ToObject(core, p.Default) : p.Default;
        return Expression.Convert(Expression.Constant(value, value.GetType()), t);
    }

    /// <summary>
    /// Type.GetTypeCode answers the underlying number's code for an enum, so enums are ruled out
    /// first: a plain int from Arg would not fit an enum parameter. Nullable types, structs and
    /// classes without a reader also go through ToType, whose object answer is cast or unboxed to
    /// the type.
    /// </summary>
    private static Expression Read(Type t, int idx)
    {
        string? reader = Type.GetTypeCode(t) switch
        {
            _ when t.IsEnum => null,
            TypeCode.Int32 => nameof(Arg.Int32),
            TypeCode.Int64 => nameof(Arg.Int64),
            TypeCode.Double => nameof(Arg.Double),
            TypeCode.Single => nameof(Arg.Single),
            TypeCode.Boolean => nameof(Arg.Boolean),
            TypeCode.String => nameof(Arg.String),
            TypeCode.Int16 => nameof(Arg.Int16),
            TypeCode.Byte => nameof(Arg.Byte),
            TypeCode.SByte => nameof(Arg.SByte),
            TypeCode.UInt16 => nameof(Arg.UInt16),
            TypeCode.UInt32 => nameof(Arg.UInt32),
            TypeCode.UInt64 => nameof(Arg.UInt64),
            TypeCode.Char => nameof(Arg.Char),
            _ => null,
        };
        Expression index = Expression.Constant(idx);
        if (reader is not null)
        {
            // GetMethod with just a name needs exactly one public match, so adding an overload to
            // one of these Arg readers would make this call throw.
            return Expression.Call(typeof(Arg).GetMethod(reader)!, L, index);
        }
        return Expression.Convert(Expression.Call(S, s_toType, L, index, Expression.Constant(t, typeof(Type))), t);
    }

    private static Expression Push(Expression v)
    {
        Type t = v.Type;
        if (t.IsEnum)
        {
            // Goes through the enum's underlying type to long, so Lua receives a plain integer.
            return Expression.Call(typeof(Arg).GetMethod(nameof(Arg.PushInt64))!, L, Expression.Convert(Expression.Convert(v, Enum.GetUnderlyingType(t)), typeof(long)));
        }
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Int32:
            case TypeCode.Int64:
            case TypeCode.Int16:
            case TypeCode.Byte:
            case TypeCode.SByte:
            case TypeCode.UInt16:
            case TypeCode.UInt32:
            case TypeCode.UInt64:
            case TypeCode.Char:
                // This conversion does not check for overflow: the largest ulong is pushed as -1,
                // and Arg.UInt64 turns it back.
                return Expression.Call(typeof(Arg).GetMethod(nameof(Arg.PushInt64))!, L, Expression.Convert(v, typeof(long)));
            case TypeCode.Double:
            case TypeCode.Single:
                return Expression.Call(typeof(Arg).GetMethod(nameof(Arg.PushDouble))!, L, Expression.Convert(v, typeof(double)));
            case TypeCode.Boolean:
                return Expression.Call(typeof(Arg).GetMethod(nameof(Arg.PushBoolean))!, L, v);
            case TypeCode.String:
                return Expression.Call(typeof(Arg).GetMethod(nameof(Arg.PushString))!, L, v);
            default:
                // Boxing a nullable gives either null or the bare value, so Push does not meet a
                // nullable wrapper.
                return Expression.Call(S, s_push, L, Expression.Convert(v, typeof(object)));
        }
    }
}
