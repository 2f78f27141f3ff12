using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Corvanta.Lua;

namespace Corvanta.Bench;

/// <summary>
/// Our binding against a reflection-based bridge (the NLua package) on the same two calls <see cref="LuaBenchmarks"/>
/// measures: a Lua loop calling <see cref="BenchTarget.Add"/> and a loop reading <see cref="BenchTarget.Level"/>,
/// <see cref="CallsPerInvocation"/> times per invocation, so the reported mean is per call. Each category has ours as
/// the baseline; the ratio column shows how the other bridge compares.
/// </summary>
/// <remarks>
/// The other bridge takes the process down on Linux when a Lua error unwinds through its native frames, so its chunks
/// here are error-free by construction: the globals are set before the loops are compiled, the loops touch only the
/// registered target, and nothing here raises.
/// </remarks>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class LuaBridgeComparisonBenchmarks
{
    public const int CallsPerInvocation = 100_000;

    private const string MethodLoopChunk = @"
        local t = target
        return function(n) local s = 0 for i = 1, n do s = t:Add(s, 1) end return s end";

    private const string PropertyLoopChunk = @"
        local t = target
        return function(n) local s = 0 for i = 1, n do s = s + t.Level end return s end";

    private ScriptState _ours = null!;
    private ScriptFunction _oursMethodLoop = null!;
    private ScriptFunction _oursPropertyLoop = null!;

    private NLua.Lua _reflection = null!;
    private NLua.LuaFunction _reflectionMethodLoop = null!;
    private NLua.LuaFunction _reflectionPropertyLoop = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ours = new ScriptState(new ScriptTypes().Register<BenchTarget>("Ombrel.BenchTarget"));
        _ours["target"] = new BenchTarget();
        _oursMethodLoop = (ScriptFunction)_ours.DoString(MethodLoopChunk)[0]!;
        _oursPropertyLoop = (ScriptFunction)_ours.DoString(PropertyLoopChunk)[0]!;

        _reflection = new NLua.Lua();
        _reflection["target"] = new BenchTarget();
        _reflectionMethodLoop = (NLua.LuaFunction)_reflection.DoString(MethodLoopChunk)[0];
        _reflectionPropertyLoop = (NLua.LuaFunction)_reflection.DoString(PropertyLoopChunk)[0];

        // A loop that silently returns the wrong sum would make the timing meaningless; check both bridges once.
        Expect(CallsPerInvocation, OursCallsMethod(), "our method loop");
        Expect(3L * CallsPerInvocation, OursReadsProperty(), "our property loop");
        Expect(CallsPerInvocation, ReflectionCallsMethod(), "reflection method loop");
        Expect(3L * CallsPerInvocation, ReflectionReadsProperty(), "reflection property loop");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _reflectionMethodLoop.Dispose();
        _reflectionPropertyLoop.Dispose();
        _reflection.Dispose();
        _ours.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = CallsPerInvocation)]
    [BenchmarkCategory("Method")]
    public long OursCallsMethod() => _oursMethodLoop.Call<long>(CallsPerInvocation);

    [Benchmark(OperationsPerInvoke = CallsPerInvocation)]
    [BenchmarkCategory("Method")]
    public long ReflectionCallsMethod() => FirstAsLong(_reflectionMethodLoop.Call(CallsPerInvocation));

    [Benchmark(Baseline = true, OperationsPerInvoke = CallsPerInvocation)]
    [BenchmarkCategory("Property")]
    public long OursReadsProperty() => _oursPropertyLoop.Call<long>(CallsPerInvocation);

    [Benchmark(OperationsPerInvoke = CallsPerInvocation)]
    [BenchmarkCategory("Property")]
    public long ReflectionReadsProperty() => FirstAsLong(_reflectionPropertyLoop.Call(CallsPerInvocation));

    // The other bridge hands Lua integers back boxed (long or double depending on its version); one conversion
    // after 100 000 calls is noise.
    private static long FirstAsLong(object[] results) => Convert.ToInt64(results[0], CultureInfo.InvariantCulture);

    private static void Expect(long expected, long actual, string what)
    {
        if (expected != actual)
        {
            throw new InvalidOperationException(
                string.Create(CultureInfo.InvariantCulture, $"{what} returned {actual}, expected {expected}"));
        }
    }
}
