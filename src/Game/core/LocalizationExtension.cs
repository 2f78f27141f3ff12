using Corvanta.Engine;
using Corvanta.Framework;

namespace Ombrel;

/// <summary>Text look-up by key, the current and system language, the language switch and dictionary loads.</summary>
public static class LocalizationExtension
{
    /// <summary>The text of <paramref name="key"/>; the two characters backslash and n become a line break.</summary>
    public static string GetString(string key) => Unescape(GameEntry.Localization?.GetString(key) ?? "<NoKey>" + key);

    /// <summary>The text of <paramref name="key"/> formatted with one argument.</summary>
    public static string GetString(string key, object? value) => Unescape(GameEntry.Localization?.GetString(key, value) ?? "<NoKey>" + key);

    /// <summary>The text of <paramref name="key"/> formatted with two arguments.</summary>
    public static string GetString2(string key, object? first, object? second) =>
        Unescape(GameEntry.Localization?.GetString(key, first, second) ?? "<NoKey>" + key);

    /// <summary>The current language's name.</summary>
    public static string GetCurrentLanguage() => (GameEntry.Localization?.Language ?? Language.English).ToString();

    /// <summary>The device language's name as the framework reports it.</summary>
    public static string GetSystemLanguage() => (GameEntry.Localization?.SystemLanguage ?? Languages.FromSystem(Application.systemLanguage)).ToString();

    /// <summary>The language a switch text names: the two Chinese, Indonesian and Thai; anything else English.</summary>
    public static Language ParseSwitchLanguage(string? lang) => lang switch
    {
        "ChineseSimplified" or "Chinese" => Language.ChineseSimplified,
        "ChineseTraditional" => Language.ChineseTraditional,
        "Indonesian" => Language.Indonesian,
        "Thai" => Language.Thai,
        _ => Language.English,
    };

    /// <summary>Switches the language, stores it, loads its dictionary and calls <paramref name="cb"/> with the caller's text at once.</summary>
    public static void SetLanguage(string lang, Action<string>? cb)
    {
        Log.Info("-------------------lang:" + lang);
        var language = ParseSwitchLanguage(lang);
        if (GameEntry.Localization != null)
        {
            GameEntry.Localization.Language = language;
            Log.Info("=====GameEntry.Localization.Language.ToString():" + language);
        }

        GameEntry.Setting?.SetString(Constant.Setting.Language, language.ToString());
        GameEntry.Setting?.Save();
        LoadDictionary(GameEntry.Localization, "Default", null);
        cb?.Invoke(lang);
    }

    /// <summary>Loads a dictionary of the current language (priority 100); success and failure arrive as framework events.</summary>
    public static void LoadDictionary(LocalizationComponent? localizationComponent, string dictionaryName, object? userData)
    {
        if (string.IsNullOrEmpty(dictionaryName))
        {
            Log.Warning("Dictionary name is invalid.");
            return;
        }

        if (localizationComponent == null)
        {
            Log.Error("[Localization]no localisation component to load '" + dictionaryName + "'");
            return;
        }

        localizationComponent.ReadData(dictionaryName, AssetUtility.GetDictionaryAsset(dictionaryName), Constant.AssetPriority.DictionaryAsset, userData);
    }

    private static string Unescape(string text) => text.Replace("\\n", "\n", StringComparison.Ordinal);
}

/// <summary>The program's dictionary parser: reads the current language's strings, a later key replacing an earlier one.</summary>
public sealed class XmlLocalizationHelper : DefaultLocalizationHelper
{
    /// <summary>A parser over the localisation manager.</summary>
    public XmlLocalizationHelper(LocalizationManager manager)
        : base(manager)
    {
    }

    /// <inheritdoc />
    public override bool ParseDictionary(object dictionaryData, object? userData)
    {
        var text = ToText(dictionaryData);
        Log.Debug("ParseDictionary, data:" + (dictionaryData?.GetType().Name ?? "null") + " text:" + (text?.Length ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture) + " chars");
        try
        {
            if (text == null)
            {
                throw new FormatException("dictionary data is not text");
            }

            var root = LoadXml(text).SelectSingleNode("Dictionaries") ?? throw new FormatException("the root \"Dictionaries\" is missing");
            var language = Manager.Language.ToString();
            foreach (System.Xml.XmlNode dictionary in root.ChildNodes)
            {
                if (dictionary.Name != "Dictionary" || dictionary.Attributes?["Language"]?.Value != language)
                {
                    continue;
                }

                foreach (System.Xml.XmlNode item in dictionary.ChildNodes)
                {
                    if (item.Name != "String")
                    {
                        continue;
                    }

                    var key = item.Attributes?["Key"]?.Value ?? string.Empty;
                    var value = item.Attributes?["Value"]?.Value ?? throw new FormatException("row parse error, value not found. key:" + key);
                    if (Manager.HasRawString(key))
                    {
                        Manager.RemoveRawString(key);
                    }

                    if (!Manager.AddRawString(key, value))
                    {
                        Log.Warning("Can not add raw string with key '" + key + "' which may be invalid or duplicate.");
                        return false;
                    }
                }
            }

            return true;
        }
        catch (Exception ex) when (ex is System.Xml.XmlException or FormatException)
        {
            var head = text == null ? string.Empty : text.Length > 100 ? text[..100] : text;
            Log.Warning("Can not parse dictionary '" + head + "' with exception '" + ex.Message + "'.");
            return false;
        }
    }
}
