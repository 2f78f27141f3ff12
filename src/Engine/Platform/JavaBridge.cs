namespace Corvanta.Engine;

/// <summary>A Java call that failed: the target is missing, an argument is of a kind Java calls cannot take, or the call threw.</summary>
public sealed class JavaCallException : Exception
{
    /// <summary>Creates the exception.</summary>
    public JavaCallException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }

    /// <summary>Creates the exception with a default message.</summary>
    public JavaCallException()
        : base("The Java call failed.")
    {
    }

    /// <summary>Creates the exception with a message.</summary>
    public JavaCallException(string message)
        : base(message)
    {
    }
}

/// <summary>One call as the runtime sees it.</summary>
/// <param name="className">The class the call goes to (for an object, the class it was obtained from).</param>
/// <param name="objectName">For an object call, what the object is ("currentActivity", a method's result); null for a static call.</param>
/// <param name="method">The method or field name.</param>
/// <param name="arguments">The arguments: strings, booleans, ints and byte arrays.</param>
/// <param name="returnType">What the caller expects back: string, bool, int, <see cref="JavaObjectHandle"/>, or void.</param>
public sealed record JavaCall(string className, string? objectName, string method, IReadOnlyList<object?> arguments, Type returnType);

/// <summary>Carries out Java calls. On Android this would be the real runtime; the desktop uses <see cref="JavaStandIn"/>.</summary>
public interface IJavaRuntime
{
    /// <summary>Makes the call and answers a value of <see cref="JavaCall.returnType"/> (null for void).</summary>
    object? Invoke(JavaCall call);

    /// <summary>Reads a static field holding an object.</summary>
    object? GetStaticField(JavaCall call);

    /// <summary>A class reference (<paramref name="objectName"/> null) or an object reference was released.</summary>
    void Released(string className, string? objectName)
    {
    }
}

/// <summary>The runtime Java calls go through.</summary>
public static class JavaBridge
{
    /// <summary>The runtime in use; the table-driven stand-in unless replaced.</summary>
    public static IJavaRuntime runtime { get; set; } = new JavaStandIn();

    /// <summary>The stand-in, when it is the runtime in use (for registering answers).</summary>
    public static JavaStandIn? standIn => runtime as JavaStandIn;

    internal static object? Call(string className, string? objectName, string method, object?[]? args, Type returnType, bool field = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        var arguments = args ?? [];
        foreach (var a in arguments)
        {
            if (a is not (null or string or bool or int or byte[]))
            {
                throw new JavaCallException("Java call " + method + ": arguments must be strings, booleans, ints or byte arrays, not " + a.GetType().Name);
            }
        }

        var call = new JavaCall(className, objectName, method, arguments, returnType);
        object? result;
        try
        {
            result = field ? runtime.GetStaticField(call) : runtime.Invoke(call);
        }
        catch (JavaCallException)
        {
            throw;
        }
        catch (Exception ex)
        {
            throw new JavaCallException("Java call " + className + "." + method + " failed: " + ex.Message, ex);
        }

        if (returnType == typeof(void))
        {
            return null;
        }

        if (result != null && !returnType.IsInstanceOfType(result))
        {
            throw new JavaCallException("Java call " + className + "." + method + " answered a " + result.GetType().Name + " where a " + returnType.Name + " was expected");
        }

        return result;
    }

    internal static T Convert<T>(object? value, string method)
    {
        if (value is T t)
        {
            return t;
        }

        if (value == null && default(T) == null)
        {
            return default!;
        }

        throw new JavaCallException("Java call " + method + " answered nothing where a " + typeof(T).Name + " was expected");
    }

    internal static void CheckReturnType<T>()
    {
        var t = typeof(T);
        if (t != typeof(string) && t != typeof(bool) && t != typeof(int) && t != typeof(JavaObjectHandle))
        {
            throw new JavaCallException("Java calls answer strings, booleans, ints or objects, not " + t.Name);
        }
    }
}

/// <summary>A reference to a Java class, for its static fields and methods. Dispose releases it.</summary>
public sealed class JavaClassHandle : IDisposable
{
    private bool _released;

    /// <summary>Opens a reference to the class (dotted name, e.g. "com.example.Plugin").</summary>
    public JavaClassHandle(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        this.className = className;
    }

    /// <summary>The name of the platform class the call goes to.</summary>
    public string className { get; }

    /// <summary>True after <see cref="Dispose"/>.</summary>
    public bool isReleased => _released;

    /// <summary>Reads a static field holding an object (e.g. "currentActivity").</summary>
    public JavaObjectHandle GetStaticObject(string field)
    {
        ThrowIfReleased();
        var value = JavaBridge.Call(className, null, field, null, typeof(JavaObjectHandle), field: true);
        return value as JavaObjectHandle ?? throw new JavaCallException("Java field " + className + "." + field + " is empty");
    }

    /// <summary>Calls a static method that answers nothing.</summary>
    public void CallStatic(string method, params object?[] args)
    {
        ThrowIfReleased();
        JavaBridge.Call(className, null, method, args, typeof(void));
    }

    /// <summary>Calls a static method answering a string, bool, int or object.</summary>
    public T CallStatic<T>(string method, params object?[] args)
    {
        ThrowIfReleased();
        JavaBridge.CheckReturnType<T>();
        return JavaBridge.Convert<T>(JavaBridge.Call(className, null, method, args, typeof(T)), method);
    }

