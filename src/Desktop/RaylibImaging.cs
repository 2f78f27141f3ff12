/*
 * Moves pictures between Raylib's native images and managed RGBA bytes. The decoder turns PNG or
 * JPEG data into pixels, and the capture reads the screen and can save it as a PNG file. Both
 * convert to four bytes per pixel, copy the result and free the native image; failures come back
 * as a failed DecodedImage, not as an exception.
 */
using Corvanta.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Image = Raylib_cs.Image;

namespace Corvanta.Desktop;

/// <summary>Decodes image files with the native image loader (PNG; JPEG when the library was built with it).</summary>
internal sealed unsafe class RaylibTextureDecoder : ITextureDecoder
{
    public DecodedImage Decode(ReadOnlySpan<byte> fileBytes)
    {
        // Also makes the reads of the first two bytes below valid.
        if (fileBytes.Length < 8)
        {
            return DecodedImage.Fail("image data too short");
        }

        // The type comes from the first two bytes alone, not from a file name; damage further on
        // is left for the loader to find.
        var ext = fileBytes[0] == 0x89 && fileBytes[1] == (byte)'P' ? ".png"u8 : fileBytes[0] == 0xFF && fileBytes[1] == 0xD8 ? ".jpg"u8 : default;
        if (ext.IsEmpty)
        {
            return DecodedImage.Fail("not a PNG or JPEG file");
        }

        Image image;
        // Room for a four-character extension and the closing zero that the native loader needs.
        var extZ = stackalloc sbyte[8];
        for (var i = 0; i < ext.Length; i++)
        {
            extZ[i] = (sbyte)ext[i];
        }

        extZ[ext.Length] = 0;
        fixed (byte* data = fileBytes)
        {
            image = LoadImageFromMemory(extZ, data, fileBytes.Length);
        }

        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            return DecodedImage.Fail(ext[1] == (byte)'j' ? "JPEG could not be decoded (corrupt, or no JPEG support in the native loader)" : "PNG could not be decoded");
        }

        try
        {
            // The copy below counts on this format: a 2 x 3 image takes 2 * 3 * 4 = 24 bytes,
            // whatever the file held.
            ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            return DecodedImage.Ok(image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray());
        }
        finally
        {
            UnloadImage(image);
        }
    }
}

/// <summary>Reads the back buffer before the frame is presented.</summary>
internal sealed unsafe class RaylibScreenCapture(RaylibRenderBackend render) : IScreenCapture
{
    public DecodedImage ReadScreen()
    {
        // Drawing still waiting in the render backend is not on the back buffer yet and would be
        // missing from the picture.
        render.Flush();
        var image = LoadImageFromScreen();
        try
        {
            if (image.Data == null)
            {
                return DecodedImage.Fail("the screen could not be read back");
            }

            ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            return DecodedImage.Ok(image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray());
        }
        finally
        {
            UnloadImage(image);
        }
    }

    public byte[] EncodePng(int width, int height, ReadOnlySpan<byte> rgba) => PngCodec.Encode(width, height, rgba);

    /// <summary>Writes the current back buffer as a PNG file; false (logged) on failure.</summary>
    public bool SaveScreenshot(string path)
    {
        // Must be called before the frame is presented, since it reads the back buffer.
        var shot = ReadScreen();
        if (!shot.Success)
        {
            Log.Error($"[Render]screenshot failed: {shot.Error}");
            return false;
        }

        try
        {
            var folder = Path.GetDirectoryName(path);
            // A bare file name has an empty folder part, which CreateDirectory would reject with
            // an exception.
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            File.WriteAllBytes(path, EncodePng(shot.Width, shot.Height, shot.Rgba));
            Log.Info($"[Render]screenshot written to '{path}'");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Only file errors end here, so a full disk or a forbidden folder costs the screenshot
            // and not the run.
            Log.Error($"[Render]could not write screenshot '{path}'", ex);
            return false;
        }
    }
}
