/*
 * Boots a real client in-process against a local server and observes which scripts it ends up
 * running. The constructor copies the assets to a temporary folder, packs them with the publisher
 * key and points the engine's folders there. A test then prepares what the server offers, calls
 * StartClient, and steps frames until the welcome script has loaded or an alert appears. Results
 * are read from the loaded script text, the captured log lines and _alerts. Much of the setup is
 * static state, so Dispose has to put it back before another test starts.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Corvanta.Engine;
using Corvanta.Framework;
using Corvanta.LocalServer;
using Corvanta.Pack;
using Ombrel;

namespace Corvanta.Game.Tests.Pack;

/// <summary>
/// The update road end to end: a client ships v1 of the scripts packed with a publisher key; the local server's
/// update list delivers v2, and the client's next start runs v2 when the same key signed it and keeps v1 when
/// another key did. The hot-fix module takes the same road through the persistent folder.
/// </summary>
public sealed class UpdateRoadTests : IDisposable
{
    /// <summary>
    /// A Lua comment line: placed in front of the welcome script it marks version 2 without
    /// changing what the script does.
    /// </summary>
    private const string Marker = "-- delivered by the update: v2\n";
    private static readonly string RepoRoot = FindRepoRoot();

    private readonly TestEnvironment _env = new();
    private readonly List<string> _alerts = [];
    private readonly RSA _publisher;
    private EngineHost? _host;
    private LocalGameServer? _server;

    public UpdateRoadTests()
    {
        // Alerts are collected instead of shown, and retry is never invoked, so a failed start
        // stays where it stopped.
        StartupAlert.presenter = (title, text, retry) => _alerts.Add(text);
        _publisher = PublisherKey.LoadOrCreate(Path.Combine(_env.Outside, "keys", "publisher.pem"), [RepoRoot, _env.Root + "/client"], out _);
        ClientAssets = Path.Combine(_env.Root, "client", "Assets");
        // The tests repack assets and overwrite the key file, so they work on a copy and leave the
        // checkout as it is.
        CopyTree(Path.Combine(RepoRoot, "Assets"), ClientAssets);
        // Must follow the copy: it replaces the copied package and verification key with ones
        // belonging to this test's publisher key.
        Pack(Path.Combine(RepoRoot, "scripts"), ClientAssets, _publisher);
        Folders.Configure(new FolderOverrides
        {
            PersistentDataFolder = _env.Persistent,
            StreamingAssetsFolder = Path.Combine(ClientAssets, "StreamingAssets"),
            ConfigFolder = Path.Combine(_env.Root, "config"),
            DataFolder = _env.Root,
        });
        // Static, so it is cleared here and again in Dispose; a key left by one test cannot reach
        // the next.
        Defines.PUBLIC_KEY = "";
    }

    private string ClientAssets { get; }

    public void Dispose()
    {
        // The host goes first, while the server and folders it uses still exist; the temporary
        // environment goes last. Host and server may be null when a test fails before StartClient.
        _host?.Shutdown();
        _server?.Dispose();
        FrameworkRegistry.Reset();
        // The entry slots still name the destroyed run's components until they are filled again.
        GameEntry.InitCorvantaComponents();
        CorvantaDataComponent.hostOverride = null;
        StartupAlert.ResetForTests();
        LQLua.ResetForTests();
        Defines.PUBLIC_KEY = "";
        _publisher.Dispose();
        _env.Dispose();
    }

    [Fact]
    public void A_package_signed_with_the_same_key_and_served_by_the_update_list_runs_on_the_next_start()
    {
        // The version 2 tree has to exist before StartClient, because the server receives its
        // content root when it starts.
        string served = ServeVersion2(_publisher);
        StartClient(served);

        string welcome = RunToTheWelcomeScript();
        Assert.StartsWith(Marker, welcome, StringComparison.Ordinal);
        // Accepts the package directly in the persistent folder or anywhere below it; what matters
        // is that it was downloaded.
        Assert.True(File.Exists(Path.Combine(_env.Persistent, "Lua.bytes")) || Directory.EnumerateFiles(_env.Persistent, "Lua.bytes", SearchOption.AllDirectories).Any());
        Assert.Empty(_alerts);
        Assert.DoesNotContain(_env.Lines.Lines, l => l.Message.StartsWith("[LuaLoader]wrong signature.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_package_signed_with_another_key_is_refused_with_its_log_line_and_v1_keeps_running()
    {
        using var stranger = RSA.Create(1024);
        string served = ServeVersion2(stranger);
        StartClient(served);

        string welcome = RunToTheWelcomeScript();
        Assert.DoesNotContain(Marker, welcome, StringComparison.Ordinal);
        // The running text must equal the checkout's script in full, so the fallback is the
        // shipped version and not a partly updated one.
        Assert.Equal(File.ReadAllText(Path.Combine(RepoRoot, "scripts", "Public", "LoginView.lua")), welcome);
        Assert.Contains(_env.Lines.Lines, l => l.Level == LogLevel.Warning && l.Message == "[LuaLoader]wrong signature.Public/LoginView.lua");
        Assert.Contains(_env.Lines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("the delivered package is refused and the shipped one is read instead", StringComparison.Ordinal));
        // Refusing an update is not fatal: it is logged, but the player gets no alert.
        Assert.Empty(_alerts);
    }

    [Fact]
    public void A_shipped_package_where_nothing_verifies_stops_start_up_with_its_alert()
    {
        string keyFile = Path.Combine(ClientAssets, "Corvanta", "Config", "ScriptKey.txt");
        // Pack also writes the key file, so the shipped key is saved first and put back after
        // packing with the stranger's key. The client then holds a package and a key that do not
        // belong together, with no valid package to fall back on.
        string shippedKey = File.ReadAllText(keyFile);
        using (var stranger = RSA.Create(1024))
        {
            Pack(Path.Combine(RepoRoot, "scripts"), ClientAssets, stranger);
        }

        File.WriteAllText(keyFile, shippedKey);
        StartClient(null);

        var clock = Stopwatch.StartNew();
        while (_alerts.Count == 0)
        {
            // The limit is in real time, so a start that hangs fails with the name of the
            // procedure it hangs in.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "no alert; now in " + GameEntry.Procedure?.CurrentProcedure?.GetType().Name);
            _host!.RunFrame(1f / 60f);
        }

        // Another 30 frames, half a second of game time, show that start-up stays in preload and
        // does not repeat the alert.
        _host!.RunFrames(30, 1f / 60f);
        Assert.IsType<ProcedurePreload>(GameEntry.Procedure!.CurrentProcedure);
        Assert.StartsWith("Startup.preloadFailed", StartupAlert.lastShown, StringComparison.Ordinal);
        Assert.Single(_alerts);
        Assert.Contains(_env.Lines.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("[LuaLoader]no script of the package Assets/Corvanta/Lua.bytes verifies", StringComparison.Ordinal));
        Assert.Null(Corvanta.Engine.Object.FindFirst<WelcomeView>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_downloaded_hot_fix_module_runs_when_the_same_key_signed_it_and_is_set_aside_when_not(bool sameKey)
    {
        using var stranger = RSA.Create(1024);
        // The changed log text tells the downloaded module from the shipped one, whose message
        // lacks "v2".
        string source = File.ReadAllText(Path.Combine(RepoRoot, "scripts", "Hotfix", "myHotfix.lua")).Replace("hot-fix module installed ", "hot-fix module v2 installed ", StringComparison.Ordinal);
        // An earlier start has had its one-time wipe of the persistent folder, then the module was downloaded.
        KeyValueStore.SetInt(Util.getMd5(GameApplication.ClearFileFlagPrefix + GameApplication.ClearFileVersion), 1);
        string downloaded = Path.Combine(_env.Persistent, "Lua_1", "Hotfix", "myHotfix.luac");
        Directory.CreateDirectory(Path.GetDirectoryName(downloaded)!);
        File.WriteAllBytes(downloaded, Packer.Signed(Encoding.UTF8.GetBytes(source), sameKey ? _publisher : stranger));

        StartClient(null);
        RunToTheWelcomeScript();

        // Exactly one of the two modules may report itself: the downloaded one with the same key,
        // the shipped one otherwise.
        Assert.Equal(sameKey, _env.Lines.Lines.Any(l => l.Message.StartsWith("hot-fix module v2 installed 1 patch(es)", StringComparison.Ordinal)));
        Assert.Equal(!sameKey, _env.Lines.Lines.Any(l => l.Message.StartsWith("hot-fix module installed 1 patch(es)", StringComparison.Ordinal)));
        // An accepted module stays in place, while a refused one is found under the added .refused
        // suffix and no longer at the path it was downloaded to.
        Assert.Equal(sameKey, File.Exists(downloaded));
        Assert.Equal(!sameKey, File.Exists(downloaded + ".refused"));
        Assert.Equal(!sameKey, _env.Lines.Lines.Any(l => l.Level == LogLevel.Error && l.Message.Contains("has invalid signature! The downloaded module is set aside", StringComparison.Ordinal)));
        // True in both cases, since a refused download still leaves the shipped module to install
        // its patch.
        Assert.True(HotfixInstance.instance!.patched);
    }

    /// <summary>
    /// Builds a second tree next to the client's, so the shipped package and key stay as they were.
    /// The assets are copied from the client and then repacked with the given key, which alone
    /// decides whether the client will accept them. Returns the folder that the server uses as its
    /// content root.
    /// </summary>
    private string ServeVersion2(RSA key)
    {
        string scripts = Path.Combine(_env.Root, "v2", "scripts");
        CopyTree(Path.Combine(RepoRoot, "scripts"), scripts);
        string welcome = Path.Combine(scripts, "Public", "LoginView.lua");
        File.WriteAllText(welcome, Marker + File.ReadAllText(welcome));
        string assets = Path.Combine(_env.Root, "v2", "Assets");
        CopyTree(ClientAssets, assets);
        Pack(scripts, assets, key);
        return Path.Combine(assets, "Corvanta");
    }

    /// <summary>
    /// With null the server offers the client's own shipped content, so no different package is
    /// delivered. The server must be running before its address can be set as the host override,
    /// and the override, the registry reset and the content root must all be in place before
    /// Launcher.Load begins the start-up.
    /// </summary>
    private void StartClient(string? servedContent)
    {
        string content = Path.Combine(ClientAssets, "Corvanta");
        _server = LocalGameServer.Start(new LocalServerOptions { ContentRoot = servedContent ?? content, InternalResourceVersion = 2 });
        CorvantaDataComponent.hostOverride = _server.HttpBaseUrl;
        _host = new EngineHost();
        FrameworkRegistry.Reset();
        // The client's built-in content is its own copy even when the server offers another tree;
        // this keeps shipped and delivered packages apart.
        BuiltinResources.contentRoot = content;
        Assert.NotNull(Launcher.Load());
    }

    private string RunToTheWelcomeScript()
    {
        // Each frame advances game time by 1/60 s, but the 30 s limit is measured on the real
        // clock, because the download from the server takes real time.
        var clock = Stopwatch.StartNew();
        LuaScript? script = null;
        while (script is not { loaded: true })
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the welcome script did not load; alerts: " + string.Join(" | ", _alerts)
                + "\n" + string.Join("\n", _env.Lines.Lines.Where(l => l.Level >= LogLevel.Warning).TakeLast(12).Select(l => l.Message)));
            _host!.RunFrame(1f / 60f);
            // The view may not exist yet, or may lack its script component; both give null, which
            // the loop condition treats like a script that has not loaded.
            script = Corvanta.Engine.Object.FindFirst<WelcomeView>()?.GetComponent<LuaScript>();
        }

        // Decodes the bytes the component actually loaded, so the tests compare the running script
        // and not a file on disk.
        return Encoding.UTF8.GetString(script.luaScript!);
    }

    private static void Pack(string scripts, string assets, RSA key) => Packer.Pack(new PackLayout(scripts, assets), key);

    /// <summary>
    /// Walks files and creates folders on demand, so empty folders are not copied. Files already
    /// present at the target are overwritten.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>
    /// The compiler fills in the path of this source file, so the search starts in the test's own
    /// folder and climbs until it meets Corvanta.slnx: pack, Game.Tests, tests, then the root. It
    /// therefore needs the sources to be where they were at build time, and throws once it runs out
    /// of parent folders.
    /// </summary>
    private static string FindRepoRoot([System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(source)!); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Corvanta.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("the checkout was not found above the test folder");
    }
}
