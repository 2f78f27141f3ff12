/*
 * Starts the desktop game and turns the way a run ends into an exit code. Main parses the
 * arguments, settles the data folder and attaches the log sinks, then calls Run, which opens the
 * window, builds the backends and hands control to one mode: the smoke demo, a scripted check or
 * the ordinary game loop. Order matters throughout: folders are configured before paths are read,
 * and objects holding native resources are released before the window closes. The scripted checks
 * are judged by RoadVerdict, the smoke demo by the number of errors logged.
 */
using System.Reflection;
using Corvanta.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Corvanta.Desktop;

/// <summary>The desktop executable: command line, logs, the native window and the frame loop.</summary>
internal static class Program
{
    private const int ExitOk = 0;
    private const int ExitFailed = 1;
    private const int ExitNoDisplay = 2;
    /// <summary>
    /// Returned only when the arguments cannot be parsed; asking for help or the version ends with
    /// 0.
    /// </summary>
    private const int ExitUsage = 64;

    /// <summary>The start-up marks of a --bench-startup run, else null.</summary>
    private static StartupMarks? Marks { get; set; }

    /// <summary>
    /// Answers usage, help and version requests before any folder, sink or window exists, so those
    /// runs leave nothing behind.
    /// </summary>
    private static int Main(string[] args)
    {
        // Created for each run, but it becomes a log sink and the Marks property only with
        // BenchStartup. Otherwise Marks stays null and the `Marks?.` calls do nothing.
        var marks = new StartupMarks();
        var options = DesktopOptions.Parse(args, out var error);
        // Null options mean a parse failure. Its text and the usage go to standard error, while
        // requested help goes to standard output.
        if (options == null)
        {
            Console.Error.WriteLine($"error: {error}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return ExitUsage;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return ExitOk;
        }

        if (options.ShowVersion)
        {
            Console.WriteLine($"Corvanta.Desktop {Version}");
            return ExitOk;
        }

        // The road check starts from a first install unless told otherwise, so what earlier runs left in the
        // data folder (an older version list, half-downloaded files) cannot decide its outcome.
        string? roadDataDir = null;
        // A data directory given by the user wins, and is then not deleted at the end, because
        // roadDataDir stays null.
        if (options.WalksTheRoad && options.DataDirectory == null)
        {
            // A folder the engine makes itself carries its marker, so the first start's one-time wipe may empty it.
            roadDataDir = Directory.CreateTempSubdirectory("corvanta-road-").FullName;
            // The "data" subfolder is only named here, not created. roadDataDir keeps the
            // temporary parent, so deleting that at the end takes the subfolder with it.
            options = options with { DataDirectory = Path.Combine(roadDataDir, "data") };
        }

        if (options.ScreenshotDir != null)
        {
            Directory.CreateDirectory(options.ScreenshotDir);
        }

        // Must come before the first path is read from Folders in this method, which is logsPath
        // for the log file below.
        if (options.DataDirectory != null)
        {
            Folders.Configure(new FolderOverrides { PersistentDataFolder = options.DataDirectory });
        }

        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
        {
            // Keys go to the desktop's keyring when its session bus has one; the engine opens it during loading.
            SecureKeyStore.UsePlatformStore(SecretServiceKeyStore.OpenFromEnvironment);
        }

        var console = new ConsoleLogSink();
        var errors = new ErrorCountingSink();
        // A null road also tells Run that no scripted check is under way, so the verdict on the
        // logs is skipped.
        var road = options.WalksTheRoad ? new RoadLogCheck() : null;
        if (options.BenchStartup)
        {
            Log.AddSink(marks);
            Marks = marks;
        }

        Log.AddSink(console);
        Log.AddSink(errors);
        if (road != null)
        {
            Log.AddSink(road);
        }

        // A null result means the run goes on without a log file. As a `using` local it is
        // disposed after the finally block below, so the sink is detached from Log before its file
        // closes.
        using var file = FileLogSink.Open(Folders.logsPath, "desktop");
        if (file != null)
        {
            Log.AddSink(file);
        }

        try
        {
            var code = Run(options, errors, road);
            // Printed after Run has returned, so the figures follow the run's own output; a run
            // that throws prints none.
            foreach (var line in Marks?.Lines() ?? [])
            {
                Console.WriteLine(line);
            }

            return code;
        }
        catch (Exception ex)
        {
            // Caught while the sinks are still attached, so the failure reaches the console and
            // the log file before the process ends with 1.
            Log.Error("[Desktop]unhandled failure", ex);
            return ExitFailed;
        }
        finally
        {
            if (file != null)
            {
                Log.RemoveSink(file);
            }

            if (road != null)
            {
                Log.RemoveSink(road);
            }

            // Called without a check although marks is added only with BenchStartup, so it relies
            // on RemoveSink accepting a sink that was not added.
            Log.RemoveSink(marks);

            Log.RemoveSink(errors);
            Log.RemoveSink(console);
            if (roadDataDir != null)
            {
                TryDeleteFolder(roadDataDir);
            }
        }
    }

    /// <summary>
    /// Turns a failed clean-up into a warning. It is called from Main's finally block, where an
    /// escaping exception would replace the exit code already chosen.
    /// </summary>
    private static void TryDeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException ex)
        {
            Console.Error.WriteLine($"warning: could not remove '{folder}': {ex.Message}");
        }
        catch (UnauthorizedAccessException ex)
        {
            Console.Error.WriteLine($"warning: could not remove '{folder}': {ex.Message}");
        }
    }

    /// <summary>
    /// Drops the build suffix after the plus sign: "1.4.0+abc123" gives "1.4.0". Without the
    /// attribute the whole chain is null and "0.0.0" is used.
    /// </summary>
    private static string Version => typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0.0.0";

    /// <summary>
    /// Returns early for modes with their own window and for a missing display. Otherwise it opens
    /// the window, runs one mode inside the try block, tears everything down in the finally block
    /// and only then works out the exit code.
    /// </summary>
    private static int Run(DesktopOptions options, ErrorCountingSink errors, RoadLogCheck? road)
    {
        Log.Info($"[Desktop]Corvanta.Desktop {Version} starting, {options.Width}x{options.Height}{(options.Smoke ? ", smoke run" : "")}");
        if (options.ServerHost != null)
        {
            Log.Info($"[Desktop]game server {options.ServerHost}:{options.ServerPort}");
        }

        // These two open and close their own window.
        if (options.SmokeGallery)
        {
            return SmokeWindow.Run(options);
        }

        if (options.BenchWindow)
        {
            return WindowBench.Run(options);
        }

        // Asked before the server is started and the window opened, so a machine without a display
        // gets a clear reason and nothing has to be undone.
        if (DisplayProbe.WhyNoDisplay() is { } why)
        {
            return NoDisplay(why);
        }

        // The local server's set-up runs beside the window's, not before the first frame.
        using var embedded = options.Smoke || options.ServerHost != null ? null : EmbeddedServer.StartBeside(EmbeddedServer.DesktopOptions);
        RaylibLog.Install();
        // Raylib reads these flags while it creates the window, so they must be set before
        // InitWindow. The smoke demo goes without vertical sync, as its clock moves by a fixed
        // step and does not depend on the real pace.
        SetConfigFlags(ConfigFlags.ResizableWindow | (options.Smoke ? 0 : ConfigFlags.VSyncHint));
        InitWindow(options.Width, options.Height, "Corvanta");
        Marks?.Mark("window_open");
        // InitWindow returns no result, so success has to be asked for separately. This return
        // comes before the try block: there is no window to close yet and no backend to release.
        if (!IsWindowReady())
        {
            return NoDisplay("the window could not be opened");
        }

        RaylibInputBackend.TakeOverEscape();
        // Kept so that the finally block can put it back; the Raylib clipboard must not be used
        // once the window is gone.
        var previousClipboard = Clipboard.backend;
        Clipboard.backend = new RaylibClipboard();
        // The road check keeps the 60 fps pace too: its frames advance a fixed 1/60 s, and the server's
        // replies arrive in real time, so an unthrottled loop would spend its frame budget before they come.
        if (!options.Smoke)
        {
            SetTargetFPS(60);
        }

        var fonts = new FontLibrary();
        var fontFolder = Path.Combine(Folders.dataPath, "Corvanta", "Fonts");
        // Missing fonts do not stop the run, but the logged error counts against a smoke run when
        // its exit code is chosen.
        if (fonts.AddDirectory(fontFolder) == 0)
        {
            Log.Error($"[Desktop]no fonts found in '{fontFolder}'");
        }

        // Everything holding native resources goes before the window does: textures need the GL context.
        var audio = RaylibAudioBackend.Open();
        var render = new RaylibRenderBackend();
        // Shares the render backend because a capture has to flush its pending drawing before
        // reading the screen.
        var capture = new RaylibScreenCapture(render);
        // The input is wrapped for scripting only when WalksTheRoad is set. The scripted modes
        // below cast it to ScriptedPointerInput, so a new mode of that kind must also make
        // WalksTheRoad true or the cast throws.
        var backends = new EngineBackends
        {
            Render = render,
            Input = options.WalksTheRoad ? new ScriptedPointerInput(new RaylibInputBackend()) : new RaylibInputBackend(),
            Audio = audio,
            TextureDecoder = new RaylibTextureDecoder(),
            ScreenCapture = capture,
        };
        var glyphs = new GlyphAtlasCache(render, new RaylibGlyphRasterizer());
        // The demo and the game stay null until their branch creates them, so the finally block
        // can tell what there is to dispose, even when a constructor throws.
        SmokeDemo? demo = null;
        GameRun? game = null;
        // Only the scripted checks change this; it stays true for the other modes.
        var roadOk = true;
        try
        {
            if (options.Smoke)
            {
                demo = new SmokeDemo(backends, glyphs, fonts);
                RunFrames(options, backends, demo, capture);
            }
            else if (options.SmokeRoad)
            {
                // GameRun takes over the embedded server and disposes it, and the `using` local
                // disposes it again when Run ends, so its Dispose must bear a second call. That
                // second call is the one that counts if this constructor throws, as game is then
                // still null.
                game = new GameRun(options, backends, glyphs, embedded);
                using var firstFrame = game.Host.AddStage(FrameStage.EndOfFrame, () => Marks?.Mark("first_frame"));
                using var stops = new SmokeStops(game.Host, options.ScreenshotDir, capture.SaveScreenshot);
                // Run drives the frames itself and reports whether its stops were reached. The
                // `using` locals of this branch end with it, so the stage and the stops are
                // released before the finally block shuts the host down.
                roadOk = new RoadSmoke(options, game, stops, (ScriptedPointerInput)backends.Input)
                {
                    MemorySample = options.BenchMemoryMinutes == null ? null : idled => MemoryFigures.Print(idled, render, glyphs),
                }.Run();
            }
            else if (options.SmokeBattle)
            {
                game = new GameRun(options, backends, glyphs, embedded);
                using var stops = new SmokeStops(game.Host, options.ScreenshotDir, capture.SaveScreenshot);
                roadOk = new BattleSmoke(options, game, stops, (ScriptedPointerInput)backends.Input).Run();
            }
            else if (options.SmokeBull)
            {
                game = new GameRun(options, backends, glyphs, embedded);
                using var stops = new SmokeStops(game.Host, options.ScreenshotDir, capture.SaveScreenshot);
                roadOk = new BullSmoke(options, game, stops, (ScriptedPointerInput)backends.Input).Run();
            }
            else if (options.SmokeLobby)
            {
                game = new GameRun(options, backends, glyphs, embedded);
                using var stops = new SmokeStops(game.Host, options.ScreenshotDir, capture.SaveScreenshot);
                roadOk = new LobbySmoke(options, game, stops, (ScriptedPointerInput)backends.Input).Run();
            }
            else if (options.SmokePopups)
            {
                // The check itself is not given the game, but it must still be held in this
                // variable: its host serves the stops, and the finally block disposes it.
                game = new GameRun(options, backends, glyphs, embedded);
                using var stops = new SmokeStops(game.Host, options.ScreenshotDir, capture.SaveScreenshot);
                roadOk = new PopupSmoke(options, stops, (ScriptedPointerInput)backends.Input).Run();
            }
            else if (options.SmokeFruit)
            {
                game = new GameRun(options, backends, glyphs, embedded);
                using var stops = new SmokeStops(game.Host, options.ScreenshotDir, capture.SaveScreenshot);
                roadOk = new FruitSmoke(options, game, stops, (ScriptedPointerInput)backends.Input).Run();
            }
            else if (options.SmokeBanker)
            {
                game = new GameRun(options, backends, glyphs, embedded);
                using var stops = new SmokeStops(game.Host, options.ScreenshotDir, capture.SaveScreenshot);
                roadOk = new BankerSmoke(options, stops, (ScriptedPointerInput)backends.Input).Run();
            }
            else if (options.SmokeMahjong)
            {
                game = new GameRun(options, backends, glyphs, embedded);
                using var stops = new SmokeStops(game.Host, options.ScreenshotDir, capture.SaveScreenshot);
                roadOk = new MahjongSmoke(options, stops, (ScriptedPointerInput)backends.Input).Run();
            }
            else if (options.SmokePlatform || options.SmokeServices)
            {
                game = new GameRun(options, backends, glyphs);
                using var stops = new SmokeStops(game.Host, options.ScreenshotDir, capture.SaveScreenshot);
                roadOk = new PlatformSmoke(options, game, stops, (ScriptedPointerInput)backends.Input).Run();
            }
            else
            {
                game = new GameRun(options, backends, glyphs, embedded);
                RunGame(options, game, capture);
            }

            // Logged inside the try block, while the atlases and textures still exist to be
            // counted.
            Log.Info($"[Desktop]{glyphs.PageCount} glyph atlas pages, {render.TextureCount} textures");
        }
        finally
        {
            // Users go before what they use: the game and demo first, then the glyph atlases, then
            // the render backend the atlases were created with.
            game?.Dispose();
            demo?.Dispose();
            glyphs.Dispose();
            render.Dispose();
            (audio as IDisposable)?.Dispose();
            Clipboard.backend = previousClipboard;
            CloseWindow();
        }

        // A scripted check is judged by its own log rules, in which known traces are forgiven, so
        // it returns before the plain error count is looked at.
        if (road != null)
        {
            return RoadVerdict(roadOk, road);
        }

        // Only the smoke demo fails on logged errors; an ordinary game that logged some still ends
        // with 0.
        if (options.Smoke && errors.Errors > 0)
        {
            Console.Error.WriteLine($"smoke run failed: {errors.Errors} error(s) logged");
            return ExitFailed;
        }

        return ExitOk;
    }

    /// <summary>
    /// Passes only when the stops were reached and no unexpected error was logged. The unexpected
    /// errors are listed first in either case, so a missed stop is shown together with what may
    /// have caused it.
    /// </summary>
    private static int RoadVerdict(bool reached, RoadLogCheck road)
    {
        var failures = road.Failures;
        foreach (var line in failures)
        {
            Console.Error.WriteLine($"road smoke: unexpected error: {line}");
        }

        // Tested before the error count, so when both went wrong the summary names the missed
        // stop.
        if (!reached)
        {
            Console.Error.WriteLine("road smoke failed: a stop was not reached (see the \"not reached\" lines)");
            return ExitFailed;
        }

        if (failures.Count > 0)
        {
            Console.Error.WriteLine($"road smoke failed: {failures.Count} unexpected error(s) logged ({road.Traces} known trace(s) ignored)");
            return ExitFailed;
        }

        Console.WriteLine($"road smoke passed: lobby reached, {road.Traces} known trace(s) ignored");
        return ExitOk;
    }

    /// <summary>
    /// Shared by the probe and by a window that fails to open. The separate code lets a script tell
    /// a missing display from a failed run.
    /// </summary>
    private static int NoDisplay(string why)
    {
        Log.Error($"[Desktop]no display: {why}");
        Console.Error.WriteLine($"error: no display available ({why}); the game needs a window. For a virtual one run under xvfb-run.");
        return ExitNoDisplay;
    }

    /// <summary>
    /// Runs the game until the frame limit, a closed window or a quit request, whichever comes
    /// first. With Frames = 120 the resize comes before frame 60 and the screenshot in frame 119; a
    /// run that ends early takes no screenshot.
    /// </summary>
    private static void RunGame(DesktopOptions options, GameRun game, RaylibScreenCapture capture)
    {
        // Without a limit the count is int.MaxValue, so in practice only closing or quitting ends
        // the loop.
        var frames = options.Frames ?? int.MaxValue;
        var frame = 0;
        var shotTaken = false;
        // The screenshot is taken in a stage inside the frame rather than after RunFrame. The
        // lambda shares the loop's counter, which moves on only once RunFrame has returned, so it
        // sees the index of the frame being run.
        using var shot = game.Host.AddStage(FrameStage.EndOfFrame, () =>
        {
            if (frame == frames - 1 && options.LastFrameShot("game") is { } path && !shotTaken)
            {
                shotTaken = capture.SaveScreenshot(path);
            }
        });
        for (; frame < frames && !WindowShouldClose() && !Application.quitRequested; frame++)
        {
            // Halfway leaves the second half of the frames for the new size to be noticed and laid
            // out before the last-frame screenshot.
            if (options.ResizeTo is { } size && frame == frames / 2)
            {
                Log.Info($"[Desktop]resizing the window to {size.Width}x{size.Height}");
                SetWindowSize(size.Width, size.Height);
            }

            // A limited run advances a fixed 1/60 s per frame, so 120 frames are two seconds of
            // game time on any machine; an open-ended run follows the real clock.
            game.Host.RunFrame(options.Frames != null ? 1f / 60f : GetFrameTime());
        }

        Log.Info($"[Desktop]ran {frame} frames");
    }

    /// <summary>
    /// Drives the demo without an engine host, so the work of each frame is done here by hand:
    /// input, audio, queued main-thread work, drawing and presenting.
    /// </summary>
    private static void RunFrames(DesktopOptions options, EngineBackends backends, SmokeDemo demo, RaylibScreenCapture capture)
    {
        var sample = new InputSample();
        var frames = options.Frames ?? (options.Smoke ? DesktopOptions.DefaultSmokeFrames : int.MaxValue);
        const float fixedDt = 1f / 60f;
        var time = 0f;
        var frame = 0;
        for (; frame < frames && !WindowShouldClose(); frame++)
        {
            // The one sample object is reused for the whole loop, so it is emptied before each
            // poll.
            sample.Clear();
            backends.Input.Poll(sample);
            backends.Audio.Update();
            // A failing work item is logged through this handler, which makes it count against the
            // smoke run.
            MainThread.Drain(ex => Log.Error("[Desktop]queued work failed", ex));
            // Advanced before drawing, so the first smoke frame is drawn at 1/60 s and not at
            // zero.
            time += options.Smoke ? fixedDt : GetFrameTime();
            demo.Frame(frame, time, sample.WindowWidth, sample.WindowHeight);
            // Has to come before EndFrame, because the capture reads the back buffer, which must
            // still hold this frame.
            if (frame == frames - 1 && options.LastFrameShot("smoke") is { } path)
            {
                capture.SaveScreenshot(path);
            }

            backends.Render.EndFrame();
        }

        Log.Info($"[Desktop]ran {frame} frames");
    }
}
