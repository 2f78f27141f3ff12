using Corvanta.Engine;
using Corvanta.Framework;

namespace Ombrel;

/// <summary>Gives the text of its object the main font of the current language, also after a language switch.</summary>
public class UIFontLocalization : Behaviour
{
    private static readonly Dictionary<Language, Font> LangMainFont = [];

    /// <summary>The text widget of this object.</summary>
    protected Text? text;

    private bool _started;

    /// <summary>Enters the main font of one language.</summary>
    public static void SetLanguageFont(Language lang, Font font) => LangMainFont[lang] = font;

    /// <summary>Forgets every entered font (tests).</summary>
    internal static void ClearFonts() => LangMainFont.Clear();

    /// <summary>Applies the current language's font.</summary>
    public void UpdateFont()
    {
        if (text == null)
        {
            return;
        }

        var lang = UIWiring.Localization?.Language ?? Language.English;
        Font? font;
        if (lang is Language.ChineseSimplified or Language.ChineseTraditional)
        {
            LangMainFont.TryGetValue(Language.ChineseSimplified, out font);
        }
        else if (!LangMainFont.TryGetValue(lang, out font))
        {
            LangMainFont.TryGetValue(Language.English, out font);
        }

        if (font != null && !ReferenceEquals(font, text.font))
        {
            text.font = font;
            text.alignByGeometry = true;
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        text = GetComponent<Text>();
    }

    /// <inheritdoc />
    protected override void Start()
    {
        base.Start();
        UpdateFont();
        _started = true;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();
        UIWiring.Event?.Subscribe(LoadDictionarySuccessEventArgs.EventId, OnDictionaryLoaded);
        if (_started)
        {
            UpdateFont();
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        Unsubscribe();
        base.OnDisable();
    }

    /// <summary>Stops listening for dictionary loads.</summary>
    protected void Unsubscribe()
    {
        var events = UIWiring.Event;
        if (events != null && events.Check(LoadDictionarySuccessEventArgs.EventId, OnDictionaryLoaded))
        {
            events.Unsubscribe(LoadDictionarySuccessEventArgs.EventId, OnDictionaryLoaded);
        }
    }

    /// <summary>Listens for dictionary loads.</summary>
    protected void Subscribe() => UIWiring.Event?.Subscribe(LoadDictionarySuccessEventArgs.EventId, OnDictionaryLoaded);

    /// <summary>A language switch reloaded the dictionary.</summary>
    protected virtual void OnDictionaryLoaded(object? sender, GameEventArgs e) => UpdateFont();
}

/// <summary>Fills its text from the dictionary by key and adapts the font size per language.</summary>
public sealed class UILocalization : UIFontLocalization
{
    /// <summary>Dictionary key.</summary>
    public string key = string.Empty;

    /// <summary>Language names.</summary>
    public List<string> langs = [];

    /// <summary>Font size per entry of <see cref="langs"/>; 0 or less leaves it.</summary>
    public List<int> langSize = [];

    /// <summary>Not read.</summary>
    public string currLanguage = string.Empty;

    /// <summary>Fills the text and adapts the size.</summary>
    public void LocalizationString()
    {
        var loc = UIWiring.Localization;
        if (loc == null || text == null)
        {
            return;
        }

        text.text = loc.GetString(key).Replace("\\n", "\n", StringComparison.Ordinal);
        var lang = loc.Language;
        if (lang is Language.ChineseSimplified or Language.ChineseTraditional || langs.Count == 0 || langs.Count != langSize.Count)
        {
            return;
        }

        int i = langs.IndexOf(lang.ToString());
        if (i < 0)
        {
            i = langs.IndexOf("English");
        }

        if (i >= 0 && langSize[i] > 0)
        {
            text.fontSize = langSize[i];
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        LocalizationString();
        Subscribe();
    }

    /// <inheritdoc />
    protected override void OnDisable() => Unsubscribe();

    /// <inheritdoc />
    protected override void OnDictionaryLoaded(object? sender, GameEventArgs e)
    {
        UpdateFont();
        LocalizationString();
    }
}

/// <summary>Swaps its picture for the current language's variant "{imageName}_{language}".</summary>
public sealed class UILocalizationSprite : Behaviour
{
    /// <summary>Atlas path of the variants.</summary>
    public string? imagePath;

    /// <summary>Base sprite name.</summary>
    public string? imageName;

    /// <summary>Loads and shows the language's picture.</summary>
    public void LocalizationSprite()
    {
        if (UIWiring.Localization == null || string.IsNullOrEmpty(imagePath) || imageName == null)
        {
            return;
        }

        string name = imageName + "_" + LocalizationExtension.GetCurrentLanguage();
        Log.Error("============imageName:" + name);
        UIWiring.application?.uiManager?.AssetBundleLoadMultipleImage(imagePath, name, sprite =>
        {
            if (!this || sprite == null)
            {
                return;
            }

            if (GetComponent<Image>() is { } img)
            {
                img.sprite = sprite;
                img.overrideSprite = null;
                img.SetNativeSize();
            }
            else if (GetComponent<SpriteRenderer>() is { } sr)
            {
                sr.sprite = sprite;
            }
        });
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();
        LocalizationSprite();
        UIWiring.Event?.Subscribe(LoadDictionarySuccessEventArgs.EventId, OnDictionaryLoaded);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        var events = UIWiring.Event;
        if (events != null && events.Check(LoadDictionarySuccessEventArgs.EventId, OnDictionaryLoaded))
        {
            events.Unsubscribe(LoadDictionarySuccessEventArgs.EventId, OnDictionaryLoaded);
        }

        base.OnDisable();
    }

    private void OnDictionaryLoaded(object? sender, GameEventArgs e) => LocalizationSprite();
}
