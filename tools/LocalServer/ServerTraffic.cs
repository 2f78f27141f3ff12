using System.Globalization;

namespace Corvanta.LocalServer;

/// <summary>Traffic counters the server's once-a-second summary line reads and resets; safe from any thread.</summary>
internal sealed class ServerTraffic
{
    private long _connections;
    private long _requests;
    private long _notifies;
    private long _pushes;
    private long _http;

    public void Connection() => Interlocked.Increment(ref _connections);

    public void Request() => Interlocked.Increment(ref _requests);

    public void Notify() => Interlocked.Increment(ref _notifies);

    public void Push() => Interlocked.Increment(ref _pushes);

    public void Http() => Interlocked.Increment(ref _http);

    /// <summary>The summary of what came since the last call, or null when nothing did.</summary>
    public string? TakeSummary()
    {
        long connections = Interlocked.Exchange(ref _connections, 0);
        long requests = Interlocked.Exchange(ref _requests, 0);
        long notifies = Interlocked.Exchange(ref _notifies, 0);
        long pushes = Interlocked.Exchange(ref _pushes, 0);
        long http = Interlocked.Exchange(ref _http, 0);
        if (connections + requests + notifies + pushes + http == 0)
        {
            return null;
        }

        return string.Create(
            CultureInfo.InvariantCulture,
            $"[Server]last second: {connections} connections, {requests} requests, {notifies} notifies, {pushes} pushes, {http} http requests");
    }
}
