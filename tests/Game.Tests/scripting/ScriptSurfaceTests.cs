/*
 * Pins which types and members Lua scripts can reach, and that whatever decides which code runs
 * stays out of their reach. One test compares the registered surface with a text file kept beside
 * the source; the others run Lua through LQLua.Instance and check results, error messages or
 * missing names. Diff and Qualified turn the nested listing into flat lines that can be compared
 * as sets.
 */
using Corvanta.Engine;
using Corvanta.Lua;
using Ombrel;

namespace Corvanta.Game.Tests.Scripting;

/// <summary>
/// What scripts reach is pinned: every registered type and member is listed in ScriptSurface.approved.txt, so a
/// rename or an accidental exposure fails here instead of in a script at run time. After an intended change,
/// run the tests with CORVANTA_APPROVE_SURFACE=1 to rewrite the list, and review its diff.
/// </summary>
[Collection(ScriptingCollection.Name)]
public sealed class ScriptSurfaceTests : ScriptingTestBase
{
    [Fact]
    public void The_script_surface_is_the_approved_one()
    {
        var types = ExampleGenConfig.CreateTypes();
        var actual = new List<string>();
        foreach (string name in types.RegisteredNames)
        {
            actual.Add(name);
            // The indent is what marks a line as a member: Qualified attaches it to the last line
            // without one, so each type must come directly before its own members.
            actual.AddRange(types.DescribeMembers(name).Select(m => "    " + m));
        }

        string approvedFile = ApprovedFile();
        if (Environment.GetEnvironmentVariable("CORVANTA_APPROVE_SURFACE") == "1")
        {
            // The comparison below still runs and reads the new file back, so an approving run
            // passes.
            File.WriteAllLines(approvedFile, actual);
        }

        // With no file the approved list is empty, and the whole surface is reported as added.
        string[] approved = File.Exists(approvedFile) ? File.ReadAllLines(approvedFile) : [];
        var added = Diff(actual, approved);
        var removed = Diff(approved, actual);
        // Both directions are needed, as Diff finds only lines missing from its second argument.
        // The message shows at most 40 lines of each.
        Assert.True(added.Count == 0 && removed.Count == 0,
            "the script surface changed (rerun with CORVANTA_APPROVE_SURFACE=1 when intended):\n"
            + string.Join("\n", added.Take(40).Select(l => "+ " + l)) + "\n" + string.Join("\n", removed.Take(40).Select(l => "- " + l)));
    }

    /// <summary>
    /// Looking up an unregistered name gives nil and not an error, so each script returns normally
    /// with null as its first result.
    /// </summary>
    [Theory]
    [InlineData("return types.Ombrel.LuaScriptRsaValidation")]
    [InlineData("return types.Ombrel.ILuaScriptValidation")]
    [InlineData("return types.Ombrel.LuaEncryptedScript")]
    [InlineData("return types.Ombrel.ScriptKeySetting")]
    [InlineData("return types.Ombrel.ZipStreamReader")]
    [InlineData("return types.Ombrel.HotfixInstance")]
    [InlineData("return types.Ombrel.ScriptPackageRequest")]
    public void Types_that_decide_what_code_is_trusted_are_not_registered(string code) =>
        Assert.Null(LQLua.Instance.DoString(code)[0]);

    [Theory]
    [InlineData("return types.Ombrel.LuaLoader.Current.useEncrypted", "'useEncrypted' is not a member")]
    [InlineData("types.Ombrel.LuaLoader.Current._useEncrypted = false", "cannot set '_useEncrypted'")]
    [InlineData("return types.Ombrel.LuaLoader.Current.PackageRequest", "'PackageRequest' is not a member")]
    [InlineData("return types.Ombrel.Defines.PUBLIC_KEY", "'PUBLIC_KEY' is not a static member")]
    [InlineData("types.Ombrel.Defines.PUBLIC_KEY = 'AAAA'", "cannot set static 'PUBLIC_KEY'")]
    [InlineData("types.Ombrel.Defines.FISH_LAYER = 3", "'FISH_LAYER' is a constant of Ombrel.Defines and cannot be set")]
    public void Scripts_can_neither_read_nor_write_what_decides_trust(string code, string error)
    {
        // Creates the loader that LuaLoader.Current returns; without it the first three scripts
        // would fail for another reason than the refused member.
        LoadScripts(("Public/AlertView", "return 1"));
        var ex = Assert.Throws<LuaScriptException>(() => LQLua.Instance.DoString(code));
        Assert.Contains(error, ex.Message, StringComparison.Ordinal);
        Assert.True(LuaLoader.Current!.useEncrypted);
    }

