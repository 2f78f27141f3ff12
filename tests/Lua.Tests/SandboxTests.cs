/*
 * Checks how far a Lua script can reach into the host. Scripts run through DoString on a state
 * from Scripts.NewState, and a name counts as out of reach when the script either fails or yields
 * nil. Other tests cover hidden members of exposed objects, types that registration refuses, and
 * precompiled chunks, which DumpBytes supplies.
 */
namespace Corvanta.Lua.Tests;

public class SandboxTests
{
    [Theory]
    [InlineData("return io")]
    [InlineData("return os.execute")]
    [InlineData("return os.remove")]
    [InlineData("return os.getenv")]
    [InlineData("return loadfile")]
    [InlineData("return dofile")]
    [InlineData("return package.loadlib")]
    [InlineData("return debug.sethook")]
    [InlineData("return types.System")]
    [InlineData("return types.Ombrel.Secret")]
    [InlineData("return types['System.IO.File']")]
    [InlineData("return types.Ombrel.Hooked.__Hotfix_Add")]
    public void UnreachableFromScripts(string code)
    {
        using ScriptState lua = Scripts.NewState();
        object? value;
        try
        {
            value = lua.DoString(code)[0];
        }
        catch (LuaScriptException)
        {
            // An error is as good as nil here: indexing a library table that is absent, as in
            // package.loadlib without package, throws instead of returning nil.
            return;
        }
        Assert.Null(value);
    }

    [Theory]
    [InlineData("return p:AdminReset()", "AdminReset")]
    [InlineData("return p:Kind()", "Kind")]
    [InlineData("return p:GetType()", "GetType")]
    [InlineData("return p:Hidden().Code", "Code")]
    [InlineData("return p.OnText.Method", "Method")]
    public void BlockedAndUnsafeMembersAreNotExposed(string code, string member)
    {
        using ScriptState lua = Scripts.NewState();
        // OnText needs a real delegate, or p.OnText.Method would fail on indexing nil and not on
        // the member Method.
        var player = new Player("ann") { OnText = _ => { } };
        lua["p"] = player;
        var ex = Assert.Throws<LuaScriptException>(() => lua.DoString(code));
        Assert.Contains("'" + member + "' is not a member", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void UnregisteredObjectsPassThroughOpaquely()
    {
        using ScriptState lua = Scripts.NewState();
        // The script only carries the reference: Relay must hand back the same instance, not a
        // wrapper or copy.
        var secret = new Secret();
        lua["s"] = secret;
        Assert.Same(secret, lua.DoString("return types.Ombrel.Player.Relay(s)")[0]);
    }

    [Theory]
    [InlineData(typeof(System.IO.File))]
    [InlineData(typeof(System.Diagnostics.Process))]
    [InlineData(typeof(Type))]
    [InlineData(typeof(System.Reflection.Assembly))]
    [InlineData(typeof(Environment))]
    public void DangerousTypesCannotBeRegistered(Type type) =>
        Assert.Throws<ArgumentException>(() => new ScriptTypes().Register(type));

    [Fact]
    public void BinaryChunksRefusedUnlessAllowed()
    {
        using ScriptState lua = Scripts.NewState();
        // Lua's load reports refusal as nil plus a message, so both values are returned for
        // checking.
        object?[] r = lua.DoString("local f, err = load(string.dump(function() return 1 end)) return f, err");
        Assert.Null(r[0]);
        Assert.Contains("binary", (string)r[1]!, StringComparison.Ordinal);

        byte[] dumped = DumpBytes(lua);
        Assert.Contains("binary", Assert.Throws<LuaScriptException>(() => lua.DoBytes(dumped, "package")).Message, StringComparison.Ordinal);
        Assert.Equal(42L, lua.DoBytes(dumped, "package", allowBinary: true)[0]);
    }

    private static byte[] DumpBytes(ScriptState lua)
    {
        // A byte[] parameter receives the Lua string's exact bytes.
        byte[]? captured = null;
        // The callback runs inside the DoString call below, so captured is set before it is
        // returned.
        lua["capture"] = new Action<byte[]>(b => captured = b);
        lua.DoString("capture(string.dump(function() return 41 + 1 end))");
        return captured!;
    }
}
