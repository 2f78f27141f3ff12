using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

// Photo pick and upload, and the screen capture shared to WeChat.
public sealed partial class SdkApadter
{
    /// <summary>The folder of the persistent data where picked photos are handed over.</summary>
    public const string PickFolderName = "picks";

    /// <summary>The share capture's file name in the persistent folder.</summary>
    public const string CaptureFileName = "screencapture.png";

    /// <summary>The setting holding the largest photo accepted for upload, in bytes.</summary>
    public const string PhotoCapSetting = "platform.photoMaxBytes";

    /// <summary>The default photo cap: 5 MB, as the server's.</summary>
    public const int DefaultPhotoCap = 5 * 1024 * 1024;

    /// <summary>Called with the uploaded picture's URL.</summary>
    public delegate void OnMakePhotoCompleteDelegate(string url);

    /// <summary>Where the next picked photo is posted.</summary>
    public string uploadFileURL = string.Empty;

    /// <summary>The callback of the next photo upload.</summary>
    public OnMakePhotoCompleteDelegate? OnMakePhotoComplete;

    // Picks this program asked for and the Java side has not answered yet: an answer is only taken while one is
    // pending, so nothing else can make the program upload a file of its choosing.
    private int _pendingPicks;

    /// <summary>The folder picked photos must lie in.</summary>
    public static string PickFolder => Path.Combine(Util.GetPersistentAssetsPath(false), PickFolderName);

    /// <summary>Takes a photo with the camera ("PickPhoto" "1") and uploads it to <paramref name="url"/>.</summary>
    public void SdkGetMakePhoto(string url, OnMakePhotoCompleteDelegate? onComplete)
    {
        OnMakePhotoComplete = onComplete;
        uploadFileURL = url ?? string.Empty;
        _pendingPicks++;
        try
        {
            Util.androidCall(activity => activity.Call("PickPhoto", "1"));
        }
        catch
        {
            _pendingPicks--;
            throw;
        }
    }

    /// <summary>Picks a photo from the gallery ("PickPhoto") and uploads it to <paramref name="url"/>.</summary>
    public void SdkGetGallyPhoto(string url, OnMakePhotoCompleteDelegate? onComplete)
    {
        OnMakePhotoComplete = onComplete;
        uploadFileURL = url ?? string.Empty;
        _pendingPicks++;
        try
        {
            Util.androidCall(activity => activity.Call("PickPhoto"));
        }
        catch
        {
            _pendingPicks--;
            throw;
        }
    }

    /// <summary>
    /// The Java side's answer with the picked photo's local path: uploaded with the callback set now, when a pick
    /// is pending, the path lies in the pick folder and the file is within the size cap. Reached through the receiver.
    /// </summary>
    [IgnorePlatformMessage]
    public void OnMakePhotoDone(string filePath)
    {
        Log.Error("OnMakePhotoDone:" + filePath);
        if (_pendingPicks <= 0)
        {
            Log.Warning("[SdkApadter]a photo arrived that no pick asked for; ignored");
            return;
        }

        if (!TryPickedFile(filePath, out var full))
        {
            return;
        }

        _pendingPicks--;
        StartCoroutine(UploadRoutine(full, OnMakePhotoComplete));
    }

    /// <summary>Captures the screen and shares it to a WeChat chat.</summary>
    public void ShareImgToWX()
    {
        Log.Info("[SdkApadter]ShareImgToWX");
        StartCoroutine(_screencapture(CapturePath, false));
    }

    /// <summary>Captures the screen and shares it to the WeChat moments.</summary>
    public void ShareImgToWXLine() => StartCoroutine(_screencapture(CapturePath, true));

