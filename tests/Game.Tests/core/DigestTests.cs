/*
 * Checks Util's MD5 helper, the request signature built on it, and the settings stored under
 * hashed names. A signature takes the values in key order, joins them with a bar, appends the key
 * and hashes the result; DictToForm adds it as the last field. Expected digests are fixed
 * literals, so a change in sorting, number format or encoding shows up as a different hash. Tests
 * that touch the log or the key-value store do so inside a TestEnvironment.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Game.Tests.Core;

// Expected digests were computed outside the program with printf '%s' TEXT | md5sum.
public class DigestTests
{
    /// <summary>
    /// The Chinese row fixes the encoding, since another one would give other bytes. The cur_server
    /// digest is the name under which the server id is stored in the settings test below.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("中文|K", "81b639ff7753fb34ee26d322d893cab0")]
    [InlineData("cur_server", "2509b65768ae44cba38361d1614f58b1")]
    public void Md5_of_utf8_text_in_lower_case_hex(string text, string digest) =>
        Assert.Equal(digest, Util.getMd5(text));

    /// <summary>
    /// The first and third rows expect the same digest: their maps differ in key case and insertion
    /// order, yet both reduce to x|2|K. The keys themselves are not part of the hashed text.
    /// </summary>
    public static TheoryData<IDictionary, string, string> Signatures => new()
    {
        { new Dictionary<string, object?> { ["b"] = 2, ["a"] = "x" }, "K", "4f8e4b016280b8a80304c81f565d3fd2" },   // x|2|K
        { new Dictionary<string, object?>(), "K", "e9049534168088528df0ed6134d98ef5" },                             // |K
        // Culture-aware order: "a" sorts before "B" (ordinal order would put "B", 0x42, first).
        { new Dictionary<string, object?> { ["a"] = "x", ["B"] = 2L }, "K", "4f8e4b016280b8a80304c81f565d3fd2" },  // x|2|K
        { new Dictionary<string, string> { ["z"] = "2", ["y"] = "1" }, "secret", "f8c1939cdd71d0b6c90fdb3cb32988fe" }, // 1|2|secret
    };

    [Theory]
    [MemberData(nameof(Signatures))]
    public void Signing_hashes_sorted_values_then_the_key(IDictionary parameters, string key, string expected) =>
        Assert.Equal(expected, Util.sign(parameters, key));

    [Fact]
    public void Sorted_values_ignore_the_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            // Sorted by key this is a, j, m, n, giving True, 7, an empty place for the null, and
            // 2.5. German formatting would write 2,5, which would change the signature and also
            // look like two values.
            var parameters = new Dictionary<string, object?> { ["n"] = 2.5, ["m"] = null, ["j"] = JsonValue.Create(7), ["a"] = true };
            Assert.Equal("True,7,,2.5", Util.GetSortValuesString(parameters, ","));
            Assert.Equal("", Util.GetSortValuesString(new Dictionary<string, object?>(), ","));

            // Danish sorts "aa" after "z"; the signature keeps the invariant culture's order everywhere.
            CultureInfo.CurrentCulture = new CultureInfo("da-DK");
            Assert.Equal("2,1", Util.GetSortValuesString(new Dictionary<string, object?> { ["z"] = 1, ["aa"] = 2 }, ","));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Form_keeps_the_map_order_and_signs_last()
    {
        // The keys are inserted out of order on purpose. The form keeps b before a, while the
        // signature is computed from the sorted values and so equals the digest of x|2|K above.
        var parameters = new Dictionary<string, object?> { ["b"] = 2, ["a"] = "x" };
        var signed = Util.DictToForm(parameters, "K");
        Assert.Equal(["b", "a", "sign"], signed.fields.Select(f => f.Key));
        Assert.Equal("4f8e4b016280b8a80304c81f565d3fd2", signed.fields[2].Value);
        Assert.Equal("b=2&a=x&sign=4f8e4b016280b8a80304c81f565d3fd2", signed.encodedBody);

        // With an empty or null key the form is sent without a sign field.
        Assert.DoesNotContain(Util.DictToForm(parameters, "").fields, f => f.Key == "sign");
        Assert.DoesNotContain(Util.DictToForm(parameters, null).fields, f => f.Key == "sign");
    }

    [Fact]
    public void Signing_logs_neither_key_nor_plain_text()
    {
        using var env = new TestEnvironment();
        Util.DictToForm(new Dictionary<string, object?> { ["a"] = "x" }, "very-secret-key");
        // Searches all captured lines for the key, so adding a log call that prints the text being
        // hashed would fail here.
        Assert.DoesNotContain(env.Lines.Lines, l => l.Message.Contains("very-secret-key", StringComparison.Ordinal));
    }

    [Fact]
    public void Hashed_settings_keys_and_their_defaults()
    {
        using var env = new TestEnvironment();
        // Read before anything is set, so these are the defaults for absent keys: 0 for numbers
        // and an empty text for the version.
        Assert.Equal(0, Util.getServerId());
        Assert.Equal("", Util.getVersion());
        Assert.Equal(0, Util.getTinyVersion("niuniu"));

        Util.setServerId(12);
        Util.SetVersion("1.2.3");
        Util.SetTinyVersion("niuniu", 4);
        // Reads the store directly to pin the hashed name. A change in the hashing would make
        // values saved on a device unreachable.
        Assert.Equal(12, KeyValueStore.GetInt("2509b65768ae44cba38361d1614f58b1"));
        Assert.Equal("1.2.3", KeyValueStore.GetString("0d82350e770032fa70fdecd0a43729b4"));
        Assert.False(KeyValueStore.HasKey("cur_server"));
        Assert.Equal(12, Util.getServerId());
        Assert.Equal("1.2.3", Util.getVersion());
        Assert.Equal(4, Util.getTinyVersion("niuniu"));

        // A negative id reads back as 0, the same as one that was never set, and a null version
        // reads back as an empty text.
        Util.setServerId(-5);
        Assert.Equal(0, Util.getServerId());
        Util.SetVersion(null);
        Assert.Equal("", Util.getVersion());
    }
}
