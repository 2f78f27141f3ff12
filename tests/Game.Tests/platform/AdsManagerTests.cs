/*
 * Checks AdsManager against hand-driven fake adverts, from start-up through rewarded adverts and
 * interstitials to banners. The constructor adds the advert and analytics components before the
 * application is built, so a test begins with one rewarded and one interstitial request already
 * made and neither of them loaded. A test then moves a fake on with FinishLoad, Earn, Close or
 * Fail, runs a frame and reads the answers gathered in _results. The frame matters because the
 * rewarded fakes raise their events on a worker thread, while the answers are expected on the main
 * loop.
 */
using Corvanta.Engine;
using Corvanta.Framework;
using Ombrel;

namespace Corvanta.Game.Tests.Platform;

public sealed class AdsManagerTests : IDisposable
{
    private readonly PlatformRig _p;
    private readonly List<string> _results = [];

    public AdsManagerTests()
    {
        _p = new PlatformRig(r =>
        {
            r.Framework.AddComponent<AdsManager>();
            r.Framework.AddComponent<AnalyticsComponent>();
        });
        _p.Frames(2);
        Ads = GameEntry.AdsManager!;
    }

    private AdsManager Ads { get; }

    /// <summary>
    /// Index 0 is the request made at start-up; later requests are appended, so this keeps pointing
    /// at the oldest advert.
    /// </summary>
    private FakeAdvertising.FakeRewarded First => _p.Ads.Rewarded[0];

    public void Dispose() => _p.Dispose();

    [Fact]
    public void Start_up_reads_the_test_mode_and_loads_one_rewarded_and_one_interstitial()
    {
        Assert.True(Ads.isInited);
        // The text after the line break is the fake's single AdAdapterState("fake", "test",
        // "Ready", 3), its four values joined by colons.
        Assert.True(_p.Rig.Logged("AdsManager InitComplete.\nfake:test:Ready:3"));
        Assert.True(Ads.IsDebugBuild);
        Assert.Single(_p.Ads.Rewarded);
        Assert.Equal("sample-rewarded", First.Unit);
        Assert.Equal(["SIMULATOR"], First.Request!.testDevices);
        Assert.Single(_p.Ads.Interstitials);
        Assert.Equal("placeholder-interstitial", _p.Ads.Interstitials[0].Unit);
    }

    [Fact]
    public void Nothing_loaded_answers_none_at_once_and_one_load_runs_at_a_time()
    {
        Ads.ShowRewardedAd(_results.Add);
        // The answer comes inside the call, with no frame run, and the start-up request still
        // under way holds back a second one, so the count stays at 1.
        Assert.Equal([AdsManager.NoAds], _results);
        Assert.Single(_p.Ads.Rewarded);
        Assert.Contains("event ad_show result=0", _p.Analytics.Calls);

        // A failed load lets the next show start a new one.
        First.Fail();
        _p.Frames(1);
        Assert.True(_p.Lines.Contains(LogLevel.Warning, "LoadAd: failed. message: no fill"));
        Ads.ShowRewardedAd(_results.Add);
        Assert.Equal(2, _p.Ads.Rewarded.Count);
    }

    [Fact]
    public void Reward_then_close_answers_one_success_and_a_request_while_showing_keeps_the_first_callback()
    {
        First.FinishLoad();
        _p.Frames(1);
        Assert.True(Ads.hasLoaded);
        var second = new List<string>();
        Ads.ShowRewardedAd(_results.Add);
        Assert.Equal(1, First.Shows);
        Assert.Contains("event ad_show result=1", _p.Analytics.Calls);
        Assert.True(Ads.isShowing);

        Ads.ShowRewardedAd(second.Add);
        Assert.Equal([AdsManager.NoAds], second);

        First.Earn();
        First.Close();
        // Both events have been raised by now, yet nothing is answered until a frame runs; the
        // close must not add a second answer.
        Assert.Empty(_results);
        _p.Frames(1);
        Assert.Equal([AdsManager.RewardSuccess], _results);
        Assert.False(Ads.isShowing);
        Assert.False(Ads.hasLoaded);
        Assert.Equal([AdsManager.NoAds], second);
    }