    /// <summary>Writes the finished frame to <paramref name="path"/> as a PNG, then hands the path to the activity.</summary>
    public IEnumerator _screencapture(string path, bool isMonent)
    {
        Log.Error("_screencapture isMonent:");
        Log.Error("_screencapture " + (isMonent ? "true" : "false"));
        yield return WaitForEndOfFrame.Instance;
        var screen = ScreenReadback.CaptureNow();
        if (screen != null)
        {
            var rgba = screen.GetRawTopDownRgba();
            var png = PngCodec.Encode(screen.width, screen.height, rgba, dropAlpha: true);
            Corvanta.Engine.Object.Destroy(screen);
            File.WriteAllBytes(path, png);
        }

        var method = isMonent ? "ShareImgToWXLine" : "ShareImgToWX";
        ActivityCalls.Run(activity => activity.Call(method, path));
    }

    private static string CapturePath => Util.GetPersistentAssetsPath(false) + CaptureFileName;

    private static int PhotoCap() => GameEntry.Setting?.GetInt(PhotoCapSetting, DefaultPhotoCap) ?? DefaultPhotoCap;

    private static bool TryPickedFile(string? filePath, out string full)
    {
        full = string.Empty;
        try
        {
            var root = Path.GetFullPath(PickFolder) + Path.DirectorySeparatorChar;
            full = Path.GetFullPath(filePath ?? string.Empty);
            var file = new FileInfo(full);
            if (!full.StartsWith(root, StringComparison.Ordinal) || file.LinkTarget != null || new DirectoryInfo(PickFolder).LinkTarget != null)
            {
                Log.Warning("[SdkApadter]a picked photo outside the pick folder was refused");
                return false;
            }

            if (file.Exists && file.Length > PhotoCap())
            {
                Log.Warning("[SdkApadter]the picked photo is " + file.Length.ToString(CultureInfo.InvariantCulture) + " bytes, over the cap of " + PhotoCap().ToString(CultureInfo.InvariantCulture) + "; refused");
                return false;
            }

            return true;
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or NotSupportedException or UnauthorizedAccessException)
        {
            Log.Warning("[SdkApadter]the picked photo's path is not usable: " + ex.Message);
            return false;
        }
    }

    private IEnumerator UploadRoutine(string path, OnMakePhotoCompleteDelegate? callback)
    {
        byte[] data;
        using (var read = WebRequest.Get(new Uri(path).AbsoluteUri))
        {
            read.Send();
            yield return read;
            data = read.bytes ?? [];
            Log.Error("upload path:" + path + " bytes:" + data.Length.ToString(CultureInfo.InvariantCulture));
            if (!read.isSuccess)
            {
                Log.Error("Open file error: " + read.error);
                yield break;
            }

            Log.Info("Loaded file successfully");
        }

        var name = Path.GetFileName(path);
        var form = new MultipartForm().AddFile(name, data, name, "image/png");
        var address = uploadFileURL;
        Log.Info("uploadFileURL:" + address);
        WebRequest post;
        try
        {
            post = WebRequest.Post(address, form);
        }
        catch (Exception ex) when (ex is ArgumentException or UriFormatException or InvalidOperationException)
        {
            Log.Error("Error during upload: " + ex.Message);
            yield break;
        }

        using var posting = post;
        post.Send();
        yield return post;
        if (!post.isSuccess)
        {
            Log.Error("Error during upload: " + post.error);
            yield break;
        }

        JsonObject? reply;
        try
        {
            reply = JsonNode.Parse(post.text) as JsonObject;
        }
        catch (System.Text.Json.JsonException)
        {
            reply = null;
        }

        if (reply == null)
        {
            yield break;
        }

        var code = ReadCode(reply["code"]);
        Log.Info("code:" + code.ToString(CultureInfo.InvariantCulture));
        if (code == 200)
        {
            var url = reply["url"] is JsonValue v && v.TryGetValue(out string? s) ? s : string.Empty;
            callback?.Invoke(url ?? string.Empty);
        }
    }

    private static int ReadCode(JsonNode? node)
    {
        if (node is not JsonValue value)
        {
            return 0;
        }

        if (value.TryGetValue(out int i))
        {
            return i;
        }

        if (value.TryGetValue(out string? text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed))
        {
            return parsed;
        }

        return value.TryGetValue(out double d) && d is >= int.MinValue and <= int.MaxValue ? (int)d : 0;
    }
}
