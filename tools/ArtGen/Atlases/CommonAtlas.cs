/*
 * Builds the shared interface atlas. Build passes one list through the group methods, which append
 * sprite definitions whose painting lambdas work in literal pixels of the given size. Most icons
 * make an SKPath and hand it to Glyph, which gives it a dark outline and a shaded face, while boxy
 * shapes use GlossyRect. Crown, Chest, Snowflake, Bomb and GiftBox take a centre and a radius and
 * are internal, so other art can reuse them at its own scale, as the court cards do with Crown.
 */
using Corvanta.ArtGen.Drawing;
using Corvanta.ArtGen.Packing;
using SkiaSharp;
using static Corvanta.ArtGen.Drawing.Gfx;

namespace Corvanta.ArtGen.Atlases;

/// <summary>Shared UI art: panels, buttons, widgets, icons, item pictures and avatars.</summary>
public static class CommonAtlas
{
    /// <summary>
    /// One outline colour ties the widgets, icons and item pictures together, so a change here
    /// recolours all of them at once.
    /// </summary>
    private static readonly SKColor Outline = Hex("#0b2545");

    /// <summary>
    /// The list is created here and filled in place, so the order of these calls is the order of
    /// the sprites in the atlas.
    /// </summary>
    public static AtlasDef Build()
    {
        var s = new List<SpriteDef>();
        Panels(s);
        Buttons(s);
        Widgets(s);
        Icons(s);
        Items(s);
        Avatars(s);
        return new AtlasDef("Common", "Common", s);
    }

