/*
 * Supplies what the rendering tests share: a base class that attaches drawing to the headless
 * host, and a PNG writer independent of the engine's encoder. Tests reach the recorded uploads
 * through Recorder and the quads through Pass or BuildQuads. PngFixture.Build packs samples into
 * rows, filters them, compresses all rows as one zlib stream and wraps the result in checksummed
 * chunks.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Corvanta.Engine.Tests.Core;

namespace Corvanta.Engine.Tests.Rendering;

/// <summary>A headless host with drawing, pictures and sound attached.</summary>
public abstract class RenderTestBase : EngineTestBase
{
    /// <summary>
    /// The base constructor has already run, so Host can be used here. xUnit makes a new instance
    /// for each test, which repeats this setup.
    /// </summary>
    protected RenderTestBase()
    {
        Screen.ResetForTests();
        RenderingSystem.Attach(Host);
    }

    protected RecordingRenderBackend Recorder => (RecordingRenderBackend)Host.Backends.Render;

    protected DrawPass Pass => RenderingSystem.drawPass!;

    /// <summary>Builds the frame's quads now, without running a frame.</summary>
    protected List<QuadDraw> BuildQuads()
    {
        Pass.Build();
        var list = new List<QuadDraw>();
        for (var i = 0; i < Pass.LastFrame.Count; i++)
        {
            list.Add(Pass.LastFrame[i]);
        }

        return list;
    }

    /// <summary>
    /// A Vector3 cannot be a constant default other than zero, so a null position means (0, 0,
    /// -10).
    /// </summary>
    protected static Camera MakeCamera(bool ortho = true, Vector3? position = null, float size = 3.75f)
    {
        var go = new GameObject("Cam") { tag = Tags.MainCamera };
        go.transform.position = position ?? new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.orthographic = ortho;
        cam.orthographicSize = size;
        cam.clearFlags = CameraClearFlags.Depth;
        return cam;
    }

    protected static Texture2D SolidTexture(int w, int h, Color32 c)
    {
        var t = new Texture2D(w, h);
        var px = new Color32[w * h];
        Array.Fill(px, c);
        t.SetPixels32(px);
        t.Apply();
        return t;
    }
}

/// <summary>Writes PNG files the way other encoders do (any colour type, depth and interlace), to feed the decoder.</summary>
internal static class PngFixture
{
    /// <summary>
    /// The four tables are read by the same pass index: a pass starts at (PassX, PassY) and moves
    /// by (StepX, StepY). Index 1 takes x = 4, 12 and so on, in rows 0, 8 and so on.
    /// </summary>
    private static readonly int[] PassX = [0, 4, 0, 2, 0, 1, 0];
    private static readonly int[] PassY = [0, 0, 4, 0, 2, 0, 1];
    private static readonly int[] StepX = [8, 8, 4, 4, 2, 2, 1];
    private static readonly int[] StepY = [8, 8, 8, 4, 4, 2, 2];

    /// <summary>
    /// A PNG of width x height whose samples come from sample(x, y) as already-packed channel values
    /// (each 0..2^depth-1), rows unfiltered except every other row with the Sub or Paeth filter.
    /// </summary>
    public static byte[] Build(int width, int height, int colorType, int depth, Func<int, int, int[]> sample, bool interlace = false, byte[]? palette = null, byte[]? trns = null)
    {
        var raw = new MemoryStream();
        var passes = interlace ? 7 : 1;
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        for (var p = 0; p < passes; p++)
        {
            int x0 = interlace ? PassX[p] : 0, y0 = interlace ? PassY[p] : 0, sx = interlace ? StepX[p] : 1, sy = interlace ? StepY[p] : 1;
            // Division rounded up: for width 13, index 1 gives (13 - 4 + 7) / 8 = 2 pixels, at x =
            // 4 and 12.
            var pw = (width - x0 + sx - 1) / sx;
            var ph = (height - y0 + sy - 1) / sy;
            // An empty pass writes nothing, not even filter bytes. Width 1 leaves index 1 empty,
            // as (1 - 4 + 7) / 8 = 0, while 13 x 11 fills all seven.
            if (pw <= 0 || ph <= 0)
            {
                continue;
            }

            // Rows end on a whole byte: 13 one-bit pixels take (13 + 7) / 8 = 2 bytes, with the
            // spare bits zero.
            var stride = ((pw * channels * depth) + 7) / 8;
            // Each pass is filtered as its own image, so the row above its first is all zeros.
            var prev = new byte[stride];
            for (var r = 0; r < ph; r++)
            {
                var row = new byte[stride];
                var bit = 0;
                for (var i = 0; i < pw; i++)
                {
                    foreach (var v in sample(x0 + (i * sx), y0 + (r * sy)))
                    {
                        if (depth == 16)
                        {
                            BinaryPrimitives.WriteUInt16BigEndian(row.AsSpan(bit / 8), (ushort)v);
                        }
                        else
                        {
                            // Packs from the high bit down: at depth 2 the second sample is
                            // shifted by 8 - 2 - 2 = 4. A value too large for its depth would
                            // spill into the sample before it.
                            row[bit / 8] |= (byte)(v << (8 - depth - (bit % 8)));
                        }

                        bit += depth;
                    }
                }

                var bpp = Math.Max(1, channels * depth / 8);
                // The cycle restarts with each pass. Average and Paeth rows are not produced.
                var filter = r % 3; // none, sub, up
                raw.WriteByte((byte)filter);
                for (var i = 0; i < stride; i++)
                {
                    // Predictions use unfiltered bytes, and the difference wraps at 256: 5 - 250
                    // is stored as 11, and 250 + 11 wraps back to 5.
                    var pred = filter switch { 1 => i >= bpp ? row[i - bpp] : 0, 2 => prev[i], _ => 0 };
                    raw.WriteByte((byte)(row[i] - pred));
                }

                prev = row;
            }
        }

        // Bytes 10 and 11, the compression and filter methods, stay 0.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = (byte)depth;
        header[9] = (byte)colorType;
        header[12] = interlace ? (byte)1 : (byte)0;
        var z = new MemoryStream();
        // Disposing the compressor writes out its remaining data, so z may be read only after this
        // block.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true))
        {
            zs.Write(raw.ToArray());
        }

        var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(file, "IHDR", header);
        // PNG wants the palette before tRNS, and both before the image data.
        if (palette != null)
        {
            Chunk(file, "PLTE", palette);
        }

        if (trns != null)
        {
            Chunk(file, "tRNS", trns);
        }

        var data = z.ToArray();
        // Two IDAT chunks: decoders must join them.
        Chunk(file, "IDAT", data[..(data.Length / 2)]);
        Chunk(file, "IDAT", data[(data.Length / 2)..]);
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    public static uint Crc32(byte[] data) => System.IO.Hashing.Crc32.HashToUInt32(data);

    /// <summary>
    /// The length counts the body alone, while the checksum covers type and body, so an empty IEND
    /// still takes 12 bytes.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] body)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc32(typed));
        s.Write(len);
    }
}
