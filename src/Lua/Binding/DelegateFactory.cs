/*
 * Wraps script functions as C# delegates. Create finds or builds the factory for a delegate type
 * and hands it the function; Build makes that factory as a lambda within a lambda, the outer one
 * taking the function and the inner one being the delegate that captures it. When the delegate
 * runs, it boxes its arguments into an array and passes them to InvokeFunction or StartRoutine.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Corvanta.Lua.Binding;

/// <summary>
/// Turns a Lua function into a C# delegate of any delegate type: one compiled factory per delegate type, so a
/// callback costs one protected call plus the boxing of its arguments. A delegate returning
/// <see cref="IEnumerator"/> starts the function as a routine instead of calling it.
/// </summary>
internal static class DelegateFactory
{
    /// <summary>
    /// Keyed by delegate type, not by function. GetOrAdd may run Build twice when two threads race,
    /// but keeps one result.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<ScriptFunction, Delegate>> s_factories = new();
    /// <summary>
    /// The lookup asks for a private static method, so changing the visibility of either target
    /// would leave this field null.
    /// </summary>
    private static readonly MethodInfo s_invoke = typeof(DelegateFactory).GetMethod(nameof(InvokeFunction), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_routine = typeof(DelegateFactory).GetMethod(nameof(StartRoutine), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static Delegate Create(Type delegateType, ScriptFunction fn) => s_factories.GetOrAdd(delegateType, Build)(fn);

    private static Func<ScriptFunction, Delegate> Build(Type delegateType)
    {
        MethodInfo invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException(delegateType + " is not a delegate type");
        ParameterInfo[] ps = invoke.GetParameters();
        // A by-ref parameter cannot be boxed into the object array, so such a delegate type is
        // refused before anything is compiled.
        if (ps.Any(p => p.ParameterType.IsByRef))
        {
            throw new ArgumentException("delegates with ref or out parameters cannot wrap a script function: " + delegateType);
        }
        ParameterExpression fn = Expression.Parameter(typeof(ScriptFunction), "fn");
        ParameterExpression[] args = ps.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        Expression boxed = Expression.NewArrayInit(typeof(object), args.Select(a => Expression.Convert(a, typeof(object))));
        Expression body;
        // The match is exact: a delegate returning a generic enumerator falls through to the
        // ordinary call below.
        if (invoke.ReturnType == typeof(IEnumerator))
        {
            body = Expression.Call(s_routine, fn, boxed);
        }
        else if (invoke.ReturnType == typeof(void))
        {
            // A null result type tells CallFor that no result is wanted.
            body = Expression.Call(s_invoke, fn, boxed, Expression.Constant(null, typeof(Type)));
        }
        else
        {
            // CallFor answers an object, so the conversion unboxes value types and casts reference
            // types; its answer must match the return type it was given.
            body = Expression.Convert(Expression.Call(s_invoke, fn, boxed, Expression.Constant(invoke.ReturnType, typeof(Type))), invoke.ReturnType);
        }
        LambdaExpression inner = Expression.Lambda(delegateType, body, args);
        return Expression.Lambda<Func<ScriptFunction, Delegate>>(Expression.Convert(inner, typeof(Delegate)), fn).Compile();
    }

    private static object? InvokeFunction(ScriptFunction fn, object?[] args, Type? result) => fn.CallFor(result, null, false, args);

    private static IEnumerator StartRoutine(ScriptFunction fn, object?[] args) => fn.ToRoutine(args);
}
