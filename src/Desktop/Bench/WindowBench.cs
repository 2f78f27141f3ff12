using System.Diagnostics;
using System.Globalization;
using Corvanta.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlRectangle = Raylib_cs.Rectangle;
using RlVector2 = System.Numerics.Vector2;

namespace Corvanta.Desktop;

/// <summary>
/// How fast the engine draws sprites in a real window compared with the bare native loop: 1,000 sprite renderers
/// (one coin picture, sizes and turns from a fixed seed) under an orthographic camera, drawn through the engine host
/// for N frames with vsync off; then the same 1,000 quads (same texture, source rect, sizes, positions and turns)
/// drawn by a plain native loop for N frames. Prints both rates and the ratio; the target is the engine within
/// <see cref="TargetRatio"/> of the bare loop. Exit code 0 when both loops ran (the verdict is printed, not
/// enforced: the ratio depends on the machine), 2 when there is no display, 1 when something failed.
/// </summary>
internal static class WindowBench
{
    /// <summary>Sprites drawn in each loop.</summary>
    public const int SpriteCount = 1000;

    /// <summary>Frames timed in each loop when <see cref="DesktopOptions.Frames"/> is not given.</summary>
    public const int DefaultFrames = 600;

    /// <summary>The bare loop may be at most this many times faster than the engine.</summary>
    public const double TargetRatio = 1.3;

    private const int WarmUpFrames = 30;
    private const string AtlasName = "Battle";
    private const string SpriteName = "coin_gold_0";
    private const float OrthographicSize = 3.75f;

    /// <summary>One quad of the scene, in world units (y up) and degrees counter-clockwise.</summary>
    private readonly record struct Placement(float X, float Y, float Scale, float Angle);

