using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>The desktop has no social service: it initialises, finds no user and cancels every share, a frame later.</summary>
internal sealed class DesktopSocialSdk : ISocialSdk
{
    public bool isInitialized { get; private set; }

    public void Init(Action done, Action<bool> onHideUnity)
    {
        Log.Info("[Social]init (desktop: no social service)");
        isInitialized = true;
        MainThread.Post(done);
    }

    public void ActivateApp() => Log.Info("[Social]app activated");

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> answer)
    {
        Log.Info("[Social]log-in asked with " + permissions.Count.ToString(CultureInfo.InvariantCulture) + " read permissions: no user on the desktop");
        MainThread.Post(() => answer(new SocialLoginResult(false, "")));
    }

    public void FeedShare(string toId, Uri? link, string linkName, string linkCaption, string linkDescription, Uri? picture, string mediaSource, Action<SocialShareResult> answer)
    {
        Log.Info("[Social]feed share asked: cancelled on the desktop");
        MainThread.Post(() => answer(new SocialShareResult(true, "", "")));
    }

    public void ShareLink(Uri? contentUrl, string contentTitle, string contentDescription, Uri? photoUrl, Action<SocialShareResult> answer)
    {
        Log.Info("[Social]link share asked: cancelled on the desktop");
        MainThread.Post(() => answer(new SocialShareResult(true, "", "")));
    }

    public void LogOut() => Log.Info("[Social]log-out");
}

/// <summary>The second analytics service's local log; the account id and the application key never reach it.</summary>
internal sealed class DesktopAccountAnalytics : IAccountAnalyticsService
{
    public void StartTracking(string appKey, string channelId) => Log.Info("[AccountAnalytics]StartTracking");

    public void SetAccount(AnalyticsAccount account) => Log.Info("[AccountAnalytics]SetAccount " + account.accountType);

    public void OnApplicationEnd() => Log.Info("[AccountAnalytics]OnApplicationEnd");
}

/// <summary>
/// The analytics service's local log: event and parameter names and values, never the user id or user
/// properties (they carry the player's id and gender), and a parameter whose name speaks of a token is masked.
/// </summary>
internal sealed class DesktopAnalyticsLog : IAnalyticsService
{
    public void SetCollectionEnabled(bool enabled) => Log.Info("[Analytics]collection " + (enabled ? "on" : "off"));

    public void SetSessionTimeout(TimeSpan timeout) => Log.Info("[Analytics]session time-out " + timeout.TotalMinutes.ToString(CultureInfo.InvariantCulture) + " min");

    public void SetUserId(string userId) => Log.Info("[Analytics]user id set");

    public void SetUserProperty(string name, string value) => Log.Info("[Analytics]user property set");

    public void LogEvent(string name, string? parameterName = null, object? parameterValue = null)
    {
        if (parameterName == null)
        {
            Log.Info("[Analytics]event " + name);
            return;
        }

        var value = parameterName.Contains("token", StringComparison.OrdinalIgnoreCase)
            ? "***"
            : Convert.ToString(parameterValue, CultureInfo.InvariantCulture) ?? "";
        Log.Info("[Analytics]event " + name + " " + parameterName + "=" + value);
    }
}

/// <summary>The crash-reporting service's local log; the user id never reaches it.</summary>
internal sealed class DesktopCrashReportLog : ICrashReportingService
{
    public void SetUserId(string userId) => Corvanta.Engine.Log.Info("[CrashReport]user id set");

    public void LogException(Exception error) => Corvanta.Engine.Log.Warning("[CrashReport]non-fatal " + error.GetType().Name + ": " + error.Message);

    public void Log(string line) => Corvanta.Engine.Log.Info("[CrashReport]log " + line);
}

/// <summary>The desktop has every prerequisite: the check answers available on a later frame.</summary>
internal sealed class DesktopServicesCore : IServicesCore
{
    public void CheckAndFixDependencies(Action<DependencyStatus> done) => MainThread.Post(() => done(DependencyStatus.Available));
}

