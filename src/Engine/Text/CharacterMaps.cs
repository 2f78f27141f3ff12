/*
 * Picks one Unicode subtable from a font's character map table and turns it into an object that
 * maps code points to glyph indexes. CharacterMaps.Read scores the encoding records, then hands
 * the best subtable's position to SegmentMap.Read or GroupMap.Read, which check its size and copy
 * its arrays. Lookups then run a binary search over those arrays, and glyph 0 stands for unmapped
 * throughout. A table that is cut short or has no usable subtable throws FontFormatException while
 * reading, whereas a bad glyph reference found during a lookup just gives 0.
 */
using System.Globalization;

namespace Corvanta.Engine;

/// <summary>Code point to glyph index.</summary>
internal interface ICharacterMap
{
    /// <summary>The glyph of a code point, 0 when unmapped.</summary>
    int Lookup(int codepoint);
}

/// <summary>
/// Reads the character map table. Only the Unicode encodings in the segment (format 4) and
/// group (format 12) layouts are used; a full-repertoire group map wins over a basic-plane one.
/// </summary>
internal static class CharacterMaps
{
    public static ICharacterMap Read(byte[] data, int offset, int length, int glyphCount)
    {
        var r = new BigEndian(data);
        var end = offset + length;
        int count = r.U16(offset + 2);
        var bestScore = 0;
        var bestAt = -1;
        var bestFormat = 0;
        for (var i = 0; i < count; i++)
        {
            // Records of 8 bytes follow a 4-byte header, so record 2 starts 20 bytes into the
            // table.
            var rec = offset + 4 + (8 * i);
            if (rec + 8 > end)
            {
                throw new FontFormatException("character map records are cut short");
            }

            int platform = r.U16(rec);
            int encoding = r.U16(rec + 2);
            var sub = r.U32(rec + 4);
            // Subtable offsets count from the start of the table, not from the record. One that
            // points outside is skipped, so another record can still serve.
            if (sub + 2 > (uint)length)
            {
                continue;
            }

            var at = offset + (int)sub;
            int format = r.U16(at);
            // Format 12 outranks format 4 whatever the platform: a (0, 4, 12) record scores 5 and
            // beats (3, 1, 4) with 4. Any other combination scores 0 and can't be chosen.
            var score = (platform, encoding, format) switch
            {
                (3, 10, 12) => 6,
                (0, _, 12) => 5,
                (3, 1, 4) => 4,
                (0, _, 4) => 3,
                _ => 0,
            };
            // The strict comparison keeps the earlier record when two score the same.
            if (score > bestScore)
            {
                bestScore = score;
                bestAt = at;
                bestFormat = format;
            }
        }

        if (bestAt < 0)
        {
            throw new FontFormatException("no Unicode character map in a supported format (4 or 12)");
        }

        return bestFormat == 12
            ? GroupMap.Read(r, bestAt, end, glyphCount)
            : SegmentMap.Read(r, data, bestAt, end, glyphCount);
    }

    /// <summary>Basic-plane map: segments of consecutive code points with a delta or a glyph array.</summary>
    private sealed class SegmentMap : ICharacterMap
    {
        /// <summary>
        /// Kept by reference because glyph array entries are read during lookups; the bytes must
        /// not change while the map is in use.
        /// </summary>
        private readonly byte[] _data;
        private readonly ushort[] _ends;
        private readonly ushort[] _starts;
        private readonly short[] _deltas;
        private readonly ushort[] _rangeOffsets;
        private readonly int _rangeOffsetsAt;
        /// <summary>
        /// Exclusive end of the whole character map table, as an index into the data; it bounds
        /// glyph array reads.
        /// </summary>
        private readonly int _end;
        private readonly int _glyphCount;

        private SegmentMap(byte[] data, ushort[] ends, ushort[] starts, short[] deltas, ushort[] rangeOffsets, int rangeOffsetsAt, int end, int glyphCount)
        {
            _data = data;
            _ends = ends;
            _starts = starts;
            _deltas = deltas;
            _rangeOffsets = rangeOffsets;
            _rangeOffsetsAt = rangeOffsetsAt;
            _end = end;
            _glyphCount = glyphCount;
        }

