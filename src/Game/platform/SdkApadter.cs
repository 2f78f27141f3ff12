using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The bridge to the Android app that hosts the program: Java calls on the current activity (package and channel
/// data, clipboard, device and connection details, WeChat sign-in and sharing, the store page, the advert test
/// settings), the social sign-in and sharing service, the second analytics service's start, and the callbacks the
/// Java side sends back as messages to the application object. Photo upload and screen sharing are in the other
/// part of this class. On the desktop the Java side is the stand-in's answers table.
/// </summary>
public sealed partial class SdkApadter : Behaviour
{
    /// <summary>Sharing failed (the alert's text).</summary>
    public const string ShareFailedText = "分享失败，请重试！";

    /// <summary>Sharing worked (the alert's text).</summary>
    public const string ShareDoneText = "分享成功，感谢您的支持！";

    /// <summary>The stored share kind a successful share reports.</summary>
    public const string ShareTypeKey = "SHARE_TYPE";

    /// <summary>The stored room id of a pending join.</summary>
    public const string JoinRoomKey = "join_room_id";

    /// <summary>The stored round id of a pending replay.</summary>
    public const string ReplayRoundKey = "replay_round_id";

    /// <summary>The share report route.</summary>
    public const string WeixinShareRoute = "player.playerHandler.weixinShare";

    private static readonly string[] ReadPermissions = ["public_profile", "email"];

    /// <summary>A script's sign-in slot; the program itself never calls it.</summary>
    public Action<string>? onLoginCallback;

    /// <summary>Nothing sets it, so it reads false.</summary>
    public bool IsInitDone { get; private set; }

    /// <summary>The last location text from the Java side, as received.</summary>
    internal string locationResult = string.Empty;

    /// <summary>The callback of the sign-in in progress (WeChat or social); each sign-in call replaces it.</summary>
    internal Action<string>? loginCallBack;

    /// <summary>The callback of the social share in progress; each share call replaces it.</summary>
    internal Action<string>? shareCallBack;

    /// <summary>Set by the first <see cref="SdkInit"/>, for the whole process.</summary>
    internal static bool mSdkInited;

    /// <summary>Finds the mahjong table host of the scene (replaced in tests).</summary>
    internal static Func<GameController?> findDesk = () => GameApplication.instance?.gameController;

    /// <summary>Hands an action to the table host (replaced in tests).</summary>
    internal static Action<GameController, string> sendToDesk = (desk, act) => desk.DoLuaAction(act);

    /// <summary>The app's package information text ("platform/promoter/channel").</summary>
    public string getApplicationInfo() => ActivityCalls.Run(activity => activity.Call<string>("getPackageInfo")) ?? string.Empty;

    /// <summary>The platform part of the app's package information, or "unknown".</summary>
    public string getPlatform() => Field(0);

    /// <summary>The promoter part of the app's package information, or "unknown".</summary>
    public string getPromoter() => Field(1);

    /// <summary>The channel part of the app's package information, or "unknown".</summary>
    public string getChannel() => Field(2);

    /// <summary>Copies the text on the device, then says so in an alert.</summary>
    public void copyTextToClipboard(string text)
    {
        ActivityCalls.Run(activity => activity.Call("copyTextToClipboard", text ?? string.Empty));
        ShowAlert(LocalizationExtension.GetString("Public.copyClipboardDone"));
    }

    /// <summary>The activity's "Shark".</summary>
    public void Shark() => ActivityCalls.Run(activity => activity.Call("Shark"));

    /// <summary>Whether the app runs in advert test mode.</summary>
    public bool isAdTest() => ActivityCalls.Run(activity => activity.Call<bool>("isAdTest"));

    /// <summary>The advert test devices; empty when the app names none.</summary>
    public string[] getAdTestDevices()
    {
        var text = ActivityCalls.Run(activity => activity.Call<string>("getAdTestDevice"));
        return string.IsNullOrEmpty(text) ? [] : text.Split(',');
    }

    /// <summary>Asks for battery, network type and signal strength; the answer is the message <see cref="OnConnectDetail"/>.</summary>
    public void GetConnectDetail() => ActivityCalls.Run(activity => activity.Call("GetConnectDetail"));

    /// <summary>Asks for the launch parameters; the answer is the message "OnLoginParam".</summary>
    public void GetLoginParam() => ActivityCalls.Run(activity => activity.Call("GetLoginParam"));

    /// <summary>Shares a link to a WeChat chat; <paramref name="isMonent"/> is not passed on (the method chooses).</summary>
    public void ShareToWX(string title, string desc, string url, string iconurl, bool isMonent) =>
        ActivityCalls.Run(activity => activity.Call("ShareToWX", title, desc, url, iconurl));

    /// <summary>Shares a link to the WeChat moments.</summary>
    public void ShareToWXLine(string title, string desc, string url, string iconurl, bool isMonent) =>
        ActivityCalls.Run(activity => activity.Call("ShareToWXLine", title, desc, url, iconurl));

    /// <summary>Starts the app's own SDK, once per process; the flag is set first, so a failed start is not repeated.</summary>
    public void SdkInit()
    {
        if (mSdkInited)
        {
            return;
        }

        mSdkInited = true;
        ActivityCalls.Run(activity => activity.Call("InitSdk"));
    }

    /// <summary>Signs out of the social sign-in service, then tells the activity; each failure is logged and the other step still runs.</summary>
    public void SdkLogout()
    {
        try
        {
            PlatformSeams.social.LogOut();
        }
        catch (Exception ex)
        {
            Log.Error("[SdkApadter]social log-out failed", ex);
        }

        try
        {
            ActivityCalls.Run(activity => activity.Call("SdkLogout"));
        }
        catch (Exception ex)
        {
            Log.Error("[SdkApadter]SdkLogout failed", ex);
        }
    }

    /// <summary>WeChat sign-in; the message <see cref="OnWXLoginDone"/> calls <paramref name="cb"/>.</summary>
    public void WxLogin(Action<string>? cb)
    {
        loginCallBack = cb;
        ActivityCalls.Run(activity => activity.Call("wxlogin"));
    }

    /// <summary>Opens the store's page of the app.</summary>
    public void launchAppDetail(string appId, string marketId) => Util.androidCall(activity => activity.Call("launchAppDetail", appId, marketId));

    /// <summary>The location action built from the last location text (failed when it is empty or holds "Fail").</summary>
    public string GetLocation()
    {
        var text = locationResult;
        return string.IsNullOrEmpty(text) || text.Contains("Fail", StringComparison.Ordinal) ? FailedLocation() : FoundLocation(text);
    }

    /// <summary>Starts the second analytics service.</summary>
    public void StartTracking(string appID, string channelId) => AccountAnalytics.StartTracking(appID, channelId);

    /// <summary>Social sign-in; <paramref name="cb"/> gets the access token text (never logged).</summary>
    public void SocialLogin(Action<string>? cb)
    {
        loginCallBack = cb;
        PlatformSeams.social.LogInWithReadPermissions(ReadPermissions, result =>
        {
            if (!result.hasUser)
            {
                Log.Info("User cancelled login");
                return;
            }

            loginCallBack?.Invoke(result.accessToken);
        });
    }

    /// <summary>A social feed post; the target id is not used.</summary>
    public void FeedShare(string toId, string contentURL, string linkName, string linkCaption, string linkDescription, string photoURL, string mediaSource, Action<string>? cb)
    {
        shareCallBack = cb;
        PlatformSeams.social.FeedShare(string.Empty, ToUri(contentURL), linkName, linkCaption, linkDescription, string.IsNullOrEmpty(photoURL) ? null : ToUri(photoURL), mediaSource, OnShareResult);
    }

    /// <summary>A social link share.</summary>
    public void ShareLink(string contentTitle, string contentDescription, string contentURL, string photoURL, Action<string>? cb)
    {
        shareCallBack = cb;
        PlatformSeams.social.ShareLink(ToUri(contentURL), contentTitle, contentDescription, string.IsNullOrEmpty(photoURL) ? null : ToUri(photoURL), OnShareResult);
    }

    /// <summary>Shows a rewarded advert through the advertising manager.</summary>
    public void ShowRewardedAd(Action<string>? cb)
    {
        if (GameEntry.AdsManager is { } ads)
        {
            ads.ShowRewardedAd(cb);
        }
        else
        {
            Log.Error("[SdkApadter]ShowRewardedAd: no advertising manager");
        }
    }

    /// <summary>Does nothing.</summary>
    public void StartLocation()
    {
    }

    /// <summary>Does nothing.</summary>
    public void ShareRoom(string title, string desc, string url, string thumbString, bool isMonent)
    {
    }

    /// <summary>Does nothing.</summary>
    public void ShareWx(string title, string desc, string url, string thumbString, bool isMonent)
    {
    }

    /// <summary>Does nothing.</summary>
    public void ShareWxTexturePath(string thumbString, bool isMonent)
    {
    }

    /// <summary>Does nothing.</summary>
    public void ShareWxImageUrl(string url, string thumburl, bool isMonent)
    {
    }

    /// <summary>Message handler; does nothing.</summary>
    public void ReceiveMsg(string str)
    {
    }

    /// <summary>The answer to "InitSdk"; has no effect. Reached through the receiver.</summary>
    [IgnorePlatformMessage]
    public void OnSdkInitDone(string str)
    {
    }

    /// <summary>The WeChat sign-in answer: hands the text to the pending sign-in callback.</summary>
    public void OnWXLoginDone(string str) => loginCallBack?.Invoke(str);

    /// <summary>
    /// The share result: an empty text or "Fail" in any letter case is a failure (an alert); anything else is a
    /// success, which is reported to the server when a share kind is stored.
    /// </summary>
    public void OnWXShareDone(string result)
    {
        result ??= string.Empty;
        Log.Error("=============result:" + result);
        if (result.Length == 0 || string.Equals(result, "Fail", StringComparison.OrdinalIgnoreCase))
        {
            ShowAlert(ShareFailedText);
            return;
        }

        ShowAlert(ShareDoneText);
        var shareType = KeyValueStore.GetInt(ShareTypeKey, -1);
        if (shareType < 0)
        {
            return;
        }

        if (GameApplication.instance?.connection is { } connection)
        {
            connection.Request(WeixinShareRoute, new JsonObject { ["type"] = shareType }, null, false);
        }
        else
        {
            Log.Error("[SdkApadter]no server connection: the share is not reported");
        }
    }

    /// <summary>A pending room to join: above 0 is stored, 0 or below stores 0, a text that is no integer stores nothing.</summary>
    public void OnJoinRoom(string str) => StorePendingId(JoinRoomKey, str);

    /// <summary>A pending replay round, stored as <see cref="OnJoinRoom"/> stores its room.</summary>
    public void OnReplay(string str) => StorePendingId(ReplayRoundKey, str);

    /// <summary>The pushed location: stored, then handed to the mahjong table when one is open. Reached through the receiver.</summary>
    [IgnorePlatformMessage]
    public void OnLocation(string msg)
    {
        locationResult = msg ?? string.Empty;
        if (findDesk() is not { } desk)
        {
            return;
        }

        sendToDesk(desk, locationResult == "Fail" ? FailedLocation() : FoundLocation(locationResult));
    }

    /// <summary>Battery, network type and signal strength ("a/b/c"), handed to the mahjong table. Reached through the receiver.</summary>
    [IgnorePlatformMessage]
    public void OnConnectDetail(string msg)
    {
        var parts = (msg ?? string.Empty).Split('/');
        if (findDesk() is not { } desk)
        {
            return;
        }

        var action = new JsonObject
        {
            ["type"] = "ConnectDetail",
            ["batteryPercent"] = parts.ElementAtOrDefault(0) ?? string.Empty,
            ["networkType"] = parts.ElementAtOrDefault(1) ?? string.Empty,
            ["SignalStrength"] = parts.ElementAtOrDefault(2) ?? string.Empty,
        };
        sendToDesk(desk, action.ToJsonString());
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        Log.Info("----------------__SDK");
        var social = PlatformSeams.social;
        try
        {
            if (social.isInitialized)
            {
                social.ActivateApp();
            }
            else
            {
                social.Init(
                    () =>
                    {
                        if (social.isInitialized)
                        {
                            social.ActivateApp();
                        }
                        else
                        {
                            Log.Warning("[SdkApadter]Failed to Initialize the social SDK");
                        }
                    },
                    shown => Time.timeScale = shown ? 1f : 0f);
            }
        }
        catch (Exception ex)
        {
            Log.Error("[SdkApadter]the social SDK did not start", ex);
        }

        try
        {
            _ = getApplicationInfo();
        }
        catch (Exception ex)
        {
            Log.Error("[SdkApadter]the package information could not be read", ex);
        }
    }

    private static string Field(int index)
    {
        string text;
        try
        {
            text = ActivityCalls.Run(activity => activity.Call<string>("getPackageInfo")) ?? string.Empty;
        }
        catch (Exception ex)
        {
            Log.Error("[SdkApadter]the package information could not be read", ex);
            text = string.Empty;
        }

        var parts = text.Split('/');
        return index < parts.Length && parts[index].Length > 0 ? parts[index] : "unknown";
    }

    private static string FailedLocation() => new JsonObject
    {
        ["type"] = "location",
        ["state"] = "Fail",
        ["pid"] = PlayerId(),
    }.ToJsonString();

    private static string FoundLocation(string text)
    {
        var parts = text.Split(',');
        return new JsonObject
        {
            ["type"] = "location",
            ["state"] = "Success",
            ["latitude"] = parts.ElementAtOrDefault(0) ?? string.Empty,
            ["longitude"] = parts.ElementAtOrDefault(1) ?? string.Empty,
            ["pid"] = PlayerId(),
        }.ToJsonString();
    }

    private static int PlayerId() => GameApplication.instance?.player?.pid ?? Player.current?.pid ?? 0;

    private static void StorePendingId(string key, string? text)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            return;
        }

        KeyValueStore.SetInt(key, value > 0 ? value : 0);
    }

    private static void ShowAlert(string text)
    {
        Log.Info("[SdkApadter]alert: " + text);
        if (GameApplication.instance?.uiManager is { } ui)
        {
            ui.Alert(LocalizationExtension.GetString("Public.tipsTitle"), text);
        }
        else
        {
            Log.Warning("[SdkApadter]no view manager for the alert");
        }
    }

    private static Uri? ToUri(string? text) => Uri.TryCreate(text, UriKind.Absolute, out var uri) ? uri : null;

    private void OnShareResult(SocialShareResult result)
    {
        if (shareCallBack is not { } cb)
        {
            return;
        }

        if (result.cancelled || !string.IsNullOrEmpty(result.error))
        {
            Log.Info("ShareLink Error: " + result.error);
            cb("false");
            return;
        }

        Log.Info(string.IsNullOrEmpty(result.postId) ? "ShareLink success!" : "ShareLink post " + result.postId);
        cb("success");
    }
}
