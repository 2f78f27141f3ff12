using System.Globalization;
using Corvanta.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Corvanta.Desktop;

/// <summary>
/// Runs the smoke scene in a real window: opens it (no vsync, a fixed 1/60 s step so runs repeat), builds the
/// window's backends with the pointer decorator around the window's input, builds <see cref="SmokeScene"/> on an
/// engine host and runs frames until the script is done (at least <see cref="DesktopOptions.Frames"/> when given),
/// writing the last frame to <see cref="DesktopOptions.LastFrameShot"/>("gallery"). Exit code 0 when the run passed, 1 when
/// a check failed or an error was logged, 2 when there is no display.
/// </summary>
internal static class SmokeWindow
{
    private const int ExitOk = 0;
    private const int ExitFailed = 1;
    private const int ExitNoDisplay = 2;
    private const float Step = 1f / 60f;

    /// <summary>Opens the window, runs the scene and closes the window again.</summary>
    public static int Run(DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (DisplayProbe.WhyNoDisplay() is { } why)
        {
            Log.Error($"[Smoke]no display: {why}");
            Console.Error.WriteLine($"error: no display available ({why}); run under xvfb-run for a virtual one.");
            return ExitNoDisplay;
        }

        RaylibLog.Install();
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(options.Width, options.Height, "Corvanta smoke");
        if (!IsWindowReady())
        {
            Log.Error("[Smoke]the window could not be opened");
            return ExitNoDisplay;
        }

        RaylibInputBackend.TakeOverEscape();
        var render = new RaylibRenderBackend();
        var capture = new RaylibScreenCapture(render);
        var audio = RaylibAudioBackend.Open();
        var glyphs = new GlyphAtlasCache(render, new RaylibGlyphRasterizer());
        EngineHost? host = null;
        SmokeRun? run = null;
        try
        {
            var backends = new EngineBackends
            {
                Render = render,
                Input = new ScriptedPointerInput(new RaylibInputBackend()),
                Audio = audio,
                TextureDecoder = new RaylibTextureDecoder(),
                ScreenCapture = capture,
            };
            host = new EngineHost(backends);
            RenderingSystem.Attach(host, glyphs);
            host.AddStage(FrameStage.AfterInput, () => Screen.ReportWindowSize(GetScreenWidth(), GetScreenHeight()));

            // The window's glyph atlas is shared, so nothing else frees the pages it outgrew.
            host.AddStage(FrameStage.BeforeUpdate, glyphs.ReleaseRetired);
            run = SmokeScene.Build(host);
            var shotTaken = false;
            var lastFrame = false;
            var shotPath = options.LastFrameShot("gallery");
            host.AddStage(FrameStage.EndOfFrame, () =>
            {
                if (lastFrame && shotPath != null && !shotTaken)
                {
                    shotTaken = capture.SaveScreenshot(shotPath);
                }
            });

            var minimum = options.Frames ?? 0;
            var frame = 0;
            while (!WindowShouldClose())
            {
                var finished = run.IsDone && frame >= minimum;
                lastFrame = finished || frame >= SmokeRun.FrameBudget + minimum;
                host.RunFrame(Step);
                frame++;
                if (lastFrame)
                {
                    break;
                }
            }

            Log.Info($"[Smoke]ran {frame.ToString(CultureInfo.InvariantCulture)} frames; {render.QuadsThisFrame.ToString(CultureInfo.InvariantCulture)} quads in the last, {glyphs.PageCount.ToString(CultureInfo.InvariantCulture)} glyph pages");
            if (shotPath != null && !shotTaken)
            {
                run.Fail("the screenshot was not written");
            }

            if (!run.Passed)
            {
                Console.Error.WriteLine("smoke run failed: " + run.Failure);
                return ExitFailed;
            }

            Console.WriteLine("smoke run passed");
            return ExitOk;
        }
        finally
        {
            run?.Dispose();
            host?.Shutdown();
            glyphs.Dispose();
            render.Dispose();
            (audio as IDisposable)?.Dispose();
            CloseWindow();
        }
    }
}
