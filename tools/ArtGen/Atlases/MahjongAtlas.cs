/*
 * Defines the sprites for a mahjong tile set, drawn with Skia calls in code. Build makes the list
 * and gives each sprite a name, a size and a drawing callback. Faces go through Tile, which paints
 * the ivory body and then runs the picture callback on the same canvas; the back and the side
 * strip skip Tile and paint their whole surface themselves. The picture methods hold no state and
 * share the three ink colours.
 */
using System.Globalization;
using Corvanta.ArtGen.Drawing;
using Corvanta.ArtGen.Packing;
using SkiaSharp;
using static Corvanta.ArtGen.Drawing.Gfx;

namespace Corvanta.ArtGen.Atlases;

/// <summary>
/// Mahjong tile faces (characters, bamboos and dots 1-9, four winds, three dragons, eight flowers),
/// the back and the side strip used on the tile boxes, and a blank face.
/// </summary>
public static class MahjongAtlas
{
    /// <summary>
    /// Many coordinates below are plain numbers chosen for a 72 by 100 tile, so changing these
    /// constants moves the centred parts and leaves the others where they are.
    /// </summary>
    public const int TileW = 72;
    public const int TileH = 100;

    private static readonly SKColor Navy = Hex("#12306b");
    private static readonly SKColor Crimson = Hex("#c8142a");
    private static readonly SKColor Jade = Hex("#12824a");

    public static AtlasDef Build()
    {
        var s = new List<SpriteDef>();
        for (var n = 1; n <= 9; n++)
        {
            // A for loop has one variable for all its passes, and the callbacks capture variables,
            // not values. Without this copy, a callback run after the loop would see n as 10.
            var v = n;
            s.Add(Tile($"mj_char_{v}", c => Character(c, v)));
            s.Add(Tile($"mj_bamboo_{v}", c => Bamboo(c, v)));
            s.Add(Tile($"mj_dot_{v}", c => Dots(c, v)));
        }

        foreach (var (name, letter) in new[] { ("east", "E"), ("south", "S"), ("west", "W"), ("north", "N") })
        {
            s.Add(Tile($"mj_wind_{name}", c => Text(c, letter, TileW / 2f, TileH / 2f, 52, Fonts.SerifBold, Navy)));
        }

        s.Add(Tile("mj_dragon_red", RedDragon));
        s.Add(Tile("mj_dragon_green", GreenDragon));
        s.Add(Tile("mj_dragon_white", c =>
        {
            using var o = Stroke(Navy, 4);
            c.DrawRoundRect(new SKRect(16, 18, TileW - 16, TileH - 18), 3, 3, o);
            using var i = Stroke(Navy, 1.5f);
            c.DrawRoundRect(new SKRect(22, 24, TileW - 22, TileH - 24), 2, 2, i);
        }));

        string[] petals = ["#e0336b", "#ff9a1a", "#9a5fd6", "#1f7fd6", "#2aa84a", "#d4182a", "#e0b21c", "#1fb8b0"];
        for (var f = 1; f <= 8; f++)
        {
            // Copied as above; petals is also indexed inside the callback, where the loop's final
            // value 9 would read past its eight entries.
            var v = f;
            s.Add(Tile($"mj_flower_{v}", c => Flower(c, v, Hex(petals[v - 1]))));
        }

        s.Add(Tile("mj_blank", _ => { }));
        s.Add(new SpriteDef("mj_back", TileW, TileH, c =>
        {
            var r = new SKRect(1, 1, TileW - 1, TileH - 1);
            using var p = Vertical(r, Hex("#2fbf6a"), Hex("#0d7a3c"));
            c.DrawRoundRect(r, 8, 8, p);
            using var st = Stroke(Hex("#0a4a24"), 2);
            c.DrawRoundRect(Inset(r, 1), 7, 7, st);
            using var gloss = Vertical(new SKRect(4, 4, TileW - 4, 40), SKColors.White.WithAlpha(90), SKColors.White.WithAlpha(0));
            c.DrawRoundRect(new SKRect(4, 4, TileW - 4, 40), 6, 6, gloss);
        }));
        // Ivory fills y = 0 to 18 and green 18 to 28. The seam line comes last because it covers
        // the ivory's bottom row, y = 17.
        s.Add(new SpriteDef("mj_side", TileW, 28, c =>
        {
            using var ivory = Vertical(new SKRect(0, 0, TileW, 18), Hex("#fffaf0"), Hex("#e8dcc0"));
            c.DrawRect(0, 0, TileW, 18, ivory);
            using var green = Vertical(new SKRect(0, 18, TileW, 28), Hex("#1fa85a"), Hex("#0d6a34"));
            c.DrawRect(0, 18, TileW, 10, green);
            using var line = Fill(Hex("#b8a880"));
            c.DrawRect(0, 17, TileW, 1, line);
        }));
        return new AtlasDef("Mahjong", "Mahjong", s);
    }