/// <summary>
/// Push messaging on the desktop: one token per install, derived from the install's device id (so it stays the
/// same across runs and says nothing about the id), raised from a worker thread soon after start. No messages arrive.
/// </summary>
internal sealed class DesktopPushMessaging : IPushMessaging
{
    public event Action<string>? tokenReceived;

    public event Action<PushMessage>? messageReceived
    {
        add { }
        remove { }
    }

    public void Start()
    {
        var token = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("push-token|" + DeviceInfo.deviceUniqueIdentifier)));
        _ = Task.Run(async () =>
        {
            await Task.Delay(200).ConfigureAwait(false);
            tokenReceived?.Invoke(token);
        });
    }
}

/// <summary>
/// Placeholder adverts: a rewarded advert loads in about a second and shows the placeholder form for three
/// seconds, then grants its reward and closes (closing it early grants nothing); an interstitial shows it for
/// two seconds or until clicked. Banners load but draw nothing. Events are raised on the main thread.
/// </summary>
internal sealed class DesktopAdvertising : IAdvertisingSdk
{
    public const float LoadSeconds = 1f;
    public const float RewardedSeconds = 3f;
    public const float InterstitialSeconds = 2f;

    public AdSize standardBannerSize => new(320, 50);

    public string sampleRewardedUnit => "desktop-sample-rewarded";

    public string sampleBannerUnit => "desktop-sample-banner";

    public void Initialize(Action<IReadOnlyList<AdAdapterState>> done) =>
        MainThread.Post(() => done([new AdAdapterState("DesktopPlaceholder", "placeholder adverts drawn by the game", "Ready", 0)]));

    public IRewardedAd CreateRewardedAd(string unitId) => new Rewarded();

    public IInterstitialAd CreateInterstitial(string unitId) => new Interstitial();

    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position) => new Banner();

    public IBannerView CreateBanner(string unitId, AdSize size, int x, int y) => new Banner();

    private sealed class Rewarded : IRewardedAd
    {
        private bool _loading;
        private bool _loaded;

        public event Action? loaded;

        public event Action<string>? failedToLoad
        {
            add { }
            remove { }
        }

        public event Action<AdReward>? earned;

        public event Action? closed;

        public bool IsLoaded() => _loaded;

        public void Load(AdRequest request)
        {
            if (_loading || _loaded)
            {
                return;
            }

            _loading = true;
            FrameTimer.After(LoadSeconds, () =>
            {
                _loading = false;
                _loaded = true;
                loaded?.Invoke();
            });
        }

        public void Show()
        {
            if (!_loaded)
            {
                Log.Warning("[Ads]a rewarded placeholder was shown before it loaded");
                return;
            }

            _loaded = false;
            AdPlaceholderView.Present(AdPlaceholderView.RewardedTitle, RewardedSeconds, closeOnClick: false, finished =>
            {
                if (finished)
                {
                    earned?.Invoke(new AdReward("coins", 1));
                }

                closed?.Invoke();
            });
        }
    }

    private sealed class Interstitial : IInterstitialAd
    {
        private bool _loaded;
        private int _generation;

        public bool IsLoaded() => _loaded;

        public void Load(AdRequest request)
        {
            var generation = ++_generation;
            FrameTimer.After(LoadSeconds, () => _loaded = generation == _generation || _loaded);
        }

        public void Show()
        {
            if (!_loaded)
            {
                return;
            }

            _loaded = false;
            AdPlaceholderView.Present(AdPlaceholderView.InterstitialTitle, InterstitialSeconds, closeOnClick: true, _ => { });
        }
    }

    private sealed class Banner : IBannerView
    {
        public event Action<string>? failedToLoad
        {
            add { }
            remove { }
        }

        public event Action? loaded;

        public event Action? opening
        {
            add { }
            remove { }
        }

        public event Action? closed
        {
            add { }
            remove { }
        }

        public void Load(AdRequest request) => FrameTimer.After(0f, () => loaded?.Invoke());

        public void Hide()
        {
        }
    }
}
