using System.Collections;
using Corvanta.Engine;
using Corvanta.Framework;

namespace Ombrel;

/// <summary>
/// An image whose sprite's texture has not arrived yet: shown transparent until it has one.
/// Two values are the same when they hold the same image.
/// </summary>
public readonly struct WatchImage : IEquatable<WatchImage>
{
    /// <summary>The watched image.</summary>
    public readonly Image image;

    /// <summary>Wraps an image.</summary>
    public WatchImage(Image image) => this.image = image;

    /// <summary>Shows the image transparent.</summary>
    public void Hide()
    {
        var transparent = UIWiring.atlasLoader?.SpriteTransparent ?? Sprite.transparent;
        image.overrideSprite = transparent;
        Log.Debug(string.Format(System.Globalization.CultureInfo.InvariantCulture, "image hide, name:{0} texture:{1} override:{2}", image.name, image.sprite?.texture?.name, image.overrideSprite?.name));
    }

    /// <summary>Shows the image's own sprite again.</summary>
    public void Restore()
    {
        Log.Debug("Restore Image,name:" + image.name);
        image.overrideSprite = null;
    }

    /// <inheritdoc />
    public bool Equals(WatchImage other) => ReferenceEquals(image, other.image);

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is WatchImage w && Equals(w);

    /// <inheritdoc />
    public override int GetHashCode() => image is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(image);
}

/// <summary>
/// Base of every view: its own sorted canvas, 0.3 s canvas-group fades on open, resume and close,
/// the view script bound by <see cref="path"/>, the creation callback run on the first update,
/// the start callback run at the first activation, late-atlas images shown transparent and a
/// click event for every button.
/// </summary>
public class UGuiForm : UIFormLogic, IScriptedForm
{
    /// <summary>Sorting orders reserved per place in a group.</summary>
    public const int DepthFactor = 100;

    /// <summary>Seconds of every fade.</summary>
    public const float FadeTime = 0.3f;

    private const string FormRoot = "Assets/Corvanta/UI/UIForms/";

    /// <summary>The main font stored by <see cref="SetMainFont"/>.</summary>
    public static Font? s_MainFont;

    /// <summary>The form's own canvas.</summary>
    protected Canvas? m_CachedCanvas;

    /// <summary>The form's canvas group; carries the fades.</summary>
    protected CanvasGroup? m_CanvasGroup;

    /// <summary>The bound view script.</summary>
    public LuaScript? m_LuaScript;

    private readonly List<Canvas> m_CachedCanvasContainer = [];

    /// <summary>The user data of the last open; a creation callback until it has run.</summary>
    public object? userData;

    /// <summary>Start callback waiting for the first activation.</summary>
    public Action<GameObject>? startedCallback;

    /// <summary>True once the form has become active for the first time.</summary>
    public bool isStarted;

    private bool m_ClickListenerDirty = true;

    /// <summary>The script key: the asset name less the form root and the template extension.</summary>
    public string path { get; set; } = string.Empty;

    /// <summary>The server connection.</summary>
    public NetworkConnection? connection;

    private readonly HashSet<WatchImage> _watchImages = [];
    private readonly List<WatchImage> _readyImages = [];

    /// <summary>The sorting order the form's canvas had in its template.</summary>
    public int OriginalDepth { get; private set; }

    /// <summary>The form's engine object.</summary>
    public GameObject? CachedGameObject { get; private set; }

    /// <summary>The current sorting order of the form's canvas.</summary>
    public int Depth => m_CachedCanvas != null ? m_CachedCanvas.sortingOrder : 0;

    /// <summary>The application's services.</summary>
    public IUIApplication? gameApplication => UIWiring.application;

    /// <summary>The application's view manager.</summary>
    public UIManager? uiManager => UIWiring.application?.uiManager;

    /// <summary>Stores the main font and warms it.</summary>
    public static void SetMainFont(Font? font)
    {
        if (font is null)
        {
            Log.Error("Main font is invalid.");
            return;
        }

        s_MainFont = font;
        var go = new GameObject("Font Warmer");
        go.AddComponent<Text>().font = font;
        Corvanta.Engine.Object.Destroy(go);
    }

