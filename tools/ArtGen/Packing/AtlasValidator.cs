/*
 * Parses an atlas's JSON table into rows, decodes the PNG it names and gathers mismatches as text
 * lines. An unreadable table or page ends the check at once, because the later steps need both;
 * other problems only add to the list. Each row passes name, bounds, border, pivot and pixel
 * checks in that order, and the bounds check guards the pixel reads. The set of names built on the
 * way serves the comparison with the expected names, and a last pass compares the rectangles with
 * each other. Padding, pixel scale and page limit come from AtlasWriter and ShelfPacker, so writer
 * and validator change together.
 */
using System.Text.Json;
using SkiaSharp;

namespace Corvanta.ArtGen.Packing;

/// <summary>
/// Reads a written atlas back from disk and checks it the way a loader would rely on it: the table
/// parses, names are unique, page size matches the PNG, every rectangle (with its padding ring)
/// lies inside the page, rectangles never overlap (aliases share one exactly), borders fit inside
/// their sprite, the ring really holds the extruded edge pixels and no sprite is blank.
/// </summary>
public static class AtlasValidator
{
    /// <summary>
    /// Holds one table entry as read, before any check: Border may have any length here, and its
    /// order is left, bottom, right, top.
    /// </summary>
    private readonly record struct Row(string Name, int X, int Y, int W, int H, double PivotX, double PivotY, int[] Border);

    /// <summary>
    /// Returns the problems found; an empty list means the atlas is sound. When
    /// <paramref name="expectedNames"/> is given, the table must list exactly those sprites
    /// (so a stale file left from an older definition is caught too).
    /// </summary>
    public static IReadOnlyList<string> Validate(string outDir, string atlasName, IReadOnlyCollection<string>? expectedNames = null)
    {
        var errors = new List<string>();
        var tablePath = Path.Combine(outDir, atlasName + ".atlas.json");
        List<Row> rows;
        string texture;
        int width, height;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(tablePath));
            var root = doc.RootElement;
            if (root.GetProperty("name").GetString() != atlasName)
            {
                errors.Add($"{atlasName}: table name differs from file name");
            }

            texture = root.GetProperty("texture").GetString() ?? "";
            width = root.GetProperty("width").GetInt32();
            height = root.GetProperty("height").GetInt32();
            if (root.GetProperty("pixelsPerUnit").GetInt32() != AtlasWriter.PixelsPerUnit)
            {
                errors.Add($"{atlasName}: pixelsPerUnit is not {AtlasWriter.PixelsPerUnit}");
            }

