/*
 * Embeds a Lua interpreter and moves values and calls between it and C#. The constructor opens
 * Lua, claims a slot in a static table of states and runs an embedded boot script, which fills a
 * host table with the helper functions used later. Calls into Lua go through CallTop; calls from
 * Lua arrive in Dispatch, which finds the state and callback from a number stored in the closure.
 * Push and ToObject or ToType convert values, with C# objects shown to Lua as small userdata
 * holding a slot id. Both directions share the current Lua thread, the registry references and the
 * object slots.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Corvanta.Lua.Binding;
using Corvanta.Lua.Native;

namespace Corvanta.Lua;

/// <summary>
/// One Lua 5.4 state with the program's binding: chunks from bytes with a chunk name and an optional environment
/// table, calls in both directions through protected calls, the type root <c>types</c>, module searchers fed
/// from C#, and the periodic maintenance step. Main thread only. States are independent: the game makes one for
/// the view scripts and one for hot-fix patches.
/// </summary>
public sealed unsafe class ScriptState : IDisposable
{
    /// <summary>
    /// Two 32-bit ints: the object slot id first, then this state's magic. PushObject writes them,
    /// and every reader checks this size before it dereferences the pointer.
    /// </summary>
    private const int UserDataSize = 8;

    /// <summary>
    /// Guards claiming, growing and clearing entries of the state table.
    /// </summary>
    private static readonly object s_statesLock = new();
    /// <summary>
    /// Position is the state's index and null marks a free position. Native closures carry that
    /// index instead of a pointer to the managed object, so Dispatch can look the state up here.
    /// </summary>
    private static ScriptState?[] s_states = new ScriptState?[8];

    private readonly KeraLua.Lua _lua;
    private readonly IntPtr _main;
    /// <summary>
    /// Upper half of the number packed into each callback closure, and the source of the magic.
    /// </summary>
    private readonly int _index;
    /// <summary>
    /// Written into each userdata so that ObjectAt and ReleaseSlot accept only userdata made by
    /// this state; another live state has another index and so another magic.
    /// </summary>
    private readonly int _magic;
    /// <summary>
    /// Callbacks by id. The closure in Lua holds just the id, so this list keeps the managed
    /// callback reachable. Entries are only appended, which keeps ids already handed to Lua valid.
    /// </summary>
    private readonly List<Callback> _entries = [];
    /// <summary>
    /// C# objects that Lua can reach through a userdata, addressed by the id stored in it.
    /// </summary>
    private readonly ObjectSlots _objects = new();
    /// <summary>
    /// Registry references waiting to be freed. QueueUnref touches this queue and not Lua, so a
    /// reference can be given up from another thread and is released later by Step or Collect.
    /// </summary>
    private readonly ConcurrentQueue<int> _deadRefs = new();
    /// <summary>
    /// Registry reference of the instance metatable for each binding, filled the first time an
    /// object of that binding is pushed.
    /// </summary>
    private readonly Dictionary<TypeBinding, int> _metatables = [];
    private readonly Dictionary<TypeBinding, int> _classTables = [];
    /// <summary>
    /// Table passed to the boot script as its argument. The script leaves its helpers there, and
    /// PushHostField reads them by name.
    /// </summary>
    private readonly int _hostRef;
    private readonly int _msghRef;
    private readonly int _cacheRef;
    private readonly int _routineStepRef;
    private readonly int _routineNewRef;
    /// <summary>
    /// The Lua thread whose stack is in use. A callback may run inside a coroutine, and calls made
    /// from it must push on that coroutine's stack, so Dispatch switches this on entry and restores
    /// it on exit.
    /// </summary>
    private IntPtr _current;
    private bool _disposed;

    /// <summary>Creates a state whose scripts see the types registered in <paramref name="types"/> (a fresh, empty registry when null).</summary>
    public ScriptState(ScriptTypes? types = null)
    {
        Types = types ?? new ScriptTypes();
        // All standard libraries open; the boot script then removes files, processes and native loading.
        _lua = new KeraLua.Lua(openLibs: true);
        _lua.Encoding = System.Text.Encoding.UTF8;
        _main = _lua.Handle;
        _current = _main;

        lock (s_statesLock)
        {
            int free = Array.IndexOf(s_states, null);
            if (free < 0)
            {
                // When the table is full, the first position after the old end becomes free: with
                // 8 states in use, the array grows to 16 and the new state takes index 8.
                free = s_states.Length;
                Array.Resize(ref s_states, s_states.Length * 2);
            }
            s_states[free] = this;
            _index = free;
        }
        // Differs per index, for example 0x5C17A003 for index 3. It must be set before any object
        // is pushed, because PushObject copies it into the userdata.
        _magic = 0x5C17A000 ^ _index;

        // From here the local L is the main thread, since no callback can be running yet.
        IntPtr L = _main;
        LuaApi.lua_createtable(L, 0, 16);
        _hostRef = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);

        // Weak-valued cache: object slot id -> its userdata, so the same object keeps one userdata while Lua holds it.
        LuaApi.lua_createtable(L, 0, 0);
        LuaApi.lua_createtable(L, 0, 1);
        LuaApi.PushString(L, "__mode");
        LuaApi.PushString(L, "v");
        LuaApi.lua_rawset(L, -3);
        LuaApi.lua_setmetatable(L, -2);
        _cacheRef = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);

        byte[] boot = ReadBoot();
        // Either failure leaves its error message on top of the stack, where the next step reads
        // it.
        if (LuaApi.Load(L, boot, "=boot", allowBinary: false) != LuaApi.Ok || !BootRun(L))
        {
            // Read before Dispose, because closing the state destroys the stack that holds the
            // message.
            string msg = LuaApi.ToStringValue(L, -1) ?? "boot failed";
            Dispose();
            throw new InvalidOperationException("Lua binding boot failed: " + msg);
        }
        // Must precede the first CallTop, which installs this function as its message handler. The
        // boot run above therefore uses a plain protected call.
        _msghRef = HostRef("msgh");
        _routineStepRef = HostRef("routine_step");
        _routineNewRef = HostRef("routine_new");

        // The type root.
        PushHostField(L, "namespaces");
        // Lookups in the type root come back to FindType through this callback. The lambda is
        // static and works on the state that Dispatch passes in.
        PushCallback(L, new FuncCallback("types", static (s, l, argc) => s.FindType(l)));
        CallTop(L, 1, 1);
        // The root is now on the stack. The two inserts turn root, globals into globals, "types",
        // root, the order lua_rawset needs; it consumes key and value, and the final pop removes
        // the globals table.
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
        LuaApi.Insert(L, -2);
        LuaApi.PushString(L, "types");
        LuaApi.Insert(L, -2);
        LuaApi.lua_rawset(L, -3);
        LuaApi.Pop(L, 1);
    }

    /// <summary>The registry of program types reachable from this state's scripts.</summary>
    public ScriptTypes Types { get; }

    /// <summary>The global table.</summary>
    public ScriptTable Globals
    {
        get
        {
            ThrowIfDisposed();
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
            // luaL_ref pops the table and stores it in the registry, so the stack is level again.
            // Each read creates a new handle with its own reference, which is why the indexer
            // disposes the one it takes.
            return new ScriptTable(this, LuaApi.luaL_ref(L, LuaApi.RegistryIndex));
        }
    }

    /// <summary>Bytes Lua has allocated.</summary>
    public long MemoryUsed
    {
        get
        {
            ThrowIfDisposed();
            // Lua reports whole kilobytes and the remaining bytes separately: 100 and 512 give 100
            // * 1024 + 512 = 102912.
            return ((long)_lua.GarbageCollector(KeraLua.LuaGC.Count, 0) * 1024) + _lua.GarbageCollector(KeraLua.LuaGC.Countb, 0);
        }
    }

    /// <summary>Number of C# objects Lua currently holds (a leak probe for tests and diagnostics).</summary>
    public int HeldObjectCount => _objects.Count;

    /// <summary>The thread of the innermost running callback, else the main thread.</summary>
    internal IntPtr L => _current;

    /// <summary>A global by name (raw read of the global table), converted to C#.</summary>
    public object? this[string globalName]
    {
        get
        {
            using ScriptTable g = Globals;
            return g[globalName];
        }
        set
        {
            using ScriptTable g = Globals;
            g[globalName] = value;
        }
    }

    /// <summary>Runs Lua source text and returns its results.</summary>
    public object?[] DoString(string code, string chunkName = "chunk", ScriptTable? env = null) =>
        DoBytes(System.Text.Encoding.UTF8.GetBytes(code), chunkName, env);

    /// <summary>
    /// Runs a chunk from bytes. Precompiled chunks are refused unless <paramref name="allowBinary"/> is set,
    /// which only callers holding bytes from a verified package may do. With <paramref name="env"/> the chunk's
    /// globals are that table.
    /// </summary>
    public object?[] DoBytes(ReadOnlySpan<byte> chunk, string chunkName, ScriptTable? env = null, bool allowBinary = false)
    {
        ThrowIfDisposed();
        IntPtr L = this.L;
        // The height before the chunk is pushed. CallAndCollect counts results from here, so
        // values already on the stack, such as the arguments of a running callback, are left
        // alone.
        int top = LuaApi.lua_gettop(L);
        LoadOrThrow(L, chunk, chunkName, env, allowBinary);
        return CallAndCollect(L, top, 0);
    }

    /// <summary>Compiles a chunk without running it.</summary>
    public ScriptFunction Load(ReadOnlySpan<byte> chunk, string chunkName, ScriptTable? env = null, bool allowBinary = false)
    {
        ThrowIfDisposed();
        IntPtr L = this.L;
        LoadOrThrow(L, chunk, chunkName, env, allowBinary);
        // The compiled function moves from the stack into the registry, and the handle keeps it
        // alive until its reference is released.
        return new ScriptFunction(this, LuaApi.luaL_ref(L, LuaApi.RegistryIndex));
    }

    /// <summary>A new empty table.</summary>
    public ScriptTable NewTable()
    {
        ThrowIfDisposed();
        LuaApi.lua_createtable(L, 0, 0);
        return new ScriptTable(this, LuaApi.luaL_ref(L, LuaApi.RegistryIndex));
    }

    /// <summary>
    /// A fresh table for one script's globals: names it does not define are read from the shared globals, names
    /// it assigns stay in it.
    /// </summary>
    public ScriptTable NewEnvironment()
    {
        ThrowIfDisposed();
        IntPtr L = this.L;
        LuaApi.lua_createtable(L, 0, 8);
        // The metatable gets __index but no __newindex, so a missing name is read from the globals
        // while an assignment lands in the new table. A script that sets a name also present in
        // the globals hides it for itself and leaves the shared value unchanged.
        LuaApi.lua_createtable(L, 0, 1);
        LuaApi.PushString(L, "__index");
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
        LuaApi.lua_rawset(L, -3);
        LuaApi.lua_setmetatable(L, -2);
        return new ScriptTable(this, LuaApi.luaL_ref(L, LuaApi.RegistryIndex));
    }

    /// <summary>Calls the global function <paramref name="name"/>.</summary>
    public object?[] Call(string name, params object?[] args)
    {
        using ScriptFunction f = this[name] as ScriptFunction ?? throw new LuaScriptException("global '" + name + "' is not a function");
        return f.Call(args);
    }

    /// <summary>
    /// Adds a module searcher behind the built-in preload one. <paramref name="find"/> gets the module name as
    /// <c>require</c> received it and returns the chunk bytes, or null when it has no such module (the next
    /// searcher is tried); an exception from it makes the <c>require</c> fail with its message.
    /// </summary>
    public void AddSearcher(Func<string, byte[]?> find, bool allowBinary = false)
    {
        ArgumentNullException.ThrowIfNull(find);
        // Without a separate chunk name, the module name serves as one.
        AddModuleSearcher(name => find(name) is { } bytes ? new ScriptModule(bytes, name) : null, allowBinary);
    }

    /// <summary>Adds a module searcher that also names the chunk (for error messages).</summary>
    public void AddModuleSearcher(Func<string, ScriptModule?> find, bool allowBinary = false)
    {
        ArgumentNullException.ThrowIfNull(find);
        ThrowIfDisposed();
        IntPtr L = this.L;
        PushHostField(L, "searcher");
        // Runs inside Dispatch, so an exception from find, or the one thrown below, becomes an
        // error message for the script instead of leaving this method. The lambda captures find
        // and allowBinary for the life of the state.
        PushCallback(L, new FuncCallback("searcher", (s, l, argc) =>
        {
            string name = Arg.String(l, 1) ?? string.Empty;
            if (find(name) is not { } module)
            {
                LuaApi.lua_pushnil(l);
                return 1;
            }
            // The "@" prefix makes Lua treat the rest as a file name in messages and tracebacks.
            // On success the compiled chunk stays on the stack as the first result.
            if (LuaApi.Load(l, module.Bytes, "@" + module.ChunkName, allowBinary) != LuaApi.Ok)
            {
                string msg = LuaApi.ToStringValue(l, -1) ?? "load failed";
                LuaApi.Pop(l, 1);
                throw new ScriptArgumentException("error loading module '" + name + "': " + msg);
            }
            // Second result, following Lua's searcher convention of a loader plus a value to pass
            // to it.
            LuaApi.PushString(l, module.ChunkName);
            return 2;
        }));
        CallTop(L, 1, 0);
    }

    /// <summary>Registers a C# delegate as a global function.</summary>
    public void SetFunction(string name, Delegate function) => this[name] = function;

    /// <summary>The periodic maintenance step: releases handles dropped by C# and runs one incremental collection step.</summary>
    public void Step()
    {
        ThrowIfDisposed();
        // Released first, so that values held only by these references can already be reclaimed by
        // the collection that follows.
        ReleaseDeadRefs();
        _lua.GarbageCollector(KeraLua.LuaGC.Step, 0);
    }

    /// <summary>A full collection (after releasing handles dropped by C#).</summary>
    public void Collect()
    {
        ThrowIfDisposed();
        ReleaseDeadRefs();
        _lua.GarbageCollector(KeraLua.LuaGC.Collect, 0);
    }

    /// <summary>Closes the state; every handle into it becomes unusable.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        // Set before closing, so that a second Dispose returns at once and any Unref from now on
        // does nothing.
        _disposed = true;
        // Closing runs the finalisers of remaining userdata, and these come back through Dispatch
        // to ReleaseSlot. The table entry and the object slots must therefore still be in place,
        // and are cleared only afterwards.
        _lua.Close();
        lock (s_statesLock)
        {
            s_states[_index] = null;
        }
        _objects.Clear();
    }

    internal bool IsDisposed => _disposed;

    internal void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    /// <summary>
    /// Only enqueues, without a disposed check or a Lua call; the reference is freed at the next
    /// Step or Collect.
    /// </summary>
    internal void QueueUnref(int reference) => _deadRefs.Enqueue(reference);

    /// <summary>
    /// Frees a reference immediately. After Dispose it is a no-op, because the registry is gone
    /// together with the state.
    /// </summary>
    internal void Unref(int reference)
    {
        if (!_disposed)
        {
            LuaApi.luaL_unref(L, LuaApi.RegistryIndex, reference);
        }
    }

    private void ReleaseDeadRefs()
    {
        while (_deadRefs.TryDequeue(out int r))
        {
            LuaApi.luaL_unref(L, LuaApi.RegistryIndex, r);
        }
    }

    // ---- calling into Lua -------------------------------------------------------------------------------

    /// <summary>Protected call of the function below <paramref name="nargs"/> arguments, with the traceback handler.</summary>
    internal void CallTop(IntPtr L, int nargs, int nresults)
    {
        Corvanta.Engine.MainThread.AssertMainThread("a call into scripts");
        // Stack position of the function: with height 5 and 2 arguments it is 3. The handler is
        // inserted there, which moves the function to 4 and the arguments to 5 and 6.
        int fn = LuaApi.lua_gettop(L) - nargs;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _msghRef);
        LuaApi.Insert(L, fn);
        int status = LuaApi.PCall(L, nargs, nresults, fn);
        if (status != LuaApi.Ok)
        {
            string? text = LuaApi.ToStringValue(L, -1);
            // Cuts the stack to just below the handler, so a failed call leaves neither function,
            // arguments nor error behind. The text is read before this.
            LuaApi.lua_settop(L, fn - 1);
            throw LuaScriptException.FromHandlerOutput(text);
        }
        // Results begin right above the handler. Removing it moves them down to the position the
        // function had.
        LuaApi.Remove(L, fn);
    }

    /// <summary>Calls the function at <paramref name="top"/> + 1 with the pushed arguments and collects every result.</summary>
    internal object?[] CallAndCollect(IntPtr L, int top, int nargs)
    {
        CallTop(L, nargs, LuaApi.MultRet);
        // CallTop has removed the function and its arguments, so everything above top is a result.
        // This holds only if the function was pushed at top + 1.
        int n = LuaApi.lua_gettop(L) - top;
        if (n == 0)
        {
            return [];
        }
        var results = new object?[n];
        for (int i = 0; i < n; i++)
        {
            results[i] = ToObject(L, top + 1 + i);
        }
        // The converted values no longer depend on the stack: tables and functions got registry
        // references in ToObject.
        LuaApi.lua_settop(L, top);
        return results;
    }

    /// <summary>
    /// Pushes the receiver, if wanted, and then the arguments, and leaves it to the caller to pass
    /// the matching count to the call. A null array pushes no arguments.
    /// </summary>
    internal void PushArgs(IntPtr L, object? self, bool withSelf, object?[]? args)
    {
        // One extra for the receiver, counted even when there is none. With 3 arguments n is 4 and
        // room for 12 slots is requested, the 8 spare ones covering temporary values such as those
        // PushObject needs.
        int n = (args?.Length ?? 0) + 1;
        if (LuaApi.lua_checkstack(L, n + 8) == 0)
        {
            throw new LuaScriptException("Lua stack overflow");
        }
        if (withSelf)
        {
            Push(L, self);
        }
        if (args is not null)
        {
            foreach (object? a in args)
            {
                Push(L, a);
            }
        }
    }

    /// <summary>
    /// On success exactly one value, the compiled function, is added to the stack; on failure the
    /// error message is popped before the throw.
    /// </summary>
    private void LoadOrThrow(IntPtr L, ReadOnlySpan<byte> chunk, string chunkName, ScriptTable? env, bool allowBinary)
    {
        if (LuaApi.Load(L, chunk, chunkName, allowBinary) != LuaApi.Ok)
        {
            string msg = LuaApi.ToStringValue(L, -1) ?? "load failed";
            LuaApi.Pop(L, 1);
            throw new LuaScriptException(msg);
        }
        if (env is not null)
        {
            env.PushSelf(L);
            // The first upvalue of a loaded chunk is _ENV, so replacing it redirects the chunk's
            // globals. A zero result means there was no such upvalue; Lua then leaves the value on
            // the stack and it has to be popped here.
            if (LuaApi.lua_setupvalue(L, -2, 1) == IntPtr.Zero)
            {
                LuaApi.Pop(L, 1);
            }
        }
    }

    private bool BootRun(IntPtr L)
    {
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _hostRef);
        // Passes the host table as the one argument. No message handler is given, because the
        // handler itself comes from this script.
        return LuaApi.PCall(L, 1, 0, 0) == LuaApi.Ok;
    }

    private static byte[] ReadBoot()
    {
        using Stream s = typeof(ScriptState).Assembly.GetManifestResourceStream("Corvanta.Lua.Boot.boot.lua")
            ?? throw new InvalidOperationException("boot script missing");
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>
    /// Takes a host field into the registry, so that it can be pushed by number later without a
    /// lookup by name.
    /// </summary>
    private int HostRef(string field)
    {
        PushHostField(_main, field);
        return LuaApi.luaL_ref(_main, LuaApi.RegistryIndex);
    }

    internal void PushHostField(IntPtr L, string field)
    {
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _hostRef);
        LuaApi.PushString(L, field);
        LuaApi.lua_rawget(L, -2);
        // Drops the host table from under the value, so exactly one value is added; a missing
        // field gives nil.
        LuaApi.Remove(L, -2);
    }

    // ---- the native entry point -----------------------------------------------------------------------------

    internal void PushCallback(IntPtr L, Callback callback)
    {
        int id = _entries.Count;
        _entries.Add(callback);
        // The state index goes in the upper 32 bits and the callback id in the lower: index 2 and
        // id 5 give 8589934597. The cast to uint keeps the id from spreading into the upper half.
        LuaApi.lua_pushinteger(L, ((long)_index << 32) | (uint)id);
        LuaApi.lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Dispatch, 1);
    }

    /// <summary>
    /// Every callback closure enters here from native code. It answers with a leading boolean: true
    /// followed by the callback's results, or false followed by a message. No managed exception may
    /// escape, since unwinding into native frames would end the process.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dispatch(IntPtr L)
    {
        long packed = LuaApi.lua_tointegerx(L, LuaApi.UpvalueIndex(1), null);
        ScriptState? state = s_states[(int)(packed >> 32)];
        int argc = LuaApi.lua_gettop(L);
        if (state is null)
        {
            LuaApi.lua_pushboolean(L, 0);
            LuaApi.PushString(L, "script state is closed");
            return 2;
        }
        Callback cb = state._entries[(int)(packed & 0xFFFFFFFF)];
        IntPtr previous = state._current;
        state._current = L;
        try
        {
            // Pushed before the callback runs, so it ends up below the results. A callback that
            // reports 2 results makes this return 3. The arguments keep their positions 1 to argc.
            LuaApi.lua_pushboolean(L, 1);
            return 1 + cb.Invoke(state, L, argc);
        }
        catch (Exception e)
        {
            // Discards the boolean and anything the callback had pushed before it failed, then
            // builds the failure answer.
            LuaApi.lua_settop(L, argc);
            LuaApi.lua_pushboolean(L, 0);
            LuaApi.PushString(L, Describe(cb, e));
            return 2;
        }
        finally
        {
            // Callbacks nest when C# calls back into Lua, so the previous thread is restored
            // instead of the main one.
            state._current = previous;
        }
    }

    private static string Describe(Callback cb, Exception e)
    {
        // Calls made by reflection wrap the real exception, possibly several times; the innermost
        // one carries the useful message.
        while (e is System.Reflection.TargetInvocationException { InnerException: { } inner })
        {
            e = inner;
        }
        // A Lua error passing through C# keeps its text, so nested calls do not add a prefix at
        // each level. Argument errors get the callback's name, and other exceptions their type
        // name as well.
        return e switch
        {
            LuaScriptException lua => lua.Message,
            ScriptArgumentException arg => cb.Name + ": " + arg.Message,
            _ => cb.Name + ": " + e.GetType().Name + ": " + e.Message,
        };
    }

    // ---- values ---------------------------------------------------------------------------------------------

    /// <summary>Pushes a C# value: numbers, strings, bools, handles and byte arrays as Lua values, other objects as userdata.</summary>
    internal void Push(IntPtr L, object? value)
    {
        switch (value)
        {
            case null:
                LuaApi.lua_pushnil(L);
                return;
            case string s:
                LuaApi.PushString(L, s);
                return;
            case bool b:
                LuaApi.lua_pushboolean(L, b ? 1 : 0);
                return;
            case int i:
                LuaApi.lua_pushinteger(L, i);
                return;
            case long l:
                LuaApi.lua_pushinteger(L, l);
                return;
            case double d:
                LuaApi.lua_pushnumber(L, d);
                return;
            case float f:
                LuaApi.lua_pushnumber(L, f);
                return;
            // Small integers and char become Lua integers, so 'A' arrives as 65 and not as a
            // string.
            case short or byte or sbyte or ushort or uint or char:
                LuaApi.lua_pushinteger(L, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case ulong ul:
                // Keeps the bits, not the value: anything above long.MaxValue turns negative in
                // Lua, and ulong.MaxValue becomes -1.
                LuaApi.lua_pushinteger(L, unchecked((long)ul));
                return;
            case decimal m:
                LuaApi.lua_pushnumber(L, (double)m);
                return;
            // A boxed enum does not match the integer cases above, so it needs its own. Lua sees
            // the number and not the name.
            case Enum e:
                LuaApi.lua_pushinteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case ScriptHandle h:
                // A handle is a reference into one state's registry; in another state the same
                // number would stand for a different value.
                if (h.State != this)
                {
                    throw new ArgumentException("a handle of another script state cannot be passed here");
                }
                h.PushSelf(L);
                return;
            case byte[] bytes:
                LuaApi.PushBytes(L, bytes);
                return;
            default:
                PushObject(L, value);
                return;
        }
    }

    private void PushObject(IntPtr L, object value)
    {
        // Boxed value types have no identity worth keeping, so each push of one gets its own slot
        // and userdata and skips the cache.
        bool byReference = !value.GetType().IsValueType;
        if (byReference && _objects.TryGetId(value, out int known))
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _cacheRef);
            // The cache holds its values weakly, so an id can still be known while its userdata is
            // gone. In that case nil and the cache table are popped and a new userdata is made.
            if (LuaApi.lua_rawgeti(L, -1, known) == LuaApi.TUserData)
            {
                LuaApi.Remove(L, -2);
                return;
            }
            LuaApi.Pop(L, 2);
        }

        // A fresh slot even when the object had one whose userdata is awaiting its finaliser: that slot is freed by it.
        int id = _objects.Add(value, byReference);
        int* p = (int*)LuaApi.lua_newuserdatauv(L, UserDataSize, 0);
        // Both fields are filled before the metatable is attached, because ReleaseSlot reads them
        // when the userdata is finalised.
        p[0] = id;
        p[1] = _magic;
        PushMetatable(L, Types.BindingFor(value.GetType()));
        LuaApi.lua_setmetatable(L, -2);
        if (byReference)
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _cacheRef);
            LuaApi.lua_pushvalue(L, -2);
            LuaApi.lua_rawseti(L, -2, id);
            LuaApi.Pop(L, 1);
        }
    }

    /// <summary>The C# object of a binding userdata at <paramref name="idx"/>, else null.</summary>
    internal object? ObjectAt(IntPtr L, int idx)
    {
        // Foreign userdata may be smaller, so type and size are checked before the two ints are
        // read.
        if (LuaApi.lua_type(L, idx) != LuaApi.TUserData || LuaApi.lua_rawlen(L, idx) != UserDataSize)
        {
            return null;
        }
        int* p = (int*)LuaApi.lua_touserdata(L, idx);
        // The id means something only in the state that issued it, hence the magic check before
        // the slot lookup.
        return p[1] == _magic ? _objects.Get(p[0]) : null;
    }

    /// <summary>The receiver of an instance member (stack slot 1).</summary>
    internal T Self<T>(IntPtr L)
    {
        if (ObjectAt(L, 1) is T t)
        {
            return t;
        }
        throw new ScriptArgumentException("bad self (" + typeof(T).Name + " expected, got " + Arg.TypeName(L, 1) + "); call instance methods with ':'");
    }

    /// <summary>Stores a modified copy of a value-type receiver back into its userdata.</summary>
    internal void ReplaceSelf(IntPtr L, object boxed)
    {
        // Expects that slot 1 was already accepted by Self, as nothing is checked here. The
        // userdata keeps its id and only the boxed object behind it changes, so every Lua
        // reference to it sees the modified value.
        int* p = (int*)LuaApi.lua_touserdata(L, 1);
        _objects.Replace(p[0], boxed);
    }

    /// <summary>
    /// Called by the __gc callback; it lets go of the C# object once Lua has dropped its userdata.
    /// </summary>
    private void ReleaseSlot(IntPtr L)
    {
        if (LuaApi.lua_rawlen(L, 1) == UserDataSize)
        {
            int* p = (int*)LuaApi.lua_touserdata(L, 1);
            if (p[1] == _magic)
            {
                _objects.Release(p[0]);
            }
        }
    }

    /// <summary>Any Lua value as a C# value: integers as long, floats as double, tables and functions as handles.</summary>
    internal object? ToObject(IntPtr L, int idx)
    {
        switch (LuaApi.lua_type(L, idx))
        {
            case LuaApi.TBoolean:
                return LuaApi.lua_toboolean(L, idx) != 0;
            case LuaApi.TNumber:
                return LuaApi.lua_isinteger(L, idx) != 0 ? (object)LuaApi.lua_tointegerx(L, idx, null) : (object)LuaApi.lua_tonumberx(L, idx, null);
            case LuaApi.TString:
                return LuaApi.ToStringValue(L, idx);
            case LuaApi.TTable:
                // luaL_ref pops what it stores, so a copy is pushed first and the original stays
                // at idx.
                LuaApi.lua_pushvalue(L, idx);
                return new ScriptTable(this, LuaApi.luaL_ref(L, LuaApi.RegistryIndex));
            case LuaApi.TFunction:
                LuaApi.lua_pushvalue(L, idx);
                return new ScriptFunction(this, LuaApi.luaL_ref(L, LuaApi.RegistryIndex));
            case LuaApi.TUserData:
                return ObjectAt(L, idx);
            default:
                // Nil ends up here, and so do coroutines and light userdata. ToType handles a
                // coroutine itself when an IEnumerator is wanted.
                return null;
        }
    }

    /// <summary>The Lua value at <paramref name="idx"/> converted to <paramref name="type"/>; throws with a clear message when it does not fit.</summary>
    internal object? ToType(IntPtr L, int idx, Type type)
    {
        int lt = LuaApi.lua_type(L, idx);
        // Tested first, so that a parameter of type object takes any value, including nil.
        if (type == typeof(object))
        {
            return ToObject(L, idx);
        }
        if (lt is LuaApi.TNil or LuaApi.TNone)
        {
            // Nil fits reference types and nullable value types: it gives null for string or int?,
            // but is an error for int.
            if (!type.IsValueType || Nullable.GetUnderlyingType(type) is not null)
            {
                return null;
            }
            throw Arg.Bad(L, idx, type.Name);
        }
        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            type = underlying;
        }
        // Must come before the type code switch, since an enum reports the type code of its
        // underlying integer and would be returned as a plain number.
        if (type.IsEnum)
        {
            if (lt == LuaApi.TString)
            {
                // Names are case-sensitive, and an unknown one makes Enum.Parse throw.
                return Enum.Parse(type, LuaApi.ToStringValue(L, idx)!, ignoreCase: false);
            }
            return Enum.ToObject(type, Arg.Int64(L, idx));
        }
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean: return Arg.Boolean(L, idx);
            case TypeCode.Int32: return Arg.Int32(L, idx);
            case TypeCode.Int64: return Arg.Int64(L, idx);
            case TypeCode.Double: return Arg.Double(L, idx);
            case TypeCode.Single: return Arg.Single(L, idx);
            case TypeCode.Int16: return Arg.Int16(L, idx);
            case TypeCode.Byte: return Arg.Byte(L, idx);
            case TypeCode.SByte: return Arg.SByte(L, idx);
            case TypeCode.UInt16: return Arg.UInt16(L, idx);
            case TypeCode.UInt32: return Arg.UInt32(L, idx);
            case TypeCode.UInt64: return Arg.UInt64(L, idx);
            case TypeCode.Char: return Arg.Char(L, idx);
            case TypeCode.Decimal: return (decimal)Arg.Double(L, idx);
            case TypeCode.String: return Arg.String(L, idx);
            default: break;
        }
        if (type == typeof(byte[]) && lt == LuaApi.TString)
        {
            return LuaApi.ToBytes(L, idx);
        }
        if (lt == LuaApi.TUserData)
        {
            // The object must already be an instance of the wanted type. The message names its
            // actual type, or "userdata" when no object of this state is behind it.
            object? o = ObjectAt(L, idx);
            if (o is not null && type.IsInstanceOfType(o))
            {
                return o;
            }
            throw new ScriptArgumentException("bad argument #" + idx.ToString(System.Globalization.CultureInfo.InvariantCulture) + " (" + type.Name + " expected, got " + (o?.GetType().Name ?? "userdata") + ")");
        }
        if (lt == LuaApi.TFunction)
        {
            // Delegate and MulticastDelegate themselves have no signature to build an adapter for,
            // so they are excluded. The new handle is passed on to the factory and therefore not
            // disposed here.
            if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate))
            {
                var fn = (ScriptFunction)ToObject(L, idx)!;
                return DelegateFactory.Create(type, fn);
            }
            if (type == typeof(IEnumerator) || type == typeof(IEnumerator<object>))
            {
                // The handle is needed only until the function has been handed to the new
                // coroutine, so it is disposed when this block ends.
                using var fn = (ScriptFunction)ToObject(L, idx)!;
                return NewRoutine(fn, []);
            }
            if (type.IsAssignableFrom(typeof(ScriptFunction)))
            {
                return ToObject(L, idx);
            }
        }
        if (lt == LuaApi.TThread && type == typeof(IEnumerator))
        {
            // A coroutine already created by the script is wrapped as it is, through a reference
            // to a copy of the stack value.
            LuaApi.lua_pushvalue(L, idx);
            return new ScriptRoutine(this, LuaApi.luaL_ref(L, LuaApi.RegistryIndex));
        }
        if (lt == LuaApi.TTable)
        {
            if (type.IsAssignableFrom(typeof(ScriptTable)))
            {
                return ToObject(L, idx);
            }
            if (type.IsArray && type.GetArrayRank() == 1)
            {
                return TableToArray(L, idx, type.GetElementType()!);
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                Type element = type.GetGenericArguments()[0];
                // Goes through an array, so elements are converted by the same rules; its length
                // then sets the list's capacity.
                Array items = TableToArray(L, idx, element);
                var list = (IList)Activator.CreateInstance(type, items.Length)!;
                foreach (object? item in items)
                {
                    list.Add(item);
                }
                return list;
            }
        }
        throw Arg.Bad(L, idx, type.Name);
    }

    private Array TableToArray(IntPtr L, int idx, Type element)
    {
        // Each element is pushed on the stack, which would make a relative index point elsewhere:
        // -1 would mean the element instead of the table.
        idx = LuaApi.lua_absindex(L, idx);
        // Only the sequence part counts; string keys are ignored. Lua index 1 goes to array index
        // 0.
        int n = (int)LuaApi.lua_rawlen(L, idx);
        Array result = Array.CreateInstance(element, n);
        for (int i = 0; i < n; i++)
        {
            LuaApi.lua_rawgeti(L, idx, i + 1);
            try
            {
                result.SetValue(ToType(L, LuaApi.lua_gettop(L), element), i);
            }
            finally
            {
                // Also runs when a conversion throws, so the stack is level on both paths.
                LuaApi.Pop(L, 1);
            }
        }
        return result;
    }

    /// <summary>How well the Lua value fits a parameter type: 0 does not fit, higher fits better.</summary>
    internal static int Score(ScriptState s, IntPtr L, int idx, Type type)
    {
        // The result is only meaningful compared with that of another parameter type for the same
        // value. The integer 3 scores 4 for int, 3 for short, 2 for double and 1 for string; the
        // float 3.5 scores 4 for double and 0 for int.
        int lt = LuaApi.lua_type(L, idx);
        if (type == typeof(object))
        {
            // The lowest fit, so any more specific type that matches at least as well wins or
            // ties: nil scores 2 for string but 1 for object.
            return 1;
        }
        Type t = Nullable.GetUnderlyingType(type) ?? type;
        switch (lt)
        {
            case LuaApi.TNil:
            case LuaApi.TNone:
                // The second test is true for nullable value types, where unwrapping changed the
                // type.
                return !type.IsValueType || t != type ? 2 : 0;
            case LuaApi.TBoolean:
                return t == typeof(bool) ? 4 : 0;
            case LuaApi.TNumber:
                if (t.IsEnum)
                {
                    return 2;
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
                        if (LuaApi.lua_isinteger(L, idx) != 0)
                        {
                            return t == typeof(int) || t == typeof(long) ? 4 : 3;
                        }
                        int ok;
                        // A float fits an integer type only if it has an exact integer value: 3.0
                        // scores 1 and 3.5 scores 0. Either way double scores higher.
                        LuaApi.lua_tointegerx(L, idx, &ok);
                        return ok != 0 ? 1 : 0;
                    case TypeCode.Double:
                    case TypeCode.Single:
                    case TypeCode.Decimal:
                        return LuaApi.lua_isinteger(L, idx) != 0 ? 2 : 4;
                    case TypeCode.String:
                        return 1;
                    default:
                        return 0;
                }
            case LuaApi.TString:
                return t == typeof(string) ? 4 : t.IsEnum || t == typeof(byte[]) ? 1 : 0;
            case LuaApi.TUserData:
                object? o = s.ObjectAt(L, idx);
                // The exact type beats a base class or interface, so an overload for the object's
                // own class is preferred.
                return o is null ? 0 : o.GetType() == t ? 5 : t.IsInstanceOfType(o) ? 3 : 0;
            case LuaApi.TFunction:
                return typeof(Delegate).IsAssignableFrom(t) || t == typeof(IEnumerator) || t.IsAssignableFrom(typeof(ScriptFunction)) ? 3 : 0;
            case LuaApi.TTable:
                return t.IsAssignableFrom(typeof(ScriptTable)) ? 3 : t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) ? 2 : 0;
            case LuaApi.TThread:
                return t == typeof(IEnumerator) ? 3 : 0;
            default:
                return 0;
        }
    }

    // ---- routines -------------------------------------------------------------------------------------------

    internal ScriptRoutine NewRoutine(ScriptFunction fn, object?[] args)
    {
        ThrowIfDisposed();
        IntPtr L = this.L;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _routineNewRef);
        fn.PushSelf(L);
        PushArgs(L, null, false, args);
        // The arguments are the function to run plus its own arguments, hence the added 1. The
        // single result, the coroutine, becomes the routine's reference.
        CallTop(L, 1 + args.Length, 1);
        return new ScriptRoutine(this, LuaApi.luaL_ref(L, LuaApi.RegistryIndex));
    }

    /// <summary>Resumes a routine's coroutine once; false when it has finished.</summary>
    internal bool StepRoutine(int threadRef, out object? yielded)
    {
        ThrowIfDisposed();
        IntPtr L = this.L;
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _routineStepRef);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, threadRef);
        CallTop(L, 1, 2);
        // The helper returns two values, which lie directly above the old height: whether the
        // coroutine can go on, and what it yielded. An error in the coroutine surfaces as an
        // exception from CallTop, which has already restored the stack.
        bool alive = LuaApi.lua_toboolean(L, top + 1) != 0;
        yielded = ToObject(L, top + 2);
        LuaApi.lua_settop(L, top);
        return alive;
    }

    // ---- types ----------------------------------------------------------------------------------------------

    /// <summary>The <c>types</c> lookup: answers a class table, <c>true</c> for a namespace prefix, or nil.</summary>
    private int FindType(IntPtr L)
    {
        string name = Arg.String(L, 1) ?? string.Empty;
        // A registered type is looked up before a namespace, so a name that is both gives the
        // class table.
        TypeBinding? binding = Types.Find(name);
        if (binding is not null)
        {
            PushClassTable(L, binding);
            return 1;
        }
        if (Types.IsNamespace(name))
        {
            LuaApi.lua_pushboolean(L, 1);
            return 1;
        }
        LuaApi.lua_pushnil(L);
        return 1;
    }

    /// <summary>The registered type whose class table is at <paramref name="idx"/>; null for any other value.</summary>
    internal Type? ClassTableType(IntPtr L, int idx)
    {
        // lua_getmetatable pushes nothing when there is no metatable, so returning here leaves the
        // stack level.
        if (LuaApi.lua_type(L, idx) != LuaApi.TTable || LuaApi.lua_getmetatable(L, idx) == 0)
        {
            return null;
        }
        LuaApi.PushString(L, "__name");
        LuaApi.lua_rawget(L, -2);
        string? name = LuaApi.ToStringValue(L, -1);
        LuaApi.Pop(L, 2);
        // A class table is recognised by a metatable name with this prefix; "type Game.Item" leads
        // to a lookup of "Game.Item".
        return name is not null && name.StartsWith("type ", StringComparison.Ordinal) ? Types.FindType(name[5..]) : null;
    }

    /// <summary>Pushes the class table of a registered type (statics, constants, enum values, constructor).</summary>
    internal void PushClassTable(IntPtr L, TypeBinding b)
    {
        // Built once for each binding and then reused, so scripts get the same table each time.
        // The constants are copied during that build, and later additions to the binding would not
        // show up.
        if (_classTables.TryGetValue(b, out int known))
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, known);
            return;
        }
        // The helper takes its arguments by position, so the order of the pushes below and the
        // count given to CallTop must change together with the boot script.
        PushHostField(L, "class_table");
        Arg.PushString(L, b.ScriptName);
        PushCallbackTable(L, b.StaticMethods);
        LuaApi.lua_createtable(L, 0, b.Constants.Count);
        foreach ((string key, object? value) in b.Constants)
        {
            LuaApi.PushString(L, key);
            Push(L, value);
            LuaApi.lua_rawset(L, -3);
        }
        foreach ((long value, string key) in b.EnumNames)
        {
            // Enum values are added to the constants table under integer keys, so that one table
            // leads from name to value and from value to name.
            LuaApi.lua_pushinteger(L, value);
            LuaApi.PushString(L, key);
            LuaApi.lua_rawset(L, -3);
        }
        PushCallbackTable(L, b.StaticGetters);
        PushCallbackTable(L, b.StaticSetters);
        PushOptionalCallback(L, b.Constructor);
        PushCallback(L, new FuncCallback("types", static (s, l, argc) => s.FindType(l)));
        CallTop(L, 7, 1);
        // luaL_ref consumes the copy, and the table itself stays on the stack as the value this
        // method promises to push.
        LuaApi.lua_pushvalue(L, -1);
        _classTables[b] = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
    }

    /// <summary>
    /// Leaves the instance metatable on the stack, building it on first use. As with class tables,
    /// the helper receives its 11 arguments by position.
    /// </summary>
    private void PushMetatable(IntPtr L, TypeBinding b)
    {
        if (_metatables.TryGetValue(b, out int known))
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, known);
            return;
        }
        PushHostField(L, "instance_mt");
        Arg.PushString(L, b.ScriptName);
        PushCallbackTable(L, b.Methods);
        PushCallbackTable(L, b.Getters);
        PushCallbackTable(L, b.Setters);
        PushOptionalCallback(L, b.IndexGet);
        PushOptionalCallback(L, b.IndexSet);
        LuaApi.lua_pushboolean(L, b.IndexTakesStrings ? 1 : 0);
        PushCallback(L, new FuncCallback("__gc", static (s, l, argc) =>
        {
            s.ReleaseSlot(l);
            return 0;
        }));
        PushCallback(L, new FuncCallback("__eq", static (s, l, argc) =>
        {
            // Compares with Equals and not by slot, so two userdata holding separate boxes of an
            // equal value count as equal.
            LuaApi.lua_pushboolean(l, Equals(s.ObjectAt(l, 1), s.ObjectAt(l, 2)) ? 1 : 0);
            return 1;
        }));
        PushCallback(L, new FuncCallback("__tostring", static (s, l, argc) =>
        {
            object? o = s.ObjectAt(l, 1);
            LuaApi.PushString(l, o?.ToString() ?? "null");
            return 1;
        }));
        PushOptionalCallback(L, b.Call);
        CallTop(L, 11, 1);
        LuaApi.lua_pushvalue(L, -1);
        _metatables[b] = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
    }

    private void PushCallbackTable(IntPtr L, IReadOnlyDictionary<string, Callback> callbacks)
    {
        LuaApi.lua_createtable(L, 0, callbacks.Count);
        foreach ((string name, Callback cb) in callbacks)
        {
            LuaApi.PushString(L, name);
            PushCallback(L, cb);
            LuaApi.lua_rawset(L, -3);
        }
    }

    /// <summary>
    /// Pushes nil for an absent callback, so that the arguments after it keep their positions.
    /// </summary>
    private void PushOptionalCallback(IntPtr L, Callback? cb)
    {
        if (cb is null)
        {
            LuaApi.lua_pushnil(L);
        }
        else
        {
            PushCallback(L, cb);
        }
    }
}

/// <summary>A module found by a searcher: its bytes and the name its chunk carries in error messages.</summary>
public sealed record ScriptModule(byte[] Bytes, string ChunkName);
