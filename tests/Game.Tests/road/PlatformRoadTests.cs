/*
 * Takes a guest into the lobby, then checks the platform services and clicks the copy and advert
 * buttons of the platform bar. A single run serves all the checks, so order matters: the token
 * lookup needs the signed-in pid, and the alert that follows copying is closed before the advert
 * is clicked. Results are read from the server's records, the clipboard and the captured log
 * lines.
 */
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Game.Tests.Road;

/// <summary>The shipped launcher scene's platform services as the running program holds them, and the lobby's platform buttons clicked.</summary>
public sealed class PlatformRoadTests : IDisposable
{
    private readonly LauncherRun _run = new();

    /// <summary>
    /// The run ends before the seams are reset, so nothing in it works with them afterwards; left
    /// alone, static state would carry over into the next test.
    /// </summary>
    public void Dispose()
    {
        _run.Dispose();
        PlatformSeams.ResetForTests();
    }

    [Fact]
    public void The_launcher_starts_the_services_reports_the_token_and_the_lobby_buttons_work()
    {
        var welcome = _run.WaitForView<WelcomeView>();
        _run.RunUntil(() => _run.Logged("no saved sign-in; waiting for the player"), "the welcome view's check");
        _run.Frames(30);
        Assert.NotNull(_run.ClickAt((RectTransform)welcome.transform.Find("GuestButton")!));
        var lobby = _run.WaitForView<MainView>();

        var services = Corvanta.Engine.Object.FindFirst<MobileServicesComponent>();
        Assert.NotNull(services);
        Assert.True(services!.started);
        Assert.Equal([typeof(AnalyticsComponent), typeof(CrashReportComponent)], services.serviceComponents.Select(c => c.GetType()));
        var ads = GameEntry.AdsManager!;
        Assert.True(ads.InterstitialEnabled);
        Assert.False(ads.bannerEnabled);
        // With banners disabled, the request must give back null rather than a banner.
        Assert.Null(ads.ShowBanner(Vector2.zero, "top", Vector2.zero));
        Assert.Equal("http://127.0.0.1:8007/", Defines.Url);

        // The token was raised before the sign-in finished and went out after the handshake.
        var pid = Player.current!.pid;
        _run.RunUntil(() => _run.Server.PlatformRecords.PushTokenOf(pid) != null, "the push token at the server");
        var token = _run.Server.PlatformRecords.PushTokenOf(pid)!;
        // The token itself must not turn up in any captured log line.
        Assert.DoesNotContain(_run.Env.Lines.Lines, l => l.Message.Contains(token, StringComparison.Ordinal));

        // The advert button is clicked only after a rewarded advert has loaded, so the click has
        // something to show.
        _run.RunUntil(() => ads.IsRewardADLoad(), "the first rewarded placeholder");
        var copy = (RectTransform)lobby.transform.Find("PlatformBar/CopyIdButton")!;
        _run.ClickAt(copy);
        Assert.Equal(pid.ToString(System.Globalization.CultureInfo.InvariantCulture), Clipboard.text);

        _run.WaitForView<AlertView>().Close(true);
        _run.Frames(30);
        var advert = (RectTransform)lobby.transform.Find("PlatformBar/AdButton")!;
        _run.ClickAt(advert);
        _run.RunUntil(() => AdPlaceholderView.current != null, "the advert placeholder");
        // Advert seconds divided by the seconds per frame give the frames to run, and 10 more
        // cover rounding and the closing step.
        _run.Frames((int)(DesktopAdvertising.RewardedSeconds / LauncherRun.Dt) + 10);
        _run.RunUntil(() => _run.Logged("HandleRewardedAdClosed"), "the advert's end");
        Assert.True(_run.Logged("HandleRewardedAdRewarded"));
        Assert.Null(AdPlaceholderView.current);

        var analytics = _run.Env.Lines.Lines.Where(l => l.Message.StartsWith("[Analytics]", StringComparison.Ordinal)).Select(l => l.Message).ToList();
        Assert.Contains("[Analytics]event view_item Ombrel_MainView_CopyIdButton=1", analytics);
        Assert.Contains("[Analytics]event view_item Ombrel_MainView_AdButton=1", analytics);
        Assert.Contains("[Analytics]event ad_show result=1", analytics);
        Assert.Contains("[Analytics]event login", analytics);
        // The analytics lines must not carry the player's pid; the next check asks the same of the
        // crash and account lines.
        Assert.DoesNotContain(analytics, l => l.Contains(pid.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        Assert.DoesNotContain(_run.Env.Lines.Lines, l => (l.Message.StartsWith("[CrashReport]", StringComparison.Ordinal) || l.Message.StartsWith("[AccountAnalytics]", StringComparison.Ordinal))
            && l.Message.Contains(pid.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
    }
}