    /// <summary>Releases the reference.</summary>
    public void Dispose()
    {
        if (!_released)
        {
            _released = true;
            JavaBridge.runtime.Released(className, null);
        }
    }

    private void ThrowIfReleased()
    {
        if (_released)
        {
            throw new ObjectDisposedException(nameof(JavaClassHandle), "The Java class reference " + className + " was released.");
        }
    }
}

/// <summary>A reference to a Java object (the activity, a plug-in instance). Dispose releases it.</summary>
public sealed class JavaObjectHandle : IDisposable
{
    private bool _released;

    /// <summary>Wraps an object that a runtime handed out.</summary>
    public JavaObjectHandle(string className, string objectName)
    {
        this.className = className;
        this.objectName = objectName;
    }

    /// <summary>The class the object came from.</summary>
    public string className { get; }

    /// <summary>What the object is (the field or method that answered it).</summary>
    public string objectName { get; }

    /// <summary>True after <see cref="Dispose"/>.</summary>
    public bool isReleased => _released;

    /// <summary>Calls a method that answers nothing.</summary>
    public void Call(string method, params object?[] args)
    {
        ThrowIfReleased();
        JavaBridge.Call(className, objectName, method, args, typeof(void));
    }

    /// <summary>Calls a method answering a string, bool, int or object.</summary>
    public T Call<T>(string method, params object?[] args)
    {
        ThrowIfReleased();
        JavaBridge.CheckReturnType<T>();
        return JavaBridge.Convert<T>(JavaBridge.Call(className, objectName, method, args, typeof(T)), method);
    }

    /// <summary>Releases the reference.</summary>
    public void Dispose()
    {
        if (!_released)
        {
            _released = true;
            JavaBridge.runtime.Released(className, objectName);
        }
    }

    private void ThrowIfReleased()
    {
        if (_released)
        {
            throw new ObjectDisposedException(nameof(JavaObjectHandle), "The Java object reference " + objectName + " was released.");
        }
    }
}

/// <summary>
/// The desktop's Java runtime: answers from a table of handlers registered by method name, so
/// the program can believe it runs on Android without a Java runtime. A method with no handler
/// is logged once as missing and answers the default of its return type ("", false, 0, a fresh
/// object, nothing). Every static field reads as an object, so "currentActivity" always exists.
/// Argument values are never logged: they can carry tokens.
/// </summary>
public sealed class JavaStandIn : IJavaRuntime
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Func<JavaCall, object?>> _handlers = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private readonly List<JavaCall> _calls = [];
    private readonly List<(string ClassName, string? ObjectName)> _releases = [];

    /// <summary>Every call made, in order.</summary>
    public IReadOnlyList<JavaCall> calls
    {
        get
        {
            lock (_gate)
            {
                return _calls.ToArray();
            }
        }
    }

    /// <summary>Every reference released, in order: the class name, and the object's name for an object reference.</summary>
    public IReadOnlyList<(string ClassName, string? ObjectName)> releases
    {
        get
        {
            lock (_gate)
            {
                return _releases.ToArray();
            }
        }
    }

    /// <summary>Answers calls of the method name on any object or class.</summary>
    public void Handle(string method, Func<JavaCall, object?> handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        ArgumentNullException.ThrowIfNull(handler);
        lock (_gate)
        {
            _handlers[method] = handler;
        }
    }

    /// <summary>Answers static calls of the method on one class; wins over a handler by method name alone.</summary>
    public void HandleStatic(string className, string method, Func<JavaCall, object?> handler) =>
        Handle(className + "#" + method, handler);

    /// <summary>Drops every handler and the call record.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _handlers.Clear();
            _reportedMissing.Clear();
            _calls.Clear();
            _releases.Clear();
        }
    }

    /// <inheritdoc />
    public void Released(string className, string? objectName)
    {
        lock (_gate)
        {
            _releases.Add((className, objectName));
        }
    }

    /// <inheritdoc />
    public object? Invoke(JavaCall call)
    {
        Func<JavaCall, object?>? handler;
        lock (_gate)
        {
            _calls.Add(call);
            if (!(call.objectName == null && _handlers.TryGetValue(call.className + "#" + call.method, out handler))
                && !_handlers.TryGetValue(call.method, out handler))
            {
                handler = null;
                if (_reportedMissing.Add(call.className + "#" + call.method))
                {
                    Log.Warning("[Java]no desktop answer for " + call.className + "." + call.method + "; answering the default");
                }
            }
        }

        return handler != null ? handler(call) : DefaultAnswer(call);
    }

    /// <inheritdoc />
    public object? GetStaticField(JavaCall call)
    {
        lock (_gate)
        {
            _calls.Add(call);
        }

        return new JavaObjectHandle(call.className, call.method);
    }

    private static object? DefaultAnswer(JavaCall call)
    {
        var t = call.returnType;
        if (t == typeof(string))
        {
            return "";
        }

        if (t == typeof(bool))
        {
            return false;
        }

        if (t == typeof(int))
        {
            return 0;
        }

        if (t == typeof(JavaObjectHandle))
        {
            return new JavaObjectHandle(call.className, call.method);
        }

        return null;
    }
}
