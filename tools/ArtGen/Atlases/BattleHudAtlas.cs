/*
 * Builds the battle panel's sprite definitions into one AtlasDef. Build passes one list through
 * Buttons, Plates, Rewards and Ripple, which append definitions holding a name, a pixel size and a
 * drawing callback. Families that differ just in colour or letter come from small tables walked by
 * a foreach, whose variables are new on each pass and so can be captured directly. Inside a
 * callback, shapes are layered from back to front. The stretchable plates also set borders, which
 * have to stay wider than their rounded corners.
 */
using Corvanta.ArtGen.Drawing;
using Corvanta.ArtGen.Packing;
using SkiaSharp;
using static Corvanta.ArtGen.Drawing.Gfx;

namespace Corvanta.ArtGen.Atlases;

/// <summary>
/// The in-battle panel's own pictures: round skill and menu buttons, cool-down masks, the gun-level and
/// room-number plates, the side menu, the shop group's buttons, the seat's empty marker, the teaching finger,
/// the reward sprites of the card kinds and the eight-frame touch ripple.
/// </summary>
public static class BattleHudAtlas
{
    private static readonly SKColor Outline = Hex("#0b1a2e");

    public static AtlasDef Build()
    {
        var s = new List<SpriteDef>();
        Buttons(s);
        Plates(s);
        Rewards(s);
        Ripple(s);
        return new AtlasDef("BattleHud", "BattleHud", s);
    }

    private static void Buttons(List<SpriteDef> s)
    {
        // Round button bases: skills sit on blue, menu and shop buttons on their own hue.
        foreach (var (name, top, bottom) in new[]
        {
            ("hud_round_blue", "#6fc8ff", "#1f5ea8"), ("hud_round_green", "#8ff0a0", "#218a4a"),
            ("hud_round_orange", "#ffd27a", "#c8641a"), ("hud_round_purple", "#d9a6ff", "#6a2aa8"),
            ("hud_round_red", "#ff9a8a", "#b02a2a"),
        })
        {
            s.Add(new SpriteDef(name, 96, 96, c =>
            {
                using var sh = Fill(SKColors.Black.WithAlpha(70));
                // Sits 3 px lower than the button and is 1 px larger, so it shows as a shadow
                // along the bottom edge and ends at y = 95, just inside the sprite.
                c.DrawCircle(48, 51, 44, sh);
                using var body = Vertical(new SKRect(4, 4, 92, 92), Hex(top), Hex(bottom));
                c.DrawCircle(48, 48, 43, body);
                using var rim = Stroke(Outline, 4);
                c.DrawCircle(48, 48, 43, rim);
                using var gloss = Fill(SKColors.White.WithAlpha(60));
                c.DrawOval(new SKRect(20, 10, 76, 40), gloss);
            }));
        }

        s.Add(new SpriteDef("hud_mask", 96, 96, c =>
        {
            using var p = Fill(SKColors.Black.WithAlpha(150));
            // Radius 45 equals the round button's 43 plus half of its 4 px rim, so the mask covers
            // a button of the same sprite size to its very edge. Change the two together.
            c.DrawCircle(48, 48, 45, p);
        }));
        s.Add(new SpriteDef("hud_lock", 48, 56, c =>
        {
            using var shackle = Stroke(Hex("#e8e8e8"), 6);
            // Starting at 180 degrees and sweeping 180 clockwise draws the upper half of the oval.
            c.DrawArc(new SKRect(10, 4, 38, 34), 180, 180, false, shackle);
            GlossyRect(c, new SKRect(4, 22, 44, 54), 8, Outline, Hex("#ffd766"), Hex("#b07a12"), 3, 0.3f);
            using var hole = Fill(Outline);
            c.DrawCircle(24, 36, 5, hole);
        }));
        s.Add(new SpriteDef("hud_aim_ring", 110, 110, c =>
        {
            using var ring = Stroke(Hex("#ff5a5a"), 5);
            c.DrawCircle(55, 55, 48, ring);
            using var tick = Stroke(Hex("#ffdada"), 4);
            // The four ticks lie on the axes through the centre at 55 and run 18 px in from the
            // sprite's edges, crossing the ring, whose stroke lies about 4.5 to 9.5 px in.
            foreach (var (x0, y0, x1, y1) in new[] { (55f, 0f, 55f, 18f), (55f, 92f, 55f, 110f), (0f, 55f, 18f, 55f), (92f, 55f, 110f, 55f) })
            {
                c.DrawLine(x0, y0, x1, y1, tick);
            }
        }));
        s.Add(new SpriteDef("hud_arrow", 40, 48, c =>
        {
            using var p = Fill(Hex("#ffe27a"));
            using var path = Polygon(new SKPoint(8, 4), new SKPoint(34, 24), new SKPoint(8, 44));
            c.DrawPath(path, p);
            using var o = Stroke(Outline, 3);
            c.DrawPath(path, o);
        }));
        s.Add(new SpriteDef("hud_plus", 48, 48, c =>
        {
            using var p = Stroke(SKColors.White, 9);
            // Round caps add half the stroke width, 4.5 px, beyond each end, which is why the
            // lines stop 6 px short of the sprite's edges.
            p.StrokeCap = SKStrokeCap.Round;
            c.DrawLine(24, 6, 24, 42, p);
            c.DrawLine(6, 24, 42, 24, p);
        }));
        // Finger and palm are both filled before either is outlined, since they overlap from y =
        // 34 to 46 and a later fill would wipe out part of an outline. The pivot is on the top
        // edge, by the fingertip, so the sprite is placed by the point it touches.
        s.Add(new SpriteDef("hud_finger", 64, 80, c =>
        {
            using var skin = Vertical(new SKRect(0, 0, 64, 80), Hex("#ffe0c4"), Hex("#e8a878"));
            c.DrawRoundRect(new SKRect(22, 2, 40, 46), 9, 9, skin);
            c.DrawRoundRect(new SKRect(10, 34, 56, 78), 14, 14, skin);
            using var o = Stroke(Hex("#6a3a1a"), 3);
            c.DrawRoundRect(new SKRect(22, 2, 40, 46), 9, 9, o);
            c.DrawRoundRect(new SKRect(10, 34, 56, 78), 14, 14, o);
        }).WithPivot(0.5f, 1f));
    }

