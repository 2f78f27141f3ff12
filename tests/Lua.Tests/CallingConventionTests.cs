/*
 * Checks how errors cross the border between Lua and C# in both directions. An exception from a
 * bound method must be catchable with pcall, and a Lua error that nobody catches must reach the C#
 * caller as LuaScriptException. Each test builds its own state through Scripts.NewState, which
 * registers the fixture types under Ombrel names.
 */
namespace Corvanta.Lua.Tests;

public class CallingConventionTests
{
    [Fact]
    public void ThrowingCallbackIsCatchableInLuaAndSurfacesInCSharp()
    {
        using ScriptState lua = Scripts.NewState();
        lua["p"] = new Player("ann");

        object?[] r = lua.DoString("local ok, err = pcall(function() p:Explode() end) return ok, err");
        Assert.Equal(false, r[0]);
        Assert.Contains("boom from C#", (string)r[1]!, StringComparison.Ordinal);
        Assert.Contains("Ombrel.Player.Explode", (string)r[1]!, StringComparison.Ordinal);

        var ex = Assert.Throws<LuaScriptException>(() => lua.DoString("local x = 1\np:Explode()", "view"));
        Assert.Contains("boom from C#", ex.Message, StringComparison.Ordinal);
        Assert.Contains("view\"]:2:", ex.Message, StringComparison.Ordinal);
        Assert.Contains("stack traceback", ex.ScriptStackTrace, StringComparison.Ordinal);

        // The state stays usable after errors.
        Assert.Equal(3L, lua.DoString("return 1 + 2")[0]);
    }

    /// <summary>
    /// Runtime errors, syntax errors and error values that are not strings all arrive as the same
    /// exception type; a table value shows up as its "table:" text.
    /// </summary>
    [Theory]
    [InlineData("error('plain')", "plain")]
    [InlineData("local t = nil; return t.x", "attempt to index")]
    [InlineData("return 1 +", "unexpected symbol")]
    [InlineData("error({})", "table:")]
    public void LuaErrorsBecomeExceptions(string code, string expected)
    {
        using ScriptState lua = Scripts.NewState();
        var ex = Assert.Throws<LuaScriptException>(() => lua.DoString(code));
        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void HundredThousandBindingErrorsWithCollectionsRunning()
    {
        using ScriptState lua = Scripts.NewState();
        lua["p"] = new Player("ann");
        // Describe has no overload for three tables, so each round fails twice, once inside the
        // method and once while binding. The forced collection every 1000 rounds would expose
        // objects freed too early.
        object?[] r = lua.DoString(@"
            local caught = 0
            for i = 1, 100000 do
                local ok = pcall(p.Explode, p)
                if not ok then caught = caught + 1 end
                local ok2 = pcall(p.Describe, p, {}, {}, {})
                if i % 1000 == 0 then collectgarbage() end
                local ud = types.Ombrel.Player('n' .. i)
            end
            return caught");
        Assert.Equal(100000L, r[0]);
        lua.Collect();
        // Only the global 'p' is still held from C#.
        Assert.True(lua.HeldObjectCount <= 2, "held " + lua.HeldObjectCount);
    }

    [Fact]
    public void NestedErrorFromLuaCallbackInsideCSharpCallReachesOuterPcall()
    {
        using ScriptState lua = Scripts.NewState();
        // The error starts in Lua, passes through the C# method Apply and must still be caught by
        // the outer pcall.
        object?[] r = lua.DoString(@"
            local ok, err = pcall(types.Ombrel.Player.Apply, function(a, b) error('inner ' .. a) end, 4, 5)
            return ok, err");
        Assert.Equal(false, r[0]);
        Assert.Contains("inner 4", (string)r[1]!, StringComparison.Ordinal);
    }
}
