/*
 * Gathers the arena's sprite definitions into one AtlasDef. Build passes a single list through the
 * private methods and CannonArt.Add, and the methods here append definitions that pair a name and
 * size with a drawing callback. The callbacks work in the sprite's own pixels, y downward, and
 * paint back to front, so the order of draw calls decides what stays visible. Hue ties the
 * one-piece guns, their bullets and the nets to one colour table. Animations are numbered frames
 * whose radius, stroke width and alpha are computed from the frame index.
 */
using System.Globalization;
using Corvanta.ArtGen.Drawing;
using Corvanta.ArtGen.Packing;
using SkiaSharp;
using static Corvanta.ArtGen.Drawing.Gfx;

namespace Corvanta.ArtGen.Atlases;

/// <summary>
/// Arena art: cannons per level (one-piece bodies gun_1..gun_13 and the multi-part skins gun_14..gun_24), bullets,
/// muzzle flashes, nets, sparks, spinning coins and gems, score digits, lightning, aim and lock marks
/// and the seat's coin box. Cannons and bullets point up (+y on screen is toward the top of the sprite).
/// </summary>
public static class BattleAtlas
{
    /// <summary>
    /// Sets the count of both gun_ and bullet_ sprites and is the divisor that spreads the barrel
    /// layouts over the levels, so changing it also moves the levels at which a gun changes shape.
    /// </summary>
    public const int OnePieceGuns = 13;
    /// <summary>
    /// The second argument of Range is a count, so this gives 14 to 24. The start follows on from
    /// OnePieceGuns but is not computed from it; keep the two in step.
    /// </summary>
    public static readonly int[] MultiPartSkins = [.. Enumerable.Range(14, 11)];

    /// <summary>One hue per gun level; bullets and nets of that level share it.</summary>
    private static readonly string[] LevelHues =
    [
        "#4fb3ff", "#3fd08a", "#a6e23a", "#ffd21a", "#ff9a1a", "#ff5a3a", "#ff3b8a",
        "#c04aff", "#7a5cff", "#2ad4d4", "#ffe27a", "#ff6ad5", "#ffffff",
    ];

    private static readonly SKColor Outline = Hex("#0b1a2e");

    public static AtlasDef Build()
    {
        var s = new List<SpriteDef>();
        Guns(s);
        Bullets(s);
        Effects(s);
        CannonArt.Add(s);
        Coins(s);
        Digits(s);
        Hud(s);
        return new AtlasDef("Battle", "Battle", s);
    }

    /// <summary>
    /// Levels count from 1 and wrap after the last hue, so level 14 would reuse the first. Level 0
    /// would throw, because -1 % 13 stays -1 in C# and is no valid index.
    /// </summary>
    private static SKColor Hue(int level) => Hex(LevelHues[(level - 1) % LevelHues.Length]);