            // The spreads copy all values out at once, borders included. The rows must not be left
            // lazy, because the document is disposed when the try block ends.
            rows = [.. root.GetProperty("sprites").EnumerateArray().Select(e => new Row(
                e.GetProperty("name").GetString() ?? "",
                e.GetProperty("x").GetInt32(), e.GetProperty("y").GetInt32(),
                e.GetProperty("w").GetInt32(), e.GetProperty("h").GetInt32(),
                e.GetProperty("pivotX").GetDouble(), e.GetProperty("pivotY").GetDouble(),
                [.. e.GetProperty("border").EnumerateArray().Select(b => b.GetInt32())]))];
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or IOException)
        {
            // A missing property, a value of the wrong kind, a number that is no int (such as 1.5
            // for "x") and a missing file all end here as one problem, so the caller can go on to
            // its next atlas.
            errors.Add($"{atlasName}: sprite table unreadable: {ex.Message}");
            return errors;
        }

        using var page = SKBitmap.Decode(Path.Combine(outDir, texture));
        if (page is null)
        {
            errors.Add($"{atlasName}: page '{texture}' missing or not a PNG");
            return errors;
        }

        // A size mismatch does not stop the run; the bounds checks below use the decoded page's
        // size, not the table's.
        if (page.Width != width || page.Height != height)
        {
            errors.Add($"{atlasName}: table says {width}x{height}, PNG is {page.Width}x{page.Height}");
        }

        if (width > ShelfPacker.MaxPageSize || height > ShelfPacker.MaxPageSize)
        {
            errors.Add($"{atlasName}: page larger than {ShelfPacker.MaxPageSize}");
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in rows)
        {
            // The name enters the set before the bounds check can skip the row, so a sprite with a
            // bad rectangle is not also reported as missing further down.
            if (r.Name.Length == 0 || !seen.Add(r.Name))
            {
                errors.Add($"{atlasName}: sprite name '{r.Name}' empty or repeated");
            }

            const int ring = AtlasWriter.Padding;
            // For a 10 pixel wide sprite on a page 14 wide, only X = 2 passes: 2 - 2 = 0 and 2 +
            // 10 + 2 = 14. The continue is needed because the pixel checks read the ring and would
            // otherwise address pixels outside the page.
            if (r.W < 1 || r.H < 1 || r.X - ring < 0 || r.Y - ring < 0 || r.X + r.W + ring > page.Width || r.Y + r.H + ring > page.Height)
            {
                errors.Add($"{atlasName}/{r.Name}: rect {r.X},{r.Y} {r.W}x{r.H} (with padding) leaves the page");
                continue;
            }

            // The length test comes first so that the indexing after it cannot fail. Left plus
            // right is held against the width and bottom plus top against the height: [8,4,8,4]
            // fits 20x10, since 16 <= 20 and 8 <= 10.
            if (r.Border.Length != 4 || r.Border.Any(b => b < 0) || r.Border[0] + r.Border[2] > r.W || r.Border[1] + r.Border[3] > r.H)
            {
                errors.Add($"{atlasName}/{r.Name}: border [{string.Join(",", r.Border)}] does not fit {r.W}x{r.H}");
            }

            if (!double.IsFinite(r.PivotX) || !double.IsFinite(r.PivotY))
            {
                errors.Add($"{atlasName}/{r.Name}: pivot is not a number");
            }

            if (!ExtrusionHolds(page, r, ring))
            {
                errors.Add($"{atlasName}/{r.Name}: padding ring does not repeat the edge pixels");
            }

            if (IsBlank(page, r))
            {
                errors.Add($"{atlasName}/{r.Name}: sprite is fully transparent");
            }
        }

        if (expectedNames is not null)
        {
            // Ordinal sorting keeps the messages in the same order from run to run, which a hash
            // set does not promise.
            foreach (var missing in expectedNames.Where(n => !seen.Contains(n)).Order(StringComparer.Ordinal))
            {
                errors.Add($"{atlasName}: table lacks sprite '{missing}'");
            }

            var expected = expectedNames.ToHashSet(StringComparer.Ordinal);
            foreach (var extra in seen.Where(n => !expected.Contains(n)).Order(StringComparer.Ordinal))
            {
                errors.Add($"{atlasName}: table has unknown sprite '{extra}'");
            }
        }

        // Pairwise overlap of the padded cells; identical rectangles are aliases and allowed.
        var distinct = rows.DistinctBy(r => (r.X, r.Y, r.W, r.H)).OrderBy(r => r.Y).ToList();
        for (var i = 0; i < distinct.Count; i++)
        {
            var a = distinct[i];
            // Sorting by Y lets the inner loop stop early. With a.Y = 2 and a.H = 10 the padded
            // cell ends at 14, so a sprite from Y = 16 on has its own cell starting at 14 or lower
            // down the page, and so do the ones after it.
            for (var j = i + 1; j < distinct.Count && distinct[j].Y < a.Y + a.H + (2 * AtlasWriter.Padding); j++)
            {
                var b = distinct[j];
                if (Overlap(a, b, AtlasWriter.Padding))
                {
                    errors.Add($"{atlasName}: '{a.Name}' and '{b.Name}' overlap");
                }
            }
        }

        return errors;
    }

    /// <summary>
    /// The comparisons are strict, so cells that only touch do not count as overlapping; the packer
    /// lays cells edge to edge.
    /// </summary>
    private static bool Overlap(Row a, Row b, int ring) =>
        a.X - ring < b.X + b.W + ring && b.X - ring < a.X + a.W + ring &&
        a.Y - ring < b.Y + b.H + ring && b.Y - ring < a.Y + a.H + ring;

    /// <summary>
    /// Compares each ring pixel straight above, below, left and right of the sprite with the
    /// nearest edge pixel. The corner squares of the ring lie outside both loops. The caller must
    /// have checked that the ring lies inside the page.
    /// </summary>
    private static bool ExtrusionHolds(SKBitmap page, Row r, int ring)
    {
        for (var d = 1; d <= ring; d++)
        {
            for (var x = r.X; x < r.X + r.W; x++)
            {
                if (page.GetPixel(x, r.Y - d) != page.GetPixel(x, r.Y) ||
                    page.GetPixel(x, r.Y + r.H - 1 + d) != page.GetPixel(x, r.Y + r.H - 1))
                {
                    return false;
                }
            }

            for (var y = r.Y; y < r.Y + r.H; y++)
            {
                if (page.GetPixel(r.X - d, y) != page.GetPixel(r.X, y) ||
                    page.GetPixel(r.X + r.W - 1 + d, y) != page.GetPixel(r.X + r.W - 1, y))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// Stops at the first pixel with any alpha, so only a blank sprite costs a full scan. The ring
    /// is left out, as it merely repeats the edge.
    /// </summary>
    private static bool IsBlank(SKBitmap page, Row r)
    {
        for (var y = r.Y; y < r.Y + r.H; y++)
        {
            for (var x = r.X; x < r.X + r.W; x++)
            {
                if (page.GetPixel(x, y).Alpha != 0)
                {
                    return false;
                }
            }
        }

        return true;
    }
}
