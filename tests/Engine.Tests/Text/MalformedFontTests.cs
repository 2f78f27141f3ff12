/*
 * Checks that damaged font data makes FontFace.Load log an error and return null, or at worst
 * yield a face that can still be queried. Each test starts from the shipped Lang_Thai font or from
 * seeded noise and damages a copy of the bytes. The byte helpers find a table through the font's
 * directory and overwrite single big-endian fields in it. A memory sink is attached to the global
 * log in the constructor and removed in Dispose, so a test can look for the error by name.
 */
using System.Buffers.Binary;
using System.Text;

namespace Corvanta.Engine.Tests.Text;

public sealed class MalformedFontTests : IDisposable
{
    private readonly MemoryLogSink _log = new();

    public MalformedFontTests() => Log.AddSink(_log);

    public void Dispose() => Log.RemoveSink(_log);

    /// <summary>
    /// Pairs a label with a function that turns a good font into a bad one. The fixed offsets
    /// follow the TrueType layout: hhea + 34 is the number of horizontal metrics, head + 18 the
    /// units per em, maxp + 4 the glyph count, and a directory record keeps the table's length at +
    /// 12. Each patch changes one field, so the rest of the file stays plausible and the loader has
    /// to notice that one fault.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]?>> BrokenFiles() => new()
    {
        { "null", _ => null },
        { "empty", _ => [] },
        { "three bytes", _ => [0, 1, 0] },
        { "noise", _ => Noise(4000, 7) },
        { "collection", d => WithU32(d, 0, 0x74746366) },
        { "cff outlines", d => WithU32(d, 0, 0x4F54544F) },
        { "cut in the header", d => d[..10] },
        { "cut in the table directory", d => d[..100] },
        { "cut after the directory", d => d[..400] },
        { "cut in half", d => d[..(d.Length / 2)] },
        { "last byte missing", d => d[..^1] },
        { "no horizontal metrics", d => WithU16(d, TableOffset(d, "hhea") + 34, 0) },
        { "more metrics than glyphs", d => WithU16(d, TableOffset(d, "hhea") + 34, 60000) },
        { "zero units per em", d => WithU16(d, TableOffset(d, "head") + 18, 0) },
        { "no glyphs", d => WithU16(d, TableOffset(d, "maxp") + 4, 0) },
        { "no unicode map", d => NoUnicodeCmap(d) },
        { "missing outlines", d => RenameTable(d, "glyf", "gly_") },
        { "table past the end", d => WithU32(d, TableRecord(d, "hmtx") + 12, 0x7FFFFFF0) },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_logged_and_gives_no_face(string label, Func<byte[], byte[]?> breakIt)
    {
        var bytes = breakIt(ShippedFonts.Bytes("Lang_Thai"));
        // The label goes into the face name so that the log check finds the error for this case
        // and not one about another font.
        var faceName = "broken-" + label;

        var face = FontFace.Load(faceName, bytes);

        Assert.Null(face);
        Assert.True(_log.Contains(LogLevel.Error, faceName), $"no error logged for {label}");
    }

    /// <summary>
    /// Loading may end either way here. A null face is accepted, and the test fails only if
    /// something throws or a loaded face gives a glyph index out of range.
    /// </summary>
    [Fact]
    public void Scrambled_bytes_never_throw_and_a_face_that_loads_stays_safe_to_query()
    {
        var original = ShippedFonts.Bytes("Lang_Thai");
        var cmapAt = TableOffset(original, "cmap");
        // The fixed seed makes the 400 rounds repeat, so a failing round can be reproduced.
        var rng = new System.Random(1234);
        for (var round = 0; round < 400; round++)
        {
            // Every round starts from the intact font. Without the clone, damage would pile up and
            // later rounds would hardly ever get past the header.
            var bytes = (byte[])original.Clone();
            for (var i = 0; i < 6; i++)
            {
                // Aim at the directory and headers, and at the character map.
                var at = rng.Next(2) == 0 ? rng.Next(600) : cmapAt + rng.Next(1200);
                bytes[at] = (byte)rng.Next(256);
            }

            var face = FontFace.Load("scrambled", bytes);
            if (face == null)
            {
                continue;
            }

            // The step of 7 samples 586 code points from 0 to 4095, a range that includes the Thai
            // block at U+0E00.
            for (var cp = 0; cp < 0x1000; cp += 7)
            {
                var g = face.GetGlyphIndex(cp);
                // Index 0 is allowed, since it stands for a missing glyph. An index at or above
                // GlyphCount would send the metric lookups below past their tables.
                Assert.InRange(g, 0, face.GlyphCount - 1);
                _ = face.GetAdvance(cp, 24);
                _ = face.GetGlyphLeftSideBearingUnits(g);
            }

            _ = face.GetLineHeight(24);
        }
    }

    [Fact]
    public void Font_library_skips_a_bad_file_and_loads_the_rest()
    {
        var dir = Directory.CreateTempSubdirectory("corvanta-fonts-");
        try
        {
            File.Copy(Path.Combine(ShippedFonts.Directory, "Lang_Thai.ttf"), Path.Combine(dir.FullName, "Lang_Thai.ttf"));
            File.WriteAllBytes(Path.Combine(dir.FullName, "Lang_Broken.ttf"), Noise(500, 3));
            var library = new FontLibrary();

            // Two files are in the directory but the returned count is 1, so only fonts that
            // loaded are counted.
            Assert.Equal(1, library.AddDirectory(dir.FullName));
            Assert.True(_log.Contains(LogLevel.Error, "Lang_Broken"));
            Assert.NotNull(library.GetFont("Lang_Thai"));
            Assert.Null(library.GetFont("Lang_Broken"));
        }
        finally
        {
            // The delete is recursive because the directory still holds the copied files, and it
            // sits in the finally block so a failed assertion leaves nothing behind.
            dir.Delete(true);
        }
    }

    private static byte[] Noise(int length, int seed)
    {
        var b = new byte[length];
        new System.Random(seed).NextBytes(b);
        return b;
    }

    /// <summary>
    /// Font files store numbers high byte first, hence the big-endian write. The clone keeps the
    /// caller's array intact.
    /// </summary>
    private static byte[] WithU16(byte[] d, int at, ushort value)
    {
        var copy = (byte[])d.Clone();
        BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(at), value);
        return copy;
    }