    private static void Panels(List<SpriteDef> s)
    {
        (string Name, string Rim, string Top, string Bottom)[] panels =
        [
            ("panel_blue", "#0d3b66", "#3aa0e0", "#1a5fa8"),
            ("panel_purple", "#3b1860", "#9a5fd6", "#5b2c9a"),
            ("panel_dark", "#081a2e", "#23425f", "#12273d"),
            ("panel_gold", "#6b3f05", "#ffd766", "#e09a1c"),
            ("panel_green", "#0f4a2a", "#5fd38a", "#2a8a4f"),
        ];
        foreach (var (name, rim, top, bottom) in panels)
        {
            // The loop variables are new for each panel, so the lambda keeps its own colours. The
            // border of 40 holds the corners whole: the innermost rounding ends at 2 + 16 + 14 =
            // 32 px, and 48 px remain in the middle for stretching.
            s.Add(new SpriteDef(name, 128, 128, c =>
            {
                var r = new SKRect(2, 2, 126, 126);
                using (var shadow = Fill(SKColors.Black.WithAlpha(70)))
                {
                    c.DrawRoundRect(new SKRect(4, 6, 126, 127), 26, 26, shadow);
                }

                GlossyRect(c, r, 26, Hex(rim), Lighten(Hex(top), 0.1f), Hex(bottom), 4, 0.25f);
                using var ring = Stroke(Lighten(Hex(top), 0.45f).WithAlpha(200), 2);
                c.DrawRoundRect(Inset(r, 7), 20, 20, ring);
                using var inner = Fill(Darken(Hex(bottom), 0.35f).WithAlpha(90));
                c.DrawRoundRect(Inset(r, 16), 14, 14, inner);
            }).WithBorder(40, 40, 40, 40));
        }

        // The outer corner ends at 1 + 12 = 13 px and the inner line's at 13.5, both inside the
        // border of 20, so stretching does not distort them.
        s.Add(new SpriteDef("panel_inner", 64, 64, c =>
        {
            var r = new SKRect(1, 1, 63, 63);
            using (var p = Vertical(r, Hex("#0e2f55").WithAlpha(210), Hex("#0a2140").WithAlpha(230)))
            {
                c.DrawRoundRect(r, 12, 12, p);
            }

            using var st = Stroke(Hex("#62b6ff").WithAlpha(160), 2);
            c.DrawRoundRect(Inset(r, 1.5f), 11, 11, st);
        }).WithBorder(20, 20, 20, 20));

        // A flat translucent black square has no corners or edges to protect, so it needs no
        // border.
        s.Add(new SpriteDef("panel_mask", 64, 64, c =>
        {
            using var p = Fill(SKColors.Black.WithAlpha(160));
            c.DrawRect(0, 0, 64, 64, p);
        }));

        s.Add(new SpriteDef("title_banner", 360, 84, c =>
        {
            var gold = Hex("#ffcf4a");
            var dark = Hex("#7a3d00");
            // Ribbon tails behind the banner.
            foreach (var flip in new[] { 1f, -1f })
            {
                c.Save();
                if (flip < 0)
                {
                    // Mirrors about x 180, the middle of the 360 px sprite, so the tail drawn at 4
                    // to 60 appears at 300 to 356. Restore undoes it before the next pass and the
                    // banner.
                    c.Scale(-1, 1, 180, 0);
                }

                // The last point, (22, 53), cuts the notch into the outer end of the ribbon.
                using var tail = Polygon(new(4, 30), new(60, 30), new(60, 76), new(4, 76), new(22, 53));
                using var tp = Vertical(new SKRect(0, 30, 60, 76), Hex("#d0421b"), Hex("#8c220b"));
                c.DrawPath(tail, tp);
                using var ts = Stroke(dark, 3);
                c.DrawPath(tail, ts);
                c.Restore();
            }

            // Drawn after the tails because it has to hide their inner ends: the plate starts at x
            // 34 while the tails reach 60.
            GlossyRect(c, new SKRect(34, 8, 326, 68), 16, dark, Lighten(gold, 0.2f), Hex("#e8890f"), 4, 0.4f);
            using var line = Stroke(Lighten(gold, 0.6f).WithAlpha(200), 2);
            c.DrawRoundRect(new SKRect(42, 15, 318, 61), 10, 10, line);
        }).WithBorder(110, 0, 110, 0));

        // Both fades run to alpha 0 at the two ends, so the bar has no hard left or right edge.
        // The black is at full strength from x 60 to 180.
        s.Add(new SpriteDef("tip_bar", 240, 52, c =>
        {
            var r = new SKRect(0, 0, 240, 52);
            using var p = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(240, 0),
                    [SKColors.Black.WithAlpha(0), SKColors.Black.WithAlpha(190), SKColors.Black.WithAlpha(190), SKColors.Black.WithAlpha(0)],
                    [0f, 0.25f, 0.75f, 1f], SKShaderTileMode.Clamp),
            };
            c.DrawRect(r, p);
            // The ends keep the gold RGB and drop only the alpha, so the line fades out without
            // shifting towards another colour. The same paint serves the top and bottom edges.
            using var line = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(240, 0),
                    [Hex("#ffd766").WithAlpha(0), Hex("#ffd766"), Hex("#ffd766"), Hex("#ffd766").WithAlpha(0)],
                    [0f, 0.3f, 0.7f, 1f], SKShaderTileMode.Clamp),
            };
            c.DrawRect(0, 0, 240, 2, line);
            c.DrawRect(0, 50, 240, 2, line);
        }).WithBorder(70, 0, 70, 0));
    }

    /// <summary>
    /// The first item becomes part of two sprite names, as in btn_green and btn_green_pressed, so a
    /// new row adds a full pair.
    /// </summary>
    private static readonly (string Name, string Rim, string Top, string Bottom)[] ButtonColours =
    [
        ("green", "#0f5a1f", "#7be36a", "#27a13a"),
        ("blue", "#0b3e78", "#6cc6ff", "#1f7fd6"),
        ("orange", "#7a3300", "#ffc14d", "#f07a12"),
        ("red", "#6b0d12", "#ff7a6b", "#d42a2a"),
        ("grey", "#3a3f47", "#c9ced6", "#858d99"),
    ];

    /// <summary>
    /// The normal button is a face from y 2 to 56 over a dark base that reaches 62, which leaves a
    /// 6 px lip. The pressed one draws a face of the same height 6 px lower and no base, so it
    /// looks pushed in. Both share size and border, so swapping them does not shift a layout.
    /// </summary>
    private static void Buttons(List<SpriteDef> s)
    {
        foreach (var (name, rim, top, bottom) in ButtonColours)
        {
            s.Add(new SpriteDef("btn_" + name, 128, 64, c =>
            {
                using (var sh = Fill(Darken(Hex(rim), 0.3f)))
                {
                    c.DrawRoundRect(new SKRect(2, 6, 126, 62), 22, 22, sh);
                }

                GlossyRect(c, new SKRect(2, 2, 126, 56), 22, Hex(rim), Hex(top), Hex(bottom), 3, 0.45f);
            }).WithBorder(30, 28, 30, 26));
            s.Add(new SpriteDef("btn_" + name + "_pressed", 128, 64, c =>
                GlossyRect(c, new SKRect(2, 8, 126, 62), 22, Hex(rim), Darken(Hex(top), 0.15f), Darken(Hex(bottom), 0.15f), 3, 0.2f))
                .WithBorder(30, 28, 30, 26));
        }

        // The shadow sits 3 px lower than the button, and the face is 3 px smaller than the rim,
        // which leaves an even dark ring.
        s.Add(new SpriteDef("btn_close", 64, 64, c =>
        {
            using (var sh = Fill(SKColors.Black.WithAlpha(80)))
            {
                c.DrawCircle(32, 35, 29, sh);
            }

            using (var rim = Fill(Hex("#6b0d12")))
            {
                c.DrawCircle(32, 32, 29, rim);
            }

            using (var face = Radial(new SKPoint(26, 22), 34, Hex("#ff8a7a"), Hex("#c81f25")))
            {
                c.DrawCircle(32, 32, 26, face);
            }

            using var x = Stroke(SKColors.White, 7);
            c.DrawLine(21, 21, 43, 43, x);
            c.DrawLine(43, 21, 21, 43, x);
        }));
    }

    private static void Widgets(List<SpriteDef> s)
    {
        s.Add(new SpriteDef("toggle_off", 96, 48, c => Switch(c, false)));
        s.Add(new SpriteDef("toggle_on", 96, 48, c => Switch(c, true)));
        // The box and its tick share a 44 by 44 canvas, so the tick falls into place when the two
        // are laid over each other.
        s.Add(new SpriteDef("checkbox", 44, 44, c =>
            GlossyRect(c, new SKRect(2, 2, 42, 42), 9, Outline, Hex("#e8f3ff"), Hex("#a9c6e6"), 3, 0.3f)));
        s.Add(new SpriteDef("checkbox_check", 44, 44, c =>
        {
            using var path = CheckPath(6, 4, 34);
            Glyph(c, path, Hex("#37c24a"), 4);
        }));

        // Track and fill have the same size, outer rectangle and border, so one can lie over the
        // other. The border leaves a middle of 40 by 2 px, which means the rounded ends are kept
        // and only the straight part stretches.
        s.Add(new SpriteDef("slider_track", 64, 24, c =>
        {
            using var p = Fill(Hex("#06162a"));
            c.DrawRoundRect(new SKRect(1, 1, 63, 23), 11, 11, p);
            using var i = Vertical(new SKRect(3, 3, 61, 21), Hex("#0d1f33"), Hex("#2a4763"));
            c.DrawRoundRect(new SKRect(3, 3, 61, 21), 9, 9, i);
        }).WithBorder(12, 11, 12, 11));
        s.Add(new SpriteDef("slider_fill", 64, 24, c =>
            GlossyRect(c, new SKRect(1, 1, 63, 23), 11, Hex("#7a3300"), Hex("#ffe27a"), Hex("#f08c12"), 2, 0.4f))
            .WithBorder(12, 11, 12, 11));
        s.Add(new SpriteDef("slider_handle", 48, 48, c =>
        {
            using (var sh = Fill(SKColors.Black.WithAlpha(90)))
            {
                c.DrawCircle(24, 26, 21, sh);
            }

            using (var rim = Fill(Outline))
            {
                c.DrawCircle(24, 24, 21, rim);
            }

            using var face = Radial(new SKPoint(19, 17), 26, SKColors.White, Hex("#9fc3e8"));
            c.DrawCircle(24, 24, 18, face);
        }));

        // The gradient goes from darker at the top to white below, which makes the field look
        // sunken, unlike the buttons, which are lighter at the top.
        s.Add(new SpriteDef("input_field", 96, 48, c =>
        {
            using (var rim = Fill(Hex("#0a2a4d")))
            {
                c.DrawRoundRect(new SKRect(1, 1, 95, 47), 12, 12, rim);
            }

            using var face = Vertical(new SKRect(4, 4, 92, 44), Hex("#cfe3f7"), SKColors.White);
            c.DrawRoundRect(new SKRect(4, 4, 92, 44), 9, 9, face);
        }).WithBorder(18, 18, 18, 18));

        // The trough spans 4 to 196 by 4 to 28, the very rectangle progress_fill paints on a
        // canvas of equal size. Move one and the other must follow.
        s.Add(new SpriteDef("progress_frame", 200, 32, c =>
        {
            using (var rim = Fill(Hex("#061427")))
            {
                c.DrawRoundRect(new SKRect(1, 1, 199, 31), 15, 15, rim);
            }

            using (var inner = Vertical(new SKRect(4, 4, 196, 28), Hex("#0b1d30"), Hex("#23405c")))
            {
                c.DrawRoundRect(new SKRect(4, 4, 196, 28), 12, 12, inner);
            }

            using var edge = Stroke(Hex("#8fd0ff").WithAlpha(120), 1.5f);
            c.DrawRoundRect(new SKRect(1.5f, 1.5f, 198.5f, 30.5f), 14.5f, 14.5f, edge);
        }).WithBorder(16, 15, 16, 15));
        s.Add(new SpriteDef("progress_fill", 200, 32, c =>
        {
            GlossyRect(c, new SKRect(4, 4, 196, 28), 12, Hex("#0f5a1f"), Hex("#a4f27a"), Hex("#2fb344"), 2, 0.5f);
        }).WithBorder(16, 15, 16, 15));

        // Clear sets every pixel, so the square has no softened edge pixels.
        s.Add(new SpriteDef("white", 4, 4, c => c.Clear(SKColors.White)));
        s.Add(new SpriteDef("dot_soft", 32, 32, c => Glow(c, 16, 16, 16, SKColors.White)));
        s.Add(new SpriteDef("loading_ring", 96, 96, c =>
        {
            // Twelve dots 30 degrees apart grow and brighten clockwise, which gives the ring its
            // sense of rotation. Alpha runs from 40 to 40 + 11 * 18 = 238. A thirteenth dot would
            // reach 256, which the byte cast turns into 0, so more dots need a smaller step.
            for (var i = 0; i < 12; i++)
            {
                var a = i * 30 * MathF.PI / 180;
                using var p = Fill(Hex("#7fd4ff").WithAlpha((byte)(40 + (i * 18))));
                c.DrawCircle(48 + (36 * MathF.Cos(a)), 48 + (36 * MathF.Sin(a)), 5 + (i * 0.35f), p);
            }
        }));
    }

    /// <summary>
    /// Paints both states on one track. The knob sits at x 24 or 72, mirrored about the middle at
    /// 48, and the word goes to the side the knob leaves free.
    /// </summary>
    private static void Switch(SKCanvas c, bool on)
    {
        var track = new SKRect(2, 4, 94, 44);
        GlossyRect(c, track, 20, Outline, on ? Hex("#5fe06a") : Hex("#7d8794"), on ? Hex("#1f9a32") : Hex("#4a525c"), 3, 0.25f);
        Text(c, on ? "ON" : "OFF", on ? 34 : 62, 24, 15, Fonts.SansBold, SKColors.White.WithAlpha(230));
        var kx = on ? 72f : 24f;
        using (var sh = Fill(SKColors.Black.WithAlpha(90)))
        {
            c.DrawCircle(kx, 26, 18, sh);
        }

        using var knob = Radial(new SKPoint(kx - 5, 17), 24, SKColors.White, Hex("#c3d4e6"));
        c.DrawCircle(kx, 24, 17, knob);
    }

    /// <summary>A glyph path drawn with a dark outline under a coloured face, the house icon style.</summary>
    private static void Glyph(SKCanvas c, SKPath path, SKColor face, float outline = 5)
    {
        // A stroke lies half inside its path, and the face painted next covers that half. Doubling
        // the width therefore leaves the requested number of pixels visible outside: the default 5
        // needs a stroke of 10. The path has to keep that much distance from the sprite edge.
        using (var o = Stroke(Outline, outline * 2))
        {
            c.DrawPath(path, o);
        }

        // The shading spans the bounds of the path, so it fits any glyph. The path stays the
        // property of the caller, which disposes it.
        var b = path.Bounds;
        using var f = Vertical(b, Lighten(face, 0.35f), face);
        c.DrawPath(path, f);
    }

    /// <summary>
    /// Places the six corners of a tick as fractions of size, with (x, y) as the upper left of its
    /// box. It is size wide but only 0.9 of it high: size 34 at (6, 4) ends at y 34.6. The caller
    /// disposes the path.
    /// </summary>
    private static SKPath CheckPath(float x, float y, float size)
    {
        var p = new SKPath();
        p.MoveTo(x, y + (size * 0.55f));
        p.LineTo(x + (size * 0.38f), y + (size * 0.9f));
        p.LineTo(x + size, y + (size * 0.12f));
        p.LineTo(x + (size * 0.86f), y);
        p.LineTo(x + (size * 0.37f), y + (size * 0.64f));
        p.LineTo(x + (size * 0.14f), y + (size * 0.42f));
        p.Close();
        return p;
    }

    private static void Icons(List<SpriteDef> s)
    {
        var white = Hex("#f4fbff");
        // The aliases let the same picture be found under other names without a second drawing.
        s.Add(new SpriteDef("icon_coin", 64, 64, c => Coin(c, 32, 32, 28, 1, Hex("#fff3a0"), Hex("#f5b81c"), Hex("#8a5200"), "$"))
            .WithAliases("coin_l", "lowCoinIcon"));
        s.Add(new SpriteDef("icon_gem", 64, 64, c => Gem(c, 32, 30, 28, Hex("#3fd0ff"), 1)).WithAliases("jew_l", "lowGemIcon"));
        s.Add(new SpriteDef("icon_giftcard", 64, 64, c =>
        {
            // The tilt of 12 degrees applies to card, band and letter alike because they are all
            // drawn before the Restore.
            c.Save();
            c.RotateDegrees(-12, 32, 32);
            GlossyRect(c, new SKRect(6, 14, 58, 50), 6, Hex("#6b0d4a"), Hex("#ff8ad0"), Hex("#d8338f"), 3, 0.35f);
            using var band = Fill(Hex("#ffd766"));
            c.DrawRect(22, 17, 7, 30, band);
            Text(c, "G", 43, 32, 18, Fonts.SansBold, SKColors.White, Hex("#6b0d4a"), 3);
            c.Restore();
        }).WithAliases("giftCard"));
        s.Add(new SpriteDef("icon_item", 64, 64, c => Chest(c, 32, 34, 26)));
        s.Add(new SpriteDef("icon_settings", 64, 64, c =>
        {
            using var gear = GearPath(32, 32, 26, 19, 8);
            using var hole = new SKPath();
            hole.AddCircle(32, 32, 8);
            // Cutting the hole out of the path, instead of painting a disc over it, leaves the
            // centre transparent and lets Glyph outline the hole too.
            using var path = gear.Op(hole, SKPathOp.Difference);
            Glyph(c, path, Hex("#c9d6e3"));
        }));
        s.Add(new SpriteDef("icon_sound_on", 64, 64, c => Speaker(c, true)));
        s.Add(new SpriteDef("icon_sound_off", 64, 64, c => Speaker(c, false)));
        s.Add(new SpriteDef("icon_music_on", 64, 64, c => Note(c, true)));
        s.Add(new SpriteDef("icon_music_off", 64, 64, c => Note(c, false)));
        s.Add(new SpriteDef("icon_back", 64, 64, c =>
        {
            using var path = Polygon(new(6, 32), new(30, 8), new(30, 22), new(58, 22), new(58, 42), new(30, 42), new(30, 56));
            Glyph(c, path, Hex("#ffd766"));
        }));
        s.Add(new SpriteDef("icon_arrow", 64, 64, c =>
        {
            // This is the arrow of icon_back mirrored, with x replaced by 64 - x, so a change to
            // one shape should be repeated in the other.
            using var path = Polygon(new(58, 32), new(34, 8), new(34, 22), new(6, 22), new(6, 42), new(34, 42), new(34, 56));
            Glyph(c, path, Hex("#7be36a"));
        }));
        s.Add(new SpriteDef("icon_menu", 64, 64, c =>
        {
            // The bars are 9 px high with 6 px gaps, less than two outlines of 5. Keeping them in
            // one path makes Glyph stroke every outline before any face, so no bar is darkened by
            // its neighbour.
            using var path = new SKPath();
            for (var i = 0; i < 3; i++)
            {
                path.AddRoundRect(new SKRect(10, 12 + (i * 15), 54, 21 + (i * 15)), 4, 4);
            }

            Glyph(c, path, white);
        }));
        s.Add(new SpriteDef("icon_help", 64, 64, c =>
        {
            using (var o = Fill(Outline))
            {
                c.DrawCircle(32, 32, 29, o);
            }

            using (var f = Radial(new SKPoint(26, 22), 34, Hex("#8fd6ff"), Hex("#1f7fd6")))
            {
                c.DrawCircle(32, 32, 25, f);
            }

            Text(c, "?", 32, 32, 38, Fonts.SansBold, SKColors.White, Outline, 3);
        }));
        s.Add(new SpriteDef("icon_mail", 64, 64, c =>
        {
            using var body = new SKPath();
            body.AddRoundRect(new SKRect(6, 14, 58, 50), 5, 5);
            Glyph(c, body, white, 4);
            // The two lines meet at (32, 36) and form the flap of the envelope on top of the
            // finished body.
            using var flap = Stroke(Outline, 4);
            c.DrawLine(9, 18, 32, 36, flap);
            c.DrawLine(55, 18, 32, 36, flap);
        }));
        s.Add(new SpriteDef("icon_shop", 64, 64, c =>
        {
            using var bag = Polygon(new(10, 24), new(54, 24), new(50, 58), new(14, 58));
            Glyph(c, bag, Hex("#ff9a3c"), 4);
            using var handle = Stroke(Outline, 5);
            // The sweep covers the upper half of the oval, so the handle ends at y 21, where it
            // meets the outline above the bag's top edge.
            c.DrawArc(new SKRect(20, 8, 44, 34), 180, 180, false, handle);
            Text(c, "$", 32, 42, 20, Fonts.SansBold, SKColors.White, Outline, 3);
        }));
        s.Add(new SpriteDef("icon_vip", 64, 64, c => Crown(c, 32, 34, 28)).WithAliases("vip_crown"));
        s.Add(new SpriteDef("icon_star", 64, 64, c =>
        {
            using var star = Star(32, 34, 28, 12, 5);
            Glyph(c, star, Hex("#ffcf2a"), 3);
        }));
        s.Add(new SpriteDef("icon_lock", 64, 64, c =>
        {
            // Strokes the shackle dark at 11 px and then light at 5, which leaves 3 px of outline
            // on each side. The arc ends at y 23, where the straight legs begin.
            using (var shackle = Stroke(Outline, 11))
            {
                c.DrawArc(new SKRect(18, 6, 46, 40), 180, 180, false, shackle);
                c.DrawLine(18, 23, 18, 30, shackle);
                c.DrawLine(46, 23, 46, 30, shackle);
            }

            using (var metal = Stroke(Hex("#c9d6e3"), 5))
            {
                c.DrawArc(new SKRect(18, 6, 46, 40), 180, 180, false, metal);
                c.DrawLine(18, 23, 18, 30, metal);
                c.DrawLine(46, 23, 46, 30, metal);
            }

            // The body comes last because it starts at y 28 and has to hide the leg ends at y 30.
            GlossyRect(c, new SKRect(10, 28, 54, 60), 6, Outline, Hex("#ffe27a"), Hex("#e0960f"), 3, 0.35f);
            using var key = Fill(Outline);
            c.DrawCircle(32, 41, 5, key);
            c.DrawRect(30, 41, 4, 11, key);
        }));
        s.Add(new SpriteDef("icon_check", 64, 64, c =>
        {
            using var path = CheckPath(8, 10, 48);
            Glyph(c, path, Hex("#5fe06a"), 4);
        }));
        s.Add(new SpriteDef("icon_plus", 64, 64, c =>
        {
            using var path = new SKPath();
            path.AddRoundRect(new SKRect(25, 8, 39, 56), 4, 4);
            path.AddRoundRect(new SKRect(8, 25, 56, 39), 4, 4);
            // Merges the crossing bars into a single plus. If Simplify gives null, the two-bar
            // path is used as it is, and a using on null does nothing.
            using var union = path.Simplify();
            Glyph(c, union ?? path, Hex("#5fe06a"), 4);
        }));
        s.Add(new SpriteDef("vip_badge", 88, 40, c =>
        {
            GlossyRect(c, new SKRect(2, 2, 86, 38), 12, Hex("#5a2a00"), Hex("#ffe27a"), Hex("#e0870f"), 3, 0.45f);
            Text(c, "VIP", 44, 20, 24, Fonts.SansBold, Hex("#fff8d0"), Hex("#7a3d00"), 4);
        }));
        s.Add(new SpriteDef("red_dot", 24, 24, c =>
        {
            using var p = Radial(new SKPoint(9, 8), 14, Hex("#ff9a8a"), Hex("#e01b1b"));
            c.DrawCircle(12, 12, 10, p);
            using var w = Stroke(SKColors.White, 2);
            c.DrawCircle(12, 12, 10, w);
        }));
    }

    /// <summary>
    /// Walks once around the wheel and adds five points per tooth: one in the valley, two up the
    /// leading side, two down the trailing side. With 8 teeth a step is 45 degrees, so a tooth is
    /// 16.2 degrees wide at the tip and 25.2 at the base. The caller disposes the path.
    /// </summary>
    private static SKPath GearPath(float cx, float cy, float outer, float inner, int teeth)
    {
        var path = new SKPath();
        var step = MathF.PI * 2 / teeth;
        for (var i = 0; i < teeth; i++)
        {
            var a = i * step;
            SKPoint P(float r, float ang) => new(cx + (r * MathF.Cos(ang)), cy + (r * MathF.Sin(ang)));
            // Half a step before a tooth is also half a step after the previous one, so this line
            // closes the valley between the two.
            var p0 = P(inner, a - (step * 0.5f));
            if (i == 0)
            {
                path.MoveTo(p0);
            }
            else
            {
                path.LineTo(p0);
            }

            path.LineTo(P(inner, a - (step * 0.28f)));
            path.LineTo(P(outer, a - (step * 0.18f)));
            path.LineTo(P(outer, a + (step * 0.18f)));
            path.LineTo(P(inner, a + (step * 0.28f)));
        }

        path.Close();
        return path;
    }

    /// <summary>
    /// Draws the cone and then either two sound waves or a red cross on its right side.
    /// </summary>
    private static void Speaker(SKCanvas c, bool on)
    {
        using var body = Polygon(new(8, 24), new(20, 24), new(34, 10), new(34, 54), new(20, 40), new(8, 40));
        Glyph(c, body, Hex("#f4fbff"), 4);
        if (on)
        {
            // The waves are 100 degree arcs around (36, 32). The dark stroke of the outer one
            // starts at radius 13.5, outside the light stroke of the inner one, which ends at 12,
            // so drawing them one after the other is enough.
            foreach (var r in new[] { 10f, 18f })
            {
                using var o = Stroke(Outline, 9);
                c.DrawArc(new SKRect(36 - r, 32 - r, 36 + r, 32 + r), -50, 100, false, o);
                using var w = Stroke(Hex("#f4fbff"), 4);
                c.DrawArc(new SKRect(36 - r, 32 - r, 36 + r, 32 + r), -50, 100, false, w);
            }
        }
        else
        {
            Cross(c, 48, 32, 9);
        }
    }

    private static void Note(SKCanvas c, bool on)
    {
        using var path = new SKPath();
        path.AddOval(new SKRect(8, 40, 26, 54));
        path.AddOval(new SKRect(34, 34, 52, 48));
        path.AddRect(new SKRect(21, 12, 26, 47));
        path.AddRect(new SKRect(47, 6, 52, 41));
        path.AddPoly([new(21, 12), new(52, 6), new(52, 15), new(21, 21)], true);
        // The heads, stems and beam overlap, and Simplify turns them into one outline. The
        // fallback is a copy, so that path and union remain two objects with a disposal each.
        using var union = path.Simplify() ?? new SKPath(path);
        Glyph(c, union, Hex("#ffd766"), 4);
        // The muted state adds one slash from corner to corner over the finished note, a wide dark
        // line under a narrower red one.
        if (!on)
        {
            using var o = Stroke(Outline, 10);
            c.DrawLine(8, 8, 56, 56, o);
            using var r = Stroke(Hex("#ff4a3a"), 5);
            c.DrawLine(8, 8, 56, 56, r);
        }
    }

    /// <summary>
    /// Both dark lines go down before either red one. Finishing one arm at a time would let the
    /// outline of the second cut through the red of the first. Here r is half the width of the
    /// cross.
    /// </summary>
    private static void Cross(SKCanvas c, float cx, float cy, float r)
    {
        using var o = Stroke(Outline, 10);
        c.DrawLine(cx - r, cy - r, cx + r, cy + r, o);
        c.DrawLine(cx + r, cy - r, cx - r, cy + r, o);
        using var red = Stroke(Hex("#ff4a3a"), 5);
        c.DrawLine(cx - r, cy - r, cx + r, cy + r, red);
        c.DrawLine(cx + r, cy - r, cx - r, cy + r, red);
    }

    /// <summary>
    /// Everything scales with r: the body reaches from 0.8 r above cy to 0.65 r below it and r to
    /// either side, so cy is not the middle of the picture. The outline adds 3 px at any scale.
    /// </summary>
    internal static void Crown(SKCanvas c, float cx, float cy, float r)
    {
        using var path = Polygon(
            new(cx - r, cy - (r * 0.45f)), new(cx - (r * 0.5f), cy), new(cx, cy - (r * 0.8f)),
            new(cx + (r * 0.5f), cy), new(cx + r, cy - (r * 0.45f)), new(cx + (r * 0.8f), cy + (r * 0.65f)), new(cx - (r * 0.8f), cy + (r * 0.65f)));
        Glyph(c, path, Hex("#ffc61a"), 3);
        using var band = Fill(Hex("#e0870f"));
        // The band is slightly narrower than the 1.6 r wide base, so it stays within the sloping
        // sides.
        c.DrawRect(cx - (r * 0.78f), cy + (r * 0.38f), r * 1.56f, r * 0.2f, band);
        foreach (var (dx, col) in new[] { (-0.5f, "#ff3b5c"), (0f, "#3fd0ff"), (0.5f, "#5fe06a") })
        {
            using var g = Fill(Hex(col));
            c.DrawCircle(cx + (dx * r), cy + (r * 0.2f), r * 0.1f, g);
        }

        // These are the same three tips as in the polygon above and have to move with them.
        foreach (var (px, py) in new[] { (cx - r, cy - (r * 0.45f)), (cx, cy - (r * 0.8f)), (cx + r, cy - (r * 0.45f)) })
        {
            using var b = Fill(Hex("#fff3a0"));
            c.DrawCircle(px, py, r * 0.1f, b);
        }
    }

    /// <summary>
    /// Builds the chest from the bottom up. The lid ends at 0.1 r above cy while the body starts at
    /// 0.2 r, so the lid overlaps the joint, and the band and lock then cover both parts.
    /// </summary>
    internal static void Chest(SKCanvas c, float cx, float cy, float r)
    {
        var body = new SKRect(cx - r, cy - (r * 0.2f), cx + r, cy + (r * 0.8f));
        GlossyRect(c, body, 4, Hex("#3d1d05"), Hex("#b8692a"), Hex("#7a3d12"), 3, 0.2f);
        var lid = new SKRect(cx - r, cy - (r * 0.8f), cx + r, cy - (r * 0.1f));
        GlossyRect(c, lid, r * 0.35f, Hex("#3d1d05"), Hex("#d4873c"), Hex("#8c4a16"), 3, 0.35f);
        using var band = Fill(Hex("#ffcf4a"));
        c.DrawRect(cx - (r * 0.16f), cy - (r * 0.8f), r * 0.32f, r * 1.6f, band);
        using var lockp = Fill(Hex("#fff3a0"));
        c.DrawRoundRect(new SKRect(cx - (r * 0.22f), cy - (r * 0.25f), cx + (r * 0.22f), cy + (r * 0.2f)), 3, 3, lockp);
        using var hole = Fill(Hex("#3d1d05"));
        c.DrawCircle(cx, cy - (r * 0.05f), r * 0.07f, hole);
    }

    /// <summary>
    /// The item pictures use an 80 px canvas, and the ones on a disc call ItemDisc first, because
    /// it would cover whatever was drawn before it.
    /// </summary>
    private static void Items(List<SpriteDef> s)
    {
        s.Add(new SpriteDef("aim_item_mac", 80, 80, c =>
        {
            ItemDisc(c, Hex("#1f7fd6"));
            using var o = Stroke(Outline, 8);
            using var w = Stroke(Hex("#ff4a3a"), 4);
            // Runs the whole sight through the dark 8 px paint and then the red 4 px one, which
            // leaves 2 px of outline everywhere, even where the ticks cross the circle.
            foreach (var p in new[] { o, w })
            {
                c.DrawCircle(40, 40, 20, p);
                c.DrawLine(40, 12, 40, 28, p);
                c.DrawLine(40, 52, 40, 68, p);
                c.DrawLine(12, 40, 28, 40, p);
                c.DrawLine(52, 40, 68, 40, p);
            }

            using var dot = Fill(Hex("#ff4a3a"));
            c.DrawCircle(40, 40, 4, dot);
        }));
        s.Add(new SpriteDef("ice_item_mac", 80, 80, c =>
        {
            ItemDisc(c, Hex("#5fc8ff"));
            Snowflake(c, 40, 40, 26);
        }));
        s.Add(new SpriteDef("crazy_item_mac", 80, 80, c =>
        {
            ItemDisc(c, Hex("#ff7a1a"));
            using var bolt = Polygon(new(46, 8), new(22, 44), new(38, 44), new(32, 72), new(58, 34), new(42, 34), new(52, 8));
            Glyph(c, bolt, Hex("#fff06a"), 3);
        }));
        s.Add(new SpriteDef("boom_item_mac", 80, 80, c =>
        {
            ItemDisc(c, Hex("#d42a2a"));
            // The empty label makes Bomb paint a highlight where the numbered variants below show
            // their tier.
            Bomb(c, 38, 44, 22, "");
        }));
        string[] tiers = ["#3fd0ff", "#5fe06a", "#c77dff", "#ffcf2a"];
        for (var i = 1; i <= 4; i++)
        {
            // The lambda needs a copy because the for variable is shared. Read after the loop, i
            // would be 5, and tiers[4] lies beyond the four entries.
            var tier = i;
            s.Add(new SpriteDef($"boom{tier}_item_mac", 80, 80, c =>
            {
                ItemDisc(c, Hex(tiers[tier - 1]));
                Bomb(c, 38, 44, 22, tier.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }));
        }

        s.Add(new SpriteDef("levelupgift_img", 80, 80, c => GiftBox(c, 40, 44, 28, Hex("#e0336b"), Hex("#ffd766"))));
        s.Add(new SpriteDef("matchcard", 80, 80, c =>
        {
            c.Save();
            // Tilts card and star together by 8 degrees about the sprite centre.
            c.RotateDegrees(8, 40, 40);
            GlossyRect(c, new SKRect(14, 8, 66, 72), 8, Hex("#3b1860"), Hex("#c79bff"), Hex("#6b35b8"), 3, 0.3f);
            using var star = Star(40, 38, 16, 7, 5);
            Glyph(c, star, Hex("#ffd766"), 2);
            c.Restore();
        }));
    }

    /// <summary>
    /// Centre and radii are fixed for an 80 px sprite. The rim of radius 38 under a face of 34
    /// leaves a 4 px outline, and the translucent oval on top gives the upper half its shine.
    /// </summary>
    private static void ItemDisc(SKCanvas c, SKColor col)
    {
        using (var o = Fill(Outline))
        {
            c.DrawCircle(40, 40, 38, o);
        }

        using (var f = Radial(new SKPoint(30, 26), 50, Lighten(col, 0.5f), Darken(col, 0.25f)))
        {
            c.DrawCircle(40, 40, 34, f);
        }

        using var gloss = Vertical(new SKRect(14, 8, 66, 40), SKColors.White.WithAlpha(110), SKColors.White.WithAlpha(0));
        c.DrawOval(new SKRect(16, 9, 64, 38), gloss);
    }

    internal static void Snowflake(SKCanvas c, float cx, float cy, float r)
    {
        using var o = Stroke(Outline, 8);
        using var w = Stroke(Hex("#f4fbff"), 4);
        // The complete flake is drawn dark, then light. Outlining arm by arm would put dark
        // strokes across the light ones where the arms meet in the centre.
        foreach (var p in new[] { o, w })
        {
            for (var i = 0; i < 6; i++)
            {
                var a = i * MathF.PI / 3;
                var (dx, dy) = (MathF.Cos(a), MathF.Sin(a));
                c.DrawLine(cx, cy, cx + (dx * r), cy + (dy * r), p);
                // The twigs branch off 60 percent along the arm, 0.7 radians (about 40 degrees) to
                // either side, and are 0.3 r long. With r = 26 they start 15.6 px out and are 7.8
                // px long.
                var bx = cx + (dx * r * 0.6f);
                var by = cy + (dy * r * 0.6f);
                foreach (var side in new[] { -1f, 1f })
                {
                    var b = a + (side * 0.7f);
                    c.DrawLine(bx, by, bx + (MathF.Cos(b) * r * 0.3f), by + (MathF.Sin(b) * r * 0.3f), p);
                }
            }
        }
    }

    /// <summary>
    /// The order hides the joints: the disc covers the lower end of the fuse and the cap then sits
    /// on that spot. The spark reaches beyond the radius at the upper right, so the callers place
    /// the bomb left of and below the centre.
    /// </summary>
    internal static void Bomb(SKCanvas c, float cx, float cy, float r, string label)
    {
        using (var fuse = Stroke(Hex("#8c5a2b"), 4))
        {
            using var path = new SKPath();
            path.MoveTo(cx + (r * 0.5f), cy - (r * 0.8f));
            path.QuadTo(cx + (r * 0.9f), cy - (r * 1.4f), cx + (r * 1.2f), cy - (r * 1.1f));
            c.DrawPath(path, fuse);
        }

        Sparkle(c, cx + (r * 1.2f), cy - (r * 1.15f), r * 0.5f, Hex("#fff06a"));
        using (var o = Fill(Outline))
        {
            c.DrawCircle(cx, cy, r + 3, o);
        }

        using (var f = Radial(new SKPoint(cx - (r * 0.35f), cy - (r * 0.4f)), r * 1.4f, Hex("#6b7685"), Hex("#101418")))
        {
            c.DrawCircle(cx, cy, r, f);
        }

        using (var cap = Fill(Hex("#3a414b")))
        {
            c.DrawRect(cx + (r * 0.25f), cy - (r * 1.0f), r * 0.5f, r * 0.35f, cap);
        }

        // A label is centred on the body, and an empty one gives the highlight instead. Null is
        // not accepted, because Length is read first.
        if (label.Length > 0)
        {
            Text(c, label, cx, cy + 1, r * 1.1f, Fonts.SansBold, Hex("#ffd766"), Outline, 3);
        }
        else
        {
            using var shine = Fill(SKColors.White.WithAlpha(150));
            c.DrawOval(new SKRect(cx - (r * 0.6f), cy - (r * 0.65f), cx - (r * 0.15f), cy - (r * 0.35f)), shine);
        }
    }

    /// <summary>
    /// The lid is 0.1 r wider than the box on each side and overlaps its top by 0.1 r. The ribbon
    /// is painted after both so that it runs unbroken across the joint, and the two bow loops stand
    /// on the lid.
    /// </summary>
    internal static void GiftBox(SKCanvas c, float cx, float cy, float r, SKColor box, SKColor ribbon)
    {
        GlossyRect(c, new SKRect(cx - (r * 0.9f), cy - (r * 0.3f), cx + (r * 0.9f), cy + r), 5, Outline, Lighten(box, 0.2f), Darken(box, 0.2f), 3, 0.2f);
        GlossyRect(c, new SKRect(cx - r, cy - (r * 0.65f), cx + r, cy - (r * 0.2f)), 5, Outline, Lighten(box, 0.35f), box, 3, 0.3f);
        using var rb = Fill(ribbon);
        c.DrawRect(cx - (r * 0.15f), cy - (r * 0.62f), r * 0.3f, r * 1.58f, rb);
        using var bow = Stroke(ribbon, r * 0.18f);
        c.DrawOval(new SKRect(cx - (r * 0.7f), cy - r, cx - (r * 0.05f), cy - (r * 0.62f)), bow);
        c.DrawOval(new SKRect(cx + (r * 0.05f), cy - r, cx + (r * 0.7f), cy - (r * 0.62f)), bow);
    }

    private static void Avatars(List<SpriteDef> s)
    {
        s.Add(new SpriteDef("avatar_frame", 128, 128, c =>
        {
            using var ring = new SKPath();
            ring.AddCircle(64, 64, 62);
            ring.AddCircle(64, 64, 54);
            // With the even-odd rule the area inside both circles counts as outside, so only the
            // band between radius 54 and 62 is filled and the middle stays transparent for a
            // portrait.
            ring.FillType = SKPathFillType.EvenOdd;
            using (var o = Fill(Hex("#5a2a00")))
            {
                c.DrawPath(ring, o);
            }

            // The sweep begins and ends with the same colour, so no seam shows where the full turn
            // closes.
            using var g = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateSweepGradient(new SKPoint(64, 64),
                    [Hex("#fff3a0"), Hex("#e0960f"), Hex("#fff3a0"), Hex("#e0960f"), Hex("#fff3a0")]),
            };
            using var inner = new SKPath();
            // The gold band from 56 to 60 leaves 2 px of the dark ring on either side as its
            // outline.
            inner.AddCircle(64, 64, 60);
            inner.AddCircle(64, 64, 56);
            inner.FillType = SKPathFillType.EvenOdd;
            c.DrawPath(inner, g);
        }));

        (string Name, string Bg, string Skin, string Hair)[] heads =
        [
            ("avatar_default", "#6f8aa6", "#d7e3ef", "#a9bccf"),
            ("head_1", "#3aa0e0", "#ffd9b3", "#4a2a12"),
            ("head_2", "#e0336b", "#f1c7a0", "#1c1c1c"),
            ("head_3", "#5fd38a", "#e9b98f", "#c0561f"),
            ("head_4", "#9a5fd6", "#ffe0c2", "#e8c24a"),
            ("head_5", "#ff9a3c", "#c98f62", "#2b1a0e"),
            ("head_6", "#1fb8b0", "#ffd0a8", "#7a4a2a"),
            ("head_7", "#d42a2a", "#f4cfae", "#3a3a6b"),
            ("head_8", "#e0b21c", "#e2a878", "#101010"),
        ];
        foreach (var (name, bg, skin, hair) in heads)
        {
            s.Add(new SpriteDef(name, 112, 112, c =>
            {
                using var clip = new SKPath();
                clip.AddCircle(56, 56, 55);
                // The clip comes first so that everything after it is cut to the disc, including
                // the shoulders, whose oval runs down to y 150 on a 112 px canvas. It is never
                // lifted, so any detail added to this painter is cut as well.
                c.ClipPath(clip, antialias: true);
                using (var b = Radial(new SKPoint(40, 30), 100, Lighten(Hex(bg), 0.35f), Darken(Hex(bg), 0.2f)))
                {
                    c.DrawRect(0, 0, 112, 112, b);
                }

                using (var body = Fill(Darken(Hex(bg), 0.45f)))
                {
                    c.DrawOval(new SKRect(14, 78, 98, 150), body);
                }

                using (var neck = Fill(Darken(Hex(skin), 0.1f)))
                {
                    c.DrawRect(46, 66, 20, 18, neck);
                }

                // The hair needs two layers: this oval lies behind the face and shows around it,
                // and the fringe is painted over the forehead afterwards.
                using (var h = Fill(Hex(hair)))
                {
                    c.DrawOval(new SKRect(28, 18, 84, 70), h);
                }

                using (var face = Radial(new SKPoint(50, 44), 34, Lighten(Hex(skin), 0.2f), Hex(skin)))
                {
                    c.DrawOval(new SKRect(33, 28, 79, 76), face);
                }

                using (var fringe = Fill(Hex(hair)))
                {
                    // Only the upper half of the oval is filled, so the fringe ends at y 35 and
                    // leaves the eyes at y 52 free.
                    c.DrawArc(new SKRect(30, 18, 82, 52), 180, 180, true, fringe);
                }

                using var eye = Fill(Hex("#2b1a0e"));
                c.DrawCircle(47, 52, 3.5f, eye);
                c.DrawCircle(65, 52, 3.5f, eye);
                using var mouth = Stroke(Hex("#a0402a"), 2.5f);
                c.DrawArc(new SKRect(49, 56, 63, 66), 20, 140, false, mouth);
            }));
        }
    }
}
