using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

// JSON values from the server, the battle command arrays and packaged files, turned into the
// program's own types. A JSON value is a JsonNode: an object, an array, a plain value, or null
// for nothing. Numbers convert with the platform's rules (a fraction rounds to the nearest integer,
// halves to even), texts parse with the invariant culture, nothing gives 0, false or "", and any
// other value, or a number out of range, throws: the caller's operation ends there.
public static partial class Util
{
    private static readonly JsonSerializerOptions PackagedJsonOptions = new() { IncludeFields = true, PropertyNameCaseInsensitive = false };

    /// <summary>The value as a 32-bit integer.</summary>
    public static int GetInt(JsonNode? value) => value switch
    {
        null => 0,
        JsonValue v => v.GetValueKind() switch
        {
            JsonValueKind.Number => TryGetInteger(v, out var l) ? Convert.ToInt32(l) : Convert.ToInt32(GetNumber(v)),
            JsonValueKind.String => GetInt(v.GetValue<string>()),
            JsonValueKind.Null => 0,
            _ => throw NotConvertible(value, "int"),
        },
        _ => throw NotConvertible(value, "int"),
    };

    /// <summary>The text parsed as a 32-bit integer; null gives 0.</summary>
    public static int GetInt(string? text) => Convert.ToInt32(text, CultureInfo.InvariantCulture);

    /// <summary>The value as a 64-bit integer.</summary>
    public static long GetLong(JsonNode? value) => value switch
    {
        null => 0,
        JsonValue v => v.GetValueKind() switch
        {
            JsonValueKind.Number => TryGetInteger(v, out var l) ? l : Convert.ToInt64(GetNumber(v)),
            JsonValueKind.String => GetLong(v.GetValue<string>()),
            JsonValueKind.Null => 0,
            _ => throw NotConvertible(value, "long"),
        },
        _ => throw NotConvertible(value, "long"),
    };

    /// <summary>The text parsed as a 64-bit integer; null gives 0.</summary>
    public static long GetLong(string? text) => Convert.ToInt64(text, CultureInfo.InvariantCulture);