    [Fact]
    public void The_helpers_with_ref_parameters_and_generic_methods_are_reachable()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.transform);
        LQLua.Instance["child"] = child;
        LQLua.Instance["json"] = System.Text.Json.Nodes.JsonNode.Parse("{\"gold\":42}")!.AsObject();
        // The type passed first to AddMissingComponent and FindInParents takes the place of the
        // generic argument, and JsonTryGetInt hands its ref value back as a second result. A
        // missing name leaves that value as it was, so kept stays 7.
        object?[] r = LQLua.Instance.DoString("""
            local U, E = types.Ombrel.Util, types.Corvanta.Engine
            local found, gold = U.JsonTryGetInt(json, "gold", 0)
            local missing, kept = U.JsonTryGetInt(json, "nope", 7)
            local at = U.LinePos(E.Vector3(1, 2, 3), 0, 2, 3, E.Vector3())
            local group = U.AddMissingComponent(E.CanvasGroup, child.transform.parent.gameObject)
            local again = U.AddMissingComponent(E.CanvasGroup, child.transform.parent.gameObject)
            local up = U.FindInParents(E.CanvasGroup, child)
            return found, gold, missing, kept, at.x, at.y, at.z, group == again, up == group
            """);
        // Integers come back as long and vector parts as double, so the expected values are
        // written in those types. The second AddMissingComponent returns the component the first
        // one added, hence group == again.
        Assert.Equal(new object?[] { true, 42L, false, 7L, 7.0, 2.0, 3.0, true, true }, r);
        Assert.NotNull(parent.GetComponent<CanvasGroup>());
    }

    [Fact]
    public void Members_that_mention_a_hidden_type_are_left_out()
    {
        var types = ExampleGenConfig.CreateTypes();
        // The leading space makes the whole member name match, not just the end of a longer one.
        Assert.DoesNotContain(types.DescribeMembers("Ombrel.GameApplication"), m => m.EndsWith(" hotfixIns", StringComparison.Ordinal));
        Assert.DoesNotContain(types.DescribeMembers("Ombrel.LuaLoader"), m => m.Contains("PackageRequest", StringComparison.Ordinal) || m.Contains("useEncrypted", StringComparison.Ordinal));
        // Guards the checks above: a listing that was empty would satisfy them too.
        Assert.Contains("method GetScriptContent", types.DescribeMembers("Ombrel.LuaLoader"));
    }

    [Fact]
    public void A_constant_keeps_its_value_for_scripts_after_a_refused_write()
    {
        // pcall catches the refused write so that the script reaches note, and tostring is there
        // because note takes a string.
        var view = LoadScriptsAndOpen("pcall(function() types.Ombrel.Defines.FISH_LAYER = 3 end) note(tostring(types.Ombrel.Defines.FISH_LAYER))");
        Assert.True(view.loaded);
        Assert.Equal(["8"], Notes);
        Assert.Equal(8, Defines.FISH_LAYER);
    }

    private LuaScript LoadScriptsAndOpen(string source)
    {
        // The package has to be loaded first, because the view looks up its script by path.
        LoadScripts(("Public/AlertView", source));
        return OpenView("Public/AlertView");
    }

    // Lines qualified by their type, so a member moving from one type to another shows as a change.
    private static List<string> Diff(IEnumerable<string> a, IEnumerable<string> b)
    {
        // Only membership counts, so a changed order or a repeated line makes no difference.
        var other = new HashSet<string>(Qualified(b), StringComparer.Ordinal);
        return [.. Qualified(a).Where(l => !other.Contains(l))];
    }

    /// <summary>
    /// Puts the current type in front of each member. "Ombrel.LuaLoader" followed by "    method
    /// GetScriptContent" yields the type line unchanged and then "Ombrel.LuaLoader method
    /// GetScriptContent".
    /// </summary>
    private static IEnumerable<string> Qualified(IEnumerable<string> lines)
    {
        string type = "";
        foreach (string line in lines)
        {
            if (!line.StartsWith(' '))
            {
                type = line;
                yield return line;
            }
            else
            {
                yield return type + " " + line.Trim();
            }
        }
    }

    /// <summary>
    /// Called without an argument, so the compiler fills in this source file's path and the list is
    /// read and rewritten in the source folder, not in the build output.
    /// </summary>
    private static string ApprovedFile([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "ScriptSurface.approved.txt");
}
