/*
 * Checks the PNG codec and the textures built on it. PngCodecTests feeds the decoder images from
 * PngFixture, which does not use the engine's encoder, then round-trips the encoder and damages
 * files to see them refused with a reason. TextureTests runs on the headless host from
 * RenderTestBase and follows pixels from Texture2D to the recording backend, along with the
 * fallback pictures and the screen capture. Row order matters throughout: codec and backend rows
 * start at the top, while SetPixel counts y from the bottom.
 */
using Corvanta.Engine.Tests.Core;

namespace Corvanta.Engine.Tests.Rendering;

public class PngCodecTests
{
    // Every colour type the decoder claims, against the RGBA it must produce at a few probe pixels.
    public static TheoryData<string> Cases => ["gray1", "gray4", "gray16", "grayAlpha8", "rgb8", "rgb16", "rgba8", "palette2+trns", "palette8", "rgba8-interlaced", "gray2-interlaced"];

    [Theory]
    [MemberData(nameof(Cases))]
    public void Decodes_every_colour_type_and_depth(string name)
    {
        const int w = 13, h = 11; // odd sizes exercise partial bytes and empty interlace passes
        byte[] palette = [10, 20, 30, 200, 100, 50, 0, 255, 0, 1, 2, 3];
        // The cast in the first arm gives the tuple its delegate type, which the untyped lambdas
        // in the other arms take on. The last arm serves gray2-interlaced, so a name added to
        // Cases needs its own arm or it runs that image. Expected values scale samples to 0..255:
        // gray4 turns 12 into 12 * 17 = 204, and gray16 keeps the high byte, so x = 3, y = 2 gives
        // 15002 >> 8 = 58.
        var (png, expect) = name switch
        {
            "gray1" => (PngFixture.Build(w, h, 0, 1, (x, y) => [(x + y) & 1]), (Func<int, int, Color32>)((x, y) => G((x + y) % 2 * 255))),
            "gray4" => (PngFixture.Build(w, h, 0, 4, (x, y) => [x]), (x, y) => G(x * 17)),
            "gray16" => (PngFixture.Build(w, h, 0, 16, (x, y) => [(x * 5000) + y]), (x, y) => G(((x * 5000) + y) >> 8)),
            "grayAlpha8" => (PngFixture.Build(w, h, 4, 8, (x, y) => [x * 10, y * 20]), (x, y) => new Color32((byte)(x * 10), (byte)(x * 10), (byte)(x * 10), (byte)(y * 20))),
            "rgb8" => (PngFixture.Build(w, h, 2, 8, (x, y) => [x, y, x + y]), (x, y) => new Color32((byte)x, (byte)y, (byte)(x + y), 255)),
            "rgb16" => (PngFixture.Build(w, h, 2, 16, (x, y) => [x << 8, y << 8, 0xFFFF]), (x, y) => new Color32((byte)x, (byte)y, 255, 255)),
            "rgba8" => (PngFixture.Build(w, h, 6, 8, (x, y) => [x, y, 7, x * y]), (x, y) => new Color32((byte)x, (byte)y, 7, (byte)(x * y))),
            "palette2+trns" => (PngFixture.Build(w, h, 3, 2, (x, y) => [(x + y) % 4], palette: palette, trns: [0, 128]),
                (x, y) => Pal(palette, (x + y) % 4, (x + y) % 4 == 0 ? 0 : (x + y) % 4 == 1 ? 128 : 255)),
            "palette8" => (PngFixture.Build(w, h, 3, 8, (x, y) => [y % 4], palette: palette), (x, y) => Pal(palette, y % 4, 255)),
            "rgba8-interlaced" => (PngFixture.Build(w, h, 6, 8, (x, y) => [x * 3, y * 3, 200, 255 - x], interlace: true), (x, y) => new Color32((byte)(x * 3), (byte)(y * 3), 200, (byte)(255 - x))),
            _ => (PngFixture.Build(w, h, 0, 2, (x, y) => [(x * y) % 4], interlace: true), (x, y) => G((x * y) % 4 * 85)),
        };

        var image = PngCodec.Decode(png);
        Assert.True(image.Success, image.Error);
        Assert.Equal((w, h), (image.Width, image.Height));
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Four bytes a pixel with no row padding: x = 2, y = 1 starts at (13 + 2) * 4 =
                // 60.
                var o = ((y * w) + x) * 4;
                Assert.Equal(expect(x, y), new Color32(image.Rgba[o], image.Rgba[o + 1], image.Rgba[o + 2], image.Rgba[o + 3]));
            }
        }
    }

    [Fact]
    public void Encode_then_decode_gives_the_same_pixels_with_and_without_alpha()
    {
        // The fixed seed repeats the same bytes on every run, so a failure can be reproduced.
        var rng = new System.Random(7);
        foreach (var opaque in new[] { false, true })
        {
            var rgba = new byte[37 * 23 * 4];
            rng.NextBytes(rgba);
            // Visits the alpha bytes 3, 7, 11 and so on; in the first round opaque is false and
            // the random alpha stays.
            for (var i = 3; opaque && i < rgba.Length; i += 4)
            {
                rgba[i] = 255;
            }

            var png = PngCodec.Encode(37, 23, rgba, dropAlpha: null);
            // Offset 25 is 8 signature bytes, 4 of length, 4 of type, 4 of width, 4 of height and
            // 1 of depth.
            Assert.Equal(opaque ? 2 : 6, png[25]); // colour type in the header: RGB when every pixel is opaque
            var back = PngCodec.Decode(png);
            Assert.True(back.Success, back.Error);
            Assert.Equal(rgba, back.Rgba);
        }
    }

    [Fact]
    public void Broken_files_fail_with_a_reason_instead_of_throwing()
    {
        var good = PngCodec.Encode(8, 8, new byte[8 * 8 * 4]);
        var badCrc = (byte[])good.Clone();
        // The header body fills bytes 16..28 and its stored checksum 29..32, so this flips a
        // checksum byte and the stored value no longer matches the body.
        badCrc[30] ^= 0xFF; // inside the header chunk's body
        // Takes away the 12-byte IEND chunk and the last 8 bytes of the chunk before it.
        var truncated = good[..(good.Length - 20)];
        var huge = PngFixture.Build(1, 1, 0, 8, (_, _) => [0]);
        // The width sits at offset 16. The checksum at 29 covers type and body, bytes 12..28, and
        // has to follow the change or the file could be refused for its checksum instead.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 100_000);
        // Recompute the header's checksum so only the size is wrong.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(huge.AsSpan(29), PngFixture.Crc32(huge[12..29]));

        foreach (var (bytes, reason) in new[] { (badCrc, "checksum"), (truncated, "truncat"), (huge, "out of range"), ("not a png"u8.ToArray(), "signature") })
        {
            var result = PngCodec.Decode(bytes);
            Assert.False(result.Success);
            Assert.Contains(reason, result.Error, StringComparison.Ordinal);
        }
    }

    private static Color32 G(int v) => new((byte)v, (byte)v, (byte)v, 255);

    private static Color32 Pal(byte[] p, int i, int a) => new(p[i * 3], p[(i * 3) + 1], p[(i * 3) + 2], (byte)a);
}