    private static void Guns(List<SpriteDef> s)
    {
        s.Add(new SpriteDef("gun_base", 180, 96, c =>
        {
            // The shadow is painted first, 2 px right of this rectangle and reaching 3 px below
            // it, so a dark edge shows under the body.
            var r = new SKRect(6, 20, 174, 92);
            using (var sh = Fill(SKColors.Black.WithAlpha(80)))
            {
                c.DrawRoundRect(new SKRect(8, 26, 176, 95), 30, 30, sh);
            }

            GlossyRect(c, r, 30, Outline, Hex("#9fb4c8"), Hex("#3d5266"), 4, 0.35f);
            using var plate = Vertical(new SKRect(40, 6, 140, 60), Hex("#d8e4ee"), Hex("#6f8598"));
            c.DrawOval(new SKRect(40, 6, 140, 62), plate);
            using var ps = Stroke(Outline, 3);
            c.DrawOval(new SKRect(40, 6, 140, 62), ps);
            using var rivet = Fill(Hex("#ffd766"));
            foreach (var x in new[] { 24f, 156f })
            {
                c.DrawCircle(x, 56, 6, rivet);
                c.DrawCircle(x, 56, 6, ps);
            }
        }).WithPivot(0.5f, 0.5f));

        for (var level = 1; level <= OnePieceGuns; level++)
        {
            // A for loop has one variable for all its passes. The callback captures this copy, so
            // a draw that runs after the loop still sees its own level.
            var lv = level;
            // Integer division makes the bands: levels 1 to 4 give 0, 5 to 7 give 1, 8 to 10 give
            // 2 and 11 to 13 give 3. Level 5, for example, is 16 / 13 = 1.
            var look = (lv - 1) * 4 / OnePieceGuns; // 0..3: single, double, triple, wide
            // Counted up from the bottom edge, 0.3 of 150 is 45, which is y = 105 from the top:
            // hubY in OnePiece. The gun therefore turns about its hub, and moving the hub means
            // changing this pivot too.
            s.Add(new SpriteDef($"gun_{lv}", 100, 150, c => OnePiece(c, lv, look)).WithPivot(0.5f, 0.3f));
        }

        foreach (var skin in MultiPartSkins)
        {
            // The skins take their colour from CannonArt, not from LevelHues, so editing the level
            // table leaves them alone. All the parts of one skin share this value.
            var hue = CannonArt.SkinHue(skin);
            for (var f = 1; f <= 4; f++)
            {
                var frame = f;
                s.Add(new SpriteDef($"gun_{skin}_head_{frame}", 80, 72, c => Head(c, hue, frame)).WithPivot(0.5f, 0.1f));
            }

            s.Add(new SpriteDef($"gun_{skin}_pipe", 44, 92, c =>
            {
                GlossyRect(c, new SKRect(6, 2, 38, 90), 8, Outline, Lighten(hue, 0.5f), Darken(hue, 0.3f), 3, 0.3f);
                using var ring = Fill(Darken(hue, 0.5f));
                for (var i = 0; i < 3; i++)
                {
                    // Bands start at y = 20, 44 and 68 and span x from 8 to 36, which keeps them
                    // within the pipe's sides at 6 and 38.
                    c.DrawRect(8, 20 + (i * 24), 28, 5, ring);
                }
            }).WithPivot(0.5f, 0f));
            s.Add(new SpriteDef($"gun_{skin}_part", 48, 84, c =>
            {
                using var wing = Polygon(new(44, 10), new(44, 80), new(6, 70), new(4, 30));
                // Taking the gradient's extent from the path's bounds keeps the shading fitted to
                // the wing if its corners are moved.
                using var wp = Vertical(wing.Bounds, Lighten(hue, 0.35f), Darken(hue, 0.35f));
                c.DrawPath(wing, wp);
                using var ws = Stroke(Outline, 3);
                c.DrawPath(wing, ws);
                using var light = Fill(Hex("#fffbd0"));
                c.DrawCircle(24, 44, 6, light);
                c.DrawCircle(24, 44, 6, ws);
            }));
            s.Add(new SpriteDef($"gun_{skin}_main", 132, 112, c =>
            {
                GlossyRect(c, new SKRect(6, 30, 126, 108), 26, Outline, Lighten(hue, 0.25f), Darken(hue, 0.4f), 4, 0.35f);
                using var core = Radial(new SKPoint(66, 56), 30, Hex("#ffffff"), Lighten(hue, 0.2f));
                c.DrawCircle(66, 60, 26, core);
                using var cs = Stroke(Outline, 4);
                c.DrawCircle(66, 60, 26, cs);
                using var top = Vertical(new SKRect(36, 4, 96, 40), Hex("#d8e4ee"), Hex("#6f8598"));
                // Drawn after the core because the two overlap between y = 34 and 40, where this
                // plate has to cover the core's upper edge.
                c.DrawRoundRect(new SKRect(36, 4, 96, 40), 10, 10, top);
                c.DrawRoundRect(new SKRect(36, 4, 96, 40), 10, 10, cs);
            }).WithPivot(0.5f, 0.35f));
        }
    }

