using System.Net;

namespace Corvanta.Engine;

/// <summary>
/// The program's one HTTP client: one connection pool for every request and download, and the one place where
/// connect time-out, connection recycling, redirects and decompression are set. Whole-request time-outs are per
/// call (cancellation tokens), so the client itself never times out.
/// </summary>
public static class HttpClientFactory
{
    /// <summary>Longest wait for a connection to open.</summary>
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(15);

    /// <summary>How long a pooled connection lives, so DNS changes are picked up.</summary>
    public static readonly TimeSpan PooledConnectionLifetime = TimeSpan.FromMinutes(2);

    /// <summary>Most redirects followed for one request.</summary>
    public const int MaxRedirects = 10;

    private static readonly Lazy<HttpClient> SharedClient = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// The shared client. Content encodings (gzip, deflate) are undone in transport, so a body equals the file
    /// the server holds whether or not it compressed it on the way.
    /// </summary>
    public static HttpClient Shared => SharedClient.Value;

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = PooledConnectionLifetime,
            ConnectTimeout = ConnectTimeout,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = MaxRedirects,
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
        };
        // The one place the program makes an HTTP client (the build bans it elsewhere).
#pragma warning disable RS0030
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
#pragma warning restore RS0030
    }
}