[Collection(EngineCollection.Name)]
public class TextureTests : RenderTestBase
{
    [Fact]
    public void A_broken_png_logs_an_error_and_shows_the_magenta_checker()
    {
        // Forty bytes hold the signature (8) and the whole header chunk (25), then stop 7 bytes
        // into the next chunk.
        var broken = PngCodec.Encode(4, 4, new byte[64])[..40];
        var tex = Texture2D.FromImageBytes("ui/avatar", broken);

        Assert.True(tex.isPlaceholder);
        Assert.True(LogSink.Contains(LogLevel.Error, "ui/avatar"));
        Color32 magenta = new(255, 0, 255, 255), black = new(0, 0, 0, 255);
        // Comparing sets leaves open which square is magenta, but the two pixels must differ.
        Assert.Equal(new HashSet<Color32> { magenta, black }, new HashSet<Color32> { tex.GetPixel32(0, 0), tex.GetPixel32(8, 0) });

        // A failed load returns false; the same texture can then take a good file, which changes
        // its size and clears the placeholder flag.
        Assert.False(tex.LoadImage([]));
        Assert.True(tex.LoadImage(PngCodec.Encode(2, 1, [1, 2, 3, 255, 4, 5, 6, 255])));
        Assert.False(tex.isPlaceholder);
        Assert.Equal((2, 1), (tex.width, tex.height));
    }

    [Fact]
    public void Jpeg_without_a_window_backend_warns_and_uses_the_placeholder()
    {
        var tex = Texture2D.FromImageBytes("photo", [0xFF, 0xD8, 0xFF, 0xE0, 0, 0]);
        Assert.False(tex.isPlaceholder); // the backend answered, with its own stand-in
        Assert.Equal(Placeholder.Size, tex.width);
        Assert.True(LogSink.Contains(LogLevel.Warning, "JPEG"));
    }

    [Fact]
    public void Pixels_use_bottom_left_origin_and_reach_the_backend_on_apply()
    {
        var tex = new Texture2D(2, 2);
        tex.SetPixel(0, 0, Color.red); // bottom-left
        tex.SetPixel(1, 1, Color.blue); // top-right
        tex.Apply();
        var handle = tex.GetHandle(Recorder);
        var uploaded = Recorder.GetTexture(handle)!.Pixels; // rows from the top
        // SetPixel(1, 1) lands in the first uploaded row, second pixel: byte (0 * 2 + 1) * 4 = 4.
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, uploaded[4..8]); // top row, right pixel
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, uploaded[8..12]); // bottom row, left pixel

        tex.SetPixel(1, 1, Color.green);
        tex.Apply();
        Assert.Equal(handle, tex.GetHandle(Recorder)); // same size: updated in place
        // Byte 5 is the green channel of that same top-right pixel.
        Assert.Equal(255, Recorder.GetTexture(handle)!.Pixels[5]);

        var decoded = PngCodec.Decode(tex.EncodeToPNG());
        Assert.Equal(uploaded.Length, decoded.Rgba.Length);
        Assert.Equal(255, decoded.Rgba[5]);

        Object.DestroyImmediate(tex);
        Assert.Null(Recorder.GetTexture(handle));
    }

    [Fact]
    public void Screen_readback_at_end_of_frame_gives_the_fixed_headless_image()
    {
        Texture2D? shot = null;
        // Capture only queues the request; the callback runs within RunFrame, which also empties
        // the queue.
        ScreenReadback.Capture(t => shot = t);
        Assert.Null(shot);
        Host.RunFrame(0.016f);
        Assert.NotNull(shot);
        Assert.Equal((1334, 750), (shot!.width, shot.height));
        Assert.Equal(new Color32(32, 32, 48, 255), shot.GetPixel32(10, 10));
        Assert.Equal(0, ScreenReadback.pendingCount);
    }
}