    /// <summary>
    /// Paints barrels, then the glow of the wide look, then the hub. Barrels run down to the hub's
    /// centre and rely on the hub disc, painted later with radius 40, to hide their lower ends from
    /// about y = 65. Any look other than 0, 1 or 2 falls into the single-barrel default, and look 3
    /// gets its extra width from the next step.
    /// </summary>
    private static void OnePiece(SKCanvas c, int level, int look)
    {
        var hue = Hue(level);
        var dark = Darken(hue, 0.45f);
        const float cx = 50;
        const float hubY = 105;
        var barrels = look switch { 0 => new[] { 0f }, 1 => [-14f, 14f], 2 => [-22f, 0f, 22f], _ => [0f] };
        // Widths are matched to the offsets in barrels. Two barrels of 24 at -14 and 14 leave a 4
        // px gap, and three of 19 spaced 22 apart leave 3 px, so widening one without moving the
        // offsets makes the tubes touch.
        var width = look == 3 ? 46f : look == 0 ? 30f : look == 1 ? 24f : 19f;
        foreach (var dx in barrels)
        {
            // A barrel on the centre line starts at y = 8 and the others at 18, so the middle tube
            // of a triple gun stands 10 px proud.
            var topY = 8 + (dx == 0 ? 0 : 10);
            var r = new SKRect(cx + dx - (width / 2), topY, cx + dx + (width / 2), hubY);
            // Outlines by layering: the full rectangle goes down in the outline colour and the
            // barrel, inset by 3, covers all but its border.
            using (var o = Fill(Outline))
            {
                c.DrawRoundRect(r, 6, 6, o);
            }

            using (var barrel = Cylinder(Inset(r, 3), Lighten(hue, 0.55f), dark))
            {
                c.DrawRoundRect(Inset(r, 3), 4, 4, barrel);
            }
            using var muzzle = Cylinder(new SKRect(r.Left - 3, topY - 2, r.Right + 3, topY + 14), Hex("#f4f8fc"), Hex("#5d7185"));
            var m = new SKRect(r.Left - 3, topY - 2, r.Right + 3, topY + 14);
            c.DrawRoundRect(m, 4, 4, muzzle);
            using var ms = Stroke(Outline, 2.5f);
            c.DrawRoundRect(m, 4, 4, ms);
            using var band = Fill(Darken(hue, 0.6f).WithAlpha(180));
            // At 40 below the tip the band ends at y = 53 or 63, just above the top of the hub
            // disc at 65, so it stays visible for both barrel heights.
            c.DrawRect(r.Left + 3, topY + 40, r.Width - 6, 5, band);
        }

        if (look == 3)
        {
            Glow(c, cx, 30, 22, Lighten(hue, 0.5f).WithAlpha(220));
        }

        // Turret hub with the level's gem.
        using (var hubO = Fill(Outline))
        {
            c.DrawCircle(cx, hubY, 40, hubO);
        }

        using (var hub = Radial(new SKPoint(cx - 12, hubY - 16), 56, Hex("#e6eef5"), Hex("#55697d")))
        {
            c.DrawCircle(cx, hubY, 36, hub);
        }

        using (var ring = Stroke(hue, 5))
        {
            c.DrawCircle(cx, hubY, 28, ring);
        }

        Gem(c, cx, hubY - 2, 14, hue, 0.6f);
    }