    /// <summary>An ivory face with a soft bevel; the picture is drawn on top.</summary>
    private static SpriteDef Tile(string name, Action<SKCanvas> picture) => new(name, TileW, TileH, c =>
    {
        var r = new SKRect(1, 1, TileW - 1, TileH - 1);
        // The edge colour fills the whole shape and the smaller face then covers its middle, which
        // leaves a 2 pixel rim. The radius drops from 8 to 6 with the inset, so the rim stays even
        // round the corners.
        using (var edge = Fill(Hex("#b8a880")))
        {
            c.DrawRoundRect(r, 8, 8, edge);
        }

        using (var face = Vertical(Inset(r, 2), Hex("#fffdf6"), Hex("#efe6d0")))
        {
            c.DrawRoundRect(Inset(r, 2), 6, 6, face);
        }

        picture(c);
    });

    private static void Character(SKCanvas c, int n)
    {
        Text(c, n.ToString(CultureInfo.InvariantCulture), TileW / 2f, 30, 36, Fonts.SerifBold, Navy);
        // A red seal with brush-like strokes stands in for the suit's written sign.
        var seal = new SKRect(16, 52, TileW - 16, 90);
        using (var p = Fill(Crimson))
        {
            c.DrawRoundRect(seal, 5, 5, p);
        }

        // A stroking paint, so DrawRect below gives an outlined box and not a block. Offsets are
        // taken from the seal's sides: the box spans 25 to 47 across and 69 to 79 down.
        using var brush = Stroke(Hex("#fff4e8"), 3);
        c.DrawLine(seal.Left + 7, seal.Top + 8, seal.Right - 7, seal.Top + 8, brush);
        c.DrawLine(seal.MidX - 8, seal.Top + 4, seal.MidX - 8, seal.Top + 14, brush);
        c.DrawLine(seal.MidX + 8, seal.Top + 4, seal.MidX + 8, seal.Top + 14, brush);
        c.DrawRect(new SKRect(seal.Left + 9, seal.Top + 17, seal.Right - 9, seal.Top + 27), brush);
        c.DrawLine(seal.MidX, seal.Top + 17, seal.MidX, seal.Bottom - 4, brush);
        c.DrawLine(seal.Left + 7, seal.Bottom - 6, seal.MidX - 4, seal.Bottom - 3, brush);
        c.DrawLine(seal.Right - 7, seal.Bottom - 6, seal.MidX + 4, seal.Bottom - 3, brush);
    }

    /// <summary>
    /// Draws one stick, 9 pixels wide and h high, centred on (cx, cy). The shades derive from col,
    /// and the outline goes last, over the body and the knot.
    /// </summary>
    private static void Stick(SKCanvas c, float cx, float cy, float h, SKColor col)
    {
        var r = new SKRect(cx - 4.5f, cy - (h / 2), cx + 4.5f, cy + (h / 2));
        using var p = Cylinder(r, Lighten(col, 0.45f), Darken(col, 0.25f));
        c.DrawRoundRect(r, 4, 4, p);
        using var knot = Fill(Darken(col, 0.45f));
        c.DrawRect(cx - 5, cy - 1, 10, 2.5f, knot);
        using var st = Stroke(Darken(col, 0.5f), 1);
        c.DrawRoundRect(r, 4, 4, st);
    }

