namespace Ombrel;

/// <summary>One adapter of the advertising service as its start-up reports it.</summary>
internal readonly record struct AdAdapterState(string name, string description, string state, int latency);

/// <summary>A reward an advert granted.</summary>
internal readonly record struct AdReward(string type, double amount);

/// <summary>A banner's size in density-independent units.</summary>
internal readonly record struct AdSize(int width, int height);

/// <summary>Anchored banner positions.</summary>
internal enum AdPosition
{
    /// <summary>The top edge.</summary>
    Top = 0,

    /// <summary>The bottom edge.</summary>
    Bottom = 1,

    /// <summary>The centre of the screen.</summary>
    Center = 2,
}

/// <summary>What an advert request carries.</summary>
internal sealed class AdRequest
{
    /// <summary>Devices that get test adverts.</summary>
    public List<string> testDevices { get; } = [];
}

/// <summary>A rewarded advert; its events may be raised on any thread.</summary>
internal interface IRewardedAd
{
    /// <summary>The advert loaded.</summary>
    event Action? loaded;

    /// <summary>Loading failed, with the service's message.</summary>
    event Action<string>? failedToLoad;

    /// <summary>The player earned the reward.</summary>
    event Action<AdReward>? earned;

    /// <summary>The advert was closed.</summary>
    event Action? closed;

    /// <summary>Whether it has loaded and can be shown.</summary>
    bool IsLoaded();

    /// <summary>Starts loading.</summary>
    void Load(AdRequest request);

    /// <summary>Shows it.</summary>
    void Show();
}

/// <summary>A full-screen advert shown between scenes.</summary>
internal interface IInterstitialAd
{
    /// <summary>Whether it has loaded.</summary>
    bool IsLoaded();

    /// <summary>Starts loading.</summary>
    void Load(AdRequest request);

    /// <summary>Shows it.</summary>
    void Show();
}

/// <summary>A banner; its events may be raised on any thread.</summary>
internal interface IBannerView
{
    /// <summary>Loading failed, with the service's message.</summary>
    event Action<string>? failedToLoad;

    /// <summary>The banner loaded.</summary>
    event Action? loaded;

    /// <summary>The banner opened its advert.</summary>
    event Action? opening;

    /// <summary>The advert closed.</summary>
    event Action? closed;

    /// <summary>Starts loading.</summary>
    void Load(AdRequest request);

    /// <summary>Hides it.</summary>
    void Hide();
}

/// <summary>The advertising service.</summary>
internal interface IAdvertisingSdk
{
    /// <summary>The standard banner size.</summary>
    AdSize standardBannerSize { get; }

    /// <summary>The service's own sample unit for rewarded adverts (ad-test mode).</summary>
    string sampleRewardedUnit { get; }

    /// <summary>The service's own sample unit for banners.</summary>
    string sampleBannerUnit { get; }

    /// <summary>Starts the service; done gets the adapters' states, possibly on another thread.</summary>
    void Initialize(Action<IReadOnlyList<AdAdapterState>> done);

    /// <summary>A new rewarded advert for the unit.</summary>
    IRewardedAd CreateRewardedAd(string unitId);

    /// <summary>A new interstitial for the unit.</summary>
    IInterstitialAd CreateInterstitial(string unitId);

    /// <summary>A banner anchored at a position.</summary>
    IBannerView CreateBanner(string unitId, AdSize size, AdPosition position);

    /// <summary>A banner at a point, in density-independent units.</summary>
    IBannerView CreateBanner(string unitId, AdSize size, int x, int y);
}