    private static void Head(SKCanvas c, SKColor hue, int frame)
    {
        var glow = 0.25f + (0.12f * frame);
        // Brightness, glow radius and alpha all rise with the frame. Frames run from 1 to 4,
        // giving alpha 150 to 240; a fifth would come to 270, beyond what the byte can hold.
        Glow(c, 40, 18, 16 + (frame * 3), Lighten(hue, 0.6f).WithAlpha((byte)(120 + (frame * 30))));
        using var shape = Polygon(new(14, 70), new(8, 30), new(24, 6), new(56, 6), new(72, 30), new(66, 70));
        using var p = Vertical(shape.Bounds, Lighten(hue, glow), Darken(hue, 0.3f));
        c.DrawPath(shape, p);
        using var st = Stroke(Outline, 3);
        c.DrawPath(shape, st);
        using var core = Fill(SKColors.White.WithAlpha((byte)(120 + (frame * 30))));
        c.DrawOval(new SKRect(30, 10, 50, 30), core);
    }

    private static void Bullets(List<SpriteDef> s)
    {
        for (var level = 1; level <= OnePieceGuns; level++)
        {
            var lv = level;
            // Both sizes grow with the level, from 27.5 by 46.5 at level 1 to 45.5 by 76.5 at
            // level 13.
            var w = 26 + (lv * 1.5f);
            var h = 44 + (lv * 2.5f);
            // The sprite size drops the fraction while the callback draws with the full values.
            // The half pixel lost at the bottom falls on the trail's tip, where its alpha has
            // already faded to 0. Levels from 10 up add the sparkle.
            s.Add(new SpriteDef($"bullet_{lv}", (int)w, (int)h, c => Bullet(c, w, h, Hue(lv), lv >= 10)));
        }

        s.Add(new SpriteDef("bullet_ice", 40, 64, c => Bullet(c, 40, 64, Hex("#bff0ff"), true)));
        s.Add(new SpriteDef("bullet_poison", 40, 64, c => Bullet(c, 40, 64, Hex("#8cff4a"), true)));
        s.Add(new SpriteDef("bullet_light", 40, 64, c => Bullet(c, 40, 64, Hex("#fff27a"), true)));
        s.Add(new SpriteDef("bullet_boom", 56, 56, c => CommonAtlas.Bomb(c, 26, 32, 17, "")));
    }

