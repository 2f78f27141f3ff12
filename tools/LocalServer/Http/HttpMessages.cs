/*
 * Carries the data that passes between the HTTP server and its request handler. The server builds
 * a request from the socket, and the handler returns a response, mostly through Json or Text,
 * which encode their content as UTF-8 so that the length of Body can serve as the Content-Length.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Corvanta.LocalServer.Http;

/// <summary>One parsed HTTP request.</summary>
internal sealed class HttpRequestData
{
    public required string Method { get; init; }

    /// <summary>The percent-decoded path, without the query.</summary>
    public required string Path { get; init; }

    public required Dictionary<string, string> Headers { get; init; }

    public byte[] Body { get; init; } = [];

    /// <summary>The declared body was over the limit; <see cref="Body"/> is empty and the rest was discarded.</summary>
    public bool BodyTooLarge { get; init; }

    /// <summary>
    /// Whether case matters depends on the comparer of the dictionary; MiniHttpServer supplies one
    /// that ignores case.
    /// </summary>
    public string? Header(string name) => Headers.TryGetValue(name, out var value) ? value : null;
}

/// <summary>One HTTP response.</summary>
internal sealed class HttpResponseData
{
    public int Status { get; init; } = 200;

    public string ContentType { get; init; } = "application/octet-stream";

    public byte[] Body { get; init; } = [];

    public static HttpResponseData Json(JsonNode body, int status = 200) => new()
    {
        Status = status,
        ContentType = "application/json; charset=utf-8",
        Body = Encoding.UTF8.GetBytes(body.ToJsonString()),
    };

    public static HttpResponseData Text(int status, string text) => new()
    {
        Status = status,
        ContentType = "text/plain; charset=utf-8",
        Body = Encoding.UTF8.GetBytes(text),
    };

    /// <summary>
    /// A code without its own arm still gets a phrase, so the status line keeps its three fields.
    /// </summary>
    public static string ReasonPhrase(int status) => status switch
    {
        200 => "OK",
        400 => "Bad Request",
        404 => "Not Found",
        405 => "Method Not Allowed",
        413 => "Payload Too Large",
        431 => "Request Header Fields Too Large",
        500 => "Internal Server Error",
        _ => "Status",
    };
}
