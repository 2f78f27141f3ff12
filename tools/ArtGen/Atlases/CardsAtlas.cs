/*
 * Builds the card-table atlas: faces, jokers, back, loose rank and suit parts, chips and felt.
 * Build names the sprites and hands each a painter; Face starts from Blank, adds Corners, then
 * goes to Court, a single large symbol or the Pips layout. Suit symbols share the outline from
 * SuitPath, which SuitMark fills in card ink and WhiteSuitMark in white for tinting. Loop values
 * are held in per-iteration locals so that a painter still sees its own card when it runs later.
 */
using System.Globalization;
using Corvanta.ArtGen.Drawing;
using Corvanta.ArtGen.Packing;
using SkiaSharp;
using static Corvanta.ArtGen.Drawing.Gfx;

namespace Corvanta.ArtGen.Atlases;

/// <summary>
/// Card-table art: the 52 faces (card_{suit}_{rank}, rank 1 = ace .. 13 = king), two jokers, the back,
/// a blank face, rank glyphs and suit symbols for cards composed from parts, five chips and the felt.
/// Court cards and jokers also answer to the short names the card views ask for.
/// </summary>
public static class CardsAtlas
{
    /// <summary>
    /// Changing the card size takes more than these two constants: pip positions, the court
    /// portrait and the joker's hat and face also use literal pixels that assume a 120 by 168 card
    /// centred on (60, 84).
    /// </summary>
    public const int CardW = 120;
    public const int CardH = 168;

    /// <summary>
    /// The lower-cased member names become part of the sprite names, as in card_spade_1, so
    /// renaming a member renames 13 sprites. The declaration order also sets the order of the faces
    /// and symbols in the list.
    /// </summary>
    public enum Suit { Spade, Heart, Club, Diamond }

    private static readonly SKColor Red = Hex("#d4182a");
    private static readonly SKColor Black = Hex("#161a22");

    private static bool IsRed(Suit s) => s is Suit.Heart or Suit.Diamond;

    private static SKColor Ink(Suit s) => IsRed(s) ? Red : Black;

    /// <summary>Symbol names of the composed cards, and the prefix of their court pictures.</summary>
    private static (string Symbol, string CourtPrefix) Names(Suit s) => s switch
    {
        Suit.Diamond => ("fangkuai", "redfang_"),
        Suit.Club => ("hua", "blackhua_"),
        Suit.Heart => ("hongtao", "redtao_"),
        _ => ("heitao", "blacktao_"),
    };

    /// <summary>
    /// Only rank 10 gives two characters, which is why the callers test the length of the text and
    /// choose a smaller font for it.
    /// </summary>
    private static string RankText(int rank) => rank switch
    {
        1 => "A",
        11 => "J",
        12 => "Q",
        13 => "K",
        _ => rank.ToString(CultureInfo.InvariantCulture),
    };

    public static AtlasDef Build()
    {
        var s = new List<SpriteDef>();
        foreach (var suit in Enum.GetValues<Suit>())
        {
            for (var rank = 1; rank <= 13; rank++)
            {
                // The for variable is shared by all iterations, so a painter that captured rank
                // itself and ran after the loop would see 14. The copies give each lambda its own
                // suit and rank.
                var (su, r) = (suit, rank);
                var def = new SpriteDef($"card_{suit.ToString().ToLowerInvariant()}_{rank}", CardW, CardH, c => Face(c, su, r));
                if (rank >= 11)
                {
                    // The queen of hearts, card_heart_12, also becomes redtao_q: the prefix from
                    // Names plus the lower-cased rank letter.
                    def = def.WithAliases(Names(suit).CourtPrefix + RankText(rank).ToLowerInvariant());
                }

                s.Add(def);
            }
        }

        s.Add(new SpriteDef("card_joker_small", CardW, CardH, c => Joker(c, false)).WithAliases("jokersmall"));
        s.Add(new SpriteDef("card_joker_big", CardW, CardH, c => Joker(c, true)).WithAliases("jokerbig"));
        s.Add(new SpriteDef("card_back", CardW, CardH, Back));
        s.Add(new SpriteDef("card_front", CardW, CardH, c => Blank(c)));
        // The sprite is 12 px larger than a card each way, and the shape is inset by 6, so the
        // blur of sigma 3 has 6 px on every side to fade out.
        s.Add(new SpriteDef("card_shadow", CardW + 12, CardH + 12, c =>
        {
            using var p = new SKPaint { IsAntialias = true, Color = SKColors.Black.WithAlpha(110), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3) };
            c.DrawRoundRect(new SKRect(6, 6, CardW + 6, CardH + 6), 12, 12, p);
        }));

