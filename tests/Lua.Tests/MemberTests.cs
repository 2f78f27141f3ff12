/*
 * Checks how Lua code reaches C# members: fields, properties, overloads, generics, delegates,
 * routines and object lifetime. Each test makes a fresh state, runs a script against the fixture
 * types and compares what comes back, mostly in one array. C# integers and enum values return as
 * long, which is why expected values are written 2L rather than 2. Several tests write static
 * members of Player, and those values outlive the state.
 */
using System.Collections;

namespace Corvanta.Lua.Tests;

public class MemberTests
{
    [Fact]
    public void InstanceMembersReadWriteAndKeepIdentity()
    {
        using ScriptState lua = Scripts.NewState();
        var p = new Player("ann") { Gold = 5 };
        lua["p"] = p;
        // rawequal skips any equality metamethod, so a true result means Self() came back as the
        // very same userdata and not as a second wrapper around the object.
        object?[] r = lua.DoString(@"
            p.Gold = p.Gold + 10
            p.Name = p.Name .. '·王'
            p.mwid = 42
            local same = rawequal(p, p:Self())
            return p.Seat, p.Favourite, same, p == p:Self(), tostring(p.Where), #tostring(p) > 0");
        Assert.Equal(15L, p.Gold);
        Assert.Equal("ann·王", p.Name);
        Assert.Equal(42, p.mwid);
        Assert.Equal(new object?[] { 2L, 2L, true, true, "(1, 2)", true }, r);

        // Seat is a readonly field, and a misspelt name raises an error instead of reading as nil.
        // Calling with a dot passes 1 where the instance belongs, so the message points to the
        // colon.
        Assert.Contains("cannot set 'Seat'", Assert.Throws<LuaScriptException>(() => lua.DoString("p.Seat = 3")).Message, StringComparison.Ordinal);
        Assert.Contains("'Nmae' is not a member", Assert.Throws<LuaScriptException>(() => lua.DoString("return p.Nmae")).Message, StringComparison.Ordinal);
        Assert.Contains("call instance methods with ':'", Assert.Throws<LuaScriptException>(() => lua.DoString("return p.Describe(1)")).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void StructsAreCopiedAndMutatedInTheirUserdata()
    {
        using ScriptState lua = Scripts.NewState();
        // The userdata holds its own point, and both the field write and Scale act on it: X goes
        // from 3 to 6, then halving gives (3, 2). P2() without arguments gives a zeroed struct.
        object?[] r = lua.DoString(@"
            local P2 = types.Ombrel.Point2
            local a = P2(3, 4)
            local b = P2()
            a.X = 6
            a:Scale(0.5)
            return a.X, a.Y, b.X, a");
        Assert.Equal(3.0, r[0]);
        Assert.Equal(2.0, r[1]);
        Assert.Equal(0.0, r[2]);
        Assert.Equal(new Point2(3, 2), r[3]);
    }

    [Fact]
    public void StaticsConstantsEnumsAndConstructors()
    {
        using ScriptState lua = Scripts.NewState();
        // S[2] looks an enum name up by its value, and a parameter of type Suit also takes the
        // name as a string. Next('Club') therefore wraps round to Spade, 1. Nested tables and the
        // full dotted name both lead to a class table.
        object?[] r = lua.DoString(@"
            local P, S = types.Ombrel.Player, types['Ombrel.Suit']
            local a = P()
            local b = P('bo')
            P.Motto = '好运'
            P.RoomCount = P.RoomCount + 2
            return P.MaxSeats, P.RoomCount, a.Name, b.Name, P.Motto,
                   S.Spade, S.Club, S[2], a:Next(S.Heart), a:Next('Club'), types.Ombrel.Player == P");
        Assert.Equal(new object?[] { 4L, 2L, "guest", "bo", "好运", 1L, 4L, "Heart", 4L, 1L, true }, r);
        // Statics are not reset with the Lua state, so RoomCount must still be 0 when this test
        // starts, and Motto is put back for later readers.
        Assert.Equal(2, Player.RoomCount);
        Player.Motto = "一路顺风";
    }

    [Fact]
    public void RefAndOutParametersComeBackAsExtraResults()
    {
        using ScriptState lua = Scripts.NewState();
        var p = new Player("ann");
        lua["p"] = p;
        // An out parameter is left out of the Lua call and comes back after the return value. Walk
        // returns void, so its ref point is the first result: (1, 2) moved by 0.5 is (1.5, 2).
        object?[] r = lua.DoString(@"
            local P = types.Ombrel.Player
            local ok, half = P.TryHalve(10)
            local odd, h2 = P.TryHalve(7)
            local at = p:Walk(types.Ombrel.Point2(1, 2), 0.5)
            local none = p:Walk(types.Ombrel.Point2(), -0.0)
            return ok, half, odd, h2, at.X, at.Y, none.X");
        Assert.Equal(new object?[] { true, 5L, false, 3L, 1.5, 2.0, 0.0 }, r);
        // The instance counts as argument 1 and the point as 2, so the missing dx is number 3.
        // Gold stays at 2 because this call fails before the method body runs.
        Assert.Contains("bad argument #3", Assert.Throws<LuaScriptException>(() => lua.DoString("p:Walk(types.Ombrel.Point2(1, 2))")).Message, StringComparison.Ordinal);
        Assert.Equal(2L, p.Gold);
    }

    [Fact]
    public void GenericMethodsTakeTheirTypeArgumentsFirstAsClassTables()
    {
        using ScriptState lua = Scripts.NewState();
        lua["d"] = new Dealer();
        // The class table stands for the type argument and comes before the normal arguments. d is
        // a Dealer and so passes as a Player, while casting it to Bag gives null, which Lua sees
        // as nil.
        object?[] r = lua.DoString(@"
            local P = types.Ombrel.Player
            return P.KindName(types.Ombrel.Dealer), P.Pick(types.Ombrel.Player, d, nil).Name, P.Cast(types.Ombrel.Dealer, d).Name,
                   P.Cast(types.Ombrel.Bag, d)");
        Assert.Equal(new object?[] { "Dealer", "dealer", "dealer", null }, r);

        // KindName demands a Player type, which Bag is not. Naming a type with a string is
        // refused, even for a type that would fit.
        Assert.Contains("does not meet the constraints", Assert.Throws<LuaScriptException>(() => lua.DoString("return types.Ombrel.Player.KindName(types.Ombrel.Bag)")).Message, StringComparison.Ordinal);
        Assert.Contains("must be the class table of a registered type", Assert.Throws<LuaScriptException>(() => lua.DoString("return types.Ombrel.Player.KindName('Dealer')")).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Failed writes must also leave nothing behind, so each row goes on to read the constant, the
    /// method and the enum again in the same state.
    /// </summary>
    [Theory]
    [InlineData("types.Ombrel.Player.MaxSeats = 3", "'MaxSeats' is a constant of Ombrel.Player and cannot be set")]
    [InlineData("types.Ombrel.Suit.Spade = 9", "'Spade' is a constant of Ombrel.Suit and cannot be set")]
    [InlineData("types.Ombrel.Player.Echo = function() return 0 end", "'Echo' is a static method of Ombrel.Player and cannot be replaced")]
    [InlineData("types.Ombrel.Player.Nope = 1", "cannot set static 'Nope' on Ombrel.Player")]
    public void ClassTablesAreReadOnlyApartFromStaticSetters(string code, string error)
    {
        using ScriptState lua = Scripts.NewState();
        Assert.Contains(error, Assert.Throws<LuaScriptException>(() => lua.DoString(code)).Message, StringComparison.Ordinal);

        // The constant, the method and the enum still read as before, and pairs lists the statics.
        object?[] r = lua.DoString(@"
            local P = types.Ombrel.Player
            local n = 0
            for k, v in pairs(types.Ombrel.Suit) do if k == 'Club' then n = v end end
            return P.MaxSeats, P.Echo(7), types.Ombrel.Suit.Spade, n");
        Assert.Equal(new object?[] { 4L, 7L, 1L, 4L }, r);
    }

    /// <summary>
    /// The argument count narrows the choice first, then the Lua type: 3 picks the int overload,
    /// 2.5 the double one. An omitted optional argument takes its C# default, so Optional(3) is 3 *
    /// 5.
    /// </summary>
    [Theory]
    [InlineData("return p:Describe()", "none")]
    [InlineData("return p:Describe(3)", "int:3")]
    [InlineData("return p:Describe(2.5)", "double:2.5")]
    [InlineData("return p:Describe('x')", "string:x")]
    [InlineData("return p:Describe(p)", "player:ann")]
    [InlineData("return p:Describe(1, 2)", "two:3")]
    [InlineData("return p:Optional(3)", "15")]
    [InlineData("return p:Optional(3, 2)", "6")]
    public void OverloadsChosenByCountAndLuaType(string code, string expected)
    {
        using ScriptState lua = Scripts.NewState();
        lua["p"] = new Player("ann");
        Assert.Equal(expected, lua.DoString(code)[0]);
    }

    [Fact]
    public void BadArgumentsNameTheMember()
    {
        using ScriptState lua = Scripts.NewState();
        lua["p"] = new Player("ann");
        var ex = Assert.Throws<LuaScriptException>(() => lua.DoString("return p:Describe({})"));
        Assert.Contains("Ombrel.Player.Describe", ex.Message, StringComparison.Ordinal);
        // Echo is static, so there is no instance to count and the string is argument 1.
        ex = Assert.Throws<LuaScriptException>(() => lua.DoString("return types.Ombrel.Player.Echo('abc')"));
        Assert.Contains("bad argument #1 (integer expected, got string)", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void IndexersArraysAndLength()
    {
        using ScriptState lua = Scripts.NewState();
        var p = new Player("ann");
        lua["p"] = p;
        // C# arrays and indexers keep their zero base in Lua, so p[0] is 10 and p[1] the new 99. A
        // Lua table passed as int[] is converted from its usual 1-based items, giving the sum 6.
        object?[] r = lua.DoString(@"
            p[1] = 99
            p.Items['gem'] = 7
            local xs = types.Ombrel.Player.Numbers()
            xs[0] = 10
            return p[0], p[1], p.Items['gem'], p.Items['none'], xs.Length, #xs, xs[0], types.Ombrel.Player.Sum({ 1, 2, 3 })");
        Assert.Equal(new object?[] { 10L, 99L, 7L, 0L, 3L, 3L, 10L, 6L }, r);
        Assert.Equal(7, p.Items["gem"]);
    }

    [Fact]
    public void DelegatesBothWays()
    {
        using ScriptState lua = Scripts.NewState();
        var p = new Player("ann");
        lua["p"] = p;
        // Functions cross in both directions: Lua functions become delegates for OnText, Apply and
        // the event, while the delegate from Multiplier can be called as a Lua function. Events
        // are subscribed through their add_ method.
        lua.DoString(@"
            got = {}
            p.OnText = function(s) got[#got + 1] = s end
            product = types.Ombrel.Player.Apply(function(a, b) return a * b + 1 end, 6, 7)
            local mul = types.Ombrel.Player.Multiplier()
            fromCs = mul(6, 7)
            resets = 0
            p:add_onResetItem(function() resets = resets + 1 end)
        ");
        p.Raise("红中");
        p.Raise("发财");
        // UseItem raises the event once, which accounts for the final 1 in resets.
        p.UseItem("gem", 1);
        Assert.Equal(new object?[] { "红中", "发财", 43L, 42L, 1L }, lua.DoString("return got[1], got[2], product, fromCs, resets"));

        using ScriptFunction f = (ScriptFunction)lua.DoString("return function(s) last = s .. '!' end")[0]!;
        Action<string> act = f.ToDelegate<Action<string>>();
        act("白板");
        Assert.Equal("白板!", lua["last"]);

        // A Lua error inside a delegate called from C# surfaces in C#.
        lua.DoString("p.OnText = function(s) error('bad text ' .. s) end");
        Assert.Contains("bad text x", Assert.Throws<LuaScriptException>(() => p.Raise("x")).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void LuaFunctionsRunAsRoutines()
    {
        using ScriptState lua = Scripts.NewState();
        // A Lua function given where an IEnumerator is expected becomes a coroutine that starts at
        // the first MoveNext, so steps is still 0 after Run. A yielded value becomes Current, and
        // a bare yield makes it null.
        lua.DoString(@"
            steps = 0
            types.Ombrel.Player.Run(function()
                steps = 1
                coroutine.yield(0.5)
                steps = 2
                coroutine.yield()
                steps = 3
            end)
            types.Ombrel.Player.RoutineFactory = function(n)
                for i = 1, n do coroutine.yield(i) end
            end
        ");
        IEnumerator routine = Player.Routine!;
        Assert.Equal(0L, lua["steps"]);
        Assert.True(routine.MoveNext());
        Assert.Equal(0.5, routine.Current);
        Assert.Equal(1L, lua["steps"]);
        Assert.True(routine.MoveNext());
        Assert.Null(routine.Current);
        // This call runs the code after the last yield, setting steps to 3, and returns false
        // because the function has ended. Further calls keep returning false.
        Assert.False(routine.MoveNext());
        Assert.Equal(3L, lua["steps"]);
        Assert.False(routine.MoveNext());

        IEnumerator counted = Player.RoutineFactory!(3);
        var seen = new List<object?>();
        while (counted.MoveNext())
        {
            seen.Add(counted.Current);
        }
        Assert.Equal(new object?[] { 1L, 2L, 3L }, seen);

        lua.DoString("types.Ombrel.Player.Run(function() coroutine.yield() error('routine broke') end)");
        IEnumerator failing = Player.Routine!;
        Assert.True(failing.MoveNext());
        // The error surfaces from the MoveNext that hits it; after that the routine counts as
        // finished instead of throwing again.
        Assert.Contains("routine broke", Assert.Throws<LuaScriptException>(() => failing.MoveNext()).Message, StringComparison.Ordinal);
        Assert.False(failing.MoveNext());
    }

    [Fact]
    public void ObjectsLiveWhileLuaHoldsThemAndAreReleasedAfter()
    {
        using ScriptState lua = Scripts.NewState();
        // The hundred temporary players become unreachable in Lua, so after a collection just the
        // one in the global keep is still held.
        lua.DoString("keep = types.Ombrel.Player('kept') for i = 1, 100 do local tmp = types.Ombrel.Player('t') end");
        lua.Collect();
        Assert.Equal(1, lua.HeldObjectCount);
        // No C# variable refers to the kept player, so reading its name after a full .NET
        // collection shows that the Lua state itself keeps it alive.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal("kept", lua.DoString("return keep.Name")[0]);
        lua.DoString("keep = nil");
        lua.Collect();
        Assert.Equal(0, lua.HeldObjectCount);
    }
}
