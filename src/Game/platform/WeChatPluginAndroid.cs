using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The scripts' bridge to the WeChat sharing plug-in the Android app carries: registration, the thumbnail and target
/// of the next share, shares of texts, links, images, music and video, and two queries. It goes through the Java
/// bridge like the adapter; calls before <see cref="Init"/> find no plug-in object and do nothing (logged).
/// </summary>
public static class WeChatPluginAndroid
{
    /// <summary>The plug-in's Java class.</summary>
    public const string PluginClass = "com.qev.wechatplugin.WeChatPlugin";

    /// <summary>The plug-in object answered by "instance", or none before <see cref="Init"/>.</summary>
    internal static JavaObjectHandle? shareItem;

    /// <summary>Obtains the plug-in and registers the app with WeChat.</summary>
    public static void Init(string wechatID)
    {
        Log.Info("[WeChatPluginAndroid]Init");
        shareItem?.Dispose();
        shareItem = null;
        using var cls = new JavaClassHandle(PluginClass);
        var plugin = cls.CallStatic<JavaObjectHandle>("instance");
        shareItem = plugin;
        Call("_initWeChat", wechatID);
    }

    /// <summary>The thumbnail of the next share, by address.</summary>
    public static void SetThumbImageWithURL(string url) => Call("_setThumbImageDataURL", url);

    /// <summary>The thumbnail of the next share, by local path.</summary>
    public static void SetThumbImageWithPath(string url) => Call("_setThumbImageDataPath", url);

    /// <summary>The thumbnail of the next share, as a picture (sent as PNG bytes).</summary>
    public static void SetThumbImageWithTexture(Texture2D image) => Call("_setThumbImageDataImage", Png(image));

    /// <summary>Moments (true) or a chat (false) for the next share.</summary>
    public static void SetIsMoments(bool value) => Call("_setIsMoments", value);

    /// <summary>Shares a picture (sent as PNG bytes).</summary>
    public static void ShareImageWithTexture(Texture2D image, string title, string desc) => Call("_shareImage", Png(image), title, desc);

    /// <summary>Shares a picture by local path.</summary>
    public static void ShareImageWithPath(string path, string title, string desc) => Call("_shareImageWithPath", path, title, desc);

    /// <summary>Shares a picture by address.</summary>
    public static void ShareImageWithURL(string url, string title, string desc) => Call("_shareImageWithURL", url, title, desc);

    /// <summary>Shares a text.</summary>
    public static void ShareText(string text, string desc) => Call("_shareText", text, desc);

    /// <summary>Shares a web page.</summary>
    public static void ShareLink(string url, string title, string desc) => Call("_shareWebPage", url, title, desc);

    /// <summary>Shares music by link.</summary>
    public static void ShareMusicWithLink(string url, string title, string desc) => Call("_shareMusic", url, title, desc);

    /// <summary>Shares music by its low-bandwidth link.</summary>
    public static void ShareMusicWithLowBandUrl(string url, string title, string desc) => Call("_shareMusicLowBand", url, title, desc);

    /// <summary>Shares a video by link.</summary>
    public static void ShareVideoWithLink(string url, string title, string desc) => Call("_shareVideo", url, title, desc);

    /// <summary>Shares a video by its low-bandwidth link.</summary>
    public static void ShareVideoWithLowBandURL(string url, string title, string desc) => Call("_shareVideoLowBand", url, title, desc);

    /// <summary>Whether WeChat is installed; false before <see cref="Init"/>.</summary>
    public static bool IsWeChatInstalled() => Query("_isWeChatInstalled");

    /// <summary>Whether WeChat supports the moments; false before <see cref="Init"/>.</summary>
    public static bool IsMomentsSupported() => Query("_isWeChatTimeLineSupported");

    /// <summary>Forgets the plug-in object (tests).</summary>
    internal static void ResetForTests()
    {
        shareItem?.Dispose();
        shareItem = null;
    }

    private static byte[] Png(Texture2D image)
    {
        ArgumentNullException.ThrowIfNull(image);
        return image.EncodeToPNG();
    }

    private static void Call(string method, params object?[] args)
    {
        if (shareItem is not { } plugin)
        {
            Log.Warning("[WeChatPluginAndroid]" + method + " before Init: no plug-in object");
            return;
        }

        plugin.Call(method, args);
    }

    private static bool Query(string method)
    {
        if (shareItem is not { } plugin)
        {
            Log.Warning("[WeChatPluginAndroid]" + method + " before Init: no plug-in object");
            return false;
        }

        return plugin.Call<bool>(method);
    }
}
