/*
 * Runs HotfixInstance.Fixing on module files written to temporary persistent and streaming folders
 * and observes the result through PatchTarget, whose static slots a module fills. A test writes
 * its modules, calls Fix, and then constructs or calls a PatchTarget. The slots, the live instance
 * and the folder settings outlast a single test, so Cleanup undoes them all. Sharing the scripting
 * collection keeps these tests from running in parallel with others that use it.
 */
using System.Text;
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Game.Tests.Scripting;

/// <summary>A program-style class carrying hook slots the way hooked game classes do.</summary>
public sealed class PatchTarget
{
    /// <summary>
    /// Null means unpatched; the part after the prefix is the key a module's table uses.
    /// </summary>
    public static HotfixPatch? __Hotfix_ctor;
    public static HotfixPatch? __Hotfix_Describe;

    /// <summary>
    /// The slot runs after the body, so a patch finds trace already set to "body" and can add to
    /// it.
    /// </summary>
    public PatchTarget()
    {
        trace = "body";
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    public string trace { get; set; }

    /// <summary>
    /// Unlike the constructor's slot, this one replaces the body: when it is filled, the patch's
    /// result is returned and the plain text is not reached.
    /// </summary>
    public string Describe(int n)
    {
        if (__Hotfix_Describe is { } p)
        {
            return p.Invoke<string>(this, n);
        }

        return "plain " + n;
    }
}

[Collection(ScriptingCollection.Name)]
public sealed class HotfixTests : ScriptingTestBase
{
    /// <summary>
    /// Describe reads the trace that ctor changes, so one call shows both patches: Describe(4)
    /// gives "patched 4 after body+patch".
    /// </summary>
    private const string Module = """
        hotfix.patch("Tests.PatchTarget", {
            Describe = function(self, n) return "patched " .. n .. " after " .. self.trace end,
            ctor = function(self) self.trace = self.trace .. "+patch" end,
        })
        """;

    private readonly string _persistent;
    private readonly string _streaming;

    public HotfixTests()
    {
        // xunit builds a new instance for each test while the type registry lives on, so the type
        // is registered only the first time.
        if (!ScriptExports.Types.IsRegistered(typeof(PatchTarget)))
        {
            ScriptExports.Types.Register(typeof(PatchTarget), "Tests.PatchTarget");
        }

        _persistent = Directory.CreateTempSubdirectory("ombrel-persist").FullName;
        _streaming = Directory.CreateTempSubdirectory("ombrel-stream").FullName;
        Folders.Configure(new FolderOverrides { PersistentDataFolder = _persistent, StreamingAssetsFolder = _streaming });
    }

    [Fact]
    public void A_verified_module_replaces_a_method_and_a_constructor_runs_its_patch_after_its_body()
    {
        WriteModule(_streaming, Key.Signed(Module));
        var fixer = Fix();

        Assert.True(fixer.patched);
        var target = new PatchTarget();
        Assert.Equal("body+patch", target.trace);
        Assert.Equal("patched 4 after body+patch", target.Describe(4));
    }

    [Fact]
    public void Without_a_module_the_trace_says_so_and_methods_run_their_own_bodies()
    {
        var fixer = Fix();
        Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Error && l.Message == "Fixing = False-->Hotfix/myHotfix");
        // With no module found, no script environment is created either.
        Assert.Null(fixer.luaenv);
        Assert.Equal("plain 1", new PatchTarget().Describe(1));
    }

    [Fact]
    public void The_persistent_module_overrides_the_shipped_one()
    {
        // The two modules return different words, so the result tells which of them ran.
        WriteModule(_streaming, Key.Signed("hotfix.patch('Tests.PatchTarget', { Describe = function() return 'shipped' end })"));
        WriteModule(_persistent, Key.Signed("hotfix.patch('Tests.PatchTarget', { Describe = function() return 'downloaded' end })"));
        Fix();
        Assert.Equal("downloaded", new PatchTarget().Describe(0));
    }

