/*
 * Turns PNG bytes into RGBA pixels and back in memory, keeping no state between calls. Decoding
 * has two stages: DecodeCore walks the chunks, checks each checksum and gathers the IDAT bodies
 * into one stream, then inflates it, undoes the row filters and has ExpandRow place the pixels,
 * pass by pass for interlaced images. Encoding runs the other way: FilterRow tries five filters on
 * each row, and the lowest-scoring result is compressed into a single IDAT chunk. Paeth and Crc
 * serve both directions, so a change to either affects the files written as well as the files
 * read.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using Corvanta.Engine;

namespace Corvanta.Bench.Baseline;

/// <summary>
/// The engine's former hand-written PNG reader and writer, kept only as the baseline the library codec's decode is
/// measured against. A managed PNG reader and writer. Reads every standard colour type (gray, gray + alpha, RGB, RGBA, palette with
/// its transparency table), bit depths 1 to 16 (16-bit samples are reduced to 8) and interlaced images; the result
/// is 8-bit RGBA with rows from the top. Bad data never throws: it gives a failed <see cref="DecodedImage"/> whose
/// error says what was wrong (bad signature, checksum, truncated data, oversized image...).
/// </summary>
public static class HandWrittenPngCodec
{
    /// <summary>Largest width or height accepted; larger headers are refused before any memory is reserved.</summary>
    public const int MaxDimension = 16384;

    /// <summary>Largest pixel count accepted (64 megapixels).</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    /// <summary>
    /// Holds one entry for each value of a byte, so Crc can move on a whole byte at a time instead
    /// of bit by bit.
    /// </summary>
    private static readonly uint[] CrcTable = BuildCrcTable();

    // Adam7 passes: start x, start y, step x, step y.
    private static readonly int[] PassX = [0, 4, 0, 2, 0, 1, 0];
    /// <summary>
    /// The four arrays are indexed by the same pass number and must stay in step. Pass 3, for
    /// example, starts at x 2, y 0 and takes every 4th column of every 4th row.
    /// </summary>
    private static readonly int[] PassY = [0, 0, 4, 0, 2, 0, 1];
    private static readonly int[] StepX = [8, 8, 4, 4, 2, 2, 1];
    private static readonly int[] StepY = [8, 8, 8, 4, 4, 2, 2];

    /// <summary>True when the bytes start with the PNG signature.</summary>
    public static bool IsPng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    /// <summary>Decodes a PNG file held in memory.</summary>
    public static DecodedImage Decode(ReadOnlySpan<byte> data)
    {
        try
        {
            return DecodeCore(data);
        }
        catch (InvalidDataException ex)
        {
            // InvalidDataException needs its own catch because it derives from SystemException,
            // not IOException, so the filter below would not match it.
            return DecodedImage.Fail("broken PNG: " + ex.Message);
        }
        catch (Exception ex) when (ex is IOException or OverflowException or OutOfMemoryException or IndexOutOfRangeException or ArgumentException)
        {
            // Damaged data can surface as any of these from the arrays, spans and streams used
            // while decoding; each becomes a failed image, so callers check one result instead of
            // catching.
            return DecodedImage.Fail("broken PNG: " + ex.Message);
        }
    }

    /// <summary>
    /// Encodes 8-bit RGBA pixels (rows from the top) as a PNG. Each row gets the filter that suits it best;
    /// with <paramref name="dropAlpha"/> (or when every pixel is opaque and <paramref name="dropAlpha"/> is null)
    /// the file is stored as RGB.
    /// </summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba, bool? dropAlpha = false, CompressionLevel level = CompressionLevel.Optimal)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        // The product is taken as a long, so a huge width and height cannot wrap round and happen
        // to match a small buffer.
        if ((long)width * height * 4 != rgba.Length)
        {
            throw new ArgumentException("pixel data does not match " + width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture), nameof(rgba));
        }

        // Only null pays for the scan. A forced true drops the alpha bytes unseen, so transparent
        // pixels come out solid.
        var rgb = dropAlpha ?? IsOpaque(rgba);
        var channels = rgb ? 3 : 4;
        var stride = width * channels;
        // Starts as zeros, which is what the filters must see as the row above the first one.
        var prev = new byte[stride];
        var cur = new byte[stride];
        // One byte longer than a pixel row, because slot 0 carries the filter number.
        var trial = new byte[stride + 1];
        var best = new byte[stride + 1];

        using var output = new MemoryStream();
        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        // Bit depth 8, then colour type 2 (RGB) or 6 (RGBA), then zeros for the compression,
        // filter and interlace methods, at the same positions DecodeCore reads.
        header[8] = 8;
        header[9] = (byte)(rgb ? 2 : 6);
        header[10] = 0;
        header[11] = 0;
        header[12] = 0;
        WriteChunk(output, "IHDR"u8, header);

        using (var raw = new MemoryStream())
        {
            // This inner using must close before raw is read: disposing the stream writes out the
            // last compressed bytes, and leaveOpen keeps raw usable afterwards.
            using (var z = new ZLibStream(raw, level, leaveOpen: true))
            {
                for (var y = 0; y < height; y++)
                {
                    var src = rgba.Slice(y * width * 4, width * 4);
                    if (rgb)
                    {
                        for (int x = 0, o = 0; x < width * 4; x += 4, o += 3)
                        {
                            cur[o] = src[x];
                            cur[o + 1] = src[x + 1];
                            cur[o + 2] = src[x + 2];
                        }
                    }
                    else
                    {
                        src.CopyTo(cur);
                    }

                    // Starting at the largest long makes filter 0 the first winner, and the strict
                    // comparison keeps the lower filter number on a tie. The winner is kept by
                    // swapping buffers, so the next trial overwrites only a loser.
                    var bestScore = long.MaxValue;
                    for (var filter = 0; filter < 5; filter++)
                    {
                        var score = FilterRow(filter, cur, prev, channels, trial);
                        if (score < bestScore)
                        {
                            bestScore = score;
                            (best, trial) = (trial, best);
                        }
                    }

                    // The swap that follows makes the plain row, not the filtered one, the next
                    // row's prev, because the filters predict from original bytes.
                    z.Write(best);
                    (prev, cur) = (cur, prev);
                }
            }

            // GetBuffer hands out the whole backing array, which can be longer than what was
            // written, so the span is cut to Length.
            WriteChunk(output, "IDAT"u8, raw.GetBuffer().AsSpan(0, (int)raw.Length));
        }

        WriteChunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    private static bool IsOpaque(ReadOnlySpan<byte> rgba)
    {
        // Alpha is the fourth byte of each pixel, hence the start at 3; the scan stops at the
        // first value below 255.
        for (var i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] != 255)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Writes the filter number and the filtered row to outRow and returns a cost for the row. The
    /// cost adds up how far each filtered byte lies from zero, counting both ways round, so 250
    /// costs 6. Small sums tend to compress well, which makes this a cheap estimate rather than a
    /// measured size.
    /// </summary>
    private static long FilterRow(int filter, byte[] cur, byte[] prev, int bpp, byte[] outRow)
    {
        outRow[0] = (byte)filter;
        long score = 0;
        for (var i = 0; i < cur.Length; i++)
        {
            // a is the same channel one pixel to the left, b the byte above and c the byte above
            // a. The first pixel has no left neighbour, so a and c count as 0 there.
            int a = i >= bpp ? cur[i - bpp] : 0;
            int b = prev[i];
            int c = i >= bpp ? prev[i - bpp] : 0;
            var predictor = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                _ => Paeth(a, b, c),
            };
            // The difference wraps modulo 256 and Unfilter's addition wraps it back: 5 with a
            // predictor of 10 is stored as 251, costs 5, and 251 + 10 gives 5 again.
            var v = (byte)(cur[i] - predictor);
            outRow[i + 1] = v;
            score += v < 128 ? v : 256 - v;
        }

        return score;
    }

    private static DecodedImage DecodeCore(ReadOnlySpan<byte> data)
    {
        if (!IsPng(data))
        {
            return DecodedImage.Fail("not a PNG file (bad signature)");
        }

        var pos = 8;
        int width = 0, height = 0, bitDepth = 0, colorType = -1, interlace = 0;
        byte[]? palette = null;
        byte[]? transparency = null;
        using var idat = new MemoryStream();
        var sawHeader = false;
        var sawEnd = false;
        while (pos < data.Length)
        {
            // Twelve bytes is the smallest chunk: four each for length, type and checksum around
            // an empty body. Without this check the reads below could run off the end.
            if (data.Length - pos < 12)
            {
                return DecodedImage.Fail("broken PNG: truncated chunk");
            }

            var length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            // The check above keeps the right-hand side at zero or more. Once this test passes,
            // the casts of length to int are exact.
            if (length > int.MaxValue || length > data.Length - pos - 12)
            {
                return DecodedImage.Fail("broken PNG: truncated file (a chunk runs past the end)");
            }

            var type = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, (int)length);
            var storedCrc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]);
            // The checksum covers the type and the body but not the length. The inner call's
            // running value feeds the outer one, and the bits are inverted only once, at the end.
            var crc = Crc(Crc(0xFFFFFFFFu, type), body) ^ 0xFFFFFFFFu;
            if (crc != storedCrc)
            {
                return DecodedImage.Fail("broken PNG: checksum mismatch in chunk " + System.Text.Encoding.ASCII.GetString(type));
            }

            // Moves to the next chunk before this one is handled; type and body are already
            // sliced, so they are not affected.
            pos += 12 + (int)length;
            if (type.SequenceEqual("IHDR"u8))
            {
                if (body.Length != 13)
                {
                    return DecodedImage.Fail("broken PNG: bad header");
                }

                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                bitDepth = body[8];
                colorType = body[9];
                interlace = body[12];
                if (body[10] != 0 || body[11] != 0 || interlace > 1)
                {
                    return DecodedImage.Fail("broken PNG: unknown compression, filter or interlace method");
                }

                // The two limits work separately: at the full width of 16384 only 4096 rows fit
                // into MaxPixels. The limit also keeps the RGBA size at or below 268,435,456
                // bytes, so the int pixel and byte offsets used later cannot overflow.
                if (width <= 0 || height <= 0 || width > MaxDimension || height > MaxDimension || (long)width * height > MaxPixels)
                {
                    return DecodedImage.Fail("broken PNG: image size " + width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture) + " is out of range");
                }

                if (!ValidDepth(colorType, bitDepth))
                {
                    return DecodedImage.Fail("broken PNG: colour type " + colorType.ToString(CultureInfo.InvariantCulture) + " with bit depth " + bitDepth.ToString(CultureInfo.InvariantCulture) + " is not allowed");
                }

                sawHeader = true;
            }
            else if (!sawHeader)
            {
                return DecodedImage.Fail("broken PNG: first chunk is not the header");
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                // Each entry is three bytes, and 768 bytes make 256 entries, as many as an 8-bit
                // index can reach.
                if (body.Length % 3 != 0 || body.Length == 0 || body.Length > 768)
                {
                    return DecodedImage.Fail("broken PNG: bad palette");
                }

                palette = body.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                // Kept raw because its meaning depends on the colour type: ExpandRow reads it as a
                // key colour for gray and RGB, and as a list of alpha values for a palette.
                transparency = body.ToArray();
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // The compressed stream may be split between IDAT chunks at any byte, so the
                // bodies are joined before anything is inflated.
                idat.Write(body);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                sawEnd = true;
                // Whatever follows the end chunk is not looked at.
                break;
            }
            else if ((type[0] & 0x20) == 0)
            {
                // A clear 0x20 bit means the type starts with a capital letter, which marks a
                // chunk a reader must understand. Unknown types with a small first letter, such as
                // tEXt, match no branch and are skipped.
                return DecodedImage.Fail("broken PNG: unknown critical chunk " + System.Text.Encoding.ASCII.GetString(type));
            }
        }

        if (!sawHeader)
        {
            return DecodedImage.Fail("broken PNG: no header");
        }

        if (!sawEnd)
        {
            return DecodedImage.Fail("broken PNG: truncated file (no end chunk)");
        }

        if (colorType == 3 && palette == null)
        {
            return DecodedImage.Fail("broken PNG: palette image without a palette");
        }

        if (idat.Length == 0)
        {
            return DecodedImage.Fail("broken PNG: no image data");
        }

        // A palette pixel is a single index, hence one channel. The last case can only be RGBA,
        // since ValidDepth has refused the other types.
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var bitsPerPixel = channels * bitDepth;
        // Filters look back by whole bytes, at least one. 16-bit RGB has 48 bits, so 6 bytes;
        // 1-bit gray gives 1 / 8 = 0 and is raised to 1.
        var bpp = Math.Max(1, bitsPerPixel / 8);

        // Size of the filtered stream: every pass, every row, one filter byte plus the packed row.
        long expected = 0;
        var passes = interlace == 1 ? 7 : 1;
        for (var p = 0; p < passes; p++)
        {
            var (pw, ph) = PassSize(interlace, p, width, height);
            if (pw > 0 && ph > 0)
            {
                // Each row is padded to a whole byte: 10 pixels of 1 bit take (10 + 7) / 8 = 2
                // bytes, and the filter byte makes 3. An empty pass adds nothing, not even filter
                // bytes.
                expected += ph * (1 + ((((long)pw * bitsPerPixel) + 7) / 8));
            }
        }

        // The size follows from the header, so inflating stops at this many bytes even if the
        // compressed stream holds more.
        var raw = new byte[expected];
        // Writing left the position at the end, and the inflater would find nothing there.
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            var read = 0;
            while (read < raw.Length)
            {
                // A read may return fewer bytes than asked for, so the loop goes on until raw is
                // full; zero means the stream ended early.
                var n = z.Read(raw, read, raw.Length - read);
                if (n == 0)
                {
                    return DecodedImage.Fail("broken PNG: image data is truncated");
                }

                read += n;
            }
        }

        var rgba = new byte[(long)width * height * 4];
        var offset = 0;
        for (var p = 0; p < passes; p++)
        {
            var (pw, ph) = PassSize(interlace, p, width, height);
            // Must skip the same passes as the size sum above, or offset would no longer point at
            // a filter byte.
            if (pw == 0 || ph == 0)
            {
                continue;
            }

            var stride = (int)((((long)pw * bitsPerPixel) + 7) / 8);
            // A fresh zeroed row for each pass, because every pass is filtered as an image of its
            // own.
            var prev = new byte[stride];
            var row = new byte[stride];
            for (var y = 0; y < ph; y++)
            {
                var filter = raw[offset];
                Array.Copy(raw, offset + 1, row, 0, stride);
                offset += stride + 1;
                if (!Unfilter(filter, row, prev, bpp))
                {
                    return DecodedImage.Fail("broken PNG: unknown row filter " + filter.ToString(CultureInfo.InvariantCulture));
                }

                int dy, x0, dx;
                if (interlace == 1)
                {
                    // Maps a row of the pass to a row of the image: in pass 3, row 1 lands on
                    // image row 0 + 1 * 4 = 4, with its pixels at x 2, 6, 10 and so on.
                    dy = PassY[p] + (y * StepY[p]);
                    x0 = PassX[p];
                    dx = StepX[p];
                }
                else
                {
                    dy = y;
                    x0 = 0;
                    dx = 1;
                }

                // Needs the row already unfiltered. The swap that follows keeps these restored
                // bytes as prev, which the next row's filter builds on.
                ExpandRow(row, pw, colorType, bitDepth, palette, transparency, rgba, (dy * width) + x0, dx);
                (prev, row) = (row, prev);
            }
        }

        return DecodedImage.Ok(width, height, rgba);
    }

    /// <summary>
    /// Later code leans on these pairs: Bits needs samples that do not cross a byte boundary, and
    /// types 2, 4 and 6 are read as whole bytes.
    /// </summary>
    private static bool ValidDepth(int colorType, int depth) => colorType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    /// <summary>
    /// Gives the pixels a pass holds, rounding up so that a partly filled last step counts. In pass
    /// 1, which starts at x 4 with step 8, a width of 5 gives (5 - 4 + 7) / 8 = 1 column and a
    /// width of 4 gives 0.
    /// </summary>
    private static (int Width, int Height) PassSize(int interlace, int pass, int width, int height)
    {
        if (interlace == 0)
        {
            return (width, height);
        }

        var w = (width - PassX[pass] + StepX[pass] - 1) / StepX[pass];
        var h = (height - PassY[pass] + StepY[pass] - 1) / StepY[pass];
        return (Math.Max(0, w), Math.Max(0, h));
    }

    /// <summary>
    /// Restores the row in place from left to right, so row[i - bpp] is already a restored byte
    /// when it is read. prev must hold the restored row above, and additions wrap at 256. False
    /// means an unknown filter number.
    /// </summary>
    private static bool Unfilter(byte filter, byte[] row, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0:
                return true;
            case 1:
                // The first pixel has no left neighbour and stays as stored, so the loop starts
                // one pixel in.
                for (var i = bpp; i < row.Length; i++)
                {
                    row[i] += row[i - bpp];
                }

                return true;
            case 2:
                for (var i = 0; i < row.Length; i++)
                {
                    row[i] += prev[i];
                }

                return true;
            case 3:
                for (var i = 0; i < row.Length; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0;
                    // The sum is an int, so 255 + 255 is halved correctly before it is cut to a
                    // byte.
                    row[i] += (byte)((a + prev[i]) >> 1);
                }

                return true;
            case 4:
                for (var i = 0; i < row.Length; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0;
                    int c = i >= bpp ? prev[i - bpp] : 0;
                    row[i] += (byte)Paeth(a, prev[i], c);
                }

                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Picks whichever of left, above and upper left lies closest to a + b - c. With a 10, b 20 and
    /// c 12 the target is 18, the distances are 8, 2 and 6, and b wins. Ties go to a, then b;
    /// reader and writer must agree on that order.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Writes count pixels of one unfiltered row into rgba. firstPixel and step are in pixels, and
    /// a step above 1 leaves gaps that other interlace passes fill. 16-bit samples keep only their
    /// high byte.
    /// </summary>
    private static void ExpandRow(byte[] row, int count, int colorType, int depth, byte[]? palette, byte[]? trns, byte[] rgba, int firstPixel, int step)
    {
        var o = firstPixel * 4;
        var stepBytes = step * 4;
        switch (colorType)
        {
            case 0:
                {
                    var max = (1 << Math.Min(depth, 8)) - 1;
                    // With no usable key the value is -1, which no sample can equal, so every
                    // pixel stays opaque.
                    var key = trns is { Length: >= 2 } ? BinaryPrimitives.ReadUInt16BigEndian(trns) : -1;
                    for (var i = 0; i < count; i++, o += stepBytes)
                    {
                        int sample = depth == 16 ? BinaryPrimitives.ReadUInt16BigEndian(row.AsSpan(i * 2)) : Bits(row, i, depth);
                        // Stretches small depths over the full range: at depth 2, max is 3 and
                        // sample 2 becomes 2 * 255 / 3 = 170.
                        var g = depth == 16 ? (byte)(sample >> 8) : (byte)(sample * 255 / max);
                        rgba[o] = g;
                        rgba[o + 1] = g;
                        rgba[o + 2] = g;
                        // Compares the full sample, not the reduced g, so 16-bit values that share
                        // a high byte are not taken for the key.
                        rgba[o + 3] = sample == key ? (byte)0 : (byte)255;
                    }

                    break;
                }

            case 2:
                {
                    int kr = -1, kg = -1, kb = -1;
                    if (trns is { Length: >= 6 })
                    {
                        kr = BinaryPrimitives.ReadUInt16BigEndian(trns);
                        kg = BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(2));
                        kb = BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(4));
                    }

                    for (var i = 0; i < count; i++, o += stepBytes)
                    {
                        int r, g, b;
                        if (depth == 16)
                        {
                            var s = row.AsSpan(i * 6);
                            r = BinaryPrimitives.ReadUInt16BigEndian(s);
                            g = BinaryPrimitives.ReadUInt16BigEndian(s[2..]);
                            b = BinaryPrimitives.ReadUInt16BigEndian(s[4..]);
                            rgba[o] = (byte)(r >> 8);
                            rgba[o + 1] = (byte)(g >> 8);
                            rgba[o + 2] = (byte)(b >> 8);
                        }
                        else
                        {
                            r = row[i * 3];
                            g = row[(i * 3) + 1];
                            b = row[(i * 3) + 2];
                            rgba[o] = (byte)r;
                            rgba[o + 1] = (byte)g;
                            rgba[o + 2] = (byte)b;
                        }

                        // All three channels must match at their full depth; a single equal
                        // channel leaves the pixel opaque.
                        rgba[o + 3] = r == kr && g == kg && b == kb ? (byte)0 : (byte)255;
                    }

                    break;
                }

            case 3:
                {
                    // The palette cannot be null here, as DecodeCore refuses a type 3 image
                    // without one.
                    var entries = palette!.Length / 3;
                    for (var i = 0; i < count; i++, o += stepBytes)
                    {
                        var index = Bits(row, i, depth);
                        if (index < entries)
                        {
                            rgba[o] = palette[index * 3];
                            rgba[o + 1] = palette[(index * 3) + 1];
                            rgba[o + 2] = palette[(index * 3) + 2];
                            // The transparency table may be shorter than the palette; entries
                            // beyond its end are opaque.
                            rgba[o + 3] = trns != null && index < trns.Length ? trns[index] : (byte)255;
                        }
                        else
                        {
                            // An index past the palette is an encoder fault; show it as opaque black rather than fail the image.
                            rgba[o] = 0;
                            rgba[o + 1] = 0;
                            rgba[o + 2] = 0;
                            rgba[o + 3] = 255;
                        }
                    }

                    break;
                }

            case 4:
                for (var i = 0; i < count; i++, o += stepBytes)
                {
                    byte g, a;
                    if (depth == 16)
                    {
                        // Samples are stored high byte first, so bytes 0 and 2 of the four are the
                        // high halves of gray and alpha.
                        g = row[i * 4];
                        a = row[(i * 4) + 2];
                    }
                    else
                    {
                        g = row[i * 2];
                        a = row[(i * 2) + 1];
                    }

                    rgba[o] = g;
                    rgba[o + 1] = g;
                    rgba[o + 2] = g;
                    rgba[o + 3] = a;
                }

                break;
            default:
                for (var i = 0; i < count; i++, o += stepBytes)
                {
                    if (depth == 16)
                    {
                        // Eight bytes per pixel, with the high byte of each channel at the even
                        // offsets.
                        var s = i * 8;
                        rgba[o] = row[s];
                        rgba[o + 1] = row[s + 2];
                        rgba[o + 2] = row[s + 4];
                        rgba[o + 3] = row[s + 6];
                    }
                    else
                    {
                        var s = i * 4;
                        rgba[o] = row[s];
                        rgba[o + 1] = row[s + 1];
                        rgba[o + 2] = row[s + 2];
                        rgba[o + 3] = row[s + 3];
                    }
                }

                break;
        }
    }

    /// <summary>
    /// Reads one packed sample, the leftmost pixel sitting in the highest bits. Index 5 at depth 2
    /// starts at bit 10: byte 1, shift 8 - 2 - 2 = 4, mask 3. Callers handle 16-bit samples
    /// themselves.
    /// </summary>
    private static int Bits(byte[] row, int index, int depth)
    {
        if (depth == 8)
        {
            return row[index];
        }

        var bit = index * depth;
        var shift = 8 - depth - (bit & 7);
        return (row[bit >> 3] >> shift) & ((1 << depth) - 1);
    }

    /// <summary>
    /// The length field counts the body alone, while the checksum covers type and body, matching
    /// the test in DecodeCore. The same four-byte buffer serves both numbers, so the length has to
    /// be written out before it is refilled.
    /// </summary>
    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        output.Write(word);
        output.Write(type);
        output.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(Crc(0xFFFFFFFFu, type), body) ^ 0xFFFFFFFFu);
        output.Write(word);
    }

    /// <summary>
    /// Takes and returns the running value without the final inversion, so calls can be chained
    /// over several spans. Callers start with all bits set and invert the result themselves.
    /// </summary>
    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // This constant is the CRC-32 polynomial in reversed bit order, which goes with
                // the right shifts here and in Crc.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
