using System.Globalization;
using Corvanta.Engine;
using Corvanta.LocalServer;
using Ombrel;
using static Raylib_cs.Raylib;

namespace Corvanta.Desktop;

/// <summary>
/// The default run: the local server in-process on free ports (unless --server names one), its address handed
/// to the build data, then the launcher scene through the engine host with the window's backends.
/// </summary>
internal sealed class GameRun : IDisposable
{
    private readonly LocalGameServer? _server;
    private readonly EngineHost _host;

    public GameRun(DesktopOptions options, EngineBackends backends, GlyphAtlasCache glyphs)
    {
        if (options.ServerHost == null)
        {
            var content = BuiltinResources.contentRoot;
            _server = LocalGameServer.Start(new LocalServerOptions
            {
                ContentRoot = content,
                InternalResourceVersion = 0,
                Log = line => Log.Info("[LocalServer]" + line),
                DebugLog = line => Log.Debug("[LocalServer]" + line),
            });
            CorvantaDataComponent.hostOverride = _server.HttpBaseUrl;
            Log.Info("[Desktop]local server: http " + _server.HttpBaseUrl + ", socket " + _server.SocketPort.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            CorvantaDataComponent.hostOverride = string.Create(CultureInfo.InvariantCulture, $"http://{options.ServerHost}:{options.ServerPort}");
        }

        _host = new EngineHost(backends);
        RenderingSystem.Attach(_host, glyphs);
        _host.AddStage(FrameStage.AfterInput, () => Screen.ReportWindowSize(GetScreenWidth(), GetScreenHeight()));
        if (Launcher.Load() == null)
        {
            throw new InvalidOperationException("the launcher scene could not be loaded");
        }
    }

    public EngineHost Host => _host;

    public void Dispose()
    {
        _host.Shutdown();
        _server?.Dispose();
        CorvantaDataComponent.hostOverride = null;
    }
}
