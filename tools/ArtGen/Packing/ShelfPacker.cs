namespace Corvanta.ArtGen.Packing;

/// <summary>Where the packer put one sprite: the rectangle of its own pixels inside the page.</summary>
public readonly record struct Placement(int Index, int X, int Y, int Width, int Height);

/// <summary>
/// Shelf packer: cells (sprite plus its padding ring) sorted tallest first and laid left to right in
/// rows. It tries every page width in small steps and keeps the smallest page, so the result is
/// compact without needing power-of-two sizes, and it is fully deterministic.
/// </summary>
public static class ShelfPacker
{
    public const int MaxPageSize = 2048;

    /// <summary>Packs the sizes; returns the placements and the page size, or throws when they cannot fit.</summary>
    public static (IReadOnlyList<Placement> Placements, int PageWidth, int PageHeight) Pack(
        IReadOnlyList<(string Name, int Width, int Height)> sizes, int padding)
    {
        if (sizes.Count == 0)
        {
            throw new InvalidOperationException("an atlas needs at least one sprite");
        }

        var order = Enumerable.Range(0, sizes.Count)
            .OrderByDescending(i => sizes[i].Height)
            .ThenByDescending(i => sizes[i].Width)
            .ThenBy(i => sizes[i].Name, StringComparer.Ordinal)
            .ToArray();

        var widest = sizes.Max(s => s.Width) + (2 * padding);
        if (widest > MaxPageSize || sizes.Max(s => s.Height) + 2 * padding > MaxPageSize)
        {
            var big = sizes.First(s => s.Width + 2 * padding > MaxPageSize || s.Height + 2 * padding > MaxPageSize);
            throw new InvalidOperationException($"sprite '{big.Name}' ({big.Width}x{big.Height}) is larger than a page");
        }

        long totalArea = sizes.Sum(s => (long)(s.Width + 2 * padding) * (s.Height + 2 * padding));
        var bestArea = long.MaxValue;
        var bestWidth = 0;
        var bestHeight = 0;
        for (var width = widest; width <= MaxPageSize; width++)
        {
            if ((long)width * MaxPageSize < totalArea)
            {
                continue;
            }

            var height = Layout(sizes, order, padding, width, null);
            if (height > MaxPageSize)
            {
                continue;
            }

            long area = (long)width * height;
            // Prefer the smaller page; on a tie prefer the squarer one.
            if (area < bestArea || (area == bestArea && Math.Abs(width - height) < Math.Abs(bestWidth - bestHeight)))
            {
                bestArea = area;
                bestWidth = width;
                bestHeight = height;
            }
        }

        if (bestWidth == 0)
        {
            throw new InvalidOperationException($"{sizes.Count} sprites do not fit on a {MaxPageSize}x{MaxPageSize} page");
        }

        var placements = new Placement[sizes.Count];
        Layout(sizes, order, padding, bestWidth, placements);
        return (placements, bestWidth, bestHeight);
    }

    private static int Layout(
        IReadOnlyList<(string Name, int Width, int Height)> sizes, int[] order, int padding, int pageWidth, Placement[]? output)
    {
        int x = 0, y = 0, shelfHeight = 0;
        foreach (var i in order)
        {
            var cellW = sizes[i].Width + 2 * padding;
            var cellH = sizes[i].Height + 2 * padding;
            if (x + cellW > pageWidth)
            {
                x = 0;
                y += shelfHeight;
                shelfHeight = 0;
            }

            if (output is not null)
            {
                output[i] = new Placement(i, x + padding, y + padding, sizes[i].Width, sizes[i].Height);
            }

            x += cellW;
            shelfHeight = Math.Max(shelfHeight, cellH);
        }

        return y + shelfHeight;
    }
}
