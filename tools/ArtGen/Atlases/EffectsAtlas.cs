/*
 * Builds a fresh atlas definition on each call to Build: a list of sprites, each with a unique
 * name, a pixel size and a callback that paints it on a canvas. Build hands one list to four
 * methods in turn, and each appends its own group, so call order is list order. Shapes are placed
 * by fixed pixel coordinates inside each sprite's own size, so a size and the numbers in its
 * callback must change together. Animation frames are separate sprites with the frame number at
 * the end of the name.
 */
using System.Globalization;
using Corvanta.ArtGen.Drawing;
using Corvanta.ArtGen.Packing;
using SkiaSharp;
using static Corvanta.ArtGen.Drawing.Gfx;

namespace Corvanta.ArtGen.Atlases;

/// <summary>
/// The battle's celebration and strike art: the gold-fish banner (halo, caption plate, six fish pictures, seven
/// captions), the big-gift banner (two halos, title, gift card), the lightning bolt's frames (hanging down from
/// its pivot, so a -y turn aims it), the hit flash's frames and the eight emotion faces with two frames each.
/// </summary>
public static class EffectsAtlas
{
    /// <summary>The captions of the own seat's gold-fish banner.</summary>
    public static readonly string[] Captions = ["NICE CATCH", "GREAT!", "LUCKY!", "SUPER!", "AMAZING", "JACKPOT", "BIG WIN"];

    /// <summary>
    /// Indexed by the fish loop in GoldFish, whose bound is a literal 6; fewer entries would throw,
    /// and extra ones would go unused.
    /// </summary>
    private static readonly string[] FishHues = ["#ffcf3a", "#ff9a2a", "#ff6a8a", "#5ad0ff", "#8aff6a", "#c48aff"];

    /// <summary>
    /// Entry n - 1 belongs to face n, so the order here must match the expression numbers switched
    /// on in Face.
    /// </summary>
    private static readonly string[] FaceHues = ["#ffd84a", "#ffc23a", "#ff8ab0", "#7ac8ff", "#ff6a4a", "#9ae070", "#ffb86a", "#d0a0ff"];

    private static readonly SKColor Outline = Hex("#3a1a00");

    public static AtlasDef Build()
    {
        var s = new List<SpriteDef>();
        GoldFish(s);
        BigGift(s);
        Lightning(s);
        Faces(s);
        return new AtlasDef("Effects", "Effects", s);
    }

    /// <summary>
    /// The invariant culture keeps sprite names the same whatever locale the tool runs under.
    /// </summary>
    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Draws count thin triangles from the centre, the first starting at angle 0 (pointing right).
    /// Each fills 0.8 of half a step: with 16 rays the step is 22.5 degrees, the ray 9 and the gap
    /// 13.5. A count of 0 draws nothing.
    /// </summary>
    private static void Rays(SKCanvas c, float cx, float cy, float r, int count, SKColor color)
    {
        using var paint = Fill(color);
        for (var i = 0; i < count; i++)
        {
            var a0 = (float)(i * 2 * Math.PI / count);
            var a1 = a0 + (float)(Math.PI / count * 0.8);
            using var ray = Polygon(new SKPoint(cx, cy), new SKPoint(cx + (r * MathF.Cos(a0)), cy + (r * MathF.Sin(a0))), new SKPoint(cx + (r * MathF.Cos(a1)), cy + (r * MathF.Sin(a1))));
            c.DrawPath(ray, paint);
        }
    }

