using Corvanta.Engine;

namespace Corvanta.Framework;

/// <summary>The framework's languages; their names are the names dictionaries and settings use.</summary>
public enum Language
{
    /// <summary>None chosen.</summary>
    Unspecified = 0,

    /// <summary>Arabic.</summary>
    Arabic,

    /// <summary>Chinese, simplified script.</summary>
    ChineseSimplified,

    /// <summary>Chinese, traditional script.</summary>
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
}

/// <summary>Conversions between the engine's system language and the framework's languages.</summary>
public static class Languages
{
    /// <summary>The framework language of a system language (plain Chinese counts as simplified).</summary>
    public static Language FromSystem(SystemLanguage language) => language switch
    {
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified => Language.ChineseSimplified,
        SystemLanguage.Unknown => Language.Unspecified,
        _ => Enum.TryParse<Language>(language.ToString(), out var l) ? l : Language.Unspecified,
    };
}
