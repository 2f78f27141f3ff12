/*
 * Defines the sprites of the casino tables as names, sizes and drawing callbacks. Build lists the
 * fixed pieces, adds one chip for each entry of Chips, appends the sprites of two other art
 * classes and wraps it all in one atlas definition. The drawing methods keep no state and work in
 * the pixel size given beside their name in Build, so a size and its method have to change
 * together. They layer filled shapes from back to front, with outlines and text on top.
 */
using Corvanta.ArtGen.Drawing;
using Corvanta.ArtGen.Packing;
using SkiaSharp;
using static Corvanta.ArtGen.Drawing.Gfx;

namespace Corvanta.ArtGen.Atlases;

/// <summary>
/// Casino-table art: the bull-poker table top, its four betting areas, five chips told apart by colour and value
/// label, the biggest chip's crown mark, the chip highlight, the banker's plate, phase and hand-label plates and
/// the result panel.
/// </summary>
public static class TablesAtlas
{
    /// <summary>Chip labels and hues, smallest first (the table's default chip values).</summary>
    private static readonly (string Label, string Hue)[] Chips =
    [
        ("200", "#2aa84a"), ("1K", "#1f7fd6"), ("5K", "#d42a2a"), ("10K", "#8a3fd1"), ("100K", "#e0960f"),
    ];

    public static AtlasDef Build()
    {
        // The borders of nn_area and nn_result_panel are wider than their rounded corners, which
        // end at 3 + 22 = 25 of 30 and 3 + 30 = 33 of 50. A larger radius needs a larger border.
        var s = new List<SpriteDef>
        {
            new("nn_table", 960, 540, Table),
            new SpriteDef("nn_area", 120, 160, Area).WithBorder(30, 30, 30, 30),
            new SpriteDef("nn_plate", 96, 48, Plate).WithBorder(24, 20, 24, 20),
            new SpriteDef("nn_label", 96, 40, Label).WithBorder(20, 16, 20, 16),
            new SpriteDef("nn_result_panel", 160, 160, ResultPanel).WithBorder(50, 50, 50, 50),
            new("nn_banker", 180, 180, Banker),
            new("nn_chip_glow", 96, 96, c => Glow(c, 48, 48, 46, Hex("#fff3a0"))),
            new("nn_chip_top", 40, 32, c => CommonAtlas.Crown(c, 20, 18, 16)),
            new SpriteDef("nn_btn", 96, 56, c => GlossyRect(c, new SKRect(2, 2, 94, 54), 14, Hex("#7a3d00"), Hex("#ffd766"), Hex("#e0960f"))).WithBorder(24, 22, 24, 22),
        };

        for (var i = 0; i < Chips.Length; i++)
        {
            // The sprite name comes from the position in Chips, so reordering that array changes
            // which chip a name shows. label and hue are declared inside the loop, so each
            // callback keeps its own pair.
            var (label, hue) = Chips[i];
            s.Add(new SpriteDef($"nn_chip_{i}", 80, 80, c => Chip(c, label, Hex(hue))));
        }

        s.AddRange(FruitMachineArt.Sprites());
        s.AddRange(BankerTableArt.Sprites());
        return new AtlasDef("Tables", "Tables", s);
    }

    private static void Table(SKCanvas c)
    {
        var page = new SKRect(0, 0, 960, 540);
        using (var back = Vertical(page, Hex("#3a1a0c"), Hex("#1a0904")))
        {
            c.DrawRect(page, back);
        }

        // Despite its name, this rectangle is painted as wood. The green goes into inner, 18
        // pixels smaller on each side, and the strip left between them is the table's rail.
        var felt = new SKRect(30, 40, 930, 520);
        using (var wood = Vertical(felt, Hex("#a0602a"), Hex("#5a2e0e")))
        {
            c.DrawRoundRect(felt, 240, 200, wood);
        }

        var inner = Inset(felt, 18);
        // The light centre lies 60 pixels above the middle, and the radius is 0.62 of the width,
        // 864 * 0.62 = about 536.
        using (var f = Radial(new SKPoint(inner.MidX, inner.MidY - 60), inner.Width * 0.62f, Hex("#2fa85a"), Hex("#0b4a22")))
        {
            c.DrawRoundRect(inner, 224, 184, f);
        }

        using var line = Stroke(Hex("#e8f7d0").WithAlpha(90), 3);
        c.DrawRoundRect(Inset(inner, 20), 204, 164, line);
        Text(c, "BULL POKER", inner.MidX, inner.MidY + 40, 34, Fonts.SerifBold, Hex("#e8f7d0").WithAlpha(60));
    }

