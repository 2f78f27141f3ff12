/*
 * Moves single values between the Lua stack and C#: the readers check what sits at a stack index
 * and answer it typed, the Push methods put a value on top. The integer readers go through Int64
 * and narrow its answer, and Single goes through Double, so the conversion rules and error texts
 * sit in one place. MemberCompiler looks these methods up by name and calls them from compiled
 * bodies.
 */
using Corvanta.Lua.Native;

namespace Corvanta.Lua.Binding;

/// <summary>Typed reads and pushes used by the compiled member bodies; no boxing for the common value types.</summary>
internal static unsafe class Arg
{
    public static string TypeName(IntPtr L, int i) => TypeName(LuaApi.lua_type(L, i));

    public static string TypeName(int t) => t switch
    {
        LuaApi.TNone => "no value",
        LuaApi.TNil => "nil",
        LuaApi.TBoolean => "boolean",
        LuaApi.TLightUserData => "userdata",
        LuaApi.TNumber => "number",
        LuaApi.TString => "string",
        LuaApi.TTable => "table",
        LuaApi.TFunction => "function",
        LuaApi.TUserData => "userdata",
        LuaApi.TThread => "thread",
        _ => "?",
    };

    public static ScriptArgumentException Bad(IntPtr L, int i, string expected) =>
        new(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"bad argument #{i} ({expected} expected, got {TypeName(L, i)})"));

    public static long Int64(IntPtr L, int i)
    {
        // Lua also converts floats with an exact integer value and numeric strings, so 3.0 reads
        // as 3; ok stays 0 when no conversion exists.
        int ok;
        long v = LuaApi.lua_tointegerx(L, i, &ok);
        if (ok == 0)
        {
            // A number that fails here has a fraction or lies outside the 64-bit range, such as
            // 3.5, so it gets a message about its value rather than its type.
            throw LuaApi.lua_type(L, i) == LuaApi.TNumber
                ? new ScriptArgumentException(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"bad argument #{i} (number has no integer representation)"))
                : Bad(L, i, "integer");
        }
        return v;
    }

    /// <summary>
    /// A value outside the target range throws OverflowException instead of wrapping: 2147483648
    /// fails here. The other checked readers keep the same rule.
    /// </summary>
    public static int Int32(IntPtr L, int i) => checked((int)Int64(L, i));

    public static short Int16(IntPtr L, int i) => checked((short)Int64(L, i));

    public static byte Byte(IntPtr L, int i) => checked((byte)Int64(L, i));

    public static sbyte SByte(IntPtr L, int i) => checked((sbyte)Int64(L, i));

    public static ushort UInt16(IntPtr L, int i) => checked((ushort)Int64(L, i));

    public static uint UInt32(IntPtr L, int i) => checked((uint)Int64(L, i));

    /// <summary>
    /// Lua integers are signed, so the bits are reinterpreted: -1 reads as 18446744073709551615,
    /// the reverse of the conversion MemberCompiler.Push makes.
    /// </summary>
    public static ulong UInt64(IntPtr L, int i) => unchecked((ulong)Int64(L, i));

    public static char Char(IntPtr L, int i) => checked((char)Int64(L, i));

    public static double Double(IntPtr L, int i)
    {
        int ok;
        double v = LuaApi.lua_tonumberx(L, i, &ok);
        if (ok == 0)
        {
            throw Bad(L, i, "number");
        }
        return v;
    }

    public static float Single(IntPtr L, int i) => (float)Double(L, i);

    /// <summary>
    /// Follows Lua truth: nil, false and an absent argument read as false, while 0 and an empty
    /// string read as true.
    /// </summary>
    public static bool Boolean(IntPtr L, int i) => LuaApi.lua_toboolean(L, i) != 0;

    public static string? String(IntPtr L, int i)
    {
        int t = LuaApi.lua_type(L, i);
        if (t is LuaApi.TNil or LuaApi.TNone)
        {
            return null;
        }
        if (t is LuaApi.TString or LuaApi.TNumber)
        {
            return LuaApi.ToStringValue(L, i);
        }
        throw Bad(L, i, "string");
    }

    public static void PushInt64(IntPtr L, long v) => LuaApi.lua_pushinteger(L, v);

    public static void PushDouble(IntPtr L, double v) => LuaApi.lua_pushnumber(L, v);

    public static void PushBoolean(IntPtr L, bool v) => LuaApi.lua_pushboolean(L, v ? 1 : 0);

    public static void PushString(IntPtr L, string? v)
    {
        if (v is null)
        {
            LuaApi.lua_pushnil(L);
        }
        else
        {
            LuaApi.PushString(L, v);
        }
    }
}