    /// <summary>Closes the form: at once, or after a 0.3 s fade.</summary>
    public void Close(bool ignoreFade)
    {
        StopAllCoroutines();
        if (ignoreFade)
        {
            UIExtension.CloseUIForm(UIWiring.UI, this);
        }
        else
        {
            StartCoroutine(CloseCo(FadeTime));
        }
    }

    /// <summary>The fading close.</summary>
    public virtual void Close() => Close(false);

    /// <summary>Fades the form out over <paramref name="duration"/>, then closes it.</summary>
    public IEnumerator CloseCo(float duration)
    {
        if (m_CanvasGroup != null)
        {
            yield return StartCoroutine(UIExtension.FadeToAlpha(m_CanvasGroup, 0f, duration));
        }

        UIExtension.CloseUIForm(UIWiring.UI, this);
    }

    /// <summary>Runs <paramref name="cb"/> at the first activation, or at once when the form has started.</summary>
    public void SetStartCallBack(Action<GameObject>? cb)
    {
        if (isStarted)
        {
            cb?.Invoke(gameObject);
        }
        else
        {
            startedCallback = cb;
        }
    }

    /// <summary>Passes a text action to the bound script.</summary>
    public void DoLuaAction(string act)
    {
        var script = m_LuaScript ?? GetComponent<LuaScript>();
        if (script != null)
        {
            script.DoAction(act);
        }
    }

    /// <summary>Makes the next update re-attach the click hooks of all buttons.</summary>
    public void SetClickListenerDirty() => m_ClickListenerDirty = true;

    /// <summary>Plays an interface sound by id.</summary>
    public void PlayUISound(int uiSoundId) => SoundExtension.PlayUISound(UIWiring.Sound, uiSoundId, null);

    /// <summary>Opens the sign-in overlay; <paramref name="act"/> is its creation callback.</summary>
    public void PresentConnectionHelper(Action<GameObject>? act) => OpenByClass("ConnectionHelper", act);

    /// <summary>Opens the room-entry overlay; <paramref name="act"/> is its creation callback.</summary>
    public void PresentModalViewToGame(Action<GameObject>? act) => OpenByClass("GameHelper", act);

    /// <summary>Opens the form at <paramref name="path"/>; once made it gets the path and <paramref name="act"/> as its start callback.</summary>
    public void PresentModalViewByPath(string path, Action<GameObject>? act)
    {
        uiManager?.CreateView<UGuiForm>(path, null, go =>
        {
            var form = go.GetComponent<UGuiForm>();
            if (form != null)
            {
                form.path = path;
                form.SetStartCallBack(act);
            }
        });
    }

    /// <summary>Loads the template at the form path and makes an instance under <paramref name="parent"/>.</summary>
    public void ShowItemByPathInParent(string path, Transform? parent, Action<GameObject>? act)
    {
        var manager = uiManager;
        if (manager == null)
        {
            return;
        }

        manager.AssetBundleLoadEntity(AssetUtility.GetUIFormAsset(path), asset =>
        {
            if (!this)
            {
                return;
            }

            var target = parent != null ? parent : transform;
            GameObject? instance = asset switch
            {
                Template t => t.Instantiate(Vector3.zero, Quaternion.identity, null),
                GameObject g => Corvanta.Engine.Object.Instantiate(g, Vector3.zero, Quaternion.identity),
                _ => null,
            };
            if (instance == null)
            {
                return;
            }

            instance.transform.SetParent(target, false);
            var form = instance.GetComponent<UGuiForm>();
            if (form != null)
            {
                form.path = path;
                form.SetStartCallBack(act);
            }
        });
    }

