using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ombrel;

/// <summary>
/// Base of the records that wrap one JSON object from the server or from configuration. The getters never
/// fail: an absent key, and a value that does not convert, give a default, so a partial or odd object still
/// makes a usable record. The wrapped object is kept, so subclasses can read more keys later.
/// </summary>
public class JsonModel
{
    /// <summary>Wraps a new empty object; <see cref="UpdateData"/> is not called.</summary>
    public JsonModel()
    {
        json = new JsonObject();
    }

    /// <summary>
    /// Wraps <paramref name="obj"/> (an empty object when none) and then calls <see cref="UpdateData"/> with none,
    /// once, on the most derived record. The call runs inside this constructor: an override sees the derived
    /// record's field initialisers but not its constructor body, so overrides read their fields from the getters only.
    /// </summary>
    public JsonModel(JsonObject? obj)
    {
        json = obj ?? new JsonObject();
#pragma warning disable CA2214 // The single call at construction is this record family's contract.
        UpdateData(null);
#pragma warning restore CA2214
    }

    /// <summary>The wrapped object; never none.</summary>
    public JsonObject json { get; protected set; }

    /// <summary>Replaces the wrapped object when <paramref name="data"/> is given; overrides call this and re-read their fields.</summary>
    public virtual void UpdateData(JsonObject? data)
    {
        if (data is not null)
        {
            json = data;
        }
    }

    /// <summary>Whether the wrapped object has the key.</summary>
    public bool HasKey(string key) => json.ContainsKey(key);

    /// <summary>Replaces the key's value, or adds the key. A value that already sits in another tree is copied.</summary>
    public void SetValue(string key, JsonNode? value) => json[key] = value?.Parent is null ? value : value.DeepClone();

    /// <summary>The wrapped object itself (not a copy).</summary>
    public JsonObject GetJson() => json;

    /// <summary>The value as a 32-bit integer: numbers round half to even, digit texts parse, true/false give 1/0, null 0; otherwise <paramref name="defaultValue"/>.</summary>
    public int GetInt(string key, int defaultValue)
    {
        if (!json.TryGetPropertyValue(key, out var node))
        {
            return defaultValue;
        }

        return ToInt(node, defaultValue);
    }

    /// <summary>The value's text (as <see cref="GetString"/> gives it) parsed as a decimal 64-bit integer, else <paramref name="defaultValue"/>.</summary>
    public long GetLong(string key, long defaultValue)
    {
        if (!json.TryGetPropertyValue(key, out var node) || node is null)
        {
            return defaultValue;
        }

        return long.TryParse(TextOf(node), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;
    }

    /// <summary>The value's text: a text unchanged, a number in its shortest decimal form, JSON text of an object or array, "" for null or an absent key.</summary>
    public string GetString(string key) => json.TryGetPropertyValue(key, out var node) && node is not null ? TextOf(node) : "";

    /// <summary>The value as a float (numbers, number texts, true/false as 1/0, null 0); 0 when it does not convert.</summary>
    public float GetFloat(string key) => json.TryGetPropertyValue(key, out var node) ? (float)ToDouble(node, 0d) : 0f;

    /// <summary>The value as a double, as for <see cref="GetFloat"/>; <paramref name="defaultValue"/> when absent or not convertible.</summary>
    public double GetDouble(string key, double defaultValue) =>
        json.TryGetPropertyValue(key, out var node) ? ToDouble(node, defaultValue) : defaultValue;

    /// <summary><see cref="GetInt"/> with default 0 is not 0.</summary>
    public bool GetBool(string key) => GetInt(key, 0) != 0;

    /// <summary>The value when it is an object, else none.</summary>
    public JsonObject? GetObject(string key) => json[key] as JsonObject;

    /// <summary>The value when it is an array, else none.</summary>
    public JsonArray? GetArray(string key) => json[key] as JsonArray;

    /// <summary>The JSON text of the wrapped object.</summary>
    public override string ToString() => SessionLog.Text(json);

    /// <summary>Conversion used by <see cref="GetInt"/>, for one node.</summary>
    internal static int ToInt(JsonNode? node, int defaultValue) => TryToInt(node, out var v) ? v : defaultValue;

    /// <summary>The node as <see cref="GetInt"/> converts it; false when it does not convert.</summary>
    internal static bool TryToInt(JsonNode? node, out int result)
    {
        result = 0;
        if (node is null)
        {
            return true;
        }

        if (node is not JsonValue value)
        {
            return false;
        }

        switch (value.GetValueKind())
        {
            case JsonValueKind.Number:
                if (!TryNumber(value, out var d))
                {
                    return false;
                }

                d = Math.Round(d, MidpointRounding.ToEven);
                if (d is < int.MinValue or > int.MaxValue)
                {
                    return false;
                }

                result = (int)d;
                return true;
            case JsonValueKind.String:
                return int.TryParse(value.GetValue<string>(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out result);
            case JsonValueKind.True:
                result = 1;
                return true;
            case JsonValueKind.False:
            case JsonValueKind.Null:
                return true;
            default:
                return false;
        }
    }

    private static double ToDouble(JsonNode? node, double defaultValue)
    {
        switch (node)
        {
            case null:
                return 0d;
            case JsonValue value:
                switch (value.GetValueKind())
                {
                    case JsonValueKind.Number:
                        return TryNumber(value, out var d) ? d : defaultValue;
                    case JsonValueKind.String:
                        return double.TryParse(value.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out var p) && double.IsFinite(p) ? p : defaultValue;
                    case JsonValueKind.True:
                        return 1d;
                    case JsonValueKind.False:
                    case JsonValueKind.Null:
                        return 0d;
                    default:
                        return defaultValue;
                }

            default:
                return defaultValue;
        }
    }

    private static bool TryNumber(JsonValue value, out double d) =>
        double.TryParse(value.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out d) && double.IsFinite(d);

    private static string TextOf(JsonNode node)
    {
        if (node is not JsonValue value)
        {
            return SessionLog.Text(node);
        }

        switch (value.GetValueKind())
        {
            case JsonValueKind.String:
                return value.GetValue<string>();
            case JsonValueKind.Number:
                var raw = value.ToJsonString();
                if (long.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var whole))
                {
                    return whole.ToString(CultureInfo.InvariantCulture);
                }

                return double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
                    ? d.ToString("R", CultureInfo.InvariantCulture)
                    : raw;
            case JsonValueKind.Null:
                return "";
            default:
                return value.ToJsonString();
        }
    }
}