    /// <summary>The value as a boolean: numbers are true when non-zero, texts are "true" or "false" in any case.</summary>
    public static bool GetBool(JsonNode? value) => value switch
    {
        null => false,
        JsonValue v => v.GetValueKind() switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.Number => TryGetInteger(v, out var l) ? l != 0 : GetNumber(v) != 0,
            JsonValueKind.String => Convert.ToBoolean(v.GetValue<string>(), CultureInfo.InvariantCulture),
            JsonValueKind.Null => false,
            _ => throw NotConvertible(value, "bool"),
        },
        _ => throw NotConvertible(value, "bool"),
    };

    /// <summary>The value as a 32-bit float.</summary>
    public static float GetFloat(JsonNode? value) => value switch
    {
        null => 0f,
        JsonValue v => v.GetValueKind() switch
        {
            JsonValueKind.Number => TryGetInteger(v, out var l) ? l : (float)GetNumber(v),
            JsonValueKind.String => Convert.ToSingle(v.GetValue<string>(), CultureInfo.InvariantCulture),
            JsonValueKind.Null => 0f,
            _ => throw NotConvertible(value, "float"),
        },
        _ => throw NotConvertible(value, "float"),
    };

    /// <summary>The value as a 64-bit float.</summary>
    public static double GetDouble(JsonNode? value) => value switch
    {
        null => 0d,
        JsonValue v => v.GetValueKind() switch
        {
            JsonValueKind.Number => TryGetInteger(v, out var l) ? l : GetNumber(v),
            JsonValueKind.String => Convert.ToDouble(v.GetValue<string>(), CultureInfo.InvariantCulture),
            JsonValueKind.Null => 0d,
            _ => throw NotConvertible(value, "double"),
        },
        _ => throw NotConvertible(value, "double"),
    };

    /// <summary>The value's text form: texts unchanged, numbers in invariant decimal, "True"/"False", objects and arrays as JSON; nothing gives "".</summary>
    public static string GetString(JsonNode? value)
    {
        switch (value)
        {
            case null:
                return "";
            case JsonValue v:
                switch (v.GetValueKind())
                {
                    case JsonValueKind.String:
                        return v.GetValue<string>();
                    case JsonValueKind.Number:
                        return NumberText(v);
                    case JsonValueKind.True:
                        return bool.TrueString;
                    case JsonValueKind.False:
                        return bool.FalseString;
                    case JsonValueKind.Null:
                        return "";
                    default:
                        return v.ToJsonString();
                }

            default:
                return value.ToJsonString();
        }
    }

    /// <summary>When the object has the key, stores <see cref="GetInt(JsonNode?)"/> of its value and answers true; otherwise leaves the value alone.</summary>
    public static bool JsonTryGetInt(JsonObject obj, string key, ref int value)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!obj.TryGetPropertyValue(key, out var node))
        {
            return false;
        }

        value = GetInt(node);
        return true;
    }

    /// <summary>A new integer array with each element converted by <see cref="GetInt(JsonNode?)"/>.</summary>
    public static int[] ConvertObjectArrayToInt(IList<JsonNode?> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var result = new int[values.Count];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = GetInt(values[i]);
        }

        return result;
    }

    /// <summary>The text parsed as JSON; throws unless it is an object.</summary>
    public static JsonObject GetJsonObject(string text) =>
        JsonNode.Parse(text) as JsonObject ?? throw new InvalidOperationException("the JSON text is not an object");

    /// <summary>The text parsed as JSON; throws unless it is an array.</summary>
    public static JsonArray GetJsonArray(string text) =>
        JsonNode.Parse(text) as JsonArray ?? throw new InvalidOperationException("the JSON text is not an array");

    /// <summary>The array under the key of the object the text parses to; throws when the key is missing or holds no array.</summary>
    public static JsonArray GetJsonArrayWithKey(string text, string key) =>
        GetJsonObject(text)[key] as JsonArray ?? throw new InvalidOperationException("no array under the key \"" + key + "\"");

    /// <summary>One entry per element of the array, in order: objects stay, anything else becomes null.</summary>
    public static List<JsonObject?> JsonArrayToList(JsonNode value)
    {
        var array = value as JsonArray ?? throw new InvalidOperationException("the value is not a JSON array");
        var list = new List<JsonObject?>(array.Count);
        foreach (var element in array)
        {
            list.Add(element as JsonObject);
        }

        return list;
    }

    /// <summary>(element 0, element 1) of an array; any other value, nothing included, gives (0, 0).</summary>
    public static Vector2 ParseVector2(JsonNode? value) => value is JsonArray array ? ParseVector2(array) : Vector2.zero;

    /// <summary>(element 0, element 1) of the array.</summary>
    public static Vector2 ParseVector2(JsonArray array)
    {
        ArgumentNullException.ThrowIfNull(array);
        return new Vector2(GetFloat(array[0]), GetFloat(array[1]));
    }

    /// <summary>A new array [x, y] of two floats.</summary>
    public static JsonArray Vector2ToJson(Vector2 vector) => new(JsonValue.Create(vector.x), JsonValue.Create(vector.y));

    /// <summary>(element 0, element 1, element 2) of the array.</summary>
    public static Vector3 ParseVector3(JsonArray array)
    {
        ArgumentNullException.ThrowIfNull(array);
        return new Vector3(GetFloat(array[0]), GetFloat(array[1]), GetFloat(array[2]));
    }

    /// <summary>The x and y of the 3-D parse when the value is an array, else (0, 0).</summary>
    public static Vector2 ParseVector3(JsonNode? value)
    {
        if (value is not JsonArray array)
        {
            return Vector2.zero;
        }

        var v = ParseVector3(array);
        return new Vector2(v.x, v.y);
    }

    /// <summary>A new array [x, y, z] of three floats.</summary>
    public static JsonArray Vector3ToJson(Vector3 vector) =>
        new(JsonValue.Create(vector.x), JsonValue.Create(vector.y), JsonValue.Create(vector.z));

    /// <summary>A packaged text asset (path without extension) parsed as a JSON object; null, logged, on any failure.</summary>
    public static JsonObject? LoadJson(string path)
    {
        try
        {
            return GetJsonObject(ReadPackagedText(path));
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or IOException or ArgumentException)
        {
            LogLoadFailure(path, ex);
            return null;
        }
    }

    /// <summary>A packaged text asset (path without extension) deserialised into a new T; default, logged, on any failure.</summary>
    public static T? loadJson<T>(string path)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(ReadPackagedText(path), PackagedJsonOptions);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException or IOException or ArgumentException)
        {
            LogLoadFailure(path, ex);
            return default;
        }
    }

    /// <summary>
    /// The place name of an area code from the packaged "json/area" file: cities first, then
    /// provinces; "" when the code is empty or not listed. Throws when the file cannot be read.
    /// </summary>
    public static string getAddressByLocaltion(string? code)
    {
        if (string.IsNullOrEmpty(code))
        {
            return "";
        }

        var area = LoadJson("json/area") ?? throw new InvalidOperationException("the packaged area file \"json/area\" cannot be read");
        return FindAreaName(area, "city", code) ?? FindAreaName(area, "province", code) ?? "";
    }

    private static string? FindAreaName(JsonObject area, string listKey, string code)
    {
        if (area[listKey] is not JsonArray list)
        {
            LogError("getAddressByLocaltion: the area file has no \"" + listKey + "\" list");
            return null;
        }

        foreach (var entry in JsonArrayToList(list))
        {
            try
            {
                if (entry == null || !entry.TryGetPropertyValue("code", out var entryCode))
                {
                    throw new InvalidOperationException("an entry of \"" + listKey + "\" has no code");
                }

                if (string.Equals(GetString(entryCode), code, StringComparison.Ordinal))
                {
                    return GetString(entry["name"]);
                }
            }
            catch (Exception ex) when (ex is InvalidOperationException or FormatException)
            {
                LogError("getAddressByLocaltion exception:" + ex.Message + "\n" + ex.StackTrace);
            }
        }

        return null;
    }

    private static string ReadPackagedText(string path)
    {
        var asset = BuiltinResources.Load<TextAsset>(path) ?? throw new FileNotFoundException("no packaged text asset at " + path);
        return asset.text;
    }

    private static void LogLoadFailure(string path, Exception ex) =>
        LogError("loadJson exception:<" + path + ">" + ex.Message + "\n" + ex.StackTrace);

    // Integral numbers stay exact in 64 bits; everything else goes through a double.
    private static bool TryGetInteger(JsonValue v, out long result)
    {
        if (v.TryGetValue(out JsonElement element))
        {
            return element.TryGetInt64(out result);
        }

        if (v.TryGetValue(out int i))
        {
            result = i;
            return true;
        }

        if (v.TryGetValue(out long l))
        {
            result = l;
            return true;
        }

        if (v.TryGetValue(out short s))
        {
            result = s;
            return true;
        }

        if (v.TryGetValue(out byte b))
        {
            result = b;
            return true;
        }

        if (v.TryGetValue(out uint u))
        {
            result = u;
            return true;
        }

        result = 0;
        return false;
    }

    private static double GetNumber(JsonValue v)
    {
        if (v.TryGetValue(out JsonElement element))
        {
            return element.GetDouble();
        }

        if (v.TryGetValue(out double d))
        {
            return d;
        }

        if (v.TryGetValue(out float f))
        {
            return f;
        }

        if (v.TryGetValue(out decimal m))
        {
            return (double)m;
        }

        return double.Parse(v.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    // A float written by the program reads back as written, not widened to its double digits.
    private static string NumberText(JsonValue v)
    {
        if (TryGetInteger(v, out var l))
        {
            return l.ToString(CultureInfo.InvariantCulture);
        }

        if (!v.TryGetValue(out JsonElement _) && v.TryGetValue(out float f))
        {
            return f.ToString("R", CultureInfo.InvariantCulture);
        }

        return GetNumber(v).ToString("R", CultureInfo.InvariantCulture);
    }

    private static InvalidCastException NotConvertible(JsonNode value, string target) =>
        new("a JSON " + value.GetValueKind().ToString() + " does not convert to " + target);
}
