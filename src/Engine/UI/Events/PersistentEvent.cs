using System.Reflection;

namespace Corvanta.Engine;

/// <summary>What a stored call passes to its method.</summary>
public enum PersistentArgumentMode
{
    /// <summary>No argument; for an event with a value, a one-parameter method of the value's type gets the value.</summary>
    None = 0,

    /// <summary>The stored object reference (<see cref="PersistentCall.objectArgument"/>).</summary>
    Object = 1,

    /// <summary>The stored text.</summary>
    String = 2,

    /// <summary>The stored 32-bit integer.</summary>
    Int = 3,

    /// <summary>The stored float.</summary>
    Float = 4,

    /// <summary>The stored bool.</summary>
    Bool = 5,
}

/// <summary>
/// A call stored with an event in a template: a target component (or object), the name of a public instance
/// method on it and what to pass. The method is looked up once, on first use. A missing method or an argument of the
/// wrong kind is logged once and the call is skipped; a destroyed target is skipped silently.
/// </summary>
public sealed class PersistentCall
{
    private MethodInfo? _method;
    private Type? _resolvedFor;
    private bool _passesValue;
    private bool _reported;

    /// <summary>The component or object whose method is called.</summary>
    public Object? target;

    /// <summary>Name of the public instance method.</summary>
    public string methodName = string.Empty;

    /// <summary>What the call passes.</summary>
    public PersistentArgumentMode mode;

    /// <summary>Argument for <see cref="PersistentArgumentMode.Object"/>.</summary>
    public Object? objectArgument;

    /// <summary>Argument for <see cref="PersistentArgumentMode.String"/>.</summary>
    public string? stringArgument;

    /// <summary>Argument for <see cref="PersistentArgumentMode.Int"/>.</summary>
    public int intArgument;

    /// <summary>Argument for <see cref="PersistentArgumentMode.Float"/>.</summary>
    public float floatArgument;

    /// <summary>Argument for <see cref="PersistentArgumentMode.Bool"/>.</summary>
    public bool boolArgument;

    /// <summary>A copy whose object references point into a copied tree (the same references when map is null).</summary>
    public PersistentCall Copy(CloneMap? map) => new()
    {
        target = map is null ? target : map.Remap(target),
        methodName = methodName,
        mode = mode,
        objectArgument = map is null ? objectArgument : map.Remap(objectArgument),
        stringArgument = stringArgument,
        intArgument = intArgument,
        floatArgument = floatArgument,
        boolArgument = boolArgument,
    };

    /// <summary>Runs the call; valueType is the event's value type (null for events without one).</summary>
    internal void Invoke(Type? valueType, object? value, string owner)
    {
        if (target is null || !target)
        {
            return;
        }

        var method = Resolve(valueType, owner);
        if (method is null)
        {
            return;
        }

        object?[] args;
        if (_passesValue)
        {
            args = [value];
        }
        else
        {
            args = mode switch
            {
                PersistentArgumentMode.None => [],
                PersistentArgumentMode.Object => [objectArgument is null || !objectArgument ? null : objectArgument],
                PersistentArgumentMode.String => [stringArgument ?? string.Empty],
                PersistentArgumentMode.Int => [intArgument],
                PersistentArgumentMode.Float => [floatArgument],
                PersistentArgumentMode.Bool => [boolArgument],
                _ => [],
            };
        }

        try
        {
            method.Invoke(target, args);
        }
        catch (TargetInvocationException ex)
        {
            Log.Error("[UI]" + owner + ": " + target.GetType().Name + "." + methodName + " failed", ex.InnerException ?? ex);
        }
    }

    private MethodInfo? Resolve(Type? valueType, string owner)
    {
        var type = target!.GetType();
        if (_method is not null && _resolvedFor == type)
        {
            return _method;
        }

        _method = null;
        _resolvedFor = type;
        _passesValue = false;
        if (string.IsNullOrEmpty(methodName))
        {
            Report(owner, "has no method name");
            return null;
        }

        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.FlattenHierarchy;
        foreach (var m in type.GetMethods(flags))
        {
            if (!string.Equals(m.Name, methodName, StringComparison.Ordinal) || m.IsGenericMethodDefinition)
            {
                continue;
            }

            var ps = m.GetParameters();
            var fits = mode switch
            {
                PersistentArgumentMode.None => ps.Length == 0,
                PersistentArgumentMode.Object => ps.Length == 1 && !ps[0].ParameterType.IsValueType &&
                    (objectArgument is null || ps[0].ParameterType.IsInstanceOfType(objectArgument)),
                PersistentArgumentMode.String => ps.Length == 1 && ps[0].ParameterType == typeof(string),
                PersistentArgumentMode.Int => ps.Length == 1 && ps[0].ParameterType == typeof(int),
                PersistentArgumentMode.Float => ps.Length == 1 && ps[0].ParameterType == typeof(float),
                PersistentArgumentMode.Bool => ps.Length == 1 && ps[0].ParameterType == typeof(bool),
                _ => false,
            };
            if (fits)
            {
                _method = m;
                return m;
            }
        }

        // A stored call without an argument may take the event's own value instead.
        if (mode == PersistentArgumentMode.None && valueType is not null)
        {
            foreach (var m in type.GetMethods(flags))
            {
                if (string.Equals(m.Name, methodName, StringComparison.Ordinal) && !m.IsGenericMethodDefinition &&
                    m.GetParameters() is [var p] && p.ParameterType.IsAssignableFrom(valueType))
                {
                    _method = m;
                    _passesValue = true;
                    return m;
                }
            }
        }

        Report(owner, "names no public method " + type.Name + "." + methodName + " taking " + mode);
        return null;
    }