    private static void GoldFish(List<SpriteDef> s)
    {
        s.Add(new SpriteDef("gf_halo", 320, 320, c =>
        {
            Glow(c, 160, 160, 150, Hex("#ffd24a").WithAlpha(150));
            // Radius 158 around the centre 160 leaves 2 px to the sprite's edge; a longer ray
            // would be cut off.
            Rays(c, 160, 160, 158, 16, Hex("#fff0a0").WithAlpha(170));
            using var ring = Stroke(Hex("#ffe27a").WithAlpha(220), 6);
            c.DrawCircle(160, 160, 96, ring);
        }));
        s.Add(new SpriteDef("gf_plate", 360, 84, c =>
        {
            GlossyRect(c, new SKRect(4, 8, 356, 78), 30, Outline, Hex("#d2322a"), Hex("#7a1010"), 4, 0.3f);
            using var trim = Stroke(Hex("#ffd24a"), 3);
            c.DrawRoundRect(new SKRect(14, 16, 346, 70), 22, 22, trim);
        }));
        for (var i = 0; i < 6; i++)
        {
            // These locals are declared inside the loop so that each callback captures its own
            // copies. A C# for loop has one shared i, which a callback run after the loop would
            // see at its final value.
            var hue = Hex(FishHues[i]);
            var fins = 2 + i;
            // Runs from 0.55 to 0.90 and scales the body's height. At 0.90 the fin tips sit at y =
            // 70 - 43.2 - 22 = 4.8, so a value above 1 would push them off the canvas.
            var round = 0.55f + (i * 0.07f);
            s.Add(new SpriteDef("gf_fish_" + N(i), 220, 140, c =>
            {
                Glow(c, 110, 70, 70, hue.WithAlpha(90));
                // Tail and fins are painted before the body, so the oval and its outline cover
                // their inner ends.
                using var tail = Polygon(new SKPoint(170, 70), new SKPoint(214, 26), new SKPoint(204, 70), new SKPoint(214, 114));
                using var tp = Fill(Darken(hue, 0.2f));
                c.DrawPath(tail, tp);
                using var fin = Fill(Lighten(hue, 0.3f));
                for (var f = 0; f < fins; f++)
                {
                    // Spreads the fins over 70 px from x = 70: two fins start at 70 and 105, seven
                    // start 10 px apart and overlap. The float 70f avoids integer division.
                    var x = 70 + (f * 70f / fins);
                    using var top = Polygon(new SKPoint(x, 70 - (48 * round)), new SKPoint(x + 18, 70 - (48 * round) - 22), new SKPoint(x + 26, 70 - (48 * round) + 4));
                    c.DrawPath(top, fin);
                }

                var body = new SKRect(20, 70 - (52 * round), 184, 70 + (52 * round));
                using var bp = Vertical(body, Lighten(hue, 0.45f), Darken(hue, 0.25f));
                c.DrawOval(body, bp);
                using var bs = Stroke(Outline, 4);
                c.DrawOval(body, bs);
                using var eye = Fill(SKColors.White);
                c.DrawCircle(54, 62, 12, eye);
                using var pupil = Fill(Hex("#101010"));
                c.DrawCircle(50, 62, 6, pupil);
                using var scale = Stroke(Lighten(hue, 0.6f).WithAlpha(160), 3);
                for (var k = 0; k < 3; k++)
                {
                    // A sweep from -60 to 60 degrees passes through 0, so the scales bulge right,
                    // towards the tail; the head faces left.
                    c.DrawArc(new SKRect(90 + (k * 22), 50, 120 + (k * 22), 90), -60, 120, false, scale);
                }
            }));
        }

        // The number in the sprite name is the caption's position in Captions, so reordering that
        // array changes which text a name shows.
        for (var i = 0; i < Captions.Length; i++)
        {
            var text = Captions[i];
            s.Add(new SpriteDef("gf_caption_" + N(i), 320, 64, c =>
            {
                using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 10), new SKPoint(0, 54), [Hex("#fff6c0"), Hex("#ffb21a")], SKShaderTileMode.Clamp);
                Text(c, text, 160, 32, 40, Fonts.SansBold, SKColors.White, Outline, 6, shader);
            }));
        }
    }

    private static void BigGift(List<SpriteDef> s)
    {
        s.Add(new SpriteDef("bg_halo_soft", 340, 340, c =>
        {
            Glow(c, 170, 170, 165, Hex("#ff7ad8").WithAlpha(160));
            using var ring = Stroke(Hex("#ffd0f4").WithAlpha(200), 5);
            c.DrawCircle(170, 170, 120, ring);
        }));
        s.Add(new SpriteDef("bg_halo_star", 340, 340, c =>
        {
            Rays(c, 170, 170, 168, 12, Hex("#fff08a").WithAlpha(180));
            using var star = Star(170, 170, 70, 34, 8);
            using var sp = Fill(Hex("#ffe04a").WithAlpha(200));
            c.DrawPath(star, sp);
        }));
        s.Add(new SpriteDef("bg_title", 300, 80, c =>
        {
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 12), new SKPoint(0, 68), [Hex("#ffffff"), Hex("#ff5ac8")], SKShaderTileMode.Clamp);
            Text(c, "BIG GIFT", 150, 40, 52, Fonts.SansBold, SKColors.White, Hex("#4a0a3a"), 7, shader);
        }));
        s.Add(new SpriteDef("bg_card", 110, 76, c =>
        {
            GlossyRect(c, new SKRect(4, 4, 106, 72), 10, Hex("#2a0a3a"), Hex("#b06aff"), Hex("#5a1a9a"), 3, 0.4f);
            // Both bands cross at (55, 38), the centre of the card, and end on the same edges as
            // its rectangle.
            using var ribbon = Fill(Hex("#ffd24a"));
            c.DrawRect(new SKRect(48, 4, 62, 72), ribbon);
            c.DrawRect(new SKRect(4, 32, 106, 44), ribbon);
        }));
    }

    private static void Lightning(List<SpriteDef> s)
    {
        // The lock-on marker that rides the locked fish: a red crosshair ring, drawn half-turn symmetric for its spin.
        s.Add(new SpriteDef("aim_marker", 112, 112, c =>
        {
            using var glow = Stroke(Hex("#ff3a3a").WithAlpha(90), 12);
            c.DrawCircle(56, 56, 40, glow);
            using var ring = Stroke(Hex("#ff4a3a"), 5);
            c.DrawCircle(56, 56, 40, ring);
            using var inner = Stroke(SKColors.White, 2);
            c.DrawCircle(56, 56, 30, inner);
            using var tick = Stroke(Hex("#ff4a3a"), 6);
            // The ticks mirror each other about 56 (2 with 110, 24 with 88) and cross the ring at
            // radius 40; unequal ends would make the marker wobble as it spins.
            c.DrawLine(56, 2, 56, 24, tick);
            c.DrawLine(56, 88, 56, 110, tick);
            c.DrawLine(2, 56, 24, 56, tick);
            c.DrawLine(88, 56, 110, 56, tick);
            using var dot = Fill(Hex("#ff4a3a"));
            c.DrawCircle(56, 56, 5, dot);
        }));

        for (var f = 0; f < 4; f++)
        {
            var seed = (uint)(300 + f);
            s.Add(new SpriteDef("bolt_" + N(f), 48, 256, c =>
            {
                // Created inside the callback, so every draw starts again from the frame's own
                // seed and the shape does not depend on which sprites were drawn before.
                var rng = new Rng(seed);
                using var path = new SKPath();
                path.MoveTo(24, 0);
                // Adds 15 jogged points, y = 16 to 240. Both ends stay at x = 24, so the frames
                // differ only between fixed endpoints. Offsets within 14 keep x in 10 to 38, which
                // leaves room for the glow's half width of 8 in the 48 px sprite.
                for (var y = 16; y < 256; y += 16)
                {
                    path.LineTo(24 + rng.Range(-14, 14), y);
                }

                path.LineTo(24, 256);
                // The same path is stroked three times from widest to narrowest; another order
                // would bury the bright core.
                using var glow = Stroke(Hex("#7fd4ff").WithAlpha(110), 16);
                c.DrawPath(path, glow);
                using var mid = Stroke(Hex("#c8f4ff"), 6);
                c.DrawPath(path, mid);
                using var core = Stroke(SKColors.White, 2.5f);
                // The pivot's 0.5 lies on x = 24, where the path begins and ends, so the jitter
                // never shifts the ends off the aiming axis.
                c.DrawPath(path, core);
            }).WithPivot(0.5f, 1f));
        }

        for (var f = 0; f < 4; f++)
        {
            // The flash grows as it fades: radius 30, 44, 58, 72 with alpha 250, 205, 160, 115. In
            // the last frame the star's outer radius r + 8 is 80, exactly half the canvas. Alpha
            // would drop below zero at f = 6 and wrap in the byte cast.
            var r = 30 + (f * 14);
            var alpha = (byte)(250 - (f * 45));
            s.Add(new SpriteDef("hitflash_" + N(f), 160, 160, c =>
            {
                Glow(c, 80, 80, r + 10, Hex("#9fe0ff").WithAlpha(alpha));
                using var star = Star(80, 80, r + 8, r / 3f, 6, -90 + (f * 15));
                using var sp = Fill(SKColors.White.WithAlpha(alpha));
                c.DrawPath(star, sp);
                using var ring = Stroke(Hex("#7fd4ff").WithAlpha(alpha), 4);
                c.DrawCircle(80, 80, r, ring);
            }));
        }
    }

    // Eight expressions, each in two frames (the second one bounced and with its mark lit), so a face plays.
    private static void Faces(List<SpriteDef> s)
    {
        for (var n = 1; n <= 8; n++)
        {
            for (var f = 0; f < 2; f++)
            {
                // Copies of the loop counters for the callback, since n and f are each shared by
                // all iterations of their loop.
                var kind = n;
                var frame = f;
                var hue = Hex(FaceHues[n - 1]);
                s.Add(new SpriteDef("face_" + N(n) + "_" + N(f), 112, 112, c => Face(c, kind, frame, hue)));
            }
        }
    }

    /// <summary>
    /// Paints the head, then the eyes and the mouth through two separate switches on kind. Eyes and
    /// mouth are placed from cy, so they follow the 4 px bounce of frame 1. A kind without a case
    /// gets round eyes and the kiss mouth.
    /// </summary>
    private static void Face(SKCanvas c, int kind, int frame, SKColor hue)
    {
        var cy = frame == 0 ? 58f : 54f;
        var face = new SKRect(10, cy - 46, 102, cy + 46);
        using var fp = Vertical(face, Lighten(hue, 0.35f), Darken(hue, 0.15f));
        c.DrawOval(face, fp);
        using var fs = Stroke(Outline, 4);
        c.DrawOval(face, fs);
        using var ink = Fill(Hex("#2a1400"));
        using var line = Stroke(Hex("#2a1400"), 5);
        var eyeY = cy - 10;
        switch (kind)
        {
            case 3:
                // C# does not allow a using declaration directly in a switch section, hence the
                // block form here and below.
                using (var heart = Fill(Hex("#ff2a4a")))
                {
                    foreach (var x in new[] { 38f, 74f })
                    {
                        c.DrawCircle(x - 5, eyeY - 3, 7, heart);
                        c.DrawCircle(x + 5, eyeY - 3, 7, heart);
                        // The triangle is as wide as the two circles together, x - 12 to x + 12,
                        // which closes the heart without a step.
                        using var tip = Polygon(new SKPoint(x - 12, eyeY), new SKPoint(x + 12, eyeY), new SKPoint(x, eyeY + 13));
                        c.DrawPath(tip, heart);
                    }
                }

                break;
            case 6:
                c.DrawRoundRect(new SKRect(24, eyeY - 8, 52, eyeY + 8), 5, 5, ink);
                c.DrawRoundRect(new SKRect(60, eyeY - 8, 88, eyeY + 8), 5, 5, ink);
                c.DrawLine(52, eyeY - 4, 60, eyeY - 4, line);
                break;
            case 2:
                // Starting at 180 and sweeping 180 draws the upper half of the oval, giving
                // closed, smiling eyes.
                c.DrawArc(new SKRect(28, eyeY - 8, 48, eyeY + 8), 180, 180, false, line);
                c.DrawArc(new SKRect(64, eyeY - 8, 84, eyeY + 8), 180, 180, false, line);
                break;
            default:
                // Only kind 1 blinks: its eye radius shrinks from 7 to 3 in frame 1.
                c.DrawCircle(38, eyeY, frame == 1 && kind == 1 ? 3 : 7, ink);
                c.DrawCircle(74, eyeY, frame == 1 && kind == 1 ? 3 : 7, ink);
                break;
        }

        var my = cy + 16;
        switch (kind)
        {
            case 1:
            case 3:
            case 6:
                // Canvas angles run clockwise, so 20 to 160 degrees passes through the bottom and
                // curves up as a smile; the 200 to 340 sweep of kind 4 passes through the top and
                // makes a frown.
                c.DrawArc(new SKRect(34, my - 16, 78, my + 12), 20, 140, false, line);
                break;
            case 2:
                using (var mouth = Fill(Hex("#8a1a1a")))
                {
                    c.DrawArc(new SKRect(30, my - 18, 82, my + 20), 0, 180, true, mouth);
                }

                break;
            case 4:
                c.DrawArc(new SKRect(38, my, 74, my + 22), 200, 140, false, line);
                using (var tear = Fill(Hex("#4ab8ff")))
                {
                    // The tear moves 8 px down the face, but the face itself rises 4, so on the
                    // canvas its top goes from 56 to 60.
                    c.DrawOval(new SKRect(26, eyeY + 8 + (frame * 8), 36, eyeY + 24 + (frame * 8)), tear);
                }

                break;
            case 5:
                c.DrawLine(26, eyeY - 14, 48, eyeY - 6, line);
                c.DrawLine(86, eyeY - 14, 64, eyeY - 6, line);
                c.DrawLine(40, my + 6, 72, my + 6, line);
                if (frame == 1)
                {
                    using var steam = Fill(Hex("#ff3a1a"));
                    c.DrawCircle(96, 22, 8, steam);
                }

                break;
            case 7:
                // The extra 4 px cancels the bounce at the lower edge, which stays at y = 88 while
                // the top rises from 66 to 62, so the mouth opens wider.
                c.DrawOval(new SKRect(46, my - 8, 66, my + 14 + (frame * 4)), ink);
                break;
            // Among the eight kinds only 8 arrives here.
            default:
                using (var kiss = Fill(Hex("#e0204a")))
                {
                    c.DrawCircle(56, my + 2, 7, kiss);
                    if (frame == 1)
                    {
                        c.DrawCircle(90, my - 30, 8, kiss);
                    }
                }

                break;
        }

        if (frame == 1)
        {
            // Fixed to the corner rather than to cy, and drawn last so it lies over the face.
            Sparkle(c, 20, 20, 10, SKColors.White);
        }
    }
}
