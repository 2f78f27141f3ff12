/*
 * Runs Lua scripts bound to views and checks what they are allowed to see and do. A test registers
 * sources with LoadScripts, binds one with OpenView, advances time with Host.RunFrames, and then
 * compares Notes, the list that a script's note calls fill, or the captured log lines. LoadScripts
 * has to come first, because the script body and awake already run inside OpenView. Notes keeps
 * growing during a test, so the longer tests clear it between phases.
 */
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Game.Tests.Scripting;

[Collection(ScriptingCollection.Name)]
public sealed class ViewScriptTests : ScriptingTestBase
{
    /// <summary>
    /// Every function notes its own name, which makes the order of Notes the order of the calls.
    /// Arguments are joined on, so doAction with "check" leaves "doAction check"; setGameObject
    /// reads go.name, which also shows that the script receives a usable object.
    /// </summary>
    private const string Recorder = """
        function awake() note("awake") end
        function start() note("start") end
        function update() note("update") end
        function onenable() note("onenable") end
        function ondisable() note("ondisable") end
        function ondestroy() note("ondestroy") end
        function doAction(a) note("doAction " .. a) end
        function setItem(a) note("setItem " .. a) end
        function setGameObject(go) note("setGameObject " .. go.name) end
        """;

    [Fact]
    public void A_bound_view_script_sees_its_life_cycle_in_order_and_onenable_only_when_shown_again()
    {
        LoadScripts(("Public/AlertView", Recorder));
        var script = OpenView("Public/AlertView");
        Assert.Equal(["awake"], Notes);
        Assert.True(script.loaded);
        Assert.True(script.enabled);

        // The start call waits for the first frame and precedes that frame's update, so two frames
        // add one start and two updates.
        Host.RunFrames(2, Dt);
        Assert.Equal(["awake", "start", "update", "update"], Notes);

        // The frame run while the view is inactive must add no update. The first showing noted no
        // onenable, so the one expected here comes from the second SetActive.
        Notes.Clear();
        script.SetActive(false);
        Host.RunFrames(1, Dt);
        script.SetActive(true);
        Assert.Equal(["ondisable", "onenable"], Notes);

        Notes.Clear();
        script.DoAction("check");
        script.SetItem("3");
        script.SetGameObject(new GameObject("cell"));
        Assert.Equal(["doAction check", "setItem 3", "setGameObject cell"], Notes);

        // Destroying an active view disables it first, hence ondisable before ondestroy. Both are
        // there without running a frame because the destruction is immediate.
        Notes.Clear();
        DestroyNow(script.gameObject);
        Assert.Equal(["ondisable", "ondestroy"], Notes);
        Assert.Null(script.scriptEnv);

        // A destroyed view keeps its action channel: late calls still reach the script's functions.
        script.DoAction("late");
        script.SetItem("late");
        script.SetGameObject(new GameObject("late"));
        // These frames show that the destroyed view gets no further update, although its forwarded
        // calls still work.
        Host.RunFrames(2, Dt);
        Assert.Equal(["ondisable", "ondestroy", "doAction late", "setItem late", "setGameObject late"], Notes);
        Assert.DoesNotContain(Logs.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("[LuaScript]", StringComparison.Ordinal));
    }

