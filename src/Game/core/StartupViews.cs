using System.Globalization;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>The version-check view: a loading indicator and a retry button.</summary>
public sealed class UpdateVersionPanel : Behaviour
{
    /// <summary>The loading indicator.</summary>
    public GameObject? loading;

    /// <summary>The retry button.</summary>
    public Button? btnRetry;

    /// <summary>The retry part, holding the button.</summary>
    public GameObject? goRetryContent;

    /// <summary>Hides the retry part and shows the loading indicator.</summary>
    public void ShowLoading()
    {
        goRetryContent?.SetActive(false);
        loading?.SetActive(true);
    }

    /// <summary>Hides the loading indicator.</summary>
    public void HideLoading() => loading?.SetActive(false);

    /// <summary>Shows the retry part.</summary>
    public void ShowRetry() => goRetryContent?.SetActive(true);
}

/// <summary>The resource-update progress view: a slider, a description line and a percentage.</summary>
public sealed class ResourceUpdateForm : Behaviour
{
    /// <summary>The progress slider, 0 to 1.</summary>
    public Slider? _slider;

    /// <summary>The description line.</summary>
    public Text? _text;

    /// <summary>The percentage.</summary>
    public Text? _progressText;

    /// <summary>Shows the progress (as a whole percentage, "50%") and the description.</summary>
    public void SetProgress(float progressTotal, string desc)
    {
        if (_slider != null)
        {
            _slider.value = progressTotal;
        }

        if (_progressText != null)
        {
            _progressText.text = FormatPercent(progressTotal);
        }

        if (_text != null)
        {
            _text.text = desc;
        }
    }

    /// <summary>A fraction as a whole percentage without a space: 0.5 reads "50%".</summary>
    public static string FormatPercent(float fraction) =>
        Math.Round(fraction * 100f, MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture) + "%";
}

/// <summary>The sign-in scene's first form: animates the logo in, then tells its script to start the sign-in.</summary>
public sealed class WelcomeView : UGuiForm
{
    /// <summary>The figure picture.</summary>
    public GameObject? m_Girl;

    /// <summary>The logo.</summary>
    public GameObject? m_Logo;

    /// <summary>The atlas holding the logo sprites.</summary>
    public SpriteAtlas? welcomeAtlas;

    private ProcedureWelcome? m_ProcedureWelcome;
    private (Vector3 Position, Vector3 Scale)? _logoHome;

    /// <summary>The welcome procedure that opened the view, or none.</summary>
    public ProcedureWelcome? ProcedureWelcome => m_ProcedureWelcome;

    /// <inheritdoc />
    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        m_ProcedureWelcome = userData as ProcedureWelcome;
        if (m_ProcedureWelcome == null)
        {
            Log.Warning("ProcedureMenu is invalid when open MenuForm.");
        }

        // A reused view gets no second Start: its opening (and with it the sign-in "check") runs from here.
        if (isStarted)
        {
            PlayOpening();
        }
    }

    /// <inheritdoc />
    protected override void OnClose(bool isShutdown, object? userData)
    {
        m_ProcedureWelcome = null;
        base.OnClose(isShutdown, userData);
    }

    /// <inheritdoc />
    protected override void Start()
    {
        base.Start();
        PlayOpening();
    }

    /// <summary>
    /// The opening: logo sprite from the build data, figure and logo shown, the logo's move and scale, then the
    /// script's "check". It runs at the first start and again each time the reused view opens (a return to
    /// sign-in), from the logo's place in the template.
    /// </summary>
    private void PlayOpening()
    {
        var logoName = GameEntry.CorvantaData?.BuildInfo?.logo ?? "logo";
        if (welcomeAtlas?.GetSprite(logoName) is { } sprite && m_Logo?.GetComponent<Image>() is { } image)
        {
            image.sprite = sprite;
        }

        m_Girl?.SetActive(true);
        m_Logo?.SetActive(true);
        GameApplication.instance?.logo?.SetActive(false);
        if (m_Logo == null)
        {
            DoLuaAction("check");
            return;
        }

        var logo = m_Logo.transform;
        Tweens.Kill(logo);
        if (_logoHome is var (position, scale))
        {
            logo.localPosition = position;
            logo.localScale = scale;
        }
        else
        {
            _logoHome = (logo.localPosition, logo.localScale);
        }

        Tweens.Sequence()
            .Append(Tweens.MoveLocal(logo, new Vector3(-460f, 230f, 0f), 0.8f))
            .Join(Tweens.Scale(logo, 0.66f, 0.9f))
            .AppendCallback(() => DoLuaAction("check"));
    }
}

/// <summary>A full-screen splash that fades a picture in and out, then opens the login view.</summary>
public sealed class SplashView : UIMainView
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Set by the hot-fix module to run in place of <c>Start</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_Start;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public SplashView()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>The picture filling the view.</summary>
    public Image? SplashBg;

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        if (SplashBg != null)
        {
            SplashBg.color = Color.black;
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (__Hotfix_Start is { } p)
        {
            p.Invoke(this);
            return;
        }

        base.Start();
        if (SplashBg == null)
        {
            return;
        }

        var bg = SplashBg;
        Tweens.Sequence()
            .Append(Tweens.Tint(() => bg.color, c => bg.color = c, Color.white, 1f).WithEase(Ease.Linear))
            .AppendInterval(2f)
            .Append(Tweens.Tint(() => bg.color, c => bg.color = c, Color.black, 1f).WithEase(Ease.Linear))
            .AppendCallback(() =>
            {
                Close();
                if (Defines.ViewPrefab.TryGetValue(Defines.ViewName.LoginView, out var view))
                {
                    GameApplication.instance?.uiManager?.CreateViewByType(view);
                }
                else
                {
                    Log.Warning("[SplashView]the view table has no LoginView entry; nothing opens after the splash");
                }
            });
    }
}
