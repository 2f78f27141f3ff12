/*
 * Stands in for the analytics, crash, dependency, push, social and advert services behind the
 * platform seams, without touching a real one. The fakes write calls down as short strings or
 * counters, and keep the callbacks they are given so that a test decides when an answer comes.
 * Several answers are raised on a new thread that is joined before the method returns. The handler
 * has therefore finished by then, but work it hands to the main thread still waits for the next
 * frame. Tests compare the recorded strings literally, so changing their wording breaks assertions
 * elsewhere.
 */
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Game.Tests.Platform;

/// <summary>Records what analytics was told.</summary>
internal sealed class FakeAnalytics : IAnalyticsService
{
    /// <summary>
    /// Entries keep call order, and tests compare both order and text.
    /// </summary>
    public List<string> Calls { get; } = [];

    /// <summary>
    /// Only LogEvent looks at this; the setters go on recording while it is true.
    /// </summary>
    public bool Throw { get; set; }

    public void SetCollectionEnabled(bool enabled) => Calls.Add("collection " + enabled);

    /// <summary>
    /// Whole minutes print without a fraction, so a 30 minute timeout becomes "timeout 30".
    /// </summary>
    public void SetSessionTimeout(TimeSpan timeout) => Calls.Add("timeout " + timeout.TotalMinutes);

    public void SetUserId(string userId) => Calls.Add("user " + userId);

    public void SetUserProperty(string name, string value) => Calls.Add("property " + name + "=" + value);

    public void LogEvent(string name, string? parameterName = null, object? parameterValue = null)
    {
        // Thrown before the event is added, so a failed event leaves no entry in Calls.
        if (Throw)
        {
            throw new InvalidOperationException("analytics down");
        }

        // LogEvent("ad_show", "result", 1) is kept as "event ad_show result=1"; without a
        // parameter name the value is left out too, as in "event login".
        Calls.Add(parameterName == null ? "event " + name : "event " + name + " " + parameterName + "=" + parameterValue);
    }
}

/// <summary>Records what crash reporting was told.</summary>
internal sealed class FakeCrash : ICrashReportingService
{
    public List<string> Calls { get; } = [];

    public void SetUserId(string userId) => Calls.Add("user " + userId);

    public void LogException(Exception error) => Calls.Add("exception " + error.Message);

    public void Log(string line) => Calls.Add("log " + line);
}

/// <summary>A dependency check that answers what the test says, when the test says.</summary>
internal sealed class FakeServicesCore : IServicesCore
{
    /// <summary>
    /// Stays null until the code under test asks for the check, and is not cleared by an answer, so
    /// the same callback can be answered again.
    /// </summary>
    public Action<DependencyStatus>? Pending { get; private set; }

    public void CheckAndFixDependencies(Action<DependencyStatus> done) => Pending = done;

    public void Answer(DependencyStatus status, bool fromWorker = false)
    {
        // The check must have been asked for first, because the "!" does not test for null at run
        // time.
        var done = Pending!;
        if (fromWorker)
        {
            var t = new Thread(() => done(status));
            t.Start();
            // Joining makes the call finish before Answer returns, so a test can assert that
            // nothing has happened yet without racing the worker.
            t.Join();
        }
        else
        {
            done(status);
        }
    }
}

/// <summary>Push messaging that raises tokens from a worker thread when told.</summary>
internal sealed class FakePush : IPushMessaging
{
    public event Action<string>? tokenReceived;

    public event Action<PushMessage>? messageReceived;

    public int Started { get; private set; }

    public void Start() => Started++;

    public void RaiseToken(string token)
    {
        var t = new Thread(() => tokenReceived?.Invoke(token));
        t.Start();
        t.Join();
    }

    /// <summary>
    /// Unlike RaiseToken, this calls the handlers on the caller's own thread.
    /// </summary>
    public void RaiseMessage(PushMessage m) => messageReceived?.Invoke(m);
}

/// <summary>A social service whose answers the test gives.</summary>
internal sealed class FakeSocial : ISocialSdk
{
    public bool isInitialized { get; set; }

    public List<string> Calls { get; } = [];

    public Action<SocialLoginResult>? Login { get; private set; }

    public Action<SocialShareResult>? Share { get; private set; }

    /// <summary>
    /// Init only stores this and does not set isInitialized; a test has to do both to imitate a
    /// finished start.
    /// </summary>
    public Action? InitDone { get; private set; }

    public Action<bool>? Hide { get; private set; }

    public void Init(Action done, Action<bool> onHideUnity)
    {
        Calls.Add("init");
        InitDone = done;
        Hide = onHideUnity;
    }

