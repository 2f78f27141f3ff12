using System.Globalization;
using Corvanta.Engine;
using Ombrel;
using static Raylib_cs.Raylib;

namespace Corvanta.Desktop;

/// <summary>
/// The platform services' window checks, walked from the real start-up to the lobby and then by injected clicks:
/// <c>--smoke-platform</c> clicks the head (the named photo is picked, uploaded to the local server and becomes
/// the avatar: stop "avatar-uploaded"), the share button (the capture is shared, the desktop answers success and
/// the share is reported to the server: "share-result") and the copy button ("clipboard");
/// <c>--smoke-services</c> clicks the advert button (the rewarded placeholder: "rewarded-ad", then its reward:
/// "reward-granted"), opens the bull-poker table and leaves it (its interstitial placeholder: "interstitial"), with the clicks' analytics lines in the log and
/// no player id in any of them. Frames advance a fixed 1/60 s.
/// </summary>
internal sealed class PlatformSmoke
{
    private const int LobbyBudget = 1800;
    private const int StepBudget = 900;
    private const int SettleFrames = 40;

    private readonly DesktopOptions _options;
    private readonly GameRun _game;
    private readonly SmokeStops _stops;
    private readonly SmokePointer _pointer;
    private readonly MemoryLogSink _lines = new();
    private int _frame;

    public PlatformSmoke(DesktopOptions options, GameRun game, SmokeStops stops, ScriptedPointerInput input)
    {
        _options = options;
        _game = game;
        _stops = stops;
        _pointer = new SmokePointer(input, stops);
    }

    /// <summary>Runs the check; true when every stop was reached.</summary>
    public bool Run()
    {
        DesktopJavaAnswers.photoOverride = _options.PhotoPath;
        Log.AddSink(_lines);
        try
        {
            // Signed in as a first-time player does it: the guest button of the welcome view, once it waits.
            WelcomeView? welcome = null;
            if (!Until("welcome", LobbyBudget, () => (welcome = Corvanta.Engine.Object.FindFirst<WelcomeView>()) is { isActiveAndEnabled: true }
                    && Count("no saved sign-in; waiting for the player") > 0, "the welcome view did not wait for the player"))
            {
                return false;
            }

            Frames(30);
            if (!_pointer.Click("welcome", welcome!.transform.Find("GuestButton") as RectTransform)
                || !Until("lobby", LobbyBudget, RoadSmoke.LobbyReached, "the lobby was not up after the guest click"))
            {
                return false;
            }

            _stops.Reach("lobby", ("frame", _frame), ("player", Player.current?.pid));
            Frames(SettleFrames);
            var ok = _options.SmokePlatform ? RunPlatform() : RunServices();
            Log.Info("[RoadSmoke]ran " + _frame + " frames");
            return ok && !_stops.Failed;
        }
        finally
        {
            Log.RemoveSink(_lines);
            DesktopJavaAnswers.photoOverride = null;
        }
    }

    private static MainView? Lobby => Corvanta.Engine.Object.FindFirst<MainView>();

    private static AlertView? OpenAlert => Corvanta.Engine.Object.FindAll<AlertView>().FirstOrDefault(a => a.isActiveAndEnabled);

    private static RectTransform? Widget(string path) => Lobby?.transform.Find(path) as RectTransform;

    private bool RunPlatform()
    {
        if (_options.PhotoPath == null || !File.Exists(_options.PhotoPath))
        {
            _stops.Miss("avatar-uploaded", "--photo must name an existing picture");
            return false;
        }

        GameEntry.Setting?.SetString(DesktopJavaAnswers.ShareResultSetting, "Success");
        var pid = Player.current!.pid;

        // The head: pick, upload, and the uploaded picture on the lobby's head.
        var head = Widget("TopBar/Head");
        var before = head?.GetComponent<Image>()?.sprite;
        if (!_pointer.Click("avatar-uploaded", head)
            || !Until("avatar-uploaded", StepBudget, () => head!.GetComponent<Image>()?.sprite is { } s && s != before, "the uploaded picture never replaced the head"))
        {
            return false;
        }

        Frames(SettleFrames);
        var picture = head!.GetComponent<Image>()!.sprite!;
        _stops.Reach("avatar-uploaded", ("size", new Vector2(picture.texture?.width ?? 0, picture.texture?.height ?? 0)), ("uploads", Count("code:200")));

        // Share: a capture goes to the activity, the answer is a success, the server counts the share.
        var server = _game.Server;
        if (!_pointer.Click("share-result", Widget("PlatformBar/ShareButton"))
            || !Until("share-result", StepBudget, () => OpenAlert?.text?.text == SdkApadter.ShareDoneText && (server == null || server.PlatformRecords.SharesOf(pid, 1) > 0), "no thank-you alert and reported share"))
        {
            return false;
        }

        Frames(SettleFrames);
        _stops.Reach("share-result", ("alert", OpenAlert?.text?.text), ("reported", server?.PlatformRecords.SharesOf(pid, 1)), ("capture", File.Exists(Util.GetPersistentAssetsPath(false) + SdkApadter.CaptureFileName)));
        if (!CloseAlert("share-result"))
        {
            return false;
        }

        // Copy the id: the clipboard holds it and the notice says so.
        var id = pid.ToString(CultureInfo.InvariantCulture);
        if (!_pointer.Click("clipboard", Widget("PlatformBar/CopyIdButton"))
            || !Until("clipboard", StepBudget, () => Clipboard.text == id && OpenAlert != null, "the player id did not reach the clipboard"))
        {
            return false;
        }

        Frames(SettleFrames);
        _stops.Reach("clipboard", ("text", Clipboard.text), ("alert", OpenAlert?.text?.text));
        return CloseAlert("clipboard");
    }

