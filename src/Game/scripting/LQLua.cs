using Corvanta.Lua;

namespace Ombrel;

/// <summary>
/// The one script environment shared by all view scripts. Created on first use, with one module loader that
/// answers <c>require</c> from the verified script package by key.
/// </summary>
public static class LQLua
{
    private static ScriptState? env;

    /// <summary>The shared environment, created on first use.</summary>
    public static ScriptState Instance
    {
        get
        {
            if (env is null)
            {
                var state = new ScriptState(ScriptExports.Types);
                // Package scripts are verified; the plain developer mode refuses precompiled files itself.
                state.AddSearcher(name => LuaLoader.Current?.RequireScript(name), allowBinary: true);
                env = state;
            }

            return env;
        }
    }

    /// <summary>Maintenance steps run so far (diagnostics).</summary>
    public static int StepCount { get; private set; }

    /// <summary>Forces a full collection of managed memory, waits for finalisers, then runs the maintenance step.</summary>
    public static void ClearLua()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Tick();
    }

    /// <summary>Runs the environment's periodic maintenance step.</summary>
    internal static void Tick()
    {
        Instance.Step();
        StepCount++;
    }

    /// <summary>Closes the environment so the next use starts a fresh one (tests).</summary>
    internal static void ResetForTests()
    {
        env?.Dispose();
        env = null;
        StepCount = 0;
        LuaScript.lastGCTime = 0f;
    }
}
