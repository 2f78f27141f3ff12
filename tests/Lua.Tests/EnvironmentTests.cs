/*
 * Checks what Lua code can see and load: environments within one state, modules found by
 * searchers, and separate states. An environment keeps its own writes but reads the state's
 * globals when it lacks a name. A searcher maps a module name to bytes or a ScriptModule, returns
 * null when it has no such module, and may throw to fail the require.
 */
namespace Corvanta.Lua.Tests;

public class EnvironmentTests
{
    [Fact]
    public void ViewEnvironmentsAreIsolatedAndReadSharedGlobals()
    {
        using ScriptState lua = Scripts.NewState();
        lua.DoString("shared = 'common'");
        using ScriptTable a = lua.NewEnvironment();
        using ScriptTable b = lua.NewEnvironment();
        a["self"] = new Player("a");
        b["self"] = new Player("b");
        // The writes to count and doAction land in the environment the chunk runs in, while shared
        // is found in the globals. Environment a gets one extra increment, so its count is 2 and
        // b's is 1.
        const string script = "count = (count or 0) + 1 function doAction(s) return self.Name .. ':' .. s .. ':' .. shared .. ':' .. count end";
        lua.DoString(script, "LuaScript", a);
        lua.DoString(script, "LuaScript", b);
        lua.DoString("count = (count or 0) + 1", "LuaScript", a);

        using ScriptFunction fa = a.GetFunction("doAction")!;
        using ScriptFunction fb = b.GetFunction("doAction")!;
        Assert.Equal("a:check:common:2", fa.Call("check")[0]);
        Assert.Equal("b:go:common:1", fb.Call("go")[0]);
        Assert.Null(lua["count"]);
        Assert.Null(lua["doAction"]);
        Assert.Null(a.GetFunction("update"));
    }

    [Fact]
    public void RequireLoadsModulesFromTheSearcher()
    {
        using ScriptState lua = Scripts.NewState();
        var modules = new Dictionary<string, string>
        {
            ["util/strings"] = "local M = {} function M.tag(s) return '[' .. s .. ']' end return M",
            ["broken"] = "return {",
        };
        var asked = new List<string>();
        lua.AddSearcher(name =>
        {
            asked.Add(name);
            return modules.TryGetValue(name, out string? code) ? System.Text.Encoding.UTF8.GetBytes(code) : null;
        });
        using ScriptTable env = lua.NewEnvironment();
        Assert.Equal("[麻将]", lua.DoString("local s = require('util/strings') return s.tag('麻将')", "view", env)[0]);
        Assert.Equal(true, lua.DoString("return require('util/strings') == require('util/strings')")[0]);
        // Three requires, from an environment and from the globals, asked the searcher once, since
        // a loaded module is cached per state. This must be checked before the failing requires
        // below, which add names to the list.
        Assert.Equal(["util/strings"], asked);

        Assert.Contains("no script 'nothere'", Assert.Throws<LuaScriptException>(() => lua.DoString("require('nothere')")).Message, StringComparison.Ordinal);
        Assert.Contains("error loading module 'broken'", Assert.Throws<LuaScriptException>(() => lua.DoString("require('broken')")).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void SearcherFailureFailsTheRequireWithItsMessage()
    {
        using ScriptState lua = Scripts.NewState();
        // Null would mean "not found here", whereas throwing stops the require and carries the
        // exception's message out to the caller.
        lua.AddSearcher(name => name == "myHotfix" ? throw new InvalidDataException("/data/Lua_1/Hotfix/myHotfix.luac length less than 128!") : (byte[]?)null);
        var ex = Assert.Throws<LuaScriptException>(() => lua.DoString("require 'myHotfix'", "chunk"));
        Assert.Contains("length less than 128!", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void BinaryModulesOnlyFromSearchersThatAllowThem()
    {
        using ScriptState lua = Scripts.NewState();
        byte[]? dumped = null;
        lua["capture"] = new Action<byte[]>(b => dumped = b);
        // string.dump gives compiled bytes, which the capture delegate hands to C#. The same bytes
        // are refused from AddSearcher and load from a module searcher registered with
        // allowBinary. The first searcher answers null for 'verified', so the second one can
        // supply it.
        lua.DoString("capture(string.dump(load('return { v = 7 }')))");
        lua.AddSearcher(name => name == "plain" ? dumped : null);
        Assert.Contains("binary", Assert.Throws<LuaScriptException>(() => lua.DoString("require 'plain'")).Message, StringComparison.Ordinal);
        lua.AddModuleSearcher(name => name == "verified" ? new ScriptModule(dumped!, "Lua_1/verified.luac") : null, allowBinary: true);
        Assert.Equal(7L, lua.DoString("return require('verified').v")[0]);
    }

    [Fact]
    public void StatesAreIndependent()
    {
        using ScriptState views = Scripts.NewState();
        using ScriptState fixes = Scripts.NewState();
        views.DoString("x = 1");
        Assert.Null(fixes["x"]);
        // The using declaration disposes this state again at the end of the method, so Dispose has
        // to accept a second call.
        fixes.Dispose();
        Assert.Equal(1L, views["x"]);
        views.Step();
        Assert.True(views.MemoryUsed > 0);
    }
}