    private bool RunServices()
    {
        var ads = GameEntry.AdsManager;
        if (!_stops.Check("rewarded-ad", ads != null, "no advertising manager in the launcher scene")
            || !Until("rewarded-ad", StepBudget, () => ads!.IsRewardADLoad(), "the rewarded placeholder never loaded")
            || !_pointer.Click("rewarded-ad", Widget("PlatformBar/AdButton"))
            || !Until("rewarded-ad", StepBudget, () => AdPlaceholderView.current is { isActiveAndEnabled: true }, "the advert placeholder was not shown"))
        {
            return false;
        }

        Frames(SettleFrames);
        _stops.Reach("rewarded-ad", ("title", AdPlaceholderView.current?.title?.text), ("countdown", AdPlaceholderView.current?.countdown?.text));

        if (!Until("reward-granted", StepBudget, () => AdPlaceholderView.current == null && Corvanta.Engine.Object.FindFirst<CommonTip>() is { isActiveAndEnabled: true } tip && tip.tipText?.text == "Reward granted", "no reward tip after the advert"))
        {
            return false;
        }

        Frames(10);
        _stops.Reach("reward-granted", ("rewards", Count("HandleRewardedAdRewarded")), ("adShow", Count("[Analytics]event ad_show result=1")));

        // The interstitial follows leaving the bull-poker table: into it from the lobby, then its exit.
        if (!Until("interstitial", StepBudget, () => ads!.interstitial?.IsLoaded() == true && Corvanta.Engine.Object.FindFirst<CommonTip>() is not { isActiveAndEnabled: true }, "no interstitial loaded")
            || !_pointer.Click("interstitial", Widget("Games/CardButton")))
        {
            return false;
        }

        NiuniuView? table = null;
        if (!Until("interstitial", StepBudget, () => (table = Corvanta.Engine.Object.FindFirst<NiuniuView>()) is { isActiveAndEnabled: true }, "the bull-poker table did not open"))
        {
            return false;
        }

        Frames(SettleFrames);
        if (!_pointer.Click("interstitial", table!.transform.Find("Exit") as RectTransform)
            || !Until("interstitial", 240, () => AdPlaceholderView.current is { isActiveAndEnabled: true } v && v.title?.text == AdPlaceholderView.InterstitialTitle, "the interstitial placeholder was not shown"))
        {
            return false;
        }

        Frames(SettleFrames);
        _stops.Reach("interstitial", ("title", AdPlaceholderView.current?.title?.text));
        if (!Until("interstitial", 240, () => AdPlaceholderView.current == null, "the interstitial placeholder did not close itself"))
        {
            return false;
        }

        var pid = Player.current?.pid.ToString(CultureInfo.InvariantCulture) ?? "-";
        var analytics = _lines.Lines.Where(l => l.Message.StartsWith("[Analytics]", StringComparison.Ordinal)).Select(l => l.Message).ToList();
        Log.Info("[RoadSmoke]analytics lines: " + analytics.Count.ToString(CultureInfo.InvariantCulture));
        return _stops.Check("interstitial", analytics.Contains("[Analytics]event view_item Ombrel_MainView_AdButton=1"), "the advert button's click is not in the analytics log")
            && _stops.Check("interstitial", !analytics.Any(l => l.Contains(pid, StringComparison.Ordinal)), "an analytics line carries the player id");
    }

    private bool CloseAlert(string stop)
    {
        var alert = OpenAlert;
        var button = alert?.confrmButton1 is { } one && one.gameObject.activeInHierarchy ? one : alert?.confrmButton;
        return _pointer.Click(stop, button?.transform as RectTransform)
            && Until(stop, 120, () => OpenAlert == null, "the alert did not close on its button");
    }

    private int Count(string text) => _lines.Lines.Count(l => l.Message.Contains(text, StringComparison.Ordinal));

    private bool Until(string stop, int budget, Func<bool> done, string why)
    {
        for (var n = 0; n < budget; n++)
        {
            if (WindowShouldClose() || Application.quitRequested)
            {
                _stops.Miss(stop, "the window closed");
                return false;
            }

            if (!_pointer.Busy && done())
            {
                return true;
            }

            Step();
        }

        _stops.Miss(stop, why + " in " + budget.ToString(CultureInfo.InvariantCulture) + " frames");
        return false;
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Step();
        }
    }

    private void Step()
    {
        _game.Host.RunFrame(1f / 60f);
        _frame++;
    }
}
