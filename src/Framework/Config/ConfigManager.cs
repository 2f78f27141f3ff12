using System.Globalization;

namespace Corvanta.Framework;

/// <summary>
/// Key/value configuration read from text. A config text has one entry per line in the
/// data-table layout, tab separated: an unread first column, the name, a comment and the value
/// ("\tScene.Welcome\twelcome scene id\t1"); a plain "name\tvalue" line is read too. Empty lines
/// and lines that start with "#" are skipped; a malformed line or a repeated name is logged with
/// its line number and skipped. Values are parsed culture-invariantly when read.
/// </summary>
public sealed class ConfigManager
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    /// <summary>Number of entries.</summary>
    public int Count => _values.Count;

    /// <summary>Reads the entries of a config text; answers how many were added.</summary>
    public int ParseData(string text, string configName = "")
    {
        ArgumentNullException.ThrowIfNull(text);
        var added = 0;
        var lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            var line = raw.TrimEnd('\r');
            if (string.IsNullOrWhiteSpace(line) || line.StartsWith('#'))
            {
                continue;
            }

            var columns = line.Split('\t');
            var (name, value) = columns.Length >= 4 ? (columns[1], columns[3]) : columns.Length == 2 ? (columns[0], columns[1]) : (string.Empty, string.Empty);
            name = name.Trim();
            if (name.Length == 0)
            {
                FrameworkLog.Warning("[Config]config '{0}' line {1} is not a name and value.", configName, lineNumber);
                continue;
            }

            if (!AddConfig(name, value))
            {
                FrameworkLog.Warning("[Config]config '{0}' line {1} repeats the name '{2}'.", configName, lineNumber, name);
                continue;
            }

            added++;
        }

        return added;
    }

    /// <summary>True when the name has a value.</summary>
    public bool HasConfig(string configName) => _values.ContainsKey(configName);

    /// <summary>Adds an entry; false when the name exists.</summary>
    public bool AddConfig(string configName, string value) => _values.TryAdd(configName, value ?? string.Empty);

    /// <summary>Removes an entry.</summary>
    public bool RemoveConfig(string configName) => _values.Remove(configName);

    /// <summary>Removes every entry.</summary>
    public void RemoveAllConfigs() => _values.Clear();

    /// <summary>The value as a bool ("true"/"false" in any case, or a number other than 0).</summary>
    public bool GetBool(string configName, bool defaultValue = false)
    {
        if (!_values.TryGetValue(configName, out var text))
        {
            return defaultValue;
        }

        if (bool.TryParse(text.Trim(), out var b))
        {
            return b;
        }

        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i != 0 : Unparsed(configName, text, defaultValue);
    }

    /// <summary>The value as a 32-bit integer.</summary>
    public int GetInt(string configName, int defaultValue = 0) =>
        _values.TryGetValue(configName, out var text)
            ? int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : Unparsed(configName, text, defaultValue)
            : defaultValue;

    /// <summary>The value as a float.</summary>
    public float GetFloat(string configName, float defaultValue = 0f) =>
        _values.TryGetValue(configName, out var text)
            ? float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : Unparsed(configName, text, defaultValue)
            : defaultValue;

    /// <summary>The value as text.</summary>
    public string GetString(string configName, string defaultValue = "") => _values.TryGetValue(configName, out var text) ? text : defaultValue;

    private static T Unparsed<T>(string name, string text, T fallback)
    {
        FrameworkLog.Warning("[Config]config '{0}' value '{1}' is not a {2}.", name, text, typeof(T).Name);
        return fallback;
    }
}