    private void Report(string owner, string what)
    {
        if (!_reported)
        {
            _reported = true;
            Log.Error("[UI]" + owner + ": a stored call " + what);
        }
    }
}

/// <summary>
/// Base of the UI's events: the calls stored in templates (<see cref="persistentCalls"/>, run first, in order) and
/// listeners added at run time. Listeners added or removed while the event runs take effect from the next run. A
/// listener that throws is logged and the rest still run. Copies of a component get copies of its stored calls
/// (remapped into the copied tree) and none of its run-time listeners.
/// </summary>
public abstract class PersistentEventBase
{
    /// <summary>Calls stored with the event (the template loader fills these).</summary>
    public List<PersistentCall> persistentCalls = [];

    /// <summary>Number of stored calls.</summary>
    public int GetPersistentEventCount() => persistentCalls.Count;

    /// <summary>Number of listeners added at run time.</summary>
    public abstract int listenerCount { get; }

    /// <summary>Removes every run-time listener (stored calls stay).</summary>
    public abstract void RemoveAllListeners();

    /// <summary>A new event of the same type with copies of the stored calls (see <see cref="PersistentCall.Copy"/>).</summary>
    public static TEvent CopyOf<TEvent>(TEvent? source, CloneMap? map)
        where TEvent : PersistentEventBase
    {
        var copy = source is null ? Activator.CreateInstance<TEvent>() : (TEvent)Activator.CreateInstance(source.GetType())!;
        if (source is not null)
        {
            foreach (var call in source.persistentCalls)
            {
                copy.persistentCalls.Add(call.Copy(map));
            }
        }

        return copy;
    }

    private protected void RunStored(Type? valueType, object? value)
    {
        if (persistentCalls.Count == 0)
        {
            return;
        }

        var owner = GetType().Name;
        for (var i = 0; i < persistentCalls.Count; i++)
        {
            persistentCalls[i]?.Invoke(valueType, value, owner);
        }
    }
}

/// <summary>A UI event without a value (a button's click).</summary>
public class PersistentEvent : PersistentEventBase
{
    private readonly List<Action> _listeners = [];
    private Action[]? _snapshot;

    /// <inheritdoc />
    public override int listenerCount => _listeners.Count;

    /// <summary>Adds a listener; adding the same one twice makes it run twice.</summary>
    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners.Add(call);
        _snapshot = null;
    }

    /// <summary>Removes one registration of the listener.</summary>
    public void RemoveListener(Action call)
    {
        if (call is not null && _listeners.Remove(call))
        {
            _snapshot = null;
        }
    }

    /// <inheritdoc />
    public override void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = null;
    }

    /// <summary>Runs the stored calls, then the listeners.</summary>
    public void Invoke()
    {
        RunStored(null, null);
        var listeners = _snapshot ??= [.. _listeners];
        foreach (var call in listeners)
        {
            try
            {
                call();
            }
            catch (Exception ex)
            {
                Log.Error("[UI]" + GetType().Name + " listener failed", ex);
            }
        }
    }
}

/// <summary>A UI event with a value (a toggle's state, a slider's value, a field's text).</summary>
/// <typeparam name="T">The value's type.</typeparam>
public class PersistentEvent<T> : PersistentEventBase
{
    private readonly List<Action<T>> _listeners = [];
    private Action<T>[]? _snapshot;

    /// <inheritdoc />
    public override int listenerCount => _listeners.Count;

    /// <summary>Adds a listener; adding the same one twice makes it run twice.</summary>
    public void AddListener(Action<T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners.Add(call);
        _snapshot = null;
    }

    /// <summary>Removes one registration of the listener.</summary>
    public void RemoveListener(Action<T> call)
    {
        if (call is not null && _listeners.Remove(call))
        {
            _snapshot = null;
        }
    }

    /// <inheritdoc />
    public override void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = null;
    }

    /// <summary>Runs the stored calls, then the listeners, with the value.</summary>
    public void Invoke(T value)
    {
        RunStored(typeof(T), value);
        var listeners = _snapshot ??= [.. _listeners];
        foreach (var call in listeners)
        {
            try
            {
                call(value);
            }
            catch (Exception ex)
            {
                Log.Error("[UI]" + GetType().Name + " listener failed", ex);
            }
        }
    }
}
