using System.Buffers.Binary;
using System.Globalization;

namespace Corvanta.Engine;

/// <summary>
/// One TrueType face read from its file bytes: the metrics text layout needs (units per em,
/// ascender, descender, line gap, advance widths, left side bearings) and the character map.
/// Reading is fully managed so the headless engine can lay text out without a renderer.
/// Sizes are pixels per em: at pixel size <c>s</c> one font unit is <c>s / UnitsPerEm</c> pixels.
/// </summary>
public sealed class FontFace
{
    private readonly byte[] _data;
    private readonly ICharacterMap _cmap;
    private readonly int _hmtxOffset;
    private readonly int _hmtxLength;
    private readonly int _longMetricCount;

    private FontFace(string name, byte[] data, ParsedTables t, ICharacterMap cmap)
    {
        Name = name;
        _data = data;
        _cmap = cmap;
        UnitsPerEm = t.UnitsPerEm;
        GlyphCount = t.GlyphCount;
        Ascender = t.Ascender;
        Descender = t.Descender;
        LineGap = t.LineGap;
        IsBoldFace = t.IsBold;
        _hmtxOffset = t.HmtxOffset;
        _hmtxLength = t.HmtxLength;
        _longMetricCount = t.LongMetricCount;
    }

    /// <summary>The name the face was registered under (for example "Lang_Thai").</summary>
    public string Name { get; }

    /// <summary>Design units per em square.</summary>
    public int UnitsPerEm { get; }

    /// <summary>Number of glyphs in the face (glyph 0 is the missing-glyph box).</summary>
    public int GlyphCount { get; }

    /// <summary>Distance from the baseline up to the top of the line, in font units (positive).</summary>
    public int Ascender { get; }

    /// <summary>Distance from the baseline to the bottom of the line, in font units (negative or zero).</summary>
    public int Descender { get; }

    /// <summary>Extra space between lines, in font units.</summary>
    public int LineGap { get; }

    /// <summary>True when the face itself is drawn bold (its style bits say so).</summary>
    public bool IsBoldFace { get; }

    /// <summary>The file bytes, kept for renderers that rasterise glyphs from them.</summary>
    internal byte[] Data => _data;

    /// <summary>
    /// Reads a face from TrueType bytes. Malformed or unsupported bytes are logged as an error
    /// and give null; this never throws for bad input.
    /// </summary>
    public static FontFace? Load(string name, byte[]? data)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (data == null || data.Length == 0)
        {
            Log.Error($"[Font]'{name}': no font data");
            return null;
        }

