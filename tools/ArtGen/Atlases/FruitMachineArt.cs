/*
 * Supplies the drawings of a fruit machine as a sequence of sprite definitions, each pairing a
 * name and pixel size with a callback that paints on a canvas. Listing them paints nothing; the
 * shapes appear when a callback is run. The painters for whole sprites use fixed coordinates that
 * match the size given in Sprites, so a size and its painter must change together. Within a
 * painter, later shapes cover earlier ones, which makes the order of the draw calls part of the
 * picture. The fruits share one painter that picks a shape by number and builds the round ones
 * from two small helpers.
 */
using Corvanta.ArtGen.Drawing;
using Corvanta.ArtGen.Packing;
using SkiaSharp;
using static Corvanta.ArtGen.Drawing.Gfx;

namespace Corvanta.ArtGen.Atlases;

/// <summary>
/// Fruit-machine art for the casino-table atlas: the machine frame, eight fruits told apart by shape and colour
/// (apple, orange, lemon, bell, watermelon, star, seven, bar), the lamp background plain and lit, the lamp light,
/// the bonus badge, a light dot, boxes, buttons, the spin button, the guess marker and the bet button.
/// </summary>
public static class FruitMachineArt
{
    /// <summary>
    /// Runs lazily: each definition is created only when the caller asks for the next one, and
    /// enumerating twice creates a second set.
    /// </summary>
    public static IEnumerable<SpriteDef> Sprites()
    {
        yield return new SpriteDef("sgj_frame", 960, 540, Frame);
        yield return new SpriteDef("sgj_lamp", 80, 80, c => Lamp(c, Hex("#3a2466"), Hex("#1c1038"), Hex("#8a6fd0")));
        yield return new SpriteDef("sgj_lamp_on", 80, 80, c => Lamp(c, Hex("#ffe37a"), Hex("#e08a10"), Hex("#fff6c0")));
        yield return new SpriteDef("sgj_lamp_light", 96, 96, LampLight);
        yield return new SpriteDef("sgj_light", 24, 24, c => Glow(c, 12, 12, 11, SKColors.White));
        yield return new SpriteDef("sgj_bonus", 64, 22, Bonus);
        // The border must cover the rounded corners. Box starts 2 pixels in and has a radius of
        // 12, so its curve ends at pixel 14, which is the smaller border value here.
        yield return new SpriteDef("sgj_box", 64, 48, Box).WithBorder(16, 14, 16, 14);
        yield return new SpriteDef("sgj_btn", 96, 56, c => GlossyRect(c, new SKRect(2, 2, 94, 54), 14, Hex("#4a1f7a"), Hex("#ffd766"), Hex("#e0960f"))).WithBorder(24, 22, 24, 22);
        yield return new SpriteDef("sgj_spin", 120, 80, c => GlossyRect(c, new SKRect(2, 2, 118, 78), 30, Hex("#7a0d0d"), Hex("#ff7a5a"), Hex("#c81e1e"), 4)).WithBorder(36, 32, 36, 32);
        yield return new SpriteDef("sgj_mark", 64, 48, Mark).WithBorder(18, 16, 18, 16);
        yield return new SpriteDef("sgj_bet", 88, 88, BetButton).WithBorder(24, 24, 24, 24);
        yield return new SpriteDef("sgj_arrow", 32, 32, Arrow);
        for (var f = 1; f <= 8; f++)
        {
            // A for loop has a single variable that all its lambdas would share. Without this
            // copy, callbacks run after the loop would see f as 9, and Fruit would paint the bar
            // for all eight names.
            var fruit = f;
            yield return new SpriteDef($"sgj_fruit_{fruit}", 64, 64, c => Fruit(c, fruit));
        }
    }

