namespace Corvanta.Engine;

/// <summary>
/// Reads the finished frame back into a texture. The picture is complete only at the end of a frame, after the
/// draw stage and before it is presented: call <see cref="CaptureNow"/> from an end-of-frame routine, or queue a
/// request with <see cref="Capture"/>, served at this frame's end. Headless runs read back a fixed image.
/// </summary>
public static class ScreenReadback
{
    private static readonly List<Action<Texture2D?>> Pending = [];

    /// <summary>Requests waiting for the end of the frame.</summary>
    public static int pendingCount => Pending.Count;

    /// <summary>The screen as a readable texture now; null (logged) when there is no backend or reading fails.</summary>
    public static Texture2D? CaptureNow()
    {
        var capture = EngineHost.Current?.Backends.ScreenCapture;
        if (capture is null)
        {
            Log.Error("[Screen]no screen capture backend is running");
            return null;
        }

        DecodedImage image;
        try
        {
            image = capture.ReadScreen();
        }
        catch (Exception ex)
        {
            Log.Error("[Screen]reading the screen failed", ex);
            return null;
        }

        if (!image.Success)
        {
            Log.Error("[Screen]reading the screen failed: " + image.Error);
            return null;
        }

        var texture = new Texture2D(image.Width, image.Height) { name = "Screen" };
        var pixels = new Color32[image.Width * image.Height];
        var rgba = image.Rgba;
        for (var y = 0; y < image.Height; y++)
        {
            var src = (image.Height - 1 - y) * image.Width * 4;
            for (var x = 0; x < image.Width; x++, src += 4)
            {
                pixels[(y * image.Width) + x] = new Color32(rgba[src], rgba[src + 1], rgba[src + 2], rgba[src + 3]);
            }
        }

        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>Asks for the screen at the end of this frame; done gets the texture (null on failure).</summary>
    public static void Capture(Action<Texture2D?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Pending.Add(done);
    }

    /// <summary>Serves queued requests; the host's end-of-frame stage calls this.</summary>
    internal static void ServePending()
    {
        if (Pending.Count == 0)
        {
            return;
        }

        var texture = CaptureNow();
        var requests = Pending.ToArray();
        Pending.Clear();
        foreach (var done in requests)
        {
            try
            {
                done(texture);
            }
            catch (Exception ex)
            {
                Log.Error("[Screen]capture callback failed", ex);
            }
        }
    }

    internal static void Reset() => Pending.Clear();
}
