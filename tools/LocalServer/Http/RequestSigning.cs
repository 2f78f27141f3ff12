using System.Security.Cryptography;
using System.Text;

namespace Corvanta.LocalServer.Http;

/// <summary>
/// Checks the "sign" field of a signed form the way the client makes it: the other fields' values in
/// the invariant culture's order of their names (as the client sorts them), joined with "|", then "|" and the shared key, MD5 as lower-case hex.
/// </summary>
public static class RequestSigning
{
    /// <summary>The signature of the fields (any "sign" field left out) under the key.</summary>
    public static string Sign(IReadOnlyDictionary<string, string> fields, string key)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var names = fields.Keys.Where(k => k != "sign").OrderBy(k => k, StringComparer.InvariantCulture);
        string text = string.Join("|", names.Select(n => fields[n])) + "|" + key;
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>True when the form carries a "sign" field that matches its other fields under the key.</summary>
    public static bool Verify(IReadOnlyDictionary<string, string> fields, string key)
    {
        ArgumentNullException.ThrowIfNull(fields);
        if (!fields.TryGetValue("sign", out string? given) || given.Length != 32)
        {
            return false;
        }

        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(given.ToLowerInvariant()), Encoding.ASCII.GetBytes(Sign(fields, key)));
    }
}
