/*
 * Checks the files the packer left in the checkout against the client code that reads them. Each
 * test finds the checkout through Root, replaces the throwaway key from the base class with the
 * packed public key, and then loads either the script package or the hot-fix module. The key must
 * be set before loading starts, because verification uses it.
 */
using System.Text;
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Game.Tests.Scripting;

/// <summary>The package, hot-fix module and key the packer wrote into the checkout agree and hold the sample scripts.</summary>
[Collection(ScriptingCollection.Name)]
public sealed class PackedAssetsTests : ScriptingTestBase
{
    /// <summary>
    /// Null when no parent folder holds Corvanta.slnx; both tests assert it first, so a misplaced
    /// checkout fails there and not on a bad path.
    /// </summary>
    private static readonly string? Root = FindRoot();

    [Fact]
    public void The_packed_package_verifies_with_the_packed_key_and_holds_the_sample_scripts()
    {
        Assert.NotNull(Root);
        Defines.PUBLIC_KEY = File.ReadAllText(Path.Combine(Root!, "Assets", "Corvanta", "Config", "ScriptKey.txt")).Trim();
        // Counted after Trim, so a line ending at the end of the key file does not matter.
        Assert.Equal(200, Defines.PUBLIC_KEY.Length);
        var loader = LoadPackage(File.ReadAllBytes(Path.Combine(Root!, "Assets", "Corvanta", "Lua.bytes")));

        Assert.True(loader.ready);
        // Refused and duplicate entries are logged as warnings, so an empty list means the whole
        // package was accepted.
        Assert.Empty(Warnings);
        Assert.NotNull(loader.GetScriptContent("Public/LoginView"));
        Assert.NotNull(loader.GetScriptContent("Lobby/MainPanel"));
        string endpoints = Encoding.UTF8.GetString(loader.GetScriptContent("Config/LocalEndpoints")!);
        Assert.Contains("[\"guestToken\"] = \"local-guest\"", endpoints, StringComparison.Ordinal);

        // The welcome script loads in the shared environment and takes its actions.
        var welcome = OpenView("Public/LoginView");
        Assert.True(welcome.loaded);
        Assert.True(welcome.enabled);
    }

    [Fact]
    public void The_packed_hot_fix_module_verifies_and_runs()
    {
        Assert.NotNull(Root);
        Defines.PUBLIC_KEY = File.ReadAllText(Path.Combine(Root!, "Assets", "Corvanta", "Config", "ScriptKey.txt")).Trim();
        // An empty persistent folder holds no module of its own, which leaves the one in the
        // checkout's StreamingAssets to be installed.
        string empty = Directory.CreateTempSubdirectory("ombrel-persist").FullName;
        try
        {
            Folders.Configure(new FolderOverrides { PersistentDataFolder = empty, StreamingAssetsFolder = Path.Combine(Root!, "Assets", "StreamingAssets") });
            var fixer = new GameObject("app").AddComponent<HotfixInstance>();
            fixer.Fixing();
            Assert.True(fixer.patched);
            Assert.Contains(Logs.Lines, l => l.Message.StartsWith("hot-fix module installed", StringComparison.Ordinal));
            Corvanta.Engine.Object.DestroyImmediate(fixer.gameObject);
        }
        finally
        {
            // The folder settings are process-wide, so they go back to the defaults even when an
            // assertion fails, and before the folder they point to is deleted.
            Folders.ResetToDefaults();
            Directory.Delete(empty, recursive: true);
        }
    }

    // The checkout is found from this source file, so builds into any artifacts folder still find it.
    private static string? FindRoot([System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        // Walks up one folder at a time until the solution file appears; past the file system root
        // Parent is null and the loop ends.
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(source) ?? AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Corvanta.slnx")))
            {
                return dir.FullName;
            }
        }

        return null;
    }
}
