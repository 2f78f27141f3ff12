/*
 * Builds the definition of the fish lobby's sprite atlas: names, pixel sizes, optional borders and
 * painting callbacks. Build starts from a fixed list, then appends the level-up art, a run of
 * sparkle frames, and one sprite for each row of the two tables above it. The callbacks are only
 * stored there; colours and shapes are worked out when one is run. Most painters use coordinates
 * tied to the size declared in Build, so both must be changed together, while Rays and Burst take
 * a centre and radius and serve sprites of different sizes. Shapes are layered in call order, with
 * shadows and rims first.
 */
using Corvanta.ArtGen.Drawing;
using Corvanta.ArtGen.Packing;
using SkiaSharp;
using static Corvanta.ArtGen.Drawing.Gfx;

namespace Corvanta.ArtGen.Atlases;

/// <summary>
/// Fish-lobby art: the five game buttons with the moving parts of two of them, the relief button and its halo, the
/// quick-start button and its ring, the water strip, a bubble, a flock of birds, the three room cards, the room row,
/// the bars and the dialog plates of the private rooms.
/// </summary>
public static class LobbyAtlas
{
    /// <summary>
    /// Name becomes the sprite's name and Label is the text painted on it. Bottom does double duty:
    /// GameButton also darkens it for the outline of the plate and of the text, so changing it
    /// shifts those too.
    /// </summary>
    private static readonly (string Name, string Label, string Top, string Bottom)[] GameButtons =
    [
        ("game_btn_1", "FISH", "#3fa9f5", "#1557a8"),
        ("game_btn_2", "VIP", "#f7c948", "#b86b00"),
        ("game_btn_3", "ROOMS", "#b06af0", "#5a2496"),
        ("game_btn_4", "SOON", "#9aa7b8", "#4d5a6b"),
        ("game_btn_5", "QUICK", "#5ee07a", "#188a3a"),
    ];

    private static readonly (string Name, string Label, string Top, string Bottom)[] RoomCards =
    [
        ("room_card_new", "NEW", "#43c6f0", "#1a5fa8"),
        ("room_card_adv", "ADV", "#f08a43", "#a83a1a"),
        ("room_card_top", "TOP", "#f0d043", "#a8741a"),
    ];

