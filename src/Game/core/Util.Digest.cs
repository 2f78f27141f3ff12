using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

// One MD5 digest serves hashed settings keys, picture-cache names, the fish-hit check token and
// the signature of form posts. The signature orders parameter names with a culture-aware comparison,
// as the server does, but always the invariant culture's, so every machine agrees whatever its own
// culture; the key and the text before hashing are never logged.
public static partial class Util
{
    private const string ServerIdName = "cur_server";
    private const string VersionName = "cur_version";

    /// <summary>The MD5 digest of the text's UTF-8 bytes as 32 lower-case hex digits.</summary>
    public static string getMd5(string? text) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text ?? "")));

    /// <summary>The values' text forms in ascending order of their names (invariant culture's comparison), joined with the separator.</summary>
    public static string GetSortValuesString(IDictionary parameters, string separator)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        var entries = new List<KeyValuePair<string, object?>>(parameters.Count);
        foreach (DictionaryEntry entry in parameters)
        {
            entries.Add(new KeyValuePair<string, object?>(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "", entry.Value));
        }

        entries.Sort((a, b) => string.Compare(a.Key, b.Key, CultureInfo.InvariantCulture, CompareOptions.None));
        var sb = new StringBuilder();
        for (var i = 0; i < entries.Count; i++)
        {
            if (i > 0)
            {
                sb.Append(separator);
            }

            sb.Append(ValueText(entries[i].Value));
        }

        return sb.ToString();
    }

    /// <summary>The signature of a parameter set: the digest of the sorted values joined by "|", then "|" and the key.</summary>
    public static string sign(IDictionary parameters, string? key) =>
        getMd5(string.Format(CultureInfo.InvariantCulture, "{0}|{1}", GetSortValuesString(parameters, "|"), key));

    /// <summary>A form with one field per parameter in the map's own order, plus a last "sign" field when a key is given.</summary>
    public static WebForm DictToForm(IDictionary parameters, string? key)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        var form = new WebForm();
        foreach (DictionaryEntry entry in parameters)
        {
            form.AddField(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "", ValueText(entry.Value));
        }

        if (!string.IsNullOrEmpty(key))
        {
            form.AddField("sign", sign(parameters, key));
        }

        return form;
    }

    /// <summary>Saves the chosen server id.</summary>
    public static void setServerId(int id) => KeyValueStore.SetInt(getMd5(ServerIdName), id);

    /// <summary>The saved server id; 0 when absent, and never negative.</summary>
    public static int getServerId() => Math.Max(0, KeyValueStore.GetInt(getMd5(ServerIdName), 0));

    /// <summary>Saves the version text.</summary>
    public static void SetVersion(string? version) => KeyValueStore.SetString(getMd5(VersionName), version ?? "");

    /// <summary>The saved version text; "" when absent.</summary>
    public static string getVersion() => KeyValueStore.GetString(getMd5(VersionName), "") ?? "";

    /// <summary>Saves a minor version under a hashed key of the caller's choosing.</summary>
    public static void SetTinyVersion(string key, int version) => KeyValueStore.SetInt(getMd5(key), version);

    /// <summary>The minor version saved under the hashed key; 0 when absent.</summary>
    public static int getTinyVersion(string key) => KeyValueStore.GetInt(getMd5(key), 0);

    // A value's text form as sent in a form field and signed: culture-invariant numbers, texts unchanged.
    private static string ValueText(object? value) => value switch
    {
        null => "",
        string s => s,
        JsonNode node => GetString(node),
        bool b => b ? bool.TrueString : bool.FalseString,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
