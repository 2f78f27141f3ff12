/*
 * Applies the settings that later start-up steps rely on, then hands over to the splash. OnEnter
 * runs its steps in a fixed order: build data, language, built-in dictionary, resource variant,
 * quality, sound. The variant is derived from the language, so the language must be settled first.
 * Most steps skip their work when a component is missing, so a lacking one does not stop the
 * launch, and the first OnUpdate changes state without checking anything.
 */
using Corvanta.Engine;
using Corvanta.Framework;

namespace Ombrel;

/// <summary>The entrance: build data, language, resource variant, quality and sound settings; then the splash.</summary>
public sealed class ProcedureLaunch : ProcedureBase
{
    /// <summary>
    /// A language outside this list is replaced by English, both in the running game and in the
    /// stored setting.
    /// </summary>
    private static readonly Language[] Supported =
        [Language.ChineseSimplified, Language.ChineseTraditional, Language.English, Language.Indonesian, Language.Thai];

    /// <inheritdoc />
    public override bool UseNativeDialog => true;

    /// <summary>The language the launch settles on: the stored one when it parses, else the current one; English when unsupported.</summary>
    public static Language ChooseLanguage(Language current, string? stored)
    {
        var language = current;
        // Enum.TryParse also accepts numbers, so IsDefined is needed to reject text such as "999".
        // Case matters: with English current, "Thai" gives Thai, while "thai" does not parse and
        // leaves English.
        if (!string.IsNullOrEmpty(stored) && Enum.TryParse<Language>(stored, ignoreCase: false, out var parsed) && Enum.IsDefined(parsed))
        {
            language = parsed;
        }

        // Applies to both sources. A stored "Korean" parses and is defined, but is not in the
        // list, so the result is English.
        return Array.IndexOf(Supported, language) >= 0 ? language : Language.English;
    }

    /// <summary>The resource variant of a language.</summary>
    public static string VariantOf(Language language) => language switch
    {
        Language.English => "en-us",
        Language.ChineseSimplified => "zh-cn",
        Language.ChineseTraditional => "zh-tw",
        Language.Korean => "ko-kr",
        _ => "zh-cn",
    };

    /// <inheritdoc />
    protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        GameEntry.CorvantaData?.InitBuildInfo();
        // Must run before InitCurrentVariant, which reads the language set here.
        InitLanguageSettings();

        // The build's own dictionary carries the start-up alert texts until the real one has loaded.
        GameEntry.CorvantaData?.InitDefaultDictionary();
        InitCurrentVariant();
        InitQualitySettings();
        InitSoundSettings();
    }

    /// <inheritdoc />
    protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        ChangeState<ProcedureSplash>(procedureOwner);
    }

    private static void InitLanguageSettings()
    {
        var localization = GameEntry.Localization;
        if (localization == null)
        {
            Log.Error("[Procedure]no localisation component; the language stays unset");
            return;
        }

        // In editor resource mode a language picked in the editor wins: the stored setting is
        // neither read nor changed.
        if (GameEntry.Base is { EditorResourceMode: true, EditorLanguage: not Language.Unspecified })
        {
            return;
        }

        var setting = GameEntry.Setting;
        var stored = setting?.GetString(Constant.Setting.Language, string.Empty);
        var language = ChooseLanguage(localization.Language, stored);
        // Asks about the language before the English fallback, since ChooseLanguage has already
        // hidden an unsupported one. A stored "Korean" is thus overwritten with "English"; text
        // that does not parse is left alone when the current language is supported.
        if (Array.IndexOf(Supported, ParsedOrCurrent(localization.Language, stored)) < 0 && setting != null)
        {
            setting.SetString(Constant.Setting.Language, Language.English.ToString());
            setting.Save();
        }

        localization.Language = language;
        Log.Info("Init language settings complete, current language is '" + language + "'.");
    }

    /// <summary>
    /// Follows the same parsing rule as ChooseLanguage but without the fallback; the two must stay
    /// in step, or the setting saved could differ from the language used.
    /// </summary>
    private static Language ParsedOrCurrent(Language current, string? stored) =>
        !string.IsNullOrEmpty(stored) && Enum.TryParse<Language>(stored, out var parsed) && Enum.IsDefined(parsed) ? parsed : current;

    private static void InitCurrentVariant()
    {
        if (GameEntry.Base is { EditorResourceMode: true } || GameEntry.Resource == null || GameEntry.Localization == null)
        {
            return;
        }

        // Thai and Indonesian have no arm of their own in VariantOf and take its default, "zh-cn".
        GameEntry.Resource.CurrentVariant = VariantOf(GameEntry.Localization.Language);
        Log.Info("Init current variant complete.");
    }

    private static void InitQualitySettings()
    {
        // Level 3 is used both when nothing is stored and when there is no setting component.
        var level = GameEntry.Setting?.GetInt(Constant.Setting.QualityLevel, 3) ?? 3;
        Quality.SetLevel(level);
        Log.Info("Init quality settings " + level.ToString(System.Globalization.CultureInfo.InvariantCulture) + " complete.");
    }

    private static void InitSoundSettings()
    {
        var setting = GameEntry.Setting;
        var sound = GameEntry.Sound;
        if (setting != null && sound != null)
        {
            // Without stored values music starts at volume 0.3 and the two effect groups at 1, all
            // unmuted.
            Apply(sound, "Music", setting.GetBool(Constant.Setting.MusicMuted, false), setting.GetFloat(Constant.Setting.MusicVolume, 0.3f));
            Apply(sound, "Sound", setting.GetBool(Constant.Setting.SoundMuted, false), setting.GetFloat(Constant.Setting.SoundVolume, 1f));
            Apply(sound, "UISound", setting.GetBool(Constant.Setting.UISoundMuted, false), setting.GetFloat(Constant.Setting.UISoundVolume, 1f));
        }

        Log.Info("Init sound settings complete.");
    }

    private static void Apply(SoundComponent sound, string group, bool muted, float volume)
    {
        var g = sound.GetSoundGroup(group);
        if (g == null)
        {
            // A missing group is logged and skipped, so the remaining groups still get their
            // values.
            Log.Warning("[Procedure]sound group '" + group + "' is missing");
            return;
        }

        g.Mute = muted;
        g.Volume = volume;
    }
}
