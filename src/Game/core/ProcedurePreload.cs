/*
 * Starts the loads the game needs before its first scene and waits for them. Each tracked item
 * gets a flag that is false when its load begins and true when its event or callback reports
 * success. OnUpdate polls the flags and the script loader, and once all are done it stores the
 * welcome scene id on the procedure owner and goes to ProcedureChangeScene. Failures meet in Fail,
 * which shows one alert at a time; its retry uses the flag names to decide what to load again.
 */
using Corvanta.Engine;
using Corvanta.Framework;

namespace Ombrel;

/// <summary>Loads configuration, data tables, the dictionary, fonts and the script package, then goes to the welcome scene.</summary>
public sealed class ProcedurePreload : ProcedureBase
{
    /// <summary>The data tables loaded at start-up, in load order.</summary>
    public static readonly string[] DataTableNames = ["Test", "Music", "Scene", "UIForm", "UISound"];

    /// <summary>
    /// Pairs each font asset with the language it is registered for. Reload looks the language up
    /// here by font name, so font names must be unique.
    /// </summary>
    private static readonly (string Font, Language Language)[] Fonts =
        [("Lang_Chinese", Language.ChineseSimplified), ("Lang_Thai", Language.Thai), ("Lang_ASCII", Language.English)];

    /// <summary>
    /// The lobby's view and the atlases it draws from. The lobby opens in the frame after the entry reply: read
    /// during the loading bar instead, its first frame only copies the kept template and uploads nothing new.
    /// </summary>
    private static readonly string[] LobbyForms = ["Lobby/MainPanel"];

    /// <summary>
    /// Requested without a flag, so a slow or missing atlas does not hold up the scene change.
    /// </summary>
    private static readonly string[] LobbyAtlases = ["Background_Lobby", "Common"];

    /// <summary>
    /// Most keys have the form "Kind.Name", such as "DataTable.Music". The success handlers rebuild
    /// the key from the event's data, so it must match the one given to Add exactly, including
    /// case; otherwise the original entry stays false and preloading does not end.
    /// </summary>
    private readonly Dictionary<string, bool> m_LoadedFlag = new(StringComparer.Ordinal);
    /// <summary>
    /// True from the first failure until the player retries; while it is set, further failures are
    /// only logged.
    /// </summary>
    private bool _failed;

    /// <inheritdoc />
    public override bool UseNativeDialog => true;

    /// <summary>The load flags (name to loaded), for diagnostics.</summary>
    public IReadOnlyDictionary<string, bool> LoadedFlags => m_LoadedFlag;

