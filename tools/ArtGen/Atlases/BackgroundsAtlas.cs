/*
 * Describes the full-screen backgrounds and the logo sprites, and paints them with SkiaSharp
 * vector drawing. Build only pairs names and sizes with draw callbacks; pixels appear when a
 * callback is given a canvas. Scenes paint back to front, so the order of calls decides what
 * covers what. Placement comes from generators with constant seeds that scenes pass down to their
 * helpers, so adding, removing or reordering a random draw changes everything drawn after it from
 * the same generator.
 */
using Corvanta.ArtGen.Drawing;
using Corvanta.ArtGen.Packing;
using SkiaSharp;
using static Corvanta.ArtGen.Drawing.Gfx;

namespace Corvanta.ArtGen.Atlases;

/// <summary>
/// Full-screen pictures at the 1334 x 750 reference size (each on its own opaque page, since two
/// would not fit one 2048 page) and the "Backgrounds" atlas with the logo badge.
/// The three sea backgrounds are bg_1..bg_3 so a table can step through them by number.
/// </summary>
public static class BackgroundsAtlas
{
    /// <summary>
    /// Scenes mix these sizes with literal coordinates that suit them, such as the lobby arches, so
    /// a new size means revisiting each scene.
    /// </summary>
    public const int ScreenW = 1334;
    public const int ScreenH = 750;
    private const string Group = "Backgrounds";

    /// <summary>
    /// Top, Mid and Deep are the water gradient from surface to bottom. Deep also tints the rocks,
    /// Sand also tints the pebbles, and Seed drives both the light rays and the scene's placement.
    /// </summary>
    private sealed record SeaLook(string Top, string Mid, string Deep, string Sand, string Weed, uint Seed);

    public static IEnumerable<AtlasDef> Build()
    {
        SeaLook[] seas =
        [
            new("#4fd0f0", "#1a78c0", "#0a2a6b", "#e8c98a", "#2fa85a", 11),
            new("#5fe8c8", "#139a9a", "#06405a", "#d8d09a", "#6bbf2a", 23),
            new("#b08aff", "#4a3ab8", "#160f4a", "#c8a0c0", "#e0336b", 37),
        ];
        for (var i = 0; i < seas.Length; i++)
        {
            // The callback runs later, so it captures this per-iteration local; capturing the loop
            // variable i instead would expose its changed value.
            var look = seas[i];
            yield return new AtlasDef($"Background_Sea{i + 1}", Group,
                [new SpriteDef($"bg_{i + 1}", ScreenW, ScreenH, c => Sea(c, look))])
            { Opaque = true };
        }

        yield return new AtlasDef("Background_Lobby", Group, [new SpriteDef("bg_lobby", ScreenW, ScreenH, Lobby)]) { Opaque = true };
        yield return new AtlasDef("Background_Welcome", Group, [new SpriteDef("bg_welcome", ScreenW, ScreenH, Welcome)]) { Opaque = true };
        // Both logos share one drawing. The small one is exactly half the large one on each axis,
        // so the badge keeps its proportions.
        yield return new AtlasDef(Group, Group,
        [
            new SpriteDef("logo", 600, 260, c => Logo(c, 600, 260)),
            new SpriteDef("logo_small", 300, 130, c => Logo(c, 300, 130)),
        ]);
    }