    private static void Plates(List<SpriteDef> s)
    {
        s.Add(new SpriteDef("hud_plate", 128, 96, c =>
        {
            // The corners end at 3 + 24 = 27 px, within the 30 px borders. The glow version has
            // the same size and borders, so the two stretch alike when laid over each other.
            GlossyRect(c, new SKRect(3, 3, 125, 93), 24, Outline, Hex("#2a5f9e"), Hex("#12284a"), 4, 0.25f);
        }).WithBorder(30, 30, 30, 30));
        s.Add(new SpriteDef("hud_plate_glow", 128, 96, c =>
        {
            using var g = Stroke(Hex("#ffe27a").WithAlpha(220), 8);
            // An 8 px stroke spreads 4 px to either side of its path, so the 6 px inset leaves 2
            // px clear at the sprite's edge.
            c.DrawRoundRect(new SKRect(6, 6, 122, 90), 22, 22, g);
        }).WithBorder(30, 30, 30, 30));
        s.Add(new SpriteDef("hud_talk", 128, 80, c =>
        {
            using var p = Fill(SKColors.White);
            c.DrawRoundRect(new SKRect(4, 4, 124, 64), 18, 18, p);
            using var tail = Polygon(new SKPoint(24, 60), new SKPoint(44, 60), new SKPoint(18, 78));
            c.DrawPath(tail, p);
            using var o = Stroke(Outline, 3);
            c.DrawRoundRect(new SKRect(4, 4, 124, 64), 18, 18, o);
        }).WithBorder(30, 24, 30, 24));
        s.Add(new SpriteDef("hud_wait_seat", 200, 64, c =>
        {
            using var p = Fill(SKColors.Black.WithAlpha(110));
            c.DrawRoundRect(new SKRect(2, 2, 198, 62), 30, 30, p);
            using var o = Stroke(Hex("#9fd8ff").WithAlpha(200), 3);
            // Dashes are 12 px long with 8 px gaps, starting at phase 0. The dashed outline is
            // inset 2 px from the fill with its radius cut from 30 to 28 to match, so it follows
            // the same curve.
            o.PathEffect = SKPathEffect.CreateDash([12, 8], 0);
            c.DrawRoundRect(new SKRect(4, 4, 196, 60), 28, 28, o);
            Text(c, "...", 100, 30, 30, Fonts.SansBold, Hex("#cfeaff"));
        }));
    }

    private static void Rewards(List<SpriteDef> s)
    {
        // The card kinds' flying sprites: gift card gold, lcard blue, mcard violet, each with its own mark.
        foreach (var (name, top, bottom, mark) in new[]
        {
            ("reward_gcard", "#ffe27a", "#d08a12", "G"), ("reward_lcard", "#8fdcff", "#1f6ab8", "L"),
            ("reward_mcard", "#e6b3ff", "#7a2ab8", "M"),
        })
        {
            // One callback shape serves the three cards; top, bottom and mark are captured per
            // card, and the colour strings are parsed when the card is drawn.
            s.Add(new SpriteDef(name, 64, 84, c =>
            {
                GlossyRect(c, new SKRect(3, 3, 61, 81), 10, Outline, Hex(top), Hex(bottom), 3, 0.35f);
                Text(c, mark, 32, 42, 40, Fonts.SansBold, SKColors.White, Outline, 4);
            }));
        }

        // Radius 60 around the centre leaves a 4 px margin, so the glow fades out before the
        // sprite's edge.
        s.Add(new SpriteDef("reward_glow", 128, 128, c => Glow(c, 64, 64, 60, Hex("#fff2a8"))));
    }

    private static void Ripple(List<SpriteDef> s)
    {
        for (var f = 0; f < 8; f++)
        {
            // The callback captures this copy, since the for variable is shared by all eight
            // passes and would have moved on by a later draw.
            var frame = f;
            s.Add(new SpriteDef("touch_ripple_" + frame.ToString(System.Globalization.CultureInfo.InvariantCulture), 96, 96, c =>
            {
                // The radius grows from 8 to 44.4 as the stroke thins from 6 to 1.8, so the last
                // ring ends at 45.3, inside the half-width of 48. A ninth frame would reach 49.6
                // and be clipped.
                var r = 8 + (frame * 5.2f);
                using var ring = Stroke(Hex("#bff0ff").WithAlpha((byte)(250 - (frame * 28))), 6 - (frame * 0.6f));
                c.DrawCircle(48, 48, r, ring);
                // Fades from alpha 210 to 35 at 0.6 of the outer radius, so the inner ring trails
                // the outer one and is fainter in each frame.
                using var inner = Stroke(SKColors.White.WithAlpha((byte)(210 - (frame * 25))), 2);
                c.DrawCircle(48, 48, r * 0.6f, inner);
            }));
        }
    }
}