    public void ActivateApp() => Calls.Add("activate");

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> answer)
    {
        Calls.Add("login " + string.Join(",", permissions));
        Login = answer;
    }

    public void FeedShare(string toId, Uri? link, string linkName, string linkCaption, string linkDescription, Uri? picture, string mediaSource, Action<SocialShareResult> answer)
    {
        // The quotes make an empty receiver visible in the entry, and a missing picture is written
        // as "none". The link texts and media source are not recorded.
        Calls.Add("feed to'" + toId + "' " + link + " picture " + (picture?.ToString() ?? "none"));
        Share = answer;
    }

    public void ShareLink(Uri? contentUrl, string contentTitle, string contentDescription, Uri? photoUrl, Action<SocialShareResult> answer)
    {
        Calls.Add("link " + contentUrl + " photo " + (photoUrl?.ToString() ?? "none"));
        Share = answer;
    }

    public void LogOut()
    {
        // The call is recorded before the throw, so a test can see that the log-out was tried as
        // well as how its failure is handled.
        Calls.Add("logout");
        throw new InvalidOperationException("social log-out failed");
    }
}

/// <summary>Adverts the test loads, rewards and closes by hand; events come from a worker thread, as a real service may send them.</summary>
internal sealed class FakeAdvertising : IAdvertisingSdk
{
    /// <summary>
    /// Adverts are kept in order of creation, so the count tells how many requests were started and
    /// the last entry is the newest.
    /// </summary>
    public List<FakeRewarded> Rewarded { get; } = [];

    public List<FakeInterstitial> Interstitials { get; } = [];

    public List<string> Banners { get; } = [];

    public AdSize standardBannerSize => new(320, 50);

    public string sampleRewardedUnit => "sample-rewarded";

    public string sampleBannerUnit => "sample-banner";

    /// <summary>
    /// The answer is given from a worker thread before Initialize returns, so the caller must have
    /// its own state ready by the time it calls.
    /// </summary>
    public void Initialize(Action<IReadOnlyList<AdAdapterState>> done) => OnWorker(() => done([new AdAdapterState("fake", "test", "Ready", 3)]));

    public IRewardedAd CreateRewardedAd(string unitId)
    {
        var ad = new FakeRewarded(unitId);
        Rewarded.Add(ad);
        return ad;
    }

    public IInterstitialAd CreateInterstitial(string unitId)
    {
        var ad = new FakeInterstitial(unitId);
        Interstitials.Add(ad);
        return ad;
    }

    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        // The two overloads leave different text, "... 320x50 Top" against "... 320x50 at 0,0",
        // which shows which one was chosen.
        Banners.Add(unitId + " " + size.width + "x" + size.height + " " + position);
        return new FakeBanner();
    }

    public IBannerView CreateBanner(string unitId, AdSize size, int x, int y)
    {
        Banners.Add(unitId + " " + size.width + "x" + size.height + " at " + x + "," + y);
        return new FakeBanner();
    }

    /// <summary>
    /// Join does not carry an exception from act back to the test; it would go unhandled on the
    /// worker thread.
    /// </summary>
    internal static void OnWorker(Action act)
    {
        var t = new Thread(() => act());
        t.Start();
        t.Join();
    }

    internal sealed class FakeRewarded(string unit) : IRewardedAd
    {
        public string Unit { get; } = unit;

        public AdRequest? Request { get; private set; }

        public bool Loaded { get; set; }

        public int Shows { get; private set; }

        public event Action? loaded;

        public event Action<string>? failedToLoad;

        public event Action<AdReward>? earned;

        public event Action? closed;

        public bool IsLoaded() => Loaded;

        /// <summary>
        /// Only the request is stored; the load stays open until the test calls FinishLoad or Fail.
        /// </summary>
        public void Load(AdRequest request) => Request = request;

        public void Show() => Shows++;

        public void FinishLoad()
        {
            // Set before the event is raised, so a handler that asks IsLoaded already gets true.
            Loaded = true;
            OnWorker(() => loaded?.Invoke());
        }

        public void Fail() => OnWorker(() => failedToLoad?.Invoke("no fill"));

        public void Earn() => OnWorker(() => earned?.Invoke(new AdReward("coins", 1)));

        /// <summary>
        /// Closing leaves Loaded as it was, so a manager that reports nothing loaded afterwards has
        /// worked that out itself.
        /// </summary>
        public void Close() => OnWorker(() => closed?.Invoke());
    }

    internal sealed class FakeInterstitial(string unit) : IInterstitialAd
    {
        public string Unit { get; } = unit;

        /// <summary>
        /// There are no load events here; a test sets this directly and the manager finds it
        /// through IsLoaded.
        /// </summary>
        public bool Loaded { get; set; }

        public int Loads { get; private set; }

        public int Shows { get; private set; }

        public bool IsLoaded() => Loaded;

        public void Load(AdRequest request) => Loads++;

        public void Show() => Shows++;
    }

    /// <summary>
    /// CreateBanner has already recorded the banner, so loading or hiding it leaves no trace.
    /// </summary>
    private sealed class FakeBanner : IBannerView
    {
        public event Action<string>? failedToLoad;

        public event Action? loaded;

        public event Action? opening;

        public event Action? closed;

        public void Load(AdRequest request)
        {
        }

        public void Hide()
        {
        }

        public void Touch()
        {
            failedToLoad?.Invoke("");
            loaded?.Invoke();
            opening?.Invoke();
            closed?.Invoke();
        }
    }
}
