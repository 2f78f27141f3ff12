using System.Globalization;
using Corvanta.Engine;
using Corvanta.Framework;

namespace Ombrel;

/// <summary>
/// Rewarded, interstitial and banner adverts through the advertising service. It starts the service when it
/// starts and, once the application's SDK adapter exists, reads the ad-test mode and loads the first rewarded and
/// interstitial adverts. The service's events are handed to the main thread before they touch any state. The unit
/// ids and the two switches are settings of the launcher scene.
/// </summary>
public sealed class AdsManager : FrameworkComponent
{
    /// <summary>The rewarded callback's text when the reward was earned.</summary>
    public const string RewardSuccess = "Success";

    /// <summary>The rewarded callback's text when no advert was ready.</summary>
    public const string NoAds = "None ADS";

    /// <summary>Setting: the rewarded unit id.</summary>
    public string rewardedUnitId = "placeholder-rewarded";

    /// <summary>Setting: the interstitial unit id.</summary>
    public string interstitialUnitId = "placeholder-interstitial";

    /// <summary>Setting: the anchored banner unit id.</summary>
    public string bannerUnitId = "placeholder-banner";

    /// <summary>Setting: whether interstitials are shown.</summary>
    public bool InterstitialEnabled = true;

    /// <summary>Setting: whether banners are shown.</summary>
    public bool bannerEnabled;

    private Action<string>? callback;
    private bool _loading;
    private bool _loaded;
    private bool _Inited;
    private bool _showing;

    /// <summary>The current rewarded advert; none until the first load starts.</summary>
    internal IRewardedAd? rewardedAd { get; private set; }

    /// <summary>The current interstitial.</summary>
    internal IInterstitialAd? interstitial { get; private set; }

    /// <summary>Ad-test mode, read once from the SDK adapter.</summary>
    internal bool IsDebugBuild { get; private set; }

    /// <summary>Whether a rewarded load is under way.</summary>
    internal bool isLoading => _loading;

    /// <summary>Whether a rewarded advert has loaded since the last one closed.</summary>
    internal bool hasLoaded => _loaded;

    /// <summary>Whether the service reported its start.</summary>
    internal bool isInited => _Inited;

    /// <summary>Whether a rewarded advert is on screen.</summary>
    internal bool isShowing => _showing;

    private static IAdvertisingSdk Sdk => PlatformSeams.advertising;

    /// <summary>
    /// Shows the loaded rewarded advert, its reward later answering "Success"; "None ADS" at once when none is
    /// ready, or while an advert is on screen (whose own callback stays, so its reward still arrives). The next
    /// advert starts loading in every case.
    /// </summary>
    public void ShowRewardedAd(Action<string>? cb)
    {
        Log.Info("Try ShowRewardedAd");
        bool shown;
        if (_showing)
        {
            shown = false;
            Call(cb, NoAds);
        }
        else
        {
            callback = cb;
            shown = rewardedAd != null && rewardedAd.IsLoaded();
            if (shown)
            {
                _showing = true;
                rewardedAd!.Show();
            }
            else
            {
                Deliver(NoAds);
            }
        }

        if (GameEntry.Analytics is { } analytics)
        {
            analytics.LogEventInt("ad_show", "result", shown ? 1 : 0);
        }

        LoadRewardedAd();
    }

    /// <summary>Whether the current rewarded advert is loaded.</summary>
    public bool IsRewardADLoad() => rewardedAd != null && rewardedAd.IsLoaded();

    /// <summary>Shows the loaded interstitial, when interstitials are on, and requests the next one.</summary>
    public void ShowInterstitial()
    {
        if (!InterstitialEnabled)
        {
            return;
        }

        if (interstitial != null && interstitial.IsLoaded())
        {
            interstitial.Show();
            interstitial = null;
        }

        RequestInterstitial();
    }

    /// <summary>
    /// A banner at the top (any position text but "bottom" and "center"), anchored when <paramref name="offset"/>
    /// is zero, else at a point; the standard size when <paramref name="size"/> is zero. None when banners are off.
    /// </summary>
    public object? ShowBanner(Vector2 size, string pos, Vector2 offset)
    {
        if (!bannerEnabled)
        {
            return null;
        }

        var position = pos switch
        {
            "bottom" => AdPosition.Bottom,
            "center" => AdPosition.Center,
            _ => AdPosition.Top,
        };
        if (size == Vector2.zero)
        {
            var standard = Sdk.standardBannerSize;
            size = new Vector2(standard.width, standard.height);
        }

        return offset == Vector2.zero ? CreateBanner(size, position) : CreateBanner(size, BannerPoint(size, position, offset, Screen.width, Screen.dpi));
    }

    /// <summary>
    /// The point of a banner at a point, in density-independent units: at the top, centred across
    /// (the half width rounded half to even) and lowered by the offset's y; (0, 0) at the bottom and centre.
    /// </summary>
    internal static Vector2 BannerPoint(Vector2 size, AdPosition position, Vector2 offset, int screenWidth, float dpi)
    {
        if (position != AdPosition.Top)
        {
            return Vector2.zero;
        }

        var density = dpi / 160f;
        var x = (float)Math.Round(screenWidth / density * 0.5f, MidpointRounding.ToEven) - (size.x * 0.5f);
        return new Vector2(x, offset.y / density);
    }