    [Fact]
    public void A_refused_downloaded_module_is_set_aside_and_the_shipped_one_runs()
    {
        // A second key signs the downloaded module, so its signature does not match the key in
        // use.
        using var stranger = new TestKey();
        WriteModule(_streaming, Key.Signed("hotfix.patch('Tests.PatchTarget', { Describe = function() return 'shipped' end })"));
        WriteModule(_persistent, stranger.Signed("hotfix.patch('Tests.PatchTarget', { Describe = function() return 'downloaded' end })"));
        var fixer = Fix();

        Assert.True(fixer.patched);
        Assert.Equal("shipped", new PatchTarget().Describe(0));
        string downloaded = Path.Combine(_persistent, "Lua_1", "Hotfix", "myHotfix.luac");
        Assert.False(File.Exists(downloaded));
        Assert.True(File.Exists(downloaded + ".refused"));
        Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("has invalid signature! The downloaded module is set aside as", StringComparison.Ordinal));

        // The next start finds only the shipped module.
        Corvanta.Engine.Object.DestroyImmediate(fixer.gameObject);
        // The first start logged the "set aside" line; clearing the log lets the last check speak
        // for the second start alone.
        Logs.Clear();
        Assert.True(Fix().patched);
        Assert.Equal("shipped", new PatchTarget().Describe(0));
        Assert.DoesNotContain(Logs.Lines, l => l.Message.Contains("set aside", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases are functions because this data is static while the signing key belongs to a test
    /// instance. Flipping one bit of the third byte from the end is enough to spoil the signature
    /// check.
    /// </summary>
    public static TheoryData<string, Func<TestKey, byte[]>, string> Refused => new()
    {
        { "changed after signing", k => { var b = k.Signed(Module); b[^3] ^= 0x20; return b; }, "has invalid signature!" },
        { "too short", _ => new byte[100], "length less than 128!" },
        { "signed by another key", _ => { using var other = new TestKey(); return other.Signed(Module); }, "has invalid signature!" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_refused_module_runs_nothing(string what, Func<TestKey, byte[]> make, string reason)
    {
        // Only the shipped folder gets a module, so there is nothing to fall back on and the slots
        // must stay null.
        WriteModule(_streaming, make(Key));
        var fixer = Fix();

        Assert.False(fixer.patched, what);
        Assert.Null(PatchTarget.__Hotfix_Describe);
        Assert.Null(PatchTarget.__Hotfix_ctor);
        Assert.Equal("plain 2", new PatchTarget().Describe(2));
        Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void Destroying_the_loader_empties_the_slots_it_filled()
    {
        WriteModule(_streaming, Key.Signed(Module));
        var fixer = Fix();
        // Destroys at once rather than at the end of a frame, so the slots can be checked on the
        // next line.
        Corvanta.Engine.Object.DestroyImmediate(fixer.gameObject);
        Assert.Null(PatchTarget.__Hotfix_Describe);
        Assert.Equal("body", new PatchTarget().trace);
    }

    /// <summary>
    /// The instance goes first, while its folders still exist. The slots are then emptied even if
    /// no instance was left to do it, and the folder settings are reset before the directories they
    /// name are deleted.
    /// </summary>
    protected override void Cleanup()
    {
        if (HotfixInstance.instance is { } fixer)
        {
            Corvanta.Engine.Object.DestroyImmediate(fixer.gameObject);
        }

        PatchTarget.__Hotfix_ctor = null;
        PatchTarget.__Hotfix_Describe = null;
        Folders.ResetToDefaults();
        Directory.Delete(_persistent, recursive: true);
        Directory.Delete(_streaming, recursive: true);
    }

    /// <summary>
    /// Calls Fixing directly, so the outcome is there on return and no frames need to run.
    /// </summary>
    private static HotfixInstance Fix()
    {
        var fixer = new GameObject("app").AddComponent<HotfixInstance>();
        fixer.Fixing();
        return fixer;
    }

    /// <summary>
    /// Both roots use the same relative path, which is how a persistent module takes the place of a
    /// shipped one.
    /// </summary>
    private static void WriteModule(string root, byte[] bytes)
    {
        string dir = Path.Combine(root, "Lua_1", "Hotfix");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "myHotfix.luac"), bytes);
    }
}
