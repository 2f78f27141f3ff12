using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Corvanta.LocalServer.Sockets;

namespace Corvanta.LocalServer.Game;

/// <summary>What the platform routes kept: share reports counted per account and kind, and the push token per account.</summary>
public sealed class PlatformRecords
{
    private readonly ConcurrentDictionary<(int Pid, int Type), int> _shares = new();
    private readonly ConcurrentDictionary<int, string> _pushTokens = new();
    private readonly ConcurrentDictionary<ClientSession, string> _sessionTokens = new();

    /// <summary>Share reports of the account with that kind.</summary>
    public int SharesOf(int pid, int type) => _shares.GetValueOrDefault((pid, type));

    /// <summary>Share reports of the account, all kinds.</summary>
    public int SharesOf(int pid) => _shares.Where(kv => kv.Key.Pid == pid).Sum(kv => kv.Value);

    /// <summary>
    /// The account's last push token, or null: one reported after its entry, else one its session reported
    /// between the handshake and the entry (a client reports the token as soon as it is connected).
    /// </summary>
    public string? PushTokenOf(int pid) =>
        _pushTokens.GetValueOrDefault(pid) ?? _sessionTokens.Where(kv => kv.Key.Player?.Pid == pid).Select(kv => kv.Value).FirstOrDefault();

    internal void CountShare(int pid, int type) => _shares.AddOrUpdate((pid, type), 1, (_, n) => n + 1);

    internal void KeepPushToken(int pid, string token) => _pushTokens[pid] = token;

    internal void KeepSessionToken(ClientSession session, string token)
    {
        // Sessions that never enter would pile up in a long run; a bound keeps the table small.
        if (_sessionTokens.Count >= 1024)
        {
            _sessionTokens.Clear();
        }

        _sessionTokens[session] = token;
    }
}

/// <summary>The share report and the push-token report.</summary>
internal static class PlatformRoutes
{
    public const string WeixinShare = "player.playerHandler.weixinShare";
    public const string ReceiveToken = "connector.pushHandler.receiveFCMToken";

    public static void Register(LocalGameServer server)
    {
        server.Routes.Register(WeixinShare, (session, body) => Share(server, session, body));
        server.Routes.Register(ReceiveToken, (session, body) => Token(server, session, body));
    }

    private static JsonObject Share(LocalGameServer server, ClientSession session, JsonNode? body)
    {
        if (session.Player is not { } account)
        {
            return Reply.Error(Reply.CodeNotEntered, "sign in first");
        }

        if (body is not JsonObject request || request["type"] is not JsonValue value || !value.TryGetValue(out int type) || type < 0)
        {
            return Reply.Error(Reply.CodeBadRequest, "weixinShare needs a \"type\" of 0 or more");
        }

        server.PlatformRecords.CountShare(account.Pid, type);
        return Reply.Ok(new JsonObject { ["type"] = type, ["count"] = server.PlatformRecords.SharesOf(account.Pid, type) });
    }

    private static JsonObject Token(LocalGameServer server, ClientSession session, JsonNode? body)
    {
        if (body is not JsonObject request || request["token"] is not JsonValue value || !value.TryGetValue(out string? token)
            || string.IsNullOrEmpty(token) || token.Length > 4096)
        {
            return Reply.Error(Reply.CodeBadRequest, "receiveFCMToken needs a \"token\" text");
        }

        // Kept, never logged: the request line itself masks every "token" value. Before the entry it belongs to the
        // session, whose account is known once the player has entered.
        if (session.Player is { } account)
        {
            server.PlatformRecords.KeepPushToken(account.Pid, token);
        }
        else
        {
            server.PlatformRecords.KeepSessionToken(session, token);
        }

        return Reply.Ok();
    }
}