    private static void Area(SKCanvas c)
    {
        var r = new SKRect(3, 3, 117, 157);
        using (var f = Vertical(r, Hex("#1d6a3a").WithAlpha(200), Hex("#0e3f20").WithAlpha(220)))
        {
            c.DrawRoundRect(r, 22, 22, f);
        }

        using var st = Stroke(Hex("#ffd766"), 3);
        c.DrawRoundRect(r, 22, 22, st);
    }

    private static void Plate(SKCanvas c)
    {
        var r = new SKRect(2, 2, 94, 46);
        using (var f = Fill(SKColors.Black.WithAlpha(150)))
        {
            c.DrawRoundRect(r, 20, 20, f);
        }

        using var st = Stroke(Hex("#ffd766").WithAlpha(200), 2);
        c.DrawRoundRect(r, 20, 20, st);
    }

    private static void Label(SKCanvas c) =>
        GlossyRect(c, new SKRect(2, 2, 94, 38), 14, Hex("#5a2e0e"), Hex("#ffe08a"), Hex("#d8902a"), 2);

    private static void ResultPanel(SKCanvas c)
    {
        var r = new SKRect(3, 3, 157, 157);
        using (var f = Vertical(r, Hex("#3b2a6e"), Hex("#1b1238")))
        {
            c.DrawRoundRect(r, 30, 30, f);
        }

        using var st = Stroke(Hex("#ffd766"), 4);
        c.DrawRoundRect(Inset(r, 2), 28, 28, st);
    }

    private static void Banker(SKCanvas c)
    {
        using (var ring = Radial(new SKPoint(90, 80), 90, Hex("#fff3a0"), Hex("#b0700a")))
        {
            c.DrawCircle(90, 90, 86, ring);
        }

        using (var face = Radial(new SKPoint(84, 76), 80, Hex("#5a3d9a"), Hex("#24164a")))
        {
            c.DrawCircle(90, 90, 76, face);
        }

        CommonAtlas.Crown(c, 90, 66, 30);
        Text(c, "BANKER", 90, 124, 24, Fonts.SansBold, SKColors.White);
    }

    /// <summary>
    /// Draws discs of falling radius on an 80 pixel sprite, so their order matters. The shadow sits
    /// 2 pixels lower and ends at 42 + 37 = 79, just inside the sprite.
    /// </summary>
    private static void Chip(SKCanvas c, string label, SKColor hue)
    {
        using (var sh = Fill(SKColors.Black.WithAlpha(90)))
        {
            c.DrawCircle(40, 42, 37, sh);
        }

        using (var rim = Fill(Darken(hue, 0.45f)))
        {
            c.DrawCircle(40, 40, 37, rim);
        }

        using (var face = Radial(new SKPoint(32, 30), 48, Lighten(hue, 0.3f), hue))
        {
            c.DrawCircle(40, 40, 34, face);
        }

        using (var stripe = Stroke(SKColors.White, 8))
        {
            for (var i = 0; i < 6; i++)
            {
                // Starting 8 degrees early with a sweep of 16 centres each stripe on a multiple of
                // 60; the second runs from 52 to 68. The arc has radius 30 and a line width of 8,
                // so it covers 26 to 34 and ends at the edge of the face.
                c.DrawArc(new SKRect(10, 10, 70, 70), (i * 60) - 8, 16, false, stripe);
            }
        }

        using (var inner = Fill(Lighten(hue, 0.15f)))
        {
            c.DrawCircle(40, 40, 21, inner);
        }

        using (var ring = Stroke(SKColors.White.WithAlpha(210), 2))
        {
            c.DrawCircle(40, 40, 21, ring);
        }

        // Longer labels get smaller type to fit the inner disc: "1K" is drawn at 21, "200" and
        // "10K" at 18, "100K" at 15.
        Text(c, label, 40, 40, label.Length > 3 ? 15 : label.Length > 2 ? 18 : 21, Fonts.SansBold, SKColors.White, Darken(hue, 0.6f), 3);
    }
}
