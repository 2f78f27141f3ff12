using BenchmarkDotNet.Attributes;
using Corvanta.Engine;
using Corvanta.Lua;
using Corvanta.Lua.Hotfix;

namespace Corvanta.Bench;

/// <summary>A hooked class shaped like the program's: one static slot per method.</summary>
public class BenchHooked
{
    public static HotfixPatch? __Hotfix_Add;

    public int Add(int a, int b)
    {
        if (__Hotfix_Add is { } p)
        {
            return p.Invoke<int>(this, a, b);
        }
        return a + b;
    }
}

/// <summary>The patched variant lives in its own class so the unpatched slot stays empty.</summary>
public class BenchPatched
{
    public static HotfixPatch? __Hotfix_Add;

    public int Add(int a, int b)
    {
        if (__Hotfix_Add is { } p)
        {
            return p.Invoke<int>(this, a, b);
        }
        return a + b;
    }
}

/// <summary>A target for script calls: one method and one property.</summary>
public class BenchTarget
{
    public int Level { get; set; } = 3;

    public int Add(int a, int b) => a + b;
}

/// <summary>
/// Hook and binding costs. Targets: an unpatched hook below 1 ns over the plain body (one static null check);
/// Lua calling a C# method or reading a property above 5 million per second, measured inside Lua with
/// <see cref="CallsPerInvocation"/> calls per benchmark invocation (divide the mean by it).
/// </summary>
[MemoryDiagnoser]
public class LuaBenchmarks
{
    public const int CallsPerInvocation = 100_000;

    private readonly BenchHooked _hooked = new();
    private readonly BenchPatched _patched = new();
    private ScriptState _lua = null!;
    private HotfixLoader _loader = null!;
    private ScriptFunction _methodLoop = null!;
    private ScriptFunction _propertyLoop = null!;

    [GlobalSetup]
    public void Setup()
    {
        var types = new ScriptTypes().Register<BenchTarget>("Ombrel.BenchTarget").Register<BenchPatched>("Ombrel.BenchPatched");
        _lua = new ScriptState(types);
        _loader = new HotfixLoader(_lua);
        _lua.DoString("hotfix.patch('Ombrel.BenchPatched', { Add = function(self, a, b) return a + b end })");
        _lua["target"] = new BenchTarget();
        _methodLoop = (ScriptFunction)_lua.DoString(@"
            local t = target
            return function(n) local s = 0 for i = 1, n do s = t:Add(s, 1) end return s end")[0]!;
        _propertyLoop = (ScriptFunction)_lua.DoString(@"
            local t = target
            return function(n) local s = 0 for i = 1, n do s = s + t.Level end return s end")[0]!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _loader.ClearAll();
        _lua.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int UnpatchedHook() => _hooked.Add(1, 2);

    [Benchmark]
    public int PatchedHook() => _patched.Add(1, 2);

    [Benchmark(OperationsPerInvoke = CallsPerInvocation)]
    public long LuaCallsCSharpMethod() => _methodLoop.Call<long>(CallsPerInvocation);

    [Benchmark(OperationsPerInvoke = CallsPerInvocation)]
    public long LuaReadsCSharpProperty() => _propertyLoop.Call<long>(CallsPerInvocation);

    /// <summary>
    /// A script's first touch of the program's large types, as the lobby script's first lines do, in a fresh state
    /// over the program's own registry: what a view's first frame pays for binding. Target: under 50 ms.
    /// </summary>
    [Benchmark]
    public int FirstTouchOfProgramTypes()
    {
        using var lua = new ScriptState(Ombrel.ExampleGenConfig.CreateTypes());
        lua.DoString("local a, b, c = types.Ombrel.GlobeUtiles, types.Ombrel.Player, types.Ombrel.Util");
        return 3;
    }
}