    private static void Sea(SKCanvas c, SeaLook look)
    {
        var full = new SKRect(0, 0, ScreenW, ScreenH);
        using (var water = VerticalStops(full, [Hex(look.Top), Hex(look.Mid), Hex(look.Deep)], [0f, 0.45f, 1f]))
        {
            c.DrawRect(full, water);
        }

        // The rays build their own generator from the seed, so changing them leaves the placement
        // of rocks, pebbles and plants untouched.
        LightRays(c, look.Seed, 0.12f);
        var rng = new Rng(look.Seed);

        // Distant rocks, then the sand bank with pebbles, then weed and coral in front.
        using (var rock = Fill(Darken(Hex(look.Deep), 0.2f).WithAlpha(170)))
        {
            for (var i = 0; i < 6; i++)
            {
                var x = rng.Range(0, ScreenW);
                var w = rng.Range(120, 260);
                // Rock tops land between about y 520 and 580, while the bottoms lie 40 pixels
                // below the canvas, so only the domes show.
                c.DrawOval(new SKRect(x - w, ScreenH - 170 - rng.Range(0, 60), x + w, ScreenH + 40), rock);
            }
        }

        using (var sand = new SKPath())
        {
            sand.MoveTo(0, ScreenH - 90);
            for (var x = 0; x <= ScreenW; x += 60)
            {
                // Two sines with wavelengths of about 628 and 273 pixels keep the crest irregular.
                // Together they move it at most 26 pixels from y 660.
                sand.LineTo(x, ScreenH - 90 - (MathF.Sin(x * 0.01f) * 18) - (MathF.Sin(x * 0.023f) * 8));
            }

            sand.LineTo(ScreenW, ScreenH);
            sand.LineTo(0, ScreenH);
            sand.Close();
            using var sp = Vertical(new SKRect(0, ScreenH - 120, ScreenW, ScreenH), Hex(look.Sand), Darken(Hex(look.Sand), 0.35f));
            c.DrawPath(sand, sp);
        }

        using (var pebble = Fill(Darken(Hex(look.Sand), 0.25f)))
        {
            for (var i = 0; i < 40; i++)
            {
                var x = rng.Range(0, ScreenW);
                var y = rng.Range(ScreenH - 60, ScreenH - 8);
                var r = rng.Range(3, 9);
                c.DrawOval(new SKRect(x - r, y - (r * 0.6f), x + r, y + (r * 0.6f)), pebble);
            }
        }

        for (var i = 0; i < 9; i++)
        {
            // Arguments are evaluated left to right and each takes a draw from the generator, then
            // the weed takes more for its blades.
            Weed(c, rng.Range(20, ScreenW - 20), ScreenH - rng.Range(20, 60), rng.Range(90, 200), Hex(look.Weed), rng);
        }

        for (var i = 0; i < 4; i++)
        {
            Coral(c, rng.Range(60, ScreenW - 60), ScreenH - rng.Range(25, 50), rng.Range(50, 90), Hex(i % 2 == 0 ? "#ff6a5a" : "#ff9ad0"), rng);
        }

        Bubbles(c, rng, 45, 3, 16);
    }