        try
        {
            var tables = ParsedTables.Read(data);
            var cmap = CharacterMaps.Read(data, tables.CmapOffset, tables.CmapLength, tables.GlyphCount);
            return new FontFace(name, data, tables, cmap);
        }
        catch (FontFormatException ex)
        {
            Log.Error($"[Font]'{name}': not a usable TrueType font: {ex.Message}");
            return null;
        }
    }

    /// <summary>True when the face maps the code point to a real glyph (not the missing-glyph box).</summary>
    public bool HasGlyph(int codepoint) => GetGlyphIndex(codepoint) != 0;

    /// <summary>The glyph index of a code point, 0 when the face has none.</summary>
    public int GetGlyphIndex(int codepoint)
    {
        if (codepoint < 0 || codepoint > 0x10FFFF)
        {
            return 0;
        }

        return _cmap.Lookup(codepoint);
    }

    /// <summary>Advance width of a glyph in font units (0 for an index outside the face).</summary>
    public int GetGlyphAdvanceUnits(int glyphIndex)
    {
        if ((uint)glyphIndex >= (uint)GlyphCount)
        {
            return 0;
        }

        var i = Math.Min(glyphIndex, _longMetricCount - 1);
        return BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(_hmtxOffset + (4 * i), 2));
    }

    /// <summary>Left side bearing of a glyph in font units (0 when the face leaves it out).</summary>
    public int GetGlyphLeftSideBearingUnits(int glyphIndex)
    {
        if ((uint)glyphIndex >= (uint)GlyphCount)
        {
            return 0;
        }

        int at;
        if (glyphIndex < _longMetricCount)
        {
            at = (4 * glyphIndex) + 2;
        }
        else
        {
            // Glyphs past the long metrics share the last advance and carry only a bearing.
            at = (4 * _longMetricCount) + (2 * (glyphIndex - _longMetricCount));
        }

        if (at + 2 > _hmtxLength)
        {
            return 0;
        }

        return BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(_hmtxOffset + at, 2));
    }

    /// <summary>Pixels per font unit at a pixel size.</summary>
    public float GetScale(float pixelSize) => pixelSize / UnitsPerEm;

    /// <summary>
    /// Advance of a code point in pixels at a pixel size; a code point the face lacks advances
    /// by the missing-glyph box.
    /// </summary>
    public float GetAdvance(int codepoint, float pixelSize) => GetGlyphAdvanceUnits(GetGlyphIndex(codepoint)) * GetScale(pixelSize);

    /// <summary>Height above the baseline in pixels (positive).</summary>
    public float GetAscent(float pixelSize) => Ascender * GetScale(pixelSize);

    /// <summary>Depth below the baseline in pixels (positive).</summary>
    public float GetDescent(float pixelSize) => -Descender * GetScale(pixelSize);

    /// <summary>Baseline-to-baseline distance in pixels: ascent + descent + line gap.</summary>
    public float GetLineHeight(float pixelSize) => (Ascender - Descender + LineGap) * GetScale(pixelSize);

    /// <inheritdoc />
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Name} ({GlyphCount} glyphs, {UnitsPerEm}/em)");

    private readonly struct ParsedTables
    {
        public int UnitsPerEm { get; init; }
        public int GlyphCount { get; init; }
        public int Ascender { get; init; }
        public int Descender { get; init; }
        public int LineGap { get; init; }
        public bool IsBold { get; init; }
        public int LongMetricCount { get; init; }
        public int HmtxOffset { get; init; }
        public int HmtxLength { get; init; }
        public int CmapOffset { get; init; }
        public int CmapLength { get; init; }

        public static ParsedTables Read(byte[] data)
        {
            var r = new BigEndian(data);
            var version = r.U32(0);
            if (version == 0x74746366)
            {
                throw new FontFormatException("font collections are not supported; use a single .ttf");
            }

            if (version == 0x4F54544F)
            {
                throw new FontFormatException("CFF outlines are not supported; use TrueType outlines");
            }

            if (version != 0x00010000 && version != 0x74727565)
            {
                throw new FontFormatException(string.Create(CultureInfo.InvariantCulture, $"unknown file signature 0x{version:X8}"));
            }

            int tableCount = r.U16(4);
            var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
            for (var i = 0; i < tableCount; i++)
            {
                var rec = 12 + (16 * i);
                var tag = r.Tag(rec);
                var offset = r.U32(rec + 8);
                var length = r.U32(rec + 12);
                if (offset > (uint)data.Length || length > (uint)data.Length - offset)
                {
                    throw new FontFormatException($"table '{tag}' lies outside the file");
                }

                tables[tag] = ((int)offset, (int)length);
            }

            var head = Require(tables, "head", 54);
            var hhea = Require(tables, "hhea", 36);
            var maxp = Require(tables, "maxp", 6);
            var hmtx = Require(tables, "hmtx", 4);
            var cmap = Require(tables, "cmap", 4);
            if (!tables.ContainsKey("glyf") || !tables.ContainsKey("loca"))
            {
                throw new FontFormatException("no TrueType outlines (glyf/loca tables)");
            }

            int unitsPerEm = r.U16(head.Offset + 18);
            if (unitsPerEm is < 16 or > 16384)
            {
                throw new FontFormatException(string.Create(CultureInfo.InvariantCulture, $"units per em {unitsPerEm} out of range"));
            }

            var macStyle = r.U16(head.Offset + 44);
            int glyphCount = r.U16(maxp.Offset + 4);
            if (glyphCount == 0)
            {
                throw new FontFormatException("the face has no glyphs");
            }

            int ascender = r.I16(hhea.Offset + 4);
            int descender = r.I16(hhea.Offset + 6);
            int lineGap = r.I16(hhea.Offset + 8);
            int longMetrics = r.U16(hhea.Offset + 34);
            if (longMetrics == 0 || longMetrics > glyphCount)
            {
                throw new FontFormatException(string.Create(CultureInfo.InvariantCulture, $"{longMetrics} horizontal metrics for {glyphCount} glyphs"));
            }

            if (hmtx.Length < 4 * longMetrics)
            {
                throw new FontFormatException("horizontal metrics table is cut short");
            }

            var bold = (macStyle & 1) != 0;
            if (tables.TryGetValue("OS/2", out var os2) && os2.Length >= 78)
            {
                var selection = r.U16(os2.Offset + 62);
                bold |= (selection & 0x20) != 0;
                if (ascender == 0 && descender == 0)
                {
                    // Some faces leave the horizontal header's line metrics empty; the OS/2 ones stand in.
                    ascender = r.I16(os2.Offset + 68);
                    descender = r.I16(os2.Offset + 70);
                    lineGap = r.I16(os2.Offset + 72);
                }
            }

            if (descender > 0)
            {
                descender = -descender;
            }

            return new ParsedTables
            {
                UnitsPerEm = unitsPerEm,
                GlyphCount = glyphCount,
                Ascender = ascender,
                Descender = descender,
                LineGap = Math.Max(0, lineGap),
                IsBold = bold,
                LongMetricCount = longMetrics,
                HmtxOffset = hmtx.Offset,
                HmtxLength = hmtx.Length,
                CmapOffset = cmap.Offset,
                CmapLength = cmap.Length,
            };
        }

        private static (int Offset, int Length) Require(Dictionary<string, (int Offset, int Length)> tables, string tag, int minLength)
        {
            if (!tables.TryGetValue(tag, out var t))
            {
                throw new FontFormatException($"missing '{tag}' table");
            }

            if (t.Length < minLength)
            {
                throw new FontFormatException($"'{tag}' table is cut short");
            }

            return t;
        }
    }
}

/// <summary>Raised inside the reader for bytes that do not form a usable face; never escapes <see cref="FontFace.Load"/>.</summary>
internal sealed class FontFormatException(string message) : Exception(message);

/// <summary>Bounds-checked big-endian reads; a read past the end is a format error, not a crash.</summary>
internal readonly struct BigEndian(byte[] data)
{
    private readonly byte[] _data = data;

    public int Length => _data.Length;

    public ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(Slice(at, 2));

    public short I16(int at) => BinaryPrimitives.ReadInt16BigEndian(Slice(at, 2));

    public uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(Slice(at, 4));

    public string Tag(int at)
    {
        var s = Slice(at, 4);
        return string.Create(4, s.ToArray(), static (dst, src) =>
        {
            for (var i = 0; i < 4; i++)
            {
                dst[i] = (char)src[i];
            }
        });
    }

    private ReadOnlySpan<byte> Slice(int at, int count)
    {
        if (at < 0 || at > _data.Length - count)
        {
            throw new FontFormatException(string.Create(CultureInfo.InvariantCulture, $"read at {at} past the end of the file ({_data.Length} bytes)"));
        }

        return _data.AsSpan(at, count);
    }
}
