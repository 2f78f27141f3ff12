/*
 * Pins how values keep their type and content inside Lua and across the C# boundary. Scripts
 * return their results as an object array, where Lua integers appear as long and floats as double.
 * The later tests also push values the other way, through globals, tables and function handles.
 */
namespace Corvanta.Lua.Tests;

public class ValueTests
{
    /// <summary>
    /// Expected literals carry the subtype: 3L is an integer, 3.0 a float. Floor division takes
    /// -3.5 down to -4, so -7 % 3 is -7 + 9 = 2. Right shift fills with zeros, so -1 &gt;&gt; 63 is
    /// 1. The # operator counts bytes: two characters of three bytes give 6.
    /// </summary>
    [Theory]
    [InlineData("return math.type(math.maxinteger)", "integer")]
    [InlineData("return math.maxinteger + 1 == math.mininteger", true)]
    [InlineData("return math.type(2^53)", "float")]
    [InlineData("return 2^53 == 9007199254740992", true)]
    [InlineData("return math.type(7 // 2), 7 // 2", "integer", 3L)]
    [InlineData("return math.type(7.0 // 2), 7.0 // 2", "float", 3.0)]
    [InlineData("return -7 // 2, -7 % 3", -4L, 2L)]
    [InlineData("return 0xF0 | 0x0F, 0xFF & 0x0F, 5 ~ 3, ~0", 255L, 15L, 6L, -1L)]
    [InlineData("return 1 << 62, -1 >> 63, 1 << 64", 4611686018427387904L, 1L, 0L)]
    [InlineData("return 3 / 2, 4 / 2", 1.5, 2.0)]
    [InlineData("return #'你好', utf8.len('你好')", 6L, 2L)]
    public void LuaNumberAndStringSemantics(string code, params object[] expected)
    {
        using ScriptState lua = Scripts.NewState();
        Assert.Equal(expected, lua.DoString(code));
    }

    [Fact]
    public void ValuesRoundTripThroughCSharp()
    {
        using ScriptState lua = Scripts.NewState();
        object?[] r = lua.DoString(@"
            local P = types.Ombrel.Player
            return P.Echo(math.maxinteger), math.type(P.Echo(3)), P.EchoDouble(2^53), math.type(P.EchoDouble(2)),
                   P.Shout('你好'), P.Motto, P.Echo(3.0)");
        Assert.Equal(long.MaxValue, r[0]);
        Assert.Equal("integer", r[1]);
        Assert.Equal(9007199254740992.0, r[2]);
        Assert.Equal("float", r[3]);
        Assert.Equal("你好！", r[4]);
        Assert.Equal("一路顺风", r[5]);
        // A float with a whole value converts to long, so 3.0 arrives as 3; 2.5 below has no such
        // value and raises an error.
        Assert.Equal(3L, r[6]);

        var ex = Assert.Throws<LuaScriptException>(() => lua.DoString("return types.Ombrel.Player.Echo(2.5)"));
        Assert.Contains("no integer representation", ex.Message, StringComparison.Ordinal);

        lua["greeting"] = "早上好";
        Assert.Equal("早上好，世界", lua.DoString("return greeting .. '，世界'")[0]);
    }

    [Fact]
    public void TablesAndGlobalsFromCSharp()
    {
        using ScriptState lua = Scripts.NewState();
        lua.DoString("t = { name = '牌', 10, 20, nested = { x = 1 } } function add(a, b) return a + b end");
        using var t = (ScriptTable)lua["t"]!;
        Assert.Equal("牌", t["name"]);
        // Positional items count from 1, so 10 is t[1] and 20 is t[2]; writing t[3] later extends
        // the sequence.
        Assert.Equal(20L, t[2]);
        Assert.Equal(2L, t.Length);
        t["name"] = "tile";
        t[3] = 30;
        Assert.Equal(new object?[] { "tile", 30L }, lua.DoString("return t.name, t[3]"));
        Assert.Equal(new object?[] { 5L }, lua.Call("add", 2, 3));
        using ScriptFunction add = (ScriptFunction)lua["add"]!;
        Assert.Equal(2.5, add.Call<double>(1, 1.5));
        Assert.Equal(4, add.Call<int>(1, 3));
        Assert.Null(lua["missing"]);
    }
}
