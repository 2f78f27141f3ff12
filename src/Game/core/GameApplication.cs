using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using Corvanta.Engine;
using Corvanta.Framework;

namespace Ombrel;

/// <summary>
/// The single application component: sets the application up one frame after it starts, adds and owns the
/// managers the rest of the program reaches through it, holds the persisted switches, answers the in-app
/// browser's page messages and runs the connection watchdog, the reconnect and the ping.
/// </summary>
/// <remarks>
/// It keeps itself out of the framework's registry (its creation step replaces the framework component's
/// own); everything reaches it through <see cref="instance"/>.
/// </remarks>
public sealed partial class GameApplication : FrameworkComponent
{
    /// <summary>Set by the hot-fix module to run in place of the constructor; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_ctor;
    public static HotfixPatch? __Hotfix_Awake;
    public static HotfixPatch? __Hotfix_Start;
    public static HotfixPatch? __Hotfix_Update;
    public static HotfixPatch? __Hotfix_Init;
    public static HotfixPatch? __Hotfix_InitUISystem;
    public static HotfixPatch? __Hotfix_InitActivityManager;
    public static HotfixPatch? __Hotfix_InitNetworkConnection;
    public static HotfixPatch? __Hotfix_InitPlayer;
    public static HotfixPatch? __Hotfix_InitSdkApadter;
    public static HotfixPatch? __Hotfix_InitAdsManager;
    public static HotfixPatch? __Hotfix_InitVoiceManager;
    public static HotfixPatch? __Hotfix_setScreenLandscape;
    public static HotfixPatch? __Hotfix_setScreenPortrait;
    public static HotfixPatch? __Hotfix_Vibrate;
    public static HotfixPatch? __Hotfix_RunInMainThread;
    public static HotfixPatch? __Hotfix_OnMessageFromJS;

    /// <summary>Key prefix of the one-time wipe flag; the build's wipe number follows it before hashing.</summary>
    public const string ClearFileFlagPrefix = "is_clear_file_";

    /// <summary>The wipe number of this build: raising it wipes the persistent folder once more.</summary>
    public const int ClearFileVersion = 8;

    /// <summary>The application component; none before it is created.</summary>
    public static GameApplication? instance;

    /// <summary>A flag only scripts read and write.</summary>
    public static bool hasInit;

    /// <summary>Set by the battle loading step when its loading is done, cleared when the fish lobby opens.</summary>
    public static bool hasLoaded;

    /// <summary>Edition label; the in-battle panel compares it with "tovrin".</summary>
    public string packageLab = "normal";

    /// <summary>Set while a battle is entered through a quick start; cleared by the in-battle panel.</summary>
    public bool isReload;

    /// <summary>Signal quality 1 to 4 from the last ping.</summary>
    public int SignalStrength = 4;

    /// <summary>Milliseconds from the last ping request to its reply.</summary>
    public int lastPing;

    /// <summary>Music switch.</summary>
    public ApplicationSettingItem soundSwitch = null!;

    /// <summary>Sound-effect switch.</summary>
    public ApplicationSettingItem sound1Switch = null!;

    /// <summary>Voice switch.</summary>
    public ApplicationSettingItem imSoundSwitch = null!;

    /// <summary>The stored on/off setting for vibration.</summary>
    public ApplicationSettingItem vibrationSwitch = null!;

    /// <summary>The start-up background ("bgImage" under the canvas root).</summary>
    public GameObject? bg;

    /// <summary>The start-up logo ("logo" under the background).</summary>
    public GameObject? logo;

    /// <summary>Set when a mahjong table is entered; the picture loader reads it.</summary>
    public bool IsInBattle;

    /// <summary>The UI canvas root; views are created under it.</summary>
    public Transform? transformRoot;

    /// <summary>The UI camera.</summary>
    public Camera? UICamera;

    private readonly ConcurrentQueue<Action> actionQueue = new();

    /// <summary>Makes the component; runs its hot-fix slot after the body.</summary>
    public GameApplication()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>The hot-fix loader.</summary>
    public HotfixInstance? hotfixIns { get; set; }

    /// <summary>The current player.</summary>
    public Player? player { get; set; }

    /// <summary>The server connection.</summary>
    public NetworkConnection? connection { get; set; }

    /// <summary>The application object's routine runner.</summary>
    public RoutineRunner? routineRunner { get; set; }

    /// <summary>The view manager.</summary>
    public UIManager? uiManager { get; set; }

    /// <summary>Music and sound.</summary>
    public AudioManager? audioManager { get; set; }

    /// <summary>Scene switching.</summary>
    public ActivityManager? activityManager { get; set; }

    /// <summary>The bridge to the Android activity.</summary>
    public SdkApadter? sdkApadter { get; set; }

    /// <summary>Voice.</summary>
    public VoiceManager? voiceManager { get; set; }

    /// <summary>The mahjong room controller's object, looked up each time.</summary>
    public GameObject? deskObj => gameController?.gameObject;

