/*
 * Works a Lua thread's stack directly from C#: the extern declarations bind by method name to the
 * native functions, and the small helpers below combine them for popping, moving, string transfer,
 * loading and protected calls. Callers follow one pattern, as the script table indexers do: push
 * the operands, make the call, read the result at the top, then pop what they pushed. Nothing here
 * keeps state or restores the stack for the caller, so an unbalanced push or pop shifts the
 * relative indices used afterwards.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Corvanta.Lua.Native;

/// <summary>
/// Direct entry points into the Lua 5.4 library that ships with the KeraLua package. The callback path uses
/// these instead of the managed wrapper object because a callback receives a raw thread pointer (a coroutine's
/// included) and must reach the stack without allocating.
/// </summary>
internal static unsafe partial class LuaApi
{
    private const string Lib = "lua54";

    // Calls marked SuppressGCTransition never allocate in Lua (so never run a finaliser that could call back into
    // C#) and never block; they are the ones a binding call makes several times.

    public const int RegistryIndex = -1000000 - 1000;
    public const int RidxGlobals = 2;
    /// <summary>
    /// As a result count this keeps whatever the function returned; the caller learns how many by
    /// comparing the stack top with its earlier value.
    /// </summary>
    public const int MultRet = -1;

    /// <summary>
    /// Type codes as lua_type returns them. TNone means the index holds no stack slot, which
    /// differs from a slot holding nil.
    /// </summary>
    public const int TNone = -1;
    public const int TNil = 0;
    public const int TBoolean = 1;
    public const int TLightUserData = 2;
    public const int TNumber = 3;
    public const int TString = 4;
    public const int TTable = 5;
    public const int TFunction = 6;
    public const int TUserData = 7;
    public const int TThread = 8;

    public const int Ok = 0;

    /// <summary>
    /// Upvalues are numbered from 1 and sit just below the registry's pseudo-index: 1 gives
    /// -1001001.
    /// </summary>
    public static int UpvalueIndex(int i) => RegistryIndex - i;

    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_gettop(IntPtr L);
    [LibraryImport(Lib)] public static partial void lua_settop(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial void lua_pushvalue(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial void lua_rotate(IntPtr L, int idx, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_absindex(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial int lua_checkstack(IntPtr L, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_type(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_toboolean(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_isinteger(IntPtr L, int idx);
    /// <summary>
    /// Converts a number in its stack slot to a string, so it can allocate, and it must not be used
    /// directly on a key during lua_next.
    /// </summary>
    [LibraryImport(Lib)] public static partial byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void* lua_touserdata(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial IntPtr lua_tothread(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial ulong lua_rawlen(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnil(IntPtr L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushboolean(IntPtr L, int b);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushinteger(IntPtr L, long n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnumber(IntPtr L, double n);
    [LibraryImport(Lib)] public static partial IntPtr lua_pushlstring(IntPtr L, byte* s, nuint len);
    [LibraryImport(Lib)] public static partial void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
    [LibraryImport(Lib)] public static partial void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [LibraryImport(Lib)] public static partial void lua_createtable(IntPtr L, int narr, int nrec);
    [LibraryImport(Lib)] public static partial void* lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    [LibraryImport(Lib)] public static partial int lua_setmetatable(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial int lua_getmetatable(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial int lua_rawget(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial void lua_rawset(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawgeti(IntPtr L, int idx, long n);
    [LibraryImport(Lib)] public static partial void lua_rawseti(IntPtr L, int idx, long n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawequal(IntPtr L, int a, int b);
    /// <summary>
    /// Pops the previous key, then pushes the next key and value; at the end it returns 0 and
    /// pushes nothing.
    /// </summary>
    [LibraryImport(Lib)] public static partial int lua_next(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial int lua_pcallk(IntPtr L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);
    [LibraryImport(Lib)] public static partial IntPtr lua_setupvalue(IntPtr L, int funcindex, int n);
    /// <summary>
    /// Pops the value and returns its key in table t. Keys of stored values are positive, which is
    /// why handles treat only references above 0 as live.
    /// </summary>
    [LibraryImport(Lib)] public static partial int luaL_ref(IntPtr L, int t);
    [LibraryImport(Lib)] public static partial void luaL_unref(IntPtr L, int t, int r);
    [LibraryImport(Lib)] public static partial int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);

    /// <summary>
    /// Index -n - 1 becomes the new top: n = 2 gives -3, dropping two values, and n = 0 gives -1,
    /// dropping none.
    /// </summary>
    public static void Pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    public static void Remove(IntPtr L, int idx)
    {
        // Rotating by -1 brings the element to the top, where it can be dropped: a, b, c with idx
        // 1 becomes b, c, a, then b, c.
        lua_rotate(L, idx, -1);
        lua_settop(L, -2);
    }

    /// <summary>
    /// Moves the top value down to idx and shifts the others up: a, b, c with idx 1 becomes c, a,
    /// b.
    /// </summary>
    public static void Insert(IntPtr L, int idx) => lua_rotate(L, idx, 1);

    public static void PushString(IntPtr L, string s)
    {
        // A UTF-16 unit needs at most 3 UTF-8 bytes, so 170 characters (510 bytes) still use the
        // stack buffer and 171 (513) go to the heap.
        int max = s.Length * 3;
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            // The explicit length lets embedded zero characters survive.
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(s);
        fixed (byte* p = bytes)
        {
            lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    /// <summary>The string at <paramref name="idx"/> (numbers converted by Lua), or null when it is neither.</summary>
    public static string? ToStringValue(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        // Lua owns the memory behind p and may free it once the value leaves the stack, so the
        // text is copied out here.
        return p == null ? null : System.Text.Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>
    /// Copies without decoding, so bytes that are not valid UTF-8 come through unchanged, unlike in
    /// ToStringValue.
    /// </summary>
    public static byte[]? ToBytes(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? null : new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    /// <summary>
    /// Compiles without running. One value is left on the stack: the function when the result is
    /// Ok, otherwise the error message.
    /// </summary>
    public static int Load(IntPtr L, ReadOnlySpan<byte> chunk, string chunkName, bool allowBinary)
    {
        // Lua reads the name and mode as C strings, hence the terminating zeros; without "b" in
        // the mode, a precompiled chunk is refused with an error status.
        byte[] name = System.Text.Encoding.UTF8.GetBytes(chunkName + "\0");
        ReadOnlySpan<byte> mode = allowBinary ? "bt\0"u8 : "t\0"u8;
        fixed (byte* c = chunk)
        fixed (byte* n = name)
        fixed (byte* m = mode)
        {
            // A non-null pointer even for an empty chunk, so Lua sees an empty text chunk.
            byte empty = 0;
            return luaL_loadbufferx(L, c == null ? &empty : c, (nuint)chunk.Length, n, m);
        }
    }

    /// <summary>
    /// Consumes the function and its arguments, leaving the results, or a single error value when
    /// the status is not Ok. msgh is the handler's stack index, 0 for none. With no continuation
    /// passed, the called function cannot yield across this call.
    /// </summary>
    public static int PCall(IntPtr L, int nargs, int nresults, int msgh) => lua_pcallk(L, nargs, nresults, msgh, IntPtr.Zero, IntPtr.Zero);
}
