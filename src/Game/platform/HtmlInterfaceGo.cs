using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// Shows a web page in an embedded web view over the game. Its template lies among the fish lobby's game assets;
/// nothing places a host or opens a page until a script calls <see cref="OpenHtmlPage"/>. Much of the message
/// handling is left from an example scene and acts on that scene's objects only (the example cube and text).
/// </summary>
public sealed class HtmlInterfaceGo : Behaviour
{
    /// <summary>The pages a caller can name; the host loads the same address for all of them.</summary>
    public enum HtmlPageIndex
    {
        /// <summary>The service page.</summary>
        LinkServer = 0,

        /// <summary>The service page, red variant.</summary>
        LinkServer_red = 1,

        /// <summary>The ranking.</summary>
        Rank = 2,

        /// <summary>The gift code page.</summary>
        GiftCode = 3,

        /// <summary>Activities.</summary>
        Activity = 4,

        /// <summary>Help of the banker table.</summary>
        Texas_tip = 5,

        /// <summary>Help of the bull-poker table.</summary>
        Niuniu_tip = 6,

        /// <summary>Help of the fruit machine.</summary>
        Fruits_tip = 7,

        /// <summary>Help of the landlord game.</summary>
        Ddz_tip = 8,
    }

    /// <summary>The last host created.</summary>
    public static HtmlInterfaceGo? instance;

    /// <summary>The placeholder page <see cref="_init"/> loads (a setting of the launcher scene).</summary>
    public static string placeholderUrl = WebPageAddresses.DefaultPlaceholderUrl;

    /// <summary>The host's rectangle on screen.</summary>
    public RectTransform? recttf;

    /// <summary>Template of the example object.</summary>
    public GameObject? cubeTemplate;

    /// <summary>The 3-D text that shows page-script results.</summary>
    public TextMesh3D? tipTextMesh;

    /// <summary>The web view in use, or none.</summary>
    internal WebView? _webView;

    /// <summary>The last page-load error, or none.</summary>
    internal string? _errorMessage;

    /// <summary>The current copy of the example object.</summary>
    internal GameObject? _cube;

    /// <summary>Set from page messages; nothing reads it.</summary>
    internal Vector3 _moveVector;

    /// <summary>Shows the page address setting (whatever the index); insets follow when <paramref name="top"/> is 0 or more.</summary>
    public void OpenHtmlPage(int index, int top, int left, int buttom, int right)
    {
        if (_webView == null)
        {
            _webView = gameObject.AddComponent<WebView>();
            _webView.onMessageReceived += OnReceivedMessage;
            _webView.onPageFinished += OnLoadComplete;
            _webView.onShouldClose += OnShouldClose;
        }

        _webView.url = Defines.Url;
        _webView.Load();
        _webView.backButtonEnabled = false;
        _webView.Show();
        _errorMessage = null;
        if (top >= 0)
        {
            _webView.SetInsets(top, left, buttom, right);
        }
    }

    /// <summary>Prepares a web view with every event and loads the placeholder page; it shows once loaded.</summary>
    public void _init()
    {
        _webView = GetComponent<WebView>();
        if (_webView == null)
        {
            _webView = gameObject.AddComponent<WebView>();
            _webView.onMessageReceived += OnReceivedMessage;
            _webView.onPageFinished += OnLoadComplete;
            _webView.onShouldClose += OnShouldClose;
            _webView.onEvalJavaScriptFinished += OnEvalJavaScriptFinished;
            _webView.insetsForScreenOrientation += InsetsForScreenOrientation;
        }

        _webView.url = placeholderUrl;
        _webView.Load();
        _errorMessage = null;
    }

    /// <summary>Clears the movement; on the first call asks the page script to show an alert for the time.</summary>
    public void ShowAlertInWebview(float time, bool first)
    {
        _moveVector = Vector3.zero;
        if (first)
        {
            _webView?.EvaluateJavaScript("sample(" + time.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");
        }
    }

    /// <summary>Hands a close message to the message handler, which only logs it.</summary>
    public void CloseWebView()
    {
        if (_webView != null)
        {
            OnReceivedMessage(_webView, new WebViewMessage("close"));
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        instance = this;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        base.Start();

        // A view already on the object gets no subscriptions.
        _webView = GetComponent<WebView>();
        if (_webView != null)
        {
            recttf = _webView.transform as RectTransform;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }

        base.OnDestroy();
    }

    private static WebViewInsets InsetsForScreenOrientation(WebView view, ScreenOrientation orientation) => new(5, 5, view.screenHeight, 5);

    private void OnLoadComplete(WebView view, bool success, string error)
    {
        if (success)
        {
            view.Show();
            return;
        }

        Log.Error("Something wrong in webview loading: " + error);
        _errorMessage = error;
    }

    private bool OnShouldClose(WebView view)
    {
        if (view != _webView)
        {
            return false;
        }

        _webView = null;
        return true;
    }

    private void OnEvalJavaScriptFinished(WebView view, string result)
    {
        Log.Info("js result: " + result);
        if (tipTextMesh != null)
        {
            tipTextMesh.text = "<color=#000000>" + result + "</color>";
        }
    }

    private void OnReceivedMessage(WebView view, WebViewMessage message)
    {
        Log.Error("OnReceivedMessage = " + message.path);
        Log.Info("Received a message from native");
        Log.Info(message.rawMessage);
        switch (message.path)
        {
            case "move":
                var direction = message.args.GetValueOrDefault("direction") switch
                {
                    "up" => new Vector3(0f, 0f, 1f),
                    "down" => new Vector3(0f, 0f, -1f),
                    "left" => new Vector3(-1f, 0f, 0f),
                    "right" => new Vector3(1f, 0f, 0f),
                    _ => Vector3.zero,
                };
                if (message.args.TryGetValue("distance", out var text)
                    && int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var distance))
                {
                    direction *= distance;
                }

                _moveVector = direction;
                break;
            case "add":
                if (_cube != null)
                {
                    Destroy(_cube);
                    _cube = null;
                }

                if (cubeTemplate != null)
                {
                    _cube = Instantiate(cubeTemplate, transform, false);
                    _cube.SetActive(true);
                }

                _moveVector = Vector3.zero;
                break;
        }
    }
}
