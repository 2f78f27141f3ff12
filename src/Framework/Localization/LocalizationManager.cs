namespace Corvanta.Framework;

/// <summary>
/// The dictionary of the current language: raw strings by key, looked up with format arguments.
/// A missing key gives the visible placeholder "&lt;NoKey&gt;" followed by the key; a text whose
/// format does not fit its arguments gives "&lt;Error&gt;" followed by the key and the raw text.
/// </summary>
public sealed class LocalizationManager
{
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);

    /// <summary>The current language.</summary>
    public Language Language { get; set; } = Language.English;

    /// <summary>The device's language.</summary>
    public Language SystemLanguage => Languages.FromSystem(Corvanta.Engine.Application.systemLanguage);

    /// <summary>Number of raw strings.</summary>
    public int DictionaryCount => _strings.Count;

    /// <summary>The text of the key, formatted with the arguments.</summary>
    public string GetString(string key, params object?[] args)
    {
        if (key == null || !_strings.TryGetValue(key, out var value))
        {
            return "<NoKey>" + key;
        }

        if (args == null || args.Length == 0)
        {
            return value;
        }

        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, value, args);
        }
        catch (FormatException ex)
        {
            FrameworkLog.Warning("[Localization]the text of '{0}' does not fit its arguments: {1}", key, ex.Message);
            return "<Error>" + key + "," + value;
        }
    }

    /// <summary>True when the key has a raw string.</summary>
    public bool HasRawString(string key) => key != null && _strings.ContainsKey(key);

    /// <summary>The raw string of the key, or null.</summary>
    public string? GetRawString(string key) => key == null ? null : _strings.GetValueOrDefault(key);

    /// <summary>Adds a raw string; false when the key is empty or already present.</summary>
    public bool AddRawString(string key, string value) => !string.IsNullOrEmpty(key) && _strings.TryAdd(key, value ?? string.Empty);

    /// <summary>Removes a raw string.</summary>
    public bool RemoveRawString(string key) => key != null && _strings.Remove(key);

    /// <summary>Removes every raw string.</summary>
    public void RemoveAllRawStrings() => _strings.Clear();
}