    /// <summary>Runs both loops in one window and prints the figures.</summary>
    public static int Run(DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (DisplayProbe.WhyNoDisplay() is { } why)
        {
            Console.Error.WriteLine($"error: no display available ({why}); run under xvfb-run for a virtual one.");
            return 2;
        }

        var frames = options.Frames ?? DefaultFrames;
        RaylibLog.Install();
        SetConfigFlags(0);
        InitWindow(options.Width, options.Height, "Corvanta window bench");
        if (!IsWindowReady())
        {
            Console.Error.WriteLine("error: the window could not be opened");
            return 2;
        }

        SetTargetFPS(0);
        try
        {
            var placements = Place(options.Width / (float)options.Height);
            var engine = TimeEngine(placements, frames, out var source, out var atlasFile);
            if (engine is null || source is null || atlasFile is null)
            {
                return 1;
            }

            var bare = TimeBare(placements, frames, source.Value, atlasFile, options.Height);
            if (bare is null)
            {
                return 1;
            }

            var ratio = bare.Value / engine.Value;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window bench: {SpriteCount} sprites, {frames} frames, {options.Width}x{options.Height}, vsync off"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  engine host : {engine.Value,9:F1} frames/s ({1000.0 / engine.Value:F3} ms/frame)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  bare loop   : {bare.Value,9:F1} frames/s ({1000.0 / bare.Value:F3} ms/frame)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  ratio       : {ratio:F2}x (target: within {TargetRatio:F1}x) {(ratio <= TargetRatio ? "met" : "MISSED")}"));
            return 0;
        }
        finally
        {
            CloseWindow();
        }
    }

    /// <summary>Positions, sizes and turns from a fixed seed, spread over the visible world.</summary>
    private static Placement[] Place(float aspect)
    {
        var rng = new System.Random(1234);
        var halfW = (OrthographicSize * aspect) - 0.3f;
        var halfH = OrthographicSize - 0.3f;
        var placements = new Placement[SpriteCount];
        for (var i = 0; i < placements.Length; i++)
        {
            placements[i] = new Placement(
                (float)((rng.NextDouble() * 2.0) - 1.0) * halfW,
                (float)((rng.NextDouble() * 2.0) - 1.0) * halfH,
                0.6f + ((float)rng.NextDouble() * 0.9f),
                (float)rng.NextDouble() * 360f);
        }

        return placements;
    }

    /// <summary>Frames per second drawing through the engine host, or null (logged) when the scene cannot be made.</summary>
    private static double? TimeEngine(Placement[] placements, int frames, out Rect? source, out string? atlasFile)
    {
        source = null;
        atlasFile = null;
        var render = new RaylibRenderBackend();
        var host = new EngineHost(new EngineBackends
        {
            Render = render,
            Input = new RaylibInputBackend(),
            Audio = new SilentAudioBackend(),
            TextureDecoder = new RaylibTextureDecoder(),
            ScreenCapture = new RaylibScreenCapture(render),
        });
        try
        {
            RenderingSystem.Attach(host);
            host.AddStage(FrameStage.AfterInput, () => Screen.ReportWindowSize(GetScreenWidth(), GetScreenHeight()));
            if (BuiltinResources.Load<SpriteAtlas>("Art/" + AtlasName)?.GetSprite(SpriteName) is not { } sprite || sprite.texture is null)
            {
                Console.Error.WriteLine($"error: sprite {AtlasName}/{SpriteName} did not load");
                return null;
            }

            source = sprite.rect;
            atlasFile = Path.Combine(BuiltinResources.contentRoot, "Art", AtlasName + ".png");
            var camera = new GameObject("Bench Camera");
            camera.transform.position = new Vector3(0f, 0f, -10f);
            var cam = camera.AddComponent<Camera>();
            cam.orthographic = true;
            cam.orthographicSize = OrthographicSize;
            cam.clearFlags = CameraClearFlags.Nothing;
            host.ClearColor = new Corvanta.Engine.Color(0.07f, 0.09f, 0.17f, 1f);
            for (var i = 0; i < placements.Length; i++)
            {
                var p = placements[i];
                var go = new GameObject("Sprite");
                go.transform.localPosition = new Vector3(p.X, p.Y, 0f);
                go.transform.localRotation = Quaternion.Euler(0f, 0f, p.Angle);
                go.transform.localScale = new Vector3(p.Scale, p.Scale, 1f);
                go.AddComponent<SpriteRenderer>().sprite = sprite;
            }

            var clock = Stopwatch.StartNew();
            for (var i = 0; i < WarmUpFrames && !WindowShouldClose(); i++)
            {
                host.RunFrame(1f / 60f);
            }

            if (render.QuadsThisFrame < SpriteCount)
            {
                Console.Error.WriteLine($"error: the engine drew {render.QuadsThisFrame} quads, not {SpriteCount}");
                return null;
            }

            var start = clock.Elapsed;
            var last = start;
            for (var i = 0; i < frames && !WindowShouldClose(); i++)
            {
                var now = clock.Elapsed;
                host.RunFrame((float)(now - last).TotalSeconds);
                last = now;
            }

            return frames / (clock.Elapsed - start).TotalSeconds;
        }
        finally
        {
            host.Shutdown();
            render.Dispose();
        }
    }

    /// <summary>Frames per second of the same quads drawn by a plain native loop.</summary>
    private static double? TimeBare(Placement[] placements, int frames, Rect source, string atlasFile, int windowHeight)
    {
        var texture = LoadTexture(atlasFile);
        if (texture.Id == 0)
        {
            Console.Error.WriteLine($"error: could not load '{atlasFile}'");
            return null;
        }

        try
        {
            SetTextureFilter(texture, Raylib_cs.TextureFilter.Bilinear);

            // The engine keeps texture rows from the bottom; the native loader's come from the top.
            var src = new RlRectangle(source.x, texture.Height - source.y - source.height, source.width, source.height);
            var clear = new RlColor(18, 23, 43, 255);
            var pixelsPerUnit = windowHeight / (2f * OrthographicSize);
            var quads = new (RlRectangle Dest, RlVector2 Origin, float Angle)[placements.Length];
            for (var i = 0; i < placements.Length; i++)
            {
                var p = placements[i];
                var w = source.width * p.Scale;
                var h = source.height * p.Scale;
                quads[i] = (new RlRectangle((GetScreenWidth() * 0.5f) + (p.X * pixelsPerUnit), (windowHeight * 0.5f) - (p.Y * pixelsPerUnit), w, h), new RlVector2(w * 0.5f, h * 0.5f), -p.Angle);
            }

            void Frame()
            {
                BeginDrawing();
                ClearBackground(clear);
                foreach (var (dest, origin, angle) in quads)
                {
                    DrawTexturePro(texture, src, dest, origin, angle, RlColor.White);
                }

                EndDrawing();
            }

            for (var i = 0; i < WarmUpFrames && !WindowShouldClose(); i++)
            {
                Frame();
            }

            var clock = Stopwatch.StartNew();
            for (var i = 0; i < frames && !WindowShouldClose(); i++)
            {
                Frame();
            }

            return frames / clock.Elapsed.TotalSeconds;
        }
        finally
        {
            UnloadTexture(texture);
        }
    }
}
