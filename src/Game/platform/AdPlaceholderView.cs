using System.Globalization;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The desktop's placeholder advert ("Public/AdPlaceholder"): a title, a countdown and a close button over a dim
/// layer. The advert's clock runs in the stand-in, not in the view, so a view that cannot open (another placeholder
/// is up, no UI in a test) still ends the advert on time.
/// </summary>
public sealed class AdPlaceholderView : UGuiForm
{
    /// <summary>The view's asset path.</summary>
    public const string ViewPath = "Public/AdPlaceholder";

    /// <summary>Title of a rewarded placeholder.</summary>
    public const string RewardedTitle = "Rewarded advert";

    /// <summary>Title of an interstitial placeholder.</summary>
    public const string InterstitialTitle = "Advert";

    /// <summary>The title text.</summary>
    public Text? title;

    /// <summary>The countdown text.</summary>
    public Text? countdown;

    /// <summary>The close button.</summary>
    public Button? closeButton;

    /// <summary>The full-screen layer; a click on it closes an interstitial.</summary>
    public Button? backdrop;

    private Session? _session;

    /// <summary>The placeholder on screen, or none.</summary>
    internal static AdPlaceholderView? current { get; private set; }

    /// <summary>
    /// Shows a placeholder advert for <paramref name="seconds"/>; <paramref name="done"/> gets true when it ran to
    /// its end and false when the player closed it (the close button, or any click when <paramref name="closeOnClick"/>).
    /// </summary>
    internal static void Present(string titleText, float seconds, bool closeOnClick, Action<bool> done)
    {
        var session = new Session(titleText, seconds, closeOnClick, done);
        Log.Info("[Ads]placeholder \"" + titleText + "\" for " + seconds.ToString(CultureInfo.InvariantCulture) + " s");
        FrameTimer.After(seconds, () => session.Finish(true));
        if (UIWiring.application?.uiManager is not { } ui)
        {
            return;
        }

        ui.CreateView<AdPlaceholderView>(ViewPath, null, go =>
        {
            if (go.GetComponent<AdPlaceholderView>() is { } view)
            {
                view.Bind(session);
            }
        });
    }

    /// <summary>The close button's handler.</summary>
    public void OnCloseClicked() => _session?.Finish(false);

    /// <summary>The backdrop's handler.</summary>
    public void OnBackdropClicked()
    {
        if (_session is { closeOnClick: true } s)
        {
            s.Finish(false);
        }
    }

    /// <inheritdoc />
    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        if (_session is { } s && countdown != null)
        {
            var left = Math.Max(0, (int)MathF.Ceiling(s.endsAt - Time.unscaledTime));
            countdown.text = left.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <inheritdoc />
    protected override void OnClose(bool isShutdown, object? userData)
    {
        _session?.Detach(this);
        _session = null;
        if (current == this)
        {
            current = null;
        }

        base.OnClose(isShutdown, userData);
    }

    private void Bind(Session session)
    {
        if (session.finished)
        {
            Close(true);
            return;
        }

        _session = session;
        session.view = this;
        current = this;
        if (title != null)
        {
            title.text = session.title;
        }

        closeButton?.onClick.AddListener(OnCloseClicked);
        backdrop?.onClick.AddListener(OnBackdropClicked);
    }

    private sealed class Session(string title, float seconds, bool closeOnClick, Action<bool> done)
    {
        public string title { get; } = title;

        public bool closeOnClick { get; } = closeOnClick;

        public float endsAt { get; } = Time.unscaledTime + seconds;

        public bool finished { get; private set; }

        public AdPlaceholderView? view { get; set; }

        public void Finish(bool ranToEnd)
        {
            if (finished)
            {
                return;
            }

            finished = true;
            var v = view;
            view = null;
            if (v)
            {
                v!.Close(true);
            }

            try
            {
                done(ranToEnd);
            }
            catch (Exception ex)
            {
                Log.Error("[Ads]the placeholder's end failed", ex);
            }
        }

        public void Detach(AdPlaceholderView v)
        {
            if (view == v)
            {
                view = null;

                // Closed from outside (every view closing on a scene change): the advert ends as closed by the player.
                Finish(false);
            }
        }
    }
}