    /// <summary>Makes an instance of <paramref name="template"/> at a world position, under <paramref name="parent"/> when given.</summary>
    public GameObject? AddChild(GameObject? template, Transform? parent, float x, float y, float z)
    {
        if (template == null)
        {
            return null;
        }

        var go = Corvanta.Engine.Object.Instantiate(template, new Vector3(x, y, z), Quaternion.identity);
        if (parent != null)
        {
            go.transform.SetParent(parent, false);
        }

        return go;
    }

    /// <summary>The transform at a relative path under <paramref name="parent"/> (this form when none).</summary>
    public Transform? GetChild(string path, Transform? parent = null) => (parent != null ? parent : transform).Find(path);

    /// <summary>The rectangle at <paramref name="path"/>.</summary>
    public RectTransform? GetRectTransform(string path, Transform? parent = null) => GetChild(path, parent) as RectTransform;

    /// <summary>The text at <paramref name="path"/>.</summary>
    public Text? GetText(string path, Transform? parent = null) => Lookup<Text>(path, parent);

    /// <summary>The image at <paramref name="path"/>.</summary>
    public Image? GetImage(string path, Transform? parent = null) => Lookup<Image>(path, parent);

    /// <summary>The button at <paramref name="path"/>.</summary>
    public Button? GetButton(string path, Transform? parent = null) => Lookup<Button>(path, parent);

    /// <summary>The toggle at <paramref name="path"/>.</summary>
    public Toggle? GetToggle(string path, Transform? parent = null) => Lookup<Toggle>(path, parent);

    /// <summary>The input field at <paramref name="path"/>.</summary>
    public InputField? GetInputField(string path, Transform? parent = null) => Lookup<InputField>(path, parent);

    /// <summary>The names from the form down to <paramref name="obj"/>, outermost first.</summary>
    public string[] FindGameObjectPath(GameObject? obj)
    {
        var names = new List<string>();
        var t = obj != null ? obj.transform : null;
        while (t != null && t != transform)
        {
            names.Add(t.name);
            t = t.parent;
        }

        names.Reverse();
        return [.. names];
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        Log.Debug("UGuiForm:" + GetType().Name + " Awake");
        CachedGameObject = gameObject;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        base.Start();
        Log.Debug("UGuiForm:" + GetType().Name + " start");
        if (!isStarted)
        {
            InitLuaScript();
        }

        isStarted = true;
        InvokeStartCallback();
    }

    /// <inheritdoc />
    protected override void OnInit(object? userData)
    {
        Log.Debug("UGuiForm:" + GetType().Name + " OnInit");
        base.OnInit(userData);
        CachedTransform = transform;
        m_CachedCanvas = gameObject.GetOrAddComponent<Canvas>();
        m_CachedCanvas.overrideSorting = true;
        OriginalDepth = m_CachedCanvas.sortingOrder;
        m_CanvasGroup = gameObject.GetOrAddComponent<CanvasGroup>();
        if (transform is RectTransform rt)
        {
            rt.anchorMin = Vector2.zero;
            rt.anchorMax = Vector2.one;
            rt.anchoredPosition = Vector2.zero;
            rt.sizeDelta = Vector2.zero;
        }

        gameObject.GetOrAddComponent<GraphicRaycaster>();
        path = PathOf(UIForm?.UIFormAssetName);
        CollectWatchImage();
    }

    /// <inheritdoc />
    protected override void OnOpen(object? userData)
    {
        Log.Debug("UGuiForm:" + GetType().Name + " OnOpen");
        base.OnOpen(userData);
        if (connection == null && UIWiring.application is { } app)
        {
            connection = app.connection;
        }

        StartFadeIn();
        this.userData = userData;
        if (isStarted)
        {
            InitLuaScript();
            InvokeStartCallback();
        }
    }

    /// <inheritdoc />
    protected override void OnClose(bool isShutdown, object? userData)
    {
        Log.Debug("UGuiForm:" + GetType().Name + " OnClose");
        base.OnClose(isShutdown, userData);
    }

    /// <inheritdoc />
    protected override void OnResume()
    {
        base.OnResume();
        StartFadeIn();
    }

