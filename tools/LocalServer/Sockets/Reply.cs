using System.Text.Json.Nodes;

namespace Corvanta.LocalServer.Sockets;

/// <summary>Builds the reply envelopes the client reads: {"code","data"} or {"code","err"}.</summary>
public static class Reply
{
    /// <summary>Code of an accepted request.</summary>
    public const int CodeOk = 200;

    /// <summary>The request body is not what the route needs.</summary>
    public const int CodeBadRequest = 400;

    /// <summary>The route needs a signed-in session.</summary>
    public const int CodeNotEntered = 401;

    /// <summary>No handler for the route.</summary>
    public const int CodeUnknownRoute = 404;

    /// <summary>The handler failed.</summary>
    public const int CodeServerError = 500;

    /// <summary>{"code":200,"data":data} (data left out when null).</summary>
    public static JsonObject Ok(JsonNode? data = null)
    {
        var reply = new JsonObject { ["code"] = CodeOk };
        if (data is not null)
        {
            reply["data"] = data;
        }

        return reply;
    }

    /// <summary>{"code":code,"err":err}.</summary>
    public static JsonObject Error(int code, string err) => new() { ["code"] = code, ["err"] = err };
}