        // Parts for faces composed at run time: white rank glyphs and suit symbols, tinted red or black by the views.
        for (var rank = 1; rank <= 13; rank++)
        {
            var r = rank;
            var text = RankText(r);
            // Ranks 1 to 10 are keyed by number and the court ranks by letter. The ace is
            // therefore keyed "1" although its glyph shows A.
            var key = r <= 10 ? r.ToString(CultureInfo.InvariantCulture) : text.ToLowerInvariant();
            if (r <= 10)
            {
                s.Add(new SpriteDef(key, 40, 48, c => Text(c, text, 20, 24, text.Length > 1 ? 30 : 38, Fonts.CondensedBold, SKColors.White)));
            }

            s.Add(new SpriteDef(key + "@2x", 80, 96, c => Text(c, text, 40, 48, text.Length > 1 ? 60 : 76, Fonts.CondensedBold, SKColors.White)));
        }

        foreach (var suit in Enum.GetValues<Suit>())
        {
            var su = suit;
            s.Add(new SpriteDef(Names(suit).Symbol, 40, 40, c => WhiteSuitMark(c, su, 20, 20, 34)));
            s.Add(new SpriteDef(Names(suit).Symbol + "@2x", 80, 80, c => WhiteSuitMark(c, su, 40, 40, 70)));
        }

        (string Label, string Hue)[] chips = [("1", "#e8eef5"), ("10", "#d42a2a"), ("50", "#1f7fd6"), ("100", "#2aa84a"), ("500", "#1c1c1c")];
        for (var i = 0; i < chips.Length; i++)
        {
            // These locals are new in each pass, so the painter keeps its own label and hue. The
            // sprite is numbered by position, not value: chip_3 is the one labelled 50.
            var (label, hue) = chips[i];
            s.Add(new SpriteDef($"chip_{i + 1}", 72, 72, c => Chip(c, label, Hex(hue))));
        }