    /// <summary>
    /// Places everything as a share of w and h, so one routine serves all sizes; only the 4 px top
    /// margin is fixed. Trail, glow and body are layered in that order.
    /// </summary>
    private static void Bullet(SKCanvas c, float w, float h, SKColor hue, bool fancy)
    {
        var cx = w / 2;
        // Trail below, glowing head at the top.
        using (var trail = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(cx, h * 0.3f), new SKPoint(cx, h),
                [hue.WithAlpha(220), hue.WithAlpha(0)], SKShaderTileMode.Clamp),
        })
        {
            // The wide end sits at 0.35 of the height, under the body that reaches down to 0.55,
            // so its flat edge is hidden and just the taper shows.
            using var path = Polygon(new(cx - (w * 0.3f), h * 0.35f), new(cx + (w * 0.3f), h * 0.35f), new(cx, h));
            c.DrawPath(path, trail);
        }

        // A radius of half the width makes the glow span the sprite from side to side. Its centre
        // at 0.55 of the width leaves a sliver of room above it.
        Glow(c, cx, w * 0.55f, w * 0.5f, hue.WithAlpha(200));
        var body = new SKRect(cx - (w * 0.22f), 4, cx + (w * 0.22f), h * 0.55f);
        using (var bp = Radial(new SKPoint(cx, body.Top + (body.Height * 0.3f)), body.Height, SKColors.White, hue))
        {
            c.DrawOval(body, bp);
        }

        using (var st = Stroke(Darken(hue, 0.4f), 1.5f))
        {
            c.DrawOval(body, st);
        }

        if (fancy)
        {
            Sparkle(c, cx, body.Top + (body.Height * 0.35f), w * 0.4f, SKColors.White);
        }
    }

    private static void Effects(List<SpriteDef> s)
    {
        for (var f = 0; f < 3; f++)
        {
            var frame = f;
            s.Add(new SpriteDef($"fire_{frame}", 72, 72, c =>
            {
                // Scales the three frames by 0.6, 0.8 and 1.0. Star and gradient share the radius
                // 30 * k, so the points end in the gradient's outer colour at each size.
                var k = 0.6f + (frame * 0.2f);
                Glow(c, 36, 40, 34 * k, Hex("#ffe27a").WithAlpha(230));
                using var star = Star(36, 40, 30 * k, 10 * k, 8, frame * 11);
                using var p = Radial(new SKPoint(36, 40), 30 * k, SKColors.White, Hex("#ffb01a"));
                c.DrawPath(star, p);
            }));
        }

        for (var level = 1; level <= 4; level++)
        {
            var lv = level;
            // Picks levels 1, 4, 7 and 10 for the four nets, spreading them over the colour table.
            // The spoke count beside it grows from 6 to 9.
            var hue = Hue((lv * 3) - 2);
            s.Add(new SpriteDef($"net_{lv}", 160, 160, c => Net(c, hue, 5 + lv)));
        }

        for (var f = 0; f < 4; f++)
        {
            var frame = f;
            s.Add(new SpriteDef($"spark_{frame}", 72, 72, c =>
            {
                // Runs 0.25, 0.5, 0.75, 1, so even the first frame has moved outward. Rays keep a
                // length of 10 while their inner end travels from radius 13 to 28.
                var t = (frame + 1) / 4f;
                Glow(c, 36, 36, 12 + (22 * t), Hex("#fff6c0").WithAlpha((byte)(240 - (frame * 50))));
                using var ray = Stroke(Hex("#ffe27a").WithAlpha((byte)(255 - (frame * 55))), 3);
                for (var i = 0; i < 8; i++)
                {
                    // Eight rays 45 degrees apart, turned a further 0.2 radians per frame so the
                    // burst twists as it spreads.
                    var a = (i * MathF.PI / 4) + (frame * 0.2f);
                    var r0 = 8 + (20 * t);
                    var r1 = r0 + 10;
                    c.DrawLine(36 + (MathF.Cos(a) * r0), 36 + (MathF.Sin(a) * r0), 36 + (MathF.Cos(a) * r1), 36 + (MathF.Sin(a) * r1), ray);
                }
            }));
        }

        for (var f = 0; f < 4; f++)
        {
            var frame = f;
            s.Add(new SpriteDef($"touch_effect_{frame}", 80, 80, c =>
            {
                // Radii are 10, 19, 28 and 37 while the stroke thins from 5 to 2. A fifth frame
                // would need radius 46 and be cut off by the 80 px sprite.
                var r = 10 + (frame * 9);
                using var ring = Stroke(Hex("#bff0ff").WithAlpha((byte)(250 - (frame * 55))), 5 - frame);
                c.DrawCircle(40, 40, r, ring);
                using var ring2 = Stroke(SKColors.White.WithAlpha((byte)(200 - (frame * 45))), 2);
                c.DrawCircle(40, 40, r * 0.6f, ring2);
            }));
        }

        for (var f = 0; f < 6; f++)
        {
            var frame = f;
            s.Add(new SpriteDef($"gun_up_{frame}", 128, 128, c =>
            {
                // Dividing by 5, one less than the frame count, lets t reach exactly 1 in the last
                // frame. The ring then has radius 60 with a 1 px stroke, still inside the
                // half-width of 64.
                var t = frame / 5f;
                Glow(c, 64, 64, 30 + (30 * t), Hex("#ffe27a").WithAlpha((byte)(220 - (frame * 30))));
                using var ring = Stroke(Hex("#ffd21a").WithAlpha((byte)(255 - (frame * 35))), 6 - frame);
                c.DrawCircle(64, 64, 20 + (40 * t), ring);
                for (var i = 0; i < 6; i++)
                {
                    // Here t serves as an angle in radians too, so the six sparkles swing by one
                    // radian in all while moving out from radius 16 to 56.
                    var a = (i * MathF.PI / 3) + t;
                    Sparkle(c, 64 + (MathF.Cos(a) * (16 + (40 * t))), 64 + (MathF.Sin(a) * (16 + (40 * t))), 8, SKColors.White);
                }
            }));
        }

        s.Add(new SpriteDef("lightning_segment", 128, 32, c =>
        {
            // The fixed seed, created inside the callback, gives the same bolt on each draw and
            // keeps the atlas repeatable.
            var rng = new Rng(77);
            using var path = new SKPath();
            path.MoveTo(0, 16);
            for (var x = 12; x < 128; x += 12)
            {
                path.LineTo(x, 16 + rng.Range(-9, 9));
            }

            // The path starts and ends at y = 16, the middle of the sprite, so copies laid end to
            // end join without a step. The jitter in between keeps to 9 px either way.
            path.LineTo(128, 16);
            // One path is stroked three times from wide and faint to thin and white; reversing the
            // order would bury the bright core.
            using var glow = Stroke(Hex("#7fd4ff").WithAlpha(120), 12);
            c.DrawPath(path, glow);
            using var mid = Stroke(Hex("#bff0ff"), 5);
            c.DrawPath(path, mid);
            using var core = Stroke(SKColors.White, 2);
            c.DrawPath(path, core);
        }).WithPivot(0f, 0.5f));
        s.Add(new SpriteDef("lightning_ball", 72, 72, c =>
        {
            Glow(c, 36, 36, 34, Hex("#7fd4ff").WithAlpha(220));
            using var core = Radial(new SKPoint(36, 36), 14, SKColors.White, Hex("#bff0ff"));
            c.DrawCircle(36, 36, 12, core);
        }));

        s.Add(new SpriteDef("aim_dot", 16, 16, c =>
        {
            Glow(c, 8, 8, 8, Hex("#ffffff"));
            using var p = Fill(SKColors.White);
            c.DrawCircle(8, 8, 3, p);
        }));
        for (var f = 0; f < 4; f++)
        {
            var frame = f;
            // Turns by 22.5 degrees a frame while shrinking from 1 to 0.82. The mark repeats each
            // 90 degrees, so after four frames the rotation carries on smoothly into frame 0,
            // which matches lock_ring.
            s.Add(new SpriteDef($"aim_effect_{frame}", 112, 112, c => LockRing(c, frame * 22.5f, 1 - (frame * 0.06f))));
        }

        s.Add(new SpriteDef("lock_ring", 112, 112, c => LockRing(c, 0, 1)));
    }

    /// <summary>
    /// Draws a web of three nested polygons with one corner per spoke, then spokes, knots and rim.
    /// The spoke count divides the full circle and must be above 0.
    /// </summary>
    private static void Net(SKCanvas c, SKColor hue, int spokes)
    {
        Glow(c, 80, 80, 78, hue.WithAlpha(70));
        using var web = Stroke(Lighten(hue, 0.5f).WithAlpha(230), 3);
        using var knot = Fill(SKColors.White);
        for (var ringIndex = 1; ringIndex <= 3; ringIndex++)
        {
            var r = ringIndex * 22f;
            using var ring = new SKPath();
            // Running to spokes inclusive returns to the first corner at a full turn, which closes
            // the polygon.
            for (var i = 0; i <= spokes; i++)
            {
                var a = i * MathF.PI * 2 / spokes;
                var p = new SKPoint(80 + (MathF.Cos(a) * r), 80 + (MathF.Sin(a) * r));
                if (i == 0)
                {
                    ring.MoveTo(p);
                }
                else
                {
                    ring.LineTo(p);
                }
            }

            c.DrawPath(ring, web);
        }

        for (var i = 0; i < spokes; i++)
        {
            var a = i * MathF.PI * 2 / spokes;
            c.DrawLine(80, 80, 80 + (MathF.Cos(a) * 70), 80 + (MathF.Sin(a) * 70), web);
            // Radius 66 is that of the outermost polygon, 3 * 22, so each knot sits on one of its
            // corners. The spokes run on to 70, where the rim's stroke begins.
            c.DrawCircle(80 + (MathF.Cos(a) * 66), 80 + (MathF.Sin(a) * 66), 3.5f, knot);
        }

        using var rim = Stroke(hue, 4);
        c.DrawCircle(80, 80, 72, rim);
    }

    private static void LockRing(SKCanvas c, float rotation, float scale)
    {
        c.Save();
        // Moving the origin to the middle first makes the scale and rotation act about the centre
        // of the sprite, and lets the shapes below use coordinates around 0.
        c.Translate(56, 56);
        c.Scale(scale);
        c.RotateDegrees(rotation);
        using var o = Stroke(Outline.WithAlpha(160), 9);
        using var red = Stroke(Hex("#ff3b3b"), 5);
        // The whole mark is drawn in the wide dark stroke before the red one. Alternating per
        // shape would let dark edges run over red parts already drawn.
        foreach (var p in new[] { o, red })
        {
            for (var i = 0; i < 4; i++)
            {
                // Each arc covers 15 to 75 degrees of its quarter, leaving 30 degree gaps centred
                // on the axes, where the four straight marks pass through.
                c.DrawArc(new SKRect(-42, -42, 42, 42), (i * 90) + 15, 60, false, p);
            }

            for (var i = 0; i < 4; i++)
            {
                // Saving and restoring measures each turn from the same heading and hands the
                // canvas back unturned to the next pass.
                c.Save();
                c.RotateDegrees(i * 90);
                c.DrawLine(0, -52, 0, -30, p);
                c.Restore();
            }
        }

        using var dot = Fill(Hex("#ff3b3b"));
        c.DrawCircle(0, 0, 5, dot);
        c.Restore();
    }

    private static void Coins(List<SpriteDef> s)
    {
        const int frames = 6;
        for (var f = 0; f < frames; f++)
        {
            // Six frames cover half a turn: 1, 0.87, 0.5, 0, 0.5, 0.87, after which the cycle
            // starts over. Abs folds the back of the coin onto the front, and being declared in
            // the loop body lets both callbacks capture their own value.
            var squash = MathF.Abs(MathF.Cos(f * MathF.PI / frames));
            s.Add(new SpriteDef($"coin_gold_{f}", 48, 48, c =>
                Coin(c, 24, 24, 21, squash, Hex("#fff3a0"), Hex("#f5b81c"), Hex("#8a5200"), "$")));
            s.Add(new SpriteDef($"coin_silver_{f}", 48, 48, c =>
                Coin(c, 24, 24, 21, squash, Hex("#ffffff"), Hex("#b8c4d0"), Hex("#4a5866"), "$")));
        }

        for (var f = 0; f < 4; f++)
        {
            var frame = f;
            // The last argument is 1 for frame 1, 0.6 for frame 2 and 0 otherwise, so frames 0 and
            // 3 are the same picture. Frame 0 also takes the plain name gem.
            var def = new SpriteDef($"gem_{frame}", 48, 48, c => Gem(c, 24, 22, 19, Hex("#3fd0ff"), frame == 1 ? 1 : frame == 2 ? 0.6f : 0));
            s.Add(frame == 0 ? def.WithAliases("gem") : def);
        }
    }

    /// <summary>
    /// Crosses two colour styles with thirteen glyphs into 26 sprites. The names spell out plus and
    /// comma instead of using the symbols, and the ten digits share a width of 34, so a changing
    /// score keeps its spacing.
    /// </summary>
    private static void Digits(List<SpriteDef> s)
    {
        (string Style, SKColor Top, SKColor Bottom, SKColor Edge)[] styles =
        [
            ("gold", Hex("#fff3a0"), Hex("#f08c12"), Hex("#5a2a00")),
            ("white", Hex("#ffffff"), Hex("#c9dcef"), Hex("#0b2545")),
        ];
        (string Name, string Glyph, int Width)[] glyphs =
        [
            .. Enumerable.Range(0, 10).Select(i => (i.ToString(CultureInfo.InvariantCulture), i.ToString(CultureInfo.InvariantCulture), 34)),
            ("x", "x", 32),
            ("plus", "+", 34),
            ("comma", ",", 16),
        ];
        foreach (var (style, top, bottom, edge) in styles)
        {
            foreach (var (name, glyph, width) in glyphs)
            {
                s.Add(new SpriteDef($"digit_{style}_{name}", width, 48, c =>
                {
                    using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 6), new SKPoint(0, 42), [top, bottom], SKShaderTileMode.Clamp);
                    // Sets the vertical position by glyph: the comma is pushed down to sit low on
                    // the line, x and plus go 2 px below the digits.
                    var cy = glyph == "," ? 38f : glyph is "x" or "+" ? 26f : 24f;
                    Text(c, glyph, width / 2f, cy, glyph == "," ? 40 : 42, Fonts.SansBold, top, edge, 6, shader);
                }));
            }
        }
    }

    private static void Hud(List<SpriteDef> s)
    {
        // The corners of both outlines end 18 px in (2 + 16 and 4 + 14), inside the 24 and 20 px
        // borders, so stretching the middle leaves them undistorted.
        s.Add(new SpriteDef("coin_box", 160, 48, c =>
        {
            GlossyRect(c, new SKRect(2, 2, 158, 46), 16, Hex("#061427"), Hex("#23405c"), Hex("#0b1d30"), 3, 0.15f);
            using var edge = Stroke(Hex("#ffd766"), 2);
            c.DrawRoundRect(new SKRect(4, 4, 156, 44), 14, 14, edge);
        }).WithBorder(24, 20, 24, 20));
        s.Add(new SpriteDef("gun_level_box", 96, 40, c =>
        {
            GlossyRect(c, new SKRect(2, 2, 94, 38), 12, Hex("#3a1800"), Hex("#ffcf4a"), Hex("#c06a0a"), 3, 0.4f);
        }).WithBorder(18, 18, 18, 18));
        s.Add(new SpriteDef("btn_gun_plus", 52, 52, c => RoundButton(c, "+", Hex("#5fe06a"))));
        s.Add(new SpriteDef("btn_gun_minus", 52, 52, c => RoundButton(c, "-", Hex("#ff7a6b"))));
        s.Add(new SpriteDef("red_envelope", 60, 76, c =>
        {
            GlossyRect(c, new SKRect(4, 4, 56, 72), 8, Hex("#5a0505"), Hex("#ff4a3a"), Hex("#b0140e"), 3, 0.3f);
            using var flap = Fill(Hex("#d42a2a"));
            // The oval's centre is at y = 11, and its lower half forms a flap ending at y = 34,
            // which is where the seal is centred.
            c.DrawArc(new SKRect(4, -12, 56, 34), 0, 180, true, flap);
            using var seal = Radial(new SKPoint(28, 30), 12, Hex("#fff3a0"), Hex("#e0960f"));
            c.DrawCircle(30, 34, 10, seal);
        }));
    }

    private static void RoundButton(SKCanvas c, string label, SKColor hue)
    {
        // A dark disc of radius 24 under a face of 21 leaves a 3 px rim without a separate stroke.
        using (var o = Fill(Outline))
        {
            c.DrawCircle(26, 26, 24, o);
        }

        using (var f = Radial(new SKPoint(20, 16), 30, Lighten(hue, 0.4f), Darken(hue, 0.2f)))
        {
            c.DrawCircle(26, 26, 21, f);
        }

        Text(c, label, 26, 26, 34, Fonts.SansBold, SKColors.White, Outline, 4);
    }
}