    public static AtlasDef Build()
    {
        // The entries with a border spell out SpriteDef because the short new(...) form has no
        // target type when a method is called on it directly.
        var s = new List<SpriteDef>
        {
            new("mercy_btn", 104, 104, MercyButton),
            new("mercy_halo", 150, 150, c => Rays(c, 75, 75, 72, Hex("#fff3a0"))),
            new("quick_btn", 150, 150, QuickButton),
            new("quick_ring", 180, 180, QuickRing),
            new SpriteDef("water", 128, 64, Water).WithBorder(8, 0, 8, 0),
            new("bubble", 32, 32, Bubble),
            new("birds", 140, 70, Birds),
            new("game3_eye", 60, 30, Eye),
            new("game5_fish", 90, 60, SmallFish),
            new("game5_boom", 70, 70, c => Burst(c, 35, 35, 32, Hex("#ffcf40"))),
            new SpriteDef("room_row", 160, 120, RoomRow).WithBorder(40, 40, 40, 40),
            new SpriteDef("bar", 96, 96, Bar).WithBorder(32, 32, 32, 32),
            new SpriteDef("seat", 64, 64, Seat).WithBorder(20, 20, 20, 20),
        };

        s.Add(new SpriteDef("levelup_title", 400, 110, c => Text(c, "LEVEL UP", 200, 55, 74, Fonts.SansBold, Hex("#ffe066"), Hex("#8a3a00"), 8)));
        s.Add(new SpriteDef("levelup_light", 420, 420, c => Rays(c, 210, 210, 206, Hex("#fff3a0"))));
        for (var i = 0; i < 15; i++)
        {
            // Rises to the middle frame and falls again: i = 0 gives 0.125, i = 7 gives 1 and i =
            // 14 gives 0.125. Dividing by 8 rather than 7 keeps the end frames above zero, so the
            // sparkle size runs from 9 to 30 and its alpha from 110 to 250.
            var k = 1f - (MathF.Abs(i - 7) / 8f);
            s.Add(new SpriteDef("star_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), 64, 64, c => Sparkle(c, 32, 32, 6 + (24 * k), Hex("#fff6c8").WithAlpha((byte)(90 + (160 * k))))));
        }

        // Each pass of a foreach has its own variables, so the stored callbacks keep their own
        // label and colours without a copy. Hex runs inside the callback, so a bad colour string
        // shows up only when the sprite is painted.
        foreach (var (name, label, top, bottom) in GameButtons)
        {
            s.Add(new SpriteDef(name, 200, 240, c => GameButton(c, label, Hex(top), Hex(bottom))));
        }

        foreach (var (name, label, top, bottom) in RoomCards)
        {
            s.Add(new SpriteDef(name, 300, 400, c => RoomCard(c, label, Hex(top), Hex(bottom))));
        }

        return new AtlasDef("Lobby", "Lobby", s);
    }

    private static void GameButton(SKCanvas c, string label, SKColor top, SKColor bottom)
    {
        var r = new SKRect(6, 6, 194, 234);
        using (var sh = Fill(SKColors.Black.WithAlpha(80)))
        {
            // The shadow lies 2 pixels to the right and 4 to 6 lower than the plate. It has to
            // come first, so that the plate hides all but its lower and right edges.
            c.DrawRoundRect(new SKRect(8, 12, 196, 238), 34, 34, sh);
        }

        GlossyRect(c, r, 32, Darken(bottom, 0.4f), top, bottom, 5);
        // The white fades to alpha 0 exactly at the radius of the circle drawn with it, so the
        // glow has no visible edge.
        using (var glow = Radial(new SKPoint(100, 100), 80, SKColors.White.WithAlpha(90), SKColors.White.WithAlpha(0)))
        {
            c.DrawCircle(100, 100, 80, glow);
        }

        Text(c, label, 100, 196, 34, Fonts.SansBold, SKColors.White, Darken(bottom, 0.5f), 5);
    }

    private static void RoomCard(SKCanvas c, string label, SKColor top, SKColor bottom)
    {
        var r = new SKRect(6, 6, 294, 394);
        GlossyRect(c, r, 36, Darken(bottom, 0.45f), top, bottom, 6, 0.25f);
        using (var inner = Stroke(SKColors.White.WithAlpha(120), 3))
        {
            c.DrawRoundRect(Inset(r, 14), 26, 26, inner);
        }

        // The gradient is centred 10 pixels above the disc, which makes the disc look lit from
        // above.
        using (var disc = Radial(new SKPoint(150, 150), 90, Lighten(top, 0.5f), Darken(bottom, 0.1f)))
        {
            c.DrawCircle(150, 160, 86, disc);
        }

        Text(c, label, 150, 160, 64, Fonts.SansBold, SKColors.White, Darken(bottom, 0.55f), 6);
    }

    private static void MercyButton(SKCanvas c)
    {
        using (var rim = Fill(Hex("#7a3d00")))
        {
            c.DrawCircle(52, 52, 48, rim);
        }

        using (var face = Radial(new SKPoint(44, 40), 56, Hex("#ffe98a"), Hex("#e0960f")))
        {
            c.DrawCircle(52, 52, 44, face);
        }

        // The coin ends at y 70 (46 + 24), which leaves the lower part of the face free for the
        // text centred at y 84.
        Coin(c, 52, 46, 24, 1f, Hex("#fff6c8"), Hex("#ffd040"), Hex("#b87a00"), "$");
        Text(c, "HELP", 52, 84, 16, Fonts.SansBold, SKColors.White, Hex("#7a3d00"), 3);
    }

    private static void QuickButton(SKCanvas c)
    {
        using (var rim = Fill(Hex("#0d4a1e")))
        {
            c.DrawCircle(75, 75, 70, rim);
        }

        using (var face = Radial(new SKPoint(62, 58), 80, Hex("#8ff5a2"), Hex("#1d9a44")))
        {
            c.DrawCircle(75, 75, 64, face);
        }

        using (var arrow = Fill(SKColors.White))
        using (var path = Polygon(new SKPoint(58, 48), new SKPoint(104, 75), new SKPoint(58, 102)))
        {
            c.DrawPath(path, arrow);
        }
    }

    private static void QuickRing(SKCanvas c)
    {
        using var dash = Stroke(Hex("#c8ffd2"), 8);
        for (var i = 0; i < 12; i++)
        {
            // Twelve steps of 30 degrees close the circle, and each 18-degree dash leaves a gap of
            // 12. The pattern repeats every 30 degrees, so turning the sprite by one step looks
            // the same as not turning it.
            c.DrawArc(new SKRect(10, 10, 170, 170), i * 30, 18, false, dash);
        }

        using var thin = Stroke(Hex("#5ee07a").WithAlpha(160), 3);
        c.DrawCircle(90, 90, 72, thin);
    }

    private static void Water(SKCanvas c)
    {
        using (var body = Vertical(new SKRect(0, 0, 128, 64), Hex("#7fd8ff").WithAlpha(230), Hex("#1c7ec4").WithAlpha(200)))
        using (var path = new SKPath())
        {
            path.MoveTo(0, 18);
            for (var x = 0; x <= 128; x += 4)
            {
                // The sine completes two full waves over 128 pixels, so the surface is at y 18 at
                // both ends and copies laid side by side join up. It moves between 12 and 24; at x
                // = 16, for example, it is at 24, the low point of a trough.
                path.LineTo(x, 18 + (6 * MathF.Sin(x / 128f * MathF.PI * 4)));
            }

            path.LineTo(128, 64);
            path.LineTo(0, 64);
            path.Close();
            c.DrawPath(path, body);
        }

        using var foam = Stroke(SKColors.White.WithAlpha(200), 3);
        // The surface is traced again as an open path because stroking the closed body would also
        // draw foam down the sides and along the bottom. The formula must stay the same as the one
        // above, or the foam will leave the water's edge.
        using var crest = new SKPath();
        crest.MoveTo(0, 18);
        for (var x = 0; x <= 128; x += 4)
        {
            crest.LineTo(x, 18 + (6 * MathF.Sin(x / 128f * MathF.PI * 4)));
        }

        c.DrawPath(crest, foam);
    }

    private static void Bubble(SKCanvas c)
    {
        using (var body = Radial(new SKPoint(13, 12), 18, SKColors.White.WithAlpha(120), Hex("#7fd8ff").WithAlpha(60)))
        {
            c.DrawCircle(16, 16, 14, body);
        }

        using (var rim = Stroke(SKColors.White.WithAlpha(220), 2))
        {
            c.DrawCircle(16, 16, 14, rim);
        }

        using var shine = Fill(SKColors.White.WithAlpha(230));
        c.DrawCircle(11, 10, 3.5f, shine);
    }

    private static void Birds(SKCanvas c)
    {
        using var wing = Stroke(Hex("#2b3440"), 4);
        wing.StrokeCap = SKStrokeCap.Round;
        (float X, float Y, float S)[] flock = [(30, 30, 1f), (70, 18, 0.8f), (105, 40, 0.9f), (60, 52, 0.6f)];
        foreach (var (x, y, k) in flock)
        {
            using var path = new SKPath();
            // Two curves meet at the bird's body (x, y), with k scaling the wings but not the line
            // width. For the first bird the tips are at (14, 26) and (46, 26), and the body is at
            // (30, 30).
            path.MoveTo(x - (16 * k), y - (4 * k));
            path.QuadTo(x - (8 * k), y - (12 * k), x, y);
            path.QuadTo(x + (8 * k), y - (12 * k), x + (16 * k), y - (4 * k));
            c.DrawPath(path, wing);
        }
    }

    private static void Eye(SKCanvas c)
    {
        using (var white = Fill(SKColors.White))
        {
            c.DrawOval(new SKRect(4, 4, 26, 26), white);
            c.DrawOval(new SKRect(34, 4, 56, 26), white);
        }

        using var pupil = Fill(Hex("#1b1238"));
        // Both pupils sit 2 pixels right of the centres of the whites, at 15 and 45, so the eyes
        // look to the right.
        c.DrawCircle(17, 15, 5, pupil);
        c.DrawCircle(47, 15, 5, pupil);
    }

    private static void SmallFish(SKCanvas c)
    {
        using (var body = Vertical(new SKRect(10, 10, 80, 50), Hex("#ffd766"), Hex("#e0690f")))
        {
            c.DrawOval(new SKRect(18, 12, 78, 48), body);
            // The tail's tip at x 22 reaches past the body's left end at x 18, so the two join.
            // Sharing one paint keeps the shading continuous across them.
            using var tail = Polygon(new SKPoint(22, 30), new SKPoint(4, 14), new SKPoint(4, 46));
            c.DrawPath(tail, body);
        }

        using var eye = Fill(Hex("#1b1238"));
        c.DrawCircle(64, 26, 4, eye);
    }

    private static void RoomRow(SKCanvas c)
    {
        // The corner curve ends 33 pixels from the sprite's edge (3 + 30), inside the border of 40
        // set in Build. A larger margin or radius must still fit within that border.
        var r = new SKRect(3, 3, 157, 117);
        using (var f = Vertical(r, Hex("#2a5aa8").WithAlpha(235), Hex("#142c5e").WithAlpha(235)))
        {
            c.DrawRoundRect(r, 30, 30, f);
        }

        using var st = Stroke(Hex("#9fd4ff"), 3);
        c.DrawRoundRect(Inset(r, 2), 28, 28, st);
    }

    private static void Bar(SKCanvas c)
    {
        // Here the curve ends at pixel 30 (2 + 28), within the border of 32.
        var r = new SKRect(2, 2, 94, 94);
        using (var f = Vertical(r, Hex("#10335e").WithAlpha(220), Hex("#081a33").WithAlpha(220)))
        {
            c.DrawRoundRect(r, 28, 28, f);
        }

        using var st = Stroke(Hex("#5fb8ff").WithAlpha(200), 3);
        c.DrawRoundRect(Inset(r, 2), 26, 26, st);
    }

    private static void Seat(SKCanvas c)
    {
        // The curve ends at pixel 18 (2 + 16), within the border of 20.
        var r = new SKRect(2, 2, 62, 62);
        using (var f = Fill(SKColors.Black.WithAlpha(110)))
        {
            c.DrawRoundRect(r, 16, 16, f);
        }

        using var st = Stroke(SKColors.White.WithAlpha(120), 2);
        c.DrawRoundRect(Inset(r, 2), 14, 14, st);
    }

    /// <summary>
    /// Paints a glow that fades out at radius r, with twelve wedges over it that keep one alpha
    /// throughout and so stay visible at the rim. Both replace the alpha of the colour passed in.
    /// The drawing reaches r in each direction, so the caller must leave room: the 150-pixel halo
    /// uses 72 around a centre of 75.
    /// </summary>
    internal static void Rays(SKCanvas c, float cx, float cy, float r, SKColor color)
    {
        using (var glow = Radial(new SKPoint(cx, cy), r, color.WithAlpha(200), color.WithAlpha(0)))
        {
            c.DrawCircle(cx, cy, r, glow);
        }

        using var ray = Fill(color.WithAlpha(150));
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.PI / 6;
            // Each wedge is 0.12 radians wide, about 7 degrees, out of a step of 30. With r = 72
            // it is about 8.6 pixels across at its outer end.
            var b = a + 0.12f;
            using var path = Polygon(
                new SKPoint(cx, cy),
                new SKPoint(cx + (r * MathF.Cos(a)), cy + (r * MathF.Sin(a))),
                new SKPoint(cx + (r * MathF.Cos(b)), cy + (r * MathF.Sin(b))));
            c.DrawPath(path, ray);
        }
    }

    internal static void Burst(SKCanvas c, float cx, float cy, float r, SKColor color)
    {
        // The path is used twice, first filled and then outlined, so it must live until the end of
        // the method. The outline comes last, or the fill would cover its inner half.
        using var star = Star(cx, cy, r, r * 0.5f, 8);
        using (var f = Radial(new SKPoint(cx, cy), r, Lighten(color, 0.6f), color))
        {
            c.DrawPath(star, f);
        }

        using var st = Stroke(Darken(color, 0.4f), 2);
        c.DrawPath(star, st);
    }
}
