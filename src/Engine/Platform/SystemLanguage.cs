using System.Globalization;

namespace Corvanta.Engine;

/// <summary>The device's language as the engine names it.</summary>
public enum SystemLanguage
{
    /// <summary>Arabic.</summary>
    Arabic,
    /// <summary>Chinese without a known script.</summary>
    Chinese,
    /// <summary>Chinese in simplified characters.</summary>
    ChineseSimplified,
    /// <summary>Chinese in traditional characters.</summary>
    ChineseTraditional,
    /// <summary>Dutch.</summary>
    Dutch,
    /// <summary>English.</summary>
    English,
    /// <summary>French.</summary>
    French,
    /// <summary>German.</summary>
    German,
    /// <summary>Hindi.</summary>
    Hindi,
    /// <summary>Indonesian.</summary>
    Indonesian,
    /// <summary>Italian.</summary>
    Italian,
    /// <summary>Japanese.</summary>
    Japanese,
    /// <summary>Korean.</summary>
    Korean,
    /// <summary>Malay.</summary>
    Malay,
    /// <summary>Portuguese.</summary>
    Portuguese,
    /// <summary>Russian.</summary>
    Russian,
    /// <summary>Spanish.</summary>
    Spanish,
    /// <summary>Thai.</summary>
    Thai,
    /// <summary>Turkish.</summary>
    Turkish,
    /// <summary>Vietnamese.</summary>
    Vietnamese,
    /// <summary>Any other language, or none known.</summary>
    Unknown,
}

/// <summary>Maps cultures onto <see cref="SystemLanguage"/>.</summary>
public static class SystemLanguages
{
    /// <summary>
    /// The language of a culture. Chinese is split by script: "zh-Hans", "zh-CN" and "zh-SG" are
    /// simplified, "zh-Hant", "zh-TW", "zh-HK" and "zh-MO" traditional, a bare "zh" is plain Chinese.
    /// </summary>
    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        var name = culture.Name;
        if (name.Length == 0)
        {
            return SystemLanguage.Unknown;
        }

        var language = culture.TwoLetterISOLanguageName;
        if (language == "zh")
        {
            // Walk up the parents: "zh-TW" has "zh-Hant" as parent, "zh-CN" has "zh-Hans".
            for (var c = culture; c.Name.Length > 0; c = c.Parent)
            {
                switch (c.Name)
                {
                    case "zh-Hans" or "zh-CN" or "zh-SG" or "zh-CHS":
                        return SystemLanguage.ChineseSimplified;
                    case "zh-Hant" or "zh-TW" or "zh-HK" or "zh-MO" or "zh-CHT":
                        return SystemLanguage.ChineseTraditional;
                }
            }

            return SystemLanguage.Chinese;
        }

        return language switch
        {
            "ar" => SystemLanguage.Arabic,
            "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "hi" => SystemLanguage.Hindi,
            "id" or "in" => SystemLanguage.Indonesian,
            "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "ms" => SystemLanguage.Malay,
            "pt" => SystemLanguage.Portuguese,
            "ru" => SystemLanguage.Russian,
            "es" => SystemLanguage.Spanish,
            "th" => SystemLanguage.Thai,
            "tr" => SystemLanguage.Turkish,
            "vi" => SystemLanguage.Vietnamese,
            _ => SystemLanguage.Unknown,
        };
    }
}
