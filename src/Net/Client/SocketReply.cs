namespace Corvanta.Net;

/// <summary>Outcome of one request, handed to its reply callback exactly once.</summary>
/// <param name="IsFailure">True when no reply came: the connection dropped or was closed first.</param>
/// <param name="Json">The reply body as the server sent it (a JSON object, usually with "code", "data" and "err"); empty on failure.</param>
/// <param name="Error">Why the request failed; null on success.</param>
public readonly record struct SocketReply(bool IsFailure, string Json, string? Error)
{
    internal static SocketReply Success(string json) => new(false, json, null);

    internal static SocketReply Failure(string error) => new(true, string.Empty, error);
}