    /// <summary>The mahjong room controller in the scene, looked up each time.</summary>
    public GameController? gameController => Corvanta.Engine.Object.FindFirst<GameController>();

    /// <summary>The engine's target frame rate.</summary>
    public int targetFrameRate
    {
        get => Application.targetFrameRate;
        set => Application.targetFrameRate = value;
    }

    /// <summary>Actions waiting for the next frame.</summary>
    public int pendingActionCount => actionQueue.Count;

    /// <summary>Runs the set-up that follows the frame after start.</summary>
    public void Init()
    {
        if (__Hotfix_Init is { } p)
        {
            p.Invoke(this);
            return;
        }

        routineRunner = GetComponent<RoutineRunner>();
        InitUISystem();
    }

    /// <summary>The wipe, the screen, the managers and the browser listeners, in that order.</summary>
    public void InitUISystem()
    {
        if (__Hotfix_InitUISystem is { } p)
        {
            p.Invoke(this);
            return;
        }

        var wipeKey = Util.getMd5(ClearFileFlagPrefix + ClearFileVersion.ToString(CultureInfo.InvariantCulture));
        if (KeyValueStore.GetInt(wipeKey, 0) <= 0)
        {
            Util.ClearPersistentAssets();
            Util.SetVersion("");
            KeyValueStore.SetInt(wipeKey, 1);
        }

        setScreenLandscape();
        uiManager = GetComponent<UIManager>();
        audioManager = GetComponent<AudioManager>();
        bg = transformRoot != null ? transformRoot.Find("bgImage")?.gameObject : null;
        bg?.SetActive(true);
        logo = bg != null ? bg.transform.Find("logo")?.gameObject : null;
        logo?.SetActive(true);
        InitActivityManager();
        InitNetworkConnection();
        InitPlayer();
        InitSdkApadter();
        InitAdsManager();
        InitVoiceManager();
        hotfixIns = gameObject.AddComponent<HotfixInstance>();
        hotfixIns.Fixing();
        InAppBrowser.pageMessage += OnMessageFromJS;
        InAppBrowser.closed += OnBrowserClosed;
    }

    /// <summary>Adds the activity manager.</summary>
    public void InitActivityManager()
    {
        if (__Hotfix_InitActivityManager is { } p)
        {
            p.Invoke(this);
            return;
        }

        activityManager = gameObject.AddComponent<ActivityManager>();
        activityManager.Init(this);
    }

    /// <summary>Adds the connection and listens to its connected event.</summary>
    public void InitNetworkConnection()
    {
        if (__Hotfix_InitNetworkConnection is { } p)
        {
            p.Invoke(this);
            return;
        }

        connection = gameObject.AddComponent<NetworkConnection>();
        connection.onConnected += OnConnectionConnected;
    }

    /// <summary>Adds the player; a player without a serial takes the device's id.</summary>
    public void InitPlayer()
    {
        if (__Hotfix_InitPlayer is { } p)
        {
            p.Invoke(this);
            return;
        }

        player = gameObject.AddComponent<Player>();
        if (string.IsNullOrEmpty(player.serial))
        {
            player.serial = DeviceInfo.deviceUniqueIdentifier;
        }
    }

    /// <summary>Adds the SDK adapter and the receiver of the Android app's callbacks.</summary>
    public void InitSdkApadter()
    {
        if (__Hotfix_InitSdkApadter is { } p)
        {
            p.Invoke(this);
            return;
        }

        DesktopJavaAnswers.Install(gameObject.name);
        sdkApadter = gameObject.AddComponent<SdkApadter>();
        gameObject.AddComponent<PluginMessageReceiver>();
    }

