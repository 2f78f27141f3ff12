using Corvanta.Engine;
using Corvanta.Framework;

namespace Ombrel;

/// <summary>One row of the forms table as the view layer reads it.</summary>
public sealed record UIFormRow(string AssetName, string UIGroupName, bool AllowMultiInstance, bool PauseCoveredUIForm);

/// <summary>One row of the music table.</summary>
public sealed record MusicRow(int Id, string AssetName);

/// <summary>One row of the effect-sound table.</summary>
public sealed record SoundRow(int Id, string AssetName, int Priority, bool Loop, float Volume, float SpatialBlend);

/// <summary>One row of the interface-sound table.</summary>
public sealed record UISoundRow(int Id, string AssetName, int Priority, float Volume);

/// <summary>
/// The data-table rows the view layer reads. The application installs an implementation over the
/// framework's data tables once they are loaded; until then every lookup misses.
/// </summary>
public interface IUITables
{
    /// <summary>The forms-table row of <paramref name="id"/>, or null.</summary>
    UIFormRow? GetUIForm(int id);

    /// <summary>The music-table row of <paramref name="id"/>, or null.</summary>
    MusicRow? GetMusic(int id);

    /// <summary>The sound-table row of <paramref name="id"/>, or null.</summary>
    SoundRow? GetSound(int id);

    /// <summary>The interface-sound-table row of <paramref name="id"/>, or null.</summary>
    UISoundRow? GetUISound(int id);
}

/// <summary>
/// What the view layer needs of the application object: its managers, its connection, the two
/// persisted sound switches, the battle flag, portrait mode and the advert banner.
/// </summary>
public interface IUIApplication
{
    /// <summary>The server connection views take at open.</summary>
    NetworkConnection? connection { get; }

    /// <summary>The view manager on the application object.</summary>
    UIManager? uiManager { get; }

    /// <summary>The sound front end on the application object.</summary>
    AudioManager? audioManager { get; }

    /// <summary>True while a fish battle is on.</summary>
    bool IsInBattle { get; }

    /// <summary>The music switch ("sound_enable").</summary>
    bool soundSwitchOn { get; set; }

    /// <summary>The effects switch ("sound1_enable").</summary>
    bool sound1SwitchOn { get; set; }

    /// <summary>Turns the screen to portrait.</summary>
    void setScreenPortrait();

    /// <summary>Shows a banner advert; null when banners are off.</summary>
    object? ShowBanner(Vector2 size, string position, Vector2 offset);

    /// <summary>Hides a banner that <see cref="ShowBanner"/> gave.</summary>
    void HideBanner(object banner);
}

/// <summary>
/// Where the view layer finds the framework's components and the application. The framework
/// components come from the framework registry; the application and the tables are installed by
/// the application at start-up (and by tests).
/// </summary>
public static class UIWiring
{
    private sealed class NoTables : IUITables
    {
        public UIFormRow? GetUIForm(int id) => null;

        public MusicRow? GetMusic(int id) => null;

        public SoundRow? GetSound(int id) => null;

        public UISoundRow? GetUISound(int id) => null;
    }

    /// <summary>The application object's services; null before the application installs itself.</summary>
    public static IUIApplication? application { get; set; }

    /// <summary>The data tables the view layer reads.</summary>
    public static IUITables tables { get; set; } = new NoTables();

    /// <summary>
    /// Makes an instance of a view template by name under a parent (the template cache once the
    /// application installs it; by default the built-in resources under "UI/UIForms/Fish/").
    /// </summary>
    public static Func<string, Transform?, bool, GameObject?> templateFactory { get; set; } = DefaultTemplate;

    /// <summary>
    /// Loads the frames of an animation asset by path and answers them (the sprite cache once the
    /// application installs it; by default every sprite of the atlas named by the path).
    /// </summary>
    public static Action<string, Action<Sprite[]>> preLoadAnimSprite { get; set; } = DefaultFrames;

    /// <summary>
    /// Loads every sprite of a sprite atlas by path and answers them (the sprite cache once the
    /// application installs it; by default the atlas named by the path).
    /// </summary>
    public static Action<string, Action<Sprite[]>> preLoadAllTexture { get; set; } = DefaultFrames;

    /// <summary>The framework's UI component.</summary>
    public static UIComponent? UI => FrameworkRegistry.GetComponent<UIComponent>();

    /// <summary>The framework's sound component.</summary>
    public static SoundComponent? Sound => FrameworkRegistry.GetComponent<SoundComponent>();

    /// <summary>The framework's resource component.</summary>
    public static ResourceComponent? Resource => FrameworkRegistry.GetComponent<ResourceComponent>();

    /// <summary>The framework's event component.</summary>
    public static EventComponent? Event => FrameworkRegistry.GetComponent<EventComponent>();

    /// <summary>The framework's settings component.</summary>
    public static SettingComponent? Setting => FrameworkRegistry.GetComponent<SettingComponent>();

    /// <summary>The framework's localisation component.</summary>
    public static LocalizationComponent? Localization => FrameworkRegistry.GetComponent<LocalizationComponent>();

    /// <summary>The framework's base component.</summary>
    public static BaseComponent? Base => FrameworkRegistry.GetComponent<BaseComponent>();

    /// <summary>The atlas loader component.</summary>
    public static AtlasLoader? atlasLoader => FrameworkRegistry.GetComponent<AtlasLoader>();

    /// <summary>Forgets the installed application and tables (tests).</summary>
    public static void Reset()
    {
        application = null;
        tables = new NoTables();
        templateFactory = DefaultTemplate;
        preLoadAnimSprite = DefaultFrames;
        preLoadAllTexture = DefaultFrames;
    }

    private static void DefaultFrames(string path, Action<Sprite[]> done) =>
        SpriteAtlasRegistry.RequestAtlas(path, atlas => done(atlas?.GetSprites() ?? []));

    private static GameObject? DefaultTemplate(string name, Transform? parent, bool isUI)
    {
        var template = BuiltinResources.Load<Template>("UI/UIForms/Fish/" + name);
        return template?.Instantiate(parent);
    }
}
