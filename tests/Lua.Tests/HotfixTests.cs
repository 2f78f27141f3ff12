/*
 * Checks that a Lua table of functions can replace C# methods while the program runs, using the
 * slots in Hooked. hotfix.patch matches table keys to slot names, fills the slots and returns how
 * many it set; hotfix.clear empties them and returns how many it cleared. Bad entries are logged
 * as warnings, which the tests read from a MemoryLogSink. The field initializers create the Lua
 * state before the constructor attaches the loader to it.
 */
using Corvanta.Engine;
using Corvanta.Lua.Hotfix;

namespace Corvanta.Lua.Tests;

// Hook slots are static: every test here runs in this one class (xunit runs a class's tests one at a time) and
// empties the slots when done.
public sealed class HotfixTests : IDisposable
{
    private readonly ScriptState _lua = Scripts.NewState();
    private readonly HotfixLoader _loader;
    private readonly MemoryLogSink _log = new();

    public HotfixTests()
    {
        _loader = new HotfixLoader(_lua);
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        // The patches run functions that belong to _lua, so the slots are emptied while that state
        // still exists. Otherwise later Hooked calls in the process would go to a disposed state.
        _loader.ClearAll();
        Log.RemoveSink(_log);
        _lua.Dispose();
    }

    [Fact]
    public void PatchReplacesMethodsThroughTheirSlots()
    {
        var h = new Hooked();
        Assert.Equal(5, h.Add(2, 3));
        object?[] r = _lua.DoString(@"
            return hotfix.patch('Ombrel.Hooked', {
                Add = function(self, a, b) return a * b + self.Value end,
                Greet_0 = function(self, name) return 'yo ' .. name end,
                Greet_1 = function(self, name, n) return name .. '×' .. n end,
                Twice = function(self, x) return self == nil and x * 3 or -1 end,
                Touch = function(self) patchedTouch = (patchedTouch or 0) + 1 end,
            })");
        Assert.Equal(5L, r[0]);
        // The patch gives 2 * 3 + Value, and Value is 1, hence 7. The object was created before
        // the patch; static slots affect existing instances too.
        Assert.Equal(7, h.Add(2, 3));
        Assert.Equal("yo 东", h.Greet("东"));
        Assert.Equal("南×2", h.Greet("南", 2));
        // Result 12 also proves that self was nil, since the patch returns -1 otherwise.
        Assert.Equal(12, Hooked.Twice(4));
        h.Touch();
        Assert.Equal(0, h.Touched);
        Assert.Equal(1L, _lua["patchedTouch"]);

        Assert.Equal(5L, _lua.DoString("return hotfix.clear('Ombrel.Hooked')")[0]);
        Assert.Null(Hooked.__Hotfix_Add);
        Assert.Equal(5, h.Add(2, 3));
        h.Touch();
        Assert.Equal(1, h.Touched);
    }

    [Fact]
    public void ConstructorPatchRunsAfterTheBody()
    {
        // seen is 1 because the constructor body had already set Value when the patch ran; the
        // patch then raises it to 10.
        _lua.DoString("hotfix.patch('Ombrel.Hooked', { ctor = function(self) seen = self.Value; self.Value = 10 end })");
        var h = new Hooked();
        Assert.Equal(1L, _lua["seen"]);
        Assert.Equal(10, h.Value);
    }

    [Fact]
    public void UnknownClassesMethodsAndValuesAreLogged()
    {
        // None of the entries is applied, so both counts are 0, yet the script goes on. Greet
        // needs its index, as in Greet_0, because the bare name fits two overloads.
        object?[] r = _lua.DoString(@"
            local a = hotfix.patch('Ombrel.Hookd', { Add = function() end })
            local b = hotfix.patch('Ombrel.Hooked', { Ad = function() end, Greet = function() end, Add = 3 })
            return a, b");
        Assert.Equal(new object?[] { 0L, 0L }, r);
        Assert.True(_log.Contains(LogLevel.Warning, "[Hotfix]unknown class Ombrel.Hookd"));
        Assert.True(_log.Contains(LogLevel.Warning, "[Hotfix]unknown method Ombrel.Hooked.Ad"));
        Assert.True(_log.Contains(LogLevel.Warning, "[Hotfix]unknown method Ombrel.Hooked.Greet (overloaded"));
        Assert.True(_log.Contains(LogLevel.Warning, "[Hotfix]patch Ombrel.Hooked.Add is not a function"));
        Assert.Null(Hooked.__Hotfix_Add);
    }

    [Fact]
    public void FailingPatchThrowsToTheCallerAndResultsConvert()
    {
        _lua.DoString(@"hotfix.patch('Ombrel.Hooked', {
            Add = function(self, a, b) error('patch failed ' .. a) end,
            Greet_0 = function(self, name) end,
        })");
        var h = new Hooked();
        var ex = Assert.Throws<LuaScriptException>(() => h.Add(1, 2));
        Assert.Contains("patch failed 1", ex.Message, StringComparison.Ordinal);
        // A patch that returns nothing gives null for a string result.
        Assert.Null(h.Greet("x"));

        // Patching again replaces the earlier function without a clear. Text cannot become the int
        // that Add returns, so the caller gets an exception.
        _lua.DoString("hotfix.patch('Ombrel.Hooked', { Add = function() return 'text' end })");
        Assert.Throws<LuaScriptException>(() => h.Add(1, 2));
    }
}
