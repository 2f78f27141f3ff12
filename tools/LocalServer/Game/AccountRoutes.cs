/*
 * Signs a connected session in to a player account and reports the server's time. Register binds
 * both handlers to their route names; entry checks the token, attaches the account to the session,
 * then answers with the starting data.
 */
using System.Text.Json.Nodes;
using Corvanta.LocalServer.Sockets;

namespace Corvanta.LocalServer.Game;

/// <summary>The entry and ping routes.</summary>
internal static class AccountRoutes
{
    public const string Entry = "connector.entryHandler.entry";
    public const string Ping = "connector.pingHandler.ping";

    public static void Register(LocalGameServer server)
    {
        server.Routes.Register(Entry, (session, body) => Enter(server, session, body));
        // Unix time in milliseconds, whereas the entry reply hands ToJson seconds from the same
        // clock.
        server.Routes.Register(Ping, (_, _) => Reply.Ok(new JsonObject { ["time"] = server.Options.Time.GetUtcNow().ToUnixTimeMilliseconds() }));
    }

    private static JsonObject Enter(LocalGameServer server, ClientSession session, JsonNode? body)
    {
        if (body is not JsonObject request)
        {
            return Reply.Error(Reply.CodeBadRequest, "entry body must be a JSON object");
        }

        // A missing token, a non-string such as 5, and "" all stop here, before the lookup.
        if (request["token"] is not JsonValue tokenValue || !tokenValue.TryGetValue(out string? token) || string.IsNullOrEmpty(token))
        {
            return Reply.Error(Reply.CodeBadRequest, "entry needs a \"token\"");
        }

        var account = server.Players.FindBySessionToken(token);
        if (account is null)
        {
            return Reply.Error(PlayerStore.CodeInvalidToken, "invalid token");
        }

        // Assigned only after every check, so a refused entry leaves session.Player unchanged;
        // battle handlers answer CodeNotEntered while it is null.
        session.Player = account;
        var data = new JsonObject
        {
            ["sessionId"] = session.Id,
            ["player"] = account.ToJson(server.Options.Time.GetUtcNow().ToUnixTimeSeconds()),
            ["setting"] = server.Controls.CloneSetting(),
        };
        // Without room-end data the key is left out, not sent as null.
        if (AccountPushes.RoomEndDataOf(server) is { } roomEnd)
        {
            data["roomEndData"] = roomEnd;
        }

        return Reply.Ok(data);
    }
}
