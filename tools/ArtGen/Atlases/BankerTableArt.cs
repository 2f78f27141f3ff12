/*
 * Yields the banker table's sprite definitions, each pairing a name and pixel size with a drawing
 * callback. Sprites is an iterator, so a definition comes into being as the caller enumerates.
 * Felt, Plate, Clock and Chip paint back to front in the sprite's own pixels, with y growing
 * downward. Plate, label and button also carry borders around a middle area. ChipHues fixes both
 * the number of chips and their order.
 */
using Corvanta.ArtGen.Drawing;
using Corvanta.ArtGen.Packing;
using SkiaSharp;
using static Corvanta.ArtGen.Drawing.Gfx;

namespace Corvanta.ArtGen.Atlases;

/// <summary>
/// Banker-table art for the casino-table atlas: the felt with the banker's arc and the five seat arcs, a seat plate,
/// a result label, the countdown disc and five chip faces told apart by colour and ring count.
/// </summary>
public static class BankerTableArt
{
    private static readonly string[] ChipHues = ["#2aa84a", "#1f7fd6", "#d42a2a", "#8a3fd1", "#e0960f"];

    public static IEnumerable<SpriteDef> Sprites()
    {
        yield return new SpriteDef("jlb_felt", 960, 540, Felt);
        yield return new SpriteDef("jlb_plate", 96, 48, Plate).WithBorder(24, 20, 24, 20);
        yield return new SpriteDef("jlb_label", 96, 40, c => GlossyRect(c, new SKRect(2, 2, 94, 38), 14, Hex("#0e3f20"), Hex("#9af0b0"), Hex("#2a9a50"), 2)).WithBorder(20, 16, 20, 16);
        yield return new SpriteDef("jlb_clock", 64, 64, Clock);
        yield return new SpriteDef("jlb_btn", 96, 56, c => GlossyRect(c, new SKRect(2, 2, 94, 54), 14, Hex("#0b3a6a"), Hex("#8ad0ff"), Hex("#1f7fd6"))).WithBorder(24, 22, 24, 22);
        for (var i = 0; i < ChipHues.Length; i++)
        {
            // Both locals belong to one pass of the loop, so each callback keeps its own hue and
            // ring count. Capturing i instead would give a late draw its final value, 5.
            var (hue, rings) = (Hex(ChipHues[i]), i + 1);
            yield return new SpriteDef($"jlb_chip_{i}", 64, 64, c => Chip(c, hue, rings));
        }
    }

    private static void Felt(SKCanvas c)
    {
        var page = new SKRect(0, 0, 960, 540);
        using (var back = Vertical(page, Hex("#101a30"), Hex("#050a14")))
        {
            c.DrawRect(page, back);
        }

        var rim = new SKRect(20, 30, 940, 530);
        using (var wood = Vertical(rim, Hex("#7a4a1a"), Hex("#3a200a")))
        {
            c.DrawRoundRect(rim, 260, 220, wood);
        }

        // The corner radii fall by the same 16 as the inset, 260 to 244 and 220 to 204, which
        // keeps the wooden rim even round the corners. The line below follows suit with 24.
        var felt = Inset(rim, 16);
        using (var f = Radial(new SKPoint(felt.MidX, felt.MidY), felt.Width * 0.6f, Hex("#1f7a4a"), Hex("#0a3a20")))
        {
            c.DrawRoundRect(felt, 244, 204, f);
        }

        using var line = Stroke(Hex("#e8f7d0").WithAlpha(80), 3);
        c.DrawRoundRect(Inset(felt, 24), 220, 180, line);
        // Skia measures angles clockwise from the right, so 0 to 180 is the lower half of the
        // oval, bottoming out at y = 200.
        c.DrawArc(new SKRect(330, 30, 630, 200), 0, 180, false, line);
        Text(c, "BANKER PAYS", felt.MidX, felt.MidY + 70, 28, Fonts.SerifBold, Hex("#e8f7d0").WithAlpha(60));
    }

    private static void Plate(SKCanvas c)
    {
        var r = new SKRect(2, 2, 94, 46);
        using (var f = Fill(SKColors.Black.WithAlpha(160)))
        {
            c.DrawRoundRect(r, 20, 20, f);
        }

        using var st = Stroke(Hex("#8ad0ff").WithAlpha(200), 2);
        c.DrawRoundRect(r, 20, 20, st);
    }

    private static void Clock(SKCanvas c)
    {
        using (var f = Radial(new SKPoint(28, 26), 40, Hex("#fff3a0"), Hex("#d08a10")))
        {
            c.DrawCircle(32, 32, 29, f);
        }

        using var st = Stroke(Hex("#5a2e0e"), 3);
        c.DrawCircle(32, 32, 29, st);
    }

    private static void Chip(SKCanvas c, SKColor hue, int rings)
    {
        using (var rim = Fill(Darken(hue, 0.45f)))
        {
            c.DrawCircle(32, 32, 30, rim);
        }

        using (var face = Radial(new SKPoint(26, 24), 40, Lighten(hue, 0.3f), hue))
        {
            c.DrawCircle(32, 32, 27, face);
        }

        using (var stripe = Stroke(SKColors.White, 6))
        {
            // Starting 8 degrees early with a 16 degree sweep centres each stripe on a multiple of
            // 60. Radius 24 and width 6 cover 21 to 27, ending exactly at the edge of the face.
            for (var i = 0; i < 6; i++)
            {
                c.DrawArc(new SKRect(8, 8, 56, 56), (i * 60) - 8, 16, false, stripe);
            }
        }

        using var ring = Stroke(SKColors.White.WithAlpha(200), 1.5f);
        for (var r = 0; r < rings; r++)
        {
            // Radii step inward by 3, so five rings sit at 18, 15, 12, 9 and 6, all inside the
            // stripes. A seventh ring would have radius 0.
            c.DrawCircle(32, 32, 18 - (r * 3), ring);
        }
    }
}
