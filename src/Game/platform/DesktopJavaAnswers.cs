using System.Globalization;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The desktop's answers to the activity methods the adapter calls, registered in the Java stand-in at set-up:
/// a device without the app's services. Callback messages go a frame later to the application object, as the
/// Android side would send them; nothing answers the WeChat plug-in, so its calls find no method.
/// </summary>
internal static class DesktopJavaAnswers
{
    /// <summary>The package information the desktop reports.</summary>
    public const string PackageInfo = "desktop/dev/dev";

    /// <summary>Battery, network type and signal strength.</summary>
    public const string ConnectDetail = "100/WIFI/4";

    /// <summary>Setting: the share result the desktop reports ("Fail" unless set to "Success").</summary>
    public const string ShareResultSetting = "platform.shareResult";

    /// <summary>Setting: the photo a pick hands over (copied into the pick folder first).</summary>
    public const string PhotoSetting = "platform.photo";

    /// <summary>Setting: the location reported after start-up ("lat,long"); "Fail" without it.</summary>
    public const string LocationSetting = "platform.location";

    /// <summary>The photo the command line named; wins over the setting.</summary>
    internal static string? photoOverride;

    /// <summary>Registers the answers in the stand-in in use (nothing on a real Java runtime) and schedules the location.</summary>
    public static void Install(string applicationObjectName)
    {
        if (JavaBridge.standIn is not { } standIn)
        {
            return;
        }

        void Send(string method, string argument) => PlatformMessages.Send(applicationObjectName, method, argument);

        standIn.Handle("getPackageInfo", _ => PackageInfo);
        standIn.Handle("isAdTest", _ => true);
        standIn.Handle("getAdTestDevice", _ => string.Empty);
        standIn.Handle("copyTextToClipboard", call =>
        {
            Clipboard.text = call.arguments.Count > 0 ? call.arguments[0] as string ?? string.Empty : string.Empty;
            return null;
        });
        standIn.Handle("GetConnectDetail", _ => Answer(() => Send("OnConnectDetail", ConnectDetail)));
        standIn.Handle("GetLoginParam", _ => Answer(() => Send("OnLoginParam", string.Empty)));
        standIn.Handle("InitSdk", _ => Answer(() => Send("OnSdkInitDone", string.Empty)));
        standIn.Handle("wxlogin", _ => Answer(() => Send("OnWXLoginDone", string.Empty)));
        foreach (var share in new[] { "ShareToWX", "ShareToWXLine", "ShareImgToWX", "ShareImgToWXLine" })
        {
            standIn.Handle(share, _ => Answer(() => Send("OnWXShareDone", ShareResult())));
        }

        standIn.Handle("PickPhoto", _ => Answer(() =>
        {
            if (CopyPick() is { } picked)
            {
                Send("OnMakePhotoDone", picked);
            }
        }));
        standIn.Handle("SdkLogout", _ => Answer(() => Send("OnSdkLogoutDone", string.Empty)));
        standIn.Handle("Shark", _ => Answer(() => Log.Info("[Java]Shark")));
        standIn.Handle("launchAppDetail", _ => Answer(() => Log.Info("[Java]launchAppDetail: no store on the desktop")));
        standIn.Handle("Vibrate", _ => null);

        var location = Setting(LocationSetting);
        Send("OnLocation", string.IsNullOrEmpty(location) ? "Fail" : location);
    }

    private static object? Answer(Action act)
    {
        act();
        return null;
    }

    private static string ShareResult() => Setting(ShareResultSetting) == "Success" ? "Success" : "Fail";

    private static string Setting(string name) => GameEntry.Setting?.GetString(name, string.Empty) ?? string.Empty;

    // The named photo is copied into the pick folder under a fresh name, as a phone's picker hands over a copy.
    private static string? CopyPick()
    {
        var source = !string.IsNullOrEmpty(photoOverride) ? photoOverride : Setting(PhotoSetting);
        if (string.IsNullOrEmpty(source))
        {
            Log.Info("[Java]PickPhoto: no photo named on the desktop; the pick stays unanswered");
            return null;
        }

        try
        {
            Directory.CreateDirectory(SdkApadter.PickFolder);
            var name = "pick-" + DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture) + Path.GetExtension(source);
            var target = Path.Combine(SdkApadter.PickFolder, name);
            File.Copy(source, target, overwrite: true);
            return target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("[Java]PickPhoto: the named photo could not be copied: " + ex.Message);
            return null;
        }
    }
}
