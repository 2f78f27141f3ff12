/*
 * Signs a form with the client's Util.DictToForm, decodes the body back into fields, and puts them
 * to RequestSigning.Verify intact, with a wrong key, with a changed amount and without "sign".
 */
using Corvanta.LocalServer.Http;
using Ombrel;
using WebUtility = System.Net.WebUtility;

namespace Corvanta.Game.Tests.Core;

/// <summary>The local server checks a signed form with the same rule the client signs it with.</summary>
public class SignedFormTests
{
    /// <summary>
    /// Cuts each pair at its first '=' only, so a later one stays in the value. A repeated key
    /// would throw in ToDictionary.
    /// </summary>
    private static Dictionary<string, string> Fields(string encodedBody) =>
        encodedBody.Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2))
            .ToDictionary(p => WebUtility.UrlDecode(p[0]), p => WebUtility.UrlDecode(p.Length > 1 ? p[1] : ""), StringComparer.Ordinal);

    [Fact]
    public void A_form_signed_by_the_client_verifies_on_the_server_and_a_changed_one_does_not()
    {
        // Number, fraction, boolean, null and non-ASCII text must all verify after being turned
        // into text and URL-decoded again.
        var parameters = new Dictionary<string, object?>
        {
            ["uid"] = 10001,
            ["Name"] = "玩家 one",
            ["amount"] = 12.5,
            ["vip"] = true,
            ["empty"] = null,
        };
        var fields = Fields(Util.DictToForm(parameters, "shared-key").encodedBody);

        Assert.True(RequestSigning.Verify(fields, "shared-key"));
        Assert.False(RequestSigning.Verify(fields, "other-key"));

        // The old signature stays in place here, so only the amount disagrees with it.
        var changed = new Dictionary<string, string>(fields) { ["amount"] = "13" };
        Assert.False(RequestSigning.Verify(changed, "shared-key"));

        var unsigned = fields.Where(f => f.Key != "sign").ToDictionary(f => f.Key, f => f.Value);
        Assert.False(RequestSigning.Verify(unsigned, "shared-key"));
    }
}