        s.Add(new SpriteDef("table_felt", 640, 360, Felt).WithBorder(180, 150, 180, 150));
        return new AtlasDef("Cards", "Cards", s);
    }

    /// <summary>
    /// Returns the outline of a suit centred on (cx, cy), where size is the full height and h half
    /// of it. The caller owns the path and must dispose it, as SuitMark and WhiteSuitMark do.
    /// </summary>
    public static SKPath SuitPath(Suit suit, float cx, float cy, float size)
    {
        var h = size / 2;
        var p = new SKPath();
        switch (suit)
        {
            case Suit.Diamond:
                p.MoveTo(cx, cy - h);
                p.LineTo(cx + (h * 0.75f), cy);
                p.LineTo(cx, cy + h);
                p.LineTo(cx - (h * 0.75f), cy);
                p.Close();
                break;
            // Runs from the bottom tip up the left lobe to the notch at half of h above the
            // centre, then mirrors the same curves down the right side.
            case Suit.Heart:
                p.MoveTo(cx, cy + h);
                p.CubicTo(cx - (h * 0.4f), cy + (h * 0.5f), cx - h, cy + (h * 0.1f), cx - h, cy - (h * 0.35f));
                p.CubicTo(cx - h, cy - (h * 0.9f), cx - (h * 0.2f), cy - h, cx, cy - (h * 0.5f));
                p.CubicTo(cx + (h * 0.2f), cy - h, cx + h, cy - (h * 0.9f), cx + h, cy - (h * 0.35f));
                p.CubicTo(cx + h, cy + (h * 0.1f), cx + (h * 0.4f), cy + (h * 0.5f), cx, cy + h);
                p.Close();
                break;
            // Goes clockwise from the top tip: right lobe, the flared foot of the stem, then the
            // left lobe as a mirror image.
            case Suit.Spade:
                p.MoveTo(cx, cy - h);
                p.CubicTo(cx + (h * 0.4f), cy - (h * 0.5f), cx + h, cy - (h * 0.2f), cx + h, cy + (h * 0.2f));
                p.CubicTo(cx + h, cy + (h * 0.65f), cx + (h * 0.3f), cy + (h * 0.7f), cx + (h * 0.08f), cy + (h * 0.4f));
                p.LineTo(cx + (h * 0.35f), cy + h);
                p.LineTo(cx - (h * 0.35f), cy + h);
                p.LineTo(cx - (h * 0.08f), cy + (h * 0.4f));
                p.CubicTo(cx - (h * 0.3f), cy + (h * 0.7f), cx - h, cy + (h * 0.65f), cx - h, cy + (h * 0.2f));
                p.CubicTo(cx - h, cy - (h * 0.2f), cx - (h * 0.4f), cy - (h * 0.5f), cx, cy - h);
                p.Close();
                break;
            // The club is three leaf circles, a smaller circle that fills the gap between them and
            // a trapezoid for the stem.
            default:
                p.AddCircle(cx, cy - (h * 0.5f), h * 0.44f);
                p.AddCircle(cx - (h * 0.5f), cy + (h * 0.1f), h * 0.44f);
                p.AddCircle(cx + (h * 0.5f), cy + (h * 0.1f), h * 0.44f);
                p.AddCircle(cx, cy - (h * 0.05f), h * 0.3f);
                p.AddPoly([new(cx - (h * 0.12f), cy - (h * 0.1f)), new(cx + (h * 0.12f), cy - (h * 0.1f)), new(cx + (h * 0.35f), cy + h), new(cx - (h * 0.35f), cy + h)], true);
                // Simplify merges the overlapping parts into one outline in a new path, so the
                // parts are disposed and the union returned. If it gives null, the unmerged path
                // is returned instead.
                var union = p.Simplify();
                if (union is not null)
                {
                    p.Dispose();
                    return union;
                }

                break;
        }

        return p;
    }

    /// <summary>
    /// The shading follows the bounds of the path, so it spans the whole symbol at any size, from
    /// 13 in a corner to 64 on an ace.
    /// </summary>
    private static void SuitMark(SKCanvas c, Suit suit, float cx, float cy, float size)
    {
        using var path = SuitPath(suit, cx, cy, size);
        using var p = Vertical(path.Bounds, Lighten(Ink(suit), 0.25f), Ink(suit));
        c.DrawPath(path, p);
    }

    /// <summary>A suit symbol in white with a light shade, so a view's red or black tint gives its colour.</summary>
    private static void WhiteSuitMark(SKCanvas c, Suit suit, float cx, float cy, float size)
    {
        using var path = SuitPath(suit, cx, cy, size);
        using var p = Vertical(path.Bounds, SKColors.White, Hex("#d8dce2"));
        c.DrawPath(path, p);
    }

    /// <summary>
    /// Lays a grey rounded rectangle and then a white one inset by 1.5 px, which leaves the grey as
    /// a thin border. Face and Joker paint on top of this, so it has to come first.
    /// </summary>
    private static void Blank(SKCanvas c)
    {
        var r = new SKRect(1, 1, CardW - 1, CardH - 1);
        using (var o = Fill(Hex("#9aa5b1")))
        {
            c.DrawRoundRect(r, 10, 10, o);
        }

        using var f = Vertical(Inset(r, 1.5f), SKColors.White, Hex("#eef1f5"));
        c.DrawRoundRect(Inset(r, 1.5f), 9, 9, f);
    }

    /// <summary>
    /// Draws the index twice. The second pass turns the canvas half a turn about the card centre,
    /// so the rank at (14, 17) lands upside down at (106, 151). Save and Restore keep that turn
    /// away from later drawing.
    /// </summary>
    private static void Corners(SKCanvas c, Suit suit, string rank)
    {
        var ink = Ink(suit);
        for (var k = 0; k < 2; k++)
        {
            c.Save();
            if (k == 1)
            {
                c.RotateDegrees(180, CardW / 2f, CardH / 2f);
            }

            Text(c, rank, 14, 17, rank.Length > 1 ? 18 : 22, Fonts.CondensedBold, ink);
            SuitMark(c, suit, 14, 36, 13);
            c.Restore();
        }
    }

    /// <summary>
    /// Court ranks and the ace return early, so only ranks 2 to 10 reach the pip loop, which is the
    /// range Pips has layouts for.
    /// </summary>
    private static void Face(SKCanvas c, Suit suit, int rank)
    {
        Blank(c);
        var text = RankText(rank);
        Corners(c, suit, text);
        if (rank >= 11)
        {
            Court(c, suit, text);
            return;
        }

        if (rank == 1)
        {
            SuitMark(c, suit, CardW / 2f, CardH / 2f, 64);
            return;
        }

        foreach (var (x, y, flip) in Pips(rank))
        {
            c.Save();
            // Maps the 0 to 1 grid to pixels: columns at 42, 60 and 78, rows from 32 to 136, both
            // symmetric about the card centre.
            var px = 42 + (x * 36);
            var py = 32 + (y * 104);
            if (flip)
            {
                // Turning about the centre of the pip itself flips the symbol without moving it.
                c.RotateDegrees(180, px, py);
            }

            SuitMark(c, suit, px, py, 22);
            c.Restore();
        }
    }

    /// <summary>Pip positions in a 0..1 grid (x: columns 0, 0.5, 1; y: top to bottom) for ranks 2 to 10.</summary>
    private static IEnumerable<(float X, float Y, bool Flip)> Pips(int rank)
    {
        (float, float)[] layout = rank switch
        {
            2 => [(0.5f, 0), (0.5f, 1)],
            3 => [(0.5f, 0), (0.5f, 0.5f), (0.5f, 1)],
            4 => [(0, 0), (1, 0), (0, 1), (1, 1)],
            5 => [(0, 0), (1, 0), (0.5f, 0.5f), (0, 1), (1, 1)],
            6 => [(0, 0), (1, 0), (0, 0.5f), (1, 0.5f), (0, 1), (1, 1)],
            7 => [(0, 0), (1, 0), (0.5f, 0.25f), (0, 0.5f), (1, 0.5f), (0, 1), (1, 1)],
            8 => [(0, 0), (1, 0), (0.5f, 0.25f), (0, 0.5f), (1, 0.5f), (0.5f, 0.75f), (0, 1), (1, 1)],
            9 => [(0, 0), (1, 0), (0, 1 / 3f), (1, 1 / 3f), (0.5f, 0.5f), (0, 2 / 3f), (1, 2 / 3f), (0, 1), (1, 1)],
            _ => [(0, 0), (1, 0), (0.5f, 1 / 6f), (0, 1 / 3f), (1, 1 / 3f), (0, 2 / 3f), (1, 2 / 3f), (0.5f, 5 / 6f), (0, 1), (1, 1)],
        };
        // Pips below the middle are drawn upside down. On a 9 the rows at 2/3 and 1 flip, while
        // the centre pip at exactly 0.5 stays upright.
        return layout.Select(p => (p.Item1, p.Item2, p.Item2 > 0.5f));
    }

    /// <summary>
    /// Paints from back to front: framed background, body, face, headgear, then suit and letter.
    /// The frame starts at x 30, clear of the corner symbols, which end near x 20.
    /// </summary>
    private static void Court(SKCanvas c, Suit suit, string letter)
    {
        var ink = Ink(suit);
        var frame = new SKRect(30, 24, CardW - 30, CardH - 24);
        // The robe colour contrasts with the ink, gold for red suits and blue for black ones. It
        // tints the background and also colours the jack's cap.
        var robe = IsRed(suit) ? Hex("#f2c14a") : Hex("#5a8ad6");
        using (var bg = Vertical(frame, Lighten(robe, 0.55f), Lighten(robe, 0.15f)))
        {
            c.DrawRoundRect(frame, 6, 6, bg);
        }

        using (var st = Stroke(ink, 2))
        {
            c.DrawRoundRect(frame, 6, 6, st);
        }

        // A simple portrait: crown (king, queen) or cap (jack) over a face, robe below.
        var cx = frame.MidX;
        using (var body = Fill(ink))
        {
            c.DrawOval(new SKRect(cx - 26, 78, cx + 26, 130), body);
        }

        using (var face = Radial(new SKPoint(cx - 4, 56), 22, Hex("#ffe6cc"), Hex("#f1c7a0")))
        {
            c.DrawCircle(cx, 62, 15, face);
        }

        using (var eye = Fill(Black))
        {
            c.DrawCircle(cx - 5, 60, 1.8f, eye);
            c.DrawCircle(cx + 5, 60, 1.8f, eye);
        }

        // Only "J" gets the cap, so any other letter falls through to a crown, larger for "K" than
        // for the rest.
        if (letter == "J")
        {
            using var cap = Fill(robe);
            // A sweep from 180 over 180 degrees is the upper half of the oval, so the cap is a
            // dome with its flat edge at y 50.
            c.DrawArc(new SKRect(cx - 16, 38, cx + 16, 62), 180, 180, true, cap);
            using var plume = Fill(Hex("#d4182a"));
            c.DrawOval(new SKRect(cx + 8, 32, cx + 20, 44), plume);
        }
        else
        {
            CommonAtlas.Crown(c, cx, 44, letter == "K" ? 15 : 12);
        }

        SuitMark(c, suit, cx, 104, 22);
        using var gold = Fill(SKColors.White);
        c.DrawCircle(cx, 104, 0.1f, gold);
        Text(c, letter, cx, 134, 18, Fonts.SerifBold, ink);
    }

    /// <summary>
    /// One painter serves both jokers. The flag picks red ink and a coloured hat for the big one,
    /// black ink and greys for the small one.
    /// </summary>
    private static void Joker(SKCanvas c, bool big)
    {
        Blank(c);
        var ink = big ? Red : Black;
        var letters = "JOKER";
        for (var k = 0; k < 2; k++)
        {
            c.Save();
            if (k == 1)
            {
                c.RotateDegrees(180, CardW / 2f, CardH / 2f);
            }

            for (var i = 0; i < letters.Length; i++)
            {
                // The letters stack downwards 15 px apart, from y 16 to 76, and the half turn in
                // the second pass repeats the column in the opposite corner.
                Text(c, letters[i].ToString(), 14, 16 + (i * 15), 14, Fonts.CondensedBold, ink);
            }

            c.Restore();
        }

        // Jester hat with three bells.
        var cx = CardW / 2f;
        var hat = big ? new[] { "#d4182a", "#ffc21a", "#1f7fd6" } : new[] { "#4a505c", "#9aa5b1", "#2b2f38" };
        (float Tip, string Hue)[] lobes = [(-30f, hat[0]), (0f, hat[1]), (30f, hat[2])];
        // The three lobes share the base from cx - 22 to cx + 22 at y 100 and differ only in where
        // they lean. The middle tip is 10 px higher, at y 38 against 48. The comparison with 0 is
        // exact because the tips are literals.
        foreach (var (tip, hue) in lobes)
        {
            using var lobe = new SKPath();
            lobe.MoveTo(cx - 22, 100);
            lobe.QuadTo(cx + (tip * 0.6f), 60, cx + tip, 48 - (tip == 0 ? 10 : 0));
            lobe.QuadTo(cx + (tip * 0.3f), 80, cx + 22, 100);
            lobe.Close();
            using var lp = Fill(Hex(hue));
            c.DrawPath(lobe, lp);
            using var ls = Stroke(Black, 1.5f);
            c.DrawPath(lobe, ls);
            using var bell = Radial(new SKPoint(cx + tip - 1, 46), 6, Hex("#fff3a0"), Hex("#e0960f"));
            c.DrawCircle(cx + tip, 48 - (tip == 0 ? 10 : 0), 5, bell);
        }

        // Painted after the lobes so that the face covers the middle of their base line.
        using (var face = Radial(new SKPoint(cx - 3, 108), 20, Hex("#ffe6cc"), Hex("#f1c7a0")))
        {
            c.DrawCircle(cx, 112, 16, face);
        }

        using (var smile = Stroke(ink, 2))
        {
            c.DrawArc(new SKRect(cx - 8, 106, cx + 8, 120), 20, 140, false, smile);
        }

        using var eye = Fill(Black);
        c.DrawCircle(cx - 6, 108, 1.8f, eye);
        c.DrawCircle(cx + 6, 108, 1.8f, eye);
        Sparkle(c, cx + 30, 130, 10, big ? Hex("#ffc21a") : Hex("#9aa5b1"));
    }

    private static void Back(SKCanvas c)
    {
        var r = new SKRect(1, 1, CardW - 1, CardH - 1);
        using (var o = Fill(Hex("#f4f6fa")))
        {
            c.DrawRoundRect(r, 10, 10, o);
        }

        var inner = Inset(r, 7);
        using (var f = Radial(new SKPoint(inner.MidX, inner.MidY), inner.Height * 0.7f, Hex("#3a8ad6"), Hex("#0d3b75")))
        {
            c.DrawRoundRect(inner, 6, 6, f);
        }

        c.Save();
        // The clip keeps the lattice inside the blue panel. Without it the lines would run over
        // the white margin, and without the Restore below the clip would stay on for the later
        // drawing.
        c.ClipRoundRect(new SKRoundRect(inner, 6), antialias: true);
        using (var lattice = Stroke(SKColors.White.WithAlpha(60), 1.5f))
        {
            // Both lines of a pass run at 45 degrees because they span CardH each way. Starting at
            // -CardH puts the first one through the lower left corner, so the pattern leaves no
            // bare area.
            for (var d = -CardH; d < CardW + CardH; d += 12)
            {
                c.DrawLine(d, 0, d + CardH, CardH, lattice);
                c.DrawLine(d + CardH, 0, d, CardH, lattice);
            }
        }

        c.Restore();
        using (var st = Stroke(Hex("#ffd766"), 2))
        {
            c.DrawRoundRect(Inset(inner, 4), 5, 5, st);
        }

        using var medal = Radial(new SKPoint(CardW / 2f, CardH / 2f), 26, Hex("#fff3a0"), Hex("#e0960f"));
        c.DrawCircle(CardW / 2f, CardH / 2f, 22, medal);
        using var ms = Stroke(Hex("#7a3d00"), 2);
        c.DrawCircle(CardW / 2f, CardH / 2f, 22, ms);
        Text(c, "C", CardW / 2f, CardH / 2f, 26, Fonts.SerifBold, Hex("#7a3d00"));
    }

    private static void Chip(SKCanvas c, string label, SKColor hue)
    {
        // The sum of the channels tells pale chips from dark ones. #e8eef5 gives 232 + 238 + 245 =
        // 715 and counts as light, while #d42a2a gives 296. Light chips take a dark rim, ring and
        // label, since white would hardly show on them.
        var light = hue.Red + hue.Green + hue.Blue > 600;
        var edge = light ? Hex("#5d6b7a") : Darken(hue, 0.5f);
        using (var sh = Fill(SKColors.Black.WithAlpha(90)))
        {
            c.DrawCircle(36, 38, 33, sh);
        }

        using (var rim = Fill(edge))
        {
            c.DrawCircle(36, 36, 33, rim);
        }

        using (var face = Radial(new SKPoint(28, 26), 44, Lighten(hue, 0.3f), hue))
        {
            c.DrawCircle(36, 36, 30, face);
        }

        using (var stripe = Stroke(SKColors.White, 7))
        {
            for (var i = 0; i < 6; i++)
            {
                // Each mark is 16 degrees wide and starts 8 before a multiple of 60, which centres
                // it there. The 7 px stroke at radius 26.5 ends at 30, the edge of the face.
                c.DrawArc(new SKRect(9.5f, 9.5f, 62.5f, 62.5f), (i * 60) - 8, 16, false, stripe);
            }
        }

        using (var ring = Stroke(light ? edge : SKColors.White.WithAlpha(200), 2))
        {
            c.DrawCircle(36, 36, 19, ring);
        }

        Text(c, label, 36, 36, label.Length > 2 ? 15 : 19, Fonts.SansBold, light ? Hex("#2b2f38") : SKColors.White);
    }

    /// <summary>
    /// Nests shadow, wooden rim, felt and line. The corner radii shrink roughly with the insets,
    /// such as 170 to 164 for an inset of 6, so the curves stay parallel.
    /// </summary>
    private static void Felt(SKCanvas c)
    {
        var outer = new SKRect(4, 4, 636, 356);
        using (var sh = Fill(SKColors.Black.WithAlpha(90)))
        {
            c.DrawRoundRect(new SKRect(6, 10, 638, 359), 170, 170, sh);
        }

        using (var wood = Vertical(outer, Hex("#a0602a"), Hex("#5a2e0e")))
        {
            c.DrawRoundRect(outer, 170, 170, wood);
        }

        using (var rimLine = Stroke(Hex("#ffd08a").WithAlpha(120), 2))
        {
            c.DrawRoundRect(Inset(outer, 6), 164, 164, rimLine);
        }

        var felt = Inset(outer, 24);
        using (var f = Radial(new SKPoint(felt.MidX, felt.MidY - 30), felt.Width * 0.6f, Hex("#2fa85a"), Hex("#0d5a2a")))
        {
            c.DrawRoundRect(felt, 148, 148, f);
        }

        using var line = Stroke(Hex("#e8f7d0").WithAlpha(110), 3);
        c.DrawRoundRect(Inset(felt, 22), 126, 126, line);
    }
}