    [Fact]
    public void An_advert_closed_without_its_reward_drops_the_callback_and_a_failing_callback_is_logged()
    {
        First.FinishLoad();
        _p.Frames(1);
        Ads.ShowRewardedAd(_results.Add);
        First.Close();
        _p.Frames(1);
        // A reward that arrives after the close finds no callback left to answer.
        First.Earn();
        _p.Frames(1);
        Assert.Empty(_results);

        var next = _p.Ads.Rewarded[^1];
        next.FinishLoad();
        _p.Frames(1);
        Ads.ShowRewardedAd(_ => throw new InvalidOperationException("script broke"));
        next.Earn();
        _p.Frames(1);
        Assert.True(_p.Lines.Contains(LogLevel.Error, "the rewarded callback failed"));
        // The callback is used up even though it threw, so a second reward logs nothing more.
        next.Earn();
        _p.Frames(1);
        Assert.Equal(1, _p.Rig.LoggedCount("the rewarded callback failed"));
    }

    [Fact]
    public void Interstitials_show_when_loaded_and_make_no_request_when_off()
    {
        var first = _p.Ads.Interstitials[0];
        // Each enabled show also asks for a new advert, loaded or not: the list grows from 1 to 2
        // here and to 3 after the loaded one is shown.
        Ads.ShowInterstitial();
        Assert.Equal(0, first.Shows);
        Assert.Equal(2, _p.Ads.Interstitials.Count);
        _p.Ads.Interstitials[1].Loaded = true;
        Ads.ShowInterstitial();
        Assert.Equal(1, _p.Ads.Interstitials[1].Shows);
        Assert.Equal(3, _p.Ads.Interstitials.Count);

        Ads.InterstitialEnabled = false;
        _p.Ads.Interstitials[2].Loaded = true;
        Ads.ShowInterstitial();
        Assert.Equal(0, _p.Ads.Interstitials[2].Shows);
        Assert.Equal(3, _p.Ads.Interstitials.Count);
    }

    [Fact]
    public void Banners_are_off_by_default_and_placed_by_position_when_on()
    {
        Assert.Null(Ads.ShowBanner(Vector2.zero, "top", Vector2.zero));
        Assert.Empty(_p.Ads.Banners);

        Ads.bannerEnabled = true;
        Assert.NotNull(Ads.ShowBanner(Vector2.zero, "top", Vector2.zero));
        // An unknown position falls back to Top, and a zero size to the standard 320x50.
        Ads.ShowBanner(Vector2.zero, "sideways", Vector2.zero);
        // Fractions of a size are cut off, not rounded: 300.7 becomes 300.
        Ads.ShowBanner(new Vector2(300.7f, 60f), "bottom", Vector2.zero);
        Ads.ShowBanner(Vector2.zero, "center", new Vector2(4f, 1f));
        Assert.Equal(
            ["placeholder-banner 320x50 Top", "placeholder-banner 320x50 Top", "placeholder-banner 300x60 Bottom", "sample-banner 320x50 at 0,0"],
            _p.Ads.Banners);
    }

    [Theory]
    [InlineData(1334, 320f, 160f, 20f, 507f, 20f)]
    [InlineData(1334, 320f, 320f, 20f, 174f, 10f)]
    [InlineData(1333, 320f, 320f, 0f, 173f, 0f)] // 333.25 rounds to 333
    [InlineData(1330, 320f, 160f, 0f, 505f, 0f)] // 665 exactly
    [InlineData(1331, 100f, 160f, 0f, 616f, 0f)] // 665.5 rounds half to even: 666
    public void A_top_banner_at_a_point_is_centred_in_density_independent_units(int width, float size, float dpi, float offsetY, float x, float y)
    {
        // Half the width is divided by dpi/160 and rounded, then half the banner is taken off:
        // 1334/2/2 = 333.5 rounds to 334, less 160 gives 174. The offset's y is divided by the
        // same scale, 20/2 = 10, and its x of 99 has no effect.
        var point = AdsManager.BannerPoint(new Vector2(size, 50f), AdPosition.Top, new Vector2(99f, offsetY), width, dpi);
        Assert.Equal(x, point.x, 3);
        Assert.Equal(y, point.y, 3);
        Assert.Equal(Vector2.zero, AdsManager.BannerPoint(new Vector2(size, 50f), AdPosition.Bottom, new Vector2(1f, 1f), width, dpi));
    }

    [Fact]
    public void The_adapter_forwards_rewarded_requests()
    {
        _p.Adapter.ShowRewardedAd(_results.Add);
        Assert.Equal([AdsManager.NoAds], _results);
    }
}
