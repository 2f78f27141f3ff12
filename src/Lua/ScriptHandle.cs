using System.Collections;
using Corvanta.Lua.Native;

namespace Corvanta.Lua;

/// <summary>
/// A C# reference to a Lua value (kept in the registry). Dispose releases it; a handle that is only dropped is
/// released at the state's next maintenance step, never from the finaliser thread.
/// </summary>
public abstract class ScriptHandle : IDisposable
{
    private int _ref;

    private protected ScriptHandle(ScriptState state, int reference)
    {
        State = state;
        _ref = reference;
    }

    /// <summary>Finaliser: queues the reference for release on the main thread.</summary>
    ~ScriptHandle()
    {
        int r = _ref;
        if (r > 0)
        {
            State.QueueUnref(r);
        }
    }

    /// <summary>The state this value lives in.</summary>
    public ScriptState State { get; }

    internal int Reference => _ref;

    internal void PushSelf(IntPtr L)
    {
        ObjectDisposedException.ThrowIf(_ref <= 0 || State.IsDisposed, this);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _ref);
    }

    /// <summary>Releases the reference.</summary>
    public void Dispose()
    {
        int r = _ref;
        _ref = 0;
        if (r > 0)
        {
            State.Unref(r);
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>Same Lua value (raw equality).</summary>
    public bool RawEquals(ScriptHandle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.State != State)
        {
            return false;
        }
        IntPtr L = State.L;
        PushSelf(L);
        other.PushSelf(L);
        bool eq = LuaApi.lua_rawequal(L, -1, -2) != 0;
        LuaApi.Pop(L, 2);
        return eq;
    }
}

/// <summary>A Lua table. Indexers read and write raw (metatables are not consulted), so they never run script code.</summary>
public sealed class ScriptTable : ScriptHandle
{
    internal ScriptTable(ScriptState state, int reference)
        : base(state, reference)
    {
    }

    /// <summary>A field by name, converted to C# (tables and functions as new handles the caller disposes).</summary>
    public object? this[string key]
    {
        get
        {
            IntPtr L = State.L;
            PushSelf(L);
            LuaApi.PushString(L, key);
            LuaApi.lua_rawget(L, -2);
            object? v = State.ToObject(L, -1);
            LuaApi.Pop(L, 2);
            return v;
        }
        set
        {
            IntPtr L = State.L;
            PushSelf(L);
            LuaApi.PushString(L, key);
            State.Push(L, value);
            LuaApi.lua_rawset(L, -3);
            LuaApi.Pop(L, 1);
        }
    }

    /// <summary>An array element (1-based, as in Lua).</summary>
    public object? this[long index]
    {
        get
        {
            IntPtr L = State.L;
            PushSelf(L);
            LuaApi.lua_rawgeti(L, -1, index);
            object? v = State.ToObject(L, -1);
            LuaApi.Pop(L, 2);
            return v;
        }
        set
        {
            IntPtr L = State.L;
            PushSelf(L);
            State.Push(L, value);
            LuaApi.lua_rawseti(L, -2, index);
            LuaApi.Pop(L, 1);
        }
    }

    /// <summary>The raw length (<c>#t</c> without metamethods).</summary>
    public long Length
    {
        get
        {
            IntPtr L = State.L;
            PushSelf(L);
            long n = (long)LuaApi.lua_rawlen(L, -1);
            LuaApi.Pop(L, 1);
            return n;
        }
    }

    /// <summary>The field as a function, or null when it is absent or not a function.</summary>
    public ScriptFunction? GetFunction(string key)
    {
        object? v = this[key];
        if (v is ScriptFunction f)
        {
            return f;
        }
        (v as IDisposable)?.Dispose();
        return null;
    }

    /// <summary>Sets (or with null removes) the table's metatable.</summary>
    public void SetMetatable(ScriptTable? metatable)
    {
        IntPtr L = State.L;
        PushSelf(L);
        if (metatable is null)
        {
            LuaApi.lua_pushnil(L);
        }
        else
        {
            metatable.PushSelf(L);
        }
        LuaApi.lua_setmetatable(L, -2);
        LuaApi.Pop(L, 1);
    }