    private static void LightRays(SKCanvas c, uint seed, float strength)
    {
        var rng = new Rng(seed * 7);
        using var ray = new SKPaint { IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 18) };
        for (var i = 0; i < 7; i++)
        {
            var x = rng.Range(-100, ScreenW);
            var w = rng.Range(40, 110);
            var lean = rng.Range(120, 320);
            // Strength scales the alpha at the top: 0.12 gives roughly 18 to 42 out of 255. It has
            // to stay below about 0.71, or the product no longer fits the byte. Rays fade out
            // completely at 85% of the height.
            ray.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, ScreenH * 0.85f),
                [SKColors.White.WithAlpha((byte)(255 * strength * rng.Range(0.6f, 1.4f))), SKColors.White.WithAlpha(0)], SKShaderTileMode.Clamp);
            // The top edge sits above the canvas to hide its blur. The foot is 2.5 times as wide
            // as the top, so a 40 pixel ray opens to 100.
            using var path = Polygon(new(x, -20), new(x + w, -20), new(x + w + lean + (w * 1.5f), ScreenH), new(x + lean, ScreenH));
            c.DrawPath(path, ray);
            // The paint is reused for all rays, so each ray's native shader is released here
            // before the next one replaces it.
            ray.Shader.Dispose();
            ray.Shader = null;
        }
    }

    private static void Bubbles(SKCanvas c, Rng rng, int count, float minR, float maxR)
    {
        for (var i = 0; i < count; i++)
        {
            var x = rng.Range(0, ScreenW);
            var y = rng.Range(20, ScreenH - 100);
            var r = rng.Range(minR, maxR);
            using var fill = Radial(new SKPoint(x - (r * 0.3f), y - (r * 0.3f)), r * 1.2f, SKColors.White.WithAlpha(40), SKColors.White.WithAlpha(90));
            c.DrawCircle(x, y, r, fill);
            // The rim is 12% of the radius but at least one pixel: radius 3 would give 0.36 and is
            // raised to 1, while radius 16 gives 1.92.
            using var rim = Stroke(SKColors.White.WithAlpha(150), Math.Max(1, r * 0.12f));
            c.DrawCircle(x, y, r, rim);
            using var glint = Fill(SKColors.White.WithAlpha(200));
            c.DrawCircle(x - (r * 0.4f), y - (r * 0.4f), r * 0.22f, glint);
        }
    }

    private static void Weed(SKCanvas c, float x, float baseY, float height, SKColor color, Rng rng)
    {
        // The cast drops the fraction, so a draw of 0.5 gives 3 + 1 = 4 blades, rooted at offsets
        // -20, -10, 0 and 10 from x.
        var blades = 3 + (int)(rng.Next() * 3);
        for (var b = 0; b < blades; b++)
        {
            using var path = new SKPath();
            var bx = x + ((b - (blades / 2f)) * 10);
            var h = height * rng.Range(0.6f, 1f);
            var sway = rng.Range(-40, 40);
            path.MoveTo(bx - 6, baseY);
            // The two curves run up one side and down the other, meeting at the tip. Sway shifts
            // the tip and control points but not the 12 pixel wide root, so the blade bends from
            // its base.
            path.CubicTo(bx - 20 + sway, baseY - (h * 0.4f), bx + 20 + sway, baseY - (h * 0.7f), bx + sway, baseY - h);
            path.CubicTo(bx + 28 + sway, baseY - (h * 0.7f), bx - 8 + sway, baseY - (h * 0.4f), bx + 6, baseY);
            path.Close();
            using var p = Vertical(path.Bounds, Lighten(color, 0.3f), Darken(color, 0.35f));
            c.DrawPath(path, p);
            using var st = Stroke(Darken(color, 0.5f), 1.5f);
            c.DrawPath(path, st);
        }
    }

    private static void Coral(SKCanvas c, float x, float baseY, float size, SKColor color, Rng rng)
    {
        using var branch = Stroke(color, size * 0.16f);
        using var tip = Fill(Lighten(color, 0.35f));
        // Each call draws one segment and forks into two at 70% of its length until depth reaches
        // 0. Starting at depth 3 gives 1 + 2 + 4 + 8 = 15 segments, the last 8 ending in a tip
        // dot.
        void Grow(float px, float py, float angle, float len, int depth)
        {
            var ex = px + (MathF.Cos(angle) * len);
            var ey = py + (MathF.Sin(angle) * len);
            // All segments share one paint, so the width is set anew on each call. For size 90 it
            // falls from 18 at the trunk to 4.5 at the ends, and the floor of 3 keeps small corals
            // visible.
            branch.StrokeWidth = Math.Max(3, size * 0.05f * (depth + 1));
            c.DrawLine(px, py, ex, ey, branch);
            if (depth == 0)
            {
                c.DrawCircle(ex, ey, branch.StrokeWidth * 0.8f, tip);
                return;
            }

            Grow(ex, ey, angle - rng.Range(0.3f, 0.6f), len * 0.7f, depth - 1);
            Grow(ex, ey, angle + rng.Range(0.3f, 0.6f), len * 0.7f, depth - 1);
        }

        // Canvas y grows downward, so an angle of minus a quarter turn makes the trunk point up.
        Grow(x, baseY, -MathF.PI / 2, size * 0.45f, 3);
    }

    private static void Lobby(SKCanvas c)
    {
        var full = new SKRect(0, 0, ScreenW, ScreenH);
        using (var bg = VerticalStops(full, [Hex("#2a1a6b"), Hex("#1a3a9a"), Hex("#07123a")], [0f, 0.55f, 1f]))
        {
            c.DrawRect(full, bg);
        }

        Glow(c, ScreenW / 2f, 260, 560, Hex("#5fd0ff").WithAlpha(120));
        LightRays(c, 5, 0.1f);

        // A row of glowing arches: the hall of the undersea casino.
        for (var i = 0; i < 5; i++)
        {
            // Centres fall at 130, 398, 666, 934 and 1202, which leaves nearly equal margins left
            // and right.
            var cx = 130 + (i * 268f);
            var arch = new SKRect(cx - 100, 140, cx + 100, 600);
            using var inner = Vertical(arch, Hex("#3a5ad6").WithAlpha(150), Hex("#0a1a5a").WithAlpha(60));
            using var path = new SKPath();
            path.MoveTo(arch.Left, arch.Bottom);
            path.LineTo(arch.Left, arch.Top + 100);
            // The 200 by 200 oval, swept from 180 degrees through 180 more, forms a half circle of
            // radius 100 joining both sides.
            path.ArcTo(new SKRect(arch.Left, arch.Top, arch.Right, arch.Top + 200), 180, 180, false);
            path.LineTo(arch.Right, arch.Bottom);
            path.Close();
            c.DrawPath(path, inner);
            using var rim = Stroke(Hex("#ffd766").WithAlpha(200), 6);
            c.DrawPath(path, rim);
            using var bulbs = Fill(Hex("#fff3a0"));
            for (var k = 0; k <= 8; k++)
            {
                // Nine bulbs follow the half circle: k = 0 is its left end, k = 4 the top and k =
                // 8 the right end.
                var a = MathF.PI + (k * MathF.PI / 8);
                c.DrawCircle(cx + (MathF.Cos(a) * 100), arch.Top + 100 + (MathF.Sin(a) * 100), 4, bulbs);
            }
        }

        // Drawn after the arches so that it covers their lowest 40 pixels, including the rim's
        // closing line.
        var floor = new SKRect(0, 560, ScreenW, ScreenH);
        using (var fp = Vertical(floor, Hex("#3a1a5a"), Hex("#12062a")))
        {
            c.DrawRect(floor, fp);
        }

        using (var edge = Fill(Hex("#ffd766")))
        {
            c.DrawRect(0, 556, ScreenW, 6, edge);
        }

        using (var tiles = Stroke(Hex("#ffd766").WithAlpha(50), 2))
        {
            // Lines start and end far off the canvas because their upper ends are pulled to 30% of
            // the distance from the centre. The first, x = -1334, meets the floor edge at about
            // 67, so the far corners are tiled too.
            for (var x = -ScreenW; x < ScreenW * 2; x += 90)
            {
                c.DrawLine(ScreenW / 2f + ((x - (ScreenW / 2f)) * 0.3f), 562, x, ScreenH, tiles);
            }
        }

        var rng = new Rng(91);
        Bubbles(c, rng, 30, 3, 12);
        for (var i = 0; i < 18; i++)
        {
            Sparkle(c, rng.Range(0, ScreenW), rng.Range(20, 520), rng.Range(5, 12), Hex("#fff3a0").WithAlpha(220));
        }
    }

    private static void Welcome(SKCanvas c)
    {
        var full = new SKRect(0, 0, ScreenW, ScreenH);
        using (var bg = VerticalStops(full, [Hex("#8ff0ff"), Hex("#2aa8e0"), Hex("#0b3a8a")], [0f, 0.5f, 1f]))
        {
            c.DrawRect(full, bg);
        }

        Glow(c, ScreenW / 2f, -40, 520, SKColors.White.WithAlpha(200));
        using (var rays = new SKPaint { IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 12) })
        {
            for (var i = 0; i < 14; i++)
            {
                // Angles spread evenly from 18 to 162 degrees, all pointing downward. The length
                // of 1400 exceeds the roughly 1034 pixels to the farthest corner, so the ray ends
                // stay out of view.
                var a = MathF.PI * (0.1f + (i * 0.8f / 13));
                rays.Color = SKColors.White.WithAlpha(i % 2 == 0 ? (byte)50 : (byte)30);
                using var path = Polygon(new(ScreenW / 2f, -40),
                    new((ScreenW / 2f) + (MathF.Cos(a - 0.03f) * 1400), -40 + (MathF.Sin(a - 0.03f) * 1400)),
                    new((ScreenW / 2f) + (MathF.Cos(a + 0.03f) * 1400), -40 + (MathF.Sin(a + 0.03f) * 1400)));
                c.DrawPath(path, rays);
            }
        }

        var rng = new Rng(303);
        using (var reef = new SKPath())
        {
            reef.MoveTo(0, ScreenH);
            for (var x = 0; x <= ScreenW; x += 40)
            {
                // The slow sine plus a random rise of up to 30 gives a jagged ridge between about
                // y 570 and 680.
                reef.LineTo(x, ScreenH - 110 - (MathF.Sin(x * 0.008f) * 40) - rng.Range(0, 30));
            }

            reef.LineTo(ScreenW, ScreenH);
            reef.Close();
            using var rp = Vertical(new SKRect(0, ScreenH - 200, ScreenW, ScreenH), Hex("#1a5a9a"), Hex("#061a4a"));
            c.DrawPath(reef, rp);
        }

        for (var i = 0; i < 7; i++)
        {
            Coral(c, rng.Range(40, ScreenW - 40), ScreenH - rng.Range(40, 90), rng.Range(70, 120), Hex(i % 3 == 0 ? "#ff7a5a" : i % 3 == 1 ? "#ffb0e0" : "#ffd25a"), rng);
        }

        for (var i = 0; i < 6; i++)
        {
            Weed(c, rng.Range(20, ScreenW - 20), ScreenH - rng.Range(10, 40), rng.Range(120, 220), Hex("#2fbf6a"), rng);
        }

        Bubbles(c, rng, 50, 4, 22);
    }

    private static void Logo(SKCanvas c, float w, float h)
    {
        c.Save();
        // Everything below uses a 600 by 260 design space, whatever the sprite's real size. The
        // outer Save and Restore confine this scale to the logo.
        c.Scale(w / 600f, h / 260f);
        // Badge: a wide gold-rimmed lozenge with a sea-blue face and a wave.
        var badge = new SKRect(30, 40, 570, 230);
        using (var sh = Fill(SKColors.Black.WithAlpha(90)))
        {
            c.DrawRoundRect(new SKRect(34, 50, 574, 238), 90, 90, sh);
        }

        using (var rim = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 40), new SKPoint(0, 230), [Hex("#fff3a0"), Hex("#e0960f"), Hex("#8a4a00")], [0f, 0.5f, 1f], SKShaderTileMode.Clamp),
        })
        {
            c.DrawRoundRect(badge, 90, 90, rim);
        }

        var face = Inset(badge, 12);
        using (var fp = VerticalStops(face, [Hex("#5fd8ff"), Hex("#1a78d0"), Hex("#0a2a7a")], [0f, 0.5f, 1f]))
        {
            c.DrawRoundRect(face, 80, 80, fp);
        }

        c.Save();
        // Keeps the wave, gloss and bubbles inside the rounded face; the wave's square lower
        // corners would otherwise spill over the gold rim.
        c.ClipRoundRect(new SKRoundRect(face, 80), antialias: true);
        using (var wave = new SKPath())
        {
            wave.MoveTo(face.Left, 185);
            for (var x = face.Left; x <= face.Right; x += 10)
            {
                wave.LineTo(x, 185 + (MathF.Sin(x * 0.03f) * 10));
            }

            wave.LineTo(face.Right, face.Bottom);
            wave.LineTo(face.Left, face.Bottom);
            wave.Close();
            using var wp = Fill(Hex("#0a3a9a").WithAlpha(200));
            c.DrawPath(wave, wp);
        }

        using (var gloss = Vertical(new SKRect(face.Left, face.Top, face.Right, face.MidY), SKColors.White.WithAlpha(110), SKColors.White.WithAlpha(0)))
        {
            c.DrawRoundRect(new SKRect(face.Left + 30, face.Top + 6, face.Right - 30, face.MidY), 60, 60, gloss);
        }

        var rng = new Rng(5);
        for (var i = 0; i < 10; i++)
        {
            var x = rng.Range(face.Left + 40, face.Right - 40);
            var y = rng.Range(face.Top + 20, face.Bottom - 20);
            using var bubble = Stroke(SKColors.White.WithAlpha(120), 2);
            c.DrawCircle(x, y, rng.Range(4, 10), bubble);
        }

        // Lifts the clip but keeps the scale, because the crown sits above the face and would be
        // cut off.
        c.Restore();

        // Crown on top and the name across the badge.
        CommonAtlas.Crown(c, 300, 36, 34);
        // The gradient is tied to y 100 to 175 in design space, not to the letters, so it has to
        // move together with the text.
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 100), new SKPoint(0, 175),
            [Hex("#fffbe0"), Hex("#ffd24a"), Hex("#f08c12")], [0f, 0.5f, 1f], SKShaderTileMode.Clamp);
        Text(c, "Corvanta", 300, 142, 92, Fonts.SerifBold, Hex("#ffd24a"), Hex("#3a1500"), 14, shader);
        Sparkle(c, 510, 96, 18, SKColors.White);
        Sparkle(c, 96, 186, 12, SKColors.White);
        c.Restore();
    }
}
