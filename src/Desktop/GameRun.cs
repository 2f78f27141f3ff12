using System.Globalization;
using Corvanta.Engine;
using Corvanta.LocalServer;
using Ombrel;
using static Raylib_cs.Raylib;

namespace Corvanta.Desktop;

/// <summary>
/// The default run: the local server in-process on free ports (unless --server names one), its address handed
/// to the build data, then the launcher scene through the engine host with the window's backends. The server
/// is started beside the window (<see cref="EmbeddedServer"/>) and waited for here.
/// </summary>
internal sealed class GameRun : IDisposable
{
    private readonly EmbeddedServer? _embedded;
    private readonly LocalGameServer? _server;
    private readonly EngineHost _host;

    /// <param name="options">The run's options.</param>
    /// <param name="backends">The window's backends.</param>
    /// <param name="glyphs">The glyph atlases.</param>
    /// <param name="embedded">The local server started beside the window, owned from here on; null starts one now (without --server).</param>
    public GameRun(DesktopOptions options, EngineBackends backends, GlyphAtlasCache glyphs, EmbeddedServer? embedded = null)
    {
        if (options.ServerHost == null)
        {
            _embedded = embedded ?? EmbeddedServer.StartBeside(EmbeddedServer.DesktopOptions);
            _server = _embedded.Wait();
            CorvantaDataComponent.hostOverride = _server.HttpBaseUrl;
            Log.Info("[Desktop]local server: http " + _server.HttpBaseUrl + ", socket " + _server.SocketPort.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            CorvantaDataComponent.hostOverride = string.Create(CultureInfo.InvariantCulture, $"http://{options.ServerHost}:{options.ServerPort}");
        }

        _host = new EngineHost(backends);
        RenderingSystem.Attach(_host, glyphs);

        // The window is the phone's screen: the launcher's views are fitted to the size it opened with, a settled
        // resize is reported as a new screen, and a turn the game asks for (portrait pages) resizes the window.
        Screen.ReportStartSize(GetScreenWidth(), GetScreenHeight());
        Screen.windowSizeRequested += ResizeWindow;
        _host.AddStage(FrameStage.AfterInput, () => Screen.ReportWindowSize(GetScreenWidth(), GetScreenHeight()));
        if (Launcher.Load() == null)
        {
            throw new InvalidOperationException("the launcher scene could not be loaded");
        }
    }

    public EngineHost Host => _host;

    /// <summary>The in-process local server, when this run started one.</summary>
    public LocalGameServer? Server => _server;

    private static void ResizeWindow(int width, int height)
    {
        Log.Info("[Desktop]window turned to " + width.ToString(CultureInfo.InvariantCulture) + " x " + height.ToString(CultureInfo.InvariantCulture));
        SetWindowSize(width, height);
    }

    public void Dispose()
    {
        Screen.windowSizeRequested -= ResizeWindow;
        _host.Shutdown();
        _embedded?.Dispose();
        CorvantaDataComponent.hostOverride = null;
    }
}