    /// <inheritdoc />
    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        if (userData is { } data && data.GetType() == typeof(Action<GameObject>))
        {
            userData = null;
            ((Action<GameObject>)data)(gameObject);
        }

        RefreshWatchImage();
        if (m_ClickListenerDirty)
        {
            m_ClickListenerDirty = false;
            foreach (var button in GetComponentsInChildren<Button>(true))
            {
                var listener = button.gameObject.GetOrAddComponent<ButtonClickEventListener>();
                listener.uGuiForm = this;
                listener.Listen();
            }
        }
    }

    /// <inheritdoc />
    protected override void OnDepthChanged(int uiGroupDepth, int depthInUIGroup)
    {
        int oldDepth = Depth;
        base.OnDepthChanged(uiGroupDepth, depthInUIGroup);
        int delta = (uiGroupDepth * UGuiGroupHelper.DepthFactor) + (depthInUIGroup * DepthFactor) + OriginalDepth - oldDepth;
        m_CachedCanvasContainer.Clear();
        GetComponentsInChildren(true, m_CachedCanvasContainer);
        foreach (var canvas in m_CachedCanvasContainer)
        {
            canvas.sortingOrder += delta;
        }

        m_CachedCanvasContainer.Clear();
    }

    /// <summary>The script key of a form asset name.</summary>
    internal static string PathOf(string? assetName) =>
        (assetName ?? string.Empty).Replace(FormRoot, string.Empty, StringComparison.Ordinal).Replace(AssetUtility.TemplateExtension, string.Empty, StringComparison.Ordinal);

    private void StartFadeIn()
    {
        StopAllCoroutines();
        if (m_CanvasGroup != null)
        {
            m_CanvasGroup.alpha = 0f;
            StartCoroutine(UIExtension.FadeToAlpha(m_CanvasGroup, 1f, FadeTime));
        }
    }

    private void InitLuaScript()
    {
        if (m_LuaScript != null)
        {
            return;
        }

        Log.Debug("UGuiForm:" + GetType().Name + " InitLuaScript");
        m_LuaScript = gameObject.AddComponent<LuaScript>();
    }

    private void InvokeStartCallback()
    {
        var cb = startedCallback;
        startedCallback = null;
        cb?.Invoke(gameObject);
    }

    private void CollectWatchImage()
    {
        foreach (var image in GetComponentsInChildren<Image>(false))
        {
            if (image.enabled && image.sprite != null && !HasTexture(image.sprite))
            {
                var w = new WatchImage(image);
                w.Hide();
                _watchImages.Add(w);
            }
        }
    }

    private void RefreshWatchImage()
    {
        if (_watchImages.Count == 0)
        {
            return;
        }

        _readyImages.Clear();
        foreach (var w in _watchImages)
        {
            // A destroyed image can never get its texture: it leaves the set so the set cannot grow stale.
            if (!w.image)
            {
                _readyImages.Add(w);
            }
            else if (w.image.sprite != null && HasTexture(w.image.sprite))
            {
                w.Restore();
                _readyImages.Add(w);
            }
        }

        foreach (var w in _readyImages)
        {
            _watchImages.Remove(w);
        }

        _readyImages.Clear();
    }

    /// <summary>The number of images still shown transparent.</summary>
    internal int WatchedImageCount => _watchImages.Count;

    private static bool HasTexture(Sprite sprite) => sprite.texture is { } t && t && !t.isPlaceholder;

    private T? Lookup<T>(string path, Transform? parent)
        where T : Component
    {
        var root = parent != null ? parent : transform;
        var t = string.IsNullOrEmpty(path) ? root : root.Find(path);
        return t != null ? t.GetComponent<T>() : null;
    }

    private void OpenByClass(string className, Action<GameObject>? act)
    {
        var manager = uiManager;
        if (manager == null)
        {
            return;
        }

        string p = Defines.viewPrefabPaths.TryGetValue(className, out var found) ? found : string.Empty;
        manager.CreateView<UGuiForm>(p, null, act);
    }
}