    /// <summary>Every key and value (raw traversal), converted to C#.</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        var result = new List<KeyValuePair<object, object?>>();
        IntPtr L = State.L;
        PushSelf(L);
        int t = LuaApi.lua_gettop(L);
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, t) != 0)
        {
            // Convert the key from a copy: converting in place would confuse the traversal.
            LuaApi.lua_pushvalue(L, -2);
            object? key = State.ToObject(L, -1);
            LuaApi.Pop(L, 1);
            object? value = State.ToObject(L, -1);
            LuaApi.Pop(L, 1);
            if (key is not null)
            {
                result.Add(new KeyValuePair<object, object?>(key, value));
            }
        }
        LuaApi.Pop(L, 1);
        return result;
    }
}

/// <summary>A Lua function. Every call is a protected call; a Lua error comes back as <see cref="LuaScriptException"/>.</summary>
public sealed class ScriptFunction : ScriptHandle
{
    internal ScriptFunction(ScriptState state, int reference)
        : base(state, reference)
    {
    }

    /// <summary>Calls the function and returns all its results.</summary>
    public object?[] Call(params object?[] args)
    {
        State.ThrowIfDisposed();
        IntPtr L = State.L;
        int top = LuaApi.lua_gettop(L);
        PushSelf(L);
        State.PushArgs(L, null, false, args);
        return State.CallAndCollect(L, top, args.Length);
    }

    /// <summary>Calls the function and converts its first result (default when it returned none).</summary>
    public T? Call<T>(params object?[] args) => (T?)CallFor(typeof(T), null, false, args);

    /// <summary>Calls the function with <paramref name="self"/> first, then <paramref name="args"/>, converting the first result.</summary>
    internal object? CallFor(Type? result, object? self, bool withSelf, object?[]? args)
    {
        State.ThrowIfDisposed();
        IntPtr L = State.L;
        int top = LuaApi.lua_gettop(L);
        PushSelf(L);
        State.PushArgs(L, self, withSelf, args);
        State.CallTop(L, (args?.Length ?? 0) + (withSelf ? 1 : 0), result is null ? 0 : 1);
        if (result is null || result == typeof(void))
        {
            LuaApi.lua_settop(L, top);
            return null;
        }
        try
        {
            if (LuaApi.lua_type(L, -1) == LuaApi.TNil && result.IsValueType)
            {
                return Activator.CreateInstance(result);
            }
            return State.ToType(L, -1, result);
        }
        catch (Binding.ScriptArgumentException e)
        {
            throw new LuaScriptException("result does not convert to " + result.Name + ": " + e.Message);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>A delegate of type <typeparamref name="TDelegate"/> that calls this function.</summary>
    public TDelegate ToDelegate<TDelegate>()
        where TDelegate : Delegate => (TDelegate)Binding.DelegateFactory.Create(typeof(TDelegate), this);

    /// <summary>A routine (one coroutine step per <c>MoveNext</c>) running this function with <paramref name="args"/>.</summary>
    public IEnumerator ToRoutine(params object?[] args) => State.NewRoutine(this, args);
}

/// <summary>
/// A Lua function run as a coroutine behind <see cref="IEnumerator"/>: each <c>MoveNext</c> resumes it once and
/// <c>Current</c> is what it yielded (null for a bare yield), so engine routines can wait on what scripts yield.
/// </summary>
public sealed class ScriptRoutine : ScriptHandle, IEnumerator
{
    private bool _done;

    internal ScriptRoutine(ScriptState state, int reference)
        : base(state, reference)
    {
    }

    /// <summary>What the last step yielded.</summary>
    public object? Current { get; private set; }

    /// <summary>Runs the coroutine to its next yield; false once it has returned. A Lua error is thrown as <see cref="LuaScriptException"/>.</summary>
    public bool MoveNext()
    {
        if (_done)
        {
            return false;
        }
        try
        {
            bool alive = State.StepRoutine(Reference, out object? y);
            Current = y;
            if (!alive)
            {
                _done = true;
                Current = null;
                Dispose();
            }
            return alive;
        }
        catch
        {
            _done = true;
            Dispose();
            throw;
        }
    }

    /// <summary>Not supported: a coroutine cannot be rewound.</summary>
    public void Reset() => throw new NotSupportedException("a script routine cannot be reset");
}
