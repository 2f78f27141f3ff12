using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The check token of a hit report: the first 10 lower-case hex digits of HMAC-SHA256 over
/// "loop|ids joined by ','|isBoom|isBoomFish|gunLv" (plus "|majaId" when above 0). The key is the setting
/// "Battle.HitCheckKey", defaulting to the endpoints table's "hitCheckKey" that the server reads too. The key is
/// never written to a log.
/// </summary>
public static class BattleHitCheck
{
    /// <summary>The setting that holds the key.</summary>
    public const string SettingName = "Battle.HitCheckKey";

    private static byte[]? _key;

    /// <summary>Replaces the key (tests); null reads the setting again at the next use.</summary>
    internal static void SetKeyForTests(string? key) => _key = key is null ? null : Encoding.UTF8.GetBytes(key);

    /// <summary>The token of a report.</summary>
    public static string Token(int loop, IReadOnlyList<int> ids, int isBoom, int isBoomFish, int gunLv, int majaId)
    {
        var text = Message(loop, ids, isBoom, isBoomFish, gunLv, majaId);
        Span<byte> mac = stackalloc byte[32];
        HMACSHA256.HashData(Key(), Encoding.UTF8.GetBytes(text), mac);
        return Convert.ToHexStringLower(mac[..5]);
    }

    /// <summary>The text the token is computed over.</summary>
    public static string Message(int loop, IReadOnlyList<int> ids, int isBoom, int isBoomFish, int gunLv, int majaId)
    {
        var sb = new StringBuilder();
        sb.Append(loop.ToString(CultureInfo.InvariantCulture)).Append('|');
        for (var i = 0; i < ids.Count; i++)
        {
            if (i > 0)
            {
                sb.Append(',');
            }

            sb.Append(ids[i].ToString(CultureInfo.InvariantCulture));
        }

        sb.Append('|').Append(isBoom.ToString(CultureInfo.InvariantCulture))
            .Append('|').Append(isBoomFish.ToString(CultureInfo.InvariantCulture))
            .Append('|').Append(gunLv.ToString(CultureInfo.InvariantCulture));
        if (majaId > 0)
        {
            sb.Append('|').Append(majaId.ToString(CultureInfo.InvariantCulture));
        }

        return sb.ToString();
    }

    private static byte[] Key()
    {
        if (_key is { } key)
        {
            return key;
        }

        var fallback = EndpointsKey();
        var text = GameEntry.Setting?.GetString(SettingName, fallback) ?? fallback;
        if (text.Length == 0)
        {
            Log.Error("[BattleHitCheck]no hit check key is configured; hit reports will be refused");
        }

        _key = Encoding.UTF8.GetBytes(text);
        return _key;
    }

    private static string EndpointsKey()
    {
        var text = BuiltinResources.Load<TextAsset>("Config/LocalEndpoints.json")?.text;
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.TryGetProperty("hitCheckKey", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString() ?? string.Empty : string.Empty;
        }
        catch (JsonException ex)
        {
            Log.Error("[BattleHitCheck]the local endpoints table is not JSON: " + ex.Message);
            return string.Empty;
        }
    }
}