    /// <summary>
    /// The error raised in Lua must end up in the log, with the script's own text "late failure x",
    /// and must not come out of DoAction as an exception, which would fail the test.
    /// </summary>
    [Fact]
    public void A_script_error_in_a_late_call_on_a_destroyed_view_is_logged_and_ends_only_that_call()
    {
        LoadScripts(("Public/AlertView", "function doAction(a) error('late failure ' .. a) end"));
        var script = OpenView("Public/AlertView");
        DestroyNow(script.gameObject);
        script.DoAction("x");
        Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("doAction of", StringComparison.Ordinal) && l.Message.Contains("late failure x", StringComparison.Ordinal));
    }

    /// <summary>
    /// Functions the script doesn't define are skipped: opening the view and running three frames
    /// leave no note, so the explicit call is the sole entry.
    /// </summary>
    [Fact]
    public void A_script_with_only_doAction_gets_the_action_and_nothing_else()
    {
        LoadScripts(("Public/WelcomeView", "function doAction(a) note('doAction ' .. a) end"));
        var script = OpenView("Public/WelcomeView");
        Host.RunFrames(3, Dt);
        script.DoAction("check");
        Assert.Equal(["doAction check"], Notes);
    }

    /// <summary>
    /// The two flags differ in one row: a lookup that finds nothing still counts as loaded, but the
    /// view isn't enabled. With an empty path neither flag is set, even though a source is
    /// registered under that key, and a script that fails in its body or in awake also leaves both
    /// false.
    /// </summary>
    public static TheoryData<string, string?, bool, bool> LoadedCases => new()
    {
        // path, script source (null: none in the package), loaded, enabled
        { "", "function awake() note('x') end", false, false },
        { "Public/Missing", null, true, false },
        { "Public/BadBody", "this is not lua", false, false },
        { "Public/BadAwake", "function awake() error('boom') end", false, false },
        { "Public/Good", "function update() end", true, true },
    };

    [Theory]
    [MemberData(nameof(LoadedCases))]
    public void Loaded_reports_a_finished_lookup_and_a_failing_script_leaves_the_view_unscripted(string path, string? source, bool loaded, bool enabled)
    {
        LoadScripts(source == null ? [] : [(path, source!)]);
        var script = OpenView(path);
        Host.RunFrames(1, Dt);

        Assert.Equal(loaded, script.loaded);
        Assert.Equal(enabled, script.enabled);
        Assert.Empty(Notes);
        // There is no assertion on these two calls; they have to return without throwing even when
        // the view has no working script.
        script.DoAction("check");
        script.SetItem("0");
        if (path.StartsWith("Public/Bad", StringComparison.Ordinal))
        {
            Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("[LuaScript]script of " + path + " failed", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Both views go through the same two frames, yet the note appears once: the view without a
    /// script adds nothing, and start isn't repeated on the second frame.
    /// </summary>
    [Fact]
    public void Start_runs_only_when_a_script_was_found()
    {
        LoadScripts(("Public/Found", "function start() note('start') end"));
        OpenView("Public/NotThere");
        OpenView("Public/Found");
        Host.RunFrames(2, Dt);
        Assert.Equal(["start"], Notes);
    }

    /// <summary>
    /// The counter n goes up before the error is raised, so the failed call leaves n at 1 and the
    /// next call notes "good2". The script's state therefore survives a failed call, including what
    /// that call had already changed.
    /// </summary>
    [Fact]
    public void An_error_inside_a_forwarded_call_ends_only_that_call()
    {
        LoadScripts(("Public/Flaky", "n = 0 function doAction(a) n = n + 1 if a == 'bad' then error('bad action') end note(a .. n) end"));
        var script = OpenView("Public/Flaky");
        script.DoAction("bad");
        script.DoAction("good");
        Assert.Equal(["good2"], Notes);
        Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("doAction of Public/Flaky failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// The value assigned to mine by the first script must show up neither in the second view nor
    /// in the shared Lua state, while shared is readable from both. The scripts use tostring
    /// because joining nil to a string is itself a Lua error.
    /// </summary>
    [Fact]
    public void Each_view_keeps_its_own_globals_and_reads_the_shared_ones_it_has_not_assigned()
    {
        LQLua.Instance.DoString("shared = 'common'");
        LoadScripts(
            ("Public/A", "mine = 'a' function doAction() note(tostring(mine) .. ' ' .. shared) end"),
            ("Public/B", "function doAction() note(tostring(mine) .. ' ' .. shared) end"));
        var a = OpenView("Public/A");
        var b = OpenView("Public/B");
        a.DoAction("");
        b.DoAction("");
        Assert.Equal(["a common", "nil common"], Notes);
        Assert.Null(LQLua.Instance["mine"]);
    }

    /// <summary>
    /// The body does all the work, so the notes exist as soon as OpenView returns. Here pcall turns
    /// the failed require into false plus a message, and the fourth argument of string.find makes
    /// it look for the key as plain text, not as a pattern.
    /// </summary>
    [Fact]
    public void Require_answers_from_the_package_and_a_missing_key_fails_as_a_missing_module()
    {
        LoadScripts(
            ("Lib/Format", "return { twice = function(s) return s .. s end }"),
            ("Public/User", """
                local f = require("Lib/Format")
                note(f.twice("ab"))
                local ok, err = pcall(require, "Lib/Nope")
                note(tostring(ok) .. " " .. tostring(string.find(err, "Lib/Nope", 1, true) ~= nil))
                """));
        OpenView("Public/User");
        Assert.Equal(["abab", "false true"], Notes);
    }

    /// <summary>
    /// With a separate step for each of the two views the count would be about twice as high and
    /// fall outside the range.
    /// </summary>
    [Fact]
    public void The_maintenance_step_is_shared_by_all_views_about_once_a_second()
    {
        LoadScripts(("Public/A", "function update() end"), ("Public/B", "function update() end"));
        OpenView("Public/A");
        OpenView("Public/B");
        Host.RunFrames(180, Dt);
        Assert.InRange(LQLua.StepCount, 2, 3);
    }

    /// <summary>
    /// The missing script leaves its view loaded but not enabled, and such a view must not drive
    /// the step. The exact zero needs a count that starts at zero for this test.
    /// </summary>
    [Fact]
    public void No_maintenance_step_runs_while_no_scripted_view_is_enabled()
    {
        LoadScripts();
        OpenView("Public/Missing");
        Host.RunFrames(180, Dt);
        Assert.Equal(0, LQLua.StepCount);
    }

    /// <summary>
    /// The body runs before loading is finished, so self.loaded still reads false there. The
    /// listener set in the body can be called from C# once OpenView has returned.
    /// </summary>
    [Fact]
    public void Self_is_the_component_and_scripts_can_set_a_listener()
    {
        LoadScripts(("Public/L", "self:setListenerByLua(function() note('listened') end, 'unused') note(tostring(self.loaded))"));
        var script = OpenView("Public/L");
        Assert.Equal(["false"], Notes);
        script.OnListener!();
        Assert.Equal(["false", "listened"], Notes);
    }

    /// <summary>
    /// The full name keeps Object apart from System.Object.
    /// </summary>
    private static void DestroyNow(GameObject go) => Corvanta.Engine.Object.DestroyImmediate(go);
}