    /// <inheritdoc />
    protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        var events = GameEntry.Event;
        events?.Subscribe(LoadConfigSuccessEventArgs.EventId, OnLoadConfigSuccess);
        events?.Subscribe(LoadConfigFailureEventArgs.EventId, OnLoadConfigFailure);
        events?.Subscribe(LoadDataTableSuccessEventArgs.EventId, OnLoadDataTableSuccess);
        events?.Subscribe(LoadDataTableFailureEventArgs.EventId, OnLoadDataTableFailure);
        events?.Subscribe(LoadDictionarySuccessEventArgs.EventId, OnLoadDictionarySuccess);
        events?.Subscribe(LoadDictionaryFailureEventArgs.EventId, OnLoadDictionaryFailure);
        // Cleared before PreloadResources adds the flags again, so results of an earlier entry
        // cannot count as loaded.
        m_LoadedFlag.Clear();
        _failed = false;
        PreloadResources();
    }

    /// <inheritdoc />
    protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        var loader = GameEntry.LuaLoader;
        // The loader reports failure through a property and not an event, so it is polled. The
        // test of _failed keeps the alert from being raised on each update; after a retry, a
        // loader that still reads as failed raises it again.
        if (loader != null && loader.failed && !_failed)
        {
            Fail("the script package could not be read: " + loader.failureMessage);
        }

        // The script loader has no flag and is tested separately. A missing loader keeps the
        // procedure here, and one false flag is enough to wait.
        if (loader == null || !loader.ready || m_LoadedFlag.Values.Any(v => !v))
        {
            return;
        }

        // By now the config flag is true, so the id can be read from it. The constant is used only
        // when there is no config component. ProcedureChangeScene reads the id back from the
        // owner.
        SetNextSceneId(procedureOwner, GameEntry.Config?.GetInt("Scene.Welcome") ?? WelcomeSceneId);
        ChangeState<ProcedureChangeScene>(procedureOwner);
    }

    /// <inheritdoc />
    protected override void OnLeave(IFsm<IProcedureManager> procedureOwner, bool isShutdown)
    {
        var events = GameEntry.Event;
        events?.Unsubscribe(LoadConfigSuccessEventArgs.EventId, OnLoadConfigSuccess);
        events?.Unsubscribe(LoadConfigFailureEventArgs.EventId, OnLoadConfigFailure);
        events?.Unsubscribe(LoadDataTableSuccessEventArgs.EventId, OnLoadDataTableSuccess);
        events?.Unsubscribe(LoadDataTableFailureEventArgs.EventId, OnLoadDataTableFailure);
        events?.Unsubscribe(LoadDictionarySuccessEventArgs.EventId, OnLoadDictionarySuccess);
        events?.Unsubscribe(LoadDictionaryFailureEventArgs.EventId, OnLoadDictionaryFailure);
        base.OnLeave(procedureOwner, isShutdown);
    }

    private void PreloadResources()
    {
        // Each flag is added before its load starts. In the other order, a load that finished at
        // once would have its true overwritten with false.
        Add("Config.DefaultConfig");
        ConfigExtension.LoadConfig(GameEntry.Config, "DefaultConfig", this);
        foreach (var name in DataTableNames)
        {
            Add("DataTable." + name);
            DataTableExtension.LoadDataTable(GameEntry.DataTable, name, this);
        }

        // The platform key store (a desktop keyring) is opened off the main thread now, so sign-in never waits on it.
        Add("KeyStore");
        // Sign-in later uses this key; the flag makes the scene change wait until the background
        // opening has called back.
        SecureKeyStore.OpenInBackground([StoredToken.KeyName], () => m_LoadedFlag["KeyStore"] = true);

        Add("Dictionary.Default");
        LocalizationExtension.LoadDictionary(GameEntry.Localization, "Default", this);
        foreach (var (font, language) in Fonts)
        {
            LoadFont(font, language);
        }

        PreloadLobby();
        // Checked last, so the other loads are already under way when the alert appears.
        if (GameEntry.LuaLoader == null)
        {
            Fail("no script package loader in the launcher scene");
            return;
        }

        GameEntry.LuaLoader.Init();
    }

    private void Add(string flag) => m_LoadedFlag[flag] = false;

    private void PreloadLobby()
    {
        if (GameEntry.Resource is not { } resource)
        {
            // No flags have been added at this point, so leaving early does not hold up OnUpdate.
            return;
        }

        foreach (var form in LobbyForms)
        {
            // Not having it now is no failure: the lobby then reads it when it opens, as before.
            var flag = "Form." + form;
            // The name is declared inside the loop, so each callback sets its own flag. The
            // callback ignores its argument: the flag means that the attempt is over, not that the
            // form was obtained.
            Add(flag);
            resource.Keep(AssetUtility.GetUIFormAsset(form), null, _ => m_LoadedFlag[flag] = true);
        }

        foreach (var atlas in LobbyAtlases)
        {
            SpriteAtlasRegistry.RequestAtlas(atlas, static _ => { });
        }
    }

    private void LoadFont(string fontName, Language language)
    {
        var flag = "Font." + fontName;
        // On a retry this sets an existing false entry to false again, so the same method serves
        // the first load and later ones.
        Add(flag);
        var asset = AssetUtility.GetFontAsset(fontName);
        // The flag stays false here, so the font counts as pending when the player retries.
        if (GameEntry.Resource == null)
        {
            Fail("no resource component to load font '" + fontName + "'");
            return;
        }

        // Success marks the font as loaded and registers it for its language; an error leaves the
        // flag false and goes to Fail with the asset name.
        GameEntry.Resource.LoadAsset(asset, typeof(Font), Constant.AssetPriority.FontAsset, new LoadAssetCallbacks(
            (_, loaded, _, _) =>
            {
                m_LoadedFlag[flag] = true;
                var font = (Font)loaded;
                UGuiForm.SetMainFont(font);
                Util.font = font;
                UIFontLocalization.SetLanguageFont(language, font);
                Log.Info("Load font '" + fontName + "' OK.");
            },
            (name, _, error, _) => Fail("Can not load font '" + fontName + "' from '" + name + "' with error message '" + error + "'.")));
    }

    /// <summary>
    /// The alert covers the first failure only. If three tables fail together, one message is shown
    /// and two are logged, yet the retry handles all three because it goes by the flags and not by
    /// the message.
    /// </summary>
    private void Fail(string message)
    {
        // One alert for the whole preload: the first failure says what is wrong, retrying restarts it.
        if (_failed)
        {
            Log.Error("[Procedure]" + message);
            return;
        }

        _failed = true;
        StartupAlert.Show("Startup.preloadFailed", message, () =>
        {
            // Cleared before the reloads, so that a load failing again, even during this callback,
            // raises a new alert.
            _failed = false;
            // Worked out when the player retries, not when the failure happened, so items that
            // finished in the meantime are left out. ToArray fixes the list before Reload starts
            // to change flags.
            var pending = m_LoadedFlag.Where(kv => !kv.Value).Select(kv => kv.Key).ToArray();
            foreach (var key in pending)
            {
                Reload(key);
            }

            // The script package has no flag, so the loop above does not cover it.
            if (GameEntry.LuaLoader is { failed: true })
            {
                Log.Error("[Procedure]the script package stays unreadable; restart the game after reinstalling it");
            }
        });
    }

    private void Reload(string flag)
    {
        // Splits at the first dot: "DataTable.UIForm" gives the kind "DataTable" and the name
        // "UIForm". Kinds without a case, such as "Form", are not requested again.
        var dot = flag.IndexOf('.', StringComparison.Ordinal);
        var (kind, name) = (flag[..dot], flag[(dot + 1)..]);
        switch (kind)
        {
            case "Config":
                ConfigExtension.LoadConfig(GameEntry.Config, name, this);
                break;
            case "DataTable":
                DataTableExtension.LoadDataTable(GameEntry.DataTable, name, this);
                break;
            case "Dictionary":
                LocalizationExtension.LoadDictionary(GameEntry.Localization, name, this);
                break;
            case "Font":
                // The name was taken from a flag made out of this same table, so the search finds
                // its entry.
                var language = Array.Find(Fonts, f => f.Font == name).Language;
                LoadFont(name, language);
                break;
        }
    }

    private void OnLoadConfigSuccess(object? sender, GameEventArgs e)
    {
        var args = (LoadConfigSuccessEventArgs)e;
        // Load events are shared by the whole program; only loads started with this instance as
        // user data may touch the flags. The other handlers follow the same rule.
        if (!ReferenceEquals(args.UserData, this))
        {
            return;
        }

        m_LoadedFlag["Config." + args.ConfigName] = true;
        Log.Info("Load config '" + args.ConfigName + "' OK.");
    }

    private void OnLoadConfigFailure(object? sender, GameEventArgs e)
    {
        var args = (LoadConfigFailureEventArgs)e;
        if (ReferenceEquals(args.UserData, this))
        {
            Fail("Can not load config '" + args.ConfigName + "' from '" + args.ConfigAssetName + "' with error message '" + args.ErrorMessage + "'.");
        }
    }

    private void OnLoadDataTableSuccess(object? sender, GameEventArgs e)
    {
        var args = (LoadDataTableSuccessEventArgs)e;
        if (!ReferenceEquals(args.UserData, this))
        {
            return;
        }

        // Rebuilds the name used in DataTableNames from the row type, so that the flag set here is
        // the one PreloadResources added.
        var name = TableName(args.DataRowType, args.DataTableName);
        m_LoadedFlag["DataTable." + name] = true;
        Log.Info("Load data table '" + name + "' OK.");
    }

    private void OnLoadDataTableFailure(object? sender, GameEventArgs e)
    {
        var args = (LoadDataTableFailureEventArgs)e;
        if (ReferenceEquals(args.UserData, this))
        {
            Fail("Can not load data table '" + TableName(args.DataRowType, args.DataTableName) + "' from '" + args.DataTableAssetName + "' with error message '" + args.ErrorMessage + "'.");
        }
    }

    // The framework names a table by its inner name; the program's name is the row class's ("DRScene" is
    // "Scene") with the inner name after "_".
    private static string TableName(Type? rowType, string innerName)
    {
        // "DRMusic" with an empty inner name gives "Music", and with the inner name "A" gives
        // "Music_A". A type without the "DR" prefix keeps its full name, and a null type counts as
        // empty text.
        var baseName = rowType != null && rowType.Name.StartsWith("DR", StringComparison.Ordinal) ? rowType.Name[2..] : rowType?.Name ?? string.Empty;
        return innerName.Length > 0 ? baseName + "_" + innerName : baseName;
    }

    private void OnLoadDictionarySuccess(object? sender, GameEventArgs e)
    {
        var args = (LoadDictionarySuccessEventArgs)e;
        if (!ReferenceEquals(args.UserData, this))
        {
            return;
        }

        m_LoadedFlag["Dictionary." + args.DictionaryName] = true;
        Log.Info("Load dictionary '" + args.DictionaryName + "' OK.");
    }

    private void OnLoadDictionaryFailure(object? sender, GameEventArgs e)
    {
        var args = (LoadDictionaryFailureEventArgs)e;
        if (ReferenceEquals(args.UserData, this))
        {
            // The flag is left false, which is how the retry finds the dictionary among the
            // pending items.
            Fail("Can not load dictionary '" + args.DictionaryName + "' from '" + args.DictionaryAssetName + "' with error message '" + args.ErrorMessage + "'.");
        }
    }
}