    /// <summary>Nothing: the advertising component is a framework component of its own.</summary>
    public void InitAdsManager()
    {
        if (__Hotfix_InitAdsManager is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>Adds the voice manager.</summary>
    public void InitVoiceManager()
    {
        if (__Hotfix_InitVoiceManager is { } p)
        {
            p.Invoke(this);
            return;
        }

        voiceManager = gameObject.AddComponent<VoiceManager>();
    }

    /// <summary>Landscape, turning between the two landscape sides only, layout 1334 x 750.</summary>
    public void setScreenLandscape()
    {
        if (__Hotfix_setScreenLandscape is { } p)
        {
            p.Invoke(this);
            return;
        }

        Screen.orientation = ScreenOrientation.LandscapeLeft;
        Screen.allowAutoRotateToLandscapeLeft = true;
        Screen.allowAutoRotateToLandscapeRight = true;
        Screen.allowAutoRotateToPortrait = false;
        Screen.allowAutoRotateToPortraitUpsideDown = false;
        Screen.orientation = ScreenOrientation.AutoRotation;
        SetReferenceResolution(1334f, 750f);
    }

    /// <summary>Portrait, layout 750 x 1334; the rotation permissions stay as they are.</summary>
    public void setScreenPortrait()
    {
        if (__Hotfix_setScreenPortrait is { } p)
        {
            p.Invoke(this);
            return;
        }

        Screen.orientation = ScreenOrientation.Portrait;
        SetReferenceResolution(750f, 1334f);
    }

    /// <summary>Vibrates for <paramref name="ms"/> milliseconds when the vibration switch is on.</summary>
    public void Vibrate(int ms)
    {
        if (__Hotfix_Vibrate is { } p)
        {
            p.Invoke(this, ms);
            return;
        }

        if (vibrationSwitch.value > 0f)
        {
            ActivityCalls.Run(activity => activity.Call("Vibrate", ms.ToString(CultureInfo.InvariantCulture)));
        }
    }

    /// <summary>Queues an action for the main thread; safe from any thread. The queue is drained once per frame.</summary>
    public void RunInMainThread(Action act)
    {
        if (__Hotfix_RunInMainThread is { } p)
        {
            p.Invoke(this, act);
            return;
        }

        if (act != null)
        {
            actionQueue.Enqueue(act);
        }
    }

    /// <summary>Handles one page message of the in-app browser: "close", or "oauth2:" with a payload for the welcome view.</summary>
    public void OnMessageFromJS(string jsMessage)
    {
        if (__Hotfix_OnMessageFromJS is { } p)
        {
            p.Invoke(this, jsMessage);
            return;
        }

        const string OAuthPrefix = "oauth2:";
        jsMessage ??= string.Empty;
        var isOAuth = jsMessage.StartsWith(OAuthPrefix, StringComparison.Ordinal);

        // The payload is a sign-in credential: it never reaches the log.
        var shown = isOAuth ? OAuthPrefix + "<" + (jsMessage.Length - OAuthPrefix.Length).ToString(CultureInfo.InvariantCulture) + " chars>" : jsMessage;
        Log.Info("++++++++++++OnMessageFromJS:" + shown);
        if (jsMessage == "close")
        {
            Log.Info("[GameApplication]page asked to close the browser");
            InAppBrowser.Close();
            return;
        }

        if (!isOAuth)
        {
            return;
        }

        var welcome = Corvanta.Engine.Object.FindFirst<WelcomeView>();
        if (welcome == null)
        {
            return;
        }

        welcome.DoLuaAction(jsMessage[OAuthPrefix.Length..]);
        InAppBrowser.Close();
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        // Not base.Awake: the application component stays out of the framework's registry.
        if (__Hotfix_Awake is { } p)
        {
            p.Invoke(this);
            return;
        }

        instance = this;
        UIWiring.application = this;
        saveCurrentInterent();
        Application.targetFrameRate = 60;
        // The fish battle counts one loop per fixed step.
        Time.fixedDeltaTime = Defines.LOGIC_FREAM_PER;
        Screen.fullScreen = false;
        soundSwitch = new ApplicationSettingItem("sound_enable", 1f);
        soundSwitch.Init();
        sound1Switch = new ApplicationSettingItem("sound1_enable", 1f);
        sound1Switch.Init();
        imSoundSwitch = new ApplicationSettingItem("im_sound_enable", 1f);
        imSoundSwitch.Init();
        vibrationSwitch = new ApplicationSettingItem("vibration_enable", 1f);
        vibrationSwitch.Init();
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (__Hotfix_Start is { } p)
        {
            p.Invoke(this);
            return;
        }

        Screen.sleepTimeout = Screen.NeverSleep;
        StartCoroutine(InitNextFrame());
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (__Hotfix_Update is { } p)
        {
            p.Invoke(this);
            return;
        }

        DrainActions();
        UpdatePing();
        UpdateWatchdog();
    }

    /// <inheritdoc />
    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        KeyValueStore.Save();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        InAppBrowser.pageMessage -= OnMessageFromJS;
        InAppBrowser.closed -= OnBrowserClosed;
        if (instance == this)
        {
            instance = null;
            if (ReferenceEquals(UIWiring.application, this))
            {
                UIWiring.application = null;
            }

            AccountAnalytics.OnApplicationEnd();
            if (gameObject)
            {
                Corvanta.Engine.Object.Destroy(gameObject);
            }
        }

        base.OnDestroy();
    }

    private static void OnBrowserClosed() => instance?.setScreenLandscape();

    private IEnumerator InitNextFrame()
    {
        yield return null;
        Init();
    }

    private void SetReferenceResolution(float width, float height)
    {
        var scaler = transformRoot != null ? transformRoot.GetComponent<CanvasScaler>() : null;
        if (scaler != null)
        {
            scaler.referenceResolution = new Vector2(width, height);
        }
    }

    private void DrainActions()
    {
        // Only what was queued before this frame's drain runs now; an action that queues another waits a frame.
        for (var n = actionQueue.Count; n > 0 && actionQueue.TryDequeue(out var act); n--)
        {
            try
            {
                act();
            }
            catch (Exception ex)
            {
                Log.Error("[GameApplication]a queued action failed", ex);
            }
        }
    }
}
