/*
 * Tests the application's start-up, scene changes, build data and player entry on an AppRig, and
 * then the role configuration and the object pools on a plain TestEnvironment. Tests of the first
 * class build their own rig, name the procedures they need and run frames until the deferred work
 * is done. The second class gets a new environment for each test case and resets the static role
 * configuration on both sides of it.
 */
using System.Text.Json.Nodes;
using Corvanta.Engine;
using Corvanta.Framework;
using Corvanta.Game.Tests.ui;
using Ombrel;

namespace Corvanta.Game.Tests;

/// <summary>
/// The rigs replace static state such as the network information and the framework registry. xunit
/// does not run tests of one collection in parallel, which keeps them from changing it under each
/// other.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class ApplicationSpineTests
{
    /// <summary>
    /// Set-up stores 1 under this key once it has wiped the persistent folder. The name is the MD5
    /// of the prefix followed by 8, so this must change together with the key the application
    /// builds.
    /// </summary>
    private static readonly string WipeKey = Util.getMd5(GameApplication.ClearFileFlagPrefix + "8");

    [Fact]
    public void SetUpAddsTheManagersInOrderLoadsTheSwitchesAndWipesOnlyOnce()
    {
        using var rig = new AppRig();
        // The old file and the stored version are written before any frame runs, because set-up,
        // and the wipe with it, comes later.
        var stale = TestEnvironment.Write(Path.Combine(rig.Env.Persistent, "old", "stale.txt"), "x");
        KeyValueStore.SetString(Util.getMd5("cur_version"), "7");
        var switches = new[] { "sound_enable", "sound1_enable", "im_sound_enable", "vibration_enable" };
        // The fallback of -1 tells a missing switch from one stored as 1.
        Assert.All(switches, k => Assert.Equal(1f, KeyValueStore.GetFloat(k, -1f)));
        Assert.Null(rig.App.activityManager); // set-up waits a frame after start

        rig.Frames(3);

        // Components come back in the order they were added. Skipping up to and including
        // GameApplication leaves what set-up added, so an extra, missing or moved manager fails
        // the comparison.
        var added = rig.AppObject.GetComponents<Component>().Select(c => c.GetType()).SkipWhile(t => t != typeof(GameApplication)).Skip(1).ToArray();
        Assert.Equal(
            [typeof(ActivityManager), typeof(NetworkConnection), typeof(Player), typeof(SdkApadter), typeof(PluginMessageReceiver), typeof(VoiceManager), typeof(HotfixInstance)],
            added);
        Assert.Same(rig.App, rig.App.activityManager!.app);
        Assert.NotNull(rig.App.routineRunner);
        Assert.False(string.IsNullOrEmpty(rig.App.player!.serial));
        Assert.False(File.Exists(stale));
        // The fallback differs from the expected text, so a key that was merely deleted would fail
        // here.
        Assert.Equal("", KeyValueStore.GetString(Util.getMd5("cur_version"), "unset"));
        Assert.Equal(1, KeyValueStore.GetInt(WipeKey, 0));
        Assert.Equal(60, Application.targetFrameRate);

        // A later start keeps what the persistent folder holds.
        var kept = TestEnvironment.Write(Path.Combine(rig.Env.Persistent, "kept.txt"), "x");
        // The flag is already 1, so this Init must skip the wipe. It is called directly, as no
        // frame runs to start the second application.
        var second = new GameObject("Second").AddComponent<GameApplication>();
        second.Init();
        Assert.True(File.Exists(kept));
    }

    [Fact]
    public void SceneRequestsWaitForTheNextUpdateAndTheLastOneWins()
    {
        // AppRig takes the first type as the entrance procedure, so the probe, standing for scene
        // 2, is current after start-up.
        using var rig = new AppRig([typeof(SceneProbeProcedure), typeof(ProcedureChangeScene)]);
        rig.Frames(3);
        var probe = Assert.IsType<SceneProbeProcedure>(GameEntry.Procedure!.CurrentProcedure);
        GameEntry.Config!.AddConfig("Scene.Fish", "3");
        GameEntry.Config.AddConfig("Scene.Main", "2");
        var activities = rig.App.activityManager!;
        // Portrait is set first so that the orientation checks below show a change made by the
        // switch.
        rig.App.setScreenPortrait();

        // Fish first, then the lobby that is loaded: the lobby request replaces the other and only re-enters.
        activities.SwitchFishActivity();
        activities.SwitchMainActivity();
        Assert.Equal(Ombrel.ProcedureBase.MainSceneId, probe.PendingSceneRequest);
        Assert.NotEqual(ScreenOrientation.Portrait, Screen.orientation);
        Assert.False(Screen.allowAutoRotateToPortrait);
        Assert.Equal(0, probe.entered);
        // One update carries out the waiting request. Scene 2 is already current, so the probe
        // stays, its count goes from 0 to 1 and the request returns to -1.
        rig.Frames(1);
        Assert.Same(probe, GameEntry.Procedure.CurrentProcedure);
        Assert.Equal(1, probe.entered);
        Assert.Equal(-1, probe.PendingSceneRequest);
        Assert.Equal("Corvanta.Game.Tests.SceneProbeProcedure", activities.CurrentName());

        // Another scene goes through the scene change with the configured id.
        activities.StartFishActivity();
        Assert.Same(probe, GameEntry.Procedure.CurrentProcedure);
        rig.Frames(1);
        var change = Assert.IsType<ProcedureChangeScene>(GameEntry.Procedure.CurrentProcedure);
        // The configured text "3" arrives as the number 3. The probe's count stays at 1 because
        // another scene replaces the procedure instead of entering it again.
        Assert.Equal(3, change.ChangeSceneId);
        Assert.True(rig.Logged("Can not load scene '3' from data table."));
        Assert.Equal(1, probe.entered);
    }

    [Theory]
    [InlineData(true, typeof(ProcedurePreload))]
    [InlineData(false, typeof(ProcedureCheckVersion))]
    public void EditorResourcesSkipTheVersionCheckAndTheResourceUpdate(bool editor, Type expected)
    {
        // Both possible targets are registered, so the resource mode alone decides which one
        // follows the splash.
        using var rig = new AppRig([typeof(ProcedureSplash), typeof(ProcedurePreload), typeof(ProcedureCheckVersion), typeof(ProcedureUpdateResource)], editor);
        rig.Frames(4);
        Assert.IsType(expected, GameEntry.Procedure!.CurrentProcedure);
    }

    [Fact]
    public void BuildDataJoinsHostAndPathAndAStoredTemporaryHostWinsWithAWarning()
    {
        using var rig = new AppRig();
        TestEnvironment.Write(Path.Combine(rig.Env.Content, "Config", "BuildInfo.json"),
            """{"GameVersion":"1.0.3","InternalGameVersion":4,"GameHost":"http://127.0.0.1:9000","CheckVersionUri":"/version/check"}""");
        rig.Frames(2);
        var data = FrameworkRegistry.GetComponent<CorvantaDataComponent>()!;

        data.InitBuildInfo();
        Assert.Equal("http://127.0.0.1:9000/version/check", data.BuildInfo!.CheckVersionUrl);
        // The file has no logo entry, so this is the default value.
        Assert.Equal("logo", data.BuildInfo.logo);
        Assert.Equal(4, VersionHelper.Instance.InternalGameVersion);

        GameEntry.Setting!.SetString("tmp_host", "http://127.0.0.1:9100");
        // Loading again picks up the stored host: port 9100 replaces 9000 while the path from the
        // file is kept.
        data.InitBuildInfo();
        Assert.Equal("http://127.0.0.1:9100", data.GetGameHost());
        Assert.Equal("http://127.0.0.1:9100/version/check", data.BuildInfo!.CheckVersionUrl);
        Assert.Contains(rig.Env.Lines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("tmp_host", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    public void MissingOrBrokenBuildDataLeavesNoneAndTheCheckStopsOnTheAddress(string text)
    {
        using var rig = new AppRig([typeof(ProcedureCheckVersion), typeof(ProcedureUpdateResource)]);
        // The empty case writes no file and so covers missing data. The others cover text that is
        // not JSON and JSON that is not an object.
        if (text.Length > 0)
        {
            TestEnvironment.Write(Path.Combine(rig.Env.Content, "Config", "BuildInfo.json"), text);
        }

        rig.Frames(1);
        FrameworkRegistry.GetComponent<CorvantaDataComponent>()!.InitBuildInfo();
        rig.Frames(3);

        // Without build data there is no address to ask, so the check procedure stays current and
        // reports through the alert presenter that AppRig redirects into Alerts.
        Assert.Null(GameEntry.CorvantaData!.BuildInfo);
        Assert.IsType<ProcedureCheckVersion>(GameEntry.Procedure!.CurrentProcedure);
        Assert.Contains(rig.Alerts, a => a.Contains("Startup.versionCheckFailed", StringComparison.Ordinal));
        Assert.True(rig.Logged("CheckVersionUrl invalid"));
    }

    [Fact]
    public void PlayerEntryReachesTheServicesThroughTheEventComponent()
    {
        var analytics = new Corvanta.Game.Tests.Platform.FakeAnalytics();
        var crash = new Corvanta.Game.Tests.Platform.FakeCrash();
        // The fakes are set before the rig exists, because the service components are created
        // inside its constructor.
        PlatformSeams.analytics = analytics;
        PlatformSeams.crashReporting = crash;
        // This callback runs after the framework components are added and before the application
        // object is made, so the services are present when the application starts.
        using var rig = new AppRig(beforeApp: r =>
        {
            var services = r.Framework.AddComponent<MobileServicesComponent>();
            services.serviceComponents.Add(r.Framework.AddComponent<AnalyticsComponent>());
            services.serviceComponents.Add(r.Framework.AddComponent<CrashReportComponent>());
        });
        rig.Frames(3);
        Assert.NotNull(SessionServices.setReconnecting);

        rig.App.player!.pid = 42;
        SessionServices.fireEvent!(rig.App, PlayerEntryEventArgs.Create(rig.App.player));
        rig.Frames(2);
        Assert.Contains("event login", analytics.Calls);
        Assert.Contains("user 42", crash.Calls);
        PlatformSeams.ResetForTests();

        SessionServices.setReconnecting!(true);
        Assert.True(rig.App.reconnectioning);
        Assert.Equal(Util.now(), rig.App.reconnectioningTime);
        SessionServices.setReconnecting(false);
        // The time is -1 while no reconnection runs, and the current time once one begins.
        Assert.Equal(-1, rig.App.reconnectioningTime);
    }
}

/// <summary>
/// These tests need no engine host. The field initializer creates the environment before the
/// constructor resets the configuration, and Dispose resets it again so that no loaded document
/// reaches the next test.
/// </summary>
public sealed class RolesCacheAndPoolTests : IDisposable
{
    private readonly TestEnvironment _env = new();

    public RolesCacheAndPoolTests() => CharactorConfig.ResetForTests();

    public void Dispose()
    {
        CharactorConfig.ResetForTests();
        _env.Dispose();
    }

    [Theory]
    [InlineData("""{"ver":5,"roles":[1]}""", 5)]
    [InlineData("""{"ver":0}""", 1)]
    [InlineData("""{"roles":[]}""", 1)]
    public void UpdatedConfigIsHeldAndReadBackFromItsFile(string json, int version)
    {
        CharactorConfig.UpdateConfig((JsonObject)JsonNode.Parse(json)!);
        Assert.Equal(version, CharactorConfig.configLoaded.Version);

        // The reset drops the document held in memory, so the second read must come from the file.
        // The file keeps the JSON as given: {"ver":0} stays 0 there while Version reports 1.
        CharactorConfig.ResetForTests();
        Assert.Equal(version, CharactorConfig.configLoaded.Version);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(json), JsonNode.Parse(File.ReadAllText(Path.Combine(_env.Persistent, CharactorConfig.CharactorConfigFileName)))));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[5]")]
    [InlineData("")]
    public void AFileThatHoldsNoObjectGivesAnEmptyDocumentOfVersionOne(string text)
    {
        TestEnvironment.Write(Path.Combine(_env.Persistent, CharactorConfig.CharactorConfigFileName), text);
        Assert.Equal(1, CharactorConfig.configLoaded.Version);
        // A null update is accepted and leaves the version at 1.
        CharactorConfig.UpdateConfig(null);
        Assert.Equal(1, CharactorConfig.configLoaded.Version);
    }

    [Fact]
    public void PoolCountsAndRunsItsActionsAndListsComeBackEmpty()
    {
        var got = 0;
        var released = 0;
        var pool = new Ombrel.ObjectPool<List<int>>(_ => got++, _ => released++);
        var a = pool.Get();
        // The first object is still out, so a second one is made and countAll becomes 2.
        pool.Get();
        Assert.Equal((2, 2, 0), (pool.countAll, pool.countActive, pool.countInactive));
        pool.Release(a);
        // The second release of the same object is refused with an error: one object stays
        // inactive and the release action has run once, not twice.
        pool.Release(a);
        Assert.Equal((2, 1, 1), (pool.countAll, pool.countActive, pool.countInactive));
        Assert.Equal((2, 1), (got, released));
        Assert.Single(_env.Lines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("already released to pool", StringComparison.Ordinal));
        Assert.Same(a, pool.Get());

        var list = Ombrel.ListPool<string>.Get();
        list.Add("x");
        Ombrel.ListPool<string>.Release(list);
        Assert.Empty(Ombrel.ListPool<string>.Get());
    }

    [Fact]
    public void OneLineListsTheCountersOfThePoolsOfEveryLayer()
    {
        // The element type is private to this class, so no other test can add to these counters.
        // One Get without a release gives 1 in all, 1 active and 0 inactive.
        var game = new Ombrel.ObjectPool<PooledThing>(null, null);
        game.Get();
        var uiList = UiListPool<PooledThing>.Get();
        var gameList = Ombrel.ListPool<PooledThing>.Get();
        var reference = ReferencePool.Acquire<PooledThing>();

        var line = PoolCounters.Describe();

        Assert.Contains("ObjectPool<PooledThing> 1/1/0;", line, StringComparison.Ordinal);
        Assert.Contains("UiListPool<PooledThing> ", line, StringComparison.Ordinal);
        Assert.Contains("ListPool<PooledThing> ", line, StringComparison.Ordinal);
        Assert.Contains("ReferencePool<PooledThing> ", line, StringComparison.Ordinal);
        UiListPool<PooledThing>.Release(uiList);
        Ombrel.ListPool<PooledThing>.Release(gameList);
        ReferencePool.Release(reference);
        // Without this use the collector could take the pool before Describe reads it, as nothing
        // later refers to it.
        GC.KeepAlive(game);
    }

    private sealed class PooledThing : IReference
    {
        public void Clear()
        {
        }
    }
}