    private static byte[] WithU32(byte[] d, int at, uint value)
    {
        var copy = (byte[])d.Clone();
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(at), value);
        return copy;
    }

    /// <summary>
    /// Returns where the table's directory record starts, not where its data starts. Records are 16
    /// bytes each after a 12-byte header, so the third one (i = 2) begins at 44. A missing tag
    /// throws, which shows a broken setup instead of a test that passes for the wrong reason.
    /// </summary>
    private static int TableRecord(byte[] d, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(4));
        for (var i = 0; i < count; i++)
        {
            var rec = 12 + (16 * i);
            if (Encoding.ASCII.GetString(d, rec, 4) == tag)
            {
                return rec;
            }
        }

        throw new InvalidOperationException($"no {tag} table");
    }

    /// <summary>
    /// Bytes 8 to 11 of a record hold the table's position, counted from the start of the file.
    /// </summary>
    private static int TableOffset(byte[] d, string tag) => (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(TableRecord(d, tag) + 8));

    /// <summary>
    /// Only the tag in the directory changes, and the table's data stays in place. The new tag must
    /// be four ASCII characters, as a longer one would run into the checksum that follows.
    /// </summary>
    private static byte[] RenameTable(byte[] d, string tag, string to)
    {
        var copy = (byte[])d.Clone();
        Encoding.ASCII.GetBytes(to).CopyTo(copy, TableRecord(d, tag));
        return copy;
    }

    private static byte[] NoUnicodeCmap(byte[] d)
    {
        // Re-label every encoding record as an old Macintosh one, which the reader does not use.
        var copy = (byte[])d.Clone();
        var cmap = TableOffset(d, "cmap");
        int count = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(cmap + 2));
        for (var i = 0; i < count; i++)
        {
            // Encoding records are 8 bytes each and start 4 bytes into cmap, with the platform id
            // first and the encoding id 2 bytes later. For the second record (i = 1) the two
            // writes land at cmap + 12 and cmap + 14.
            BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(cmap + 4 + (8 * i)), 1);
            BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(cmap + 6 + (8 * i)), 0);
        }

        return copy;
    }
}