    private static void Frame(SKCanvas c)
    {
        var page = new SKRect(0, 0, 960, 540);
        using (var back = Vertical(page, Hex("#2a0f4a"), Hex("#0c0418")))
        {
            c.DrawRect(page, back);
        }

        var body = new SKRect(30, 24, 600, 516);
        using (var rim = Vertical(body, Hex("#ffd766"), Hex("#a0600a")))
        {
            c.DrawRoundRect(body, 36, 36, rim);
        }

        using (var inner = Radial(new SKPoint(body.MidX, body.MidY), body.Width * 0.6f, Hex("#4a2a8a"), Hex("#150a30")))
        {
            // Painted over the gold shape, so only a 10-pixel band of it stays visible as the rim.
            // The radius drops from 36 to 28 to keep the band fairly even round the corners.
            c.DrawRoundRect(Inset(body, 10), 28, 28, inner);
        }

        var side = new SKRect(630, 24, 930, 516);
        using (var panel = Vertical(side, Hex("#3b2a6e"), Hex("#1b1238")))
        {
            c.DrawRoundRect(side, 30, 30, panel);
        }

        using var st = Stroke(Hex("#ffd766").WithAlpha(200), 3);
        c.DrawRoundRect(Inset(side, 3), 28, 28, st);
        Text(c, "FRUITS", side.MidX, 500, 26, Fonts.SerifBold, Hex("#ffd766").WithAlpha(90));
    }

    private static void Lamp(SKCanvas c, SKColor top, SKColor bottom, SKColor edge)
    {
        var r = new SKRect(3, 3, 77, 77);
        using (var f = Vertical(r, top, bottom))
        {
            c.DrawRoundRect(r, 14, 14, f);
        }

        using var st = Stroke(edge, 3);
        // A stroke is centred on its path. Moving the path in by 1.5, half of the width of 3, lays
        // the outer edge of the line on the edge of the plate instead of beyond it.
        c.DrawRoundRect(Inset(r, 1.5f), 13, 13, st);
    }

    private static void LampLight(SKCanvas c)
    {
        Glow(c, 48, 48, 47, Hex("#fff07a"));
        using var st = Stroke(Hex("#fffbe0"), 6);
        // The 6-pixel line reaches 3 pixels to either side of its path, so it covers 6 to 90 in a
        // sprite of 96 and is not cut off.
        c.DrawRoundRect(new SKRect(9, 9, 87, 87), 16, 16, st);
    }

    private static void Bonus(SKCanvas c)
    {
        GlossyRect(c, new SKRect(1, 1, 63, 21), 9, Hex("#7a0d0d"), Hex("#ff5a5a"), Hex("#b01010"), 1.5f);
        Text(c, "BONUS", 32, 11, 13, Fonts.SansBold, SKColors.White);
    }

    private static void Box(SKCanvas c)
    {
        var r = new SKRect(2, 2, 62, 46);
        using (var f = Fill(SKColors.Black.WithAlpha(170)))
        {
            c.DrawRoundRect(r, 12, 12, f);
        }

        using var st = Stroke(Hex("#ffd766").WithAlpha(210), 2);
        c.DrawRoundRect(r, 12, 12, st);
    }

    private static void Mark(SKCanvas c)
    {
        // Only an outline is drawn, with no fill, so whatever lies behind the marker shows through
        // its middle.
        using var st = Stroke(Hex("#7aff8a"), 5);
        c.DrawRoundRect(new SKRect(4, 4, 60, 44), 14, 14, st);
    }

    private static void BetButton(SKCanvas c)
    {
        var r = new SKRect(3, 3, 85, 85);
        using (var f = Vertical(r, Hex("#2a6ad0"), Hex("#0e2a6a")))
        {
            c.DrawRoundRect(r, 18, 18, f);
        }

        using var st = Stroke(Hex("#a8d0ff"), 3);
        c.DrawRoundRect(Inset(r, 1.5f), 17, 17, st);
    }

    private static void Arrow(SKCanvas c)
    {
        // Canvas y grows downwards, so two corners at y 9 and one at y 25 make a triangle that
        // points down.
        using var path = Polygon(new SKPoint(4, 9), new SKPoint(28, 9), new SKPoint(16, 25));
        using var f = Fill(Hex("#4a1f00"));
        c.DrawPath(path, f);
    }

