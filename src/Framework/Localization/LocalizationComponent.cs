namespace Corvanta.Framework;

/// <summary>
/// The localisation component: the current language's strings and the dictionary loads through
/// the resource component, parsed by the installed helper (the default XML parser unless the
/// program installs its own).
/// </summary>
public sealed class LocalizationComponent : FrameworkComponent
{
    private readonly LocalizationManager _manager = new();
    private ILocalizationHelper? _helper;

    /// <summary>The strings.</summary>
    public LocalizationManager Manager => _manager;

    /// <summary>The current language.</summary>
    public Language Language
    {
        get => _manager.Language;
        set => _manager.Language = value;
    }

    /// <summary>The device's language.</summary>
    public Language SystemLanguage => _manager.SystemLanguage;

    /// <summary>Number of raw strings.</summary>
    public int DictionaryCount => _manager.DictionaryCount;

    /// <summary>The dictionary parser.</summary>
    public ILocalizationHelper Helper => _helper ??= new DefaultLocalizationHelper(_manager);

    /// <summary>Installs the dictionary parser.</summary>
    public void SetLocalizationHelper(ILocalizationHelper helper) => _helper = helper ?? throw new ArgumentNullException(nameof(helper));

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        var system = _manager.SystemLanguage;
        _manager.Language = system == Language.Unspecified ? Language.English : system;
    }

    /// <summary>Loads a dictionary asset and parses it; success and failure arrive as events.</summary>
    public void ReadData(string dictionaryName, string dictionaryAssetName, int priority, object? userData)
    {
        var resource = FrameworkRegistry.GetComponent<ResourceComponent>();
        if (resource == null)
        {
            FrameworkEvents.Fire(this, LoadDictionaryFailureEventArgs.Create(dictionaryName, dictionaryAssetName, "no resource component", userData));
            return;
        }

        resource.LoadAsset(dictionaryAssetName, typeof(Corvanta.Engine.TextAsset), priority, new LoadAssetCallbacks(
            (name, asset, duration, _) =>
            {
                if (ParseData(((Corvanta.Engine.TextAsset)asset).text, userData))
                {
                    FrameworkEvents.Fire(this, LoadDictionarySuccessEventArgs.Create(dictionaryName, name, duration, userData));
                }
                else
                {
                    FrameworkEvents.Fire(this, LoadDictionaryFailureEventArgs.Create(dictionaryName, name, "Parse dictionary failure.", userData));
                }
            },
            (name, _, error, _) => FrameworkEvents.Fire(this, LoadDictionaryFailureEventArgs.Create(dictionaryName, name, error, userData))));
    }

    /// <summary>Parses dictionary data with the helper; a throwing helper counts as a failed parse.</summary>
    public bool ParseData(object dictionaryData, object? userData = null)
    {
        try
        {
            return Helper.ParseDictionary(dictionaryData, userData);
        }
        catch (Exception ex)
        {
            FrameworkLog.Error(ex, "[Localization]parsing a dictionary failed: {0}", ex.Message);
            return false;
        }
    }

    /// <summary>The text of the key, formatted with the arguments (a visible placeholder when missing).</summary>
    public string GetString(string key, params object?[] args) => _manager.GetString(key, args);

    /// <summary>True when the key has a raw string.</summary>
    public bool HasRawString(string key) => _manager.HasRawString(key);

    /// <summary>The raw string of the key, or null.</summary>
    public string? GetRawString(string key) => _manager.GetRawString(key);

    /// <summary>Adds a raw string.</summary>
    public bool AddRawString(string key, string value) => _manager.AddRawString(key, value);

    /// <summary>Removes a raw string.</summary>
    public bool RemoveRawString(string key) => _manager.RemoveRawString(key);

    /// <summary>Removes every raw string.</summary>
    public void RemoveAllRawStrings() => _manager.RemoveAllRawStrings();
}
