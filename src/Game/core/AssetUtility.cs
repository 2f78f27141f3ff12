using System.Globalization;

namespace Ombrel;

/// <summary>
/// Full asset paths from short asset names: every asset lives under "Assets/Corvanta/" in a
/// folder per kind, and this is the one place that layout is written down. Names are inserted
/// unchanged; the resource layer is what confines them to the content root.
/// </summary>
public static class AssetUtility
{
    /// <summary>Extension of the engine's saved object templates.</summary>
    public const string TemplateExtension = ".tpl.json";

    /// <summary>Extension of the engine's scene files.</summary>
    public const string SceneExtension = ".scene.json";

    private static Func<string> _languageSource = () => "ChineseSimplified";

    /// <summary>
    /// Answers the localisation component's current language, spelt as that component spells it
    /// ("English", "ChineseSimplified"). The localisation set-up points this at the component;
    /// it is asked at every dictionary lookup, so a language switch takes effect at once.
    /// </summary>
    public static Func<string> LanguageSource
    {
        get => _languageSource;
        set => _languageSource = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>A configuration file: "Assets/Corvanta/Configs/{name}.txt".</summary>
    public static string GetConfigAsset(string assetName) => Format("Assets/Corvanta/Configs/{0}.{1}", assetName, "txt");

    /// <summary>A data table: "Assets/Corvanta/DataTables/{name}.txt".</summary>
    public static string GetDataTableAsset(string assetName) => Format("Assets/Corvanta/DataTables/{0}.{1}", assetName, "txt");

    /// <summary>A dictionary of the current language: "Assets/Corvanta/Localization/{language}/Dictionaries/{name}.xml".</summary>
    public static string GetDictionaryAsset(string assetName) =>
        Format("Assets/Corvanta/Localization/{0}/Dictionaries/{1}.{2}", _languageSource(), assetName, "xml");

    /// <summary>A font: "Assets/Corvanta/Fonts/{name}.ttf".</summary>
    public static string GetFontAsset(string assetName) => Format("Assets/Corvanta/Fonts/{0}.ttf", assetName);

    /// <summary>A scene: "Assets/Corvanta/Scenes/{name}" plus the scene extension.</summary>
    public static string GetSceneAsset(string assetName) => "Assets/Corvanta/Scenes/" + assetName + SceneExtension;

    /// <summary>Music; the name carries its extension.</summary>
    public static string GetMusicAsset(string assetName) => Format("Assets/Corvanta/Music/{0}", assetName);

    /// <summary>A sound effect; the name carries its extension.</summary>
    public static string GetSoundAsset(string assetName) => GameAsset(assetName);

    /// <summary>A UI sound; the name carries its extension.</summary>
    public static string GetUISoundAsset(string assetName) => GameAsset(assetName);

    /// <summary>An entity template or other game asset; the name carries its extension.</summary>
    public static string GetEntityAsset(string assetName) => GameAsset(assetName);

    /// <summary>A texture; the name carries its extension.</summary>
    public static string GetTextureAsset(string assetName) => GameAsset(assetName);

    /// <summary>A view's form template: "Assets/Corvanta/UI/UIForms/{name}" plus the template extension.</summary>
    public static string GetUIFormAsset(string assetName) => "Assets/Corvanta/UI/UIForms/" + assetName + TemplateExtension;

    private static string GameAsset(string assetName) => Format("Assets/Corvanta/GameAssets/{0}", assetName);

    private static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