    private static void Fruit(SKCanvas c, int fruit)
    {
        // Sprites passes 1 to 8. The bar has no case of its own: 8 reaches the default branch, as
        // would any other number outside 1 to 7.
        switch (fruit)
        {
            case 1: // apple
                Ball(c, 32, 36, 22, Hex("#ff4a4a"), Hex("#a00808"));
                Leaf(c, 36, 12, Hex("#3ac03a"));
                using (var stem = Stroke(Hex("#5a2e0e"), 3))
                {
                    // The ball's top is at y 14 (36 - 22), so a stem starting at y 16 overlaps it
                    // and leaves no gap.
                    c.DrawLine(32, 16, 30, 8, stem);
                }

                break;
            case 2: // orange
                Ball(c, 32, 34, 24, Hex("#ffb03a"), Hex("#d06000"));
                Leaf(c, 34, 10, Hex("#2a9a2a"));
                break;
            case 3: // lemon
                using (var f = Radial(new SKPoint(26, 26), 34, Hex("#fff59a"), Hex("#e0c000")))
                {
                    c.DrawOval(32, 34, 27, 18, f);
                }

                break;
            case 4: // bell
                using (var body = Polygon(new SKPoint(32, 8), new SKPoint(46, 18), new SKPoint(50, 44), new SKPoint(56, 50), new SKPoint(8, 50), new SKPoint(14, 44), new SKPoint(18, 18)))
                using (var gold = Vertical(new SKRect(8, 8, 56, 50), Hex("#fff0a0"), Hex("#d09010")))
                {
                    c.DrawPath(body, gold);
                }

                using (var clapper = Fill(Hex("#a06008")))
                {
                    // Drawn after the body, so the whole disc shows, including its top 2 pixels
                    // that overlap the bell's lower edge at y 50.
                    c.DrawCircle(32, 54, 6, clapper);
                }

                break;
            case 5: // watermelon slice
                using (var rind = Fill(Hex("#1f8a2a")))
                {
                    // Skia measures angles clockwise from the right, so 0 to 180 is the lower half
                    // of the oval. The oval's centre is at y 22, so the slice runs from 22 to 50,
                    // and the negative top is harmless because that half is not drawn.
                    c.DrawArc(new SKRect(4, -6, 60, 50), 0, 180, true, rind);
                }

                using (var flesh = Fill(Hex("#ff4a6a")))
                {
                    // The smaller oval leaves rind visible for 5 pixels at the sides and 6 at the
                    // bottom, and almost none along the flat cut.
                    c.DrawArc(new SKRect(9, -1, 55, 44), 0, 180, true, flesh);
                }

                using (var seed = Fill(SKColors.Black))
                {
                    foreach (var (x, y) in new[] { (20f, 30f), (32f, 36f), (44f, 30f), (26f, 26f), (38f, 26f) })
                    {
                        c.DrawOval(x, y, 2f, 3f, seed);
                    }
                }

                break;
            case 6: // star
                using (var star = Star(32, 33, 28, 12, 5))
                using (var f = Radial(new SKPoint(28, 26), 36, Hex("#fffac0"), Hex("#f0b000")))
                using (var st = Stroke(Hex("#a06000"), 2))
                {
                    c.DrawPath(star, f);
                    c.DrawPath(star, st);
                }

                break;
            case 7: // seven
                Text(c, "7", 32, 33, 56, Fonts.SerifBold, Hex("#ff2a2a"), Hex("#5a0000"), 4);
                break;
            default: // bar
                GlossyRect(c, new SKRect(4, 18, 60, 46), 6, Hex("#1a1a1a"), Hex("#5a5a5a"), Hex("#101010"), 2);
                Text(c, "BAR", 32, 32, 20, Fonts.SansBold, Hex("#ffd766"));
                break;
        }
    }

    private static void Ball(SKCanvas c, float cx, float cy, float r, SKColor light, SKColor dark)
    {
        // The gradient centre is shifted up and left, about 0.495r from the ball's centre. The
        // farthest point of the rim is therefore about 1.495r away, just within the gradient
        // radius of 1.5r, so the full dark colour is reached only at the lower right.
        using (var f = Radial(new SKPoint(cx - (r * 0.35f), cy - (r * 0.35f)), r * 1.5f, light, dark))
        {
            c.DrawCircle(cx, cy, r, f);
        }

        using var shine = Fill(SKColors.White.WithAlpha(110));
        c.DrawOval(cx - (r * 0.4f), cy - (r * 0.45f), r * 0.25f, r * 0.15f, shine);
    }

    private static void Leaf(SKCanvas c, float x, float y, SKColor color)
    {
        using var f = Fill(color);
        // The given x is near the leaf's left end, not its middle: the oval spans x - 2 to x + 14.
        // The apple's leaf, at x 36, covers 34 to 50.
        c.DrawOval(x + 6, y, 8, 4, f);
    }
}
