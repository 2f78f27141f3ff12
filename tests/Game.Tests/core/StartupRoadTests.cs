/*
 * Runs the real launcher scene in an EngineHost against a LocalGameServer and follows the
 * procedures frame by frame. Start brings up the server and host and loads the launcher; RunUntil
 * then steps frames until a condition holds. The client reads its built-in content from Assets
 * while the server may serve an altered copy, and that difference is what makes an update happen.
 * Much of the state is static, so Dispose has to put it back before another test runs.
 */
using System.Diagnostics;
using Corvanta.Engine;
using Corvanta.Framework;
using Corvanta.LocalServer;
using Ombrel;

namespace Corvanta.Game.Tests;

/// <summary>The launcher scene walked headless against the local server, from launch to the first scene procedure.</summary>
public sealed class StartupRoadTests : IDisposable
{
    /// <summary>
    /// Found once for the class; if the search throws, the tests here fail with a type
    /// initialization error.
    /// </summary>
    private static readonly string Assets = FindAssets();
    private readonly TestEnvironment _env = new();
    private readonly List<string> _alerts = [];
    private EngineHost? _host;
    private LocalGameServer? _server;

    public StartupRoadTests()
    {
        // Alerts are collected instead of shown, and retry is never called, so an alert leaves
        // start-up where it is.
        StartupAlert.presenter = (title, text, retry) => _alerts.Add(text);
    }

    public void Dispose()
    {
        // The host goes down before the server it talks to. Both may be null if a test failed
        // before Start assigned them.
        _host?.Shutdown();
        _server?.Dispose();
        FrameworkRegistry.Reset();
        // The entry slots still name the destroyed run's components until they are filled again.
        GameEntry.InitCorvantaComponents();
        CorvantaDataComponent.hostOverride = null;
        StartupAlert.ResetForTests();
        _env.Dispose();
    }

    [Fact]
    public void ChangedResourceIsDownloadedAndUsedOnTheWayToTheWelcomeScene()
    {
        var serverContent = CopyContent();
        // The marker exists only in the served copy, so reading it later proves that the
        // downloaded file was used and not the built-in one.
        File.AppendAllText(Path.Combine(serverContent, "Configs", "DefaultConfig.txt"), "\tTest.Marker\tserved copy\tfrom-server\n");
        Start(serverContent);

        RunUntil(() => GameEntry.Procedure?.CurrentProcedure is ProcedureWelcome);

        Assert.Empty(_alerts);
        Assert.Equal("from-server", GameEntry.Config!.GetString("Test.Marker"));
        Assert.True(File.Exists(Path.Combine(_env.Persistent, "Configs", "DefaultConfig.txt")));
        Assert.Equal(1, GameEntry.Config.GetInt("Scene.Welcome"));
        Assert.Equal(NetworkConnection.DefaultMaxPendingPushes, GameEntry.Config.GetInt(Constant.Config.MaxPendingPushes));
        Assert.True(_env.Lines.Contains(LogLevel.Info, "Load scene 'Assets/Corvanta/Scenes/Welcome.scene.json' OK."));

        // The version check carried the device identifier to the server, and no log line shows it.
        Assert.Equal(DeviceInfo.deviceUniqueIdentifier, _server!.Controls.LastVersionCheckForm["DeviceId"]);
        Assert.True(_env.Lines.Contains(LogLevel.Info, "[RequestVersion]"));
        Assert.DoesNotContain(_env.Lines.Lines, l => l.Message.Contains(DeviceInfo.deviceUniqueIdentifier, StringComparison.Ordinal));
    }

    [Fact]
    public void ForcedUpdateStopsAtTheVersionCheckWithItsAlert()
    {
        Start(Assets, server => server.Controls.ForceUpdate(true));

        RunUntil(() => _alerts.Count > 0);
        // Thirty more frames, half a second of game time, show that the procedure stays put and
        // the alert is not repeated.
        _host!.RunFrames(30, 1f / 60f);

        Assert.IsType<ProcedureCheckVersion>(GameEntry.Procedure!.CurrentProcedure);
        Assert.Single(_alerts);
        Assert.StartsWith("Startup.forceUpdate", StartupAlert.lastShown, StringComparison.Ordinal);
    }

    /// <summary>
    /// The order matters: configure and hostOverride must take effect before Launcher.Load, since
    /// the version check depends on both.
    /// </summary>
    private void Start(string serverContent, Action<LocalGameServer>? configure = null)
    {
        _server = LocalGameServer.Start(new LocalServerOptions { ContentRoot = serverContent });
        configure?.Invoke(_server);
        CorvantaDataComponent.hostOverride = _server.HttpBaseUrl;
        _host = new EngineHost();
        FrameworkRegistry.Reset();
        BuiltinResources.contentRoot = Assets;
        Assert.NotNull(Launcher.Load());
    }

    private void RunUntil(Func<bool> done)
    {
        // Frames are cheap; the network works in real time, so the loop is bounded by a wall-clock time-out.
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            // The message is built on each pass, not just on failure, so it must cope with
            // components that do not exist yet; hence the null-conditional reads.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "start-up stopped in " + GameEntry.Procedure?.CurrentProcedure?.GetType().Name + "; last alert: " + StartupAlert.lastShown + "; waiting for " + string.Join(",", (GameEntry.Procedure?.CurrentProcedure as ProcedurePreload)?.LoadedFlags.Where(kv => !kv.Value).Select(kv => kv.Key) ?? []) + " lua ready " + GameEntry.LuaLoader?.ready
                + "\n" + string.Join("\n", _env.Lines.Lines.Where(l => l.Level >= LogLevel.Warning).TakeLast(12).Select(l => l.Message)));
            _host!.RunFrame(1f / 60f);
        }
    }

    private string CopyContent()
    {
        // File.Copy does not overwrite, so the target must not hold these files already.
        var target = Path.Combine(_env.Outside, "served");
        foreach (var file in Directory.EnumerateFiles(Assets, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(Assets, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }

        return target;
    }

    /// <summary>
    /// The compiler fills source with the path of the calling source file. The search climbs from
    /// there to the first folder with Assets/Corvanta/Scenes, so the sources must still be where
    /// they were built.
    /// </summary>
    private static string FindAssets([System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(source)!); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "Assets", "Corvanta");
            if (Directory.Exists(Path.Combine(candidate, "Scenes")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("Assets/Corvanta not found above the test folder");
    }
}