    /// <summary>
    /// Collects the stick centres first and then draws them in one loop; 1 has its own picture and
    /// returns early. 3, 5 and 7 are placed by hand, the other counts by the grid in the last
    /// branch.
    /// </summary>
    private static void Bamboo(SKCanvas c, int n)
    {
        if (n == 1)
        {
            // The single bamboo is a big stalk with leaves.
            Stick(c, TileW / 2f, TileH / 2f, 66, Jade);
            using var leaf = Fill(Hex("#2fbf6a"));
            foreach (var (dx, dy, a) in new[] { (-14f, 30f, -35f), (14f, 44f, 35f), (-12f, 64f, -30f) })
            {
                // The turn is about the leaf's own centre. Without Save and Restore the turns
                // would add up and tilt the later leaves and the dot.
                c.Save();
                c.RotateDegrees(a, (TileW / 2f) + dx, dy);
                c.DrawOval(new SKRect((TileW / 2f) + dx - 12, dy - 4, (TileW / 2f) + dx + 12, dy + 4), leaf);
                c.Restore();
            }

            using var dot = Fill(Crimson);
            c.DrawCircle(TileW / 2f, 18, 4, dot);
            return;
        }

        var cols = n switch { 2 => 1, 3 => 2, 4 => 2, 5 => 3, 6 => 3, _ => 3 };
        var rows = n <= 3 ? 2 : n <= 6 ? 2 : 3;
        var positions = new List<SKPoint>();
        if (n == 3)
        {
            positions.AddRange([new(TileW / 2f, 30), new(TileW / 2f - 12, 68), new(TileW / 2f + 12, 68)]);
        }
        else if (n == 5)
        {
            positions.AddRange([new(22, 30), new(50, 30), new(36, 50), new(22, 70), new(50, 70)]);
        }
        else if (n == 7)
        {
            positions.Add(new(TileW / 2f, 22));
            for (var r = 0; r < 2; r++)
            {
                for (var k = 0; k < 3; k++)
                {
                    positions.Add(new(18 + (k * 18), 50 + (r * 26)));
                }
            }
        }
        else
        {
            // Centres a grid of 18 by 28 cells; the added 14 and 9 are half a cell, to get from a
            // cell's corner to its middle. For n = 4, left is (72 - 36) / 2 + 9 = 27 and top is
            // (100 - 56) / 2 + 14 = 36, so sticks stand at x = 27 and 45, y = 36 and 64.
            var top = (TileH - (rows * 28)) / 2f + 14;
            var left = (TileW - (cols * 18)) / 2f + 9;
            // Both loops also stop at n sticks, since the grid can have more cells than that: 8
            // sticks get 3 by 3.
            for (var r = 0; r < rows && positions.Count < n; r++)
            {
                for (var k = 0; k < cols && positions.Count < n; k++)
                {
                    positions.Add(new(left + (k * 18), top + (r * 28)));
                }
            }
        }

        var stickH = rows == 3 ? 22 : 28;
        for (var i = 0; i < positions.Count; i++)
        {
            // Picks the one red stick of 5, 7 and 9 by its place in the list: n / 2 is the middle
            // entry, index 2 of 5 or 4 of 9, and for 7 it is the top stick, added first.
            // Reordering positions would move the red.
            var col = (n is 5 or 7 or 9) && i == (n == 7 ? 0 : n / 2) ? Crimson : Jade;
            Stick(c, positions[i].X, positions[i].Y, stickH, col);
        }
    }

