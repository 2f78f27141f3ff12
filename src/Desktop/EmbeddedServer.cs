using Corvanta.Engine;
using Corvanta.LocalServer;
using Ombrel;

namespace Corvanta.Desktop;

/// <summary>
/// The local game server the desktop runs in-process. It starts on a worker as the process starts, so its
/// set-up (scanning and compressing the content it serves) runs while the window and the audio device open,
/// instead of after them; the game waits for it only where it first needs the server's address.
/// </summary>
internal sealed class EmbeddedServer : IDisposable
{
    private readonly Task<LocalGameServer> _start;
    private int _disposed;

    private EmbeddedServer(Task<LocalGameServer> start) => _start = start;

    /// <summary>The options the desktop runs it with: the built-in content on free loopback ports.</summary>
    public static LocalServerOptions DesktopOptions => new()
    {
        ContentRoot = BuiltinResources.contentRoot,
        InternalResourceVersion = 0,
        Log = line => Log.Info("[LocalServer]" + line),
        DebugLog = line => Log.Debug("[LocalServer]" + line),
    };

    /// <summary>Starts a server on a worker and returns at once.</summary>
    public static EmbeddedServer StartBeside(LocalServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return new EmbeddedServer(Task.Run(() => LocalGameServer.Start(options)));
    }

    /// <summary>The started server, waiting for it if it is not up yet; rethrows a failed start.</summary>
    public LocalGameServer Wait() => _start.GetAwaiter().GetResult();

    /// <summary>Stops the server, or stops it once its start ends when it has not ended yet.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        _ = _start.ContinueWith(
            t =>
            {
                if (t.IsCompletedSuccessfully)
                {
                    t.GetAwaiter().GetResult().Dispose();
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }
}
