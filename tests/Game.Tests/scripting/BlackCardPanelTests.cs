/*
 * Checks the shipped script and view template behind GunActor.BlackCardPanelPath without running
 * either. The script is taken from the Lua package and searched as text; the template is parsed as
 * JSON and followed down to the close button's click call. Root supplies the repository folder
 * from which both are read.
 */
using System.Text;
using System.Text.Json.Nodes;
using Ombrel;

namespace Corvanta.Game.Tests.Scripting;

/// <summary>The VIP card pop-up the cannon opens: its script is in the signed package and its view closes through it.</summary>
[Collection(ScriptingCollection.Name)]
public sealed class BlackCardPanelTests : ScriptingTestBase
{
    [Fact]
    public void ThePackageHoldsThePopUpsScriptAndItsViewHasTitleTextAndAClosingButton()
    {
        var root = Root();
        // Set before LoadPackage so that the shipped package is read under the shipped key.
        Defines.PUBLIC_KEY = File.ReadAllText(Path.Combine(root, "Assets", "Corvanta", "Config", "ScriptKey.txt")).Trim();
        var loader = LoadPackage(File.ReadAllBytes(Path.Combine(root, "Assets", "Corvanta", "Lua.bytes")));
        var script = Encoding.UTF8.GetString(loader.GetScriptContent(GunActor.BlackCardPanelPath)!);
        Assert.Contains("Fish.needBuyBlackCard", script, StringComparison.Ordinal);
        Assert.Contains("act == \"close\"", script, StringComparison.Ordinal);

        var view = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "Assets", "Corvanta", "UI", "UIForms", GunActor.BlackCardPanelPath + ".tpl.json")))!;
        Assert.Equal("Ombrel.UIPopUpView", (string?)view["components"]![0]!["type"]);
        var contents = view["children"]!.AsArray().Single(c => (string?)c!["name"] == "Contents")!["children"]!.AsArray();
        Assert.Equal(["Title", "Text", "CloseButton"], contents.Select(c => (string)c!["name"]!));
        // Index 2 is CloseButton by the order asserted just above; its second component carries
        // the click event.
        var call = contents[2]!["components"]![1]!["fields"]!["onClick"]!["persistentCalls"]![0]!;
        // The argument must be the very word the script compares act with, or the click would not
        // reach that branch.
        Assert.Equal(("DoLuaAction", "close"), ((string)call["methodName"]!, (string)call["stringArgument"]!));
    }

    /// <summary>
    /// The compiler fills in this source file's path, so the climb to the solution file starts in
    /// the source tree, wherever the tests are run from.
    /// </summary>
    private static string Root([System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        var dir = new DirectoryInfo(Path.GetDirectoryName(source)!);
        while (!File.Exists(Path.Combine(dir.FullName, "Corvanta.slnx")))
        {
            dir = dir.Parent!;
        }

        return dir.FullName;
    }
}