    private static void Dots(SKCanvas c, int n)
    {
        (float X, float Y)[] grid = n switch
        {
            1 => [(0.5f, 0.5f)],
            2 => [(0.5f, 0.2f), (0.5f, 0.8f)],
            3 => [(0.15f, 0.15f), (0.5f, 0.5f), (0.85f, 0.85f)],
            4 => [(0.2f, 0.2f), (0.8f, 0.2f), (0.2f, 0.8f), (0.8f, 0.8f)],
            5 => [(0.2f, 0.2f), (0.8f, 0.2f), (0.5f, 0.5f), (0.2f, 0.8f), (0.8f, 0.8f)],
            6 => [(0.2f, 0.1f), (0.8f, 0.1f), (0.2f, 0.5f), (0.8f, 0.5f), (0.2f, 0.9f), (0.8f, 0.9f)],
            7 => [(0.1f, 0.05f), (0.5f, 0.2f), (0.9f, 0.35f), (0.2f, 0.65f), (0.8f, 0.65f), (0.2f, 0.95f), (0.8f, 0.95f)],
            8 => [(0.2f, 0.05f), (0.8f, 0.05f), (0.2f, 0.35f), (0.8f, 0.35f), (0.2f, 0.65f), (0.8f, 0.65f), (0.2f, 0.95f), (0.8f, 0.95f)],
            _ => [(0.1f, 0.1f), (0.5f, 0.1f), (0.9f, 0.1f), (0.1f, 0.5f), (0.5f, 0.5f), (0.9f, 0.5f), (0.1f, 0.9f), (0.5f, 0.9f), (0.9f, 0.9f)],
        };
        var radius = n == 1 ? 22f : n <= 4 ? 12f : n <= 6 ? 10f : 8.5f;
        // The range for dot centres, shrunk by the radius so that a dot at 0 or 1 would still end
        // 8 pixels inside the tile. For n = 2 the radius is 12 and the area 20..52 by 20..80, so
        // the dots land at x = 36, y = 20 + 0.2 * 60 = 32 and y = 68.
        var area = new SKRect(12 + radius - 4, 12 + radius - 4, TileW - 12 - radius + 4, TileH - 12 - radius + 4);
        for (var i = 0; i < grid.Length; i++)
        {
            var x = area.Left + (grid[i].X * area.Width);
            var y = area.Top + (grid[i].Y * area.Height);
            // Colours cycle with the index, shifted by n: for n = 2 the first dot has remainder 2,
            // green, and the second 0, red.
            var hue = n == 1 ? Crimson : (i + n) % 3 == 0 ? Crimson : (i + n) % 3 == 1 ? Navy : Jade;
            using var ring = Fill(hue);
            c.DrawCircle(x, y, radius, ring);
            // Repeats the ivory of the face to make the disc look like a ring, so the three discs
            // must be painted from largest to smallest.
            using var inner = Fill(Hex("#fffdf6"));
            c.DrawCircle(x, y, radius * 0.62f, inner);
            using var core = Fill(hue);
            c.DrawCircle(x, y, radius * 0.35f, core);
        }
    }

    private static void RedDragon(SKCanvas c)
    {
        var cx = TileW / 2f;
        using var p = Stroke(Crimson, 7);
        // Square caps add half the line width at each end, so the vertical bar reaches from 12.5
        // to 89.5.
        p.StrokeCap = SKStrokeCap.Square;
        c.DrawRect(new SKRect(cx - 20, 36, cx + 20, 62), p);
        c.DrawLine(cx, 16, cx, 86, p);
    }

    private static void GreenDragon(SKCanvas c)
    {
        var cx = TileW / 2f;
        using var p = Stroke(Jade, 5);
        c.DrawLine(cx - 18, 26, cx - 6, 18, p);
        c.DrawLine(cx + 6, 18, cx + 18, 26, p);
        c.DrawLine(cx - 20, 40, cx + 20, 40, p);
        c.DrawRect(new SKRect(cx - 14, 48, cx + 14, 64), p);
        c.DrawLine(cx, 40, cx, 84, p);
        c.DrawLine(cx - 18, 84, cx - 4, 72, p);
        c.DrawLine(cx + 18, 84, cx + 4, 72, p);
    }

    /// <summary>
    /// Paints from back to front. The stem starts at the flower's centre, so the petals and the
    /// heart must come later to hide its upper end.
    /// </summary>
    private static void Flower(SKCanvas c, int n, SKColor petal)
    {
        var cx = TileW / 2f;
        const float cy = 54;
        using (var stem = Stroke(Jade, 3))
        {
            c.DrawLine(cx, cy, cx - 4, 90, stem);
        }

        using (var leaf = Fill(Hex("#2fbf6a")))
        {
            c.DrawOval(new SKRect(cx - 18, 74, cx - 2, 82), leaf);
        }

        for (var i = 0; i < 5; i++)
        {
            // Petals sit 72 degrees apart. Canvas y grows downwards, so starting at minus 90
            // degrees points the first one up, with its centre at (36, 54 - 12) = (36, 42).
            var a = (i * MathF.PI * 2 / 5) - (MathF.PI / 2);
            using var p = Radial(new SKPoint(cx + (MathF.Cos(a) * 10), cy + (MathF.Sin(a) * 10)), 12, Lighten(petal, 0.5f), petal);
            c.DrawCircle(cx + (MathF.Cos(a) * 12), cy + (MathF.Sin(a) * 12), 10, p);
        }

        using (var heart = Fill(Hex("#ffd21a")))
        {
            c.DrawCircle(cx, cy, 6, heart);
        }

        Text(c, n.ToString(CultureInfo.InvariantCulture), 16, 18, 16, Fonts.SansBold, n <= 4 ? Crimson : Navy);
    }
}
