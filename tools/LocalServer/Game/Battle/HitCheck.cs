using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Corvanta.LocalServer.Game.Battle;

/// <summary>
/// The check token of a hit report, computed as the client computes it: the first 10 lower-case hex digits of
/// HMAC-SHA256 over "loop|ids|isBoom|isBoomFish|gunLv" (plus "|majaId" when above 0) keyed with the endpoints
/// table's "hitCheckKey".
/// </summary>
public static class HitCheck
{
    /// <summary>The token.</summary>
    public static string Token(string key, int loop, IReadOnlyList<int> ids, int isBoom, int isBoomFish, int gunLv, int majaId)
    {
        var text = string.Join('|', loop.ToString(CultureInfo.InvariantCulture), string.Join(',', ids.Select(i => i.ToString(CultureInfo.InvariantCulture))),
            isBoom.ToString(CultureInfo.InvariantCulture), isBoomFish.ToString(CultureInfo.InvariantCulture), gunLv.ToString(CultureInfo.InvariantCulture));
        if (majaId > 0)
        {
            text += "|" + majaId.ToString(CultureInfo.InvariantCulture);
        }

        var mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(text));
        return Convert.ToHexStringLower(mac.AsSpan(0, 5));
    }

    /// <summary>True when the token matches, compared in constant time.</summary>
    public static bool Verify(string key, string token, int loop, IReadOnlyList<int> ids, int isBoom, int isBoomFish, int gunLv, int majaId) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Token(key, loop, ids, isBoom, isBoomFish, gunLv, majaId)), Encoding.ASCII.GetBytes(token ?? ""));
}