    /// <summary>An anchored banner with the banner unit id.</summary>
    internal IBannerView CreateBanner(Vector2 size, AdPosition adPosition)
    {
        var adSize = new AdSize((int)size.x, (int)size.y);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "BannerView: RequestBanner. id:{0} size:{1} pos:{2}", bannerUnitId, adSize, adPosition));
        return Loaded(Sdk.CreateBanner(bannerUnitId, adSize, adPosition));
    }

    /// <summary>A banner at a point with the service's sample banner unit.</summary>
    internal IBannerView CreateBanner(Vector2 size, Vector2 pos)
    {
        var adSize = new AdSize((int)size.x, (int)size.y);
        var unit = Sdk.sampleBannerUnit;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "BannerView: RequestBanner. id:{0} size:{1} pos:{2}", unit, adSize, new Vector2((int)pos.x, (int)pos.y)));
        return Loaded(Sdk.CreateBanner(unit, adSize, (int)pos.x, (int)pos.y));
    }

    /// <inheritdoc />
    protected override void Start()
    {
        base.Start();
        Log.Info("================AdsManager INIT");
        try
        {
            Sdk.Initialize(states => MainThread.Post(() => OnInitialized(states)));
        }
        catch (Exception ex)
        {
            Log.Error("[AdsManager]the advertising service did not start", ex);
        }

        StartCoroutine(LoadWhenAdapterExists());
    }

    private static void Call(Action<string>? cb, string text)
    {
        if (cb == null)
        {
            return;
        }

        try
        {
            cb(text);
        }
        catch (Exception ex)
        {
            Log.Error("[AdsManager]the rewarded callback failed", ex);
        }
    }

    private static IBannerView Loaded(IBannerView banner)
    {
        banner.failedToLoad += message => MainThread.Post(() => Log.Info("BannerView:OnAdFailedToLoad " + message));
        banner.loaded += () => MainThread.Post(() => Log.Info("BannerView:OnAdLoaded " + banner));
        banner.opening += () => MainThread.Post(() => Log.Info("BannerView:OnAdOpening " + banner));
        banner.closed += () => MainThread.Post(() => Log.Info("BannerView:OnAdClosed " + banner));
        banner.Load(new AdRequest());
        return banner;
    }

    private void OnInitialized(IReadOnlyList<AdAdapterState> states)
    {
        _Inited = true;
        var list = string.Join(",", states.Select(s => string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}:{3}", s.name, s.description, s.state, s.latency)));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "AdsManager InitComplete.\n{0}", list));
    }

    private System.Collections.IEnumerator LoadWhenAdapterExists()
    {
        while (GameApplication.instance?.sdkApadter is null)
        {
            yield return null;
        }

        Log.Info("InitLoadAd");
        try
        {
            IsDebugBuild = GameApplication.instance.sdkApadter.isAdTest();
        }
        catch (Exception ex)
        {
            Log.Error("[AdsManager]the ad-test mode could not be read", ex);
        }

        LoadRewardedAd();
        RequestInterstitial();
    }

    private void LoadRewardedAd()
    {
        if (_loading)
        {
            return;
        }

        var unit = IsDebugBuild ? Sdk.sampleRewardedUnit : rewardedUnitId;
        Log.Info("================AdsManager adUnitId:" + unit);
        var ad = Sdk.CreateRewardedAd(unit);
        rewardedAd = ad;
        ad.loaded += () => MainThread.Post(() =>
        {
            _loading = false;
            _loaded = true;
            Log.Info("LoadAd: success.");
        });
        ad.failedToLoad += message => MainThread.Post(() =>
        {
            _loading = false;
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "LoadAd: failed. message: {0}", message));
        });
        ad.earned += reward => MainThread.Post(() =>
        {
            Log.Info("HandleRewardedAdRewarded event received for " + reward.amount.ToString(CultureInfo.InvariantCulture) + " " + reward.type);
            Deliver(RewardSuccess);
        });
        ad.closed += () => MainThread.Post(() =>
        {
            Log.Info("HandleRewardedAdClosed event received");
            _loaded = false;
            _showing = false;

            // Closed without its reward: the callback is dropped, not left for a later advert to answer.
            callback = null;
        });

        var request = new AdRequest();
        if (IsDebugBuild)
        {
            try
            {
                request.testDevices.AddRange(GameApplication.instance?.sdkApadter?.getAdTestDevices() ?? []);
            }
            catch (Exception ex)
            {
                Log.Error("[AdsManager]the ad-test devices could not be read", ex);
            }

            request.testDevices.Add("SIMULATOR");
        }

        ad.Load(request);
        _loading = true;
    }

    private void RequestInterstitial()
    {
        interstitial = Sdk.CreateInterstitial(interstitialUnitId);
        interstitial.Load(new AdRequest());
    }

    private void Deliver(string text)
    {
        var cb = callback;
        callback = null;
        Call(cb, text);
    }
}