        public static SegmentMap Read(BigEndian r, byte[] data, int at, int end, int glyphCount)
        {
            // The field holds twice the segment count, so 8 means 4 segments.
            int segments = r.U16(at + 6) / 2;
            var endsAt = at + 14;
            // The extra 2 skips a padding field between the end and start codes. With 4 segments
            // the starts lie at +24, the deltas at +32 and the range offsets at +40.
            var startsAt = endsAt + (2 * segments) + 2;
            var deltasAt = startsAt + (2 * segments);
            var rangesAt = deltasAt + (2 * segments);
            // Covers the four parallel arrays only; glyph array entries are checked one by one in
            // Lookup.
            if (segments == 0 || rangesAt + (2 * segments) > end)
            {
                throw new FontFormatException(string.Create(CultureInfo.InvariantCulture, $"segment map with {segments} segments does not fit its table"));
            }

            var ends = new ushort[segments];
            var starts = new ushort[segments];
            var deltas = new short[segments];
            var ranges = new ushort[segments];
            for (var i = 0; i < segments; i++)
            {
                ends[i] = r.U16(endsAt + (2 * i));
                starts[i] = r.U16(startsAt + (2 * i));
                deltas[i] = r.I16(deltasAt + (2 * i));
                ranges[i] = r.U16(rangesAt + (2 * i));
            }

            return new SegmentMap(data, ends, starts, deltas, ranges, rangesAt, end, glyphCount);
        }

        public int Lookup(int codepoint)
        {
            if (codepoint > 0xFFFF)
            {
                return 0;
            }

            // Segments are sorted by end code: the first whose end is not below the code point.
            int lo = 0, hi = _ends.Length - 1, found = -1;
            while (lo <= hi)
            {
                var mid = (lo + hi) >> 1;
                if (_ends[mid] >= codepoint)
                {
                    found = mid;
                    hi = mid - 1;
                }
                else
                {
                    lo = mid + 1;
                }
            }

            // The segment found may begin after the code point, which then falls in a gap: with
            // 0x41-0x5A and 0x61-0x7A, 0x5B finds the second segment and is unmapped.
            if (found < 0 || _starts[found] > codepoint)
            {
                return 0;
            }

            int glyph;
            if (_rangeOffsets[found] == 0)
            {
                // The mask makes the sum wrap at 16 bits: 0x41 with delta -29 gives 36, and 0xFFFF
                // with delta 1 gives 0.
                glyph = (codepoint + _deltas[found]) & 0xFFFF;
            }
            else
            {
                // The range offset counts bytes from its own slot to the glyph array entry.
                var at = _rangeOffsetsAt + (2 * found) + _rangeOffsets[found] + (2 * (codepoint - _starts[found]));
                if (at + 2 > _end)
                {
                    return 0;
                }

                glyph = (_data[at] << 8) | _data[at + 1];
                // A 0 entry means no glyph, so the delta must not be added or it would become a
                // real index.
                if (glyph != 0)
                {
                    glyph = (glyph + _deltas[found]) & 0xFFFF;
                }
            }

            return glyph < _glyphCount ? glyph : 0;
        }
    }

    /// <summary>Full-repertoire map: sorted groups of consecutive code points and glyphs.</summary>
    private sealed class GroupMap : ICharacterMap
    {
        private readonly uint[] _starts;
        private readonly uint[] _ends;
        private readonly uint[] _glyphs;
        private readonly int _glyphCount;

        private GroupMap(uint[] starts, uint[] ends, uint[] glyphs, int glyphCount)
        {
            _starts = starts;
            _ends = ends;
            _glyphs = glyphs;
            _glyphCount = glyphCount;
        }

        public static GroupMap Read(BigEndian r, int at, int end, int glyphCount)
        {
            var groups = r.U32(at + 12);
            // Dividing the space left avoids multiplying an unchecked 32-bit count, which could
            // overflow.
            if (groups > (uint)((end - at - 16) / 12))
            {
                throw new FontFormatException(string.Create(CultureInfo.InvariantCulture, $"group map with {groups} groups does not fit its table"));
            }

            var n = (int)groups;
            var list = new (uint Start, uint End, uint Glyph)[n];
            for (var i = 0; i < n; i++)
            {
                var g = at + 16 + (12 * i);
                list[i] = (r.U32(g), r.U32(g + 4), r.U32(g + 8));
            }

            // Lookup needs ascending starts. Sorting whole tuples keeps each group's end and glyph
            // with its start.
            Array.Sort(list, static (a, b) => a.Start.CompareTo(b.Start));
            return new GroupMap(
                list.Select(g => g.Start).ToArray(),
                list.Select(g => g.End).ToArray(),
                list.Select(g => g.Glyph).ToArray(),
                glyphCount);
        }

        public int Lookup(int codepoint)
        {
            var cp = (uint)codepoint;
            int lo = 0, hi = _starts.Length - 1;
            while (lo <= hi)
            {
                var mid = (lo + hi) >> 1;
                if (_starts[mid] > cp)
                {
                    hi = mid - 1;
                }
                else if (_ends[mid] < cp)
                {
                    lo = mid + 1;
                }
                else
                {
                    // Added in 64 bits so a huge first glyph can't wrap round to a valid index. A
                    // group starting at 0x1F600 with glyph 500 maps 0x1F603 to 503.
                    var glyph = (ulong)_glyphs[mid] + (cp - _starts[mid]);
                    return glyph < (ulong)_glyphCount ? (int)glyph : 0;
                }
            }

            return 0;
        }
    }
}
